/*
 * Holds the money side of the store: a double-entry ledger with wallet, hold, withdrawal and
 * open-table records, and the queue that writes them. InTransactionAsync queues a unit of work and
 * one background loop takes units in groups; WriteGroupAsync runs each group in a single
 * transaction, handing units a SqliteLedgerTransaction for their reads and writes. The callers'
 * tasks finish only after the commit, or with the error. The queue and the _writing flag are
 * shared state and are touched only under the lock on _writes. Lookups outside a transaction use
 * ReadAsync.
 */
using Microsoft.Data.Sqlite;

namespace Varkoda.Server.Storage;

public sealed partial class SqliteStore
{
    /// <summary>
    /// Runs <paramref name="work"/> in a write transaction. Writers queue; what queued while the last commit was
    /// written goes into the next transaction together (up to <see cref="MaxGroup"/>), each under a savepoint of its
    /// own, so one commit serves them all: a unit that throws is rolled back alone and hears its exception, and the
    /// others hear of their success only once the commit is done (none does when it fails).
    /// </summary>
    public Task<T> InTransactionAsync<T>(Func<ILedgerTransaction, Task<T>> work)
    {
        // The work must not await another InTransactionAsync call: units run one at a time, so the
        // inner one would wait behind the outer one and neither would end.
        var unit = new WriteUnit<T>(work);
        bool start;
        // Queuing and testing the flag are one step under the lock. Either a running loop will
        // still see this unit, or this caller is the one that starts a loop, so there are never
        // two.
        lock (_writes)
        {
            _writes.Enqueue(unit);
            start = !_writing;
            _writing = true;
        }
        // Not awaited: the caller waits on its own unit's task, not on the loop, which may go on
        // to serve others.
        if (start) _ = Task.Run(WriteLoopAsync);
        return unit.Done.Task;
    }

    /// <summary>
    /// Limits how much one commit carries. With 100 units waiting, the loop takes 64 and then 36,
    /// plus what has arrived since, up to the limit.
    /// </summary>
    internal const int MaxGroup = 64;
    /// <summary>
    /// Also serves as the lock object for itself and _writing.
    /// </summary>
    private readonly Queue<WriteUnit> _writes = new();
    /// <summary>
    /// True from the moment a caller starts the loop until the loop finds the queue empty.
    /// </summary>
    private bool _writing;

    private async Task WriteLoopAsync()
    {
        // One list serves all rounds; it is cleared only after the group before it has been
        // awaited to the end.
        var group = new List<WriteUnit>(MaxGroup);
        while (true)
        {
            group.Clear();
            lock (_writes)
            {
                while (group.Count < MaxGroup && _writes.TryDequeue(out var u)) group.Add(u);
                // The flag is cleared under the same lock that found the queue empty. Were the
                // lock released in between, a unit queued just then would see _writing as true,
                // start no loop and wait until some later write.
                if (group.Count == 0)
                {
                    _writing = false;
                    return;
                }
            }
            // Database errors are handed to the units inside this call, so a failed group does not
            // stop the loop.
            await WriteGroupAsync(group);
        }
    }

