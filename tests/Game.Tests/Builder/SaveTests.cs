/*
 * Drives the map builder through a BuilderHarness and checks what reaches the disk and the screen:
 * the encoded map under MapFolders.UserMaps, its JPEG in the screenshots folder, and the notice in
 * MissionBox. Most tests place props, call a handler of the controller or press a key, and then
 * call Step, because the work is spread over frames. The active map, the scene and the data folder
 * are shared state, so one harness is disposed before the next opens. The stability tests save
 * directly through MapLoadSave and compare the text of repeated saves.
 */
using System.Numerics;
using Vantor.Engine;
using Vantor.Game.Builder;
using Vantor.Game.Maps;

namespace Vantor.Game.Tests.Builder;

public class SaveTests
{
    /// <summary>
    /// A map's picture is named after the whole file name, extension included: "3.json" gives
    /// "3.json.jpg".
    /// </summary>
    private static string Shot(string name) => Path.Combine(AppPaths.PersistentDataPath, "screenshots", name);

    [Fact]
    public void Opening_a_map_with_items_this_catalogue_does_not_know_says_how_many_were_left_out()
    {
        // One unknown block (index 9999) and two unknown prop ids make the three items the notice
        // has to count; block 1 and the FinishProp are known and must not be added to them.
        var doc = new MapData
        {
            data = new List<BlockData> { new() { x = 0, y = -1, z = 0, i = 1 }, new() { x = 1, y = -1, z = 0, i = 9999 } },
            props = new List<PropData>
            {
                new() { id = "FinishProp", x = 0, y = 1, z = 12 },
                new() { id = "Teleporter_From_Elsewhere", x = 2, y = 1, z = 2 },
                new() { id = "Another_Unknown", x = 4, y = 1, z = 2 },
            },
            spawn = new SpawnBlockData { x = 0, y = 0.75, z = 0 },
        };
        using var b = new BuilderHarness("8.json", existing: doc);
        b.Step(2);
        var mission = EngineObject.FindObjectOfType<MissionBox>()!;
        Assert.True(mission.NoticeShown, "the player is told");
        // Comparing with the controller's own text leaves the wording free to change; the check
        // after it pins the number.
        Assert.Equal(BuildCanvasController.LeftOutText(3), mission.notice!.Value);
        Assert.Contains("3 items", mission.notice.Value);
        Assert.True(mission.box!.ActiveSelf);
    }

    /// <summary>
    /// A map folder that cannot be written (the map's file name taken by a folder, the pictures' folder by a file):
    /// Save &amp; exit keeps the builder open with the map as it was, says so on screen and logs one line, no trace.
    /// </summary>
    [Fact]
    public void A_failed_save_keeps_the_builder_open_with_a_message_and_loses_nothing()
    {
        using var b = new BuilderHarness("7.json");
        b.PlaceAt("Floor_4x4", new Vector3(0, -2.5f, 4));
        b.PlaceAt("FinishProp", new Vector3(0, 1, 12), yaw: 180);
        // A folder under the map's file name makes writing a file there fail, and the subfolder
        // keeps it from being removed as an empty one.
        var blocked = Path.Combine(MapFolders.UserMaps, "7.json");
        Directory.CreateDirectory(Path.Combine(blocked, "taken"));
        var shots = Path.Combine(AppPaths.PersistentDataPath, "screenshots");
        // The folder has to go first, since a file cannot be written over a directory of the same
        // name.
        if (Directory.Exists(shots)) Directory.Delete(shots, true);
        File.WriteAllText(shots, "not a folder");
        // Capturing starts after the set-up, so the lines counted below come from the save alone.
        using var log = Log.Capture();
        b.Ctl.On_SaveExit();
        b.Step(60);

        Assert.False(b.Env.H.Runtime.QuitRequested, "the builder stays open");
        var mission = EngineObject.FindObjectOfType<MissionBox>()!;
        Assert.True(mission.NoticeShown);
        Assert.StartsWith(BuildCanvasController.SaveFailedText, mission.notice!.Value);
        // Both props are still in the scene; sorting the names makes the order in which they are
        // found irrelevant.
        Assert.Equal(new[] { "FinishProp", "Floor_4x4" }, GameObject.FindGameObjectsWithTag("Buildable").Select(g => g.Name).Order());
        // One line about the save (other services may complain of their own absence in a test).
        var errors = log.Lines.Where(l => l.Level == LogLevel.Error && (l.Text.Contains("saved", StringComparison.OrdinalIgnoreCase) || l.Text.Contains("creenshot"))).ToList();
        // The filter drops the first letter of "screenshot" to match either case. One hit for both
        // kinds means a failed map save does not go on to log a failed picture as well.
        Assert.Single(errors);
        Assert.StartsWith("Map not saved", errors[0].Text);
        // Lines of a .NET stack trace begin with three blanks and "at".
        Assert.DoesNotContain(log.Lines, l => l.Text.Contains("   at "));
        Assert.True(b.Preview.Enabled, "building goes on");

        // Once the map's file can be written, the map saves; a picture that cannot be is one more line, no trace.
        Directory.Delete(blocked, true);
        // A fresh capture leaves out the first failure's line; the screenshots path is still a
        // file, so the picture fails this time too.
        using var later = Log.Capture();
        b.Ctl.On_SaveExit();
        b.Step(60);
        Assert.True(File.Exists(blocked));
        Assert.True(b.Env.H.Runtime.QuitRequested);
        Assert.DoesNotContain(later.Lines, l => l.Text.Contains("   at "));
        Assert.Single(later.Lines, l => l.Level == LogLevel.Error && l.Text.Contains("creenshot"));
    }

