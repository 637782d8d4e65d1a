/*
 * Runs tweens on a node under a headless host whose frames are 0.1 s long, so expected values can
 * be worked out by hand. xUnit builds a new instance of the class for each test, which gives each
 * one its own host, game and target node. A test starts tweens through the game's Tweens, moves
 * time on with Advance or RunFrames, then reads the node.
 */
using System.Numerics;
using Varkoda.Runtime;
using Varkoda.Runtime.Controls;
using Varkoda.Runtime.Hosting;
using Varkoda.Runtime.Scene;
using Varkoda.Runtime.Tweening;

namespace Varkoda.Runtime.Tests;

public class TweenTests
{
    private readonly HeadlessHost _host = new(new Game(), frameStep: 0.1f);
    private readonly Node _n;

    public TweenTests() => _n = _host.Game.KeepAliveRoot.AddChild("target");

    [Fact]
    public void Local_move_reaches_its_end_exactly_and_calls_back_once()
    {
        var calls = 0;
        _host.Game.Tweens.LocalMove(_n, new Vector2(100, -50), 0.5f).SetEase(Ease.Linear).OnComplete(() => calls++);
        _host.Advance(0.3);
        // 0.3 s of 0.5 s is 0.6 of the way, and 0.6 of 100 is 60 with linear easing.
        Assert.Equal(60, _n.LocalPosition.X, 2);
        // Runs well past the end, so an overshoot or a second callback would show.
        _host.Advance(1);
        Assert.Equal(new Vector2(100, -50), _n.LocalPosition);
        Assert.Equal(1, calls);
    }

    [Fact]
    public void Yoyo_loops_alternate_legs()
    {
        _host.Game.Tweens.Value(_n, 0, 10, 1f, v => _n.Rotation = v).SetEase(Ease.Linear).SetLoops(4, LoopType.Yoyo);
        var seen = new List<float>();
        // The value is read after the frame, so seen[i] belongs to (i + 1) * 0.1 s and seen[39] to
        // 4.0 s.
        for (var i = 0; i < 40; i++) { _host.RunFrames(1); seen.Add(MathF.Round(_n.Rotation, 3)); }
        Assert.Equal(5, seen[4]);   // 0.5 s: half way out
        Assert.Equal(10, seen[9]);  // 1.0 s: at the end
        Assert.Equal(5, seen[14]);  // 1.5 s: half way back
        Assert.Equal(0, seen[19], 3);
        Assert.Equal(0, seen[39], 3); // four legs end where they started
    }

    [Fact]
    public void Delay_reads_the_start_value_when_the_tween_begins()
    {
        _n.LocalPosition = Vector2.Zero;
        _host.Game.Tweens.LocalMove(_n, new Vector2(100, 0), 1f).SetDelay(1f).SetEase(Ease.Linear);
        _host.Advance(0.5);
        _n.LocalPosition = new Vector2(50, 0); // moved by someone else before the tween starts
        // 1.5 s less the 1 s delay is half the move: from 50 to 100 that gives 75, while a start
        // of 0 would give 50.
        _host.Advance(1.0);
        Assert.Equal(75, _n.LocalPosition.X, 1);
    }

    [Fact]
    public void Punch_scale_settles_back_and_fill_and_colour_and_fade_reach_their_ends()
    {
        var image = _n.Add(new Image { FillAmount = 0, Colour = Rgba.White });
        var t = _host.Game.Tweens;
        t.PunchScale(_n, new Vector2(0.3f, 0.3f), 0.5f, vibrato: 6, elasticity: 0.5f);
        t.Fill(_n, image, 1f, 0.4f);
        t.Colour(_n, image, new Rgba(1, 0, 0), 0.4f);
        t.Fade(_n, 0.25f, 0.4f);
        _host.Advance(0.2);
        // Checked inside the punch, as a tween that did nothing would also end at one.
        Assert.NotEqual(Vector2.One, _n.Scale);
        _host.Advance(1);
        Assert.Equal(Vector2.One, _n.Scale);
        Assert.Equal(1f, image.FillAmount);
        Assert.Equal(new Rgba(1, 0, 0), image.Colour);
        Assert.Equal(0.25f, _n.Alpha, 3);
    }

    [Fact]
    public void Destroying_the_target_ends_its_tweens_without_callbacks()
    {
        var called = false;
        _host.Game.Tweens.LocalMove(_n, new Vector2(1, 1), 1).OnComplete(() => called = true);
        _n.Destroy();
        _host.Advance(2);
        Assert.False(called);
        Assert.Equal(0, _host.Game.Tweens.Count);
    }
}
