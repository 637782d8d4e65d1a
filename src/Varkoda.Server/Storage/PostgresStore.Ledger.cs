using System.Data;
using Npgsql;

namespace Varkoda.Server.Storage;

public sealed partial class PostgresStore
{
    // Conflicts of money steps that touch the same rows at once resolve by running the loser again;
    // beyond this many tries the error goes to the caller.
    private const int MaxTries = 30;
    private const int MaxKeyTries = 10;

    /// <summary>
    /// One transaction at PostgreSQL's default isolation with row locks where the work reads to decide: the
    /// balances it reads, the hold or withdrawal whose state it changes and the journal row it rewrites are read
    /// FOR UPDATE, so a concurrent step on the same rows waits and then sees their committed state; balances only
    /// change by conditional updates the CHECK backs; every posting's reference is unique, so the loser of two
    /// concurrent identical steps fails on the key and runs again from the start, finding the winner's work
    /// (work only touches the database, so a rerun is safe). Serializable was tried: the house account, which
    /// every commission updates, made concurrent matches fail with serialization errors past any sane retry count.
    /// </summary>
    public async Task<T> InTransactionAsync<T>(Func<ILedgerTransaction, Task<T>> work)
    {
        for (var attempt = 1; ; attempt++)
        {
            try
            {
                await using var c = await _db.OpenConnectionAsync();
                await using var tx = await c.BeginTransactionAsync(IsolationLevel.ReadCommitted);
                var result = await work(new PostgresLedgerTransaction(c, tx));
                await tx.CommitAsync();
                return result;
            }
            // A unique key taken by a concurrent transaction: the rerun sees the winner's row. A key taken long
            // before fails the same way each time, so those reruns are few.
            catch (PostgresException e) when (IsConflict(e) && attempt < (e.SqlState == PostgresErrorCodes.UniqueViolation ? MaxKeyTries : MaxTries))
            {
                // Spread the reruns so the same two do not collide again at once.
                await Task.Delay(Random.Shared.Next(1, 2 + Math.Min(attempt, 10) * 3));
            }
        }
    }

    /// <summary>A conflict with a concurrent transaction, not a fault of the work itself.</summary>
    internal static bool IsConflict(PostgresException e) => e.SqlState is PostgresErrorCodes.SerializationFailure
        or PostgresErrorCodes.DeadlockDetected or PostgresErrorCodes.UniqueViolation;

    public async Task<long> GetBalanceAsync(string account) =>
        (await ReadAsync("SELECT balance FROM ledger_accounts WHERE code = @c", r => r.GetInt64(0), ("c", account))).FirstOrDefault();

    private const string WalletTxnColumns = SqliteStore.WalletTxnColumns;
    private const string WithdrawalColumns = SqliteStore.WithdrawalColumns;

    private static WalletTxnRecord MapWalletTxn(NpgsqlDataReader r) => new(r.GetInt64(0), r.GetInt64(1), r.GetString(2),
        r.GetString(3), r.GetString(4), r.GetInt64(5), r.GetInt64(6), r.GetInt64(7), r.GetInt64(8), r.GetString(9));

    private static WithdrawalRecord MapWithdrawal(NpgsqlDataReader r) => new(r.GetInt64(0), r.GetInt64(1), r.GetInt64(2),
        r.GetString(3), r.GetString(4), r.GetString(5), r.GetString(6), r.GetString(7), r.GetString(8), r.GetString(9),
        r.GetString(10), r.GetInt64(11), r.GetInt64(12), Long(r, 13));

    public async Task<IReadOnlyList<WalletTxnRecord>> ListWalletTxnsAsync(long userId) =>
        await ReadAsync($"SELECT {WalletTxnColumns} FROM wallet_txns WHERE user_id = @u ORDER BY id", MapWalletTxn, ("u", userId));

    public async Task<IReadOnlyList<WithdrawalRecord>> ListWithdrawalsAsync(long? userId, string? status) =>
        await ReadAsync($"SELECT {WithdrawalColumns} FROM withdrawals WHERE (@u::bigint IS NULL OR user_id = @u::bigint) " +
                        "AND (@s::text IS NULL OR status = @s::text) ORDER BY id", MapWithdrawal, ("u", userId), ("s", status));

    public async Task<WithdrawalRecord?> FindWithdrawalAsync(long id) =>
        (await ReadAsync($"SELECT {WithdrawalColumns} FROM withdrawals WHERE id = @id", MapWithdrawal, ("id", id))).FirstOrDefault();

