/*
 * Checks account and payment details as plain strings, without reading the store. The Check
 * methods return null when a value is accepted and otherwise the sentence to show the player, so
 * callers test for null. They take the text as it comes: no trimming or case folding happens here.
 * The patterns for amounts, bank accounts and UPI have no Check method, so a caller matches them
 * and words its own refusal.
 */
using System.Text.RegularExpressions;

namespace Varkoda.Server.Accounts;

internal static partial class Validation
{
    [GeneratedRegex(@"^\+?[0-9]{7,15}$")] public static partial Regex Mobile();
    [GeneratedRegex(@"^[^@\s]{1,64}@[^@\s]+\.[^@\s]{2,}$")] public static partial Regex Email();
    [GeneratedRegex(@"^[A-Za-z0-9_.]{3,20}$")] public static partial Regex Username();
    /// <summary>
    /// Nine digits at most, so the largest match, 999999999, still fits an int; "0" matches too.
    /// </summary>
    [GeneratedRegex(@"^[0-9]{1,9}$")] public static partial Regex WholeAmount();
    [GeneratedRegex(@"^[0-9]{6,18}$")] public static partial Regex AccountNo();
    [GeneratedRegex(@"^[A-Za-z]{4}0[A-Za-z0-9]{6}$")] public static partial Regex Ifsc();
    [GeneratedRegex(@"^[A-Za-z0-9._\-]{2,64}@[A-Za-z]{2,64}$")] public static partial Regex Upi();

    public const string InvisibleName = "Your name can only have visible letters, digits, spaces and punctuation.";

    /// <summary>
    /// Empty is tested first because IsShowable also refuses it and would lead to the wrong
    /// message. Length counts UTF-16 units, so a letter stored as a surrogate pair uses two of the
    /// 50.
    /// </summary>
    public static string? CheckName(string name) =>
        name.Length == 0 ? "Please enter your full name." : name.Length > 50 ? "Your name can have at most 50 characters."
        : !IsShowable(name) ? InvisibleName : null;

    /// <summary>
    /// Text other players may be shown (seat plates): no control or format characters (NUL, line breaks, bidirectional
    /// overrides, zero-width marks), no lone surrogates, and something visible besides spaces and blank letters.
    /// </summary>
    public static bool IsShowable(string text)
    {
        var visible = false;
        for (var i = 0; i < text.Length; i++)
        {
            var c = text[i];
            switch (char.GetUnicodeCategory(text, i))
            {
                case System.Globalization.UnicodeCategory.Control:
                case System.Globalization.UnicodeCategory.Format:
                case System.Globalization.UnicodeCategory.LineSeparator:
                case System.Globalization.UnicodeCategory.ParagraphSeparator:
                case System.Globalization.UnicodeCategory.PrivateUse:
                case System.Globalization.UnicodeCategory.OtherNotAssigned:
                    return false;
                case System.Globalization.UnicodeCategory.Surrogate:
                    return false; // a lone half: a pair is read as one letter below
                case System.Globalization.UnicodeCategory.SpaceSeparator:
                    break;
                default:
                    // Letters that draw nothing (Hangul fillers, the blank Braille pattern) do not make a name visible.
                    if (c is not ('\u115F' or '\u1160' or '\u3164' or '\uFFA0' or '\u2800')) visible = true;
                    break;
            }

            // Step over the second half of a pair just judged; looked at alone, it would count as
            // a lone surrogate and refuse the whole text.
            if (char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1])) i++;
        }

        return visible;
    }

    public static string? CheckEmail(string email) =>
        email.Length <= 254 && Email().IsMatch(email) ? null : "Please enter a valid e-mail address.";

    public static string? CheckMobile(string mobile) => Mobile().IsMatch(mobile) ? null : "Please enter a valid mobile number.";

    public static string? CheckUsername(string username) => Username().IsMatch(username)
        ? null : "Please choose a user name of 3 to 20 letters, digits, dots or underscores.";

    /// <summary>
    /// The caller sets min, which must not exceed 128, or no length would pass.
    /// </summary>
    public static string? CheckPassword(string password, int min) =>
        password.Length < min ? $"Password must be at least {min} characters." :
        password.Length > 128 ? "Password can have at most 128 characters." : null;

    /// <summary>
    /// The field is compared exactly, case included; an unknown one gets the general sentence.
    /// </summary>
    public static string DuplicateMessage(string field) => field switch
    {
        "email" => "This e-mail address is already registered.",
        "mobile_no" => "This mobile number is already registered.",
        "username" => "This user name is already taken.",
        "facebook_id" => "This Facebook account is already registered. Please sign in with Facebook.",
        _ => "These details are already registered.",
    };
}
