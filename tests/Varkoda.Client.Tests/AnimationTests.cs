/*
 * Tests three kinds of timed animation on a clock the tests move by hand: picture sequences, emoji
 * that destroy themselves, and pooled tweens that move a node. A test builds a small game without
 * installing the app, hangs nodes under its keep-alive root, steps frames or seconds, and then
 * reads the resulting sprite, state, position or pool count. Nothing waits for real time, so the
 * expected numbers follow from frame length and step duration.
 */
using System.Numerics;
using Varkoda.Client.Kov;
using Varkoda.Client.UI;
using Varkoda.Runtime.Controls;
using Varkoda.Runtime.Scene;

namespace Varkoda.Client.Tests;

public class AnimationTests
{
    /// <summary>
    /// The name carries the index, so a test can tell from the sprite's name which picture is
    /// showing.
    /// </summary>
    private static Sprite[] Pictures(int n) =>
        Enumerable.Range(0, n).Select(i => new Sprite("p" + i, (_, _, _) => { })).ToArray();

    /// <summary>
    /// The node is switched off before the components are added, so the animation is fully
    /// configured before it can start. The test picks the starting moment with SetActive(true), and
    /// must dispose the returned game.
    /// </summary>
    private static (TestGame, ImageAnimation, Image, List<(double, string)>) Animator(int pictures, bool loop, float delayBetweenLoop = 0)
    {
        var t = new TestGame(install: false);
        var node = t.Game.KeepAliveRoot.AddChild("anim");
        node.SetActive(false);
        var image = node.Add(new Image());
        var shown = new List<(double, string)>();
        var anim = node.Add(new ImageAnimation
        {
            textureArray = Pictures(pictures),
            rendererDelegate = image,
            doLoopAnimation = loop,
            delayBetweenLoop = delayBetweenLoop,
        });
        return (t, anim, image, shown);
    }

    [Fact]
    public void Eight_pictures_step_every_fifteenth_of_a_second_and_picture_zero_stays_twice_as_long()
    {
        var (t, anim, image, _) = Animator(8, loop: false);
        using var _t = t;
        // At 120 frames a second one step of 1/15 s is exactly 8 whole frames, so changes can be
        // pinned to exact frame numbers.
        var host = new Varkoda.Runtime.Hosting.HeadlessHost(t.Game, 1f / 120f);
        anim.Node.SetActive(true);
        var changes = new List<(long frame, string name)>();
        var last = image.Sprite?.Name;
        changes.Add((0, last!));
        // Eight steps take 64 frames. The rest of the 240 would expose a wrap back to p0 as a
        // ninth entry.
        for (var f = 1; f <= 120 * 2; f++)
        {
            host.RunFrames(1);
            if (image.Sprite?.Name != last) { last = image.Sprite?.Name; changes.Add((f, last!)); }
        }
        // d = 1/24 * 8 / 5 = 1/15 s = 8 frames at 120 fps; picture 0 is shown by the start and again by the first step.
        Assert.Equal(new[] { "p0", "p1", "p2", "p3", "p4", "p5", "p6", "p7" }, changes.Select(c => c.name));
        // The step at frame 8 shows p0 again, which is no change of name. The step at 16 brings p1
        // and the one at 24 brings p2.
        Assert.Equal(16, changes[1].frame);
        Assert.Equal(24, changes[2].frame);
        Assert.Equal(AnimationState.PLAYING, anim.currentAnimationState); // a finished run stays PLAYING
        anim.StartAnimation();
        Assert.False(anim.IsStepScheduled); // cannot start again until stopped
        anim.StopAnimation();
        anim.StartAnimation();
        Assert.True(anim.IsStepScheduled);
    }

