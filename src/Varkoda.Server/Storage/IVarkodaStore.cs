namespace Varkoda.Server.Storage;

/// <summary>
/// The whole persistent state. Endpoints and services only see these interfaces, so another
/// database needs only another implementation.
/// </summary>
public interface IVarkodaStore : IAccountStore, ILedgerStore, IHistoryStore, IAsyncDisposable
{
    Task InitializeAsync(CancellationToken ct = default);

    /// <summary>A grain's saved state (the cluster's tables, rooms, players) and its version, or null.</summary>
    Task<(string Data, long Version)?> ReadGrainStateAsync(string id);

    /// <summary>
    /// Saves a grain's state if the stored version is still <paramref name="expected"/> (0: none stored): the new
    /// version, or null when another writer came first (a second activation of the grain must not overwrite it).
    /// </summary>
    Task<long?> WriteGrainStateAsync(string id, string data, long expected);

    /// <summary>Removes a grain's state if its version is still <paramref name="expected"/>; false when it was not.</summary>
    Task<bool> ClearGrainStateAsync(string id, long expected);
}

public interface IAccountStore
{
    /// <exception cref="DuplicateException">a unique field is taken</exception>
    Task<UserRecord> CreateUserAsync(NewUser user);
    Task<UserRecord?> FindUserAsync(UserKey key, string value);
    /// <exception cref="DuplicateException">the new e-mail is taken</exception>
    Task UpdateUserAsync(long userId, UserUpdate update);
    Task SaveDeviceAsync(long userId, DeviceInfo device, long at);
    Task AddMatchResultAsync(long userId, bool won);

    Task CreateSessionAsync(SessionRecord session);
    Task<SessionRecord?> FindSessionAsync(string tokenHash);
    /// <summary>
    /// The session of a token hash with its player and the player's two balances, read together (the
    /// hot path of every signed-in request); null when no such session or player exists.
    /// </summary>
    Task<SignedInRecord?> FindSignedInAsync(string tokenHash);

    /// <summary>
    /// <see cref="FindSignedInAsync"/> and one setting (the maintenance switch every request checks) in one read; a
    /// store that can answer both in one statement overrides this.
    /// </summary>
    async ValueTask<(SignedInRecord? SignedIn, string? Setting)> FindSignedInWithSettingAsync(string tokenHash, string settingKey) =>
        (await FindSignedInAsync(tokenHash), await GetSettingAsync(settingKey));
    Task RevokeSessionAsync(string tokenHash, long at);
    Task RevokeUserSessionsAsync(long userId, string? exceptTokenHash, long at);

    Task SaveCodeAsync(OneTimeCode code);
    Task<OneTimeCode?> FindCodeAsync(long userId, string purpose);
    Task<OneTimeCode?> FindCodeByHashAsync(string purpose, string codeHash);
    /// <summary>Counts one wrong try and returns the new count.</summary>
    /// <summary>Counts a try of a code that is still usable (fewer than <paramref name="maxTries"/> tries, not expired at
    /// <paramref name="now"/>) in one step, and returns it with the new count; null when there is no such code.</summary>
    Task<OneTimeCode?> TakeCodeTryAsync(long userId, string purpose, int maxTries, long now);
    Task DeleteCodeAsync(long userId, string purpose);

    Task<string?> GetSettingAsync(string key);
    Task SetSettingAsync(string key, string value);

    /// <summary>Writes the setting only if it has none yet; returns the value it keeps (of whoever wrote first).</summary>
    Task<string> AddSettingAsync(string key, string value);
}

public interface ILedgerStore
{
    /// <summary>Runs <paramref name="work"/> in one exclusive write transaction; it commits when work returns.</summary>
    Task<T> InTransactionAsync<T>(Func<ILedgerTransaction, Task<T>> work);
    Task<long> GetBalanceAsync(string account);
    Task<IReadOnlyList<WalletTxnRecord>> ListWalletTxnsAsync(long userId);
    Task<IReadOnlyList<WithdrawalRecord>> ListWithdrawalsAsync(long? userId, string? status);
    Task<WithdrawalRecord?> FindWithdrawalAsync(long id);
    /// <summary>Sum of all balances, and balances that disagree with their entries (both must be zero/empty).</summary>
    Task<(long Sum, IReadOnlyList<string> Mismatched)> CheckLedgerAsync();
    /// <summary>Every row of the open-table journal: table id and its record as written.</summary>
    Task<IReadOnlyList<(string Id, string Record)>> ListOpenTablesAsync();
}

/// <summary>Operations inside one ledger write transaction.</summary>
public interface ILedgerTransaction
{
    Task<bool> HasTransactionAsync(string reference);
    /// <summary>What the transaction with this reference posted to the account, or null when it did not.</summary>
    Task<long?> PostedAsync(string reference, string account);
    Task<long> GetBalanceAsync(string account);
    /// <summary>Posts balanced entries; throws <see cref="InsufficientFundsException"/> when an account that may not go negative would.</summary>
    Task PostAsync(string reference, string kind, IReadOnlyList<LedgerEntry> entries, long at);
    Task<long> AddWalletTxnAsync(WalletTxnRecord txn);
    Task<WalletTxnRecord?> FindWalletTxnAsync(string reference);
    /// <summary>
    /// Locks the player's row until the transaction ends, so decisions about his money made in two transactions at once
    /// (on any node) run one after the other; reads after it see what the other committed.
    /// </summary>
    Task LockPlayerAsync(long userId);
    /// <summary>The player's successful payments (wallet type "P") made after <paramref name="since"/> (ms since 1970).</summary>
    Task<long> PaymentsSinceAsync(long userId, long since);
    Task SetWalletTxnStatusAsync(long id, string status);
    Task<HoldRecord?> FindHoldAsync(string reference);
    Task AddHoldAsync(HoldRecord hold);
    Task SetHoldStateAsync(string reference, string state);
    Task<long> AddWithdrawalAsync(WithdrawalRecord withdrawal);
    Task<WithdrawalRecord?> FindWithdrawalAsync(long id);
    Task SetWithdrawalStatusAsync(long id, string status, long at);
    Task AddReferralAsync(long referrerId, long referredId, long amountMinor, long at);
    /// <summary>Writes a table's row of the open-table journal; null removes it.</summary>
    Task SetOpenTableAsync(string id, string? record);
    Task<string?> GetOpenTableAsync(string id);
    /// <summary>See <see cref="IHistoryStore.AddGameResultAsync"/>; here inside the caller's transaction.</summary>
    Task<bool> AddGameResultAsync(string gameRef, GameRecord game, bool won);
}

public interface IHistoryStore
{
    Task AddGameAsync(GameRecord game);
    /// <summary>
    /// The history row and match counters of one player's result at one table, in one transaction and once:
    /// a repeat for the same table and player changes nothing and returns false.
    /// </summary>
    Task<bool> AddGameResultAsync(string gameRef, GameRecord game, bool won);
    Task<IReadOnlyList<GameRecord>> ListGamesAsync(long userId);
    Task<IReadOnlyList<ReferralRow>> ListReferralsAsync(long referrerId);
}
