/*
 * Checks the round trip between a scene of placed objects and a map document, both in the builder
 * and in play. Loader puts a document into the shared ActiveMapSO.i and adds a MapLoadSave, whose
 * start on the next frame loads it; SaveActiveMap goes the other way, from the scene to savejson
 * and the active file. The expectations cover rounding, the lowest height miny, the replacement of
 * an earlier map, and bad or missing files. TestEnv supplies the engine and the folder under
 * env.Dir that holds the maps and pictures.
 */
using System.Numerics;
using Vantor.Engine;
using Vantor.Game.Maps;
using Vantor.Game.Content.Courses;

namespace Vantor.Game.Tests.Maps;

public class MapLoadSaveTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so each case gets its own
    /// environment, which Dispose takes down.
    /// </summary>
    private readonly TestEnv env = new();
    private MapItemsConfigSO Items => MapItemsConfigSO.i;

    public void Dispose() => env.Dispose();

    /// <summary>A loader in the scene with a start box template; its Start (the scene start) runs on the next frame.</summary>
    private MapLoadSave Loader(bool editor, MapData? doc, bool step = true)
    {
        // The document has to be in place before the frame step below, because the loader's start
        // reads it from there.
        ActiveMapSO.i.activeMapData = doc;
        var go = new GameObject("MapLoadSave");
        var l = go.AddComponent<MapLoadSave>();
        l.mapEditorMode = editor;
        l.spawnCube = StartBox.Template();
        l.goMapExtra = new GameObject("MapExtra");
        // With step false the caller can still subscribe to OnMapLoaded before the start runs.
        if (step) env.H.Step();
        return l;
    }

    /// <summary>
    /// Turns a template name into its position in the catalogue, the number that BlockData.i
    /// stores. An unknown name gives -1, not an exception.
    /// </summary>
    private int Block(string name) => Items.Blocks.FindIndex(b => b.template!.Name == name);

    private static List<GameObject> Buildables() => GameObject.FindGameObjectsWithTag("Buildable");

    /// <summary>
    /// Builds a document whose start box and camera have distinct coordinates, so a swapped axis
    /// would show. Props and miny keep their defaults; tests that need props set them afterwards.
    /// </summary>
    private MapData Doc(params BlockData[] blocks) => new()
    {
        data = blocks.ToList(),
        spawn = new SpawnBlockData { x = 1, y = 2, z = 3, r = 90 },
        cam = new CamData { x = 5, y = 6, z = 7, rx = 10, ry = 20, rz = 0 },
    };

    [Fact]
    public void Save_rounds_ties_to_even_and_a_saved_map_loads_back()
    {
        var l = Loader(true, null);
        var camera = new GameObject("cam");
        camera.Transform.Position = new Vector3(1, 2, 3);
        l.mainCamera = camera.Transform;
        // The heights are exact binary ties at the third decimal: 62.5 thousandths goes to the
        // even 62 and 187.5 to the even 188. Rounding away from zero would give 0.063 for the
        // first. The prop below is a tie at two decimals, 0.125 to 0.12.
        EngineObject.Instantiate(Items.Blocks[0].template!, new Vector3(0, 0.0625f, 0), Quaternion.Identity);
        EngineObject.Instantiate(Items.Blocks[12].template!, new Vector3(1, 0.1875f, 0), Quaternion.Identity);
        l.InstantiateProp(new PropData { x = 2, y = 0.125, z = 0, ry = 90, id = "Wall_4x4", c = new() { 70 }, t = new() { 3 } });
        var start = EngineObject.Instantiate(l.spawnCube!, new Vector3(4, 1, 4), MathUtil.FromEuler(0, 45, 0));
        l.SaveActiveMap();

        var saved = File.ReadAllText(ActiveMapSO.i.activeMapFilePath);
        Assert.Equal(l.savejson, saved);
        var doc = MapDocument.DecodeQuiet(saved).Map!;
        Assert.Equal(new[] { (0.062, 0), (0.188, 12) }, doc.data.Select(b => (b.y, b.i)));
        var p = Assert.Single(doc.props!);
        Assert.Equal((2d, 0.12, "Wall_4x4"), (p.x, p.y, p.id));
        // Compared to three decimals because the angle has passed through a quaternion and back.
        Assert.Equal(90, p.ry, 3);
        Assert.Equal(new[] { 70 }, p.c);
        Assert.Equal((4d, 1d, 4d, 45d), (doc.spawn!.x, doc.spawn.y, doc.spawn.z, doc.spawn.r));
        Assert.Equal(0, doc.miny);
        Assert.Equal((1d, 2d, 3d), (doc.cam!.x, doc.cam.y, doc.cam.z));

        // Load it again in a new builder scene: the same objects come back.
        EngineObject.DestroyImmediate(start);
        // Camera moved and start box destroyed: the position and the box checked at the end can
        // then come only from the load.
        camera.Transform.Position = new Vector3(50, 50, 50);
        ActiveMapSO.i.activeMapData = doc;
        l.LoadActiveMapEditor();
        env.H.Step();
        // Three names, not six: the objects placed by hand were still in the scene, so the load
        // must remove them as well as create its own.
        Assert.Equal(new[] { "Block_Glass", "Block_Stone", "Wall_4x4" }, Buildables().Select(g => g.Name).Order());
        // The block returns at the rounded 0.062, not at the 0.0625 where it was first placed.
        Assert.Equal(new Vector3(0, 0.062f, 0), Buildables().Single(g => g.Name == "Block_Stone").Transform.Position);
        Assert.Equal(new Vector3(1, 2, 3), camera.Transform.Position);
        Assert.NotNull(Vantor.Simulation.Movement.BaslangicKutu.Find()?.GameObject);
    }

    [Fact]
    public void Save_leaves_out_the_start_box_and_unknown_objects_and_fixes_copy_names()
    {
        var l = Loader(true, null);
        var copy = EngineObject.Instantiate(Items.Blocks[Block("Block_Brick")].template!);
        // The suffix imitates an editor copy. Saving must still match it to its template, and it
        // also renames the scene object itself.
        copy.Name = "Block_Brick (2)";
        var stray = new GameObject("Mystery") { Tag = "Buildable" };
        var start = EngineObject.Instantiate(l.spawnCube!);
        // With this tag the start box turns up in a search for buildables, so saving has to tell
        // it apart by something else. Its height of -9 must reach the spawn entry but leave miny
        // at 0.
        start.Tag = "Buildable";
        start.Transform.Position = new Vector3(0, -9, 0);
        using var log = Log.Capture();
        l.SaveActiveMap();
        var doc = MapDocument.DecodeQuiet(l.savejson).Map!;
        var b = Assert.Single(doc.data);
        Assert.Equal(Block("Block_Brick"), b.i);
        Assert.Equal("Block_Brick", copy.Name);
        Assert.True(log.Contains("Block Not found: Mystery", LogLevel.Warning));
        Assert.Equal(-9, doc.spawn!.y);
        Assert.Equal(0, doc.miny);
        Assert.Empty(doc.props!);
    }

    [Fact]
    public void Clear_keeps_Base()
    {
        var l = Loader(true, null);
        // Base bears the same tag as the block and the prop, so it is its name that has to spare
        // it from Clear.
        new GameObject("Base") { Tag = "Buildable" };
        EngineObject.Instantiate(Items.Blocks[0].template!);
        l.InstantiateProp(new PropData { id = "Tree" });
        l.Clear();
        // Counting a frame later means the test does not demand that objects vanish within the
        // Clear call.
        env.H.Step();
        Assert.Equal("Base", Assert.Single(Buildables()).Name);
    }

    /// <summary>Loading again into the same scene replaces the map, its colliders and its start box.</summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_second_load_replaces_the_first_with_one_start_box_and_no_stale_colliders(bool editor)
    {
        // The blocks and the prop lie along the z axis at x 0, at 0, 4 and 8. One ray from z 12
        // towards negative z, 20 long, therefore passes the whole first map, and after the second
        // load it must hit nothing.
        var doc = Doc(new BlockData { x = 0, y = 0, z = 0, i = Block("Block_Stone") }, new BlockData { x = 0, y = 0, z = 4, i = Block("Block_Finish") });
        doc.props = new() { new PropData { x = 0, y = 0.5, z = 8, id = "Wall_2x2" } };
        var l = Loader(editor, doc);
        Assert.True(Physics.Raycast(new Vector3(0, 0, 12), -Vector3.UnitZ, out _, 20f), "the first map is there");
        var moved = Doc(new BlockData { x = 50, y = 0, z = 0, i = Block("Block_Stone") });
        moved.spawn = new SpawnBlockData { x = 50, y = 2, z = 0 };
        ActiveMapSO.i.activeMapData = moved;
        if (editor) l.LoadActiveMapEditor();
        else l.LoadActiveMap();
        env.H.Step();
        var boxes = EngineObject.FindObjectsOfType<Vantor.Simulation.Movement.BaslangicKutu>().Where(b => !b.IsDestroyed).ToList();
        Assert.Equal(new Vector3(50, 2, 0), Assert.Single(boxes).Transform.Position);
        // The message is built even when the assertion holds, so the null-conditional access is
        // needed for a ray that hit nothing.
        Assert.False(Physics.Raycast(new Vector3(0, 0, 12), -Vector3.UnitZ, out var stale, 20f), $"hit {stale.GameObject?.Name}");
        // Starts at 0.9 to stay below the start box at height 2, and expects the top of the block
        // centred at height 0, near 0.5.
        Assert.True(Physics.Raycast(new Vector3(50, 0.9f, 0), -Vector3.UnitY, out var hit, 10f)); // under the start box
        Assert.InRange(hit.Point.Y, 0.4f, 0.6f);
    }

    [Fact]
    public void Miny_is_zero_above_ground_and_follows_the_lowest_block()
    {
        var l = Loader(true, null);
        EngineObject.Instantiate(Items.Blocks[0].template!, new Vector3(0, 3, 0), Quaternion.Identity);
        l.InstantiateProp(new PropData { y = 2, id = "Tree" });
        EngineObject.Instantiate(l.spawnCube!);
        l.SaveActiveMap();
        // The lowest object is the prop at 2, yet the result is 0: miny never rises above ground
        // level.
        Assert.Equal(0, l.data.miny);
        EngineObject.Instantiate(Items.Blocks[0].template!, new Vector3(0, -3, 0), Quaternion.Identity);
        // The second save works miny out again from the scene, so the new block at -3 replaces the
        // earlier 0.
        l.SaveActiveMap();
        Assert.Equal(-3, l.data.miny);
    }

    [Fact]
    public void The_indexed_load_makes_objects_only_for_manual_spawn_blocks_and_props()
    {
        // Stone, lava, leaf and glass must yield no objects, while portal, finish, checkpoint and
        // marker must. The deepest entries, index 999 at -50 and the unknown prop at -99, are
        // traps: if either counted, miny would not be -20.
        var doc = Doc(
            new BlockData { y = -5, i = Block("Block_Stone") },
            new BlockData { y = 1, i = Block("Block_Lava") },
            new BlockData { y = 1, i = Block("Block_Leaf") },
            new BlockData { y = 1, i = Block("Block_Glass") },
            new BlockData { y = -20, i = Block("Block_Portal") },
            new BlockData { y = 2, i = Block("Block_Finish") },
            new BlockData { y = 2, i = Block("Block_Checkpoint") },
            new BlockData { y = 2, i = Block("Block_Marker") },
            new BlockData { y = -50, i = 999 });
        doc.props = new() { new PropData { y = 3, id = "FinishProp" }, new PropData { y = -99, id = "NoSuchProp" } };
        using var log = Log.Capture();
        var loaded = 0;
        // The listener below has to be attached before the start, which loads the map and raises
        // the event; hence no step here.
        var l = Loader(false, doc, step: false);
        l.OnMapLoaded.AddListener(() => loaded++);
        env.H.Step();
        Assert.Equal(1, loaded);
        Assert.Equal(new[] { "Block_Checkpoint", "Block_Finish", "Block_Marker", "Block_Portal", "FinishProp" }, Buildables().Select(g => g.Name).Order());
        // The filter leaves out FinishProp, so the parent rule is checked for blocks alone.
        Assert.All(Buildables().Where(g => g.Name.StartsWith("Block")), g => Assert.Same(l.goMapExtra!.Transform, g.Transform.Parent));
        // Portal blocks count through the manual-spawn pass; Normal blocks count without an object.
        Assert.Equal(-20, l.data.miny);
        // The document stays as handed over: its hash names it in the run records.
        Assert.Equal(0, doc.miny);
        Assert.True(log.Contains("1 blocks skipped: block index outside the catalogue", LogLevel.Warning));
        Assert.True(log.Contains("prop not found: NoSuchProp", LogLevel.Warning));
        Assert.True(log.Contains("LoadActiveMap miny: -20"));
        Assert.Equal(new Vector3(1, 2, 3), Vantor.Simulation.Movement.BaslangicKutu.Find()?.GameObject!.Transform.Position);
    }

    [Theory]
    [InlineData("Block_Stone", -5, -5)]
    [InlineData("Block_Lava", -5, -5)]
    [InlineData("Block_Glass", 4, 0)]
    [InlineData("Block_Marker", -7, -7)]
    public void Indexed_miny_rules(string block, double y, double miny)
    {
        // The list runs parallel to the catalogue, as BlockData.i indexes both. A template without
        // CreateQuads gets Undef instead of being dropped, which would shift the later entries.
        var kinds = Items.Blocks.Select(b => b.template!.GetComponent<CreateQuads>()?.cubeType ?? CubeType.Undef).ToList();
        var got = MapPhysics.IndexedMinY(new[] { new BlockData { y = y, i = Block(block) } }, kinds, out _, out _);
        Assert.Equal(miny, got);
    }

    [Fact]
    public void A_missing_document_starts_an_empty_map_in_the_builder_only()
    {
        using var log = Log.Capture();
        var loaded = 0;
        var l = Loader(true, null, step: false);
        l.OnMapLoaded.AddListener(() => loaded++);
        env.H.Step();
        Assert.True(log.Contains("LoadActiveMapData activeMapData null", LogLevel.Warning));
        Assert.NotNull(ActiveMapSO.i.activeMapData);
        Assert.Equal("notTested", ActiveMapSO.i.activeMapData!.testStatus);
        // Creating the empty document does not count as a load: no event is raised, and no start
        // box appears.
        Assert.Equal(0, loaded);
        Assert.Null(Vantor.Simulation.Movement.BaslangicKutu.Find()?.GameObject);
    }

    [Fact]
    public void Without_a_file_path_the_builder_saves_to_the_temp_map()
    {
        ActiveMapSO.i.activeMapFilePath = "";
        var l = Loader(true, null);
        // The loader's start has already filled in path and name, before anything is saved.
        var expected = Path.Combine(env.Dir, "usermaps", "tempmap.json");
        Assert.Equal(expected, ActiveMapSO.i.activeMapFilePath);
        Assert.Equal("tempmap.json", ActiveMapSO.i.activeMapFileName);
        EngineObject.Instantiate(l.spawnCube!);
        l.SaveActiveMap();
        Assert.True(File.Exists(expected));
        // Dropping the held document makes the last check depend on LoadTempMap supplying one.
        ActiveMapSO.i.activeMapData = null;
        l.LoadTempMap();
        Assert.NotNull(ActiveMapSO.i.activeMapData);
    }

    [Fact]
    public void Own_maps_are_numbered_from_one_and_pictures_bear_the_file_name()
    {
        Assert.Equal("1.json", MapFolders.NextUserMapFileName());
        // A second store reading the same file sees the counter, so it was written to disk by the
        // time the name was returned.
        Assert.Equal(1, new SettingsStore(Settings.Store.FilePath).GetInt("usermapcounter"));
        Assert.Equal("2.json", MapFolders.NextUserMapFileName());
        // The picture name keeps the map's extension and adds its own, giving 1.json.jpg.
        Assert.Equal(Path.Combine(env.Dir, "screenshots", "1.json.jpg"), MapFolders.ScreenshotPath("1.json"));
        Assert.True(Directory.Exists(Path.Combine(env.Dir, "screenshots")));
    }

    [Fact]
    public void LoadMapFile_keeps_the_held_document_when_a_file_is_bad()
    {
        var usermaps = MapFolders.UserMaps;
        // The spaces in front and the newline behind must not stop the file from loading.
        File.WriteAllText(Path.Combine(usermaps, "3.json"), "  " + MapDocument.Encode(Doc(new BlockData { i = 1 })) + "\n");
        File.WriteAllText(Path.Combine(usermaps, "4.json"), "not a map");
        var a = ActiveMapSO.i;
        Assert.True(a.LoadMapFile("3.json"));
        var held = a.activeMapData;
        Assert.Equal(1, held!.data[0].i);
        using var log = Log.Capture();
        Assert.False(a.LoadMapFile("4.json"));
        Assert.Same(held, a.activeMapData);
        // A failed load still moves the active path to the bad file; only the document stays.
        Assert.Equal(Path.Combine(usermaps, "4.json"), a.activeMapFilePath);
        // A file that does not exist and a name that climbs out of the folder both return false
        // and leave the document alone.
        Assert.False(a.LoadMapFile("5.json"));
        Assert.False(a.LoadMapFile("../settings.json"));
        Assert.Same(held, a.activeMapData);
        Assert.True(log.Contains("LoadMapFile", LogLevel.Error));
    }

    [Fact]
    public void Scene_start_selects_the_document_sky_and_save_keeps_it()
    {
        var doc = Doc();
        doc.skyboxId = 4;
        doc.testStatus = TestStatus.FinishTestComplete;
        var l = Loader(true, doc);
        Assert.Equal(4, l.selectedSkyboxId);
        l.SaveActiveMap();
        var saved = MapDocument.DecodeQuiet(l.savejson).Map!;
        Assert.Equal(4, saved.skyboxId);
        Assert.Equal(TestStatus.FinishTestComplete, saved.testStatus);
        // Saving leaves the same document instance active, so references held elsewhere remain
        // valid.
        Assert.Same(doc, ActiveMapSO.i.activeMapData);
    }

    [Fact]
    public void PropZFix_grows_coincident_props_by_their_colour_texture_and_place()
    {
        var l = Loader(true, null);
        // The flag must be set before the prop is created, as the scale is checked on the object
        // InstantiateProp returns. The growth is just 0.00079, hence the comparison to six
        // decimals.
        l.propZFix = true;
        var go = l.InstantiateProp(new PropData { x = 1, y = 2, z = 3, id = "Rock", c = new() { 70, 5 }, t = new() { 3 } })!;
        Assert.Equal(1.00079f, go.Transform.LocalScale.X, 6);
        Assert.Equal(new[] { 70, 5 }, go.GetComponent<Prop>()!.colorIds);
    }
}
