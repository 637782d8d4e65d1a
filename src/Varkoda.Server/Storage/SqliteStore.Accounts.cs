/*
 * Keeps players, their devices, sessions and one-time codes, and the settings, in SQLite. Lookups
 * run through ReadAsync with a mapper that reads columns by position. Changes to a player's row,
 * sessions or a setting go through WriteChangingAsync or ChangingAsync, which tie the write to a
 * ChangeCounters slot, while device saves and code saves and deletes use plain WriteAsync.
 * Creating a player and revoking one session open their own transaction, because the player's id
 * is known only from the statement's RETURNING clause and the slot must be marked before the
 * commit.
 */
using System.Globalization;
namespace Varkoda.Server.Storage;

public sealed partial class SqliteStore
{
    /// <summary>
    /// MapUser reads these columns by index, so the order here and there must change together; a
    /// new column goes at the end of both.
    /// </summary>
    private const string UserColumns =
        "id, numeric_id, username, name, email, mobile_no, password_hash, facebook_id, referral_code, referred_by, " +
        "profile_pic, otp_verified, email_verified, push_status, total_match, total_win, created_at";

    /// <summary>
    /// Nullable columns go through Str and Long, since GetString and GetInt64 throw on NULL. Flags
    /// are stored as 0 or 1, so index 11 (otp_verified) holding 1 becomes true.
    /// </summary>
    private static UserRecord MapUser(Microsoft.Data.Sqlite.SqliteDataReader r) => new(
        r.GetInt64(0), r.GetString(1), r.GetString(2), r.GetString(3), Str(r, 4), Str(r, 5), Str(r, 6), Str(r, 7),
        r.GetString(8), Long(r, 9), Str(r, 10), r.GetInt64(11) != 0, r.GetInt64(12) != 0, r.GetInt64(13) != 0,
        r.GetInt32(14), r.GetInt32(15), r.GetInt64(16));

    // The new player's slot is marked in the insert's own transaction, once his id is known.
    public async Task<UserRecord> CreateUserAsync(NewUser u)
    {
        // The window may be null, in which case nothing is marked and the insert runs just the
        // same.
        await ChangingAsync(async window =>
        {
            await using var c = await OpenAsync();
            // With deferred false the write lock is taken at the start, not at the first write.
            await using var tx = c.BeginTransaction(deferred: false);
            await using var cmd = Cmd(c,
                "INSERT INTO users (numeric_id, username, name, email, mobile_no, password_hash, facebook_id, referral_code, " +
                "referred_by, profile_pic, created_at) VALUES ($n, $u, $name, $e, $m, $p, $f, $r, $rb, $pic, $at) RETURNING id",
                ("$n", u.NumericId), ("$u", u.Username), ("$name", u.Name), ("$e", u.Email), ("$m", u.MobileNo),
                ("$p", u.PasswordHash), ("$f", u.FacebookId), ("$r", u.ReferralCode), ("$rb", u.ReferredBy),
                ("$pic", u.ProfilePic), ("$at", u.CreatedAt));
            // Microsoft.Data.Sqlite refuses to run a command on a connection with an open
            // transaction unless the command carries that transaction.
            cmd.Transaction = tx;
            try
            {
                // The insert runs here and gives back the new id. If it fails, Touch is not
                // reached, and the transaction is rolled back when it is disposed without a
                // commit. Only a uniqueness failure that DuplicateOf can name becomes a
                // DuplicateException; other SQLite errors pass through unchanged.
                window?.Touch(ChangeCounters.PlayerSlot(Convert.ToInt64(await cmd.ExecuteScalarAsync(), CultureInfo.InvariantCulture)));
            }
            catch (Microsoft.Data.Sqlite.SqliteException e) when (DuplicateOf(e) is { } field) { throw new DuplicateException(field); }
            await tx.CommitAsync();
            // ChangingAsync wants a result; the value is not used.
            return 0;
        });
        // Read back after the commit so that the record carries what the database filled in, such
        // as the id, push_status 1 and match totals of 0. numeric_id is unique, so this finds the
        // row just written.
        return (await FindUserAsync(UserKey.NumericId, u.NumericId))!;
    }

