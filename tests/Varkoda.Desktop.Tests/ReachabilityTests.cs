/*
 * Checks which server addresses count as this computer, by name or by IPv4 or IPv6 loopback; a
 * private network address or an empty one does not.
 */
using Varkoda.Desktop.Platform;

namespace Varkoda.Desktop.Tests;

public class ReachabilityTests
{
    [Theory]
    [InlineData("http://127.0.0.1:5080/", true)]
    [InlineData("http://localhost:5200/", true)]
    [InlineData("http://[::1]:5080/", true)]
    [InlineData("https://play.varkoda.in/", false)]
    [InlineData("http://10.0.0.5:5080/", false)]
    [InlineData("", false)]
    public void A_server_on_this_computer_is_always_reachable(string address, bool loopback)
    {
        Assert.Equal(loopback, DesktopReachability.IsLoopback(address));
        // Only loopback probes are run, since any other answer could depend on the network.
        if (loopback) Assert.True(DesktopReachability.For(address)());
    }
}
