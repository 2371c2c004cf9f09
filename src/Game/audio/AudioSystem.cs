using Vantor.Engine;
using Vantor.Game.State;
using Vantor.Game.Content.Sounds;

namespace Vantor.Game.Audio;

/// <summary>One named sound effect of a scene, with the source that plays it (made when the player starts).</summary>
public sealed class Sound
{
    public string soundName = "";
    public AudioClip? soundClip;
    public float soundVolume = 1f;
    public float soundPitch = 1f;
    public bool soundLoop;
    public AudioSource? soundSource;
}

/// <summary>
/// Plays the scene's short named effects when other parts ask for them, unless the player switched effects off.
/// Each sound has its own source on this object, so a sound asked for again restarts without cutting the others.
/// </summary>
public sealed class AudioSystem : Component, IEffectSounds, ISoundBank
{
    public PrefsSO? Prefs;
    public List<Sound> listSounds = new();

    /// <summary>Raised with the name of every effect that actually starts (the preference allowing it).</summary>
    public event Action<string>? Played;

    /// <summary>The scene's sound player, or null when the scene has none.</summary>
    public static AudioSystem? Find() => FindObjectOfType<AudioSystem>();

    protected override void Start()
    {
        Prefs ??= PrefsSO.i;
        foreach (var s in listSounds) EnsureSource(s);
    }

    private AudioSource EnsureSource(Sound s)
    {
        if (s.soundSource is null || s.soundSource.IsDestroyed)
        {
            s.soundSource = GameObject.AddComponent<AudioSource>();
            s.soundSource.Clip = s.soundClip;
            s.soundSource.Volume = s.soundVolume;
            s.soundSource.Pitch = s.soundPitch;
            s.soundSource.Loop = s.soundLoop;
        }
        return s.soundSource;
    }

    /// <summary>Restarts the first effect of that exact name; nothing for an unknown name or with effects off.</summary>
    public void Play(string name)
    {
        Prefs ??= PrefsSO.i;
        if (!Prefs.isFxActive) return;
        var s = listSounds.Find(x => x.soundName == name);
        if (s is null || !IsActiveAndEnabled) return;
        var src = EnsureSource(s);
        src.Stop();
        src.Play();
        Played?.Invoke(name);
    }

    /// <summary>Stops the named effect whatever the preference says.</summary>
    public void Stop(string name)
    {
        var s = listSounds.Find(x => x.soundName == name);
        s?.soundSource?.Stop();
    }

    /// <summary>Adds an effect to the list (scene set-up).</summary>
    void ISoundBank.Add(string name, AudioClip clip, float volume) => Add(name, clip, volume);

    public Sound Add(string name, AudioClip clip, float volume = 1f, float pitch = 1f)
    {
        var s = new Sound { soundName = name, soundClip = clip, soundVolume = volume, soundPitch = pitch };
        listSounds.Add(s);
        return s;
    }
}