    [Fact]
    public void Save_and_exit_writes_the_document_and_its_300_by_200_picture_and_the_map_opens_again()
    {
        string file;
        // Not a using declaration, because this harness has to be disposed halfway, before the map
        // is opened again.
        var b = new BuilderHarness("3.json");
        {
            b.PlaceAt("Floor_4x4", new Vector3(0, -2.5f, 4));
            b.PlaceAt("FinishProp", new Vector3(0, 1, 12), yaw: 180);
            // Completing the level comes after the last placement, because a later change to the
            // map asks for a new finished run; testStatus below depends on it.
            b.Bs.OnLavelComplete();
            b.Ctl.On_SaveExit();
            b.Step(50);
            file = ActiveMapSO.i.activeMapFilePath;
            Assert.Equal(Path.Combine(MapFolders.UserMaps, "3.json"), file);
            Assert.True(File.Exists(file));
            Assert.True(b.Env.H.Runtime.QuitRequested, "without a menu scene leaving ends the program");

            var doc = MapDocument.DecodeQuiet(File.ReadAllText(file)).Map!;
            Assert.Equal(new[] { "FinishProp", "Floor_4x4" }, doc.props!.Select(p => p.id).Order());
            Assert.Equal(TestStatus.FinishTestComplete, doc.testStatus);
            // The lowest prop sets miny: the floor at -2.5, not the finish at 1.
            Assert.Equal(-2.5, doc.miny);
            Assert.NotNull(doc.spawn);

            var jpg = Shot("3.json.jpg");
            Assert.True(File.Exists(jpg));
            var picture = ImageCodec.Decode(File.ReadAllBytes(jpg))!;
            Assert.Equal((300, 200), (picture.Width, picture.Height));
            Assert.Equal(0xFF, File.ReadAllBytes(jpg)[0]); // a JPEG, not a PNG
            // The preview, the grid and the gizmo are not in the picture, nor in the saved scene.
            Assert.False(b.Preview.Enabled);
            Assert.False(b.Grid.IsShown);
            Assert.False(b.Gizmo.Enabled);

            // Open it again: one start box (the loaded one), the props back.
            var text = File.ReadAllText(file);
            b.Dispose();
            using var again = new BuilderHarness("3.json", MapDocument.DecodeQuiet(text).Map!);
            // The floor and the finish carry the tag, the start box does not; it is looked for
            // below by its layer, among root objects only, so that its children are not counted.
            Assert.Equal(2, GameObject.FindGameObjectsWithTag("Buildable").Count);
            Assert.Single(EngineObject.FindObjectsOfType<Transform>(), t => t.Parent is null && t.GameObject.LayerName == "baslangic");
        }
    }

    [Fact]
    public void The_k_key_writes_a_picture_named_with_its_size_and_the_time()
    {
        using var b = new BuilderHarness();
        b.Keys.Press(Key.K);
        b.Step();
        var shots = Directory.GetFiles(Path.Combine(AppPaths.PersistentDataPath, "screenshots"), "screen_300x200_*.jpg");
        var one = Assert.Single(shots);
        // Only the shape of date and time is checked, digit by digit, so the test holds at any
        // moment it runs.
        Assert.Matches(@"screen_300x200_\d{4}-\d\d-\d\d_\d\d-\d\d-\d\d\.jpg$", one);
    }

