/*
 * Stores users, devices, sessions, one-time codes, settings, grain state and game history in
 * PostgreSQL. InitializeAsync has to finish first, since it brings the schema up to the version
 * the queries expect. After that most calls go through ReadAsync or WriteAsync, which open a
 * connection for one command and give it back, so two such calls never share a transaction. Work
 * that must commit as a whole goes through InTransactionAsync instead. Column lists and their Map
 * methods are matched by position, so they must change together.
 */
using System.Globalization;
using Npgsql;

namespace Varkoda.Server.Storage;

/// <summary>
/// PostgreSQL store, for several server nodes sharing one database. The ledger's guarantees sit in the
/// database (constraints, row locks, unique references, reruns on conflict), never in a lock of this process.
/// </summary>
public sealed partial class PostgresStore : IVarkodaStore
{
    // Any fixed number: the key of the lock that lets one node at a time run the schema steps.
    private const long SchemaLockKey = 0x5641524B4F4441;
    /// <summary>
    /// The one object the operations share; each opens its own connection from it, so calls may run
    /// side by side.
    /// </summary>
    private readonly NpgsqlDataSource _db;

    public PostgresStore(string connectionString)
    {
        // Creating the source does not connect yet: an unreachable server shows first when
        // InitializeAsync opens a connection.
        _db = NpgsqlDataSource.Create(connectionString);
    }

    public async Task InitializeAsync(CancellationToken ct = default)
    {
        await using var c = await _db.OpenConnectionAsync(ct);
        // Each pass runs one step in its own transaction and then looks again. With 3 steps and a
        // stored version of 1, the passes run Steps[1] and Steps[2], and the third pass finds
        // version 3 and returns.
        for (;;)
        {
            // The advisory lock taken below lasts until this transaction ends, so another node may
            // run the next step between two passes; that is why each pass reads the version
            // afresh. Npgsql runs commands in the connection's open transaction, so Cmd need not
            // be given it.
            await using var tx = await c.BeginTransactionAsync(ct);
            // Nodes starting together wait here for each other instead of running a step twice.
            await using (var cmd = Cmd(c, "SELECT pg_advisory_xact_lock(@k)", ("k", SchemaLockKey))) await cmd.ExecuteNonQueryAsync(ct);
            // Under the lock too: CREATE TABLE IF NOT EXISTS run by two nodes at once fails for one of them.
            await using (var cmd = Cmd(c, "CREATE TABLE IF NOT EXISTS schema_version (version BIGINT NOT NULL)"))
                await cmd.ExecuteNonQueryAsync(ct);
            // The number of steps already run, which is also the index of the next one; an empty
            // table gives 0, so a new database starts at Steps[0].
            long version;
            await using (var cmd = Cmd(c, "SELECT COALESCE(MAX(version), 0) FROM schema_version"))
                version = Convert.ToInt64(await cmd.ExecuteScalarAsync(ct), CultureInfo.InvariantCulture);
            // A database ahead of this build's steps also ends here, untouched. The commit keeps a
            // schema_version table created in this pass and lets go of the lock.
            if (version >= PostgresSchema.Steps.Length) { await tx.CommitAsync(ct); return; }
            // The position in Steps is the version, so new steps belong at the end: a step changed
            // or inserted earlier would not run on databases already past that index.
            await using (var cmd = Cmd(c, PostgresSchema.Steps[version])) await cmd.ExecuteNonQueryAsync(ct);
            // Written in the same transaction as the step, so a failure undoes both and the next
            // start tries the step again. Delete and insert leave a single row.
            await using (var cmd = Cmd(c, "DELETE FROM schema_version; INSERT INTO schema_version (version) VALUES (@v)", ("v", version + 1)))
                await cmd.ExecuteNonQueryAsync(ct);
            await tx.CommitAsync(ct);
        }
    }

    public ValueTask DisposeAsync() => _db.DisposeAsync();

