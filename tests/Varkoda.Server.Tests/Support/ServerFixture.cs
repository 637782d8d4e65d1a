/*
 * Starts the real server for a test class and gives tests the means to drive it. InitializeAsync
 * builds the settings, lets a derived fixture change them through Configure and then PrepareAsync,
 * and only then starts the server and the HTTP client. Tests go in through HTTP with Post, SignUp
 * and NewPlayer, and look behind it through the store, ledger and outbox taken from the same
 * running server. Time as the server sees it comes from Clock, which tests move by hand.
 * DisposeAsync stops the server before deleting its data folder.
 */
using Microsoft.Extensions.Time.Testing;
using System.Net.Http.Headers;
using System.Text.Json;
using Microsoft.Extensions.DependencyInjection;
using Varkoda.Server.Accounts;
using Varkoda.Server.Hosting;
using Varkoda.Server.Messaging;
using Varkoda.Server.Storage;
using Varkoda.Server.Wallet;

namespace Varkoda.Server.Tests.Support;

/// <summary>The real server on a loopback port with a fresh data folder, a manual clock and real HTTP.</summary>
public class ServerFixture : IAsyncLifetime
{
    /// <summary>
    /// Raised with Interlocked in NewIdentity, so parallel callers on one fixture get different
    /// numbers.
    /// </summary>
    private int _counter;

