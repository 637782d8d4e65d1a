using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Varkoda.Client.Account;

/// <summary>
/// Reads replies as generic trees: each value is turned into text and that text parsed. A missing key or
/// text that does not parse throws, which ends the sequence that reads it where it stands.
/// </summary>
public static class Json
{
    public static JsonObject Parse(string text) =>
        JsonNode.Parse(text) as JsonObject ?? throw new FormatException("the reply is not a JSON object");

    public static bool Has(JsonNode? o, string key) => o is JsonObject obj && obj.ContainsKey(key) && obj[key] is not null;

    public static string Str(JsonNode? o, string key)
    {
        if (o is not JsonObject obj || !obj.TryGetPropertyValue(key, out var v)) throw new KeyNotFoundException(key);
        return Text(v);
    }

    public static string Text(JsonNode? v) => v switch
    {
        null => "",
        JsonValue val when val.GetValueKind() == JsonValueKind.String => val.GetValue<string>(),
        JsonValue val when val.GetValueKind() == JsonValueKind.True => "True",
        JsonValue val when val.GetValueKind() == JsonValueKind.False => "False",
        _ => v.ToJsonString(),
    };

    public static int Int(JsonNode? o, string key) => int.Parse(Str(o, key).Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture);
    public static float Float(JsonNode? o, string key) => float.Parse(Str(o, key).Trim(), NumberStyles.Float, CultureInfo.InvariantCulture);
    public static bool Bool(JsonNode? o, string key) => bool.Parse(Str(o, key).Trim());
    public static int Status(JsonNode root) => Int(root, "status");

    /// <summary>A balance as the player sees it: the float's shortest text (150, 20.5).</summary>
    public static string Money(float v) => v.ToString(CultureInfo.InvariantCulture);
}
