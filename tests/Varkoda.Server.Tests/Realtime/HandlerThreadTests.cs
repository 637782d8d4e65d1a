/*
 * Checks where handlers run, using a transport whose own thread completes the receives. Deliver
 * takes a pushed frame, waits until the session is awaiting a receive and completes it, so the
 * session continues on that same thread. Each handler logs its name, its number and the thread it
 * ran on through Note. Once six entries are in, the test checks order and threads, then pushes a
 * Closed frame so that the accept task ends.
 */
using System.Collections.Concurrent;
using System.Net.WebSockets;
using System.Text.Json;
using System.Threading.Tasks.Sources;
using Varkoda.Server.Realtime;

namespace Varkoda.Server.Tests.Realtime;

/// <summary>Which thread runs a connection's handlers when its frames are read on a socket thread.</summary>
public sealed class HandlerThreadTests
{
    [Fact]
    public async Task Only_inline_handlers_run_on_the_socket_thread_and_all_keep_arrival_order()
    {
        using var transport = new SocketThreadTransport();
        var server = new SocketIoServer(ScriptedSession.DefaultOptions());
        // A concurrent queue, as both the socket thread and pool threads write to it.
        var log = new ConcurrentQueue<(string Name, int N, bool OnSocketThread, bool OnPool)>();
        var all = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        var ready = new TaskCompletionSource<Socket>(TaskCreationOptions.RunContinuationsAsynchronously);
        void Note(string name, JsonElement[] args)
        {
            log.Enqueue((name, args[0].GetInt32(), transport.OnSocketThread, Thread.CurrentThread.IsThreadPoolThread));
            if (log.Count == 6) all.TrySetResult();
        }

        server.Main.Connected += socket =>
        {
            socket.OnInline("quick", (args, _) => Note("quick", args));
            socket.On("slow", (args, _) =>
            {
                Note("slow", args);
                return Task.CompletedTask;
            });
            // The cast selects the overload for handlers without a task, so On is checked with
            // both kinds.
            socket.On("plain", (Action<JsonElement[], Ack?>)((args, _) => Note("plain", args)));
            ready.SetResult(socket);
        };

        // Task.Run starts the session on the pool; after the first awaited receive it goes on
        // wherever the transport completes it.
        var run = Task.Run(() => server.AcceptAsync(transport, ConnectionInfo.Empty));
        transport.Push("40");
        var socket = await ready.Task.WaitAsync(ScriptedTransport.Patience);
        // The sequence that ran the connect handler has ended, so the next event finds it idle.
        Assert.True(SpinWait.SpinUntil(() => !socket.Engine.HandlersRunning, ScriptedTransport.Patience));
        // The numbers give the arrival order. The inline handler comes first on an idle connection
        // and later behind handlers that run on the pool.
        foreach (var (name, n) in new[] { ("quick", 1), ("slow", 2), ("quick", 3), ("plain", 4), ("quick", 5), ("slow", 6) })
        {
            transport.Push($"42[\"{name}\",{n}]");
        }

        await all.Task.WaitAsync(ScriptedTransport.Patience);
        var seen = log.ToArray();
        Assert.Equal([1, 2, 3, 4, 5, 6], seen.Select(e => e.N));
        // Only the first event is sure to find the connection idle. A later "quick" may run on
        // either thread, depending on whether the handlers before it have finished, so its thread
        // is not checked.
        Assert.True(seen[0].OnSocketThread, "an inline handler of an idle connection runs where the event was read");
        Assert.All(seen.Where(e => e.Name != "quick"), e => Assert.True(e.OnPool && !e.OnSocketThread, $"{e.Name} {e.N} ran off the pool"));

        transport.Push(new TransportFrame(FrameKind.Closed));
        await run.WaitAsync(ScriptedTransport.Patience);
    }

    /// <summary>Completes each receive on a thread of its own, inline, once the reader waits for it: as a socket
    /// thread does with inline completions.</summary>
    private sealed class SocketThreadTransport : IFrameTransport, IValueTaskSource<TransportFrame>, IDisposable
    {
        private readonly BlockingCollection<TransportFrame> _frames = [];
        /// <summary>
        /// Set while the session is awaiting a receive, which means its continuation is registered.
        /// </summary>
        private readonly ManualResetEventSlim _waiting = new();
        private readonly Thread _thread;
        /// <summary>
        /// A mutable struct, so it must not be readonly, or calls would change a copy. It is reused
        /// for every receive, so only one may be pending at a time.
        /// </summary>
        private ManualResetValueTaskSourceCore<TransportFrame> _core;

        public SocketThreadTransport()
        {
            _thread = new Thread(Deliver) { IsBackground = true, Name = "socket thread" };
            _thread.Start();
        }

        public bool OnSocketThread => Thread.CurrentThread == _thread;

        public void Push(string text) => _frames.Add(TransportFrame.OfText(text));

        public void Push(TransportFrame frame) => _frames.Add(frame);

        private void Deliver()
        {
            foreach (var frame in _frames.GetConsumingEnumerable())
            {
                // Without this wait the result could be there before the session awaits it, and
                // the session would then carry on along its own thread instead of this one.
                if (!_waiting.Wait(ScriptedTransport.Patience))
                {
                    return;
                }

                // The reset must come before SetResult, which runs the session inline: that may
                // already await the next receive and set the event again. Resetting afterwards
                // would lose that signal and leave the next frame stuck.
                _waiting.Reset();
                _core.SetResult(frame);
            }
        }

        public ValueTask<TransportFrame> ReceiveAsync(CancellationToken cancellationToken)
        {
            // Starts a new round with a new version, so a token from an earlier receive is no
            // longer accepted.
            _core.Reset();
            return new ValueTask<TransportFrame>(this, _core.Version);
        }

        public TransportFrame GetResult(short token) => _core.GetResult(token);

        public ValueTaskSourceStatus GetStatus(short token) => _core.GetStatus(token);

        public void OnCompleted(Action<object?> continuation, object? state, short token, ValueTaskSourceOnCompletedFlags flags)
        {
            // The flag is removed so that a captured context or scheduler cannot move the
            // continuation off the socket thread.
            _core.OnCompleted(continuation, state, token, flags & ~ValueTaskSourceOnCompletedFlags.UseSchedulingContext);
            // Signalled only after the continuation is registered, as Deliver may complete the
            // receive at once.
            _waiting.Set();
        }

        /// <summary>
        /// Outgoing packets are dropped, since the test looks only at the handlers.
        /// </summary>
        public ValueTask SendAsync(string text, CancellationToken cancellationToken) => ValueTask.CompletedTask;

        public ValueTask SendAsync(byte[] bytes, CancellationToken cancellationToken) => ValueTask.CompletedTask;

        public ValueTask CloseAsync(WebSocketCloseStatus status, string reason, CancellationToken cancellationToken) => ValueTask.CompletedTask;

        public void Dispose()
        {
            // Ends the delivery loop once the queue is empty; setting the event then wakes the
            // thread if it is still waiting for a reader.
            _frames.CompleteAdding();
            _waiting.Set();
        }
    }
}
