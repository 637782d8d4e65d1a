using System.Text.Json.Nodes;
using Varkoda.Client.Shell;

namespace Varkoda.Client.Account;

/// <summary>Which reply an account record comes from: each reads a different set of keys.</summary>
public enum AccountReader { AutoLoginStart, Login, FbLogin, Refresh, OtpVerify }

/// <summary>Stores the "data" of a sign-in reply into the shared state, key by key.</summary>
public static class AccountRecord
{
    /// <summary>Applies the record; returns the "facebook_id" when the reader takes it (else null).</summary>
    public static string? Apply(JsonNode data, AccountReader reader)
    {
        var otp = reader == AccountReader.OtpVerify;
        GameDefaults.AUTH_KEY = Json.Str(data, "token");
        if (!otp)
        {
            GameDefaults.MOBILE_VERIFIED = Json.Bool(data, "otp_verified");
            GameDefaults.EMAIL_VERIFIED = Json.Bool(data, "email_verified");
        }
        GameDefaults.USERNAME = Json.Str(data, "username");
        GameDefaults.FULLNAME = Json.Str(data, "name");
        GameDefaults.PROFILEPIC = Json.Str(data, "profilepic");
        var optionalAtStart = reader == AccountReader.AutoLoginStart;
        if (!optionalAtStart || Json.Has(data, "referral_code")) GameDefaults.REFCODE = Json.Str(data, "referral_code");
        GameDefaults.EMAIL = Json.Str(data, "email");
        GameDefaults.PHONE = Json.Str(data, "mobileno");
        GameDefaults.USERID = Json.Str(data, "numeric_id");
        GameDefaults.WALLET = Json.Float(data, "main_wallet");
        if (!optionalAtStart || Json.Has(data, "win_wallet")) GameDefaults.WINAMOUNT = Json.Float(data, "win_wallet");
        if (!otp) GameDefaults.TOTALMATCH = Json.Int(data, "total_match");
        var winRequired = reader == AccountReader.Login;
        if (!otp && (winRequired || Json.Has(data, "total_win"))) GameDefaults.TOTALWINMATCH = Json.Int(data, "total_win");
        return reader is AccountReader.AutoLoginStart or AccountReader.Login or AccountReader.Refresh ? Json.Str(data, "facebook_id") : null;
    }
}
