/*
 * Checks the player's options from the stored value to the effect in play. Options are written
 * through PlayerOptions or straight into Settings, and the tests read them back from the same
 * properties, from the audio and graphics state, or from a rebuilt store. Further tests feed
 * WindowMemory and QualityGovernor frame by frame without a window, and drive the controls page
 * with simulated keys. Frame counts matter throughout: settling sizes, quality steps and key
 * capture all depend on how many frames have been observed or stepped.
 */
using Vantor.Engine;
using Vantor.Engine.UI;
using Vantor.Game.Device;
using Vantor.Game.Scenes;
using Vantor.Game.State;
using Vantor.Game.Tests.Movement;
using Vantor.Game.Content.Art;

namespace Vantor.Game.Tests.Screens;

public class OptionsTests
{
    /// <summary>What a stored value reads as: hand-edited or old files never give the game a value outside the rules.</summary>
    [Theory]
    [InlineData(PlayerOptions.KeyFieldOfView, null, "75")]
    [InlineData(PlayerOptions.KeyFieldOfView, 60f, "70")]
    [InlineData(PlayerOptions.KeyFieldOfView, 130f, "120")]
    [InlineData(PlayerOptions.KeyFieldOfView, float.NaN, "75")]
    [InlineData(PlayerOptions.KeyFieldOfView, 96.5f, "96.5")]
    [InlineData(PlayerOptions.KeyMasterVolume, null, "100")]
    [InlineData(PlayerOptions.KeyMasterVolume, -5, "0")]
    [InlineData(PlayerOptions.KeyEffectsVolume, 250, "100")]
    [InlineData(PlayerOptions.KeyMusicVolume, 35, "35")]
    [InlineData(PlayerOptions.KeyFrameCap, null, "60")]
    [InlineData(PlayerOptions.KeyFrameCap, 144, "144")]
    [InlineData(PlayerOptions.KeyFrameCap, 0, "0")]
    [InlineData(PlayerOptions.KeyFrameCap, 75, "60")]
    [InlineData(PlayerOptions.KeyWindowSize, null, "1280x720")]
    [InlineData(PlayerOptions.KeyWindowSize, "1600x900", "1600x900")]
    [InlineData(PlayerOptions.KeyWindowSize, "100x100", "1280x720")]
    [InlineData(PlayerOptions.KeyWindowSize, "wide", "1280x720")]
    [InlineData(PlayerOptions.KeyWindowMode, null, "Windowed")]
    [InlineData(PlayerOptions.KeyWindowMode, "fullscreen", "Fullscreen")]
    [InlineData(PlayerOptions.KeyWindowMode, "Borderless", "Borderless")]
    [InlineData(PlayerOptions.KeyWindowMode, "7", "Windowed")]
    [InlineData(PlayerOptions.KeyVSync, null, "True")]
    [InlineData(PlayerOptions.KeyVSync, "true", "False")]
    [InlineData(PlayerOptions.KeyInvertLook, null, "False")]
    [InlineData(PlayerOptions.KeyInvertLook, "True", "True")]
    public void Stored_values_read_within_the_rules(string key, object? stored, string reads)
    {
        using var env = new TestEnv();
        // The type of the boxed value picks the setter, so -5 goes in as an integer and NaN as a
        // float. Null matches no case: the key stays unset and the row shows the default.
        switch (stored)
        {
            case float f: Settings.SetFloat(key, f); break;
            case int i: Settings.SetInt(key, i); break;
            case string s: Settings.SetString(key, s); break;
        }
        // Turns each option into text so that one theory covers numbers, sizes, enums and flags.
        // The invariant culture keeps 96.5 from reading as "96,5" on some machines. The last arm
        // takes any key not listed, so a new key needs an arm of its own or it is judged by
        // InvertLook.
        string Read() => key switch
        {
            PlayerOptions.KeyFieldOfView => PlayerOptions.FieldOfView.ToString(System.Globalization.CultureInfo.InvariantCulture),
            PlayerOptions.KeyMasterVolume => PlayerOptions.MasterVolume.ToString(),
            PlayerOptions.KeyEffectsVolume => PlayerOptions.EffectsVolume.ToString(),
            PlayerOptions.KeyMusicVolume => PlayerOptions.MusicVolume.ToString(),
            PlayerOptions.KeyFrameCap => PlayerOptions.FrameCap.ToString(),
            PlayerOptions.KeyWindowSize => PlayerOptions.FormatSize(PlayerOptions.WindowSize.W, PlayerOptions.WindowSize.H),
            PlayerOptions.KeyWindowMode => PlayerOptions.WindowMode.ToString(),
            PlayerOptions.KeyVSync => PlayerOptions.VSync.ToString(),
            _ => PlayerOptions.InvertLook.ToString(),
        };
        Assert.Equal(reads, Read());
    }

