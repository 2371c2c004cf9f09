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
        using (var b = new BuilderHarness("20.json", flight: true))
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

            // Look down at the grid floor ahead of the start box and lay a floor there.
            b.Aim(new Vector3(0, 4, -2), 60, 0);
            Choose("Floor_8x8");
            b.Bs.ToggleGrid(); // off: rays reach 25 units, the start pad below is what the crosshair finds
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
        loader.spawnCube = Vantor.Game.Builder.BuildScene.StartBoxTemplate();
        loader.goMapExtra = new GameObject("MapExtra");
        env.H.Step(2);
        Assert.Equal(new[] { "FinishProp", "Floor_8x8" }, GameObject.FindGameObjectsWithTag("Buildable").Select(g => g.Name).Order());
        Assert.NotNull(MapLoadSave.FindStartBox());
    }
}
