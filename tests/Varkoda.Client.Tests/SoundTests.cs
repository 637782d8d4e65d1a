/*
 * Tests SoundManager on the silent audio of a TestGame, where channels record their clip, volume
 * and playing state without making a sound. Each of these tests first runs to the title screen,
 * because SoundManager.Instance exists only after start-up. The last test needs no game: it checks
 * the clips that SoundSynth makes.
 */
using Varkoda.Client.Shell;

namespace Varkoda.Client.Tests;

public class SoundTests
{
    [Fact]
    public void Same_kind_cuts_off_and_different_kinds_overlap()
    {
        using var t = new TestGame();
        t.ToTitle();
        var s = SoundManager.Instance!;
        s.PlayOhNo();
        s.PlayBeQuick();
        s.PlayDiceSound();
        // PlayOhNo and PlayBeQuick share the vocal channel, so the later clip replaces the
        // earlier, while the dice sound plays on ADSSling and leaves the voice running.
        Assert.Equal("clipBeQuick", s.ADSVocal.Clip!.Name);
        Assert.True(s.ADSVocal.IsPlaying);
        Assert.True(s.ADSSling.IsPlaying);
        s.PlayYourTurn();
        Assert.Equal(0.2f, s.ADSExtra.Volume);
        s.PlayOtherTurn();
        Assert.Equal(0.7f, s.ADSExtra.Volume);
    }

    [Fact]
    public void The_master_switch_silences_everything_and_is_kept_across_restarts()
    {
        using var t = new TestGame();
        t.ToTitle();
        SoundManager.SetSoundStateMusic(false);
        SoundManager.Instance!.PlayTapSound(); // still runs, nothing is heard
        Assert.Equal(0f, t.Audio.MasterVolume);
        // The default passed here is 1, so reading 0 proves that the switch was really stored.
        Assert.Equal(0, t.Store.GetInt("SoundStateMusic", 1));
        Assert.True(t.Store.SaveCount > 0);
    }

    [Fact]
    public void Applying_the_kept_master_switch_writes_no_settings_and_changing_it_does()
    {
        using var t = new TestGame();
        t.ToTitle(); // the title screen applies the switch as it wakes
        // Taken after start-up, so that saves made on the way to the title screen do not count.
        var saves = t.Store.SaveCount;
        Assert.False(t.Store.HasKey("SoundStateMusic"));
        SoundManager.SetSoundStateMusic(true); // already on (the default)
        Assert.Equal(saves, t.Store.SaveCount);
        SoundManager.SetSoundStateMusic(false);
        Assert.Equal(saves + 1, t.Store.SaveCount);
        // Setting the same value again must not save, so the count stays one above the baseline.
        SoundManager.SetSoundStateMusic(false);
        Assert.Equal(saves + 1, t.Store.SaveCount);
        Assert.Equal(0, t.Store.GetInt("SoundStateMusic", 1));
    }

    [Fact]
    public void Home_sound_comes_a_tenth_of_a_second_later_and_the_clock_ticks_in_a_loop()
    {
        using var t = new TestGame();
        t.ToTitle();
        var s = SoundManager.Instance!;
        s.PlayHome();
        // The clock stands at 0.05 seconds here, before the delay has passed, and at 0.15 after
        // the next step, beyond it.
        t.Host.Advance(0.05);
        Assert.NotEqual("clipHome", s.ADSSling.Clip?.Name);
        t.Host.Advance(0.1);
        Assert.Equal("clipHome", s.ADSSling.Clip?.Name);
        s.TimerSoundOn();
        Assert.True(s.ADSClock.Loop && s.ADSClock.IsPlaying);
        s.TimerSoundoff();
        Assert.False(s.ADSClock.IsPlaying);
    }

    public static TheoryData<string> Clips() => new() { "click", "dice", "home", "music" };

    private static Varkoda.Runtime.Platform.AudioClip Make(string kind) => kind switch
    {
        "click" => SoundSynth.Click(),
        "dice" => SoundSynth.Dice(),
        "home" => SoundSynth.Home(),
        _ => SoundSynth.Music("TitleBg", 72, 3),
    };

    [Theory]
    [MemberData(nameof(Clips))]
    public void A_clip_is_synthesised_only_when_its_samples_are_asked_for_and_always_alike(string kind)
    {
        var clip = Make(kind);
        Assert.False(clip.IsMade); // a silent game never pays for it
        var samples = clip.Samples;
        Assert.True(clip.IsMade);
        // The samples are made once and kept, so a second read returns the same array.
        Assert.Same(samples, clip.Samples);
        // Make is called afresh and the arrays are compared element by element, so a synthesiser
        // using unseeded noise would fail.
        Assert.Equal(samples, Make(kind).Samples);
        var peak = samples.Max(Math.Abs);
        // The lower bound rules out a nearly silent clip, and the upper one samples beyond full
        // scale.
        Assert.InRange(peak, 0.3f, 1f);
    }
}
