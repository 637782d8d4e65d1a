using Microsoft.AspNetCore.Http.Features;
using Microsoft.AspNetCore.Server.Kestrel.Core;
using Microsoft.Extensions.Options;
using Varkoda.Server.Accounts;
using Varkoda.Server.Api;
using Varkoda.Server.Hosting;
using Varkoda.Server.Platform;
using Varkoda.Server.Realtime.Game;
using Varkoda.Server.Messaging;
using Varkoda.Server.Storage;
using Varkoda.Server.Wallet;
using Varkoda.Server.Wallet.Care;

namespace Varkoda.Server;

/// <summary>Builds the whole server: the account web service and, beside it, the realtime layer.</summary>
public static class VarkodaServer
{
    /// <summary>DI key of the clock that codes, tokens and the ledger read (replace it to test expiry).</summary>
    public const string ClockKey = "varkoda-clock";

    private const long FormLimit = 2 * 1024 * 1024;

    public static async Task<Hosting.RunningServer> StartAsync(Hosting.ServerSettings settings, CancellationToken ct = default)
    {
        var app = await BuildAsync(settings, ct);
        try
        {
            await app.StartAsync(ct);
        }
        catch
        {
            await app.DisposeAsync();
            throw;
        }
        return new Hosting.RunningServer(app);
    }

