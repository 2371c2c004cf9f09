using System.Collections.Concurrent;
using Vantor.Engine;
using Vantor.Game.Content.Sounds;

namespace Vantor.Game.Audio;

/// <summary>
/// The radio's tracks as clips, rendered on one worker thread in the order they are asked for, so the first frame
/// never waits for music. Without a sound device a track is a silent clip of the same length at a low rate: the
/// radio keeps its timing (a track still ends and the next one starts) without paying for the synthesis.
/// </summary>
public sealed class MusicLibrary
{
    private readonly IReadOnlyList<MusicSynth.Style> styles;
    private readonly AudioClip?[] clips;
    private readonly bool silent;
    private readonly BlockingCollection<int> queue = new();
    private readonly HashSet<int> asked = new();
    private Thread? worker;

    public MusicLibrary(IReadOnlyList<MusicSynth.Style> styles, bool silent)
    {
        this.styles = styles;
        this.silent = silent;
        clips = new AudioClip?[styles.Count];
    }

    /// <summary>The library for the running program: real music when a sound device is open.</summary>
    public static MusicLibrary ForRuntime()
    {
        var audio = Runtime.TryCurrent?.GetModule<AudioModule>();
        return new MusicLibrary(MusicSynth.Tracks, silent: audio is null || !audio.HasDevice);
    }

    public int Count => styles.Count;

    public string Name(int i) => styles[i].Name;

    public float Seconds(int i) => MusicSynth.Seconds(styles[i]);

    /// <summary>The track's clip when it is ready; otherwise null, and its rendering is queued.</summary>
    public AudioClip? Get(int i)
    {
        if (i < 0 || i >= clips.Length) return null;
        var c = Volatile.Read(ref clips[i]);
        if (c is not null) return c;
        Request(i);
        return null;
    }

    /// <summary>Queues a track for rendering (nothing when it is ready or already queued).</summary>
    public void Request(int i)
    {
        if (i < 0 || i >= clips.Length) return;
        if (silent)
        {
            clips[i] ??= AudioClip.Create(styles[i].Name, Math.Max(1, (int)(Seconds(i) * 1000)), 1, 1000);
            return;
        }
        lock (asked)
        {
            if (!asked.Add(i)) return;
        }
        queue.Add(i);
        if (worker is null)
        {
            worker = new Thread(Work) { IsBackground = true, Name = "music", Priority = ThreadPriority.BelowNormal };
            worker.Start();
        }
    }

    private void Work()
    {
        foreach (var i in queue.GetConsumingEnumerable())
        {
            try
            {
                var samples = MusicSynth.Render(styles[i]);
                Volatile.Write(ref clips[i], AudioClip.FromSamples(styles[i].Name, samples, 1, MusicSynth.Rate));
            }
            catch (Exception e)
            {
                Log.Error($"Music '{styles[i].Name}' could not be made: {e.Message}");
            }
        }
    }
}