    internal static NpgsqlCommand Cmd(NpgsqlConnection c, string sql, params (string Name, object? Value)[] ps)
    {
        var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        foreach (var (name, value) in ps) cmd.Parameters.AddWithValue(name, value ?? DBNull.Value);
        return cmd;
    }

    /// <summary>
    /// Returns the number of rows changed, which the grain state methods use to tell whether their
    /// condition matched. A unique violation becomes a DuplicateException; any other error passes
    /// through unchanged, and nothing is run again here.
    /// </summary>
    private async Task<int> WriteAsync(string sql, params (string, object?)[] ps)
    {
        await using var c = await _db.OpenConnectionAsync();
        await using var cmd = Cmd(c, sql, ps);
        try { return await cmd.ExecuteNonQueryAsync(); }
        catch (PostgresException e) when (DuplicateOf(e) is { } field) { throw new DuplicateException(field); }
    }

    /// <summary>
    /// Reads all rows into memory before the connection goes back, so the result stays usable
    /// afterwards; no rows give an empty list. It also serves an UPDATE with RETURNING, as in
    /// TakeCodeTryAsync.
    /// </summary>
    private async Task<List<T>> ReadAsync<T>(string sql, Func<NpgsqlDataReader, T> map, params (string, object?)[] ps)
    {
        await using var c = await _db.OpenConnectionAsync();
        await using var cmd = Cmd(c, sql, ps);
        await using var r = await cmd.ExecuteReaderAsync();
        var list = new List<T>();
        while (await r.ReadAsync()) list.Add(map(r));
        return list;
    }

    /// <summary>The field a unique violation names: constraints are called &lt;table&gt;_&lt;column&gt;_key.</summary>
    private static string? DuplicateOf(PostgresException e)
    {
        // Null makes the filter in WriteAsync false, so the original exception goes on to the
        // caller.
        if (e.SqlState != PostgresErrorCodes.UniqueViolation || e.ConstraintName is not { } name) return null;
        // For table users, users_mobile_no_key becomes mobile_no_key here and mobile_no below.
        if (e.TableName is { } table && name.StartsWith(table + "_", StringComparison.Ordinal)) name = name[(table.Length + 1)..];
        // A name without the suffix keeps what is left after the table: sessions_pkey gives pkey.
        return name.EndsWith("_key", StringComparison.Ordinal) ? name[..^4] : name;
    }

    /// <summary>
    /// GetString and GetInt64 throw on NULL, so nullable columns are read through this and Long.
    /// </summary>
    private static string? Str(NpgsqlDataReader r, int i) => r.IsDBNull(i) ? null : r.GetString(i);
    private static long? Long(NpgsqlDataReader r, int i) => r.IsDBNull(i) ? null : r.GetInt64(i);

    // ---- accounts ----

    private const string UserColumns =
        "id, numeric_id, username, name, email, mobile_no, password_hash, facebook_id, referral_code, referred_by, " +
        "profile_pic, otp_verified, email_verified, push_status, total_match, total_win, created_at";

    /// <summary>
    /// Reads by position in the order of UserColumns, from column 0, which FindSignedInAsync relies
    /// on too. Flags are stored as numbers, with anything but 0 as true. A counter beyond the int
    /// range throws instead of wrapping.
    /// </summary>
    private static UserRecord MapUser(NpgsqlDataReader r) => new(
        r.GetInt64(0), r.GetString(1), r.GetString(2), r.GetString(3), Str(r, 4), Str(r, 5), Str(r, 6), Str(r, 7),
        r.GetString(8), Long(r, 9), Str(r, 10), r.GetInt64(11) != 0, r.GetInt64(12) != 0, r.GetInt64(13) != 0,
        checked((int)r.GetInt64(14)), checked((int)r.GetInt64(15)), r.GetInt64(16));

