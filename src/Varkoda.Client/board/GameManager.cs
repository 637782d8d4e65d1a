using System.Globalization;
using System.Numerics;
using Varkoda.Client.Lobby;
using Varkoda.Client.Shell;
using Varkoda.Client.UI;
using Varkoda.Rules;
using Varkoda.Runtime.Controls;
using Varkoda.Runtime.Scene;
using Varkoda.Runtime.Timing;
using Varkoda.Runtime;

namespace Varkoda.Client.Board;

/// <summary>
/// The offline match controller: seats, turns, dice, moves, the computer players, the countdown and the
/// screen's buttons. Its concerns live in the partial files beside this one.
/// </summary>
public sealed partial class GameManager : MatchBoard
{
    public static GameManager? Instance { get => Current<GameManager>.Value; private set => Current<GameManager>.Value = value; }

    public const int MAXLIFE = 3;
    /// <summary>Copy of the local colour taken when the match starts.</summary>
    public static int MYCOLORID { get => Own.MYCOLORID; set => Own.MYCOLORID = value; }

    /// <summary>When set, the next match rolls from a generator with this seed (repeatable runs).</summary>
    public static int? Seed { get => Own.Seed; set => Own.Seed = value; }

    // What the static names hold, one copy per game.
    private sealed class Statics
    {
        public int MYCOLORID;
        public int? Seed;
        public Func<string, Task<PixelImage?>>? DownloadPicture;
    }

    private static Statics Own => Varkoda.Runtime.Game.Required.Local<Statics>();

    public int UIActivatedPlayer;
    public Varkoda.Runtime.Controls.Button? SkipButton;
    public string quitMessage = "Are you sure you \nwant to quit?";
    public string warningMessage = "Your Opponent \nWill win if you quit";

    // ---- turn state ----
    public int CurrentTurn;
    public List<int> DiceArray { get; } = new(3);
    public int DiceValue;
    public int DICECOUNTER;
    public int SpecialMove;
    public bool MoveInProgress;
    public List<int> Winner { get; } = new(4);
    public bool TestingDice;
    public int ExpactedDice = 1;
    public float yieldDelay = 0.033f;

    /// <summary>Every seat is played by the computer, the local seat included (the spectator demo).</summary>
    public bool AllComputer;

    /// <summary>True once the end of the match was found; nothing starts a turn after it.</summary>
    public bool MatchOver { get; private set; }

    /// <summary>Turns handed over so far: lets the continuation of a move see that its turn already ended.</summary>
    public int TurnSerial { get; private set; }

    /// <summary>A yard token is on its way to its start square.</summary>
    public bool TokenEntering { get; private set; }

    /// <summary>Hand-overs made (for the simulator's figures).</summary>
    public int HandOvers { get; private set; }

    private Random _rng = new();

    private Varkoda.Runtime.Game Runtime => Node.Game!;
    private static SoundManager? Sound => SoundManager.Instance;

    protected override void OnEnable()
    {
        Instance = this;
        LOCALPLAYERID = 0;
    }

    protected override void OnDisable()
    {
        if (ReferenceEquals(Instance, this)) Instance = null;
    }

    protected override void Start()
    {
        var half = Runtime.ScreenSize.X / 2;
        minScreenX = -half / Varkoda.Runtime.Game.WorldUnit;
        maxScreenX = MathF.Abs(minScreenX);
        _rng = Seed is { } s ? new Random(s) : new Random();
        AllComputer = VarkodaApp.Options.Demo;
        Node.StartSequence(StartSequence(), nameof(StartSequence));
    }

    public bool IsLocalSeat(int seat) => seat == LOCALPLAYERID && !AllComputer;

    /// <summary>Whether the computer plays this seat.</summary>
    public bool IsComputer(int seat) => TitleScreen.GameMode == GAMEMODE.AIMODE && !IsLocalSeat(seat);

    /// <summary>Seats in play: all four, or the two facing seats 0 and 2.</summary>
    public bool FourSeats => TitleScreen.NoOfPlayer == 4;

    private IEnumerator<Wait> StartSequence()
    {
        DownloadProfilePicture();
        SetPlayer();
        SetColors();
        SetMySeat();
        SetNames();
        Sound?.PlayMusic(match: true);
        yield return Wait.Seconds(0.2);

        foreach (var seat in Game)
            foreach (var token in seat.Player) token.DeActiveMe();
        foreach (var seat in Game) seat.Life = 3;
        for (var s = 0; s < 4; s++)
        {
            var inPlay = FourSeats || s % 2 == 0;
            Game[s].ISAvailable = inPlay;
            if (inPlay) UIPlayer[s].SetLife(MAXLIFE);
            else UIPlayer[s].Parent.SetActive(false);
        }
        yield return Wait.Seconds(2);

        KovHud.Instance?.HudHide();
        CurrentTurn = 2;
        yield return Wait.Seconds(1);
        GetActiveTurn();
    }

    /// <summary>In a two-seat match the tokens of seats 1 and 3 are hidden.</summary>
    public void SetPlayer()
    {
        if (FourSeats) return;
        foreach (var s in new[] { 1, 3 })
            foreach (var token in Game[s].Player) token.Node.SetActive(false);
    }

    /// <summary>Gives seat s colour (MYCOLORID + s) mod 4 and turns the board so the local colour sits bottom-left.</summary>
    public void SetColors()
    {
        MYCOLORID = ((TitleScreen.LocalColor % 4) + 4) % 4;
        for (var i = 0; i < MYCOLORID; i++)
        {
            var first = playerscolors[0];
            playerscolors.RemoveAt(0);
            playerscolors.Add(first);
        }
        for (var s = 0; s < 4; s++) PaintSeat(s);
        GameBoard.Rotation = BoardLayout.BoardAngle(MYCOLORID);
    }

    /// <summary>Seat numbers on the tokens and the dice buttons bound to their seats.</summary>
    public void SetMySeat()
    {
        LOCALPLAYERID = 0;
        for (var s = 0; s < 4; s++)
        {
            foreach (var token in Game[s].Player) token.PlayerID = s;
            UIPlayer[s].Timertext.Value = s.ToString(CultureInfo.InvariantCulture);
            var dice = Game[s].Dice!;
            dice.RemoveAllListeners();
            var index = s + 1;
            dice.AddListener(() => DiceThrow(index));
        }
    }

    /// <summary>The computer seats' level, read once when the match starts.</summary>
    public ComputerLevel Level { get; private set; } = ComputerLevel.Normal;

    private void SetNames()
    {
        Level = TitleScreen.ComputerLevel;
        var me = GameDefaults.USERNAME;
        for (var s = 0; s < 4; s++)
        {
            var name = IsComputer(s) ? playerscolors[s].Name + " Bot (" + Level.Label() + ")"
                : s == LOCALPLAYERID && TitleScreen.GameMode == GAMEMODE.AIMODE ? (me.Length > 0 ? me : "You")
                : "Player " + (s + 1);
            NameSeat(s, name);
            MarkBot(s, IsComputer(s));
        }
    }

    private int Roll() => _rng.Next(1, 7);
}
