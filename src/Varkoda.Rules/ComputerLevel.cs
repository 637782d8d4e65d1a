using Varkoda.Rules.Simulation;

namespace Varkoda.Rules;

/// <summary>How strongly a computer seat plays. <see cref="Normal"/> is the game's own preference order.</summary>
public enum ComputerLevel
{
    Easy = 0,
    Normal = 1,
    Hard = 2,
    Expert = 3,
}

/// <summary>
/// The computer players beside <see cref="MoveChoice.ForComputer"/> (which stays <see cref="ComputerLevel.Normal"/>).
/// Each takes one value at a time, like the game's own player, so the match controller and the
/// simulators call them the same way; none gives up a value that a token can use.
/// Their strength is measured by bench/Varkoda.RulesSim --levels, not asserted in tests.
/// </summary>
public static class ComputerLevels
{
    public static readonly IReadOnlyList<ComputerLevel> All =
        [ComputerLevel.Easy, ComputerLevel.Normal, ComputerLevel.Hard, ComputerLevel.Expert];

    /// <summary>The name shown in the menus and on the seat plates.</summary>
    public static string Label(this ComputerLevel level) => level switch
    {
        ComputerLevel.Easy => "Easy",
        ComputerLevel.Hard => "Hard",
        ComputerLevel.Expert => "Expert",
        _ => "Normal",
    };

    /// <summary>A stored level, or Normal for anything unknown.</summary>
    public static ComputerLevel Parse(int stored) =>
        Enum.IsDefined((ComputerLevel)stored) ? (ComputerLevel)stored : ComputerLevel.Normal;

    public static ComputerPolicy Policy(this ComputerLevel level) => level switch
    {
        ComputerLevel.Easy => ForEasy,
        ComputerLevel.Hard => ForHard,
        ComputerLevel.Expert => ForExpert,
        _ => MoveChoice.ForComputer,
    };

    /// <summary>The next step of a seat at <paramref name="level"/>.</summary>
    public static ComputerMove Choose(ComputerLevel level, BoardState board, int seat, ReadOnlySpan<int> values) =>
        level switch
        {
            ComputerLevel.Easy => ForEasy(board, seat, values),
            ComputerLevel.Hard => ForHard(board, seat, values),
            ComputerLevel.Expert => ForExpert(board, seat, values),
            _ => MoveChoice.ForComputer(board, seat, values),
        };

    /// <summary>
    /// A gentle player: it moves its rearmost token, keeps away from captures, safe squares and
    /// entering while anything else can move, so a beginner gets chances.
    /// </summary>
    public static ComputerMove ForEasy(BoardState board, int seat, ReadOnlySpan<int> values)
    {
        if (values.IsEmpty) return ComputerMove.Nothing;
        var tokens = board.TokensOf(seat);
        int bestToken = -1, bestValue = 0;
        var best = int.MinValue;
        for (var t = 0; t < Board.TokensPerSeat; t++)
            foreach (var v in values)
            {
                if (!board.IsWalk(seat, t, v)) continue;
                int from = tokens[t], to = Board.Target(from, v);
                var score = -from * 4;
                if (from == Board.Yard) score -= 400;
                else if (board.WouldCapture(seat, to)) score -= 1000;
                if (Board.IsSafeIndex(to) && to != Board.HomeIndex) score -= 150;
                if (score > best) (best, bestToken, bestValue) = (score, t, v);
            }
        return Pick(board, seat, values, bestToken, bestValue);
    }

    /// <summary>
    /// A careful player: it tries every order of the turn's values over every token and plays the
    /// first step of the plan that leaves the best position by <see cref="Evaluate"/> (progress,
    /// captures, and each opponent token within reach counted once as a danger).
    /// </summary>
    public static ComputerMove ForHard(BoardState board, int seat, ReadOnlySpan<int> values) =>
        Search(board, seat, values, exact: false);

    /// <summary>
    /// The same search, but each end position is scored over every roll sequence of every opponent
    /// (a, 6 b, 6 6 c), with the seat's own chances to capture next turn counted too.
    /// </summary>
    public static ComputerMove ForExpert(BoardState board, int seat, ReadOnlySpan<int> values) =>
        Search(board, seat, values, exact: true);