    [Fact]
    public void Exit_without_saving_leaves_the_file_as_it_was()
    {
        var doc = new MapData { props = new() { new PropData { id = "Floor_2x2", c = new() { 70, 70 }, t = new() { 0 } } } };
        using var b = new BuilderHarness("4.json", doc);
        var path = Path.Combine(MapFolders.UserMaps, "4.json");
        // Read after the map is opened and before the change, so equal text means that neither
        // placing the floor nor leaving wrote to the file.
        var before = File.ReadAllText(path);
        b.PlaceAt("Floor_2x2", new Vector3(8, 0, 8));
        b.Ctl.On_Exit();
        b.Step();
        Assert.Equal(before, File.ReadAllText(path));
        Assert.False(File.Exists(Shot("4.json.jpg")));
    }

    [Fact]
    public void The_build_option_opens_a_new_map_an_existing_one_and_refuses_paths_and_broken_files()
    {
        using var env = new TestEnv();
        Assert.True(BuildScene.OpenFile("9.json"));
        // A name without a file still opens: the data is null, which stands for a new map, and the
        // path is set for the later save.
        Assert.Null(ActiveMapSO.i.activeMapData);
        Assert.Equal(Path.Combine(MapFolders.UserMaps, "9.json"), ActiveMapSO.i.activeMapFilePath);

        File.WriteAllText(Path.Combine(MapFolders.UserMaps, "5.json"), MapDocument.Encode(new MapData { skyboxId = 2 }));
        Assert.True(BuildScene.OpenFile("5.json"));
        Assert.Equal(2, ActiveMapSO.i.activeMapData!.skyboxId);

        // A file that is no map is not opened, so saving cannot overwrite it.
        File.WriteAllText(Path.Combine(MapFolders.UserMaps, "6.json"), "{ not a map");
        Assert.False(BuildScene.OpenFile("6.json"));
        Assert.False(BuildScene.OpenFile("../6.json"));
        Assert.False(BuildScene.OpenFile(""));
    }
}

public class SaveStabilityTests
{
    private static string SaveOf(BuilderHarness b)
    {
        // This call writes the file before it returns, so it can be read at once, without stepping
        // frames or leaving the builder.
        EngineObject.FindObjectOfType<MapLoadSave>()!.SaveActiveMap();
        return File.ReadAllText(ActiveMapSO.i.activeMapFilePath);
    }

    /// <summary>Turned props and a pitched camera: open and save gives the same bytes, again and again.</summary>
    [Fact]
    public void Opening_and_saving_a_built_map_twice_gives_the_same_bytes()
    {
        string first;
        using (var b = new BuilderHarness("7.json"))
        {
            b.PlaceAt("Floor_4x4", new Vector3(0, -2.5f, 4));
            // The last two angles sit at the wrap: at two decimals 359.99 stays as it is and 0.004
            // becomes 0. The 45 covers a turn that is no quarter.
            foreach (var (yaw, z) in new[] { (180f, 8f), (90f, 12f), (270f, 16f), (45f, 20f), (359.99f, 24f), (0.004f, 28f) })
                b.PlaceAt("FinishProp", new Vector3(0, 1, z), yaw);
            b.Aim(new Vector3(3.3f, 7.1f, -9.7f), 23.7f, 181.3f);
            first = SaveOf(b);
        }
        var doc = MapDocument.DecodeQuiet(first).Map!;
        Assert.All(doc.props!, p => Assert.Equal(Math.Round(p.ry, 2), p.ry));
        // The upper bound shuts out 360 itself, which an angle such as 359.996 would give if it
        // were rounded and not wrapped.
        Assert.All(doc.props!, p => Assert.InRange(p.ry, 0, 359.999));
        Assert.Contains(doc.props!, p => p.ry == 180);
        var text = first;
        for (var round = 0; round < 2; round++)
        {
            using var again = new BuilderHarness("7.json", MapDocument.DecodeQuiet(text).Map!);
            var saved = SaveOf(again);
            // Each round is compared with the first save and opens the text of the previous one,
            // so a small drift that adds up over rounds is caught.
            Assert.Equal(first, saved);
            text = saved;
        }
    }
}
