/*
 * Holds one set of store tests and runs it on SQLite and on PostgreSQL. A `StoreDatabase` fixture
 * prepares a database, opens `Store` on it and can open more stores that act as other nodes. The
 * two suite classes take their fixture from xUnit, pass it to `StoreSuite` and so inherit its
 * tests; the PostgreSQL one adds races between nodes. The fixture is shared by the tests of a
 * class, so these make their own users, references and keys instead of expecting an empty
 * database.
 */
using Varkoda.Server.Storage;
using Varkoda.Server.Tests.Support;

namespace Varkoda.Server.Tests.Store;

/// <summary>A fresh database of one kind for a test class, and how to open more stores on it (other nodes).</summary>
public abstract class StoreDatabase : IAsyncLifetime
{
    /// <summary>
    /// Stays null when the database is not available, so a suite has to skip before it touches it.
    /// </summary>
    public IVarkodaStore Store { get; private set; } = null!;
    public virtual bool Available => true;
    /// <summary>
    /// Gives a store that has not been initialised. The caller disposes it, and runs
    /// `InitializeAsync` first if the schema may not be there yet.
    /// </summary>
    public abstract IVarkodaStore Open();
    /// <summary>
    /// Runs before the first `Open`, so an override can set up what `Open` needs, such as a
    /// connection string.
    /// </summary>
    protected virtual Task PrepareAsync() => Task.CompletedTask;

    public async Task InitializeAsync()
    {
        if (!Available) return;
        await PrepareAsync();
        Store = Open();
        await Store.InitializeAsync();
    }

    public virtual async Task DisposeAsync()
    {
        if (Store is not null) await Store.DisposeAsync();
    }
}

public sealed class SqliteDatabase : StoreDatabase
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "varkoda-store-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Each call opens the same file, and creating a folder that exists does nothing, so later
    /// stores share the first one's data.
    /// </summary>
    public override IVarkodaStore Open() { Directory.CreateDirectory(_dir); return new SqliteStore(Path.Combine(_dir, "varkoda.db")); }

    /// <summary>
    /// The store is closed before its folder is deleted, because an open database file can block
    /// the delete.
    /// </summary>
    public override async Task DisposeAsync()
    {
        await base.DisposeAsync();
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }
}

public sealed class PostgresDatabase : StoreDatabase
{
    private string _connection = "";
    public override bool Available => TestPostgres.BinDirectory is not null;
    protected override async Task PrepareAsync() => _connection = await TestPostgres.NewDatabaseAsync();
    public override IVarkodaStore Open() => new PostgresStore(_connection);
}

public sealed class SqliteStoreSuite(SqliteDatabase db) : StoreSuite(db), IClassFixture<SqliteDatabase>;

public sealed class PostgresStoreSuite : StoreSuite, IClassFixture<PostgresDatabase>
{
    private readonly PostgresDatabase _db;

    /// <summary>
    /// Skipping in the constructor covers the inherited tests as well as the ones below, before any
    /// of them reaches the null `Store`.
    /// </summary>
    public PostgresStoreSuite(PostgresDatabase db) : base(db)
    {
        Skip.IfNot(db.Available, TestPostgres.SkipReason);
        _db = db;
    }

    [SkippableFact]
    public async Task Nodes_starting_together_run_each_schema_step_once()
    {
        // The stores are only opened here; their schema steps start together in the `WhenAll`
        // below.
        var nodes = Enumerable.Range(0, 3).Select(_ => _db.Open()).ToList();
        try
        {
            // A step run twice would fail ("already exists"); each node then works on the one schema.
            await Task.WhenAll(nodes.Select(n => n.InitializeAsync()));
            // Written through one node and found through another, which shows that they ended on
            // the same schema and data.
            var user = await NewUser(nodes[1]);
            Assert.Equal(user.Id, (await nodes[2].FindUserAsync(UserKey.NumericId, user.NumericId))?.Id);
        }
        finally { foreach (var n in nodes) await n.DisposeAsync(); }
    }

