using System.Globalization;
using System.Net;
using System.Security.Cryptography;
using System.Text.Json;
using System.Text.RegularExpressions;

namespace Varkoda.Bots;

/// <summary>A bot's account: what signs it in, and what the service said about it.</summary>
internal sealed class BotAccount(string mobile, string password, string name)
{
    public string Mobile { get; } = mobile;
    public string Password { get; } = password;
    public string Name { get; } = name;
    public string Token { get; set; } = "";
    public string NumericId { get; set; } = "";
    /// <summary>Deposit plus winnings, in paise, as last heard ("wallet_update" keeps it fresh).</summary>
    public long BalanceMinor { get; set; }
}

/// <summary>
/// The account web service as a bot uses it: sign-up (with the code from the development outbox where the
/// server has one), sign-in, and money from the test payment page.
/// </summary>
internal sealed partial class AccountClient(HttpClient http, Uri api, RunStats stats)
{
    private static readonly string[] FirstNames =
        ["Asha", "Ravi", "Meera", "Kiran", "Arjun", "Divya", "Vikram", "Nisha", "Sanjay", "Priya", "Rahul", "Lata"];

    [GeneratedRegex("name=\"key\" value=\"([^\"]+)\"")] private static partial Regex KeyField();
    [GeneratedRegex("name=\"amount\" value=\"([0-9]+)\"")] private static partial Regex AmountField();

    /// <summary>A bot's name says it is one, wherever players see it (the server's mark says it for sure).</summary>
    public static string BotName(int n) => $"Bot {FirstNames[n % FirstNames.Length]}";

    /// <summary>
    /// A new bot's name: a first name and an initial drawn at random, so bots from different runs or account files
    /// rarely meet under one name at a table (the sign-up number alone would give every file the same first names).
    /// </summary>
    public static string NewBotName() =>
        $"Bot {FirstNames[RandomNumberGenerator.GetInt32(FirstNames.Length)]} {(char)('A' + RandomNumberGenerator.GetInt32(26))}.";

