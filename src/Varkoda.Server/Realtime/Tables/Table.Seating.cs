using System.Text.Json.Nodes;
using Varkoda.Rules;

namespace Varkoda.Server.Realtime.Tables;

public sealed partial class Table
{
    /// <summary>
    /// The preconditions of <see cref="Join"/> alone. The host checks them, then holds the entry fee
    /// in the ledger (refusing when the balances fall short), then calls <see cref="Join"/>.
    /// </summary>
    public TableResult CanJoin(TablePlayer player)
    {
        ArgumentNullException.ThrowIfNull(player);
        if (string.IsNullOrEmpty(player.UserId)) return TableResult.Refuse("Invalid player");
        if (Phase != TablePhase.Waiting) return TableResult.Refuse("Table is not open");
        if (_positions.Any(p => _seats[p].Player?.UserId == player.UserId))
            return TableResult.Refuse("You are already seated at this table");
        if (IsFull) return TableResult.Refuse("Table is full");
        return Ok();
    }

    /// <summary>
    /// Seats a player whose entry fee the host has already held. The reply is the table state with
    /// the new seat's position; the others get "playerJoin"; a full table starts at once.
    /// </summary>
    public TableResult Join(TablePlayer player)
    {
        var check = CanJoin(player);
        if (!check.Ok) return check;

        int position = _positions.First(p => !_seats[p].IsActive);
        var seat = _seats[position];
        seat.Player = player;
        seat.FeeHeld = true;
        seat.Life = Options.Lives;
        seat.IsDone = seat.IsLeft = false;
        seat.Rank = seat.SixRolled = 0;

        var join = new JsonObject
        {
            ["room"] = Room,
            ["position"] = position,
            ["name"] = player.Name,
            ["is_bot"] = player.IsBot,
        };
        if (!string.IsNullOrEmpty(player.ProfilePic)) join["profile"] = player.ProfilePic;
        Send("playerJoin", join, Audience.AllExcept, position);

        // The reply shows the table as the joiner found it; "startGame" follows when he filled it.
        var reply = StatePayload(position);
        if (IsFull) Start();
        return Ok(reply);
    }

    /// <summary>"join_previous": the whole state for a player coming back, with the turn in progress.</summary>
    public TableResult JoinPrevious(string userId)
    {
        int p = SeatOf(userId);
        if (p < 0 || Phase is not (TablePhase.Waiting or TablePhase.Running))
            return TableResult.Refuse("You are not seated at this table");
        return Ok(StatePayload(p, rejoin: true));
    }

    /// <summary>"leaveTable". Before the start the seat is freed and the fee released; after it the player forfeits.</summary>
    public TableResult Leave(string userId)
    {
        int p = SeatOf(userId);
        if (p < 0) return TableResult.Refuse("You are not seated at this table");
        if (Phase is TablePhase.Ended or TablePhase.Aborted) return TableResult.Refuse("The game is over");

        var seat = _seats[p];
        if (Phase == TablePhase.Waiting)
        {
            var player = seat.Player!;
            Send("playerLeft", new JsonObject { ["room"] = Room, ["position"] = p }, Audience.AllExcept, p);
            if (seat.FeeHeld) Pay(new ReleaseHold(Id, Room, player.UserId, Fee));
            seat.Player = null;
            seat.FeeHeld = false;
            if (SeatedCount == 0) Phase = TablePhase.Aborted;
            return Ok();
        }

        Send("playerLeft", new JsonObject { ["room"] = Room, ["position"] = p }, Audience.AllExcept, p);
        RemoveFromPlay(p);
        AfterSeatLeft(p);
        return Ok();
    }

    /// <summary>
    /// Ends the table without a result (server shutdown, a table left open by a crash): every held
    /// fee is released, every taken fee refunded, and the players get "startGameAbort".
    /// </summary>
    public TableResult Abort()
    {
        if (Phase is TablePhase.Ended or TablePhase.Aborted) return TableResult.Refuse("The game is over");
        AbortNow();
        return Ok();
    }

    private void AbortNow()
    {
        Send("startGameAbort", new JsonObject { ["room"] = Room, ["table"] = new JsonObject { ["room"] = Room } }, Audience.All);
        foreach (var p in _positions)
        {
            var s = _seats[p];
            if (s.Player is null) continue;
            if (s.FeeTaken) Pay(new RefundFee(Id, Room, s.Player.UserId, Fee));
            else if (s.FeeHeld) Pay(new ReleaseHold(Id, Room, s.Player.UserId, Fee));
            s.FeeHeld = s.FeeTaken = false;
        }
        Phase = TablePhase.Aborted;
        TurnEndsAt = null;
    }

    private void Start()
    {
        Phase = TablePhase.Running;
        foreach (var p in _positions)
        {
            var s = _seats[p];
            Board.SetInPlay(p, true);
            Pay(new CaptureHold(Id, Room, s.Player!.UserId, Fee));
            s.FeeHeld = false;
            s.FeeTaken = true;
        }
        // Position 0 is the first to sit down and the first to roll.
        SetTurn(_positions[0]);
        var start = StatePayload(CurrentTurn);
        start.Insert(0, "room", Room);
        start["seed_hash"] = SeedHash;
        start["table_id"] = Id;
        Send("startGame", start, Audience.All);
    }

    private void RemoveFromPlay(int p)
    {
        var s = _seats[p];
        s.IsLeft = true;
        s.IsDone = true;
        Board.SetInPlay(p, false);
    }

    /// <summary>After a seat left or was removed during play: end the match, or pass its turn on.</summary>
    private void AfterSeatLeft(int p)
    {
        if (TryEnd()) return;
        if (CurrentTurn == p) BeginTurn(NextSeat(p));
    }
}
