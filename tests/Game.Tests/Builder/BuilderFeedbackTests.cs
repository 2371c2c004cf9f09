/*
 * Checks what the builder shows its user: the height at which a new floor lands, the reason for a
 * refused placement, the result of a test run and what a map still lacks for publishing. The
 * harness runs with the flight on and the start box left in its place, because the floor level,
 * the refusal and the restart depend on that box. Keys go through the input backend and the camera
 * is aimed directly; after some frames the results are read from the scene's objects.
 */
using System.Numerics;
using Vantor.Engine;
using Vantor.Game.Builder;
using Vantor.Game.Maps;
using Vantor.Game.Content.Courses;

namespace Vantor.Game.Tests.Builder;

public class BuilderFeedbackTests : IDisposable
{
    private readonly BuilderHarness b = new(flight: true, startAside: false);

    public void Dispose() => b.Dispose();

    /// <summary>
    /// One frame sees the key down and the next sees it up, so a second tap of the same key counts
    /// as a new press.
    /// </summary>
    private void Tap(Key k)
    {
        b.Keys.Press(k);
        b.Step();
        b.Keys.Release(k);
        b.Step();
    }

    /// <summary>The default camera looks at the grid's front plane at about its own height: a floor there was a wall.</summary>
    [Fact]
    public void A_new_floor_aimed_at_the_grid_lies_at_the_level_below_the_crosshair_or_of_the_start_pad()
    {
        b.Select("Floor_8x8");
        var pad = StartBox.Find()!.Transform.Position.Y + StartBox.PadTop;
        float Top(Transform t) => t.Position.Y + 0.25f; // a 0.5 high floor, centred
        b.Aim(new Vector3(0, 4, -8), 20, 0);
        b.Step();
        Assert.True(b.Preview.gridMode);
        Assert.True(b.Preview.gridHit.Point.Y > 0.5f, "the crosshair meets the grid in the air");
        var t = b.Preview.previewItem!.Transform;
        // The floor may lie up to 0.06 below the pad's top but not above it, where it would cover
        // the pad.
        Assert.InRange(Top(t), pad - 0.06f, pad);

        // Over a floor that is already there: flush with its top.
        EngineObject.Instantiate(BuilderHarness.Template("Floor_8x8"), new Vector3(0, 2, 30), Quaternion.Identity).Tag = "Buildable";
        b.Aim(new Vector3(0, 6, 22), 20, 0);
        b.Step();
        Assert.True(b.Preview.gridMode);
        // The existing floor is centred at y = 2 and reaches 0.25 higher, so the new one must have
        // its top at 2.25 as well.
        Assert.Equal(2.25f, Top(t), 2);

        // Aimed down at the plane below, it lies on that plane as before.
        b.Aim(new Vector3(40, 4, 40), 89, 0);
        b.Step();
        Assert.Equal(-4f, t.Position.Y, 1);
    }

    [Fact]
    public void A_refused_placement_says_why_in_the_middle_of_the_screen()
    {
        b.Select("Floor_8x8");
        b.Bs.ToggleGrid(); // the start pad below is what the crosshair finds
        b.Aim(new Vector3(0, 4, -2), 60, 0);
        Tap(Key.F);
        Assert.Empty(BuilderHarness.Named("Floor_8x8"));
        var banner = b.Ctl.refusalBanner!;
        Assert.True(banner.Shown);
        Assert.Equal(BuildSystem.StartBoxRefusal, banner.line!.Value);
        // Runs the notice's whole seconds at 60 frames each, plus half a second of margin.
        b.Step(60 * (int)MissionBox.NoticeSeconds + 30);
        Assert.False(banner.Shown, "the banner goes after a few seconds");
    }

    [Fact]
    public void A_finished_test_run_shows_its_time_and_Ready_to_publish_and_stops_the_player_until_it_is_run_again()
    {
        b.PlaceAt("Floor_8x8", new Vector3(0, -1.25f, 4));
        Tap(Key.Tab);
        b.Step(30);
        b.Keys.Press(Key.W);
        b.Step(90); // 1.5 s of running
        var pcc = b.Ctl.player!.GetComponent<PlayerColliderControl>()!;
        // Raising the event directly ends the run, so the map needs no finish for the player to
        // reach.
        pcc.OnLavelComplete.Invoke();
        b.Keys.Release(Key.W);
        var scene = EngineObject.FindObjectOfType<BuildScene>()!;
        var banner = b.Ctl.finishBanner!;
        Assert.True(banner.Shown);
        Assert.Equal("Ready to publish", banner.line!.Value);
        // The clock must not include the 30 idle frames before the key press: 90 frames of running
        // are 1.5 s, while counting the idle half second would give at least 2 s and fall outside
        // the range.
        Assert.InRange(scene.LastRunTime.TotalSeconds, 1.3, 1.7);
        Assert.Contains(Vantor.Game.Play.TimeManager.Format(scene.LastRunTime), banner.title!.Value);
        Assert.Equal(TestStatus.FinishTestComplete, ActiveMapSO.i.activeMapData!.testStatus);

        // Stopped: running on does nothing.
        var at = b.Ctl.player.Transform.Position;
        b.Keys.Press(Key.W);
        b.Step(30);
        b.Keys.Release(Key.W);
        Assert.True(Vector3.Distance(at, b.Ctl.player.Transform.Position) < 0.05f, "the player ran on past the finish");

        // The restart key runs it again from the start box.
        Tap(Key.R);
        Assert.False(banner.Shown);
        Assert.False(scene.RunFinished);
        var box = StartBox.Find()!.Transform.Position;
        // The player is put 0.2 above the box, and the tap has already run two frames, so the
        // place is compared with some tolerance.
        Assert.True(Vector3.Distance(box + new Vector3(0, 0.2f, 0), b.Ctl.player.Transform.Position) < 0.3f, "not back at the start box");
    }

    /// <summary>
    /// A missing map reports only that it must be saved. An empty one lacks the finish and the test
    /// run, in that order. An admin is excused from the test run, so a map with a finish then lacks
    /// nothing.
    /// </summary>
    [Theory]
    [InlineData(null, false, new[] { MapSendCanvas.NeedSave })]
    [InlineData("{\"props\":[]}", false, new[] { MapSendCanvas.NeedFinish, MapSendCanvas.NeedTestRun })]
    [InlineData("{\"testStatus\":\"FinishTestComplete\",\"props\":[]}", false, new[] { MapSendCanvas.NeedFinish })]
    [InlineData("{\"props\":[{\"id\":\"FinishProp\"}]}", false, new[] { MapSendCanvas.NeedTestRun })]
    [InlineData("{\"props\":[{\"id\":\"FinishProp\"}]}", true, new string[0])]
    [InlineData("{\"testStatus\":\"FinishTestComplete\",\"props\":[{\"id\":\"FinishProp\"}]}", false, new string[0])]
    public void The_publish_dialog_names_every_map_check_that_would_fail(string? file, bool admin, string[] missing)
    {
        var map = file is null ? null : MapDocument.Decode(file).Map!;
        Assert.Equal(missing, MapSendCanvas.MissingForPublish(map, admin));
    }

    [Fact]
    public void The_publish_dialog_shows_what_is_missing_as_it_opens()
    {
        var dialog = EngineObject.FindObjectOfType<MapSendCanvas>(includeInactive: true)!;
        dialog.GameObject.SetActive(true);
        b.Step(3);
        // The harness opened a name with no file behind it, so saving is the step still missing.
        Assert.Contains("Save the map", dialog.txtPublishChecks!.Value);
        Assert.Equal("", dialog.txtResult!.Value); // the send's own messages wait for the send
    }
}