    private static ComputerMove Search(BoardState board, int seat, ReadOnlySpan<int> values, bool exact)
    {
        if (values.IsEmpty) return ComputerMove.Nothing;
        Span<int> left = stackalloc int[values.Length];
        values.CopyTo(left);
        int bestToken = -1, bestValue = 0;
        var best = double.NegativeInfinity;
        for (var t = 0; t < Board.TokensPerSeat; t++)
            for (var i = 0; i < left.Length; i++)
            {
                var v = left[i];
                if (values[..i].Contains(v) || !board.IsWalk(seat, t, v)) continue;
                var score = Plan(board, seat, left, i, t, exact);
                if (score > best) (best, bestToken, bestValue) = (score, t, v);
            }
        return Pick(board, seat, values, bestToken, bestValue);
    }

    // Moves token t with left[i], then the best continuation of what is left.
    private static double Plan(BoardState board, int seat, Span<int> left, int i, int t, bool exact)
    {
        var v = left[i];
        var r = board.Move(seat, t, v);
        var bonus = Bonus(r);
        double score;
        if (board.AllHome(seat)) score = 1e6;
        else
        {
            Span<int> rest = stackalloc int[left.Length - 1];
            left[..i].CopyTo(rest);
            left[(i + 1)..].CopyTo(rest[i..]);
            score = double.NegativeInfinity;
            for (var t2 = 0; t2 < Board.TokensPerSeat; t2++)
                for (var j = 0; j < rest.Length; j++)
                {
                    if (rest[..j].Contains(rest[j]) || !board.IsWalk(seat, t2, rest[j])) continue;
                    score = Math.Max(score, Plan(board, seat, rest, j, t2, exact));
                }
            if (double.IsNegativeInfinity(score)) score = Evaluate(board, seat, exact);
        }
        Undo(board, r);
        return score + bonus;
    }

    private static ComputerMove Pick(BoardState board, int seat, ReadOnlySpan<int> values, int token, int value)
    {
        if (token < 0) return new(ComputerMoveKind.Drop, -1, values[0]);
        int from = board[seat, token];
        var kind = from == Board.Yard ? ComputerMoveKind.Enter
            : board.WouldCapture(seat, Board.Target(from, value)) ? ComputerMoveKind.Capture
            : ComputerMoveKind.Advance;
        return new(kind, token, value);
    }

    private static void Undo(BoardState board, in MoveResult r)
    {
        board[r.Seat, r.Token] = r.From;
        if (r.Captured) board[r.VictimSeat, r.VictimToken] = r.VictimFrom;
    }

    // A capture or a token reaching home earns another turn.
    private const double ExtraTurn = 12;
    private static double Bonus(in MoveResult r) => (r.Captured || r.ReachedHome ? ExtraTurn : 0);

    // Worth of a token by where it stands: entering is worth a good part of a lap, the home column is out of reach.
    private static double Worth(int index) => index switch
    {
        Board.Yard => 0,
        Board.HomeIndex => HomeWorth,
        >= Board.HomeColumnStart => ColumnWorth + index - Board.HomeColumnStart,
        _ => EnterWorth + index,
    };

    // How much a token's loss weighs against its worth, and how much the opponents' progress counts.
    private const double RiskWeight = 1.0;
    private const double OpponentWeight = 0.5;
    private const double EnterWorth = 20, ColumnWorth = 68, HomeWorth = 90;
    // The share of an opponent token's worth that the seat's own chance to capture it takes off (Expert).
    private const double AttackWeight = 0.3;

