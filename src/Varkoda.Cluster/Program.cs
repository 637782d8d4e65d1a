using Varkoda.Server;
using Varkoda.Server.Hosting;

namespace Varkoda.Cluster;

/// <summary>A server node: the server's own command line (with <c>--cluster</c> it joins the cluster; without it, it is the plain server).</summary>
public static class Program
{
    public static async Task<int> Main(string[] args)
    {
        if (args.Length > 0 && args[0] == "admin") return await Varkoda.Server.Program.Main(args);
        var (dataDir, rest) = Varkoda.Server.Admin.AdminTool.TakeDataOption(args);
        var app = await VarkodaServer.BuildAsync(new ServerSettings
        {
            DataDirectory = dataDir, Urls = null, Args = rest, ConfigureCluster = ClusterNode.Configure,
        });
        await app.RunAsync();
        return 0;
    }
}
