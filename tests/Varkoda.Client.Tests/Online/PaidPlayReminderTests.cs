using Varkoda.Client.Lobby;
using Varkoda.Client.Online;
using Varkoda.Client.Shell;
using Varkoda.Client.UI;

namespace Varkoda.Client.Tests.Online;

public class PaidPlayReminderTests
{
    [Fact]
    public void After_each_whole_hour_at_paid_tables_across_matches_the_player_is_reminded()
    {
        using var t = new TestGame();
        t.ToTitle();
        TitleScreen.GameMode = GAMEMODE.ONLINE;
        TitleScreen.BatAmount = 20;
        // Kept apart from the title screen, which may reload in between (no service here).
        var root = t.Game.KeepAliveRoot;
        // A first match of 40 minutes, a pause away from the tables, then a second match.
        var first = root.AddChild("Match1");
        first.Add(new PaidPlayReminder());
        t.Host.Advance(40 * 60);
        first.Destroy();
        t.Host.Advance(30 * 60);
        root.AddChild("Match2").Add(new PaidPlayReminder());
        t.Host.Advance(19 * 60);
        Assert.NotEqual(PaidPlayReminder.Text(1), ToastMessage.Instance.Current);
        t.Host.Advance(61);
        Assert.Equal("You have played at paid tables for 1 hour. Take a break if you need one.", ToastMessage.Instance.Current);
        t.Host.Advance(PaidPlayReminder.Hour);
        Assert.Equal("You have played at paid tables for 2 hours. Take a break if you need one.", ToastMessage.Instance.Current);
    }
}
