/*
 * Loads small maps through MapLoadSave and checks the resulting world by its meshes, colliders and
 * object counts. xUnit builds a new instance per test, so a test starts with its own TestEnv and
 * Dispose tears it down. Load puts a document in the shared ActiveMapSO, creates the loader and
 * steps the engine; assertions then search the whole scene, not just the loader's children.
 * KindsMap supplies the layout whose coordinates the tests rely on, while the larger sample course
 * compares an immediate load with a background one.
 */
using System.Numerics;
using Vantor.Engine;
using Vantor.Game.Maps;

namespace Vantor.Game.Tests.World;

public class PlayWorldTests : IDisposable
{
    private readonly TestEnv env = new();

    public void Dispose() => env.Dispose();

    /// <summary>
    /// The map format stores a block's kind as its position in the catalogue, so names are turned
    /// into indices here; a name the catalogue lacks gives -1.
    /// </summary>
    private static int Block(string name) => Array.FindIndex(ItemCatalogue.Blocks, b => b.Name == name);

    /// <summary>
    /// No load method is called here: the loader fills the world by itself while the engine steps.
    /// The active map and the loader's fields must therefore be set before that.
    /// </summary>
    private MapLoadSave Load(MapData doc, bool editor = false)
    {
        ActiveMapSO.i.activeMapData = doc;
        var go = new GameObject("MapLoadSave");
        var l = go.AddComponent<MapLoadSave>();
        l.mapEditorMode = editor;
        l.spawnCube = Vantor.Game.Content.Courses.StartBox.Template();
        l.goMapExtra = new GameObject("MapExtra");
        env.H.Step(2);
        return l;
    }

    /// <summary>
    /// The order fixes where a kind stands: index k lies at x = 3k, so Block_Lava, index 1, is at x
    /// = 3. Reordering the list moves the blocks that other tests reach by number.
    /// </summary>
    private static readonly string[] everyKind =
    {
        "Block_Stone", "Block_Lava", "Block_Leaf", "Block_Glass", "Block_Portal", "Block_Finish", "Block_Checkpoint", "Block_Marker",
    };

    /// <summary>Every kind in a row on a stone floor, three cells apart, one unit above the floor.</summary>
    private static MapData KindsMap()
    {
        var doc = new MapData { spawn = new SpawnBlockData { x = -5, y = 1, z = 0 }, props = new List<PropData>() };
        // With eight kinds, x runs from -2 to 25 and z from -2 to 2: 28 by 5 cells, or 140 floor
        // blocks with their tops at y = 0.5.
        for (var x = -2; x < everyKind.Length * 3 + 2; x++)
            for (var z = -2; z <= 2; z++) doc.data.Add(new BlockData { x = x, y = 0, z = z, i = 0 });
        for (var k = 0; k < everyKind.Length; k++) doc.data.Add(new BlockData { x = k * 3, y = 1, z = 0, i = Block(everyKind[k]) });
        return doc;
    }

    /// <summary>
    /// Accepts either a merged mesh or the block's own, by finding at least four upward-facing
    /// vertices near the middle of the block's top. Normals are compared exactly and in mesh space,
    /// so a tilted renderer would not be recognised properly.
    /// </summary>
    private static bool DrawnAt(Vector3 blockCenter)
    {
        // A unit block's top corners lie about 0.707 from this point, just inside the 0.75 limit.
        // The floor's top is a full unit lower and cannot be counted by mistake.
        var topCenter = blockCenter + new Vector3(0, 0.5f, 0);
        foreach (var r in EngineObject.FindObjectsOfType<MeshRenderer>())
        {
            if (!r.Enabled || !r.GameObject.ActiveInHierarchy || r.CurrentMesh is not { } mesh) continue;
            var world = r.Transform.LocalToWorldMatrix;
            var corners = 0;
            for (var i = 0; i < mesh.VertexCount; i++)
                if (mesh.NormalSpan[i] == Vector3.UnitY && Vector3.Distance(Vector3.Transform(mesh.VertexSpan[i], world), topCenter) < 0.75f) corners++;
            if (corners >= 4) return true;
        }
        return false;
    }

