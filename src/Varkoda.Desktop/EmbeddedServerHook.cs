using System.Net.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Varkoda.Server;
using Varkoda.Server.Hosting;

namespace Varkoda.Desktop;

/// <summary>
/// Where the desktop game starts its own server when none is configured, so one command gives a working
/// game, online included. The first game on a computer hosts it on a fixed loopback port; a second game
/// (another profile) finds it there and plays on the same server.
/// </summary>
public static class EmbeddedServerHook
{
    public const int DefaultPort = 5080;

    /// <summary>
    /// When its port is free, a server that starts on a background thread once launched
    /// (<see cref="EmbeddedServer.Launch"/>), so the window can draw at once; the addresses are known
    /// before it listens. Otherwise (another window may host it) it goes the waiting way of
    /// <see cref="StartEmbeddedServer"/>. Null when no server can be had.
    /// </summary>
    public static EmbeddedServer? Begin(DesktopSettings settings)
    {
        var port = settings.ServerPort;
        if (!PortIsFree(port))
            return StartEmbeddedServer(settings) is { } found ? EmbeddedServer.Started(found.ApiUrl, found.SocketUrl, found.Server) : null;
        var url = $"http://127.0.0.1:{port}";
        var data = ServerDataFolder(settings);
        var demo = DemoAccount.Wanted(settings.DebugPanel);
        return EmbeddedServer.Deferred(url + "/", $"ws://127.0.0.1:{port}/socket.io/?EIO=4&transport=websocket", () => Start(data, url, demo));
    }

    public static (string ApiUrl, string SocketUrl, IAsyncDisposable Server)? StartEmbeddedServer(DesktopSettings settings)
    {
        var serverData = ServerDataFolder(settings);
        var port = settings.ServerPort;
        var demo = DemoAccount.Wanted(settings.DebugPanel);
        try
        {
            if (!PortIsFree(port)) throw new IOException("port in use");
            var running = Start(serverData, $"http://127.0.0.1:{port}", demo);
            return (running.ApiUrl, running.SocketUrl, running);
        }
        catch (IOException)
        {
            // The port is taken: most likely another Varkoda window already hosts the server.
            var baseUrl = $"http://127.0.0.1:{port}/";
            if (Answers(baseUrl))
            {
                Console.WriteLine($"varkoda: using the server of another game window at {baseUrl}");
                return (baseUrl, $"ws://127.0.0.1:{port}/socket.io/?EIO=4&transport=websocket", new Nothing());
            }
        }
        catch (Exception ex)
        {
            Console.Error.WriteLine("varkoda: the embedded server did not start: " + ex.Message);
            return null;
        }
        try
        {
            var running = Start(serverData, "http://127.0.0.1:0", demo);
            return (running.ApiUrl, running.SocketUrl, running);
        }
        catch (Exception ex)
        {
            Console.Error.WriteLine("varkoda: the embedded server did not start: " + ex.Message);
            return null;
        }
    }

    internal static RunningServer Start(string data, string urls, bool demo)
    {
        var settings = new ServerSettings { DataDirectory = data, Urls = urls, Development = true };
        settings.Configuration["Logging:LogLevel:Default"] = "Warning";
        settings.Configuration["Logging:LogLevel:Microsoft"] = "Warning";
        // Social sign-in checks its tokens with this server's development identity provider.
        settings.Configuration["Varkoda:Facebook:GraphUrl"] = "/dev/identity/";
        // The game owns the process's signals: the server stops when the game closes, not on its own.
        settings.ConfigureBuilder = b => b.Services.AddSingleton<IHostLifetime, GameOwnedLifetime>();
        if (demo)
        {
            // Panel screenshots only: the support panel shows what a deployment would fill in.
            settings.Configuration["Varkoda:App:SupportNumber"] = "+91 90000 00000";
            settings.Configuration["Varkoda:App:SupportEmail"] = "help@varkoda.example";
        }
        var running = VarkodaServer.StartAsync(settings).GetAwaiter().GetResult();
        Console.WriteLine($"varkoda: embedded server at {running.ApiUrl} (data in {data})");
        return running;
    }

    private static bool PortIsFree(int port)
    {
        try
        {
            var probe = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, port);
            probe.Start();
            probe.Stop();
            return true;
        }
        catch (System.Net.Sockets.SocketException)
        {
            return false;
        }
    }

    private static bool Answers(string baseUrl)
    {
        try
        {
            using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(2) };
            using var reply = http.GetAsync(baseUrl + "app_version").GetAwaiter().GetResult();
            return reply.IsSuccessStatusCode;
        }
        catch (Exception)
        {
            return false;
        }
    }

    /// <summary>The settings' server data folder, made if it is not there yet.</summary>
    public static string ServerDataFolder(DesktopSettings settings)
    {
        Directory.CreateDirectory(settings.ServerDataFolder);
        return settings.ServerDataFolder;
    }

    private sealed class GameOwnedLifetime : IHostLifetime
    {
        public Task WaitForStartAsync(CancellationToken cancellationToken) => Task.CompletedTask;
        public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
    }

    private sealed class Nothing : IAsyncDisposable
    {
        public ValueTask DisposeAsync() => ValueTask.CompletedTask;
    }
}
