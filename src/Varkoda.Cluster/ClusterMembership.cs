using System.Net;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.DependencyInjection;
using Orleans.Configuration;
using Orleans.Hosting;

namespace Varkoda.Cluster;

/// <summary>
/// How a node finds the others (Cluster:Membership): the one place that picks Orleans' membership provider.
/// "localhost" (the default): one node, or the nodes of one machine, one of which (Cluster:PrimaryPort) keeps the
/// membership in its memory; for tests and development only, since the cluster goes with that node.
/// "postgres": the membership table in the store's PostgreSQL database (Store:ConnectionString), so no node is
/// special: any node may die and the others vote it out; each node's silo is reached at Cluster:Address.
/// </summary>
internal static class ClusterMembership
{
    public const string Localhost = "localhost";
    public const string Postgres = "postgres";

    /// <summary>Orleans' membership timings by their own names, e.g. Cluster:Liveness:ProbeTimeout = 00:00:01.</summary>
    public const string LivenessSection = "Cluster:Liveness";

    /// <summary>Orleans' messaging options of a silo by their own names.</summary>
    public const string MessagingSection = "Cluster:Messaging";

    public static string? Problem(NodeOptions o) => o.Membership.ToLowerInvariant() switch
    {
        Localhost => null,
        Postgres => IPAddress.TryParse(o.Address, out _) ? null : "Cluster:Address must be an IP address the other nodes reach this node at.",
        _ => $"Cluster:Membership must be \"{Localhost}\" or \"{Postgres}\".",
    };

    public static void Use(ISiloBuilder silo, NodeOptions o)
    {
        switch (o.Membership.ToLowerInvariant())
        {
            case Postgres:
                // The same database as the store: the cluster mode runs on PostgreSQL alone.
                silo.UsePostgresMembership(silo.Configuration["Store:ConnectionString"]
                    ?? throw new InvalidOperationException("Cluster:Membership postgres needs Store:ConnectionString."));
                silo.Configure<ClusterOptions>(c => (c.ClusterId, c.ServiceId) = (o.ClusterId, o.ServiceId));
                // The table's rows carry the node's name, so an operator reading them knows which node is which.
                if (silo.Configuration["Store:Node"] is { Length: > 0 } node) silo.Configure<SiloOptions>(s => s.SiloName = node);
                // Listens on every address of the machine, and tells the others the one they reach it at.
                silo.ConfigureEndpoints(IPAddress.Parse(o.Address), o.SiloPort, o.GatewayPort, listenOnAnyHostAddress: true);
                // How soon a silent node is voted dead (Orleans' defaults, about half a minute, unless set here).
                silo.Services.AddOptions<ClusterMembershipOptions>().Bind(silo.Configuration.GetSection(LivenessSection));
                // How long a call to another node waits for its answer (Orleans' default 30 s), e.g. Cluster:Messaging:ResponseTimeout.
                silo.Services.AddOptions<SiloMessagingOptions>().Bind(silo.Configuration.GetSection(MessagingSection));
                break;
            default:
                var primary = new IPEndPoint(IPAddress.Loopback, o.PrimaryPort > 0 ? o.PrimaryPort : o.SiloPort);
                silo.UseLocalhostClustering(o.SiloPort, o.GatewayPort, primary, o.ServiceId, o.ClusterId);
                break;
        }
    }
}