    [Fact]
    public void Every_block_of_an_indexed_load_is_drawn_and_collided_where_it_stands()
    {
        var l = Load(KindsMap());
        Assert.NotNull(l.mapBlocks);
        for (var k = 0; k < everyKind.Length; k++)
        {
            var at = new Vector3(k * 3, 1, 0);
            Assert.True(DrawnAt(at), everyKind[k] + " is not drawn");
            // Triggers must be included, because the portal's collider is one and the ray would
            // otherwise fall through to the floor.
            Assert.True(Physics.Raycast(at + new Vector3(0, 5, 0), -Vector3.UnitY, out var hit, 10f, Physics.AllLayers, QueryTriggerInteraction.Collide), everyKind[k]);
            // A block centred at y = 1 has its top at 1.5; a ray that missed it would report the
            // floor at 0.5.
            Assert.InRange(hit.Point.Y, 1.45f, 1.65f);
            var layer = Layers.LayerToName(hit.Collider!.GameObject.Layer);
            // Kinds with behaviour are told apart by layer or object name; stone, leaf and glass
            // fall to the default, the shared object holding the solid colliders.
            switch (everyKind[k])
            {
                case "Block_Lava": Assert.Equal(GameLayers.Zemin, layer); break;
                case "Block_Portal": Assert.True(GameLayers.IsPortalLayer(layer)); Assert.True(hit.Collider.IsTrigger); break;
                case "Block_Finish": Assert.Equal(GameLayers.Bitis, layer); break;
                case "Block_Checkpoint": Assert.Equal(GameLayers.Checkpoint, layer); break;
                case "Block_Marker": Assert.Equal("Block_Marker", hit.Collider.GameObject.Name); break;
                default: Assert.Equal(MapBlocks.SolidCollidersName, hit.Collider.GameObject.Name); break;
            }
        }
        // The floor under everything is one box: no seams to catch on.
        Assert.True(Physics.Raycast(new Vector3(1.5f, 0.8f, 1.5f), -Vector3.UnitY, out var floor, 2f));
        // The ray starts beside the row of kinds, at z = 1.5, so it meets the floor only. The
        // expected box is 28 by 1 by 5, the full extent of the floor cells.
        Assert.Equal(new Vector3(everyKind.Length * 3 + 4, 1, 5), ((BoxCollider)floor.Collider!).Size);
    }

    /// <summary>
    /// Stands in for a player: moves its controller by a constant velocity in the fixed update and
    /// records the layer name of whatever trigger it enters.
    /// </summary>
    private sealed class Walker : Component, ITriggerHandler
    {
        public Vector3 motion;
        public readonly List<string> touched = new();

        protected override void FixedUpdate() => GetComponent<CharacterController>()!.Move(motion * Time.FixedDeltaTime);

        void ITriggerHandler.OnTriggerEnter(Collider other) => touched.Add(Layers.LayerToName(other.GameObject.Layer));
    }

    [Fact]
    public void Standing_on_lava_is_touching_deadly_ground_and_plain_blocks_are_not()
    {
        var doc = KindsMap();
        Load(doc);
        Walker Drop(float x)
        {
            var p = new GameObject("player") { Tag = "Player", Layer = GameLayers.Index(GameLayers.Player) };
            p.Transform.Position = new Vector3(x, 3f, 0);
            p.AddComponent<CharacterController>().Height = 1.8f;
            var w = p.AddComponent<Walker>();
            w.motion = new Vector3(0, -5f, 0);
            return w;
        }
        var onLava = Drop(3);
        var onStone = Drop(0);
        // The fall from y = 3 to the block tops at 1.5 takes well under a second at 5 units a
        // second, so 90 steps leave time to land and touch.
        env.H.Step(90);
        Assert.Contains(GameLayers.Zemin, onLava.touched);
        Assert.DoesNotContain(GameLayers.Zemin, onStone.touched);
        // Had the lava only been a trigger, the walker would have sunk to the floor, whose top is
        // at 0.5.
        Assert.True(onLava.Transform.Position.Y > 1.4f, "the lava is solid ground");
    }

    [Fact]
    public void Manual_spawn_blocks_drawn_by_the_merged_meshes_have_their_own_renderer_hidden()
    {
        Load(KindsMap());
        var finish = GameObject.Find("Block_Finish")!;
        // The merged mesh already draws the finish block, so a visible renderer of its own would
        // draw it twice; the portal and the marker keep theirs.
        Assert.False(finish.GetComponent<MeshRenderer>()!.Enabled);
        Assert.True(GameObject.Find("Block_Portal")!.GetComponent<MeshRenderer>()!.Enabled);
        Assert.True(GameObject.Find("Block_Marker")!.GetComponent<MeshRenderer>()!.Enabled);
    }

