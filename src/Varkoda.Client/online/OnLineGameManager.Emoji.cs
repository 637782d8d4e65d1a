/*
 * Builds the match's emoji and share controls once, on first need, and runs both features from
 * them. A tapped emoji is sent to the server and played at once over the local seat, while one
 * received from the server is checked first; both end in PlayEmoji, which adds a separate animated
 * image per emoji. The emoji list is filled along with the panels, and its indexes are what
 * travels in the messages, so its order matters to both ends. Sharing runs as a sequence on the
 * node, apart from the emoji path.
 */
using System.Globalization;
using System.Numerics;
using Varkoda.Client.Account;
using Varkoda.Client.Board;
using Varkoda.Client.Lobby;
using Varkoda.Client.Services;
using Varkoda.Client.Shell;
using Varkoda.Client.UI;
using Varkoda.Runtime.Controls;
using Varkoda.Runtime.Scene;
using Varkoda.Runtime.Timing;

namespace Varkoda.Client.Online;

// Emoji between the players of a table, and sharing a screenshot of the match.
public sealed partial class OnLineGameManager
{
    public Node? EmojiUI;
    public Button? EmojiButton;
    public Button? ShareButton;
    public List<Emoji> Emojis { get; } = new();
    public Node? EmojiParent;

    /// <summary>Emoji played on this screen so far (for tests and the debug log).</summary>
    public int EmojiPlayed { get; private set; }

    // The emoji button and panel, and the share button, once the match is on.
    private void EnsureMatchPanels()
    {
        // EmojiUI doubles as the built flag and is assigned only after the panel is complete, so
        // repeated calls from match start, turn timers and emoji cost nothing and add no second
        // set of buttons.
        if (EmojiUI is not null) return;
        var root = Node.Parent!;
        // A list that already has entries is kept as it is.
        if (Emojis.Count == 0) Emojis.AddRange(EmojiArt.All());
        EmojiParent = Ui.Node(root, "EmojiParent", 0, 0, 0, 0);

        EmojiButton = Ui.Button(root, "EmojiButton", "", 0, -880, 112, 112, EmojiArt.Picture(0, 0), Action_Emoji_Open);
        ShareButton = Ui.Button(root, "ShareButton", "SHARE", 200, -880, 200, 90, Art.GreyButton, OnShareButtonClick, 36, Palette.Ink);

        var panel = Ui.Modal(root, "EmojiUI", 0.35f);
        var card = Ui.Image(panel, "Card", 0, -560, 900, 460, Art.Card, blocks: true).Node;
        Ui.Label(card, "Title", "SEND AN EMOJI", -60, 170, 700, 70, 40, Palette.Violet, bold: true);
        for (var n = 0; n < Emojis.Count; n++)
        {
            var col = n % 4;
            var row = n / 4;
            // The lambda needs its own copy: a for loop has one shared n, which would equal
            // Emojis.Count by the time a button is tapped.
            var index = n;
            // Four to a row: n = 5 gives column 1, row 1, so x = -100 and y = -130.
            Ui.Button(card, "Emoji" + n, "", -300 + col * 200, 50 - row * 180, 160, 160, Emojis[n].sprites[0], () => Action_Emoji_Send(index));
        }
        Ui.Button(card, "Close", "X", 390, 170, 80, 80, Art.RedButton, Action_Emoji_Close, 40);
        panel.SetActive(false);
        EmojiUI = panel;
        MatchScreenLayout.BringOverlaysToFront(this);
        if (VarkodaApp.Options.AutoPlay) Node.Add(new OnlineAutoPlay { Manager = this });
    }

    public void Action_Emoji_Open()
    {
        Ui.Tap();
        EnsureMatchPanels();
        EmojiUI!.SetActive(true);
        EmojiUI.SetAsLastSibling();
    }

    public void Action_Emoji_Close()
    {
        Ui.Tap();
        EmojiUI?.SetActive(false);
    }

    public void Action_Emoji_Send(int index)
    {
        Ui.Tap();
        // As uint a negative index becomes a huge number, so one comparison rejects both ends.
        if ((uint)index >= (uint)Emojis.Count) return;
        Emit("send_emoji", Payload.Of(("room", Room)).Add("position", LOCALPLAYERID).Add("emoji_index", index));
        EmojiUI?.SetActive(false);
        PlayEmoji(index, LOCALPLAYERID);
    }

    /// <summary>"received_emoji": another player's emoji over his seat; both numbers must come as text.</summary>
    public void Onreceived_emoji(SocketEvent e)
    {
        var m = e.Message;
        if (!IsMyRoom(m)) return;
        // NumberStyles.None takes digits only, so a sign or a space fails and neither number can
        // be negative; only upper bounds remain to check.
        if (!int.TryParse(m!.Quoted("position"), NumberStyles.None, CultureInfo.InvariantCulture, out var p) ||
            !int.TryParse(m.Quoted("emoji_index"), NumberStyles.None, CultureInfo.InvariantCulture, out var n)) return;
        // While the list is still empty every index is refused here, before PlayEmoji could build
        // the panels.
        if (p > 3 || n >= Emojis.Count) return;
        PlayEmoji(n, p);
    }

    private void PlayEmoji(int n, int seat)
    {
        EnsureMatchPanels();
        var at = Game[seat].EmojiPos;
        var copy = Ui.Image(EmojiParent!, "Emoji", at.X, at.Y + 60, 170, 170, Emojis[n].sprites[0]);
        copy.Node.Scale = Vector2.One;
        var anim = copy.Node.Add(new EmojiAnimation { image = copy });
        anim.sprites.AddRange(Emojis[n].sprites);
        EmojiParent!.SetAsLastSibling();
        MatchScreenLayout.BringOverlaysToFront(this);
        EmojiPlayed++;
    }

    // ---- sharing the screen ----

    public void OnShareButtonClick() => Node.StartSequence(TakeScreenshotAndShare(), nameof(TakeScreenshotAndShare));

    public IEnumerator<Wait> TakeScreenshotAndShare()
    {
        // One frame on, so the picture shows the finished screen.
        yield return Wait.Frame;
        var shot = Runtime.Platform.Gallery.CaptureScreen();
        MyShare.Instance.ShareData(TitleScreen.WebsiteUrl, TitleScreen.InvitationText(GameDefaults.REFCODE), shot);
    }
}
