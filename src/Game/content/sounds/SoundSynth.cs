namespace Vantor.Game.Content.Sounds;

/// <summary>
/// The game's short sound effects, synthesised as mono PCM (floats in [-1, 1]) so the game ships no recordings.
/// Every clip is deterministic: the same name gives the same samples.
/// </summary>
public static class SoundSynth
{
    public const int SampleRate = 44100;

    /// <summary>A footstep: a short low thump with a gritty noise tail; variants differ in pitch, grit and length.</summary>
    public static float[] Footstep(int variant)
    {
        var rng = new Random(1000 + variant);
        var length = 0.09f + 0.015f * (variant % 3);
        var pitch = 90f + 18f * variant;
        var grit = 0.35f + 0.1f * (variant % 2);
        var n = (int)(length * SampleRate);
        var s = new float[n];
        float lp = 0f;
        for (var i = 0; i < n; i++)
        {
            var t = (float)i / SampleRate;
            var env = MathF.Exp(-t * 45f) * MathF.Min(1f, t * 800f);
            var noise = (float)(rng.NextDouble() * 2 - 1);
            lp += (noise - lp) * 0.18f; // soften the noise into a scuff
            var thump = MathF.Sin(2f * MathF.PI * pitch * t * (1f - t * 2f));
            s[i] = (thump * 0.7f + lp * grit * 2f) * env * 0.6f;
        }
        return Normalise(s, 0.55f);
    }

    /// <summary>A jump: a quick upward chirp with a breathy onset.</summary>
    public static float[] Jump()
    {
        var rng = new Random(2001);
        var n = (int)(0.16f * SampleRate);
        var s = new float[n];
        double phase = 0;
        for (var i = 0; i < n; i++)
        {
            var t = (float)i / SampleRate;
            var f = 260f + 900f * t / 0.16f;
            phase += 2 * Math.PI * f / SampleRate;
            var env = MathF.Min(1f, t * 300f) * MathF.Exp(-t * 18f);
            var breath = (float)(rng.NextDouble() * 2 - 1) * MathF.Exp(-t * 60f) * 0.25f;
            s[i] = ((float)Math.Sin(phase) * 0.5f + (float)Math.Sin(phase * 2) * 0.15f + breath) * env;
        }
        return Normalise(s, 0.5f);
    }

    /// <summary>A landing: a heavier, lower thud than a footstep.</summary>
    public static float[] Land()
    {
        var rng = new Random(3001);
        var n = (int)(0.22f * SampleRate);
        var s = new float[n];
        float lp = 0f;
        for (var i = 0; i < n; i++)
        {
            var t = (float)i / SampleRate;
            var env = MathF.Exp(-t * 22f) * MathF.Min(1f, t * 1000f);
            var noise = (float)(rng.NextDouble() * 2 - 1);
            lp += (noise - lp) * 0.08f;
            var body = MathF.Sin(2f * MathF.PI * (70f - 60f * t) * t);
            s[i] = (body + lp * 1.5f) * env;
        }
        return Normalise(s, 0.7f);
    }

    /// <summary>Scales the clip so its loudest sample reaches <paramref name="peak"/>.</summary>
    public static float[] Normalise(float[] s, float peak)
    {
        var max = 0f;
        foreach (var v in s) max = MathF.Max(max, MathF.Abs(v));
        if (max <= 0f) return s;
        var k = peak / max;
        for (var i = 0; i < s.Length; i++) s[i] *= k;
        return s;
    }
}
