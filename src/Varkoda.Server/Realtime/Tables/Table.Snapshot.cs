using System.Text.Json.Nodes;
using System.Text.Json.Serialization;
using Varkoda.Rules;

namespace Varkoda.Server.Realtime.Tables;

/// <summary>
/// Everything a table is, as plain data: saved after every call by a host that must survive its process
/// (a grain's state), and turned back into the same table with <see cref="Table.Restore"/>. It holds the
/// dice seed, so it is server state only: never sent to a player before the match is over.
/// </summary>
public sealed class TableSnapshot
{
    [JsonPropertyName("id")] public string Id { get; set; } = "";
    [JsonPropertyName("room")] public string Room { get; set; } = "";
    [JsonPropertyName("size")] public int Size { get; set; }
    [JsonPropertyName("fee")] public int Fee { get; set; }
    [JsonPropertyName("private")] public bool IsPrivate { get; set; }
    [JsonPropertyName("created_by")] public string CreatedBy { get; set; } = "";
    [JsonPropertyName("phase")] public TablePhase Phase { get; set; }
    [JsonPropertyName("turn")] public int CurrentTurn { get; set; }
    [JsonPropertyName("turn_type")] public TurnType TurnType { get; set; }
    [JsonPropertyName("pending")] public int[] Pending { get; set; } = [];
    [JsonPropertyName("dice_counter")] public int DiceCounter { get; set; }
    [JsonPropertyName("special_move")] public int SpecialMove { get; set; }
    [JsonPropertyName("players_won")] public int PlayersWon { get; set; }
    [JsonPropertyName("rolls")] public int[] Rolls { get; set; } = [];
    [JsonPropertyName("seed")] public string Seed { get; set; } = "";
    [JsonPropertyName("wait_deadline")] public DateTimeOffset WaitDeadline { get; set; }
    [JsonPropertyName("turn_ends_at")] public DateTimeOffset? TurnEndsAt { get; set; }
    /// <summary>Path index of every token, seat by seat (four per seat).</summary>
    [JsonPropertyName("tokens")] public int[] Tokens { get; set; } = [];
    [JsonPropertyName("in_play")] public bool[] InPlay { get; set; } = [];
    [JsonPropertyName("seats")] public SeatSnapshot[] Seats { get; set; } = [];
}

public sealed class SeatSnapshot
{
    [JsonPropertyName("player")] public TablePlayer? Player { get; set; }
    [JsonPropertyName("done")] public bool IsDone { get; set; }
    [JsonPropertyName("left")] public bool IsLeft { get; set; }
    [JsonPropertyName("rank")] public int Rank { get; set; }
    [JsonPropertyName("life")] public int Life { get; set; }
    [JsonPropertyName("six_rolled")] public int SixRolled { get; set; }
    [JsonPropertyName("fee_held")] public bool FeeHeld { get; set; }
    [JsonPropertyName("fee_taken")] public bool FeeTaken { get; set; }
}

public sealed partial class Table
{
    private DateTimeOffset _waitDeadline;

    /// <summary>The whole state of this table now (call it where calls are serialised, like any other).</summary>
    public TableSnapshot Snapshot()
    {
        var tokens = new int[Rules.Board.Seats * Rules.Board.TokensPerSeat];
        for (int s = 0; s < Rules.Board.Seats; s++) Board.CopyTokens(s, tokens.AsSpan(s * Rules.Board.TokensPerSeat, Rules.Board.TokensPerSeat));
        return new TableSnapshot
        {
            Id = Id, Room = Room, Size = Size, Fee = Fee, IsPrivate = IsPrivate, CreatedBy = CreatedBy,
            Phase = Phase, CurrentTurn = CurrentTurn, TurnType = TurnType, Pending = [.. _pending], DiceCounter = DiceCounter,
            SpecialMove = SpecialMove, PlayersWon = PlayersWon, Rolls = [.. _rolls], Seed = _dice.RevealSeed(),
            WaitDeadline = WaitDeadline, TurnEndsAt = TurnEndsAt, Tokens = tokens,
            InPlay = Enumerable.Range(0, Rules.Board.Seats).Select(Board.IsInPlay).ToArray(),
            Seats = _seats.Select(s => new SeatSnapshot
            {
                Player = s.Player, IsDone = s.IsDone, IsLeft = s.IsLeft, Rank = s.Rank, Life = s.Life, SixRolled = s.SixRolled,
                FeeHeld = s.FeeHeld, FeeTaken = s.FeeTaken,
            }).ToArray(),
        };
    }

