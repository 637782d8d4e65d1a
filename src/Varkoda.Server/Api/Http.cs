using System.Text.Json;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.AspNetCore.WebUtilities;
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

    public static IResult Send(Reply reply, int httpStatus = StatusCodes.Status200OK) => new JsonReply(reply, httpStatus);

    private const string FormProblemKey = "varkoda.form-problem";

    /// <summary>The form of a url-encoded or multipart post; anything else reads as an empty form. A form that
    /// cannot be read also reads as empty, and <see cref="FormProblem"/> says why.</summary>
    public static ValueTask<IFormCollection> FormAsync(HttpContext ctx) =>
        // Read once: the binding of the signed-in player and the service's filter both ask.
        ctx.Features.Get<IFormFeature>()?.Form is { } read ? new(read) : ReadFormAsync(ctx);

    private const string UrlEncoded = "application/x-www-form-urlencoded";

    private static async ValueTask<IFormCollection> ReadFormAsync(HttpContext ctx)
    {
        var request = ctx.Request;
        // The game's own posts are url-encoded with no parameters to the type: read them straight from the body with
        // the framework's reader and limits, as its form feature does, without parsing the content type three times.
        var plain = string.Equals(request.ContentType, UrlEncoded, StringComparison.OrdinalIgnoreCase);
        if (!plain && !request.HasFormContentType) return FormCollection.Empty;
        try
        {
            if (!plain) return await request.ReadFormAsync(ctx.RequestAborted);
            var form = FormCollection.Empty;
            if (request.ContentLength != 0)
            {
                var limits = AccountServices.Of(ctx).FormLimits;
                var reader = new FormPipeReader(request.BodyReader)
                {
                    ValueCountLimit = limits.ValueCountLimit, KeyLengthLimit = limits.KeyLengthLimit, ValueLengthLimit = limits.ValueLengthLimit,
                };
                form = new FormCollection(await reader.ReadFormAsync(ctx.RequestAborted));
            }
            // Later readers (Request.Form, ReadFormAsync) get this form.
            ctx.Features.Set<IFormFeature>(new FormFeature(form));
            return form;
        }
        catch (InvalidDataException e)
        {
            // The form readers' own limits (a chunked upload has no length to refuse up front).
            ctx.Items[FormProblemKey] = e.Message.Contains("limit", StringComparison.OrdinalIgnoreCase)
                ? (StatusCodes.Status413PayloadTooLarge, Texts.BadPicture) : (StatusCodes.Status400BadRequest, BadForm);
        }
        catch (BadHttpRequestException e)
        {
            ctx.Items[FormProblemKey] = e.StatusCode == StatusCodes.Status413PayloadTooLarge
                ? (StatusCodes.Status413PayloadTooLarge, Texts.BadPicture) : (e.StatusCode, BadForm);
        }
        catch (IOException) { ctx.Items[FormProblemKey] = (StatusCodes.Status400BadRequest, BadForm); }
        return FormCollection.Empty;
    }

    private const string BadForm = "The form could not be read. Please try again.";

    /// <summary>Why the request's form could not be read (HTTP status and the reply's message), or null.</summary>
    public static (int Status, string Message)? FormProblem(HttpContext ctx) =>
        // Items made only when a problem was put there, not to find there is none.
        ctx.Features.Get<IItemsFeature>()?.Items is { } items && items.TryGetValue(FormProblemKey, out var p) ? ((int, string))p! : null;

    public static string Field(this IFormCollection form, string name) => form.TryGetValue(name, out var v) ? v.ToString() : "";

    /// <summary>
    /// The base of links sent by mail or SMS: the configured public address, else (Development only; a deployment
    /// must set one) the server's own listen address. Never the request's Host, which the requester chooses.
    /// </summary>
    public static string MailLinkBase(HttpContext ctx)
    {
        var configured = ctx.RequestServices.GetRequiredService<IOptions<VarkodaOptions>>().Value.PublicUrl;
        if (configured.Length > 0) return configured.EndsWith('/') ? configured : configured + "/";
        var address = ctx.RequestServices.GetRequiredService<Microsoft.AspNetCore.Hosting.Server.IServer>()
            .Features.Get<Microsoft.AspNetCore.Hosting.Server.Features.IServerAddressesFeature>()?.Addresses.FirstOrDefault() ?? "http://127.0.0.1/";
        return new UriBuilder(address.Replace("0.0.0.0", "127.0.0.1").Replace("[::]", "[::1]")) { Path = "/" }.Uri.ToString();
    }

    /// <summary>The client's APIURL as seen from this request: every endpoint is this plus its path.</summary>
    public static string ApiUrl(HttpContext ctx)
    {
        var configured = AccountServices.Of(ctx).Options.PublicUrl;
        if (configured.Length > 0) return configured.EndsWith('/') ? configured : configured + "/";
        var r = ctx.Request;
        return $"{r.Scheme}://{r.Host}{r.PathBase}/";
    }

    public static DeviceInfo Device(IFormCollection f) => new(Cut(f.Field("device_id")), Cut(f.Field("platform")),
        Cut(f.Field("onesignal_id")), Cut(f.Field("deviceName")), Cut(f.Field("deviceModel")), Cut(f.Field("os")),
        Cut(f.Field("processorType")), Cut(f.Field("systemMemorySize")));

    private static string Cut(string s) => s.Length > 200 ? s[..200] : s;
}
