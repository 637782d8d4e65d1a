using Microsoft.Extensions.DependencyInjection;
using Varkoda.Server.Tests.Game;
using Varkoda.Server.Wallet;
using TestPostgres = Varkoda.Server.Tests.Support.TestPostgres;

namespace Varkoda.Cluster.Tests;

/// <summary>The table grain's turn timer: a grain timer that runs the referee's tick when a turn is over.</summary>
public sealed class TurnTimerTests(ShortTurns cluster) : IClassFixture<ShortTurns>
{
    [SkippableFact]
    public async Task A_player_who_lets_his_last_life_run_out_loses_and_the_other_is_paid()
    {
        Skip.IfNot(ClusterNodes.Available, TestPostgres.SkipReason);
        var (a, b) = (await cluster.NewAccount(), await cluster.NewAccount());
        await using var ca = await cluster.Connect(0, a);
        await using var cb = await cluster.Connect(0, b);
        var ja = await ca.Ask("joinPublicTabel", ("token", a.Token), ("no_of_players", "2"), ("room_fee", "20"));
        Assert.Equal(0, GameJson.Int(ja, "position"));
        var grains = cluster.Node(0).Services.GetRequiredService<IGrainFactory>();
        var table = (await grains.GetGrain<IRoomGrain>(ja.GetProperty("table").Str("room")).Table())!;
        Assert.Equal(1, GameJson.Status(await cb.Ask("joinPublicTabel", ("token", b.Token), ("no_of_players", "2"), ("room_fee", "20"))));
        // Nobody rolls: seat 0's turn runs out on the table's own timer, his one life with it, and the match ends.
        Assert.Equal(0, GameJson.Int(await cb.Next("life_deduct"), "position"));
        Assert.Equal(0, GameJson.Int(await cb.Next("playerLeft"), "position"));
        await cb.Next("end_game");
        Assert.Equal((Money.FromUnits(80), Money.FromUnits(36)), await Balance(b));
        Assert.Equal((Money.FromUnits(80), 0L), await Balance(a));
        Assert.Empty(await cluster.Store.ListOpenTablesAsync());
        // Ended on its own timer, settled: its saved state went with it.
        Assert.Equal(0, await cluster.TableStateRows(table));
        await cluster.AssertLedgerBalanced();
    }

    private async Task<(long, long)> Balance(Account p)
    {
        var w = await cluster.Ledger.GetBalanceAsync(p.UserId);
        return (w.DepositMinor, w.WinningsMinor);
    }
}
