/*
 * Checks where the preview lands, how the build camera moves and how the gizmo edits a placed
 * prop, using exact positions worked out from piece sizes and snapping. The preview tests aim the
 * camera, step one frame and read the preview's transform. The flight tests switch the input
 * manager off and write the input data by hand, so that the values they set are what the camera
 * reads. The gizmo test turns world points into screen points and feeds them to the same pick and
 * drag calls in the order begin, drag, end.
 */
using System.Numerics;
using Vantor.Engine;
using Vantor.Game.Builder;
using Vantor.Game.Maps;

namespace Vantor.Game.Tests.Builder;

public class PreviewAndCameraTests : IDisposable
{
    private readonly BuilderHarness b = new();

    public void Dispose() => b.Dispose();

    /// <summary>
    /// The preview follows the camera only when a frame runs. The item is read again after the step
    /// because selecting another prop changes it.
    /// </summary>
    private Transform PreviewAfterFrame()
    {
        b.Step();
        return b.Preview.previewItem!.Transform;
    }

    /// <summary>
    /// Clones the template straight into the scene without going through On_AddBlock, so it serves
    /// as an obstacle for rays and not as a placement under test.
    /// </summary>
    private static GameObject Stand(string id, Vector3 at, float yaw = 0)
        => EngineObject.Instantiate(BuilderHarness.Template(id), at, MathUtil.FromEuler(0, yaw, 0));

    [Fact]
    public void On_a_floor_the_preview_sits_on_top_with_its_height_snapped_to_a_twentieth()
    {
        // Top of the floor at 0.27; a 0.5 high floor piece stands with its centre 0.25 above: 0.52 → 0.5.
        Stand("Floor_8x8", new Vector3(0, 0.02f, 0));
        b.Select("Floor_2x2");
        b.Aim(new Vector3(0.3f, 5, 1.2f), 90, 0);
        var t = PreviewAfterFrame();
        Assert.False(b.Preview.gridMode);
        // Sideways the preview snaps to half units: 0.3 goes to 0.5 and 1.2 to 1.
        Assert.Equal(new Vector3(0.5f, 0.5f, 1f), t.Position);

        // The pillar is 4 high, so its centre stands 2 above the floor's top: 2.27, snapped to
        // 2.25.
        b.Select("Pillar_1x4");
        Assert.Equal(new Vector3(0.5f, 2.25f, 1f), PreviewAfterFrame().Position);
    }

    [Fact]
    public void Against_a_wall_the_preview_faces_away_from_it_and_stands_in_front()
    {
        Stand("Wall_8x8", new Vector3(0, 4, 5)); // front face at z 4.75, facing -z
        b.Select("Wall_2x2");
        b.Aim(new Vector3(0.2f, 4.2f, 0), 0, 0);
        var t = PreviewAfterFrame();
        Assert.False(b.Preview.gridMode);
        // The preview wall is 0.5 thick, so its centre stands 0.25 in front of the face: 4.75 -
        // 0.25 = 4.5. Along the wall, 0.2 snaps to 0 and 4.2 to 4.
        Assert.Equal(new Vector3(0, 4, 4.5f), t.Position);
        Assert.Equal(180f, t.EulerAngles.Y, 2);

        // A side wall facing +x: the preview turns to face +x.
        Stand("Wall_8x8", new Vector3(-20, 4, 0), yaw: 90); // face at x -19.75
        b.Aim(new Vector3(-15, 4.2f, 0.2f), 0, 270);
        t = PreviewAfterFrame();
        // The same rule on the other axis: -19.75 + 0.25 = -19.5, with z 0.2 snapped to 0.
        Assert.Equal(new Vector3(-19.5f, 4, 0), t.Position);
        Assert.Equal(90f, t.EulerAngles.Y, 2);
    }

    [Fact]
    public void With_the_grid_off_the_preview_floats_25_ahead_and_with_it_on_rays_reach_the_grid()
    {
        // At a height of 50 the level view meets nothing but the grid, so the results depend on
        // the grid setting alone.
        b.Aim(new Vector3(0.2f, 50, 0), 0, 0);
        b.Bs.ToggleGrid();
        Assert.False(b.Bs.gridStatus);
        Assert.False(b.Grid.IsShown);
        Assert.Equal((25f, 25f), (b.Preview.zDistance, b.Preview.rayDistance));
        var t = PreviewAfterFrame();
        Assert.False(b.Preview.raycastMode);
        // With no hit, the preview hangs at zDistance straight ahead, its x of 0.2 snapped to 0.
        Assert.Equal(new Vector3(0, 50, 25), t.Position);

        b.Bs.ToggleGrid();
        Assert.True(b.Bs.gridStatus && b.Grid.IsShown);
        Assert.Equal((250f, 250f), (b.Preview.zDistance, b.Preview.rayDistance));
        t = PreviewAfterFrame();
        Assert.True(b.Preview.gridMode);
        // The distance of 8 comes from the ray's hit on the grid, not from the 250 used when
        // nothing is hit.
        Assert.Equal(new Vector3(0, 50, 8), t.Position);
        // Only the plane in use is drawn.
        Assert.Single(b.Grid.grids, g => g.GetComponentInChildren<MeshRenderer>()!.Enabled);
        Assert.Same(b.Grid.activeGrid, b.Grid.grids.Single(g => g.GetComponentInChildren<MeshRenderer>()!.Enabled));

        // Something nearer than the grid wins over it.
        Stand("Wall_8x8", new Vector3(0, 50, 4));
        t = PreviewAfterFrame();
        Assert.False(b.Preview.gridMode);
        // The wall's front is at 3.75, nearer than the grid's 8, and the preview's half thickness
        // brings its centre to 3.5.
        Assert.Equal(3.5f, t.Position.Z);
    }

