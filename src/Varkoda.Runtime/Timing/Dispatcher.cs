using System.Collections.Concurrent;

namespace Varkoda.Runtime.Timing;

/// <summary>
/// Network threads post work here; the frame loop runs it on the main thread in arrival order, so
/// game code never needs a lock.
/// </summary>
public sealed class Dispatcher
{
    private readonly ConcurrentQueue<Action> _queue = new();
    private int _mainThreadId = Environment.CurrentManagedThreadId;

    /// <summary>Called with work that threw; the frame loop goes on.</summary>
    public Action<Exception>? OnFailure { get; set; }

    // Completed (and replaced) each time work is posted.
    private TaskCompletionSource _posted = NewSignal();

    private static TaskCompletionSource NewSignal() => new(TaskCreationOptions.RunContinuationsAsynchronously);

    public void Post(Action action)
    {
        _queue.Enqueue(action ?? throw new ArgumentNullException(nameof(action)));
        Interlocked.Exchange(ref _posted, NewSignal()).TrySetResult();
    }

    /// <summary>Completes when work is next posted (a reply or event has arrived); tests wait on it instead of polling.</summary>
    public Task NextPost => Volatile.Read(ref _posted).Task;

    public bool IsMainThread => Environment.CurrentManagedThreadId == _mainThreadId;

    /// <summary>Marks the calling thread as the main thread (the host's frame loop).</summary>
    public void BindToCurrentThread() => _mainThreadId = Environment.CurrentManagedThreadId;

    public int Pending => _queue.Count;

    /// <summary>Runs what was posted before this call; work posted while draining waits for the next frame.</summary>
    public void Drain()
    {
        var n = _queue.Count;
        while (n-- > 0 && _queue.TryDequeue(out var a))
        {
            try { a(); }
            catch (Exception ex) { OnFailure?.Invoke(ex); }
        }
    }
}
