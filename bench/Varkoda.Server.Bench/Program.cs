using System.Globalization;
// "auto_login" throughput and latency with concurrent clients against the in-process server on loopback.
// Usage: dotnet run -c Release --project bench/Varkoda.Server.Bench [clients=64] [requestsPerClient=500]
using System.Diagnostics;
using System.Text.Json;
using Microsoft.Extensions.DependencyInjection;
using Varkoda.Server;
using Varkoda.Server.Hosting;
using Varkoda.Server.Messaging;

// Serving modes for an outside load generator (bench/auth-bench.sh):
//   serve PORT SECONDS   this server on PORT with one signed-in player; prints "token T", then "ready"
//   bare PORT SECONDS    a minimal API on PORT answering POST /auto_login with a fixed reply
// Each stops by itself after SECONDS, or when its standard input closes.
if (args.Length >= 3 && args[0] is "serve" or "bare")
    return await ServeModes.Run(args[0], int.Parse(args[1], CultureInfo.InvariantCulture), int.Parse(args[2], CultureInfo.InvariantCulture));

var clients = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 64;
var perClient = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 500;
var dir = Path.Combine(Path.GetTempPath(), "varkoda-bench-" + Guid.NewGuid().ToString("N"));
var settings = new ServerSettings { DataDirectory = dir };
settings.Configuration["Logging:LogLevel:Default"] = "Warning";
// Outside Development the service wants its public address and host list, and no test payment page unless asked.
settings.Configuration["Varkoda:PublicUrl"] = "http://127.0.0.1/";
settings.Configuration["AllowedHosts"] = "127.0.0.1";
settings.Configuration["Varkoda:Payments:Mode"] = "off";
settings.Configuration["Varkoda:RateLimits:SignInPerMinute"] = "100000"; // the setup signs in once per client
await using var server = await VarkodaServer.StartAsync(settings);
using var http = new HttpClient { BaseAddress = new Uri(server.ApiUrl) };

// One signed-up, verified player; every client signs in with its own token.
var signup = await Post("signup", ("password", "secret1"), ("email", "bench@example.in"), ("mobile_no", "9876500000"),
    ("name", "Bench"), ("app_version", "1"), ("referral_code", ""), ("username", "bench"));
var outbox = server.Services.GetRequiredService<OutboxSender>();
var code = System.Text.RegularExpressions.Regex.Match(outbox.Recent().Last(m => m.Channel == MessageChannel.Sms).Body, @"\d{6}").Value;
var numericId = signup.GetProperty("data").GetProperty("numeric_id").GetString()!;
await Post("otp_verify", ("token", signup.GetProperty("data").GetProperty("token").GetString()!), ("numeric_id", numericId), ("otp", code));
var tokens = new string[clients];
for (var i = 0; i < clients; i++)
    tokens[i] = (await Post("login", ("mobile_no", "9876500000"), ("password", "secret1"))).GetProperty("data").GetProperty("token").GetString()!;

// Warm-up, then the measured run.
await Task.WhenAll(tokens.Select(t => Post("auto_login", ("token", t))));
var latencies = new double[clients * perClient];
var failures = 0;
var total = Stopwatch.StartNew();
await Task.WhenAll(Enumerable.Range(0, clients).Select(c => Task.Run(async () =>
{
    for (var i = 0; i < perClient; i++)
    {
        var sw = Stopwatch.StartNew();
        var reply = await Post("auto_login", ("token", tokens[c]));
        latencies[c * perClient + i] = sw.Elapsed.TotalMilliseconds;
        if (reply.GetProperty("status").GetInt32() != 1) Interlocked.Increment(ref failures);
    }
})));
total.Stop();
Array.Sort(latencies);
double P(double q) => latencies[Math.Min(latencies.Length - 1, (int)Math.Ceiling(q * latencies.Length) - 1)];
Console.WriteLine($"clients {clients}, requests {latencies.Length}, failures {failures}, cores {Environment.ProcessorCount}");
Console.WriteLine($"auto_login: {latencies.Length / total.Elapsed.TotalSeconds:F0} requests/s; p50 {P(0.50):F2} ms, p99 {P(0.99):F2} ms, max {latencies[^1]:F2} ms");
await server.StopAsync();
Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
Directory.Delete(dir, true);
return failures == 0 ? 0 : 1;

async Task<JsonElement> Post(string path, params (string Key, string Value)[] fields)
{
    using var r = await http.PostAsync(path, new FormUrlEncodedContent(fields.Select(f => KeyValuePair.Create(f.Key, f.Value))));
    return JsonDocument.Parse(await r.Content.ReadAsStringAsync()).RootElement.Clone();
}
