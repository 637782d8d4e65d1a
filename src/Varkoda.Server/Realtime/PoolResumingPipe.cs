/*
 * Wraps a duplex pipe so that only reads, writes and flushes that have to wait are treated
 * specially. Each call goes to the inner pipe first: a task already completed is returned as it
 * is, an unfinished one passes through ResumeAsync, which awaits it and then awaits a PoolHop if
 * it woke on a thread outside the pool. The other overrides forward straight to the inner reader
 * or writer, so buffers, positions and completion stay the inner pipe's own.
 */
using System.IO.Pipelines;
using System.Runtime.CompilerServices;

namespace Varkoda.Server.Realtime;

/// <summary>
/// A connection's pipes for HTTP when the transport runs inline: a read or flush that had to wait goes on on the
/// thread pool, not on the socket thread that completed it, so request handlers (the store, password hashing)
/// never hold up that thread's other connections. What completes at once goes on where it is, with no hop.
/// </summary>
internal sealed class PoolResumingPipe(IDuplexPipe inner) : IDuplexPipe
{
    public PipeReader Input { get; } = new Reader(inner.Input);

    public PipeWriter Output { get; } = new Writer(inner.Output);

    private static bool OnPool => Thread.CurrentThread.IsThreadPoolThread;

    private sealed class Reader(PipeReader inner) : PipeReader
    {
        public override ValueTask<ReadResult> ReadAsync(CancellationToken cancellationToken = default)
        {
            var read = inner.ReadAsync(cancellationToken);
            // A ValueTask may be consumed only once, so it is either handed back untouched or
            // awaited in ResumeAsync, never both.
            return read.IsCompleted ? read : ResumeAsync(read);
        }

        /// <summary>
        /// The pooling builder can reuse the state object of an earlier wait, so a connection that
        /// waits again and again need not allocate each time. In return the caller must await the
        /// result just once.
        /// </summary>
        [AsyncMethodBuilder(typeof(PoolingAsyncValueTaskMethodBuilder<>))]
        private static async ValueTask<ReadResult> ResumeAsync(ValueTask<ReadResult> read)
        {
            var result = await read.ConfigureAwait(false);
            // Checked after the await, because only then is the resuming thread known; a wait that
            // ended on the pool needs no second hop.
            if (!OnPool)
            {
                await default(PoolHop);
            }

            return result;
        }

        public override bool TryRead(out ReadResult result) => inner.TryRead(out result);

        public override void AdvanceTo(SequencePosition consumed) => inner.AdvanceTo(consumed);

        public override void AdvanceTo(SequencePosition consumed, SequencePosition examined) => inner.AdvanceTo(consumed, examined);

        public override void CancelPendingRead() => inner.CancelPendingRead();

        public override void Complete(Exception? exception = null) => inner.Complete(exception);

        public override ValueTask CompleteAsync(Exception? exception = null) => inner.CompleteAsync(exception);
    }

    private sealed class Writer(PipeWriter inner) : PipeWriter
    {
        public override ValueTask<FlushResult> FlushAsync(CancellationToken cancellationToken = default)
        {
            var flush = inner.FlushAsync(cancellationToken);
            return flush.IsCompleted ? flush : ResumeAsync(flush);
        }

        public override ValueTask<FlushResult> WriteAsync(ReadOnlyMemory<byte> source, CancellationToken cancellationToken = default)
        {
            var write = inner.WriteAsync(source, cancellationToken);
            // Forwarded rather than left to the base class, so the inner writer's own way of
            // copying and flushing is used.
            return write.IsCompleted ? write : ResumeAsync(write);
        }

        [AsyncMethodBuilder(typeof(PoolingAsyncValueTaskMethodBuilder<>))]
        private static async ValueTask<FlushResult> ResumeAsync(ValueTask<FlushResult> flush)
        {
            var result = await flush.ConfigureAwait(false);
            if (!OnPool)
            {
                await default(PoolHop);
            }

            return result;
        }

        public override Memory<byte> GetMemory(int sizeHint = 0) => inner.GetMemory(sizeHint);

        public override Span<byte> GetSpan(int sizeHint = 0) => inner.GetSpan(sizeHint);

        public override void Advance(int bytes) => inner.Advance(bytes);

        /// <summary>
        /// The base class answers false here, which would hide the count that the inner writer
        /// keeps.
        /// </summary>
        public override bool CanGetUnflushedBytes => inner.CanGetUnflushedBytes;

        public override long UnflushedBytes => inner.UnflushedBytes;

        public override void CancelPendingFlush() => inner.CancelPendingFlush();

        public override void Complete(Exception? exception = null) => inner.Complete(exception);

        public override ValueTask CompleteAsync(Exception? exception = null) => inner.CompleteAsync(exception);
    }
}
