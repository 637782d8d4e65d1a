/*
 * Starts the desktop game and cleans up after it. Main reads the options, prepares the profile
 * folder and loads the settings, then opens the window on its own thread while Build assembles the
 * game on a worker. The two meet in a Session: Build fills it, and Main reads it only once the
 * worker has finished. Main then runs the host's loop until the game ends, and its finally block
 * saves the settings and disposes what the Session holds.
 */
using Varkoda.Client.Account;
using Varkoda.Client.Kov;
using Varkoda.Client.Online;
using Varkoda.Client.Services;
using Varkoda.Client.UI;
using Varkoda.Client.Shell;
using Varkoda.Desktop.Gallery;
using Varkoda.Desktop.Hosting;
using Varkoda.Desktop.Platform;
using Varkoda.Runtime;
using Varkoda.Runtime.Platform;
using Varkoda.Runtime.Settings;

namespace Varkoda.Desktop;

public static class Program
{
    public const int ExitUsage = 2;

    /// <summary>
    /// Returns 2 for a bad command line, 0 after printing the help, 1 when the settings folder
    /// cannot be used or the window does not open, and otherwise what the host's loop returns.
    /// </summary>
    public static int Main(string[] args)
    {
        StartupTrace.Mark("main");
        DesktopOptions options;
        try
        {
            options = CommandLine.Parse(args);
        }
        catch (CommandLineException e)
        {
            Console.Error.WriteLine("varkoda: " + e.Message);
            return ExitUsage;
        }
        if (options.Help)
        {
            Console.WriteLine(CommandLine.Usage);
            return 0;
        }

        Func<string, string?> env = Environment.GetEnvironmentVariable;
        var folder = DesktopSettings.ProfileFolder(options.Profile, env);
        try
        {
            Directory.CreateDirectory(folder);
            // Set on every start, so a folder that already existed is also narrowed to its owner
            // (mode 700). Windows has no such modes and the call would throw there.
            if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(folder, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        }
        catch (Exception e)
        {
            Console.Error.WriteLine($"varkoda: cannot use the settings folder {folder}: {e.Message}");
            return 1;
        }
        var settings = DesktopSettings.Load(folder, options, env);
        // Warnings are only printed; start-up continues with the loaded settings.
        foreach (var w in settings.Warnings) Console.Error.WriteLine("varkoda: " + w);
        StartupTrace.Mark("settings");

        // Sounds are synthesised while the window opens (none when the game runs silently).
        if (!options.NoAudio) SoundManager.PrepareClips();
        // Declared outside the try, so the host is disposed after the finally block below has
        // released the audio, the server and the web view.
        using var host = new DesktopHost(options, Console.Error);
        // Everything the first frame needs that makes no GL call is built on a worker while the window
        // and its GL context open on this thread.
        var session = new Session();
        var building = Task.Run(() => Build(session, options, settings, folder, host));
        var windowOpen = host.OpenWindow(settings.FontCacheFolder, settings.ArtCacheFolder);
        StartupTrace.Mark("window and fonts");
        try
        {
            // Waits for the worker and rethrows its own exception rather than an
            // AggregateException. It comes before the window check so that Build is no longer
            // filling the session when the finally block takes it apart.
            building.GetAwaiter().GetResult();
            StartupTrace.Mark("installed");
            if (!windowOpen) return 1;
            // Build stores the game before either of its ways out, so it is set once the wait
            // above has succeeded.
            var game = session.Game!;
            // The game's code on this thread sees this game from here on, as it did the one who built it.
            using var current = game.Enter();
            // A terminal's Ctrl+C or a TERM signal closes the game the way closing its window does.
            using var term = System.Runtime.InteropServices.PosixSignalRegistration.Create(System.Runtime.InteropServices.PosixSignal.SIGTERM, Quit);
            using var interrupt = System.Runtime.InteropServices.PosixSignalRegistration.Create(System.Runtime.InteropServices.PosixSignal.SIGINT, Quit);
            void Quit(System.Runtime.InteropServices.PosixSignalContext context)
            {
                // Stops the default handling, which would end the process before the finally block
                // could save the settings.
                context.Cancel = true;
                // Signal handlers run on another thread, so the quit is handed to the game's
                // dispatcher instead of being called here.
                game.Dispatcher.Post(game.Quit);
            }
            if (options.Panel is { } panel) TestPanels.OpenLater(game, panel);
            // The embedded server starts once the title screen (or the screen asked for) is up.
            if (session.Server is EmbeddedServer embedded)
            {
                if (StartupTrace.On) _ = embedded.Ready.ContinueWith(_ => StartupTrace.Mark("server listening"), TaskScheduler.Default);
                host.FirstScreenShown += embedded.Launch;
            }
            // The cast gives null when the silent device was chosen.
            return host.Run(game, session.Audio as RaylibAudio, settings.FrameStats, settings.StartupProbe);
        }
        finally
        {
            // What the worker made, also when it or the window failed half-way.
            try { session.Store?.Save(); }
            catch (Exception e) { Console.Error.WriteLine("varkoda: could not save settings: " + e.Message); }
            (session.Platform?.Push as IDisposable)?.Dispose();
            (session.Audio as RaylibAudio)?.Dispose();
            // The wait is bounded: a server that is slow to stop holds up the exit for five
            // seconds at most.
            session.Server?.DisposeAsync().AsTask().Wait(TimeSpan.FromSeconds(5));
            session.WebView?.Dispose();
        }
    }

    /// <summary>What start-up builds beside the window; filled as it goes, so a failure still cleans up what exists.</summary>
    private sealed class Session
    {
        public IAudioDevice? Audio;
        public LoopbackWebView? WebView;
        public PlatformServices? Platform;
        public FileSettingsStore? Store;
        public Game? Game;
        /// <summary>
        /// Stays null unless Build began an embedded server; both methods use that to tell the two
        /// cases apart.
        /// </summary>
        public IAsyncDisposable? Server;
    }

    /// <summary>
    /// Runs on the worker thread, so it must make no GL call, and anything meant for the running
    /// game goes through its dispatcher. The order matters: the platform and store come before the
    /// game, and the server's addresses before the clients that use them.
    /// </summary>
    private static void Build(Session session, DesktopOptions options, DesktopSettings settings, string folder, DesktopHost host)
    {
        var audioDevice = session.Audio = RaylibAudio.Open(!options.NoAudio, Console.Error);
        var urls = new DesktopUrlOpener(settings.Browser);
        var clipboard = new DesktopClipboard();
        var webView = session.WebView = new LoopbackWebView(urls);
        var picker = new DesktopImagePicker(folder);
        var platform = session.Platform = new PlatformServices
        {
            Audio = audioDevice,
            Vibration = host.Shake,
            Clipboard = clipboard,
            Urls = urls,
            Device = new DesktopDeviceInfo(folder),
            DataFolder = folder,
            WebView = webView,
            ImagePicker = picker,
            Share = new DesktopShare(clipboard),
            Gallery = new DesktopGallery(),
        };
        var store = session.Store = new FileSettingsStore(Path.Combine(folder, "prefs.json"));
        var game = session.Game = new Game(platform, store);
        game.Failure += e => Console.Error.WriteLine("varkoda: " + e);
        StartupTrace.Mark("game made");
        CrashReport.Install(folder, store, Console.Error);
        // Posted rather than shown, because the game's loop is not running yet.
        if (CrashReport.TakeNotice(folder) is { } notice) game.Dispatcher.Post(() => ToastMessage.Instance.showToastOnUiThread(notice));

        if (options.Gallery)
        {
            // The gallery needs only the game, so no server, account or app is set up for it.
            GalleryScreen.Install(game);
            return;
        }
        // Taken before the server begins, so the time given to ShowOutbox precedes anything this
        // server run can send.
        var launched = DateTimeOffset.UtcNow;
        // When Begin gives null, the set-up below continues with the addresses already in the
        // settings.
        if (settings.NeedsEmbeddedServer && EmbeddedServerHook.Begin(settings) is { } started)
        {
            // Has to precede the reads of ApiUrl and SocketUrl further down, which would otherwise
            // get the old addresses.
            settings.UseServer(started.ApiUrl, started.SocketUrl);
            session.Server = started;
            // The server starts once the first screen is up; what needs it waits for it.
            WebClient.UseTransport(game, started.Gate(new HttpWebTransport(TimeSpan.FromSeconds(WebClient.RequestTimeoutSeconds))));
            // A factory, so each channel made later is gated by the same server as the web
            // requests.
            game.ClaimSingle(new RealtimeChannelFactory(url => started.Gate(new SocketIoChannel(url))));
            // Subscribed as soon as it runs, before any request can make it send a code.
            _ = started.Ready.ContinueWith(t => DesktopAccount.ShowOutbox(game, t.Result, started.ApiUrl, launched), TaskContinuationOptions.OnlyOnRanToCompletion);
            // Runs only if Ready faults, while the continuation above runs only if it succeeds, so
            // at most one of them acts. The toast is posted because a continuation may run on any
            // thread.
            _ = started.Ready.ContinueWith(_ => game.Dispatcher.Post(() =>
            {
                Console.Error.WriteLine("varkoda: the embedded server did not start: " + started.Failed);
                ToastMessage.Instance.showToastOnUiThread("The game's server did not start");
            }), TaskContinuationOptions.OnlyOnFaulted);
            if (DemoAccount.Wanted(settings.DebugPanel))
            {
                // Panel screenshots only: the demo account is made before the first screen.
                started.Launch();
                // Blocks the worker, and with it Main's wait for the build, so the account exists
                // before the first screen.
                started.WhenStartedAsync().GetAwaiter().GetResult();
                // The wait can end without a usable server, so Ready is checked too. If that fails
                // or Seed gives no token, AUTH_KEY is left as it was.
                if (started.Ready.IsCompletedSuccessfully && DemoAccount.Seed(started.ApiUrl, settings.ServerDataFolder) is { } token)
                {
                    PlayerPrefsX.Bind(store, folder, platform.Device.DeviceUniqueIdentifier);
                    GameDefaults.AUTH_KEY = token;
                }
            }
        }
        StartupTrace.Mark("server begun");
        Varkoda.Client.Account.Config.Address = settings.ConfigUrl;
        platform.NetworkReachable = DesktopReachability.For(settings.ApiUrl);
        // A non-null server in the session marks the embedded case; the second cast passes null
        // otherwise.
        PlatformClients.Install(game, DesktopPlatform.Settings(settings, embedded: session.Server is not null, session.Server as EmbeddedServer));
        PushManager.SystemNotify = DesktopPlatform.SystemNotifier();
        // A factory: each call makes a new player.
        platform.Video = () => new FfmpegVideoPlayer(settings.Ffmpeg);
        Howtovideo.VideoUrl = DesktopPlatform.TutorialSource(settings.TutorialUrl);
        // Gets the same picker instance as the platform services, so both work with one object.
        DesktopAccount.Install(game, picker, settings.DebugPanel);
        // Installed last, once the server addresses, clients and account it relies on are in
        // place.
        VarkodaApp.Install(game, new AppOptions
        {
            StartScreen = options.Screen,
            Demo = options.Demo,
            DemoSeats = options.Seats,
            AutoPlay = options.AutoPlay,
            ApiUrl = settings.ApiUrl,
            SocketUrl = settings.SocketUrl,
            SessionData = settings.SessionData,
            DebugPanel = settings.DebugPanel,
        });
        StartupTrace.Mark("built");
    }
}
