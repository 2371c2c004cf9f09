/*
 * Checks that a key the player binds takes effect wherever it is read: in the on-screen hints, in
 * a normal run, in the builder's test play and after the settings file is loaded again.
 * KeyBindings and Settings are static, so the tests change them directly while a PlayHarness,
 * BuilderHarness or TestEnv supplies the surroundings. The jump tests pair Tap, which sends one
 * key press, with JumpsWithin, which then watches the capsule's vertical speed for up to 20
 * frames.
 */
using System.Numerics;
using Vantor.Engine;
using Vantor.Game.Builder;
using Vantor.Game.State;
using Vantor.Game.Tests.Builder;
using Vantor.Game.Tests.Play;

namespace Vantor.Game.Tests.Movement;

public class BindingTests
{
    /// <summary>
    /// The speed comes as a function so that it is read afresh after each frame. One frame above 1
    /// is enough, so a jump counts even if it is over before the frames run out.
    /// </summary>
    private static bool JumpsWithin(Func<float> verticalSpeed, Action step, int frames = 20)
    {
        for (var i = 0; i < frames; i++)
        {
            step();
            if (verticalSpeed() > 1f) return true;
        }
        return false;
    }

    private static void Tap(TestInputBackend keys, Key k, Action step)
    {
        keys.Press(k);
        step();
        keys.Release(k);
    }

    [Fact]
    public void The_corner_hint_names_the_restart_key_the_player_bound()
    {
        using var p = new PlayHarness();
        p.Step(3);
        var hint = Vantor.Engine.Core.GameObject.Find("txtKeys")!.GetComponent<Vantor.Engine.UI.Text>()!;
        Assert.StartsWith("R ", hint.Value);
        Assert.True(KeyBindings.Set(GameAction.Restart, BindDevice.Keyboard, Key.T));
        p.Step(2);
        Assert.StartsWith("T ", hint.Value);
        Assert.EndsWith("settings", hint.Value);
        // The bindings are static and separate from the label; resetting them must change the text
        // in the running game without a reload.
        KeyBindings.ResetAll();
        p.Step(2);
        Assert.StartsWith("R ", hint.Value);
    }

    [Fact]
    public void The_builders_key_strip_names_the_keys_the_player_bound()
    {
        using var b = new BuilderHarness(flight: true, startAside: false);
        b.Step(2);
        var strip = Vantor.Engine.Core.GameObject.Find("Bindings")!.GetComponent<Vantor.Engine.UI.Text>()!;
        Assert.Contains("<b>F</b>  add", strip.Value);
        Assert.Contains("<b>Tab</b>  test play", strip.Value);
        Assert.True(KeyBindings.Set(GameAction.BuildAdd, BindDevice.Keyboard, Key.V));
        Assert.True(KeyBindings.Set(GameAction.BuildTestPlay, BindDevice.Keyboard, Key.P));
        b.Step(2);
        Assert.Contains("<b>V</b>  add", strip.Value);
        Assert.Contains("<b>P</b>  test play", strip.Value);
        KeyBindings.ResetAll();
        b.Step(2);
        Assert.Contains("<b>F</b>  add", strip.Value);
    }

    [Fact]
    public void A_rebound_jump_jumps_in_play_and_the_old_key_no_longer_does()
    {
        using var p = new PlayHarness();
        p.Step(30);
        Assert.True(KeyBindings.Set(GameAction.Jump, BindDevice.Keyboard, Key.J));
        var capsule = p.P.Rig.Capsule;
        // The old key is tried first. After a jump with J the capsule could still be moving up,
        // and that speed might be mistaken for one from Space.
        Tap(p.Keys, Key.Space, () => p.Step());
        Assert.False(JumpsWithin(() => capsule.Velocity.Y, () => p.Step()), "Space still jumps");
        Tap(p.Keys, Key.J, () => p.Step());
        Assert.True(JumpsWithin(() => capsule.Velocity.Y, () => p.Step()), "J does not jump");
    }

