/*
 * Checks what a player can do outside a match: registering, the online count, small questions and
 * messages, the public overview and private rooms. The tests share one server through the fixture,
 * so connections and tables of one test can still be there in the next; the online count is
 * therefore compared with a value read at the start. Replies come back from Ask, while pushed
 * events wait in the client's queues until Next takes them.
 */
using System.Globalization;
using Varkoda.Server.Wallet;

namespace Varkoda.Server.Tests.Game;

public class LobbyTests(GameServer game) : IClassFixture<GameServer>
{
    /// <summary>
    /// The manual clock is not advanced in this class, so server times can be compared exactly.
    /// </summary>
    [Fact]
    public async Task Join_registers_counts_players_online_and_answers_the_lobby_questions()
    {
        var (a, b) = (await game.NewAccount(), await game.NewAccount());
        // Connected without "join", because the test needs the time before registering and the
        // whole join reply after it.
        await using var ca = await game.Connect(a, join: false);
        // The title screen asks for the time before it registers.
        Assert.Equal(game.Clock.GetUtcNow().ToUnixTimeMilliseconds().ToString(CultureInfo.InvariantCulture), (await ca.Ask("srever_time")).Str("server_time"));
        var join = await ca.Ask("join", ("token", a.Token));
        Assert.Equal((1, 0), (join.Status(), join.Int("joined")));
        Assert.Equal(game.Clock.GetUtcNow().ToUnixTimeMilliseconds().ToString(CultureInfo.InvariantCulture), join.Str("server_time"));
        // The starting point for the counts below; events received up to here are dropped so that
        // they are not read as later changes.
        int online = (await ca.Ask("get_online_players")).Int("count");
        ca.Clear();

        // Not "await using": the disconnect in the middle of the test is itself what must lower
        // the count.
        var cb = await game.Connect(b);
        await CountReaches(ca, online + 1, online);
        await cb.DisposeAsync();
        await CountReaches(ca, online, online + 1);

        var ping = await ca.Ask("ping", ("pingCount", "7"));
        Assert.Equal((1, "7"), (ping.Status(), ping.Str("pingCount")));
        await ca.Next("pong");
        // The same text comes back twice, once as the reply and once as an event.
        Assert.Equal("Hello", (await ca.Ask("knock_knock", ("test", "Hello"))).Str("test"));
        Assert.Equal("Hello", (await ca.Next("knock_knock")).Str("test"));
        Assert.Equal(1, (await ca.Ask("go_in_background")).Status());

        // The true flag credits winnings, so win_wallet becomes 5 and main_wallet keeps the 100 of
        // NewAccount.
        await game.Ledger.CreditAsync(a.UserId, Money.FromUnits(5), CreditKind.Bonus, true, "bonus-" + a.UserId);
        var wallet = await ca.Next("wallet_update");
        Assert.Equal((100m, 5m), (wallet.GetProperty("main_wallet").GetDecimal(), wallet.GetProperty("win_wallet").GetDecimal()));
    }

    /// <summary>
    /// Waits for the count <paramref name="expected"/>. Counts are paced (the latest at most once a second), so one
    /// sent late for an earlier change (this player's own join, a connection of the test before) may come first:
    /// it may only say <paramref name="before"/>.
    /// </summary>
    private static async Task CountReaches(Client c, int expected, int before)
    {
        while (true)
        {
            int count = (await c.Next("broadcast_count")).GetProperty("count").GetInt32();
            if (count == expected) return;
            // Another value than the old count fails at once; a count that never comes ends in the
            // timeout of Next.
            Assert.Equal(before, count);
        }
    }

    [Fact]
    public async Task The_public_overview_counts_seated_players_by_fee()
    {
        var a = await game.NewAccount();
        await using var ca = await game.Connect(a);
        Assert.Equal(1, (await ca.Ask("joinPublicTabel", ("token", a.Token), ("no_of_players", "3"), ("room_fee", "50"))).Status());
        // Maps each fee to its seated players; a fee listed twice would throw here.
        var list = (await ca.Ask("get_online_players_in_table", ("no_of_players", "3"))).GetProperty("list").EnumerateArray()
            .ToDictionary(e => e.GetProperty("fee").GetInt32(), e => e.GetProperty("players").GetInt32());
        Assert.Equal(11, list.Count);
        Assert.Equal(1, list[50]);
        Assert.Equal(0, list[20]);
        // The seat was taken at a table for three, so the list for two must not show it.
        var two = (await ca.Ask("get_online_players_in_table", ("no_of_players", "2"))).GetProperty("list").EnumerateArray();
        Assert.All(two, e => Assert.Equal(0, e.GetProperty("players").GetInt32()));
    }

    [Fact]
    public async Task A_private_room_is_created_joined_by_its_code_and_started()
    {
        var (a, b) = (await game.NewAccount(), await game.NewAccount());
        await using var ca = await game.Connect(a);
        await using var cb = await game.Connect(b);
        var created = await ca.Ask("createTable", ("token", a.Token), ("no_of_players", "2"), ("room_fee", "50"));
        Assert.Equal(1, created.Status());
        string room = created.Str("room");
        Assert.Matches("^[1-9][0-9]{8}$", room);
        // Balances are in minor units, 100 to the rupee. The fee of 50 is still on the deposit
        // balance.
        Assert.Equal((100L * 100, 0L), await game.Balance(a)); // creating holds nothing

        // Creating gives only the code: the creator has to join like anyone else and gets position
        // 0.
        var ja = await ca.Ask("joinTable", ("token", a.Token), ("room", room), ("color", "2"));
        Assert.Equal((1, 0, "private"), (ja.Status(), ja.Int("position"), ja.GetProperty("table").Str("room_type")));
        Assert.InRange(ja.Int("timerStart"), 500, 600);
        Assert.Equal(1, (await cb.Ask("joinTable", ("token", b.Token), ("room", room), ("color", "0"))).Status());
        Assert.Equal(room, (await ca.Next("startGame")).Str("room"));

        Assert.Equal(1, (await ca.Ask("send_emoji", ("room", room), ("position", "0"), ("emoji_index", "4"))).Status());
        var emoji = await cb.Next("received_emoji");
        Assert.Equal((room, "0", "4"), (emoji.Str("room"), emoji.Str("position"), emoji.Str("emoji_index")));
        // The sender gets only the reply. This is checked after the other player has the emoji,
        // when it has already been sent out.
        Assert.Equal(0, ca.Unread("received_emoji"));
    }
}