    private async Task WriteGroupAsync(List<WriteUnit> group)
    {
        // Units that finished their work and now depend on the commit. One that failed alone is
        // not in here, as it has already been told.
        var ran = new List<WriteUnit>(group.Count);
        // Declared outside the try so that the catch can tell how far the group got: below
        // group.Count it is the unit at which things broke, equal to it means the commit failed.
        int next = 0;
        ChangeCounters.Window? window = null;
        try
        {
            // Entered before the transaction begins and left once it has ended, committed or not: see ChangeCounters.
            window = Changes is { } changes ? await changes.EnterAsync() : null;
            await using var c = await OpenAsync();
            await using var tx = c.BeginTransaction(deferred: false);
            // One object serves the whole group, so a later unit sees what earlier ones wrote,
            // though it is not committed yet.
            var ltx = new SqliteLedgerTransaction(c, tx, window);
            for (; next < group.Count; next++)
            {
                var unit = group[next];
                // The same name can be used each time because the savepoint is released before the
                // next unit starts.
                tx.Save("unit");
                try
                {
                    await unit.RunAsync(ltx);
                }
                catch (Exception e)
                {
                    // Only this unit's writes go; a transaction that cannot go back to the savepoint fails below.
                    tx.Rollback("unit");
                    // Rolling back to a savepoint undoes the writes but leaves the savepoint
                    // itself open; the release removes it.
                    tx.Release("unit");
                    // Told at once, without waiting for the commit, since its writes are gone
                    // whatever becomes of the others.
                    unit.Fail(e);
                    continue;
                }
                // Releasing only merges the writes into the outer transaction; they become lasting
                // with the commit.
                tx.Release("unit");
                ran.Add(unit);
            }
            await tx.CommitAsync();
        }
        catch (Exception e)
        {
            // The transaction and connection were disposed on leaving the try block, so the window
            // is left after the transaction has ended.
            window?.Dispose();
            // Nothing of this transaction is kept: whoever ran in it hears of the failure; the rest wait for the next one.
            foreach (var unit in ran) unit.Fail(e);
            if (next < group.Count)
            {
                // Failing this unit also guarantees progress: if the database cannot be opened at
                // all, each round still removes one unit, so the loop does not retry the same
                // group forever.
                group[next].Fail(e);
                lock (_writes)
                {
                    // Units not yet run go back in front of those queued meanwhile, which keeps
                    // the order of arrival. In a group of five that breaks at index 2, units 0 and
                    // 1 fail if they had run, 2 fails, and 3 and 4 are queued again. No new loop
                    // is needed, as the current one is still running.
                    var rest = group.Skip(next + 1).Concat(_writes).ToList();
                    _writes.Clear();
                    foreach (var u in rest) _writes.Enqueue(u);
                }
            }
            return;
        }
        // Its callers hear of success once the marks are done, so their own next reads can be kept again.
        window?.Dispose();
        foreach (var unit in ran) unit.Complete();
    }

    /// <summary>
    /// Without the result type, so that one queue can hold units returning different types.
    /// </summary>
    private abstract class WriteUnit
    {
        public abstract Task RunAsync(ILedgerTransaction tx);
        public abstract void Complete();
        public abstract void Fail(Exception e);
    }

    private sealed class WriteUnit<T>(Func<ILedgerTransaction, Task<T>> work) : WriteUnit
    {
        /// <summary>
        /// Kept back until Complete, so the caller cannot see a result whose commit might yet fail.
        /// </summary>
        private T? _result;
        /// <summary>
        /// Continuations run elsewhere; otherwise a caller's code could run inside the write loop
        /// and hold up the units behind it.
        /// </summary>
        public TaskCompletionSource<T> Done { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);
        public override async Task RunAsync(ILedgerTransaction tx) => _result = await work(tx);
        public override void Complete() => Done.TrySetResult(_result!);
        public override void Fail(Exception e) => Done.TrySetException(e);
    }

    /// <summary>
    /// An account that has never been posted to has no row and reads as 0.
    /// </summary>
    public async Task<long> GetBalanceAsync(string account) =>
        (await ReadAsync("SELECT balance FROM ledger_accounts WHERE code = $c", r => r.GetInt64(0), ("$c", account)))
        .FirstOrDefault();

    /// <summary>
    /// Follows the order of WalletTxnColumns, where note comes last, and not the order of the
    /// table.
    /// </summary>
    internal static WalletTxnRecord MapWalletTxn(SqliteDataReader r) => new(r.GetInt64(0), r.GetInt64(1), r.GetString(2),
        r.GetString(3), r.GetString(4), r.GetInt64(5), r.GetInt64(6), r.GetInt64(7), r.GetInt64(8), r.GetString(9));

    internal const string WalletTxnColumns =
        "id, user_id, reference, txn_type, status, amount, main_amount, win_amount, created_at, note";

    public async Task<IReadOnlyList<WalletTxnRecord>> ListWalletTxnsAsync(long userId) =>
        await ReadAsync($"SELECT {WalletTxnColumns} FROM wallet_txns WHERE user_id = $u ORDER BY id", MapWalletTxn, ("$u", userId));

