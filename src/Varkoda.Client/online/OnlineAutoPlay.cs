using System.Globalization;
using System.Numerics;
using System.Runtime.InteropServices;
using Varkoda.Client.Board;
using Varkoda.Client.UI;
using Varkoda.Rules;
using Varkoda.Runtime.Controls;
using Varkoda.Runtime.Scene;

namespace Varkoda.Client.Online;

/// <summary>
/// For demos and checks of the online match (the desktop's --autoplay): the local player's hands. After a
/// person's moment of thought it taps what a person would, through the same input: the dice when it may
/// roll, then the token and value the computer player would choose. A real tap in that moment comes first.
/// </summary>
public sealed class OnlineAutoPlay : Component
{
    public OnLineGameManager Manager = null!;
    /// <summary>Game seconds it waits before it taps.</summary>
    public float Delay = 1.2f;

    private string _state = "";
    private float _waited;

    protected override bool WantsUpdate => true;

    protected override void Update(float deltaTime)
    {
        var m = Manager;
        var game = Game!;
        if (!m.ISGameStarted || m.Walking > 0 || game.Single<KovHud>() is { IsShowing: true } ||
            m.WinLoss.IsWinShowing || m.WinLoss.IsLossShowing || m.ExitUI.ActiveSelf || m.EmojiUI?.ActiveSelf == true ||
            m.DiceDetailsUI?.ActiveSelf == true)
        {
            _state = "";
            return;
        }
        var (state, at) = Next(m);
        if (state != _state)
        {
            _state = state;
            _waited = 0;
        }
        if (at is null) return;
        _waited += deltaTime;
        if (_waited < Delay) return;
        _state = "";
        game.Input.TapAt(at.Value);
    }

    private (string State, Vector2? At) Next(OnLineGameManager m)
    {
        var me = m.LOCALPLAYERID;
        if (m.IsValuePanelOpen)
        {
            var wanted = MoveChoice.ForComputer(BoardSnapshot.Of(m.Game, me), me, CollectionsMarshal.AsSpan(m.DiceArray));
            var text = wanted.Value.ToString(CultureInfo.InvariantCulture);
            var button = m.dbuttons.FirstOrDefault(b => b.Node.ActiveSelf && b.Interactable && b.Node.Find("Text")?.Get<Text>()?.Value == text)
                ?? m.dbuttons.FirstOrDefault(b => b.Node.ActiveSelf && b.Interactable);
            return ("value", button is null ? null : TapPoint(button.Node));
        }
        var offered = m.Game[me].Player.Where(t => t.TapTarget is { Interactable: true }).ToList();
        if (offered.Count > 0)
        {
            var wanted = MoveChoice.ForComputer(BoardSnapshot.Of(m.Game, me), me, CollectionsMarshal.AsSpan(m.DiceArray));
            var first = offered.FirstOrDefault(t => t.MyOwnID == wanted.Token);
            foreach (var t in first is null ? offered : offered.Prepend(first))
                if (TapPoint(t.Node) is { } p) return ("token", p);
            return ("token", null);
        }
        if (m.Game[me].Dice is { Interactable: true } dice && dice.Node.ActiveInHierarchy && me == m.CurrentTurn)
            return ("dice", TapPoint(dice.Node));
        return ("", null);
    }

    // A point of the node that a tap reaches (its centre, else a visible edge on a crowded square).
    private Vector2? TapPoint(Node node)
    {
        var game = Game!;
        var w = node.WorldMatrix;
        var size = node.Size * new Vector2(w.M11, w.M12).Length();
        foreach (var (fx, fy) in new[] { (0f, 0f), (0f, 0.35f), (-0.35f, 0f), (0.35f, 0f), (0f, -0.35f) })
        {
            var at = node.Position + new Vector2(fx * size.X, fy * size.Y);
            for (var n = game.SelectableAt(at)?.Node; n is not null; n = n.Parent)
                if (ReferenceEquals(n, node)) return at;
        }
        return null;
    }
}
