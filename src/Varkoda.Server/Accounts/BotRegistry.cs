using System.Collections.Concurrent;
using System.Globalization;
using Varkoda.Server.Hosting;
using Varkoda.Server.Storage;

namespace Varkoda.Server.Accounts;

/// <summary>
/// House bots: the accounts whoever runs this server plays as bot players, marked as bots wherever players see
/// them. An account becomes one by showing the bot key, a random secret in the data folder that only the
/// server's user can read, so a player cannot pose as a house bot; and it stays one, so a bot cannot hide.
/// </summary>
public sealed class BotRegistry(IAccountStore store, string dataDirectory)
{
    public const string KeyFileName = "bots.key";
    private const string SettingPrefix = "bots.";

    // Only "is a bot" is kept: a mark is never taken back, so it cannot go stale.
    private readonly ConcurrentDictionary<long, bool> _known = new();
    private readonly Lazy<string> _key = new(() => ReadOrCreateKey(Path.Combine(dataDirectory, KeyFileName)));

    public string KeyPath => Path.Combine(dataDirectory, KeyFileName);

    /// <summary>Makes the key file on the first start, so bots started beside the server find it.</summary>
    public void EnsureKey() => _ = _key.Value;

    public bool IsKey(string key) => key.Length > 0 && Secrets.FixedTimeEquals(key, _key.Value);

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

    private static string ReadOrCreateKey(string path)
    {
        if (!File.Exists(path))
        {
            try
            {
                PrivateFiles.WriteAsync(path, System.Text.Encoding.ASCII.GetBytes(Secrets.NewToken() + "\n"), CancellationToken.None).GetAwaiter().GetResult();
            }
            catch (IOException) when (File.Exists(path))
            {
                // Another server on this data folder made it first.
            }
        }
        var key = File.ReadAllText(path).Trim();
        if (key.Length < 32) throw new InvalidOperationException($"{path} holds no bot key; delete it to make a new one.");
        return key;
    }
}
