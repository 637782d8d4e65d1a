/*
 * Turns command-line options into one bot run and its result into console tables, an optional JSON
 * report and an exit status. Spectre binds and validates the settings before ExecuteAsync runs, so
 * the code there relies on the checked ranges without testing them again. ExecuteAsync then takes
 * one of three paths: a ledger check alone, the payment page load, or play. The last two share the
 * same options, statistics, progress callback and stop token, and hand the work to BotRun. Status
 * 3 means a ledger was checked and found not clean; a run whose ledger was not checked ends with
 * 0.
 */
using System.ComponentModel;
using System.Globalization;
using System.Runtime.InteropServices;
using System.Text.Json;
using Spectre.Console;
using Spectre.Console.Cli;

namespace Varkoda.Bots;

/// <summary>The command line: bot players against a Varkoda server, a live progress line, a summary at the end.</summary>
internal sealed class BotsCommand : AsyncCommand<BotsCommand.Settings>
{
    /// <summary>
    /// Kept in one static instance because the serializer caches its type metadata in the options
    /// object, and new options for each call would rebuild it.
    /// </summary>
    private static readonly JsonSerializerOptions Indented = new() { WriteIndented = true };

    public sealed class Settings : CommandSettings
    {
        [CommandOption("--server <URL>"), Description("The server's base address (http://HOST:PORT). Default: the embedded server's, http://127.0.0.1:$VARKODA_SERVER_PORT or :5080")]
        public string? Server { get; init; }

        [CommandOption("--servers <URLS>"), Description("Nodes of a cluster, comma-separated: the bots' connections spread over them (a bot that cannot reach its node tries the next); accounts and payments use --server, or the first of these")]
        public string? Servers { get; init; }

        /// <summary>
        /// The default stands twice: the attribute serves the parser and the help text, the
        /// initializer serves settings built in code. Change both together, here and in the options
        /// below.
        /// </summary>
        [CommandOption("--bots <N>"), Description("How many bot players"), DefaultValue(1)]
        public int Bots { get; init; } = 1;

        [CommandOption("--seats <N>"), Description("Table size: 2, 3 or 4"), DefaultValue(2)]
        public int Seats { get; init; } = 2;

        [CommandOption("--fee <RUPEES>"), Description("Entry fee of the public tables (one the server offers)"), DefaultValue(20)]
        public int Fee { get; init; } = 20;

        [CommandOption("--room <CODE>"), Description("Join this private room by its code instead of public tables")]
        public string? Room { get; init; }

        [CommandOption("--matches <M>"), Description("Matches each bot plays, then it stops; 0 = no limit"), DefaultValue(0)]
        public int Matches { get; init; }

        [CommandOption("--think <SECONDS>"), Description("Pause before each roll and move (about 1 to 2 for a human pace)"), DefaultValue(0.0)]
        public double Think { get; init; }

        [CommandOption("--ack-timeout <SECONDS>"), Description("How long a bot waits for a reply before taking it as lost"), DefaultValue(15.0)]
        public double AckTimeout { get; init; } = 15;

        [CommandOption("--watchdog <SECONDS>"), Description("With nothing heard in a match for this long, a bot asks for the table's state again"), DefaultValue(45.0)]
        public double Watchdog { get; init; } = 45;

        [CommandOption("--duration <SECONDS>"), Description("Stop sitting down after this; matches in progress are played to the end. 0 = no limit"), DefaultValue(0.0)]
        public double Duration { get; init; }

        /// <summary>
        /// Has an effect only with a --duration above 0, since a run without a time limit has no
        /// drain phase.
        /// </summary>
        [CommandOption("--drain <SECONDS>"), Description("After --duration, how long matches in progress may take to end"), DefaultValue(120.0)]
        public double Drain { get; init; } = 120;

        /// <summary>
        /// Sets the spacing of starts: at 200, bot number n is due n/200 s after the start, so 5 ms
        /// apart. With 0 there is no wait between starts.
        /// </summary>
        [CommandOption("--ramp <N>"), Description("Bots started per second"), DefaultValue(200)]
        public int Ramp { get; init; } = 200;

