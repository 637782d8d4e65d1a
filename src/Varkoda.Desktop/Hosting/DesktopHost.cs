using System.Diagnostics;
using System.Numerics;
using System.Text;
using Raylib_cs;
using Varkoda.Desktop.Drawing;
using Varkoda.Desktop.Platform;
using Varkoda.Runtime;

namespace Varkoda.Desktop.Hosting;

/// <summary>
/// The game in a window: measures each frame, feeds input, runs the game's frame and draws it.
/// Escape is the device back key, never a way out; closing the window quits.
/// </summary>
public sealed class DesktopHost : IDisposable
{
    private const float MaxFrameSeconds = 0.1f;

    private readonly DesktopOptions _options;
    private readonly TextWriter _log;
    private readonly StringBuilder _typed = new(16);
    private readonly WindowInput _window = new();
    private FontFace? _regular;
    private FontFace? _bold;
    private RaylibCanvas? _canvas;
    private SceneRenderer? _renderer;
    private bool _everFocused;
    private bool _windowOpen;

    public DesktopHost(DesktopOptions options, TextWriter log)
    {
        _options = options;
        _log = log;
    }

    public ShakeVibration Shake { get; } = new();

    /// <summary>Raised on the frame loop's thread once the first screen after start-up is on screen.</summary>
    public event Action? FirstScreenShown;

