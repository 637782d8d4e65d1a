using System.Globalization;
using Microsoft.Data.Sqlite;

namespace Varkoda.Server.Storage;

/// <summary>SQLite store: WAL, foreign keys on, every value passed as a parameter.</summary>
public sealed partial class SqliteStore : IVarkodaStore
{
    private readonly string _connectionString;
    private readonly string _databasePath;
    // One writer at a time inside this process (the queue of InTransactionAsync); BEGIN IMMEDIATE covers other
    // processes (the admin tool).

    public SqliteStore(string databasePath)
    {
        _databasePath = databasePath;
        _connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = databasePath,
            Mode = SqliteOpenMode.ReadWriteCreate,
            ForeignKeys = true,
            Pooling = true,
            DefaultTimeout = 30,
        }.ToString();
    }

    public async Task InitializeAsync(CancellationToken ct = default)
    {
        await using var c = await OpenAsync();
        await Exec(c, "PRAGMA journal_mode=WAL;");
        await Exec(c, "PRAGMA synchronous=NORMAL;");
        if (await SchemaVersion(c, ct) >= SqliteSchema.Steps.Length) return;
        // A schema step may change any row: every process's kept reads go.
        using var window = Changes is { } changes ? await changes.EnterAsync() : null;
        window?.Touch(ChangeCounters.StoreWide);
        for (var i = await SchemaVersion(c, ct); i < SqliteSchema.Steps.Length; i++)
        {
            await using var tx = (SqliteTransaction)await c.BeginTransactionAsync(ct);
            await using (var cmd = Cmd(c, SqliteSchema.Steps[i])) { cmd.Transaction = tx; await cmd.ExecuteNonQueryAsync(ct); }
            // PRAGMA cannot take parameters; the value is our own loop counter.
            await using (var cmd = Cmd(c, $"PRAGMA user_version = {i + 1};")) { cmd.Transaction = tx; await cmd.ExecuteNonQueryAsync(ct); }
            await tx.CommitAsync(ct);
        }
    }

    private static async Task<int> SchemaVersion(SqliteConnection c, CancellationToken ct)
    {
        await using var cmd = Cmd(c, "PRAGMA user_version;");
        return Convert.ToInt32(await cmd.ExecuteScalarAsync(ct), CultureInfo.InvariantCulture);
    }

    public ValueTask DisposeAsync()
    {
        CloseReaders();
        // This database's pool only: clearing every pool would close other stores' connections in the same
        // process, and the last close of a database checkpoints and removes its -wal file under them.
        using (var c = new SqliteConnection(_connectionString)) SqliteConnection.ClearPool(c);
        lock (_changesLock) _changes?.Dispose();
        return ValueTask.CompletedTask;
    }

    // The change counters beside the database file, opened at first use (the folder may be made after the store);
    // none for a database that is not a plain file, or off Linux.
    private ChangeCounters? _changes;
    private bool _changesOpened;
    private readonly Lock _changesLock = new();

    private ChangeCounters? Changes => Volatile.Read(ref _changesOpened) ? _changes : OpenChanges();

    private ChangeCounters? OpenChanges()
    {
        lock (_changesLock)
        {
            if (_changesOpened) return _changes;
            var plainFile = _databasePath.Length > 0 && _databasePath != ":memory:" && !_databasePath.StartsWith("file:", StringComparison.OrdinalIgnoreCase);
            _changes = plainFile ? ChangeCounters.Open(_databasePath, new SqliteConnectionStringBuilder(_connectionString).DefaultTimeout * 1000) : null;
            Volatile.Write(ref _changesOpened, true);
            return _changes;
        }
    }

    /// <summary>Runs a write of rows the kept reads return, inside a window of the change counters.</summary>
    private async Task<T> ChangingAsync<T>(Func<ChangeCounters.Window?, Task<T>> write)
    {
        if (Changes is not { } changes) return await write(null);
        using var window = await changes.EnterAsync();
        return await write(window);
    }

    /// <summary><see cref="WriteAsync"/> of rows in one slot of the change counters.</summary>
    private Task<int> WriteChangingAsync(int slot, string sql, params (string, object?)[] ps) => ChangingAsync(window =>
    {
        window?.Touch(slot);
        return ExecuteWriteAsync(sql, ps);
    });

    // The tables whose rows the kept reads return: a write of them that marks nothing would leave kept reads stale in
    // every process, so the plain write refuses it (a test that runs such a write fails at once).
    private static readonly System.Text.RegularExpressions.Regex KeptTables =
        new(@"\b(users|sessions|settings|ledger_accounts)\b", System.Text.RegularExpressions.RegexOptions.Compiled);

    private static void RefuseUnmarked(string sql)
    {
        if (KeptTables.IsMatch(sql)) throw new InvalidOperationException("A write of kept rows must mark the change counters: " + sql);
    }

    private async Task<SqliteConnection> OpenAsync()
    {
        var c = new SqliteConnection(_connectionString);
        await c.OpenAsync();
        // Per connection, not per database: every pooled connection needs it, or each commit syncs to disk.
        // WAL with NORMAL survives a crash of the process; only a power cut may lose the last commits.
        await Exec(c, "PRAGMA synchronous=NORMAL;");
        return c;
    }

    /// <summary>A connection of the pool as the store opens it (for checks of its settings).</summary>
    internal Task<SqliteConnection> OpenConnectionAsync() => OpenAsync();

    internal static SqliteCommand Cmd(SqliteConnection c, string sql, params (string Name, object? Value)[] ps)
    {
        var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        foreach (var (name, value) in ps) cmd.Parameters.AddWithValue(name, value ?? DBNull.Value);
        return cmd;
    }

    private static async Task Exec(SqliteConnection c, string sql, params (string, object?)[] ps)
    {
        await using var cmd = Cmd(c, sql, ps);
        await cmd.ExecuteNonQueryAsync();
    }

    /// <summary>A write of rows that no kept read returns.</summary>
    private Task<int> WriteAsync(string sql, params (string, object?)[] ps)
    {
        RefuseUnmarked(sql);
        return ExecuteWriteAsync(sql, ps);
    }

    private async Task<int> ExecuteWriteAsync(string sql, params (string, object?)[] ps)
    {
        await using var c = await OpenAsync();
        await using var cmd = Cmd(c, sql, ps);
        try { return await cmd.ExecuteNonQueryAsync(); }
        catch (SqliteException e) when (DuplicateOf(e) is { } field) { throw new DuplicateException(field); }
    }

    private async Task<List<T>> ReadAsync<T>(string sql, Func<SqliteDataReader, T> map, params (string, object?)[] ps)
    {
        await using var c = await OpenAsync();
        await using var cmd = Cmd(c, sql, ps);
        await using var r = await cmd.ExecuteReaderAsync();
        var list = new List<T>();
        while (await r.ReadAsync()) list.Add(map(r));
        return list;
    }

    private static string? DuplicateOf(SqliteException e)
    {
        const string marker = "UNIQUE constraint failed: ";
        if (e.SqliteErrorCode != 19) return null;
        var at = e.Message.IndexOf(marker, StringComparison.Ordinal);
        if (at < 0) return null;
        var column = e.Message[(at + marker.Length)..].Split(',')[0].Trim().TrimEnd('.', '\'');
        var dot = column.IndexOf('.');
        return dot >= 0 ? column[(dot + 1)..] : column;
    }

    private static string? Str(SqliteDataReader r, int i) => r.IsDBNull(i) ? null : r.GetString(i);
    private static long? Long(SqliteDataReader r, int i) => r.IsDBNull(i) ? null : r.GetInt64(i);

    // ---- grain state (cluster mode) ----

    public async Task<(string Data, long Version)?> ReadGrainStateAsync(string id)
    {
        var rows = await ReadAsync("SELECT data, version FROM grain_state WHERE id = @k", r => (r.GetString(0), r.GetInt64(1)), ("k", id));
        return rows.Count == 0 ? null : rows[0];
    }

    public async Task<long?> WriteGrainStateAsync(string id, string data, long expected)
    {
        var changed = expected == 0
            ? await WriteAsync("INSERT INTO grain_state (id, data, version) VALUES (@k, @d, 1) ON CONFLICT (id) DO NOTHING", ("k", id), ("d", data))
            : await WriteAsync("UPDATE grain_state SET data = @d, version = version + 1 WHERE id = @k AND version = @e", ("k", id), ("d", data), ("e", expected));
        return changed == 1 ? expected + 1 : null;
    }

    public async Task<bool> ClearGrainStateAsync(string id, long expected) =>
        await WriteAsync("DELETE FROM grain_state WHERE id = @k AND version = @e", ("k", id), ("e", expected)) == 1;
}
