using System.Collections.Concurrent;
using System.Net.WebSockets;
using System.Threading.Channels;
using Varkoda.Server.Realtime;

namespace Varkoda.Server.Tests.Realtime;

/// <summary>A transport driven by the test: frames in by hand, frames out into a queue.</summary>
public sealed class ScriptedTransport : IFrameTransport
{
    // Safety net only: every wait ends on an event long before this.
    public static readonly TimeSpan Patience = TimeSpan.FromSeconds(60); // only ends a hung test: a busy machine takes seconds where an idle one takes milliseconds

    private readonly Channel<TransportFrame> _incoming = Channel.CreateUnbounded<TransportFrame>();
    private readonly Channel<string> _sent = Channel.CreateUnbounded<string>();
    private readonly ConcurrentDictionary<int, TaskCompletionSource> _receiveCalls = new();
    private readonly TaskCompletionSource<(WebSocketCloseStatus Status, string Reason)> _closed =
        new(TaskCreationOptions.RunContinuationsAsynchronously);
    private int _calls;
    private int _pushed;

    /// <summary>When set, sends wait on it: a client that stopped reading.</summary>
    public TaskCompletionSource? SendGate { get; set; }

    public Task<(WebSocketCloseStatus Status, string Reason)> Closed => _closed.Task;

    public bool IsClosed => _closed.Task.IsCompleted;

    public async ValueTask<TransportFrame> ReceiveAsync(CancellationToken cancellationToken)
    {
        var call = Interlocked.Increment(ref _calls);
        Call(call).TrySetResult();
        return await _incoming.Reader.ReadAsync(cancellationToken);
    }

    public async ValueTask SendAsync(string text, CancellationToken cancellationToken)
    {
        if (SendGate is { } gate)
        {
            await gate.Task.WaitAsync(cancellationToken);
        }

        _sent.Writer.TryWrite(text);
    }

    /// <summary>A binary frame as it appears among the sent frames: its bytes in hex between angle brackets.</summary>
    public static string Binary(byte[] bytes) => "<" + Convert.ToHexString(bytes) + ">";

    public ValueTask SendAsync(byte[] bytes, CancellationToken cancellationToken) => SendAsync(Binary(bytes), cancellationToken);

    public ValueTask CloseAsync(WebSocketCloseStatus status, string reason, CancellationToken cancellationToken)
    {
        _closed.TrySetResult((status, reason));
        _incoming.Writer.TryWrite(new TransportFrame(FrameKind.Closed)); // the peer answers the close
        return ValueTask.CompletedTask;
    }

    /// <summary>Delivers a frame and returns once the connection has handled it (or closed).</summary>
    public async Task PushAsync(TransportFrame frame)
    {
        var n = Interlocked.Increment(ref _pushed);
        _incoming.Writer.TryWrite(frame);
        await Task.WhenAny(Call(n + 1).Task, _closed.Task).WaitAsync(Patience);
    }

    public Task PushAsync(string text) => PushAsync(TransportFrame.OfText(text));

    public async Task<string> NextAsync() => await _sent.Reader.ReadAsync().AsTask().WaitAsync(Patience);

    /// <summary>A frame already written, or null: for checking that nothing was sent.</summary>
    public string? TryNext() => _sent.Reader.TryRead(out var text) ? text : null;

    public Task WaitReadingAsync() => Call(1).Task.WaitAsync(Patience);

    private TaskCompletionSource Call(int n) =>
        _receiveCalls.GetOrAdd(n, _ => new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously));
}