    /// <summary>
    /// Finds one player by any of the unique keys, or null when there is none. Username, email and
    /// referral code match without regard to ASCII case, because their columns are NOCASE; the
    /// other text keys must match exactly.
    /// </summary>
    public async Task<UserRecord?> FindUserAsync(UserKey key, string value)
    {
        // Column names come from this fixed map, never from input.
        var column = key switch
        {
            UserKey.Id => "id",
            UserKey.NumericId => "numeric_id",
            UserKey.MobileNo => "mobile_no",
            UserKey.Email => "email",
            UserKey.Username => "username",
            UserKey.FacebookId => "facebook_id",
            UserKey.ReferralCode => "referral_code",
            _ => throw new ArgumentOutOfRangeException(nameof(key)),
        };
        // An id that is not a number throws here instead of finding nothing.
        object v = key == UserKey.Id ? long.Parse(value, CultureInfo.InvariantCulture) : value;
        var rows = await ReadAsync($"SELECT {UserColumns} FROM users WHERE {column} = $v", MapUser, ("$v", v));
        return rows.FirstOrDefault();
    }

    /// <summary>
    /// A null field means "leave as it is": COALESCE falls back to the stored value. So a column
    /// can be replaced here but not set back to NULL. An id that does not exist changes no row and
    /// raises no error.
    /// </summary>
    public Task UpdateUserAsync(long userId, UserUpdate u) => WriteChangingAsync(ChangeCounters.PlayerSlot(userId),
        "UPDATE users SET username = COALESCE($user, username), name = COALESCE($name, name), email = COALESCE($email, email), " +
        "profile_pic = COALESCE($pic, profile_pic), push_status = COALESCE($push, push_status), " +
        "password_hash = COALESCE($pw, password_hash), otp_verified = COALESCE($otp, otp_verified), " +
        "email_verified = COALESCE($ev, email_verified) WHERE id = $id",
        ("$user", u.Username), ("$name", u.Name), ("$email", u.Email), ("$pic", u.ProfilePic), ("$push", Bit(u.PushStatus)),
        ("$pw", u.PasswordHash), ("$otp", Bit(u.OtpVerified)), ("$ev", Bit(u.EmailVerified)), ("$id", userId));

    /// <summary>
    /// Keeps null apart from false: null leaves the stored flag alone in UpdateUserAsync, while
    /// false is written as 0.
    /// </summary>
    private static object? Bit(bool? b) => b is null ? null : b.Value ? 1 : 0;

    /// <summary>
    /// user_id is the primary key of devices, so a player has one row and a save from another
    /// device overwrites it whole, with its updated_at.
    /// </summary>
    public Task SaveDeviceAsync(long userId, DeviceInfo d, long at) => WriteAsync(
        "INSERT INTO devices (user_id, device_id, platform, onesignal_id, device_name, device_model, os, processor_type, " +
        "system_memory_size, updated_at) VALUES ($u, $d, $p, $o, $n, $m, $os, $cpu, $mem, $at) " +
        "ON CONFLICT(user_id) DO UPDATE SET device_id = excluded.device_id, platform = excluded.platform, " +
        "onesignal_id = excluded.onesignal_id, device_name = excluded.device_name, device_model = excluded.device_model, " +
        "os = excluded.os, processor_type = excluded.processor_type, system_memory_size = excluded.system_memory_size, " +
        "updated_at = excluded.updated_at",
        ("$u", userId), ("$d", d.DeviceId), ("$p", d.Platform), ("$o", d.OneSignalId), ("$n", d.DeviceName),
        ("$m", d.DeviceModel), ("$os", d.Os), ("$cpu", d.ProcessorType), ("$mem", d.SystemMemorySize), ("$at", at));