    [SkippableFact]
    public async Task Money_moved_by_two_nodes_at_once_is_never_spent_twice()
    {
        // Two stores are two nodes: nothing in this process orders their transactions, only the database.
        var (a, b) = (_db.Open(), _db.Open());
        try
        {
            var user = await NewUser(_db.Store);
            // The 5000 covers exactly five of the twenty spends of 1000 that follow.
            await Post(_db.Store, "fund-" + user.Id, LedgerAccountRules.PaymentsIn, LedgerAccountRules.Deposit(user.Id), 5000);
            // Each spend has its own reference, so a refusal comes from the balance and not from a
            // repeated reference. `ToList` starts all of them at once, by turns on the two nodes.
            var tries = Enumerable.Range(0, 20).Select(i => Post(i % 2 == 0 ? a : b, $"spend-{user.Id}-{i}",
                LedgerAccountRules.Deposit(user.Id), LedgerAccountRules.Held(user.Id), 1000)).ToList();
            // Only a lack of funds counts as a refusal; any other exception, such as a conflict
            // that the store did not resolve, fails the test.
            var results = await Task.WhenAll(tries.Select(async t => { try { await t; return true; } catch (InsufficientFundsException) { return false; } }));
            Assert.Equal(5, results.Count(ok => ok));
            Assert.Equal(0, await _db.Store.GetBalanceAsync(LedgerAccountRules.Deposit(user.Id)));
            var (sum, bad) = await _db.Store.CheckLedgerAsync();
            Assert.Equal(0, sum);
            Assert.Empty(bad);
        }
        finally { await a.DisposeAsync(); await b.DisposeAsync(); }
    }
}

/// <summary>What every store must do alike, run on each database the server can use.</summary>
public abstract class StoreSuite(StoreDatabase db)
{
    private IVarkodaStore S => db.Store;

    /// <summary>
    /// Twelve characters of a new GUID make the fields unique in the shared database. With
    /// "3fa85f64a1b2" the user name is "u3fa85f64a1b2" and the mobile number "93fa85f64a", so the
    /// number may hold letters.
    /// </summary>
    protected static Task<UserRecord> NewUser(IVarkodaStore s, string? username = null, string? email = null, string? mobile = null)
    {
        var n = Guid.NewGuid().ToString("N")[..12];
        return s.CreateUserAsync(new NewUser("n" + n, username ?? "u" + n, "Name", email ?? $"{n}@example.com", mobile ?? "9" + n[..9],
            null, null, "R" + n, null, null, 1000));
    }

    /// <summary>
    /// Moves `amount` from one account to the other as two entries that cancel out, so each posting
    /// keeps the ledger's sum at zero.
    /// </summary>
    protected static Task Post(IVarkodaStore s, string reference, string from, string to, long amount) =>
        s.InTransactionAsync(async tx =>
        {
            await tx.PostAsync(reference, "test", [new LedgerEntry(from, -amount), new LedgerEntry(to, amount)], 1000);
            return true;
        });

    [SkippableTheory]
    [InlineData("username")]
    [InlineData("email")]
    [InlineData("mobile_no")]
    public async Task A_taken_field_is_refused_by_name_whatever_its_case(string field)
    {
        var first = await NewUser(S);
        // The name and the e-mail are tried in capitals, which differ from the stored form only in
        // case; the mobile number is repeated as it stands.
        var taken = await Assert.ThrowsAsync<DuplicateException>(() => field switch
        {
            "username" => NewUser(S, username: first.Username.ToUpperInvariant()),
            "email" => NewUser(S, email: first.Email!.ToUpperInvariant()),
            _ => NewUser(S, mobile: first.MobileNo),
        });
        Assert.Equal(field, taken.Field);
        // Looking a user up must ignore case in the same way as the refusal does, or a taken name
        // could not be found by its other spelling.
        Assert.Equal(first.Id, (await S.FindUserAsync(field == "username" ? UserKey.Username : field == "email" ? UserKey.Email : UserKey.MobileNo,
            field == "mobile_no" ? first.MobileNo! : (field == "email" ? first.Email! : first.Username).ToUpperInvariant()))?.Id);
        var other = await NewUser(S);
        // The rule holds for a change of name as well as for a new user.
        var update = await Assert.ThrowsAnyAsync<DuplicateException>(() => S.UpdateUserAsync(other.Id, new UserUpdate { Username = first.Username }));
        Assert.Equal("username", update.Field);
    }

