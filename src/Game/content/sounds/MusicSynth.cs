/*
 * Renders a whole music track to mono floats from a Style recipe. Render walks the track bar by
 * bar: it takes the chord from the progression, decides by section which parts play, and calls the
 * instrument methods, which add their notes into two buffers, dry and wet. After the last bar, wet
 * passes through Echo and then Room and is mixed into dry, which is filtered, saturated, faded and
 * normalised. Random choices come from generators seeded by the style, the note's start or a fixed
 * number, so a track repeats exactly. Both buffers belong to one Render call, and the static data
 * is only read.
 */
namespace Vantor.Game.Content.Sounds;

/// <summary>
/// The radio's music, composed and rendered by code: a drum kit, a bass line, chords and a melody over a chord
/// progression, arranged in sections (intro, verses, a break, an outro). Mono at 32 kHz keeps a three-minute track
/// at about 23 MB; the radio renders a track on a worker thread before it is needed. Deterministic: a track always
/// renders to the same samples.
/// </summary>
public static class MusicSynth
{
    /// <summary>
    /// Samples per second for every length and phase step here. It differs from
    /// SoundSynth.SampleRate (44100), so a clip made from Render's output must be given this rate
    /// or its pitch and tempo shift.
    /// </summary>
    public const int Rate = 32000;

    /// <summary>
    /// Pluck is handed to the delay-line instrument; Saw and Square have their own cases in
    /// LeadNote. Bell is the default case there, so a new value would sound as a bell until it gets
    /// a case.
    /// </summary>
    public enum Lead { Pluck, Saw, Square, Bell }

    /// <summary>
    /// Picks both the drum pattern and the bass rhythm. Backbeat is the default case in both
    /// switches, so a new value needs a case in each.
    /// </summary>
    public enum Groove { FourFloor, Backbeat, Halftime, Breakbeat }

    /// <summary>One track's recipe.</summary>
    public sealed record Style(
        string Name, float Bpm, int RootMidi, bool Minor, int[] Progression, Lead LeadVoice, Groove Drums,
        float Swing, bool Arpeggio, int Seed, int Sections);

    // Chords are scale degrees (0 = tonic); sevenths where the style asks.
    public static readonly IReadOnlyList<Style> Tracks = new[]
    {
        new Style("Morning Run", 112, 60, false, new[] { 0, 4, 5, 3 }, Lead.Pluck, Groove.FourFloor, 0f, true, 11, 6),
        new Style("Neon Hop", 122, 57, true, new[] { 0, 5, 2, 6 }, Lead.Saw, Groove.FourFloor, 0f, true, 23, 6),
        new Style("Cloud Steps", 86, 65, false, new[] { 0, 5, 1, 4 }, Lead.Bell, Groove.Halftime, 0.18f, false, 37, 5),
        new Style("Lava Lines", 138, 52, true, new[] { 0, 6, 5, 6 }, Lead.Square, Groove.Breakbeat, 0f, true, 41, 7),
        new Style("Portal Drift", 100, 62, true, new[] { 0, 3, 0, 4 }, Lead.Bell, Groove.Backbeat, 0.1f, true, 53, 5),
        new Style("Finish Line", 128, 55, false, new[] { 0, 5, 3, 4 }, Lead.Saw, Groove.FourFloor, 0f, false, 67, 7),
        new Style("Night Builder", 92, 63, false, new[] { 3, 4, 2, 5 }, Lead.Pluck, Groove.Backbeat, 0.12f, true, 79, 5),
    };

    /// <summary>
    /// Semitones above the tonic for the seven scale degrees; Degree relies on there being exactly
    /// seven entries.
    /// </summary>
    private static readonly int[] Major = { 0, 2, 4, 5, 7, 9, 11 };
    private static readonly int[] MinorScale = { 0, 2, 3, 5, 7, 8, 10 };

    /// <summary>
    /// Sections are found by dividing the bar number by this, and the fill and the drums' return in
    /// the break count within it, so those places assume eight bars.
    /// </summary>
    private const int BarsPerSection = 8;