    /// <summary>
    /// A taken unique field throws DuplicateException from the insert, before the read below.
    /// </summary>
    public async Task<UserRecord> CreateUserAsync(NewUser u)
    {
        await WriteAsync(
            "INSERT INTO users (numeric_id, username, name, email, mobile_no, password_hash, facebook_id, referral_code, " +
            "referred_by, profile_pic, created_at) VALUES (@n, @u, @name, @e::text, @m::text, @p::text, @f::text, @r, @rb::bigint, @pic::text, @at)",
            ("n", u.NumericId), ("u", u.Username), ("name", u.Name), ("e", u.Email), ("m", u.MobileNo),
            ("p", u.PasswordHash), ("f", u.FacebookId), ("r", u.ReferralCode), ("rb", u.ReferredBy),
            ("pic", u.ProfilePic), ("at", u.CreatedAt));
        // Read back by the numeric id just written, to return the columns the database fills in,
        // such as id and the counters.
        return (await FindUserAsync(UserKey.NumericId, u.NumericId))!;
    }

    public async Task<UserRecord?> FindUserAsync(UserKey key, string value)
    {
        // Conditions come from this fixed map, never from input; case-blind fields compare as their unique index does.
        var where = key switch
        {
            UserKey.Id => "id = @v",
            UserKey.NumericId => "numeric_id = @v",
            UserKey.MobileNo => "mobile_no = @v",
            UserKey.Email => "lower(email) = lower(@v)",
            UserKey.Username => "lower(username) = lower(@v)",
            UserKey.FacebookId => "facebook_id = @v",
            UserKey.ReferralCode => "lower(referral_code) = lower(@v)",
            _ => throw new ArgumentOutOfRangeException(nameof(key)),
        };
        // The id column is a number, so its value must be sent as one; text that is no whole
        // number throws a FormatException before any query.
        object v = key == UserKey.Id ? long.Parse(value, CultureInfo.InvariantCulture) : value;
        var rows = await ReadAsync($"SELECT {UserColumns} FROM users WHERE {where}", MapUser, ("v", v));
        return rows.FirstOrDefault();
    }

    /// <summary>
    /// COALESCE keeps the stored value where the parameter is null, so this method cannot set a
    /// column back to NULL. An unknown userId changes no row and raises no error.
    /// </summary>
    public Task UpdateUserAsync(long userId, UserUpdate u) => WriteAsync(
        "UPDATE users SET username = COALESCE(@user::text, username), name = COALESCE(@name::text, name), " +
        "email = COALESCE(@email::text, email), profile_pic = COALESCE(@pic::text, profile_pic), " +
        "push_status = COALESCE(@push::bigint, push_status), password_hash = COALESCE(@pw::text, password_hash), " +
        "otp_verified = COALESCE(@otp::bigint, otp_verified), email_verified = COALESCE(@ev::bigint, email_verified) WHERE id = @id",
        ("user", u.Username), ("name", u.Name), ("email", u.Email), ("pic", u.ProfilePic), ("push", Bit(u.PushStatus)),
        ("pw", u.PasswordHash), ("otp", Bit(u.OtpVerified)), ("ev", Bit(u.EmailVerified)), ("id", userId));

    /// <summary>
    /// True gives 1, false 0, and null stays null so that the COALESCE in UpdateUserAsync keeps the
    /// old flag.
    /// </summary>
    private static object? Bit(bool? b) => b is null ? null : b.Value ? 1L : 0L;

    /// <summary>
    /// One row per player: saving another device overwrites the previous one.
    /// </summary>
    public Task SaveDeviceAsync(long userId, DeviceInfo d, long at) => WriteAsync(
        "INSERT INTO devices (user_id, device_id, platform, onesignal_id, device_name, device_model, os, processor_type, " +
        "system_memory_size, updated_at) VALUES (@u, @d, @p, @o, @n, @m, @os, @cpu, @mem, @at) " +
        "ON CONFLICT (user_id) DO UPDATE SET device_id = excluded.device_id, platform = excluded.platform, " +
        "onesignal_id = excluded.onesignal_id, device_name = excluded.device_name, device_model = excluded.device_model, " +
        "os = excluded.os, processor_type = excluded.processor_type, system_memory_size = excluded.system_memory_size, " +
        "updated_at = excluded.updated_at",
        ("u", userId), ("d", d.DeviceId), ("p", d.Platform), ("o", d.OneSignalId), ("n", d.DeviceName),
        ("m", d.DeviceModel), ("os", d.Os), ("cpu", d.ProcessorType), ("mem", d.SystemMemorySize), ("at", at));