        [CommandOption("--accounts <FILE>"), Description("Bot accounts to use (\"mobile TAB password\" lines); new ones are added. Default: one file per server under $XDG_DATA_HOME/varkoda/bots/")]
        public string? Accounts { get; init; }

        [CommandOption("--data <DIR>"), Description("The server's data folder: check its ledger at the end (a local server only)")]
        public string? Data { get; init; }

        [CommandOption("--bot-key <FILE>"), Description("The server's bot key file (bots.key in its data folder): the bots register with it, so their seats show as bots. Default: bots.key in --data, or in the embedded server's data folder ($XDG_DATA_HOME/varkoda/server) when neither --server nor --servers is given")]
        public string? BotKey { get; init; }

        [CommandOption("--report <FILE>"), Description("Write the summary as JSON to this file")]
        public string? Report { get; init; }

        [CommandOption("--quiet"), Description("No progress line, only the summary")]
        public bool Quiet { get; init; }

        /// <summary>
        /// Any value above 0 replaces play altogether; the total is bots times N, so 50 bots with N
        /// = 10 make 500 submits.
        /// </summary>
        [CommandOption("--payments <N>"), Description("Instead of playing: each bot submits the test payment page N times (credits per second, submit p50/p99)")]
        public int Payments { get; init; }

        [CommandOption("--start-together <DIR>"), Description("Start playing only once --processes processes given the same DIR have their bots signed in (a run split over processes then ends together too)")]
        public string? StartTogether { get; init; }

        /// <summary>
        /// The start waits, for at most ten minutes, until DIR holds this many files, one left by
        /// each process under its process id. Files already there count too, so a run needs a DIR
        /// of its own.
        /// </summary>
        [CommandOption("--processes <N>"), Description("With --start-together: how many processes share the run"), DefaultValue(1)]
        public int Processes { get; init; } = 1;

        [CommandOption("--check-only"), Description("Only check the ledger of --data (no bots); status 3 when it is not clean")]
        public bool CheckOnly { get; init; }

        /// <summary>
        /// Checks run in order and the first failure is the one reported. ExecuteAsync depends on
        /// several of them, so loosening one means looking at its use there.
        /// </summary>
        public override ValidationResult Validate()
        {
            // This is what lets the check-only path use Data without a null test.
            if (CheckOnly && Data is null) return ValidationResult.Error("--check-only needs --data");
            if (Bots < 1) return ValidationResult.Error("--bots must be at least 1");
            if (Seats is < 2 or > 4) return ValidationResult.Error("--seats must be 2, 3 or 4");
            if (Fee < 1) return ValidationResult.Error("--fee must be a positive number of rupees");
            // Null is allowed and means public tables. The digits-only rule also lets the code be
            // printed inside console markup without escaping, because it cannot contain brackets.
            if (Room is { } r && (r.Length is 0 or > 9 || !r.All(char.IsAsciiDigit))) return ValidationResult.Error("--room must be the room's code of up to 9 digits");
            if (Matches < 0 || Think < 0 || Duration < 0 || Drain < 0 || Ramp < 0) return ValidationResult.Error("counts and times cannot be negative");
            if (Processes < 1) return ValidationResult.Error("--processes must be at least 1");
            // At the limit of 25 s, a single pause still leaves 5 s of the 30 s turn for the
            // exchange with the server.
            if (Think > 25) return ValidationResult.Error("--think must leave time within the 30 s turn");
            if (AckTimeout < 1 || Watchdog < 1) return ValidationResult.Error("--ack-timeout and --watchdog must be at least 1 second");
            // A key file named explicitly must exist, while a missing default one only brings a
            // warning in ReadBotKey.
            if (BotKey is { } k && !File.Exists(k)) return ValidationResult.Error($"--bot-key: no file {k}");
            if (Server is { } s && !(Uri.TryCreate(s, UriKind.Absolute, out var u) && u.Scheme is "http" or "https"))
                return ValidationResult.Error("--server must be an http(s) address such as http://127.0.0.1:5080");
            // Every entry must parse, so a trailing comma fails here: it leaves an empty last
            // entry. ExecuteAsync can then build its addresses from the same split without
            // handling errors.
            if (Servers is { } list && !list.Split(',').All(x => Uri.TryCreate(x, UriKind.Absolute, out var n) && n.Scheme is "http" or "https"))
                return ValidationResult.Error("--servers must be http(s) addresses separated by commas");
            return ValidationResult.Success();
        }
    }


