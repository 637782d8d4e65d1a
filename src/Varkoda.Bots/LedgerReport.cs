using System.Globalization;
using System.Text.Json.Serialization;
using Microsoft.Data.Sqlite;
using Varkoda.Server.Storage;

namespace Varkoda.Bots;

/// <summary>
/// The money after a run, read from the server's database: the server's own ledger check, and what a fault
/// run must show: no hold or pot left open, no journal row left, every captured fee paid out (a history row)
/// and never both refunded and paid, and for every player a balance equal to what came in plus his match results.
/// </summary>
internal sealed record LedgerReport
{
    [JsonPropertyName("balanced")] public bool Balanced { get; init; }
    [JsonPropertyName("sum_minor")] public long Sum { get; init; }
    [JsonPropertyName("mismatched")] public List<string> Mismatched { get; init; } = [];
    [JsonPropertyName("open_holds")] public long OpenHolds { get; init; }
    [JsonPropertyName("open_pots")] public long OpenPots { get; init; }
    [JsonPropertyName("journal_rows")] public long JournalRows { get; init; }
    [JsonPropertyName("captured_unsettled")] public long CapturedUnsettled { get; init; }
    [JsonPropertyName("refunded_and_paid")] public long RefundedAndPaid { get; init; }
    [JsonPropertyName("players_off")] public long PlayersOff { get; init; }
    [JsonPropertyName("matches_settled")] public long MatchesSettled { get; init; }
    [JsonPropertyName("fees_refunded")] public long FeesRefunded { get; init; }
    [JsonPropertyName("prizes_paid")] public long PrizesPaid { get; init; }

    [JsonIgnore]
    public bool Clean => Balanced && OpenHolds == 0 && OpenPots == 0 && JournalRows == 0 && CapturedUnsettled == 0
                         && RefundedAndPaid == 0 && PlayersOff == 0;

    /// <summary>
    /// The check once the server has settled: payouts follow the end of a match, so a check right after the
    /// last "end_game" may find them on their way; it is repeated until clean or <paramref name="patience"/> is over.
    /// </summary>
    public static async Task<LedgerReport> CheckSettledAsync(string dataDirectory, TimeSpan patience)
    {
        var until = DateTime.UtcNow + patience;
        while (true)
        {
            var report = await CheckAsync(dataDirectory);
            if (report.Clean || DateTime.UtcNow >= until) return report;
            await Task.Delay(100);
        }
    }

    public static async Task<LedgerReport> CheckAsync(string dataDirectory)
    {
        var db = Path.Combine(dataDirectory, "varkoda.db");
        long sum;
        IReadOnlyList<string> mismatched;
        await using (var store = new SqliteStore(db)) (sum, mismatched) = await store.CheckLedgerAsync();

        await using var c = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = db, Mode = SqliteOpenMode.ReadOnly, Pooling = false }.ToString());
        await c.OpenAsync();
        async Task<long> Count(string sql)
        {
            await using var cmd = c.CreateCommand();
            cmd.CommandText = sql;
            return Convert.ToInt64(await cmd.ExecuteScalarAsync(), CultureInfo.InvariantCulture);
        }
        return new LedgerReport
        {
            Sum = sum,
            Mismatched = [.. mismatched.Take(20)],
            Balanced = sum == 0 && mismatched.Count == 0,
            OpenHolds = await Count("SELECT COUNT(*) FROM holds WHERE state = 'held'"),
            OpenPots = await Count("SELECT COUNT(*) FROM ledger_accounts WHERE code LIKE 'table:%' AND balance <> 0"),
            JournalRows = await Count("SELECT COUNT(*) FROM open_tables"),
            CapturedUnsettled = await Count("SELECT COUNT(*) FROM holds h WHERE h.state = 'captured' AND NOT EXISTS " +
                                            "(SELECT 1 FROM games g WHERE g.game_ref = h.game_ref AND g.user_id = h.user_id)"),
            RefundedAndPaid = await Count("SELECT COUNT(*) FROM holds h WHERE h.state = 'released' AND EXISTS " +
                                          "(SELECT 1 FROM games g WHERE g.game_ref = h.game_ref AND g.user_id = h.user_id)"),
            // Players without withdrawals: deposit + winnings = money credited + the sum of their match results.
            PlayersOff = await Count("""
                SELECT COUNT(*) FROM users u
                WHERE NOT EXISTS (SELECT 1 FROM withdrawals w WHERE w.user_id = u.id)
                  AND COALESCE((SELECT SUM(balance) FROM ledger_accounts WHERE code IN
                        ('player:' || u.id || ':deposit', 'player:' || u.id || ':winnings', 'player:' || u.id || ':held')), 0)
                   <> COALESCE((SELECT SUM(amount) FROM wallet_txns t WHERE t.user_id = u.id AND t.status = 'S' AND t.txn_type <> 'G'), 0)
                    + COALESCE((SELECT SUM(profit) FROM games g WHERE g.user_id = u.id), 0)
                """),
            MatchesSettled = await Count("SELECT COUNT(DISTINCT game_ref) FROM games WHERE game_ref IS NOT NULL"),
            FeesRefunded = await Count("SELECT COUNT(*) FROM ledger_transactions WHERE kind IN ('refund', 'released')"),
            PrizesPaid = await Count("SELECT COUNT(*) FROM ledger_transactions WHERE kind = 'prize'"),
        };
    }
}
