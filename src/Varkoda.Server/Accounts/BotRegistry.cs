using System.Collections.Concurrent;
using System.Globalization;
using Varkoda.Server.Hosting;
using Microsoft.Extensions.Logging;
using Varkoda.Server.Storage;

namespace Varkoda.Server.Accounts;

/// <summary>
/// House bots: the accounts whoever runs this server plays as bot players, marked as bots wherever players see
/// them. An account becomes one by showing the bot key, a random secret only the server can read, so a player cannot
/// pose as a house bot; and it stays one, so a bot cannot hide. The key is kept in the store, so every node of one
/// database knows the same key, and a copy in the data folder is there for bots started beside the server.
/// </summary>
public sealed class BotRegistry(IAccountStore store, string dataDirectory, ILogger? log = null)
{
    public const string KeyFileName = "bots.key";
    private const string SettingPrefix = "bots.";
    // Not a user id: the marks are "bots." and digits.
    private const string KeySetting = "bots.key";

    // Only "is a bot" is kept: a mark is never taken back, so it cannot go stale.
    private readonly ConcurrentDictionary<long, bool> _known = new();
    private volatile string? _key;

    public string KeyPath => Path.Combine(dataDirectory, KeyFileName);

    /// <summary>
    /// At the start: the store's key, made on the first start of the first node (from this folder's key file when it
    /// has one, so bots holding it keep working), and the key file made to match it.
    /// </summary>
    public async Task EnsureKeyAsync()
    {
        var path = KeyPath;
        var file = File.Exists(path) ? File.ReadAllText(path).Trim() : null;
        if (file is not null && !IsWellFormed(file) && await store.GetSettingAsync(KeySetting) is null)
            throw new InvalidOperationException($"{path} holds no bot key; delete it to make a new one.");
        var kept = await store.AddSettingAsync(KeySetting, file is not null && IsWellFormed(file) ? file : Secrets.NewToken());
        if (!IsWellFormed(kept)) throw new InvalidOperationException("The store's bot key is not a key.");
        if (file != kept)
        {
            await WriteKeyFileAsync(path, kept);
            if (file is not null) log?.LogWarning("{Path} held another key than the store's: it now holds the store's, which every node uses", path);
        }
        _key = kept;
    }

    public bool IsKey(string key) => key.Length > 0 && _key is { } mine && Secrets.FixedTimeEquals(key, mine);

    /// <summary>Marks the account as a bot when <paramref name="key"/> is this server's bot key.</summary>
    public async Task<bool> RegisterAsync(long userId, string key)
    {
        if (!IsKey(key)) return false;
        if (!await IsBotAsync(userId))
            await store.SetSettingAsync(SettingKey(userId), DateTimeOffset.UtcNow.ToUnixTimeSeconds().ToString(CultureInfo.InvariantCulture));
        _known[userId] = true;
        return true;
    }

    public async Task<bool> IsBotAsync(long userId)
    {
        if (_known.ContainsKey(userId)) return true;
        if (await store.GetSettingAsync(SettingKey(userId)) is null) return false;
        _known[userId] = true;
        return true;
    }

    private static string SettingKey(long userId) => SettingPrefix + userId.ToString(CultureInfo.InvariantCulture);

    private static bool IsWellFormed(string key) => key.Length >= 32;

    private static async Task WriteKeyFileAsync(string path, string key)
    {
        // Written beside and moved over, so nobody reads half a key; created private from the first byte.
        var temp = path + "." + Guid.NewGuid().ToString("N") + ".tmp";
        try
        {
            await PrivateFiles.WriteAsync(temp, System.Text.Encoding.ASCII.GetBytes(key + "\n"), CancellationToken.None);
            File.Move(temp, path, overwrite: true);
        }
        finally { File.Delete(temp); }
    }
}
