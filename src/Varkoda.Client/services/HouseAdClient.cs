/*
 * Fetches advertisement creatives as JSON from a configurable base address and hands them back
 * through callbacks. Start only checks that the address is a web address. Load requests the list
 * for one kind on a pool thread, takes the next entry by a per-kind counter and has Read validate
 * it, with Colour parsing its two colours. The load callback runs on the pool thread, or on the
 * caller's thread when no address is set, so a caller that touches the scene must switch threads
 * itself.
 */
using System.Globalization;
using System.Text.Json.Nodes;
using Varkoda.Runtime.Platform;
using Varkoda.Runtime.Scene;
using Json = Varkoda.Client.Account.Json;

namespace Varkoda.Client.Services;

/// <summary>
/// The game's own house-ad service: the server lists creatives of each kind from its settings (GET
/// ads/KIND); each load takes the next one in turn. A listing that cannot be read loads nothing.
/// </summary>
public sealed class HouseAdClient : IAdClient, IDisposable
{
    private readonly Func<string> _baseUrl;
    private readonly HttpClient _http;
    /// <summary>
    /// Counts the loads made per kind, not list positions; locked because several loads can run at
    /// once.
    /// </summary>
    private readonly Dictionary<string, int> _turn = new();

    public HouseAdClient(Func<string> baseUrl, HttpMessageHandler? handler = null)
    {
        _baseUrl = baseUrl;
        _http = new HttpClient(handler ?? new SocketsHttpHandler { UseCookies = false, ConnectTimeout = TimeSpan.FromSeconds(10) })
        {
            Timeout = TimeSpan.FromSeconds(15),
            MaxResponseContentBufferSize = 256 * 1024,
        };
    }

    public void Dispose() => _http.Dispose();

    public void Start(Action<string?> done) =>
        done(Account.WebClient.IsWebAddress(_baseUrl()) ? null : "No advertisement service is configured.");

    public void Load(string kind, Action<AdCreative?, string?> done)
    {
        // Read once per load, so a changed setting takes effect and the check and the request see
        // the same address.
        var root = _baseUrl();
        if (!Account.WebClient.IsWebAddress(root))
        {
            done(null, "No advertisement service is configured.");
            return;
        }
        _ = Task.Run(async () =>
        {
            try
            {
                var text = await _http.GetStringAsync(root + "ads/" + Uri.EscapeDataString(kind));
                var body = Json.Parse(text);
                // The empty-list test also keeps the modulo below from dividing by zero.
                if (Json.Status(body) != 1 || body["data"] is not JsonArray list || list.Count == 0)
                {
                    done(null, Json.Has(body, "message") ? Json.Str(body, "message") : "No advertisement available.");
                    return;
                }
                int turn;
                lock (_turn)
                {
                    // A kind not seen before starts at 0; with three creatives, turns 0, 1, 2, 3
                    // pick entries 0, 1, 2, 0.
                    turn = _turn.GetValueOrDefault(kind);
                    _turn[kind] = turn + 1;
                }
                done(Read(list[turn % list.Count], kind), null);
            }
            catch (Exception e) when (e is HttpRequestException or TaskCanceledException or System.Text.Json.JsonException
                                          or KeyNotFoundException or FormatException or InvalidOperationException)
            {
                // HttpClient reports its own timeout as TaskCanceledException, hence the separate
                // text.
                done(null, e is TaskCanceledException ? "The advertisement did not load in time." : "The advertisement could not be loaded.");
            }
        });
    }

    /// <summary>A creative from its listing; throws when a field is missing or wrong, so it loads nothing.</summary>
    public static AdCreative Read(JsonNode? o, string kind)
    {
        var seconds = Json.Int(o, "seconds");
        var title = Json.Str(o, "title");
        // The creative must be of the requested kind and run 1 to 120 seconds inclusive; Load
        // turns the exception into a failed load.
        if (title.Length == 0 || Json.Str(o, "kind") != kind || seconds is < 1 or > 120) throw new FormatException("creative");
        return new AdCreative(Json.Str(o, "id"), kind, title, Json.Str(o, "text"), Colour(Json.Str(o, "colour")), Colour(Json.Str(o, "accent")), seconds);
    }

    public static Rgba Colour(string hex)
    {
        // "#FFCC00" becomes FFCC00 and parses to 0xFFCC00; a three-digit or eight-digit form is
        // refused.
        var h = hex.TrimStart('#');
        if (h.Length != 6 || !uint.TryParse(h, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var v)) throw new FormatException("colour");
        return Rgba.Hex(v);
    }
}
