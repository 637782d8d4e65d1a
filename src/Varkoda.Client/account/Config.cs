using System.Text.Json;
using System.Text.Json.Serialization;
using Varkoda.Runtime.Scene;
using Varkoda.Runtime.Timing;
using Varkoda.Runtime;

namespace Varkoda.Client.Account;

/// <summary>
/// A panel the deployment can switch on from afar: hidden while the configuration is asked for, shown when
/// it says game_config 1, and shown when the configuration host cannot be reached.
/// </summary>
public sealed class Config : Component
{
    /// <summary>The configuration address of this deployment (from the desktop settings); empty: none.</summary>
    public static string Address { get => Current<AddressSlot>.Value?.Url ?? ""; set => (Current<AddressSlot>.Value ??= new()).Url = value; }

    private sealed class AddressSlot { public string Url = ""; }

    public Node? panel;

    /// <summary>This component's address; the deployment's unless the layout sets one.</summary>
    public string url = "";

    public sealed class Response
    {
        [JsonPropertyName("result")] public Result? result { get; set; }

        public sealed class Result
        {
            [JsonPropertyName("game_config")] public int game_config { get; set; }
        }
    }

    protected override void OnEnable()
    {
        panel?.SetActive(false);
        var address = url.Length > 0 ? url : Address;
        // No configuration host in this deployment: nothing to switch the panel on.
        if (!WebClient.IsWebAddress(address)) return;
        Node.StartSequence(Fetch(address), nameof(Config));
    }

    private IEnumerator<Wait> Fetch(string address)
    {
        var reply = WebClient.Get(address);
        yield return Wait.For(reply);
        var r = reply.Value!;
        if (r.HasError)
        {
            panel?.SetActive(true);
            yield break;
        }
        panel?.SetActive(Read(r.Text)?.result?.game_config == 1);
    }

    /// <summary>The reply's record, or null when the body is not that JSON.</summary>
    public static Response? Read(string body)
    {
        try { return JsonSerializer.Deserialize<Response>(body); }
        catch (JsonException) { return null; }
    }
}
