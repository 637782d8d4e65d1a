namespace Varkoda.Rules;

public static class Dice
{
    public const int Faces = 6;

    /// <summary>-1 when the values hold both a 6 and a 1 (or neither); else the one of 6 and 1 they hold.</summary>
    public static int GetSixOrOne(ReadOnlySpan<int> values)
    {
        bool six = values.Contains(6), one = values.Contains(1);
        if (six && one) return -1;
        if (six) return 6;
        if (one) return 1;
        return -1;
    }

    /// <summary>Removes the first occurrence of <paramref name="value"/>; false when absent.</summary>
    public static bool RemoveFirst(List<int> values, int value)
    {
        int i = values.IndexOf(value);
        if (i < 0) return false;
        values.RemoveAt(i);
        return true;
    }
}