    /// <summary>
    /// MapWithdrawal reads these by position; change both together.
    /// </summary>
    internal const string WithdrawalColumns =
        "id, user_id, amount, mode, account_no, account_name, bank_name, ifsc_code, mobile_no, upi_id, status, " +
        "wallet_txn_id, created_at, decided_at";

    /// <summary>
    /// Only decided_at may be NULL, as it is until the withdrawal's status is set.
    /// </summary>
    internal static WithdrawalRecord MapWithdrawal(SqliteDataReader r) => new(r.GetInt64(0), r.GetInt64(1), r.GetInt64(2),
        r.GetString(3), r.GetString(4), r.GetString(5), r.GetString(6), r.GetString(7), r.GetString(8), r.GetString(9),
        r.GetString(10), r.GetInt64(11), r.GetInt64(12), Long(r, 13));

    /// <summary>
    /// A null argument switches its filter off: with userId null and status "P", the withdrawals of
    /// all players in that status are listed.
    /// </summary>
    public async Task<IReadOnlyList<WithdrawalRecord>> ListWithdrawalsAsync(long? userId, string? status) =>
        await ReadAsync($"SELECT {WithdrawalColumns} FROM withdrawals WHERE ($u IS NULL OR user_id = $u) " +
                        "AND ($s IS NULL OR status = $s) ORDER BY id", MapWithdrawal, ("$u", userId), ("$s", status));

    public async Task<WithdrawalRecord?> FindWithdrawalAsync(long id) =>
        (await ReadAsync($"SELECT {WithdrawalColumns} FROM withdrawals WHERE id = $id", MapWithdrawal, ("$id", id))).FirstOrDefault();

    /// <summary>
    /// Checks the books in three ways and changes nothing. In sound books Sum is 0, because each
    /// posting adds up to 0, and Mismatched is empty.
    /// </summary>
    public async Task<(long Sum, IReadOnlyList<string> Mismatched)> CheckLedgerAsync()
    {
        // SUM over no rows gives NULL, hence the COALESCE; the query yields one row even when
        // there are no accounts, so index 0 exists.
        var sum = (await ReadAsync("SELECT COALESCE(SUM(balance), 0) FROM ledger_accounts", r => r.GetInt64(0)))[0];
        // Compares each stored balance with the sum of its entries. The LEFT JOIN keeps accounts
        // without entries, which must then stand at 0.
        var bad = await ReadAsync(
            "SELECT a.code FROM ledger_accounts a LEFT JOIN ledger_entries e ON e.account_id = a.id " +
            "GROUP BY a.id HAVING a.balance <> COALESCE(SUM(e.amount), 0)", r => r.GetString(0));
        // Finds transactions whose entries do not cancel out. The prefix tells them from account
        // codes in the shared list.
        var unbalanced = await ReadAsync(
            "SELECT t.reference FROM ledger_transactions t JOIN ledger_entries e ON e.transaction_id = t.id " +
            "GROUP BY t.id HAVING SUM(e.amount) <> 0", r => "transaction " + r.GetString(0));
        return (sum, bad.Concat(unbalanced).ToList());
    }

    public async Task<IReadOnlyList<(string Id, string Record)>> ListOpenTablesAsync() =>
        await ReadAsync("SELECT id, record FROM open_tables ORDER BY id", r => (r.GetString(0), r.GetString(1)));

    /// <summary>
    /// Borrows the group's connection, transaction and window and disposes none of them, so it is
    /// of use only while the unit's work runs.
    /// </summary>
    private sealed class SqliteLedgerTransaction(SqliteConnection c, SqliteTransaction tx, ChangeCounters.Window? window) : ILedgerTransaction
    {
        // A player's balances are read with his session: their change marks his slot before the commit.
        private void TouchBalance(string account)
        {
            if (window is null || !account.StartsWith(LedgerAccountRules.PlayerPrefix, StringComparison.Ordinal)) return;
            var rest = account.AsSpan(LedgerAccountRules.PlayerPrefix.Length);
            // The id stands between the prefix and the next colon: a rest of "42:x" marks player
            // 42, while "42" or ":x" marks nobody. NumberStyles.None accepts digits only, without
            // signs or spaces.
            var colon = rest.IndexOf(':');
            if (colon > 0 && long.TryParse(rest[..colon], System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var userId))
                window.Touch(ChangeCounters.PlayerSlot(userId));
        }

