namespace Varkoda.Client.Board;

/// <summary>The numbers of one match, per seat: turns played, sixes rolled, tokens captured and lost.</summary>
public sealed class MatchStats
{
    public int[] Turns { get; } = new int[4];
    public int[] Sixes { get; } = new int[4];
    public int[] Captured { get; } = new int[4];
    public int[] Lost { get; } = new int[4];

    public void Turn(int seat)
    {
        if ((uint)seat < 4) Turns[seat]++;
    }

    public void Rolled(int seat, int value)
    {
        if ((uint)seat < 4 && value == 6) Sixes[seat]++;
    }

    public void Capture(int by, int victim)
    {
        if ((uint)by < 4) Captured[by]++;
        if ((uint)victim < 4) Lost[victim]++;
    }
}
