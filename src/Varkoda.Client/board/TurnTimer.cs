using Varkoda.Runtime.Controls;
using Varkoda.Runtime.Scene;
using Varkoda.Runtime.Timing;

namespace Varkoda.Client.Board;

/// <summary>Pulses the board picture of the seat whose turn it is.</summary>
public sealed class TurnTimer : Component
{
    public Image? image;
    public Rgba C1 = Varkoda.Client.UI.Palette.Gold;
    /// <summary>The resting colour.</summary>
    public Rgba C2 = new(1, 1, 1, 0);
    public List<Image> images { get; } = new(4);
    private Sequence? _pulse;

    public void StartAnimation(Image board)
    {
        _pulse?.Stop();
        if (image is not null) Rest(image);
        foreach (var i in images) Rest(i);
        image = board;
        _pulse = Node.StartSequence(Pulse(board), "Pulse");
    }

    public void StopAnimation()
    {
        foreach (var i in images) Rest(i);
    }

    private void Rest(Image i)
    {
        Game?.Tweens.Kill(i.Node);
        i.Colour = C2;
    }

    // One-second cycle: half a second to the bright colour, half a second back.
    private IEnumerator<Wait> Pulse(Image board)
    {
        while (true)
        {
            Game!.Tweens.Colour(board.Node, board, C1, 0.5f);
            yield return Wait.Seconds(0.5);
            Game!.Tweens.Colour(board.Node, board, C2, 0.5f);
            yield return Wait.Seconds(0.5);
        }
    }
}
