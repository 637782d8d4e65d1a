using Varkoda.Server.Accounts;
using Varkoda.Server.Tests.Store;

namespace Varkoda.Server.Tests.Accounts;

/// <summary>The bot key at a server's start: the store keeps the one key, the data folder's file follows it.</summary>
public sealed class BotKeyTests(SqliteDatabase db) : IClassFixture<SqliteDatabase>, IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("varkoda-botkey-").FullName;

    public void Dispose() => Directory.Delete(_folder, true);

    private static readonly string Old = new('k', 43);

    [Fact]
    public async Task A_key_file_from_before_becomes_the_stores_key_and_a_second_folder_gets_the_same_key()
    {
        // An existing server's bots hold its key file: it stays the key.
        var first = Path.Combine(_folder, "a");
        Directory.CreateDirectory(first);
        await File.WriteAllTextAsync(Path.Combine(first, BotRegistry.KeyFileName), Old + "\n");
        var a = new BotRegistry(db.Store, first);
        await a.EnsureKeyAsync();
        Assert.True(a.IsKey(Old));

        // Another node on the same store: no file of its own, or one with another key; either way it takes the store's.
        foreach (var other in new[] { null, new string('z', 43) })
        {
            var folder = Path.Combine(_folder, Guid.NewGuid().ToString("N"));
            Directory.CreateDirectory(folder);
            var path = Path.Combine(folder, BotRegistry.KeyFileName);
            if (other is not null) await File.WriteAllTextAsync(path, other);
            var b = new BotRegistry(db.Store, folder);
            await b.EnsureKeyAsync();
            Assert.True(b.IsKey(Old));
            if (other is not null) Assert.False(b.IsKey(other));
            Assert.Equal(Old, (await File.ReadAllTextAsync(path)).Trim());
            if (!OperatingSystem.IsWindows()) Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(path));
            Assert.Empty(Directory.GetFiles(folder, "*.tmp"));
        }
    }
}
