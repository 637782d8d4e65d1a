/*
 * Checks over raw TCP which WebSocket upgrades are answered ahead of HTTP and which are left to
 * Kestrel. Each test opens its own connections to the shared server, writes a hand-built request
 * head, and reads the answer only up to its blank line, so that the frames behind it stay in the
 * stream for ReadFrameAsync. The test that reads the server's counters first waits for Served to
 * reach zero, because other tests use the same server.
 */
using Microsoft.Extensions.DependencyInjection;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Text;

namespace Varkoda.Server.Tests.Realtime;

/// <summary>
/// Upgrades taken off the connection before HTTP, over raw TCP so the exact bytes are ours.
/// Kestrel's HTTP answers carry a Server header; the early path writes none, which tells them apart.
/// </summary>
public class SocketIoUpgradeTests(ConformanceServer server) : IClassFixture<ConformanceServer>
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(60); // only ends a hung test: a busy machine takes seconds where an idle one takes milliseconds
    private const string Key = "dGhlIHNhbXBsZSBub25jZQ==";

    /// <summary>
    /// A piece of 0 sends the head in one write, 1 sends it byte by byte, and 7 cuts it without
    /// regard to line ends. The last target also changes the case of the path, drops its final
    /// slash and reorders the query.
    /// </summary>
    [Theory]
    [InlineData(0, "/socket.io/?EIO=4&transport=websocket")]
    [InlineData(1, "/socket.io/?EIO=4&transport=websocket")]
    [InlineData(7, "/SOCKET.IO?transport=websocket&EIO=4&t=x")]
    public async Task An_upgrade_is_taken_before_http_even_when_it_arrives_in_pieces(int piece, string target)
    {
        using var tcp = await ConnectAsync();
        var stream = tcp.GetStream();
        var request = Encoding.ASCII.GetBytes(Head(target));
        // With piece 0 the step is the whole length, so the loop runs once. Math.Min shortens the
        // last piece when the length is not a multiple of the step.
        for (var i = 0; i < request.Length; i += piece == 0 ? request.Length : piece)
        {
            await stream.WriteAsync(request.AsMemory(i, Math.Min(piece == 0 ? request.Length : piece, request.Length - i)));
            await stream.FlushAsync();
        }

        var head = await ReadHeadAsync(stream);
        Assert.StartsWith("HTTP/1.1 101 ", head);
        Assert.Contains("Sec-WebSocket-Accept: " + Accept(Key) + "\r\n", head);
        Assert.DoesNotContain("Server:", head);
        // The open packet in a WebSocket frame shows that a session is running behind the accepted
        // handshake.
        Assert.StartsWith("0{\"sid\":\"", await ReadFrameAsync(stream));
    }

    [Fact]
    public async Task A_whole_head_is_served_on_its_own_socket_and_one_in_pieces_by_the_connection_middleware()
    {
        var routes = server.Services.GetRequiredService<Varkoda.Server.Realtime.SocketIoUpgrades.UpgradeRoutes>();
        await EventuallyAsync(() => routes.Served == 0); // the sessions of earlier tests have ended

        // Held without using, because its disposal further down is the step that must bring Served
        // back to zero.
        var whole = await ConnectAsync();
        await whole.GetStream().WriteAsync(Encoding.ASCII.GetBytes(Head("/socket.io/?EIO=4&transport=websocket")));
        Assert.StartsWith("HTTP/1.1 101 ", await ReadHeadAsync(whole.GetStream()));
        Assert.StartsWith("0{\"sid\":\"", await ReadFrameAsync(whole.GetStream()));
        Assert.Equal(1, routes.Served);

        using (var pieces = await ConnectAsync())
        {
            var request = Encoding.ASCII.GetBytes(Head("/socket.io/?EIO=4&transport=websocket"));
            await pieces.GetStream().WriteAsync(request.AsMemory(0, 10));
            await pieces.GetStream().FlushAsync();
            // Waits until the server has noted the incomplete head. Without this the rest could
            // arrive together with the first ten bytes and be taken as a whole head.
            await EventuallyAsync(() => routes.PartialHeads == 1);
            await pieces.GetStream().WriteAsync(request.AsMemory(10));
            Assert.StartsWith("HTTP/1.1 101 ", await ReadHeadAsync(pieces.GetStream()));
            Assert.StartsWith("0{\"sid\":\"", await ReadFrameAsync(pieces.GetStream()));
            // Still 1 with two sessions open: only the connection whose head came whole is
            // counted.
            Assert.Equal(1, routes.Served);
        }

        whole.Dispose();
        await EventuallyAsync(() => routes.Served == 0);
    }

    private static async Task EventuallyAsync(Func<bool> condition)
    {
        // One token covers the whole polling loop, so a condition that stays false ends in a
        // cancellation thrown by Task.Delay.
        using var patience = new CancellationTokenSource(Patience);
        while (!condition()) await Task.Delay(5, patience.Token);
    }

    [Fact]
    public async Task Frames_sent_right_behind_the_upgrade_are_not_lost()
    {
        using var tcp = await ConnectAsync();
        var stream = tcp.GetStream();
        // The head and the first frame go out in one write, so the server may read the frame's
        // bytes along with the head and must hand them on to the WebSocket.
        await stream.WriteAsync(Encoding.ASCII.GetBytes(Head("/socket.io/?EIO=4&transport=websocket")).Concat(MaskedFrame("40{\"k\":1}")).ToArray());

        Assert.StartsWith("HTTP/1.1 101 ", await ReadHeadAsync(stream));
        Assert.StartsWith("0{", await ReadFrameAsync(stream));
        Assert.StartsWith("40{\"sid\":\"", await ReadFrameAsync(stream));
        // The auth event returns the payload of the CONNECT sent behind the head, which proves
        // that the early frame was handled with its content intact.
        Assert.Equal("42[\"auth\",{\"k\":1}]", await ReadFrameAsync(stream));
    }

    /// <summary>
    /// Each row changes one thing in a good upgrade: the engine version, a sid in the query, the
    /// WebSocket version, or the path. An empty body column means that only the head is checked.
    /// </summary>
    [Theory]
    [InlineData("/socket.io/?EIO=3&transport=websocket", "", "400", "\"code\":5")]
    [InlineData("/socket.io/?EIO=4&transport=websocket&sid=x", "", "400", "\"code\":1")]
    [InlineData("/socket.io/?EIO=4&transport=websocket", "Sec-WebSocket-Version: 8\r\n", "400", "\"code\":3")]
    [InlineData("/elsewhere?EIO=4&transport=websocket", "", "404", "")]
    public async Task Upgrades_it_would_refuse_are_left_to_http(string target, string extraHeader, string status, string body)
    {
        using var tcp = await ConnectAsync();
        var stream = tcp.GetStream();
        // The extra header takes the place of the version line, so the head never carries two
        // versions. When it is empty, the same line is put back.
        var head = Head(target).Replace("Sec-WebSocket-Version: 13\r\n", extraHeader.Length > 0 ? extraHeader : "Sec-WebSocket-Version: 13\r\n");
        await stream.WriteAsync(Encoding.ASCII.GetBytes(head));

        var answer = await ReadHeadAsync(stream);
        Assert.StartsWith($"HTTP/1.1 {status} ", answer);
        Assert.Contains("Server: Kestrel", answer);
        if (body.Length > 0)
        {
            Assert.Contains(body, await ReadSomeAsync(stream));
        }
    }

    [Fact]
    public async Task An_upgrade_after_another_request_on_the_same_connection_is_served_by_http()
    {
        using var tcp = await ConnectAsync();
        var stream = tcp.GetStream();
        // This request is refused but leaves the connection open, so the upgrade that follows
        // arrives on a connection HTTP is already serving.
        await stream.WriteAsync(Encoding.ASCII.GetBytes("GET /socket.io/?EIO=3&transport=polling HTTP/1.1\r\nHost: x\r\n\r\n"));
        var first = await ReadHeadAsync(stream);
        Assert.StartsWith("HTTP/1.1 400 ", first);
        Assert.Contains("Transfer-Encoding: chunked", first);
        // Drains the chunked body up to its closing zero-length chunk. Anything left over would be
        // read as the start of the second answer.
        await ReadUntilAsync(stream, "0\r\n\r\n");

        await stream.WriteAsync(Encoding.ASCII.GetBytes(Head("/socket.io/?EIO=4&transport=websocket")));
        var second = await ReadHeadAsync(stream);
        Assert.StartsWith("HTTP/1.1 101 ", second);
        Assert.Contains("Server: Kestrel", second);
        Assert.StartsWith("0{\"sid\":\"", await ReadFrameAsync(stream));
    }

    /// <summary>
    /// Connection lists two tokens, so the server has to find Upgrade within a list. The empty line
    /// at the end completes the head.
    /// </summary>
    private static string Head(string target) =>
        $"GET {target} HTTP/1.1\r\nHost: 127.0.0.1\r\nConnection: keep-alive, Upgrade\r\nUpgrade: websocket\r\n" +
        $"Sec-WebSocket-Version: 13\r\nSec-WebSocket-Key: {Key}\r\n\r\n";

