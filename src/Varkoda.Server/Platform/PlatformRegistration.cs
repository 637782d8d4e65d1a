/*
 * Registers the push, ad, download and identity services and then maps their routes. AddPlatform
 * has to run before the app is built, since MapPlatform reads the options and the routes resolve
 * the store and hub from the container.
 */
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.Options;
using Varkoda.Server.Hosting;

namespace Varkoda.Server.Platform;

/// <summary>The platform stand-ins: development identity provider, house ads, push delivery, downloads.</summary>
public static class PlatformRegistration
{
    public static WebApplicationBuilder AddPlatform(this WebApplicationBuilder builder)
    {
        var s = builder.Services;
        s.AddCheckedOptions<PlatformOptions>(o => o.Problem(), VarkodaOptions.Section);
        // The tables are created inside the factory, so whoever resolves the store first gets it
        // ready for queries.
        s.AddSingleton(sp =>
        {
            var p = new PushStore(sp.GetRequiredService<IOptions<VarkodaOptions>>().Value.DataDirectory);
            p.Initialize();
            return p;
        });
        s.AddSingleton<PushHub>();
        // Hands the host the same singleton the streams wait on; a second hub would signal a task
        // that no stream holds.
        s.AddHostedService(sp => sp.GetRequiredService<PushHub>());
        s.AddSingleton<DevIdentityProvider>();
        return builder;
    }

    public static WebApplication MapPlatform(this WebApplication app)
    {
        var o = app.Services.GetRequiredService<IOptions<PlatformOptions>>().Value;
        var dataDir = app.Services.GetRequiredService<IOptions<VarkodaOptions>>().Value.DataDirectory;
        app.MapPush();
        app.MapHouseAds();
        app.MapDownloads(dataDir, o.Downloads);
        if (!app.Environment.IsDevelopment() && !o.DevIdentity.Enabled) return app;
        app.MapDevIdentity();
        // A Graph address given as a path is this server's own (the development provider); it is made
        // absolute once the listening address is known.
        app.Lifetime.ApplicationStarted.Register(() =>
        {
            var fb = app.Services.GetRequiredService<IOptions<VarkodaOptions>>().Value.Facebook;
            if (!fb.GraphUrl.StartsWith('/')) return;
            var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()?.Addresses.FirstOrDefault();
            if (address is null) return;
            fb.GraphUrl = address.Replace("0.0.0.0", "127.0.0.1").Replace("[::]", "[::1]").TrimEnd('/') + fb.GraphUrl;
        });
        return app;
    }
}
