/*
 * Seats one player at a two-seat table for a fee of 20, restarts the server while the second seat
 * is empty, and checks that the connected client was told of the abort and the refund.
 */
using Varkoda.Server.Wallet;

namespace Varkoda.Server.Tests.Game;

/// <summary>A clean stop refunds the tables and tells their players before the connections close.</summary>
public class CleanStopTests(GameServer game) : IClassFixture<GameServer>
{
    [Fact]
    public async Task Players_at_a_refunded_table_get_start_game_abort_and_their_balance_before_the_close()
    {
        var a = await game.NewAccount();
        await using var ca = await game.Connect(a);
        var seated = await ca.Ask("joinPublicTabel", ("token", a.Token), ("no_of_players", "2"), ("room_fee", "20"));
        var room = seated.GetProperty("table").Str("room");
        Assert.Equal(80, (await ca.Next("wallet_update")).GetProperty("main_wallet").GetDecimal());

        // The client does not reconnect, so the frames read below were sent on the old connection
        // before it closed.
        await game.RestartAsync();

        Assert.Equal(room, (await ca.Next("startGameAbort")).Str("room"));
        // The fee of 20 is back: 80 + 20 = 100.
        Assert.Equal(100, (await ca.Next("wallet_update")).GetProperty("main_wallet").GetDecimal());
        Assert.Equal((Money.FromUnits(100), 0L), await game.Balance(a));
    }
}