    /// <summary>
    /// The two extra bars are the ending, where only the pad and one kick play. Six sections give 6
    /// * 8 + 2 = 50 bars.
    /// </summary>
    public static int Bars(Style s) => s.Sections * BarsPerSection + 2;

    /// <summary>The track's length in seconds (known without rendering it).</summary>
    public static float Seconds(Style s) => Bars(s) * 4 * 60f / s.Bpm + 2.5f;

    /// <summary>
    /// Equal temperament around A4: note 69 is 440 Hz, and 12 less, note 57, is 220 Hz.
    /// </summary>
    private static float Hz(float midi) => 440f * MathF.Pow(2f, (midi - 69f) / 12f);

    /// <summary>
    /// Turns a scale degree into semitones above the tonic, for degrees outside 0..6 too. In major,
    /// degree 9 is octave 1 and step 2, so 4 + 12 = 16; degree -1 is octave -1 and step 6, so 11 -
    /// 12 = -1.
    /// </summary>
    private static int Degree(Style s, int degree)
    {
        var scale = s.Minor ? MinorScale : Major;
        // Floor rather than integer division, which would round -1 / 7 to 0 and put negative
        // degrees an octave too high.
        var oct = (int)Math.Floor(degree / 7.0);
        var d = ((degree % 7) + 7) % 7;
        return scale[d] + 12 * oct;
    }