#pragma warning disable CA5350 // The WebSocket handshake (RFC 6455) defines its accept key with SHA-1.
    /// <summary>
    /// The answer depends on the key sent, so a match shows that the server computed it for this
    /// request.
    /// </summary>
    private static string Accept(string key) =>
        Convert.ToBase64String(SHA1.HashData(Encoding.ASCII.GetBytes(key + "258EAFA5-E914-47DA-95CA-C5AB0DC85B11")));
#pragma warning restore CA5350

    private async Task<TcpClient> ConnectAsync()
    {
        // NoDelay switches off Nagle's algorithm, so small writes are not held back to be merged;
        // the tests that send a head in pieces rely on that.
        var tcp = new TcpClient { NoDelay = true };
        await tcp.ConnectAsync(server.BaseUri.Host, server.BaseUri.Port);
        tcp.GetStream().ReadTimeout = (int)Patience.TotalMilliseconds;
        return tcp;
    }

    /// <summary>
    /// Builds one final text frame, masked as a client's frames must be. The length has to fit the
    /// short form, so the payload may be at most 125 bytes; the 9 bytes of "40{\"k\":1}" make the
    /// second byte 0x89.
    /// </summary>
    private static byte[] MaskedFrame(string text)
    {
        var payload = Encoding.UTF8.GetBytes(text);
        byte[] mask = [1, 2, 3, 4];
        var frame = new List<byte> { 0x81, (byte)(0x80 | payload.Length) };
        frame.AddRange(mask);
        // Each byte is XORed with the mask byte at its index modulo 4: the first, "4" or 0x34,
        // becomes 0x35.
        frame.AddRange(payload.Select((b, i) => (byte)(b ^ mask[i % 4])));
        return frame.ToArray();
    }

    private static Task<string> ReadHeadAsync(NetworkStream stream) => ReadUntilAsync(stream, "\r\n\r\n");

    /// <summary>
    /// Reads a byte at a time so that nothing behind the end marker is taken from the stream; those
    /// bytes belong to the next read.
    /// </summary>
    private static async Task<string> ReadUntilAsync(NetworkStream stream, string end)
    {
        var text = new StringBuilder();
        var one = new byte[1];
        // The length is tested first, since ToString would get a negative start while fewer
        // characters than the marker have arrived.
        while (text.Length < end.Length || text.ToString(text.Length - end.Length, end.Length) != end)
        {
            await ReadExactlyAsync(stream, one);
            text.Append((char)one[0]);
        }

        return text.ToString();
    }

    /// <summary>
    /// Reads one unmasked frame from the server. The first byte must be 0x81, a final text frame,
    /// so a binary, control or fragmented one fails the test.
    /// </summary>
    private static async Task<string> ReadFrameAsync(NetworkStream stream)
    {
        var header = await ReadExactlyAsync(stream, 2);
        Assert.Equal(0x81, header[0]);
        long length = header[1] & 0x7f;
        // A length of 126 means the real one follows in two bytes, high byte first: 0x01 and 0x2C
        // give 300.
        if (length == 126)
        {
            var ext = await ReadExactlyAsync(stream, 2);
            length = (ext[0] << 8) | ext[1];
        }

        return Encoding.UTF8.GetString(await ReadExactlyAsync(stream, (int)length));
    }

    /// <summary>
    /// Returns what a single read delivers, up to 4096 bytes, as the caller only looks for a
    /// fragment of the body.
    /// </summary>
    private static async Task<string> ReadSomeAsync(NetworkStream stream)
    {
        var buffer = new byte[4096];
        using var cts = new CancellationTokenSource(Patience);
        var n = await stream.ReadAsync(buffer, cts.Token);
        return Encoding.UTF8.GetString(buffer, 0, n);
    }

    private static async Task<byte[]> ReadExactlyAsync(NetworkStream stream, int count)
    {
        var buffer = new byte[count];
        await ReadExactlyAsync(stream, buffer);
        return buffer;
    }

    /// <summary>
    /// Fills the whole buffer or throws: on cancellation after Patience, or at the end of the
    /// stream if the server closes early. A short read therefore never passes for a full one.
    /// </summary>
    private static async Task ReadExactlyAsync(NetworkStream stream, byte[] buffer)
    {
        using var cts = new CancellationTokenSource(Patience);
        await stream.ReadExactlyAsync(buffer, cts.Token);
    }
}
