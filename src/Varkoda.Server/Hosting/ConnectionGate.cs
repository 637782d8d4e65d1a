using System.Collections.Concurrent;
using System.Net;
using Microsoft.Extensions.Options;
using Varkoda.Server.Realtime;

namespace Varkoda.Server.Hosting;

/// <summary>
/// Caps the TCP connections one address holds at once (<c>Limits:MaxConnectionsPerAddress</c>), before any byte is
/// read: one host cannot take the descriptors every other player needs. Loopback is exempt unless
/// <c>Limits:LimitLoopback</c> is set, since the desktop game and local tools connect from there.
/// The listener asks it of every connection it accepts, whoever then serves the connection.
/// </summary>
public sealed class ConnectionGate(IOptions<VarkodaOptions> options) : IConnectionAdmission
{
    private readonly ConcurrentDictionary<IPAddress, int> _open = new();

    public bool TryEnter(IPAddress? address)
    {
        if (Key(address) is not { } key)
        {
            return true;
        }

        if (_open.AddOrUpdate(key, 1, (_, n) => n + 1) <= options.Value.Limits.MaxConnectionsPerAddress)
        {
            return true;
        }

        Leave(address);
        return false;
    }

    public void Leave(IPAddress? address)
    {
        // Counted down; an address with none left is forgotten.
        if (Key(address) is { } key && _open.AddOrUpdate(key, 0, (_, n) => n - 1) <= 0) _open.TryRemove(KeyValuePair.Create(key, 0));
    }

    // The address counted for a connection, or null when none is (no cap, an exempt loopback, no address).
    private IPAddress? Key(IPAddress? address)
    {
        var limits = options.Value.Limits;
        if (address is null || limits.MaxConnectionsPerAddress <= 0 || (IPAddress.IsLoopback(address) && !limits.LimitLoopback))
        {
            return null;
        }

        return address.IsIPv4MappedToIPv6 ? address.MapToIPv4() : address;
    }
}
