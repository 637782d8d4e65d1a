using System.Runtime.CompilerServices;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Varkoda.Server.Realtime;

/// <summary>
/// Binary attachments of Socket.IO packets: on the way out every <c>byte[]</c> becomes a placeholder
/// <c>{"_placeholder":true,"num":N}</c> and an attachment frame; on the way in the placeholders are put back.
/// </summary>
public static class SocketIoBinary
{
    // Filled while one packet is encoded (serialization is synchronous, so one per thread suffices).
    [ThreadStatic] internal static List<byte[]>? Collected;

    private static readonly JsonSerializerOptions Default = WithConverter(null);
    private static readonly ConditionalWeakTable<JsonSerializerOptions, JsonSerializerOptions> Derived = new();

    internal static JsonSerializerOptions OptionsFor(JsonSerializerOptions? options) =>
        options is null ? Default : Derived.GetValue(options, WithConverter);

    private static JsonSerializerOptions WithConverter(JsonSerializerOptions? options)
    {
        var result = options is null ? new JsonSerializerOptions() : new JsonSerializerOptions(options);
        result.Converters.Add(new PlaceholderConverter());
        return result;
    }

    internal static void WritePlaceholder(Utf8JsonWriter writer, byte[] bytes)
    {
        var list = Collected ??= [];
        writer.WriteStartObject();
        writer.WriteBoolean("_placeholder", true);
        writer.WriteNumber("num", list.Count);
        writer.WriteEndObject();
        list.Add(bytes);
    }

    /// <summary>
    /// The arguments with their placeholders replaced by the attachments: a placeholder becomes its <c>byte[]</c>,
    /// an object or array holding one becomes a dictionary or list; everything else stays a <see cref="JsonElement"/>.
    /// </summary>
    public static object?[] Resolve(JsonElement[] args, IReadOnlyList<byte[]>? attachments)
    {
        var result = new object?[args.Length];
        for (var i = 0; i < args.Length; i++)
        {
            result[i] = attachments is { Count: > 0 } ? Resolve(args[i], attachments) : args[i];
        }

        return result;
    }

    private static object? Resolve(JsonElement e, IReadOnlyList<byte[]> attachments)
    {
        if (TryPlaceholder(e, attachments, out var bytes))
        {
            return bytes;
        }

        if (!HoldsPlaceholder(e))
        {
            return e;
        }

        if (e.ValueKind == JsonValueKind.Array)
        {
            return e.EnumerateArray().Select(x => Resolve(x, attachments)).ToList();
        }

        var map = new Dictionary<string, object?>(StringComparer.Ordinal);
        foreach (var p in e.EnumerateObject())
        {
            map[p.Name] = Resolve(p.Value, attachments);
        }

        return map;
    }

    private static bool TryPlaceholder(JsonElement e, IReadOnlyList<byte[]> attachments, out byte[]? bytes)
    {
        bytes = null;
        if (e.ValueKind == JsonValueKind.Object
            && e.TryGetProperty("_placeholder", out var flag) && flag.ValueKind == JsonValueKind.True
            && e.TryGetProperty("num", out var num) && num.TryGetInt32(out var n) && n >= 0 && n < attachments.Count)
        {
            bytes = attachments[n];
            return true;
        }

        return false;
    }

    private static bool HoldsPlaceholder(JsonElement e) => e.ValueKind switch
    {
        JsonValueKind.Object => e.TryGetProperty("_placeholder", out _) || e.EnumerateObject().Any(p => HoldsPlaceholder(p.Value)),
        JsonValueKind.Array => e.EnumerateArray().Any(HoldsPlaceholder),
        _ => false,
    };

    private sealed class PlaceholderConverter : JsonConverter<byte[]>
    {
        public override byte[]? Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options) =>
            reader.TokenType == JsonTokenType.Null ? null : reader.GetBytesFromBase64();

        public override void Write(Utf8JsonWriter writer, byte[] value, JsonSerializerOptions options) => WritePlaceholder(writer, value);
    }
}
