namespace Varkoda.Rules;

/// <summary>
/// Positions of all sixteen tokens (path index per seat, -1 yard, 56 home) and which seats are in play.
/// Tokens of a seat out of play (empty, left or removed) keep their last indices for display, but
/// stand on no square: they are never counted, captured or moved.
/// </summary>
public sealed class BoardState
{
    private readonly int[] _index = new int[Board.Seats * Board.TokensPerSeat];
    private int _inPlayMask;

    /// <summary>A board with every token in its yard and the given seats in play.</summary>
    public BoardState(params ReadOnlySpan<int> seatsInPlay)
    {
        Array.Fill(_index, Board.Yard);
        foreach (var s in seatsInPlay) SetInPlay(s, true);
    }

    public int this[int seat, int token]
    {
        get => _index[Slot(seat, token)];
        set
        {
            if (value < Board.Yard || value > Board.HomeIndex)
                throw new ArgumentOutOfRangeException(nameof(value), value, "index must be -1..56");
            _index[Slot(seat, token)] = value;
        }
    }

    public bool IsInPlay(int seat) => (_inPlayMask & (1 << Board.CheckSeat(seat))) != 0;

    public void SetInPlay(int seat, bool inPlay)
    {
        int bit = 1 << Board.CheckSeat(seat);
        _inPlayMask = inPlay ? _inPlayMask | bit : _inPlayMask & ~bit;
    }

    /// <summary>Copies the seat's four indices into <paramref name="into"/>.</summary>
    public void CopyTokens(int seat, Span<int> into) =>
        _index.AsSpan(Slot(seat, 0), Board.TokensPerSeat).CopyTo(into);

    public int[] GetTokens(int seat) => _index.AsSpan(Slot(seat, 0), Board.TokensPerSeat).ToArray();

    /// <summary>The seat's four indices, without a copy.</summary>
    public ReadOnlySpan<int> TokensOf(int seat) => _index.AsSpan(Slot(seat, 0), Board.TokensPerSeat);

    /// <summary>
    /// True when a token of <paramref name="seat"/> landing on its path index <paramref name="index"/>
    /// would capture: the square is not safe and some other in-play seat has exactly one token there.
    /// </summary>
    public bool WouldCapture(int seat, int index)
    {
        Board.CheckSeat(seat);
        if (index == Board.Yard || Board.IsSafeIndex(index)) return false;
        int square = Board.TrackSquare(seat, index);
        if (square < 0) return false;
        for (int s = 0; s < Board.Seats; s++)
            if (s != seat && IsInPlay(s) && CountOn(s, square) == 1) return true;
        return false;
    }

    // Tokens of seat s on a shared track square.
    private int CountOn(int s, int square)
    {
        // The one path index of seat s on that square (none for the square just before its start).
        int index = square - s * Board.SeatOffset;
        if (index < 0) index += Board.TrackSquares;
        if (index > Board.LastTrackIndex) return 0;
        var seat = _index.AsSpan(s * Board.TokensPerSeat, Board.TokensPerSeat);
        int n = 0;
        foreach (var i in seat) if (i == index) n++;
        return n;
    }

    public bool IsWalk(int seat, int token, int val) => IsInPlay(seat) && Board.IsWalk(this[seat, token], val);

    /// <summary>The seat's tokens that can move with <paramref name="val"/>.</summary>
    public TokenSet MovableTokens(int seat, int val)
    {
        int mask = 0;
        for (int t = 0; t < Board.TokensPerSeat; t++)
            if (IsWalk(seat, t, val)) mask |= 1 << t;
        return new TokenSet(mask);
    }

    /// <summary>The seat's tokens that can use at least one of the values, each once.</summary>
    public TokenSet MovableTokens(int seat, ReadOnlySpan<int> values)
    {
        int mask = 0;
        foreach (var v in values) mask |= MovableTokens(seat, v).Mask;
        return new TokenSet(mask);
    }

    public bool CanMoveAny(int seat, ReadOnlySpan<int> values) => !MovableTokens(seat, values).IsEmpty;

