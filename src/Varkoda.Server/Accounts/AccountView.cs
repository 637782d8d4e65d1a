using Varkoda.Server.Storage;
using Varkoda.Server.Wallet;

namespace Varkoda.Server.Accounts;

/// <summary>The account record the client applies after a sign-in or refresh.</summary>
public static class AccountView
{
    public static Dictionary<string, object> Build(UserRecord u, string token, WalletBalance balance, string apiUrl) => new()
    {
        ["token"] = token,
        ["otp_verified"] = u.OtpVerified,
        ["email_verified"] = u.EmailVerified,
        ["username"] = u.Username,
        ["name"] = u.Name,
        ["profilepic"] = PictureUrl(u, apiUrl),
        ["referral_code"] = u.ReferralCode,
        ["email"] = u.Email ?? "",
        ["mobileno"] = u.MobileNo ?? "",
        ["numeric_id"] = u.NumericId,
        ["main_wallet"] = Money.ToUnits(balance.DepositMinor),
        ["win_wallet"] = Money.ToUnits(balance.WinningsMinor),
        ["total_match"] = u.TotalMatch,
        ["total_win"] = u.TotalWin,
        ["facebook_id"] = u.FacebookId ?? "",
        ["push_status"] = u.PushStatus,
    };

    public static string PictureUrl(UserRecord u, string apiUrl) =>
        string.IsNullOrEmpty(u.ProfilePic) ? "" : apiUrl + "profilepic/" + u.ProfilePic;
}
