using Vantor.Engine;

namespace Vantor.Game.Content.Sounds;

/// <summary>
/// The movement effects, synthesised like the other sounds of the game: a springy jump box, a rushing booster and a
/// shimmering portal. Deterministic, so every run sounds the same.
/// </summary>
public static class EffectSounds
{
    public const string Jumper = "jumper";
    public const string Booster = "booster";
    public const string Portal = "portal";

    private static readonly RunValue<AudioClip?> jumper = new(() => null);
    private static readonly RunValue<AudioClip?> booster = new(() => null);
    private static readonly RunValue<AudioClip?> portal = new(() => null);

    /// <summary>A jump box: a spring "boing", a pitch that overshoots upward with a wobble.</summary>
    public static float[] JumperSamples()
    {
        var n = (int)(0.35f * SoundSynth.SampleRate);
        var s = new float[n];
        double phase = 0;
        for (var i = 0; i < n; i++)
        {
            var t = (float)i / SoundSynth.SampleRate;
            var f = 180f + 420f * (1f - MathF.Exp(-t * 14f)) + 40f * MathF.Sin(2f * MathF.PI * 18f * t) * MathF.Exp(-t * 6f);
            phase += 2 * Math.PI * f / SoundSynth.SampleRate;
            var env = MathF.Min(1f, t * 400f) * MathF.Exp(-t * 9f);
            s[i] = ((float)Math.Sin(phase) * 0.7f + (float)Math.Sin(phase * 3) * 0.12f) * env;
        }
        return SoundSynth.Normalise(s, 0.6f);
    }

    /// <summary>A booster: filtered noise swelling and rising in brightness over a climbing tone.</summary>
    public static float[] BoosterSamples()
    {
        var rng = new Random(4001);
        var n = (int)(0.5f * SoundSynth.SampleRate);
        var s = new float[n];
        double phase = 0;
        float lp = 0f;
        for (var i = 0; i < n; i++)
        {
            var t = (float)i / SoundSynth.SampleRate;
            var bright = 0.03f + 0.3f * t / 0.5f;
            lp += ((float)(rng.NextDouble() * 2 - 1) - lp) * bright;
            var f = 120f + 500f * t / 0.5f;
            phase += 2 * Math.PI * f / SoundSynth.SampleRate;
            var env = MathF.Min(1f, t * 30f) * MathF.Exp(-MathF.Max(0f, t - 0.25f) * 10f);
            s[i] = (lp * 1.6f + (float)Math.Sin(phase) * 0.35f) * env;
        }
        return SoundSynth.Normalise(s, 0.6f);
    }

    /// <summary>A portal: two detuned tones sweeping down through a tremolo, with a sparkle on top.</summary>
    public static float[] PortalSamples()
    {
        var rng = new Random(5001);
        var n = (int)(0.6f * SoundSynth.SampleRate);
        var s = new float[n];
        double a = 0, b = 0;
        for (var i = 0; i < n; i++)
        {
            var t = (float)i / SoundSynth.SampleRate;
            var f = 900f * MathF.Exp(-t * 2.5f) + 220f;
            a += 2 * Math.PI * f / SoundSynth.SampleRate;
            b += 2 * Math.PI * f * 1.012 / SoundSynth.SampleRate;
            var trem = 0.65f + 0.35f * MathF.Sin(2f * MathF.PI * 11f * t);
            var env = MathF.Min(1f, t * 60f) * MathF.Exp(-t * 4f);
            var sparkle = rng.NextDouble() < 0.004 ? (float)(rng.NextDouble() * 2 - 1) : 0f;
            s[i] = (((float)Math.Sin(a) + (float)Math.Sin(b)) * 0.4f * trem + sparkle * 0.5f) * env;
        }
        return SoundSynth.Normalise(s, 0.55f);
    }

    public static AudioClip JumperClip => jumper.Value ??= AudioClip.FromSamples(Jumper, JumperSamples(), 1, SoundSynth.SampleRate);

    public static AudioClip BoosterClip => booster.Value ??= AudioClip.FromSamples(Booster, BoosterSamples(), 1, SoundSynth.SampleRate);

    public static AudioClip PortalClip => portal.Value ??= AudioClip.FromSamples(Portal, PortalSamples(), 1, SoundSynth.SampleRate);

    /// <summary>Adds the three movement effects to a scene's sound player.</summary>
    public static void AddTo(ISoundBank audio)
    {
        audio.Add(Jumper, JumperClip, 0.8f);
        audio.Add(Booster, BoosterClip, 0.8f);
        audio.Add(Portal, PortalClip, 0.8f);
    }
}