    public bool AllInYard(int seat) => CountWhere(seat, i => i == Board.Yard) == Board.TokensPerSeat;
    public bool AllHome(int seat) => CountWhere(seat, i => i == Board.HomeIndex) == Board.TokensPerSeat;

    /// <summary>Total steps walked by the seat's tokens (0 all in yard, 228 all home).</summary>
    public int Progress(int seat)
    {
        int sum = 0;
        for (int t = 0; t < Board.TokensPerSeat; t++) sum += this[seat, t] + 1;
        return sum;
    }

    /// <summary>
    /// Counts, per seat, the in-play tokens on the square at <paramref name="index"/> of
    /// <paramref name="seat"/>'s path. Home-column and home squares belong to that seat alone.
    /// </summary>
    public void CountOccupants(int seat, int index, Span<int> perSeat)
    {
        if (perSeat.Length < Board.Seats) throw new ArgumentException("needs 4 slots", nameof(perSeat));
        perSeat[..Board.Seats].Clear();
        if (index == Board.Yard) return;
        int square = Board.TrackSquare(seat, index);
        for (int s = 0; s < Board.Seats; s++)
        {
            if (!IsInPlay(s)) continue;
            for (int t = 0; t < Board.TokensPerSeat; t++)
            {
                int i = this[s, t];
                bool here = square >= 0 ? Board.TrackSquare(s, i) == square : s == seat && i == index;
                if (here) perSeat[s]++;
            }
        }
    }

    /// <summary>
    /// The token a token of <paramref name="seat"/> captures by landing on its path index
    /// <paramref name="index"/>: none on a safe square; else the single token of the highest-numbered
    /// other seat that has exactly one there. A pair or more of one seat is a block and is never taken.
    /// </summary>
    public (int Seat, int Token) FindVictim(int seat, int index)
    {
        Board.CheckSeat(seat);
        if (index == Board.Yard || Board.IsSafeIndex(index)) return (-1, -1);
        // Safe squares include the home column, so the landing is on the shared track here.
        int square = Board.TrackSquare(seat, index);
        for (int s = Board.Seats - 1; s >= 0; s--)
        {
            if (s == seat || !IsInPlay(s) || CountOn(s, square) != 1) continue;
            for (int t = 0; t < Board.TokensPerSeat; t++)
                if (Board.TrackSquare(s, _index[s * Board.TokensPerSeat + t]) == square) return (s, t);
        }
        return (-1, -1);
    }

    /// <summary>
    /// Moves a token by a die value and applies the capture. Throws when the move is not allowed
    /// (<see cref="IsWalk"/>): callers refuse bad moves before they reach the board.
    /// </summary>
    public MoveResult Move(int seat, int token, int val)
    {
        if (!IsWalk(seat, token, val))
            throw new InvalidOperationException($"token {token} of seat {seat} cannot move {val}");
        int from = this[seat, token];
        int to = Board.Target(from, val);
        this[seat, token] = to;
        var (vs, vt) = FindVictim(seat, to);
        int vFrom = -1;
        if (vs >= 0)
        {
            vFrom = this[vs, vt];
            this[vs, vt] = Board.Yard;
        }
        return new MoveResult(seat, token, val, from, to, vs, vt, vFrom);
    }

    public BoardState Clone()
    {
        var copy = new BoardState();
        _index.CopyTo(copy._index, 0);
        copy._inPlayMask = _inPlayMask;
        return copy;
    }

    private int CountWhere(int seat, Func<int, bool> test)
    {
        int n = 0;
        for (int t = 0; t < Board.TokensPerSeat; t++) if (test(this[seat, t])) n++;
        return n;
    }

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    private static int Slot(int seat, int token)
    {
        Board.CheckSeat(seat);
        if ((uint)token >= Board.TokensPerSeat) throw new ArgumentOutOfRangeException(nameof(token), token, "token must be 0..3");
        return seat * Board.TokensPerSeat + token;
    }
}