    /// <summary>Renders the whole track: samples in [-1, 1], peak at -1 dBFS.</summary>
    public static float[] Render(Style s)
    {
        var beat = 60f / s.Bpm;
        var bar = beat * 4;
        var bars = Bars(s);
        // Seconds adds 2.5 s after the last bar, so the final chord and the echoes have room to
        // ring while the fade-out runs.
        var total = (int)(Seconds(s) * Rate);
        var dry = new float[total];
        var wet = new float[total]; // sent to the echo and room
        var rng = new Random(s.Seed);

        // A melody motif of two bars (eighth-note steps as scale degrees above the chord root, -1 = rest),
        // with a variant for the second half of each section; each section then repeats and varies them.
        var motifA = Motif(rng);
        var motifB = Motif(rng);

        for (var b = 0; b < bars; b++)
        {
            var t0 = b * bar;
            var section = b / BarsPerSection;
            var inIntro = b < 4;
            var last = section >= s.Sections - 1 || b >= bars - 2;
            // The break is the third section from the end, and only in tracks of five or more.
            // With six sections it is section 3, bars 24 to 31.
            var breakdown = s.Sections >= 5 && section == s.Sections - 3;
            var chordDeg = s.Progression[b % s.Progression.Length];
            var rootMidi = s.RootMidi + Degree(s, chordDeg);
            // Root, third, fifth and seventh, stacked by skipping every other scale degree. They
            // are semitones above the track's root, not the chord's, so they are added to
            // s.RootMidi; adding them to rootMidi would count the chord's offset twice.
            var tones = new[] { Degree(s, chordDeg), Degree(s, chordDeg + 2), Degree(s, chordDeg + 4), Degree(s, chordDeg + 6) };
            var ending = b >= bars - 2;

            // Chords: a pad held over the bar (every section), brighter in full sections.
            var padLevel = ending ? 0.10f : breakdown ? 0.16f : 0.12f;
            for (var v = 0; v < 4; v++)
            {
                // The fourth voice is the seventh: minor tracks and the half-time groove keep it,
                // the other major tracks play plain triads.
                if (v == 3 && !s.Minor && s.Drums != Groove.Halftime) continue; // sevenths for the mellow styles
                // Slightly more than a bar, plus Pad's own release, so each chord overlaps the
                // next without a gap. The very last chord is held for 2.2 bars to fill the tail,
                // and is cut at the end of the buffer.
                Pad(dry, wet, t0, bar * (ending && b == bars - 1 ? 2.2f : 1.02f), Hz(s.RootMidi + tones[v]), padLevel, v);
            }

            if (ending)
            {
                // Bar numbers from here on are the two ending bars: one kick marks the first, and
                // the continue skips drums, bass, arpeggio and melody.
                if (b == bars - 2) Kick(dry, t0, 0.9f);
                continue;
            }

            // Drums.
            if (!breakdown || b % BarsPerSection >= 6) Drums(s, dry, wet, t0, beat, inIntro, b, rng);

            // Bass: root and fifth in the groove's rhythm.
            if (!inIntro || b >= 2)
            {
                // Note starts in beats from the start of the bar. They must rise and stay below 4,
                // since each note's length is the gap to the next start.
                var pattern = s.Drums switch
                {
                    Groove.FourFloor => new[] { 0f, 0.5f, 1f, 1.5f, 2f, 2.5f, 3f, 3.5f },
                    Groove.Halftime => new[] { 0f, 1.5f, 2.5f },
                    Groove.Breakbeat => new[] { 0f, 0.75f, 1.5f, 2f, 2.75f, 3.5f },
                    _ => new[] { 0f, 1f, 1.5f, 2f, 3f, 3.5f },
                };
                for (var i = 0; i < pattern.Length; i++)
                {
                    // The four-on-the-floor bass alternates root and fifth; the other grooves play
                    // the fifth only as the bar's last note, leading into the next chord.
                    var fifth = s.Drums == Groove.FourFloor ? i % 2 == 1 : i == pattern.Length - 1;
                    var note = rootMidi - 24 + (fifth ? 7 : 0);
                    // Below about 65 Hz small speakers lose the bass line; keep it an octave up there.
                    while (note < 36) note += 12;
                    // The last note runs to the end of the bar at beat 4. In the half-time pattern
                    // the lengths are 1.5, 1 and 1.5 beats, each then shortened to 90% to separate
                    // the notes.
                    var len = (i + 1 < pattern.Length ? pattern[i + 1] : 4f) - pattern[i];
                    Bass(dry, t0 + pattern[i] * beat, len * beat * 0.9f, Hz(note), breakdown ? 0.0f : 0.34f);
                }
            }

            // Arpeggio over the chord in sixteenths.
            if (s.Arpeggio && !inIntro && section % 2 == 1 || breakdown)
            {
                for (var i = 0; i < 16; i++)
                {
                    // Cycles through three chord tones and moves one tone up in the second half of
                    // the bar. Step 7 gives index 1, step 8 gives 2 + 1 = 3, so the index stays
                    // within the four tones.
                    var tone = tones[(i % 3 == 0 ? 0 : i % 3) + (i / 8 % 2)];
                    Pluck(dry, wet, t0 + i * beat / 4, beat * 0.5f, Hz(s.RootMidi + 12 + tone), 0.07f, 900 + i);
                }
            }

            // Melody: in every section after the intro but the break, motif A then B.
            if (!inIntro && !breakdown && section > 0 || b >= 4 && section == 0)
            {
                // Four-bar phrase: motif A for two bars, then motif B. half selects the eight
                // steps of the current bar.
                var motif = b % 4 < 2 ? motifA : motifB;
                var half = b % 2;
                var shift = section % 3 == 2 ? 2 : 0; // a later section sings a third higher
                for (var i = 0; i < 8; i++)
                {
                    var step = motif[half * 8 + i];
                    // Rests are silent, and holds are skipped too because the note before them has
                    // already counted them in its length. A hold after a rest or at the start of a
                    // bar therefore makes no sound.
                    if (step < 0) continue;
                    var len = 1;
                    while (i + len < 8 && motif[half * 8 + i + len] == -2) len++;
                    // Delays every second eighth note by the same amount as the swung hats in
                    // Drums, so melody and hats stay together. Keep the two formulas equal.
                    var swing = i % 2 == 1 ? s.Swing * beat * 0.5f : 0f;
                    var midi = s.RootMidi + 12 + Degree(s, chordDeg % 7 + step + shift);
                    LeadNote(s.LeadVoice, dry, wet, t0 + i * beat / 2 + swing, len * beat / 2 * 0.92f, Hz(midi), 0.2f);
                }
            }
        }

        // The echo is three quarters of a beat long, so repeats fall in time: about 0.4 s at 112
        // BPM. It runs before Room so the repeats get the room sound as well.
        Echo(wet, (int)(beat * 0.75f * Rate), 0.35f);
        Room(wet);
        for (var i = 0; i < total; i++) dry[i] += wet[i];
        // Fades, a gentle saturation and the final level.
        var fadeIn = (int)(0.05f * Rate);
        // As long as the tail that Seconds adds, so the fade begins where the last bar ends.
        var fadeOut = (int)(2.5f * Rate);
        float xPrev = 0, yPrev = 0;
        for (var i = 0; i < total; i++)
        {
            // A DC blocker (a first-order high-pass near 10 Hz) before the level is set.
            var y = dry[i] - xPrev + 0.998f * yPrev;
            // The unfiltered input must be saved before dry[i] is overwritten, and yPrev keeps the
            // filter's output before saturation and fade; feeding the faded value back would
            // change the filter.
            xPrev = dry[i];
            dry[i] = yPrev = y;
            var g = 1f;
            if (i < fadeIn) g = i / (float)fadeIn;
            if (i > total - fadeOut) g = MathF.Max(0f, (total - i) / (float)fadeOut);
            dry[i] = MathF.Tanh(dry[i] * 1.1f) * g;
        }
        // 0.89 is about -1 dBFS. Scaling comes last because the saturation and the fades change
        // the peak.
        return SoundSynth.Normalise(dry, 0.89f);
    }

