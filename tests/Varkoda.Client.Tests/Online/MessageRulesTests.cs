/*
 * Checks how text from the realtime server is turned into values, and how outgoing values are
 * turned into text. Most tests hand a raw JSON string to SocketMessage.Parse and read one field, a
 * whole record or an integer list from the result; the others cover the acknowledgement reply, the
 * payload builder and the splitting of the socket address. Input that does not fit is expected to
 * come back as null, not as an exception. Nothing is shared between the tests, so they need no
 * channel, no running game and no order.
 */
using System.Globalization;
using Varkoda.Client.Online;

namespace Varkoda.Client.Tests.Online;

/// <summary>The four ways a received field is read, and what the game sends.</summary>
public class MessageRulesTests
{
    /// <summary>
    /// Selects which reader a data row goes through, so one test can set the same field against
    /// different rules: room as the number 123456789 is null under Quoted, while 42 is accepted
    /// under LenientInt.
    /// </summary>
    public enum Rule { Quoted, Integer, Lenient, LenientInt }

    [Theory]
    // Quoted text: only a JSON string, escapes decoded.
    [InlineData("{\"room\":\"123456789\"}", Rule.Quoted, "123456789")]
    [InlineData("{\"name\":\"Asha \\\"Ace\\\" Rao\"}", Rule.Quoted, "Asha \"Ace\" Rao")]
    [InlineData("{\"room\":123456789}", Rule.Quoted, null)]
    [InlineData("{\"room\":null}", Rule.Quoted, null)]
    [InlineData("{}", Rule.Quoted, null)]
    // Integer: a JSON number only; a numeric string is refused, so is a fraction or a number past 32 bits.
    [InlineData("{\"position\":2}", Rule.Integer, "2")]
    [InlineData("{\"position\":-1}", Rule.Integer, "-1")]
    [InlineData("{\"position\":\"2\"}", Rule.Integer, null)]
    [InlineData("{\"position\":2.5}", Rule.Integer, null)]
    [InlineData("{\"position\":4294967296}", Rule.Integer, null)]
    [InlineData("{\"position\":true}", Rule.Integer, null)]
    // Lenient: any value as text; integers from that text.
    [InlineData("{\"main_wallet\":150.5}", Rule.Lenient, "150.5")]
    [InlineData("{\"main_wallet\":\"150.5\"}", Rule.Lenient, "150.5")]
    [InlineData("{\"flag\":true}", Rule.Lenient, "true")]
    [InlineData("{\"list\":[6,1]}", Rule.Lenient, "[6,1]")]
    [InlineData("{\"x\":null}", Rule.Lenient, null)]
    [InlineData("{\"room\":\"42\"}", Rule.LenientInt, "42")]
    [InlineData("{\"room\":42}", Rule.LenientInt, "42")]
    [InlineData("{\"room\":\"4x2\"}", Rule.LenientInt, null)]
    [InlineData("{\"room\":{}}", Rule.LenientInt, null)]
    public void Fields_read_by_their_rule(string json, Rule rule, string? expected)
    {
        var m = SocketMessage.Parse(json)!;
        // The key is cut from the JSON itself: skip the opening brace and quote, then stop at the
        // next quote, so {"room":42} gives room. A row must therefore begin with its key, with no
        // space before it and no escapes in it. The two-character {} has no key, so room is asked
        // for and must be absent.
        var key = json.Length > 2 ? json[2..json.IndexOf('"', 2)] : "room";
        // Integer results are turned into culture-independent text so that one expected string
        // serves all four rules; a null result skips the conversion and stays null. LenientInt is
        // the fallback arm, so a new Rule value would land there unless it gets its own arm.
        var got = rule switch
        {
            Rule.Quoted => m.Quoted(key),
            Rule.Integer => m.Integer(key)?.ToString(CultureInfo.InvariantCulture),
            Rule.Lenient => m.Lenient(key),
            _ => m.LenientInt(key)?.ToString(CultureInfo.InvariantCulture),
        };
        Assert.Equal(expected, got);
    }