    [Fact]
    public void A_reload_replaces_the_merged_blocks()
    {
        var l = Load(KindsMap());
        var first = l.mapBlocks!;
        l.LoadActiveMap();
        // Gives the engine a frame to finish the removal before the scene is searched for
        // leftovers.
        env.H.Step();
        Assert.True(first.IsDestroyed);
        Assert.Single(EngineObject.FindObjectsOfType<MapBlocks>());
    }

    [Fact]
    public void The_editor_loader_keeps_blocks_as_objects_sharing_mesh_and_material()
    {
        var doc = KindsMap();
        Load(doc, editor: true);
        var stones = GameObject.FindGameObjectsWithTag("Buildable").Where(g => g.Name == "Block_Stone").ToList();
        // The map holds 141 stone blocks, 140 in the floor and one in the row; the loose bound
        // only shows that they stayed separate objects.
        Assert.True(stones.Count > 50);
        Assert.Single(stones.Select(s => s.GetComponent<MeshFilter>()!.SharedMesh).Distinct());
        Assert.Single(stones.Select(s => s.GetComponent<MeshRenderer>()!.SharedMaterial).Distinct());
        Assert.Empty(EngineObject.FindObjectsOfType<MapBlocks>());
    }

    [Fact]
    public void The_sample_course_has_the_asked_numbers_and_loads()
    {
        var doc = SampleMaps.Course(3000, 120, seed: 3, side: 40);
        Assert.Equal(3000, doc.data.Count);
        Assert.Equal(120, doc.props!.Count);
        var l = Load(doc);
        Assert.Equal(120, EngineObject.FindObjectsOfType<Prop>().Count(p => !TemplateStore.IsTemplate(p.GameObject)));
        // Merging neighbours must leave fewer than a third as many solid boxes as there are
        // blocks.
        Assert.True(l.mapBlocks!.SolidBoxCount < 1000);
    }
    [Fact]
    public void A_background_load_places_the_same_course_and_raises_its_event_once_when_all_of_it_stands()
    {
        var doc = SampleMaps.Course(3000, 120, seed: 3, side: 40);
        // Kinds that get objects of their own too, off to the side.
        doc.data.AddRange(KindsMap().data.Select(b => new BlockData { x = b.x + 200, y = b.y - 3, z = b.z, i = b.i }));
        (int, int, int, int, int, double) Figures(MapLoadSave l) => (l.mapBlocks!.MeshCount, l.mapBlocks.VertexCount, l.mapBlocks.SolidBoxCount,
            EngineObject.FindObjectsOfType<Prop>().Count(p => !TemplateStore.IsTemplate(p.GameObject)),
            GameObject.FindGameObjectsWithTag("Buildable").Count(g => !TemplateStore.IsTemplate(g)), l.data.miny);
        // The immediate load provides the reference figures. It is then cleared and destroyed, so
        // that the scene-wide counts taken later include nothing from it.
        var atOnce = Load(doc);
        var expected = Figures(atOnce);
        atOnce.Clear();
        EngineObject.Destroy(atOnce.GameObject);
        env.H.Step();
        Assert.Equal(0, EngineObject.FindObjectsOfType<Prop>().Count(p => !TemplateStore.IsTemplate(p.GameObject)));

        ActiveMapSO.i.activeMapData = doc;
        var l = new GameObject("Background").AddComponent<MapLoadSave>();
        l.loadInBackground = true;
        l.spawnCube = Vantor.Game.Content.Courses.StartBox.Template();
        l.goMapExtra = new GameObject("MapExtra");
        var raised = new List<(int, int, int, int, int, double)>();
        // Figures are taken inside the handler, so an event raised before the last block or prop
        // stands would record smaller counts. The listener is added before the first step and
        // cannot miss it.
        l.OnMapLoaded.AddListener(() => raised.Add(Figures(l)));
        // Waits by the clock, since background work does not finish after a fixed number of steps;
        // a load that never completes ends the wait after 30 seconds and fails the comparison.
        var wait = System.Diagnostics.Stopwatch.StartNew();
        while (raised.Count == 0 && wait.Elapsed < TimeSpan.FromSeconds(30)) env.H.Step();
        // Further steps give a wrongly repeated event the chance to show up as a second entry in
        // the list.
        env.H.Step(3);
        Assert.Equal(new[] { expected }, raised);
        Assert.False(l.Loading);
    }
}
