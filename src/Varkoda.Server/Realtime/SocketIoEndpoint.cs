/*
 * Maps a SocketIoServer to a route and turns each HTTP request on it into a session, a step of an
 * existing session or a JSON refusal. HandleAsync checks transport, protocol version and origin in
 * that order, then sends polling requests to PollAsync and handles WebSocket requests itself.
 * There a request with a session id upgrades the polling session of that id, and one without
 * starts a new connection. Sessions live in the server, which both paths ask by id, so this class
 * keeps no state of its own.
 */
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;

namespace Varkoda.Server.Realtime;

public static class SocketIoEndpoint
{
    // Engine.IO's own error codes, so any Socket.IO client can tell what went wrong.
    private const int TransportUnknown = 0;
    private const int SessionIdUnknown = 1;
    private const int BadHandshakeMethod = 2;
    private const int BadRequest = 3;
    /// <summary>
    /// Sent with status 403; the other codes go out with 400.
    /// </summary>
    private const int Forbidden = 4;
    private const int UnsupportedProtocolVersion = 5;

    /// <summary>
    /// Serves the server at <paramref name="path"/>: WebSocket, and HTTP long-polling with the upgrade to WebSocket
    /// unless <see cref="SocketIoOptions.AllowPolling"/> is off. Adds the WebSocket middleware and, unless
    /// <paramref name="closeOnStopping"/> is false (the owner then calls <see cref="SocketIoServer.Shutdown"/>),
    /// closes every connection when the application stops.
    /// </summary>
    public static IEndpointConventionBuilder MapSocketIo(this WebApplication app, SocketIoServer server, string path = "/socket.io/",
        bool closeOnStopping = true)
    {
        // Engine.IO has its own heartbeat; WebSocket-level pings would only add traffic. Once per app.
        if (((IApplicationBuilder)app).Properties.TryAdd("varkoda.websockets", true))
        {
            app.UseWebSockets(new WebSocketOptions { KeepAliveInterval = TimeSpan.Zero });
        }
        // Only the null logger is replaced, so a logger the owner has set before mapping stays.
        if (server.Logger == Microsoft.Extensions.Logging.Abstractions.NullLogger.Instance)
        {
            server.Logger = app.Services.GetRequiredService<ILoggerFactory>().CreateLogger("Varkoda.Server.Realtime");
        }

        if (closeOnStopping)
        {
            // Stopping is signalled before the host waits for running requests to end. A WebSocket
            // request lasts as long as its connection, so closing the connections here lets that
            // wait finish.
            app.Lifetime.ApplicationStopping.Register(server.Shutdown);
        }

        // "/socket.io/" becomes "/socket.io", while a lone "/" is kept because trimming would
        // leave nothing. Routing ignores a trailing slash in the request, so clients may send
        // either form.
        var route = path.Length > 1 ? path.TrimEnd('/') : path;
        // With UseSocketIoUpgrades on the host, accepted upgrades are taken before HTTP; the endpoint
        // below still answers everything else, and serves upgrades when that is off.
        app.Services.GetService<SocketIoUpgrades.UpgradeRoutes>()?.Add(route, server);
        // Mapped for every HTTP method: GET, POST and the OPTIONS preflight share the route and
        // are told apart in PollAsync.
        return app.Map(route, (HttpContext context) => HandleAsync(context, server));
    }

    /// <summary>
    /// Refusals must come before AcceptWebSocketAsync, since after it the response is a WebSocket
    /// and can no longer carry a status and a JSON body.
    /// </summary>
    internal static async Task HandleAsync(HttpContext context, SocketIoServer server)
    {
        // A missing query value reads as an empty string, so the comparisons below need no null
        // checks.
        var query = context.Request.Query;
        var transport = query["transport"].ToString();
        // With polling switched off, "polling" counts as an unknown transport, and the refusal
        // then names the one that is offered.
        var polling = transport == "polling" && server.Options.AllowPolling;
        if (transport != "websocket" && !polling)
        {
            await RejectAsync(context, StatusCodes.Status400BadRequest, TransportUnknown,
                server.Options.AllowPolling ? "Transport unknown" : "Transport unknown: this server offers only transport=websocket");
            return;
        }

        if (query["EIO"].ToString() != "4")
        {
            await RejectAsync(context, StatusCodes.Status400BadRequest, UnsupportedProtocolVersion,
                "Unsupported protocol version: EIO=4 is required");
            return;
        }

        // Checked ahead of both transports; PollAsync relies on this when it echoes the origin
        // back to the browser.
        var origin = context.Request.Headers.Origin.ToString();
        if (!IsOriginAllowed(server.Options.AllowedOrigins, origin))
        {
            await RejectAsync(context, StatusCodes.Status403Forbidden, Forbidden, "Origin not allowed");
            return;
        }

        var sid = query["sid"].ToString();
        if (polling)
        {
            await PollAsync(context, server, sid, origin);
            return;
        }

        if (sid.Length > 0)
        {
            // The upgrade of a polling session.
            if (server.FindPolling(sid) is not { } session)
            {
                await RejectAsync(context, StatusCodes.Status400BadRequest, SessionIdUnknown, "Session ID unknown");
                return;
            }

            // A session moves to WebSocket once: after that, another upgrade for the same id is
            // refused, as is a plain HTTP request that only claims transport=websocket.
            if (!context.WebSockets.IsWebSocketRequest || session.Upgraded)
            {
                await RejectAsync(context, StatusCodes.Status400BadRequest, BadRequest, "Bad request");
                return;
            }

            // The request has to stay open while the socket is in use, so the method awaits the
            // session's work and disposes the socket only afterwards.
            using var upgrading = await context.WebSockets.AcceptWebSocketAsync();
            await session.UpgradeAsync(upgrading, server.Time, context.RequestAborted);
            return;
        }

        if (!context.WebSockets.IsWebSocketRequest)
        {
            await RejectAsync(context, StatusCodes.Status400BadRequest, BadRequest, "Bad request: a WebSocket upgrade is required");
            return;
        }

        using var socket = await context.WebSockets.AcceptWebSocketAsync();
        var info = InfoOf(context, origin);
        await server.AcceptAsync(new WebSocketFrameTransport(socket, server.Options.MaxPayload), info, context.RequestAborted);
    }

