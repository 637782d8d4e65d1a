/*
 * Builds the JSON text of a table state from a few settable properties, so a test names only what
 * matters to it and the rest takes defaults. Json writes the full state, with one user entry for
 * each of the four seats whatever the table size. StartGame makes a second, started table from
 * some of these properties, runs it through Json and adds the room at the top level.
 */
using System.Globalization;
using System.Text.Json.Nodes;

namespace Varkoda.Client.Tests.Online;

/// <summary>Table states as the realtime server sends them, for scripted replies and events.</summary>
public sealed class TableJson
{
    public string Room { get; init; } = "123456789";
    public int Size { get; init; } = 4;
    public int Fee { get; init; } = 50;
    public int Position { get; init; }
    public int TimerStart { get; init; } = 100;
    public bool Started { get; init; }
    public int CurrentTurn { get; init; }
    public string TurnType { get; init; } = "roll";
    public int TurnStartAt { get; init; } = 30;
    /// <summary>
    /// Null leaves dices_rolled out of the JSON altogether, while an empty array writes it as an
    /// empty list.
    /// </summary>
    public int[]? DicesRolled { get; init; }
    /// <summary>Seats taken (by default every seat of the table's size).</summary>
    public int[]? Seated { get; init; }
    /// <summary>
    /// Keyed by seat, 0 to 3. A seat without an entry gets four tokens at -1; Rank falls back to 0
    /// and Life to 3 in the same way.
    /// </summary>
    public Dictionary<int, int[]> Tokens { get; } = new();
    public Dictionary<int, int> Rank { get; } = new();
    public Dictionary<int, int> Life { get; } = new();
    /// <summary>
    /// A seat listed here is written as both is_done and is_left, but is_active still follows the
    /// seating alone.
    /// </summary>
    public HashSet<int> Left { get; } = new();

    /// <summary>
    /// Two players sit at 0 and 2, not side by side. Any size other than 2 or 3 fills all four
    /// seats.
    /// </summary>
    public static int[] SeatsOf(int size) => size switch { 2 => new[] { 0, 2 }, 3 => new[] { 0, 1, 2 }, _ => new[] { 0, 1, 2, 3 } };

    public string Json(int status = 1)
    {
        // An explicit Seated list replaces the seats derived from Size, but no_of_players still
        // reports Size, so a partly filled table can be described.
        var seated = Seated ?? SeatsOf(Size);
        var users = new JsonArray();
        // Empty seats are written too, with blank name and ids, so an entry's index always equals
        // its position: at size 2, entries 1 and 3 are the blank ones.
        for (var p = 0; p < 4; p++)
        {
            var on = seated.Contains(p);
            var tokens = new JsonArray();
            foreach (var t in Tokens.TryGetValue(p, out var list) ? list : new[] { -1, -1, -1, -1 }) tokens.Add(t);
            users.Add(new JsonObject
            {
                ["name"] = on ? "Player" + p : "",
                ["id"] = on ? "u" + p : "",
                ["numeric_id"] = on ? (1000 + p).ToString(CultureInfo.InvariantCulture) : "",
                ["profile_pic"] = "",
                ["position"] = p,
                ["is_active"] = on,
                ["is_done"] = Left.Contains(p),
                ["is_left"] = Left.Contains(p),
                ["six_rolled"] = 0,
                ["rank"] = Rank.TryGetValue(p, out var r) ? r : 0,
                ["tokens"] = tokens,
                ["life"] = Life.TryGetValue(p, out var l) ? l : 3,
            });
        }
        var o = new JsonObject
        {
            ["status"] = status,
            ["message"] = "",
            ["table"] = new JsonObject
            {
                ["room"] = Room, ["created_by"] = "u0", ["room_fee"] = Fee, ["no_of_players"] = Size, ["users"] = users,
                ["current_turn"] = CurrentTurn, ["players_done"] = 0, ["players_won"] = 0, ["room_type"] = "private",
            },
            ["position"] = Position,
            ["turn_start_at"] = TurnStartAt,
            ["dice"] = 0,
            ["game_started"] = Started,
            ["current_turn_type"] = TurnType,
            ["timerStart"] = TimerStart,
        };
        if (DicesRolled is not null)
        {
            var d = new JsonArray();
            foreach (var v in DicesRolled) d.Add(v);
            o["dices_rolled"] = d;
        }
        return o.ToJsonString();
    }

    /// <summary>"startGame": the table state with "room" beside it and the first seat as "position".</summary>
    public string StartGame(int first)
    {
        // Only the properties named here carry over. Tokens, Rank, Life, Left and DicesRolled set
        // on this instance are not copied, so the game starts from their defaults, with the first
        // seat as both position and current turn.
        var o = JsonNode.Parse(new TableJson
        {
            Room = Room, Size = Size, Fee = Fee, Position = first, TimerStart = 0, Started = true, CurrentTurn = first, Seated = Seated,
        }.Json())!.AsObject();
        o["room"] = Room;
        return o.ToJsonString();
    }
}
