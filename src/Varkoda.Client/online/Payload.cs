using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Varkoda.Client.Online;

/// <summary>
/// What the game sends on the channel: a JSON object built from (key, text) pairs in the order given.
/// Every value is a JSON string, numbers and dice lists included ("2", "[6,1]").
/// </summary>
public sealed class Payload
{
    private readonly List<(string Key, string Value)> _pairs = new(4);

    public static Payload Empty => new();

    public static Payload Of(params (string Key, string Value)[] pairs)
    {
        var p = new Payload();
        foreach (var (k, v) in pairs) p.Add(k, v);
        return p;
    }

    public Payload Add(string key, string value)
    {
        _pairs.Add((key, value ?? ""));
        return this;
    }

    public Payload Add(string key, int value) => Add(key, value.ToString(CultureInfo.InvariantCulture));

    /// <summary>A list of dice as the compact text of an integer array: [6,1], or [] when empty.</summary>
    public Payload Add(string key, IEnumerable<int> values) => Add(key, DiceText(values));

    public static string DiceText(IEnumerable<int> values) =>
        "[" + string.Join(",", values.Select(v => v.ToString(CultureInfo.InvariantCulture))) + "]";

    public IReadOnlyList<(string Key, string Value)> Pairs => _pairs;

    /// <summary>The JSON text, keys in the order they were added.</summary>
    public string ToJson()
    {
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            foreach (var (k, v) in _pairs) w.WriteString(k, v);
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.ToArray());
    }

    public override string ToString() => ToJson();
}
