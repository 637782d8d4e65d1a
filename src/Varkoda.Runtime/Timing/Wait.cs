namespace Varkoda.Runtime.Timing;

public enum WaitKind : byte
{
    /// <summary>Yielding nothing waits one frame, like <see cref="Wait.Frame"/>.</summary>
    Frame = 0,
    Seconds,
    RealSeconds,
    Until,
    While,
    Reply,
    Run,
}

/// <summary>
/// What a timed sequence waits for before its next step. A value type, so waiting allocates nothing.
/// </summary>
public readonly struct Wait
{
    public readonly WaitKind Kind;
    public readonly double Duration;
    public readonly Func<bool>? Condition;
    public readonly IReply? Reply;
    public readonly IEnumerator<Wait>? Inner;

    private Wait(WaitKind kind, double seconds = 0, Func<bool>? condition = null, IReply? reply = null, IEnumerator<Wait>? inner = null)
    {
        Kind = kind;
        Duration = seconds;
        Condition = condition;
        Reply = reply;
        Inner = inner;
    }

    /// <summary>Waits this many seconds of game time.</summary>
    public static Wait ForSeconds(double seconds) => new(WaitKind.Seconds, seconds);

    /// <summary>Short form of <see cref="ForSeconds"/>.</summary>
    public static Wait Seconds(double seconds) => new(WaitKind.Seconds, seconds);

    /// <summary>Waits this many seconds of real time, unaffected by the time scale.</summary>
    public static Wait RealSeconds(double seconds) => new(WaitKind.RealSeconds, seconds);

    /// <summary>Waits until the next frame.</summary>
    public static Wait Frame => default;

    /// <summary>Checks the condition once per frame and goes on in the first frame it holds.</summary>
    public static Wait Until(Func<bool> condition) => new(WaitKind.Until, condition: condition);

    /// <summary>Goes on in the first frame the condition no longer holds.</summary>
    public static Wait While(Func<bool> condition) => new(WaitKind.While, condition: condition);

    /// <summary>Waits until a reply (usually from the network) has arrived on the main thread.</summary>
    public static Wait For(IReply reply) => new(WaitKind.Reply, reply: reply);

    /// <summary>Runs another sequence to its end before going on.</summary>
    public static Wait Run(IEnumerator<Wait> inner) => new(WaitKind.Run, inner: inner);

    public override string ToString() => Kind switch
    {
        WaitKind.Seconds => $"Seconds({Duration})",
        WaitKind.RealSeconds => $"RealSeconds({Duration})",
        _ => Kind.ToString(),
    };
}

/// <summary>Something a sequence can wait for: done once, on the main thread.</summary>
public interface IReply
{
    bool IsDone { get; }
}

/// <summary>A value that arrives later. Complete it on the main thread (through the dispatcher).</summary>
public sealed class Reply<T> : IReply
{
    public bool IsDone { get; private set; }
    public T? Value { get; private set; }

    public void Complete(T value)
    {
        if (IsDone) return;
        Value = value;
        IsDone = true;
    }
}