    /// <summary>
    /// Signs a new bot up. With the server's <paramref name="botKey"/> it is a house bot from the start and needs no code;
    /// without one its mobile number is verified with the code from the development outbox.
    /// </summary>
    public async Task<BotAccount?> SignUpAsync(CancellationToken ct, string botKey = "")
    {
        for (int attempt = 0; attempt < 5; attempt++)
        {
            var mobile = "9" + RandomNumberGenerator.GetInt32(100_000_000, 1_000_000_000).ToString(CultureInfo.InvariantCulture);
            var tag = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(6));
            var account = new BotAccount(mobile, "bot-" + Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(12)), NewBotName());
            var reply = await PostAsync("signup", new()
            {
                ["password"] = account.Password, ["email"] = $"bot-{tag}@bots.varkoda.test", ["mobile_no"] = mobile,
                ["name"] = account.Name, ["app_version"] = "1", ["username"] = "bot_" + tag, ["referral_code"] = "",
                ["platform"] = "bot", ["device_id"] = "bot-" + tag, ["onesignal_id"] = "", ["deviceName"] = "Varkoda.Bots",
                ["deviceModel"] = "bot", ["os"] = Environment.OSVersion.Platform.ToString(), ["processorType"] = "",
                ["systemMemorySize"] = "0", ["bot_key"] = botKey,
            }, ct);
            if (reply is null) return null;
            if (Status(reply.Value) != 1)
            {
                // A taken number or name: another draw.
                if (Message(reply.Value).Contains("already", StringComparison.OrdinalIgnoreCase)) continue;
                stats.Refused("signup: " + Message(reply.Value));
                return null;
            }
            var data = reply.Value.GetProperty("data");
            account.Token = Text(data, "token");
            account.NumericId = Text(data, "numeric_id");
            if (botKey.Length == 0) await VerifyFromOutboxAsync(account, ct);
            return account;
        }
        stats.Error("signup: no free mobile number");
        return null;
    }

    /// <summary>Verifies the mobile number with the code from the outbox (development servers only; elsewhere it stays unverified).</summary>
    private async Task VerifyFromOutboxAsync(BotAccount account, CancellationToken ct)
    {
        using var response = await SendAsync(() => new HttpRequestMessage(HttpMethod.Get, new Uri(api, "dev/outbox")), ct);
        if (response is not { IsSuccessStatusCode: true }) return;
        using var doc = JsonDocument.Parse(await response.Content.ReadAsStringAsync(ct));
        foreach (var m in doc.RootElement.EnumerateArray())
        {
            if (Text(m, "to") != account.Mobile) continue;
            var code = Regex.Match(Text(m, "body"), "[0-9]{6}").Value;
            if (code.Length == 0) continue;
            var reply = await PostAsync("otp_verify", new() { ["token"] = account.Token, ["numeric_id"] = account.NumericId, ["otp"] = code }, ct);
            if (reply is { } r && Status(r) != 1) stats.Refused("otp_verify: " + Message(r));
            return;
        }
    }

    /// <summary>Signs the account in (its token first, then its password) and reads its balances.</summary>
    public async Task<bool> SignInAsync(BotAccount account, CancellationToken ct)
    {
        if (account.Token.Length > 0 && await RefreshAsync(account, ct)) return true;
        var reply = await PostAsync("login", new() { ["mobile_no"] = account.Mobile, ["password"] = account.Password, ["app_version"] = "1" }, ct);
        if (reply is not { } r) return false;
        if (Status(r) != 1)
        {
            stats.Refused("login: " + Message(r));
            return false;
        }
        Read(account, r.GetProperty("data"));
        return true;
    }

    /// <summary>
    /// "bot_register": marks the account as a house bot with the server's bot key, so its seat is shown as a bot's.
    /// False (and the refusal counted) when the server does not take the key.
    /// </summary>
    public async Task<bool> RegisterBotAsync(BotAccount account, string key, CancellationToken ct)
    {
        var reply = await PostAsync("bot_register", new() { ["token"] = account.Token, ["bot_key"] = key }, ct);
        if (reply is not { } r) return false;
        if (Status(r) == 1) return true;
        stats.Refused("bot_register: " + Message(r));
        return false;
    }

    /// <summary>"auto_login": the balances now; false when the token no longer works.</summary>
    public async Task<bool> RefreshAsync(BotAccount account, CancellationToken ct)
    {
        var reply = await PostAsync("auto_login", new() { ["token"] = account.Token }, ct);
        if (reply is not { } r || Status(r) != 1) return false;
        Read(account, r.GetProperty("data"));
        return true;
    }

    /// <summary>
    /// Adds money through the test payment page, as a player would: the smallest offered amount that reaches
    /// <paramref name="wantMinor"/> (or the largest). False when the server offers no test payments.
    /// </summary>
    public async Task<bool> FundAsync(BotAccount account, long wantMinor, CancellationToken ct)
    {
        var page = new Uri(api, "testtxn/" + account.NumericId);
        using var shown = await SendAsync(() => new HttpRequestMessage(HttpMethod.Get, page), ct);
        if (shown is not { IsSuccessStatusCode: true }) return false;
        var html = await shown.Content.ReadAsStringAsync(ct);
        var key = KeyField().Match(html);
        var amounts = AmountField().Matches(html).Select(m => long.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture)).Order().ToArray();
        if (!key.Success || amounts.Length == 0) return false;
        long amount = amounts.FirstOrDefault(a => a * 100 >= wantMinor, amounts[^1]);
        using var paid = await SendAsync(() => new HttpRequestMessage(HttpMethod.Post, page)
        {
            Content = new FormUrlEncodedContent(new Dictionary<string, string>
            {
                ["key"] = key.Groups[1].Value, ["amount"] = amount.ToString(CultureInfo.InvariantCulture), ["outcome"] = "pay",
            }),
        }, ct);
        if (paid is not { IsSuccessStatusCode: true }) return false;
        Interlocked.Increment(ref stats.Funded);
        return await RefreshAsync(account, ct);
    }

    /// <summary>One submit of the payment page (the page read first for its key), timed from the submit to its answer.</summary>
    public async Task<TimeSpan?> PayOnceAsync(BotAccount account, int rupees, CancellationToken ct)
    {
        var page = new Uri(api, "testtxn/" + account.NumericId);
        using var shown = await http.GetAsync(page, ct);
        var key = KeyField().Match(await shown.Content.ReadAsStringAsync(ct));
        if (!key.Success) return null;
        var start = System.Diagnostics.Stopwatch.GetTimestamp();
        using var paid = await http.PostAsync(page, new FormUrlEncodedContent(new Dictionary<string, string>
        {
            ["key"] = key.Groups[1].Value, ["amount"] = rupees.ToString(CultureInfo.InvariantCulture), ["outcome"] = "pay",
        }), ct);
        await paid.Content.ReadAsStringAsync(ct);
        return paid.IsSuccessStatusCode ? System.Diagnostics.Stopwatch.GetElapsedTime(start) : null;
    }

    private static void Read(BotAccount account, JsonElement data)
    {
        if (data.TryGetProperty("token", out var t) && t.GetString() is { Length: > 0 } token) account.Token = token;
        account.NumericId = Text(data, "numeric_id");
        account.BalanceMinor = Minor(data, "main_wallet") + Minor(data, "win_wallet");
    }

    internal static long Minor(JsonElement e, string name) =>
        e.TryGetProperty(name, out var v) && v.ValueKind is JsonValueKind.Number or JsonValueKind.String
        && decimal.TryParse(v.ValueKind == JsonValueKind.Number ? v.GetRawText() : v.GetString(), NumberStyles.Number, CultureInfo.InvariantCulture, out var d)
            ? (long)decimal.Round(d * 100) : 0;

    private async Task<JsonElement?> PostAsync(string path, Dictionary<string, string> form, CancellationToken ct)
    {
        using var response = await SendAsync(() => new HttpRequestMessage(HttpMethod.Post, new Uri(api, path)) { Content = new FormUrlEncodedContent(form) }, ct);
        if (response is null) return null;
        try
        {
            using var doc = JsonDocument.Parse(await response.Content.ReadAsStringAsync(ct));
            return doc.RootElement.Clone();
        }
        catch (JsonException)
        {
            stats.Error($"{path}: HTTP {(int)response.StatusCode} without a reply");
            return null;
        }
    }

    /// <summary>Sends with back-off: a busy (429) or unreachable server is asked again later, never spun on.</summary>
    private async Task<HttpResponseMessage?> SendAsync(Func<HttpRequestMessage> request, CancellationToken ct)
    {
        var wait = TimeSpan.FromSeconds(1);
        for (int attempt = 0; attempt < 8; attempt++)
        {
            try
            {
                var response = await http.SendAsync(request(), ct);
                if (response.StatusCode != HttpStatusCode.TooManyRequests) return response;
                response.Dispose();
                stats.Refused("HTTP 429 (rate limited)");
                wait = TimeSpan.FromSeconds(Math.Max(wait.TotalSeconds, 10));
            }
            catch (HttpRequestException e)
            {
                stats.Error("HTTP: " + (e.HttpRequestError == HttpRequestError.ConnectionError ? "server unreachable" : e.HttpRequestError.ToString()));
            }
            catch (TaskCanceledException) when (!ct.IsCancellationRequested)
            {
                stats.Error("HTTP: timed out");
            }
            await Task.Delay(Jitter(wait), ct);
            wait = TimeSpan.FromSeconds(Math.Min(wait.TotalSeconds * 2, 30));
        }
        return null;
    }

    internal static TimeSpan Jitter(TimeSpan wait) => wait * (0.75 + Random.Shared.NextDouble() / 2);

    internal static int Status(JsonElement e) => e.TryGetProperty("status", out var s) && s.ValueKind == JsonValueKind.Number ? s.GetInt32() : 0;
    internal static string Message(JsonElement e) => e.TryGetProperty("message", out var m) && m.ValueKind == JsonValueKind.String ? m.GetString()! : "";
    internal static string Text(JsonElement e, string name) => e.ValueKind == JsonValueKind.Object && e.TryGetProperty(name, out var v)
        ? v.ValueKind == JsonValueKind.String ? v.GetString()! : v.ValueKind == JsonValueKind.Number ? v.GetRawText() : "" : "";
}

/// <summary>
/// The bots' accounts kept between runs, one "mobile TAB password TAB name" line each, readable by the user
/// only, so the same bots come back (a server limits sign-ups per address).
/// </summary>
internal static class AccountFile
{
    public static List<BotAccount> Read(string path)
    {
        if (!File.Exists(path)) return [];
        return File.ReadAllLines(path).Select(l => l.Split('\t')).Where(f => f.Length >= 2 && f[0].Length > 0)
            .Select((f, i) => new BotAccount(f[0], f[1], f.Length > 2 && f[2].Length > 0 ? f[2] : AccountClient.BotName(i))).ToList();
    }

    public static void Append(string path, BotAccount a)
    {
        lock (typeof(AccountFile))
        {
            var dir = Path.GetDirectoryName(Path.GetFullPath(path))!;
            Directory.CreateDirectory(dir);
            bool created = !File.Exists(path);
            File.AppendAllText(path, $"{a.Mobile}\t{a.Password}\t{a.Name}\n");
            if (created && !OperatingSystem.IsWindows()) File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite);
        }
    }
}
