using System.Net.Http;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using Varkoda.Server.Admin;

namespace Varkoda.Desktop;

/// <summary>
/// For looking at one panel (VARKODA_DEBUG_PANEL) with real data: a signed-in demo player with money,
/// games, transactions, withdrawals and a referral, made on the embedded development server the way a
/// player and an operator would: through its endpoints, its development outbox page for the codes, and
/// the operator tool for the history. Never used against a separate server.
/// </summary>
public static class DemoAccount
{
    public const string Mobile = "9000012345";
    public const string Password = "demo-pass-1";

    /// <summary>Panels a signed-out player sees; every other panel needs the demo player.</summary>
    public static readonly string[] SignedOutPanels = ["TitleUI", "LoginUI", "SignupUI", "OtpUI", "ForgotUI", "FacbookSignUpUI"];

    public static bool Wanted(string? panel) => !string.IsNullOrEmpty(panel) && !SignedOutPanels.Contains(panel);

    /// <summary>Signs the demo player in (making it and its history on first use); returns the token, or null.</summary>
    public static string? Seed(string apiUrl, string serverDataFolder)
    {
        try { return SeedAsync(apiUrl, serverDataFolder).GetAwaiter().GetResult(); }
        catch (Exception e)
        {
            Console.Error.WriteLine("varkoda: demo account not made: " + e.Message);
            return null;
        }
    }

    private static async Task<string?> SeedAsync(string api, string serverDataFolder)
    {
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(10) };
        async Task<JsonNode?> Post(string path, params (string, string)[] fields)
        {
            using var reply = await http.PostAsync(api + path, new FormUrlEncodedContent(fields.Select(f => new KeyValuePair<string, string>(f.Item1, f.Item2))));
            return JsonNode.Parse(await reply.Content.ReadAsStringAsync());
        }

        // The newest code sent to a number, from the development server's outbox page (newest first).
        async Task<string> CodeFor(string mobile)
        {
            var outbox = JsonNode.Parse(await http.GetStringAsync(api + "dev/outbox"))!.AsArray();
            var body = outbox.Select(m => m!).First(m => (string?)m["to"] == mobile)["body"]!.GetValue<string>();
            return Regex.Match(body, @"\b\d{6}\b").Value;
        }

        var login = await Post("login", ("mobile_no", Mobile), ("password", Password), ("device_id", "demo"), ("platform", "Android"));
        if ((int?)login?["status"] == 1) return (string?)login!["data"]!["token"];

        var signup = await Post("signup", ("name", "Asha Rao"), ("username", "asha_demo"), ("email", "asha.demo@example.in"),
            ("mobile_no", Mobile), ("password", Password), ("app_version", "1"));
        if ((int?)signup?["status"] != 1) return null;
        var token = (string)signup!["data"]!["token"]!;
        var numericId = (string)signup["data"]!["numeric_id"]!;
        var verified = await Post("otp_verify", ("token", token), ("numeric_id", numericId), ("otp", await CodeFor(Mobile)));

        // The history is the operator's to give: payments, past games and winnings.
        var said = new StringWriter();
        if (await AdminTool.RunAsync(["--data", serverDataFolder, "demo", numericId], said) != 0)
            Console.Error.WriteLine("varkoda: demo history: " + said.ToString().Trim());
        var placed = await Post("withdrawal_request", ("token", token), ("amount", "100"), ("payment_type", "paytm"), ("mobile_no", Mobile));
        if ((int?)placed?["status"] != 1) Console.Error.WriteLine("varkoda: demo withdrawal: " + placed?.ToJsonString());

        // A friend who signed up with the demo player's code.
        var referral = (string?)verified?["data"]?["referral_code"] ?? "";
        const string friendMobile = "9000054321";
        var friend = await Post("signup", ("name", "Ravi Kumar"), ("username", "ravi_demo"), ("email", "ravi.demo@example.in"),
            ("mobile_no", friendMobile), ("password", Password), ("app_version", "1"), ("referral_code", referral));
        if ((int?)friend?["status"] == 1)
            await Post("otp_verify", ("token", (string)friend!["data"]!["token"]!), ("numeric_id", (string)friend["data"]!["numeric_id"]!), ("otp", await CodeFor(friendMobile)));
        return token;
    }
}
