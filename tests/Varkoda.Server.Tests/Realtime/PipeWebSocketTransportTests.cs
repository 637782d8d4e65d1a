/*
 * Tests the WebSocket transport without a network: a Wire gives it two in-memory pipes, and the
 * tests play the client on the other ends. Frame builds client frames byte by byte and SendAsync
 * writes them, after which ReceiveAsync shows what the transport made of them. In the other
 * direction ServerFrameAsync parses what the transport wrote. Faults, size limits, fragments and
 * closing are provoked by bending single fields or cutting frames short.
 */
using System.Buffers.Binary;
using System.IO.Pipelines;
using System.Net.WebSockets;
using System.Text;
using Varkoda.Server.Realtime;

namespace Varkoda.Server.Tests.Realtime;

/// <summary>WebSocket framing on a connection's pipes, driven with hand-made client frames.</summary>
public class PipeWebSocketTransportTests
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(60); // only ends a hung test

    /// <summary>
    /// Input and Output are the transport's side; tests write to FromClient.Writer and read from
    /// ToClient.Reader.
    /// </summary>
    private sealed class Wire : IDuplexPipe
    {
        public Pipe FromClient { get; } = new();
        public Pipe ToClient { get; } = new();
        public PipeReader Input => FromClient.Reader;
        public PipeWriter Output => ToClient.Writer;
    }

    private static (Wire Wire, PipeWebSocketTransport Transport) Start(int maxPayload = 1_000_000)
    {
        var wire = new Wire();
        return (wire, new PipeWebSocketTransport(wire, maxPayload));
    }

    // A client frame: masked, as every client must.
    private static byte[] Frame(int opcode, byte[] payload, bool fin = true, bool mask = true, int rsv = 0)
    {
        // First byte: FIN in the top bit, then the reserved bits, then the opcode in the low four.
        // A whole text frame gives 0x81.
        var head = new List<byte> { (byte)((fin ? 0x80 : 0) | rsv | opcode) };
        var m = mask ? 0x80 : 0;
        // Lengths up to 125 fit in the second byte beside the mask bit; 126 and 127 there announce
        // a 16-bit or 64-bit length.
        if (payload.Length < 126)
        {
            head.Add((byte)(m | payload.Length));
        }
        else if (payload.Length <= ushort.MaxValue)
        {
            head.Add((byte)(m | 126));
            // Big-endian: 300 becomes 0x01, 0x2c.
            head.Add((byte)(payload.Length >> 8));
            head.Add((byte)payload.Length);
        }
        else
        {
            head.Add((byte)(m | 127));
            var length = new byte[8];
            BinaryPrimitives.WriteUInt64BigEndian(length, (ulong)payload.Length);
            head.AddRange(length);
        }

        byte[] key = [0x37, 0xfa, 0x21, 0x3d];
        if (mask)
        {
            head.AddRange(key);
        }

        // Each byte is XORed with the key byte at its index modulo 4, so "4" (0x34) at index 0
        // goes out as 0x03.
        return [.. head, .. payload.Select((b, i) => mask ? (byte)(b ^ key[i % 4]) : b)];
    }

    private static byte[] Text(string text, bool fin = true) => Frame(1, Encoding.UTF8.GetBytes(text), fin);

    private static async Task SendAsync(Wire wire, params byte[][] frames)
    {
        foreach (var frame in frames)
        {
            // Completes once the pipe accepts more data, so a frame above its pause threshold
            // waits here until the transport reads.
            await wire.FromClient.Writer.WriteAsync(frame);
        }
    }

    private static async Task<TransportFrame> ReceiveAsync(PipeWebSocketTransport transport) =>
        await transport.ReceiveAsync(default).AsTask().WaitAsync(Patience);

    // Reads one server frame: its opcode and payload (servers never mask).
    private static async Task<(int Opcode, byte[] Payload)> ServerFrameAsync(Wire wire)
    {
        var reader = wire.ToClient.Reader;
        while (true)
        {
            var result = await reader.ReadAsync().AsTask().WaitAsync(Patience);
            var bytes = System.Buffers.BuffersExtensions.ToArray(result.Buffer);
            if (bytes.Length >= 2)
            {
                Assert.Equal(0, bytes[1] & 0x80);
                long length = bytes[1] & 0x7f;
                var at = 2;
                // The extended length is read once all its bytes are there; until then length
                // stays 126 or 127 and at stays 2.
                if (length == 126 && bytes.Length >= 4)
                {
                    length = BinaryPrimitives.ReadUInt16BigEndian(bytes.AsSpan(2));
                    at = 4;
                }
                else if (length == 127 && bytes.Length >= 10)
                {
                    length = (long)BinaryPrimitives.ReadUInt64BigEndian(bytes.AsSpan(2));
                    at = 10;
                }

                // True for a short length or a decoded extended one. A 300-byte payload gives
                // length 300 and at 4, so the frame is taken at 304 bytes.
                if (length < 126 || at > 2)
                {
                    if (bytes.Length >= at + length)
                    {
                        Assert.Equal(0x80, bytes[0] & 0xf0); // whole, no reserved bit
                        // Consumes this frame alone and leaves any following one for the next
                        // call.
                        reader.AdvanceTo(result.Buffer.GetPosition(at + length));
                        return (bytes[0] & 0x0f, bytes[at..(int)(at + length)]);
                    }
                }
            }

            // Nothing consumed but everything examined: the next read waits for more bytes and
            // then returns these again with them.
            reader.AdvanceTo(result.Buffer.Start, result.Buffer.End);
        }
    }

    [Theory]
    [InlineData(0)]
    [InlineData(125)]
    [InlineData(126)]
    [InlineData(70_000)] // the 64-bit length form, longer than the pipe holds before it stops reading
    public async Task Text_and_binary_messages_of_each_length_form_arrive_unmasked(int length)
    {
        var (wire, transport) = Start();
        // Two UTF-8 bytes for each é plus one x for an odd length give exactly the wanted size:
        // 125 is 62 é and one x.
        var text = new string('é', length / 2) + new string('x', length % 2);
        var bytes = Enumerable.Range(0, length).Select(i => (byte)i).ToArray();
        // Not awaited yet: the 70,000 byte frames can only be written fully while the receives
        // below empty the pipe.
        var sending = SendAsync(wire, Text(text), Frame(2, bytes));

        var first = await ReceiveAsync(transport);
        Assert.Equal((FrameKind.Text, text), (first.Kind, first.Text));
        var second = await ReceiveAsync(transport);
        Assert.Equal(FrameKind.Binary, second.Kind);
        Assert.Equal(bytes, second.Bytes);
        await sending.WaitAsync(Patience);
    }

    [Fact]
    public async Task Messages_that_came_in_one_read_are_all_handed_over_without_more_data()
    {
        var (wire, transport) = Start();
        // One array means one write. A transport that waited for new data before looking at what
        // it already holds would hang on the second receive.
        await SendAsync(wire, [.. Text("40"), .. Text("42[\"a\"]"), .. Frame(2, [1, 2, 3])]);

        Assert.Equal("40", (await ReceiveAsync(transport)).Text);
        Assert.Equal("42[\"a\"]", (await ReceiveAsync(transport)).Text);
        Assert.Equal([1, 2, 3], (await ReceiveAsync(transport)).Bytes);
    }

    [Fact]
    public async Task A_fragmented_message_is_joined_and_a_ping_between_its_parts_comes_first()
    {
        var (wire, transport) = Start();
        // Opcode 1 without FIN opens the message, opcode 9 is a complete ping, and opcode 0 with
        // FIN ends the message.
        var all = (byte[])[.. Text("42[\"hel", fin: false), .. Frame(9, [7, 8]), .. Frame(0, Encoding.UTF8.GetBytes("lo\"]"))];
        // Byte by byte: no frame boundary may depend on how the bytes were cut.
        var receive = Task.Run(async () => (await ReceiveAsync(transport), await ReceiveAsync(transport)));
        foreach (var b in all)
        {
            await wire.FromClient.Writer.WriteAsync(new[] { b });
        }

        var (ping, text) = await receive.WaitAsync(Patience);
        Assert.Equal(FrameKind.Ping, ping.Kind);
        Assert.Equal([7, 8], ping.Bytes);
        Assert.Equal("42[\"hello\"]", text.Text);
    }

    [Fact]
    public async Task The_writer_answers_a_ping_frames_queued_text_and_binary_and_flushes_them_together()
    {
        var (wire, transport) = Start();
        transport.Write(new PongFrame([7, 8]));
        // 300 characters need the 16-bit length form, so the header is checked beyond the short
        // case.
        transport.Write(new string('a', 300));
        transport.Write(new byte[] { 1, 2 });
        await transport.FlushAsync();

        var pong = await ServerFrameAsync(wire);
        Assert.Equal((10, "0708"), (pong.Opcode, Convert.ToHexString(pong.Payload)));
        var text = await ServerFrameAsync(wire);
        Assert.Equal((1, new string('a', 300)), (text.Opcode, Encoding.UTF8.GetString(text.Payload)));
        var binary = await ServerFrameAsync(wire);
        Assert.Equal((2, "0102"), (binary.Opcode, Convert.ToHexString(binary.Payload)));
    }

    /// <summary>
    /// Each row breaks one framing rule. Control frames may not be fragmented or carry more than
    /// 125 bytes, which the two ping rows exceed; 0xff cannot occur in UTF-8, so that row expects
    /// 1007 where the others expect 1002.
    /// </summary>
    public static TheoryData<string, byte[], WebSocketCloseStatus> Faults => new()
    {
        { "unmasked", Frame(1, "4"u8.ToArray(), mask: false), WebSocketCloseStatus.ProtocolError },
        { "reserved bit", Frame(1, "4"u8.ToArray(), rsv: 0x40), WebSocketCloseStatus.ProtocolError },
        { "unknown opcode", Frame(3, "4"u8.ToArray()), WebSocketCloseStatus.ProtocolError },
        { "continuation first", Frame(0, "4"u8.ToArray()), WebSocketCloseStatus.ProtocolError },
        { "new message inside a fragmented one", [.. Text("4", fin: false), .. Text("2")], WebSocketCloseStatus.ProtocolError },
        { "fragmented ping", Frame(9, [1], fin: false), WebSocketCloseStatus.ProtocolError },
        { "long ping", Frame(9, new byte[126]), WebSocketCloseStatus.ProtocolError },
        { "text that is not UTF-8", Frame(1, [0x34, 0xff]), WebSocketCloseStatus.InvalidPayloadData },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public async Task A_protocol_fault_fails_the_read_and_the_closing_handshake_names_it(string fault, byte[] frames, WebSocketCloseStatus status)
    {
        var (wire, transport) = Start();
        await SendAsync(wire, frames);

        await Assert.ThrowsAsync<WebSocketException>(() => ReceiveAsync(transport));
        // Asks for a normal closure on purpose: the frame must still carry the status of the
        // earlier fault.
        await transport.CloseAsync(WebSocketCloseStatus.NormalClosure, "transport error", default);
        var (opcode, payload) = await ServerFrameAsync(wire);
        Assert.True(opcode == 8, fault);
        // A close payload starts with its status as a big-endian 16-bit number.
        Assert.Equal((int)status, BinaryPrimitives.ReadUInt16BigEndian(payload));
    }

    [Fact]
    public async Task A_message_over_the_payload_limit_is_reported_without_being_read_whole()
    {
        var (wire, transport) = Start(maxPayload: 100);
        var frame = Frame(1, new byte[101]);
        // Two header bytes and four key bytes leave just 2 of the 101 payload bytes in the pipe,
        // so the answer must come from the declared length.
        await SendAsync(wire, frame[..8]); // the head alone tells the length

        Assert.Equal(FrameKind.TooLarge, (await ReceiveAsync(transport)).Kind);
    }

    [Fact]
    public async Task A_fragmented_message_over_the_limit_is_too_large_too()
    {
        var (wire, transport) = Start(maxPayload: 100);
        // Each part of 60 is under the limit of 100; their sum of 120 is not, so the limit has to
        // count the joined message.
        await SendAsync(wire, Frame(1, new byte[60], fin: false), Frame(0, new byte[60]));

        Assert.Equal(FrameKind.TooLarge, (await ReceiveAsync(transport)).Kind);
    }

    [Fact]
    public async Task A_close_frame_ends_reading_and_a_peer_gone_mid_frame_is_an_error()
    {
        var (wire, transport) = Start();
        // 0x03e8 is 1000, the normal closure status.
        await SendAsync(wire, Frame(8, [0x03, 0xe8]));
        Assert.Equal(FrameKind.Closed, (await ReceiveAsync(transport)).Kind);

        (wire, transport) = Start();
        // Five bytes end inside the masking key; completing the writer then tells the transport
        // that no more will come.
        await SendAsync(wire, Text("42[\"abc\"]")[..5]);
        await wire.FromClient.Writer.CompleteAsync();
        await Assert.ThrowsAsync<WebSocketException>(() => ReceiveAsync(transport));
    }

    [Fact]
    public async Task The_closing_handshake_carries_status_and_reason_once_and_a_cancelled_read_ends()
    {
        var (wire, transport) = Start();
        await transport.CloseAsync(WebSocketCloseStatus.PolicyViolation, "parse error", default);
        await transport.CloseAsync(WebSocketCloseStatus.NormalClosure, "again", default);
        // Ends the stream so that the last read below returns instead of waiting. Had the second
        // CloseAsync written a frame, that read would not be empty.
        await wire.ToClient.Writer.CompleteAsync();

        var (opcode, payload) = await ServerFrameAsync(wire);
        Assert.Equal(8, opcode);
        Assert.Equal(1008, BinaryPrimitives.ReadUInt16BigEndian(payload));
        Assert.Equal("parse error", Encoding.UTF8.GetString(payload, 2, payload.Length - 2));
        var rest = await wire.ToClient.Reader.ReadAsync();
        Assert.True(rest.Buffer.IsEmpty && rest.IsCompleted);

        // The client has sent nothing, so the cancellation is what ends this read.
        var pending = ReceiveAsync(transport);
        transport.CancelReceive();
        await Assert.ThrowsAnyAsync<OperationCanceledException>(() => pending);
    }
}
