using Varkoda.Client.Board;
using Varkoda.Client.Lobby;
using Varkoda.Client.Shell;
using Varkoda.Runtime.Platform;

namespace Varkoda.Client.Tests.Board;

/// <summary>An offline match on the manual clock, loaded through start-up like the real game.</summary>
public sealed class MatchFixture : IDisposable
{
    /// <param name="frameStep">Real seconds of each frame (a slow or loaded machine draws fewer, longer frames).</param>
    public MatchFixture(GAMEMODE mode = GAMEMODE.LOCAL, int players = 2, int colour = 0, bool demo = false, int? seed = 1, float frameStep = 1f / 60f)
    {
        Test = new TestGame(install: false, frameStep: frameStep);
        TitleScreen.GameMode = mode;
        TitleScreen.NoOfPlayer = players;
        TitleScreen.LocalColor = colour;
        GameManager.Seed = seed;
        VarkodaApp.Install(Test.Game, new AppOptions { StartScreen = 2, Demo = demo, DemoSeats = players });
        if (demo) { TitleScreen.GameMode = mode; TitleScreen.NoOfPlayer = players; }
        Assert.True(Test.Host.RunUntil(() => GameManager.Instance is { } g && ReferenceEquals(g.Node.Game, Test.Game), 5), "the match screen did not load");
        Gm = GameManager.Instance!;
        Started = Test.Game.Clock.Time;
    }

    public TestGame Test { get; }
    public GameManager Gm { get; }
    public double Started { get; }
    public Varkoda.Runtime.Hosting.HeadlessHost Host => Test.Host;
    public double Now => Test.Game.Clock.Time;

    /// <summary>Runs until the first hand-over of the match has happened.</summary>
    public MatchFixture ToFirstTurn()
    {
        Assert.True(Host.RunUntil(() => Gm.HandOvers >= 1, 10), "the first turn did not start");
        return this;
    }

    /// <summary>Every roll yields <paramref name="value"/>.</summary>
    public void Dice(int value)
    {
        Gm.TestingDice = true;
        Gm.ExpactedDice = value;
    }

    /// <summary>Taps the dice of the seat whose turn it is and rolls <paramref name="value"/>.</summary>
    public void Roll(int value)
    {
        Dice(value);
        var dice = Gm.Game[Gm.CurrentTurn].Dice!;
        Assert.True(Host.Tap(dice.Node), "the dice could not be tapped");
    }

    /// <summary>Runs until nothing is walking or rolling and the seat's choice is waiting (or the turn passed).</summary>
    public void Settle(double seconds = 10) => Host.Advance(seconds);

    public Player Token(int seat, int token) => Gm.Game[seat].Player[token];

    public int[] Indices(int seat) => Gm.Game[seat].Player.Select(p => p.Index).ToArray();

    public List<string> Played(string channel) =>
        Test.Audio.Channels.Where(c => c.Name == channel).SelectMany(c => c.Played).ToList();

    public void Dispose()
    {
        Test.Dispose();
    }
}
