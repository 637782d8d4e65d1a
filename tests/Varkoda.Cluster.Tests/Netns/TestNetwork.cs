using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text.RegularExpressions;

namespace Varkoda.Cluster.Tests.Netns;

/// <summary>
/// Test hosts of this machine: network namespaces on one bridge of their own (a /24 of 10.213.x.0 that no address of
/// this machine uses), each reached at its own address, each one that nftables can cut off from everything. Made by
/// the test, and removed by it: at dispose, by a watcher when the test host dies without disposing, and at the next
/// start for anything an earlier run (whose process is gone) left behind. Needs root, iproute2 and nftables.
/// </summary>
public sealed partial class TestNetwork : IAsyncDisposable
{
    private static int _runs;
    private readonly string _tag;
    private readonly int _hosts;
    private readonly List<Process> _processes = [];

    private TestNetwork(string tag, int hosts, string prefix)
    {
        _tag = tag;
        _hosts = hosts;
        Prefix = prefix;
    }

    /// <summary>The first three parts of the network's addresses: the bridge is .1, host i is .(10 + i).</summary>
    public string Prefix { get; }
    public string BridgeAddress => Prefix + ".1";
    public string Address(int i) => $"{Prefix}.{10 + i}";
    public string Namespace(int i) => $"varkoda-{_tag}-n{i}";
    private string Bridge => $"vk{_tag}b";
    private string Veth(int i, char side) => $"vk{_tag}{side}{i}";

    [GeneratedRegex(@"^varkoda-(\d+)-\d+-n\d+$")] private static partial Regex OurNamespace();
    [GeneratedRegex(@"^\d+:\s+(vk(\d+)-\d+[a-z]\d*)[@:]")] private static partial Regex OurLink();

    /// <summary>Why such a network cannot be made here, or null.</summary>
    public static async Task<string?> UnavailableAsync()
    {
        const string skipped = ": the network namespace test is skipped.";
        if (!OperatingSystem.IsLinux()) return "Network namespaces are Linux's" + skipped;
        if (Environment.UserName != "root") return "Making network namespaces needs root" + skipped;
        if (await TryAsync("ip", "-V") is not null) return "iproute2 (ip) is not installed (apt-get install iproute2)" + skipped;
        if (await TryAsync("nft", "--version") is not null) return "nftables (nft) is not installed (apt-get install nftables)" + skipped;
        var probe = $"varkoda-probe-{Environment.ProcessId}";
        if (await TryAsync("ip", "netns", "add", probe) is { } ns) return $"Network namespaces cannot be made here ({ns.Trim()})" + skipped;
        await TryAsync("ip", "netns", "del", probe);
        return null;
    }

    public static async Task<TestNetwork> CreateAsync(int hosts)
    {
        await SweepStaleAsync();
        var k = Interlocked.Increment(ref _runs);
        var tag = $"{Environment.ProcessId.ToString(CultureInfo.InvariantCulture)}-{k.ToString(CultureInfo.InvariantCulture)}";
        var used = await RunAsync("ip", "-o", "-4", "addr");
        int third = 16 + (Environment.ProcessId * 7 + k) % 200;
        while (used.Contains($" 10.213.{third}.", StringComparison.Ordinal)) third = 16 + (third - 15) % 200;
        var net = new TestNetwork(tag, hosts, $"10.213.{third}");
        if (net.Bridge.Length > 15) throw new InvalidOperationException("interface name too long: " + net.Bridge);
        net.Watch();
        try
        {
            await RunAsync("ip", "link", "add", net.Bridge, "type", "bridge");
            await RunAsync("ip", "addr", "add", net.BridgeAddress + "/24", "dev", net.Bridge);
            await RunAsync("ip", "link", "set", net.Bridge, "up");
            for (int i = 1; i <= hosts; i++)
            {
                var (ns, outer, inner) = (net.Namespace(i), net.Veth(i, 'h'), net.Veth(i, 'c'));
                await RunAsync("ip", "netns", "add", ns);
                await RunAsync("ip", "link", "add", outer, "type", "veth", "peer", "name", inner);
                await RunAsync("ip", "link", "set", outer, "master", net.Bridge, "up");
                await RunAsync("ip", "link", "set", inner, "netns", ns);
                await RunAsync("ip", "-n", ns, "addr", "add", net.Address(i) + "/24", "dev", inner);
                await RunAsync("ip", "-n", ns, "link", "set", inner, "up");
                await RunAsync("ip", "-n", ns, "link", "set", "lo", "up");
            }
        }
        catch
        {
            await net.DisposeAsync();
            throw;
        }
        return net;
    }

    /// <summary>Host i keeps only its loopback: every packet in or out of its link is dropped.</summary>
    public Task CutAsync(int i) => RunAsync("ip", ["netns", "exec", Namespace(i), "nft", "-f", "-"],
        "table inet varkoda_cut {\n" +
        "  chain in { type filter hook input priority 0; policy drop; iif \"lo\" accept; }\n" +
        "  chain out { type filter hook output priority 0; policy drop; oif \"lo\" accept; }\n" +
        "}\n");

    /// <summary>Starts a program in host i's namespace, its output to <paramref name="log"/>.</summary>
    public Process Start(int i, string program, IEnumerable<string> args, IReadOnlyDictionary<string, string> env, string log)
    {
        var psi = new ProcessStartInfo("ip") { UseShellExecute = false, RedirectStandardInput = true };
        // The shell opens the log and becomes the program (exec), so the process we hold is the program itself.
        foreach (var a in new[] { "netns", "exec", Namespace(i), "sh", "-c", "exec \"$0\" \"$@\" >>\"$LOGFILE\" 2>&1", program }) psi.ArgumentList.Add(a);
        foreach (var a in args) psi.ArgumentList.Add(a);
        foreach (var (k, v) in env) psi.Environment[k] = v;
        psi.Environment["LOGFILE"] = log;
        var p = Process.Start(psi)!;
        p.StandardInput.Close();
        lock (_processes) _processes.Add(p);
        return p;
    }

