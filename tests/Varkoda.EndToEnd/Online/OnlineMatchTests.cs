using System.Runtime.InteropServices;
using Varkoda.Client.Board;
using Varkoda.Client.Lobby;
using Varkoda.Client.Online;
using Varkoda.Client.Shell;
using Varkoda.Rules;
using Varkoda.Server.Wallet;

namespace Varkoda.EndToEnd.Online;

/// <summary>
/// Whole online matches: headless game clients on the real socket against the real server, each player
/// tapping what a person would (the dice, then the token and value the computer player would choose),
/// and after every move every client's tokens are the server's.
/// </summary>
public sealed class OnlineMatchTests : IAsyncLifetime
{
    private OnlineTable _t = null!;

    public async Task InitializeAsync() => _t = await OnlineTable.StartAsync();
    public async Task DisposeAsync() => await _t.DisposeAsync();

    /// <summary>Seats <paramref name="players"/> players at one public table and runs to the first roll.</summary>
    private async Task<(List<OnlineClient> Players, string Room)> SeatAsync(int players, int fee = 20)
    {
        var list = new List<OnlineClient>();
        for (var i = 0; i < players; i++) list.Add(await _t.AddPlayerAsync("Player" + i));
        foreach (var c in list) c.Register();
        // One after the other, so the seats are taken in order.
        foreach (var c in list)
        {
            c.OpenPublicTable(players, fee);
            try { _t.RunUntil(() => c.Match is { IsJoinSuccess: true }, 20); }
            catch (TimeoutException e)
            {
                var m = c.Match;
                throw new TimeoutException($"{c.Name} not seated: screen {c.Game.Screens.ActiveScreenNumber}, sent [{string.Join(" ", c.Channel?.Outbox.Select(o => o.Event) ?? [])}], " +
                    $"failed panel '{m?.txtJoinfaliedInfo.Value}', toast '{c.Game.Single<Varkoda.Client.UI.ToastMessage>()?.Current}', in flight {c.Channel?.InFlight}", e);
            }
        }
        _t.RunUntil(() => list.All(c => c.Match is { ISGameStarted: true }), 10);
        return (list, list[0].M.Room);
    }

    /// <summary>
    /// The players' hands: whoever may roll taps the dice; whoever is offered tokens taps the one the
    /// computer player would move, and the value it would use when the popup asks. Before anyone acts,
    /// every board must be the server's.
    /// </summary>
    private void Play(List<OnlineClient> players, string room, ref int moves, ICollection<OnlineClient>? idle = null)
    {
        foreach (var c in players)
        {
            // A person acts on a board that has come to rest; an idle one lets the time run.
            if (idle?.Contains(c) == true) continue;
            if (c.Busy || c.Match is not { } m || !m.ISGameStarted || m.Walking > 0) continue;
            var me = m.LOCALPLAYERID;
            if (m.IsValuePanelOpen)
            {
                var board = BoardSnapshot.Of(m.Game, me);
                var wanted = MoveChoice.ForComputer(board, me, CollectionsMarshal.AsSpan(m.DiceArray));
                var button = m.dbuttons.FirstOrDefault(b => b.Node.ActiveSelf && b.Interactable && b.Node.Find("Text")!.Get<Varkoda.Runtime.Controls.Text>()!.Value == wanted.Value.ToString(System.Globalization.CultureInfo.InvariantCulture))
                    ?? m.dbuttons.First(b => b.Node.ActiveSelf && b.Interactable);
                AssertBoardsMatch(players, room);
                Assert.True(c.Host.Tap(button.Node), c.Name + ": the value could not be tapped");
                moves++;
                continue;
            }
            var offered = m.Game[me].Player.Where(t => t.TapTarget!.Interactable).ToList();
            if (offered.Count > 0)
            {
                var board = BoardSnapshot.Of(m.Game, me);
                var wanted = MoveChoice.ForComputer(board, me, CollectionsMarshal.AsSpan(m.DiceArray));
                var token = offered.FirstOrDefault(t => t.MyOwnID == wanted.Token) ?? offered[0];
                AssertBoardsMatch(players, room);
                // On a crowded square a finger finds the visible part of the token.
                var target = TapPoint(c, token) is not null ? token : offered.FirstOrDefault(t => TapPoint(c, t) is not null);
                Assert.True(target is not null, $"{c.Name}: token {token.MyOwnID} at {token.Index} cannot be reached; {HitAt(c, token)} is on top");
                TapAt(c, TapPoint(c, target!)!.Value);
                if (!m.IsValuePanelOpen) moves++;
                continue;
            }
            if (m.Game[me].Dice is { Interactable: true } dice && dice.Node.ActiveInHierarchy)
            {
                AssertBoardsMatch(players, room);
                Assert.True(c.Host.Tap(dice.Node), c.Name + ": the dice could not be tapped");
            }
        }
    }

