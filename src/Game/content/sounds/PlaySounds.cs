/*
 * Synthesises four short result sounds and registers them with a scene's sound bank. AddTo is the
 * entry point: it renders a clip when its holder is empty, keeps it there for later calls, and
 * adds it under its name. Three of the sounds are note lists mixed by Notes, while Fall builds its
 * sliding tone sample by sample. Each ends in SoundSynth.Normalise, so the peak is set there.
 */
using Vantor.Engine;

namespace Vantor.Game.Content.Sounds;

/// <summary>The play scene's result sounds: a checkpoint chime, a falling "death" tone and a short winning fanfare.</summary>
public static class PlaySounds
{
    /// <summary>
    /// These strings serve both as the clip's name and as its key in the bank.
    /// </summary>
    public const string Checkpoint = "checkpoint";
    public const string Death = "death";
    public const string Win = "win";
    public const string LevelUp = "levelup";

    private static readonly RunValue<AudioClip?> checkpoint = new(() => null);
    private static readonly RunValue<AudioClip?> death = new(() => null);
    private static readonly RunValue<AudioClip?> win = new(() => null);
    private static readonly RunValue<AudioClip?> levelUp = new(() => null);

    public static void AddTo(ISoundBank audio)
    {
        // The 1 is the channel count, mono. ??= skips the synthesis when the holder already has a
        // clip, so a second scene can register the same one.
        audio.Add(Checkpoint, checkpoint.Value ??= AudioClip.FromSamples(Checkpoint, Chime(), 1, SoundSynth.SampleRate), 0.8f);
        audio.Add(Death, death.Value ??= AudioClip.FromSamples(Death, Fall(), 1, SoundSynth.SampleRate), 0.8f);
        audio.Add(Win, win.Value ??= AudioClip.FromSamples(Win, Fanfare(), 1, SoundSynth.SampleRate), 0.8f);
        audio.Add(LevelUp, levelUp.Value ??= AudioClip.FromSamples(LevelUp, Sparkle(), 1, SoundSynth.SampleRate), 0.8f);
    }

    /// <summary>A quick bell run up two octaves ending on a shimmering chord.</summary>
    public static float[] Sparkle() => Notes(new[]
    {
        (659.25f, 0f, 0.25f), (783.99f, 0.06f, 0.25f), (987.77f, 0.12f, 0.25f), (1318.5f, 0.18f, 0.3f),
        (1567.98f, 0.24f, 0.8f), (1975.5f, 0.24f, 0.8f), (1318.5f, 0.24f, 0.8f),
    }, 0.6f, bell: true);

    /// <summary>Two bright bell notes a fifth apart.</summary>
    public static float[] Chime() => Notes(new[] { (880f, 0f, 0.35f), (1318.5f, 0.09f, 0.45f) }, 0.6f, bell: true);

    /// <summary>A tone sliding down an octave with a soft buzz.</summary>
    public static float[] Fall()
    {
        var n = (int)(0.55f * SoundSynth.SampleRate);
        var s = new float[n];
        double phase = 0;
        for (var i = 0; i < n; i++)
        {
            var t = (float)i / SoundSynth.SampleRate;
            // Halves every 0.5 s: 440 Hz at the start, 220 Hz at 0.5 s, and slightly lower in the
            // last 0.05 s.
            var f = 440f * MathF.Pow(0.5f, t / 0.5f);
            phase += 2 * Math.PI * f / SoundSynth.SampleRate;
            var env = MathF.Min(1f, t * 200f) * MathF.Exp(-t * 3.5f);
            // phase is in radians, so it is divided back into cycles for the saw, which stays in
            // step with the sine.
            var saw = (float)(phase / (2 * Math.PI) % 1.0) * 2f - 1f;
            s[i] = ((float)Math.Sin(phase) * 0.6f + saw * 0.18f) * env;
        }
        return SoundSynth.Normalise(s, 0.6f);
    }

    /// <summary>A rising major arpeggio ending on a held note.</summary>
    public static float[] Fanfare() => Notes(new[] { (523.25f, 0f, 0.2f), (659.25f, 0.12f, 0.2f), (783.99f, 0.24f, 0.2f), (1046.5f, 0.36f, 0.7f) }, 0.6f, bell: false);

    /// <summary>
    /// Mixes notes given as frequency, start and length in seconds. The list must not be empty,
    /// since Max throws on an empty one.
    /// </summary>
    private static float[] Notes((float freq, float at, float length)[] notes, float peak, bool bell)
    {
        // The clip lasts until the latest note end, not the last entry's: Chime ends at 0.09 +
        // 0.45 = 0.54 s.
        var end = notes.Max(n => n.at + n.length);
        var s = new float[(int)(end * SoundSynth.SampleRate) + 1];
        foreach (var (freq, at, length) in notes)
        {
            var start = (int)(at * SoundSynth.SampleRate);
            var count = (int)(length * SoundSynth.SampleRate);
            for (var i = 0; i < count && start + i < s.Length; i++)
            {
                var t = (float)i / SoundSynth.SampleRate;
                // Time runs from the note's own start, so each has its own attack of about 3 ms.
                // Bells die away faster and carry a stronger second harmonic.
                var env = MathF.Min(1f, t * 300f) * MathF.Exp(-t * (bell ? 7f : 3f));
                var w = 2f * MathF.PI * freq * t;
                var v = MathF.Sin(w) * 0.6f + MathF.Sin(w * 2f) * (bell ? 0.25f : 0.12f) + MathF.Sin(w * 3f) * 0.08f;
                // Added, not assigned, so overlapping notes and chords sound together, as the
                // three at 0.24 s in Sparkle do.
                s[start + i] += v * env;
            }
        }
        // Overlaps can sum past 1; scaling afterwards brings the peak into range and keeps the
        // notes' balance.
        return SoundSynth.Normalise(s, peak);
    }
}
