using Microsoft.Extensions.Options;
using Varkoda.Server.Hosting;

namespace Varkoda.Server.Tests.Hosting;

/// <summary>What the server refuses to start with, and says why.</summary>
public sealed class StartupTests : IDisposable
{
    private readonly string _data = Path.Combine(Path.GetTempPath(), "varkoda-start-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        try { Directory.Delete(_data, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    private ServerSettings Settings(bool development, params (string Key, string Value)[] config)
    {
        var settings = new ServerSettings { DataDirectory = _data, Development = development };
        settings.Configuration["Logging:LogLevel:Default"] = "Warning";
        foreach (var (k, v) in config) settings.Configuration[k] = v;
        return settings;
    }

    [Theory]
    [InlineData("Varkoda:Game:Lives", "0", "Varkoda:Game")]
    [InlineData("Varkoda:SocketIo:PingInterval", "00:00:00", "SocketIo")]
    [InlineData("Varkoda:Security:CodeMaxTries", "0", "Varkoda:Security")]
    [InlineData("Varkoda:PublicUrl", "not an address", "Varkoda:PublicUrl")]
    public async Task A_bad_setting_stops_the_start_with_its_name(string key, string value, string named)
    {
        var e = await Assert.ThrowsAsync<OptionsValidationException>(() => VarkodaServer.StartAsync(Settings(true, (key, value))));
        Assert.Contains(named, e.Message);
    }
}
