/*
 * Wires the realtime game into the web application in two stages. AddRealtime binds and checks the
 * settings, then registers the services as singletons, so the tables, registry and lobby share one
 * context. MapRealtime needs the built application: it resolves those singletons, constructs the
 * lobby over the socket server and then maps that server's endpoint.
 */
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Options;
using Varkoda.Server.Accounts;
using Varkoda.Server.Hosting;
using Varkoda.Server.Realtime;
using Varkoda.Server.Realtime.Game;
using Varkoda.Server.Storage;
using Varkoda.Server.Wallet;

namespace Varkoda.Server;

// The realtime layer: Socket.IO at /socket.io/ with the lobby and the tables.
public static partial class VarkodaServer
{
    static partial void AddRealtime(WebApplicationBuilder builder)
    {
        var config = builder.Configuration;
        var game = new GameOptions();
        config.GetSection(GameOptions.Section).Bind(game);
        game.Validate();
        // Game messages are small; a low limit keeps a hostile client from making the server buffer much.
        var socketOptions = new SocketIoOptions { MaxPayload = 16 * 1024 };
        config.GetSection(SocketIoOptions.SectionName).Bind(socketOptions);
        // The later bind wins: if the first section sets MaxPayload to 32768 and this one to 8192,
        // 8192 stays; a key missing from both keeps its earlier value, here 16384.
        config.GetSection("Varkoda:" + SocketIoOptions.SectionName).Bind(socketOptions);

        // Upgrades to /socket.io/ skip the HTTP layer, which would keep each request alive for the socket's life.
        builder.WebHost.UseSocketIoUpgrades();
        var s = builder.Services;
        s.AddSingleton(game);
        s.AddSingleton(socketOptions);
        s.AddSingleton<ITableDiceFactory, ProvableDiceFactory>();
        s.AddSingleton<PlayerDirectory>();
        s.AddSingleton(sp => new OpenTableJournal(sp.GetRequiredService<IVarkodaStore>()));
        s.AddSingleton(sp => new GameContext(
            sp.GetRequiredService<IWalletLedger>(), sp.GetRequiredService<AccountService>(), sp.GetRequiredService<OpenTableJournal>(),
            sp.GetRequiredService<PlayerDirectory>(), sp.GetRequiredKeyedService<TimeProvider>(ClockKey),
            sp.GetRequiredService<ILoggerFactory>().CreateLogger("Varkoda.Server.Game")));
        // Opening a table reads Context for its clock and host, so it is set before anyone can
        // obtain the registry.
        s.AddSingleton(sp => new TableRegistry(sp.GetRequiredService<ITableDiceFactory>(), game) { Context = sp.GetRequiredService<GameContext>() });
        s.AddSingleton<GameService>();
        // Forwards to the singleton above; registering the type directly would start a second
        // instance, not the one whose Ready the lobby receives.
        s.AddHostedService(sp => sp.GetRequiredService<GameService>());
        // Runs on the system clock, so replacing the keyed clock affects the tables but not this
        // server.
        s.AddSingleton(sp => new SocketIoServer(sp.GetRequiredService<SocketIoOptions>(), TimeProvider.System,
            sp.GetRequiredService<ILoggerFactory>().CreateLogger("Varkoda.Server.Realtime")));
    }

    static partial void MapRealtime(WebApplication app)
    {
        var sp = app.Services;
        var server = sp.GetRequiredService<SocketIoServer>();
        var ctx = sp.GetRequiredService<GameContext>();
        _ = new GameLobby(server, sp.GetRequiredService<TableRegistry>(), ctx.Directory, sp.GetRequiredService<SessionService>(),
            ctx.Ledger, sp.GetRequiredService<GameOptions>(), ctx.Clock, ctx.Log,
            sp.GetRequiredService<IOptions<VarkodaOptions>>().Value.PublicUrl, sp.GetRequiredService<GameService>().Ready);
        app.MapSocketIo(server);
    }
}