        private SqliteCommand Cmd(string sql, params (string, object?)[] ps)
        {
            var cmd = SqliteStore.Cmd(c, sql, ps);
            cmd.Transaction = tx;
            return cmd;
        }

        private async Task<int> Exec(string sql, params (string, object?)[] ps)
        {
            await using var cmd = Cmd(sql, ps);
            return await cmd.ExecuteNonQueryAsync();
        }

        /// <summary>
        /// Maps the first row. Without a row it returns the type's default: 0 for a number, false
        /// for a bool, null for a record. Callers here rely on that, so an absent account has
        /// balance 0.
        /// </summary>
        private async Task<T?> One<T>(string sql, Func<SqliteDataReader, T> map, params (string, object?)[] ps)
        {
            await using var cmd = Cmd(sql, ps);
            await using var r = await cmd.ExecuteReaderAsync();
            return await r.ReadAsync() ? map(r) : default;
        }

        /// <summary>
        /// References are unique, so posting one again would throw; this lets the work ask first.
        /// </summary>
        public async Task<bool> HasTransactionAsync(string reference) =>
            await One("SELECT 1 FROM ledger_transactions WHERE reference = $r", _ => true, ("$r", reference));

        /// <summary>
        /// What one transaction moved on one account, summed over its entries: 100 and -30 give 70.
        /// Null means it has no entry there, which is not the same as a sum of 0. The HAVING is
        /// needed for that, since SUM without GROUP BY returns a row holding NULL even when nothing
        /// matches.
        /// </summary>
        public async Task<long?> PostedAsync(string reference, string account) => await One(
            "SELECT SUM(e.amount) FROM ledger_entries e JOIN ledger_transactions t ON t.id = e.transaction_id " +
            "JOIN ledger_accounts a ON a.id = e.account_id WHERE t.reference = $r AND a.code = $c HAVING COUNT(*) > 0",
            r => (long?)r.GetInt64(0), ("$r", reference), ("$c", account));

        public async Task<long> GetBalanceAsync(string account) =>
            await One("SELECT balance FROM ledger_accounts WHERE code = $c", r => r.GetInt64(0), ("$c", account));

        /// <summary>
        /// Writes one balanced posting: the transaction row, then for each entry the account's new
        /// balance and the entry itself. An exception part way leaves earlier entries written until
        /// the unit is rolled back, so the work must let it through and not catch it and carry on.
        /// </summary>
        public async Task PostAsync(string reference, string kind, IReadOnlyList<LedgerEntry> entries, long at)
        {
            // Checked before anything is written. An empty list sums to 0 and passes, leaving a
            // transaction row without entries.
            if (entries.Sum(e => e.AmountMinor) != 0) throw new InvalidOperationException("unbalanced posting " + reference);
            var txnId = await One("INSERT INTO ledger_transactions (reference, kind, created_at) VALUES ($r, $k, $at) RETURNING id",
                r => r.GetInt64(0), ("$r", reference), ("$k", kind), ("$at", at));
            foreach (var e in entries)
            {
                // A zero entry changes nothing, so it creates no account and no ledger row.
                if (e.AmountMinor == 0) continue;
                TouchBalance(e.Account);
                // Accounts come into being with their first posting. allow_negative is fixed then:
                // for an account that exists the insert does nothing, even if MayGoNegative has
                // come to answer differently.
                await Exec("INSERT INTO ledger_accounts (code, allow_negative) VALUES ($c, $n) ON CONFLICT(code) DO NOTHING",
                    ("$c", e.Account), ("$n", LedgerAccountRules.MayGoNegative(e.Account) ? 1 : 0));
                // Tests and changes the balance in one statement. From 500, an entry of -300
                // leaves 200; a second -300 would give -100 and matches no row unless the account
                // may go negative. Entries apply in list order, so on an account at 0, +80 then
                // -50 passes but -50 then +80 is refused.
                var accountId = await One(
                    "UPDATE ledger_accounts SET balance = balance + $a WHERE code = $c AND (allow_negative = 1 OR balance + $a >= 0) RETURNING id",
                    r => r.GetInt64(0), ("$a", e.AmountMinor), ("$c", e.Account));
                // 0 is the default for "no row", and ids given out by SQLite start at 1. The
                // account surely exists by now, so it is the balance test that failed.
                if (accountId == 0) throw new InsufficientFundsException(e.Account);
                await Exec("INSERT INTO ledger_entries (transaction_id, account_id, amount) VALUES ($t, $a, $m)",
                    ("$t", txnId), ("$a", accountId), ("$m", e.AmountMinor));
            }
        }

