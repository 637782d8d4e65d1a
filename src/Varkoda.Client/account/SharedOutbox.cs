using Varkoda.Runtime.Scene;
using Varkoda.Runtime.Timing;

namespace Varkoda.Client.Account;

/// <summary>
/// For a window that plays on the development server another window hosts: the codes and mails that server
/// sends are read from its outbox page now and then, and those for this window's player are shown here.
/// What the server sent before this window started is not this window's news.
/// </summary>
public sealed class SharedOutbox : Component
{
    public const float PollSeconds = 2f;

    /// <summary>The outbox page (the server's base address + "dev/outbox").</summary>
    public string Url = "";

    /// <summary>When this window started, in the server's unix milliseconds (the host sets it; both run on one computer).</summary>
    public long SinceUnixMs;

    private readonly HashSet<string> _seen = new(StringComparer.Ordinal);

    protected override void Start() => Node.StartSequence(Poll(), nameof(Poll));

    private IEnumerator<Wait> Poll()
    {
        while (true)
        {
            var reply = WebClient.Get(Url);
            yield return Wait.For(reply);
            if (!reply.Value!.IsEmpty) Take(reply.Value.Text);
            yield return Wait.Seconds(PollSeconds);
        }
    }

    private void Take(string json)
    {
        System.Text.Json.Nodes.JsonArray? list;
        try { list = System.Text.Json.Nodes.JsonNode.Parse(json) as System.Text.Json.Nodes.JsonArray; }
        catch (System.Text.Json.JsonException) { return; }
        if (list is null) return;
        // The page lists the newest first; shown oldest first, like arriving messages.
        for (var i = list.Count - 1; i >= 0; i--)
        {
            var m = list[i];
            var to = Json.Text(m?["to"]);
            var body = Json.Text(m?["body"]);
            var at = long.TryParse(Json.Text(m?["at"]), System.Globalization.CultureInfo.InvariantCulture, out var ms) ? ms : 0;
            if (body.Length == 0 || at < SinceUnixMs || !_seen.Add(at + "\n" + to + "\n" + body)) continue;
            IncomingMessage.Instance.Deliver(to, body);
        }
    }
}
