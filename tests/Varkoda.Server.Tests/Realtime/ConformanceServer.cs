/*
 * Hosts the conformance application for the tests. InitializeAsync builds and starts it, and
 * BaseUri, Services and WebSocketUri can be used only after that.
 */
using Microsoft.AspNetCore.Builder;
using Varkoda.Server.Realtime;

namespace Varkoda.Server.Tests.Realtime;

/// <summary>The real conformance server on a free loopback port.</summary>
public sealed class ConformanceServer : IAsyncLifetime
{
    /// <summary>
    /// Null when made by the public constructor, as the class fixture does; Build then gets null.
    /// </summary>
    private readonly SocketIoOptions? _options;
    private WebApplication? _app;

    public ConformanceServer()
    {
    }

    /// <summary>A server with other options than the conformance ones.</summary>
    public static ConformanceServer With(SocketIoOptions options) => new(options);

    private ConformanceServer(SocketIoOptions options) => _options = options;

    public Uri BaseUri { get; private set; } = null!;

    public IServiceProvider Services => _app!.Services;

    public Uri WebSocketUri(string query = "EIO=4&transport=websocket") =>
        new($"ws://{BaseUri.Authority}/socket.io/?{query}");

    public async Task InitializeAsync()
    {
        _app = ConformanceHost.Build(["--conformance", "--urls", "http://127.0.0.1:0"], _options);
        await _app.StartAsync();
        // Port 0 lets the system choose a port, and Urls shows the chosen one only after
        // StartAsync. Single also checks that there is just one address.
        BaseUri = new Uri(_app.Urls.Single());
    }

    public async Task DisposeAsync()
    {
        // Null if the server was never initialised, so there is nothing to stop.
        if (_app is not null)
        {
            await _app.StopAsync();
            await _app.DisposeAsync();
        }
    }
}