    /// <summary>
    /// Covers empty text, plain words, an array, a bare string and a cut-off object. Parse has to
    /// return null for each, so a caller can test for null instead of catching a parse error.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("not json")]
    [InlineData("[1,2]")]
    [InlineData("\"text\"")]
    [InlineData("{\"a\":")]
    public void Data_that_is_not_an_object_reads_as_nothing(string data) => Assert.Null(SocketMessage.Parse(data));

    /// <summary>
    /// The constructor takes the whole bracketed argument list, the same form
    /// ScriptedChannel.Answer builds around a reply.
    /// </summary>
    [Theory]
    [InlineData("[{\"status\":1,\"room\":\"5\"}]", 1)]
    [InlineData("[{\"status\":\"1\"}]", null)]       // the integer rule: a string status is no status
    [InlineData("[\"ok\",{\"status\":1}]", null)]    // only the first argument is the reply
    [InlineData("[]", null)]
    [InlineData("{\"status\":1}", null)]             // not an argument list
    public void A_reply_is_the_first_argument_of_the_acknowledgement(string args, int? status) =>
        Assert.Equal(status, new SocketReply(args).Status);

    [Fact]
    public void Record_keeps_defaults_for_absent_or_null_fields_and_refuses_what_does_not_fit()
    {
        // One input mixes the tolerated cases: position is a numeric string, room a bare number,
        // name and life are null, and game_started is missing. Null life therefore reads as 0, and
        // the -1 among the tokens must survive.
        var ok = SocketMessage.Parse("{\"status\":1,\"position\":\"2\",\"table\":{\"room\":123,\"users\":[{\"name\":null,\"tokens\":[-1,5,56,0],\"life\":null}]}}")!.Record<RootObject>()!;
        Assert.Equal(2, ok.position);
        Assert.Equal("123", ok.table!.room); // a number where text is expected reads as its digits
        Assert.Null(ok.table.users[0].name);
        Assert.Equal(0, ok.table.users[0].life);
        Assert.Equal(new[] { -1, 5, 56, 0 }, ok.table.users[0].tokens);
        Assert.False(ok.game_started);
        // One field that cannot be converted makes the whole record null, so no half-filled object
        // is returned.
        Assert.Null(SocketMessage.Parse("{\"position\":\"two\"}")!.Record<RootObject>());
        Assert.Null(SocketMessage.Parse("{\"table\":[1]}")!.Record<RootObject>());
    }

    [Theory]
    [InlineData("{\"d\":[6,1]}", new[] { 6, 1 })]
    [InlineData("{\"d\":\"[6,1]\"}", new[] { 6, 1 })]
    [InlineData("{\"d\":[]}", new int[0])]
    [InlineData("{\"d\":[\"3\"]}", new[] { 3 })]
    public void Dice_lists_read_as_arrays_or_inside_a_string(string json, int[] expected) =>
        Assert.Equal(expected, SocketMessage.Parse(json)!.Ints("d"));

    [Fact]
    public void Sent_payloads_are_string_values_in_the_order_given()
    {
        var p = Payload.Of(("token", "t\"k")).Add("no_of_players", 2).Add("room_fee", 50).Add("dices", new[] { 6, 1 }).Add("none", Array.Empty<int>());
        Assert.Equal("{\"token\":\"t\\u0022k\",\"no_of_players\":\"2\",\"room_fee\":\"50\",\"dices\":\"[6,1]\",\"none\":\"[]\"}", p.ToJson());
        Assert.Equal("{}", Payload.Empty.ToJson());
    }

    [Theory]
    [InlineData("ws://127.0.0.1:5200/socket.io/?EIO=4&transport=websocket", "http://127.0.0.1:5200/", "/socket.io")]
    [InlineData("wss://play.example.in/socket.io/?EIO=4&transport=websocket", "https://play.example.in/", "/socket.io")]
    [InlineData("ws://host:81/rt/socket.io/", "http://host:81/", "/rt/socket.io")]
    public void The_socket_address_splits_into_server_and_path(string url, string server, string path)
    {
        // The scheme moves from ws to http or from wss to https, a port is kept, and the query and
        // the path's trailing slash are dropped. A prefix such as /rt stays in the path, not in
        // the server address.
        var (s, p) = SocketIoChannel.Split(url);
        Assert.Equal(server, s.ToString());
        Assert.Equal(path, p);
    }
}
