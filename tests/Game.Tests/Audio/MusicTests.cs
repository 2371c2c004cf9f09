using Vantor.Game.Content.Sounds;

namespace Vantor.Game.Tests.Audio;

public class MusicTests
{
    /// <summary>
    /// Every track is one to three minutes long, peaks below full scale, is loud enough to hear and is never silent
    /// for long in its body. With VANTOR_MUSIC_WAV=DIR the tracks are also written there as WAV files to listen to.
    /// </summary>
    [Fact]
    public void TracksHaveTheirLengthsAndSaneLevels()
    {
        Assert.True(MusicSynth.Tracks.Count >= 6);
        var dir = Environment.GetEnvironmentVariable("VANTOR_MUSIC_WAV");
        Parallel.ForEach(MusicSynth.Tracks, style =>
        {
            var s = MusicSynth.Render(style);
            if (!string.IsNullOrEmpty(dir)) WriteWav(Path.Combine(dir, style.Name.Replace(' ', '_') + ".wav"), s, MusicSynth.Rate);
            var seconds = s.Length / (float)MusicSynth.Rate;
            Assert.InRange(seconds, 60f, 180f);
            Assert.Equal(MusicSynth.Seconds(style), seconds, 0.01f);
            var peak = s.Max(MathF.Abs);
            Assert.InRange(peak, 0.5f, 0.95f);
            // Loudness per two-second window over the body: never a hole of silence, overall a healthy level.
            var win = 2 * MusicSynth.Rate;
            double sum = 0;
            var bodyEnd = s.Length - (int)((8 * 60f / style.Bpm + 3f) * MusicSynth.Rate);
            for (var w = win; w + win < bodyEnd; w += win)
            {
                double e = 0;
                for (var i = w; i < w + win; i++) e += s[i] * s[i];
                var rms = Math.Sqrt(e / win);
                Assert.True(rms > 0.02, $"{style.Name}: quiet at {w / MusicSynth.Rate} s (rms {rms:F3})");
                sum += e;
            }
            var overall = Math.Sqrt(sum / s.Length);
            Assert.InRange(overall, 0.06, 0.4);
        });
    }

    internal static void WriteWav(string path, float[] s, int rate)
    {
        using var w = new BinaryWriter(File.Create(path));
        w.Write("RIFF"u8); w.Write(36 + s.Length * 2); w.Write("WAVE"u8);
        w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)1); w.Write(rate); w.Write(rate * 2); w.Write((short)2); w.Write((short)16);
        w.Write("data"u8); w.Write(s.Length * 2);
        foreach (var v in s) w.Write((short)Math.Clamp(v * 32767f, -32768f, 32767f));
    }
}
