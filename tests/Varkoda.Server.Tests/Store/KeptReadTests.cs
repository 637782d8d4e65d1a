/*
 * Checks that a kept answer is dropped when the rows behind it change. Each test first warms
 * `_server` until its reads are kept, changes the database through `_server`, `_tool` or `Raw`,
 * and then reads through `_server` again. Writers announce a change by marking a slot in
 * `ChangeCounters` before and after the commit, and a slot between its two marks is odd. `Raw`
 * makes no mark, so a change made with it alone shows whether an answer came from memory or from
 * the file. Each case gets its own folder, player and session.
 */
using Microsoft.Data.Sqlite;
using Varkoda.Server.Storage;

namespace Varkoda.Server.Tests.Store;

/// <summary>
/// The signed-in read and the settings kept in memory by the SQLite store: two stores on one file stand for the
/// server and the operator tool (two processes), a raw connection for a writer that goes round the store.
/// </summary>
[System.Diagnostics.CodeAnalysis.SuppressMessage("Design", "CA1001", Justification = "xUnit disposes it through IAsyncLifetime.")]
public sealed class KeptReadTests : IAsyncLifetime
{
    private const string Hash = "hash-1";
    private const string NewHash = "hash-2";
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "varkoda-kept-" + Guid.NewGuid().ToString("N"));
    private string DbPath => Path.Combine(_dir, "varkoda.db");
    private SqliteStore _server = null!;
    private SqliteStore _tool = null!;
    private long _userId;

    public async Task InitializeAsync()
    {
        Directory.CreateDirectory(_dir);
        _server = new SqliteStore(DbPath);
        await _server.InitializeAsync();
        _tool = new SqliteStore(DbPath);
        await _tool.InitializeAsync();
        _userId = (await _server.CreateUserAsync(new NewUser("123456789", "kept", "Kept", null, "9876500000", null, null, "REF1", null, null, 1))).Id;
        await _server.CreateSessionAsync(new SessionRecord(Hash, _userId, 1, long.MaxValue, null));
        // Winnings to withdraw from.
        await Post(_server, "setup", (LedgerAccountRules.Winnings(_userId), 1000), (LedgerAccountRules.Promotions, -1000));
    }

    public async Task DisposeAsync()
    {
        await _server.DisposeAsync();
        await _tool.DisposeAsync();
        // `Raw` leaves pooled connections open under this same connection string. They are closed
        // after the stores and before the delete, since an open file can stop the folder from
        // being removed.
        using (var c = new SqliteConnection("Data Source=" + DbPath)) SqliteConnection.ClearPool(c);
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    /// <summary>
    /// Posts all entries under one reference in one transaction. The 0 is returned only because
    /// `InTransactionAsync` hands back a value.
    /// </summary>
    private static Task Post(SqliteStore store, string reference, params (string Account, long Amount)[] entries) =>
        store.InTransactionAsync(async tx =>
        {
            await tx.PostAsync(reference, "test", entries.Select(e => new LedgerEntry(e.Account, e.Amount)).ToList(), 2);
            return 0;
        });

    /// <summary>
    /// Reads through `_server` whoever wrote, so a write by `_tool` has to reach the memory of a
    /// store that did not make it.
    /// </summary>
    private async Task<(SignedInRecord? SignedIn, string? Maintenance)> Read() => await _server.FindSignedInWithSettingAsync(Hash, "maintenance");

    // Enough reads of every kind for each to be kept.
    private async Task Warm()
    {
        for (var i = 0; i < 3; i++)
        {
            await Read();
            await _server.FindSignedInAsync(Hash);
            // No session has this hash yet, so what can be kept here is the answer "not found";
            // the "new session" write must undo that too.
            await _server.FindSignedInAsync(NewHash);
            await _server.GetSettingAsync("maintenance");
        }
    }

    /// <summary>
    /// Goes round the store and its marks. The SQL is put together from the test's own values and
    /// may hold several statements.
    /// </summary>
    private async Task Raw(string sql)
    {
        await using var c = new SqliteConnection("Data Source=" + DbPath);
        await c.OpenAsync();
        await using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        await cmd.ExecuteNonQueryAsync();
    }

    /// <summary>
    /// Each name must have a case in the switch of the test below; a name without one ends in its
    /// `default` and throws.
    /// </summary>
    private static readonly string[] Writes =
        ["sign-out", "others signed out", "deposit", "withdrawal", "profile", "match", "game result", "maintenance", "first setting", "new session"];

    /// <summary>
    /// Pairs each writer with each write: 2 writers × 10 writes make 20 cases.
    /// </summary>
    public static TheoryData<string, string> WritersAndWrites()
    {
        var data = new TheoryData<string, string>();
        foreach (var writer in new[] { "server", "operator tool" })
            foreach (var write in Writes) data.Add(writer, write);
        return data;
    }

    [Theory]
    [MemberData(nameof(WritersAndWrites))]
    public async Task A_write_in_this_or_another_process_is_seen_by_the_next_read(string writer, string write)
    {
        // Without the warm-up the next read would go to the file anyway, and the test would pass
        // even if no write ever dropped a kept answer.
        await Warm();
        var store = writer == "server" ? _server : _tool;
        // Each case sets the test for its own change. It takes the signed-in record and the
        // setting, and ignores the one that the write does not touch.
        Func<SignedInRecord?, string?, bool> seen;
        switch (write)
        {
            case "sign-out":
                await store.RevokeSessionAsync(Hash, 5);
                seen = (s, _) => s!.Session.RevokedAt == 5;
                break;
            case "others signed out":
                // With null as the second argument the session under `Hash` is revoked as well,
                // which is what the check looks for.
                await store.RevokeUserSessionsAsync(_userId, null, 6);
                seen = (s, _) => s!.Session.RevokedAt == 6;
                break;
            case "deposit":
                await Post(store, "pay", (LedgerAccountRules.Deposit(_userId), 500), (LedgerAccountRules.PaymentsIn, -500));
                seen = (s, _) => s!.DepositMinor == 500;
                break;
            case "withdrawal":
                // Winnings fall from 1000 to 600, and the 400 goes to the held account, which the
                // signed-in read does not show in its winnings.
                await Post(store, "out", (LedgerAccountRules.Winnings(_userId), -400), (LedgerAccountRules.Held(_userId), 400));
                seen = (s, _) => s!.WinningsMinor == 600;
                break;
            case "profile":
                await store.UpdateUserAsync(_userId, new UserUpdate { Name = "Renamed", EmailVerified = true });
                seen = (s, _) => s!.User is { Name: "Renamed", EmailVerified: true };
                break;
            case "match":
                await store.AddMatchResultAsync(_userId, won: true);
                seen = (s, _) => s!.User is { TotalMatch: 1, TotalWin: 1 };
                break;
            case "game result":
                // True says that the result was recorded; a lost game then counts as a match but
                // not as a win.
                Assert.True(await store.AddGameResultAsync("table-1", new GameRecord(_userId, "room", 100, -100, 3), won: false));
                seen = (s, _) => s!.User is { TotalMatch: 1, TotalWin: 0 };
                break;
            case "maintenance":
                await store.SetSettingAsync("maintenance", "Y");
                seen = (_, m) => m == "Y";
                break;
            case "first setting":
                // The setting did not exist during the warm-up, so a kept "no value" has to give
                // way to "N".
                Assert.Equal("N", await store.AddSettingAsync("maintenance", "N"));
                seen = (_, m) => m == "N";
                break;
            case "new session":
                await store.CreateSessionAsync(new SessionRecord(NewHash, _userId, 4, long.MaxValue, null));
                // This write changes nothing in the record under `Hash`; its real check is the
                // read of `NewHash` at the end.
                seen = (_, _) => true;
                break;
            default: throw new ArgumentOutOfRangeException(nameof(write));
        }
        // The combined read and the two single reads are checked apart, because an answer kept for
        // one of them could be stale while the other is right.
        var (signedIn, maintenance) = await Read();
        Assert.True(seen(signedIn, maintenance), $"{write} by the {writer}: read with the setting");
        Assert.True(seen(await _server.FindSignedInAsync(Hash), await _server.GetSettingAsync("maintenance")), $"{write} by the {writer}: read alone");
        if (write == "new session") Assert.NotNull(await _server.FindSignedInAsync(NewHash));
    }

    [Fact]
    public async Task Reads_are_kept_until_a_write_through_a_store_marks_them()
    {
        // Only on Linux does the test expect a read to be kept; elsewhere it returns and passes
        // without checking.
        if (!OperatingSystem.IsLinux()) return;
        await Warm();
        // Round the store: no mark, so the kept read stands (this is why every writer goes through a store).
        await Raw($"UPDATE users SET name = 'Unmarked' WHERE id = {_userId}");
        Assert.Equal("Kept", (await Read()).SignedIn!.User.Name);
        // The tool changes only the username, but its mark makes the server read the row again, so
        // the unmarked name comes along with it.
        await _tool.UpdateUserAsync(_userId, new UserUpdate { Username = "marked" });
        Assert.Equal(("Unmarked", "marked"), ((await Read()).SignedIn!.User.Name, (await Read()).SignedIn!.User.Username));
    }

    [Fact]
    public async Task A_writer_that_died_between_its_marks_leaves_no_stale_read_and_reads_are_kept_again()
    {
        if (!OperatingSystem.IsLinux()) return;
        await Warm();
        // A third process marks the player's slot, commits, and dies before its second mark: its file closes (and its
        // lock with it), the slot stays odd.
        var dying = ChangeCounters.Open(DbPath, timeoutMs: 50)!;
        // The window is left undisposed on purpose: disposing it would make the second mark, and
        // the test needs a writer that did not get that far.
        var window = await dying.EnterAsync();
        window.Touch(ChangeCounters.PlayerSlot(_userId));
        await Raw($"UPDATE users SET name = 'Died' WHERE id = {_userId}");
        dying.Dispose();
        Assert.Equal("Died", (await Read()).SignedIn!.User.Name);
        // The slot was mended: the player's reads are kept again (an unmarked change is not seen).
        await Warm();
        await Raw($"UPDATE users SET name = 'Unmarked' WHERE id = {_userId}");
        // "Died" is the older name here. Seeing it proves that the answer came from memory, so the
        // slot left odd does not stop keeping for good.
        Assert.Equal("Died", (await Read()).SignedIn!.User.Name);
        // And the next marked write is seen.
        await _tool.UpdateUserAsync(_userId, new UserUpdate { Name = "Next" });
        Assert.Equal("Next", (await Read()).SignedIn!.User.Name);
    }

    [Fact]
    public async Task A_read_while_another_process_is_between_its_marks_is_not_kept()
    {
        await Warm();
        using var other = ChangeCounters.Open(DbPath, timeoutMs: 1000);
        // Without counters there is no window to hold open, so the test has nothing to check.
        if (other is null) return;
        using (var window = await other.EnterAsync())
        {
            window.Touch(ChangeCounters.PlayerSlot(_userId));
            window.Touch(ChangeCounters.SettingSlot("maintenance"));
            // Before its commit: the old rows, which must not be kept.
            await Warm();
            // The warm-up just before read the old name and no setting while both slots were odd.
            // Had either answer been kept, the reads below would still give it after this change.
            await Raw($"UPDATE users SET name = 'Committed' WHERE id = {_userId}; INSERT INTO settings (key, value) VALUES ('maintenance', 'Y')");
            // Committed, its second mark not yet made.
            Assert.Equal(("Committed", "Y"), ((await Read()).SignedIn!.User.Name, (await Read()).Maintenance));
            Assert.Equal("Y", await _server.GetSettingAsync("maintenance"));
        }
        // The window is closed and both second marks are made; the reads must still give the
        // committed values.
        Assert.Equal(("Committed", "Y"), ((await Read()).SignedIn!.User.Name, (await Read()).Maintenance));
    }

    [Fact]
    public async Task A_schema_step_run_by_another_process_drops_every_kept_read()
    {
        if (!OperatingSystem.IsLinux()) return;
        await Warm();
        // Setting the version one below the number of steps makes the next store that starts run
        // the last step again. The rename itself has no mark, so only that step can make the
        // server drop the kept player.
        await Raw($"UPDATE users SET name = 'Upgraded' WHERE id = {_userId}; PRAGMA user_version = {SqliteSchema.Steps.Length - 1}");
        // The last step runs again (it is written to run on a database that has it).
        await using (var upgrader = new SqliteStore(DbPath)) await upgrader.InitializeAsync();
        Assert.Equal("Upgraded", (await Read()).SignedIn!.User.Name);
    }
}
