using Vantor.Engine;
using Vantor.Game.State;

namespace Vantor.Game.Audio;

/// <summary>
/// The background music: one source that survives scene changes and plays the track list one after another, at
/// random (shuffle, on at each start), in order, or one track over and over. A scene can hold the music (the
/// builder); the player's music switch pauses and resumes it.
/// </summary>
public sealed class RadioSystem : Component
{
    // The radio of the running program: two runtimes side by side (tests) each have their own.
    private sealed class Current
    {
        public RadioSystem? Radio;
        public Action? MusicChanged;
    }

    private static Current? Own => Runtime.TryCurrent?.Store.Service<Current>();

    public static RadioSystem? i
    {
        get => Own?.Radio;
        private set
        {
            if (Own is { } o) o.Radio = value;
        }
    }

    /// <summary>Raised when another track starts.</summary>
    public static event Action? OnMusicChanged
    {
        add
        {
            if (Own is { } o) o.MusicChanged += value;
        }
        remove
        {
            if (Own is { } o) o.MusicChanged -= value;
        }
    }

    private static void RaiseMusicChanged() => Own?.MusicChanged?.Invoke();

    public PrefsSO? Prefs;
    public List<Sound> listSounds = new();
    public AudioSource? activeSource;
    public int activeMusicID;
    public bool loopMusic;
    public bool shuffleMusic = true;
    public bool pauseManual;

    /// <summary>Makes the clips of tracks whose <see cref="Sound.soundClip"/> is not there yet (rendered music).</summary>
    public MusicLibrary? library;

    // A track asked for before its clip was ready plays as soon as it is.
    private int pending = -1;
    // Paused by the music switch: switching music on again resumes the track where it was.
    private bool stoppedBySwitch;
    // The next random track, picked ahead so its clip can be made while the current one plays.
    private int nextShuffle = -1;
    private System.Random rng = new();

    private PrefsSO P => Prefs ??= PrefsSO.i;

    private bool MusicOn => P.isMusicActive;

    /// <summary>The player's music switch.</summary>
    public bool IsMusicOn => MusicOn;

    /// <summary>The seed of the shuffle (tests).</summary>
    public void SeedShuffle(int seed) => rng = new System.Random(seed);

    protected override void Awake()
    {
        if (i is not null && i != this && !i.IsDestroyed)
        {
            // The radio of an earlier scene keeps playing; this scene's copy goes.
            Destroy(GameObject);
            return;
        }
        i = this;
        DontDestroyOnLoad(GameObject);
        activeSource = GetComponent<AudioSource>() ?? GameObject.AddComponent<AudioSource>();
        activeSource.IsMusic = true;
    }

    protected override void OnDestroy()
    {
        if (i == this) i = null;
    }

    /// <summary>Adds a rendered track (scene set-up); its clip comes from <see cref="library"/>.</summary>
    public Sound AddTrack(string name, float volume = 0.55f)
    {
        var s = new Sound { soundName = name, soundVolume = volume, soundPitch = 1f };
        listSounds.Add(s);
        return s;
    }

    /// <summary>The track's length in seconds (known before its clip is made).</summary>
    public float TrackSeconds(int index)
    {
        if (index < 0 || index >= listSounds.Count) return 0f;
        if (listSounds[index].soundClip is { } c) return c.Length;
        return library is not null && index < library.Count ? library.Seconds(index) : 0f;
    }

    private AudioClip? ClipOf(int index)
    {
        var s = listSounds[index];
        if (s.soundClip is null && library is not null && index < library.Count) s.soundClip = library.Get(index);
        return s.soundClip;
    }

    /// <summary>Whether a track is waiting for its clip.</summary>
    public bool IsPending => pending >= 0;

    protected override void LateUpdate()
    {
        if (activeSource is null || listSounds.Count == 0) return;
        if (pending >= 0)
        {
            if (!MusicOn) { pending = -1; return; }
            if (ClipOf(pending) is null) return;
            var p = pending;
            pending = -1;
            StartTrack(p);
            return;
        }
        if (stoppedBySwitch && MusicOn && !pauseManual)
        {
            stoppedBySwitch = false;
            activeSource.UnPause();
            if (activeSource.IsPlaying) return;
        }
        if (!activeSource.IsPlaying && MusicOn && !loopMusic && !pauseManual)
        {
            if (shuffleMusic) Shuffle();
            else Skip();
        }
    }

