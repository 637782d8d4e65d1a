using System.Collections.Concurrent;
using Microsoft.Data.Sqlite;
using SQLitePCL;

namespace Varkoda.Server.Storage;

// The reads every request makes: the maintenance switch, and for a signed-in one its session, player
// and balances in one statement; prepared once on connections kept open for them, one request at a time on
// each; WAL lets them read while the writer writes. An idle connection waits in a slot of the core that last
// used it, so the next read there finds its statement, pages and memory still in that core's caches (handed out
// in turn from one queue, every read got the coldest of dozens, and missed the caches on most of what it
// touched); a core whose slot is empty takes one from the shared queue. Slots and queue are taken and filled
// by atomic swaps, without a lock.
// (Tried and dropped: all requests' reads on one connection in shared read transactions, run by whichever
// request found none running. Handing each result back through the thread pool cost two to three times the
// read itself, while readers on connections of their own scale with the cores.)
public sealed partial class SqliteStore
{
    private const int MaxIdleReaders = 64;
    // Slots a cache line and more apart, so cores swapping their own never share a line.
    private const int SlotStride = 16;
    private static readonly int SlotCount = Environment.ProcessorCount;
    private readonly SignedInReader?[] _slots = new SignedInReader?[SlotCount * SlotStride];
    private readonly ConcurrentQueue<SignedInReader> _readers = new();
    private int _idleReaders;
    private int _readersClosed;

    // The player's columns first, as MapUser reads them; then the session's, the balances and one setting. The
    // prefix and suffixes of account codes are our own constants, written into the text to save binding them.
    // From a one-row select, so the setting comes back even when the token matches no session.
    private static readonly string SignedInSql =
        $"SELECT {string.Join(", ", UserColumns.Split(", ").Select(c => "u." + c))}, " +
        "s.token_hash, s.user_id, s.created_at, s.expires_at, s.revoked_at, " +
        $"(SELECT balance FROM ledger_accounts WHERE code = '{LedgerAccountRules.PlayerPrefix}' || u.id || '{LedgerAccountRules.DepositSuffix}'), " +
        $"(SELECT balance FROM ledger_accounts WHERE code = '{LedgerAccountRules.PlayerPrefix}' || u.id || '{LedgerAccountRules.WinningsSuffix}'), " +
        "(SELECT value FROM settings WHERE key = $k) " +
        "FROM (SELECT 1) LEFT JOIN sessions s ON s.token_hash = $h LEFT JOIN users u ON u.id = s.user_id";

    public Task<SignedInRecord?> FindSignedInAsync(string tokenHash) => Task.FromResult(FindSignedIn(tokenHash, null).SignedIn);

    public ValueTask<(SignedInRecord? SignedIn, string? Setting)> FindSignedInWithSettingAsync(string tokenHash, string settingKey) =>
        new(FindSignedIn(tokenHash, settingKey));

    // What these reads found, kept while the change counters say nothing they read has changed since (in any process):
    // a kept answer costs no SQLite read, whose start and end take a lock of the whole process per database file. Only
    // sessions that were found are kept, so a token that matches nothing cannot fill the memory; each map starts over
    // when it holds too many.
    private const int MaxCached = 16_384;
    private readonly ConcurrentDictionary<string, CachedSignedIn> _signedIn = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, CachedSetting> _settings = new(StringComparer.Ordinal);
    private int _signedInCount;
    private int _settingCount;

    /// <summary>A session read: its player's id (the slot to watch), and the record once a read was watched whole.</summary>
    private sealed record CachedSignedIn(long UserId, int Slot, SignedInRecord? Record, long PlayerVersion, long StoreVersion);

    private sealed record CachedSetting(int Slot, string? Value, long KeyVersion, long StoreVersion);

    private static bool Current(ChangeCounters changes, int slot, long version, long storeVersion) =>
        changes.Read(slot) == version && changes.Read(ChangeCounters.StoreWide) == storeVersion;

