using Microsoft.Extensions.DependencyInjection.Extensions;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Options;
using Varkoda.Server.Accounts;
using Varkoda.Server.Hosting;
using Varkoda.Server.Storage;
using Varkoda.Server.Wallet;

namespace Varkoda.Server.Realtime.Game;

/// <summary>The realtime layer of the server: Socket.IO at /socket.io/ with the lobby and the tables.</summary>
public static class RealtimeRegistration
{
    /// <summary>The game's packet limit: its messages are small. A longer event is refused with "Invalid request".</summary>
    public const int GamePacketBytes = 16 * 1024;

    /// <summary>The transport's limit for the game: a message this long closes the connection, so a hostile client
    /// cannot make the server buffer much.</summary>
    public const int GameMaxPayload = 64 * 1024;

    /// <summary>Registers the realtime services and their settings ("Varkoda:Game", "SocketIo" or "Varkoda:SocketIo").</summary>
    public static WebApplicationBuilder AddRealtime(this WebApplicationBuilder builder)
    {
        var s = builder.Services;
        s.AddCheckedOptions<GameOptions>(o => o.Problem(), GameOptions.Section);
        s.AddCheckedOptions<SocketIoOptions>(o => o.Problem(), SocketIoOptions.SectionName, "Varkoda:" + SocketIoOptions.SectionName)
            .Configure(o => (o.MaxPayload, o.MaxPacketBytes) = (GameMaxPayload, GamePacketBytes));
        // Upgrades to /socket.io/ skip the HTTP layer, which would keep each request alive for the socket's life.
        // The per-address cap comes first on every connection the listener accepts, before a byte is read.
        builder.WebHost.UseSocketIoUpgrades();
        s.TryAddSingleton<IConnectionAdmission>(sp => sp.GetRequiredService<ConnectionGate>());
        s.AddSingleton(sp => sp.GetRequiredService<IOptions<GameOptions>>().Value);
        s.AddSingleton<ITableDiceFactory, ProvableDiceFactory>();
        s.AddSingleton<PlayerDirectory>();
        s.AddSingleton(sp => new OpenTableJournal(sp.GetRequiredService<IVarkodaStore>(), sp.GetRequiredService<IOptions<StoreOptions>>().Value.Node));
        s.AddSingleton(sp => new GameContext(
            sp.GetRequiredService<IWalletLedger>(), sp.GetRequiredService<AccountService>(), sp.GetRequiredService<OpenTableJournal>(),
            sp.GetRequiredService<PlayerDirectory>(), sp.GetRequiredKeyedService<TimeProvider>(VarkodaServer.ClockKey),
            sp.GetRequiredService<ILoggerFactory>().CreateLogger("Varkoda.Server.Game")));
        s.AddSingleton(sp => new TableRegistry(sp.GetRequiredService<ITableDiceFactory>(), sp.GetRequiredService<GameOptions>())
        {
            Context = sp.GetRequiredService<GameContext>(),
        });
        s.AddSingleton<LocalTables>();
        // The cluster's node replaces this with its grain tables.
        s.AddSingleton<IGameTables>(sp => sp.GetRequiredService<LocalTables>());
        s.AddSingleton<GameService>();
        s.AddHostedService(sp => sp.GetRequiredService<GameService>());
        s.AddHostedService(sp => new ConnectionsStop(sp.GetRequiredService<GameService>(), sp.GetRequiredService<SocketIoServer>()));
        s.AddSingleton(sp => new SocketIoServer(sp.GetRequiredService<IOptions<SocketIoOptions>>().Value, TimeProvider.System,
            sp.GetRequiredService<ILoggerFactory>().CreateLogger("Varkoda.Server.Realtime")));
        s.AddSingleton(sp => new GameLobby(sp.GetRequiredService<SocketIoServer>(), sp.GetRequiredService<IGameTables>(),
            sp.GetRequiredService<SessionService>(), sp.GetRequiredService<GameContext>(), sp.GetRequiredService<GameOptions>(),
            sp.GetRequiredService<IOptions<VarkodaOptions>>().Value.PublicUrl, sp.GetRequiredService<GameService>().Ready)
        {
            Care = sp.GetService<Wallet.Care.CareService>(),
            Times = sp.GetRequiredService<IHostEnvironment>().IsDevelopment() ? sp.GetRequiredService<EventTimes>() : null,
            Bots = sp.GetService<BotRegistry>(),
        });
        s.AddSingleton<EventTimes>();
        return builder;
    }

    /// <summary>Opens the lobby on the main namespace and serves /socket.io/.</summary>
    public static WebApplication MapRealtime(this WebApplication app)
    {
        app.Services.GetRequiredService<GameLobby>().Open();
        app.MapSocketIo(app.Services.GetRequiredService<SocketIoServer>(), closeOnStopping: false);
        return app;
    }

    /// <summary>
    /// A clean stop, while the web server still serves: the game's tables are aborted and refunded (their players get
    /// "startGameAbort" and "wallet_update"), then every connection closes with what it still has to send. The web
    /// server stops before the other hosted services, so this runs in the stopping phase, ahead of all of them.
    /// </summary>
    private sealed class ConnectionsStop(GameService game, SocketIoServer server) : IHostedLifecycleService
    {
        private static readonly TimeSpan Drain = TimeSpan.FromSeconds(3);

        public Task StartAsync(CancellationToken cancellationToken) => Task.CompletedTask;

        public Task StartingAsync(CancellationToken cancellationToken) => Task.CompletedTask;

        public Task StartedAsync(CancellationToken cancellationToken) => Task.CompletedTask;

        public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;

        public Task StoppedAsync(CancellationToken cancellationToken) => Task.CompletedTask;

        public async Task StoppingAsync(CancellationToken cancellationToken)
        {
            // Aborting is once per table: the game's own stop later finds nothing left to abort.
            await game.StopAsync(cancellationToken);
            server.Shutdown();
            using var drain = CancellationTokenSource.CreateLinkedTokenSource(cancellationToken);
            drain.CancelAfter(Drain);
            try
            {
                while (server.ConnectionCount > 0) await Task.Delay(20, drain.Token);
            }
            catch (OperationCanceledException)
            {
                // The host's own shutdown carries on; what is left is cut off with it.
            }
        }
    }
}
