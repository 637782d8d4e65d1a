/*
 * Runs the operator tool in process on the data of a live test server and checks the result
 * through the server's own endpoints, balances and ledger. AdminToolSuite holds the tests, and its
 * two sealed subclasses run them on the default store and on PostgreSQL, differing only in the
 * fixture and in StoreArgs. The tool answers with an exit code: 0 for done, 1 for a refused action
 * and 2 for a command it does not know.
 */
using Varkoda.Server.Admin;
using Varkoda.Server.Tests.Support;
using Varkoda.Server.Wallet;

namespace Varkoda.Server.Tests.Admin;

public sealed class AdminToolTests(ServerFixture f) : AdminToolSuite(f), IClassFixture<ServerFixture>;

/// <summary>The operator tool on the PostgreSQL store of a running server (--store postgres).</summary>
public sealed class PostgresAdminToolTests : AdminToolSuite, IClassFixture<PostgresServerFixture>
{
    /// <summary>
    /// Kept under its own type because the base class sees only a ServerFixture, while StoreArgs
    /// needs the connection string.
    /// </summary>
    private readonly PostgresServerFixture _pg;

    public PostgresAdminToolTests(PostgresServerFixture f) : base(f)
    {
        // Skip works by throwing, and only a SkippableFact reports that as skipped. A plain Fact
        // in the suite would fail wherever PostgreSQL is not available.
        Skip.IfNot(f.Available, TestPostgres.SkipReason);
        _pg = f;
    }

    protected override string[] StoreArgs => ["--store", "postgres", "--Store:ConnectionString=" + _pg.ConnectionString, "--Store:Node=admin"];
}

public abstract class AdminToolSuite(ServerFixture f)
{
    protected virtual string[] StoreArgs => [];

    /// <summary>
    /// Puts the data directory and store options before the command, so a test passes only the
    /// command's own words, and returns the exit code with the captured text.
    /// </summary>
    private async Task<(int Code, string Output)> Run(params string[] args)
    {
        var output = new StringWriter();
        var code = await AdminTool.RunAsync(["--data", f.DataDirectory, .. StoreArgs, .. args], output);
        return (code, output.ToString());
    }

    [SkippableFact]
    public async Task Operator_lists_and_accepts_withdrawals_credits_bonuses_and_checks_the_ledger()
    {
        var p = await f.NewPlayer();
        Assert.Equal(0, (await Run("bonus", p.NumericId, "75", "winnings")).Code);
        Assert.Equal(Money.FromUnits(75), (await f.Balance(p)).WinningsMinor);
        Assert.Equal(1, (await f.Post("withdrawal_request", ("token", p.Token), ("amount", "60"), ("payment_type", "paytm"), ("mobile_no", p.Mobile))).Status());

        var (_, list) = await Run("withdrawals", "list");
        // Rows are tab-separated with the withdrawal id first. Taking the first row relies on no
        // other withdrawal waiting in this store.
        var id = list.Split('\t')[0];
        Assert.Contains(p.NumericId, list);
        Assert.Equal(0, (await Run("withdrawals", "accept", id)).Code);
        Assert.Equal(1, (await Run("withdrawals", "reject", id)).Code);
        Assert.DoesNotContain(p.NumericId, (await Run("withdrawals", "list")).Output);
        Assert.Equal("A", Assert.Single((await f.Post("withdrawl_history", ("token", p.Token))).Data().EnumerateArray()).GetProperty("status").GetString());
        // 75 credited less the 60 withdrawn leaves 15; the refused reject must not give the 60
        // back.
        Assert.Equal(Money.FromUnits(15), (await f.Balance(p)).WinningsMinor);

        Assert.Equal(0, (await Run("ledger", "check")).Code);
        Assert.Equal(1, (await Run("bonus", "000000000", "5")).Code);
        Assert.Equal(2, (await Run("nonsense")).Code);
    }

    [SkippableFact]
    public async Task The_demo_history_is_given_once_and_balances_the_ledger()
    {
        var p = await f.NewPlayer();
        var (code, said) = await Run("demo", p.NumericId);
        Assert.True(code == 0, said);
        var b = await f.Balance(p);
        // 1500 + 500 paid in, 225 of fees taken, 1280.50 of winnings.
        Assert.Equal((Money.FromUnits(1775), 128050L), (b.DepositMinor, b.WinningsMinor));
        Assert.Equal(4, (await f.Post("game_history", ("token", p.Token))).Data().GetArrayLength());

        // A second run for the same player is refused and must leave both balances as they were.
        Assert.Equal(1, (await Run("demo", p.NumericId)).Code);
        Assert.Equal(b, await f.Balance(p));
        Assert.Equal(1, (await Run("demo", "000000000")).Code);
        Assert.Equal(0, (await Run("ledger", "check")).Code);
    }

    [SkippableFact]
    public async Task Maintenance_switch_reaches_the_running_service()
    {
        await Run("maintenance", "on");
        // The switch acts on the server that the other tests share, so it is turned off again even
        // when the check fails.
        try { Assert.Contains("\"undermaintenance\":\"Y\"", await f.Http.GetStringAsync("app_version")); }
        finally { await Run("maintenance", "off"); }
        Assert.Contains("\"undermaintenance\":\"N\"", await f.Http.GetStringAsync("app_version"));
    }
}
