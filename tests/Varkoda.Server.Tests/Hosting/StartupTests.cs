/*
 * Starts the whole server in-process through VarkodaServer.StartAsync and checks which settings
 * stop the start and what a successful one leaves on disk. Settings builds every configuration
 * over one folder, _data, which is new for each test case because xUnit constructs the class again
 * for each, and Dispose removes it afterwards. The refusal tests look for the setting's name in
 * the exception message, while the tests of a running server first sign a player up over HTTP so
 * that there is something stored to inspect.
 */
using Microsoft.Extensions.Options;
using Varkoda.Server.Hosting;

namespace Varkoda.Server.Tests.Hosting;

/// <summary>What the server refuses to start with, and says why.</summary>
public sealed class StartupTests : IDisposable
{
    private readonly string _data = Path.Combine(Path.GetTempPath(), "varkoda-start-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // Cleanup is best effort: a refused start may have left no folder, and
        // DirectoryNotFoundException is an IOException, so a passed test does not fail here.
        try { Directory.Delete(_data, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    private ServerSettings Settings(bool development, params (string Key, string Value)[] config)
    {
        var settings = new ServerSettings { DataDirectory = _data, Development = development };
        settings.Configuration["Logging:LogLevel:Default"] = "Warning";
        // Applied after the default above, so a test may override the log level, and the last of
        // two equal keys wins.
        foreach (var (k, v) in config) settings.Configuration[k] = v;
        return settings;
    }

    /// <summary>
    /// Development is on, where a start needs none of the deployment settings, so the one bad value
    /// is what stops it. ThrowsAsync accepts this exact exception type only.
    /// </summary>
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

    /// <summary>
    /// Each row spoils one of the three settings and keeps the other two good, so the name in the
    /// message shows which check refused.
    /// </summary>
    [Theory]
    [InlineData("", "127.0.0.1", "true", "Varkoda:PublicUrl")]
    [InlineData("https://play.varkoda.test/", "", "true", "AllowedHosts")]
    [InlineData("https://play.varkoda.test/", "127.0.0.1", "false", "AllowTestMode")]
    public async Task Outside_development_the_public_address_host_list_and_a_deliberate_test_payment_mode_are_required(
        string publicUrl, string allowedHosts, string allowTest, string named)
    {
        var e = await Assert.ThrowsAsync<InvalidOperationException>(() => VarkodaServer.StartAsync(Settings(false,
            ("Varkoda:PublicUrl", publicUrl), ("AllowedHosts", allowedHosts), ("Varkoda:Payments:AllowTestMode", allowTest))));
        Assert.Contains(named, e.Message);
    }

    [Fact]
    public async Task A_deployment_with_its_settings_starts_and_keeps_no_message_text()
    {
        // With payments "off" the start needs no AllowTestMode, which the last row above shows is
        // demanded when no mode is set.
        await using var server = await VarkodaServer.StartAsync(Settings(false, ("Varkoda:PublicUrl", "https://play.varkoda.test/"),
            ("AllowedHosts", "*"), ("Varkoda:Payments:Mode", "off")));
        using var http = new HttpClient { BaseAddress = new Uri(server.ApiUrl) };
        using var up = await http.PostAsync("signup", new FormUrlEncodedContent(new Dictionary<string, string>
        {
            ["password"] = "secret1", ["email"] = "d@example.in", ["mobile_no"] = "9876501234", ["name"] = "Dev", ["app_version"] = "1", ["username"] = "dev_1",
        }));
        Assert.Contains("\"status\":1", await up.Content.ReadAsStringAsync());
        var outbox = Microsoft.Extensions.DependencyInjection.ServiceProviderServiceExtensions.GetRequiredService<Varkoda.Server.Messaging.OutboxSender>(server.Services);
        Assert.False(File.Exists(Path.Combine(_data, "outbox.jsonl")));
        Assert.All(outbox.Recent(), m => Assert.Equal("", m.Body));
    }

    [Fact]
    public async Task The_data_folder_and_its_files_are_the_service_users_only()
    {
        if (OperatingSystem.IsWindows()) return; // Unix file modes
        // The files are checked while the server still runs, because SQLite normally deletes a
        // -wal file when its last connection closes.
        await using (var server = await VarkodaServer.StartAsync(Settings(true)))
        {
            using var http = new HttpClient { BaseAddress = new Uri(server.ApiUrl) };
            using var up = await http.PostAsync("signup", new FormUrlEncodedContent(new Dictionary<string, string>
            {
                ["password"] = "secret1", ["email"] = "m@example.in", ["mobile_no"] = "9876501235", ["name"] = "Mode", ["app_version"] = "1", ["username"] = "mode_1",
            }));
            Assert.Contains("\"status\":1", await up.Content.ReadAsStringAsync());
            // These are modes 0700 and 0600. The comparison is exact, so a single group or other
            // bit fails it; the folder needs the execute bit to be entered.
            const UnixFileMode folder = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;
            const UnixFileMode file = UnixFileMode.UserRead | UnixFileMode.UserWrite;
            Assert.Equal(folder, File.GetUnixFileMode(_data));
            foreach (var name in new[] { "varkoda.db", "varkoda.db-wal", "outbox.jsonl", "push.db", "push.db-wal" })
                Assert.Equal(file, File.GetUnixFileMode(Path.Combine(_data, name)));
        }
    }

    [Fact]
    public void A_push_store_an_older_version_left_readable_is_made_private_by_the_operator_tool_too()
    {
        // No server starts in this test, so only the operator tool can have changed the mode.
        if (OperatingSystem.IsWindows()) return; // Unix file modes
        Directory.CreateDirectory(_data);
        var db = Path.Combine(_data, "push.db");
        File.WriteAllBytes(db, []);
        // Sets 0644 explicitly, since the mode a new file gets depends on the umask of whoever
        // runs the tests.
        File.SetUnixFileMode(db, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.GroupRead | UnixFileMode.OtherRead);
        Assert.True(Varkoda.Server.Platform.PushAdmin.Send(_data, "all", "Hello", []).Ok);
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(db));
    }
}