    private (SignedInRecord? SignedIn, string? Setting) FindSignedIn(string tokenHash, string? settingKey)
    {
        var changes = Changes;
        if (changes is null) return WithReader(tokenHash, settingKey ?? "", static (r, h, k) => r.Read(h, k));
        CachedSetting? setting = null;
        if (_signedIn.TryGetValue(tokenHash, out var kept) && kept.Record is { } record && Current(changes, kept.Slot, kept.PlayerVersion, kept.StoreVersion)
            && (settingKey is null || (_settings.TryGetValue(settingKey, out setting) && Current(changes, setting.Slot, setting.KeyVersion, setting.StoreVersion))))
            return (record, setting?.Value);
        return ReadWatched(changes, tokenHash, settingKey, kept);
    }

    // The read between two looks at its slots: kept only when neither the store's nor the player's (nor the setting's)
    // slot moved or was odd, so no write that could change the answer was under way or committed meanwhile. A session
    // seen for the first time tells which player's slot to watch; its next read is the one kept (its player never changes).
    private (SignedInRecord? SignedIn, string? Setting) ReadWatched(ChangeCounters changes, string tokenHash, string? settingKey, CachedSignedIn? known)
    {
        var storeBefore = Before(changes, ChangeCounters.StoreWide);
        var playerBefore = known is null ? 1 : Before(changes, known.Slot);
        var keySlot = settingKey is null ? 0 : ChangeCounters.SettingSlot(settingKey);
        var keyBefore = settingKey is null ? 1 : Before(changes, keySlot);
        var found = WithReader(tokenHash, settingKey ?? "", static (r, h, k) => r.Read(h, k));
        // The read is done before the slots are looked at again.
        Interlocked.MemoryBarrier();
        var storeSteady = ChangeCounters.IsSteady(storeBefore) && changes.Read(ChangeCounters.StoreWide) == storeBefore;
        if (found.SignedIn is { } signedIn)
        {
            var id = signedIn.User.Id;
            if (known is null || known.UserId != id)
                Keep(_signedIn, ref _signedInCount, tokenHash, new CachedSignedIn(id, ChangeCounters.PlayerSlot(id), null, 0, 0));
            else if (storeSteady && ChangeCounters.IsSteady(playerBefore) && changes.Read(known.Slot) == playerBefore)
                Keep(_signedIn, ref _signedInCount, tokenHash, known with { Record = signedIn, PlayerVersion = playerBefore, StoreVersion = storeBefore });
        }
        if (settingKey is not null && storeSteady && ChangeCounters.IsSteady(keyBefore) && changes.Read(keySlot) == keyBefore)
            Keep(_settings, ref _settingCount, settingKey, new CachedSetting(keySlot, found.Setting, keyBefore, storeBefore));
        return found;
    }

    /// <summary>The stored setting, kept like the signed-in read.</summary>
    private string? FindSetting(string key)
    {
        var changes = Changes;
        if (changes is null) return WithReader(key, 0, static (r, k, _) => r.Setting(k));
        if (_settings.TryGetValue(key, out var kept) && Current(changes, kept.Slot, kept.KeyVersion, kept.StoreVersion)) return kept.Value;
        var storeBefore = Before(changes, ChangeCounters.StoreWide);
        var slot = ChangeCounters.SettingSlot(key);
        var keyBefore = Before(changes, slot);
        var value = WithReader(key, 0, static (r, k, _) => r.Setting(k));
        Interlocked.MemoryBarrier();
        if (ChangeCounters.IsSteady(storeBefore) && ChangeCounters.IsSteady(keyBefore)
            && changes.Read(ChangeCounters.StoreWide) == storeBefore && changes.Read(slot) == keyBefore)
            Keep(_settings, ref _settingCount, key, new CachedSetting(slot, value, keyBefore, storeBefore));
        return value;
    }

    // A slot's value before a read; an odd one may be a dead writer's, which is mended when no writer is at work.
    private static long Before(ChangeCounters changes, int slot)
    {
        var v = changes.Read(slot);
        return ChangeCounters.IsSteady(v) ? v : changes.Repair(slot);
    }