    public override async Task<int> ExecuteAsync(CommandContext context, Settings s, CancellationToken cancellationToken)
    {
        // Comes before any server address, key or signal handling, because checking a data folder
        // needs none of them.
        if (s.CheckOnly)
        {
            var checkedOnly = new RunReport { Ledger = await LedgerReport.CheckAsync(s.Data!) };
            PrintLedger(checkedOnly.Ledger);
            // Written compact, without the indentation that the reports of a run get.
            if (s.Report is { } f) await File.WriteAllTextAsync(f, JsonSerializer.Serialize(checkedOnly), CancellationToken.None);
            return checkedOnly.Ledger.Clean ? 0 : 3;
        }
        // A variable that is set but empty counts as unset, and the port falls back to 5080.
        var port = Environment.GetEnvironmentVariable("VARKODA_SERVER_PORT") is { Length: > 0 } p ? p : "5080";
        var nodes = s.Servers is { } list ? list.Split(',').Select(x => new Uri(x)).ToArray() : [];
        var server = new Uri(s.Server ?? (nodes.Length > 0 ? nodes[0].ToString() : $"http://127.0.0.1:{port}"));
        var options = new RunOptions
        {
            Plan = new BotPlan
            {
                Server = server, Servers = nodes, Seats = s.Seats, Fee = s.Fee, Room = s.Room ?? "", Matches = s.Matches,
                Think = TimeSpan.FromSeconds(s.Think), AckTimeout = TimeSpan.FromSeconds(s.AckTimeout), Watchdog = TimeSpan.FromSeconds(s.Watchdog),
            },
            Bots = s.Bots,
            Duration = TimeSpan.FromSeconds(s.Duration),
            Drain = TimeSpan.FromSeconds(s.Drain),
            Ramp = s.Ramp,
            AccountsFile = s.Accounts ?? DefaultAccountsFile(server),
            DataDirectory = s.Data,
            StartTogether = s.StartTogether is { } st ? (st, s.Processes) : null,
            BotKey = ReadBotKey(s),
        };
        // Linked, so that the caller's cancellation and a signal both end the run through one
        // token.
        using var stop = CancellationTokenSource.CreateLinkedTokenSource(cancellationToken);
        // Declared after the token source and therefore disposed before it: the handlers are
        // unregistered while their source still exists.
        using var signals = StopOnSignals(stop);
        var stats = new RunStats();
        // Rewriting a line in place works only on a terminal; in a redirected log the carriage
        // returns would pile up as one long line.
        bool live = !s.Quiet && !Console.IsOutputRedirected;
        var lastPrinted = DateTime.MinValue;
        // Lines starting with "[" are the status lines that BotRun sends each second; the others
        // are one-time messages. Redirected output gets every message but a status line only when
        // more than 10 s have passed since the last one. The first status line is printed at once,
        // as lastPrinted starts at the minimum date.
        void Progress(string line)
        {
            if (s.Quiet) return;
            if (live) Console.Write("\r" + Fit(line));
            else if (!line.StartsWith('[') || DateTime.UtcNow - lastPrinted > TimeSpan.FromSeconds(10))
            {
                Console.WriteLine(line);
                if (line.StartsWith('[')) lastPrinted = DateTime.UtcNow;
            }
        }
        AnsiConsole.MarkupLine($"[bold]Varkoda bots[/]: {s.Bots} at {Markup.Escape(server.ToString())}, " +
                               (options.Plan.Room.Length > 0 ? $"room {options.Plan.Room}" : $"{s.Seats}-seat tables at fee {s.Fee}") +
                               (s.Think > 0 ? $", thinking {s.Think:0.##} s" : ", full speed"));
        if (s.Payments > 0)
        {
            var paid = await BotRun.PaymentsAsync(options, stats, s.Payments, Progress, stop.Token);
            // In a payment run EventsPerSecond holds credits per second: 500 credits in 20 s print
            // as 25.
            AnsiConsole.MarkupLine($"payment page: {paid.Funded} credits in {paid.Seconds:0.0} s = [bold]{paid.EventsPerSecond:0}[/] a second with {paid.Bots} clients");
            Print(paid);
            if (s.Report is { } pf) await File.WriteAllTextAsync(pf, JsonSerializer.Serialize(paid, Indented), CancellationToken.None);
            return paid.Ledger is { Clean: false } ? 3 : 0;
        }
        var report = await BotRun.RunAsync(options, stats, Progress, stop.Token);
        // The live line ends without a line break, so the summary would otherwise begin on top of
        // it.
        if (live) Console.WriteLine();
        Print(report);
        // Not tied to the stop token: after Ctrl+C that token is already cancelled, and the write
        // would be refused just when the partial result is wanted.
        if (s.Report is { } file) await File.WriteAllTextAsync(file, JsonSerializer.Serialize(report, Indented), CancellationToken.None);
        return report.Ledger is { Clean: false } ? 3 : 0;
    }