    public async ValueTask DisposeAsync()
    {
        lock (_processes)
            foreach (var p in _processes)
            {
                try { if (!p.HasExited) p.Kill(entireProcessTree: true); } catch (InvalidOperationException) { }
                p.Dispose();
            }
        for (int i = 1; i <= _hosts; i++)
        {
            // Lifting a cut first lets the dead node's connections close: orphaned sockets still sending would keep
            // its namespace (and the link in it) alive for minutes after its name is gone.
            await TryAsync("ip", "netns", "exec", Namespace(i), "nft", "flush", "ruleset");
            await RemoveNamespaceAsync(Namespace(i));
            await TryAsync("ip", "link", "del", Veth(i, 'h'));
        }
        await TryAsync("ip", "link", "del", Bridge);
    }

    private static async Task RemoveNamespaceAsync(string ns)
    {
        // Whatever still runs in it goes first, or the namespace outlives its name.
        if (await TryRunAsync("ip", "netns", "pids", ns) is { } pids)
            foreach (var pid in pids.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
                await TryAsync("kill", "-9", pid);
        await TryAsync("ip", "netns", "del", ns);
    }

    /// <summary>Namespaces and links of earlier runs whose test host is gone.</summary>
    private static async Task SweepStaleAsync()
    {
        static bool Gone(string pid) => !Directory.Exists("/proc/" + pid);
        if (await TryRunAsync("ip", "netns", "list") is { } list)
            foreach (var line in list.Split('\n', StringSplitOptions.RemoveEmptyEntries))
            {
                var name = line.Split(' ')[0];
                if (OurNamespace().Match(name) is { Success: true } m && Gone(m.Groups[1].Value))
                {
                    await TryAsync("ip", "netns", "exec", name, "nft", "flush", "ruleset");
                    await RemoveNamespaceAsync(name);
                }
            }
        if (await TryRunAsync("ip", "-o", "link") is { } links)
            foreach (var line in links.Split('\n', StringSplitOptions.RemoveEmptyEntries))
                if (OurLink().Match(line) is { Success: true } m && Gone(m.Groups[2].Value)) await TryAsync("ip", "link", "del", m.Groups[1].Value);
    }

    /// <summary>
    /// The test host may end without disposing (the runner kills it): a watcher of its own session, outside the host's
    /// process tree, removes this network once the host is gone.
    /// </summary>
    private void Watch()
    {
        var host = Environment.ProcessId;
        var namespaces = string.Join(' ', Enumerable.Range(1, _hosts).Select(Namespace));
        var script = $"while [ -d /proc/{host} ]; do sleep 1; done; for ns in {namespaces}; do " +
                     "ip netns exec $ns nft flush ruleset 2>/dev/null; " +
                     "for p in $(ip netns pids $ns 2>/dev/null); do kill -9 $p; done; ip netns del $ns 2>/dev/null; done; " +
                     $"for l in $(ip -o link | grep -o ' vk{_tag}[a-z][0-9]*'); do ip link del $l 2>/dev/null; done; " +
                     $"ip link del {Bridge} 2>/dev/null";
        var psi = new ProcessStartInfo("sh") { UseShellExecute = false };
        foreach (var a in new[] { "-c", "setsid sh -c \"$0\" </dev/null >/dev/null 2>&1 &", script }) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        p.WaitForExit();
    }

    public static int FreePort()
    {
        using var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        return ((IPEndPoint)l.LocalEndpoint).Port;
    }

    private static async Task<string?> TryAsync(params string[] command)
    {
        try { await RunAsync(command[0], command[1..]); return null; }
        catch (Exception e) when (e is InvalidOperationException or System.ComponentModel.Win32Exception or TimeoutException) { return e.Message; }
    }

    private static async Task<string?> TryRunAsync(params string[] command)
    {
        try { return await RunAsync(command[0], command[1..]); }
        catch (Exception e) when (e is InvalidOperationException or System.ComponentModel.Win32Exception or TimeoutException) { return null; }
    }

    public static Task<string> RunAsync(string file, params string[] args) => RunAsync(file, args, null);

    /// <summary>Runs a command to its end (at most a minute); its output, or an exception with its error.</summary>
    public static async Task<string> RunAsync(string file, string[] args, string? input, bool asNobody = false)
    {
        var psi = new ProcessStartInfo(asNobody ? "runuser" : file)
        {
            RedirectStandardOutput = true, RedirectStandardError = true, RedirectStandardInput = true, UseShellExecute = false,
        };
        if (asNobody) foreach (var a in new[] { "-u", "nobody", "--", file }) psi.ArgumentList.Add(a);
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        if (input is not null) await p.StandardInput.WriteAsync(input);
        p.StandardInput.Close();
        var output = p.StandardOutput.ReadToEndAsync();
        var error = p.StandardError.ReadToEndAsync();
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        try { await p.WaitForExitAsync(timeout.Token); }
        catch (OperationCanceledException)
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException($"{file} {string.Join(' ', args)} did not end within a minute");
        }
        if (p.ExitCode != 0) throw new InvalidOperationException($"{file} {string.Join(' ', args)} failed ({p.ExitCode}): {await error}{await output}");
        return await output;
    }
}
