/*
 * Runs the built game as a separate process without a usable display and checks that it ends with
 * exit code 1 and a readable message. Its settings, data and cache go to a temporary home.
 */
using System.Diagnostics;

namespace Varkoda.Desktop.Tests;

public class NoDisplayTests
{
    [Theory]
    [InlineData(null)]
    [InlineData(":987")] // named, but no X server there
    public async Task Without_a_display_the_game_says_so_and_exits_with_one_instead_of_crashing(string? display)
    {
        var home = Directory.CreateTempSubdirectory("varkoda-nodisplay").FullName;
        try
        {
            var psi = new ProcessStartInfo("dotnet") { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
            psi.ArgumentList.Add(typeof(Program).Assembly.Location);
            psi.ArgumentList.Add("--no-audio");
            // Both variables would be inherited from a desktop session, so they are removed before
            // the case's own value is set.
            psi.Environment.Remove("DISPLAY");
            psi.Environment.Remove("WAYLAND_DISPLAY");
            if (display is not null) psi.Environment["DISPLAY"] = display;
            foreach (var (key, sub) in new[] { ("XDG_CONFIG_HOME", "config"), ("XDG_DATA_HOME", "data"), ("XDG_CACHE_HOME", "cache") })
                psi.Environment[key] = Path.Combine(home, sub);
            // Port 0 lets the system choose a free port, which is read before Stop releases it for
            // the game.
            var probe = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
            probe.Start();
            psi.Environment["VARKODA_SERVER_PORT"] = ((System.Net.IPEndPoint)probe.LocalEndpoint).Port.ToString(System.Globalization.CultureInfo.InvariantCulture);
            probe.Stop();
            using var p = Process.Start(psi)!;
            // Both outputs are drained while the game runs; a full pipe would block it and it
            // would never exit.
            var stderr = p.StandardError.ReadToEndAsync();
            _ = p.StandardOutput.ReadToEndAsync();
            using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(60));
            await p.WaitForExitAsync(limit.Token);
            Assert.Equal(1, p.ExitCode);
            Assert.Contains("could not open a window", await stderr);
        }
        finally
        {
            Directory.Delete(home, recursive: true);
        }
    }
}
