/*
 * Maps the HTTP routes for push, house ads and downloads. A client first registers for an id and
 * key, then sends both as headers to open the stream and to acknowledge. Those two requests meet
 * in PushStore: the stream reads what is waiting there whenever PushHub wakes it, and an
 * acknowledgement removes rows so that a later connection does not get them again. Ads are
 * answered from the options alone, and downloads from one folder fixed when the route is mapped.
 */
using System.Text;
using System.Text.RegularExpressions;
using Microsoft.Extensions.Options;
using Varkoda.Server.Api;

namespace Varkoda.Server.Platform;

/// <summary>Push registration and delivery, house ads and downloads.</summary>
internal static partial class PlatformEndpoints
{
    public static void MapPush(this IEndpointRouteBuilder app)
    {
        var g = app.MapGroup("/push");
        // New installations cost a row each: limited per address like sign-ins.
        g.MapPost("/register", Register).RequireRateLimiting(RateLimits.SignIn);
        g.MapPost("/ack", Ack);
        g.MapGet("/stream", Stream);
    }

    private static long Now(TimeProvider clock) => clock.GetUtcNow().ToUnixTimeMilliseconds();

    private static async Task<IResult> Register(HttpContext ctx, PushStore store, IOptions<PlatformOptions> o,
        [FromKeyedServices(VarkodaServer.ClockKey)] TimeProvider clock)
    {
        var form = await Http.FormAsync(ctx);
        var appId = o.Value.Push.AppId;
        if (appId.Length > 0 && form.Field("app_id") != appId) return Http.Send(Reply.No("Unknown push application."));
        // An installation that still holds its key keeps its id.
        var (id, key) = (form.Field("push_id"), form.Field("key"));
        // Check is false for empty fields too, so a first call without an id and a call with a
        // wrong key both end here with a new row and a new pair.
        if (!store.Check(id, key)) (id, key) = store.Register(Now(clock));
        return Http.Send(Reply.Ok("", new Dictionary<string, object> { ["push_id"] = id, ["key"] = key }));
    }

    private static (string Id, string Key) Credentials(HttpContext ctx)
    {
        // A missing or differently written header becomes an empty string, which Check refuses, so
        // callers need no null handling. The prefix "Bearer " is 7 characters, hence the slice.
        var auth = ctx.Request.Headers.Authorization.ToString();
        return (ctx.Request.Headers["X-Push-Id"].ToString(), auth.StartsWith("Bearer ", StringComparison.Ordinal) ? auth[7..].Trim() : "");
    }

    private static async Task<IResult> Ack(HttpContext ctx, PushStore store, [FromKeyedServices(VarkodaServer.ClockKey)] TimeProvider clock)
    {
        var form = await Http.FormAsync(ctx);
        var (id, key) = Credentials(ctx);
        if (!store.Check(id, key)) return Http.Send(Reply.No("Unknown installation."), StatusCodes.Status401Unauthorized);
        if (!long.TryParse(form.Field("id"), out var upTo) || upTo <= 0) return Http.Send(Reply.No("A notification id is required."));
        // Acknowledging is cumulative: id 12 also clears this installation's notifications below
        // 12.
        store.Ack(id, upTo, Now(clock));
        return Http.Send(Reply.Ok(""));
    }