    public async Task<(long Sum, IReadOnlyList<string> Mismatched)> CheckLedgerAsync()
    {
        // One snapshot for all three reads, so money moving meanwhile cannot show as a mismatch.
        await using var c = await _db.OpenConnectionAsync();
        await using var tx = await c.BeginTransactionAsync(IsolationLevel.RepeatableRead);
        async Task<List<T>> Read<T>(string sql, Func<NpgsqlDataReader, T> map)
        {
            await using var cmd = Cmd(c, sql);
            cmd.Transaction = tx;
            await using var r = await cmd.ExecuteReaderAsync();
            var list = new List<T>();
            while (await r.ReadAsync()) list.Add(map(r));
            return list;
        }
        var sum = (await Read("SELECT COALESCE(SUM(balance), 0)::bigint FROM ledger_accounts", r => r.GetInt64(0)))[0];
        var bad = await Read(
            "SELECT a.code FROM ledger_accounts a LEFT JOIN ledger_entries e ON e.account_id = a.id " +
            "GROUP BY a.id HAVING a.balance <> COALESCE(SUM(e.amount), 0)", r => r.GetString(0));
        var unbalanced = await Read(
            "SELECT t.reference FROM ledger_transactions t JOIN ledger_entries e ON e.transaction_id = t.id " +
            "GROUP BY t.id HAVING SUM(e.amount) <> 0", r => "transaction " + r.GetString(0));
        await tx.CommitAsync();
        return (sum, bad.Concat(unbalanced).ToList());
    }

    public async Task<IReadOnlyList<(string Id, string Record)>> ListOpenTablesAsync() =>
        await ReadAsync("SELECT id, record FROM open_tables ORDER BY id", r => (r.GetString(0), r.GetString(1)));

    private sealed class PostgresLedgerTransaction(NpgsqlConnection c, NpgsqlTransaction tx) : ILedgerTransaction
    {
        private NpgsqlCommand Cmd(string sql, params (string, object?)[] ps)
        {
            var cmd = PostgresStore.Cmd(c, sql, ps);
            cmd.Transaction = tx;
            return cmd;
        }

        private async Task<int> Exec(string sql, params (string, object?)[] ps)
        {
            await using var cmd = Cmd(sql, ps);
            return await cmd.ExecuteNonQueryAsync();
        }

        private async Task<T?> One<T>(string sql, Func<NpgsqlDataReader, T> map, params (string, object?)[] ps)
        {
            await using var cmd = Cmd(sql, ps);
            await using var r = await cmd.ExecuteReaderAsync();
            return await r.ReadAsync() ? map(r) : default;
        }

        public async Task<bool> HasTransactionAsync(string reference) =>
            await One("SELECT 1 FROM ledger_transactions WHERE reference = @r", _ => true, ("r", reference));

        public async Task<long?> PostedAsync(string reference, string account) => await One(
            "SELECT SUM(e.amount)::bigint FROM ledger_entries e JOIN ledger_transactions t ON t.id = e.transaction_id " +
            "JOIN ledger_accounts a ON a.id = e.account_id WHERE t.reference = @r AND a.code = @c HAVING COUNT(*) > 0",
            r => (long?)r.GetInt64(0), ("r", reference), ("c", account));

        public async Task<long> GetBalanceAsync(string account) =>
            await One("SELECT balance FROM ledger_accounts WHERE code = @c FOR UPDATE", r => r.GetInt64(0), ("c", account));

        public async Task PostAsync(string reference, string kind, IReadOnlyList<LedgerEntry> entries, long at)
        {
            if (entries.Sum(e => e.AmountMinor) != 0) throw new InvalidOperationException("unbalanced posting " + reference);
            var txnId = await One("INSERT INTO ledger_transactions (reference, kind, created_at) VALUES (@r, @k, @at) RETURNING id",
                r => r.GetInt64(0), ("r", reference), ("k", kind), ("at", at));
            foreach (var e in entries)
            {
                if (e.AmountMinor == 0) continue;
                await Exec("INSERT INTO ledger_accounts (code, allow_negative) VALUES (@c, @n) ON CONFLICT (code) DO NOTHING",
                    ("c", e.Account), ("n", LedgerAccountRules.MayGoNegative(e.Account) ? 1L : 0L));
                // The condition keeps the step from failing the CHECK (which would still stop it): a refusal, not an error.
                var accountId = await One(
                    "UPDATE ledger_accounts SET balance = balance + @a WHERE code = @c AND (allow_negative = 1 OR balance + @a >= 0) RETURNING id",
                    r => r.GetInt64(0), ("a", e.AmountMinor), ("c", e.Account));
                if (accountId == 0) throw new InsufficientFundsException(e.Account);
                await Exec("INSERT INTO ledger_entries (transaction_id, account_id, amount) VALUES (@t, @a, @m)",
                    ("t", txnId), ("a", accountId), ("m", e.AmountMinor));
            }
        }

        public async Task<long> AddWalletTxnAsync(WalletTxnRecord t) => await One(
            "INSERT INTO wallet_txns (user_id, reference, txn_type, status, amount, main_amount, win_amount, note, created_at) " +
            "VALUES (@u, @r, @t, @s, @a, @m, @w, @n, @at) RETURNING id", r => r.GetInt64(0),
            ("u", t.UserId), ("r", t.Reference), ("t", t.TxnType), ("s", t.Status), ("a", t.AmountMinor),
            ("m", t.MainMinor), ("w", t.WinMinor), ("n", t.Note), ("at", t.CreatedAt));

