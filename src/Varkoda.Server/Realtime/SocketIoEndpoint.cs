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
    private const int BadRequest = 3;
    private const int Forbidden = 4;
    private const int UnsupportedProtocolVersion = 5;

    /// <summary>
    /// Serves the server at <paramref name="path"/> (WebSocket transport only). Adds the WebSocket
    /// middleware and closes every connection when the application stops.
    /// </summary>
    public static IEndpointConventionBuilder MapSocketIo(this WebApplication app, SocketIoServer server, string path = "/socket.io/")
    {
        // Engine.IO has its own heartbeat; WebSocket-level pings would only add traffic.
        app.UseWebSockets(new WebSocketOptions { KeepAliveInterval = TimeSpan.Zero });
        if (server.Logger == Microsoft.Extensions.Logging.Abstractions.NullLogger.Instance)
        {
            server.Logger = app.Services.GetRequiredService<ILoggerFactory>().CreateLogger("Varkoda.Server.Realtime");
        }

        app.Lifetime.ApplicationStopping.Register(server.Shutdown);
        var route = path.Length > 1 ? path.TrimEnd('/') : path;
        // With UseSocketIoUpgrades on the host, accepted upgrades are taken before HTTP; the endpoint
        // below still answers everything else, and serves upgrades when that is off.
        app.Services.GetService<SocketIoUpgrades.UpgradeRoutes>()?.Add(route, server);
        return app.Map(route, (HttpContext context) => HandleAsync(context, server));
    }

    internal static async Task HandleAsync(HttpContext context, SocketIoServer server)
    {
        var query = context.Request.Query;
        var transport = query["transport"].ToString();
        if (transport != "websocket")
        {
            await RejectAsync(context, StatusCodes.Status400BadRequest, TransportUnknown,
                "Transport unknown: this server offers only transport=websocket");
            return;
        }

        if (query["EIO"].ToString() != "4")
        {
            await RejectAsync(context, StatusCodes.Status400BadRequest, UnsupportedProtocolVersion,
                "Unsupported protocol version: EIO=4 is required");
            return;
        }

        if (!string.IsNullOrEmpty(query["sid"]))
        {
            // Sessions start on the WebSocket itself; there is no polling session to upgrade.
            await RejectAsync(context, StatusCodes.Status400BadRequest, SessionIdUnknown, "Session ID unknown");
            return;
        }

        var origin = context.Request.Headers.Origin.ToString();
        if (!IsOriginAllowed(server.Options.AllowedOrigins, origin))
        {
            await RejectAsync(context, StatusCodes.Status403Forbidden, Forbidden, "Origin not allowed");
            return;
        }

        if (!context.WebSockets.IsWebSocketRequest)
        {
            await RejectAsync(context, StatusCodes.Status400BadRequest, BadRequest, "Bad request: a WebSocket upgrade is required");
            return;
        }

        using var socket = await context.WebSockets.AcceptWebSocketAsync();
        var info = new ConnectionInfo(
            context.Connection.RemoteIpAddress?.ToString(),
            query.ToDictionary(q => q.Key, q => q.Value.ToString(), StringComparer.Ordinal),
            origin.Length == 0 ? null : origin);
        await server.AcceptAsync(new WebSocketFrameTransport(socket, server.Options.MaxPayload), info, context.RequestAborted);
    }

    internal static bool IsOriginAllowed(string[] allowed, string origin)
    {
        // Native clients send no Origin; the check guards against other sites' pages in a browser.
        if (allowed.Length == 0 || origin.Length == 0)
        {
            return true;
        }

        return allowed.Any(a => string.Equals(a.TrimEnd('/'), origin, StringComparison.OrdinalIgnoreCase));
    }

    private static Task RejectAsync(HttpContext context, int status, int code, string message)
    {
        context.Response.StatusCode = status;
        return context.Response.WriteAsJsonAsync(new { code, message });
    }
}