    /// <summary>
    /// Ctrl+C and SIGTERM (a service manager's or a load script's stop) both end the run the same way: no more
    /// seats, waiting tables left, the summary printed. The process is not killed by them.
    /// </summary>
    internal static IDisposable StopOnSignals(CancellationTokenSource stop)
    {
        var held = new List<IDisposable>();
        foreach (var signal in new[] { PosixSignal.SIGINT, PosixSignal.SIGTERM })
        {
            // Tried for each signal separately, so a platform that lacks one still gets the
            // handler for the other.
            try
            {
                held.Add(PosixSignalRegistration.Create(signal, c =>
                {
                    // Suppresses the default action, which would end the process before the
                    // summary is printed.
                    c.Cancel = true;
                    // The handler runs on another thread and can arrive while the command is
                    // finishing and its source is already disposed; there is nothing left to stop
                    // then.
                    try { stop.Cancel(); } catch (ObjectDisposedException) { }
                }));
            }
            catch (PlatformNotSupportedException) { }
        }
        return new Signals(held);
    }

    /// <summary>
    /// Bundles the registrations into one disposable; disposing it gives the signals their default
    /// action back.
    /// </summary>
    private sealed class Signals(List<IDisposable> held) : IDisposable
    {
        public void Dispose() => held.ForEach(h => h.Dispose());
    }

    private static string Fit(string line)
    {
        // One column is left free so that a full line does not wrap, which would keep "\r" from
        // returning to its start: 80 columns give 79 characters. The padding wipes what remains of
        // a longer earlier line.
        int width = Math.Max(20, Console.WindowWidth - 1);
        return line.Length > width ? line[..width] : line.PadRight(width);
    }

    private static string DataHome => Environment.GetEnvironmentVariable("XDG_DATA_HOME") is { Length: > 0 } x ? x
        : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");

    private static string DefaultAccountsFile(Uri server) => Path.Combine(DataHome, "varkoda", "bots", $"accounts-{server.Host}-{server.Port}.tsv");