    [Fact]
    public void Changes_are_applied_at_once_and_kept_across_a_restart()
    {
        using var env = new TestEnv();
        PlayerOptions.FieldOfView = 150; // above the range: the top of it
        PlayerOptions.MasterVolume = 50;
        PlayerOptions.EffectsVolume = 20;
        PlayerOptions.MusicVolume = 0;
        PlayerOptions.InvertLook = true;
        PlayerOptions.FrameCap = 144;
        PlayerOptions.FrameCap = 100; // not on offer: ignored
        PlayerOptions.WindowSize = (1600, 900);
        PlayerOptions.WindowMode = WindowMode.Borderless;
        PlayerOptions.VSync = false;
        // No frame is stepped before this, so the setters themselves must pass the values on.
        // Percentages become fractions: 50 gives 0.5 and 20 gives 0.2.
        Assert.Equal((0.5f, 0.2f, 0f), (AudioListener.Volume, AudioListener.EffectsVolume, AudioListener.MusicVolume));
        Assert.Equal(144, Graphics.TargetFrameRate);

        // Stands in for a restart: the changes are written out, then a new store reads the same
        // file. Without the flush the new store could miss them.
        Settings.Store.Flush();
        Settings.Store = new SettingsStore(Settings.Store.FilePath);
        // The 150 set above comes back as 120, the top of the range.
        Assert.Equal(120f, PlayerOptions.FieldOfView);
        Assert.Equal((50, 20, 0), (PlayerOptions.MasterVolume, PlayerOptions.EffectsVolume, PlayerOptions.MusicVolume));
        Assert.True(PlayerOptions.InvertLook);
        Assert.Equal(144, PlayerOptions.FrameCap);
        Assert.Equal((1600, 900), PlayerOptions.WindowSize);
        Assert.Equal(WindowMode.Borderless, PlayerOptions.WindowMode);
        Assert.False(PlayerOptions.VSync);
    }

    [Fact]
    public void F11_and_a_dragged_window_are_kept_but_the_opening_mode_and_size_are_not_stored()
    {
        using var env = new TestEnv();
        var memory = new WindowMemory();
        // Repeats one observation n times, as n frames with an unchanged window would.
        void Frames(int n, WindowMode mode, (int, int) size) { for (var k = 0; k < n; k++) memory.Observe(mode, size); }

        Frames(5, WindowMode.Windowed, (800, 600)); // opened by --window: as it was
        Assert.False(Settings.HasKey(PlayerOptions.KeyWindowSize));
        Assert.False(Settings.HasKey(PlayerOptions.KeyWindowMode));

        // A drag passes through sizes every frame; only the one it settles at is stored.
        for (var w = 810; w < 1100; w += 10) memory.Observe(WindowMode.Windowed, (w, 700));
        Assert.False(Settings.HasKey(PlayerOptions.KeyWindowSize));
        // The drag ended at 1090, so the first of these frames is itself a change of size; the
        // SettleFrames after it are the ones that hold still.
        Frames(WindowMemory.SettleFrames + 1, WindowMode.Windowed, (1100, 700));
        Assert.Equal((1100, 700), PlayerOptions.WindowSize);

        // One frame is enough for the mode, while a size has to settle first.
        Frames(1, WindowMode.Borderless, (1920, 1080)); // F11
        Assert.Equal(WindowMode.Borderless, PlayerOptions.WindowMode);
        // Held as long as a dragged size needs, so the next assertion shows that the size is left
        // out because of the mode and not for lack of time.
        Frames(WindowMemory.SettleFrames + 1, WindowMode.Borderless, (1920, 1080));
        Assert.Equal((1100, 700), PlayerOptions.WindowSize); // the monitor's size is no window size
        Frames(WindowMemory.SettleFrames + 1, WindowMode.Windowed, (1100, 700)); // F11 again
        Assert.Equal(WindowMode.Windowed, PlayerOptions.WindowMode);

        // Also held for the full settling time, so only the size itself can be the reason it is
        // not kept.
        Frames(WindowMemory.SettleFrames + 1, WindowMode.Windowed, (300, 200)); // below what a window may be
        Assert.Equal((1100, 700), PlayerOptions.WindowSize);
    }

