/*
 * Exercises the desktop platform services against real files, real processes and injected
 * delegates: opening web addresses, deriving a device id, reading the memory size and shaking the
 * view. The address tests check the cleaned string first, then what reaches the process starter,
 * and last the outcome of a real child process. The file-based tests share one temporary
 * directory, and xUnit builds a new instance for each test case, so no case sees another's files.
 */
using System.Diagnostics;
using Varkoda.Desktop.Platform;

namespace Varkoda.Desktop.Tests;

public sealed class PlatformTests : IDisposable
{
    /// <summary>
    /// The GUID keeps cases apart even when several test processes share the temp folder.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "varkoda-platform-" + Guid.NewGuid().ToString("N"));

    public PlatformTests() => Directory.CreateDirectory(_dir);

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Theory]
    [InlineData("https://varkoda.example/pay?id=5&x=a b", "https://varkoda.example/pay?id=5&x=a%20b")]
    [InlineData("http://example.com", "http://example.com")]
    [InlineData("https://example.com/naam/राज", "https://example.com/naam/%E0%A4%B0%E0%A4%BE%E0%A4%9C")]
    [InlineData("mailto:help@varkoda.example", "mailto:help@varkoda.example")]
    [InlineData("whatsapp://send?text=Join%20me", "whatsapp://send?text=Join%20me")]
    [InlineData("  HTTPS://Example.com/a\"b  ", "HTTPS://Example.com/a%22b")]
    public void Web_mail_and_chat_addresses_open_escaped(string url, string expected) =>
        Assert.Equal(expected, DesktopUrlOpener.Sanitise(url));

    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("javascript:alert(1)")]
    [InlineData("ftp://example.com/")]
    [InlineData("steam://run/1")]
    [InlineData("--help")]
    [InlineData("/usr/bin/xterm")]
    [InlineData("http://")]
    [InlineData("mailto:")]
    [InlineData("https://a.example/\nrm -rf ~")]
    [InlineData("")]
    [InlineData(null)]
    public void Anything_else_is_refused(string? url)
    {
        Assert.Null(DesktopUrlOpener.Sanitise(url));
        var started = 0;
        // The counting delegate stands in for the process start, so the test proves that a refused
        // address returns false before anything is launched.
        Assert.False(new DesktopUrlOpener(start: _ => { started++; return true; }).Open(url!));
        Assert.Equal(0, started);
    }

    [Fact]
    public void The_opener_gets_the_address_as_one_argument_without_a_shell()
    {
        ProcessStartInfo? seen = null;
        var opener = new DesktopUrlOpener("firefox", psi => { seen = psi; return true; });
        Assert.True(opener.Open("https://example.com/a;b $(id)"));
        Assert.NotNull(seen);
        Assert.Equal("firefox", seen!.FileName);
        Assert.False(seen.UseShellExecute);
        // Only the space is escaped; the semicolon and $(id) pass through unchanged, because a
        // single ArgumentList entry with no shell is never split or expanded.
        Assert.Equal(["https://example.com/a;b%20$(id)"], seen.ArgumentList);
    }

    [Fact]
    public void A_missing_opener_is_a_refusal_not_a_crash() =>
        Assert.False(new DesktopUrlOpener(start: _ => throw new System.ComponentModel.Win32Exception("not found")).Open("https://example.com/"));

    [Theory]
    [InlineData("true", true)]
    [InlineData("false", false)] // xdg-open on a machine without a browser exits like this
    [InlineData("/nonexistent/opener", false)]
    public async Task Whether_the_address_opened_comes_from_the_openers_exit(string program, bool opened)
    {
        var result = new TaskCompletionSource<bool>();
        // A program that cannot start must also report false through the callback; if it stayed
        // silent, the wait below would end in a TimeoutException.
        new DesktopUrlOpener(program).Open("https://example.com/pay", ok => result.TrySetResult(ok));
        Assert.Equal(opened, await result.Task.WaitAsync(TimeSpan.FromSeconds(10)));
    }

    [Fact]
    public void The_device_id_is_a_hash_of_the_machine_id_never_the_id_itself()
    {
        var machineId = Path.Combine(_dir, "machine-id");
        File.WriteAllText(machineId, "4f1c0ffee4f1c0ffee4f1c0ffee4f1c0\n");
        var a = DesktopDeviceInfo.DeviceId(_dir, machineId);
        Assert.Equal(a, DesktopDeviceInfo.DeviceId(_dir, machineId));
        Assert.Equal(64, a.Length);
        Assert.DoesNotContain("4f1c0ffee", a);
        // Rewriting the same path shows that the id follows the file's current content rather than
        // a value remembered from the first call.
        File.WriteAllText(machineId, "another-machine\n");
        Assert.NotEqual(a, DesktopDeviceInfo.DeviceId(_dir, machineId));
    }

    [Fact]
    public void Without_a_machine_id_a_random_id_is_kept_for_next_time()
    {
        var missing = Path.Combine(_dir, "no-machine-id");
        var first = DesktopDeviceInfo.DeviceId(_dir, missing);
        Assert.Equal(first, DesktopDeviceInfo.DeviceId(_dir, missing));
        // The "elsewhere" directory does not exist yet, so the call has to cope with that and
        // still return an id of its own.
        Assert.NotEqual(first, DesktopDeviceInfo.DeviceId(Path.Combine(_dir, "elsewhere"), missing));
        if (!OperatingSystem.IsWindows())
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(Path.Combine(_dir, "device-id")));
    }

    /// <summary>
    /// The kB figure is divided by 1024: 16318480 / 1024 is just over 15936. A missing or
    /// non-numeric MemTotal gives 0 instead of an exception.
    /// </summary>
    [Theory]
    [InlineData("MemTotal:       16318480 kB\nMemFree: 1 kB\n", 15936)]
    [InlineData("MemFree: 1 kB\n", 0)]
    [InlineData("MemTotal: lots\n", 0)]
    public void Memory_comes_from_meminfo(string content, int mb)
    {
        var f = Path.Combine(_dir, "meminfo");
        File.WriteAllText(f, content);
        Assert.Equal(mb, DesktopDeviceInfo.MemoryMb(f));
    }

    [Fact]
    public void Vibration_shakes_the_view_briefly_and_only_when_asked()
    {
        var shake = new ShakeVibration();
        Assert.Equal(default, shake.Step(1 / 60f));
        shake.Vibrate();
        var moved = false;
        // The loop ends just short of the duration, and the 0.05 s step after it crosses the end,
        // so the following step must be back at zero. The non-short-circuiting |= matters: every
        // Step call has to run for the shake's time to advance.
        for (var t = 0f; t < ShakeVibration.Duration - 0.02f; t += 1 / 60f) moved |= shake.Step(1 / 60f).Length() > 0.5f;
        Assert.True(moved);
        shake.Step(0.05f);
        Assert.Equal(default, shake.Step(1 / 60f));
    }
}
