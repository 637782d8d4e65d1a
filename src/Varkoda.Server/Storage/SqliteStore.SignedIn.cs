using System.Collections.Concurrent;
using Microsoft.Data.Sqlite;

namespace Varkoda.Server.Storage;

// The reads every request makes: the maintenance switch, and for a signed-in one its session, player
// and balances in one statement; prepared once on connections kept open for them. Such connections are
// handed out from a lock-free queue, one per request at a time; WAL lets them read while the writer writes.
public sealed partial class SqliteStore
{
    private const int MaxIdleReaders = 64;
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

    public Task<SignedInRecord?> FindSignedInAsync(string tokenHash) => Task.FromResult(WithReader(tokenHash, "", static (r, h, _) => r.Read(h, "").SignedIn));

    public ValueTask<(SignedInRecord? SignedIn, string? Setting)> FindSignedInWithSettingAsync(string tokenHash, string settingKey) =>
        new(WithReader(tokenHash, settingKey, static (r, h, k) => r.Read(h, k)));

    // The state goes in as arguments, so the hot path builds no closure.
    private T WithReader<T, TA, TB>(TA a, TB b, Func<SignedInReader, TA, TB, T> read)
    {
        SignedInReader reader;
        if (Volatile.Read(ref _readersClosed) == 0 && _readers.TryDequeue(out var idle))
        {
            Interlocked.Decrement(ref _idleReaders);
            reader = idle;
        }
        else reader = new SignedInReader(_connectionString);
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
        if (Volatile.Read(ref _readersClosed) == 0 && Interlocked.Increment(ref _idleReaders) <= MaxIdleReaders) _readers.Enqueue(reader);
        else
        {
            Interlocked.Decrement(ref _idleReaders);
            reader.Dispose();
        }
        return found;
    }

    private static readonly int UserColumnCount = UserColumns.Split(", ").Length;

    private void CloseReaders()
    {
        Volatile.Write(ref _readersClosed, 1);
        while (_readers.TryDequeue(out var r)) r.Dispose();
    }

    private sealed class SignedInReader : IDisposable
    {
        private readonly SqliteConnection _connection;
        private readonly SqliteCommand _command;
        private readonly SqliteParameter _hash;
        private readonly SqliteParameter _signedInKey;
        private readonly SqliteCommand _setting;
        private readonly SqliteParameter _key;

        public SignedInReader(string connectionString)
        {
            _connection = new SqliteConnection(connectionString);
            _connection.Open();
            _command = _connection.CreateCommand();
            _command.CommandText = SignedInSql;
            _hash = _command.Parameters.Add("$h", SqliteType.Text);
            _signedInKey = _command.Parameters.Add("$k", SqliteType.Text);
            _command.Prepare();
            _setting = _connection.CreateCommand();
            _setting.CommandText = "SELECT value FROM settings WHERE key = $k";
            _key = _setting.Parameters.Add("$k", SqliteType.Text);
            _setting.Prepare();
        }

        public string? Setting(string key)
        {
            _key.Value = key;
            using var r = _setting.ExecuteReader();
            return r.Read() ? r.GetString(0) : null;
        }

        public (SignedInRecord? SignedIn, string? Setting) Read(string tokenHash, string settingKey)
        {
            _hash.Value = tokenHash;
            _signedInKey.Value = settingKey;
            using var r = _command.ExecuteReader();
            if (!r.Read()) return (null, null);
            var s = UserColumnCount;
            var setting = r.IsDBNull(s + 7) ? null : r.GetString(s + 7);
            // No session, or a session whose player is gone. The hash is the one matched, so it is not read back.
            if (r.IsDBNull(0) || r.IsDBNull(s)) return (null, setting);
            var user = MapUser(r);
            var session = new SessionRecord(tokenHash, r.GetInt64(s + 1), r.GetInt64(s + 2), r.GetInt64(s + 3), Long(r, s + 4));
            return (new SignedInRecord(session, user, Long(r, s + 5) ?? 0, Long(r, s + 6) ?? 0), setting);
        }

        public void Dispose()
        {
            _setting.Dispose();
            _command.Dispose();
            _connection.Dispose();
        }
    }
}
