/*
 * Tests the stored settings behind GameDefaults: defaults, writing, restart, damaged values and
 * sign-out. GameDefaults is static, so each test first creates a TestGame, whose store it then
 * reads and writes. The properties go through sealed values, while GetPlainInt and SetPlainInt use
 * plain keys.
 */
using Varkoda.Client.Kov;
using Varkoda.Client.Shell;
using Varkoda.Runtime.Settings;

namespace Varkoda.Client.Tests;

public class GameDefaultsTests
{
    [Fact]
    public void A_fresh_install_reads_the_defaults()
    {
        using var t = new TestGame(install: false);
        Assert.False(GameDefaults.VIBRATION);
        Assert.False(GameDefaults.NOTIFICATION);
        Assert.Equal(0f, GameDefaults.WALLET);
        Assert.Equal(0f, GameDefaults.WINAMOUNT);
        Assert.Equal("", GameDefaults.USERNAME);
        Assert.Equal(0, GameDefaults.TOTALMATCH);
        Assert.Equal(1, GameDefaults.GetPlainInt("SoundStateMusic", 1));
        Assert.False(GameDefaults.COLOURCUE);
        Assert.Equal(Varkoda.Rules.ComputerLevel.Normal, GameDefaults.COMPUTERLEVEL);
    }

    [Fact]
    public void Writes_flush_and_survive_a_restart_of_the_app()
    {
        var folder = Directory.CreateTempSubdirectory("varkoda-restart").FullName;
        var path = Path.Combine(folder, "settings.json");
        // The block ends the first game before a second one opens the same file, as a restart
        // would.
        using (new TestGame(install: false, store: new FileSettingsStore(path), folder: folder))
        {
            GameDefaults.WALLET = 125.5f;
            // 0.1 has no exact binary form, so this catches a loss of digits when the number is
            // stored.
            GameDefaults.WINAMOUNT = 0.1f;
            GameDefaults.USERNAME = "asha";
            GameDefaults.VIBRATION = true;
            GameDefaults.COLOURCUE = true;
            GameDefaults.COMPUTERLEVEL = Varkoda.Rules.ComputerLevel.Easy;
        }
        using var again = new TestGame(install: false, store: new FileSettingsStore(path), folder: folder);
        Assert.Equal(125.5f, GameDefaults.WALLET);
        Assert.Equal(0.1f, GameDefaults.WINAMOUNT);
        Assert.Equal("asha", GameDefaults.USERNAME);
        Assert.True(GameDefaults.VIBRATION);
        Assert.True(GameDefaults.COLOURCUE);
        Assert.Equal(Varkoda.Rules.ComputerLevel.Easy, GameDefaults.COMPUTERLEVEL);
    }

    [Fact]
    public void Empty_text_changes_the_copy_but_the_next_read_returns_the_old_name()
    {
        using var t = new TestGame(install: false);
        GameDefaults.USERNAME = "ravi";
        GameDefaults.USERNAME = "";
        // The empty name reaches the copy but not the value that the property reads back.
        Assert.Equal("", GameDefaults.Copy("username"));
        Assert.Equal("ravi", GameDefaults.USERNAME);
    }

    [Fact]
    public void A_damaged_bool_reads_true_and_a_damaged_number_reads_minus_one_and_bad_float_text_reads_zero()
    {
        using var t = new TestGame(install: false);
        GameDefaults.VIBRATION = false;
        GameDefaults.TOTALMATCH = 9;
        // Written straight to the store, the text is not sealed and cannot be opened. False and 9
        // were stored before, so true and -1 come from the damage.
        t.Store.SetString("_vibration", "garbage");
        t.Store.SetString("total_match", "garbage");
        Assert.True(GameDefaults.VIBRATION);
        Assert.Equal(-1, GameDefaults.TOTALMATCH);
        // Sealed properly this time, so it opens but does not parse as a number.
        PlayerPrefsX.SetString("wallet", "12,5 rupees");
        Assert.Equal(0f, GameDefaults.WALLET);
    }

    [Fact]
    public void Sign_out_wipes_sealed_and_plain_keys()
    {
        using var t = new TestGame(install: false);
        GameDefaults.AUTH_KEY = "tok";
        GameDefaults.SetPlainInt("SoundStateMusic", 0);
        GameDefaults.SetPlainInt("IsAdRemove", 1);
        GameDefaults.DeleteAll();
        Assert.Equal("", GameDefaults.AUTH_KEY);
        // The defaults passed here differ from the values stored above, so they come back only if
        // the keys are gone.
        Assert.Equal(1, GameDefaults.GetPlainInt("SoundStateMusic", 1));
        Assert.Equal(0, GameDefaults.GetPlainInt("IsAdRemove", 0));
        Assert.False(t.Store.HasKey("auth_key"));
    }
}
