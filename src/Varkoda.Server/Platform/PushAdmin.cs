/*
 * Parses the command's options, checks the target and queues the notification straight into the
 * push database, returning a message for the operator. Nothing is stored unless every option and
 * the target pass.
 */
namespace Varkoda.Server.Platform;

/// <summary>The operator's "admin push" command.</summary>
public static class PushAdmin
{
    public static (bool Ok, string Message) Send(string dataDirectory, string target, string text, IReadOnlyList<string> options)
    {
        var title = "Varkoda";
        var data = new Dictionary<string, string>();
        var buttons = new List<(string, string)>();
        for (var i = 0; i < options.Count; i++)
        {
            var opt = options[i];
            var value = i + 1 < options.Count ? options[i + 1] : null;
            if (value is null || opt is not ("--title" or "--field" or "--button")) return (false, $"Unknown or incomplete option '{opt}'.");
            // Steps over the value, so the loop's own increment lands on the next option.
            i++;
            if (opt == "--title") { title = value; continue; }
            var eq = value.IndexOf('=');
            if (eq <= 0) return (false, $"{opt} needs KEY=VALUE, not '{value}'.");
            // Only the first "=" splits: "link=a=b" gives key "link" and value "a=b". A repeated
            // field replaces the earlier one, while buttons add up in order.
            if (opt == "--field") data[value[..eq]] = value[(eq + 1)..];
            else buttons.Add((value[..eq], value[(eq + 1)..]));
        }
        var player = target == "all" ? null : target;
        if (player is not null && (player.Length != 9 || !player.All(char.IsAsciiDigit))) return (false, "A player number has 9 digits (or say \"all\").");
        var store = new PushStore(dataDirectory);
        store.Initialize();
        var r = store.Send(player, title, text, data, buttons, DateTimeOffset.UtcNow.ToUnixTimeMilliseconds());
        return (r.Refusal is null, PlatformEndpoints.Describe(r));
    }
}