    /// <summary>
    /// The database does the adding, so concurrent results are not lost. Every call counts a match;
    /// AddGameResultAsync is the one that recognises a repeated game.
    /// </summary>
    public Task AddMatchResultAsync(long userId, bool won) => WriteAsync(
        "UPDATE users SET total_match = total_match + 1, total_win = total_win + @w WHERE id = @id",
        ("w", won ? 1L : 0L), ("id", userId));

    /// <summary>
    /// RevokedAt of the record is not written.
    /// </summary>
    public Task CreateSessionAsync(SessionRecord s) => WriteAsync(
        "INSERT INTO sessions (token_hash, user_id, created_at, expires_at) VALUES (@h, @u, @c, @e)",
        ("h", s.TokenHash), ("u", s.UserId), ("c", s.CreatedAt), ("e", s.ExpiresAt));

    /// <summary>
    /// Expired and revoked sessions are returned as well; the caller compares ExpiresAt and
    /// RevokedAt.
    /// </summary>
    public async Task<SessionRecord?> FindSessionAsync(string tokenHash) =>
        (await ReadAsync("SELECT token_hash, user_id, created_at, expires_at, revoked_at FROM sessions WHERE token_hash = @h",
            r => new SessionRecord(r.GetString(0), r.GetInt64(1), r.GetInt64(2), r.GetInt64(3), Long(r, 4)),
            ("h", tokenHash))).FirstOrDefault();

    // The player's columns first, as MapUser reads them; then the session's, then the balances.
    private static readonly string SignedInSql =
        $"SELECT {string.Join(", ", UserColumns.Split(", ").Select(c => "u." + c))}, " +
        "s.token_hash, s.user_id, s.created_at, s.expires_at, s.revoked_at, " +
        "(SELECT balance FROM ledger_accounts WHERE code = @pre || u.id || @dep), " +
        "(SELECT balance FROM ledger_accounts WHERE code = @pre || u.id || @win) " +
        "FROM sessions s JOIN users u ON u.id = s.user_id WHERE s.token_hash = @h";

    /// <summary>
    /// Where the session's columns begin in SignedInSql. Counting keeps the offsets right when a
    /// user column is added, provided the list keeps its comma and space separators.
    /// </summary>
    private static readonly int UserColumnCount = UserColumns.Split(", ").Length;

    /// <summary>
    /// One statement replaces separate lookups of session, player and balances, and all come from
    /// the same snapshot. An unknown token gives null; an expired or revoked session is still
    /// returned.
    /// </summary>
    public async Task<SignedInRecord?> FindSignedInAsync(string tokenHash) =>
        (await ReadAsync(SignedInSql, r =>
        {
            var user = MapUser(r);
            // With 17 user columns the session sits at 17 to 21 and the balances at 22 and 23.
            var s = UserColumnCount;
            var session = new SessionRecord(r.GetString(s), r.GetInt64(s + 1), r.GetInt64(s + 2), r.GetInt64(s + 3), Long(r, s + 4));
            // PostAsync creates an account when an amount is first posted to it, so a player may
            // have none yet; the subquery then gives NULL, read as 0.
            return new SignedInRecord(session, user, Long(r, s + 5) ?? 0, Long(r, s + 6) ?? 0);
        }, ("h", tokenHash), ("pre", LedgerAccountRules.PlayerPrefix), ("dep", LedgerAccountRules.DepositSuffix),
            ("win", LedgerAccountRules.WinningsSuffix))).FirstOrDefault();

    /// <summary>
    /// The IS NULL condition keeps the first revocation time when a session is revoked again.
    /// </summary>
    public Task RevokeSessionAsync(string tokenHash, long at) => WriteAsync(
        "UPDATE sessions SET revoked_at = @at WHERE token_hash = @h AND revoked_at IS NULL", ("at", at), ("h", tokenHash));