    /// <summary>Builds the app and prepares its store; the caller runs or starts it.</summary>
    public static async Task<WebApplication> BuildAsync(Hosting.ServerSettings settings, CancellationToken ct = default)
    {
        var builder = WebApplication.CreateBuilder(new WebApplicationOptions
        {
            Args = StoreOptions.MapArgs(settings.Args),
            ContentRootPath = AppContext.BaseDirectory,
            EnvironmentName = settings.Development ? Environments.Development : null,
        });
        var config = builder.Configuration;
        if (settings.DataDirectory is not null) config["Varkoda:DataDirectory"] = settings.DataDirectory;
        config.AddInMemoryCollection(settings.Configuration);
        if (settings.Urls is not null) builder.WebHost.UseUrls(settings.Urls);

        var s = builder.Services;
        // Every setting is bound once, with its defaults in its options class, and checked before the server serves.
        s.AddCheckedOptions<Hosting.VarkodaOptions>(o => o.Problem(), Hosting.VarkodaOptions.Section)
            .PostConfigure(o => o.DataDirectory = Path.GetFullPath(o.DataDirectory));
        // Our own clock, apart from the framework's, so tests can move it without stalling Kestrel's timers.
        s.AddKeyedSingleton(ClockKey, TimeProvider.System);
        s.AddCheckedOptions<StoreOptions>(o => o.Problem(), StoreOptions.Section);
        s.AddSingleton(sp => new SqliteStore(Path.Combine(Options(sp).DataDirectory, "varkoda.db")));
        s.AddSingleton<IVarkodaStore>(sp => sp.GetRequiredService<IOptions<StoreOptions>>().Value is { IsPostgres: true } store
            ? store.OpenPostgres()
            : sp.GetRequiredService<SqliteStore>());
        s.AddSingleton<IAccountStore>(sp => sp.GetRequiredService<IVarkodaStore>());
        s.AddSingleton<ILedgerStore>(sp => sp.GetRequiredService<IVarkodaStore>());
        s.AddSingleton<IHistoryStore>(sp => sp.GetRequiredService<IVarkodaStore>());
        s.AddSingleton<IWalletLedger, WalletLedger>();
        s.AddSingleton(sp => new PasswordHasher(Options(sp).Security.PasswordIterations));
        s.AddSingleton<SessionService>();
        s.AddSingleton<CodeService>();
        s.AddSingleton<GuessLimiter>();
        s.AddSingleton<TestPaymentKeys>();
        s.AddSingleton<AccountService>();
        s.AddSingleton<MaintenanceState>();
        s.AddSingleton(sp => new OutboxSender(sp.GetRequiredService<IHostEnvironment>().IsDevelopment()
            ? Path.Combine(Options(sp).DataDirectory, "outbox.jsonl") : null));
        s.AddSingleton<IMessageSender>(sp => sp.GetRequiredService<OutboxSender>());
        s.AddSingleton(sp => new BotRegistry(sp.GetRequiredService<IVarkodaStore>(), Options(sp).DataDirectory,
            sp.GetRequiredService<ILoggerFactory>().CreateLogger<BotRegistry>()));
        s.AddSingleton(sp => new PictureStore(Path.Combine(Options(sp).DataDirectory, "pictures"), Options(sp).Security.MaxPictureBytes));
        s.AddHttpClient<IFacebookVerifier, GraphFacebookVerifier>(c => c.Timeout = TimeSpan.FromSeconds(10))
            .AddHttpMessageHandler(() => new ResumeOnPoolHandler());
        s.AddVarkodaRateLimits();
        // Room for a 1 MB picture and the form around it; larger bodies are cut off early.
        s.Configure<FormOptions>(f => f.MultipartBodyLengthLimit = FormLimit);
        builder.WebHost.ConfigureKestrel(k => k.Limits.MaxRequestBodySize = 4 * 1024 * 1024);
        s.AddOptions<KestrelServerOptions>().Configure<IOptions<Hosting.VarkodaOptions>>((k, o) =>
        {
            // Beyond these Kestrel closes new connections, instead of the process running out of descriptors.
            k.Limits.MaxConcurrentConnections = o.Value.Limits.MaxConnections;
            k.Limits.MaxConcurrentUpgradedConnections = o.Value.Limits.MaxConnections;
        });
        s.AddSingleton<ConnectionGate>();

        builder.AddRealtime();
        builder.AddPlatform();
        builder.AddCare();
        if (config.GetValue<bool>("Cluster:Enabled")) ClusterNode(builder, settings);
        settings.ConfigureBuilder?.Invoke(builder);

        var app = builder.Build();
        // Reading the options checks them: a bad setting stops the start here, with its message.
        var options = Options(app.Services);
        if (!app.Environment.IsDevelopment()) RequireDeploymentSettings(options, app.Configuration);
        var dataDir = options.DataDirectory;
        PrivateFiles.Folder(dataDir);
        // SQLite gives its -wal and -shm files the database file's mode.
        var onSqlite = !app.Services.GetRequiredService<IOptions<StoreOptions>>().Value.IsPostgres;
        foreach (var name in new[] { "varkoda.db", "varkoda.db-wal", "varkoda.db-shm" })
            if (onSqlite && (name == "varkoda.db" || File.Exists(Path.Combine(dataDir, name)))) PrivateFiles.FileAt(Path.Combine(dataDir, name));
        if (Directory.Exists(Path.Combine(dataDir, "pictures"))) PrivateFiles.Folder(Path.Combine(dataDir, "pictures"));
        await app.Services.GetRequiredService<IVarkodaStore>().InitializeAsync(ct);
        await app.Services.GetRequiredService<BotRegistry>().EnsureKeyAsync();
        app.UseRateLimiter();
        app.MapAccountService();
        app.MapRealtime();
        app.MapPlatform();
        settings.ConfigureApp?.Invoke(app);

        var log = app.Services.GetRequiredService<ILoggerFactory>().CreateLogger("Varkoda.Server");
        if (!app.Environment.IsDevelopment() && string.Equals(options.Payments.Mode, "test", StringComparison.OrdinalIgnoreCase))
            log.LogWarning("Payment mode is \"test\" (allowed by Varkoda:Payments:AllowTestMode): the payment page credits money without a gateway.");
        log.LogInformation("Data folder {DataDirectory}; codes and mails go to {Outbox}", dataDir,
            app.Services.GetRequiredService<OutboxSender>().FilePath ?? "no file (outside Development their text is not kept)");
        return app;
    }

    /// <summary>The cluster mode: tables as grains of a silo in this process, all nodes on one PostgreSQL store.</summary>
    private static void ClusterNode(WebApplicationBuilder builder, Hosting.ServerSettings settings)
    {
        if (!string.Equals(builder.Configuration["Store:Provider"], StoreOptions.Postgres, StringComparison.OrdinalIgnoreCase))
            throw new InvalidOperationException("Cluster:Enabled needs the PostgreSQL store (--store postgres): the nodes share their state through it.");
        if (settings.ConfigureCluster is null)
            throw new InvalidOperationException("Cluster mode runs in the node program: dotnet Varkoda.Cluster.dll --cluster --store postgres ...");
        settings.ConfigureCluster(builder);
    }

