using System.Globalization;
using System.Text.RegularExpressions;
using Varkoda.Client.UI;
using Varkoda.Runtime;
using Varkoda.Runtime.Controls;
using Varkoda.Runtime.Platform;
using Varkoda.Runtime.Scene;
using Varkoda.Runtime.Timing;

namespace Varkoda.Client.Account;

/// <summary>
/// One message the service sent the player (an SMS or a mail), with what can be taken from it, or a push
/// notification with its title and buttons (<see cref="Push"/> set).
/// </summary>
public sealed record Notice(string Body, string Code, string Link)
{
    public string Title { get; init; } = "";
    public PushNotification? Push { get; init; }
}

/// <summary>
/// A notification banner at the top of the window, as a phone shows an arriving SMS, and the list of
/// the recent ones. The desktop's embedded server shows the codes it would send here, so a player can
/// finish sign-up on one computer; a banner goes after a few seconds, the list keeps the messages, with
/// their codes to copy and their links to open.
/// </summary>
public sealed partial class IncomingMessage : Component
{
    public const float ShowSeconds = 10f;
    public const int Kept = 5;

    public static IncomingMessage Instance =>
        (Game.Current ?? throw new InvalidOperationException("No game is running.")).GetOrCreateSingle<IncomingMessage>("IncomingMessage");

    private readonly List<Notice> _recent = new(Kept);
    private Node _banner = null!;
    private Text _text = null!;
    private Node _list = null!;
    private Node _rows = null!;
    private Node _empty = null!;
    private Sequence? _running;

    public string Current { get; private set; } = "";

    /// <summary>The kept messages, newest first.</summary>
    public IReadOnlyList<Notice> Recent => _recent;

    /// <summary>Messages that came since the list was last opened.</summary>
    public int Unread { get; private set; }

    /// <summary>Raised when a message comes or the list is read (the title screen's bell shows the count).</summary>
    public event Action? Changed;

    public bool IsListOpen => _list.ActiveSelf;

    protected override void OnAttach()
    {
        _banner = Ui.Node(Node, "Banner", 0, 800, 1000, 170);
        _banner.Add(new Image(Palette.Card, 40) { RaycastTarget = true });
        _banner.Add(new Button(OpenList));
        Ui.Node(_banner, "Icon", -420, 0, 100, 100).Add(new Image(Palette.Violet, 28));
        Ui.Label(_banner, "IconText", "V", -420, 0, 100, 100, 56, Palette.Gold, bold: true);
        _text = Ui.Label(_banner, "Text", "", 60, 10, 840, 120, 36, Palette.Ink, TextAlign.Left, bold: true);
        Ui.Label(_banner, "Hint", "Tap to see your notifications", 60, -58, 840, 40, 26, Palette.Muted, TextAlign.Left);
        _banner.SetActive(false);
        BuildList();
    }

    /// <summary>The banner text for a message body: the code alone when the body carries one.</summary>
    public static string Summary(string body)
    {
        var m = CodePattern().Match(body ?? "");
        if (m.Success) return "Varkoda: your code is " + m.Value;
        // A long address makes a banner unreadable; the list has it whole.
        var text = LinkPattern().Replace(body ?? "", "").Trim().TrimEnd(':').Trim();
        return "Varkoda: " + text;
    }

    /// <summary>The code and the web address a message carries, if any.</summary>
    public static Notice Read(string body)
    {
        body ??= "";
        return new Notice(body, CodePattern().Match(body) is { Success: true } c ? c.Value : "",
            LinkPattern().Match(body) is { Success: true } l ? l.Value.TrimEnd('.', ',', ')') : "");
    }

    [GeneratedRegex(@"\b\d{6}\b")]
    private static partial Regex CodePattern();

    [GeneratedRegex(@"https?://\S+")]
    private static partial Regex LinkPattern();

