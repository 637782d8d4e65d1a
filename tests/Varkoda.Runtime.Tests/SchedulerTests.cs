/*
 * Checks the timing rules of the Scheduler: in which frame a waiting sequence goes on, in what
 * order sequences step, and how a stop, a dead owner or a failure ends them. Sequences are
 * iterators that yield Wait values; the tests start them, drive a HeadlessHost by seconds or
 * frames, and compare logs or captured frame numbers. The default host runs 60 frames per second,
 * so 0.5 s is 30 frames. Where sequences share a frame, their start order decides the result, so
 * Start calls cannot be reordered freely.
 */
using System.Numerics;
using Varkoda.Runtime;
using Varkoda.Runtime.Hosting;
using Varkoda.Runtime.Scene;
using Varkoda.Runtime.Timing;

namespace Varkoda.Runtime.Tests;

public class SchedulerTests
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so the host and the log start fresh
    /// and frame numbers count from 0.
    /// </summary>
    private readonly HeadlessHost _host = new();
    private readonly List<string> _log = new();
    private Game G => _host.Game;

    private IEnumerator<Wait> Script(string tag)
    {
        _log.Add($"{tag}:start@{G.Clock.FrameCount}");
        yield return Wait.Frame;
        _log.Add($"{tag}:frame@{G.Clock.FrameCount}");
        yield return Wait.Seconds(0.5);
        _log.Add($"{tag}:half@{G.Clock.FrameCount}");
        var flag = false;
        // Started from within the script, so Flip comes after both scripts in start order. It sets
        // the flag in frame 37 when they have already stepped, which is why they go on in 38.
        G.Scheduler.Start(Flip(() => flag = true));
        yield return Wait.Until(() => flag);
        _log.Add($"{tag}:until@{G.Clock.FrameCount}");
        // The script goes on in the same frame in which Inner ends, before the next sequence
        // steps; hence a:end comes before b:inner in the expected log.
        yield return Wait.Run(Inner(tag));
        _log.Add($"{tag}:end@{G.Clock.FrameCount}");
    }

    private IEnumerator<Wait> Flip(Action a)
    {
        yield return Wait.Seconds(0.1);
        a();
    }

    private IEnumerator<Wait> Inner(string tag)
    {
        yield return Wait.Seconds(1);
        _log.Add($"{tag}:inner@{G.Clock.FrameCount}");
    }

    [Fact]
    public void Waits_resume_in_the_right_frames_and_in_start_order()
    {
        G.Scheduler.Start(Script("a"));
        G.Scheduler.Start(Script("b"));
        _host.Advance(3);
        // 60 fps: frame 1 resumes the frame wait; 0.5 s later is frame 31; the flag flips at 0.1 s (frame 37)
        // and the until-wait sees it in the frame after; the inner second ends 60 frames on.
        Assert.Equal(new[]
        {
            "a:start@0", "b:start@0", "a:frame@1", "b:frame@1", "a:half@31", "b:half@31",
            "a:until@38", "b:until@38", "a:inner@98", "a:end@98", "b:inner@98", "b:end@98",
        }, _log);
    }

    [Theory]
    [InlineData(1f / 60f)]
    [InlineData(0.5f)] // a long frame: several of the short waits are over within it
    public void A_chain_of_short_waits_lasts_its_game_time_however_long_the_frames(float frameStep)
    {
        var host = new HeadlessHost(new Game(), frameStep);
        double? ended = null;
        IEnumerator<Wait> Chain()
        {
            // With frames of 0.5 s, ten of these waits fit into one frame. If each cost a whole
            // frame, the 20 would need 10 s and ended would still be null after Advance(3).
            for (var i = 0; i < 20; i++) yield return Wait.Seconds(0.05);
            ended = host.Game.Clock.Time;
        }
        host.Game.Scheduler.Start(Chain());
        host.Advance(3);
        // One second of waits ends in the frame that reaches one second, not a frame per wait.
        Assert.NotNull(ended);
        // The upper bound allows one frame of overshoot, and 1e-6 covers rounding in the summed
        // times.
        Assert.InRange(ended!.Value, 1 - 1e-6, 1 + frameStep + 1e-6);
    }

    [Fact]
    public void Stop_by_name_ends_only_that_owners_sequence()
    {
        var owner = new Node("owner");
        var other = new Node("other");
        G.KeepAliveRoot.AddChild("holder");
        owner.SetParent(G.KeepAliveRoot);
        other.SetParent(G.KeepAliveRoot);
        // The three sequences separate the two parts of the key: other-t shares the name but not
        // the owner, owner-u the owner but not the name.
        owner.StartSequence(Ticker("owner-t"), "tick");
        other.StartSequence(Ticker("other-t"), "tick");
        owner.StartSequence(Ticker("owner-u"), "untouched");
        _host.Advance(0.05);
        G.Scheduler.Stop(owner, "tick");
        // Emptied so that entries written before the stop cannot decide the checks below.
        _log.Clear();
        _host.Advance(0.05);
        Assert.DoesNotContain(_log, l => l.StartsWith("owner-t", StringComparison.Ordinal));
        Assert.Contains(_log, l => l.StartsWith("other-t", StringComparison.Ordinal));
        Assert.Contains(_log, l => l.StartsWith("owner-u", StringComparison.Ordinal));
        Assert.False(G.Scheduler.IsRunning(owner, "tick"));
    }

    [Fact]
    public void Sequences_end_with_their_owner_node_and_screen()
    {
        var owner = G.KeepAliveRoot.AddChild("owner");
        var child = owner.AddChild("child");
        // The sequence belongs to the child while the parent is destroyed, so the end has to reach
        // down the tree.
        var seq = child.StartSequence(Ticker("c"));
        _host.Advance(0.05);
        owner.Destroy();
        _log.Clear();
        _host.Advance(0.05);
        Assert.Empty(_log);
        Assert.False(seq.IsRunning);
    }

    [Fact]
    public void A_failing_sequence_ends_alone_and_is_reported()
    {
        var errors = new List<Exception>();
        G.Failure += errors.Add;
        // Without this announcement Advance would throw GameFailedException, as it does in the
        // next test.
        _host.ExpectFailure<InvalidOperationException>(e => e.Message == "boom");
        G.Scheduler.Start(Failing());
        G.Scheduler.Start(Ticker("ok"));
        _host.Advance(0.1);
        Assert.Single(errors);
        Assert.Contains(_log, l => l.StartsWith("ok", StringComparison.Ordinal));
    }

    [Fact]
    public void A_failure_nobody_expected_fails_the_caller_after_the_frame_it_happened_in()
    {
        G.Scheduler.Start(Failing());
        G.Scheduler.Start(Ticker("ok"));
        // Half a second would be 30 frames, but the exception leaves Advance after frame 1. The
        // two log entries are Ticker's first step, taken in Start at frame 0, and its step in
        // frame 1.
        var thrown = Assert.Throws<GameFailedException>(() => _host.Advance(0.5));
        Assert.Equal("boom", Assert.Single(thrown.InnerExceptions).Message);
        // The frame it failed in ran to its end (the other sequence stepped), and no frame after it.
        Assert.Equal(1, _host.FramesRun);
        Assert.Equal(2, _log.Count);
        // Thrown once: the game goes on.
        _host.Advance(0.05);
        Assert.Single(_host.Failures);
    }

    private static IEnumerator<Wait> Failing()
    {
        // Waiting one frame first makes the exception come from a frame and not from the Start
        // call.
        yield return Wait.Frame;
        throw new InvalidOperationException("boom");
    }

    private IEnumerator<Wait> Ticker(string tag)
    {
        // Has no end of its own, so a missing entry in a later frame means that something else
        // ended the sequence.
        while (true)
        {
            _log.Add(tag + "@" + G.Clock.FrameCount);
            yield return Wait.Frame;
        }
    }

    [Fact]
    public void A_reply_wait_goes_on_in_the_frame_after_the_reply_is_posted()
    {
        var reply = new Reply<string>();
        string? got = null;
        G.Scheduler.Start(Await());
        IEnumerator<Wait> Await()
        {
            yield return Wait.For(reply);
            got = reply.Value;
        }
        _host.Advance(1);
        Assert.Null(got);
        var t = new Thread(() => G.Dispatcher.Post(() => reply.Complete("pong")));
        t.Start();
        // Join makes sure the post has been made before the frame runs; without it the frame could
        // come first and leave got null.
        t.Join();
        _host.RunFrames(1);
        Assert.Equal("pong", got);
    }

    [Theory]
    [InlineData(2.0f, 30.0, 15.0)]
    [InlineData(0.5f, 30.0, 60.0)]
    public void Time_scale_speeds_up_game_time(float scale, double waitSeconds, double expectedRealSeconds)
    {
        G.Clock.TimeScale = scale;
        var done = false;
        G.Scheduler.Start(W());
        IEnumerator<Wait> W() { yield return Wait.Seconds(waitSeconds); done = true; }
        // The two checks sit 0.05 s either side of the due time: at scale 2, 30 game seconds take
        // 15 real ones, so not done at 14.95 and done by 15.05.
        _host.Advance(expectedRealSeconds - 0.05);
        Assert.False(done);
        _host.Advance(0.1);
        Assert.True(done);
    }

    [Fact]
    public void Skipping_idle_frames_keeps_the_frame_of_every_step()
    {
        // Plays the same scenario on a fresh host and returns the frames in which things happened.
        // Positive numbers come from the sequence, negative ones from Move, and the offsets -1000
        // and -2000 mark Fade and Scale, so comparing two lists covers which event came when and
        // in what order.
        List<long> Run(bool skip)
        {
            var host = new HeadlessHost { SkipIdleFrames = skip };
            var frames = new List<long>();
            host.Game.Scheduler.Start(S());
            IEnumerator<Wait> S()
            {
                for (var i = 0; i < 5; i++)
                {
                    yield return Wait.Seconds(0.7 * (i + 1));
                    frames.Add(host.Game.Clock.FrameCount);
                    yield return Wait.Frame;
                    frames.Add(host.Game.Clock.FrameCount);
                }
            }
            var n = new Node("n");
            n.SetParent(host.Game.KeepAliveRoot);
            host.Game.Tweens.Move(n, new Vector2(100, 0), 2.5f).OnComplete(() => frames.Add(-host.Game.Clock.FrameCount));
            // A delay and loops set after the tween started, and an endless tween killed half-way.
            host.Game.Tweens.Fade(n, 0, 0.4f).SetDelay(3.3f).SetLoops(3).OnComplete(() => frames.Add(-1000 - host.Game.Clock.FrameCount));
            var endless = host.Game.Tweens.Rotate(n, 90, 0.25f).SetLoops(-1);
            host.Game.Scheduler.Start(Kill());
            IEnumerator<Wait> Kill()
            {
                yield return Wait.Seconds(6.1);
                endless.Kill();
                host.Game.Tweens.Scale(n, Vector2.Zero, 0.5f).OnComplete(() => frames.Add(-2000 - host.Game.Clock.FrameCount));
            }
            // The five timed waits add up to 10.5 s and the last tween starts at 6.1 s, so 20 s
            // lets everything finish and be recorded.
            host.Advance(20);
            return frames;
        }
        var exact = Run(false);
        var skipped = Run(true);
        Assert.Equal(exact, skipped);
    }

    [Fact]
    public void Within_a_frame_sequences_step_in_start_order_whatever_they_wait_for()
    {
        // a (time) sets the flag that b (condition) waits for: b sees it in the same frame. c (condition)
        // started before a sees a's later flag only in the next frame. d (time, due with a) is destroyed
        // with its owner by a's step and takes no further step, although it was due in that frame.
        var early = false;
        var late = false;
        var owner = G.KeepAliveRoot.AddChild("owner");
        G.Scheduler.Start(Logged("c", () => Wait.Until(() => late)));
        G.Scheduler.Start(Setter());
        G.Scheduler.Start(Logged("b", () => Wait.Until(() => early)));
        owner.StartSequence(Logged("d", () => Wait.Seconds(0.5)));
        IEnumerator<Wait> Setter()
        {
            yield return Wait.Seconds(0.5);
            _log.Add($"a@{G.Clock.FrameCount}");
            early = late = true;
            owner.Destroy();
        }
        _host.Advance(1);
        Assert.Equal(new[] { "a@30", "b@30", "c@31" }, _log);
    }

    /// <summary>
    /// Takes a function and not a Wait, so the wait is created when the sequence runs its first
    /// step.
    /// </summary>
    private IEnumerator<Wait> Logged(string tag, Func<Wait> wait)
    {
        yield return wait();
        _log.Add($"{tag}@{G.Clock.FrameCount}");
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_sequence_whose_owner_dies_between_frames_ends_in_the_next_frame_while_others_keep_their_times(bool skip)
    {
        _host.SkipIdleFrames = skip;
        var owner = G.KeepAliveRoot.AddChild("owner");
        var doomed = owner.StartSequence(Logged("doomed", () => Wait.Seconds(2)));
        G.Scheduler.Start(Logged("kept", () => Wait.Seconds(2)));
        _host.Advance(1);
        owner.Destroy();
        // Destroying the owner between frames does not end the sequence at once; the next frame
        // does, and Count then holds just the kept one.
        Assert.True(doomed.IsRunning);
        _host.RunFrames(1);
        Assert.False(doomed.IsRunning);
        Assert.Equal(1, G.Scheduler.Count);
        _host.Advance(2);
        // The kept sequence started in frame 0, so its 2 s end in frame 120, with idle frames
        // skipped or not.
        Assert.Equal(new[] { "kept@120" }, _log);
    }
}
