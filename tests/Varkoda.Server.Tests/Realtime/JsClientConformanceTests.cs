using System.Diagnostics;
using System.Security.Cryptography;
using System.Text;
using Xunit.Abstractions;

namespace Varkoda.Server.Tests.Realtime;

/// <summary>
/// The conformance server against the official JavaScript client. The client is installed with
/// `npm ci` from the committed lock file (integrity-checked) into a temp folder keyed by that file.
/// </summary>
public class JsClientConformanceTests(ConformanceServer server, ITestOutputHelper output) : IClassFixture<ConformanceServer>
{
    [Fact]
    public async Task Official_socket_io_client_passes_the_conformance_script()
    {
        var work = await InstallAsync();
        var (exit, text) = await RunAsync("node", $"conformance.js {server.BaseUri.GetLeftPart(UriPartial.Authority)}", work, TimeSpan.FromSeconds(30));
        output.WriteLine(text);
        Assert.True(exit == 0, text);
        Assert.Contains(" passed, 0 failed", text);
    }

    private static async Task<string> InstallAsync()
    {
        var source = Path.Combine(RepositoryRoot(), "tests", "js-conformance");
        var files = new[] { "package.json", "package-lock.json", "conformance.js" };
        var key = Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(
            string.Concat(files.Select(f => File.ReadAllText(Path.Combine(source, f))))))).ToLowerInvariant()[..16];
        var work = Path.Combine(Path.GetTempPath(), "varkoda-js-conformance-" + key);
        if (File.Exists(Path.Combine(work, "node_modules", "socket.io-client", "package.json")))
        {
            return work;
        }

        Directory.CreateDirectory(work);
        foreach (var f in files)
        {
            File.Copy(Path.Combine(source, f), Path.Combine(work, f), overwrite: true);
        }

        var (exit, text) = await RunAsync("npm", "ci --no-audit --no-fund --ignore-scripts", work, TimeSpan.FromMinutes(3));
        Assert.True(exit == 0, "npm ci failed:\n" + text);
        return work;
    }

    private static string RepositoryRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "tests", "js-conformance", "package.json")))
            {
                return dir.FullName;
            }
        }

        throw new InvalidOperationException("tests/js-conformance not found above " + AppContext.BaseDirectory);
    }

    private static async Task<(int Exit, string Output)> RunAsync(string file, string arguments, string directory, TimeSpan limit)
    {
        var start = new ProcessStartInfo(file, arguments)
        {
            WorkingDirectory = directory,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        using var process = Process.Start(start)!;
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        using var timeout = new CancellationTokenSource(limit);
        try
        {
            await process.WaitForExitAsync(timeout.Token);
        }
        catch (OperationCanceledException)
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException($"{file} {arguments} ran past {limit}.");
        }

        return (process.ExitCode, await stdout + await stderr);
    }
}