    /// <summary>
    /// Without COALESCE a null exceptTokenHash would make the comparison NULL, and no session would
    /// be revoked.
    /// </summary>
    public Task RevokeUserSessionsAsync(long userId, string? exceptTokenHash, long at) => WriteAsync(
        "UPDATE sessions SET revoked_at = @at WHERE user_id = @u AND revoked_at IS NULL AND token_hash <> COALESCE(@x::text, '')",
        ("at", at), ("u", userId), ("x", exceptTokenHash));

    /// <summary>
    /// A player has one code per purpose: a new one replaces the old and starts again at 0 tries,
    /// whatever c.Tries holds.
    /// </summary>
    public Task SaveCodeAsync(OneTimeCode c) => WriteAsync(
        "INSERT INTO one_time_codes (user_id, purpose, code_hash, created_at, expires_at, tries) VALUES (@u, @p, @h, @c, @e, 0) " +
        "ON CONFLICT (user_id, purpose) DO UPDATE SET code_hash = excluded.code_hash, created_at = excluded.created_at, " +
        "expires_at = excluded.expires_at, tries = 0",
        ("u", c.UserId), ("p", c.Purpose), ("h", c.CodeHash), ("c", c.CreatedAt), ("e", c.ExpiresAt));

    private const string CodeColumns = "user_id, purpose, code_hash, created_at, expires_at, tries";

    /// <summary>
    /// A row from TakeCodeTryAsync carries the count after its own try: with maxTries 3, calls
    /// return 1, 2 and 3, and the fourth matches no row and gives null.
    /// </summary>
    private static OneTimeCode MapCode(NpgsqlDataReader r) =>
        new(r.GetInt64(0), r.GetString(1), r.GetString(2), r.GetInt64(3), r.GetInt64(4), checked((int)r.GetInt64(5)));

    /// <summary>
    /// Only looks: no try is counted, and an expired or used-up code is returned too.
    /// </summary>
    public async Task<OneTimeCode?> FindCodeAsync(long userId, string purpose) =>
        (await ReadAsync($"SELECT {CodeColumns} FROM one_time_codes WHERE user_id = @u AND purpose = @p", MapCode,
            ("u", userId), ("p", purpose))).FirstOrDefault();

    /// <summary>
    /// For callers that hold the code but not the player, whose id comes with the row; expiry and
    /// tries are not checked here.
    /// </summary>
    public async Task<OneTimeCode?> FindCodeByHashAsync(string purpose, string codeHash) =>
        (await ReadAsync($"SELECT {CodeColumns} FROM one_time_codes WHERE purpose = @p AND code_hash = @h", MapCode,
            ("p", purpose), ("h", codeHash))).FirstOrDefault();

    // One statement: the row lock makes two tries at once count twice, never pass both.
    public async Task<OneTimeCode?> TakeCodeTryAsync(long userId, string purpose, int maxTries, long now) =>
        (await ReadAsync("UPDATE one_time_codes SET tries = tries + 1 WHERE user_id = @u AND purpose = @p AND tries < @m AND expires_at > @n " +
                         $"RETURNING {CodeColumns}", MapCode, ("u", userId), ("p", purpose), ("m", (long)maxTries), ("n", now))).FirstOrDefault();

    public Task DeleteCodeAsync(long userId, string purpose) => WriteAsync(
        "DELETE FROM one_time_codes WHERE user_id = @u AND purpose = @p", ("u", userId), ("p", purpose));

    public async Task<string?> GetSettingAsync(string key) =>
        (await ReadAsync("SELECT value FROM settings WHERE key = @k", r => r.GetString(0), ("k", key))).FirstOrDefault();

    /// <summary>
    /// The last writer wins, whereas AddSettingAsync keeps the first value.
    /// </summary>
    public Task SetSettingAsync(string key, string value) => WriteAsync(
        "INSERT INTO settings (key, value) VALUES (@k, @v) ON CONFLICT (key) DO UPDATE SET value = excluded.value",
        ("k", key), ("v", value));

