using System.Globalization;
using System.Text.Json.Nodes;
using Varkoda.Rules;

namespace Varkoda.Server.Realtime.Tables;

public sealed partial class Table
{
    /// <summary>"dice_rolled" from the player to move. The server rolls; the player's own list is not trusted.</summary>
    public TableResult RollDice(string userId)
    {
        var refusal = CheckTurn(userId, out int p);
        if (refusal is not null) return refusal;
        if (TurnType != TurnType.Roll) return TableResult.Refuse("Move a token first");

        int v = _dice.Roll();
        if (v is < 1 or > 6) throw new InvalidOperationException($"dice source gave {v}");
        _rolls.Add(v);
        DiceCounter++;
        if (v == 6) _seats[p].SixRolled++;
        _pending.Add(v);

        Send("dice_rolled", new DiceRolledBody(Room, p, v), Audience.AllExcept, p);

        if (v == 6 && DiceCounter == 3)
        {
            // Three sixes: the turn and its three values are lost.
            _pending.Clear();
            HandOver();
        }
        else if (v == 6)
        {
            TurnEndsAt = _clock.GetUtcNow() + Options.TurnTime;
            Send("make_diceroll", RollPrompt(p), Audience.All);
        }
        else if (Board.CanMoveAny(p, System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_pending)))
        {
            TurnType = TurnType.Move;
            TurnEndsAt = _clock.GetUtcNow() + Options.TurnTime;
            Send("make_move", new MovePromptBody(Room, p, [.. _pending]), Audience.All);
        }
        else
        {
            _pending.Clear();
            HandOver();
        }

