using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;

namespace Varkoda.Server.Hosting;

/// <summary>A started server and the addresses the client needs.</summary>
public sealed class RunningServer : IAsyncDisposable
{
    private readonly WebApplication _app;
    private int _stopped;

    internal RunningServer(WebApplication app)
    {
        _app = app;
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!
            .Addresses.First();
        // Kestrel reports the wildcard host for 0.0.0.0 / [::]; callers need a host they can reach.
        var uri = new UriBuilder(address.Replace("0.0.0.0", "127.0.0.1").Replace("[::]", "[::1]")) { Path = "/" }.Uri;
        BaseAddress = uri;
        ApiUrl = uri.ToString();
        SocketUrl = $"{(uri.Scheme == "https" ? "wss" : "ws")}://{uri.Authority}/socket.io/?EIO=4&transport=websocket";
    }

    public Uri BaseAddress { get; }

    /// <summary>The client's APIURL; ends with "/". Every endpoint is this plus its path.</summary>
    public string ApiUrl { get; }

    /// <summary>The client's SOCKETURL.</summary>
    public string SocketUrl { get; }

    public IServiceProvider Services => _app.Services;

    public async Task StopAsync()
    {
        if (Interlocked.Exchange(ref _stopped, 1) == 1) return;
        await _app.StopAsync();
        await _app.DisposeAsync();
    }

    /// <summary>Stops at once, with no clean stop of anything (the services are told their time is up): a killed process, for tests.</summary>
    internal async Task KillAsync()
    {
        if (Interlocked.Exchange(ref _stopped, 1) == 1) return;
        using var now = new CancellationTokenSource();
        await now.CancelAsync();
        try { await _app.StopAsync(now.Token); }
        catch (OperationCanceledException) { }
        await _app.DisposeAsync();
    }

    public async ValueTask DisposeAsync() => await StopAsync();
}