    /// <summary>
    /// Serves one long-polling request whose transport, version and origin HandleAsync has already
    /// accepted. An empty sid opens a session; otherwise GET and POST go to the session found by
    /// its id.
    /// </summary>
    private static async Task PollAsync(HttpContext context, SocketIoServer server, string sid, string origin)
    {
        var request = context.Request;
        if (origin.Length > 0)
        {
            // A browser page of an allowed origin may read the answers.
            context.Response.Headers.AccessControlAllowOrigin = origin;
            // Browsers refuse credentials together with a wildcard origin, which is why the exact
            // origin is sent above.
            context.Response.Headers.AccessControlAllowCredentials = "true";
            // A preflight is answered before the session checks, as it only asks for permission.
            // An OPTIONS request without an Origin header is no preflight and falls through to the
            // refusals below.
            if (HttpMethods.IsOptions(request.Method))
            {
                context.Response.Headers.AccessControlAllowMethods = "GET, POST";
                context.Response.Headers.AccessControlAllowHeaders = request.Headers.AccessControlRequestHeaders.ToString();
                context.Response.StatusCode = StatusCodes.Status204NoContent;
                return;
            }
        }

        if (sid.Length == 0)
        {
            if (!HttpMethods.IsGet(request.Method))
            {
                await RejectAsync(context, StatusCodes.Status400BadRequest, BadHandshakeMethod, "Bad handshake method");
                return;
            }

            var started = server.StartPolling(InfoOf(context, origin));
            // The request that opens the session is also served as its first GET, so the client
            // gets its answer without a second round trip.
            await started.HandleGetAsync(context);
            return;
        }

        if (server.FindPolling(sid) is not { } session)
        {
            await RejectAsync(context, StatusCodes.Status400BadRequest, SessionIdUnknown, "Session ID unknown");
            return;
        }

        // Once the session has moved to WebSocket, late polling requests are refused.
        if (session.Upgraded)
        {
            await RejectAsync(context, StatusCodes.Status400BadRequest, BadRequest, "Bad request");
            return;
        }

        if (HttpMethods.IsGet(request.Method))
        {
            await session.HandleGetAsync(context);
        }
        else if (HttpMethods.IsPost(request.Method))
        {
            await session.HandlePostAsync(context);
        }
        else
        {
            await RejectAsync(context, StatusCodes.Status400BadRequest, BadRequest, "Bad request");
        }
    }

    /// <summary>
    /// A key repeated in the query is joined with commas, so a=1&amp;a=2 gives "1,2". The address
    /// and the origin are null when there is none.
    /// </summary>
    private static ConnectionInfo InfoOf(HttpContext context, string origin) => new(
        context.Connection.RemoteIpAddress?.ToString(),
        context.Request.Query.ToDictionary(q => q.Key, q => q.Value.ToString(), StringComparer.Ordinal),
        origin.Length == 0 ? null : origin);

    /// <summary>
    /// An empty list allows every origin. Otherwise one entry must equal the whole origin, ignoring
    /// case; there are no wildcards or partial matches.
    /// </summary>
    internal static bool IsOriginAllowed(string[] allowed, string origin)
    {
        // Native clients send no Origin; the check guards against other sites' pages in a browser.
        if (allowed.Length == 0 || origin.Length == 0)
        {
            return true;
        }

        // Browsers send an origin without a trailing slash, so one written in the configured entry
        // is trimmed before comparing.
        return allowed.Any(a => string.Equals(a.TrimEnd('/'), origin, StringComparison.OrdinalIgnoreCase));
    }

    /// <summary>
    /// Writes a body such as {"code":3,"message":"Bad request"}. The status must be set first,
    /// because it can't change once the body has started; callers return right after.
    /// </summary>
    private static Task RejectAsync(HttpContext context, int status, int code, string message)
    {
        context.Response.StatusCode = status;
        return context.Response.WriteAsJsonAsync(new { code, message });
    }
}
