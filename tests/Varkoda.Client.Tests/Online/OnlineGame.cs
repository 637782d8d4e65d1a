using Varkoda.Client.Lobby;
using Varkoda.Client.Online;
using Varkoda.Client.Shell;

namespace Varkoda.Client.Tests.Online;

/// <summary>A game whose realtime channel is a <see cref="ScriptedChannel"/>, started on the screen given.</summary>
public sealed class OnlineGame : IDisposable
{
    public const string SocketUrl = "ws://127.0.0.1:1/socket.io/?EIO=4&transport=websocket";

    /// <param name="settings">Sets this game's match settings before it starts (they belong to the game).</param>
    public OnlineGame(int startScreen = 1, string apiUrl = "", Action? settings = null)
    {
        Test = new TestGame(install: false);
        if (Account.CannedService.Serves(apiUrl)) Varkoda.Client.Account.WebClient.UseTransport(Test.Game, Account.CannedService.Transport);
        settings?.Invoke();
        Test.Game.ClaimSingle(new RealtimeChannelFactory(url =>
        {
            var c = new ScriptedChannel { Url = url };
            Channels.Add(c);
            return c;
        }));
        VarkodaApp.Install(Test.Game, new AppOptions { StartScreen = startScreen, ApiUrl = apiUrl, SocketUrl = SocketUrl });
    }

    public TestGame Test { get; }
    public List<ScriptedChannel> Channels { get; } = new();
    /// <summary>The channel opened last.</summary>
    public ScriptedChannel Channel => Channels[^1];
    public Varkoda.Runtime.Hosting.HeadlessHost Host => Test.Host;
    public Varkoda.Runtime.Game Game => Test.Game;
    public SocketManager Socket => SocketManager.Of(Game)!;

    /// <summary>Runs until the online match screen is live and has sent its join (or rejoin).</summary>
    public OnLineGameManager ToJoin(string joinEvent)
    {
        Assert.True(Host.RunUntil(() => OnLineGameManager.Instance is { } g && ReferenceEquals(g.Node.Game, Game)
            && Channel.SentOf(joinEvent).Count > 0, 10), $"the match screen sent no \"{joinEvent}\"");
        return OnLineGameManager.Instance!;
    }

    public void Frame() => Host.RunFrames(1);

    /// <summary>Runs frames until no web request is in flight and nothing more is posted (replies take real time).</summary>
    public void Settle(double realLimitSeconds = 120)
    {
        var end = DateTime.UtcNow.AddSeconds(realLimitSeconds);
        var quiet = 0;
        while (quiet < 3)
        {
            while (true)
            {
                // Taken before looking, so a reply that lands in between still ends the wait.
                var next = Game.Dispatcher.NextPost;
                if (Varkoda.Client.Account.WebClient.InFlight(Game) == 0 || Game.Dispatcher.Pending > 0) break;
                var left = end - DateTime.UtcNow;
                if (left <= TimeSpan.Zero || !next.Wait(left)) throw new TimeoutException("a request did not finish");
            }
            Host.RunFrames(1);
            quiet = Varkoda.Client.Account.WebClient.InFlight(Game) == 0 && Game.Dispatcher.Pending == 0 ? quiet + 1 : 0;
        }
    }

    /// <summary>Runs start-up to the title screen; the socket has been polled by then.</summary>
    public OnlineGame Ready()
    {
        Test.ToTitle();
        Frame();
        return this;
    }

    public void Dispose()
    {
        TitleScreen.AlreadyJoined = TitleScreen.ISRandomJoin = false;
        TitleScreen.RoomCode = null;
        TitleScreen.LocalColor = 0;
        Test.Dispose();
    }
}
