/*
 * Flattens a user record and wallet balance into the positional data the client receives, turning
 * minor amounts into units and absent texts into empty strings.
 */
using Varkoda.Server.Api;
using Varkoda.Server.Storage;
using Varkoda.Server.Wallet;

namespace Varkoda.Server.Accounts;

/// <summary>The account record the client applies after a sign-in or refresh.</summary>
public static class AccountView
{
    public static AccountData Build(UserRecord u, string token, WalletBalance balance, string apiUrl) => new(
        token, u.OtpVerified, u.EmailVerified, u.Username, u.Name, PictureUrl(u, apiUrl), u.ReferralCode, u.Email ?? "",
        u.MobileNo ?? "", u.NumericId, Money.ToUnits(balance.DepositMinor), Money.ToUnits(balance.WinningsMinor),
        u.TotalMatch, u.TotalWin, u.FacebookId ?? "", u.PushStatus);

    /// <summary>
    /// The parts are joined as they are, so apiUrl must bring its own trailing slash.
    /// </summary>
    public static string PictureUrl(UserRecord u, string apiUrl) =>
        string.IsNullOrEmpty(u.ProfilePic) ? "" : apiUrl + "profilepic/" + u.ProfilePic;
}
