using System.Globalization;
using System.Buffers;
using System.Text;
using System.Text.Json;

namespace Varkoda.Server.Realtime;

public enum SocketIoPacketType
{
    Connect = 0,
    Disconnect = 1,
    Event = 2,
    Ack = 3,
    ConnectError = 4,
    BinaryEvent = 5,
    BinaryAck = 6,
}

/// <summary>
/// One Socket.IO 5 packet as carried inside an Engine.IO message:
/// <c>&lt;type&gt;[&lt;attachments&gt;-][&lt;namespace&gt;,][&lt;ack id&gt;][&lt;json&gt;]</c>.
/// </summary>
public sealed record SocketIoPacket(SocketIoPacketType Type, string Namespace, long? Id, JsonElement? Data)
{
    /// <summary>Most binary attachments one packet may announce; each one is a frame the connection must wait for.</summary>
    public const int MaxAttachments = 64;

    /// <summary>Binary attachments that follow a BINARY_EVENT or BINARY_ACK, one frame each.</summary>
    public int Attachments { get; init; }

    // Names a client may not use for its own events: they would be mistaken for lifecycle events.
    private static readonly HashSet<string> ReservedEvents = new(StringComparer.Ordinal)
    {
        "connect", "connect_error", "disconnect", "disconnecting", "newListener", "removeListener",
    };

    // Ack ids beyond this are not exact in a JavaScript number, so no honest client sends them.
    private const int MaxIdDigits = 15;

    private static readonly JsonReaderOptions ReaderOptions = new() { MaxDepth = 64 };
    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    /// <summary>Parses the text of a Socket.IO packet; false with a reason when it is malformed.</summary>
    public static bool TryParse(string text, out SocketIoPacket? packet, out string error) => TryParse(text, 0, out packet, out error);

    /// <summary>The same for the packet that starts at <paramref name="start"/> (after an Engine.IO type, say).</summary>
    internal static bool TryParse(string text, int start, out SocketIoPacket? packet, out string error)
    {
        packet = null;
        error = "";
        if (text.Length <= start || text[start] < '0' || text[start] > '6')
        {
            error = "unknown packet type";
            return false;
        }

        var type = (SocketIoPacketType)(text[start] - '0');
        var i = start + 1;

        var attachments = 0;
        if (type is SocketIoPacketType.BinaryEvent or SocketIoPacketType.BinaryAck)
        {
            var dash = text.IndexOf('-', i);
            if (dash <= i || dash - i > 2 || !int.TryParse(text.AsSpan(i, dash - i), System.Globalization.NumberStyles.None,
                    System.Globalization.CultureInfo.InvariantCulture, out attachments) || attachments is < 1 or > MaxAttachments)
            {
                error = "invalid attachment count";
                return false;
            }

            i = dash + 1;
        }

        var nsp = "/";
        if (i < text.Length && text[i] == '/')
        {
            var comma = text.IndexOf(',', i);
            var end = comma < 0 ? text.Length : comma;
            nsp = text[i..end];
            i = comma < 0 ? text.Length : comma + 1;
        }

        long? id = null;
        var idStart = i;
        while (i < text.Length && text[i] is >= '0' and <= '9')
        {
            i++;
        }

        if (i > idStart)
        {
            if (i - idStart > MaxIdDigits)
            {
                error = "ack id out of range";
                return false;
            }

            id = long.Parse(text.AsSpan(idStart, i - idStart), NumberStyles.Integer, CultureInfo.InvariantCulture);
        }

        JsonElement? data = null;
        if (i < text.Length)
        {
            if (!TryParseJson(text.AsSpan(i), out data))
            {
                error = "invalid JSON payload";
                return false;
            }
        }

        if (!IsPayloadValid(type, id, data, out error))
        {
            return false;
        }

        packet = new SocketIoPacket(type, nsp, id, data) { Attachments = attachments };
        return true;
    }

    // The payload read once into a document of its own (no pooled document to copy out of).
    private static bool TryParseJson(ReadOnlySpan<char> json, out JsonElement? data)
    {
        data = null;
        byte[]? rented = null;
        try
        {
            var max = StrictUtf8.GetMaxByteCount(json.Length);
            var utf8 = max <= 1024 ? stackalloc byte[1024] : (rented = ArrayPool<byte>.Shared.Rent(max));
            var length = StrictUtf8.GetBytes(json, utf8);
            var reader = new Utf8JsonReader(utf8[..length], ReaderOptions);
            var value = JsonElement.ParseValue(ref reader);
            if (reader.Read())
            {
                return false;
            }

            data = value;
            return true;
        }
        catch (Exception e) when (e is JsonException or EncoderFallbackException)
        {
            // Not JSON, or text with a lone surrogate that has no UTF-8 form.
            return false;
        }
        finally
        {
            if (rented is not null)
            {
                ArrayPool<byte>.Shared.Return(rented);
            }
        }
    }

