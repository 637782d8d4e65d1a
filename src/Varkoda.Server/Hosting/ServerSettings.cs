namespace Varkoda.Server.Hosting;

/// <summary>How to start the server in-process (the desktop game, tests) or from the command line.</summary>
public sealed class ServerSettings
{
    /// <summary>Data folder (database, pictures, outbox); null = the configured "Varkoda:DataDirectory".</summary>
    public string? DataDirectory { get; set; }

    /// <summary>Listen addresses separated by ';'. Port 0 picks a free port. Null = configuration ("Urls", --urls).</summary>
    public string? Urls { get; set; } = "http://127.0.0.1:0";

    /// <summary>Development mode: the /dev/outbox page and detailed errors.</summary>
    public bool Development { get; set; }

    /// <summary>Configuration overrides, applied last, e.g. ["Varkoda:Payments:Mode"] = "off".</summary>
    public IDictionary<string, string?> Configuration { get; } = new Dictionary<string, string?>();

    /// <summary>Command-line arguments handed to the ASP.NET Core builder.</summary>
    public string[] Args { get; set; } = [];

    /// <summary>Runs after the server's own service registrations (replace services, add features).</summary>
    public Action<WebApplicationBuilder>? ConfigureBuilder { get; set; }

    /// <summary>
    /// Makes this server a node of a cluster (Cluster:Enabled or <c>--cluster</c>): given by the node program of
    /// Varkoda.Cluster, so that the embedded server never loads the cluster's runtime. Runs before <see cref="ConfigureBuilder"/>.
    /// </summary>
    public Action<WebApplicationBuilder>? ConfigureCluster { get; set; }

    /// <summary>Runs after the server's own endpoints are mapped.</summary>
    public Action<WebApplication>? ConfigureApp { get; set; }
}
