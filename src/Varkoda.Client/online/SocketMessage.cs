using System.Buffers;
using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Varkoda.Client.Online;

/// <summary>
/// A JSON object received on the channel (an event's data or a reply) and the ways its fields are read:
/// quoted text (a JSON string), integer (a JSON number only), lenient (any value as text, so "2" and 2
/// both read as 2) and record (the whole object mapped by field name). A field that is missing or of
/// another kind reads as null, so a handler can ignore a bad message instead of failing on it.
/// </summary>
public sealed class SocketMessage
{
    private static readonly JsonSerializerOptions RecordOptions = new()
    {
        IncludeFields = true,
        NumberHandling = JsonNumberHandling.AllowReadingFromString,
        Converters = { new LenientString(), new LenientInt32(), new LenientBool() },
    };

    // The record rule keeps a field's default when it is absent; these keep it too when the value is null,
    // and read a number sent where text is expected as its digits.
    private sealed class LenientString : JsonConverter<string?>
    {
        public override bool HandleNull => true;
        public override string? Read(ref Utf8JsonReader r, Type t, JsonSerializerOptions o) => r.TokenType switch
        {
            JsonTokenType.String => r.GetString(),
            JsonTokenType.Number => Encoding.UTF8.GetString(r.HasValueSequence ? r.ValueSequence.ToArray() : r.ValueSpan),
            JsonTokenType.True => "true",
            JsonTokenType.False => "false",
            JsonTokenType.Null => null,
            _ => throw new JsonException("not a text"),
        };
        public override void Write(Utf8JsonWriter w, string? v, JsonSerializerOptions o) => w.WriteStringValue(v);
    }

    private sealed class LenientInt32 : JsonConverter<int>
    {
        public override bool HandleNull => true;
        public override int Read(ref Utf8JsonReader r, Type t, JsonSerializerOptions o) => r.TokenType switch
        {
            JsonTokenType.Number when r.TryGetInt32(out var i) => i,
            JsonTokenType.String when int.TryParse(r.GetString(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var i) => i,
            JsonTokenType.Null => 0,
            _ => throw new JsonException("not an integer"),
        };
        public override void Write(Utf8JsonWriter w, int v, JsonSerializerOptions o) => w.WriteNumberValue(v);
    }

    private sealed class LenientBool : JsonConverter<bool>
    {
        public override bool HandleNull => true;
        public override bool Read(ref Utf8JsonReader r, Type t, JsonSerializerOptions o) => r.TokenType switch
        {
            JsonTokenType.True => true,
            JsonTokenType.False or JsonTokenType.Null => false,
            _ => throw new JsonException("not a bool"),
        };
        public override void Write(Utf8JsonWriter w, bool v, JsonSerializerOptions o) => w.WriteBooleanValue(v);
    }

    private SocketMessage(JsonElement root, string text)
    {
        Root = root;
        Text = text;
    }

    public JsonElement Root { get; }

    /// <summary>The JSON text as it came.</summary>
    public string Text { get; }

    /// <summary>The message, or null when the text is not a JSON object.</summary>
    public static SocketMessage? Parse(string? json)
    {
        if (string.IsNullOrWhiteSpace(json)) return null;
        try
        {
            using var doc = JsonDocument.Parse(json);
            return doc.RootElement.ValueKind == JsonValueKind.Object ? new SocketMessage(doc.RootElement.Clone(), json) : null;
        }
        catch (JsonException)
        {
            return null;
        }
    }

    private static SocketMessage Of(JsonElement e) => new(e, e.GetRawText());

    public bool Has(string key) => Root.TryGetProperty(key, out var v) && v.ValueKind != JsonValueKind.Null;

    /// <summary>Quoted text: the value of a JSON string field (escapes decoded); null for any other kind.</summary>
    public string? Quoted(string key) =>
        Root.TryGetProperty(key, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;

    /// <summary>Integer: a JSON number holding a 32-bit integer; a number sent as a string is not accepted.</summary>
    public int? Integer(string key) =>
        Root.TryGetProperty(key, out var v) && v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out var i) ? i : null;

    /// <summary>Lenient: the value as text whatever its kind (a string without its quotes, anything else as its JSON).</summary>
    public string? Lenient(string key)
    {
        if (!Root.TryGetProperty(key, out var v)) return null;
        return v.ValueKind switch
        {
            JsonValueKind.Null or JsonValueKind.Undefined => null,
            JsonValueKind.String => v.GetString(),
            _ => v.GetRawText(),
        };
    }