    // Steps: 0..6 scale steps above the chord root; -1 rest; -2 holds the previous note.
    private static int[] Motif(Random rng)
    {
        // Sixteen eighth notes, two bars. Each later step is a hold with chance 22%, a rest with
        // 10%, and otherwise a note.
        var m = new int[16];
        var prev = 0;
        for (var i = 0; i < 16; i++)
        {
            var r = rng.NextDouble();
            if (i > 0 && r < 0.22) { m[i] = -2; continue; }
            if (r < 0.32) { m[i] = -1; continue; }
            // Mostly steps to a neighbour, sometimes a leap to a chord tone.
            var next = rng.NextDouble() < 0.7 ? prev + rng.Next(-2, 3) : new[] { 0, 2, 4, 7 }[rng.Next(4)];
            // The walk may dip to -2 and reach 9, but negative values are stored as 0 because -1
            // and -2 mean rest and hold. prev keeps the negative value, so the next step continues
            // from there.
            prev = Math.Clamp(next, -2, 9);
            m[i] = prev < 0 ? 0 : prev;
        }
        // Overrides whatever was drawn, so a motif opens on a chord tone; the rest in the last
        // step leaves a breath before the next motif.
        m[0] = new[] { 0, 2, 4 }[rng.Next(3)];
        m[15] = -1;
        return m;
    }