    [Fact]
    public void Pause_and_resume_follow_their_states()
    {
        var (t, anim, _, _) = Animator(4, loop: true);
        using var _t = t;
        anim.Node.SetActive(true);
        t.Host.Advance(0.2);
        anim.PauseAnimation();
        Assert.Equal(AnimationState.PAUSED, anim.currentAnimationState);
        anim.StartAnimation(); // started while paused: stays paused, next picture back to 0
        Assert.Equal(AnimationState.PAUSED, anim.currentAnimationState);
        Assert.Equal(0, anim.NextPicture);
        anim.ResumeAnimation();
        Assert.True(anim.IsStepScheduled);
        anim.ResumeAnimation(); // while playing: nothing
        Assert.Equal(AnimationState.PLAYING, anim.currentAnimationState);
    }

    /// <summary>
    /// The rows differ by 0.28 s over four pictures, which is 0.07 s a picture. Taking off the
    /// pictures and the tenth leaves 0.5 s in both.
    /// </summary>
    [Theory]
    [InlineData(5, 0.95)]
    [InlineData(1, 0.67)]
    public void An_emoji_lives_for_its_pictures_plus_a_tenth_plus_its_fade(int pictures, double life)
    {
        using var t = new TestGame(install: false);
        var node = t.Game.KeepAliveRoot.AddChild("emoji");
        node.Add(new Image());
        node.Add(new EmojiAnimation { sprites = Pictures(pictures).ToList() });
        t.Host.RunFrames(1); // starts
        var started = t.Game.Clock.Time;
        t.Host.RunUntil(() => node.IsDestroyed, 3);
        // The clock was read after the starting frame, so that frame's 1/60 s is added back. Both
        // sides are rounded to one decimal before they are compared.
        Assert.Equal(life, t.Game.Clock.Time - started + 1 / 60.0, 1);
        Assert.True(node.IsDestroyed);
    }

    [Fact]
    public void A_repeating_kov_tween_goes_out_and_back_on_alternate_legs()
    {
        using var t = new TestGame(install: false);
        var target = t.Game.KeepAliveRoot.AddChild("target");
        // Both tangents are 1, so the curve is a straight line and half the time gives half the
        // distance.
        var linear = new KovAnimationCurve(new AnimationCurve(new Keyframe(0, 0, 1, 1), new Keyframe(1, 1, 1, 1)));
        Animation2D.DoAnimate(target, new Vector3(10, 0, 0), Animation2D.AnimationMode.LocalPosition, repeat: true, curve: linear, LengthOfAnimation: 1);
        t.Host.RunFrames(1);
        var xs = new List<float>();
        // Samples fall near 0.5, 1, 1.5 and 2 s. At 10 units a second one frame of 1/60 s is about
        // 0.17 units, which rounding absorbs.
        for (var i = 0; i < 4; i++) { t.Host.Advance(0.5); xs.Add(MathF.Round(target.LocalPosition.X)); }
        Assert.Equal(new[] { 5f, 10f, 5f, 0f }, xs);
    }

    [Fact]
    public void Stopping_all_animations_of_a_target_returns_every_one_to_the_pool()
    {
        using var t = new TestGame(install: false);
        Animation2D.CacheAnimation2D(100);
        // A request for 100 still leaves 30 in the pool.
        Assert.Equal(30, Animation2D.PoolCount);
        var a = t.Game.KeepAliveRoot.AddChild("a");
        var b = t.Game.KeepAliveRoot.AddChild("b");
        Animation2D.DoAnimate(a, Vector3.One, Animation2D.AnimationMode.LocalScale);
        Animation2D.DoAnimate(a, Vector3.One, Animation2D.AnimationMode.LocalPosition);
        Animation2D.DoAnimate(b, Vector3.One, Animation2D.AnimationMode.LocalPosition);
        Animation2D.DoAnimate(a, Vector3.One, Animation2D.AnimationMode.LocalEulerAngles);
        Animation2D.StopAndRemoveAllAnimations(a);
        // Four tweens leave 26 pooled. Stopping the three of a, which b's tween separates, brings
        // that to 29 and leaves b's running.
        Assert.Equal(1, Animation2D.ActiveCount);
        Assert.Equal(29, Animation2D.PoolCount);
    }
}
