/*
 * Tests the builder's test play, where On_Mode switches one scene between building and playing.
 * Each test switches, steps frames and then looks at the player, the cameras, the panels or the
 * saved document. Going back to building deactivates the player object and does not destroy it, so
 * its position and the platform it rides carry over to the next switch. Moving platforms go the
 * other way and return to where they were placed.
 */
using System.Numerics;
using Vantor.Engine;
using Vantor.Game.Builder;
using Vantor.Game.Maps;

namespace Vantor.Game.Tests.Builder;

public class TestPlayTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test and disposes it afterwards, so no
    /// test sees another's scene.
    /// </summary>
    private readonly BuilderHarness b = new(flight: true, startAside: false);

    public void Dispose() => b.Dispose();

    private GameObject Player => b.Ctl.player!;

    [Fact]
    public void The_first_switch_to_play_spawns_at_the_start_box_and_later_ones_resume()
    {
        b.PlaceAt("Floor_8x8", new Vector3(0, -1.25f, 4));
        var start = Vantor.Simulation.Movement.BaslangicKutu.Find()?.GameObject!;
        Assert.False(Player.ActiveSelf);

        b.Ctl.On_Mode();
        Assert.Equal(BuildCanvasController.BuildMode.Play, b.Ctl.mode);
        Assert.True(Player.ActiveSelf);
        // The player starts 0.2 above the start box's position, and is read before any frame lets
        // it fall.
        Assert.Equal(start.Transform.Position + new Vector3(0, 0.2f, 0), Player.Transform.Position);
        Assert.False(b.Bs.Enabled || b.Cam.Enabled || b.Flight.Enabled || b.Preview.Enabled);
        Assert.False(b.Ctl.bottomPanel!.ActiveSelf);
        Assert.False(b.Grid.IsShown);
        Assert.True(Cursor.LockState == CursorLockMode.Locked);
        Assert.Same(Player.GetComponentInChildren<Camera>(), Camera.Main);

        // Walk a little, stand on the pad, then go back to building and play again.
        b.Keys.Press(Key.W);
        b.Step(20);
        b.Keys.Release(Key.W);
        // Thirty frames without input let the player come to rest before its position is noted for
        // the exact comparison at the end.
        b.Step(30);
        var left = Player.Transform.Position;
        Assert.True(left.Z > 0.5f, left.ToString());
        Assert.True(left.Y > -2f, "the player stands on the start box pad or the floor");

        b.Ctl.On_Mode();
        Assert.False(Player.ActiveSelf);
        Assert.True(b.Bs.Enabled && b.Cam.Enabled && b.Flight.Enabled);
        Assert.True(b.Ctl.bottomPanel.ActiveSelf);
        Assert.Same(b.Cam, Camera.Main);
        b.Step(5);
        b.Ctl.On_Mode();
        // No frame runs between the switch and this check, so physics has not yet moved the
        // restored player.
        Assert.Equal(left, Player.Transform.Position);
    }

    /// <summary>
    /// A placed platform (moved by hand after placing) stands still while building, moves in test play along the
    /// pattern play gives it from where it stands, goes back when building again, and is saved where it was placed.
    /// </summary>
    [Fact]
    public void Moving_platforms_move_in_test_play_as_in_play_and_are_saved_where_placed()
    {
        var plat = b.PlaceAt("MovingPlatform_4x4", new Vector3(0, 2, 10))!;
        b.Step(5);
        plat.Transform.Position = new Vector3(2, 2, 12); // the gizmo's move
        // The platform must hold its new place while building; falling back to the placed (0, 2,
        // 10) would show up here.
        b.Step(30);
        Assert.Equal(new Vector3(2, 2, 12), plat.Transform.Position);

        b.Ctl.On_Mode();
        var mover = plat.GetComponent<Vantor.Simulation.Movement.PlatformMover>()!;
        b.Step(60); // one second: 50 physics steps
        // The offset runs along the platform's own X axis, so it is turned by the rotation before
        // it is added to the resting place.
        var expected = new Vector3(2, 2, 12) + Vector3.Transform(new Vector3(mover.OffsetAt(1f), 0, 0), plat.Transform.Rotation);
        Assert.True(Vector3.Distance(expected, plat.Transform.Position) < 0.05f, $"{plat.Transform.Position}, expected {expected}");
        // Without this lower bound the test would also pass for a platform that stands still with
        // an offset near zero.
        Assert.True(Vector3.Distance(new Vector3(2, 2, 12), plat.Transform.Position) > 0.5f, "it moved");

        b.Ctl.On_Mode();
        Assert.Equal(new Vector3(2, 2, 12), plat.Transform.Position);
        b.Step(30);
        Assert.Equal(new Vector3(2, 2, 12), plat.Transform.Position);

        b.Ctl.On_Mode();
        b.Step(90);
        // Saving starts while play is still on and the platform is under way, so the document must
        // take the resting place, not the current position.
        b.Ctl.On_SaveExit();
        b.Step(50);
        var doc = MapDocument.DecodeQuiet(File.ReadAllText(ActiveMapSO.i.activeMapFilePath)).Map!;
        var saved = doc.props!.Single(p => p.id == "MovingPlatform_4x4");
        Assert.Equal((2.0, 2.0, 12.0), (saved.x, saved.y, saved.z));
    }

    /// <summary>Removing a platform the test-play player was left riding keeps the player.</summary>
    [Fact]
    public void Removing_a_ridden_platform_keeps_the_player()
    {
        var plat = b.PlaceAt("MovingPlatform_4x4", new Vector3(0, 2, 10))!;
        b.Step(5);
        b.Ctl.On_Mode();
        // The platform's centre is at 2; the player is put 1.25 above it and the next frames let
        // it settle on the deck.
        Player.Transform.Position = new Vector3(0, 2.25f + 1f, 10); // just over the deck
        b.Step(20);
        // Riding is expressed by parenting, which is why destroying the platform would take the
        // player along unless it is detached first.
        Assert.Same(plat.Transform, Player.Transform.Parent);
        b.Ctl.On_Mode();
        b.Step(2);
        // The camera hangs 6 above the platform's centre and looks almost straight down, so the
        // removal hits the platform.
        b.Aim(new Vector3(0, 8, 10), 89, 0);
        if (b.Preview.Enabled) b.Bs.On_RemoveBlock(); // the first press only hides the preview
        b.Bs.On_RemoveBlock();
        b.Step(2);
        Assert.True(plat.IsDestroyed);
        Assert.False(Player.IsDestroyed);
        Assert.Null(Player.Transform.Parent);
    }

    [Fact]
    public void Tab_switches_modes_and_Space_in_play_is_a_jump_not_the_items_panel()
    {
        // One frame between press and release makes this a single key press, hence a single
        // switch.
        b.Keys.Press(Key.Tab);
        b.Step();
        b.Keys.Release(Key.Tab);
        Assert.Equal(BuildCanvasController.BuildMode.Play, b.Ctl.mode);
        b.Step(5);
        b.Keys.Press(Key.Space);
        b.Step();
        Assert.False(b.Ctl.CanvasBlocks!.ActiveSelf);
    }

    [Fact]
    public void A_checkpoint_in_test_play_shows_the_banner_for_two_seconds_and_its_button_goes_back_there()
    {
        var scene = EngineObject.FindObjectOfType<BuildScene>()!;
        b.Ctl.On_Mode();
        Assert.False(b.Ctl.checkpointButton!.ActiveSelf);
        var turn = MathUtil.FromEuler(0, 90, 0);
        // The handler is called directly, so no checkpoint has to be built or reached.
        scene.Olay_KontrolNoktasiKaydet(new Vector3(10, 3, 10), turn);
        Assert.True(scene.checkpointActive);
        Assert.True(b.Ctl.checkpointBanner!.ActiveSelf);
        Assert.True(b.Ctl.checkpointButton.ActiveSelf);
        // At 60 frames a second, 125 frames are about 2.08 seconds, just past the banner's two.
        b.Step(125);
        Assert.False(b.Ctl.checkpointBanner.ActiveSelf);

        b.Ctl.checkpointButton.GetComponent<Vantor.Engine.UI.Button>()!.Press();
        // The player is set 2 above the saved point: 3 becomes 5.
        Assert.Equal(new Vector3(10, 5, 10), Player.Transform.Position);
        Assert.Equal(90f, Player.Transform.EulerAngles.Y, 2);
    }

    [Fact]
    public void The_hints_ask_for_a_finish_and_for_a_finished_run_after_each_change()
    {
        var box = EngineObject.FindObjectOfType<MissionBox>()!;
        b.Step();
        Assert.True(box.box!.ActiveSelf);
        Assert.True(box.addFinishProp!.ActiveSelf);
        Assert.True(box.finishMapOnce!.ActiveSelf);

        b.PlaceAt("FinishProp", new Vector3(0, 2, 20));
        b.Step();
        Assert.False(box.addFinishProp.ActiveSelf);
        Assert.True(box.finishMapOnce.ActiveSelf);

        // With a finish placed and the run completed no hint is left, and the box around them
        // hides as well.
        b.Bs.OnLavelComplete();
        b.Step();
        Assert.False(box.box.ActiveSelf);

        // A change after the run makes it count no longer, so finishMapOnce returns; the finish is
        // still there, so addFinishProp stays hidden.
        b.PlaceAt("Floor_2x2", new Vector3(0, 0, 30));
        b.Step();
        Assert.True(box.box.ActiveSelf);
        Assert.True(box.finishMapOnce.ActiveSelf);
        Assert.False(box.addFinishProp.ActiveSelf);
    }
}