    /// <summary>
    /// Adds in SQL instead of reading and writing back, so two results at once both count. Each
    /// call counts a match; 10 played and 4 won become 11 and 5 after a win, 11 and 4 after a loss.
    /// AddGameResultAsync is the one that recognises a repeated match.
    /// </summary>
    public Task AddMatchResultAsync(long userId, bool won) => WriteChangingAsync(ChangeCounters.PlayerSlot(userId),
        "UPDATE users SET total_match = total_match + 1, total_win = total_win + $w WHERE id = $id",
        ("$w", won ? 1 : 0), ("$id", userId));

    // Not read before it exists, so a new session would need no mark; the player's other sessions go too, cheaply.
    public Task CreateSessionAsync(SessionRecord s) => WriteChangingAsync(ChangeCounters.PlayerSlot(s.UserId),
        "INSERT INTO sessions (token_hash, user_id, created_at, expires_at) VALUES ($h, $u, $c, $e)",
        ("$h", s.TokenHash), ("$u", s.UserId), ("$c", s.CreatedAt), ("$e", s.ExpiresAt));

    /// <summary>
    /// Returns the row even when it has expired or been revoked; expires_at and revoked_at come
    /// along for the caller to judge. A null revoked_at means it has not been revoked.
    /// </summary>
    public async Task<SessionRecord?> FindSessionAsync(string tokenHash) =>
        (await ReadAsync("SELECT token_hash, user_id, created_at, expires_at, revoked_at FROM sessions WHERE token_hash = $h",
            r => new SessionRecord(r.GetString(0), r.GetInt64(1), r.GetInt64(2), r.GetInt64(3), Long(r, 4)),
            ("$h", tokenHash))).FirstOrDefault();

    // The player whose slot to mark is found in the same transaction, before it commits.
    public Task RevokeSessionAsync(string tokenHash, long at) => ChangingAsync(async window =>
    {
        await using var c = await OpenAsync();
        await using var tx = c.BeginTransaction(deferred: false);
        // Only a session not yet revoked is changed, so a repeated call keeps the first time,
        // returns no row and marks no slot. An unknown hash does the same.
        await using var cmd = Cmd(c, "UPDATE sessions SET revoked_at = $at WHERE token_hash = $h AND revoked_at IS NULL RETURNING user_id",
            ("$at", at), ("$h", tokenHash));
        cmd.Transaction = tx;
        // Read to the end and closed before the commit, so that the update statement is finished
        // by then.
        await using (var r = await cmd.ExecuteReaderAsync())
            while (await r.ReadAsync()) window?.Touch(ChangeCounters.PlayerSlot(r.GetInt64(0)));
        await tx.CommitAsync();
        return 0;
    });

    /// <summary>
    /// Revokes the player's sessions except the one given, and leaves the time of those revoked
    /// earlier. The COALESCE is there because comparing with NULL is never true in SQL, so a null
    /// exception would otherwise revoke nothing.
    /// </summary>
    public Task RevokeUserSessionsAsync(long userId, string? exceptTokenHash, long at) => WriteChangingAsync(ChangeCounters.PlayerSlot(userId),
        "UPDATE sessions SET revoked_at = $at WHERE user_id = $u AND revoked_at IS NULL AND token_hash <> COALESCE($x, '')",
        ("$at", at), ("$u", userId), ("$x", exceptTokenHash));

    /// <summary>
    /// A player holds one code per purpose. Saving another replaces its hash and times and sets
    /// tries back to 0, so the earlier code no longer matches and the new one has its full number
    /// of tries.
    /// </summary>
    public Task SaveCodeAsync(OneTimeCode c) => WriteAsync(
        "INSERT INTO one_time_codes (user_id, purpose, code_hash, created_at, expires_at, tries) VALUES ($u, $p, $h, $c, $e, 0) " +
        "ON CONFLICT(user_id, purpose) DO UPDATE SET code_hash = excluded.code_hash, created_at = excluded.created_at, " +
        "expires_at = excluded.expires_at, tries = 0",
        ("$u", c.UserId), ("$p", c.Purpose), ("$h", c.CodeHash), ("$c", c.CreatedAt), ("$e", c.ExpiresAt));

