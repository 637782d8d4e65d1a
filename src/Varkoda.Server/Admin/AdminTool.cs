/*
 * Runs one operator command per call against the server's store and returns an exit code: 0 for
 * done, 1 for refused or failed, 2 for wrong usage, bad settings or a missing database. RunAsync
 * first takes the data and store options out of the arguments, then opens the store, builds a
 * ledger on it and matches the remaining words against the command patterns. Withdrawal decisions
 * and bonuses go through WalletLedger, while demo, care and push hand over to their own classes.
 * The store is initialised before a command runs and disposed when the method returns.
 */
using System.Globalization;
using Microsoft.Extensions.Logging.Abstractions;
using Microsoft.Extensions.Options;
using Varkoda.Server.Accounts;
using Varkoda.Server.Hosting;
using Varkoda.Server.Storage;
using Varkoda.Server.Wallet;

namespace Varkoda.Server.Admin;

/// <summary>Operator commands against the same data folder: dotnet run --project src/Varkoda.Server -- admin ...</summary>
public static class AdminTool
{
    /// <summary>
    /// Written by hand, so a command added to or changed in RunAsync's switch must be changed here
    /// too.
    /// </summary>
    private const string Usage = """
        Usage: admin [--data DIR] COMMAND
          withdrawals list [--all]        pending withdrawal requests (all with --all)
          withdrawals accept ID           mark as paid out
          withdrawals reject ID           give the amount back to the player's winnings
          bonus PLAYER_NUMBER AMOUNT [winnings]   credit a bonus (deposit balance unless "winnings")
          maintenance on|off|status
          ledger check                    verify that all accounts sum to zero
          demo PLAYER_NUMBER              give a player the demo history (payments, four games, winnings)
          push PLAYER_NUMBER|all TEXT [--title T] [--field KEY=VALUE]... [--button ID=LABEL]...
                                          send a push notification (kept until the game connects)
          care PLAYER_NUMBER              a player's deposit limits, breaks and last 30 days' net result
          care PLAYER_NUMBER lift breaks|limits|all   end a cool-off or self-exclusion, clear the limits
        """;

    /// <summary>
    /// Accepts "--data DIR" and "--data=DIR" anywhere among the arguments; the last one given wins,
    /// and the others keep their order. A final "--data" with nothing after it stays among the
    /// remaining arguments.
    /// </summary>
    public static (string? DataDir, string[] Remaining) TakeDataOption(string[] args)
    {
        var rest = new List<string>();
        string? data = null;
        for (var i = 0; i < args.Length; i++)
        {
            if (args[i] == "--data" && i + 1 < args.Length) data = args[++i];
            else if (args[i].StartsWith("--data=", StringComparison.Ordinal)) data = args[i]["--data=".Length..];
            else rest.Add(args[i]);
        }
        return (data, rest.ToArray());
    }

