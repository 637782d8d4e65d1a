/*
 * Records finished games and lists a player's games and referred friends; plain inserts and reads
 * go straight to the database, while a match result joins the ledger's write queue through
 * InTransactionAsync.
 */
namespace Varkoda.Server.Storage;

public sealed partial class SqliteStore
{
    /// <summary>
    /// Leaves game_ref NULL, so the games_once index does not apply: a second call adds a second
    /// row, and the player's totals are not touched.
    /// </summary>
    public Task AddGameAsync(GameRecord g) => WriteAsync(
        "INSERT INTO games (user_id, room, fee, profit, created_at) VALUES ($u, $r, $f, $p, $at)",
        ("$u", g.UserId), ("$r", g.Room), ("$f", g.FeeMinor), ("$p", g.ProfitMinor), ("$at", g.CreatedAt));

    /// <summary>
    /// True when the result was recorded now, false when this player already has a row for gameRef.
    /// The history row and the totals commit together.
    /// </summary>
    public Task<bool> AddGameResultAsync(string gameRef, GameRecord g, bool won) =>
        InTransactionAsync(tx => tx.AddGameResultAsync(gameRef, g, won));

    /// <summary>
    /// Ids grow with each insert, so the list runs from oldest to newest; a player without games
    /// gets an empty list.
    /// </summary>
    public async Task<IReadOnlyList<GameRecord>> ListGamesAsync(long userId) =>
        await ReadAsync("SELECT user_id, room, fee, profit, created_at FROM games WHERE user_id = $u ORDER BY id",
            r => new GameRecord(r.GetInt64(0), r.GetString(1), r.GetInt64(2), r.GetInt64(3), r.GetInt64(4)), ("$u", userId));

    // Every friend who signed up with the code is listed; the amount is what the friend's verification earned.
    public async Task<IReadOnlyList<ReferralRow>> ListReferralsAsync(long referrerId) =>
        await ReadAsync("SELECT u.name, u.numeric_id, COALESCE(f.amount, 0), u.created_at FROM users u " +
                        "LEFT JOIN referrals f ON f.referred_id = u.id WHERE u.referred_by = $r ORDER BY u.id",
            r => new ReferralRow(r.GetString(0), r.GetString(1), r.GetInt64(2), r.GetInt64(3)), ("$r", referrerId));
}
