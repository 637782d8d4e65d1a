/*
 * Runs real servers against one PostgreSQL database to check what they must agree on: whose open
 * tables a start may refund, and how much a player may pay in per day. `Node` starts a server with
 * its own data folder and the shared connection string, so what one node knows of another comes
 * through the database. The tests act through the services and web pages of the nodes and finish
 * by checking the ledger. Without PostgreSQL binaries they are skipped.
 */
using Microsoft.Extensions.DependencyInjection;
using Varkoda.Server.Hosting;
using Varkoda.Server.Storage;
using Varkoda.Server.Tests.Support;
using Varkoda.Server.Wallet;
using Varkoda.Server.Wallet.Care;
using System.Text.RegularExpressions;

namespace Varkoda.Server.Tests.Store;

/// <summary>Several servers on one PostgreSQL database: a start settles only the open tables of its own node.</summary>
public sealed class SharedStoreNodeTests : IAsyncLifetime
{
    private readonly List<string> _folders = [];
    private string _connection = "";

    public async Task InitializeAsync()
    {
        // Without the binaries `_connection` stays empty, and each test skips before it starts a
        // node with it.
        if (TestPostgres.BinDirectory is not null) _connection = await TestPostgres.NewDatabaseAsync();
    }

    public Task DisposeAsync()
    {
        foreach (var f in _folders) try { Directory.Delete(f, true); } catch (IOException) { }
        return Task.CompletedTask;
    }

    /// <summary>
    /// Each call makes a new folder, even for a name used before. A restarted node "a" therefore
    /// finds its table through the database and its `Store:Node` name, not through files left by
    /// its earlier run.
    /// </summary>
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
            // Node b only serves as a way to write the row here. It was already running when the
            // row came back, so this start says nothing about settling; the next start of b does.
            await store.InTransactionAsync(async tx =>
            {
                await tx.SetOpenTableAsync("t-a", $$"""{"id":"t-a","room":"123456789","fee_minor":3000,"holds":{"{{uid}}":"t-a:1"},"node":"a"}""");
                return true;
            });
        }
        // Now the row is there when b starts. The balance must stay at 5000 - 3000 = 2000 and the
        // row must remain, because its record names node a.
        await using (var b = await Node("b"))
        {
            var ledger = b.Services.GetRequiredService<IWalletLedger>();
            Assert.Equal(new WalletBalance(2000, 0), await ledger.GetBalanceAsync(uid));
            Assert.Contains(await b.Services.GetRequiredService<IVarkodaStore>().ListOpenTablesAsync(), r => r.Id == "t-a");
        }
        // The owner's start gives the 3000 back and removes the row, so the balance is 5000 again.
        await using (var a = await Node("a"))
        {
            Assert.Equal(new WalletBalance(5000, 0), await a.Services.GetRequiredService<IWalletLedger>().GetBalanceAsync(uid));
            Assert.DoesNotContain(await a.Services.GetRequiredService<IVarkodaStore>().ListOpenTablesAsync(), r => r.Id == "t-a");
            // The refund must also leave the books even: the entries sum to zero and no account is
            // reported as wrong.
            var (sum, bad) = await a.Services.GetRequiredService<IVarkodaStore>().CheckLedgerAsync();
            Assert.Equal((0, 0), (sum, bad.Count));
        }
    }

    [SkippableFact]
    public async Task Payments_on_two_nodes_at_once_credit_no_more_than_the_players_daily_limit()
    {
        Skip.If(TestPostgres.BinDirectory is null, TestPostgres.SkipReason);
        await using var a = await Node("a");
        await using var b = await Node("b");
        var store = a.Services.GetRequiredService<IVarkodaStore>();
        var user = await store.CreateUserAsync(new NewUser("n2", "u2", "Two", null, "9000000002", null, null, "R2", null, null, 1));
        // The limit is 300 units a day and each payment below is for 100, so three payments fit.
        await new CareStore(store).SaveLimitAsync(user.Id, new DepositLimit("day", Money.FromUnits(300), false, null, 0));

        // Ten payment pages, half opened on each node (a page's key is known to the node that showed it), paid all at once.
        var forms = new List<(HttpClient Http, string Key)>();
        var clients = new[] { new HttpClient { BaseAddress = new Uri(a.ApiUrl) }, new HttpClient { BaseAddress = new Uri(b.ApiUrl) } };
        try
        {
            for (var i = 0; i < 10; i++)
            {
                // Even turns go to node a and odd ones to node b, five pages each. The client is
                // stored beside the key so that the form is posted to the node that showed it.
                var http = clients[i % 2];
                var page = await http.GetStringAsync("testtxn/" + user.NumericId);
                forms.Add((http, Regex.Match(page, "name=\"key\" value=\"([^\"]+)\"").Groups[1].Value));
            }
            // `WhenAll` walks the sequence and so starts all ten posts before it waits for any.
            // The nodes then race on one limit, which a check made in the memory of one node could
            // not hold.
            var pages = await Task.WhenAll(forms.Select(async f =>
            {
                using var r = await f.Http.PostAsync("testtxn/" + user.NumericId, new FormUrlEncodedContent(new Dictionary<string, string>
                {
                    ["key"] = f.Key, ["amount"] = "100", ["outcome"] = "pay",
                }));
                return await r.Content.ReadAsStringAsync();
            }));
            // 3 × 100 uses up the limit of 300, and the other 7 must be refused for that reason
            // and not through some other error. Which three win is left open.
            Assert.Equal(3, pages.Count(p => p.Contains("Payment successful", StringComparison.Ordinal)));
            Assert.Equal(7, pages.Count(p => p.Contains("daily deposit limit of Rs. 300", StringComparison.Ordinal)));
        }
        finally
        {
            foreach (var c in clients) c.Dispose();
        }
        // The balance is read through node b, although the player was created through node a.
        Assert.Equal(new WalletBalance(Money.FromUnits(300), 0), await b.Services.GetRequiredService<IWalletLedger>().GetBalanceAsync(user.Id));
        var (sum, bad) = await store.CheckLedgerAsync();
        Assert.Equal((0, 0), (sum, bad.Count));
    }
}