    private static void Keep<T>(ConcurrentDictionary<string, T> map, ref int count, string key, T value)
    {
        if (map.TryAdd(key, value))
        {
            if (Interlocked.Increment(ref count) <= MaxCached) return;
            map.Clear();
            Volatile.Write(ref count, 0);
        }
        else map[key] = value;
    }

    // The state goes in as arguments, so the hot path builds no closure.
    private T WithReader<T, TA, TB>(TA a, TB b, Func<SignedInReader, TA, TB, T> read)
    {
        var reader = TakeReader();
        T found;
        try
        {
            found = read(reader, a, b);
        }
        catch
        {
            reader.Dispose();
            throw;
        }
        PutBack(reader);
        return found;
    }

    private static int HomeSlot => Thread.GetCurrentProcessorId() % SlotCount * SlotStride;

    private SignedInReader TakeReader()
    {
        if (Volatile.Read(ref _readersClosed) == 0)
        {
            if (Interlocked.Exchange(ref _slots[HomeSlot], null) is { } home) return home;
            if (_readers.TryDequeue(out var idle))
            {
                Interlocked.Decrement(ref _idleReaders);
                return idle;
            }
        }
        return new SignedInReader(_connectionString);
    }

    private void PutBack(SignedInReader reader)
    {
        var slot = HomeSlot;
        if (Volatile.Read(ref _readersClosed) != 0) reader.Dispose();
        else if (Interlocked.CompareExchange(ref _slots[slot], reader, null) is null)
        {
            // Closed meanwhile: whatever is in the slot now is closed here, since the store's close may have passed it.
            if (Volatile.Read(ref _readersClosed) != 0) Interlocked.Exchange(ref _slots[slot], null)?.Dispose();
        }
        else if (Interlocked.Increment(ref _idleReaders) <= MaxIdleReaders)
        {
            _readers.Enqueue(reader);
            if (Volatile.Read(ref _readersClosed) != 0) DrainReaders();
        }
        else
        {
            Interlocked.Decrement(ref _idleReaders);
            reader.Dispose();
        }
    }

    private static readonly int UserColumnCount = UserColumns.Split(", ").Length;

    private void CloseReaders()
    {
        Volatile.Write(ref _readersClosed, 1);
        DrainReaders();
    }

    private void DrainReaders()
    {
        for (var i = 0; i < _slots.Length; i += SlotStride) Interlocked.Exchange(ref _slots[i], null)?.Dispose();
        while (_readers.TryDequeue(out var r)) r.Dispose();
    }

    // The signed-in read runs on SQLite's own statement, prepared once per connection: the provider's data reader,
    // records and parameter binder would be made anew for every request. The connection is opened without SQLite's
    // per-connection mutex, which every call would take (one request at a time uses it), and refuses writes.
    private sealed class SignedInReader : IDisposable
    {
        private readonly sqlite3 _db;
        private readonly sqlite3_stmt _signedIn;
        private readonly int _hashIndex;
        private readonly int _keyIndex;
        private readonly sqlite3_stmt _setting;
        private readonly int _timeoutMs;

        public SignedInReader(string connectionString)
        {
            var settings = new SqliteConnectionStringBuilder(connectionString);
            _timeoutMs = settings.DefaultTimeout * 1000;
            // As the provider does before it opens anything; at most once per process.
            Batteries_V2.Init();
            var rc = raw.sqlite3_open_v2(settings.DataSource, out _db, raw.SQLITE_OPEN_READWRITE | raw.SQLITE_OPEN_NOMUTEX, null);
            try
            {
                SqliteException.ThrowExceptionForRC(rc, _db);
                Check(raw.sqlite3_exec(_db, "PRAGMA query_only = ON"));
                Check(raw.sqlite3_prepare_v2(_db, SignedInSql, out _signedIn));
                _hashIndex = raw.sqlite3_bind_parameter_index(_signedIn, "$h");
                _keyIndex = raw.sqlite3_bind_parameter_index(_signedIn, "$k");
                Check(raw.sqlite3_prepare_v2(_db, "SELECT value FROM settings WHERE key = $k", out _setting));
            }
            catch
            {
                Dispose();
                throw;
            }
        }

