namespace Varkoda.Runtime.Timing;

/// <summary>Anything that can own timed sequences; they end when it is no longer alive.</summary>
public interface ISequenceOwner
{
    bool IsAlive { get; }
}

/// <summary>A running timed sequence: an iterator of waits. The handle stops it.</summary>
public sealed class Sequence
{
    private readonly Scheduler _scheduler;
    // Nested sequences run on a small stack so that Wait.Run costs no extra scheduler entry.
    private readonly Stack<IEnumerator<Wait>> _stack = new(4);
    internal Wait Current;
    internal double ResumeAt;
    internal long ResumeFrame;
    // The scheduler's bookkeeping: start order, which queue entry is current, how it is looked at.
    internal long Serial;
    internal int Stamp;
    internal bool Polled;
    internal bool AlwaysPolled;
    internal const double Epsilon = 1e-7;
    private const int MaxCatchUp = 1000;

    internal Sequence(Scheduler scheduler, IEnumerator<Wait> body, ISequenceOwner? owner, string? name)
    {
        _scheduler = scheduler;
        _stack.Push(body);
        Owner = owner;
        Name = name;
    }

    public ISequenceOwner? Owner { get; }
    public string? Name { get; }
    public bool IsRunning { get; private set; } = true;

    /// <summary>Stops the sequence; it never takes another step.</summary>
    public void Stop()
    {
        if (!IsRunning) return;
        End();
        while (_stack.Count > 0) _stack.Pop().Dispose();
    }

    private void End()
    {
        IsRunning = false;
        _scheduler.Ended(this);
    }

    internal bool OwnerGone => Owner is { IsAlive: false };

    /// <summary>Runs steps until the sequence waits for something not yet due, or ends.</summary>
    internal void Step(GameClock clock)
    {
        // A game-time wait that has just ended hands its due time on: the next one counts from there, not
        // from this frame, so a chain of short waits lasts its game time on long frames too (a high speed,
        // a loaded machine) instead of a frame each.
        var carried = Current.Kind == WaitKind.Seconds ? ResumeAt : double.NaN;
        var caughtUp = 0;
        while (IsRunning)
        {
            if (_stack.Count == 0) { End(); return; }
            var top = _stack.Peek();
            bool more;
            try
            {
                more = top.MoveNext();
            }
            catch (Exception ex)
            {
                // A failing sequence ends alone; the frame loop and the other sequences go on.
                _scheduler.ReportFailure(this, ex);
                Stop();
                return;
            }
            if (!IsRunning) return; // stopped itself from inside the step
            if (!more)
            {
                _stack.Pop().Dispose();
                continue; // resume the outer sequence in the same frame
            }
            var wait = top.Current;
            if (wait.Kind == WaitKind.Run && wait.Inner is not null)
            {
                _stack.Push(wait.Inner);
                continue;
            }
            Current = wait;
            ResumeAt = wait.Kind switch
            {
                WaitKind.Seconds => (double.IsNaN(carried) ? clock.Time : carried) + wait.Duration,
                WaitKind.RealSeconds => clock.RealTime + wait.Duration,
                _ => 0,
            };
            ResumeFrame = clock.FrameCount + 1;
            // Already over within this frame's time: go on now (bounded, so a loop of tiny waits cannot spin).
            if (wait.Kind == WaitKind.Seconds && wait.Duration > 0 && ResumeAt <= clock.Time + Epsilon && ++caughtUp < MaxCatchUp)
            {
                carried = ResumeAt;
                continue;
            }
            // Conditions that already hold go on in the next frame, as a frame wait would.
            return;
        }
    }

    /// <summary>True when the wait is over at this moment.</summary>
    internal bool IsDue(GameClock clock)
    {
        return Current.Kind switch
        {
            WaitKind.Frame => clock.FrameCount >= ResumeFrame,
            WaitKind.Seconds => clock.Time + Epsilon >= ResumeAt,
            WaitKind.RealSeconds => clock.RealTime + Epsilon >= ResumeAt,
            WaitKind.Until => Current.Condition!(),
            WaitKind.While => !Current.Condition!(),
            WaitKind.Reply => Current.Reply!.IsDone,
            _ => true,
        };
    }

    /// <summary>The game time at which this sequence next wants to run, or null if it must be polled each frame.</summary>
    internal double? DueTime => Current.Kind == WaitKind.Seconds ? ResumeAt : null;

    internal bool NeedsEveryFrame => Current.Kind is WaitKind.Frame or WaitKind.Until or WaitKind.While or WaitKind.Reply or WaitKind.RealSeconds;
}
