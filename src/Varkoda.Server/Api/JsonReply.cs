using System.Buffers;
using System.Text.Json;

namespace Varkoda.Server.Api;

/// <summary>
/// A reply written as Results.Json wrote it (same bytes, same content type), but serialized at once into a
/// buffer kept per thread, so the response goes out with its length and no writer or buffers are made per request.
/// </summary>
internal sealed class JsonReply(Reply reply, int status) : IResult
{
    private const string ContentType = "application/json; charset=utf-8";
    // A buffer grown past this by a long list is not kept.
    private const int KeptCapacity = 64 * 1024;

    // The envelope's names as the serializer writes them (snake_case of Status, Message, Data).
    private static readonly JsonEncodedText StatusName = JsonEncodedText.Encode("status");
    private static readonly JsonEncodedText MessageName = JsonEncodedText.Encode("message");
    private static readonly JsonEncodedText DataName = JsonEncodedText.Encode("data");

    [ThreadStatic] private static ArrayBufferWriter<byte>? t_buffer;
    [ThreadStatic] private static Utf8JsonWriter? t_writer;

    public Reply Reply => reply;

    public int StatusCode => status;

    public Task ExecuteAsync(HttpContext ctx)
    {
        var buffer = t_buffer ??= new ArrayBufferWriter<byte>(1024);
        var writer = t_writer;
        if (writer is null) t_writer = writer = new Utf8JsonWriter(buffer, new JsonWriterOptions { Encoder = Http.Json.Encoder, Indented = false, SkipValidation = true });
        else writer.Reset(buffer);
        try
        {
            // The envelope by hand, its "data" by its own type: a flat record then needs no serializer stack.
            writer.WriteStartObject();
            writer.WriteNumber(StatusName, reply.Status);
            writer.WriteString(MessageName, reply.Message);
            writer.WritePropertyName(DataName);
            if (reply.Data is { } data) JsonSerializer.Serialize(writer, data, data.GetType(), Http.Json);
            else writer.WriteNullValue();
            writer.WriteEndObject();
            writer.Flush();
            var response = ctx.Response;
            response.StatusCode = status;
            response.ContentType = ContentType;
            response.ContentLength = buffer.WrittenCount;
            // Copied into the response's own pipe before anything waits, so the buffer is free for this thread's next reply.
            response.BodyWriter.Write(buffer.WrittenSpan);
            var flush = response.BodyWriter.FlushAsync(ctx.RequestAborted);
            return flush.IsCompletedSuccessfully ? Task.CompletedTask : flush.AsTask();
        }
        finally
        {
            if (buffer.Capacity > KeptCapacity)
            {
                t_buffer = null;
                t_writer = null;
            }
            else buffer.ResetWrittenCount();
        }
    }
}