        /// <summary>
        /// Returns the id the database gave; the record's own id is not written. A reference
        /// already used breaks the UNIQUE rule and throws.
        /// </summary>
        public async Task<long> AddWalletTxnAsync(WalletTxnRecord t) => await One(
            "INSERT INTO wallet_txns (user_id, reference, txn_type, status, amount, main_amount, win_amount, note, created_at) " +
            "VALUES ($u, $r, $t, $s, $a, $m, $w, $n, $at) RETURNING id", r => r.GetInt64(0),
            ("$u", t.UserId), ("$r", t.Reference), ("$t", t.TxnType), ("$s", t.Status), ("$a", t.AmountMinor),
            ("$m", t.MainMinor), ("$w", t.WinMinor), ("$n", t.Note), ("$at", t.CreatedAt));

        public Task<WalletTxnRecord?> FindWalletTxnAsync(string reference) =>
            One($"SELECT {WalletTxnColumns} FROM wallet_txns WHERE reference = $r", MapWalletTxn, ("$r", reference));

        /// <summary>
        /// The table accepts only S, P and F; other values throw. An unknown id changes nothing,
        /// without an error.
        /// </summary>
        public Task SetWalletTxnStatusAsync(long id, string status) =>
            Exec("UPDATE wallet_txns SET status = $s WHERE id = $id", ("$s", status), ("$id", id));

        // The write transaction is exclusive (BEGIN IMMEDIATE, for every process on the file): nothing more to lock.
        public Task LockPlayerAsync(long userId) => Task.CompletedTask;

        /// <summary>
        /// Sums amounts of type P with status S strictly after since: with 100 at time 10 and 200
        /// at time 11, since 10 gives 200. No matching rows give 0.
        /// </summary>
        public async Task<long> PaymentsSinceAsync(long userId, long since) => await One(
            "SELECT COALESCE(SUM(amount), 0) FROM wallet_txns WHERE user_id = $u AND txn_type = 'P' AND status = 'S' AND created_at > $at",
            r => r.GetInt64(0), ("$u", userId), ("$at", since));

        public Task<HoldRecord?> FindHoldAsync(string reference) => One(
            "SELECT reference, user_id, game_ref, deposit_part, winnings_part, state, wallet_txn_id, created_at FROM holds WHERE reference = $r",
            r => new HoldRecord(r.GetString(0), r.GetInt64(1), r.GetString(2), r.GetInt64(3), r.GetInt64(4), r.GetString(5),
                r.GetInt64(6), r.GetInt64(7)), ("$r", reference));

        public Task AddHoldAsync(HoldRecord h) => Exec(
            "INSERT INTO holds (reference, user_id, game_ref, deposit_part, winnings_part, state, wallet_txn_id, created_at) " +
            "VALUES ($r, $u, $g, $d, $w, $s, $t, $at)", ("$r", h.Reference), ("$u", h.UserId), ("$g", h.GameRef),
            ("$d", h.DepositMinor), ("$w", h.WinningsMinor), ("$s", h.State), ("$t", h.WalletTxnId), ("$at", h.CreatedAt));

        /// <summary>
        /// Sets the state whatever it was before, so work that must act on a hold only once has to
        /// look at FindHoldAsync first, in the same transaction.
        /// </summary>
        public Task SetHoldStateAsync(string reference, string state) =>
            Exec("UPDATE holds SET state = $s WHERE reference = $r", ("$s", state), ("$r", reference));

