/*
 * Pins the text form of Socket.IO packets: what TryParse accepts and refuses, how event arguments
 * are exposed, and what the encoders write. Accepted packets are encoded again, so parsing and
 * encoding are checked against each other. EncodeMessage is in turn checked against
 * EncodeEventArguments followed by Encode. The tests work on literal text and need no server.
 */
using System.Text.Json;
using Varkoda.Server.Realtime;

namespace Varkoda.Server.Tests.Realtime;

public class SocketIoPacketTests
{
    /// <summary>
    /// The parts come in the order type digit, namespace up to a comma, ack id, JSON.
    /// "212[\"hello\"]" is therefore type 2 with id 12, and "2/custom,0[\"hello\"]" is an event in
    /// /custom with id 0, which is not the same as no id. A missing namespace reads as "/".
    /// </summary>
    [Theory]
    [InlineData("0", SocketIoPacketType.Connect, "/", null, null)]
    [InlineData("0{\"token\":\"a\"}", SocketIoPacketType.Connect, "/", null, "{\"token\":\"a\"}")]
    [InlineData("0/custom,", SocketIoPacketType.Connect, "/custom", null, null)]
    [InlineData("0/custom", SocketIoPacketType.Connect, "/custom", null, null)]
    [InlineData("0/custom,{\"a\":1}", SocketIoPacketType.Connect, "/custom", null, "{\"a\":1}")]
    [InlineData("1", SocketIoPacketType.Disconnect, "/", null, null)]
    [InlineData("1/custom,", SocketIoPacketType.Disconnect, "/custom", null, null)]
    [InlineData("2[\"hello\",1,{\"x\":[true]}]", SocketIoPacketType.Event, "/", null, "[\"hello\",1,{\"x\":[true]}]")]
    [InlineData("212[\"hello\"]", SocketIoPacketType.Event, "/", 12L, "[\"hello\"]")]
    [InlineData("2/custom,0[\"hello\"]", SocketIoPacketType.Event, "/custom", 0L, "[\"hello\"]")]
    [InlineData("2999999999999999[\"big\"]", SocketIoPacketType.Event, "/", 999999999999999L, "[\"big\"]")]
    [InlineData("37[]", SocketIoPacketType.Ack, "/", 7L, "[]")]
    [InlineData("3/custom,7[\"ok\",2]", SocketIoPacketType.Ack, "/custom", 7L, "[\"ok\",2]")]
    public void Parses_well_formed_packets(string text, SocketIoPacketType type, string nsp, long? id, string? json)
    {
        // The parser's error is passed as the assertion message, so a failing row says why it was
        // refused.
        Assert.True(SocketIoPacket.TryParse(text, out var packet, out var error), error);
        Assert.Equal(type, packet!.Type);
        Assert.Equal(nsp, packet.Namespace);
        Assert.Equal(id, packet.Id);
        Assert.Equal(json, packet.Data?.GetRawText());
        // Encoding the parsed parts must restore the input. Commas at the end are trimmed on both
        // sides because "0/custom," and "0/custom" are both accepted, yet the encoder can write
        // only one of them.
        Assert.Equal(text.TrimEnd(','), SocketIoPacket.Encode(type, nsp, id, json).TrimEnd(','));
    }

    /// <summary>
    /// Some rows sit right at a limit. The refused ack id has 16 digits, while one of 15 is
    /// accepted above. In "565-" the 5 is the type and 65 the announced number of attachments, and
    /// "50-" shows that a binary packet announcing none is refused too.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("7")]
    [InlineData("x")]
    [InlineData("0[]")] // CONNECT payload must be an object
    [InlineData("0\"a\"")]
    [InlineData("1{}")] // DISCONNECT carries nothing
    [InlineData("2")] // EVENT without payload
    [InlineData("2{}")]
    [InlineData("2[]")]
    [InlineData("2[1]")] // the name must be text
    [InlineData("2[\"a\"")] // cut JSON
    [InlineData("2[\"a\"]junk")]
    [InlineData("2[\"a\"] [1]")] // a second value after the payload
    [InlineData("2[\"connect\"]")] // reserved names
    [InlineData("2[\"disconnect\",1]")]
    [InlineData("21234567890123456[\"a\"]")] // ack id past what a client can count
    [InlineData("3[]")] // ACK without id
    [InlineData("35")]
    [InlineData("5-[\"a\"]")] // a binary packet without its count
    [InlineData("50-[\"a\"]")]
    [InlineData("565-[\"a\"]")] // more attachments than one packet may announce
    [InlineData("61-[{\"_placeholder\":true,\"num\":0}]")] // BINARY_ACK without id
    public void Refuses_malformed_packets(string text)
    {
        // A refusal is a result, not an exception: false, no packet, and an error text that is not
        // empty.
        Assert.False(SocketIoPacket.TryParse(text, out var packet, out var error));
        Assert.Null(packet);
        Assert.NotEmpty(error);
    }

    [Fact]
    public void A_lone_surrogate_in_the_text_itself_is_refused_not_thrown()
    {
        // Made in code: an attribute's text cannot hold one. Escaped ("\\ud800") it is valid JSON, left to the handlers.
        Assert.False(SocketIoPacket.TryParse("2[\"a" + (char)0xD800 + "\"]", out var packet, out var error));
        Assert.Null(packet);
        Assert.NotEmpty(error);
    }

    [Fact]
    public void Event_arguments_exclude_the_name_and_keep_their_order()
    {
        Assert.True(SocketIoPacket.TryParse("2[\"e\",\"a\",2,null]", out var packet, out _));
        Assert.Equal("e", packet!.EventName);
        // A JSON null counts as an argument, so three entries follow the name.
        Assert.Equal(["\"a\"", "2", "null"], packet.Arguments().Select(a => a.GetRawText()));
    }

    [Fact]
    public void Encodes_mixed_arguments_as_one_json_array()
    {
        var element = JsonDocument.Parse("{\"k\":[1]}").RootElement;
        var json = SocketIoPacket.EncodeEventArguments("ev", ["t\"x", 3, null, element, new { status = 1 }], null);
        Assert.Equal("[\"ev\",\"t\\u0022x\",3,null,{\"k\":[1]},{\"status\":1}]", json);
    }

    [Theory]
    [InlineData(SocketIoPacketType.Event, "/", null, "ev")]
    [InlineData(SocketIoPacketType.Event, "/custom", 12L, "ev")]
    [InlineData(SocketIoPacketType.Ack, "/", 999999999999999L, null)]
    [InlineData(SocketIoPacketType.Ack, "/custom", 0L, null)]
    public void A_message_encoded_in_one_step_is_the_packet_encoded_in_parts(SocketIoPacketType type, string nsp, long? id, string? name)
    {
        // The cases are plain values, byte arrays both as an argument and inside an object, and no
        // arguments. The second exercises binary attachments at both depths.
        object?[][] cases = [["é\"x", 3, null, new { status = 1 }], [new byte[] { 1 }, new { b = new byte[] { 2 } }], []];
        foreach (var args in cases)
        {
            var json = SocketIoPacket.EncodeEventArguments(name, args, null, out var parts);
            var text = SocketIoPacket.EncodeMessage(type, nsp, id, name, args, null, out var attachments);
            // Encode writes the packet without the engine's message prefix, so it is added here to
            // match EncodeMessage. The number of parts has to be passed on because the binary
            // header announces it; null parts count as 0.
            Assert.Equal(EnginePacket.Message + SocketIoPacket.Encode(type, nsp, id, json, parts?.Count ?? 0), text);
            Assert.Equal(parts, attachments);
        }
    }
}
