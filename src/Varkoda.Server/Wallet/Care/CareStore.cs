using Microsoft.Data.Sqlite;

namespace Varkoda.Server.Wallet.Care;

/// <summary>A deposit limit of one period: the limit in force (null none) and a raise waiting for its time.</summary>
public sealed record DepositLimit(string Period, long? LimitMinor, bool HasPending, long? PendingMinor, long PendingAt);

/// <summary>A player's breaks: cool-off and self-exclusion end times (ms since 1970; 0 none, long.MaxValue until lifted).</summary>
public sealed record CareBreaks(long CoolOffUntil, long ExcludedUntil);

/// <summary>
/// Limits and breaks in DATA/care.db, apart from the ledger: the operator tool and the running service
/// share the file (WAL), so a lift by one is seen by the other at once.
/// </summary>
public sealed class CareStore
{
    private readonly string _path;

    public CareStore(string dataDirectory) => _path = Path.Combine(dataDirectory, "care.db");

    private SqliteConnection Open()
    {
        var c = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = _path }.ToString());
        c.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = "PRAGMA journal_mode=WAL; PRAGMA busy_timeout=5000;";
        cmd.ExecuteNonQuery();
        return c;
    }

    public void Initialize()
    {
        using var c = Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = """
            CREATE TABLE IF NOT EXISTS deposit_limits (
                user_id INTEGER NOT NULL, period TEXT NOT NULL, limit_minor INTEGER,
                has_pending INTEGER NOT NULL DEFAULT 0, pending_minor INTEGER, pending_at INTEGER NOT NULL DEFAULT 0,
                PRIMARY KEY (user_id, period));
            CREATE TABLE IF NOT EXISTS breaks (
                user_id INTEGER PRIMARY KEY, cool_off_until INTEGER NOT NULL DEFAULT 0, excluded_until INTEGER NOT NULL DEFAULT 0);
            """;
        cmd.ExecuteNonQuery();
        if (File.Exists(_path)) Hosting.PrivateFiles.FileAt(_path);
    }

    private static SqliteCommand Command(SqliteConnection c, string sql, params (string Name, object? Value)[] ps)
    {
        var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        foreach (var (n, v) in ps) cmd.Parameters.AddWithValue(n, v ?? DBNull.Value);
        return cmd;
    }

    public IReadOnlyList<DepositLimit> Limits(long userId)
    {
        using var c = Open();
        using var cmd = Command(c, "SELECT period, limit_minor, has_pending, pending_minor, pending_at FROM deposit_limits WHERE user_id = $u", ("$u", userId));
        using var r = cmd.ExecuteReader();
        var list = new List<DepositLimit>();
        while (r.Read())
            list.Add(new(r.GetString(0), r.IsDBNull(1) ? null : r.GetInt64(1), r.GetInt64(2) != 0,
                r.IsDBNull(3) ? null : r.GetInt64(3), r.GetInt64(4)));
        return list;
    }

    public void SaveLimit(long userId, DepositLimit limit)
    {
        using var c = Open();
        using var cmd = Command(c, """
            INSERT INTO deposit_limits (user_id, period, limit_minor, has_pending, pending_minor, pending_at)
            VALUES ($u, $p, $l, $h, $pm, $pa)
            ON CONFLICT (user_id, period) DO UPDATE SET limit_minor = $l, has_pending = $h, pending_minor = $pm, pending_at = $pa
            """, ("$u", userId), ("$p", limit.Period), ("$l", limit.LimitMinor), ("$h", limit.HasPending ? 1 : 0),
            ("$pm", limit.PendingMinor), ("$pa", limit.PendingAt));
        cmd.ExecuteNonQuery();
    }

    public void ClearLimits(long userId)
    {
        using var c = Open();
        using var cmd = Command(c, "DELETE FROM deposit_limits WHERE user_id = $u", ("$u", userId));
        cmd.ExecuteNonQuery();
    }

    public CareBreaks Breaks(long userId)
    {
        using var c = Open();
        using var cmd = Command(c, "SELECT cool_off_until, excluded_until FROM breaks WHERE user_id = $u", ("$u", userId));
        using var r = cmd.ExecuteReader();
        return r.Read() ? new(r.GetInt64(0), r.GetInt64(1)) : new(0, 0);
    }

    public void SaveBreaks(long userId, CareBreaks b)
    {
        using var c = Open();
        using var cmd = Command(c, """
            INSERT INTO breaks (user_id, cool_off_until, excluded_until) VALUES ($u, $c, $e)
            ON CONFLICT (user_id) DO UPDATE SET cool_off_until = $c, excluded_until = $e
            """, ("$u", userId), ("$c", b.CoolOffUntil), ("$e", b.ExcludedUntil));
        cmd.ExecuteNonQuery();
    }
}
