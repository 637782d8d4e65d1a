/*
 * Serves a signed-in player's wallet requests: placing a withdrawal and listing games,
 * transactions, withdrawals and referrals. A withdrawal goes through Check, which tests and cleans
 * the form without touching storage, then the verified-mobile and winnings tests, and last the
 * ledger, which has the final say. The list handlers read the player's rows from the store,
 * reshape them for the reply and add a message built by Counted.
 */
using System.Globalization;
using Microsoft.Extensions.Options;
using Varkoda.Server.Accounts;
using Varkoda.Server.Hosting;
using Varkoda.Server.Storage;
using Varkoda.Server.Wallet;

namespace Varkoda.Server.Api;

internal static class WalletEndpoints
{
    /// <summary>
    /// Expects the group built by MapSignedInGroup: without its filter, a caller with no valid
    /// token would reach the handlers and me.User would throw. Paths are matched as written, so
    /// respelling one cuts off the clients that post to it.
    /// </summary>
    public static void MapWallet(this RouteGroupBuilder signedIn)
    {
        signedIn.MapPost("/withdrawal_request", Withdraw);
        signedIn.MapPost("/game_history", GameHistory);
        signedIn.MapPost("/transactions_history", Transactions);
        signedIn.MapPost("/withdrawl_history", Withdrawals);
        signedIn.MapPost("/referral_records", Referrals);
    }

    private static async Task<IResult> Withdraw(SignedIn me, IWalletLedger ledger, IOptions<VarkodaOptions> options)
    {
        var user = me.User;
        var (problem, amount, details) = Check(me.Form, options.Value.Withdrawals);
        if (problem is not null) return Http.Send(Reply.No(problem));
        if (!user.OtpVerified) return Http.Send(Reply.No("Please verify your mobile number first."));
        // Read afresh from the ledger, because me.Balance is only a snapshot taken when the
        // request was signed in.
        var balance = await ledger.GetBalanceAsync(me.UserId);
        // Check leaves details null only when it also returns a problem, so it is set by this
        // point.
        var amountText = details!.Mode == "bank" ? Texts.BankAmount : Texts.WalletAmount;
        // Both sides are in minor units, and only winnings count: a deposit balance cannot cover a
        // withdrawal.
        if (Money.FromUnits(amount) > balance.WinningsMinor) return Http.Send(Reply.No(amountText));
        var result = await ledger.RequestWithdrawalAsync(me.UserId, Money.FromUnits(amount), details);
        // A concurrent request may have spent the winnings in between; the ledger refuses then.
        return Http.Send(result.Ok ? Reply.Ok(Texts.WithdrawalPlaced, new WithdrawalPlacedData(result.Id))
                                   : Reply.No(amountText));
    }

    /// <summary>The client's own checks, made again here, plus the ones only a service can make.</summary>
    internal static (string? Problem, long Amount, WithdrawalDetails? Details) Check(IFormCollection f, WithdrawalOptions o)
    {
        var mode = f.Field("payment_type").Trim();
        var amountText = f.Field("amount").Trim();
        var mobile = f.Field("mobile_no").Trim().Replace(" ", "");
        var upi = f.Field("upi_id").Trim();
        // Inner spaces go too, so "1234 5678" is checked and stored as "12345678".
        var accountNo = f.Field("account_no").Trim().Replace(" ", "");
        var accountName = f.Field("account_name").Trim();
        var bankName = f.Field("bank_name").Trim();
        var ifsc = f.Field("ifsc_code").Trim().ToUpperInvariant();
        // A minimum of 0 marks an unknown payment type. It cannot clash with a configured one,
        // since VarkodaOptions.Problem reports minimums below 1.
        var (minimum, amountMessage) = mode switch
        {
            "bank" => (o.BankMinimum, Texts.BankAmount),
            "paytm" or "phonepe" or "google_pay" => (o.WalletMinimum, Texts.WalletAmount),
            _ => (0, ""),
        };
        if (minimum == 0) return ("Please choose a payment method.", 0, null);
        if (amountText.Length == 0) return (Texts.FillAll, 0, null);
        if (!Validation.WholeAmount().IsMatch(amountText)) return ("Please enter the amount in whole rupees.", 0, null);
        // Parsed only after the pattern check, because long.Parse throws on text that is not a
        // number.
        var amount = long.Parse(amountText, CultureInfo.InvariantCulture);
        // With the default options a bank request for 299 is refused here, 300 passes, and 100001
        // fails the maximum below.
        if (amount < minimum) return (amountMessage, 0, null);
        if (amount > o.Maximum) return ($"At most {o.Maximum} can be withdrawn at once.", 0, null);
        switch (mode)
        {
            case "bank":
                if (accountNo.Length == 0 || accountName.Length == 0 || bankName.Length == 0 || ifsc.Length == 0)
                    return (Texts.FillAll, 0, null);
                if (!Validation.AccountNo().IsMatch(accountNo)) return ("Please enter a valid account number.", 0, null);
                if (!Validation.Ifsc().IsMatch(ifsc)) return ("Please enter a valid IFSC code.", 0, null);
                if (accountName.Length > 100 || bankName.Length > 100) return ("Please check the bank details.", 0, null);
                // Contact fields play no part in a bank transfer, so whatever the form held is
                // dropped unchecked and never reaches the ledger.
                mobile = "";
                upi = "";
                break;
            case "paytm":
                if (mobile.Length == 0) return (Texts.FillAll, 0, null);
                if (Validation.CheckMobile(mobile) is { } badMobile) return (badMobile, 0, null);
                upi = "";
                break;
            // Only "phonepe" and "google_pay" get here, as unknown types have already returned.
            // Either a mobile number or a UPI ID is enough, but each one given must be valid.
            default:
                if (mobile.Length == 0 && upi.Length == 0) return (Texts.MobileOrUpi, 0, null);
                if (mobile.Length > 0 && Validation.CheckMobile(mobile) is { } bad) return (bad, 0, null);
                if (upi.Length > 0 && !Validation.Upi().IsMatch(upi)) return ("Please enter a valid UPI ID.", 0, null);
                break;
        }
        // Bank fields were not validated for these modes, so they are blanked before the details
        // are built.
        if (mode != "bank") accountNo = accountName = bankName = ifsc = "";
        return (null, amount, new WithdrawalDetails(mode, accountNo, accountName, bankName, ifsc, mobile, upi));
    }

