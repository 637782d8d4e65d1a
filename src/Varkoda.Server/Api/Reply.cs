/*
 * Defines the envelope for the game's answers and the fixed texts that go in it. Endpoints build a
 * Reply through Ok, No or Expired, or directly when they need another status, and the client tells
 * outcomes apart by the status number.
 */
namespace Varkoda.Server.Api;

/// <summary>The envelope every endpoint answers with: {"status", "message", "data"}.</summary>
public sealed record Reply(int Status, string Message, object Data)
{
    /// <summary>
    /// These numbers are sent to the client, so changing one changes the protocol.
    /// </summary>
    public const int Refused = 0;
    public const int Success = 1;
    public const int NotRegistered = 2;
    public const int SignedOut = 3;

    /// <summary>
    /// Missing data becomes NoData.Value, so "data" is an empty object rather than null.
    /// </summary>
    public static Reply Ok(string message, object? data = null) => new(Success, message, data ?? NoData.Value);
    public static Reply No(string message) => new(Refused, message, NoData.Value);
    public static Reply Expired() => new(SignedOut, Texts.SessionExpired, NoData.Value);
}

/// <summary>Texts players see.</summary>
public static class Texts
{
    public const string SessionExpired = "Your session has expired. Please sign in again.";
    public const string BadLogin = "Incorrect mobile no. or password";
    public const string Maintenance = "The game is under maintenance. Please try again later.";
    public const string TooMany = "Too many attempts. Please wait a minute and try again.";
    /// <summary>
    /// Shown for locked sign-ins, password changes and reset links alike, since GuessLimiter counts
    /// all three.
    /// </summary>
    public const string Locked = "Too many wrong passwords. Please wait a while and try again.";
    public const string FillAll = "Please fill all the details";
    public const string MobileOrUpi = "Either Mobile No or UPI ID Required";
    public const string BankAmount = "Withdrawal amount for bank must be greater than 300 and not more than win amount.";
    public const string WalletAmount = "Withdrawal amount must be greater than 50 and not more than win amount.";
    public const string WithdrawalPlaced = "Withdrawal request placed successfully.";
    public const string FacebookUnconfirmed = "Facebook sign-in could not be confirmed. Please try again.";
    /// <summary>
    /// The size is fixed text, while the check uses PictureStore.MaxBytes; keep the two in step.
    /// </summary>
    public const string BadPicture = "The picture must be a PNG or JPEG image of at most 1 MB.";
}