        /// <summary>
        /// decided_at is not written and stays NULL until SetWithdrawalStatusAsync. The wallet row
        /// must exist first, as its id is part of this one.
        /// </summary>
        public async Task<long> AddWithdrawalAsync(WithdrawalRecord w) => await One(
            "INSERT INTO withdrawals (user_id, amount, mode, account_no, account_name, bank_name, ifsc_code, mobile_no, upi_id, " +
            "status, wallet_txn_id, created_at) VALUES ($u, $a, $m, $an, $name, $bank, $ifsc, $mob, $upi, $s, $t, $at) RETURNING id",
            r => r.GetInt64(0), ("$u", w.UserId), ("$a", w.AmountMinor), ("$m", w.Mode), ("$an", w.AccountNo),
            ("$name", w.AccountName), ("$bank", w.BankName), ("$ifsc", w.IfscCode), ("$mob", w.MobileNo), ("$upi", w.UpiId),
            ("$s", w.Status), ("$t", w.WalletTxnId), ("$at", w.CreatedAt));

        public Task<WithdrawalRecord?> FindWithdrawalAsync(long id) =>
            One($"SELECT {WithdrawalColumns} FROM withdrawals WHERE id = $id", MapWithdrawal, ("$id", id));

        /// <summary>
        /// Writes the status and the time of decision together. The status before is not tested
        /// here.
        /// </summary>
        public Task SetWithdrawalStatusAsync(long id, string status, long at) =>
            Exec("UPDATE withdrawals SET status = $s, decided_at = $at WHERE id = $id", ("$s", status), ("$at", at), ("$id", id));

        /// <summary>
        /// A player can be referred once: a second call for the same referredId is dropped
        /// silently, with the first referrer and amount kept.
        /// </summary>
        public Task AddReferralAsync(long referrerId, long referredId, long amountMinor, long at) => Exec(
            "INSERT INTO referrals (referred_id, referrer_id, amount, created_at) VALUES ($d, $r, $a, $at) " +
            "ON CONFLICT(referred_id) DO NOTHING", ("$d", referredId), ("$r", referrerId), ("$a", amountMinor), ("$at", at));

        /// <summary>
        /// Null removes the table's row, anything else adds or replaces it. Being in the unit's
        /// transaction, the journal and the money it describes are kept or lost together.
        /// </summary>
        public Task SetOpenTableAsync(string id, string? record) => record is null
            ? Exec("DELETE FROM open_tables WHERE id = $id", ("$id", id))
            : Exec("INSERT INTO open_tables (id, record) VALUES ($id, $r) ON CONFLICT(id) DO UPDATE SET record = excluded.record",
                ("$id", id), ("$r", record));

        public Task<string?> GetOpenTableAsync(string id) =>
            One("SELECT record FROM open_tables WHERE id = $id", r => r.GetString(0), ("$id", id));

        /// <summary>
        /// Records a player's result at most once per gameRef and says whether it did so now.
        /// </summary>
        public async Task<bool> AddGameResultAsync(string gameRef, GameRecord g, bool won)
        {
            // A second settlement meets the games_once index, inserts 0 rows and returns false
            // before the totals are touched, so a match counts once. ON CONFLICT without a target
            // covers that partial index too.
            if (await Exec("INSERT INTO games (user_id, room, fee, profit, created_at, game_ref) VALUES ($u, $r, $f, $p, $at, $g) " +
                           "ON CONFLICT DO NOTHING", ("$u", g.UserId), ("$r", g.Room), ("$f", g.FeeMinor), ("$p", g.ProfitMinor),
                    ("$at", g.CreatedAt), ("$g", gameRef)) == 0) return false;
            window?.Touch(ChangeCounters.PlayerSlot(g.UserId));
            await Exec("UPDATE users SET total_match = total_match + 1, total_win = total_win + $w WHERE id = $id",
                ("$w", won ? 1 : 0), ("$id", g.UserId));
            return true;
        }
    }
}