        public string? Setting(string key)
        {
            var st = _setting;
            try
            {
                Check(raw.sqlite3_bind_text(st, 1, key));
                var rc = Step(st);
                if (rc == raw.SQLITE_DONE) return null;
                if (rc != raw.SQLITE_ROW) SqliteException.ThrowExceptionForRC(rc, _db);
                return Text(st, 0);
            }
            finally
            {
                raw.sqlite3_reset(st);
                raw.sqlite3_clear_bindings(st);
            }
        }

        public (SignedInRecord? SignedIn, string? Setting) Read(string tokenHash, string settingKey)
        {
            var st = _signedIn;
            try
            {
                Check(raw.sqlite3_bind_text(st, _hashIndex, tokenHash));
                Check(raw.sqlite3_bind_text(st, _keyIndex, settingKey));
                var rc = Step(st);
                if (rc == raw.SQLITE_DONE) return (null, null);
                if (rc != raw.SQLITE_ROW) SqliteException.ThrowExceptionForRC(rc, _db);
                var s = UserColumnCount;
                var setting = Text(st, s + 7);
                // No session, or a session whose player is gone. The hash is the one matched, so it is not read back.
                if (IsNull(st, 0) || IsNull(st, s)) return (null, setting);
                // The player's columns as MapUser reads them.
                var user = new UserRecord(Int64(st, 0), Text(st, 1)!, Text(st, 2)!, Text(st, 3)!, Text(st, 4), Text(st, 5), Text(st, 6),
                    Text(st, 7), Text(st, 8)!, NullableInt64(st, 9), Text(st, 10), Int64(st, 11) != 0, Int64(st, 12) != 0, Int64(st, 13) != 0,
                    checked((int)Int64(st, 14)), checked((int)Int64(st, 15)), Int64(st, 16));
                var session = new SessionRecord(tokenHash, Int64(st, s + 1), Int64(st, s + 2), Int64(st, s + 3), NullableInt64(st, s + 4));
                return (new SignedInRecord(session, user, NullableInt64(st, s + 5) ?? 0, NullableInt64(st, s + 6) ?? 0), setting);
            }
            finally
            {
                raw.sqlite3_reset(st);
                raw.sqlite3_clear_bindings(st);
            }
        }

        // As the provider steps: a database busy or locked by a writer is tried again until the command timeout.
        private int Step(sqlite3_stmt st)
        {
            var until = Environment.TickCount64 + _timeoutMs;
            int rc;
            while ((rc = raw.sqlite3_step(st)) is raw.SQLITE_BUSY or raw.SQLITE_LOCKED && Environment.TickCount64 < until)
            {
                raw.sqlite3_reset(st);
                Thread.Sleep(5);
            }
            return rc;
        }

        private void Check(int rc)
        {
            if (rc != raw.SQLITE_OK) SqliteException.ThrowExceptionForRC(rc, _db);
        }

        private static bool IsNull(sqlite3_stmt st, int i) => raw.sqlite3_column_type(st, i) == raw.SQLITE_NULL;

        private static string? Text(sqlite3_stmt st, int i) => IsNull(st, i) ? null : raw.sqlite3_column_text(st, i).utf8_to_string();

        private static long Int64(sqlite3_stmt st, int i) => raw.sqlite3_column_int64(st, i);

        private static long? NullableInt64(sqlite3_stmt st, int i) => IsNull(st, i) ? null : raw.sqlite3_column_int64(st, i);

        public void Dispose()
        {
            // Null only when the constructor failed part way.
            _signedIn?.Dispose();
            _setting?.Dispose();
            _db?.Dispose();
        }
    }
}
