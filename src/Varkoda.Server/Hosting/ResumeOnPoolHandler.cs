namespace Varkoda.Server.Hosting;

/// <summary>
/// An outgoing HTTP call whose caller goes on on the thread pool, with the whole answer already read: with inline
/// socket completions (<see cref="SocketCompletions"/>) the caller would otherwise resume on a socket thread, and
/// what it does next (the store, password hashing) would hold up every socket of that thread. Answers longer than
/// <paramref name="maxBytes"/> are refused (HttpRequestException) rather than buffered.
/// </summary>
public sealed class ResumeOnPoolHandler(long maxBytes = 1024 * 1024) : DelegatingHandler
{
    protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
    {
        var response = await base.SendAsync(request, cancellationToken).ConfigureAwait(false);
        try
        {
            await response.Content.LoadIntoBufferAsync(maxBytes, cancellationToken).ConfigureAwait(false);
        }
        catch
        {
            response.Dispose();
            throw;
        }

        if (!Thread.CurrentThread.IsThreadPoolThread)
        {
            await Task.Yield();
        }

        return response;
    }
}
