/*
 * Checks that a known effect plays and raises Played only while effects are switched on, and that
 * Stop silences its source even when they are off.
 */
using Vantor.Engine;
using Vantor.Game.Audio;
using Vantor.Game.State;
using Vantor.Game.Content.Sounds;

namespace Vantor.Game.Tests.Modifiers;

public class AudioSystemTests
{
    [Fact]
    public void PlaysNamedEffectsOnlyWithEffectsOnAndStopsRegardless()
    {
        using var env = new TestEnv();
        var audio = new GameObject("AudioSystem").AddComponent<AudioSystem>();
        EffectSounds.AddTo(audio);
        var played = new List<string>();
        audio.Played += played.Add;
        env.H.Step();
        var prefs = PrefsSO.i;
        prefs.isFxActive = true;
        audio.Play("portal");
        // An unknown name must neither throw nor raise Played.
        audio.Play("nothing");
        Assert.Equal(new[] { "portal" }, played);
        var src = audio.listSounds.Find(s => s.soundName == "portal")!.soundSource!;
        Assert.True(src.IsPlaying);
        Assert.True(src.Clip!.Length > 0.2f);
        prefs.isFxActive = false;
        audio.Play("jumper");
        // Still one entry: the call made with effects off was dropped.
        Assert.Equal(new[] { "portal" }, played);
        audio.Stop("portal");
        Assert.False(src.IsPlaying);
    }
}
