using Microsoft.Extensions.DependencyInjection;
using Varkoda.Server.Tests.Game;

namespace Varkoda.Cluster.Tests;

/// <summary>
/// A two-player public match between fresh accounts whose table runs on node 1: b joined first, through node 1 (a table
/// starts where its first player is), then a through node 0, and both heard "startGame". <see cref="House"/> is the
/// house's balance before the fees; <see cref="Driver"/> plays the match and asks the table through node 0.
/// </summary>
internal sealed record TwoNodeMatch(Account A, Account B, Client Ca, Client Cb, long House, string Room, string Table, MatchDriver Driver)
{
    public static async Task<TwoNodeMatch> StartAsync(ClusterNodes cluster, int fee = 20)
    {
        var (a, b) = (await cluster.NewAccount(), await cluster.NewAccount());
        var ca = await cluster.Connect(0, a);
        var cb = await cluster.Connect(1, b);
        long house = await cluster.Store.GetBalanceAsync("house");
        string feeText = fee.ToString(System.Globalization.CultureInfo.InvariantCulture);
        var jb = await cb.Ask("joinPublicTabel", ("token", b.Token), ("no_of_players", "2"), ("room_fee", feeText));
        string room = jb.GetProperty("table").Str("room");
        Assert.Equal(1, GameJson.Status(await ca.Ask("joinPublicTabel", ("token", a.Token), ("no_of_players", "2"), ("room_fee", feeText))));
        foreach (var c in new[] { ca, cb }) await c.Next("startGame");
        var grains = () => cluster.Node(0).Services.GetRequiredService<IGrainFactory>();
        var table = (await grains().GetGrain<IRoomGrain>(room).Table())!;
        var driver = new MatchDriver(grains, table, room, new() { [ClusterMatchTests.Key(a)] = ca, [ClusterMatchTests.Key(b)] = cb });
        return new TwoNodeMatch(a, b, ca, cb, house, room, table, driver);
    }
}
