/*
 * Plays audio clips through raylib, handing callers opaque voice objects. TryOpen is the only way
 * to get a device, and it gives one only when raylib reports the sound device ready. CreateVoice
 * converts a clip to a raylib sound on first use, or again when its version changes, and wraps a
 * fresh alias of that sound in a voice. The other voice methods cast the object back and act on
 * its alias alone, so each voice has its own volume, pitch and position. Shutdown unloads the
 * cached sounds, so destroy the voices first.
 */
using Raylib_cs;
using Vantor.Engine.Audio;
using Vantor.Engine.Platform;

namespace Vantor.Engine;

/// <summary>The sound device through raylib; each voice is an alias of its clip's sound, so voices overlap freely.</summary>
internal sealed unsafe class RaylibAudioDevice : IAudioDevice
{
    /// <summary>
    /// Keyed by reference, so two clips with equal content still get a sound each. The version
    /// tells which state of the clip was converted.
    /// </summary>
    private readonly Dictionary<AudioClip, (Sound sound, int version, int voices)> sounds = new(ReferenceEqualityComparer.Instance);

    private sealed class Voice(AudioClip clip, Sound alias)
    {
        public readonly AudioClip Clip = clip;
        public readonly Sound Alias = alias;
    }

    private RaylibAudioDevice() { }

    /// <summary>Opens the sound device; null (with a warning) when there is none, as on build machines.</summary>
    public static RaylibAudioDevice? TryOpen()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitAudioDevice();
        if (Raylib.IsAudioDeviceReady()) return new RaylibAudioDevice();
        Log.Warning("No sound device: sounds are silent");
        return null;
    }

    public bool Ready => true;

    public object? CreateVoice(AudioClip clip)
    {
        if (!sounds.TryGetValue(clip, out var s) || s.version != clip.Version)
        {
            var pcm = new short[clip.Data.Length];
            var src = clip.Data;
            // Samples are floats from -1 to 1 and become 16-bit integers, cut towards zero: 0.5
            // gives 16383.5, stored as 16383.
            for (var i = 0; i < pcm.Length; i++) pcm[i] = (short)(src[i] * 32767f);
            Sound sound;
            fixed (short* p = pcm)
            {
                var wave = new Wave
                {
                    SampleCount = (uint)clip.Samples, SampleRate = (uint)clip.Frequency, SampleSize = 16,
                    Channels = (uint)clip.Channels, Data = p,
                };
                sound = Raylib.LoadSoundFromWave(wave);
            }
            if (!Raylib.IsSoundValid(sound))
            {
                Log.Warning($"Audio clip '{clip.Name}' could not be loaded into the sound device");
                return null;
            }
            // An older sound of a changed clip stays until its voices are gone; it is simply no longer handed out.
            s = (sound, clip.Version, 0);
        }
        var alias = Raylib.LoadSoundAlias(s.sound);
        sounds[clip] = (s.sound, s.version, s.voices + 1);
        return new Voice(clip, alias);
    }

    public void Play(object voice, float volume, float pitch)
    {
        var v = (Voice)voice;
        Update(v, volume, pitch);
        Raylib.PlaySound(v.Alias);
    }

    public void Update(object voice, float volume, float pitch)
    {
        var v = (Voice)voice;
        Raylib.SetSoundVolume(v.Alias, Math.Clamp(volume, 0f, 1f));
        Raylib.SetSoundPitch(v.Alias, Math.Clamp(pitch, 0.05f, 8f));
    }

    public void Pause(object voice) => Raylib.PauseSound(((Voice)voice).Alias);
    public void Resume(object voice) => Raylib.ResumeSound(((Voice)voice).Alias);
    public void Stop(object voice) => Raylib.StopSound(((Voice)voice).Alias);

    /// <summary>
    /// Only the alias is unloaded; the clip's sound stays cached for the next voice. The count
    /// stops at zero because it restarts when a changed clip is loaded, while voices of the older
    /// sound can still end.
    /// </summary>
    public void DestroyVoice(object voice)
    {
        var v = (Voice)voice;
        Raylib.StopSound(v.Alias);
        Raylib.UnloadSoundAlias(v.Alias);
        if (sounds.TryGetValue(v.Clip, out var s)) sounds[v.Clip] = (s.sound, s.version, Math.Max(0, s.voices - 1));
    }

    public void SetMasterVolume(float volume) => Raylib.SetMasterVolume(Math.Clamp(volume, 0f, 1f));

    public void Shutdown()
    {
        foreach (var (sound, _, _) in sounds.Values) Raylib.UnloadSound(sound);
        sounds.Clear();
        Raylib.CloseAudioDevice();
    }
}