    /// <summary>Lenient integer: a number or a numeric string.</summary>
    public int? LenientInt(string key) =>
        int.TryParse(Lenient(key)?.Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var i) ? i : null;

    /// <summary>Lenient number (balances): a number or a numeric string, finite.</summary>
    public float? LenientFloat(string key) =>
        float.TryParse(Lenient(key)?.Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out var f) && float.IsFinite(f) ? f : null;

    /// <summary>The compact JSON text of a field (a string keeps its quotes); null when missing.</summary>
    public string? Compact(string key) =>
        Root.TryGetProperty(key, out var v) ? JsonSerializer.Serialize(v) : null;

    /// <summary>A nested object field.</summary>
    public SocketMessage? Object(string key) =>
        Root.TryGetProperty(key, out var v) && v.ValueKind == JsonValueKind.Object ? Of(v) : null;

    /// <summary>The objects of an array field, in order (entries that are not objects are skipped).</summary>
    public IReadOnlyList<SocketMessage>? Objects(string key)
    {
        if (!Root.TryGetProperty(key, out var v) || v.ValueKind != JsonValueKind.Array) return null;
        var list = new List<SocketMessage>(v.GetArrayLength());
        foreach (var e in v.EnumerateArray()) if (e.ValueKind == JsonValueKind.Object) list.Add(Of(e));
        return list;
    }

    /// <summary>An array of integers read leniently (numbers or numeric strings); null when missing or not all integers.</summary>
    public List<int>? Ints(string key)
    {
        if (!Root.TryGetProperty(key, out var v)) return null;
        if (v.ValueKind == JsonValueKind.String)
        {
            // A list sent inside a string, as the game itself sends dice: "[6,1]".
            var inner = Parse("{\"v\":" + v.GetString() + "}");
            return inner?.Ints("v");
        }
        if (v.ValueKind != JsonValueKind.Array) return null;
        var list = new List<int>(v.GetArrayLength());
        foreach (var e in v.EnumerateArray())
        {
            if (e.ValueKind == JsonValueKind.Number && e.TryGetInt32(out var i)) list.Add(i);
            else if (e.ValueKind == JsonValueKind.String && int.TryParse(e.GetString(), NumberStyles.Integer, CultureInfo.InvariantCulture, out i)) list.Add(i);
            else return null;
        }
        return list;
    }

    /// <summary>Record: the whole object mapped onto <typeparamref name="T"/> by field name; absent fields keep their defaults. Null when a field does not fit.</summary>
    public T? Record<T>() where T : class
    {
        try
        {
            return Root.Deserialize<T>(RecordOptions);
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or NotSupportedException)
        {
            return null;
        }
    }

    public override string ToString() => Text;
}

/// <summary>An acknowledgement: its argument list; the game reads the first argument, the reply.</summary>
public sealed class SocketReply
{
    public SocketReply(string arguments)
    {
        Arguments = arguments;
        try
        {
            using var doc = JsonDocument.Parse(arguments);
            if (doc.RootElement.ValueKind == JsonValueKind.Array && doc.RootElement.GetArrayLength() > 0)
                Reply = SocketMessage.Parse(doc.RootElement[0].GetRawText());
        }
        catch (JsonException)
        {
            Reply = null;
        }
    }

    /// <summary>The argument list as JSON text.</summary>
    public string Arguments { get; }

    /// <summary>The first argument when it is a JSON object, else null.</summary>
    public SocketMessage? Reply { get; }

    /// <summary>"status" of the reply by the integer rule; null when missing or not a number.</summary>
    public int? Status => Reply?.Integer("status");
}

/// <summary>An event as the listeners get it: its name and its data.</summary>
public sealed class SocketEvent(string name, string data)
{
    public string Name { get; } = name;
    /// <summary>The JSON text of the event's first argument.</summary>
    public string Data { get; } = data;

    private SocketMessage? _message;
    private bool _parsed;

    /// <summary>The data as an object; null when it is not one.</summary>
    public SocketMessage? Message
    {
        get
        {
            if (!_parsed) { _message = SocketMessage.Parse(Data); _parsed = true; }
            return _message;
        }
    }
}