    /// <summary>
    /// The table a snapshot was taken of, going on where it stopped. Provable dice resume from the saved seed
    /// and roll count; <paramref name="dice"/> replaces them (a test's scripted dice).
    /// </summary>
    public static Table Restore(TableSnapshot s, TimeProvider clock, TableOptions? options = null, IDiceSource? dice = null)
    {
        ArgumentNullException.ThrowIfNull(s);
        if (s.Tokens.Length != Rules.Board.Seats * Rules.Board.TokensPerSeat || s.InPlay.Length != Rules.Board.Seats || s.Seats.Length != Rules.Board.Seats)
            throw new ArgumentException("snapshot of another board", nameof(s));
        dice ??= new ProvableDice(Convert.FromHexString(s.Seed), s.Id, s.Rolls.Length);
        var t = new Table(s.Id, s.Room, s.Size, s.Fee, s.IsPrivate, s.CreatedBy, dice, clock, options)
        {
            Phase = s.Phase, CurrentTurn = s.CurrentTurn, TurnType = s.TurnType, DiceCounter = s.DiceCounter,
            SpecialMove = s.SpecialMove, PlayersWon = s.PlayersWon, TurnEndsAt = s.TurnEndsAt,
        };
        t._waitDeadline = s.WaitDeadline;
        t._pending.AddRange(s.Pending);
        t._rolls.AddRange(s.Rolls);
        for (int seat = 0; seat < Rules.Board.Seats; seat++)
        {
            t.Board.SetInPlay(seat, s.InPlay[seat]);
            for (int k = 0; k < Rules.Board.TokensPerSeat; k++) t.Board[seat, k] = s.Tokens[seat * Rules.Board.TokensPerSeat + k];
            var from = s.Seats[seat];
            var to = t._seats[seat];
            (to.Player, to.IsDone, to.IsLeft, to.Rank, to.Life, to.SixRolled, to.FeeHeld, to.FeeTaken) =
                (from.Player, from.IsDone, from.IsLeft, from.Rank, from.Life, from.SixRolled, from.FeeHeld, from.FeeTaken);
        }
        return t;
    }

    /// <summary>
    /// The table ran nowhere for a while (restored after its host stopped, or after the whole cluster did): the turn in
    /// progress starts again in full, so the time no server ran it is charged to no player, and every seat is prompted
    /// afresh with the board as it stands (a player who stayed connected heard nothing while it was down, and may have
    /// missed the events of the last call before it went). A waiting table keeps its deadline (its fees are given back
    /// if nobody came).
    /// </summary>
    public TableResult Resumed()
    {
        if (Phase == TablePhase.Running && TurnEndsAt is not null)
        {
            TurnEndsAt = _clock.GetUtcNow() + Options.TurnTime;
            int p = CurrentTurn;
            if (TurnType == TurnType.Roll) Send("make_diceroll", RollPrompt(p), Audience.All);
            else
            {
                // The move prompt carries no board: the board first, as "requestTokens" answers it.
                Send("tokenList", new JsonObject { ["room"] = Room, ["tokens"] = TokenEntries() }, Audience.All);
                Send("make_move", new JsonObject { ["room"] = Room, ["position"] = p, ["dices_rolled"] = IntArray(_pending) }, Audience.All);
            }
        }
        return Ok();
    }
}
