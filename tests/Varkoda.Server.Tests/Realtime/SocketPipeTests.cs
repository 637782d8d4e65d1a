/*
 * Drives the transport from the far end of a real TCP connection. Setup joins a loopback client
 * socket to a server socket and puts the reader, the writer and the transport on the server side.
 * The tests then use `_client` as the raw peer: `Frame` builds masked client frames by hand,
 * `SendAsync` cuts them into pieces, and `ReceiveAsync` takes the parsed result from the
 * transport. In the other direction the tests queue text on the transport, flush it and check the
 * bytes or the error that follow. xUnit makes a new instance for each case, so no connection is
 * shared between cases.
 */
using System.Buffers.Binary;
using System.IO.Pipelines;
using System.Net;
using System.Net.Sockets;
using System.Net.WebSockets;
using System.Text;
using Varkoda.Server.Realtime;

namespace Varkoda.Server.Tests.Realtime;

/// <summary>
/// WebSocket framing over the reader and writer that stand for pipes on a socket the listener serves, on a real
/// loopback socket pair: what the peer sends in any cut arrives whole and in order, and a peer that reads slowly
/// makes the writer wait instead of losing or reordering bytes.
/// </summary>
public sealed class SocketPipeTests : IAsyncLifetime, IDisposable
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(60); // only ends a hung test

    private System.Net.Sockets.Socket _server = null!;
    private System.Net.Sockets.Socket _client = null!;
    private SocketReader _reader = null!;
    private SocketWriter _writer = null!;
    private PipeWebSocketTransport _transport = null!;

    /// <summary>
    /// Joins the separately built reader and writer into the one duplex object that the transport's
    /// constructor is given.
    /// </summary>
    private sealed class Halves(PipeReader input, PipeWriter output) : IDuplexPipe
    {
        public PipeReader Input => input;
        public PipeWriter Output => output;
    }

    public async Task InitializeAsync()
    {
        using var listen = new System.Net.Sockets.Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        // Port 0 lets the system pick a free port, so runs side by side do not collide; the
        // connect below reads the chosen port back from `LocalEndPoint`.
        listen.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        listen.Listen(1);
        // `NoDelay` turns off Nagle's joining of small sends, so the one-byte pieces leave
        // promptly and the cuts have a better chance of reaching the reader as cuts.
        _client = new System.Net.Sockets.Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
        // The accept is started but not awaited until the client has connected; awaiting it here
        // would wait for a connection that nobody has begun.
        var accepted = listen.AcceptAsync();
        await _client.ConnectAsync(listen.LocalEndPoint!);
        _server = await accepted;
        _server.Blocking = false;
        _reader = new SocketReader(_server);
        _writer = new SocketWriter(_server);
        _transport = new PipeWebSocketTransport(new Halves(_reader, _writer), 1_000_000);
    }

    public Task DisposeAsync()
    {
        Dispose();
        return Task.CompletedTask;
    }

    /// <summary>
    /// Runs twice for a test, once through `DisposeAsync` and once through `IDisposable`, so a
    /// second call must do no harm. The null checks cover a setup that failed before the fields
    /// were filled.
    /// </summary>
    public void Dispose()
    {
        _transport?.Dispose();
        _server?.Dispose();
        _client?.Dispose();
    }

    /// <summary>
    /// Builds a frame as a client must send it: the mask bit (0x80) is set in the second byte and a
    /// four-byte key stands before the payload. The length takes the shortest form that holds it:
    /// 125 fits in the second byte itself, 5,000 becomes 126 followed by 0x13 0x88, and 70,000
    /// becomes 127 followed by eight big-endian bytes. With `fin` false the top bit of the first
    /// byte stays clear, which says that more fragments follow.
    /// </summary>
    private static byte[] Frame(int opcode, byte[] payload, bool fin = true)
    {
        var head = new List<byte> { (byte)((fin ? 0x80 : 0) | opcode) };
        if (payload.Length < 126)
        {
            head.Add((byte)(0x80 | payload.Length));
        }
        else if (payload.Length <= ushort.MaxValue)
        {
            head.Add(0x80 | 126);
            head.Add((byte)(payload.Length >> 8));
            head.Add((byte)payload.Length);
        }
        else
        {
            head.Add(0x80 | 127);
            var length = new byte[8];
            BinaryPrimitives.WriteUInt64BigEndian(length, (ulong)payload.Length);
            head.AddRange(length);
        }

        byte[] key = [0x37, 0xfa, 0x21, 0x3d];
        head.AddRange(key);
        // The key repeats every four bytes, counted from the start of the payload: byte 0 and byte
        // 4 both use 0x37, so 'a' (0x61) goes out there as 0x56.
        return [.. head, .. payload.Select((b, i) => (byte)(b ^ key[i % 4]))];
    }

    /// <summary>
    /// Makes a repeatable text in which neighbours differ, so a lost or moved byte shows up in the
    /// comparison. The letters are ASCII, so the length in characters is also the length in UTF-8
    /// bytes. Seeds that differ by 26 give the same text.
    /// </summary>
    private static string Sized(int length, int seed) =>
        string.Create(length, seed, (span, s) =>
        {
            for (var i = 0; i < span.Length; i++) span[i] = (char)('a' + (i * 7 + s) % 26);
        });

    /// <summary>
    /// Sends the bytes in order, `piece` at a time with a shorter last piece: 7 bytes by 3 go as 3,
    /// 3 and 1. `piece` must be above zero or the loop would not advance.
    /// </summary>
    private async Task SendAsync(byte[] bytes, int piece)
    {
        for (var i = 0; i < bytes.Length; i += piece)
        {
            await _client.SendAsync(bytes.AsMemory(i, Math.Min(piece, bytes.Length - i)));
        }
    }

    /// <summary>
    /// The transport gets no cancellation token, so a wait that hangs ends through the timeout of
    /// `WaitAsync`, as a `TimeoutException`.
    /// </summary>
    private async Task<TransportFrame> ReceiveAsync() => await _transport.ReceiveAsync(default).AsTask().WaitAsync(Patience);

    [Theory]
    [InlineData(0, 1_000_000)] // all in one send
    [InlineData(1, 1)] // a byte at a time: every header and payload cut
    [InlineData(5, 3_000)] // cut inside the buffer's first size
    [InlineData(2, 40_000)] // long messages taken out of the buffer as they come
    public async Task Messages_of_every_length_form_arrive_whole_and_in_order_however_they_are_cut(int repeat, int piece)
    {
        // The lengths sit on both sides of the header forms: 125 and 126 around the first change,
        // 65,535 and 70,000 around the second, with an empty message as well.
        int[] lengths = [0, 1, 125, 126, 4_090, 5_000, 65_535, 70_000, 200_000];
        var texts = lengths.SelectMany(n => Enumerable.Range(0, Math.Max(1, repeat)).Select(r => Sized(n, r))).ToList();
        if (piece == 1) texts = texts.Where(t => t.Length <= 5_000).ToList(); // a byte a send takes long enough
        var wire = texts.SelectMany(t => Frame(1, Encoding.UTF8.GetBytes(t))).ToArray();

        // Sending runs beside the receiving loop. Awaiting it first could hang, because the larger
        // wires may not fit in the socket buffers while nobody reads.
        var sending = SendAsync(wire, piece);
        foreach (var text in texts)
        {
            var frame = await ReceiveAsync();
            Assert.Equal(FrameKind.Text, frame.Kind);
            Assert.Equal(text.Length, frame.Text!.Length);
            Assert.Equal(text, frame.Text);
        }

        await sending;
        // The check comes after every message has been taken, when the reader has nothing left to
        // hold a buffer for.
        Assert.False(_reader.HoldsBuffer, "an idle reader kept its buffer");
    }

    [Fact]
    public async Task A_fragmented_message_and_a_ping_inside_it_come_out_as_one_message_after_the_ping()
    {
        // A control frame may stand between the fragments of a message. The ping is therefore
        // handed out first, while "frag" is kept until the continuation (opcode 0) completes it.
        await SendAsync([.. Frame(1, "frag"u8.ToArray(), fin: false), .. Frame(9, "p"u8.ToArray()), .. Frame(0, "ment"u8.ToArray())], 1_000);
        var ping = await ReceiveAsync();
        Assert.Equal(FrameKind.Ping, ping.Kind);
        Assert.Equal("fragment", (await ReceiveAsync()).Text);
    }

    [Fact]
    public async Task A_peer_that_reads_slowly_makes_the_flush_wait_and_gets_every_byte_in_order()
    {
        // Far more than the socket buffers hold, written while the peer reads nothing.
        var texts = Enumerable.Range(0, 400).Select(i => Sized(20_000, i)).ToList();
        foreach (var text in texts)
        {
            _transport.Write(text);
        }

        // The flush becomes a `Task` because it is looked at now and awaited later, and a
        // `ValueTask` may be consumed only once.
        var flush = _transport.FlushAsync().AsTask();
        Assert.False(flush.IsCompleted, "the flush did not wait for the peer");

        var received = new MemoryStream();
        var buffer = new byte[64 * 1024];
        // Each 20,000-byte text needs the two-byte length form, and server frames carry no mask
        // key, so the header is 4 bytes: 400 × 20,004 = 8,001,600 bytes in all.
        var expected = texts.Sum(t => t.Length + 4);
        using (var patience = new CancellationTokenSource(Patience))
        {
            while (received.Length < expected)
            {
                var n = await _client.ReceiveAsync(buffer, patience.Token);
                // Zero bytes would mean that the server closed the connection, and the loop would
                // then spin without getting nearer to its total.
                Assert.NotEqual(0, n);
                received.Write(buffer, 0, n);
            }
        }

        await flush.WaitAsync(Patience);
        var bytes = received.ToArray();
        var at = 0;
        foreach (var text in texts)
        {
            // 0x81 is a final text frame, and a bare 126 in the next byte shows both the two-byte
            // length and a clear mask bit.
            Assert.Equal(0x81, bytes[at]);
            Assert.Equal(126, bytes[at + 1]);
            var length = BinaryPrimitives.ReadUInt16BigEndian(bytes.AsSpan(at + 2));
            Assert.Equal(text, Encoding.UTF8.GetString(bytes, at + 4, length));
            at += 4 + length;
        }

        Assert.Equal(expected, at);
    }

    [Fact]
    public async Task A_waiting_flush_given_up_ends_the_send_and_later_flushes_report_the_connection_closed()
    {
        for (var i = 0; i < 400; i++)
        {
            _transport.Write(Sized(20_000, i));
        }

        var flush = _transport.FlushAsync().AsTask();
        Assert.False(flush.IsCompleted);
        _transport.CancelSend();
        await Assert.ThrowsAsync<OperationCanceledException>(() => flush.WaitAsync(Patience));

        _transport.Write("after");
        await Assert.ThrowsAsync<IOException>(() => _transport.FlushAsync().AsTask().WaitAsync(Patience));
    }

    [Fact]
    public async Task A_waiting_read_is_cancelled_by_a_call_and_the_next_read_still_gets_data()
    {
        // The call runs up to its first real wait before it returns, so the read is already
        // pending when `CancelReceive` is called.
        var waiting = ReceiveAsync();
        _transport.CancelReceive();
        await Assert.ThrowsAsync<OperationCanceledException>(() => waiting);

        await SendAsync(Frame(1, "later"u8.ToArray()), 1_000);
        Assert.Equal("later", (await ReceiveAsync()).Text);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task A_peer_gone_mid_message_or_reset_is_an_error_of_the_read(bool reset)
    {
        // The whole frame is 15 bytes: 2 of header, 4 of key and 9 of payload. Six bytes give the
        // reader a complete header that promises a payload which does not come.
        await SendAsync(Frame(1, "cut short"u8.ToArray())[..6], 1_000);
        if (reset)
        {
            // Lingering for zero seconds makes the later `Close` send a reset instead of an
            // orderly end; the other branch ends only the sending side, which the server sees as
            // the end of the stream.
            _client.LingerState = new LingerOption(true, 0);
        }
        else
        {
            _client.Shutdown(SocketShutdown.Send);
        }

        if (reset) _client.Close();
        var error = await Assert.ThrowsAnyAsync<Exception>(() => ReceiveAsync());
        Assert.True(error is WebSocketException or IOException, error.ToString());
    }
}