    public static async Task<int> RunAsync(string[] args, TextWriter? output = null)
    {
        var o = output ?? Console.Out;
        var (dataDir, afterData) = TakeDataOption(args);
        // The store as the server picks it: --store postgres (or Store:Provider) with Store:ConnectionString,
        // from the environment or as --Store:Key=value arguments.
        var storeArgs = new Dictionary<string, string?>(StringComparer.OrdinalIgnoreCase);
        var rest = new List<string>();
        foreach (var a in StoreOptions.MapArgs(afterData))
        {
            // Split at the first "=", so the value may hold more of them:
            // "--Store:ConnectionString=Host=db" gives the key "Store:ConnectionString" and the
            // value "Host=db". Without a "=" the argument stays with the command words.
            if (a.StartsWith("--Store:", StringComparison.OrdinalIgnoreCase) && a.IndexOf('=', StringComparison.Ordinal) is > 0 and var eq)
                storeArgs[a[2..eq]] = a[(eq + 1)..];
            else rest.Add(a);
        }
        // Later sources override earlier ones: arguments beat environment variables, which beat
        // the appsettings.json beside the program.
        var config = new ConfigurationBuilder().SetBasePath(AppContext.BaseDirectory)
            .AddJsonFile("appsettings.json", optional: true).AddEnvironmentVariables().AddInMemoryCollection(storeArgs).Build();
        var options = config.GetSection(VarkodaOptions.Section).Get<VarkodaOptions>() ?? new();
        var storeOptions = config.GetSection(StoreOptions.Section).Get<StoreOptions>() ?? new();
        if (storeOptions.Problem() is { } problem)
        {
            await o.WriteLineAsync(problem);
            return 2;
        }
        var dir = Path.GetFullPath(dataDir ?? options.DataDirectory);
        // A mistyped folder ends here, before a SQLite store is opened or initialised. With
        // Postgres no file is looked for, and dir then matters only to the push command.
        if (!storeOptions.IsPostgres && !File.Exists(Path.Combine(dir, "varkoda.db")))
        {
            await o.WriteLineAsync($"No database in {dir}. Use --data DIR.");
            return 2;
        }
        await using var store = storeOptions.IsPostgres ? storeOptions.OpenPostgres() : new SqliteStore(Path.Combine(dir, "varkoda.db"));
        await store.InitializeAsync();
        var ledger = new WalletLedger(store, TimeProvider.System, NullLogger<WalletLedger>.Instance);
        var inv = CultureInfo.InvariantCulture;

        // Words match exactly, case included, and a pattern without ".." fixes their number. A
        // failed "when" test, such as a withdrawal ID that is not a number, also ends at the usage
        // text.
        switch (rest.ToArray())
        {
            case ["withdrawals", "list", .. var flags]:
                foreach (var w in await store.ListWithdrawalsAsync(null, flags.Contains("--all") ? null : "P"))
                {
                    // When no user is found, the two player columns stay empty and the later
                    // columns keep their places.
                    var u = await store.FindUserAsync(UserKey.Id, w.UserId.ToString(inv));
                    await o.WriteLineAsync(string.Join('\t', w.Id, w.Status, Money.ToUnits(w.AmountMinor).ToString(inv), w.Mode,
                        u?.NumericId, u?.Username, w.AccountNo, w.AccountName, w.BankName, w.IfscCode, w.MobileNo, w.UpiId,
                        DateTimeOffset.FromUnixTimeMilliseconds(w.CreatedAt).ToString("u", inv)));
                }
                return 0;
            case ["withdrawals", var verb, var idText] when verb is "accept" or "reject" && long.TryParse(idText, out var id):
                var result = await ledger.DecideWithdrawalAsync(id, verb == "accept");
                // A decision the ledger reports as replayed still counts as success: it prints
                // "(already)" and returns 0.
                await o.WriteLineAsync(result.Ok ? $"Withdrawal {id} {(verb == "accept" ? "accepted" : "rejected")}{(result.Replayed ? " (already)" : "")}."
                    : $"Withdrawal {id}: {result.Error}.");
                return result.Ok ? 0 : 1;
            // The invariant culture reads a decimal point and thousands commas the same way on
            // every machine: "1,250.50" is 1250.50. Zero and negative amounts end at the usage
            // text.
            case ["bonus", var player, var amountText, .. var where] when decimal.TryParse(amountText, NumberStyles.Number, inv, out var amount) && amount > 0:
                if (await store.FindUserAsync(UserKey.NumericId, player) is not { } user)
                {
                    await o.WriteLineAsync($"No player {player}.");
                    return 1;
                }
                // Math.Round sends an exact half to the even neighbour (2.5 becomes 2), and the
                // cast throws OverflowException if the result does not fit a long.
                var minor = (long)Math.Round(amount * Money.MinorPerUnit);
                // The new GUID gives each run a reference of its own, so repeating the command is
                // a further bonus, not a replay as with DemoHistory's fixed references.
                var credit = await ledger.CreditAsync(user.Id, minor, CreditKind.Bonus, where.Contains("winnings"),
                    "admin-bonus:" + Guid.NewGuid().ToString("N"), "Bonus");
                await o.WriteLineAsync(credit.Ok ? $"Credited {amount.ToString(inv)} to {user.Username}." : $"Refused: {credit.Error}.");
                return credit.Ok ? 0 : 1;
            case ["maintenance", var state] when state is "on" or "off" or "status":
                var m = new MaintenanceState(store, Options.Create(options));
                if (state != "status") await m.SetAsync(state == "on");
                await o.WriteLineAsync("Maintenance is " + (await m.IsOnAsync() ? "on" : "off") + ".");
                return 0;
            case ["demo", var demoPlayer]:
                return await DemoHistory.GiveAsync(store, ledger, demoPlayer, o, TimeProvider.System);
            case ["ledger", "check"]:
                var (sum, bad) = await store.CheckLedgerAsync();
                await o.WriteLineAsync($"Sum of all accounts: {sum}. Mismatches: {(bad.Count == 0 ? "none" : string.Join(", ", bad))}.");
                // A zero sum alone is not enough, since two opposite errors cancel out; a reported
                // mismatch fails the check as well.
                return sum == 0 && bad.Count == 0 ? 0 : 1;
            // The words after the player number may be absent, which asks for the plain report;
            // CareAdmin judges them.
            case ["care", var carePlayer, .. var lift]:
                return await CareAdmin.RunAsync(store, carePlayer, lift, o);
            case ["push", var target, var text, .. var more] when text.Length > 0:
                var sent = Platform.PushAdmin.Send(dir, target, text, more);
                await o.WriteLineAsync(sent.Message);
                return sent.Ok ? 0 : 1;
            default:
                await o.WriteLineAsync(Usage);
                return 2;
        }
    }
}
