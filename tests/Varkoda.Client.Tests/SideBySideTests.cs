/*
 * Checks that games sharing a process stay apart, although game code reaches its state through
 * static members such as GameDefaults and TitleScreen. The first test interleaves two games on one
 * thread and compares their settings, stores and screens; the second plays seeded matches on two
 * threads and compares them with one played alone.
 */
using Varkoda.Client.Board;
using Varkoda.Client.Lobby;
using Varkoda.Client.Shell;
using Varkoda.Client.Tests.Board;

namespace Varkoda.Client.Tests;

/// <summary>Several games in one process, as the online tests run them: nothing of one reaches the other.</summary>
public class SideBySideTests
{
    [Fact]
    public void Two_games_keep_their_own_player_settings_and_screens()
    {
        using var a = new TestGame(deviceId: "device-a");
        using var b = new TestGame(deviceId: "device-b");
        a.ToTitle();
        b.ToTitle();

        // Inside Game.Run the static members read and write the values of that game, so the same
        // names can be set differently for a and b.
        a.Game.Run(() =>
        {
            GameDefaults.USERNAME = "asha";
            GameDefaults.WALLET = 125.5f;
            TitleScreen.GameMode = GAMEMODE.LOCAL;
        });
        b.Game.Run(() =>
        {
            GameDefaults.USERNAME = "ravi";
            TitleScreen.NoOfPlayer = 4;
        });
        a.Host.Advance(1);
        b.Host.Advance(1);

        // Each game also shows the values it did not set: a keeps 2 players although b chose 4,
        // and b keeps a wallet of 0 and AIMODE.
        Assert.Equal(("asha", 125.5f, GAMEMODE.LOCAL, 2), a.Game.Run(() => (GameDefaults.USERNAME, GameDefaults.WALLET, TitleScreen.GameMode, TitleScreen.NoOfPlayer)));
        Assert.Equal(("ravi", 0f, GAMEMODE.AIMODE, 4), b.Game.Run(() => (GameDefaults.USERNAME, GameDefaults.WALLET, TitleScreen.GameMode, TitleScreen.NoOfPlayer)));
        // Each sealed its values into its own store, under its own device's key.
        Assert.True(a.Store.HasKey("wallet"));
        Assert.False(b.Store.HasKey("wallet"));
        Assert.NotEqual(a.Store.GetString("username"), b.Store.GetString("username"));
        // Each title screen belongs to its own game, and a host's checks look at its own game.
        var titleA = a.Game.Run(() => TitleScreen.Instance);
        var titleB = b.Game.Run(() => TitleScreen.Instance);
        Assert.Same(a.Game, titleA!.Game);
        Assert.Same(b.Game, titleB!.Game);
        // The check is called without Game.Run, so the host itself has to evaluate it within b;
        // the limit of 0 leaves no time for the answer to become true later.
        Assert.True(b.Host.RunUntil(() => ReferenceEquals(TitleScreen.Instance, titleB), 0));
    }

    [Fact]
    public async Task Two_matches_on_two_threads_at_once_play_exactly_as_one_alone()
    {
        // Plays one seeded four-player demo match to its end and returns its winners and finishing
        // time, which together serve as a fingerprint of the run.
        static (string Winners, double Time) Play(int seed)
        {
            using var m = new MatchFixture(GAMEMODE.AIMODE, 4, demo: true, seed: seed);
            m.Host.SkipIdleFrames = true;
            Assert.True(m.Host.RunUntil(() => m.Gm.MatchOver, 4 * 3600), "the match did not end");
            return (string.Join(",", m.Gm.Winner), m.Now);
        }

        var alone = Play(5);
        var together = await Task.WhenAll(Task.Run(() => Play(5)), Task.Run(() => Play(5))).WaitAsync(TimeSpan.FromMinutes(1));
        // Tuples compare by value, so both the order of the winners and the exact time must match;
        // state leaking between the threads would be likely to shift one of them.
        Assert.All(together, r => Assert.Equal(alone, r));
    }
}
