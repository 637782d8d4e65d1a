using System.Text.Json;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Options;
using Varkoda.Server.Accounts;
using Varkoda.Server.Hosting;
using Varkoda.Server.Storage;

namespace Varkoda.Server.Api;

internal static class Http
{
    // Reply records' names are written as the client reads them: "otp_verified", "created_at".
    public static readonly JsonSerializerOptions Json = new(JsonSerializerDefaults.Web) { PropertyNamingPolicy = JsonNamingPolicy.SnakeCaseLower };

    public static IResult Send(Reply reply, int httpStatus = StatusCodes.Status200OK) =>
        Results.Json(reply, Json, statusCode: httpStatus);

    /// <summary>The form of a url-encoded or multipart post; anything else reads as an empty form.</summary>
    public static async Task<IFormCollection> FormAsync(HttpContext ctx)
    {
        if (!ctx.Request.HasFormContentType) return FormCollection.Empty;
        try { return await ctx.Request.ReadFormAsync(ctx.RequestAborted); }
        catch (InvalidDataException) { return FormCollection.Empty; }
        catch (BadHttpRequestException) { return FormCollection.Empty; }
    }

    public static string Field(this IFormCollection form, string name) => form.TryGetValue(name, out var v) ? v.ToString() : "";

    /// <summary>The client's APIURL as seen from this request: every endpoint is this plus its path.</summary>
    public static string ApiUrl(HttpContext ctx)
    {
        var configured = ctx.RequestServices.GetRequiredService<IOptions<VarkodaOptions>>().Value.PublicUrl;
        if (configured.Length > 0) return configured.EndsWith('/') ? configured : configured + "/";
        var r = ctx.Request;
        return $"{r.Scheme}://{r.Host}{r.PathBase}/";
    }

    public static DeviceInfo Device(IFormCollection f) => new(Cut(f.Field("device_id")), Cut(f.Field("platform")),
        Cut(f.Field("onesignal_id")), Cut(f.Field("deviceName")), Cut(f.Field("deviceModel")), Cut(f.Field("os")),
        Cut(f.Field("processorType")), Cut(f.Field("systemMemorySize")));

    private static string Cut(string s) => s.Length > 200 ? s[..200] : s;
}
