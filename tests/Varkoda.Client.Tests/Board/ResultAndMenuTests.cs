/*
 * Checks what the player sees around a match: the win and loss panels, the exit dialog, and the
 * title screen's routes into a game. Result tests load a match through MatchFixture and hand the
 * panel a made-up outcome instead of playing one. Menu tests start at the title and mix real taps
 * with direct calls to the button handlers. Mode, player count, colour and room code are static
 * and outlive a test, so the helpers set them first and several tests put them back.
 */
using Varkoda.Client.Board;
using Varkoda.Client.Lobby;
using Varkoda.Client.Shell;

namespace Varkoda.Client.Tests.Board;

public class ResultAndMenuTests
{
    /// <summary>
    /// All four seats get a name even when fewer play, so a row's text reveals which seat filled
    /// it. The caller disposes the fixture.
    /// </summary>
    private static MatchFixture Named(int players = 4)
    {
        var m = new MatchFixture(GAMEMODE.LOCAL, players);
        for (var s = 0; s < 4; s++) m.Gm.UIPlayer[s].txtPlayerName.Value = "P" + s;
        return m;
    }

    [Fact]
    public void An_offline_loss_shows_the_winner_in_row_0_and_the_person_in_row_3()
    {
        using var m = Named(2);
        var w = m.Gm.WinLoss;
        w.ShowLocalWinnerLosser(new List<int> { 2 }, 0, m.Gm.UIPlayer, 2);
        Assert.True(w.IsLossShowing);
        Assert.False(w.IsWinShowing);
        Assert.Equal("P2", w.lossers[0].txtName.Value);
        Assert.Equal("P0", w.lossers[3].txtName.Value);
        Assert.Same(m.Gm.UIPlayer[2].ProfilePic.Sprite, w.lossers[0].ProfilePic.Sprite);
        // With two players only the first and last of the four rows are used, and the middle ones
        // are hidden.
        Assert.False(w.lossers[1].Parent.ActiveSelf);
        Assert.False(w.lossers[2].Parent.ActiveSelf);
    }

    /// <summary>
    /// Rank 0 stands for an entry without a place. Names start with N, unlike the P names on the
    /// seat boards, so a test can tell which source a row used.
    /// </summary>
    private static List<GameData> Ranking(params (int Seat, int Rank, int Amount)[] rows) =>
        rows.Select(r => new GameData { player_index = r.Seat, rank = r.Rank, amount = r.Amount, name = "N" + r.Seat }).ToList();

    /// <summary>
    /// In a two-seat match the winner gets a line of his own, while larger matches name the place.
    /// </summary>
    [Theory]
    [InlineData(4, 2, "2nd Winner")]
    [InlineData(4, 1, "1st Winner")]
    [InlineData(2, 1, "You are Winner")]
    [InlineData(3, 3, "3rd Winner")]
    public void An_online_prize_place_shows_the_win_panel_with_the_amount(int size, int rank, string line)
    {
        using var m = Named();
        TitleScreen.RoomCode = "R42";
        var w = m.Gm.WinLoss;
        // The other entry holds 80, so the 50 in the text must come from local seat 0's own entry.
        w.ShowLocalWinnerLosserOnline(Ranking((1, 1, 80), (0, rank, 50)), 0, m.Gm.UIPlayer, size);
        Assert.True(w.IsWinShowing);
        Assert.Equal(line, w.txtwinuserrank.Value);
        // Badges count from 0, so rank 1 takes badge 0.
        Assert.Same(BoardArt.RankBadge(rank - 1), w.WinCoin!.Sprite);
        Assert.Equal("You are a winner of 50 credits", w.txtwinuseramount.Value);
        Assert.Equal("Room Code : R42", w.txtwinroomcode.Value);
        TitleScreen.RoomCode = null;
    }