    private static void Drums(Style s, float[] dry, float[] wet, float t0, float beat, bool intro, int bar, Random rng)
    {
        // The last bar of each section gets four extra snares in its final beat, rising from 0.18
        // to 0.39, on top of the normal pattern.
        var fill = bar % BarsPerSection == BarsPerSection - 1;
        switch (s.Drums)
        {
            case Groove.FourFloor:
                for (var i = 0; i < 4; i++) Kick(dry, t0 + i * beat, 0.9f);
                if (!intro) { Snare(dry, wet, t0 + beat, 0.45f); Snare(dry, wet, t0 + 3 * beat, 0.45f); }
                for (var i = 0; i < 4; i++) Hat(dry, t0 + (i + 0.5f) * beat, 0.22f, open: i % 2 == 1);
                break;
            case Groove.Halftime:
                Kick(dry, t0, 0.85f);
                Kick(dry, t0 + 2.5f * beat, 0.6f);
                if (!intro) Snare(dry, wet, t0 + 2 * beat, 0.4f);
                for (var i = 0; i < 8; i++) Hat(dry, t0 + i * beat / 2 + (i % 2 == 1 ? s.Swing * beat * 0.5f : 0f), i % 2 == 0 ? 0.16f : 0.1f, false);
                break;
            case Groove.Breakbeat:
                Kick(dry, t0, 0.9f);
                Kick(dry, t0 + 0.75f * beat, 0.55f);
                Kick(dry, t0 + 2.5f * beat, 0.8f);
                if (!intro) { Snare(dry, wet, t0 + beat, 0.5f); Snare(dry, wet, t0 + 3 * beat, 0.5f); Snare(dry, wet, t0 + 3.75f * beat, 0.2f); }
                for (var i = 0; i < 16; i++) Hat(dry, t0 + i * beat / 4, i % 4 == 2 ? 0.16f : 0.08f, false);
                break;
            default:
                Kick(dry, t0, 0.85f);
                Kick(dry, t0 + 2 * beat, 0.75f);
                Kick(dry, t0 + 2.5f * beat, 0.45f);
                if (!intro) { Snare(dry, wet, t0 + beat, 0.42f); Snare(dry, wet, t0 + 3 * beat, 0.42f); }
                for (var i = 0; i < 8; i++) Hat(dry, t0 + i * beat / 2 + (i % 2 == 1 ? s.Swing * beat * 0.5f : 0f), 0.14f, i == 7);
                break;
        }
        if (fill && !intro)
            for (var i = 0; i < 4; i++) Snare(dry, wet, t0 + (3 + i * 0.25f) * beat, 0.18f + 0.07f * i);
    }

    // ---- instruments (each adds into the buffers) ----

    private static void Kick(float[] buf, float at, float level)
    {
        // Instruments add to the buffer rather than assign, so notes overlap freely, and each loop
        // stops at the buffer's end, which cuts notes that would run past it.
        var start = (int)(at * Rate);
        var n = (int)(0.35f * Rate);
        double phase = 0;
        for (var i = 0; i < n && start + i < buf.Length; i++)
        {
            var t = (float)i / Rate;
            var f = 48f + 110f * MathF.Exp(-t * 28f);
            // The pitch drops from 158 Hz towards 48 Hz, so phase is accumulated per sample;
            // multiplying the current frequency by t would bend the pitch wrongly.
            phase += 2 * Math.PI * f / Rate;
            var env = MathF.Exp(-t * 9f) * MathF.Min(1f, t * 2000f);
            var click = t < 0.004f ? (1f - t / 0.004f) * 0.3f : 0f;
            buf[start + i] += ((float)Math.Sin(phase) + click) * env * level;
        }
    }

    private static void Snare(float[] buf, float[] wet, float at, float level)
    {
        var start = (int)(at * Rate);
        var n = (int)(0.22f * Rate);
        // Seeded by position: hits at different samples get different noise, while the same track
        // repeats exactly. The melody's generator is not touched.
        var rng = new Random(start);
        float lp = 0, hp = 0, prev = 0;
        for (var i = 0; i < n && start + i < buf.Length; i++)
        {
            var t = (float)i / Rate;
            var noise = (float)(rng.NextDouble() * 2 - 1);
            lp += (noise - lp) * 0.5f;
            // A high-pass on the already low-passed noise, leaving a middle band for the rattle;
            // the 190 Hz tone below adds the drum's body.
            hp = 0.9f * (hp + lp - prev);
            prev = lp;
            var tone = MathF.Sin(2f * MathF.PI * 190f * t) * MathF.Exp(-t * 30f) * 0.5f;
            var v = (hp * MathF.Exp(-t * 18f) + tone) * level;
            buf[start + i] += v;
            wet[start + i] += v * 0.2f;
        }
    }

    private static void Hat(float[] buf, float at, float level, bool open)
    {
        var start = (int)(at * Rate);
        var n = (int)((open ? 0.16f : 0.05f) * Rate);
        var rng = new Random(start * 7 + 1);
        float prev = 0, hp = 0;
        for (var i = 0; i < n && start + i < buf.Length; i++)
        {
            var t = (float)i / Rate;
            var noise = (float)(rng.NextDouble() * 2 - 1);
            // The high-pass keeps the hiss. An open hat differs only in ringing longer, 0.16 s
            // against 0.05 s, with a slower decay.
            hp = 0.7f * (hp + noise - prev);
            prev = noise;
            buf[start + i] += hp * MathF.Exp(-t * (open ? 22f : 70f)) * level * 0.6f;
        }
    }

