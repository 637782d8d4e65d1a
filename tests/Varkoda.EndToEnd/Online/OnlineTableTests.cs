/*
 * Plays whole online sessions through headless game clients against a server running in the same
 * process, then compares what the clients show with what the server holds. A typical test creates
 * funded accounts, drives players to a private or public table, waits for a client state, and
 * checks balances or boards through the service itself. The tests share one server through the
 * class fixture, while accounts and clients belong to a single test. Waiting goes through the
 * clients' own helpers, because client time is a manual clock that moves only while something
 * steps it.
 */
using System.Diagnostics;
using System.Text.Json;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Options;
using Microsoft.Extensions.Time.Testing;
using Varkoda.Client.Lobby;
using Varkoda.Client.Online;
using Varkoda.Client.Shell;
using Varkoda.Server.Realtime;

namespace Varkoda.EndToEnd.Online;

/// <summary>Headless game clients on the real realtime channel against the real server, driven like players.</summary>
public sealed class OnlineTableTests(OnlineServer server) : IClassFixture<OnlineServer>, IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of this class per test but hands in the same fixture, so tables
    /// and accounts left on the server outlast the test that made them.
    /// </summary>
    private readonly OnlineWorld _world = server.World;

    /// <summary>
    /// Ending the players also empties the world's list; otherwise the next test's steps would go
    /// on running frames of this test's clients.
    /// </summary>
    public void Dispose() => _world.EndPlayers();

    private OnlinePlayer[] SignIn(params (string Name, int Rupees)[] who)
    {
        // The result keeps the order of the arguments, so callers can index it. Names may repeat
        // between tests, since the world appends a running number to form the username.
        var players = new OnlinePlayer[who.Length];
        for (var i = 0; i < who.Length; i++)
            players[i] = _world.SignIn(_world.NewAccountAsync(who[i].Name, who[i].Rupees).GetAwaiter().GetResult());
        return players;
    }

    /// <summary>Each client's seats (names and tokens by server position) equal the server's table for that player.</summary>
    private void AssertBoardsMatchServer(params OnlinePlayer[] players)
    {
        foreach (var p in players)
        {
            // The server's view comes over a separate connection using the account's token, so it
            // does not depend on the client state being checked.
            var server = _world.ServerTableAsync(p.Account).GetAwaiter().GetResult();
            Assert.Equal(1, server.GetProperty("status").GetInt32());
            var users = server.GetProperty("table").GetProperty("users");
            p.Do(() =>
            {
                var m = OnLineGameManager.Instance!;
                Assert.Equal(server.GetProperty("position").GetInt32(), m.LOCALPLAYERID);
                Assert.Equal(server.GetProperty("table").GetProperty("room").GetString(), m.Room);
                // All four corners are checked even at a two-seat table: a seat the server calls
                // inactive must be hidden on the client, and its name and tokens are then not
                // compared. Server position and client seat use the same index.
                for (var seat = 0; seat < 4; seat++)
                {
                    var u = users[seat];
                    var active = u.GetProperty("is_active").GetBoolean();
                    Assert.Equal(active, m.UIPlayer[seat].Parent.ActiveSelf);
                    if (!active) continue;
                    Assert.Equal(u.GetProperty("name").GetString(), m.UIPlayer[seat].txtPlayerName.Value);
                    var tokens = u.GetProperty("tokens").EnumerateArray().Select(t => t.GetInt32()).ToArray();
                    Assert.Equal(tokens, m.Game[seat].Player.Select(t => t.Index).ToArray());
                }
            });
        }
    }

    [Theory]
    [InlineData(2)]
    [InlineData(4)]
    public void A_private_room_created_in_one_client_and_joined_by_code_from_the_others_starts_in_all(int seats)
    {
        var players = SignIn(Enumerable.Range(0, seats).Select(i => ("P" + i, 100)).ToArray());
        var host = players[0];
        var code = host.CreateRoom(seats, 50, colour: 2);
        Assert.Matches("^[0-9]{9}$", code);
        host.EnterCreatedRoom();
        var hostScreen = host.Seated();
        Assert.True(host.Get(() => hostScreen.JoinWaitScreen.ActiveSelf));
        Assert.Equal("Room code : " + code, host.Get(() => hostScreen.txtjoincode.Value));

        for (var i = 1; i < seats; i++)
        {
            // With four seats the joiners ask for colours 1, 2 and 3, so the third player picks
            // the same colour as the host, and the table must still start.
            players[i].JoinRoom(code, colour: i % 4);
            var m = players[i].Seated();
            // The last join fills the table and starts the game, which closes the waiting room, so
            // that newcomer's name is not waited for.
            if (i < seats - 1)
            {
                // Everybody seated so far sees the newcomer in the waiting room.
                var name = players[i].Account.Name;
                foreach (var p in players.Take(i + 1))
                    p.Until(() => OnLineGameManager.Instance!.joinProfiles.Any(j => j.txtname.Value == name), "the newcomer in the waiting room");
            }
        }
        foreach (var p in players)
            p.Until(() => OnLineGameManager.Instance is { ISGameStarted: true } m && !m.JoinWaitScreen.ActiveSelf, "startGame");
        AssertBoardsMatchServer(players);
        // The colour is each phone's own: the host sees himself in blue in the first corner.
        host.Do(() => Assert.Equal(2, OnLineGameManager.MYCOLORID));
    }

    /// <summary>
    /// Asks the service rather than reading the client's label, and leaves the winnings balance
    /// out.
    /// </summary>
    private float Deposit(OnlinePlayer p) => _world.BalanceAsync(p.Account).GetAwaiter().GetResult().Deposit;

    [Fact]
    public void A_public_table_holds_the_fee_releases_it_on_leaving_the_waiting_room_and_starts_when_full()
    {
        // The var pattern matches whatever SignIn returns; it only names the array so that both
        // players can be unpacked in one expression.
        var (a, b) = SignIn(("Asha", 100), ("Ravi", 100)) is var ps ? (ps[0], ps[1]) : default;
        a.JoinPublic(sizeIndex: 0, fee: 20);
        var m = a.Seated();
        Assert.Equal(80, Deposit(a)); // held for the seat
        Assert.Equal("Entry Amount : 20", a.Get(() => m.txtjoinamount.Value));

        a.Tap("JoinWaitScreen/Card/Leave");
        a.Until(() => TitleScreen.Instance is { } t && t.LobbyUI.ActiveSelf && t.txtMainBalance[0].Value == "100", "the lobby with the fee given back");
        Assert.Equal(100, Deposit(a));

        a.JoinPublic(sizeIndex: 0, fee: 20);
        a.Seated();
        b.JoinPublic(sizeIndex: 0, fee: 20);
        b.Seated();
        foreach (var p in new[] { a, b }) p.Until(() => OnLineGameManager.Instance is { ISGameStarted: true }, "startGame");
        // Equal size and fee must bring both players to one table; two separate tables would show
        // different rooms here.
        Assert.Equal(a.Get(() => a.Match!.Room), b.Get(() => b.Match!.Room));
        Assert.Equal(80, Deposit(a));
        Assert.Equal(80, Deposit(b));
        AssertBoardsMatchServer(a, b);
    }

    [Fact]
    public async Task A_payment_while_the_lobby_shows_reaches_its_balance_through_the_realtime_server()
    {
        var a = SignIn(("Asha", 100))[0];
        // The payment goes through the web page, outside the client, so the labels can reach 100 +
        // 50 = 150 only if the client is told of it.
        await _world.PayAsync(a.Account.NumericId, 50);
        a.Until(() => TitleScreen.Instance!.txtMainBalance.All(l => l.Value == "150"), "wallet_update");
    }

    [Fact]
    public void A_join_the_server_refuses_for_lack_of_money_shows_its_message()
    {
        var a = SignIn(("Asha", 10))[0];
        // The lobby's own check would stop this; a balance that changed elsewhere does not.
        a.Do(() => GameDefaults.WALLET = 500);
        a.JoinPublic(sizeIndex: 0, fee: 100);
        a.Until(() => OnLineGameManager.Instance is { } m && m.JoinfaliedUI.ActiveSelf, "the join-failed panel");
        Assert.Equal("Not enough amount in both wallet to play the game.", a.Get(() => a.Match!.txtJoinfaliedInfo.Value));
        Assert.Equal(10, Deposit(a));
        a.Tap("JoinfaliedUI/Card/Ok");
        a.Until(() => TitleScreen.Instance is not null, "the title screen");
    }

    [Fact]
    public async Task A_connection_dropped_in_the_waiting_room_comes_back_to_the_same_seat()
    {
        var (a, b) = SignIn(("Asha", 100), ("Ravi", 100)) is var ps ? (ps[0], ps[1]) : default;
        var code = a.CreateRoom(2, 20);
        a.EnterCreatedRoom();
        var m = a.Seated();
        var drops = 0;
        // Subscribed before the interruption so the drop is counted. The seated flags may still be
        // true from before it, so the wait below also needs the count.
        a.Do(() => a.Socket!.On("disconnect", _ => drops++));
        await ((SocketIoChannel)a.Socket!.Channel!).InterruptAsync();
        a.Until(() => drops == 1 && OnLineGameManager.Instance is { IsJoinSuccess: true, ISSeated: true } g && g.JoinWaitScreen.ActiveSelf
            && a.Socket!.IsConnected, "the rejoined waiting room");
        Assert.Equal(code, a.Get(() => m.Room));

        b.JoinRoom(code);
        b.Seated();
        foreach (var p in new[] { a, b }) p.Until(() => OnLineGameManager.Instance is { ISGameStarted: true }, "startGame after the rejoin");
        AssertBoardsMatchServer(a, b);
    }

    [Fact]
    public async Task A_server_gone_silent_is_dropped_at_its_ping_deadline_and_the_seat_comes_back()
    {
        // A node cut off from the network: its packets stop, nothing closes. The relay makes that of the first connection.
        using var relay = new SilentProxy(new Uri(_world.SocketUrl).Port);
        var clock = new FakeTimeProvider();
        SocketIoChannel? channel = null;
        // The fake clock and the relay serve this client's channel only; the second player
        // connects directly and is untouched by the silence.
        var a = _world.SignIn(await _world.NewAccountAsync("Asha", 100), url => channel = new SocketIoChannel(relay.Through(url), clock));
        var b = SignIn(("Ravi", 100))[0];
        var code = a.CreateRoom(2, 20);
        a.EnterCreatedRoom();
        var m = a.Seated();
        var drops = 0;
        a.Do(() => a.Socket!.On("disconnect", _ => drops++));
        // The deadline is taken from the running server's options, so the test follows whatever
        // ping settings it uses.
        var ping = _world.Server.Services.GetRequiredService<IOptions<SocketIoOptions>>().Value;
        var limit = ping.PingInterval + ping.PingTimeout;

        relay.Silence();
        clock.Advance(limit - TimeSpan.FromMilliseconds(1));
        Assert.Equal(0, channel!.SilentDrops); // a ping is not late before the sum of both
        clock.Advance(TimeSpan.FromMilliseconds(1));
        // A frame still on its way when the relay fell silent starts the deadline again: then it takes one more.
        var real = Stopwatch.StartNew();
        // The fake clock stands still unless advanced, so a restarted deadline needs another full
        // limit. The real stopwatch ends the loop if no drop is ever counted.
        while (channel.SilentDrops == 0)
        {
            if (real.Elapsed > TimeSpan.FromSeconds(OnlineWorld.HungSeconds)) throw new TimeoutException("the silent server was never noticed");
            await Task.WhenAny(channel.NextChange, Task.Delay(TimeSpan.FromSeconds(1)));
            if (channel.SilentDrops == 0) clock.Advance(limit);
        }

        a.Until(() => drops == 1 && OnLineGameManager.Instance is { IsJoinSuccess: true, ISSeated: true } g && g.JoinWaitScreen.ActiveSelf
            && a.Socket!.IsConnected, "the rejoined waiting room");
        Assert.Equal(1, channel.SilentDrops);
        Assert.Equal(code, a.Get(() => m.Room));
        Assert.Equal(2, channel.ConnectionSerial); // one new connection, not a churn of them

        b.JoinRoom(code);
        b.Seated();
        foreach (var p in new[] { a, b }) p.Until(() => OnLineGameManager.Instance is { ISGameStarted: true }, "startGame after the rejoin");
        AssertBoardsMatchServer(a, b);
    }

    [Fact]
    public async Task The_waiting_countdown_ends_by_leaving_the_table_and_the_fee_comes_back()
    {
        var a = SignIn(("Asha", 100))[0];
        a.JoinPublic(sizeIndex: 2, fee: 20); // a four-seat table: nobody else of these tests waits there
        var m = a.Seated();
        var wait = a.Get(() => m.rootObject!.timerStart);
        Assert.InRange(wait, 1, 120);
        Assert.Equal(80, Deposit(a));
        // The margin carries the clock past the deadline: a wait of 30 becomes 31.5 seconds, or
        // 1890 frames at 60 per second.
        _world.Advance(wait + 1.5);
        a.Until(() => TitleScreen.Instance is { } t && t.LobbyUI.ActiveSelf, "the title screen after the wait");
        // Status 0 is the reply for a player without a table, against the 1 that the board
        // comparison expects.
        Assert.Equal(0, (await _world.ServerTableAsync(a.Account)).GetProperty("status").GetInt32());
        Assert.Equal(100, Deposit(a));
    }
}
