using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Varkoda.Runtime;
using Varkoda.Runtime.Settings;

namespace Varkoda.Client.Kov;

/// <summary>
/// Settings kept sealed in the device's settings store. Each value is encrypted and authenticated with
/// AES-GCM under a key derived (HKDF-SHA256) from a random install secret and this device's id; the
/// setting's name is the associated data. An entry that was edited, moved to another name or copied
/// from another device fails its check and is never returned.
/// </summary>
public static class PlayerPrefsX
{
    private const int NonceSize = 12;
    private const int TagSize = 16;
    private const string SecretFileName = "install.secret";
    private static readonly byte[] KeyInfo = "varkoda settings v1"u8.ToArray();

    /// <summary>The store, folder and key of one game: each game seals its own settings.</summary>
    internal sealed class State
    {
        public ISettingsStore? Store;
        public string? DataFolder;
        public string? KeyBase;
        public byte[]? Key;
    }

    // The state of the current game; every operation works on it.
    private static State Own => Game.Required.Local<State>();

    /// <summary>Binds the current game's store to a settings store, data folder and device id (hosts and tests call this).</summary>
    public static void Bind(ISettingsStore store, string dataFolder, string deviceId) => Bind(Game.Required, store, dataFolder, deviceId);

    /// <summary>Binds that game's store to a settings store, data folder and device id.</summary>
    public static void Bind(Game game, ISettingsStore store, string dataFolder, string deviceId)
    {
        var own = game.Local<State>();
        own.Store = store;
        own.DataFolder = dataFolder;
        own.KeyBase = deviceId;
        own.Key = null;
    }

    /// <summary>On first use, takes the device id from the platform as the base of the key.</summary>
    public static void Init()
    {
        var game = Game.Required;
        var own = game.Local<State>();
        if (own.Store is not null && own.KeyBase is not null) return;
        Bind(game, game.Settings, game.Platform.DataFolder, game.Platform.Device.DeviceUniqueIdentifier);
    }

    // Init, then the bound state.
    private static State Ready
    {
        get { Init(); return Own; }
    }

    /// <summary>Replaces the base of the key (the device id).</summary>
    public static void SetKey(string key)
    {
        var own = Ready;
        own.KeyBase = key;
        own.Key = null;
    }

    public static void SetString(string key, string data)
    {
        var own = Ready;
        if (string.IsNullOrEmpty(data)) return; // empty text never overwrites a stored value
        own.Store!.SetString(key, Seal(own, key, data));
    }

    public static void SetInt(string key, int data) => SetString(key, data.ToString(CultureInfo.InvariantCulture));

    public static void SetFloat(string key, float data) => SetString(key, data.ToString("R", CultureInfo.InvariantCulture));

    public static bool GetString(string key, out string data)
    {
        var own = Ready;
        data = "";
        if (!own.Store!.HasKey(key)) return true;
        var entry = own.Store.GetString(key);
        var value = Open(own, key, entry);
        if (value is null) return false;
        data = value;
        return true;
    }

    public static bool GetInt(string key, out int data)
    {
        data = 0;
        if (!Ready.Store!.HasKey(key)) return true;
        if (!GetString(key, out var s) || !int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v))
        {
            data = -1;
            return false;
        }
        data = v;
        return true;
    }

    public static bool GetFloat(string key, out float data)
    {
        data = 0;
        if (!Ready.Store!.HasKey(key)) return true;
        if (!GetString(key, out var s) || !float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var v))
        {
            data = -1;
            return false;
        }
        data = v;
        return true;
    }

    /// <summary>The settings store in use (plain keys such as the sound flag live there too).</summary>
    public static ISettingsStore Store => Ready.Store!;

    /// <summary>
    /// Removes one entry and writes the store out. Writing empty text keeps the old value, so this is
    /// how a value that must not come back (a refused sign-in token) is dropped.
    /// </summary>
    public static void DeleteKey(string key)
    {
        var store = Ready.Store!;
        store.DeleteKey(key);
        store.Save();
    }

    /// <summary>Erases every entry of the store, sealed and plain, and writes it out.</summary>
    public static void DeleteAll()
    {
        var store = Ready.Store!;
        store.DeleteAll();
        store.Save();
    }

    public static void Save() => Ready.Store!.Save();

    private static string Seal(State own, string name, string value)
    {
        var plain = Encoding.UTF8.GetBytes(value);
        var blob = new byte[NonceSize + plain.Length + TagSize];
        var nonce = blob.AsSpan(0, NonceSize);
        RandomNumberGenerator.Fill(nonce);
        using var aes = new AesGcm(Key(own), TagSize);
        aes.Encrypt(nonce, plain, blob.AsSpan(NonceSize, plain.Length), blob.AsSpan(NonceSize + plain.Length), Encoding.UTF8.GetBytes(name));
        return Convert.ToBase64String(blob);
    }

    private static string? Open(State own, string name, string entry)
    {
        byte[] blob;
        try { blob = Convert.FromBase64String(entry); }
        catch (FormatException) { return null; }
        if (blob.Length < NonceSize + TagSize) return null;
        var cipherLength = blob.Length - NonceSize - TagSize;
        var plain = new byte[cipherLength];
        try
        {
            using var aes = new AesGcm(Key(own), TagSize);
            aes.Decrypt(blob.AsSpan(0, NonceSize), blob.AsSpan(NonceSize, cipherLength), blob.AsSpan(NonceSize + cipherLength), plain, Encoding.UTF8.GetBytes(name));
        }
        catch (AuthenticationTagMismatchException)
        {
            return null;
        }
        return Encoding.UTF8.GetString(plain);
    }

    private static byte[] Key(State own)
    {
        if (own.Key is not null) return own.Key;
        var secret = InstallSecret(own);
        var salt = SHA256.HashData(Encoding.UTF8.GetBytes(own.KeyBase ?? ""));
        own.Key = HKDF.DeriveKey(HashAlgorithmName.SHA256, secret, 32, salt, KeyInfo);
        return own.Key;
    }

    /// <summary>32 random bytes made on first use, readable by this user only. Never leaves the folder.</summary>
    private static byte[] InstallSecret(State own)
    {
        var folder = own.DataFolder ?? throw new InvalidOperationException("The settings store is not bound.");
        Directory.CreateDirectory(folder);
        var path = Path.Combine(folder, SecretFileName);
        if (File.Exists(path))
        {
            var existing = File.ReadAllBytes(path);
            if (existing.Length == 32) return existing;
        }
        var secret = RandomNumberGenerator.GetBytes(32);
        var tmp = path + ".tmp";
        using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(tmp, UnixFileMode.UserRead | UnixFileMode.UserWrite);
            fs.Write(secret);
            fs.Flush(flushToDisk: true);
        }
        File.Move(tmp, path, overwrite: true);
        return secret;
    }
}
