/*
 * Pins down how the desktop program's command line is read: the defaults, the effect of each
 * option, the mistakes it must refuse, and the form in which server addresses are stored. Most
 * tests go through CommandLine.Parse and look at the resulting options; the last two call the
 * address normalisers directly.
 */
using Varkoda.Desktop;

namespace Varkoda.Desktop.Tests;

public class CommandLineTests
{
    [Fact]
    public void Defaults_open_a_portrait_window_at_normal_speed_and_run_until_closed()
    {
        var o = CommandLine.Parse([]);
        Assert.Equal((540, 960), (o.Width, o.Height));
        Assert.Equal(1f, o.Speed);
        Assert.Equal("default", o.Profile);
        Assert.Equal(4, o.Seats);
        Assert.Null(o.RunFor);
        Assert.Null(o.ApiUrl);
        Assert.Null(o.ServerUrl);
    }

    /// <summary>
    /// The first two rows are passed as an option and a separate value, the last as a single
    /// argument joined by an equals sign; both forms must give the same kind of result.
    /// </summary>
    [Theory]
    [InlineData("http://10.0.0.5:5080", "http://10.0.0.5:5080/")]
    [InlineData("https://play.example.in/varkoda/", "https://play.example.in/varkoda/")]
    [InlineData("--server=https://play.example.in", "https://play.example.in/")]
    public void Server_takes_an_http_address_and_keeps_it_as_the_web_service_base(string given, string expected)
    {
        var o = CommandLine.Parse(given.StartsWith("--", StringComparison.Ordinal) ? [given] : ["--server", given]);
        Assert.Equal(expected, o.ServerUrl);
    }

    [Fact]
    public void Every_option_reaches_its_setting()
    {
        // Mixes the accepted spellings on purpose: values after a space, a value after an equals
        // sign, a size with a capital X, and bare switches.
        var o = CommandLine.Parse(["--screenshot", "shots/title.png", "--seconds", "1.5", "--screen", "2", "--profile", "player_2",
            "--speed=4", "--size", "720X1280", "--demo", "--seats", "2", "--api", "http://localhost:5080", "--socket", "ws://localhost:5080", "--no-audio", "--gallery"]);
        // A relative path comes out absolute, resolved against the current directory.
        Assert.Equal(Path.GetFullPath("shots/title.png"), o.ScreenshotPath);
        Assert.Equal(1.5, o.RunFor);
        Assert.Equal(2, o.Screen);
        Assert.Equal("player_2", o.Profile);
        Assert.Equal(4f, o.Speed);
        Assert.Equal((720, 1280), (o.Width, o.Height));
        Assert.True(o.Demo && o.NoAudio && o.Gallery);
        Assert.Equal(2, o.Seats);
        Assert.Equal("http://localhost:5080/", o.ApiUrl);
        Assert.Equal("ws://localhost:5080/socket.io/?EIO=4&transport=websocket", o.SocketUrl);
    }

    /// <summary>
    /// A screenshot without a time ends after 3 seconds, but an explicit time wins even when it is
    /// shorter, as 0.25 shows.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--screenshot", "a.png" }, 3.0)]
    [InlineData(new[] { "--screenshot", "a.png", "--seconds", "0.25" }, 0.25)]
    [InlineData(new[] { "--seconds", "7" }, 7.0)]
    public void A_timed_run_ends_after_its_game_seconds(string[] args, double seconds) =>
        Assert.Equal(seconds, CommandLine.Parse(args).RunFor);

    /// <summary>
    /// Covers unknown names, missing values, values out of range and malformed ones. NaN matters
    /// because it parses as a number, 1,5 because a decimal comma must not be read as 15, and
    /// --speed followed by --demo because an option must not be swallowed as a value.
    /// </summary>
    [Theory]
    [InlineData("--nope")]
    [InlineData("stray")]
    [InlineData("--screenshot")]
    [InlineData("--screenshot", "shot.jpg")]
    [InlineData("--seconds", "0")]
    [InlineData("--seconds", "-2")]
    [InlineData("--seconds", "NaN")]
    [InlineData("--screen", "4")]
    [InlineData("--screen", "one")]
    [InlineData("--profile", "../other")]
    [InlineData("--profile", "")]
    [InlineData("--profile", "a b")]
    [InlineData("--speed", "0")]
    [InlineData("--speed", "1,5")]
    [InlineData("--size", "540")]
    [InlineData("--size", "50x50")]
    [InlineData("--size", "-540x960")]
    [InlineData("--seats", "3")]
    [InlineData("--api", "ftp://host/")]
    [InlineData("--api", "localhost:5000")]
    [InlineData("--socket", "file:///tmp/x")]
    [InlineData("--server", "ws://host:5000")]
    [InlineData("--server", "host:5000")]
    [InlineData("--server")]
    [InlineData("--speed", "--demo")]
    [InlineData("--demo=yes")]
    public void Mistakes_are_reported_not_guessed(params string[] args)
    {
        // Assert.Throws accepts this exact type alone, so a FormatException escaping from number
        // parsing would fail the test.
        var e = Assert.Throws<CommandLineException>(() => CommandLine.Parse(args));
        Assert.False(string.IsNullOrWhiteSpace(e.Message));
    }

    /// <summary>
    /// The query is dropped and a slash added, because a relative address resolved against a base
    /// without one would replace its last segment, such as v1.
    /// </summary>
    [Theory]
    [InlineData("http://h:5000", "http://h:5000/")]
    [InlineData("https://api.example.in/v1", "https://api.example.in/v1/")]
    [InlineData("https://api.example.in/v1/?x=1", "https://api.example.in/v1/")]
    public void Web_service_addresses_end_in_a_slash(string given, string expected) =>
        Assert.Equal(expected, CommandLine.NormaliseApiUrl(given, "--api"));

    /// <summary>
    /// A bare host gets the default path and query, and https turns into wss; an address that
    /// already has its own path is kept as given.
    /// </summary>
    [Theory]
    [InlineData("ws://h:5000", "ws://h:5000/socket.io/?EIO=4&transport=websocket")]
    [InlineData("https://h", "wss://h/socket.io/?EIO=4&transport=websocket")]
    [InlineData("wss://h/rt/?EIO=4&transport=websocket", "wss://h/rt/?EIO=4&transport=websocket")]
    public void Realtime_addresses_get_the_socket_path_when_bare(string given, string expected) =>
        Assert.Equal(expected, CommandLine.NormaliseSocketUrl(given, "--socket"));
}