    [Fact]
    public void A_rebound_jump_jumps_in_the_builders_test_play_and_the_old_key_no_longer_does()
    {
        using var b = new BuilderHarness(flight: true, startAside: false);
        b.PlaceAt("Floor_8x8", new Vector3(0, -1.25f, 4));
        KeyBindings.Set(GameAction.Jump, BindDevice.Keyboard, Key.J);
        // Tab is still bound to test play by default; the player object is looked up after this,
        // once play mode has begun.
        Tap(b.Keys, Key.Tab, () => b.Step());
        Assert.Equal(BuildCanvasController.BuildMode.Play, b.Ctl.mode);
        b.Step(60); // land on the floor
        var capsule = b.Ctl.player!.GetComponent<CharacterController>()!;
        Tap(b.Keys, Key.Space, () => b.Step());
        Assert.False(JumpsWithin(() => capsule.Velocity.Y, () => b.Step()), "Space still jumps");
        Tap(b.Keys, Key.J, () => b.Step());
        Assert.True(JumpsWithin(() => capsule.Velocity.Y, () => b.Step()), "J does not jump");
    }

    [Fact]
    public void Bindings_are_kept_checked_for_conflicts_where_both_are_read_reset_and_ignored_by_scripts()
    {
        using var env = new TestEnv();
        foreach (var a in KeyBindings.Actions)
            foreach (var d in new[] { BindDevice.Keyboard, BindDevice.Gamepad })
                Assert.Empty(KeyBindings.Conflicts(a, d));

        // F adds in the builder, where nothing jumps: no conflict. R restarts a run: a conflict, on both rows.
        Assert.True(KeyBindings.Set(GameAction.Jump, BindDevice.Keyboard, Key.F));
        Assert.Empty(KeyBindings.Conflicts(GameAction.Jump, BindDevice.Keyboard));
        KeyBindings.Set(GameAction.Jump, BindDevice.Keyboard, Key.R);
        Assert.Equal(new[] { GameAction.Restart }, KeyBindings.Conflicts(GameAction.Jump, BindDevice.Keyboard));
        Assert.Contains(GameAction.Jump, KeyBindings.Conflicts(GameAction.Restart, BindDevice.Keyboard));

        // A key of the other device, a reserved key: refused, nothing changes.
        Assert.False(KeyBindings.Set(GameAction.Run, BindDevice.Keyboard, Key.GamepadA));
        Assert.False(KeyBindings.Set(GameAction.Run, BindDevice.Gamepad, Key.LeftShift));
        Assert.False(KeyBindings.Set(GameAction.Run, BindDevice.Keyboard, Key.Escape));
        // The default is still there after the refusals, which shows that a failed Set does not
        // clear the old key.
        Assert.Equal(Key.LeftShift, KeyBindings.Get(GameAction.Run, BindDevice.Keyboard));
        KeyBindings.Set(GameAction.Run, BindDevice.Gamepad, Key.GamepadRB);

        // Kept across a restart: a new store over the same file.
        Settings.Store.Flush();
        Settings.Store = new SettingsStore(Settings.Store.FilePath);
        Assert.Equal(Key.R, KeyBindings.Get(GameAction.Jump, BindDevice.Keyboard));
        Assert.Equal(Key.GamepadRB, KeyBindings.Get(GameAction.Run, BindDevice.Gamepad));

        // A hand-edited file: an unknown name or another device's key keeps the default; "None" unbinds.
        Settings.SetString(KeyBindings.StoreKey(GameAction.Chat, BindDevice.Keyboard), "NoSuchKey");
        Settings.SetString(KeyBindings.StoreKey(GameAction.Radio, BindDevice.Keyboard), "GamepadX");
        Settings.SetString(KeyBindings.StoreKey(GameAction.Restart, BindDevice.Gamepad), "None");
        Settings.Store.Flush();
        Settings.Store = new SettingsStore(Settings.Store.FilePath);
        Assert.Equal(Key.C, KeyBindings.Get(GameAction.Chat, BindDevice.Keyboard));
        Assert.Equal(Key.M, KeyBindings.Get(GameAction.Radio, BindDevice.Keyboard));
        // None is a readable value and is kept, unlike the two unusable entries above, which fall
        // back to C and M.
        Assert.Equal(Key.None, KeyBindings.Get(GameAction.Restart, BindDevice.Gamepad));

        // A scripted run reads the defaults whatever is stored.
        KeyBindings.ScriptedDefaults = true;
        // Jump is stored as R at this point, so getting Space shows that the stored value is
        // ignored.
        Assert.Equal(Key.Space, KeyBindings.Get(GameAction.Jump, BindDevice.Keyboard));
        // The flag is static and has to go back to false, or the reads after ResetAll would return
        // defaults whatever was stored.
        KeyBindings.ScriptedDefaults = false;

        KeyBindings.ResetAll();
        foreach (var a in KeyBindings.Actions)
            Assert.Equal(KeyBindings.Default(a, BindDevice.Keyboard), KeyBindings.Get(a, BindDevice.Keyboard));
    }
}