    /// <summary>
    /// Outside Development: mailed links need a configured public address (a request's Host header is the sender's
    /// to choose), requests need a host list to be checked against, and the test payment page, which credits money
    /// without a gateway, needs saying so.
    /// </summary>
    private static void RequireDeploymentSettings(Hosting.VarkodaOptions options, IConfiguration config)
    {
        if (options.PublicUrl.Length == 0)
            throw new InvalidOperationException("Set Varkoda:PublicUrl to the service's public address (mailed links are built from it).");
        if (string.IsNullOrWhiteSpace(config["AllowedHosts"]))
            throw new InvalidOperationException("Set AllowedHosts to the host names the service answers for.");
        if (string.Equals(options.Payments.Mode, "test", StringComparison.OrdinalIgnoreCase) && !options.Payments.AllowTestMode)
            throw new InvalidOperationException(
                "Varkoda:Payments:Mode is \"test\": the payment page would credit money without a gateway. Set Varkoda:Payments:Mode " +
                "to another value, or Varkoda:Payments:AllowTestMode to true to run the test page on purpose.");
    }

    private static Hosting.VarkodaOptions Options(IServiceProvider sp) => sp.GetRequiredService<IOptions<Hosting.VarkodaOptions>>().Value;

    private static async ValueTask<object?> ReadAndAdmit(EndpointFilterInvocationContext ctx, EndpointFilterDelegate next)
    {
        var form = await Http.FormAsync(ctx.HttpContext);
        return await Admit(ctx, next, form, await Maintenance(ctx).IsOnAsync());
    }

    private static MaintenanceState Maintenance(EndpointFilterInvocationContext ctx) => AccountServices.Of(ctx.HttpContext).Maintenance;

    private static ValueTask<object?> Admit(EndpointFilterInvocationContext ctx, EndpointFilterDelegate next, IFormCollection form, bool maintenanceOn)
    {
        // A form that cannot be read is answered as such, not as the empty form it would read as (no token: "signed out").
        if (Http.FormProblem(ctx.HttpContext) is { } problem) return new(Http.Send(Reply.No(problem.Message), problem.Status));
        if (maintenanceOn && !Maintenance(ctx).Bypasses(form.Field("session-data"))) return new(Http.Send(Reply.No(Texts.Maintenance)));
        return next(ctx);
    }

    private static void MapAccountService(this WebApplication app)
    {
        var api = app.MapGroup("/").WithMetadata(new AccountServices(app.Services)).AddEndpointFilter((ctx, next) =>
        {
            // Said plainly here; a cut-off form would otherwise read as empty and be refused for the wrong reason.
            if (ctx.HttpContext.Request.ContentLength > FormLimit)
                return new(Http.Send(Reply.No(Texts.BadPicture), StatusCodes.Status413PayloadTooLarge));
            // An endpoint of the signed-in group has read the form, and the maintenance switch with its session.
            return SignedInGroup.Find(ctx) is { } me ? Admit(ctx, next, me.Form, Maintenance(ctx).IsOn(me.StoredMaintenance)) : ReadAndAdmit(ctx, next);
        });
        var signedIn = api.MapSignedInGroup();
        api.MapSignIn(signedIn);
        api.MapProfile(signedIn);
        signedIn.MapWallet();
        signedIn.MapCare();
        signedIn.MapBots();
        app.MapProfilePages();
        app.MapPaymentPage();
        if (app.Environment.IsDevelopment())
            app.MapGet("/dev/outbox", (OutboxSender outbox) => Results.Json(outbox.Recent().Select(m => new
            {
                channel = m.Channel.ToString().ToLowerInvariant(), to = m.To, subject = m.Subject, body = m.Body,
                at = m.At.ToUnixTimeMilliseconds(),
            }).Reverse()));
        if (app.Environment.IsDevelopment())
            app.MapGet("/dev/event-times", (Realtime.Game.EventTimes times, bool? reset) => Results.Json(times.Read(reset == true)));
        if (app.Environment.IsDevelopment() && AllocationSampler.FromEnvironment() is { } sampler)
        {
            app.MapGet("/dev/alloc", (int? top) => Results.Text(sampler.TakeReport(Math.Clamp(top ?? 40, 1, 500))));
            app.Lifetime.ApplicationStopped.Register(sampler.Dispose);
        }
    }
}
