using Varkoda.Server.Hosting;

namespace Varkoda.Server.Wallet.Care;

/// <summary>Limits and breaks for paid play, and the deployment's paid-play switch.</summary>
public static class CareRegistration
{
    public static WebApplicationBuilder AddCare(this WebApplicationBuilder builder)
    {
        var s = builder.Services;
        s.AddCheckedOptions<CareOptions>(o => o.Problem(), VarkodaOptions.Section + ":Care");
        s.AddSingleton(sp => new CareStore(sp.GetRequiredService<Storage.IAccountStore>()));
        s.AddSingleton<CareService>();
        return builder;
    }
}
