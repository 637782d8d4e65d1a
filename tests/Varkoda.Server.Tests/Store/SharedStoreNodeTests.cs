using Microsoft.Extensions.DependencyInjection;
using Varkoda.Server.Hosting;
using Varkoda.Server.Storage;
using Varkoda.Server.Tests.Support;
using Varkoda.Server.Wallet;

namespace Varkoda.Server.Tests.Store;

/// <summary>Several servers on one PostgreSQL database: a start settles only the open tables of its own node.</summary>
public sealed class SharedStoreNodeTests : IAsyncLifetime
{
    private readonly List<string> _folders = [];
    private string _connection = "";

    public async Task InitializeAsync()
    {
        if (TestPostgres.BinDirectory is not null) _connection = await TestPostgres.NewDatabaseAsync();
    }

    public Task DisposeAsync()
    {
        foreach (var f in _folders) try { Directory.Delete(f, true); } catch (IOException) { }
        return Task.CompletedTask;
    }

    private Task<RunningServer> Node(string name)
    {
        var folder = Path.Combine(Path.GetTempPath(), "varkoda-node-" + Guid.NewGuid().ToString("N"));
        _folders.Add(folder);
        var settings = new ServerSettings { DataDirectory = folder, Development = true, Args = ["--store", "postgres"] };
        settings.Configuration["Logging:LogLevel:Default"] = "Error";
        settings.Configuration["Varkoda:Security:PasswordIterations"] = "1000";
        settings.Configuration["Store:ConnectionString"] = _connection;
        settings.Configuration["Store:Node"] = name;
        return VarkodaServer.StartAsync(settings);
    }

    [SkippableFact]
    public async Task A_starting_node_leaves_another_nodes_running_table_alone_and_its_own_node_refunds_it_after_a_crash()
    {
        Skip.If(TestPostgres.BinDirectory is null, TestPostgres.SkipReason);
        long uid;
        await using (var a = await Node("a"))
        {
            var store = a.Services.GetRequiredService<IVarkodaStore>();
            var ledger = a.Services.GetRequiredService<IWalletLedger>();
            uid = (await store.CreateUserAsync(new NewUser("n1", "u1", "One", null, "9000000001", null, null, "R1", null, null, 1))).Id;
            Assert.True((await ledger.CreditAsync(uid, 5000, CreditKind.Payment, false, "fund")).Ok);
            // A table of node a holding a fee, as its host writes it; then node a dies without a clean stop.
            var hold = await ledger.ApplyAsync([new HoldStep(uid, 3000, "t-a", "t-a:1")],
                new JournalWrite("t-a", $$"""{"id":"t-a","room":"123456789","fee_minor":3000,"holds":{"{{uid}}":"t-a:1"},"node":"a"}"""));
            Assert.True(hold.Ok);
        }
        // (Disposing stops cleanly, which would abort the table: the row is written back as the crash left it.)
        await using (var b = await Node("b"))
        {
            var store = b.Services.GetRequiredService<IVarkodaStore>();
            await store.InTransactionAsync(async tx =>
            {
                await tx.SetOpenTableAsync("t-a", $$"""{"id":"t-a","room":"123456789","fee_minor":3000,"holds":{"{{uid}}":"t-a:1"},"node":"a"}""");
                return true;
            });
        }
        await using (var b = await Node("b"))
        {
            var ledger = b.Services.GetRequiredService<IWalletLedger>();
            Assert.Equal(new WalletBalance(2000, 0), await ledger.GetBalanceAsync(uid));
            Assert.Contains(await b.Services.GetRequiredService<IVarkodaStore>().ListOpenTablesAsync(), r => r.Id == "t-a");
        }
        await using (var a = await Node("a"))
        {
            Assert.Equal(new WalletBalance(5000, 0), await a.Services.GetRequiredService<IWalletLedger>().GetBalanceAsync(uid));
            Assert.DoesNotContain(await a.Services.GetRequiredService<IVarkodaStore>().ListOpenTablesAsync(), r => r.Id == "t-a");
            var (sum, bad) = await a.Services.GetRequiredService<IVarkodaStore>().CheckLedgerAsync();
            Assert.Equal((0, 0), (sum, bad.Count));
        }
    }
}
