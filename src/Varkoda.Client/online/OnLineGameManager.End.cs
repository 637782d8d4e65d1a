using System.Globalization;
using System.Numerics;
using Varkoda.Client.Board;
using Varkoda.Client.Lobby;
using Varkoda.Client.Shell;
using Varkoda.Client.UI;
using Varkoda.Rules;
using Varkoda.Runtime.Controls;
using Varkoda.Runtime.Scene;

namespace Varkoda.Client.Online;

/// <summary>"end_game": each seat's place and prize.</summary>
public sealed class GameRanks
{
    public string? room { get; set; }
    public List<GameData> game_data { get; set; } = new();
}

// The end of the match: the result with each seat's place and prize, the balances, and the dice check
// of the revealed seed against the commitment and the rolls this device was shown.
public sealed partial class OnLineGameManager
{
    public const string DiceVerifiedText = "Dice verified";

    public GameRanks? gameRanks;
    /// <summary>The dice check of the finished match (null before "end_game").</summary>
    public DiceReport? DiceCheck { get; private set; }

    // The result's extras, built on first use under the result panels.
    public Text? txtDiceCheck;
    public Text? txtBalance;
    public Node? DiceDetailsUI;
    public Text? txtDiceDetails;
    private readonly List<Text> _diceLines = new(2);
    private readonly List<Text> _balanceLines = new(2);

    public void Onend_game(SocketEvent e)
    {
        var m = e.Message;
        if (!IsMyRoom(m)) return;
        var ranks = m!.Record<GameRanks>();
        if (ranks is null || ranks.game_data.Count == 0 || gameRanks is not null) return;
        Sound?.TimerSoundoff();
        gameRanks = ranks;
        StopTimer();
        LocalMoveDue = false;
        RollPending = false;
        DisableDiceSelectionButton();
        DeactivateTokensOfPlayer(LOCALPLAYERID);
        foreach (var seat in Game) seat.Dice?.Node.SetActive(false);

        DiceCheck = Witness.Check(Room, m.Lenient("server_seed"), m.Lenient("table_id"), m.Ints("rolls"));
        var size = rootObject?.table?.no_of_players ?? TitleScreen.NoOfPlayer;
        var me = LOCALPLAYERID;
        var room = Room;
        // The result comes a moment later, so a walk still under way is seen to finish beneath it.
        DoActionAfterSomeTime(() =>
        {
            WinLoss.ShowLocalWinnerLosserOnline(ranks.game_data, me, UIPlayer, size);
            // The table's own code: a public table was never given one in the match settings.
            WinLoss.txtwinroomcode.Value = WinLoss.txtlossroomcode.Value = "Room Code : " + room;
            ShowDiceCheck();
            ShowBalances();
            // The result has its own SHARE; the board's controls beneath it go, so no second one shows.
            EmojiButton?.Node.SetActive(false);
            ShareButton?.Node.SetActive(false);
            EmojiUI?.SetActive(false);
        }, 0.5f);
    }

    /// <summary>"wallet_update": the prize reaches the winnings here too, and the result shows the new balances.</summary>
    public void OnWalletUpdate(SocketEvent e)
    {
        var m = e.Message;
        if (m is null) return;
        if (m.LenientFloat("main_wallet") is { } main) GameDefaults.WALLET = main;
        if (m.LenientFloat("win_wallet") is { } win) GameDefaults.WINAMOUNT = win;
        ShowBalances();
    }

    /// <summary>The verdict line of the result, in plain words.</summary>
    public static string VerdictText(DiceVerdict verdict) => verdict switch
    {
        DiceVerdict.Verified => DiceVerifiedText,
        DiceVerdict.SeedMismatch => "Warning: the dice seed revealed is not the one promised at the start",
        DiceVerdict.RollsMismatch => "Warning: the dice rolls do not follow from the revealed seed",
        DiceVerdict.NotWhatWasSeen => "Warning: the revealed rolls are not the ones shown in this match",
        _ => "Dice not checked: this match's dice proof is incomplete",
    };

    private void ShowDiceCheck()
    {
        if (DiceCheck is not { } report) return;
        EnsureResultExtras();
        foreach (var line in _diceLines)
        {
            line.Value = VerdictText(report.Verdict);
            // A warning is long: smaller, so that it wraps within the band.
            line.FontSize = report.IsVerified ? 34 : 24;
            line.Colour = report.IsVerified ? Palette.Green.Darker(0.15f) : Palette.Red;
        }
        txtDiceCheck = _diceLines.Count > 0 ? _diceLines[WinLoss.IsWinShowing ? 0 : ^1] : null;
        FillDetails(report);
    }

    private void ShowBalances()
    {
        if (_balanceLines.Count == 0) return;
        var text = "Deposit " + Money(GameDefaults.WALLET) + "   Winnings " + Money(GameDefaults.WINAMOUNT);
        foreach (var line in _balanceLines) line.Value = text;
        txtBalance = _balanceLines[WinLoss.IsWinShowing ? 0 : ^1];
    }

    private static string Money(float value) => value.ToString("0.##", CultureInfo.InvariantCulture);

    /// <summary>What the details view says above the table of faces: the verdict, hash, seed and table.</summary>
    public static string DetailsText(DiceReport report) => string.Join("\n",
        VerdictText(report.Verdict),
        "",
        "Promised at the start (SHA-256 of the seed):",
        Split(report.SeedHash),
        "",
        "Seed revealed at the end:",
        Split(report.Seed),
        "",
        "Table " + (report.TableId.Length > 0 ? report.TableId : "-") + ": " + report.RevealedRolls + " rolls revealed, " + report.SeenRolls + " seen here");