    /// <summary>
    /// The heading goes to the nearest quarter and then gets a half turn: 44 becomes 0, then 180;
    /// 330 becomes 360, then 180 after wrapping. With rotatePreview set the half turn is left out,
    /// so 90 stays 90.
    /// </summary>
    [Theory]
    [InlineData(0f, false, 180f)]
    [InlineData(44f, false, 180f)]
    [InlineData(90f, false, 270f)]
    [InlineData(180f, false, 0f)]
    [InlineData(270f, false, 90f)]
    [InlineData(330f, false, 180f)]
    [InlineData(90f, true, 90f)]
    [InlineData(0f, true, 0f)]
    public void The_facing_turn_is_a_quarter_turn_towards_the_camera(float heading, bool rotatePreview, float expected)
        => Assert.Equal(expected, PreviewSystem.FacingTurn(heading, rotatePreview));

    [Fact]
    public void The_camera_cannot_pitch_past_89_degrees_and_flies_along_its_heading()
    {
        // A negative vertical look turns the camera down. Pitch reads as 0 to 360, so the upper
        // limit of -89 shows as 271.
        b.Flight.Look(0, -1000);
        Assert.Equal(89f, b.Cam.Transform.EulerAngles.X, 2);
        b.Flight.Look(0, 1000);
        Assert.Equal(360f - 89f, b.Cam.Transform.EulerAngles.X, 2);
        // Pushing on against the limit must leave the pitch where it is, not wrap it over the top.
        b.Flight.Look(0, 20);
        Assert.Equal(360f - 89f, b.Cam.Transform.EulerAngles.X, 2);

        // Looking steeply down and flying forward keeps the height.
        b.Aim(new Vector3(0, 10, 0), 60, 90);
        // With the manager running, its own reading of the keys could replace the direction set
        // below.
        b.Manager.Enabled = false;
        b.Flight.Enabled = true;
        b.Input.direction = new Vector3(0, 0, 1);
        b.Step(60);
        var p = b.Cam.Transform.Position;
        Assert.Equal(10f, p.Y, 3);
        // Heading 90 makes forward +x; the pitch of 60 must add neither height loss nor sideways
        // drift.
        Assert.True(p.X > 5f && MathF.Abs(p.Z) < 1e-3f, p.ToString());
        // Held for a second, the speed has blended up to the faster one.
        Assert.Equal(b.Flight.move_speed2, b.Flight.Speed, 2);
        b.Input.direction = Vector3.Zero;
        b.Step();
        // The faster speed is not kept after a stop: one frame without direction brings it back to
        // move_speed1.
        Assert.Equal(b.Flight.move_speed1, b.Flight.Speed);
    }

    /// <summary>At the edge of the range a map keeps, the flight stops, and what is placed there loads again.</summary>
    [Fact]
    public void The_camera_and_placements_stay_inside_the_range_the_loader_keeps()
    {
        var edge = (float)MapDocument.MaxCoordinate;
        // Starts 5 units inside two edges at once, so that two seconds of flight are enough to run
        // into each.
        b.Aim(new Vector3(edge - 5, 10, -(edge - 5)), 0, 90);
        b.Manager.Enabled = false;
        b.Flight.Enabled = true;
        b.Input.direction = new Vector3(0, -1, 1);
        b.Step(120);
        var cam = b.Cam.Transform.Position;
        // Exact equality, because the camera must be held on the limit itself, neither past it nor
        // short of it.
        Assert.Equal(edge, cam.X);
        b.Input.direction = new Vector3(1, 0, 0); // to the right of a camera facing +x: towards -z
        b.Step(120);
        Assert.Equal(-edge, b.Cam.Transform.Position.Z);

        b.Grid.Show(false);
        b.Step();
        // The camera stands on the +x edge facing outwards, so a prop put ahead of it would lie
        // out of range unless the placement is held inside.
        var placed = b.Bs.On_AddBlock()!;
        Assert.True(BuildBounds.Inside(placed.Transform.Position), placed.Transform.Position.ToString());
        EngineObject.FindObjectOfType<MapLoadSave>()!.SaveActiveMap();
        var doc = MapDocument.DecodeQuiet(File.ReadAllText(ActiveMapSO.i.activeMapFilePath));
        // Reading the saved file back without warnings, with the one prop present, shows that the
        // loader accepts a placement made at the edge.
        Assert.Empty(doc.Warnings);
        Assert.Single(doc.Map!.props!);
        Assert.NotEqual(MapDocument.DefaultCam().x, doc.Map.cam!.x);
    }