    /// <summary>A point of the token a tap reaches (its centre, else a visible edge), or null when it is covered.</summary>
    private static System.Numerics.Vector2? TapPoint(OnlineClient c, Player t)
    {
        using (c.Game.Run())
        {
            var size = t.Node.Size;
            foreach (var (fx, fy) in new[] { (0f, 0f), (0f, 0.35f), (-0.35f, 0f), (0.35f, 0f), (0f, -0.35f), (-0.35f, 0.35f), (0.35f, 0.35f) })
            {
                var at = t.Node.Position + new System.Numerics.Vector2(fx * size.X, fy * size.Y) * Varkoda.Client.Board.MatchScreenLayout.BoardScale;
                for (var n = c.Game.SelectableAt(at)?.Node; n is not null; n = n.Parent)
                    if (ReferenceEquals(n, t.Node)) return at;
            }
            return null;
        }
    }

    private static void TapAt(OnlineClient c, System.Numerics.Vector2 at)
    {
        using (c.Game.Run()) c.Game.Input.TapAt(at);
        c.Host.RunFrames(1);
    }

    private static string HitAt(OnlineClient c, Player t)
    {
        using (c.Game.Run()) return c.Game.SelectableAt(t.Node.Position)?.Node.PathName ?? "nothing";
    }

    /// <summary>Every client's tokens of every seat still playing equal the server's, once what is on the wire has landed.</summary>
    private void AssertBoardsMatch(List<OnlineClient> players, string room)
    {
        string? last = null;
        for (var attempt = 0; attempt < 50; attempt++)
        {
            var server = _t.ServerTokens(room);
            if (server is null) return; // the table has closed
            last = Mismatch(players, server);
            if (last is null) return;
            // A relay may still be on its way: let it land, then look again.
            _t.WaitQuiet();
            foreach (var c in players) c.Host.RunFrames(1);
        }
        Assert.Fail(last);
    }

    private static string? Mismatch(List<OnlineClient> players, int[][] server)
    {
        foreach (var c in players)
        {
            if (c.Match is not { ISGameStarted: true } m) continue;
            for (var p = 0; p < 4; p++)
            {
                if (server[p].Length == 0) continue;
                var mine = m.Game[p].Player.Select(t => t.Index).ToArray();
                if (!mine.SequenceEqual(server[p]))
                    return $"{c.Name} shows seat {p} at [{string.Join(",", mine)}], the server has [{string.Join(",", server[p])}]\n" +
                        string.Join("\n", players.Select(o => o.Name + $" pending [{string.Join(",", o.M.DiceArray)}] due {o.M.LocalMoveDue} sent {o.M.MovePending} walking {o.M.Walking} failures {string.Join(" | ", o.Host.Failures.Select(f => f.Message + f.StackTrace?.Split((char)10).FirstOrDefault()))} toast '{o.Game.Single<Varkoda.Client.UI.ToastMessage>()?.Current}':" + string.Join("\n  ", o.M.LogInfo.Value.Split('\n').TakeLast(6))));
            }
        }
        return null;
    }

