using Microsoft.AspNetCore.Builder;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.DependencyInjection.Extensions;
using Microsoft.Extensions.Hosting;
using Orleans.Hosting;
using Orleans.Storage;
using Varkoda.Server.Realtime.Game;

namespace Varkoda.Cluster;

/// <summary>
/// Makes a server a node of the cluster: an Orleans silo in the same process (one host, one set of services), the
/// tables run as its grains, the connections stay with the node the player reached.
/// </summary>
public static class ClusterNode
{
    public static void Configure(WebApplicationBuilder builder)
    {
        var options = builder.Configuration.GetSection(NodeOptions.Section).Get<NodeOptions>() ?? new NodeOptions();
        if (options.Problem() is { } problem) throw new InvalidOperationException(problem);
        var s = builder.Services;
        s.AddSingleton(options);
        ((IHostApplicationBuilder)builder).UseOrleans(silo => ClusterMembership.Use(silo, options));
        s.AddKeyedSingleton<IGrainStorage, StoreGrainStorage>(StoreGrainStorage.Name);
        s.AddSingleton<GrainTables>();
        s.RemoveAll<IGameTables>();
        s.AddSingleton<IGameTables>(sp => sp.GetRequiredService<GrainTables>());
        // After the silo's own start (hosted services start in order): the grains can be called from here on.
        s.AddHostedService<GrainTables.Starter>();
    }
}