    [Fact]
    public void The_gizmo_drags_along_an_axis_snapping_to_half_units_and_turns_in_steps()
    {
        // The flight hands the placed prop to the gizmo at the end of the frame.
        b.Manager.Enabled = false;
        b.Flight.Enabled = true;
        var go = b.PlaceAt("Floor_2x2", new Vector3(0.2f, 0, 10))!;
        // Still empty here, since the handover waits for the frame stepped next.
        Assert.Null(b.Gizmo.Target);
        b.Step();
        Assert.Same(go.Transform, b.Gizmo.Target);
        b.Aim(new Vector3(0, 6, 0), 30, 0);
        var c = b.Cam;
        var p = go.Transform.Position;
        var len = b.Gizmo.HandleLength(p, c);
        var s0 = c.WorldToScreenPoint(p);
        // Aims at a point 0.8 along the handle, away from the prop's centre where the handles
        // meet.
        var tip = c.WorldToScreenPoint(p + Vector3.UnitX * len * 0.8f);
        Assert.Equal(GizmoHandle.MoveX, b.Gizmo.Pick(new Vector2(tip.X, tip.Y), go.Transform, c));

        // Drag the x handle by the screen length of 1.3 units: 0.2 + 1.3 = 1.5.
        var start = new Vector2(tip.X, tip.Y);
        // The screen distance that one world unit along x covers at the prop, so multiplying it by
        // 1.3 gives a pointer move worth 1.3 units.
        var unit = (c.WorldToScreenPoint(p + Vector3.UnitX * len) - s0) / len;
        b.Gizmo.BeginDrag(GizmoHandle.MoveX, start, go.Transform, c);
        Assert.True(b.Gizmo.isTransforming);
        b.Gizmo.Drag(start + new Vector2(unit.X, unit.Y) * 1.3f, go.Transform, c);
        Assert.Equal(new Vector3(1.5f, 0, 10), go.Transform.Position);
        // Reports the level complete before the drag ends, so that the status checked below is the
        // one EndDrag leaves behind.
        b.Bs.OnLavelComplete();
        b.Gizmo.EndDrag();
        // A move is a change: the map needs a test again, and the prop is filed under its new place.
        Assert.Equal(TestStatus.NeedsTestingAddedBlock, b.Doc.testStatus);
        Assert.Same(go, b.Bs.propDuplicateCheck[BuildSystem.getPropKey(go)]);
        // A single entry shows that the key for the old position was dropped when the new one was
        // filed.
        Assert.Single(b.Bs.propDuplicateCheck);

        // The turn ring: dragged a quarter of the way round, the prop turns a quarter turn.
        b.Aim(new Vector3(1.5f, 12, 10), 90, 0);
        // Measured again because the camera has moved. The two ring points lie on the diagonals,
        // clear of the x and z handles, and are a quarter turn apart.
        var r = b.Gizmo.HandleLength(go.Transform.Position, c) * 0.8f;
        var front = c.WorldToScreenPoint(go.Transform.Position + new Vector3(r, 0, r) * MathF.Sqrt(0.5f));
        var side = c.WorldToScreenPoint(go.Transform.Position + new Vector3(r, 0, -r) * MathF.Sqrt(0.5f));
        Assert.Equal(GizmoHandle.TurnY, b.Gizmo.Pick(new Vector2(front.X, front.Y), go.Transform, c));
        b.Gizmo.BeginDrag(GizmoHandle.TurnY, new Vector2(front.X, front.Y), go.Transform, c);
        // The extra 3 pixels put the pointer slightly off the quarter; the turn goes in steps, so
        // the result is still 90.
        b.Gizmo.Drag(new Vector2(side.X, side.Y) + new Vector2(0, 3), go.Transform, c);
        Assert.Equal(90f, go.Transform.EulerAngles.Y, 2);

        b.Gizmo.ClearTargets(true);
        Assert.False(b.Gizmo.isTransforming);
        Assert.Null(b.Gizmo.Target);
    }

    [Fact]
    public void While_the_gizmo_is_dragged_the_preview_is_off_and_the_camera_does_not_turn()
    {
        b.Flight.Enabled = true;
        b.Manager.Enabled = false;
        // Sets the flag by hand in place of a real drag, since the flag is what the flight has to
        // respect. The look value of 3 gives the camera something to ignore.
        b.Gizmo.isTransforming = true;
        var before = b.Cam.Transform.Rotation;
        b.Input.look_x = 3;
        b.Step();
        Assert.Equal(before, b.Cam.Transform.Rotation);
        Assert.False(b.Preview.Enabled);
    }
}
