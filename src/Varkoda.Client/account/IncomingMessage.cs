using System.Text.RegularExpressions;
using Varkoda.Client.UI;
using Varkoda.Runtime;
using Varkoda.Runtime.Controls;
using Varkoda.Runtime.Scene;
using Varkoda.Runtime.Timing;

namespace Varkoda.Client.Account;

/// <summary>
/// A notification banner at the top of the window, as a phone shows an arriving SMS. The desktop's
/// embedded server shows the codes it would send here, so a player can finish sign-up on one computer.
/// </summary>
public sealed partial class IncomingMessage : Component
{
    public const float ShowSeconds = 10f;

    public static IncomingMessage Instance =>
        (Game.Current ?? throw new InvalidOperationException("No game is running.")).GetOrCreateSingle<IncomingMessage>("IncomingMessage");

    private Node _banner = null!;
    private Text _text = null!;
    private Sequence? _running;

    public string Current { get; private set; } = "";

    protected override void OnAttach()
    {
        _banner = Ui.Node(Node, "Banner", 0, 800, 1000, 170);
        _banner.Add(new Image(Palette.Card, 40) { RaycastTarget = true });
        _banner.Add(new Button(() => _banner.SetActive(false)));
        Ui.Node(_banner, "Icon", -420, 0, 100, 100).Add(new Image(Palette.Violet, 28));
        Ui.Label(_banner, "IconText", "V", -420, 0, 100, 100, 56, Palette.Gold, bold: true);
        _text = Ui.Label(_banner, "Text", "", 60, 0, 840, 150, 38, Palette.Ink, TextAlign.Left, bold: true);
        _banner.SetActive(false);
    }

    /// <summary>The banner text for a message body: the code alone when the body carries one.</summary>
    public static string Summary(string body)
    {
        var m = CodePattern().Match(body ?? "");
        return m.Success ? "Varkoda: your code is " + m.Value : "Varkoda: " + (body ?? "");
    }

    [GeneratedRegex(@"\b\d{6}\b")]
    private static partial Regex CodePattern();

    public void Show(string body)
    {
        Current = Summary(body);
        _text.Value = Current;
        _banner.SetActive(true);
        Node.SetAsLastSibling();
        _running?.Stop();
        _running = Node.StartSequence(Hide());
    }

    private IEnumerator<Wait> Hide()
    {
        yield return Wait.Seconds(ShowSeconds);
        _banner.SetActive(false);
    }
}