    [Theory]
    [InlineData(2)]
    [InlineData(4)]
    public async Task A_whole_match_keeps_every_board_equal_to_the_servers_and_ends_with_the_ledgers_prizes(int size)
    {
        var (players, room) = await SeatAsync(size, fee: 50);
        var moves = 0;
        _t.RunUntil(() => players.All(c => c.M.gameRanks is not null), 20000, () => Play(players, room, ref moves), realSeconds: 240);
        Assert.True(moves > 20, "only " + moves + " moves were played");

        // The result shows each seat's place; the prizes are the ledger's, and the dice check out.
        _t.RunUntil(() => players.All(c => c.M.WinLoss.IsWinShowing || c.M.WinLoss.IsLossShowing), 5);
        await _t.SettledAsync();
        _t.RunUntil(() => true, 1);
        foreach (var c in players)
        {
            var m = c.M;
            var mine = m.gameRanks!.game_data.Single(d => d.player_index == m.LOCALPLAYERID);
            var (_, winnings) = await _t.BalanceAsync(c);
            Assert.Equal(Money.FromUnits(mine.amount), winnings);
            Assert.Equal(mine.rank is 1 || (size == 4 && mine.rank is 2 or 3), m.WinLoss.IsWinShowing);
            if (m.WinLoss.IsWinShowing) Assert.Equal("You are a winner of " + mine.amount + " credits", m.WinLoss.txtwinuseramount.Value);
            Assert.Equal(DiceVerdict.Verified, m.DiceCheck!.Verdict);
            Assert.Equal(OnLineGameManager.DiceVerifiedText, m.txtDiceCheck!.Value);
            using (c.Game.Enter()) Assert.Equal(Money.ToUnits(winnings), (decimal)GameDefaults.WINAMOUNT);
        }
        // The net pot after the house's 10%: 2 x 50 - 10, 4 x 50 - 20.
        Assert.Equal(size == 2 ? 90 : 180, players.Sum(c => c.M.gameRanks!.game_data.Single(d => d.player_index == c.M.LOCALPLAYERID).amount));
    }

    /// <summary>Changes the server's board, then every client asks for the tokens ("requestTokens"), as its controls may.</summary>
    private void Arrange(List<OnlineClient> players, string room, Action<Varkoda.Server.Realtime.Tables.Table> change)
    {
        _t.Read(room, t => { change(t); return 0; });
        foreach (var c in players) using (c.Game.Run()) c.M.RequestForTokenList();
        _t.WaitQuiet();
        foreach (var c in players) c.Host.RunFrames(1);
        AssertBoardsMatch(players, room);
    }

    private static void Set(Varkoda.Server.Realtime.Tables.Table t, int seat, params int[] tokens)
    {
        for (var k = 0; k < 4; k++) t.Board[seat, k] = tokens[k];
    }

    private void PlayUntil(List<OnlineClient> players, string room, Func<bool> done, ICollection<OnlineClient>? idle = null, double gameSeconds = 60)
    {
        var moves = 0;
        _t.RunUntil(done, gameSeconds, () => Play(players, room, ref moves, idle));
        AssertBoardsMatch(players, room);
    }

    private int TurnOf(string room) => _t.Read(room, t => t.CurrentTurn);

