using Varkoda.Client.UI;
using Varkoda.Runtime;
using Varkoda.Runtime.Platform;
using Varkoda.Runtime.Scene;

namespace Varkoda.Client.Shell;

/// <summary>
/// The single sound service. One channel per kind of sound: sounds of different kinds overlap, sounds of
/// the same kind cut each other off.
/// </summary>
public sealed class SoundManager : KeepAlive<SoundManager>
{
    /// <summary>Music on (not persisted).</summary>
    public static bool SoundStateBG { get => States.BG; private set => States.BG = value; }
    /// <summary>All sound on; false until the title screen applies the stored flag.</summary>
    public static bool SoundStateMusic { get => States.Music; private set => States.Music = value; }

    // The two switches of one game.
    private sealed class Switches
    {
        public bool BG = true;
        public bool Music;
    }

    private static Switches States => Varkoda.Runtime.Game.Required.Local<Switches>();

    public IAudioChannel ADSButtons = null!, ADSSling = null!, ADSExtra = null!, ADSPlayerMove = null!, ADSPlayerKill = null!,
        ADSVocal = null!, ADSClock = null!, BG = null!, ADSParticles = null!;

    public AudioClip ClickSounds = null!, clipDice = null!, clipMove = null!, clipKill = null!, clipYourTurn = null!,
        clipOtherTurn = null!, clipHome = null!, clipclock = null!, clipOhNo = null!, clipSoGood = null!, clipSoGood2 = null!,
        clipBeQuick = null!, clipYouMissit = null!, clipTokenTurn = null!, TitleBg = null!, GameBg = null!,
        clipCheer = null!, clipWow = null!, clipYoupeee = null!;

    protected override void OnClaimed()
    {
        var audio = Game!.Platform.Audio;
        ADSButtons = audio.CreateChannel("ADSButtons");
        ADSSling = audio.CreateChannel("ADSSling");
        ADSExtra = audio.CreateChannel("ADSExtra");
        ADSPlayerMove = audio.CreateChannel("ADSPlayerMove");
        ADSPlayerKill = audio.CreateChannel("ADSPlayerKill");
        ADSVocal = audio.CreateChannel("ADSVocal");
        ADSClock = audio.CreateChannel("ADSClock");
        BG = audio.CreateChannel("BG");
        ADSParticles = audio.CreateChannel("ADSParticles");
        LoadClips();
        BG.Volume = SoundStateBG ? 0.6f : 0f;
        BG.Loop = true;
        BG.Play(TitleBg);
    }

    private void LoadClips()
    {
        var c = Synthesised.Value;
        ClickSounds = c[0]; clipDice = c[1]; clipMove = c[2]; clipKill = c[3]; clipYourTurn = c[4];
        clipOtherTurn = c[5]; clipHome = c[6]; clipclock = c[7]; clipOhNo = c[8]; clipSoGood = c[9];
        clipSoGood2 = c[10]; clipBeQuick = c[11]; clipYouMissit = c[12]; clipTokenTurn = c[13];
        TitleBg = c[TitleMusic]; GameBg = c[15]; clipCheer = c[16]; clipWow = c[17]; clipYoupeee = c[18];
    }

    // The clips are the same for every game, so they are made once per process (each clip's samples
    // when first needed: a silent game makes none).
    private static readonly Lazy<AudioClip[]> Synthesised = new(static () =>
    [
        SoundSynth.Click(), SoundSynth.Dice(), SoundSynth.Move(), SoundSynth.Kill(), SoundSynth.YourTurn(),
        SoundSynth.OtherTurn(), SoundSynth.Home(), SoundSynth.ClockTick(), SoundSynth.OhNo(), SoundSynth.SoGood(),
        SoundSynth.SoGood2(), SoundSynth.BeQuick(), SoundSynth.YouMissIt(), SoundSynth.TokenTurn(),
        SoundSynth.Music("TitleBg", 72, 3), SoundSynth.Music("GameBg", 67, 9), SoundSynth.Cheer(), SoundSynth.Wow(), SoundSynth.Youpeee(),
    ]);

    /// <summary>
    /// Synthesises the clips on a worker thread, the title music first (it plays as soon as start-up's
    /// services are up), so nothing waits for a clip when it is first played.
    /// </summary>
    public static void PrepareClips() => ThreadPool.QueueUserWorkItem(static _ =>
    {
        var clips = Synthesised.Value;
        _ = clips[TitleMusic].Samples;
        foreach (var clip in clips) _ = clip.Samples;
    });

    private const int TitleMusic = 14;

    /// <summary>Master switch: all audio on or off, kept across restarts under "SoundStateMusic".</summary>
    public static void SetSoundStateMusic(bool value)
    {
        SoundStateMusic = value;
        if (Game.Current is { } g) g.Platform.Audio.MasterVolume = value ? 1f : 0f;
        // Written only when it changes: the title screen applies the kept switch at every wake, and each
        // write of the settings is a flush to disk before the title's first frame.
        if (GameDefaults.GetPlainInt("SoundStateMusic", 1) != (value ? 1 : 0)) GameDefaults.SetPlainInt("SoundStateMusic", value ? 1 : 0);
    }

    /// <summary>Music switch (not kept across restarts).</summary>
    public static void SetSoundStateBG(bool value)
    {
        if (Instance is { } s) s.BG.Volume = value ? 1f : 0f;
        SoundStateBG = value;
    }

    /// <summary>Changes the music to the match loop or back to the title loop.</summary>
    public void PlayMusic(bool match)
    {
        var clip = match ? GameBg : TitleBg;
        if (BG.Clip == clip && BG.IsPlaying) return;
        BG.Loop = true;
        BG.Play(clip);
    }

    public void PlayTapSound() => ADSButtons.Play(ClickSounds);
    public void PlayDiceSound() => ADSSling.Play(clipDice);
    public void PlayPlayerMove() => ADSPlayerMove.Play(clipMove);
    public void PlayPlayerKill() => ADSPlayerKill.Play(clipKill);

    public void PlayYourTurn()
    {
        ADSExtra.Volume = 0.2f;
        ADSExtra.Play(clipYourTurn);
    }

    public void PlayOtherTurn()
    {
        ADSExtra.Volume = 0.7f;
        ADSExtra.Play(clipOtherTurn);
    }

    public void PlayHome() => CallBackDelay.Instace.LateCall(0.1f, () => ADSSling.Play(clipHome));
    public void PlayYouMissIt() => ADSVocal.Play(clipYouMissit);
    public void Play6Dice1() => ADSVocal.Play(clipSoGood);
    public void Play6Dice2() => ADSVocal.Play(clipSoGood2);
    public void PlayOhNo() => ADSVocal.Play(clipOhNo);
    public void PlayBeQuick() => ADSVocal.Play(clipBeQuick);
    public void PlayTokenTurn() => ADSVocal.Play(clipTokenTurn);

    public void TimerSoundOn()
    {
        ADSClock.Loop = true;
        ADSClock.Clip = clipclock;
        ADSClock.Play();
    }

    public void TimerSoundoff() => ADSClock.Pause();
}