    [SkippableFact]
    public async Task Writers_at_once_each_keep_or_lose_only_their_own_writes()
    {
        // Many writers at the same moment (the store may put them in one transaction): every seventh writes its
        // row and then fails, and only its row is gone; each writer hears its own outcome.
        var tag = Guid.NewGuid().ToString("N")[..8];
        var writers = Enumerable.Range(0, 200).Select(i => Task.Run(() => S.InTransactionAsync(async tx =>
        {
            // The row is written before the throw, so a failing writer has something of its own
            // that must be undone.
            await tx.SetOpenTableAsync($"w-{tag}-{i}", "{}");
            if (i % 7 == 0) throw new InvalidOperationException("unit " + i);
            return i;
        }))).ToArray();
        // Each task is awaited by itself, so that a failure is matched to the writer that caused
        // it. Writers 0, 7, ... 196 fail, which is 29 of the 200, and 171 rows remain.
        for (int i = 0; i < writers.Length; i++)
        {
            if (i % 7 == 0) Assert.Equal("unit " + i, (await Assert.ThrowsAsync<InvalidOperationException>(() => writers[i])).Message);
            else Assert.Equal(i, await writers[i]);
        }
        // Only rows with this run's tag are compared, since other tests leave open tables in the
        // same database.
        var kept = (await S.ListOpenTablesAsync()).Select(r => r.Id).Where(id => id.StartsWith($"w-{tag}-", StringComparison.Ordinal)).ToHashSet();
        Assert.Equal(Enumerable.Range(0, 200).Where(i => i % 7 != 0).Select(i => $"w-{tag}-{i}").ToHashSet(), kept);
    }

    [SkippableFact]
    public async Task A_posting_that_would_overdraw_leaves_nothing_behind_and_a_reference_counts_once()
    {
        var user = await NewUser(S);
        await Post(S, "fund-" + user.Id, LedgerAccountRules.PaymentsIn, LedgerAccountRules.Deposit(user.Id), 1000);
        // One more than the balance of 1000. Neither the balance nor the reference "over-" may
        // show a trace of it afterwards.
        await Assert.ThrowsAsync<InsufficientFundsException>(() =>
            Post(S, "over-" + user.Id, LedgerAccountRules.Deposit(user.Id), LedgerAccountRules.Held(user.Id), 1001));
        Assert.Equal(1000, await S.GetBalanceAsync(LedgerAccountRules.Deposit(user.Id)));
        Assert.False(await S.InTransactionAsync(tx => tx.HasTransactionAsync("over-" + user.Id)));
        // The same reference again is refused by the database, not only by the callers' checks.
        await Assert.ThrowsAnyAsync<Exception>(() =>
            Post(S, "fund-" + user.Id, LedgerAccountRules.PaymentsIn, LedgerAccountRules.Deposit(user.Id), 1000));
        Assert.Equal(1000, await S.GetBalanceAsync(LedgerAccountRules.Deposit(user.Id)));
        // Asks what the reference posted to this account: 1000 from the first posting, with
        // nothing added by the refused repeat.
        Assert.Equal(1000, await S.InTransactionAsync(tx => tx.PostedAsync("fund-" + user.Id, LedgerAccountRules.Deposit(user.Id))));
    }

    [SkippableFact]
    public async Task Tries_of_a_code_at_once_pass_no_more_than_its_limit()
    {
        var user = await NewUser(S);
        await S.SaveCodeAsync(new OneTimeCode(user.Id, "otp", "hash", 1000, 5000, 0));
        // Twelve tries at once against a limit of 5: five get the numbers 1 to 5, each once, and
        // the other seven get null. Sorting is needed because the order of arrival is not fixed.
        var taken = await Task.WhenAll(Enumerable.Range(0, 12).Select(_ => S.TakeCodeTryAsync(user.Id, "otp", 5, 2000)));
        Assert.Equal([1, 2, 3, 4, 5], taken.Where(t => t is not null).Select(t => t!.Tries).Order());
        // A limit of 10 would leave tries over after five, so the null here comes from the time:
        // 6000 is past the code's 5000.
        Assert.Null(await S.TakeCodeTryAsync(user.Id, "otp", 10, 6000));
    }