    [Fact]
    public void A_three_seat_loss_drops_the_middle_row_and_ranks_placeless_entries_last()
    {
        using var m = Named();
        var w = m.Gm.WinLoss;
        // Local seat 1 has rank 2 but an amount of 0, and so gets the loss panel. In the prize
        // test above, rank 2 with 50 wins.
        w.ShowLocalWinnerLosserOnline(Ranking((0, 0, 0), (1, 2, 0), (2, 1, 90)), 1, m.Gm.UIPlayer, 3);
        Assert.True(w.IsLossShowing);
        Assert.Equal(3, w.lossers.Count);
        // Seat 2 leads by its rank. The bottom row goes to local seat 1, which leaves the middle
        // one to seat 0.
        Assert.Equal(new[] { "N2", "N0", "N1" }, w.lossers.Select(r => r.txtName.Value));
        Assert.Equal("90", w.lossers[0].txtWinamount.Value);
    }

    [Theory]
    [InlineData(4, 3)]
    [InlineData(3, 2)]
    public void The_bottom_row_of_an_online_loss_is_the_local_players_own_whatever_his_place(int size, int others)
    {
        using var m = Named();
        var w = m.Gm.WinLoss;
        // Two seats without a place rank in list order, so the last place is not the local seat 1;
        // it must not take the "YOU" row.
        var rows = size == 4 ? Ranking((0, 1, 50), (1, 0, 0), (2, 2, 30), (3, 0, 0)) : Ranking((0, 1, 90), (1, 0, 0), (2, 0, 0));
        w.ShowLocalWinnerLosserOnline(rows, 1, m.Gm.UIPlayer, size);
        Assert.True(w.IsLossShowing);
        Assert.Equal("N1", w.lossers[^1].txtName.Value);
        // By place alone the four-seat order is N0, N2, N1, N3. Taking N1 out for the bottom row
        // leaves the others in that order.
        Assert.Equal(size == 4 ? new[] { "N0", "N2", "N3" } : new[] { "N0", "N2" }, w.lossers.Take(others).Select(r => r.txtName.Value));
    }

    [Fact]
    public void A_two_seat_loss_without_an_entry_for_the_local_seat_shows_the_signed_in_user_name_in_row_3_and_no_one_elses_amount()
    {
        using var m = Named();
        // The two names differ, so the assertion shows that the user name is the one displayed.
        GameDefaults.USERNAME = "asha";
        GameDefaults.FULLNAME = "Asha Rao";
        var w = m.Gm.WinLoss;
        // Local seat 0 has no entry. Seat 3 is second with 5, and neither its name nor its amount
        // may slip into the local player's row.
        w.ShowLocalWinnerLosserOnline(Ranking((1, 1, 90), (3, 2, 5)), 0, m.Gm.UIPlayer, 2);
        Assert.True(w.IsLossShowing);
        Assert.Equal("N1", w.lossers[0].txtName.Value);
        Assert.Equal("asha", w.lossers[3].txtName.Value);
        Assert.Equal("", w.lossers[3].txtWinamount.Value);
    }

    [Fact]
    public void The_exit_dialog_warns_during_play_and_asks_plainly_after_a_win()
    {
        using var m = Named(2);
        m.Host.PressBack();
        Assert.True(m.Gm.ExitUI.ActiveSelf);
        Assert.Equal("Your Opponent \nWill win if you quit", m.Gm.infoTxt.Value);
        Assert.True(m.Gm.textHeader.Node.ActiveSelf);
        // The dialog is closed first so that the next back press opens it afresh and picks the
        // text again.
        m.Gm.Action_Close_Exit();
        // The winner list holds local seat 0, so this shows a win and the warning about the
        // opponent no longer applies.
        m.Gm.WinLoss.ShowLocalWinnerLosser(new List<int> { 0 }, 0, m.Gm.UIPlayer, 2);
        m.Host.PressBack();
        Assert.Equal("Are you sure you \nwant to quit?", m.Gm.infoTxt.Value);
        Assert.False(m.Gm.textHeader.Node.ActiveSelf);
        Assert.True(m.Host.Tap(m.Host.Find("ExitUI/Card/Yes")!));
        m.Host.RunFrames(2);
        // The match is screen 2, so 1 shows that it has been left.
        Assert.Equal(1, m.Test.Game.Screens.ActiveScreenNumber);
    }

    /// <summary>
    /// The static choices are set before the title loads, because earlier tests may have changed
    /// them. The caller disposes the returned game.
    /// </summary>
    private static (TestGame Game, TitleScreen Title) Title()
    {
        var t = new TestGame();
        TitleScreen.GameMode = GAMEMODE.AIMODE;
        TitleScreen.NoOfPlayer = 2;
        TitleScreen.LocalColor = 0;
        t.ToTitle();
        return (t, TitleScreen.Instance!);
    }

