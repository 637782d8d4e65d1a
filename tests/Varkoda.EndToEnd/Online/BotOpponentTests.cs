using System.Net.Http.Json;
using System.Text.Json;
using Microsoft.Extensions.DependencyInjection;
using Varkoda.Bots;
using Varkoda.Client.Board;
using Varkoda.Client.Online;
using Varkoda.Server.Accounts;
using Varkoda.Server.Messaging;
using Varkoda.Server.Storage;
using Varkoda.Server.Realtime.Game;

namespace Varkoda.EndToEnd.Online;

/// <summary>A bot player (a separate client over the real protocol) at the table of headless game clients.</summary>
public sealed class BotOpponentTests(OnlineServer server) : IClassFixture<OnlineServer>, IDisposable
{
    private readonly OnlineWorld _world = server.World;

    public void Dispose() => _world.EndPlayers();

    private static bool Tagged(OnLineGameManager m, int p) => m.UIPlayer[p].BotTag.Node.ActiveSelf;
    private static bool SlotTagged(OnLineGameManager m, int p) => m.joinProfiles[p].botTag.Node.ActiveSelf;

    [Fact]
    public async Task A_house_bot_is_tagged_in_the_waiting_room_and_on_its_plate_a_player_named_like_one_is_not_and_empty_slots_wait()
    {
        var host = _world.SignIn(await _world.NewAccountAsync("Asha", 100));
        var code = host.CreateRoom(3, 20);
        host.EnterCreatedRoom();
        var m = host.Seated();

        // Alone in the room: his own slot has his name and no tag, the two others wait for someone.
        var me = host.Get(() => m.LOCALPLAYERID);
        var others = Enumerable.Range(0, 3).Select(p => (me + p) % 4).Skip(1).ToList();
        host.Until(() => m.JoinWaitScreen.ActiveSelf, "the waiting room");
        Assert.Equal("Asha", host.Get(() => m.joinProfiles[me].txtname.Value));
        Assert.False(host.Get(() => SlotTagged(m, me)));
        foreach (var p in host.Get(() => Enumerable.Range(0, 4).Where(p => p != me && m.joinProfiles[p].Parent.ActiveSelf).ToList()))
        {
            Assert.Equal(OnLineGameManager.WaitingText, host.Get(() => m.joinProfiles[p].txtname.Value));
            Assert.Same(BoardArt.EmptySeat, host.Get(() => m.joinProfiles[p].profilepic.Sprite));
            Assert.False(host.Get(() => SlotTagged(m, p)));
        }

        // The bots program signs its bot up with the key in the server's data folder: a house bot from the start,
        // with no code sent to anyone's outbox (the player's window shows every message there).
        var key = (await File.ReadAllTextAsync(_world.Server.Services.GetRequiredService<BotRegistry>().KeyPath)).Trim();
        var outbox = _world.Server.Services.GetRequiredService<OutboxSender>();
        var before = DateTimeOffset.UtcNow;
        using var stop = new CancellationTokenSource(TimeSpan.FromSeconds(90));
        var bots = Task.Run(() => BotRun.RunAsync(new RunOptions
        {
            Plan = new BotPlan { Server = new Uri(_world.Server.BaseAddress.ToString()), Seats = 3, Fee = 20, Room = code, Matches = 1 },
            Bots = 1,
            BotKey = key,
        }, new RunStats(), null, stop.Token));
        host.Until(() => Enumerable.Range(0, 4).Any(p => p != me && SlotTagged(m, p)), "the bot's tagged slot in the waiting room", realSeconds: 40);
        var botSeat = host.Get(() => Enumerable.Range(0, 4).First(p => p != me && SlotTagged(m, p)));
        Assert.StartsWith("Bot ", host.Get(() => m.joinProfiles[botSeat].txtname.Value));
        Assert.True(host.Get(() => Tagged(m, botSeat)));
        Assert.DoesNotContain(outbox.Recent(), message => message.At >= before);

        // A player who calls himself a bot is shown as the player he is; a key he guesses is refused.
        var poser = await _world.NewAccountAsync("Bot Ravi", 100);
        using (var http = new HttpClient { BaseAddress = new Uri(_world.ApiUrl) })
        {
            var refused = await http.PostAsync("bot_register", new FormUrlEncodedContent(new Dictionary<string, string> { ["token"] = poser.Token, ["bot_key"] = key[..^1] + (key[^1] == 'A' ? 'B' : 'A') }));
            var reply = await refused.Content.ReadFromJsonAsync<JsonElement>();
            Assert.Equal((0, "The bot key is not valid."), (reply.GetProperty("status").GetInt32(), reply.GetProperty("message").GetString()));
            // Nor does a sign-up with a guessed key make an account, bot or not.
            var signup = await http.PostAsync("signup", new FormUrlEncodedContent(new Dictionary<string, string>
            {
                ["name"] = "Bot Guess", ["username"] = "botguess", ["email"] = "guess@example.in", ["mobile_no"] = "9712345678",
                ["password"] = "secret12", ["app_version"] = "1", ["bot_key"] = "guess" + key,
            }));
            Assert.Equal("The bot key is not valid.", (await signup.Content.ReadFromJsonAsync<JsonElement>()).GetProperty("message").GetString());
            Assert.Null(await _world.Server.Services.GetRequiredService<IVarkodaStore>().FindUserAsync(UserKey.MobileNo, "9712345678"));
        }
        var guest = _world.SignIn(poser);
        guest.JoinRoom(code);
        var g = guest.Seated();
        host.Until(() => m.ISGameStarted, "the match with the bot and the poser", realSeconds: 40);

        // Both clients tag the bot's seat, and only that one, on the plates and in the slots.
        var guestSeat = host.Get(() => Enumerable.Range(0, 4).Single(p => p != me && p != botSeat && m.UIPlayer[p].Parent.ActiveSelf));
        Assert.Equal("Bot Ravi", host.Get(() => m.UIPlayer[guestSeat].txtPlayerName.Value));
        foreach (var (client, view) in new[] { (host, m), (guest, g) })
        {
            Assert.Equal([botSeat], client.Get(() => Enumerable.Range(0, 4).Where(p => Tagged(view, p)).ToArray()));
            Assert.Equal([botSeat], client.Get(() => Enumerable.Range(0, 4).Where(p => SlotTagged(view, p)).ToArray()));
        }

        // The players give up; the bot is left to win, its match ends and it stops (a private room closes with its match).
        foreach (var player in new[] { host, guest })
        {
            var left = false;
            player.Do(() => player.Socket!.Emit("leaveTable", Payload.Of(("token", player.Account.Token), ("room", code)), r => left = r.Status == 1));
            player.Until(() => left, "the leave");
        }
        var report = await bots;

        Assert.False(stop.IsCancellationRequested);
        Assert.Equal(1, report.MatchesCompleted);
        Assert.Empty(report.Errors);
        await _world.Server.Services.GetRequiredService<GameContext>().Settlements.DrainAsync();
        Assert.Equal((80f, 0f), await _world.BalanceAsync(host.Account));
    }

