/*
 * Covers what is special to the SQLite store: the settings of its pooled connections, the read
 * connections it keeps open, and the upgrade of an older database. Each test opens its own store
 * on a file in a new folder, and some look at the file through a raw connection or the file
 * system. Stores must be disposed before the folder is deleted, so the tests close them
 * themselves.
 */
using System.Globalization;
using Microsoft.Data.Sqlite;
using Varkoda.Server.Storage;

namespace Varkoda.Server.Tests.Store;

public sealed class SqliteStoreTests : IAsyncLifetime
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "varkoda-store-" + Guid.NewGuid().ToString("N"));
    private string DbPath => Path.Combine(_dir, "varkoda.db");

    public Task InitializeAsync()
    {
        Directory.CreateDirectory(_dir);
        return Task.CompletedTask;
    }

    public Task DisposeAsync()
    {
        // This test's own pool (the stores clear theirs): other tests' databases in this process stay open.
        using (var c = new SqliteConnection("Data Source=" + DbPath)) SqliteConnection.ClearPool(c);
        try { Directory.Delete(_dir, true); } catch (IOException) { }
        return Task.CompletedTask;
    }

    /// <summary>
    /// Reads the first column of the first row as a number; a query without rows gives 0, because
    /// `Convert.ToInt64` turns null into 0.
    /// </summary>
    private static async Task<long> Scalar(SqliteConnection c, string sql)
    {
        await using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        return Convert.ToInt64(await cmd.ExecuteScalarAsync(), CultureInfo.InvariantCulture);
    }

    [Fact]
    public async Task Every_pooled_connection_syncs_the_way_the_store_set_up_not_only_the_first()
    {
        await using var store = new SqliteStore(DbPath);
        await store.InitializeAsync();
        // The three are open at the same time, so the pool cannot hand out one connection again
        // and again, which would hide a setting made only on the first.
        var open = await Task.WhenAll(Enumerable.Range(0, 3).Select(_ => store.OpenConnectionAsync()));
        try
        {
            // 1 = NORMAL; a connection left at the default (FULL, 2) syncs to disk at every commit.
            foreach (var c in open) Assert.Equal(1, await Scalar(c, "PRAGMA synchronous;"));
        }
        finally { foreach (var c in open) await c.DisposeAsync(); }
    }

    [Fact]
    public async Task Kept_read_connections_see_a_revocation_at_once_and_close_with_the_store()
    {
        // Not declared with `await using`, because the store is closed in the middle of the test
        // and the file is examined after that.
        var store = new SqliteStore(DbPath);
        await store.InitializeAsync();
        var user = await store.CreateUserAsync(new NewUser("123456", "reader", "Reader", null, "9876500000", null, null, "REF1", null, null, 1));
        await store.CreateSessionAsync(new SessionRecord("hash-1", user.Id, 1, long.MaxValue, null));
        // Many reads at once, so connections are kept in several cores' slots and in the shared queue.
        async Task<int> LiveReads() => (await Task.WhenAll(Enumerable.Range(0, 256).Select(_ => Task.Run(async () =>
            (await store.FindSignedInWithSettingAsync("hash-1", "maintenance")).SignedIn is { Session.RevokedAt: null } ? 1 : 0)))).Sum();
        // Each read counts 1 if it finds the session not revoked. After the revocation the sum
        // must be 0, so a single kept connection that still saw the old state would fail the test.
        Assert.Equal(256, await LiveReads());

        await store.RevokeSessionAsync("hash-1", 2);
        Assert.Equal(0, await LiveReads());

        await store.DisposeAsync();
        // SQLite removes the -wal file at the database's last close: no kept connection is left open.
        Assert.False(File.Exists(DbPath + "-wal"));
    }

    [Fact]
    public async Task The_open_tables_of_the_old_single_setting_become_one_row_each()
    {
        // Builds today's schema first; the SQL below then takes it back to version 2 by dropping
        // the table and storing the tables as one JSON setting.
        await using (var store = new SqliteStore(DbPath)) await store.InitializeAsync();
        await using (var c = new SqliteConnection("Data Source=" + DbPath))
        {
            await c.OpenAsync();
            await using var cmd = c.CreateCommand();
            cmd.CommandText = """
                DROP TABLE open_tables; PRAGMA user_version = 2;
                INSERT INTO settings (key, value) VALUES ('game.open_tables',
                  '{"t1":{"id":"t1","room":"111111111","holds":{"7":"t1:7:1"}},"t2":{"id":"t2","room":"222222222","ended":true}}');
                """;
            await cmd.ExecuteNonQueryAsync();
            // Closes the pooled connection so that the raw access has let go of the file before
            // the upgrade opens it.
            SqliteConnection.ClearPool(c);
        }
        await using var upgraded = new SqliteStore(DbPath);
        // The steps after version 2 run here and move each member of the JSON object into a row,
        // keyed by its name.
        await upgraded.InitializeAsync();
        var rows = await upgraded.ListOpenTablesAsync();
        Assert.Equal(["t1", "t2"], rows.Select(r => r.Id));
        // The holds must survive the move, and the old setting must be gone afterwards, so that
        // the tables are not held in two places.
        Assert.Contains("\"t1:7:1\"", rows[0].Record);
        Assert.Null(await upgraded.GetSettingAsync("game.open_tables"));
    }
}