        public Task<WalletTxnRecord?> FindWalletTxnAsync(string reference) =>
            One($"SELECT {WalletTxnColumns} FROM wallet_txns WHERE reference = @r", MapWalletTxn, ("r", reference));

        public Task SetWalletTxnStatusAsync(long id, string status) =>
            Exec("UPDATE wallet_txns SET status = @s WHERE id = @id", ("s", status), ("id", id));

        // At the default isolation every statement reads anew, so a read after this lock sees the previous holder's commit.
        public Task LockPlayerAsync(long userId) => One("SELECT 1 FROM users WHERE id = @u FOR UPDATE", _ => true, ("u", userId));

        public async Task<long> PaymentsSinceAsync(long userId, long since) => await One(
            "SELECT COALESCE(SUM(amount), 0)::bigint FROM wallet_txns WHERE user_id = @u AND txn_type = 'P' AND status = 'S' AND created_at > @at",
            r => r.GetInt64(0), ("u", userId), ("at", since));

        public Task<HoldRecord?> FindHoldAsync(string reference) => One(
            "SELECT reference, user_id, game_ref, deposit_part, winnings_part, state, wallet_txn_id, created_at FROM holds WHERE reference = @r FOR UPDATE",
            r => new HoldRecord(r.GetString(0), r.GetInt64(1), r.GetString(2), r.GetInt64(3), r.GetInt64(4), r.GetString(5),
                r.GetInt64(6), r.GetInt64(7)), ("r", reference));

        public Task AddHoldAsync(HoldRecord h) => Exec(
            "INSERT INTO holds (reference, user_id, game_ref, deposit_part, winnings_part, state, wallet_txn_id, created_at) " +
            "VALUES (@r, @u, @g, @d, @w, @s, @t, @at)", ("r", h.Reference), ("u", h.UserId), ("g", h.GameRef),
            ("d", h.DepositMinor), ("w", h.WinningsMinor), ("s", h.State), ("t", h.WalletTxnId), ("at", h.CreatedAt));

        public Task SetHoldStateAsync(string reference, string state) =>
            Exec("UPDATE holds SET state = @s WHERE reference = @r", ("s", state), ("r", reference));

        public async Task<long> AddWithdrawalAsync(WithdrawalRecord w) => await One(
            "INSERT INTO withdrawals (user_id, amount, mode, account_no, account_name, bank_name, ifsc_code, mobile_no, upi_id, " +
            "status, wallet_txn_id, created_at) VALUES (@u, @a, @m, @an, @name, @bank, @ifsc, @mob, @upi, @s, @t, @at) RETURNING id",
            r => r.GetInt64(0), ("u", w.UserId), ("a", w.AmountMinor), ("m", w.Mode), ("an", w.AccountNo),
            ("name", w.AccountName), ("bank", w.BankName), ("ifsc", w.IfscCode), ("mob", w.MobileNo), ("upi", w.UpiId),
            ("s", w.Status), ("t", w.WalletTxnId), ("at", w.CreatedAt));

        public Task<WithdrawalRecord?> FindWithdrawalAsync(long id) =>
            One($"SELECT {WithdrawalColumns} FROM withdrawals WHERE id = @id FOR UPDATE", MapWithdrawal, ("id", id));

        public Task SetWithdrawalStatusAsync(long id, string status, long at) =>
            Exec("UPDATE withdrawals SET status = @s, decided_at = @at WHERE id = @id", ("s", status), ("at", at), ("id", id));

        public Task AddReferralAsync(long referrerId, long referredId, long amountMinor, long at) => Exec(
            "INSERT INTO referrals (referred_id, referrer_id, amount, created_at) VALUES (@d, @r, @a, @at) " +
            "ON CONFLICT (referred_id) DO NOTHING", ("d", referredId), ("r", referrerId), ("a", amountMinor), ("at", at));

        public Task SetOpenTableAsync(string id, string? record) => record is null
            ? Exec("DELETE FROM open_tables WHERE id = @id", ("id", id))
            : Exec("INSERT INTO open_tables (id, record) VALUES (@id, @r) ON CONFLICT (id) DO UPDATE SET record = excluded.record",
                ("id", id), ("r", record));

        public Task<string?> GetOpenTableAsync(string id) =>
            One("SELECT record FROM open_tables WHERE id = @id FOR UPDATE", r => r.GetString(0), ("id", id));

        public async Task<bool> AddGameResultAsync(string gameRef, GameRecord g, bool won)
        {
            if (await Exec("INSERT INTO games (user_id, room, fee, profit, created_at, game_ref) VALUES (@u, @r, @f, @p, @at, @g) " +
                           "ON CONFLICT DO NOTHING", ("u", g.UserId), ("r", g.Room), ("f", g.FeeMinor), ("p", g.ProfitMinor),
                    ("at", g.CreatedAt), ("g", gameRef)) == 0) return false;
            await Exec("UPDATE users SET total_match = total_match + 1, total_win = total_win + @w WHERE id = @id",
                ("w", won ? 1L : 0L), ("id", g.UserId));
            return true;
        }
    }
}
