using System.Text.Json.Nodes;
using Varkoda.Rules;

namespace Varkoda.Server.Realtime.Tables;

// Payloads in the shapes the game client maps and reads: texts where it reads quoted text,
// JSON numbers where it reads integers, one user entry per position 0..3 with empty seats included.
public sealed partial class Table
{
    /// <summary>The table state record, with <paramref name="position"/> as its "position".</summary>
    internal JsonObject StatePayload(int position, bool rejoin = false)
    {
        var users = new JsonArray();
        for (int p = 0; p < Rules.Board.Seats; p++) users.Add(UserEntry(p));

        var state = new JsonObject
        {
            ["status"] = 1,
            ["message"] = "",
            ["table"] = new JsonObject
            {
                ["room"] = Room,
                ["created_by"] = CreatedBy,
                ["room_fee"] = Fee,
                ["no_of_players"] = Size,
                ["users"] = users,
                ["current_turn"] = Math.Max(CurrentTurn, 0),
                ["players_done"] = _positions.Count(p => _seats[p].IsDone),
                ["players_won"] = PlayersWon,
                ["room_type"] = IsPrivate ? "private" : "public",
            },
            ["position"] = position,
            ["turn_start_at"] = TurnSecondsLeft(),
            ["dice"] = 0,
            ["game_started"] = Phase == TablePhase.Running,
            ["current_turn_type"] = TurnType == TurnType.Move ? "move" : "roll",
            ["timerStart"] = WaitSecondsLeft(),
        };
        if (rejoin) state["dices_rolled"] = IntArray(RejoinDice());
        return state;
    }

    private JsonObject UserEntry(int p)
    {
        var s = _seats[p];
        var tokens = new JsonArray();
        for (int t = 0; t < Rules.Board.TokensPerSeat; t++)
            tokens.Add(s.IsActive && Phase != TablePhase.Waiting ? Board[p, t] : Rules.Board.Yard);
        return new JsonObject
        {
            ["name"] = s.Player?.Name ?? "",
            ["id"] = s.Player?.UserId ?? "",
            ["numeric_id"] = s.Player?.NumericId ?? "",
            ["profile_pic"] = s.Player?.ProfilePic ?? "",
            ["is_bot"] = s.Player?.IsBot ?? false,
            ["position"] = p,
            ["is_active"] = s.IsActive,
            ["is_done"] = s.IsDone,
            ["is_left"] = s.IsLeft,
            ["six_rolled"] = s.SixRolled,
            ["rank"] = s.Rank,
            ["tokens"] = tokens,
            ["life"] = s.IsActive ? s.Life : Options.Lives,
        };
    }

    /// <summary>"make_diceroll": whose roll it is, the values kept so far this turn and every seat's tokens.</summary>
    // The client drops one occurrence of "dice" from the list; 0 is never a die value.
    private RollPromptBody RollPrompt(int p) => new(Room, p, [.. _pending], 0, TokenBodies());

    private TokenEntryBody[] TokenBodies()
    {
        var entries = new TokenEntryBody[Rules.Board.Seats];
        for (int p = 0; p < entries.Length; p++)
        {
            var s = _seats[p];
            var tokens = new int[Rules.Board.TokensPerSeat];
            for (int t = 0; t < tokens.Length; t++) tokens[t] = s.IsActive ? Board[p, t] : Rules.Board.Yard;
            entries[p] = new TokenEntryBody(s.Player?.UserId ?? "", tokens);
        }
        return entries;
    }

    private JsonArray TokenEntries()
    {
        var entries = new JsonArray();
        for (int p = 0; p < Rules.Board.Seats; p++)
        {
            var s = _seats[p];
            var tokens = new JsonArray();
            for (int t = 0; t < Rules.Board.TokensPerSeat; t++) tokens.Add(s.IsActive ? Board[p, t] : Rules.Board.Yard);
            entries.Add(new JsonObject { ["user_id"] = s.Player?.UserId ?? "", ["tokens"] = tokens });
        }
        return entries;
    }

    /// <summary>
    /// The rejoining client trims a "roll" list (drops the last value when it holds a 6 or two or more
    /// values, empties a single other value), so the kept values get their last one repeated.
    /// </summary>
    private List<int> RejoinDice()
    {
        var list = new List<int>(_pending);
        if (Phase == TablePhase.Running && TurnType == TurnType.Roll && list.Count > 0) list.Add(list[^1]);
        return list;
    }

    private int TurnSecondsLeft()
    {
        if (Phase != TablePhase.Running || TurnEndsAt is not { } end) return (int)Options.TurnTime.TotalSeconds;
        double left = (end - _clock.GetUtcNow()).TotalSeconds;
        return (int)Math.Clamp(Math.Ceiling(left), 0, Options.TurnTime.TotalSeconds);
    }

    private int WaitSecondsLeft()
    {
        if (Phase != TablePhase.Waiting) return 0;
        double left = (WaitDeadline - _clock.GetUtcNow()).TotalSeconds;
        return (int)Math.Max(1, Math.Ceiling(left));
    }

    private static JsonArray IntArray(List<int> values)
    {
        var a = new JsonArray();
        for (int i = 0; i < values.Count; i++) a.Add(values[i]);
        return a;
    }
}
