/*
 * Builds sounds as sample arrays by adding notes and noise bursts into a silent buffer, then
 * scaling the mix. Public methods wrap a recipe in a clip through Later, directly or by way of
 * Melody, and do no synthesis themselves. Within a recipe the order matters: Buffer allocates,
 * Note and Knock mix in, and Normalise comes last because overlapping sounds can sum past 1.
 * Recipes share only read-only tables; each makes its own seeded random generator, so a clip comes
 * out the same whenever it is built.
 */
using Varkoda.Runtime.Platform;

namespace Varkoda.Client.Shell;

/// <summary>
/// Makes the game's sounds from tones and noise: nothing is recorded or copied. Each clip is made when
/// its samples are first needed (played, or prepared ahead on a worker), so a silent start makes none.
/// </summary>
public static class SoundSynth
{
    /// <summary>
    /// Samples per second, used both for placing sounds and for labelling clips, so pitch and
    /// length stay right together. Frequencies, harmonics included, must stay below half of it,
    /// 11025 Hz.
    /// </summary>
    public const int Rate = 22050;

    /// <summary>
    /// Fractions of a sample are dropped; 0.5 seconds gives 11025 zeros, which is silence to mix
    /// onto.
    /// </summary>
    private static float[] Buffer(double seconds) => new float[(int)(seconds * Rate)];

    /// <summary>Adds a note with a quick attack and an exponential decay.</summary>
    private static void Note(float[] buf, double start, double length, double freq, float volume, double decay = 6, bool soft = false)
    {
        var s0 = (int)(start * Rate);
        var n = (int)(length * Rate);
        // The second test trims whatever runs past the buffer, so late notes are cut instead of
        // throwing.
        for (var i = 0; i < n && s0 + i < buf.Length; i++)
        {
            var t = (double)i / Rate;
            // The 5 ms ramp starts the note from zero, which avoids a click; with decay 6 the
            // level is about 0.05 after half a second.
            var env = Math.Min(1, t / 0.005) * Math.Exp(-decay * t);
            var phase = 2 * Math.PI * freq * t;
            // The added second and third harmonics brighten the tone; soft notes stay a pure sine.
            var wave = soft ? Math.Sin(phase) : Math.Sin(phase) + 0.3 * Math.Sin(2 * phase) + 0.12 * Math.Sin(3 * phase);
            buf[s0 + i] += (float)(wave * env * volume);
        }
    }

    /// <summary>Adds a short burst of filtered noise (clicks, knocks and rattles).</summary>
    private static void Knock(float[] buf, double start, double length, float volume, double tone, Random rng)
    {
        var s0 = (int)(start * Rate);
        var n = (int)(length * Rate);
        double lp = 0;
        var a = Math.Clamp(tone, 0.01, 1);
        for (var i = 0; i < n && s0 + i < buf.Length; i++)
        {
            var t = (double)i / Rate;
            // One-pole low-pass: lp moves by the fraction a towards each new random value, so 1
            // passes raw noise and smaller values sound duller and quieter.
            lp += a * ((rng.NextDouble() * 2 - 1) - lp);
            // The time constant is a quarter of the length, so the burst has faded to about 0.02
            // when it stops.
            var env = Math.Exp(-t / (length / 4));
            buf[s0 + i] += (float)(lp * env * volume);
        }
    }

    /// <summary>
    /// Scales in place and returns the same array. Volumes inside a recipe are therefore only
    /// relative: with a maximum of 1.6 and peak 0.8, every sample is halved. An all-zero buffer is
    /// left alone to avoid dividing by zero.
    /// </summary>
    private static float[] Normalise(float[] buf, float peak = 0.8f)
    {
        var max = 0f;
        foreach (var v in buf) max = Math.Max(max, Math.Abs(v));
        if (max > 0) for (var i = 0; i < buf.Length; i++) buf[i] = buf[i] / max * peak;
        return buf;
    }

    private static AudioClip Later(string name, Func<float[]> make) => new(name, make, Rate);

    /// <summary>
    /// Note 69 is 440 Hz and 12 steps double it, so 81 gives 880 Hz.
    /// </summary>
    private static double Midi(int note) => 440 * Math.Pow(2, (note - 69) / 12.0);

    /// <summary>
    /// Every note is mixed at 0.6, so loudness is set by peak, not by the notes.
    /// </summary>
    private static AudioClip Melody(string name, (int note, double at, double len)[] notes, double total, float peak = 0.7f, double decay = 5) => Later(name, () =>
    {
        var b = Buffer(total);
        foreach (var (note, at, len) in notes) Note(b, at, len, Midi(note), 0.6f, decay);
        return Normalise(b, peak);
    });

    public static AudioClip Click() => Later("ClickSounds", () =>
    {
        var b = Buffer(0.08);
        Knock(b, 0, 0.03, 1, 0.6, new Random(1));
        Note(b, 0, 0.06, 1800, 0.4f, 60, soft: true);
        return Normalise(b, 0.6f);
    });

    public static AudioClip Dice() => Later("clipDice", () =>
    {
        var rng = new Random(7);
        var b = Buffer(0.7);
        var t = 0.0;
        for (var i = 0; i < 9; i++)
        {
            // Volume falls from 1 to 0.36 over the nine knocks. Tone, noise and gap draw from one
            // generator, so reordering the draws changes the rattle.
            Knock(b, t, 0.05, 1 - i * 0.08f, 0.35 + rng.NextDouble() * 0.3, rng);
            t += 0.05 + rng.NextDouble() * 0.04;
        }
        return Normalise(b, 0.8f);
    });