    /// <summary>
    /// The seat's position: its tokens' worth less the chance of losing each before its next turn,
    /// less a share of the opponents' worth. <paramref name="exact"/> counts every roll sequence of
    /// every opponent; otherwise each opponent token in reach counts once.
    /// </summary>
    public static double Evaluate(BoardState board, int seat, bool exact)
    {
        double own = 0;
        var mine = board.TokensOf(seat);
        for (var t = 0; t < Board.TokensPerSeat; t++)
        {
            var at = mine[t];
            var worth = Worth(at);
            own += worth;
            if (at < Board.StartIndex || Board.IsSafeIndex(at)) continue;
            var pair = false;
            for (var u = 0; u < Board.TokensPerSeat; u++) if (u != t && mine[u] == at) pair = true;
            if (pair) continue;
            own -= RiskWeight * worth * HitChance(board, seat, Board.TrackSquare(seat, at), exact);
        }
        double others = 0;
        for (var s = 0; s < Board.Seats; s++)
        {
            if (s == seat || !board.IsInPlay(s)) continue;
            foreach (var at in board.TokensOf(s))
            {
                others += Worth(at);
                if (exact && at >= Board.StartIndex && !Board.IsSafeIndex(at))
                    others -= AttackWeight * Worth(at) * ReachChance(mine, seat, Board.TrackSquare(s, at));
            }
        }
        return own - OpponentWeight * others;
    }

    // The chance that some opponent lands on the track square with its next roll sequence.
    private static double HitChance(BoardState board, int seat, int square, bool exact)
    {
        var miss = 1.0;
        Span<int> near = stackalloc int[Board.TokensPerSeat];
        for (var s = 0; s < Board.Seats; s++)
        {
            if (s == seat || !board.IsInPlay(s)) continue;
            var target = Board.PathIndex(s, square);
            if (target <= 0) continue;
            // Distances of this opponent's tokens to the square; a yard token first needs a 6 to enter.
            var n = 0;
            foreach (var at in board.TokensOf(s))
            {
                if (at == Board.Yard) { if (target <= 12) near[n++] = target + 6; continue; }
                if (at > target || at > Board.LastTrackIndex) continue;
                var d = target - at;
                if (d is > 0 and <= 18) near[n++] = d;
            }
            if (n == 0) continue;
            miss *= 1 - (exact ? SequenceChance(near[..n], target) : RoughChance(near[..n]));
        }
        return 1 - miss;
    }

    // The chance that one of the seat's own tokens can land on the square with a single value next turn.
    private static double ReachChance(ReadOnlySpan<int> mine, int seat, int square)
    {
        var target = Board.PathIndex(seat, square);
        if (target <= 0) return 0;
        double miss = 1;
        foreach (var at in mine)
        {
            if (at < Board.StartIndex || at >= target) continue;
            var d = target - at;
            if (d <= 6) miss *= 5.0 / 6;
        }
        return 1 - miss;
    }

    private static double RoughChance(ReadOnlySpan<int> distances)
    {
        double miss = 1;
        foreach (var d in distances) miss *= 1 - (d <= 6 ? 1.0 / 6 : d <= 12 ? 1.0 / 36 : 0);
        return 1 - miss;
    }

    // Every roll sequence of a turn: a, 6 b, 6 6 c (a, b, c below 6); three sixes lose the turn.
    private static double SequenceChance(ReadOnlySpan<int> distances, int target)
    {
        double p = 0;
        for (var a = 1; a <= 5; a++)
        {
            if (Reaches(distances, target, a, 0, 0)) p += 1.0 / 6;
            if (Reaches(distances, target, 6, a, 0)) p += 1.0 / 36;
            if (Reaches(distances, target, 6, 6, a)) p += 1.0 / 216;
        }
        return p;
    }

    // Can one token cover its distance with some of the values (a yard token spends a 6 to enter)?
    private static bool Reaches(ReadOnlySpan<int> distances, int target, int a, int b, int c)
    {
        foreach (var d in distances)
        {
            var fromYard = d == target + 6;
            var need = fromYard ? target : d;
            int sixes = (a == 6 ? 1 : 0) + (b == 6 ? 1 : 0);
            var last = c != 0 ? c : b != 0 ? b : a;
            if (fromYard)
            {
                if (sixes == 0) continue;
                sixes--; // one six enters the token
            }
            // Sums of the values left: any number of the sixes, with or without the last value.
            for (var k = 0; k <= sixes; k++)
            {
                if (k * 6 == need && k > 0) return true;
                if (last != 6 && k * 6 + last == need) return true;
            }
        }
        return false;
    }
}