        // The roller's own view: the value and what is left to play of this turn.
        return Ok(new RollReplyBody(1, "", v, [.. _pending]));
    }

    /// <summary>"move_made" with its fields as the client sends them (decimal text).</summary>
    public TableResult MakeMove(string userId, string? playerIndex, string? tokenIndex, string? diceValue)
    {
        if (!TryInt(playerIndex, out int pi) || !TryInt(tokenIndex, out int ti) || !TryInt(diceValue, out int dv))
        {
            var refusal = CheckTurn(userId, out _);
            return refusal ?? TableResult.Refuse("Invalid move");
        }
        return MakeMove(userId, pi, ti, dv);
    }

    /// <summary>"move_made": token <paramref name="tokenIndex"/> of the mover's seat walks by a pending value.</summary>
    public TableResult MakeMove(string userId, int playerIndex, int tokenIndex, int diceValue)
    {
        var refusal = CheckTurn(userId, out int p);
        if (refusal is not null) return refusal;
        if (playerIndex != p) return TableResult.Refuse("You can only move your own tokens");
        if (TurnType != TurnType.Move) return TableResult.Refuse("Roll the dice first");
        if (tokenIndex is < 0 or >= Rules.Board.TokensPerSeat) return TableResult.Refuse("Invalid token");
        if (!_pending.Contains(diceValue)) return TableResult.Refuse("This dice value is not yours to play");
        if (!Board.IsWalk(p, tokenIndex, diceValue)) return TableResult.Refuse("This token cannot move with this value");
        return ApplyMove(p, tokenIndex, diceValue, byReferee: false);
    }

    // A checked move of seat p. The mover's phone walks its own move from the reply; a move the referee
    // made for it (the automatic move at the end of its time) is relayed to every phone, the mover's too.
    private TableResult ApplyMove(int p, int tokenIndex, int diceValue, bool byReferee)
    {
        Dice.RemoveFirst(_pending, diceValue);
        var r = Board.Move(p, tokenIndex, diceValue);

        Send("move_made", new MoveMadeBody(Room, p, tokenIndex, diceValue), byReferee ? Audience.All : Audience.AllExcept, p);

        if (r.Captured)
        {
            SpecialMove++;
            Send("token_killed", new JsonObject
            {
                ["room"] = Room,
                ["dead_tokens"] = new JsonArray(new JsonObject { ["user"] = r.VictimSeat, ["token"] = r.VictimToken }),
            }, Audience.All);
        }

        bool finished = false;
        if (r.ReachedHome)
        {
            SpecialMove++;
            if (Board.AllHome(p))
            {
                finished = true;
                Finish(p);
            }
        }

        if (TryEnd()) return Ok(new MoveReplyBody(1, "", [.. _pending]));

        if (finished)
        {
            _pending.Clear();
            SpecialMove = 0;
            BeginTurn(NextSeat(p));
        }
        else if (_pending.Count > 0 && Board.CanMoveAny(p, System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_pending)))
        {
            // The client plays the remaining values without a new prompt; each gets a fresh turn time.
            TurnEndsAt = _clock.GetUtcNow() + Options.TurnTime;
        }
        else
        {
            _pending.Clear();
            HandOver();
        }
        return Ok(new MoveReplyBody(1, "", [.. _pending]));
    }

    /// <summary>"requestTokens": the token positions of every seat, sent to the asker as "tokenList".</summary>
    public TableResult RequestTokens(string userId)
    {
        int p = SeatOf(userId);
        if (p < 0 || Phase is not (TablePhase.Waiting or TablePhase.Running))
            return TableResult.Refuse("You are not seated at this table");
        Send("tokenList", new JsonObject { ["room"] = Room, ["tokens"] = TokenEntries() }, Audience.Seat, p);
        return Ok();
    }

    /// <summary>
    /// Runs what is due: an unfilled table is aborted when its waiting time is over; a turn that ran
    /// out (turn time plus grace) costs the player a life and the turn, and the last life his seat.
    /// </summary>
    public TableResult Tick()
    {
        var now = _clock.GetUtcNow();
        if (DueAt is not { } due || now < due) return Ok();

        if (Phase == TablePhase.Waiting)
        {
            AbortNow();
            return Ok();
        }

        int p = CurrentTurn;
        // The only possible move was due and never came: the referee makes it, as the player's phone
        // would have, so a dropped message costs no life that a quiet phone would not have cost.
        if (TurnType == TurnType.Move &&
            AutoMove.Decide(TurnPhase.Move, Board, p, System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_pending)) is { } auto)
            return ApplyMove(p, auto.Token, auto.Value, byReferee: true);

        var seat = _seats[p];
        seat.Life--;
        Send("life_deduct", new JsonObject { ["room"] = Room, ["position"] = p }, Audience.All);
        _pending.Clear();
        SpecialMove = 0;
        if (seat.Life <= 0)
        {
            Send("playerLeft", new JsonObject { ["room"] = Room, ["position"] = p }, Audience.All);
            RemoveFromPlay(p);
            AfterSeatLeft(p);
        }
        else
        {
            BeginTurn(NextSeat(p));
        }
        return Ok();
    }

    private TableResult? CheckTurn(string userId, out int p)
    {
        p = SeatOf(userId);
        if (p < 0) return TableResult.Refuse("You are not seated at this table");
        if (Phase == TablePhase.Waiting) return TableResult.Refuse("The game has not started");
        if (Phase != TablePhase.Running) return TableResult.Refuse("The game is over");
        if (p != CurrentTurn) return TableResult.Refuse("It is not your turn");
        return null;
    }

    /// <summary>The turn (or bonus turn) is over: a pending bonus gives the same seat another turn.</summary>
    private void HandOver()
    {
        if (TryEnd()) return;
        int p = CurrentTurn;
        if (SpecialMove > 0 && _seats[p].IsPlaying)
        {
            SpecialMove--;
            BeginTurn(p);
        }
        else
        {
            SpecialMove = 0;
            BeginTurn(NextSeat(p));
        }
    }

    private void SetTurn(int p)
    {
        if (p != CurrentTurn && CurrentTurn >= 0) _seats[CurrentTurn].SixRolled = 0;
        CurrentTurn = p;
        TurnType = TurnType.Roll;
        _pending.Clear();
        DiceCounter = 0;
        _seats[p].SixRolled = 0;
        TurnEndsAt = _clock.GetUtcNow() + Options.TurnTime;
    }

    private void BeginTurn(int p)
    {
        SetTurn(p);
        Send("make_diceroll", RollPrompt(p), Audience.All);
    }

    /// <summary>The next seat in position order that still plays (2 seats: 0 and 2 alternate).</summary>
    private int NextSeat(int from)
    {
        for (int step = 1; step <= Rules.Board.Seats; step++)
        {
            int p = (from + step) % Rules.Board.Seats;
            if (_seats[p].IsPlaying) return p;
        }
        return from;
    }

    private int PrizePlaces => Size == 4 ? Options.FourSeatShares.Count : 1;

    private void Finish(int p)
    {
        var s = _seats[p];
        s.IsDone = true;
        s.Rank = ++PlayersWon;
        Send("complete_turn", new JsonObject { ["room"] = Room, ["player_position"] = p, ["rank"] = s.Rank }, Audience.All);
    }

    /// <summary>Ends the match when every prize place is decided or at most one player is left to play.</summary>
    private bool TryEnd()
    {
        if (Phase != TablePhase.Running) return Phase == TablePhase.Ended;
        // Called after every move: counted in place, nothing made for it.
        int playing = 0, last = -1;
        foreach (var p in _positions)
            if (_seats[p].IsPlaying) (playing, last) = (playing + 1, p);
        if (PlayersWon < PrizePlaces && playing > 1) return false;
        if (PlayersWon < PrizePlaces && playing == 1) Finish(last);
        End();
        return true;
    }

    private void End()
    {
        Phase = TablePhase.Ended;
        TurnEndsAt = null;
        _pending.Clear();
        SpecialMove = 0;

        var prizes = ComputePrizes();
        var gameData = new JsonArray();
        foreach (var p in _positions)
        {
            var s = _seats[p];
            gameData.Add(new JsonObject
            {
                ["player_index"] = p,
                ["rank"] = s.Rank,
                ["amount"] = prizes[p],
                ["name"] = s.Player!.Name,
                ["numeric_id"] = int.TryParse(s.Player.NumericId, NumberStyles.None, CultureInfo.InvariantCulture, out var n) ? n : 0,
            });
        }
        decimal paid = 0;
        foreach (var p in _positions.OrderBy(p => _seats[p].Rank))
        {
            if (prizes[p] <= 0) continue;
            paid += prizes[p];
            Pay(new PayPrize(Id, Room, _seats[p].Player!.UserId, _seats[p].Rank, prizes[p]));
        }
        decimal pot = (decimal)Fee * Size;
        if (pot - paid > 0) Pay(new PayCommission(Id, Room, pot - paid));

        Send("end_game", new JsonObject
        {
            ["room"] = Room,
            ["game_data"] = gameData,
            ["table_id"] = Id,
            ["seed_hash"] = SeedHash,
            ["server_seed"] = _dice.RevealSeed(),
            ["rolls"] = IntArray(_rolls),
        }, Audience.All);
    }

    /// <summary>
    /// Whole-unit prizes by position. The net pot is the pot less the commission; 2 and 3 seats: the
    /// winner takes it; 4 seats: the places share it. A place nobody reached adds its share to 1st place.
    /// </summary>
    private int[] ComputePrizes()
    {
        var prizes = new int[Rules.Board.Seats];
        decimal pot = (decimal)Fee * Size;
        decimal net = pot * (100m - Options.CommissionPercent) / 100m;
        IReadOnlyList<decimal> shares = Size == 4 ? Options.FourSeatShares : [100m];
        decimal unclaimed = 0;
        var byRank = new int[shares.Count + 1];
        Array.Fill(byRank, -1);
        foreach (var p in _positions)
            if (_seats[p].Rank is >= 1 and var r && r <= shares.Count) byRank[r] = p;
        for (int r = 1; r <= shares.Count; r++)
            if (byRank[r] < 0) unclaimed += shares[r - 1];
        for (int r = 1; r <= shares.Count; r++)
        {
            if (byRank[r] < 0) continue;
            decimal share = shares[r - 1] + (r == 1 ? unclaimed : 0);
            prizes[byRank[r]] = (int)decimal.Floor(net * share / 100m);
        }
        return prizes;
    }

    private static bool TryInt(string? text, out int value) =>
        int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out value);
}
