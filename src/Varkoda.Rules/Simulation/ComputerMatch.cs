namespace Varkoda.Rules.Simulation;

/// <summary>Chooses a computer seat's next step; <see cref="MoveChoice.ForComputer"/> is the game's own.</summary>
public delegate ComputerMove ComputerPolicy(BoardState board, int seat, ReadOnlySpan<int> values);

/// <summary>How one simulated match went.</summary>
public readonly record struct MatchOutcome(int Winner, int HandOvers, int Rolls, int Moves, int Captures);

/// <summary>
/// Whole offline matches between computer players, played on the rules alone: no screens, no clock.
/// The turn goes as on the match screen: up to three rolls while sixes come (a third six loses the
/// turn's values), the seat's policy takes one value at a time while one can be used, a capture and a
/// token reaching home each earn one more turn, and the first seat with every token home wins.
/// A seat's countdown never runs out here: a computer's turn always ends well inside it.
/// </summary>
public sealed class ComputerMatch
{
    private readonly ComputerPolicy[] _policies = new ComputerPolicy[Board.Seats];
    private readonly int[] _order;
    private readonly List<int> _values = new(3);

    /// <param name="seats">2 (seats 0 and 2) or 4.</param>
    public ComputerMatch(int seats)
    {
        if (seats is not (2 or 4)) throw new ArgumentOutOfRangeException(nameof(seats), seats, "a match has 2 or 4 seats");
        Seats = seats;
        _order = seats == 4 ? [0, 1, 2, 3] : [0, 2];
        Array.Fill(_policies, MoveChoice.ForComputer);
    }

    public int Seats { get; }

    /// <summary>The policy of one seat (the game's computer player unless set).</summary>
    public ComputerPolicy this[int seat]
    {
        get => _policies[Board.CheckSeat(seat)];
        set => _policies[Board.CheckSeat(seat)] = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>Plays one match to its end with dice from <paramref name="roll"/> (each call 1..6).</summary>
    /// <param name="maxHandOvers">A bound on turns; a match that reaches it ends with winner -1.</param>
    public MatchOutcome Play(Func<int> roll, int maxHandOvers = 100_000)
    {
        ArgumentNullException.ThrowIfNull(roll);
        var board = new BoardState(_order);
        var values = _values;
        values.Clear();
        int handOvers = 0, rolls = 0, moves = 0, captures = 0;
        // The match screen hands the first turn over from seat 2.
        int current = 2, bonus = 0;
        while (handOvers < maxHandOvers)
        {
            // Hand-over: a bonus keeps the seat, else the next seat in play.
            if (bonus > 0) bonus--;
            else current = Seats == 4 ? (current + 1) & 3 : (current == 0 ? 2 : 0);
            handOvers++;

            values.Clear();
            var lost = false;
            for (var n = 1; ; n++)
            {
                var v = roll();
                if ((uint)(v - 1) > 5) throw new InvalidOperationException($"a die gave {v}");
                rolls++;
                values.Add(v);
                if (v != 6) break;
                if (n == 3) { lost = true; break; }
            }
            if (lost) continue;

            var policy = _policies[current];
            while (values.Count > 0)
            {
                var pick = policy(board, current, System.Runtime.InteropServices.CollectionsMarshal.AsSpan(values));
                if (pick.Kind == ComputerMoveKind.None) break;
                if (!Dice.RemoveFirst(values, pick.Value))
                    throw new InvalidOperationException($"the policy took {pick.Value}, which was not rolled");
                if (pick.Token >= 0)
                {
                    var r = board.Move(current, pick.Token, pick.Value);
                    moves++;
                    if (r.Captured) { captures++; bonus++; }
                    if (r.ReachedHome)
                    {
                        bonus++;
                        if (board.AllHome(current)) return new MatchOutcome(current, handOvers, rolls, moves, captures);
                    }
                }
                if (!board.CanMoveAny(current, System.Runtime.InteropServices.CollectionsMarshal.AsSpan(values))) break;
            }
        }
        return new MatchOutcome(-1, handOvers, rolls, moves, captures);
    }
}
