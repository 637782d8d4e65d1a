using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.Extensions.Logging;

namespace Varkoda.Server.Realtime;

/// <summary>
/// The protocol layer alone, behaving like the protocols' own test servers, so any client library can be checked
/// against it: Socket.IO at /socket.io/ and the bare Engine.IO layer at /engine.io/ (every message echoed back,
/// text and binary), both over polling and WebSocket. Started with --conformance; serves nothing of the game.
/// </summary>
public static class ConformanceHost
{
    public const string DefaultUrl = "http://127.0.0.1:3000";

    public static async Task<int> RunAsync(string[] args)
    {
        try
        {
            var app = Build(args);
            await app.RunAsync();
            return 0;
        }
        catch (Exception e) when (e is IOException or InvalidOperationException)
        {
            Console.Error.WriteLine($"Conformance server failed to start: {e.Message}");
            return 1;
        }
    }

    public static SocketIoOptions Options() => new()
    {
        PingInterval = TimeSpan.FromMilliseconds(300),
        PingTimeout = TimeSpan.FromMilliseconds(200),
        MaxPayload = 1_000_000,
        ConnectTimeout = TimeSpan.FromSeconds(1),
    };

    internal static WebApplication Build(string[] args, SocketIoOptions? options = null)
    {
        // The flag has no value; left in, the command-line reader would take the next option as its value.
        var builder = WebApplication.CreateBuilder(args.Where(a => a != "--conformance").ToArray());
        if (string.IsNullOrEmpty(builder.Configuration["urls"]))
        {
            builder.WebHost.UseUrls(DefaultUrl);
        }

        builder.Logging.AddFilter("Microsoft.AspNetCore", LogLevel.Warning);
        builder.WebHost.UseSocketIoUpgrades();
        var app = builder.Build();
        var server = new SocketIoServer(options ?? Options());
        Configure(server.Main);
        Configure(server.Of("/custom"));
        app.MapSocketIo(server);
        app.MapSocketIo(SocketIoServer.EngineEcho(options ?? Options()), "/engine.io/");
        return app;
    }

    private static void Configure(SocketIoNamespace nsp)
    {
        nsp.Connected += socket =>
        {
            socket.Emit("auth", socket.Auth);
            // Binary arguments go back as binary, in the places they came in.
            socket.OnWithBinary("message", (args, _) =>
            {
                socket.Emit("message-back", args);
                return Task.CompletedTask;
            });
            socket.OnWithBinary("message-with-ack", (args, ack) =>
            {
                ack?.Invoke(args);
                return Task.CompletedTask;
            });
        };
    }
}
