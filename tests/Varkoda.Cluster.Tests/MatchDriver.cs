using System.Text.Json;
using Varkoda.Server.Tests.Game;

namespace Varkoda.Cluster.Tests;

/// <summary>
/// Plays a table's match through its players' socket clients: whoever's turn it is rolls, or moves the first token
/// the rules allow. After every turn each client's board (the tokens of its last "make_diceroll") must equal the
/// table's own.
/// </summary>
internal sealed class MatchDriver(Func<Task<TableStatus>> status, string room, Dictionary<string, Client> clients)
{
    /// <summary>A table grain's match, its status asked through whichever node <paramref name="grains"/> gives.</summary>
    public MatchDriver(Func<IGrainFactory> grains, string tableId, string room, Dictionary<string, Client> clients)
        : this(() => grains().GetGrain<ITableGrain>(tableId).Status(), room, clients)
    {
    }

    public Dictionary<string, Client> Clients { get; } = clients;
    public int Checks { get; private set; }


    public Task<TableStatus> StatusAsync() => Patiently(status);

    /// <summary>Plays until the match ends, or until <paramref name="until"/> says stop (then returns the status it stopped at).</summary>
    public async Task<TableStatus> PlayAsync(Func<TableStatus, int, bool>? until = null)
    {
        var s = await StatusAsync();
        for (int step = 0; ; step++)
        {
            Assert.True(step < 5000, "the match did not end");
            if (s.Phase != "Running" || until?.Invoke(s, step) == true) return s;
            var client = Clients[s.SeatUsers[s.CurrentTurn]];
            var reply = s.TurnType == "Roll"
                ? await client.Ask("dice_rolled", ("room", room), ("pending_dices", "[]"))
                : await Move(client, s);
            Assert.Equal(1, GameJson.Status(reply));
            s = await StatusAsync();
            if (s.Phase == "Running" && s.TurnType == "Roll") await BoardsAsync(s);
        }
    }

    /// <summary>Every client's next roll prompt shows the table's board.</summary>
    public async Task BoardsAsync(TableStatus s)
    {
        foreach (var c in Clients.Values)
        {
            var prompt = await c.NextWhere("make_diceroll", e => GameJson.Int(e, "position") == s.CurrentTurn);
            var seats = prompt.GetProperty("tokens");
            for (int p = 0; p < 4; p++)
            {
                if (s.SeatUsers[p].Length == 0) continue;
                var board = seats[p].GetProperty("tokens").EnumerateArray().Select(t => t.GetInt32()).ToArray();
                Assert.Equal(s.Tokens[(p * 4)..(p * 4 + 4)], board);
            }
            Checks++;
        }
    }

    private Task<JsonElement> Move(Client client, TableStatus s)
    {
        foreach (var v in s.Pending)
            for (int k = 0; k < 4; k++)
                if (Varkoda.Rules.Board.IsWalk(s.Tokens[s.CurrentTurn * 4 + k], v))
                    return client.Ask("move_made", ("room", room), ("player_index", s.CurrentTurn.ToString(System.Globalization.CultureInfo.InvariantCulture)),
                        ("token_index", k.ToString(System.Globalization.CultureInfo.InvariantCulture)),
                        ("dice_value", v.ToString(System.Globalization.CultureInfo.InvariantCulture)), ("pending_dices", "[" + string.Join(",", s.Pending) + "]"));
        throw new InvalidOperationException("a move was asked for with nothing to move");
    }

    /// <summary>A call that may meet a node being declared dead: tried again until the table answers (the bound only ends a hung test).</summary>
    public static async Task<T> Patiently<T>(Func<Task<T>> call)
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (true)
        {
            try { return await call(); }
            catch (Exception) when (watch.Elapsed < Client.Patience) { await Task.Delay(200); }
        }
    }
}
