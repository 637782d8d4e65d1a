namespace Varkoda.Cluster;

/// <summary>The "Cluster" settings of a node.</summary>
public sealed class NodeOptions
{
    public const string Section = "Cluster";

    public bool Enabled { get; set; }

    /// <summary>How nodes find each other; see <see cref="ClusterMembership"/>.</summary>
    public string Membership { get; set; } = ClusterMembership.Localhost;

    /// <summary>Port of this node's silo, for the other silos.</summary>
    public int SiloPort { get; set; } = 11111;

    /// <summary>Port of this node's gateway (the nodes themselves use none; Orleans asks for one).</summary>
    public int GatewayPort { get; set; } = 30000;

    /// <summary>With postgres membership: the IP address the other nodes reach this node's silo at.</summary>
    public string Address { get; set; } = "127.0.0.1";

    /// <summary>With localhost membership: the silo port of the node that keeps the membership (0: this node).</summary>
    public int PrimaryPort { get; set; }

    /// <summary>The nodes of one deployment share these; another cluster on the same network uses others.</summary>
    public string ClusterId { get; set; } = "varkoda";
    public string ServiceId { get; set; } = "varkoda";

    internal string? Problem()
    {
        if (SiloPort is < 1 or > 65535 || GatewayPort is < 1 or > 65535 || PrimaryPort is < 0 or > 65535)
            return "Cluster:SiloPort, Cluster:GatewayPort and Cluster:PrimaryPort must be ports.";
        if (string.IsNullOrWhiteSpace(ClusterId) || string.IsNullOrWhiteSpace(ServiceId))
            return "Cluster:ClusterId and Cluster:ServiceId must not be empty.";
        return ClusterMembership.Problem(this);
    }
}
