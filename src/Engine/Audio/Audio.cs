using Vantor.Engine.Core;
using Vantor.Engine.Platform;
namespace Vantor.Engine.Audio;

/// <summary>Sound made from PCM samples (floats -1..1, channels interleaved).</summary>
public sealed class AudioClip
{
    private float[] data;

    private AudioClip(string name, int frames, int channels, int frequency)
    {
        Name = name;
        Channels = channels;
        Frequency = frequency;
        data = new float[frames * channels];
    }

    /// <summary>A silent clip of <paramref name="frames"/> sample frames; fill it with <see cref="SetData"/>.</summary>
    public static AudioClip Create(string name, int frames, int channels, int frequency)
    {
        if (frames <= 0 || channels is < 1 or > 2 || frequency is < 1000 or > 192000)
            throw new ArgumentException($"audio clip '{name}': {frames} frames, {channels} channels, {frequency} Hz");
        return new AudioClip(name, frames, channels, frequency);
    }

    /// <summary>A clip holding these samples.</summary>
    public static AudioClip FromSamples(string name, float[] samples, int channels, int frequency)
    {
        var c = Create(name, Math.Max(1, samples.Length / channels), channels, frequency);
        c.SetData(samples, 0);
        return c;
    }

    public string Name { get; set; }

    public int Channels { get; }

    public int Frequency { get; }

    /// <summary>Sample frames (one sample per channel each).</summary>
    public int Samples => data.Length / Channels;

    /// <summary>Seconds at pitch 1.</summary>
    public float Length => (float)Samples / Frequency;

    internal int Version { get; private set; }

    internal ReadOnlySpan<float> Data => data;

    /// <summary>Writes samples starting at frame <paramref name="offsetFrames"/> (values are clamped to -1..1).</summary>
    public bool SetData(float[] samples, int offsetFrames)
    {
        var start = offsetFrames * Channels;
        if (start < 0 || start > data.Length)
        {
            Log.Warning($"Audio clip '{Name}': offset {offsetFrames} outside {Samples} frames");
            return false;
        }
        var n = Math.Min(samples.Length, data.Length - start);
        for (var i = 0; i < n; i++)
        {
            var s = samples[i];
            data[start + i] = float.IsFinite(s) ? Math.Clamp(s, -1f, 1f) : 0f;
        }
        Version++;
        return true;
    }

    public bool GetData(float[] dest, int offsetFrames)
    {
        var start = offsetFrames * Channels;
        if (start < 0 || start > data.Length) return false;
        Array.Copy(data, start, dest, 0, Math.Min(dest.Length, data.Length - start));
        return true;
    }

    public override string ToString() => $"AudioClip '{Name}' ({Length:F2} s)";
}

/// <summary>Where sounds are played: a sound device, or nothing (the same timing, silently).</summary>
internal interface IAudioDevice
{
    bool Ready { get; }
    /// <summary>A voice of the clip ready to play, or null when none can be made.</summary>
    object? CreateVoice(AudioClip clip);
    void Play(object voice, float volume, float pitch);
    void Update(object voice, float volume, float pitch);
    void Pause(object voice);
    void Resume(object voice);
    void Stop(object voice);
    void DestroyVoice(object voice);
    void SetMasterVolume(float volume);
    void Shutdown();
}

internal sealed class NullAudioDevice : IAudioDevice
{
    public static readonly NullAudioDevice Instance = new();
    public bool Ready => false;
    public object? CreateVoice(AudioClip clip) => null;
    public void Play(object voice, float volume, float pitch) { }
    public void Update(object voice, float volume, float pitch) { }
    public void Pause(object voice) { }
    public void Resume(object voice) { }
    public void Stop(object voice) { }
    public void DestroyVoice(object voice) { }
    public void SetMasterVolume(float volume) { }
    public void Shutdown() { }
}

/// <summary>Advances every playing sound by real time each frame, on a device or silently.</summary>
public sealed class AudioModule : IEngineModule
{
    internal readonly List<AudioSource> Sources = new();

    internal AudioModule(IAudioDevice device) => Device = device;

    public static AudioModule CreateSilent() => new(NullAudioDevice.Instance);

    internal IAudioDevice Device { get; }

    public bool HasDevice => Device.Ready;

    public int Order => 200;

    public void EndFrame(Runtime runtime)
    {
        var dt = AudioListener.Pause ? 0f : runtime.Time.UnscaledDeltaTime;
        foreach (var s in Sources.ToArray()) s.Advance(dt);
    }

    public void Shutdown(Runtime runtime)
    {
        foreach (var s in Sources.ToArray()) s.Stop();
        Device.Shutdown();
    }

    internal static AudioModule? Current => Runtime.TryCurrent?.GetModule<AudioModule>();

    /// <summary>The running program's audio module; a silent one is installed when none was, so timing still works.</summary>
    internal static AudioModule? Ensure()
    {
        if (Runtime.TryCurrent is not { } rt) return null;
        var m = rt.GetModule<AudioModule>();
        if (m is null)
        {
            m = CreateSilent();
            rt.AddModule(m);
        }
        return m;
    }
}

