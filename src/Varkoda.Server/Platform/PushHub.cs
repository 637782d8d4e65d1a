using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Options;

namespace Varkoda.Server.Platform;

/// <summary>
/// Wakes the open push streams when something was queued: at once for sends of this process, and by a
/// poll of the store for sends of the operator tool, which runs in a process of its own.
/// </summary>
public sealed class PushHub(PushStore store, IOptions<PlatformOptions> options) : BackgroundService
{
    private TaskCompletionSource _changed = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private long _latest = -1;

    public void Signal() => Interlocked.Exchange(ref _changed, new(TaskCreationOptions.RunContinuationsAsynchronously)).TrySetResult();

    /// <summary>Waits until something is queued or the time is up.</summary>
    public Task WaitAsync(TimeSpan timeout, CancellationToken ct) => Volatile.Read(ref _changed).Task.WaitAsync(timeout, ct);

    protected override async Task ExecuteAsync(CancellationToken stoppingToken)
    {
        var every = TimeSpan.FromMilliseconds(Math.Max(50, options.Value.Push.PollMilliseconds));
        while (!stoppingToken.IsCancellationRequested)
        {
            try
            {
                var latest = store.LatestId();
                if (latest != Interlocked.Exchange(ref _latest, latest)) Signal();
                await Task.Delay(every, stoppingToken);
            }
            catch (OperationCanceledException) { return; }
            catch (Microsoft.Data.Sqlite.SqliteException)
            {
                // A busy file: try again on the next round.
                try { await Task.Delay(every, stoppingToken); } catch (OperationCanceledException) { return; }
            }
        }
    }
}
