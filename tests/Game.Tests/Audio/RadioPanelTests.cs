/*
 * Drives the radio panel through its key and its button methods, and compares what it shows with
 * the state of the RadioSystem behind it. The first test fills the radio, loads a scene holding
 * only the radio parts and passes frames with env.H.Step, so that key presses are seen. The second
 * loads the real play scene and compares screen rectangles. The radio is reached through a static
 * instance, so each test has to leave none behind.
 */
using Vantor.Engine;
using Vantor.Game.Audio;
using Vantor.Game.State;
using Vantor.Game.Tests.Movement;

namespace Vantor.Game.Tests.Audio;

/// <summary>The radio panel as a player uses it: M opens it, the list shows every track, the buttons act and recolour.</summary>
public class RadioPanelTests : IDisposable
{
    private readonly TestEnv env = new();

    public void Dispose()
    {
        // The radio is removed while the test environment still exists; one left in the static
        // instance would meet the next test's radio.
        if (RadioSystem.i is { } r) EngineObject.DestroyImmediate(r.GameObject);
        env.Dispose();
    }

    [Fact]
    public void TheListTheButtonsAndTheKeyDriveTheRadio()
    {
        var prefs = PrefsSO.i;
        prefs.isMusicActive = true;
        var radio = new GameObject("RadioSystem").AddComponent<RadioSystem>();
        // Five tracks of 65 s (silent clips at a low rate), so none ends during the test.
        for (var i = 0; i < 5; i++)
            radio.listSounds.Add(new Sound { soundName = "t" + i, soundClip = AudioClip.Create("t" + i, 65_000, 1, 1000), soundVolume = 0.5f, soundPitch = 1f });
        // Filled by the scene's builder, which runs at Load and not at Register, so it must not be
        // read before then.
        RadioParts.Parts parts = null!;
        env.H.Runtime.Scenes.Register("Radio", scene => parts = RadioParts.Build(scene, ownKeys: true));
        var keys = new TestInputBackend();
        env.H.Input.AddBackend(keys);
        env.H.Runtime.Scenes.Load("Radio");
        env.H.Step(2);
        var panel = parts.Canvas;
        Assert.False(panel.GameObject.ActiveSelf);
        // One step with the key down and one with it up, so that the press near the end of the
        // test counts as a new one.
        keys.Press(Key.M);
        env.H.Step();
        keys.Release(Key.M);
        env.H.Step();
        Assert.True(panel.GameObject.ActiveSelf);
        Assert.Equal(new[] { "t0", "t1", "t2", "t3", "t4" }, panel.items.Select(i => i.nameText!.Value));
        Assert.All(panel.items, i => Assert.Equal("01:05", i.durationText!.Value));

        // Checks the radio and the panel together: the given track is the active one, its row
        // alone has the playing colour uiColors[3] while the others have uiColors[2], and the
        // title names it.
        void OnlyPlayingHighlighted(int id)
        {
            Assert.Equal(id, radio.activeMusicID);
            for (var i = 0; i < panel.items.Count; i++)
                Assert.Equal(i == id ? panel.uiColors[3] : panel.uiColors[2], panel.items[i].background!.Color);
            Assert.Equal("t" + id, panel.nowPlayingText!.Value);
        }

        // A track item, with music switched off before: music comes on and that track plays.
        radio.PlayPause();
        // PlayPause switches the stored preference, not just the sound, so the item below starts
        // from music turned off.
        Assert.False(prefs.isMusicActive);
        panel.items[3].PlayMusic();
        Assert.True(prefs.isMusicActive);
        Assert.Equal("t3", radio.activeSource!.Clip!.Name);
        OnlyPlayingHighlighted(3);
        Assert.Same(parts.Canvas.pauseSprite, panel.playPauseImage!.Sprite);

        // From track 3 the first skip leads to 4 and the second wraps round to 0.
        panel.SkipButton();
        panel.SkipButton();
        OnlyPlayingHighlighted(0); // past the last, the first
        panel.SkipBackButton();
        OnlyPlayingHighlighted(4);

        panel.PlayPauseButton();
        Assert.False(radio.activeSource.IsPlaying);
        Assert.Same(panel.playSprite, panel.playPauseImage.Sprite);
        panel.PlayPauseButton();
        Assert.True(radio.activeSource.IsPlaying);

        panel.ShuffleButton();
        Assert.True(radio.shuffleMusic);
        // For the two mode buttons uiColors[1] means on and uiColors[0] off.
        Assert.Equal(panel.uiColors[1], panel.shuffleImage!.Color);
        panel.LoopButton(); // repeat on switches shuffle off
        Assert.Equal((true, false), (radio.loopMusic, radio.shuffleMusic));
        Assert.Equal((panel.uiColors[1], panel.uiColors[0]), (panel.loopImage!.Color, panel.shuffleImage.Color));

        keys.Press(Key.M);
        env.H.Step();
        Assert.False(panel.GameObject.ActiveSelf);
    }

    /// <summary>In the play scene the track banner covers neither the room's leader corner nor the chat lines.</summary>
    [Fact]
    public void TheTrackBannerKeepsClearOfTheLeaderAndTheChat()
    {
        Game.Scenes.GameScenes.RegisterAll(env.H.Runtime.Scenes);
        env.H.Runtime.Scenes.Load(SceneName.GameScene);
        env.H.Step(3);
        // The argument true includes inactive objects, since the panels may be hidden at this
        // point. First throws if the name is not in the scene.
        Vantor.Engine.UI.UiRect Named(string name) => EngineObject.FindObjectsOfType<Vantor.Engine.UI.UiRect>(true).First(r => r.GameObject.Name == name);
        var banner = Named("RadioNowPlaying");
        banner.GameObject.SetActive(true);
        foreach (var name in new[] { "panelLeaderCorner", "ChatPanel" })
        {
            var other = Named(name);
            other.GameObject.SetActive(true);
            // A frame passes after the panel is shown, so its rectangle is laid out before it is
            // read.
            env.H.Step();
            var (a, b) = (banner.ScreenRect, other.ScreenRect);
            // An empty rectangle could pass the overlap check without showing anything, so both
            // must have a width.
            Assert.True(a.Width > 0 && b.Width > 0);
            // Two rectangles overlap only if they do so on both axes. The comparisons are strict,
            // so a banner ending at 300 beside a panel starting at 300 counts as clear.
            var overlap = a.X < b.XMax && b.X < a.XMax && a.Y < b.YMax && b.Y < a.YMax;
            Assert.False(overlap, $"the banner {a} covers {name} {b}");
        }
    }
}
