using Microsoft.Extensions.Options;
using Varkoda.Server.Accounts;
using Varkoda.Server.Hosting;
using Varkoda.Server.Storage;
using Varkoda.Server.Wallet;

namespace Varkoda.Server.Api;

internal static class WalletEndpoints
{
    public static void MapWallet(this RouteGroupBuilder api)
    {
        api.MapPost("/withdrawal_request", Withdraw);
        api.MapPost("/game_history", GameHistory);
        api.MapPost("/transactions_history", Transactions);
        api.MapPost("/withdrawl_history", Withdrawals);
        api.MapPost("/referral_records", Referrals);
    }

    private static async Task<IResult> Withdraw(HttpContext ctx, IWalletLedger ledger, IOptions<VarkodaOptions> options)
    {
        var form = await Http.FormAsync(ctx);
        if (await Http.PlayerAsync(ctx, form) is not { } user) return Http.Send(Reply.Expired());
        var (problem, amount, details) = Check(form, options.Value.Withdrawals);
        if (problem is not null) return Http.Send(Reply.No(problem));
        if (!user.OtpVerified) return Http.Send(Reply.No("Please verify your mobile number first."));
        var balance = await ledger.GetBalanceAsync(user.Id);
        var amountText = details!.Mode == "bank" ? Texts.BankAmount : Texts.WalletAmount;
        if (Money.FromUnits(amount) > balance.WinningsMinor) return Http.Send(Reply.No(amountText));
        var result = await ledger.RequestWithdrawalAsync(user.Id, Money.FromUnits(amount), details);
        // A concurrent request may have spent the winnings in between; the ledger refuses then.
        return Http.Send(result.Ok ? Reply.Ok(Texts.WithdrawalPlaced, new Dictionary<string, object> { ["id"] = result.Id })
                                   : Reply.No(amountText));
    }

    /// <summary>The client's own checks, made again here, plus the ones only a service can make.</summary>
    internal static (string? Problem, long Amount, WithdrawalDetails? Details) Check(IFormCollection f, WithdrawalOptions o)
    {
        var mode = f.Field("payment_type").Trim();
        var amountText = f.Field("amount").Trim();
        var mobile = f.Field("mobile_no").Trim().Replace(" ", "");
        var upi = f.Field("upi_id").Trim();
        var accountNo = f.Field("account_no").Trim().Replace(" ", "");
        var accountName = f.Field("account_name").Trim();
        var bankName = f.Field("bank_name").Trim();
        var ifsc = f.Field("ifsc_code").Trim().ToUpperInvariant();
        var (minimum, amountMessage) = mode switch
        {
            "bank" => (o.BankMinimum, Texts.BankAmount),
            "paytm" or "phonepe" or "google_pay" => (o.WalletMinimum, Texts.WalletAmount),
            _ => (0, ""),
        };
        if (minimum == 0) return ("Please choose a payment method.", 0, null);
        if (amountText.Length == 0) return (Texts.FillAll, 0, null);
        if (!Validation.WholeAmount().IsMatch(amountText)) return ("Please enter the amount in whole rupees.", 0, null);
        var amount = long.Parse(amountText);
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
                mobile = "";
                upi = "";
                break;
            case "paytm":
                if (mobile.Length == 0) return (Texts.FillAll, 0, null);
                if (Validation.CheckMobile(mobile) is { } badMobile) return (badMobile, 0, null);
                upi = "";
                break;
            default:
                if (mobile.Length == 0 && upi.Length == 0) return (Texts.MobileOrUpi, 0, null);
                if (mobile.Length > 0 && Validation.CheckMobile(mobile) is { } bad) return (bad, 0, null);
                if (upi.Length > 0 && !Validation.Upi().IsMatch(upi)) return ("Please enter a valid UPI ID.", 0, null);
                break;
        }
        if (mode != "bank") accountNo = accountName = bankName = ifsc = "";
        return (null, amount, new WithdrawalDetails(mode, accountNo, accountName, bankName, ifsc, mobile, upi));
    }

    private static async Task<IResult> GameHistory(HttpContext ctx, IVarkodaStore store)
    {
        var form = await Http.FormAsync(ctx);
        if (await Http.PlayerAsync(ctx, form) is not { } user) return Http.Send(Reply.Expired());
        var rows = (await store.ListGamesAsync(user.Id)).Select(g => new Dictionary<string, object>
        {
            ["room"] = g.Room,
            ["fees"] = Money.ToWholeUnits(g.FeeMinor),
            ["pl"] = Money.ToWholeUnits(g.ProfitMinor),
            ["created_at"] = g.CreatedAt.ToString(),
        }).ToList();
        return Http.Send(Reply.Ok(rows.Count == 0 ? "No games played yet." : $"{rows.Count} games", rows));
    }

    private static async Task<IResult> Transactions(HttpContext ctx, IVarkodaStore store)
    {
        var form = await Http.FormAsync(ctx);
        if (await Http.PlayerAsync(ctx, form) is not { } user) return Http.Send(Reply.Expired());
        var rows = (await store.ListWalletTxnsAsync(user.Id)).Select(t => new Dictionary<string, object>
        {
            ["id"] = t.Id,
            ["txn_type"] = t.TxnType,
            ["status"] = t.Status,
            ["txn_amount"] = Money.ToWholeUnits(t.AmountMinor),
            ["txn_main_amount"] = Money.ToWholeUnits(t.MainMinor),
            ["txn_win_amount"] = Money.ToWholeUnits(t.WinMinor),
            ["note"] = t.Note,
            ["created_at"] = t.CreatedAt.ToString(),
        }).ToList();
        return Http.Send(Reply.Ok(rows.Count == 0 ? "No transactions yet." : $"{rows.Count} transactions", rows));
    }

    private static async Task<IResult> Withdrawals(HttpContext ctx, IVarkodaStore store)
    {
        var form = await Http.FormAsync(ctx);
        if (await Http.PlayerAsync(ctx, form) is not { } user) return Http.Send(Reply.Expired());
        var rows = (await store.ListWithdrawalsAsync(user.Id, null)).Select(w => new Dictionary<string, object>
        {
            ["id"] = w.Id,
            ["mode"] = w.Mode,
            ["amount"] = Money.ToUnits(w.AmountMinor).ToString(System.Globalization.CultureInfo.InvariantCulture),
            ["status"] = w.Status,
            ["created_at"] = w.CreatedAt.ToString(),
        }).ToList();
        return Http.Send(Reply.Ok(rows.Count == 0 ? "No withdrawals yet." : $"{rows.Count} withdrawals", rows));
    }

    private static async Task<IResult> Referrals(HttpContext ctx, IVarkodaStore store)
    {
        var form = await Http.FormAsync(ctx);
        if (await Http.PlayerAsync(ctx, form) is not { } user) return Http.Send(Reply.Expired());
        var rows = (await store.ListReferralsAsync(user.Id)).Select(r => new Dictionary<string, object>
        {
            ["name"] = r.Name,
            ["numeric_id"] = r.NumericId,
            ["amount"] = Money.ToUnits(r.AmountMinor).ToString(System.Globalization.CultureInfo.InvariantCulture),
            ["created_at"] = r.CreatedAt.ToString(),
        }).ToList();
        return Http.Send(Reply.Ok(rows.Count == 0 ? "No friends have joined with your code yet." : $"{rows.Count} friends joined", rows));
    }
}
