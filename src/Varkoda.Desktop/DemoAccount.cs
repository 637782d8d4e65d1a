using System.Net.Http;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using Microsoft.Extensions.DependencyInjection;
using Varkoda.Server.Hosting;
using Varkoda.Server.Messaging;
using Varkoda.Server.Storage;
using Varkoda.Server.Wallet;

namespace Varkoda.Desktop;

/// <summary>
/// For looking at one panel (VARKODA_DEBUG_PANEL) with real data: a signed-in demo player with money,
/// games, transactions, withdrawals and a referral, made on the embedded development server through its
/// own endpoints and ledger. Never used against a separate server.
/// </summary>
public static class DemoAccount
{
    public const string Mobile = "9000012345";
    public const string Password = "demo-pass-1";

    /// <summary>Panels a signed-out player sees; every other panel needs the demo player.</summary>
    public static readonly string[] SignedOutPanels = ["TitleUI", "LoginUI", "SignupUI", "OtpUI", "ForgotUI", "FacbookSignUpUI"];

    public static bool Wanted(string? panel) => !string.IsNullOrEmpty(panel) && !SignedOutPanels.Contains(panel);

    /// <summary>Signs the demo player in (making it and its history on first use); returns the token, or null.</summary>
    public static string? Seed(IAsyncDisposable server)
    {
        if (server is not RunningServer running) return null;
        try { return SeedAsync(running).GetAwaiter().GetResult(); }
        catch (Exception e)
        {
            Console.Error.WriteLine("varkoda: demo account not made: " + e.Message);
            return null;
        }
    }

    private static async Task<string?> SeedAsync(RunningServer server)
    {
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(10) };
        var api = server.ApiUrl;
        async Task<JsonNode?> Post(string path, params (string, string)[] fields)
        {
            using var reply = await http.PostAsync(api + path, new FormUrlEncodedContent(fields.Select(f => new KeyValuePair<string, string>(f.Item1, f.Item2))));
            return JsonNode.Parse(await reply.Content.ReadAsStringAsync());
        }

        var login = await Post("login", ("mobile_no", Mobile), ("password", Password), ("device_id", "demo"), ("platform", "Android"));
        if ((int?)login?["status"] == 1) return (string?)login!["data"]!["token"];

        var signup = await Post("signup", ("name", "Asha Rao"), ("username", "asha_demo"), ("email", "asha.demo@example.in"),
            ("mobile_no", Mobile), ("password", Password), ("app_version", "1"));
        if ((int?)signup?["status"] != 1) return null;
        var token = (string)signup!["data"]!["token"]!;
        var numericId = (string)signup["data"]!["numeric_id"]!;
        var outbox = server.Services.GetRequiredService<OutboxSender>();
        var code = Regex.Match(outbox.Recent()[^1].Body, @"\b\d{6}\b").Value;
        await Post("otp_verify", ("token", token), ("numeric_id", numericId), ("otp", code));

        var store = server.Services.GetRequiredService<IVarkodaStore>();
        var ledger = server.Services.GetRequiredService<IWalletLedger>();
        var user = (await store.FindUserAsync(UserKey.MobileNo, Mobile))!;
        await store.UpdateUserAsync(user.Id, new UserUpdate { EmailVerified = true });
        await ledger.CreditAsync(user.Id, 150000, CreditKind.Payment, false, "demo-pay-1");
        await ledger.CreditAsync(user.Id, 50000, CreditKind.Payment, false, "demo-pay-2");
        var now = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        (string Room, long Fee, long Profit)[] games = [("R-4821", 5000, 8000), ("R-4822", 10000, -10000), ("R-4830", 2500, 4000), ("R-4851", 5000, 8000)];
        for (var i = 0; i < games.Length; i++)
        {
            var (room, fee, profit) = games[i];
            await ledger.HoldEntryFeeAsync(user.Id, fee, room, "demo-hold-" + i);
            await ledger.CaptureHoldAsync("demo-hold-" + i);
            await store.AddGameAsync(new GameRecord(user.Id, room, fee, profit, now - (games.Length - i) * 3_600_000L));
            await store.AddMatchResultAsync(user.Id, profit > 0);
        }
        // Winnings as won matches against other players would have paid them.
        await ledger.CreditAsync(user.Id, 128050, CreditKind.Admin, true, "demo-winnings", "Demo winnings");
        var placed = await Post("withdrawal_request", ("token", token), ("amount", "100"), ("payment_type", "paytm"), ("mobile_no", Mobile));
        if ((int?)placed?["status"] != 1) Console.Error.WriteLine("varkoda: demo withdrawal: " + placed?.ToJsonString());

        // A friend who signed up with the demo player's code.
        var referral = user.ReferralCode;
        var friend = await Post("signup", ("name", "Ravi Kumar"), ("username", "ravi_demo"), ("email", "ravi.demo@example.in"),
            ("mobile_no", "9000054321"), ("password", Password), ("app_version", "1"), ("referral_code", referral));
        if ((int?)friend?["status"] == 1)
        {
            var friendCode = Regex.Match(outbox.Recent()[^1].Body, @"\b\d{6}\b").Value;
            await Post("otp_verify", ("token", (string)friend!["data"]!["token"]!), ("numeric_id", (string)friend["data"]!["numeric_id"]!), ("otp", friendCode));
        }
        return token;
    }
}
