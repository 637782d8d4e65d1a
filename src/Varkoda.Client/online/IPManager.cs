using System.Net.NetworkInformation;
using System.Net.Sockets;

namespace Varkoda.Client.Online;

public enum ADDRESSFAM
{
    IPv4 = 0,
    IPv6 = 1,
}

/// <summary>The device's network address, which the match screen watches for changes.</summary>
public static class IPManager
{
    /// <summary>
    /// The last unicast address of that family over every interface in the order the system lists them;
    /// empty text when there is none; null for IPv6 on a system without IPv6.
    /// </summary>
    public static string? GetIP(ADDRESSFAM Addfam)
    {
        if (Addfam == ADDRESSFAM.IPv6 && !Socket.OSSupportsIPv6) return null;
        return GetIP(Addfam, Addresses);
    }

    /// <summary>
    /// The same rule over a list read by <paramref name="read"/>. The system's list can change while it is
    /// read (an interface coming or going): the runtime then throws ArgumentException ("An invalid IP
    /// address"), and another read gets the settled list; empty text when reading keeps failing.
    /// </summary>
    public static string GetIP(ADDRESSFAM Addfam, Func<IEnumerable<(AddressFamily Family, string Address)>> read)
    {
        for (var attempt = 1; ; attempt++)
        {
            try
            {
                return GetIP(Addfam, read());
            }
            catch (NetworkInformationException)
            {
                return "";
            }
            catch (ArgumentException) when (attempt < 3)
            {
            }
            catch (ArgumentException)
            {
                return "";
            }
        }
    }

    /// <summary>The same rule over a given list of (family, address) pairs in interface order.</summary>
    public static string GetIP(ADDRESSFAM Addfam, IEnumerable<(AddressFamily Family, string Address)> addresses)
    {
        var want = Addfam == ADDRESSFAM.IPv4 ? AddressFamily.InterNetwork : AddressFamily.InterNetworkV6;
        var result = "";
        foreach (var (family, address) in addresses)
            if (family == want) result = address;
        return result;
    }

    private static IEnumerable<(AddressFamily, string)> Addresses()
    {
        foreach (var item in NetworkInterface.GetAllNetworkInterfaces())
            foreach (var ip in item.GetIPProperties().UnicastAddresses)
                yield return (ip.Address.AddressFamily, ip.Address.ToString());
    }
}
