using System.Numerics;
using Vantor.Engine;
using Vantor.Game.Builder;
using Vantor.Game.Maps;

namespace Vantor.Game.Tests.Builder;

public class EndToEndTests
{
    /// <summary>
    /// A small course built by keys: a floor ahead, a finish further on, test-played, saved, and the saved file
    /// loaded by the play scene's loader. The test run walks into the finish, which the player's collider control
    /// reports to the build system.
    /// </summary>
    [Fact]
    public void Build_a_course_by_keys_test_play_it_save_it_and_load_it_for_play()
    {
        string text;
        using (var b = new BuilderHarness("20.json", flight: true, startAside: false))
        {
            var blocks = b.Ctl.CanvasBlocks!.GetComponent<BlocksCanvas>()!;
            void Choose(string id)
            {
                b.Keys.Press(Key.Space);
                b.Step(2); // shown, then filled when it starts
                b.Keys.Release(Key.Space);
                Assert.True(b.Ctl.CanvasBlocks.ActiveSelf);
                blocks.On_BlockClicked(blocks.elements.Single(e => e.GetComponent<BlocksCanvasItem>()!.item!.id == id));
                b.Step(2);
            }
            void Press(Key k, int frames = 1)
            {
                b.Keys.Press(k);
                b.Step(frames);
                b.Keys.Release(k);
                b.Step();
            }

            // A floor on the start pad would bury the player's feet: it is refused with a word in the hints box.
            b.Aim(new Vector3(0, 4, -2), 60, 0);
            Choose("Floor_8x8");
            b.Bs.ToggleGrid(); // off: rays reach 25 units, the start pad below is what the crosshair finds
            Press(Key.F);
            Assert.Empty(BuilderHarness.Named("Floor_8x8"));
            var mission = EngineObject.FindObjectOfType<MissionBox>()!;
            Assert.True(mission.NoticeShown && mission.notice!.Value == BuildSystem.StartBoxRefusal, "the refusal is shown");
            Assert.True(mission.box!.ActiveSelf);

            // Against the grid plane ahead, its top just under the pad's, the floor is placed.
            b.Bs.ToggleGrid();
            b.Aim(new Vector3(0, 4, -3), 33, 0);
            Press(Key.F); // the preview comes back
            Press(Key.F);
            var floor = Assert.Single(BuilderHarness.Named("Floor_8x8"));

            // Fly forward and put the finish on the floor.
            Press(Key.W, 30);
            Choose("FinishProp");
            Press(Key.F); // the preview comes back
            Press(Key.F);
            var finish = Assert.Single(BuilderHarness.Named("FinishProp"));
            // It stands on the floor (half its height, 2, above the floor's top).
            Assert.Equal(floor.Transform.Position.Y + 0.25f + 2f, finish.Transform.Position.Y, 2);

            // Test play: the player starts at the start box; the finish is reached.
            Press(Key.Tab);
            Assert.Equal(BuildCanvasController.BuildMode.Play, b.Ctl.mode);
            using (var log = Log.Capture())
            {
                b.Keys.Press(Key.W);
                var reached = b.Env.H.StepUntil(() => log.Contains("FinishTestComplete set"), 600);
                b.Keys.Release(Key.W);
                var player = b.Ctl.player!.Transform.Position;
                Assert.True(reached, $"the finish was not reached; the player is at {player}");
                Assert.True(player.Y > floor.Transform.Position.Y, player.ToString());
            }
            Press(Key.Tab);

            b.Ctl.On_SaveExit();
            b.Step(50);
            text = File.ReadAllText(Path.Combine(MapFolders.UserMaps, "20.json"));
            Assert.Contains("FinishProp", text);
            Assert.Contains(TestStatus.FinishTestComplete, text);
            Assert.True(File.Exists(HiResScreenShots.ScreenShotName("20.json")));
        }

        // The play scene's loader builds the saved course.
        using var env = new TestEnv();
        ActiveMapSO.i.activeMapData = MapDocument.DecodeQuiet(text).Map;
        var go = new GameObject("MapLoadSave");
        var loader = go.AddComponent<MapLoadSave>();
        loader.spawnCube = Content.Courses.StartBox.Template();
        loader.goMapExtra = new GameObject("MapExtra");
        env.H.Step(2);
        Assert.Equal(new[] { "FinishProp", "Floor_8x8" }, GameObject.FindGameObjectsWithTag("Buildable").Select(g => g.Name).Order());
        Assert.NotNull(Vantor.Simulation.Movement.BaslangicKutu.Find()?.GameObject);
    }

    /// <summary>
    /// A map made from nothing but the start box: test play stands the player on the pad, and the saved file played
    /// with --map stands it there too, at the same height, without a fall.
    /// </summary>
    [Fact]
    public void A_new_map_played_with_the_map_option_starts_on_the_pad_as_in_test_play()
    {
        var dir = Path.Combine(Path.GetTempPath(), "vantor-test-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        var copy = Path.Combine(dir, "empty.json");
        Vector3 tested;
        try
        {
            using (var b = new BuilderHarness("31.json", startAside: false))
            {
                b.Keys.Press(Key.Tab);
                b.Step();
                b.Keys.Release(Key.Tab);
                b.Step(90);
                Assert.Equal(BuildCanvasController.BuildMode.Play, b.Ctl.mode);
                Assert.True(b.Ctl.playerCC!.IsGrounded, "test play stands on the pad");
                tested = b.Ctl.player!.Transform.Position;
                b.Keys.Press(Key.Tab);
                b.Step();
                b.Keys.Release(Key.Tab);
                b.Step();
                b.Ctl.On_SaveExit();
                b.Step(50);
                File.Copy(Path.Combine(MapFolders.UserMaps, "31.json"), copy);
            }
            var trace = Path.Combine(dir, "t.jsonl");
            Assert.Equal(0, Vantor.App.AppHost.Main(new[] { "--headless", "--map", copy, "--frames", "120", "--trace", trace, "--data-dir", Path.Combine(dir, "data") }));
            var lines = File.ReadAllLines(trace);
            Assert.DoesNotContain(lines, l => l.Contains("OnPlayerDown"));
            using var last = System.Text.Json.JsonDocument.Parse(lines[^1]);
            var player = last.RootElement.GetProperty("player");
            Assert.True(player.GetProperty("grounded").GetBoolean(), lines[^1]);
            var pos = player.GetProperty("position");
            Assert.Equal(tested.Y, pos[1].GetSingle(), 2);
            Assert.Equal(tested.X, pos[0].GetSingle(), 2);
            Assert.Equal(tested.Z, pos[2].GetSingle(), 2);
        }
        finally
        {
            SharedAssets.ResetAll();
            try { Directory.Delete(dir, true); }
            catch (IOException) { }
        }
    }
}
