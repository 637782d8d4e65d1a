using Varkoda.Server.Realtime;

namespace Varkoda.Server.Tests.Realtime;

/// <summary>
/// The conformance server for whole client libraries: pings every 300 ms as the conformance values say, but it
/// waits up to a minute for a pong or a CONNECT, so a busy machine that delays a client a moment does not look
/// like a dead peer (what the short time-outs do is checked on raw frames in <see cref="ConformanceHttpTests"/>).
/// </summary>
public sealed class ClientConformanceServer : IAsyncLifetime
{
    private readonly ConformanceServer _inner = ConformanceServer.With(Relaxed());

    public Uri BaseUri => _inner.BaseUri;

    private static SocketIoOptions Relaxed()
    {
        var o = ConformanceHost.Options();
        o.PingTimeout = TimeSpan.FromSeconds(60);
        o.ConnectTimeout = TimeSpan.FromSeconds(60);
        return o;
    }

    public Task InitializeAsync() => _inner.InitializeAsync();
    public Task DisposeAsync() => _inner.DisposeAsync();
}