    /// <summary>Opens the window. False (with a message) when there is no display to open it on.</summary>
    /// <param name="fontCacheFolder">Where the font lookups are remembered (the settings' <see cref="DesktopSettings.FontCacheFolder"/>).</param>
    /// <param name="artCacheFolder">Where still art is kept once painted (the settings' <see cref="DesktopSettings.ArtCacheFolder"/>).</param>
    public bool OpenWindow(string fontCacheFolder, string? artCacheFolder = null)
    {
        // The faces are looked up and read from their cache while the window and its GL context open.
        var regular = Task.Run(() => FontFace.Prepare("sans", fontCacheFolder));
        var bold = Task.Run(() => FontFace.Prepare("sans:bold", fontCacheFolder));
        var glfw = Task.Run(() => GlfwEvents.Find(_log));
        if (!DisplayReachable())
        {
            _log.WriteLine("varkoda: could not open a window (is there a display? try xvfb-run -a).");
            return false;
        }
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.Msaa4xHint | ConfigFlags.VSyncHint);
        Raylib.InitWindow(_options.Width, _options.Height, "Varkoda");
        StartupTrace.Mark("InitWindow");
        if (!Raylib.IsWindowReady())
        {
            _log.WriteLine("varkoda: could not open a window (is there a display? try xvfb-run -a).");
            return false;
        }
        _windowOpen = true;
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetWindowMinSize(180, 320);
        Raylib.SetTargetFPS(60);
        _regular = FontFace.Load(regular.GetAwaiter().GetResult(), _log);
        StartupTrace.Mark("regular font");
        _bold = FontFace.Load(bold.GetAwaiter().GetResult(), _log);
        StartupTrace.Mark("bold font");
        _canvas = new RaylibCanvas(_regular, _bold);
        _renderer = new SceneRenderer(_canvas, artCacheFolder);
        GlfwEvents.TryInstall(_window, glfw.GetAwaiter().GetResult());
        return true;
    }

    // Raylib crashes inside InitWindow when its window system cannot start (no X display), so on Linux the
    // display is tried first. Where X's library is missing the window system is left to say so itself.
    private static bool DisplayReachable()
    {
        if (!OperatingSystem.IsLinux()) return true;
        try
        {
            var display = XOpenDisplay(IntPtr.Zero);
            if (display == IntPtr.Zero) return false;
            _ = XCloseDisplay(display);
            return true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return true;
        }
    }

    [System.Runtime.InteropServices.DllImport("libX11.so.6")] private static extern IntPtr XOpenDisplay(IntPtr name);
    [System.Runtime.InteropServices.DllImport("libX11.so.6")] private static extern int XCloseDisplay(IntPtr display);

    /// <summary>Runs until the window closes, the game quits, or the timed run ends. Returns the exit code.</summary>
    /// <param name="frameStats">Frame timings on the console.</param>
    /// <param name="startupProbe">The start-up bench's probe: the moment the title screen's first frame is on screen, then exit.</param>
    public int Run(Game game, RaylibAudio? audio, bool frameStats = false, bool startupProbe = false)
    {
        var renderer = _renderer ?? throw new InvalidOperationException("Open the window first.");
        game.Dispatcher.BindToCurrentThread();
        game.Clock.TimeScale = _options.Speed;
        var runFor = _options.RunFor;
        var clock = Stopwatch.StartNew();
        var last = clock.Elapsed.TotalSeconds;
        var first = true;
        var stats = frameStats ? new FrameStats() : null;
        var probe = startupProbe;
        // Until the first screen after start-up is live, frames come as fast as they can be drawn:
        // start-up's steps are one a frame, and the player waits for them.
        var starting = true;
        var frame = 0;
        Raylib.SetTargetFPS(0);

        while (true)
        {
            if (Raylib.WindowShouldClose() || game.QuitRequested) { stats?.Report(_log); return 0; }
            stats?.Begin();

            var now = clock.Elapsed.TotalSeconds;
            var dt = first ? 1f / 60f : (float)Math.Min(now - last, MaxFrameSeconds);
            last = now;
            first = false;

            var shake = Shake.Step(dt);
            renderer.SetWindow(Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), shake);
            renderer.Time = now;
            WindowEvents(game);
            FeedInput(game, renderer);

            game.Frame(dt);
            audio?.Update();
            if (starting) StartupTrace.Mark($"frame {frame} updated (screen {game.Screens.ActiveScreenNumber})");

            var done = runFor is { } limit && game.Clock.Time >= limit - 1e-9;

            Raylib.BeginDrawing();
            Rlgl.DisableBackfaceCulling();
            renderer.Draw(game);
            if (starting && StartupTrace.On) { Rlgl.DrawRenderBatchActive(); StartupTrace.Mark($"frame {frame} submitted"); }
            stats?.End();
            if (done && _options.ScreenshotPath is { } path)
            {
                Rlgl.DrawRenderBatchActive();
                var ok = SaveScreenshot(path);
                Raylib.EndDrawing();
                stats?.Report(_log);
                return ok ? 0 : 1;
            }
            Raylib.EndDrawing();
            if (starting) StartupTrace.Mark($"frame {frame++} drawn");
            if (starting && game.Screens.ActiveScreenNumber > 0)
            {
                starting = false;
                Raylib.SetTargetFPS(60);
                FirstScreenShown?.Invoke();
                if (probe)
                {
                    Console.WriteLine($"drawn {DateTimeOffset.UtcNow.ToUnixTimeMilliseconds()}");
                    return 0;
                }
            }
            if (done) { stats?.Report(_log); return 0; }
        }
    }

    private bool SaveScreenshot(string path)
    {
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        }
        catch (Exception e)
        {
            _log.WriteLine($"varkoda: cannot create the folder for {path}: {e.Message}");
            return false;
        }
        var image = Raylib.LoadImageFromScreen();
        try
        {
            if (Raylib.ExportImage(image, path) && File.Exists(path)) return true;
            _log.WriteLine($"varkoda: could not write the screenshot {path}.");
            return false;
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    private void WindowEvents(Game game)
    {
        game.SetForeground(!Raylib.IsWindowMinimized());
        var focused = Raylib.IsWindowFocused();
        // A window that never had focus (a headless display, a window manager that starts it behind)
        // has not lost it either.
        if (focused) _everFocused = true;
        if (_everFocused) game.SetFocus(focused);
    }

    private void FeedInput(Game game, SceneRenderer renderer)
    {
        var input = game.Input;
        var p = renderer.ToDesign(Raylib.GetMousePosition());
        input.PointerPosition = p;
        game.WindowSize = new System.Numerics.Vector2(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        // Every press and release the window reported, in order, however short.
        var fed = _window.Feed(input, renderer.ToDesign, Raylib.GetClipboardText_);
        if (_window.ButtonEvents)
        {
            if (fed == 0 && Raylib.IsMouseButtonDown(MouseButton.Left) && Raylib.GetMouseDelta() != System.Numerics.Vector2.Zero) input.PointerMove(p);
        }
        else
        {
            if (Raylib.IsMouseButtonPressed(MouseButton.Left)) input.PointerDown(p);
            else if (Raylib.IsMouseButtonDown(MouseButton.Left) && Raylib.GetMouseDelta() != System.Numerics.Vector2.Zero) input.PointerMove(p);
            if (Raylib.IsMouseButtonReleased(MouseButton.Left)) input.PointerUp(p);
        }
        var wheel = Raylib.GetMouseWheelMove();
        if (wheel != 0) input.Scroll(p, -wheel * 120f);

        if (_window.KeyEvents)
        {
            // Raylib's own queues would give the same presses and characters again.
            while (Raylib.GetKeyPressed() != 0) { }
            while (Raylib.GetCharPressed() != 0) { }
            return;
        }
        _typed.Clear();
        for (var cp = Raylib.GetCharPressed(); cp != 0; cp = Raylib.GetCharPressed())
            if (cp is > 0 and <= 0x10FFFF and not (>= 0xD800 and <= 0xDFFF)) _typed.Append(char.ConvertFromUtf32(cp));
        if (_typed.Length > 0) input.TypeText(_typed.ToString());

        // Without the window's events: raylib queues every key press, even one released within the frame;
        // repeats of a held key and the modifiers are seen once a frame.
        var ctrl = Raylib.IsKeyDown(KeyboardKey.LeftControl) || Raylib.IsKeyDown(KeyboardKey.RightControl);
        var shift = Raylib.IsKeyDown(KeyboardKey.LeftShift) || Raylib.IsKeyDown(KeyboardKey.RightShift);
        for (var key = (KeyboardKey)Raylib.GetKeyPressed(); key != KeyboardKey.Null; key = (KeyboardKey)Raylib.GetKeyPressed())
            WindowInput.FeedKey(input, key, ctrl, shift, Raylib.GetClipboardText_);
        foreach (var key in RepeatingKeys)
            if (Raylib.IsKeyPressedRepeat(key)) WindowInput.FeedKey(input, key, ctrl, shift, Raylib.GetClipboardText_);
    }

    private static readonly KeyboardKey[] RepeatingKeys = Enum.GetValues<KeyboardKey>().Where(WindowInput.Repeats).ToArray();

    /// <summary>Per-frame cost of update and drawing (not the wait for the next frame), after a warm-up.</summary>
    private sealed class FrameStats
    {
        private const int WarmUp = 60;
        private long _frames, _bytes, _ticks, _startBytes, _startTicks;

        public void Begin()
        {
            _startBytes = GC.GetAllocatedBytesForCurrentThread();
            _startTicks = Stopwatch.GetTimestamp();
        }

        public void End()
        {
            if (++_frames <= WarmUp) return;
            _bytes += GC.GetAllocatedBytesForCurrentThread() - _startBytes;
            _ticks += Stopwatch.GetTimestamp() - _startTicks;
        }

        public void Report(TextWriter log)
        {
            var n = Math.Max(1, _frames - WarmUp);
            log.WriteLine($"varkoda: {_frames} frames; after warm-up {(double)_ticks / Stopwatch.Frequency * 1000 / n:F3} ms and {(double)_bytes / n:F1} bytes allocated per frame (update + draw)");
        }
    }

    public void Dispose()
    {
        _renderer?.Release();
        _canvas?.Dispose();
        _regular?.Dispose();
        _bold?.Dispose();
        if (_windowOpen) Raylib.CloseWindow();
        _windowOpen = false;
    }
}
