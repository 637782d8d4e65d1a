using System.Runtime.InteropServices;
using Varkoda.Client.Board;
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
            _t.RunUntil(() => c.Match is { IsJoinSuccess: true }, 20);
        }
        _t.RunUntil(() => list.All(c => c.Match is { ISGameStarted: true }), 10);
        return (list, list[0].M.Room);
    }

    /// <summary>
    /// The players' hands: whoever may roll taps the dice; whoever is offered tokens taps the one the
    /// computer player would move, and the value it would use when the popup asks. Before anyone acts,
    /// every board must be the server's.
    /// </summary>
    private void Play(List<OnlineClient> players, string room, ref int moves)
    {
        foreach (var c in players)
        {
            // A person acts on a board that has come to rest.
            if (c.Match is not { } m || !m.ISGameStarted || m.Walking > 0) continue;
            var me = m.LOCALPLAYERID;
            if (m.IsValuePanelOpen)
            {
                var board = BoardSnapshot.Of(m.Game, me);
                var wanted = MoveChoice.ForComputer(board, me, CollectionsMarshal.AsSpan(m.DiceArray));
                var button = m.dbuttons.FirstOrDefault(b => b.Node.ActiveSelf && b.Interactable && b.Node.Find("Text")!.Get<Varkoda.Runtime.Controls.Text>()!.Value == wanted.Value.ToString())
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
            Thread.Sleep(2);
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
}