    /// <summary>
    /// Both lookups and TakeCodeTryAsync list the columns in this order.
    /// </summary>
    private static OneTimeCode MapCode(Microsoft.Data.Sqlite.SqliteDataReader r) =>
        new(r.GetInt64(0), r.GetString(1), r.GetString(2), r.GetInt64(3), r.GetInt64(4), r.GetInt32(5));

    /// <summary>
    /// Does not test expiry or tries and does not count a try; TakeCodeTryAsync does all three.
    /// </summary>
    public async Task<OneTimeCode?> FindCodeAsync(long userId, string purpose) =>
        (await ReadAsync("SELECT user_id, purpose, code_hash, created_at, expires_at, tries FROM one_time_codes " +
                         "WHERE user_id = $u AND purpose = $p", MapCode, ("$u", userId), ("$p", purpose))).FirstOrDefault();

    /// <summary>
    /// For when the player is not known beforehand: the row found says whose code it is. The index
    /// on purpose and code_hash serves this search. Expiry and tries are not tested.
    /// </summary>
    public async Task<OneTimeCode?> FindCodeByHashAsync(string purpose, string codeHash) =>
        (await ReadAsync("SELECT user_id, purpose, code_hash, created_at, expires_at, tries FROM one_time_codes " +
                         "WHERE purpose = $p AND code_hash = $h", MapCode, ("$p", purpose), ("$h", codeHash))).FirstOrDefault();

    /// <summary>
    /// Tests and counts a try in one statement, so parallel guesses cannot share the same try. With
    /// maxTries 3, stored tries of 0, 1 and 2 pass and come back as 1, 2 and 3; the fourth call
    /// returns null. Null also means there is no such code or it has expired, and a code whose
    /// expires_at equals now counts as expired. The hash is not compared here: the caller does that
    /// with the returned row.
    /// </summary>
    public async Task<OneTimeCode?> TakeCodeTryAsync(long userId, string purpose, int maxTries, long now) =>
        (await ReadAsync("UPDATE one_time_codes SET tries = tries + 1 WHERE user_id = $u AND purpose = $p AND tries < $m AND expires_at > $n " +
                         "RETURNING user_id, purpose, code_hash, created_at, expires_at, tries",
            MapCode, ("$u", userId), ("$p", purpose), ("$m", maxTries), ("$n", now))).FirstOrDefault();

    public Task DeleteCodeAsync(long userId, string purpose) => WriteAsync(
        "DELETE FROM one_time_codes WHERE user_id = $u AND purpose = $p", ("$u", userId), ("$p", purpose));

    // Read on every request (the maintenance switch): on a kept connection, like the signed-in read.
    public Task<string?> GetSettingAsync(string key) => Task.FromResult(FindSetting(key));

    /// <summary>
    /// Overwrites whatever is stored, unlike AddSettingAsync, which keeps the first value.
    /// </summary>
    public Task SetSettingAsync(string key, string value) => WriteChangingAsync(ChangeCounters.SettingSlot(key),
        "INSERT INTO settings (key, value) VALUES ($k, $v) ON CONFLICT(key) DO UPDATE SET value = excluded.value",
        ("$k", key), ("$v", value));

    /// <summary>
    /// Returns the value that is stored, which need not be the one passed in. If two callers offer
    /// "a" and "b" and "a" is inserted first, both get "a".
    /// </summary>
    public async Task<string> AddSettingAsync(string key, string value)
    {
        await WriteChangingAsync(ChangeCounters.SettingSlot(key), "INSERT INTO settings (key, value) VALUES ($k, $v) ON CONFLICT(key) DO NOTHING",
            ("$k", key), ("$v", value));
        // Null here would mean the key vanished between the insert and this read, or that the read
        // did not see it.
        return await GetSettingAsync(key) ?? throw new InvalidOperationException($"setting {key} was not kept");
    }
}