    private static void Bass(float[] buf, float at, float length, float f, float level)
    {
        // Render passes level 0 to silence the bass in the break.
        if (level <= 0) return;
        var start = (int)(at * Rate);
        var n = (int)(length * Rate);
        double phase = 0;
        float lp = 0;
        // Runs 20 ms (Rate / 50 samples) past the note for a linear release, so it does not end in
        // a click.
        for (var i = 0; i < n + Rate / 50 && start + i < buf.Length; i++)
        {
            var t = (float)i / Rate;
            // Phase is counted in cycles here, not radians: its fraction gives the saw directly,
            // and the sine underneath stays locked to it.
            phase += f / Rate;
            var saw = (float)(phase % 1.0) * 2f - 1f;
            var sub = MathF.Sin((float)(2 * Math.PI * phase));
            var cutoff = 0.04f + 0.12f * MathF.Exp(-t * 12f);
            lp += (saw - lp) * cutoff;
            var env = MathF.Min(1f, t * 300f) * (i < n ? 1f : MathF.Max(0f, 1f - (i - n) / (Rate / 50f))) * (0.75f + 0.25f * MathF.Exp(-t * 6f));
            buf[start + i] += (lp * 0.6f + sub * 0.6f) * env * level;
        }
    }

    private static void Pad(float[] dry, float[] wet, float at, float length, float f, float level, int voice)
    {
        var start = (int)(at * Rate);
        var n = (int)(length * Rate);
        var release = (int)(0.25f * Rate);
        // Different start phases per voice keep the chord's oscillators from starting in step. The
        // two saws of one voice are tuned 0.3% up and down, which makes them beat slowly.
        double a = voice * 0.13, b = voice * 0.29;
        float lp = 0;
        for (var i = 0; i < n + release && start + i < dry.Length; i++)
        {
            var t = (float)i / Rate;
            a += f * 1.003 / Rate;
            b += f * 0.997 / Rate;
            var saw = ((float)(a % 1.0) + (float)(b % 1.0)) - 1f;
            lp += (saw - lp) * 0.035f;
            var env = MathF.Min(1f, t / 0.12f) * (i < n ? 1f : 1f - (i - n) / (float)release);
            var v = lp * env * level;
            dry[start + i] += v * 0.7f;
            wet[start + i] += v * 0.5f;
        }
    }

    private static void Pluck(float[] dry, float[] wet, float at, float length, float f, float level, int seed)
    {
        // Karplus-Strong: a noise burst circulating in a delay line the length of one period.
        var start = (int)(at * Rate);
        var n = (int)(length * Rate);
        // The line's length sets the pitch: 440 Hz gives 32000 / 440, cut to 72 samples. At least
        // 2 are needed so that next differs from idx.
        var period = Math.Max(2, (int)(Rate / f));
        var line = new float[period];
        var rng = new Random(seed);
        for (var i = 0; i < period; i++) line[i] = (float)(rng.NextDouble() * 2 - 1);
        var idx = 0;
        for (var i = 0; i < n && start + i < dry.Length; i++)
        {
            var next = (idx + 1) % period;
            var v = line[idx];
            // Averaging neighbours dulls the tone as it circulates, and 0.498 instead of 0.5 makes
            // it die away a little faster.
            line[idx] = (line[idx] + line[next]) * 0.498f;
            idx = next;
            // The last 200 samples fade linearly, as the string may still be ringing when its
            // length is up.
            var fade = i > n - 200 ? (n - i) / 200f : 1f;
            dry[start + i] += v * level * fade;
            wet[start + i] += v * level * 0.4f * fade;
        }
    }

