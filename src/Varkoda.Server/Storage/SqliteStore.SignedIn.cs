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

    // The player's columns first, as MapUser reads them; then the session's, then the balances.
    private static readonly string SignedInSql =
        $"SELECT {string.Join(", ", UserColumns.Split(", ").Select(c => "u." + c))}, " +
        "s.token_hash, s.user_id, s.created_at, s.expires_at, s.revoked_at, " +
        "(SELECT balance FROM ledger_accounts WHERE code = $pre || u.id || $dep), " +
        "(SELECT balance FROM ledger_accounts WHERE code = $pre || u.id || $win) " +
        "FROM sessions s JOIN users u ON u.id = s.user_id WHERE s.token_hash = $h";

    public Task<SignedInRecord?> FindSignedInAsync(string tokenHash) => Task.FromResult(WithReader(r => r.Read(tokenHash)));

    private T WithReader<T>(Func<SignedInReader, T> read)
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
            found = read(reader);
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
        private readonly SqliteCommand _setting;
        private readonly SqliteParameter _key;

        public SignedInReader(string connectionString)
        {
            _connection = new SqliteConnection(connectionString);
            _connection.Open();
            _command = _connection.CreateCommand();
            _command.CommandText = SignedInSql;
            _hash = _command.Parameters.Add("$h", SqliteType.Text);
            _command.Parameters.AddWithValue("$pre", LedgerAccountRules.PlayerPrefix);
            _command.Parameters.AddWithValue("$dep", LedgerAccountRules.DepositSuffix);
            _command.Parameters.AddWithValue("$win", LedgerAccountRules.WinningsSuffix);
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

        public SignedInRecord? Read(string tokenHash)
        {
            _hash.Value = tokenHash;
            using var r = _command.ExecuteReader();
            if (!r.Read()) return null;
            var user = MapUser(r);
            var s = UserColumnCount;
            var session = new SessionRecord(r.GetString(s), r.GetInt64(s + 1), r.GetInt64(s + 2), r.GetInt64(s + 3), Long(r, s + 4));
            return new SignedInRecord(session, user, Long(r, s + 5) ?? 0, Long(r, s + 6) ?? 0);
        }

        public void Dispose()
        {
            _setting.Dispose();
            _command.Dispose();
            _connection.Dispose();
        }
    }
}