    public async Task<string> AddSettingAsync(string key, string value)
    {
        // Two statements: the read sees a row another node committed while this insert waited on it.
        await WriteAsync("INSERT INTO settings (key, value) VALUES (@k, @v) ON CONFLICT (key) DO NOTHING", ("k", key), ("v", value));
        // Returns the stored value, which may not be the one passed in: if two nodes add different
        // values for a key, both get the one inserted first. Null here means the row vanished
        // between the statements.
        return await GetSettingAsync(key) ?? throw new InvalidOperationException($"setting {key} was not kept");
    }

    // ---- grain state (cluster mode) ----

    public async Task<(string Data, long Version)?> ReadGrainStateAsync(string id)
    {
        var rows = await ReadAsync("SELECT data, version FROM grain_state WHERE id = @k", r => (r.GetString(0), r.GetInt64(1)), ("k", id));
        // Null means nothing is stored, for which WriteGrainStateAsync expects version 0;
        // otherwise the version read is the one to pass back.
        return rows.Count == 0 ? null : rows[0];
    }

    public async Task<long?> WriteGrainStateAsync(string id, string data, long expected)
    {
        // Two nodes that both read version 4 both send expected 4: the first makes it 5, and the
        // second then matches no row. With expected 0 the insert plays the same part, and a row
        // already there makes it change nothing.
        var changed = expected == 0
            ? await WriteAsync("INSERT INTO grain_state (id, data, version) VALUES (@k, @d, 1) ON CONFLICT (id) DO NOTHING", ("k", id), ("d", data))
            : await WriteAsync("UPDATE grain_state SET data = @d, version = version + 1 WHERE id = @k AND version = @e", ("k", id), ("d", data), ("e", expected));
        // The new version for the next write, or null when another writer came first and the
        // caller's copy is stale.
        return changed == 1 ? expected + 1 : null;
    }

    /// <summary>
    /// False when the row is gone or has moved to another version; nothing is deleted then.
    /// </summary>
    public async Task<bool> ClearGrainStateAsync(string id, long expected) =>
        await WriteAsync("DELETE FROM grain_state WHERE id = @k AND version = @e", ("k", id), ("e", expected)) == 1;

    // ---- history ----

    public Task AddGameAsync(GameRecord g) => WriteAsync(
        "INSERT INTO games (user_id, room, fee, profit, created_at) VALUES (@u, @r, @f, @p, @at)",
        ("u", g.UserId), ("r", g.Room), ("f", g.FeeMinor), ("p", g.ProfitMinor), ("at", g.CreatedAt));

    /// <summary>
    /// The game row and the player's counters commit together. False means the insert met an
    /// existing row, so the counters were left alone.
    /// </summary>
    public Task<bool> AddGameResultAsync(string gameRef, GameRecord g, bool won) =>
        InTransactionAsync(tx => tx.AddGameResultAsync(gameRef, g, won));

    public async Task<IReadOnlyList<GameRecord>> ListGamesAsync(long userId) =>
        await ReadAsync("SELECT user_id, room, fee, profit, created_at FROM games WHERE user_id = @u ORDER BY id",
            r => new GameRecord(r.GetInt64(0), r.GetString(1), r.GetInt64(2), r.GetInt64(3), r.GetInt64(4)), ("u", userId));

    /// <summary>
    /// Starts from the users, so a referred player without a referrals row still shows, with amount
    /// 0. The time is when the player was created, not when the referral was paid.
    /// </summary>
    public async Task<IReadOnlyList<ReferralRow>> ListReferralsAsync(long referrerId) =>
        await ReadAsync("SELECT u.name, u.numeric_id, COALESCE(f.amount, 0), u.created_at FROM users u " +
                        "LEFT JOIN referrals f ON f.referred_id = u.id WHERE u.referred_by = @r ORDER BY u.id",
            r => new ReferralRow(r.GetString(0), r.GetString(1), r.GetInt64(2), r.GetInt64(3)), ("r", referrerId));
}
