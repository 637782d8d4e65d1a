/*
 * Checks that Http.Send writes the same bytes to the response as JsonSerializer gives for the same
 * reply under Http.Json, with the status, content type and length to match. Replies supplies pairs
 * of reply and status, and the theory sends each pair into an in-memory body. The expected bytes
 * are made at run time, so a change to Http.Json moves both sides together.
 */
using System.Text.Json;
using Microsoft.AspNetCore.Http;
using Varkoda.Server.Api;

namespace Varkoda.Server.Tests.Accounts;

/// <summary>Replies go out byte for byte as the serializer writes the envelope, with their length and content type.</summary>
public sealed class ReplyWriterTests
{
    /// <summary>
    /// The rows vary what the serializer must handle: quotes, tags, accented text and a surrogate
    /// pair, no data at all, a single object, an array and a dictionary.
    /// </summary>
    public static TheoryData<Reply, int> Replies() => new()
    {
        { Reply.Ok("Welcome back."), 200 },
        { Reply.No("Quotes \" and <tags> & \u00e9\u0906 \U0001F3B2 stay escaped as before"), 200 },
        { Reply.Expired(), 200 },
        { Reply.No(Texts.BadPicture), 413 },
        { Reply.Ok("Signed in.", new AccountData("tok", true, false, "asha_k", "Asha", "", "REF1", "a@example.in", "9876500000", "100001",
            12.5m, 0m, 3, 1, "", true)), 200 },
        { Reply.Ok("History", new[] { new GameRow("2 players", 1000, -1000, "2026-12-24 00:00:00"), new GameRow("4 players", 500, 1500, "x") }), 200 },
        { Reply.Ok("Wallet", new Dictionary<string, object> { ["main_wallet"] = 1.5m, ["win_wallet"] = 0m }), 200 },
    };

    [Theory]
    [MemberData(nameof(Replies))]
    public async Task Writes_what_the_serializer_writes(Reply reply, int status)
    {
        // Twice on the same thread: the kept buffer holds nothing of the reply before.
        for (var i = 0; i < 2; i++)
        {
            var ctx = new DefaultHttpContext();
            var body = new MemoryStream();
            // A DefaultHttpContext starts with a body that discards writes, so a readable stream
            // must be set before the reply is sent.
            ctx.Response.Body = body;
            await Http.Send(reply, status).ExecuteAsync(ctx);
            var expected = JsonSerializer.SerializeToUtf8Bytes(reply, Http.Json);
            Assert.Equal(System.Text.Encoding.UTF8.GetString(expected), System.Text.Encoding.UTF8.GetString(body.ToArray()));
            Assert.Equal((status, "application/json; charset=utf-8", (long?)expected.Length),
                (ctx.Response.StatusCode, ctx.Response.ContentType, ctx.Response.ContentLength));
        }
    }
}