    private static string Split(string hex) => hex.Length == 0 ? "-" : hex.Length > 32 ? hex[..32] + "\n" + hex[32..] : hex;

    // The details view: its text, then one row per seat with how often it rolled each face.
    private void FillDetails(DiceReport report)
    {
        if (txtDiceDetails is null) return;
        txtDiceDetails.Value = DetailsText(report);
        var users = rootObject?.table?.users;
        var shown = 0;
        for (var p = 0; p < _faceRows.Count; p++)
        {
            var (row, name, counts) = _faceRows[p];
            var seated = users is not null && p < users.Count && users[p].is_active;
            row.SetActive(seated);
            if (!seated) continue;
            // Seated players one under the other, whatever their positions.
            row.LocalPosition = new Vector2(0, 80 - shown++ * 85);
            name.Value = users![p].name ?? "";
            for (var face = 1; face <= 6; face++) counts[face - 1].Value = report.Count(p, face).ToString(CultureInfo.InvariantCulture);
        }
    }

    private readonly List<(Node Row, Text Name, Text[] Counts)> _faceRows = new(4);

    public void Action_DiceDetails_Open()
    {
        Ui.Tap();
        EnsureResultExtras();
        if (DiceCheck is { } report) FillDetails(report);
        DiceDetailsUI!.SetActive(true);
        DiceDetailsUI.SetAsLastSibling();
    }

    public void Action_DiceDetails_Close()
    {
        Ui.Tap();
        DiceDetailsUI?.SetActive(false);
    }

    // The card grows at its foot for the dice line with its details button and the balances, on a tinted
    // band where HOME stood, and HOME moves down beside the result's SHARE: one card, one SHARE.
    private const float ExtrasGrowth = 190;

    private void EnsureResultExtras()
    {
        if (DiceDetailsUI is not null) return;
        foreach (var panel in new[] { WinLoss.WinUI, WinLoss.LossUI })
        {
            var resultCard = panel.Find("Card")!;
            var home = resultCard.Find("HomeButton")!;
            var band = resultCard.LocalPosition.Y + home.LocalPosition.Y;
            // Grown downward only: the top and everything already on the card stay where they were.
            foreach (var child in resultCard.Children) child.LocalPosition += new Vector2(0, ExtrasGrowth / 2);
            resultCard.LocalPosition -= new Vector2(0, ExtrasGrowth / 2);
            resultCard.Size += new Vector2(0, ExtrasGrowth);
            var buttons = band - 175;
            home.LocalPosition = new Vector2(-185, buttons - resultCard.LocalPosition.Y);
            home.Size = new Vector2(340, home.Size.Y);

            Ui.Box(panel, "ResultExtras", 0, band, 760, 180, Palette.CardTint, 30);
            var row = Ui.Node(panel, "DiceCheck", 0, band + 42, 760, 90);
            _diceLines.Add(Ui.Label(row, "txtDiceCheck", "", -110, 0, 500, 86, 34, Palette.Green, bold: true));
            Ui.Button(row, "DiceDetails", "DETAILS", 255, 0, 210, 78, Art.GreyButton, Action_DiceDetails_Open, 32, Palette.Ink);
            _balanceLines.Add(Ui.Label(panel, "txtBalance", "", 0, band - 45, 720, 56, 34, Palette.Ink));
            Ui.Button(panel, "ShareResult", "SHARE", 185, buttons, 340, 120, Art.GoldButton, OnShareButtonClick, 46, Palette.Ink);
        }

        var details = Ui.Modal(WinLoss.Node, "DiceDetailsUI", 0.8f);
        var card = Ui.Image(details, "Card", 0, 0, 1000, 1500, Art.Card, blocks: true).Node;
        Ui.Label(card, "Title", "DICE CHECK", 0, 670, 900, 90, 60, Palette.Violet, bold: true);
        txtDiceDetails = Ui.Label(card, "txtDiceDetails", "", 0, 300, 920, 600, 32, Palette.Ink);
        // Faces across, seats down.
        var grid = Ui.Node(card, "Faces", 0, -210, 920, 420);
        for (var face = 1; face <= 6; face++)
            Ui.Image(grid, "Face" + face, -130 + (face - 1) * 105, 170, 70, 70, BoardArt.DiceFace(0, face));
        for (var p = 0; p < 4; p++)
        {
            var y = 80 - p * 85;
            var row = Ui.Box(grid, "Seat" + p, 0, y, 920, 76, p % 2 == 0 ? Palette.CardTint : Palette.Card, 20).Node;
            var name = Ui.Label(row, "Name", "", -340, 0, 240, 70, 32, Palette.Ink, TextAlign.Left, bold: true);
            var counts = new Text[6];
            for (var face = 1; face <= 6; face++)
                counts[face - 1] = Ui.Label(row, "Count" + face, "", -130 + (face - 1) * 105, 0, 100, 70, 36, Palette.Ink, bold: true);
            _faceRows.Add((row, name, counts));
        }
        Ui.Button(card, "Close", "CLOSE", 0, -640, 340, 110, Art.GreenButton, Action_DiceDetails_Close);
        details.SetActive(false);
        DiceDetailsUI = details;
    }
}