    public static AudioClip Move() => Later("clipMove", () =>
    {
        var b = Buffer(0.12);
        Knock(b, 0, 0.05, 0.7f, 0.25, new Random(3));
        Note(b, 0, 0.1, 660, 0.6f, 30, soft: true);
        return Normalise(b, 0.55f);
    });

    public static AudioClip Kill() => Later("clipKill", () =>
    {
        var b = Buffer(0.5);
        // Five notes fall three semitones at a time, from 76 to 64.
        for (var i = 0; i < 5; i++) Note(b, i * 0.07, 0.15, Midi(76 - i * 3), 0.5f, 12);
        Knock(b, 0, 0.12, 0.8f, 0.5, new Random(5));
        return Normalise(b, 0.8f);
    });

    public static AudioClip YourTurn() => Melody("clipYourTurn", new[] { (72, 0.0, 0.3), (79, 0.12, 0.5) }, 0.7);
    public static AudioClip OtherTurn() => Melody("clipOtherTurn", new[] { (67, 0.0, 0.3) }, 0.4, 0.5f);
    public static AudioClip Home() => Melody("clipHome", new[] { (72, 0.0, 0.2), (76, 0.1, 0.2), (79, 0.2, 0.2), (84, 0.3, 0.6) }, 1.0);

    public static AudioClip ClockTick() => Later("clipclock", () =>
    {
        // Two ticks half a second apart fill exactly one second, so looping the clip keeps an even
        // beat.
        var b = Buffer(1.0);
        Knock(b, 0, 0.02, 1, 0.9, new Random(11));
        Note(b, 0, 0.04, 2400, 0.4f, 80, soft: true);
        Knock(b, 0.5, 0.02, 0.7f, 0.9, new Random(12));
        Note(b, 0.5, 0.04, 2000, 0.3f, 80, soft: true);
        return Normalise(b, 0.5f);
    });

    // Spoken cues are voiced as short melodic phrases that rise for praise and fall for warnings.
    public static AudioClip OhNo() => Melody("clipOhNo", new[] { (67, 0.0, 0.3), (60, 0.22, 0.5) }, 0.8, 0.7f, 3);
    public static AudioClip SoGood() => Melody("clipSoGood", new[] { (72, 0.0, 0.2), (76, 0.12, 0.2), (79, 0.24, 0.4) }, 0.7);
    public static AudioClip SoGood2() => Melody("clipSoGood2", new[] { (74, 0.0, 0.2), (79, 0.12, 0.2), (83, 0.24, 0.5) }, 0.8);
    public static AudioClip BeQuick() => Melody("clipBeQuick", new[] { (79, 0.0, 0.1), (79, 0.12, 0.1), (79, 0.24, 0.1), (84, 0.36, 0.25) }, 0.7);
    public static AudioClip YouMissIt() => Melody("clipYouMissit", new[] { (71, 0.0, 0.25), (67, 0.2, 0.25), (62, 0.4, 0.5) }, 0.95, 0.7f, 4);
    public static AudioClip TokenTurn() => Melody("clipTokenTurn", new[] { (76, 0.0, 0.15), (72, 0.1, 0.25) }, 0.45);
    public static AudioClip Cheer() => Melody("clipCheer", new[] { (72, 0, 0.2), (76, 0.1, 0.2), (79, 0.2, 0.2), (84, 0.3, 0.2), (88, 0.4, 0.5) }, 1.0);
    public static AudioClip Wow() => Melody("clipWow", new[] { (67, 0, 0.2), (74, 0.15, 0.5) }, 0.7);
    public static AudioClip Youpeee() => Melody("clipYoupeee", new[] { (79, 0, 0.12), (84, 0.1, 0.12), (88, 0.2, 0.4) }, 0.7);

    private static readonly int[] MusicScale = { 0, 2, 4, 7, 9, 12, 14, 16 };
    /// <summary>
    /// Semitone offsets from the root, one chord per bar; Music needs four rows.
    /// </summary>
    private static readonly int[][] MusicChords = { new[] { 0, 4, 7 }, new[] { -3, 0, 4 }, new[] { 5, 9, 12 }, new[] { 7, 11, 14 } };

    /// <summary>A calm loop: a soft pad under a pentatonic arpeggio; it ends where it begins.</summary>
    public static AudioClip Music(string name, int root, int seed) => Later(name, () =>
    {
        const double beat = 0.3;
        // Must equal the 4 bars of 8 steps below; 32 beats of 0.3 make 9.6 seconds.
        const int beats = 32;
        var b = Buffer(beat * beats);
        var scale = MusicScale;
        var chords = MusicChords;
        var rng = new Random(seed);
        for (var bar = 0; bar < 4; bar++)
        {
            // The pad sits an octave below the root: root 72 with offset -3 gives note 57, 220 Hz.
            foreach (var n in chords[bar]) Note(b, bar * 8 * beat, 8 * beat, Midi(root - 12 + n), 0.18f, 0.4, soft: true);
            for (var i = 0; i < 8; i++)
            {
                var step = scale[rng.Next(scale.Length)];
                // Notes last one and a half beats, overlapping the next; the final one starts at
                // 9.3 and is trimmed at 9.6.
                Note(b, (bar * 8 + i) * beat, beat * 1.5, Midi(root + step), i % 2 == 0 ? 0.3f : 0.2f, 5, soft: true);
            }
        }
        return Normalise(b, 0.5f);
    });
}