/// <summary>Plays clips: one main clip (looped or not) and any number of one-shots over it.</summary>
public sealed class AudioSource : Component
{
    public AudioClip? Clip;
    public float Volume = 1f;
    public float Pitch = 1f;
    public bool Loop;
    public bool PlayOnAwake;
    public bool Mute;
    /// <summary>Music rather than an effect: the listener's music volume scales it instead of the effects volume.</summary>
    public bool IsMusic;

    private object? voice;
    private bool playing;
    private bool paused;
    private double position;
    private readonly List<(AudioClip clip, object? voice, double left)> shots = new();
    private bool registered;

    /// <summary>The main clip is playing (not paused, not at its end).</summary>
    public bool IsPlaying => (playing && !paused) || shots.Count > 0;

    /// <summary>Seconds into the main clip.</summary>
    public float Time => (float)position;

    private IAudioDevice Device => AudioModule.Current?.Device ?? NullAudioDevice.Instance;

    private float EffectiveVolume(float scale = 1f)
        => Mute ? 0f : Math.Clamp(Volume * scale * (IsMusic ? AudioListener.MusicVolume : AudioListener.EffectsVolume), 0f, 1f);

    protected override void Start()
    {
        if (PlayOnAwake && Clip is not null) Play();
    }

    public void Play()
    {
        if (!IsActiveAndEnabled)
        {
            Log.Warning($"AudioSource '{Name}' is switched off; Play ignored");
            return;
        }
        if (Clip is null) return;
        StopMain();
        voice = Device.Ready ? Device.CreateVoice(Clip) : null;
        if (voice is not null) Device.Play(voice, EffectiveVolume(), Pitch);
        playing = true;
        paused = false;
        position = 0;
        Register();
    }

    /// <summary>Plays a clip once over whatever is playing, at <paramref name="volumeScale"/> of the volume.</summary>
    public void PlayOneShot(AudioClip? clip, float volumeScale = 1f)
    {
        if (clip is null || !IsActiveAndEnabled) return;
        var v = Device.Ready ? Device.CreateVoice(clip) : null;
        if (v is not null) Device.Play(v, EffectiveVolume(volumeScale), Pitch);
        shots.Add((clip, v, clip.Length / Math.Max(0.05f, MathF.Abs(Pitch))));
        Register();
    }

    public void Pause()
    {
        if (!playing || paused) return;
        paused = true;
        if (voice is not null) Device.Pause(voice);
    }

    public void UnPause()
    {
        if (!playing || !paused) return;
        paused = false;
        if (voice is not null) Device.Resume(voice);
    }

    public void Stop()
    {
        StopMain();
        foreach (var (_, v, _) in shots)
            if (v is not null) Device.DestroyVoice(v);
        shots.Clear();
        Unregister();
    }

    private void StopMain()
    {
        if (voice is not null) Device.DestroyVoice(voice);
        voice = null;
        playing = paused = false;
        position = 0;
    }

    internal void Advance(float dt)
    {
        if (playing && !paused && Clip is not null)
        {
            if (voice is not null) Device.Update(voice, EffectiveVolume(), Pitch);
            position += dt * Math.Max(0.05f, MathF.Abs(Pitch));
            if (position >= Clip.Length)
            {
                if (Loop && Clip.Length > 0)
                {
                    position %= Clip.Length;
                    if (voice is not null) Device.Play(voice, EffectiveVolume(), Pitch);
                }
                else StopMain();
            }
        }
        for (var i = shots.Count - 1; i >= 0; i--)
        {
            var (c, v, left) = shots[i];
            left -= dt;
            if (left <= 0)
            {
                if (v is not null) Device.DestroyVoice(v);
                shots.RemoveAt(i);
            }
            else shots[i] = (c, v, left);
        }
        if (!playing && shots.Count == 0) Unregister();
    }

    private void Register()
    {
        if (registered || AudioModule.Ensure() is not { } m) return;
        m.Sources.Add(this);
        registered = true;
    }

    private void Unregister()
    {
        if (!registered) return;
        AudioModule.Current?.Sources.Remove(this);
        registered = false;
    }

    protected override void OnDisable() => Stop();
}

/// <summary>The ears of the scene: the master volume and pause of all sound.</summary>
public sealed class AudioListener : Component
{
    // The mix belongs to the running program, so two runtimes (tests side by side) keep their own.
    private sealed class Mix
    {
        public float Volume = 1f;
        public float Effects = 1f;
        public float Music = 1f;
        public bool Pause;
    }

    private static Mix M => RunStore.Current.Service<Mix>();

    public static float Volume
    {
        get => M.Volume;
        set
        {
            var v = Math.Clamp(value, 0f, 1f);
            M.Volume = v;
            AudioModule.Current?.Device.SetMasterVolume(v);
        }
    }

    /// <summary>Scales every sound that is not music (0..1); playing sounds follow at their next update.</summary>
    public static float EffectsVolume { get => M.Effects; set => M.Effects = Math.Clamp(value, 0f, 1f); }

    /// <summary>Scales the sources marked as music (0..1).</summary>
    public static float MusicVolume { get => M.Music; set => M.Music = Math.Clamp(value, 0f, 1f); }

    /// <summary>While set, playing sounds keep their place (time does not advance for them).</summary>
    public static bool Pause { get => M.Pause; set => M.Pause = value; }
}