    public FakeTimeProvider Clock { get; } = new(new DateTimeOffset(2026, 1, 1, 12, 0, 0, TimeSpan.Zero));
    public RunningServer Server { get; private set; } = null!;
    public HttpClient Http { get; private set; } = null!;
    public string DataDirectory { get; } = Path.Combine(Path.GetTempPath(), "varkoda-test-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// Resolved from the running server on every access, so this and the two properties below work
    /// only after InitializeAsync has started it.
    /// </summary>
    public IWalletLedger Ledger => Server.Services.GetRequiredService<IWalletLedger>();
    public IVarkodaStore Store => Server.Services.GetRequiredService<IVarkodaStore>();
    public OutboxSender Outbox => Server.Services.GetRequiredService<OutboxSender>();

    /// <summary>Extra configuration for a derived fixture.</summary>
    protected virtual void Configure(IDictionary<string, string?> config) { }

    protected virtual bool Development => true;

    /// <summary>Asynchronous set-up of a derived fixture; false leaves the server unstarted (its tests skip).</summary>
    protected virtual Task<bool> PrepareAsync(IDictionary<string, string?> config) => Task.FromResult(true);

    public async Task InitializeAsync()
    {
        var settings = new ServerSettings { DataDirectory = DataDirectory, Development = Development };
        settings.Configuration["Logging:LogLevel:Default"] = "Warning";
        // Hashing cost is irrelevant to behaviour and would only slow the tests down.
        settings.Configuration["Varkoda:Security:PasswordIterations"] = "1000";
        settings.Configuration["Varkoda:SessionData"] = "dev-session-data";
        // Limits this high let many tests sign in and ask for codes from one address without being
        // turned away.
        settings.Configuration["Varkoda:RateLimits:SignInPerMinute"] = "1000";
        settings.Configuration["Varkoda:RateLimits:CodeSendPerTenMinutes"] = "1000";
        settings.Configuration["Varkoda:RateLimits:CodeCheckPerMinute"] = "1000";
        // Runs after the defaults above, so a derived fixture can override any of them;
        // PrepareAsync comes later still and has the last word.
        Configure(settings.Configuration);
        // On false, Server and Http stay null, so a test must check for that (as with
        // PostgresServerFixture.Available) before using them.
        if (!await PrepareAsync(settings.Configuration)) return;
        settings.ConfigureBuilder = b =>
        {
            // Registered under the server's own clock key, so code resolving that key sees the
            // same instance that tests advance.
            b.Services.AddKeyedSingleton<TimeProvider>(VarkodaServer.ClockKey, Clock);
            b.Services.AddSingleton<IFacebookVerifier, FakeFacebook>();
        };
        Server = await VarkodaServer.StartAsync(settings);
        Http = new HttpClient { BaseAddress = new Uri(Server.ApiUrl) };
    }

    public async Task DisposeAsync()
    {
        // Nothing was started when PrepareAsync returned false, so there is nothing to stop.
        if (Server is null) return;
        Http.Dispose();
        await Server.StopAsync();
        // A file still held open must not fail the tests, so an IOException just leaves the folder
        // in the temp directory.
        try { Directory.Delete(DataDirectory, true); } catch (IOException) { }
    }

    public async Task<JsonElement> Post(string path, params (string Key, string Value)[] fields)
    {
        using var response = await Http.PostAsync(path, new FormUrlEncodedContent(fields.Select(f => KeyValuePair.Create(f.Key, f.Value))));
        return await Read(response);
    }

    /// <summary>
    /// Sends the fields as form parts and adds the profile_pic part only when a picture is given;
    /// null means no file part at all, which differs from an empty file.
    /// </summary>
    public async Task<JsonElement> PostMultipart(string path, byte[]? picture, params (string Key, string Value)[] fields)
    {
        using var form = new MultipartFormDataContent();
        foreach (var (k, v) in fields) form.Add(new StringContent(v), k);
        if (picture is not null)
        {
            var file = new ByteArrayContent(picture);
            file.Headers.ContentType = new MediaTypeHeaderValue("image/png");
            form.Add(file, "profile_pic", "pic.png");
        }
        using var response = await Http.PostAsync(path, form);
        return await Read(response);
    }

    private static async Task<JsonElement> Read(HttpResponseMessage response)
    {
        var text = await response.Content.ReadAsStringAsync();
        using var doc = JsonDocument.Parse(text);
        // The clone outlives the JsonDocument, which is disposed on return; without it callers
        // would read from a disposed document.
        return doc.RootElement.Clone();
    }

    /// <summary>Unique sign-up fields for a new player.</summary>
    public (string Mobile, string Email, string Username) NewIdentity()
    {
        var n = Interlocked.Increment(ref _counter);
        var salt = Random.Shared.Next(1000, 9999);
        return ($"98{salt}{n:D4}", $"p{salt}{n}@example.in", $"p{salt}_{n}");
    }

    public Task<JsonElement> SignUp(string mobile, string email, string username, string password = "secret1",
        string referral = "", byte[]? picture = null) =>
        PostMultipart("signup", picture, ("password", password), ("email", email), ("mobile_no", mobile), ("name", "Player " + username),
            ("app_version", "1"), ("referral_code", referral), ("username", username), ("platform", "Android"), ("device_id", "dev-1"),
            ("onesignal_id", "ABC"), ("deviceName", "Phone"), ("deviceModel", "Model"), ("os", "Android 14"), ("processorType", "arm64"),
            ("systemMemorySize", "4096"));

    /// <summary>The last code sent by SMS to <paramref name="mobile"/>.</summary>
    public string LastCode(string mobile)
    {
        // Throws when no SMS went to this number, so a code that was never sent fails the test
        // here.
        var body = Outbox.Recent().Last(m => m.Channel == MessageChannel.Sms && m.To == mobile).Body;
        // Word boundaries accept only a run of exactly six digits, so part of a longer number is
        // not taken for the code.
        return System.Text.RegularExpressions.Regex.Match(body, @"\b\d{6}\b").Value;
    }

    public int SmsCount(string mobile) => Outbox.Recent().Count(m => m.Channel == MessageChannel.Sms && m.To == mobile);

    /// <summary>A signed-up player with a verified mobile number.</summary>
    public async Task<Player> NewPlayer(string referral = "")
    {
        // Goes through the public sign-up and otp_verify calls, asserting each status, so a broken
        // step fails here and not later in the test. The store is read only at the end, for the
        // internal id and referral code.
        var (mobile, email, username) = NewIdentity();
        var up = await SignUp(mobile, email, username, referral: referral);
        Assert.Equal(1, up.GetProperty("status").GetInt32());
        var token = up.GetProperty("data").GetProperty("token").GetString()!;
        var numericId = up.GetProperty("data").GetProperty("numeric_id").GetString()!;
        var verified = await Post("otp_verify", ("token", token), ("numeric_id", numericId), ("otp", LastCode(mobile)));
        Assert.Equal(1, verified.GetProperty("status").GetInt32());
        var user = (await Store.FindUserAsync(UserKey.NumericId, numericId))!;
        return new Player(user.Id, numericId, token, mobile, email, username, user.ReferralCode);
    }

    public async Task<WalletBalance> Balance(Player p) => await Ledger.GetBalanceAsync(p.UserId);
}

public sealed record Player(long UserId, string NumericId, string Token, string Mobile, string Email, string Username, string ReferralCode);

public static class JsonAssert
{
    public static int Status(this JsonElement e) => e.GetProperty("status").GetInt32();
    public static string Message(this JsonElement e) => e.GetProperty("message").GetString()!;
    public static JsonElement Data(this JsonElement e) => e.GetProperty("data");
}
