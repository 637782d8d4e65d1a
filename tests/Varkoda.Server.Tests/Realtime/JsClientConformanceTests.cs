/*
 * Installs the JavaScript client, runs its conformance script under node against the fixture's
 * server, and judges the run by exit code and printed summary.
 */
using Xunit.Abstractions;

namespace Varkoda.Server.Tests.Realtime;

/// <summary>The conformance server against the official JavaScript clients (Socket.IO and bare Engine.IO).</summary>
public class JsClientConformanceTests(ClientConformanceServer server, ITestOutputHelper output) : IClassFixture<ClientConformanceServer>
{
    [Fact]
    public async Task Official_socket_io_client_passes_the_conformance_script()
    {
        var work = await JsClient.InstallAsync();
        using var node = JsClient.Start("node", $"conformance.js {server.BaseUri.GetLeftPart(UriPartial.Authority)}", work);
        var (exit, text) = await node.WaitAsync(TimeSpan.FromSeconds(150));
        output.WriteLine(text);
        Assert.True(exit == 0, text);
        // Node also exits with 0 when its event loop runs empty, so the summary is required too.
        Assert.Contains(" passed, 0 failed", text);
    }
}
