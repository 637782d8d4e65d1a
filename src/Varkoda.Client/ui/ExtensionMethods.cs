using System.Globalization;

namespace Varkoda.Client.UI;

public static class ExtensionMethods
{
    /// <summary>The text between the first and second double quote: a JSON string value without its quotes.</summary>
    public static string JsonToString(this string target)
    {
        var parts = target.Split('"');
        // A text without quotes has no second piece; it reads as empty rather than failing.
        return parts.Length > 1 ? parts[1] : "";
    }

    /// <summary>1970-01-01 UTC plus that many milliseconds, in local time.</summary>
    public static DateTime FromUnixTime(this string unixTime)
    {
        var ms = long.Parse(unixTime.Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture);
        return DateTime.UnixEpoch.AddMilliseconds(ms).ToLocalTime();
    }
}