    private static void LeadNote(Lead voice, float[] dry, float[] wet, float at, float length, float f, float level)
    {
        if (voice == Lead.Pluck)
        {
            // Lets the string ring 0.15 s past the written note; the seed is the start in
            // milliseconds, so notes vary but repeat between renders.
            Pluck(dry, wet, at, length + 0.15f, f, level * 1.4f, (int)(at * 1000));
            return;
        }
        var start = (int)(at * Rate);
        var n = (int)(length * Rate);
        var release = (int)(0.08f * Rate);
        double phase = 0;
        float lp = 0;
        for (var i = 0; i < n + release && start + i < dry.Length; i++)
        {
            var t = (float)i / Rate;
            // Vibrato of 0.4% at 5.5 Hz that grows in over a third of a second, so short notes
            // stay nearly steady.
            var vib = 1f + 0.004f * MathF.Sin(2f * MathF.PI * 5.5f * t) * MathF.Min(1f, t * 3f);
            phase += f * vib / Rate;
            var p = (float)(phase % 1.0);
            float raw;
            float env;
            switch (voice)
            {
                case Lead.Saw:
                    raw = p * 2f - 1f;
                    lp += (raw - lp) * 0.12f;
                    raw = lp;
                    env = MathF.Min(1f, t * 80f) * (0.7f + 0.3f * MathF.Exp(-t * 5f));
                    break;
                case Lead.Square:
                    raw = p < 0.5f ? 0.6f : -0.6f;
                    lp += (raw - lp) * 0.15f;
                    raw = lp;
                    env = MathF.Min(1f, t * 120f) * (0.65f + 0.35f * MathF.Exp(-t * 8f));
                    break;
                default: // a soft bell (two-operator FM)
                    // The modulator runs at three times the note's frequency. A whole multiple
                    // keeps it continuous when p wraps from 1 to 0; a fractional one would click
                    // each period.
                    var mod = MathF.Sin(2f * MathF.PI * p * 3f) * 1.2f * MathF.Exp(-t * 4f);
                    raw = MathF.Sin(2f * MathF.PI * p + mod);
                    env = MathF.Min(1f, t * 400f) * MathF.Exp(-t * 2.6f);
                    break;
            }
            if (i >= n) env *= 1f - (i - n) / (float)release;
            var v = raw * env * level;
            dry[start + i] += v;
            wet[start + i] += v * 0.45f;
        }
    }

    // ---- effects ----

    private static void Echo(float[] buf, int delay, float feedback)
    {
        // Works in place and forwards, so it reads samples that already hold echoes: repeats come
        // at 0.35, then 0.1225, and so on. Feedback must stay below 1 or they grow.
        for (var i = delay; i < buf.Length; i++) buf[i] += buf[i - delay] * feedback;
    }

    private static void Room(float[] buf)
    {
        // Four parallel combs through one all-pass: a small, soft room.
        int[] lengths = { 1116, 1188, 1277, 1356 };
        // The copy is needed because buf is cleared to collect the combs, and the input is read
        // again by each comb and in the final mix.
        var src = (float[])buf.Clone();
        Array.Clear(buf);
        foreach (var len in lengths)
        {
            var line = new float[len];
            var idx = 0;
            float damp = 0;
            for (var i = 0; i < src.Length; i++)
            {
                var y = line[idx];
                // Smoothing inside the loop makes high tones fade faster than low ones. The 0.78
                // feedback keeps the loop decaying.
                damp = y * 0.6f + damp * 0.4f;
                line[idx] = src[i] + damp * 0.78f;
                idx = (idx + 1) % len;
                buf[i] += y * 0.25f;
            }
        }
        var ap = new float[556];
        var k = 0;
        for (var i = 0; i < buf.Length; i++)
        {
            // The all-pass smears the combs' regular repeats; both 0.5 factors must match for it
            // to leave the tone's balance alone. 30% of the input is mixed back in.
            var d = ap[k];
            var x = buf[i] + d * 0.5f;
            ap[k] = x;
            buf[i] = d - x * 0.5f + src[i] * 0.3f;
            k = (k + 1) % ap.Length;
        }
    }
}
