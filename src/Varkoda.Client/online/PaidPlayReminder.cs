using System.Globalization;
using Varkoda.Client.Lobby;
using Varkoda.Client.Shell;
using Varkoda.Client.UI;
using Varkoda.Runtime;
using Varkoda.Runtime.Scene;
using Varkoda.Runtime.Timing;

namespace Varkoda.Client.Online;

/// <summary>
/// Time spent at paid tables since the game started (across matches), and the reminder after each
/// whole hour of it: a player deep in a session is told how long he has been playing for money.
/// It lives on the online match screen; the time banks when the screen ends.
/// </summary>
public sealed class PaidPlayReminder : Component
{
    /// <summary>The game's running total, kept as long as the game runs.</summary>
    public sealed class Total
    {
        public double Seconds;
    }

    public const double Hour = 3600;

    private double _since = double.NaN;
    private Game? _game;

    public static string Text(int hours) => hours == 1
        ? "You have played at paid tables for 1 hour. Take a break if you need one."
        : $"You have played at paid tables for {hours.ToString(CultureInfo.InvariantCulture)} hours. Take a break if you need one.";

    private static bool AtPaidTable => TitleScreen.BatAmount > 0 && TitleScreen.GameMode is GAMEMODE.ONLINE or GAMEMODE.PRIVATE;

    protected override void Start()
    {
        if (!AtPaidTable || Game is not { } game) return;
        _game = game;
        _since = game.Clock.Time;
        Node.StartSequence(Remind(game), nameof(Remind));
    }

    private IEnumerator<Wait> Remind(Game game)
    {
        var total = game.Local<Total>();
        while (true)
        {
            var played = total.Seconds + (game.Clock.Time - _since);
            var hours = (int)(played / Hour);
            yield return Wait.Seconds((hours + 1) * Hour - played);
            ToastMessage.Instance.showToastOnUiThread(Text(hours + 1));
        }
    }

    protected override void OnDestroy()
    {
        // The node may already be out of the game's tree here: bank on the game it started in.
        if (double.IsNaN(_since) || _game is not { } game) return;
        game.Local<Total>().Seconds += game.Clock.Time - _since;
        _since = double.NaN;
    }
}