    private static async Task<IResult> GameHistory(SignedIn me, IVarkodaStore store)
    {
        // Fee and profit leave as whole units. An empty history is still an Ok reply, with an
        // empty list and its own message.
        var rows = (await store.ListGamesAsync(me.UserId)).Select(g => new GameRow(g.Room, Money.ToWholeUnits(g.FeeMinor),
            Money.ToWholeUnits(g.ProfitMinor), Text(g.CreatedAt))).ToList();
        return Http.Send(Reply.Ok(rows.Count == 0 ? "No games played yet." : Counted(rows.Count, "game", "games"), rows));
    }

    private static async Task<IResult> Transactions(SignedIn me, IVarkodaStore store)
    {
        var rows = (await store.ListWalletTxnsAsync(me.UserId)).Select(t => new TransactionRow(t.Id, t.TxnType, t.Status,
            Money.ToWholeUnits(t.AmountMinor), Money.ToWholeUnits(t.MainMinor), Money.ToWholeUnits(t.WinMinor), t.Note,
            Text(t.CreatedAt))).ToList();
        return Http.Send(Reply.Ok(rows.Count == 0 ? "No transactions yet." : Counted(rows.Count, "transaction", "transactions"), rows));
    }

    private static async Task<IResult> Withdrawals(SignedIn me, IVarkodaStore store)
    {
        // The amount is sent as text here, unlike the numeric amounts in the game and transaction
        // rows.
        var rows = (await store.ListWithdrawalsAsync(me.UserId, null)).Select(w => new WithdrawalRow(w.Id, w.Mode,
            Text(Money.ToUnits(w.AmountMinor)), w.Status, Text(w.CreatedAt))).ToList();
        return Http.Send(Reply.Ok(rows.Count == 0 ? "No withdrawals yet." : Counted(rows.Count, "withdrawal", "withdrawals"), rows));
    }

    private static async Task<IResult> Referrals(SignedIn me, IVarkodaStore store)
    {
        var rows = (await store.ListReferralsAsync(me.UserId)).Select(r => new ReferralData(r.Name, r.NumericId,
            Text(Money.ToUnits(r.AmountMinor)), Text(r.CreatedAt))).ToList();
        return Http.Send(Reply.Ok(rows.Count == 0 ? "No friends have joined with your code yet." : Counted(rows.Count, "friend joined", "friends joined"), rows));
    }

    /// <summary>"1 game", "2 games": the list replies' message reads right for one row too.</summary>
    internal static string Counted(int n, string one, string many) => Text(n) + " " + (n == 1 ? one : many);

    /// <summary>
    /// Invariant culture keeps replies the same whatever the server's locale. Row counts, being
    /// int, bind to this overload rather than the decimal one.
    /// </summary>
    private static string Text(long n) => n.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>
    /// Keeps the decimal's own scale: 12.50m becomes "12.50", with a point in every locale.
    /// </summary>
    private static string Text(decimal n) => n.ToString(System.Globalization.CultureInfo.InvariantCulture);
}
