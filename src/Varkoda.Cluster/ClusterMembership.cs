using System.Net;
using Orleans.Configuration;
using Orleans.Hosting;

namespace Varkoda.Cluster;

/// <summary>
/// How a node finds the others (Cluster:Membership): the one place that picks Orleans' membership provider.
/// "localhost" (the default): one node, or the nodes of one machine, one of which (Cluster:PrimaryPort) keeps the
/// membership in its memory; for tests and development only, since the cluster goes with that node.
/// </summary>
internal static class ClusterMembership
{
    public const string Localhost = "localhost";

    public static string? Problem(NodeOptions o) => o.Membership.ToLowerInvariant() switch
    {
        Localhost => null,
        _ => $"Cluster:Membership must be \"{Localhost}\".",
    };

    public static void Use(ISiloBuilder silo, NodeOptions o)
    {
        switch (o.Membership.ToLowerInvariant())
        {
            default:
                var primary = new IPEndPoint(IPAddress.Loopback, o.PrimaryPort > 0 ? o.PrimaryPort : o.SiloPort);
                silo.UseLocalhostClustering(o.SiloPort, o.GatewayPort, primary, o.ServiceId, o.ClusterId);
                break;
        }
    }
}