    [Fact]
    public async Task A_capture_a_bonus_turn_three_sixes_a_kept_six_left_to_time_out_and_the_last_life_end_the_match()
    {
        var (players, room) = await SeatAsync(2, fee: 50);
        var (a, b) = (players[0], players[1]);
        Assert.Equal((0, 2), (a.M.LOCALPLAYERID, b.M.LOCALPLAYERID));

        // A capture on seat 0's index 12 (seat 2's 38) earns a bonus turn.
        Arrange(players, room, t => { Set(t, 0, 10, -1, -1, -1); Set(t, 2, 38, -1, -1, -1); });
        _t.Dice.Add(2);
        PlayUntil(players, room, () => b.M.Game[2].Player[0].Index == -1 && a.M.CurrentTurn == 0 && a.M.Walking == 0 && b.M.Walking == 0);
        Assert.Equal(12, a.M.Game[0].Player[0].Index);
        Assert.Equal(0, TurnOf(room));

        // The bonus turn goes in three sixes: nothing moves and seat 2 rolls.
        _t.Dice.Add(6, 6, 6);
        PlayUntil(players, room, () => TurnOf(room) == 2 && a.M.CurrentTurn == 2 && b.M.CurrentTurn == 2);
        Assert.Equal(new[] { 12, -1, -1, -1 }, a.M.Game[0].Player.Select(t => t.Index));

        // Seat 2 rolls a six and then lets the time run: the kept six is not played for it, nothing is
        // refused, and the server takes a life when the turn runs out.
        _t.Dice.Add(6);
        PlayUntil(players, room, () => b.M.DiceArray.SequenceEqual(new[] { 6 }) && b.M.Game[2].Dice!.Interactable);
        var idle = new HashSet<OnlineClient> { b };
        PlayUntil(players, room, () => b.M.SecondsShown == 0, idle, gameSeconds: 40);
        Assert.Empty(b.Sent("move_made"));
        _t.AdvanceServer(TimeSpan.FromSeconds(34));
        PlayUntil(players, room, () => a.M.UIPlayer[2].LivesShown == 2 && b.M.UIPlayer[2].LivesShown == 2, idle);
        Assert.Equal(2, _t.Read(room, t => t.Seats[2].Life));

        // Two more missed turns and seat 2 is out: seat 0 wins the pot less the house's share.
        for (var miss = 0; miss < 2; miss++)
        {
            _t.Dice.Add(3);
            PlayUntil(players, room, () => TurnOf(room) == 2 && b.M.CurrentTurn == 2, idle);
            _t.AdvanceServer(TimeSpan.FromSeconds(34));
        }
        PlayUntil(players, room, () => a.M.gameRanks is not null && a.M.WinLoss.IsWinShowing, idle);
        Assert.Equal("You are a winner of 90 credits", a.M.WinLoss.txtwinuseramount.Value);
        Assert.True(_t.Registry.Find(room) is null || _t.Read(room, t => t.Phase) != Varkoda.Server.Realtime.Tables.TablePhase.Running);
        // The removed player is told and taken back to the title screen.
        _t.RunUntil(() => b.Game.Screens.ActiveScreenNumber == 1, 10);
        await _t.SettledAsync();
        Assert.Equal(Money.FromUnits(90), (await _t.BalanceAsync(a)).Winnings);
        Assert.Equal((Money.FromUnits(50), 0L), await _t.BalanceAsync(b));
        // The scripted dice reveal nothing: the result says so rather than claim a check it could not make.
        Assert.NotEqual(DiceVerdict.Verified, a.M.DiceCheck!.Verdict);
    }

    [Fact]
    public async Task A_player_who_leaves_mid_match_hands_the_win_over_and_emoji_reach_the_other_phone()
    {
        var (players, room) = await SeatAsync(2, fee: 50);
        var (a, b) = (players[0], players[1]);
        using (a.Game.Run()) a.M.Action_Emoji_Send(2);
        _t.RunUntil(() => b.M.EmojiPlayed == 1, 5);
        Assert.Equal(1, a.M.EmojiPlayed);

        _t.Dice.Add(3);
        PlayUntil(players, room, () => TurnOf(room) == 2 && b.M.CurrentTurn == 2);
        Assert.True(b.Host.Tap("ExitButton"));
        Assert.Equal("Your Opponent \nWill win if you quit", b.M.infoTxt.Value);
        Assert.True(b.Host.Tap("ExitUI/Card/Yes"));
        _t.RunUntil(() => a.M.gameRanks is not null && a.M.WinLoss.IsWinShowing && b.Game.Screens.ActiveScreenNumber == 1, 10);
        Assert.Equal("You are a winner of 90 credits", a.M.WinLoss.txtwinuseramount.Value);
        await _t.SettledAsync();
        Assert.Equal(Money.FromUnits(90), (await _t.BalanceAsync(a)).Winnings);
    }