    /// <summary>
    /// Reads only the head of a packet too long to be handled: its type, attachment count, namespace, ack id
    /// and (for events) the event name when it comes first as a short string. False when even that is malformed.
    /// </summary>
    public static bool TryReadHead(string text, out SocketIoPacketType type, out int attachments, out string nsp, out long? id, out string? eventName)
    {
        type = default;
        attachments = 0;
        nsp = "/";
        id = null;
        eventName = null;
        if (text.Length == 0 || text[0] < '0' || text[0] > '6')
        {
            return false;
        }

        type = (SocketIoPacketType)(text[0] - '0');
        var i = 1;
        if (type is SocketIoPacketType.BinaryEvent or SocketIoPacketType.BinaryAck)
        {
            var dash = text.IndexOf('-', i, Math.Min(4, text.Length - i));
            if (dash <= i || !int.TryParse(text.AsSpan(i, dash - i), System.Globalization.NumberStyles.None,
                    System.Globalization.CultureInfo.InvariantCulture, out attachments) || attachments is < 1 or > MaxAttachments)
            {
                return false;
            }

            i = dash + 1;
        }

        if (i < text.Length && text[i] == '/')
        {
            var comma = text.IndexOf(',', i, Math.Min(256, text.Length - i));
            if (comma < 0)
            {
                return false;
            }

            nsp = text[i..comma];
            i = comma + 1;
        }

        var idStart = i;
        while (i < text.Length && text[i] is >= '0' and <= '9' && i - idStart <= MaxIdDigits)
        {
            i++;
        }

        if (i - idStart > MaxIdDigits)
        {
            return false;
        }

        if (i > idStart)
        {
            id = long.Parse(text.AsSpan(idStart, i - idStart), NumberStyles.Integer, CultureInfo.InvariantCulture);
        }

        // ["name", ...: the name alone, from a short prefix, without reading the rest.
        if (i + 1 < text.Length && text[i] == '[' && text[i + 1] == '"')
        {
            var end = text.IndexOf('"', i + 2, Math.Min(128, text.Length - i - 2));
            if (end > 0 && text.IndexOf('\\', i + 2, end - i - 2) < 0)
            {
                eventName = text[(i + 2)..end];
            }
        }

        return true;
    }

    private static bool IsPayloadValid(SocketIoPacketType type, long? id, JsonElement? data, out string error)
    {
        error = "";
        var ok = type switch
        {
            SocketIoPacketType.Connect => id is null && (data is null || data.Value.ValueKind == JsonValueKind.Object),
            SocketIoPacketType.Disconnect => id is null && data is null,
            SocketIoPacketType.ConnectError => data is { ValueKind: JsonValueKind.Object or JsonValueKind.String },
            SocketIoPacketType.Event or SocketIoPacketType.BinaryEvent => data is { ValueKind: JsonValueKind.Array } d
                && d.GetArrayLength() > 0
                && d[0].ValueKind == JsonValueKind.String
                && !ReservedEvents.Contains(d[0].GetString()!),
            SocketIoPacketType.Ack or SocketIoPacketType.BinaryAck => id is not null && data is { ValueKind: JsonValueKind.Array },
            _ => false,
        };
        if (!ok)
        {
            error = $"invalid payload for {type}";
        }

        return ok;
    }

    /// <summary>The event name of an EVENT packet.</summary>
    public string EventName => Data!.Value[0].GetString()!;

    /// <summary>The arguments of an EVENT (after the name) or of an ACK.</summary>
    public JsonElement[] Arguments()
    {
        if (Data is not { ValueKind: JsonValueKind.Array } array)
        {
            return [];
        }

        var skip = Type is SocketIoPacketType.Event or SocketIoPacketType.BinaryEvent ? 1 : 0;
        var result = new JsonElement[Math.Max(0, array.GetArrayLength() - skip)];
        var n = 0;
        foreach (var item in array.EnumerateArray())
        {
            if (skip-- > 0)
            {
                continue;
            }

            result[n++] = item;
        }

        return result;
    }

    /// <summary>Builds the text of a packet whose JSON payload is already encoded (or absent).</summary>
    public static string Encode(SocketIoPacketType type, string nsp, long? id, string? json) => Encode(type, nsp, id, json, 0);

    /// <summary>The same with binary attachments: an EVENT or ACK becomes a BINARY_EVENT or BINARY_ACK with their count.</summary>
    public static string Encode(SocketIoPacketType type, string nsp, long? id, string? json, int attachments)
    {
        var sb = new StringBuilder(2 + nsp.Length + (json?.Length ?? 0) + 20);
        if (attachments > 0)
        {
            type = type switch
            {
                SocketIoPacketType.Event => SocketIoPacketType.BinaryEvent,
                SocketIoPacketType.Ack => SocketIoPacketType.BinaryAck,
                _ => type,
            };
        }

        sb.Append((char)('0' + (int)type));
        if (attachments > 0)
        {
            sb.Append(attachments).Append('-');
        }

        if (nsp != "/")
        {
            sb.Append(nsp).Append(',');
        }

        if (id is not null)
        {
            sb.Append(id.Value);
        }

        sb.Append(json);
        return sb.ToString();
    }

