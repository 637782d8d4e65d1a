using Microsoft.Extensions.Options;
using Varkoda.Server.Hosting;
using Varkoda.Server.Storage;

namespace Varkoda.Server.Accounts;

/// <summary>The maintenance flag: the stored value (set by the admin tool) wins over the configured start value.</summary>
public sealed class MaintenanceState(IAccountStore store, IOptions<VarkodaOptions> options)
{
    public const string Key = "maintenance";

    public async Task<bool> IsOnAsync() => IsOn(await store.GetSettingAsync(Key));

    /// <summary>The switch, from the stored value already read (null when none is stored).</summary>
    public bool IsOn(string? stored) => stored is { } v ? v == "Y" : options.Value.Maintenance;

    public Task SetAsync(bool on) => store.SetSettingAsync(Key, on ? "Y" : "N");

    /// <summary>True when the developer field carries the configured value.</summary>
    public bool Bypasses(string sessionData)
    {
        var expected = options.Value.SessionData;
        return expected.Length > 0 && Secrets.FixedTimeEquals(sessionData, expected);
    }
}
