/*
 * Hosts one of two HTTP servers for a load generator in another process and reports what the load
 * allocated. Both modes start their server, take an allocation baseline, print "ready", wait on
 * the Stopper and then print the growth as "allocated N". The full mode first signs up and
 * verifies a player over HTTP and prints the token the load is to send. The printed lines and
 * their order are the interface to the calling script.
 */
using System.Text.Json;
using System.Text.RegularExpressions;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Varkoda.Server;
using Varkoda.Server.Hosting;
using Varkoda.Server.Messaging;

internal static class ServeModes
{
    /// <summary>
    /// Any mode but "bare" runs the full server. Returns 0 after an orderly stop; failures surface
    /// as exceptions.
    /// </summary>
    public static async Task<int> Run(string mode, int port, int seconds)
    {
        var url = $"http://127.0.0.1:{port}";
        // The time starts here, before the server does, so start-up and sign-up use up part of the
        // given seconds.
        await using var stop = new Stopper(seconds);
        // Samples from here on, so its table also holds start-up and sign-up, while the
        // "allocated" figure starts at "ready".
        using var profile = AllocProfile.Start();
        if (mode == "bare")
        {
            // The yardstick: what Kestrel and minimal APIs cost with no work behind them, built as the template and the
            // server build theirs (the full builder, the same content root and so the same appsettings.json and logging).
            var builder = WebApplication.CreateBuilder(new WebApplicationOptions { ContentRootPath = AppContext.BaseDirectory });
            builder.WebHost.UseUrls(url);
            builder.Configuration["AllowedHosts"] = "127.0.0.1";
            var app = builder.Build();
            app.MapPost("/auto_login", () => Results.Text("{\"status\":1,\"message\":\"Welcome back.\",\"data\":{}}", "application/json"));
            await app.StartAsync();
            // Read after the start and before "ready", so start-up is left out and no request of a
            // waiting client is missed.
            var start = GC.GetTotalAllocatedBytes(precise: true);
            Console.WriteLine("ready");
            await stop.Wait();
            profile?.Report();
            Console.WriteLine("allocated " + (GC.GetTotalAllocatedBytes(precise: true) - start).ToString(System.Globalization.CultureInfo.InvariantCulture));
            await app.StopAsync();
            return 0;
        }

        // A new folder for each run, so the fixed sign-up details below meet an empty data
        // directory.
        var dir = Path.Combine(Path.GetTempPath(), "varkoda-auth-bench-" + Guid.NewGuid().ToString("N"));
        try
        {
            // As a production start: not Development, the shipped appsettings.json, its logging levels.
            var settings = new ServerSettings { DataDirectory = dir, Urls = url };
            // What a deployment must set; here the loopback address the load comes to.
            settings.Configuration["Varkoda:PublicUrl"] = url + "/";
            settings.Configuration["AllowedHosts"] = "127.0.0.1";
            settings.Configuration["Varkoda:Payments:AllowTestMode"] = "true";
            await using (var server = await VarkodaServer.StartAsync(settings))
            {
                using var http = new HttpClient { BaseAddress = new Uri(server.ApiUrl) };
                var signup = await Post(http, "signup", ("password", "secret1"), ("email", "bench@example.in"), ("mobile_no", "9876500000"),
                    ("name", "Bench"), ("app_version", "1"), ("referral_code", ""), ("username", "bench"));
                var outbox = server.Services.GetRequiredService<OutboxSender>();
                // The one-time code is read from the server's own outbox, as the first six digits
                // in a row in the latest SMS. This works only after the sign-up has queued that
                // message.
                var code = Regex.Match(outbox.Recent().Last(m => m.Channel == MessageChannel.Sms).Body, @"\d{6}").Value;
                var data = signup.GetProperty("data");
                var token = data.GetProperty("token").GetString()!;
                await Post(http, "otp_verify", ("token", token), ("numeric_id", data.GetProperty("numeric_id").GetString()!), ("otp", code));
                // Tries the token once, so that a refused sign-in stops the run here instead of
                // being measured as load.
                var check = await Post(http, "auto_login", ("token", token));
                if (check.GetProperty("status").GetInt32() != 1) throw new InvalidOperationException("auto_login did not sign in: " + check);
                Console.WriteLine("token " + token);
                // Taken after the sign-up calls, so their cost is not charged to the load.
                var before = GC.GetTotalAllocatedBytes(precise: true);
                Console.WriteLine("ready");
                await stop.Wait();
                profile?.Report();
                // What the load cost in allocations, for bytes per request (the script divides).
                Console.WriteLine("allocated " + (GC.GetTotalAllocatedBytes(precise: true) - before).ToString(System.Globalization.CultureInfo.InvariantCulture));
                await server.StopAsync();
            }
            return 0;
        }
        finally
        {
            // Pooled SQLite connections keep the database file open even after the server has
            // stopped; they are closed first so the folder can be deleted. A failed delete is
            // ignored.
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// Posts the fields as a form and returns the JSON reply. The HTTP status is not checked, so an
    /// error reply with a JSON body comes back like any other, and a body that is not JSON throws.
    /// </summary>
    private static async Task<JsonElement> Post(HttpClient http, string path, params (string Key, string Value)[] fields)
    {
        using var r = await http.PostAsync(path, new FormUrlEncodedContent(fields.Select(f => KeyValuePair.Create(f.Key, f.Value))));
        return JsonDocument.Parse(await r.Content.ReadAsStringAsync()).RootElement.Clone();
    }

    // Ends the run after its time, on TERM, or when the script closes our standard input.
    private sealed class Stopper : IAsyncDisposable
    {
        private readonly CancellationTokenSource _cts;
        private readonly System.Runtime.InteropServices.PosixSignalRegistration _term;

        public Stopper(int seconds)
        {
            _cts = new CancellationTokenSource(TimeSpan.FromSeconds(seconds));
            // Cancel = true keeps TERM from ending the process at once, so Run can still print its
            // figures, stop the server and delete the folder.
            _term = System.Runtime.InteropServices.PosixSignalRegistration.Create(System.Runtime.InteropServices.PosixSignal.SIGTERM, c =>
            {
                c.Cancel = true;
                _cts.Cancel();
            });
        }

        /// <summary>
        /// Returns on whichever end comes first and does not throw for any of them.
        /// </summary>
        public async Task Wait()
        {
            // Input is read and dropped until Read gives -1 at its end. A broken pipe counts as
            // closed too.
            var stdin = Task.Run(() => { try { while (Console.In.Read() >= 0) { } } catch (IOException) { } });
            // The empty continuation turns the cancelled delay into a normal completion. If the
            // time ran out during start-up, the token is already cancelled and this returns at
            // once.
            await Task.WhenAny(stdin, Task.Delay(Timeout.Infinite, _cts.Token).ContinueWith(_ => { }, TaskScheduler.Default));
        }

        public ValueTask DisposeAsync()
        {
            // The signal handler goes first, since it would otherwise call Cancel on a disposed
            // source.
            _term.Dispose();
            _cts.Dispose();
            return ValueTask.CompletedTask;
        }
    }
}