    // One buffer and JSON writer per thread for encoding, taken out while in use (a converter could emit too).
    [ThreadStatic] private static ArrayBufferWriter<byte>? t_json;
    [ThreadStatic] private static Utf8JsonWriter? t_writer;

    /// <summary>
    /// The whole Engine.IO message ("4" and the packet) of an EVENT (with <paramref name="eventName"/>) or an ACK, the
    /// same text as <see cref="EnginePacket.Message"/> + <see cref="Encode(SocketIoPacketType, string, long?, string?, int)"/>
    /// of <see cref="EncodeEventArguments(string?, object?[], JsonSerializerOptions?, out List{byte[]}?)"/>, built in one step.
    /// </summary>
    internal static string EncodeMessage(SocketIoPacketType type, string nsp, long? id, string? eventName, object?[] args,
        JsonSerializerOptions? options, out List<byte[]>? attachments)
    {
        var buffer = t_json ?? new ArrayBufferWriter<byte>(256);
        var writer = t_writer;
        t_json = null;
        t_writer = null;
        var outer = SocketIoBinary.Collected;
        SocketIoBinary.Collected = null;
        try
        {
            buffer.ResetWrittenCount();
            if (writer is null)
            {
                writer = new Utf8JsonWriter(buffer);
            }
            else
            {
                writer.Reset(buffer);
            }

            WriteArguments(writer, eventName, args, SocketIoBinary.OptionsFor(options));
            writer.Flush();
            attachments = SocketIoBinary.Collected;
            var count = attachments?.Count ?? 0;
            if (count > 0)
            {
                type = type switch
                {
                    SocketIoPacketType.Event => SocketIoPacketType.BinaryEvent,
                    SocketIoPacketType.Ack => SocketIoPacketType.BinaryAck,
                    _ => type,
                };
            }

            var json = buffer.WrittenSpan;
            var head = 2 + (count > 0 ? Digits(count) + 1 : 0) + (nsp != "/" ? nsp.Length + 1 : 0) + (id is { } n ? Digits(n) : 0);
            return string.Create(head + Encoding.UTF8.GetCharCount(json), (buffer, type, count, nsp, id, head), static (chars, p) =>
            {
                chars[0] = EnginePacket.Message;
                chars[1] = (char)('0' + (int)p.type);
                var at = 2;
                if (p.count > 0)
                {
                    p.count.TryFormat(chars[at..], out var w, default, CultureInfo.InvariantCulture);
                    at += w;
                    chars[at++] = '-';
                }

                if (p.nsp != "/")
                {
                    p.nsp.CopyTo(chars[at..]);
                    at += p.nsp.Length;
                    chars[at++] = ',';
                }

                if (p.id is { } ackId)
                {
                    ackId.TryFormat(chars[at..], out var w, default, CultureInfo.InvariantCulture);
                }

                Encoding.UTF8.GetChars(p.buffer.WrittenSpan, chars[p.head..]);
            });
        }
        finally
        {
            SocketIoBinary.Collected = outer;
            // A buffer a long message grew is not kept for the thread's life.
            if (buffer.Capacity <= 16 * 1024)
            {
                t_json = buffer;
                t_writer = writer;
            }
        }
    }

    private static int Digits(long value)
    {
        var digits = 1;
        for (; value >= 10; value /= 10)
        {
            digits++;
        }

        return digits;
    }

    private static void WriteArguments(Utf8JsonWriter writer, string? eventName, object?[] args, JsonSerializerOptions options)
    {
        writer.WriteStartArray();
        if (eventName is not null)
        {
            writer.WriteStringValue(eventName);
        }

        foreach (var arg in args)
        {
            if (arg is byte[] bytes)
            {
                SocketIoBinary.WritePlaceholder(writer, bytes);
            }
            else
            {
                JsonSerializer.Serialize(writer, arg, arg?.GetType() ?? typeof(object), options);
            }
        }

        writer.WriteEndArray();
    }

    /// <summary>Encodes an event name and its arguments as the JSON array of an EVENT.</summary>
    public static string EncodeEventArguments(string? eventName, object?[] args, JsonSerializerOptions? options) =>
        EncodeEventArguments(eventName, args, options, out _);

    /// <summary>
    /// The same, with every <c>byte[]</c> among the arguments (at any depth) taken out as a binary attachment and
    /// replaced by its placeholder; <paramref name="attachments"/> is null when there were none.
    /// </summary>
    public static string EncodeEventArguments(string? eventName, object?[] args, JsonSerializerOptions? options, out List<byte[]>? attachments)
    {
        var buffer = new ArrayBufferWriter<byte>(256);
        var outer = SocketIoBinary.Collected;
        SocketIoBinary.Collected = null;
        try
        {
            var binaryOptions = SocketIoBinary.OptionsFor(options);
            using (var writer = new Utf8JsonWriter(buffer))
            {
                WriteArguments(writer, eventName, args, binaryOptions);
            }

            attachments = SocketIoBinary.Collected;
        }
        finally
        {
            SocketIoBinary.Collected = outer;
        }

        return Encoding.UTF8.GetString(buffer.WrittenSpan);
    }
}
