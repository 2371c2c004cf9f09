/*
 * Checks the RadioSystem without its panel: the order of tracks, looping, pausing by preference
 * and by hold, surviving a scene change, and waiting for clips made by the library. Radio() builds
 * one with silent clips of a known length, and env.H.Step passes frames, so the number of steps
 * decides how many tracks can end. Music is on at the start of each test because the constructor
 * sets the shared preference.
 */
using Vantor.Engine;
using Vantor.Game.Audio;
using Vantor.Game.State;

namespace Vantor.Game.Tests.Audio;

public class RadioTests : IDisposable
{
    private readonly TestEnv env = new();
    private readonly PrefsSO prefs;

    /// <summary>
    /// Field initializers run before this body, so the environment already exists when the
    /// preferences are read from their static instance.
    /// </summary>
    public RadioTests()
    {
        prefs = PrefsSO.i;
        prefs.isMusicActive = true;
    }

    public void Dispose()
    {
        // Some tests load further scenes, which the radio outlives, so it is destroyed by hand
        // before the environment goes.
        if (RadioSystem.i is { } r) EngineObject.DestroyImmediate(r.GameObject);
        env.Dispose();
    }

    // Five short tracks (one second each, silent) so the test sees tracks end.
    private RadioSystem Radio(int tracks = 5)
    {
        var r = new GameObject("RadioSystem").AddComponent<RadioSystem>();
        for (var i = 0; i < tracks; i++)
            r.listSounds.Add(new Sound { soundName = "t" + i, soundClip = AudioClip.Create("t" + i, 1000, 1, 1000), soundVolume = 0.5f, soundPitch = 1f });
        // A fixed seed makes the shuffled order the same on every run.
        r.SeedShuffle(7);
        return r;
    }

    [Fact]
    public void SkipAndSkipBackWrapAround()
    {
        var r = Radio();
        var changes = 0;
        // A named function, so that the finally can remove the same handler. The event is static
        // and would otherwise go on calling into a finished test.
        void Count() => changes++;
        RadioSystem.OnMusicChanged += Count;
        try
        {
            // Sets only the number of the last track without starting it; the skip then has to
            // wrap from 4 to 0.
            r.activeMusicID = 4;
            r.Skip();
            Assert.Equal((0, "t0"), (r.activeMusicID, r.activeSource!.Clip!.Name));
            Assert.False(r.shuffleMusic);
            r.SkipBack();
            Assert.Equal((4, "t4"), (r.activeMusicID, r.activeSource.Clip!.Name));
            Assert.True(r.activeSource.IsPlaying);
            Assert.Equal(1, changes); // skip-back raises no event: the panel refreshes itself
        }
        finally { RadioSystem.OnMusicChanged -= Count; }
    }

    [Fact]
    public void TracksFollowEachOtherInOrderOrLoopOne()
    {
        var r = Radio();
        r.shuffleMusic = false;
        env.H.Step(2);
        Assert.Equal(1, r.activeMusicID); // started by the end-of-frame check: the next after 0
        // 70 frames are about 1.17 s, longer than one track and shorter than two, so the number
        // moves on by exactly one.
        env.H.Step(70);
        Assert.Equal(2, r.activeMusicID);
        r.Loop();
        // About 2.17 s, enough for two tracks to end; without the loop the number would have left
        // 2.
        env.H.Step(130);
        Assert.Equal(2, r.activeMusicID);
        Assert.True(r.activeSource!.IsPlaying);
    }

