using Varkoda.Server.Tests.Realtime;
using Varkoda.Server.Wallet;
using Xunit.Abstractions;

namespace Varkoda.Server.Tests.Game;

/// <summary>Two players on the official JavaScript client with its default options (polling, then the upgrade) play a money table to its end.</summary>
public class JsMatchTests(GameServer game, ITestOutputHelper output) : IClassFixture<GameServer>
{
    [Fact]
    public async Task Default_js_clients_play_a_match_through_polling_and_the_upgrade()
    {
        var (a, b) = (await game.NewAccount(), await game.NewAccount());
        var work = await JsClient.InstallAsync();
        using var node = JsClient.Start("node", $"match.js {game.Server.BaseAddress.GetLeftPart(UriPartial.Authority)} {a.Token} {b.Token}", work);
        try
        {
            var ready = await node.NextLineAsync(TimeSpan.FromSeconds(60), "READY", "FAIL");
            Assert.StartsWith("READY ", ready);
            var room = ready![6..];

            // The last stretch of the match: seat 0 has one token a step from home.
            await game.Arrange(room, t =>
            {
                for (int k = 0; k < 4; k++) (t.Board[0, k], t.Board[2, k]) = (k == 0 ? 55 : 56, -1);
            });
            game.Dice.Add(1);
            await node.WriteLineAsync("GO");

            var end = await node.NextLineAsync(TimeSpan.FromSeconds(60), "END", "FAIL");
            Assert.Equal("END 0:1:36,2:0:0 seen=1 win_wallet=36 transports=websocket,websocket", end);
            Assert.Equal(0, (await node.WaitAsync(TimeSpan.FromSeconds(30))).Exit);
        }
        finally
        {
            output.WriteLine(node.Output);
        }

        Assert.Equal((Money.FromUnits(80), Money.FromUnits(36)), await game.Balance(a));
        Assert.Equal((Money.FromUnits(80), 0L), await game.Balance(b));
        await game.AssertLedgerBalanced();
    }
}