    /// <summary>
    /// The bot key the bots register with: the named file, or the one in the server's data folder that this
    /// machine's user can read (--data, or the embedded server's when no --server is given). Empty, with a warning,
    /// when there is none: the bots still play, but nobody sees their seats marked.
    /// </summary>
    private static string ReadBotKey(Settings s)
    {
        // Null when a server is named without --bot-key or --data: the embedded server's key is
        // not assumed to belong to another server. The warning below then names no path.
        var file = s.BotKey ?? (s.Data is { } d ? Path.Combine(d, BotKeyFile)
            : s.Server is null && s.Servers is null ? Path.Combine(DataHome, "varkoda", "server", BotKeyFile) : null);
        // Trimmed because a text file often ends in a line break, which would otherwise become
        // part of the key.
        if (file is not null && File.Exists(file)) return File.ReadAllText(file).Trim();
        AnsiConsole.MarkupLine("[yellow]No bot key" + (file is null ? "" : $" at {Markup.Escape(file)}") +
                               ": the bots play, but their seats are not marked as bots (give --bot-key FILE, the server's bots.key).[/]");
        return "";
    }

    private const string BotKeyFile = "bots.key";

    /// <summary>
    /// Serves play and payment runs alike; a payment run leaves the match and connection figures
    /// unset, so they print as 0.
    /// </summary>
    private static void Print(RunReport r)
    {
        AnsiConsole.MarkupLine($"[bold]{r.MatchesCompleted}[/] matches completed ({r.MatchesAborted} aborted, {r.Removed} seats lost to lapses) in {r.Seconds:0.#} s, " +
                               $"{r.EventsPerSecond:0} events/s, at most {r.PeakPlaying} bots playing at once");
        var acks = new Table().AddColumns("event", "replies", "p50 ms", "p99 ms", "max ms");
        // Table cells are parsed as markup, so names and messages are escaped here and in the
        // tables below; a bracket in an exception's message would otherwise be read as a tag.
        foreach (var (kind, a) in r.Acks)
            acks.AddRow(Markup.Escape(kind), a.Count.ToString(CultureInfo.InvariantCulture), F(a.P50), F(a.P99), F(a.Max));
        AnsiConsole.Write(acks);
        if (r.Refusals.Count > 0)
        {
            var t = new Table().AddColumns("refusal", "times");
            foreach (var (m, n) in r.Refusals.OrderByDescending(k => k.Value)) t.AddRow(Markup.Escape(m), n.ToString(CultureInfo.InvariantCulture));
            AnsiConsole.Write(t);
        }
        if (r.Errors.Count > 0)
        {
            var t = new Table().AddColumns("error", "times");
            foreach (var (m, n) in r.Errors.OrderByDescending(k => k.Value)) t.AddRow(Markup.Escape(m), n.ToString(CultureInfo.InvariantCulture));
            AnsiConsole.Write(t);
        }
        AnsiConsole.MarkupLine($"disconnects {r.Disconnects}, rejoins {r.Rejoins}, failed connection attempts {r.ConnectFailures}, payment page credits {r.Funded}");
        PrintLedger(r.Ledger);
    }

    private static void PrintLedger(LedgerReport? ledger)
    {
        // Null means that no check was made, which is reported as such and not as a balanced
        // ledger.
        if (ledger is { } l)
            AnsiConsole.MarkupLine((l.Clean ? "[green]ledger check: balanced[/]" : "[red]ledger check: NOT clean[/]") +
                $" (sum {l.Sum}, mismatched {l.Mismatched.Count}, open holds {l.OpenHolds}, open pots {l.OpenPots}, journal rows {l.JournalRows}, " +
                $"captured unsettled {l.CapturedUnsettled}, refunded and paid {l.RefundedAndPaid}, players off {l.PlayersOff}; " +
                $"matches settled {l.MatchesSettled}, fees given back {l.FeesRefunded}, prizes paid {l.PrizesPaid})");
        else AnsiConsole.MarkupLine("ledger check: not run (give --data with a local server's data folder)");
    }

    /// <summary>
    /// Keeps about three significant digits for typical delays: 3.456 gives 3.46 and 12.34 gives
    /// 12.3. The invariant culture keeps the decimal point the same on every machine.
    /// </summary>
    private static string F(double ms) => ms.ToString(ms < 10 ? "0.00" : "0.0", CultureInfo.InvariantCulture);
}