    [Fact]
    public void MusicOffPausesAndOnResumesWhereItWas()
    {
        var r = Radio();
        // Ten seconds long, so the track cannot end by itself and any change of track would come
        // from the pause handling.
        r.listSounds[0].soundClip = AudioClip.Create("long", 10_000, 1, 1000);
        r.shuffleMusic = false;
        r.Select(0);
        env.H.Step(60);
        var at = r.activeSource!.Time;
        // 60 frames are about a second; the limit is a little lower to allow for the start.
        Assert.True(at > 0.9f);
        r.PlayPause();
        Assert.False(prefs.isMusicActive);
        // A second passes while paused, long enough for a position that still moved to show in the
        // exact comparison below.
        env.H.Step(60);
        Assert.False(r.activeSource.IsPlaying);
        Assert.Equal(at, r.activeSource.Time); // held, and no other track started
        Assert.Equal(0, r.activeMusicID);
        r.PlayPause();
        Assert.True(prefs.isMusicActive);
        Assert.True(r.activeSource.IsPlaying);
        Assert.Equal(at, r.activeSource.Time, 0.05f);

        // Switched off in the settings: the radio is paused and stays so.
        prefs.isMusicActive = false;
        r.Stop();
        env.H.Step(30);
        Assert.False(r.activeSource.IsPlaying);
        // The call names another track on purpose: the clip staying "long" shows that it was
        // ignored and not merely silent.
        r.Play("t1");
        Assert.Equal("long", r.activeSource.Clip!.Name); // nothing is played with music off
        // Switched on again: the same track goes on where it was.
        prefs.isMusicActive = true;
        // No method of the radio is called here: it has to notice the changed preference by itself
        // within two frames.
        env.H.Step(2);
        Assert.True(r.activeSource.IsPlaying);
        Assert.Equal((0, "long"), (r.activeMusicID, r.activeSource.Clip!.Name));
        Assert.Equal(at, r.activeSource.Time, 0.1f);
    }

    [Fact]
    public void TheBuildersHoldKeepsMusicPausedUntilTheMenuReleasesIt()
    {
        var r = Radio();
        r.listSounds[0].soundClip = AudioClip.Create("long", 10_000, 1, 1000);
        r.Select(0);
        env.H.Step(5);
        r.ManualPause(true);
        // Two seconds under the hold with the preference still on, so the hold alone must keep the
        // end-of-track check from starting anything.
        env.H.Step(120);
        Assert.False(r.activeSource!.IsPlaying);
        Assert.Equal(0, r.activeMusicID);
        r.ManualPause(false);
        // No step in between: the release resumes the music at once and not at the next frame.
        Assert.True(r.activeSource.IsPlaying);
    }

    [Fact]
    public void OneRadioOutlivesScenesAndLaterCopiesGo()
    {
        var r = Radio();
        // The new scene brings a radio of its own, as returning to a scene would; it must give way
        // to the one already running.
        env.H.Runtime.Scenes.Register("Next", _ => new GameObject("RadioSystem").AddComponent<RadioSystem>());
        env.H.Runtime.Scenes.Load("Next");
        env.H.Step(3);
        Assert.Same(r, RadioSystem.i);
        Assert.False(r.IsDestroyed);
        Assert.Single(EngineObject.FindObjectsOfType<RadioSystem>());
        Assert.True(r.activeSource!.IsPlaying);
    }

    [Fact]
    public void ATrackWaitsForItsClipAndPlaysWhenItIsMade()
    {
        var lib = new MusicLibrary(Content.Sounds.MusicSynth.Tracks.Take(2).ToList(), silent: true);
        var r = new GameObject("RadioSystem").AddComponent<RadioSystem>();
        // Set before the tracks are added, since they are given by name alone and their clips come
        // from this library.
        r.library = lib;
        r.AddTrack(lib.Name(0));
        r.AddTrack(lib.Name(1));
        // The length is known before the track has ever been played, so a list can show it early.
        Assert.InRange(r.TrackSeconds(1), 60f, 180f);
        r.shuffleMusic = false;
        env.H.Step(2);
        // Track 1 and not 0, because the automatic start takes the one after the initial number 0.
        Assert.Equal(lib.Name(1), r.activeSource!.Clip!.Name);
        Assert.Equal(lib.Seconds(1), r.activeSource.Clip.Length, 0.01f);
    }
}
