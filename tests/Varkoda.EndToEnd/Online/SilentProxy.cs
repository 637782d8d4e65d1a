using System.Net;
using System.Net.Sockets;

namespace Varkoda.EndToEnd.Online;

/// <summary>
/// A TCP relay in front of the server whose open connections can be made to go silent: from then on it
/// drops whatever either side sends and closes nothing, as a node cut off from the network looks (no FIN,
/// no RST). Connections made after that are relayed as usual.
/// </summary>
public sealed class SilentProxy : IDisposable
{
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly int _target;
    private readonly CancellationTokenSource _stop = new();
    private readonly List<Pair> _pairs = new();

    private sealed class Pair(TcpClient client, TcpClient server)
    {
        public readonly TcpClient Client = client, Server = server;
        public volatile bool Silent;
    }

    public SilentProxy(int targetPort)
    {
        _target = targetPort;
        _listener.Start();
        _ = AcceptAsync();
    }

    public int Port => ((IPEndPoint)_listener.LocalEndpoint).Port;

    /// <summary>The address <paramref name="url"/> names, through this relay.</summary>
    public string Through(string url) => new UriBuilder(url) { Port = Port }.Uri.ToString();

    /// <summary>Every connection open now stops passing anything on, in both directions.</summary>
    public void Silence()
    {
        lock (_pairs) foreach (var p in _pairs) p.Silent = true;
    }

    private async Task AcceptAsync()
    {
        try
        {
            while (!_stop.IsCancellationRequested)
            {
                var client = await _listener.AcceptTcpClientAsync(_stop.Token);
                var server = new TcpClient();
                try
                {
                    await server.ConnectAsync(IPAddress.Loopback, _target, _stop.Token);
                }
                catch (Exception)
                {
                    client.Dispose();
                    server.Dispose();
                    continue;
                }
                var pair = new Pair(client, server);
                lock (_pairs) _pairs.Add(pair);
                _ = PumpAsync(pair, client.GetStream(), server.GetStream());
                _ = PumpAsync(pair, server.GetStream(), client.GetStream());
            }
        }
        catch (Exception) when (_stop.IsCancellationRequested) { }
        catch (ObjectDisposedException) { }
    }

    private async Task PumpAsync(Pair pair, NetworkStream from, NetworkStream to)
    {
        var buffer = new byte[16384];
        try
        {
            while (true)
            {
                var n = await from.ReadAsync(buffer, _stop.Token);
                if (n == 0) break;
                if (!pair.Silent) await to.WriteAsync(buffer.AsMemory(0, n), _stop.Token);
            }
        }
        catch (Exception) { }
        // A real end (not silence) is passed on, as the network would.
        if (!pair.Silent)
        {
            pair.Client.Dispose();
            pair.Server.Dispose();
        }
    }

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
        lock (_pairs)
        {
            foreach (var p in _pairs)
            {
                p.Client.Dispose();
                p.Server.Dispose();
            }
        }
    }
}
