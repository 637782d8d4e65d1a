using Microsoft.Extensions.DependencyInjection;
using Varkoda.Bots;
using Varkoda.Server.Realtime.Game;
using Varkoda.Client.Online;

namespace Varkoda.EndToEnd.Online;

/// <summary>A bot player (a separate client over the real protocol) at the table of a headless game client.</summary>
public sealed class BotOpponentTests(OnlineServer server) : IClassFixture<OnlineServer>, IDisposable
{
    private readonly OnlineWorld _world = server.World;

    public void Dispose() => _world.EndPlayers();

    [Fact]
    public async Task A_bot_fills_a_private_room_created_in_the_game_shows_as_a_bot_there_and_plays_to_the_end()
    {
        var host = _world.SignIn(await _world.NewAccountAsync("Asha", 100));
        var code = host.CreateRoom(2, 20);
        host.EnterCreatedRoom();
        var m = host.Seated();

        using var stop = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        var bots = Task.Run(() => BotRun.RunAsync(new RunOptions
        {
            Plan = new BotPlan { Server = new Uri(_world.Server.BaseAddress.ToString()), Seats = 2, Fee = 20, Room = code, Matches = 1 },
            Bots = 1,
        }, new RunStats(), null, stop.Token));

        // The bot's seat says what it is, in the waiting room and on its plate.
        host.Until(() => OnLineGameManager.Instance is { ISGameStarted: true }, "startGame with the bot", realSeconds: 40);
        var botSeat = host.Get(() => Enumerable.Range(0, 4).First(p => p != m.LOCALPLAYERID && m.UIPlayer[p].Parent.ActiveSelf));
        Assert.StartsWith("Bot ", host.Get(() => m.UIPlayer[botSeat].txtPlayerName.Value));

        // The player gives up; the bot is left to win, its match ends and it stops (a private room closes with its match).
        var left = false;
        host.Do(() => host.Socket!.Emit("leaveTable", Payload.Of(("token", host.Account.Token), ("room", code)), r => left = r.Status == 1));
        host.Until(() => left, "the leave");
        var report = await bots;

        Assert.False(stop.IsCancellationRequested);
        Assert.Equal(1, report.MatchesCompleted);
        Assert.Empty(report.Errors);
        await _world.Server.Services.GetRequiredService<GameContext>().Settlements.DrainAsync();
        Assert.Equal((80f, 0f), await _world.BalanceAsync(host.Account));
    }
}
