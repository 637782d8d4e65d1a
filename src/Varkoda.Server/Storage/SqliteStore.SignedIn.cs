using System.Collections.Concurrent;
using Microsoft.Data.Sqlite;

namespace Varkoda.Server.Storage;

// The read every signed-in request makes: session, player and balances in one prepared statement on a
// connection kept open for it. Such connections are handed out from a lock-free bag, one per request
// at a time; WAL lets them read while the writer writes.
public sealed partial class SqliteStore
{
    private const int MaxIdleReaders = 64;
    private readonly ConcurrentBag<SignedInReader> _readers = new();
    private int _readersClosed;

    // The player's columns first, as MapUser reads them; then the session's, then the balances.
    private static readonly string SignedInSql =
        $"SELECT {string.Join(", ", UserColumns.Split(", ").Select(c => "u." + c))}, " +
        "s.token_hash, s.user_id, s.created_at, s.expires_at, s.revoked_at, " +
        "(SELECT balance FROM ledger_accounts WHERE code = $pre || u.id || $dep), " +
        "(SELECT balance FROM ledger_accounts WHERE code = $pre || u.id || $win) " +
        "FROM sessions s JOIN users u ON u.id = s.user_id WHERE s.token_hash = $h";

    public Task<SignedInRecord?> FindSignedInAsync(string tokenHash)
    {
        var reader = Volatile.Read(ref _readersClosed) == 0 && _readers.TryTake(out var idle) ? idle : new SignedInReader(_connectionString);
        SignedInRecord? found;
        try
        {
            found = reader.Read(tokenHash);
        }
        catch
        {
            reader.Dispose();
            throw;
        }
        if (Volatile.Read(ref _readersClosed) == 0 && _readers.Count < MaxIdleReaders) _readers.Add(reader);
        else reader.Dispose();
        return Task.FromResult(found);
    }

    private static readonly int UserColumnCount = UserColumns.Split(", ").Length;

    private void CloseReaders()
    {
        Volatile.Write(ref _readersClosed, 1);
        while (_readers.TryTake(out var r)) r.Dispose();
    }

    private sealed class SignedInReader : IDisposable
    {
        private readonly SqliteConnection _connection;
        private readonly SqliteCommand _command;
        private readonly SqliteParameter _hash;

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
            _command.Dispose();
            _connection.Dispose();
        }
    }
}
