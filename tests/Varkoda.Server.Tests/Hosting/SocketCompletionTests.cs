using Varkoda.Server.Hosting;

namespace Varkoda.Server.Tests.Hosting;

/// <summary>Inline socket completions: when they are on, and that the server's HTTP calls resume on the pool.</summary>
public sealed class SocketCompletionTests
{
    [Theory]
    [InlineData(null, false, "1")]
    [InlineData("", false, "1")]
    [InlineData(null, true, null)]
    [InlineData("0", false, "0")]
    [InlineData("1", true, "1")]
    public void On_by_default_off_with_postgres_and_the_operator_s_own_value_kept(string? current, bool postgres, string? expected) =>
        Assert.Equal(expected, SocketCompletions.Choose(current, postgres));

    // The answer comes on a thread of its own, as a socket thread completes it, once the caller waits for it.
    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public async Task A_call_answered_on_another_thread_resumes_its_caller_on_the_pool(bool throughHandler, bool expectPool)
    {
        var (afterAnswer, afterBody, text) = await Task.Run(async () =>
        {
            var inner = new OffPoolHandler("{\"id\":\"42\"}"u8.ToArray());
            using var client = new HttpClient(throughHandler ? new ResumeOnPoolHandler { InnerHandler = inner } : inner);
            // The caller waits on the call before the answer comes.
            var caller = Use(client.GetAsync("http://graph.test/me", HttpCompletionOption.ResponseHeadersRead));
            inner.Answer.Set();
            return await caller.ConfigureAwait(false);
        });

        static async Task<(bool, bool, string)> Use(Task<HttpResponseMessage> call)
        {
            using var response = await call.ConfigureAwait(false);
            var pool = Thread.CurrentThread.IsThreadPoolThread;
            var read = await response.Content.ReadAsStringAsync().ConfigureAwait(false);
            return (pool, Thread.CurrentThread.IsThreadPoolThread, read);
        }

        Assert.Equal(expectPool, afterAnswer);
        Assert.Equal(expectPool, afterBody);
        Assert.Equal("{\"id\":\"42\"}", text);
    }

    [Fact]
    public async Task An_answer_over_the_limit_is_refused_not_buffered()
    {
        var inner = new OffPoolHandler(new byte[5000]);
        inner.Answer.Set();
        using var client = new HttpClient(new ResumeOnPoolHandler(maxBytes: 1000) { InnerHandler = inner });
        await Assert.ThrowsAsync<HttpRequestException>(() => client.GetAsync("http://graph.test/me", HttpCompletionOption.ResponseHeadersRead));
    }

    private sealed class OffPoolHandler(byte[] body) : HttpMessageHandler
    {
        public ManualResetEventSlim Answer { get; } = new();

        protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
        {
            // Continuations of this task run on the completing thread, which is not the pool's.
            var done = new TaskCompletionSource<HttpResponseMessage>();
            new Thread(() =>
            {
                if (Answer.Wait(TimeSpan.FromSeconds(10)))
                    done.SetResult(new HttpResponseMessage { Content = new ByteArrayContent(body) });
                else
                    done.SetException(new TimeoutException());
            }) { IsBackground = true }.Start();
            return done.Task;
        }
    }
}