    public void Show(string body)
    {
        Current = Summary(body);
        _text.Value = Current;
        Keep(Read(body));
        _banner.SetActive(true);
        Node.SetAsLastSibling();
        _running?.Stop();
        _running = Node.StartSequence(Hide());
    }

    /// <summary>
    /// A message of a server two windows share: shown only where its player is, that is in the window that
    /// sent the service this mobile number or address, or is signed in with it.
    /// </summary>
    public bool Deliver(string to, string body)
    {
        if (!IsAddressedHere(to)) return false;
        Show(body);
        return true;
    }

    public static bool IsAddressedHere(string to)
    {
        foreach (var sent in WebClient.AddressesSent(Game.Required))
            if (SameAddress(sent, to)) return true;
        return SameAddress(Shell.GameDefaults.PHONE, to) || SameAddress(Shell.GameDefaults.EMAIL, to) || SameAddress(Lobby.TitleScreen.Mobile, to);
    }

    /// <summary>Mail addresses alike but for case; numbers alike in their digits, the last ten when both have a country code.</summary>
    public static bool SameAddress(string a, string b)
    {
        a = (a ?? "").Trim();
        b = (b ?? "").Trim();
        if (a.Length == 0 || b.Length == 0) return false;
        if (a.Contains('@', StringComparison.Ordinal) || b.Contains('@', StringComparison.Ordinal)) return string.Equals(a, b, StringComparison.OrdinalIgnoreCase);
        var da = new string(a.Where(char.IsAsciiDigit).ToArray());
        var db = new string(b.Where(char.IsAsciiDigit).ToArray());
        if (da.Length == 0 || db.Length == 0) return false;
        return da.Length >= 10 && db.Length >= 10 ? da[^10..] == db[^10..] : da == db;
    }

    /// <summary>
    /// A push notification goes into the list as well, so one missed on its card (it goes after a few
    /// seconds) can still be read and answered; the card itself is the push banner's, so no banner here.
    /// </summary>
    public void Keep(PushNotification push)
    {
        var notice = Read(push.Body) with { Title = push.Title, Push = push };
        _recent.RemoveAll(n => n.Push is { } p && p.Id == push.Id);
        Keep(notice);
    }

    /// <summary>After a sign-out the last player's push notifications leave the list with their cards.</summary>
    public void ForgetPushes()
    {
        if (_recent.RemoveAll(n => n.Push is not null) == 0) return;
        Unread = Math.Min(Unread, _recent.Count);
        if (_list.ActiveSelf) FillList();
        Changed?.Invoke();
    }

    private void Keep(Notice notice)
    {
        _recent.Insert(0, notice);
        if (_recent.Count > Kept) _recent.RemoveAt(_recent.Count - 1);
        Unread++;
        if (_list.ActiveSelf) FillList();
        Changed?.Invoke();
    }

    private IEnumerator<Wait> Hide()
    {
        yield return Wait.Seconds(ShowSeconds);
        _banner.SetActive(false);
    }

    // ---- the list ----

    private void BuildList()
    {
        _list = Ui.Modal(Node, "NotificationsUI", 0.65f);
        var card = AccountUi.Card(_list, "Card", 980, 1500, "NOTIFICATIONS", CloseList);
        _rows = Ui.Node(card, "Rows", 0, 560, 0, 0);
        _empty = Ui.Label(card, "Empty", "No notifications yet.\nCodes and links we send you appear here.", 0, 200, 840, 160, 38, Palette.Muted).Node;
        _list.SetActive(false);
    }

    public void OpenList()
    {
        Ui.Tap();
        _banner.SetActive(false);
        FillList();
        _list.SetActive(true);
        Node.SetAsLastSibling();
        Unread = 0;
        Changed?.Invoke();
    }

    public void CloseList()
    {
        Ui.Tap();
        _list.SetActive(false);
    }

    private const float RowHeight = 215;

