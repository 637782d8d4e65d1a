/*
 * Checks which thread a waiting pipe read or flush resumes on when the other end completes it from
 * a thread outside the pool. The theory builds two inline pipes, joins the ends the application
 * would use into one duplex pipe, wraps it or not, starts a wait, and only then lets a dedicated
 * thread complete it. The local functions report whether the code after their await ran on a pool
 * thread, and that must equal the wrapped flag.
 */
using System.Buffers;
using System.IO.Pipelines;
using Varkoda.Server.Realtime;

namespace Varkoda.Server.Tests.Realtime;

/// <summary>HTTP's pipes on an inline transport: a read or flush that waited goes on on the pool.</summary>
public sealed class PoolResumingPipeTests
{
    // The other end (the socket side) works on a thread of its own, once the waiting side waits: as a socket thread
    // completes a read or a send with everything inline.
    [Theory]
    [InlineData("read", true)]
    [InlineData("read", false)]
    [InlineData("flush", true)]
    [InlineData("flush", false)]
    public async Task A_wait_completed_on_a_socket_thread_goes_on_on_the_pool_only_through_the_wrapper(string wait, bool wrapped)
    {
        // Inline schedulers run a continuation on the thread that completes the wait, which is why
        // the unwrapped cases expect false. The 64 bytes written in the flush cases pass the pause
        // threshold of 16, so the flush stays pending until the reader consumes them.
        var options = new PipeOptions(readerScheduler: PipeScheduler.Inline, writerScheduler: PipeScheduler.Inline,
            pauseWriterThreshold: 16, resumeWriterThreshold: 8, useSynchronizationContext: false);
        var input = new Pipe(options);
        var output = new Pipe(options);
        IDuplexPipe app = new Ends(input.Reader, output.Writer);
        if (wrapped)
        {
            app = new PoolResumingPipe(app);
        }

        var onPool = await Task.Run(async () =>
        {
            Task<bool> waiting;
            Action socketSide;
            if (wait == "read")
            {
                waiting = ReadAsync(app.Input);
                socketSide = () =>
                {
                    input.Writer.Write("GET / HTTP/1.1\r\n"u8);
                    input.Writer.FlushAsync().AsTask().GetAwaiter().GetResult();
                };
            }
            else
            {
                app.Output.Write(new byte[64]);
                waiting = FlushAsync(app.Output);
                socketSide = () =>
                {
                    var sent = output.Reader.ReadAsync().AsTask().GetAwaiter().GetResult();
                    output.Reader.AdvanceTo(sent.Buffer.End);
                };
            }

            // The wait has to be pending before the other thread starts. An operation already
            // complete would carry on synchronously on this pool thread and report true even
            // without the wrapper.
            Assert.False(waiting.IsCompleted);
            // A thread created by hand is not a pool thread, so IsThreadPoolThread tells the two
            // outcomes apart.
            var thread = new Thread(() => socketSide()) { IsBackground = true };
            thread.Start();
            return await waiting.WaitAsync(TimeSpan.FromSeconds(30)).ConfigureAwait(false);
        });

        Assert.Equal(wrapped, onPool);

        static async Task<bool> ReadAsync(PipeReader reader)
        {
            var result = await reader.ReadAsync().ConfigureAwait(false);
            var pool = Thread.CurrentThread.IsThreadPoolThread;
            Assert.Equal("GET / HTTP/1.1\r\n", System.Text.Encoding.ASCII.GetString(result.Buffer.ToArray()));
            reader.AdvanceTo(result.Buffer.End);
            return pool;
        }

        static async Task<bool> FlushAsync(PipeWriter writer)
        {
            var result = await writer.FlushAsync().ConfigureAwait(false);
            Assert.False(result.IsCanceled);
            return Thread.CurrentThread.IsThreadPoolThread;
        }
    }

    private sealed class Ends(PipeReader input, PipeWriter output) : IDuplexPipe
    {
        public PipeReader Input => input;

        public PipeWriter Output => output;
    }
}
