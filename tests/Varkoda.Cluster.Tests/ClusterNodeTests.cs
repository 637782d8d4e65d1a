/*
 * Checks that the fixture's two nodes see each other as one cluster, and that building a server in
 * cluster mode fails when the PostgreSQL store or the node program's configuration is missing.
 */
using Microsoft.Extensions.DependencyInjection;
using Orleans;
using Orleans.Runtime;

namespace Varkoda.Cluster.Tests;

/// <summary>Two server nodes in this process, each with its silo in the same host.</summary>
public sealed class ClusterNodeTests(ClusterNodes cluster) : IClassFixture<ClusterNodes>
{
    [SkippableFact]
    public async Task Two_nodes_form_one_cluster()
    {
        Skip.IfNot(ClusterNodes.Available, Varkoda.Server.Tests.Support.TestPostgres.SkipReason);
        // Node 1 joins through node 0's silo port, so two active silos in its own view show that
        // the join worked.
        var membership = cluster.Node(1).Services.GetRequiredService<IClusterMembershipService>();
        var active = membership.CurrentSnapshot.Members.Values.Count(m => m.Status == SiloStatus.Active);
        Assert.Equal(2, active);
        await Task.CompletedTask;
    }

    /// <summary>
    /// Not skippable: the refusal must also come where PostgreSQL is absent, and the fixture then
    /// starts no node.
    /// </summary>
    [Theory]
    [InlineData("sqlite", true, "needs the PostgreSQL store")]
    [InlineData("postgres", false, "runs in the node program")]
    public async Task Cluster_mode_is_refused_without_its_store_or_its_node_program(string store, bool node, string message)
    {
        // Each case lacks one requirement: sqlite comes with ClusterNode.Configure, postgres with
        // null, so the message tells which check refused.
        var settings = new Varkoda.Server.Hosting.ServerSettings
        {
            DataDirectory = Path.Combine(Path.GetTempPath(), "varkoda-refused-" + Guid.NewGuid().ToString("N")),
            Development = true, Args = ["--cluster", "--store", store], ConfigureCluster = node ? ClusterNode.Configure : null,
        };
        settings.Configuration["Store:ConnectionString"] = "Host=127.0.0.1;Database=none";
        settings.Configuration["Store:Node"] = "n1";
        var e = await Assert.ThrowsAsync<InvalidOperationException>(() => Varkoda.Server.VarkodaServer.BuildAsync(settings));
        Assert.Contains(message, e.Message, StringComparison.Ordinal);
    }
}
