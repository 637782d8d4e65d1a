using System.Text.Json.Nodes;
using Varkoda.Rules;

namespace Varkoda.Server.Realtime.Tables;

/// <summary>
/// The referee of one table: a pure state machine without sockets, storage or a clock of its own.
/// Every operation checks its preconditions first and refuses without changing anything; otherwise it
/// returns the reply, the events to send and the money to move. The host calls <see cref="Tick"/>
/// at <see cref="DueAt"/> (or later) and serialises all calls of one table.
/// </summary>
public sealed partial class Table
{
    private readonly IDiceSource _dice;
    private readonly TimeProvider _clock;
    private readonly TableSeat[] _seats;
    private readonly int[] _positions;
    private readonly List<int> _pending = new(3);
    private readonly List<int> _rolls = [];
    private readonly List<Outbound> _out = [];
    private readonly List<MoneyIntent> _money = [];

    public Table(string id, string room, int size, int fee, bool isPrivate, string createdBy,
        IDiceSource dice, TimeProvider clock, TableOptions? options = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(id);
        if (string.IsNullOrEmpty(room) || !room.All(char.IsAsciiDigit) || room.Length > 9)
            throw new ArgumentException("room code must be 1 to 9 decimal digits", nameof(room));
        if (size is < 2 or > 4) throw new ArgumentOutOfRangeException(nameof(size), size, "2 to 4 players");
        ArgumentOutOfRangeException.ThrowIfNegative(fee);
        Id = id;
        Room = room;
        Size = size;
        Fee = fee;
        IsPrivate = isPrivate;
        CreatedBy = createdBy ?? "";
        _dice = dice ?? throw new ArgumentNullException(nameof(dice));
        _clock = clock ?? throw new ArgumentNullException(nameof(clock));
        Options = options ?? new TableOptions();
        if (Options.Lives < 1) throw new ArgumentException("at least one life", nameof(options));
        if (Options.FourSeatShares.Count is < 1 or > 3) throw new ArgumentException("one to three prize shares", nameof(options));
        _positions = PositionsFor(size);
        _seats = Enumerable.Range(0, Rules.Board.Seats).Select(p => new TableSeat(p)).ToArray();
        Board = new BoardState();
        _waitDeadline = _clock.GetUtcNow() + Options.WaitTime;
    }

    public string Id { get; }
    public string Room { get; }
    public int Size { get; }
    public int Fee { get; }
    public bool IsPrivate { get; }
    public string CreatedBy { get; }
    public TableOptions Options { get; }

    public TablePhase Phase { get; private set; } = TablePhase.Waiting;
    public IReadOnlyList<TableSeat> Seats => _seats;
    public int CurrentTurn { get; private set; } = -1;
    public TurnType TurnType { get; private set; } = TurnType.Roll;
    /// <summary>Die values rolled in this turn and not yet used, in the order rolled.</summary>
    public IReadOnlyList<int> Pending => _pending;
    /// <summary>Rolls made in this turn (0 to 3).</summary>
    public int DiceCounter { get; private set; }
    /// <summary>Bonus turns earned and not yet taken (a capture, a token home).</summary>
    public int SpecialMove { get; private set; }
    public int PlayersWon { get; private set; }
    /// <summary>Every die value of the match in order; with the revealed seed anyone can recompute it.</summary>
    public IReadOnlyList<int> Rolls => _rolls;
    public string SeedHash => _dice.SeedHash;
    public DateTimeOffset WaitDeadline => _waitDeadline;
    /// <summary>When the turn in progress runs out on the players' countdown; the grace comes on top.</summary>
    public DateTimeOffset? TurnEndsAt { get; private set; }

    internal BoardState Board { get; }

    /// <summary>When <see cref="Tick"/> next has something to do; null once the table is closed.</summary>
    public DateTimeOffset? DueAt => Phase switch
    {
        TablePhase.Waiting => WaitDeadline,
        TablePhase.Running => TurnEndsAt + Options.TurnGrace,
        _ => null,
    };

    /// <summary>Server positions of a table size: 2 seats face each other at 0 and 2.</summary>
    public static int[] PositionsFor(int size) => size switch
    {
        2 => [0, 2],
        3 => [0, 1, 2],
        4 => [0, 1, 2, 3],
        _ => throw new ArgumentOutOfRangeException(nameof(size)),
    };

    public int SeatedCount
    {
        get
        {
            int n = 0;
            foreach (var p in _positions)
                if (_seats[p].IsActive) n++;
            return n;
        }
    }
    public bool IsFull => SeatedCount == Size;
    public bool IsOpenForJoin => Phase == TablePhase.Waiting && !IsFull;

    /// <summary>Position of the user's seat, or -1 (also after he left).</summary>
    public int SeatOf(string userId)
    {
        foreach (var p in _positions)
            if (_seats[p].Player?.UserId == userId && !_seats[p].IsLeft) return p;
        return -1;
    }

    /// <summary>The user still sits at this waiting or running table.</summary>
    public bool IsSeated(string userId) =>
        Phase is TablePhase.Waiting or TablePhase.Running && SeatOf(userId) >= 0;

    private TableResult Ok(JsonObject? reply = null)
    {
        reply ??= new JsonObject();
        if (!reply.ContainsKey("status")) reply.Insert(0, "status", 1);
        if (!reply.ContainsKey("message")) reply.Insert(1, "message", "");
        return Ok((object)reply);
    }

    /// <summary>A reply of its own record type (status 1 and an empty message among its fields).</summary>
    private TableResult Ok(object reply)
    {
        var result = new TableResult(1, "", reply, _out.ToArray(), _money.ToArray());
        _out.Clear();
        _money.Clear();
        return result;
    }

    private void Send(string ev, object payload, Audience audience, int position = -1)
    {
        var to = new List<string>(Rules.Board.Seats);
        foreach (var p in _positions)
        {
            var s = _seats[p];
            if (!s.IsPresent) continue;
            bool include = audience switch
            {
                Audience.Seat => p == position,
                Audience.AllExcept => p != position,
                _ => true,
            };
            if (include) to.Add(s.Player!.UserId);
        }
        if (to.Count == 0) return;
        _out.Add(new Outbound(ev, payload, audience, position, to));
    }

    private void Pay(MoneyIntent intent) => _money.Add(intent);
}