    /// <summary>
    /// Ids 2 and 1 switch to another mode. Id 9 ends in AIMODE, which is also the mode the helper
    /// sets at the start.
    /// </summary>
    [Theory]
    [InlineData(2, GAMEMODE.ONLINE)]
    [InlineData(1, GAMEMODE.LOCAL)]
    [InlineData(9, GAMEMODE.AIMODE)]
    public void The_mode_players_and_colour_path_opens_the_offline_match(int modeId, GAMEMODE mode)
    {
        var (t, title) = Title();
        using var _ = t;
        Assert.True(t.Host.Tap(t.Host.Find("UILevelSelection/VsComputer")!)); // any mode button leads on
        // Going back first means the player selection seen below was opened by Action_SelectMode,
        // not by the tap.
        title.Action_BackToMain();
        title.Action_SelectMode(modeId);
        Assert.Equal(mode, TitleScreen.GameMode);
        Assert.True(title.UIPlayerSelection.ActiveSelf);
        Assert.True(t.Host.Tap(t.Host.Find("UIPlayerSelection/FourPlayers")!));
        Assert.Equal(4, TitleScreen.NoOfPlayer);
        // Choosing a colour starts the match at once, with no confirming button.
        Assert.True(t.Host.Tap(t.Host.Find("UIPlayerColorSelection/Colour3")!));
        t.Host.RunFrames(2);
        Assert.Equal(2, t.Game.Screens.ActiveScreenNumber);
        Assert.Equal(3, TitleScreen.LocalColor);
        Assert.False(Varkoda.Client.UI.KovHud.Instance!.IsShowing);
        TitleScreen.NoOfPlayer = 2;
    }

    [Fact]
    public void The_computer_dialog_keeps_the_last_colour_with_no_toggle_on_and_leaves_the_player_count()
    {
        var (t, title) = Title();
        using var _ = t;
        TitleScreen.LocalColor = 2;
        TitleScreen.NoOfPlayer = 4;
        title.Action_AIColor_Open();
        // Switching the toggles off without notifying leaves none on and runs no change handlers,
        // so OK finds no choice and the earlier colour 2 has to survive.
        foreach (var toggle in title.AIColorToggle) toggle.SetIsOnWithoutNotify(false);
        title.Action_AIColor_OK();
        Assert.Equal(2, TitleScreen.LocalColor);
        Assert.Equal(4, TitleScreen.NoOfPlayer);
        // The loading display is up as soon as OK is handled, before another frame runs. The
        // colour path above opens the match without it.
        Assert.True(Varkoda.Client.UI.KovHud.Instance!.IsShowing);
        t.Host.RunFrames(2);
        Assert.Equal(2, t.Game.Screens.ActiveScreenNumber);
        Assert.True(t.Host.RunUntil(() => !Varkoda.Client.UI.KovHud.Instance!.IsShowing, 5)); // the match hides it
        TitleScreen.NoOfPlayer = 2;
    }

    [Fact]
    public void A_tapped_colour_toggle_sets_the_colour_and_the_back_key_opens_exit_once()
    {
        var (t, title) = Title();
        using var _ = t;
        title.Action_AIColor_Open();
        Assert.True(t.Host.Tap(t.Host.Find("AIColorUI/Card/Toggle1")!));
        // The 0 passed in differs from the expected 1, so the result has to come from the tapped
        // toggle.
        Assert.Equal(1, TitleScreen.ReadColour(title.AIColorToggle, 0));
        Assert.Single(title.AIColorToggle, x => x.IsOn);
        title.Action_AIClor_Close();
        t.Host.PressBack();
        // The second press must leave the open dialog as it is, neither closing it nor stacking
        // another, so a single No closes it.
        t.Host.PressBack();
        Assert.True(title.ExitUI.ActiveSelf);
        title.Actoin_Exit_No();
        Assert.False(title.ExitUI.ActiveSelf);
        title.Action_ComingSoon_Open();
        Assert.True(t.Host.Shows("COMING SOON"));
        title.Action_Lobby_Open();
        Assert.True(t.Host.Find("LobbyUI")!.ActiveSelf);
    }
}