    private void FillList()
    {
        _rows.DestroyChildren();
        _empty.SetActive(_recent.Count == 0);
        for (var i = 0; i < _recent.Count; i++)
        {
            var notice = _recent[i];
            var row = Ui.Node(_rows, "Notice" + i, 0, -i * (RowHeight + 12) - RowHeight / 2, 900, RowHeight);
            row.Add(new Image(Palette.CardTint, 30));
            var text = notice.Link.Length > 0 ? notice.Body.Replace(notice.Link, "").Trim().TrimEnd(':') : notice.Body;
            if (notice.Push is not null)
            {
                // A push notification: its title above its text, its buttons below, as on its card.
                Ui.Label(row, "Title", notice.Title.Length > 0 ? notice.Title : "Varkoda", -10, 78, 860, 44, 30, Palette.Violet, TextAlign.Left, bold: true);
                Ui.Label(row, "Text", text, -10, 28, 860, 56, 28, Palette.Ink, TextAlign.Left);
            }
            else Ui.Label(row, "Text", text, -10, 62, 860, 80, 30, Palette.Ink, TextAlign.Left);
            if (notice.Link.Length > 0 && notice.Push is null)
                Ui.Label(row, "Link", notice.Link, -10, 6, 860, 56, 22, Palette.Violet, TextAlign.Left);
            var x = 300f;
            if (notice.Push is { } push)
            {
                // In the card's order, left to right, ending at the row's right edge.
                var shown = Math.Min(3, push.Buttons.Count);
                for (var b = 0; b < shown; b++)
                {
                    var (id, caption) = push.Buttons[b];
                    AccountUi.Pill(row, "btnPush_" + id, caption.ToUpperInvariant(), -66, b == 0 ? Art.GoldButton : Art.BlueButton,
                        () => OpenPush(push, id), 280, x - (shown - 1 - b) * 300, 72);
                }
                continue;
            }
            if (notice.Code.Length > 0)
            {
                AccountUi.Pill(row, "btnCopyCode", "COPY CODE", -66, Art.GoldButton, () => Copy(notice.Code, "Code " + notice.Code + " copied."), 280, x, 72);
                x -= 300;
            }
            if (notice.Link.Length > 0)
            {
                AccountUi.Pill(row, "btnOpenLink", "OPEN LINK", -66, Art.GreenButton, () => OpenLink(notice.Link), 280, x, 72);
                AccountUi.Pill(row, "btnCopyLink", "COPY LINK", -66, Art.BlueButton, () => Copy(notice.Link, "Link copied: paste it into your browser."), 280, x - 300, 72);
            }
        }
    }

    private static void OpenPush(PushNotification push, string action)
    {
        Ui.Tap();
        Services.PushManager.HandleNotificationOpened(new Services.PushOpenedResult(push, action));
    }

    private void Copy(string text, string said)
    {
        Ui.Tap();
        Game!.Platform.Clipboard.Text = text;
        ToastMessage.Instance.showToastOnUiThread(said);
    }

    private void OpenLink(string url)
    {
        Ui.Tap();
        var dispatcher = Game!.Dispatcher;
        Game.Platform.Urls.Open(url, ok =>
        {
            if (!ok) dispatcher.Post(() => ToastMessage.Instance.showToastOnUiThread("Nothing could open the link: tap COPY LINK and open it in your browser."));
        });
    }
}

/// <summary>The title screen's way to the notification list: a bell with the count of unread messages.</summary>
public sealed class NotificationBell : Component
{
    public Node Badge = null!;
    public Text Count = null!;
    private IncomingMessage? _source;

    protected override void OnEnable()
    {
        _source = IncomingMessage.Instance;
        _source.Changed += Refresh;
        Refresh();
    }

    protected override void OnDisable()
    {
        if (_source is not null) _source.Changed -= Refresh;
        _source = null;
    }

    private void Refresh()
    {
        var n = _source?.Unread ?? 0;
        Badge.SetActive(n > 0);
        Count.Value = n > 9 ? "9+" : n.ToString(CultureInfo.InvariantCulture);
    }
}
