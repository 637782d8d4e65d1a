using System.Net;
using System.Net.NetworkInformation;

namespace Varkoda.Desktop.Platform;

/// <summary>
/// Whether the network is reachable, for the no-internet panel: the computer has a network interface
/// up besides loopback. A game whose server runs on this computer (the embedded one) always reaches it.
/// </summary>
public sealed class DesktopReachability
{
    private volatile bool _available;

    private DesktopReachability()
    {
        _available = Probe();
        // The system tells when interfaces come and go; asking on every check would cost a scan each time.
        NetworkChange.NetworkAvailabilityChanged += (_, e) => _available = e.IsAvailable;
        NetworkChange.NetworkAddressChanged += (_, _) => _available = Probe();
    }

    public static Func<bool> For(string serverAddress)
    {
        if (IsLoopback(serverAddress)) return static () => true;
        var watch = new DesktopReachability();
        return () => watch._available;
    }

    public static bool IsLoopback(string address) =>
        Uri.TryCreate(address, UriKind.Absolute, out var uri)
        && (uri.IsLoopback || (IPAddress.TryParse(uri.Host, out var ip) && IPAddress.IsLoopback(ip)));

    private static bool Probe()
    {
        try { return NetworkInterface.GetIsNetworkAvailable(); }
        // ArgumentException: the runtime read the interface list while it changed.
        catch (Exception e) when (e is NetworkInformationException or ArgumentException) { return true; }
    }
}
