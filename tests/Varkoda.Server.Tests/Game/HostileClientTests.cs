/*
 * Talks to the server over a bare WebSocket, so that a test can send frames the regular client
 * library would not build. SendAsync and ReceiveAsync move whole text messages, and AckAsync reads
 * on until the reply to one numbered request arrives. The open and connect exchange must be
 * finished before the first event is sent.
 */
using System.Globalization;
using System.Net.WebSockets;
using System.Text;
using System.Text.Json;

namespace Varkoda.Server.Tests.Game;

/// <summary>What a client writing its own frames can make the server do.</summary>
public class HostileClientTests(GameServer game) : IClassFixture<GameServer>
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(60); // only ends a hung test: a busy machine takes seconds where an idle one takes milliseconds

    [Fact]
    public async Task Lone_surrogates_in_string_fields_are_refused_without_filling_the_log()
    {
        var a = await game.NewAccount();
        using var ws = new ClientWebSocket();
        await ws.ConnectAsync(new Uri(game.Server.SocketUrl), default);
        await ReceiveAsync(ws); // open
        // Engine.IO message (4) carrying a Socket.IO connect (0); events are 42, followed by the
        // number their reply must repeat.
        await SendAsync(ws, "40");
        await ReceiveAsync(ws);
        await SendAsync(ws, $"420[\"join\",{{\"token\":\"{a.Token}\"}}]");
        Assert.Equal(1, (await AckAsync(ws, 0)).GetProperty("status").GetInt32());

        for (var id = 1; id <= 30; id++)
        {
            // The doubled backslash sends the six characters of a JSON escape, so the frame is
            // valid UTF-8 and the lone surrogate appears only when the string is decoded.
            await SendAsync(ws, $"42{id}[\"joinTable\",{{\"token\":\"{a.Token}\",\"room\":\"\\ud800\",\"color\":\"1\"}}]");
            var reply = await AckAsync(ws, id);
            Assert.Equal("Invalid request", reply.GetProperty("message").GetString());
        }

        Assert.DoesNotContain(game.Logs, l => l.Contains("InvalidOperationException"));
        // Thirty refusals may leave at most four warnings or errors, so logging cannot grow with
        // each bad request.
        Assert.True(game.Logs.Count <= 4, string.Join("\n", game.Logs));
    }

    private static async Task<JsonElement> AckAsync(WebSocket ws, int id)
    {
        while (true)
        {
            var frame = await ReceiveAsync(ws);
            // Cuts the packet type and the number: for id 12, "4312[...]" loses four characters
            // and the argument array remains.
            if (frame.StartsWith($"43{id}[", StringComparison.Ordinal)) return JsonDocument.Parse(frame[(2 + id.ToString(CultureInfo.InvariantCulture).Length)..]).RootElement[0].Clone();
        }
    }

    private static async Task SendAsync(WebSocket ws, string text)
    {
        using var timeout = new CancellationTokenSource(Patience);
        await ws.SendAsync(Encoding.UTF8.GetBytes(text), WebSocketMessageType.Text, true, timeout.Token);
    }

    private static async Task<string> ReceiveAsync(WebSocket ws)
    {
        using var timeout = new CancellationTokenSource(Patience);
        var buffer = new byte[16 * 1024];
        using var message = new MemoryStream();
        while (true)
        {
            var result = await ws.ReceiveAsync(buffer, timeout.Token);
            if (result.MessageType == WebSocketMessageType.Close) throw new InvalidOperationException("closed by the server");
            message.Write(buffer, 0, result.Count);
            // Decoded only when complete, since a character of several bytes may be split between
            // two reads.
            if (result.EndOfMessage) return Encoding.UTF8.GetString(message.ToArray());
        }
    }
}
