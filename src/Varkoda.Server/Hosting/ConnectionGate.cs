using System.Collections.Concurrent;
using System.Net;
using Microsoft.AspNetCore.Connections;
using Microsoft.Extensions.Options;

namespace Varkoda.Server.Hosting;

/// <summary>
/// Caps the TCP connections one address holds at once (<c>Limits:MaxConnectionsPerAddress</c>), before any byte is
/// read: one host cannot take the descriptors every other player needs. Loopback is exempt unless
/// <c>Limits:LimitLoopback</c> is set, since the desktop game and local tools connect from there.
/// </summary>
public sealed class ConnectionGate(IOptions<VarkodaOptions> options)
{
    private readonly ConcurrentDictionary<IPAddress, int> _open = new();

    public ConnectionDelegate Wrap(ConnectionDelegate next) => async connection =>
    {
        var limits = options.Value.Limits;
        var address = (connection.RemoteEndPoint as IPEndPoint)?.Address;
        if (address is null || limits.MaxConnectionsPerAddress <= 0 || (IPAddress.IsLoopback(address) && !limits.LimitLoopback))
        {
            await next(connection);
            return;
        }

        if (address.IsIPv4MappedToIPv6) address = address.MapToIPv4();
        var open = _open.AddOrUpdate(address, 1, (_, n) => n + 1);
        try
        {
            if (open > limits.MaxConnectionsPerAddress)
            {
                connection.Abort();
                return;
            }

            await next(connection);
        }
        finally
        {
            // Counted down; an address with none left is forgotten.
            if (_open.AddOrUpdate(address, 0, (_, n) => n - 1) <= 0) _open.TryRemove(KeyValuePair.Create(address, 0));
        }
    };
}
