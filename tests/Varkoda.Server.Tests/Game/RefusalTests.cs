using System.Text.Json;

namespace Varkoda.Server.Tests.Game;

/// <summary>Every check made on an event: refused with status 0 and its message, and nothing changed.</summary>
public class RefusalTests(GameServer game) : IClassFixture<GameServer>
{
    /// <summary>A started two-seat table: A at 0 must roll, B at 2; C is registered but seated nowhere.</summary>
    public sealed record Scene(GameServer Game, string Room, Account A, Account B, Account C, Client Ca, Client Cb, Client Cc);

    public static TheoryData<string, string> Cases => new()
    {
        { "join with an unknown token", "Your session has expired. Please sign in again." },
        { "event before join", "Please sign in again" },
        { "another player's token", "This token belongs to another player" },
        { "table size 5", "Invalid number of players" },
        { "fee not offered", "Invalid entry fee" },
        { "payload not an object", "Invalid request" },
        { "payload too large", "Invalid request" },
        { "payload over the packet limit", "Invalid request" },
        { "a binary payload", "Invalid request" },
        { "join as another player on a registered connection", "This token belongs to another player" },
        { "roll out of turn", "It is not your turn" },
        { "roll at another room", "You are not at this table" },
        { "roll while seated nowhere", "You are not seated at any table" },
        { "move before the roll", "Roll the dice first" },
        { "move another seat's token", "You can only move your own tokens" },
        { "move with a value never rolled", "This dice value is not yours to play" },
        { "move a token that cannot use the value", "This token cannot move with this value" },
        { "a second public table", "You are already playing at another table" },
        { "a private room while seated", "You are already playing at another table" },
        { "unknown room code", "Room not found" },
        { "public table by code", "Room not found" },
        { "emoji for another seat", "This seat is not yours" },
        { "emoji number out of range", "Invalid emoji" },
        { "leave another room", "You are not at this table" },
        { "join without the fee", "Not enough amount in both wallet to play the game." },
        { "create without the fee", "Not enough amount in both wallet to create the game." },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public async Task Refused_and_nothing_changes(string name, string message)
    {
        var s = await Start();
        try
        {
            // The two move cases refuse a move in the move phase, so the roll comes before the observation.
            if (name.StartsWith("move with", StringComparison.Ordinal) || name.StartsWith("move a token", StringComparison.Ordinal)) await Rolled(s, 3);
            var before = await Observe(s);
            var reply = await Act(s, name);
            Assert.Equal(0, reply.Status());
            Assert.Equal(message, reply.Message());
            Assert.Equal(before, await Observe(s));
        }
        finally
        {
            foreach (var c in new[] { s.Ca, s.Cb, s.Cc }) await c.DisposeAsync();
        }
    }

    [Fact]
    public async Task Room_codes_tried_too_often_are_refused_for_a_minute()
    {
        var a = await game.NewAccount();
        await using var ca = await game.Connect(a);
        for (int i = 0; i < 3; i++) Assert.Equal("Room not found", (await ca.Ask("joinTable", ("token", a.Token), ("room", "12345"), ("color", "0"))).Message());
        Assert.Equal("Too many attempts. Please wait a minute and try again.", (await ca.Ask("joinTable", ("token", a.Token), ("room", "12345"), ("color", "0"))).Message());
        // A new connection of the same player starts no new count.
        await ca.DropAsync();
        await using var again = await game.Connect(a);
        Assert.Equal("Too many attempts. Please wait a minute and try again.", (await again.Ask("joinTable", ("token", a.Token), ("room", "12345"), ("color", "0"))).Message());
        game.Clock.Advance(TimeSpan.FromMinutes(1));
        Assert.Equal("Room not found", (await again.Ask("joinTable", ("token", a.Token), ("room", "12345"), ("color", "0"))).Message());
    }

    private async Task<JsonElement> Act(Scene s, string name)
    {
        var (room, a, ca) = (s.Room, s.A, s.Ca);
        switch (name)
        {
            case "join with an unknown token": return await s.Cc.Ask("join", ("token", "no-such-token"));
            case "event before join":
                await using (var fresh = await game.Connect(s.C, join: false))
                    return await fresh.Ask("joinPublicTabel", ("token", s.C.Token), ("no_of_players", "2"), ("room_fee", "20"));
            case "another player's token": return await ca.Ask("leaveTable", ("token", s.B.Token), ("room", room));
            case "table size 5": return await s.Cc.Ask("createTable", ("token", s.C.Token), ("no_of_players", "5"), ("room_fee", "20"));
            case "fee not offered": return await s.Cc.Ask("joinPublicTabel", ("token", s.C.Token), ("no_of_players", "2"), ("room_fee", "21"));
            case "payload not an object": return await ca.AskRaw("dice_rolled", "room");
            case "payload too large": return await ca.Ask("dice_rolled", ("room", room), ("pending_dices", new string('6', 3000)));
            case "payload over the packet limit":
                // Refused like any bad payload; the connection stays and answers the next event.
                var refused = await ca.Ask("dice_rolled", ("room", room), ("pending_dices", new string('6', 20_000)));
                Assert.Equal(1, (await ca.Ask("srever_time")).Status());
                return refused;
            case "a binary payload": return await ca.AskRaw("dice_rolled", new byte[] { 1, 2, 3 });
            case "join as another player on a registered connection":
                var answer = await ca.Ask("join", ("token", s.B.Token));
                Assert.Equal(1, (await ca.Ask("join", ("token", a.Token))).Status()); // still A's
                return answer;
            case "roll out of turn": return await s.Cb.Ask("dice_rolled", ("room", room), ("pending_dices", "[]"));
            case "roll at another room": return await ca.Ask("dice_rolled", ("room", "123456789"), ("pending_dices", "[]"));
            case "roll while seated nowhere": return await s.Cc.Ask("dice_rolled", ("room", room), ("pending_dices", "[]"));
            case "move before the roll": return await Move(ca, room, "0", "0", "6");
            case "move another seat's token": return await Move(ca, room, "2", "0", "6");
            case "move with a value never rolled":
                return await Move(ca, room, "0", "0", "5");
            case "move a token that cannot use the value":
                return await Move(ca, room, "0", "1", "3");
            case "a second public table": return await ca.Ask("joinPublicTabel", ("token", a.Token), ("no_of_players", "3"), ("room_fee", "20"));
            case "a private room while seated":
                var code = (await s.Cc.Ask("createTable", ("token", s.C.Token), ("no_of_players", "2"), ("room_fee", "20"))).Str("room");
                return await ca.Ask("joinTable", ("token", a.Token), ("room", code), ("color", "1"));
            case "unknown room code": return await s.Cc.Ask("joinTable", ("token", s.C.Token), ("room", "1"), ("color", "1"));
            case "public table by code": return await s.Cc.Ask("joinTable", ("token", s.C.Token), ("room", room), ("color", "1"));
            case "emoji for another seat": return await ca.Ask("send_emoji", ("room", room), ("position", "2"), ("emoji_index", "1"));
            case "emoji number out of range": return await ca.Ask("send_emoji", ("room", room), ("position", "0"), ("emoji_index", "64"));
            case "leave another room": return await ca.Ask("leaveTable", ("token", a.Token), ("room", "1"));
            case "join without the fee":
                var poor = await game.NewAccount(rupees: 19);
                await using (var cp = await game.Connect(poor))
                    return await cp.Ask("joinPublicTabel", ("token", poor.Token), ("no_of_players", "2"), ("room_fee", "20"));
            case "create without the fee":
                var poorer = await game.NewAccount(rupees: 0);
                await using (var cp = await game.Connect(poorer))
                    return await cp.Ask("createTable", ("token", poorer.Token), ("no_of_players", "2"), ("room_fee", "20"));
            default: throw new ArgumentOutOfRangeException(nameof(name), name, null);
        }
    }

    private static Task<JsonElement> Move(Client c, string room, string player, string token, string value) =>
        c.Ask("move_made", ("room", room), ("player_index", player), ("token_index", token), ("dice_value", value), ("pending_dices", "[]"));

    /// <summary>A rolls <paramref name="value"/> with one token on the board; the table then waits for his move.</summary>
    private async Task Rolled(Scene s, int value)
    {
        game.Dice.Add(value);
        Assert.Equal(1, (await s.Ca.Ask("dice_rolled", ("room", s.Room), ("pending_dices", "[]"))).Status());
    }

    private async Task<Scene> Start()
    {
        var (a, b, c) = (await game.NewAccount(), await game.NewAccount(), await game.NewAccount());
        var (ca, cb, cc) = (await game.Connect(a), await game.Connect(b), await game.Connect(c));
        var room = (await ca.Ask("joinPublicTabel", ("token", a.Token), ("no_of_players", "2"), ("room_fee", "20"))).GetProperty("table").Str("room");
        Assert.Equal(1, (await cb.Ask("joinPublicTabel", ("token", b.Token), ("no_of_players", "2"), ("room_fee", "20"))).Status());
        await game.Arrange(room, t => { for (int k = 0; k < 4; k++) t.Board[0, k] = k == 0 ? 10 : -1; });
        return new Scene(game, room, a, b, c, ca, cb, cc);
    }

    /// <summary>The table as the referee holds it (after a roll that the case may have made) and the three balances.</summary>
    private async Task<string> Observe(Scene s)
    {
        string table = "";
        await game.Host(s.Room)!.RunAsync(t =>
        {
            table = t.StatePayload(0, rejoin: true).ToJsonString() + t.Phase + t.TurnType + string.Join(",", t.Pending) + t.DiceCounter;
            return t.Tick();
        }, null);
        var balances = string.Join(";", await Task.WhenAll(new[] { s.A, s.B, s.C }.Select(async x => (await game.Balance(x)).ToString())));
        return table + balances + (game.Registry.TableOf(s.C.UserId)?.Room ?? "-");
    }
}