    [SkippableFact]
    public async Task The_signed_in_read_brings_the_session_player_and_both_balances()
    {
        var user = await NewUser(S);
        await S.CreateSessionAsync(new SessionRecord("tok-" + user.Id, user.Id, 1000, 9000, null));
        // The two amounts differ so that balances read the wrong way round would show, and the
        // references differ because each may be posted only once.
        await Post(S, "d-" + user.Id, LedgerAccountRules.PaymentsIn, LedgerAccountRules.Deposit(user.Id), 700);
        await Post(S, "w-" + user.Id, LedgerAccountRules.Promotions, LedgerAccountRules.Winnings(user.Id), 300);
        var read = await S.FindSignedInAsync("tok-" + user.Id);
        Assert.Equal((user.Id, 700L, 300L, (long?)null), (read!.User.Id, read.DepositMinor, read.WinningsMinor, read.Session.RevokedAt));
        await S.RevokeUserSessionsAsync(user.Id, null, 2000);
        Assert.Equal(2000, (await S.FindSessionAsync("tok-" + user.Id))!.RevokedAt);
        Assert.Null(await S.FindSignedInAsync("no-such-token"));
    }

    [SkippableFact]
    public async Task A_match_result_and_the_journal_are_written_once_and_read_back()
    {
        var user = await NewUser(S);
        var game = new GameRecord(user.Id, "room", 1000, 800, 1000);
        Assert.True(await S.AddGameResultAsync("g-" + user.Id, game, won: true));
        // The same game again is answered with false, and the totals below stay at one match and
        // one win.
        Assert.False(await S.AddGameResultAsync("g-" + user.Id, game, won: true));
        var counted = (await S.FindUserAsync(UserKey.Id, user.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)))!;
        Assert.Equal((1, 1), (counted.TotalMatch, counted.TotalWin));
        Assert.Single(await S.ListGamesAsync(user.Id));
        await S.InTransactionAsync(async tx => { await tx.SetOpenTableAsync("t-" + user.Id, "{\"a\":1}"); return 0; });
        // A second write under the same id replaces the record, and a null record removes the row.
        await S.InTransactionAsync(async tx => { await tx.SetOpenTableAsync("t-" + user.Id, "{\"a\":2}"); return 0; });
        Assert.Contains(await S.ListOpenTablesAsync(), r => r == ("t-" + user.Id, "{\"a\":2}"));
        await S.InTransactionAsync(async tx => { await tx.SetOpenTableAsync("t-" + user.Id, null); return 0; });
        Assert.DoesNotContain(await S.ListOpenTablesAsync(), r => r.Id == "t-" + user.Id);
        await S.SetSettingAsync("k-" + user.Id, "v1");
        await S.SetSettingAsync("k-" + user.Id, "v2");
        Assert.Equal("v2", await S.GetSettingAsync("k-" + user.Id));
    }

    [SkippableFact]
    public async Task A_setting_added_by_several_writers_at_once_keeps_the_first_and_each_hears_it()
    {
        // Two nodes starting together on one database must end with one bot key, not one each.
        var stores = new[] { S, db.Open(), db.Open() };
        try
        {
            foreach (var s in stores.Skip(1)) await s.InitializeAsync();
            var key = "first-" + Guid.NewGuid().ToString("N");
            // Four writers on each of the three stores offer twelve different values. Any of them
            // may win, but all twelve must be told the same one.
            var kept = await Task.WhenAll(Enumerable.Range(0, 12).Select(i => stores[i % 3].AddSettingAsync(key, "v" + i)));
            Assert.Single(kept.Distinct());
            Assert.Equal(kept[0], await S.GetSettingAsync(key));
            // A later writer gets the value already kept, not its own, so callers must use what is
            // returned.
            Assert.Equal(kept[0], await stores[1].AddSettingAsync(key, "later"));
        }
        finally { foreach (var s in stores.Skip(1)) await s.DisposeAsync(); }
    }
}