    /// <summary>
    /// A server-sent event stream of the installation's notifications: what is waiting first, then each
    /// one as it is queued. Nothing is dropped until the installation acknowledges it.
    /// </summary>
    private static async Task Stream(HttpContext ctx, PushStore store, PushHub hub, IOptions<PlatformOptions> o,
        [FromKeyedServices(VarkodaServer.ClockKey)] TimeProvider clock)
    {
        var (id, key) = Credentials(ctx);
        if (!store.Check(id, key))
        {
            ctx.Response.StatusCode = StatusCodes.Status401Unauthorized;
            return;
        }
        var push = o.Value.Push;
        ctx.Response.Headers.ContentType = "text/event-stream";
        ctx.Response.Headers.CacheControl = "no-store";
        ctx.Features.Get<Microsoft.AspNetCore.Http.Features.IHttpResponseBodyFeature>()?.DisableBuffering();
        var ct = ctx.RequestAborted;
        // Highest id written on this connection. Pending starts after the larger of this and the
        // acknowledged id: with 5 acknowledged, a new stream begins at 6, and once 8 is written
        // the next read begins at 9 even without an acknowledgement.
        long sent = 0;
        var keepAlive = TimeSpan.FromSeconds(Math.Max(1, push.KeepAliveSeconds));
        try
        {
            // Lines starting with a colon are ignored by event stream clients; this one gets the
            // headers out before any notification exists.
            await ctx.Response.WriteAsync(": connected\n\n", ct);
            await ctx.Response.Body.FlushAsync(ct);
            while (!ct.IsCancellationRequested)
            {
                // Taken before reading, so a send between the read and the wait still wakes us.
                var wake = hub.WaitAsync(keepAlive, ct);
                // Worked out again each round, so notifications also expire for a stream that
                // stays open for days.
                var oldest = Now(clock) - (long)TimeSpan.FromDays(push.KeepDays).TotalMilliseconds;
                foreach (var m in store.Pending(id, sent, oldest))
                {
                    await ctx.Response.WriteAsync($"id: {m.Id}\nevent: notification\ndata: {m.ToJson()}\n\n", ct);
                    sent = m.Id;
                }
                await ctx.Response.Body.FlushAsync(ct);
                // Ends normally on a signal and with a TimeoutException after the keep-alive time;
                // both lead back to another read of the store. A client that leaves cancels the
                // wait, which ends the method in the outer catch.
                try { await wake; }
                catch (TimeoutException)
                {
                    await ctx.Response.WriteAsync(": keep-alive\n\n", ct);
                    await ctx.Response.Body.FlushAsync(ct);
                }
            }
        }
        catch (OperationCanceledException) { }
        catch (IOException) { }
    }

    public static void MapHouseAds(this IEndpointRouteBuilder app)
    {
        app.MapGet("/ads/{kind}", (string kind, IOptions<PlatformOptions> o) =>
        {
            var ads = o.Value.Ads;
            var list = ads.Enabled ? ads.Listed.Where(c => string.Equals(c.Kind, kind, StringComparison.OrdinalIgnoreCase)).ToList() : [];
            if (list.Count == 0) return Http.Send(Reply.No("No advertisement available."));
            return Http.Send(Reply.Ok("", list.Select(c => new Dictionary<string, object>
            {
                ["id"] = c.Id, ["kind"] = c.Kind.ToLowerInvariant(), ["title"] = c.Title, ["text"] = c.Text,
                ["colour"] = c.Colour, ["accent"] = c.Accent, ["seconds"] = c.Seconds,
            }).ToList()));
        });
    }

    /// <summary>
    /// One to 128 characters, the first a letter or digit: "setup-1.2.zip" matches, ".env" and
    /// "a/b" do not. Dots may repeat, so "a..b" matches as well and the route tests for ".."
    /// itself.
    /// </summary>
    [GeneratedRegex(@"^[A-Za-z0-9][A-Za-z0-9._-]{0,127}$")]
    private static partial Regex SafeName();

    public static void MapDownloads(this IEndpointRouteBuilder app, string dataDirectory, DownloadOptions o)
    {
        if (o.Folder.Length == 0) return;
        // Must be absolute, because Results.File treats a path that is not rooted as one below the
        // web root.
        var folder = Path.GetFullPath(Path.Combine(dataDirectory, o.Folder));
        app.MapGet("/download/{name}", (string name) =>
        {
            // Only plain names of files in the folder itself: no paths, no hidden files.
            if (!SafeName().IsMatch(name) || name.Contains("..")) return Results.NotFound();
            var path = Path.Combine(folder, name);
            return File.Exists(path) ? Results.File(path, "application/octet-stream", name, enableRangeProcessing: true) : Results.NotFound();
        });
    }

    internal static string Describe(PushSendResult r) =>
        r.Refusal ?? $"Queued for {r.Queued} installation{(r.Queued == 1 ? "" : "s")}.";
}