    [Fact]
    public void Inverted_look_turns_the_view_the_other_way_and_the_field_of_view_follows_the_setting()
    {
        using var p = new PlayerHarness();
        p.Keys.Look = new System.Numerics.Vector2(0, -20); // mouse up
        CursorControl.Lock();
        p.Step(3);
        // Kept from before the switch; the mouse movement stays the same, so a change of sign can
        // come only from the setting.
        var up = p.Rig.Input.look_y;
        PlayerOptions.InvertLook = true;
        p.Step(3);
        Assert.True(up > 0 && p.Rig.Input.look_y < 0, $"look {up} then {p.Rig.Input.look_y}");
        PlayerOptions.FieldOfView = 100;
        p.Step();
        Assert.Equal(100f, p.Rig.Camera.FieldOfView);
    }

    /// <summary>The automatic quality judges frames against the cap: 100 a second is slow for 144 and plenty for 60.</summary>
    [Theory]
    [InlineData(144f, 100f, true)]
    [InlineData(60f, 100f, false)]
    [InlineData(60f, 45f, true)]
    [InlineData(30f, 28f, false)]
    public void Automatic_quality_steps_down_below_its_share_of_the_cap(float cap, float fps, bool down)
    {
        var g = new QualityGovernor(QualityLevel.High) { TargetFps = cap };
        // Feeds six seconds of even frames: at 100 a second that is 600 frames of 0.01 s, with
        // 0.005 s as the second value. Against the cap, 45 of 60 is 75% and steps down, while 28
        // of 30 is about 93% and stays.
        for (var i = 0; i < (int)(6 * fps); i++) g.Frame(1f / fps, 0.5f / fps);
        // A slow run must end exactly one level lower, so a second step within the six seconds
        // fails too.
        Assert.Equal(down ? QualityLevel.Medium : QualityLevel.High, g.Level);
    }

    [Fact]
    public void A_binding_is_captured_from_the_next_key_of_its_column_and_Escape_cancels()
    {
        using var env = new TestEnv();
        var keys = new TestInputBackend();
        env.H.Input.AddBackend(keys);
        var controls = SettingsScreen.Build(inPlayScene: false).Controls;
        controls.GameObject.SetActive(true);
        env.H.Step();
        // Press and release fall in separate frames, so the game sees the key go down and come up
        // before the next tap.
        void Tap(Key k)
        {
            keys.Press(k);
            env.H.Step();
            keys.Release(k);
            env.H.Step();
        }
        // Single throws unless exactly one row belongs to Jump.
        var jump = controls.rows.Single(r => r.Action == GameAction.Jump);
        string Label(Button? b) => b!.GetComponentInChildren<Vantor.Engine.UI.Text>()!.Value;

        jump.Key!.Press();
        Assert.Equal("Press a key…", Label(jump.Key));
        env.H.Step();
        Assert.True(UiInput.KeysHeld, "the other keys of the game wait");
        Tap(Key.F3); // a developer key: not taken
        Tap(Key.GamepadX); // another column's: not taken
        // Still waiting after two refused keys: a refusal neither ends the capture nor binds
        // anything.
        Assert.NotNull(controls.Capturing);
        Tap(Key.J);
        Assert.Null(controls.Capturing);
        Assert.Equal(Key.J, KeyBindings.Get(GameAction.Jump, BindDevice.Keyboard));
        Assert.Equal("J", Label(jump.Key));

        // A key another action of play has: both red, and the status says which.
        jump.Key.Press();
        env.H.Step();
        Tap(Key.R);
        Assert.Equal(Theme.Bad, jump.Key.GetComponentInChildren<Vantor.Engine.UI.Text>()!.Color);
        Assert.Contains("Restart", controls.txtStatus!.Value);

        // Escape cancels and keeps the binding.
        jump.Pad!.Press();
        env.H.Step();
        Tap(Key.Escape);
        Assert.Null(controls.Capturing);
        // The gamepad column keeps the button it had, although a capture had been started on it.
        Assert.Equal(Key.GamepadA, KeyBindings.Get(GameAction.Jump, BindDevice.Gamepad));

        // Jump has left Space by now, so the reset must restore both the binding and the label
        // already on screen.
        controls.On_ResetClicked();
        Assert.Equal(Key.Space, KeyBindings.Get(GameAction.Jump, BindDevice.Keyboard));
        Assert.Equal("Space", Label(jump.Key));
    }
}
