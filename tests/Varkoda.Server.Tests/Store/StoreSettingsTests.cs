/*
 * Starts the server with one wrong store setting at a time, given on the command line or in the
 * configuration. The start must fail in the validation of its options, with a message that points
 * to the setting at fault.
 */
using Microsoft.Extensions.Options;
using Varkoda.Server.Hosting;

namespace Varkoda.Server.Tests.Store;

/// <summary>The store is chosen by settings, and a wrong choice stops the start with the setting's name.</summary>
public sealed class StoreSettingsTests : IDisposable
{
    private readonly string _data = Path.Combine(Path.GetTempPath(), "varkoda-storeset-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // A start that fails early may not have made the folder; `DirectoryNotFoundException` is
        // an `IOException`, so that case is passed over too.
        try { Directory.Delete(_data, true); } catch (IOException) { }
    }

    [Theory]
    [InlineData(new[] { "--Store:Provider=mysql" }, "", "Store:Provider")]
    [InlineData(new[] { "--store", "postgres" }, "", "Store:ConnectionString")]
    [InlineData(new[] { "--store=postgres" }, "", "Store:ConnectionString")]
    [InlineData(new[] { "--store", "postgres" }, "Database=varkoda", "Host")]
    [InlineData(new[] { "--store", "postgres" }, "Host=127.0.0.1;Nonsense Key=1", "not a valid")]
    [InlineData(new[] { "--store", "postgres" }, "Host=127.0.0.1;Database=varkoda", "Store:Node")]
    public async Task A_wrong_store_setting_stops_the_start_and_names_it(string[] args, string connection, string named)
    {
        var settings = new ServerSettings { DataDirectory = _data, Development = true, Args = args };
        settings.Configuration["Logging:LogLevel:Default"] = "Warning";
        if (connection.Length > 0) settings.Configuration["Store:ConnectionString"] = connection;
        // The node name is filled in except where its absence is the fault under test; otherwise a
        // case could fail for the missing name instead of its own error.
        if (named != "Store:Node") settings.Configuration["Store:Node"] = "node-1";
        var e = await Assert.ThrowsAsync<OptionsValidationException>(() => VarkodaServer.StartAsync(settings));
        Assert.Contains(named, e.Message);
        // The connection string may carry a password: it is never repeated.
        if (connection.Length > 0) Assert.DoesNotContain(connection, e.Message);
    }
}
