/*
 * Checks the protected settings layer: values written through PlayerPrefsX must come back
 * unchanged, and an entry that was altered, moved or carried to another install must be refused.
 * PlayerPrefsX is static, so each test first builds a TestGame, which supplies the store and the
 * key material behind it. Reads report success through their return value and hand the value back
 * through an out parameter; the raw store entry is inspected or overwritten directly to play the
 * part of tampering.
 */
using Varkoda.Client.Kov;
using Varkoda.Client.Shell;
using Varkoda.Runtime.Settings;

namespace Varkoda.Client.Tests;

public class ProtectedStoreTests
{
    /// <summary>
    /// A missing entry is not an error: the read succeeds with an empty string or 0. This is what
    /// separates it from a damaged entry, whose read returns false.
    /// </summary>
    [Fact]
    public void Absent_entries_read_empty_or_zero_with_success()
    {
        using var t = new TestGame(install: false);
        Assert.True(PlayerPrefsX.GetString("nothing", out var s));
        Assert.Equal("", s);
        Assert.True(PlayerPrefsX.GetInt("nothing", out var i));
        Assert.Equal(0, i);
    }

    [Fact]
    public void Values_round_trip_and_are_not_stored_in_the_clear()
    {
        using var t = new TestGame(install: false);
        PlayerPrefsX.SetString("password", "hunter2-secret");
        PlayerPrefsX.SetFloat("wallet", 125.5f);
        Assert.True(PlayerPrefsX.GetString("password", out var pw));
        Assert.Equal("hunter2-secret", pw);
        Assert.True(PlayerPrefsX.GetFloat("wallet", out var w));
        Assert.Equal(125.5f, w);
        var raw = (string)t.Store.Raw("password")!;
        Assert.DoesNotContain("hunter2", raw);
        // The entry is Base64 text, so searching it alone would miss a value that had only been
        // encoded. The decoded bytes are turned into characters one by one and searched as well.
        Assert.DoesNotContain("hunter2", Convert.FromBase64String(raw).Select(b => (char)b).Aggregate("", (a, c) => a + c));
    }

    public enum Tamper { EditedByte, MovedToOtherName, OtherDevice, NotBase64, Truncated }

    [Theory]
    [InlineData(Tamper.EditedByte)]
    [InlineData(Tamper.MovedToOtherName)]
    [InlineData(Tamper.OtherDevice)]
    [InlineData(Tamper.NotBase64)]
    [InlineData(Tamper.Truncated)]
    public void Tampered_entries_fail_their_check(Tamper how)
    {
        using var t = new TestGame(install: false);
        PlayerPrefsX.SetInt("total_win", 42);
        var raw = (string)t.Store.Raw("total_win")!;
        var readKey = "total_win";
        switch (how)
        {
            case Tamper.EditedByte:
                var bytes = Convert.FromBase64String(raw);
                // Flipping the lowest bit of the last byte keeps the length and the Base64 form
                // valid, so only a check over the content can notice it.
                bytes[^1] ^= 0x01;
                t.Store.SetString("total_win", Convert.ToBase64String(bytes));
                break;
            case Tamper.MovedToOtherName:
                // The entry itself is untouched and the key is the same. The read fails because an
                // entry is tied to the name it was written under, which stops one statistic being
                // copied over another.
                t.Store.SetString("total_match", raw);
                readKey = "total_match";
                break;
            case Tamper.OtherDevice:
                PlayerPrefsX.SetKey("device-b");
                break;
            case Tamper.NotBase64:
                t.Store.SetString("total_win", "%%%not base64%%%");
                break;
            case Tamper.Truncated:
                // Eight Base64 characters decode to at most six bytes, so this passes the decoding
                // step and has to be caught as too short or as failing its check.
                t.Store.SetString("total_win", raw[..8]);
                break;
        }
        Assert.False(PlayerPrefsX.GetInt(readKey, out var v));
        // A refused integer reads as -1 and an absent one as 0. A refused string is empty just
        // like an absent one, so there only the returned flag tells them apart.
        Assert.Equal(-1, v);
        Assert.False(PlayerPrefsX.GetString(readKey, out var s));
        Assert.Equal("", s);
    }

    [Fact]
    public void A_copy_of_the_settings_on_another_install_cannot_be_read()
    {
        var store = new MemorySettingsStore();
        // The first game is disposed before the second starts, so the shared store is what passes
        // between them.
        using (var a = new TestGame(install: false, store: store)) PlayerPrefsX.SetString("auth_key", "token-1");
        // Same device id and same entries, but a different install secret.
        using var b = new TestGame(install: false, store: store);
        Assert.False(PlayerPrefsX.GetString("auth_key", out _));
    }

    [Fact]
    public void Same_value_under_two_names_gives_two_entries_and_empty_writes_keep_the_old_value()
    {
        using var t = new TestGame(install: false);
        PlayerPrefsX.SetString("email", "a@b.c");
        PlayerPrefsX.SetString("contactemail", "a@b.c");
        Assert.NotEqual(t.Store.Raw("email"), t.Store.Raw("contactemail"));
        // Writing an empty string is ignored, so it cannot be used to clear an entry; the earlier
        // address must still be read back.
        PlayerPrefsX.SetString("email", "");
        Assert.True(PlayerPrefsX.GetString("email", out var e));
        Assert.Equal("a@b.c", e);
    }

    [Fact]
    public void The_install_secret_is_readable_by_the_user_only_and_survives_restarts()
    {
        var folder = Directory.CreateTempSubdirectory("varkoda-secret").FullName;
        var store = new MemorySettingsStore();
        // The game lives only for this one write and is then disposed. Building a second one over
        // the same store and folder amounts to a restart.
        using (new TestGame(install: false, store: store, folder: folder)) PlayerPrefsX.SetString("userid", "1001");
        var secret = Path.Combine(folder, "install.secret");
        Assert.True(File.Exists(secret));
        // File.GetUnixFileMode is not supported on Windows and throws there, so the permission
        // check runs only on other systems.
        if (!OperatingSystem.IsWindows())
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(secret));
        using var again = new TestGame(install: false, store: store, folder: folder);
        Assert.True(PlayerPrefsX.GetString("userid", out var id));
        Assert.Equal("1001", id);
    }
}
