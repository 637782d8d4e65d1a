/*
 * Registers the push, identity and options services on the builder, then maps their endpoints on
 * the built app. AddPlatform must run before the app is built, because MapPlatform resolves its
 * options from the finished container. The development identity routes are mapped only in the
 * Development environment or when enabled in configuration.
 */
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.Options;
using Varkoda.Server.Hosting;
using Varkoda.Server.Platform;

namespace Varkoda.Server;

// The platform stand-ins: development identity provider, house ads, push delivery, downloads.
public static partial class VarkodaServer
{
    static partial void AddPlatform(WebApplicationBuilder builder)
    {
        var s = builder.Services;
        s.Configure<PlatformOptions>(builder.Configuration.GetSection(VarkodaOptions.Section));
        // Bound straight from configuration because no container exists yet; a missing section or
        // directory falls back to "data", resolved against the working directory.
        var data = Path.GetFullPath(builder.Configuration.GetSection(VarkodaOptions.Section).Get<VarkodaOptions>()?.DataDirectory ?? "data");
        s.AddSingleton(_ => { var p = new PushStore(data); p.Initialize(); return p; });
        s.AddSingleton<PushHub>();
        // Hands the host the singleton registered above, so the hub it starts is the one other
        // services get.
        s.AddHostedService(sp => sp.GetRequiredService<PushHub>());
        s.AddSingleton<DevIdentityProvider>();
    }

    static partial void MapPlatform(WebApplication app)
    {
        var o = app.Services.GetRequiredService<IOptions<PlatformOptions>>().Value;
        var dataDir = app.Services.GetRequiredService<IOptions<VarkodaOptions>>().Value.DataDirectory;
        app.MapPush();
        app.MapHouseAds();
        app.MapDownloads(dataDir, o.Downloads);
        if (app.Environment.IsDevelopment() || o.DevIdentity.Enabled)
        {
            app.MapDevIdentity();
            // A Graph address given as a path is this server's own (the development provider); it is
            // made absolute once the listening address is known.
            app.Lifetime.ApplicationStarted.Register(() =>
            {
                var fb = app.Services.GetRequiredService<IOptions<VarkodaOptions>>().Value.Facebook;
                if (!fb.GraphUrl.StartsWith('/')) return;
                var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()?.Addresses.FirstOrDefault();
                if (address is null) return;
                var root = address.Replace("0.0.0.0", "127.0.0.1").Replace("[::]", "[::1]").TrimEnd('/');
                fb.GraphUrl = root + fb.GraphUrl;
            });
        }
    }
}