    [Fact]
    public async Task A_new_player_signs_up_in_the_game_creates_a_room_and_a_bot_given_its_code_fills_it()
    {
        // As the README has it: an account made through the panels (registered on the channel with no sign-in
        // after it), money from the payment page, a room, and the bots program with the room's code.
        var player = _world.SignUp("Meena Player");
        await _world.PayAsync(player.Get(() => Varkoda.Client.Shell.GameDefaults.USERID), 100);
        var code = player.CreateRoom(2, 20);
        player.EnterCreatedRoom();
        var m = player.Seated();

        var key = (await File.ReadAllTextAsync(_world.Server.Services.GetRequiredService<BotRegistry>().KeyPath)).Trim();
        using var stop = new CancellationTokenSource(TimeSpan.FromSeconds(90));
        var bots = Task.Run(() => BotRun.RunAsync(new RunOptions
        {
            Plan = new BotPlan { Server = new Uri(_world.Server.BaseAddress.ToString()), Seats = 2, Fee = 20, Room = code, Matches = 1 },
            Bots = 1,
            BotKey = key,
            AccountsFile = Path.Combine(player.Folder, "bots.tsv"),
        }, new RunStats(), null, stop.Token));
        player.Until(() => m.ISGameStarted, "the match with the bot", realSeconds: 40);
        var me = player.Get(() => m.LOCALPLAYERID);
        Assert.Equal([(me + 2) % 4], player.Get(() => Enumerable.Range(0, 4).Where(p => Tagged(m, p)).ToArray()));

        var left = false;
        player.Do(() => player.Socket!.Emit("leaveTable", Payload.Of(("token", Varkoda.Client.Shell.GameDefaults.AUTH_KEY), ("room", code)), r => left = r.Status == 1));
        player.Until(() => left, "the leave");
        var report = await bots;
        Assert.Equal(1, report.MatchesCompleted);
        Assert.Empty(report.Errors);
    }
}
