namespace Varkoda.Server.Realtime;

/// <summary>Awaited, goes on on the thread pool, whatever the thread or context it was awaited on.</summary>
internal readonly struct PoolHop : System.Runtime.CompilerServices.ICriticalNotifyCompletion
{
    public PoolHop GetAwaiter() => this;

    public bool IsCompleted => false;

    public void GetResult()
    {
    }

    public void OnCompleted(Action continuation) =>
        ThreadPool.QueueUserWorkItem(static c => c(), continuation, preferLocal: false);

    public void UnsafeOnCompleted(Action continuation) =>
        ThreadPool.UnsafeQueueUserWorkItem(static c => c(), continuation, preferLocal: false);
}