    /// <summary>Plays the named track from its start, when music is on.</summary>
    public void Play(string name)
    {
        if (!MusicOn) return;
        var index = listSounds.FindIndex(s => s.soundName == name);
        if (index < 0 || activeSource is null) return;
        loopMusic = false;
        if (ClipOf(index) is null)
        {
            pending = index;
            activeSource.Stop();
            return;
        }
        pending = -1;
        StartTrack(index);
    }

    private void StartTrack(int index)
    {
        var s = listSounds[index];
        var src = activeSource!;
        src.Loop = false;
        src.Clip = s.soundClip;
        src.Volume = s.soundVolume;
        src.Pitch = s.soundPitch;
        src.Loop = s.soundLoop || loopMusic;
        src.Play();
        Prefetch();
    }

    // Starts making the clip that is likely to play next.
    private void Prefetch()
    {
        if (library is null || listSounds.Count == 0) return;
        if (shuffleMusic)
        {
            if (nextShuffle < 0) nextShuffle = rng.Next(listSounds.Count);
            ClipOf(nextShuffle);
        }
        else ClipOf((activeMusicID + 1) % listSounds.Count);
    }

    private void PlayIndex(int index)
    {
        activeMusicID = index;
        Play(listSounds[index].soundName);
    }

    /// <summary>A random track (the current one included) when shuffle is on.</summary>
    public void Shuffle()
    {
        loopMusic = false;
        if (!shuffleMusic || listSounds.Count == 0) return;
        var index = nextShuffle >= 0 && nextShuffle < listSounds.Count ? nextShuffle : rng.Next(listSounds.Count);
        nextShuffle = -1;
        PlayIndex(index);
        RaiseMusicChanged();
    }

    /// <summary>The next track; after the last, the first.</summary>
    public void Skip()
    {
        loopMusic = false;
        shuffleMusic = false;
        if (listSounds.Count == 0) return;
        PlayIndex((activeMusicID + 1) % listSounds.Count);
        RaiseMusicChanged();
    }

    /// <summary>The previous track; before the first, the last. The radio panel refreshes itself.</summary>
    public void SkipBack()
    {
        loopMusic = false;
        shuffleMusic = false;
        if (listSounds.Count == 0) return;
        PlayIndex((activeMusicID - 1 + listSounds.Count) % listSounds.Count);
    }

    /// <summary>Repeat the current track, or stop repeating it.</summary>
    public void Loop()
    {
        shuffleMusic = false;
        loopMusic = !loopMusic;
        if (activeSource is not null) activeSource.Loop = loopMusic;
    }

    /// <summary>Toggles the music switch: pauses, or resumes where it was.</summary>
    public void PlayPause()
    {
        if (activeSource is null) return;
        if (MusicOn)
        {
            activeSource.Pause();
            P.isMusicActive = false;
        }
        else
        {
            activeSource.UnPause();
            P.isMusicActive = true;
            RaiseMusicChanged();
        }
    }

    /// <summary>Pauses the music (the settings screen, when music is switched off).</summary>
    public void Stop()
    {
        if (activeSource is null) return;
        activeSource.Pause();
        stoppedBySwitch = true;
    }

    /// <summary>A scene holds the music (true) or lets it play again (false).</summary>
    public void ManualPause(bool status)
    {
        pauseManual = status;
        if (activeSource is null) return;
        if (status) activeSource.Pause();
        else if (MusicOn && !activeSource.IsPlaying) activeSource.UnPause();
    }

    /// <summary>Switches shuffle on or off (the radio panel's button); the next random track comes when this one ends.</summary>
    public void ToggleShuffle()
    {
        loopMusic = false;
        if (activeSource is not null) activeSource.Loop = false;
        shuffleMusic = !shuffleMusic;
        nextShuffle = -1;
    }

    /// <summary>Makes a track current and plays it (a track item of the radio panel).</summary>
    public void Select(int index)
    {
        if (index < 0 || index >= listSounds.Count) return;
        P.isMusicActive = true;
        activeMusicID = index;
        Play(listSounds[index].soundName);
        loopMusic = false;
        if (activeSource is not null) activeSource.Loop = false;
    }

    /// <summary>The name of the current track.</summary>
    public string CurrentName => activeMusicID >= 0 && activeMusicID < listSounds.Count ? listSounds[activeMusicID].soundName : "";
}