    [Theory]
    [InlineData("roll", false)]
    [InlineData("move", false)]
    [InlineData("move", true)]
    public async Task A_player_back_mid_turn_gets_the_board_exactly_and_plays_on(string phase, bool screenReloaded)
    {
        var (players, room) = await SeatAsync(2, fee: 50);
        var (a, b) = (players[0], players[1]);
        Arrange(players, room, t => { Set(t, 0, 10, 20, -1, -1); Set(t, 2, 30, 5, -1, -1); });
        if (phase == "move")
        {
            // Seat 0 rolls a 4 with two tokens that can use it: a real choice, left open.
            _t.Dice.Add(4);
            Assert.True(a.Host.Tap(a.M.Game[0].Dice!.Node));
            _t.RunUntil(() => a.M.LocalMoveDue && a.M.Game[0].Player[0].TapTarget!.Interactable, 5);
        }
        if (screenReloaded)
        {
            // The match screen opened afresh (as the title screen does when the server says the player
            // still sits at a table): the rejoin at opening.
            using (a.Game.Run())
            {
                TitleScreen.AlreadyJoined = true;
                a.Game.Screens.Load(3);
            }
            _t.RunUntil(() => a.Match is { IsJoinSuccess: false }, 5);
        }
        else
        {
            // The app goes away and comes back: the screen asks for the table again ("join_previous").
            using (a.Game.Run())
            {
                a.M.GoInBackground();
                a.M.ComeInForground();
            }
        }
        _t.RunUntil(() => a.Sent("join_previous").Count > 0, 10);
        _t.RunUntil(() => a.M.IsJoinSuccess && a.M.CurrentTurn == 0 && a.M.Walking == 0, 10);
        AssertBoardsMatch(players, room);
        if (phase == "move")
        {
            Assert.Equal(new[] { 4 }, a.M.DiceArray);
            _t.RunUntil(() => a.M.Game[0].Player[0].TapTarget!.Interactable, 5);
        }
        else Assert.True(a.M.Game[0].Dice!.Interactable);
        // And the match goes on from there.
        _t.Dice.Add(phase == "move" ? new[] { 3 } : new[] { 4, 3 });
        PlayUntil(players, room, () => TurnOf(room) == 0 && a.M.CurrentTurn == 0 && b.M.Walking == 0 && a.M.Walking == 0 && _t.Dice.Scripted == 0);
    }

    [Theory]
    [InlineData(false, DiceVerdict.Verified)]
    [InlineData(true, DiceVerdict.SeedMismatch)]
    public async Task The_result_checks_the_revealed_seed_against_the_commitment_and_names_a_tampered_one(bool tamper, DiceVerdict verdict)
    {
        _t.Dice.Tamper = tamper;
        var (players, room) = await SeatAsync(2, fee: 50);
        // Close to the end, so the provable dice finish it soon.
        Arrange(players, room, t => { Set(t, 0, 50, 56, 56, 56); Set(t, 2, 44, 56, 56, 56); });
        PlayUntil(players, room, () => players.All(c => c.M.DiceCheck is not null && (c.M.WinLoss.IsWinShowing || c.M.WinLoss.IsLossShowing)), gameSeconds: 600);
        foreach (var c in players)
        {
            Assert.Equal(verdict, c.M.DiceCheck!.Verdict);
            Assert.Equal(OnLineGameManager.VerdictText(verdict), c.M.txtDiceCheck!.Value);
            Assert.True(c.Host.Shows(OnLineGameManager.VerdictText(verdict)));
        }
    }
}
