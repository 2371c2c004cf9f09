/*
 * Tests how blocks become geometry at three levels: a single cube built by CreateQuads, a whole
 * map merged by MapBlocks, and the collider boxes made by BlockColliders.MergeBoxes. The map tests
 * pass a few BlockData through Build, then read vertices back with Vertices, HasFace or
 * TopCorners, or look at the cell and chunk tables. The box tests need only sets of cells from
 * Shape. Each test has its own TestEnv, whose active scene is handed to MapBlocks.Build.
 */
using System.Numerics;
using Vantor.Engine;
using Vantor.Game.Maps;
using Vantor.Game.Content.Art;

namespace Vantor.Game.Tests.World;

public class BlockWorldTests : IDisposable
{
    /// <summary>
    /// The test framework creates a new instance of this class for each test case, so the runtime,
    /// data folder and settings store are not carried from one case to the next.
    /// </summary>
    private readonly TestEnv env = new();

    public void Dispose() => env.Dispose();

    /// <summary>
    /// The position in ItemCatalogue.Blocks is the number a BlockData holds in its i field. An
    /// unknown name gives -1 and no exception here, so a misspelt name shows up only later.
    /// </summary>
    private static int Block(string name) => Array.FindIndex(ItemCatalogue.Blocks, b => b.Name == name);

    /// <summary>
    /// The fields are set before CreateCube, which builds the mesh from them. Setting them
    /// afterwards would leave the default look in place.
    /// </summary>
    private static CreateQuads Cube(bool top = true, int tex1 = 1, int tex2 = 2)
    {
        var go = new GameObject("cube");
        var q = go.AddComponent<CreateQuads>();
        q.top = top;
        q.tex1 = tex1;
        q.tex2 = tex2;
        q.CreateCube();
        return q;
    }

    [Fact]
    public void Cube_builder_merges_six_faces_into_one_mesh_and_leaves_no_children()
    {
        var q = Cube();
        var mesh = q.GetComponent<MeshFilter>()!.SharedMesh!;
        Assert.Equal("combined", mesh.Name);
        // Faces share no vertices, since each has its own normal and tile: 6 faces × 4 corners =
        // 24 vertices, and 6 × 2 triangles × 3 = 36 indices.
        Assert.Equal(24, mesh.VertexCount);
        Assert.Equal(36, mesh.TriangleSpan.Length);
        Assert.Equal(0, q.Transform.ChildCount);
        Assert.NotNull(q.GetComponent<MeshRenderer>()!.SharedMaterial);
        // A second cube of the same look shares the mesh, so block copies draw in one instanced batch.
        Assert.Same(mesh, Cube().GetComponent<MeshFilter>()!.SharedMesh);
    }

    [Fact]
    public void Cube_without_top_has_twenty_vertices_and_never_samples_its_top_tile()
    {
        var q = Cube(top: false, tex1: 5, tex2: 17);
        var mesh = q.GetComponent<MeshFilter>()!.SharedMesh!;
        Assert.Equal(20, mesh.VertexCount);
        // Tiles 5 and 17 have no corner in common in the atlas, so finding any corner of tile 17
        // in the mesh means the top tile was used.
        var tile17 = q.getUVCoord(17);
        Assert.DoesNotContain(mesh.UVSpan.ToArray(), uv => tile17.Contains(uv));
        Assert.DoesNotContain(mesh.NormalSpan.ToArray(), n => n == Vector3.UnitY);
    }

    /// <summary>
    /// The atlas is 16 tiles wide and counted from the top left, while v grows upwards. Tile 17 is
    /// column 1, row 1: left is 1/16 = 0.0625 and top is 1 - 1/16 = 0.9375.
    /// </summary>
    [Theory]
    [InlineData(0, 0f, 0.0625f, 0.9375f, 1f)]
    [InlineData(17, 0.0625f, 0.125f, 0.875f, 0.9375f)]
    [InlineData(255, 0.9375f, 1f, 0f, 0.0625f)]
    public void Tile_coordinates_are_right_top_left_top_left_bottom_right_bottom(int tile, float left, float right, float bottom, float top)
    {
        var q = new GameObject("q").AddComponent<CreateQuads>();
        var uv = q.getUVCoord(tile);
        Assert.Equal(new[] { new Vector2(right, top), new Vector2(left, top), new Vector2(left, bottom), new Vector2(right, bottom) }, uv);
    }

    [Fact]
    public void OptimizeCube_switches_off_only_the_face_towards_a_neighbour()
    {
        // The neighbour is only a box collider on the Zemin layer, one unit above the cube at the
        // origin; it has no block data or mesh.
        var above = new GameObject("lava above") { Layer = GameLayers.Index(GameLayers.Zemin) };
        above.Transform.Position = new Vector3(0, 1, 0);
        above.AddComponent<BoxCollider>();
        var q = Cube();
        q.OptimizeCube();
        Assert.False(q.top);
        Assert.True(q.bottom && q.left && q.right && q.front && q.back);
        // Asking also clears the change: the first call reports the switched-off face, the second
        // has nothing new to report until UnOptimizeCube turns the face on again.
        Assert.True(q.stateChanged());
        Assert.False(q.stateChanged());
        q.UnOptimizeCube();
        Assert.True(q.top);
        Assert.True(q.stateChanged());
    }

    // ---- merged meshes ----

    private MapBlocks Build(params BlockData[] blocks)
    {
        var items = MapItemsConfigSO.i;
        var loader = new GameObject("l").AddComponent<MapLoadSave>();
        loader.mapItems = items;
        // Runs after mapItems is set and before the three block config tables are read for the
        // call below.
        loader.LoadBlockConfigTex();
        return MapBlocks.Build(env.H.Runtime.Scenes.Active, blocks, loader.blockConfigCubeType, loader.blockConfigTex1, loader.blockConfigTex2, new MapLoadSaveSO());
    }

    /// <summary>
    /// Positions come straight from the meshes without the object's transform, and the tests
    /// compare them with map coordinates. A block at x = 0 has its +x face at 0.5.
    /// </summary>
    private static IEnumerable<(Vector3 p, Vector3 n, Vector2 uv)> Vertices(MapBlocks mb)
    {
        foreach (var go in mb.meshObjects)
        {
            var m = go.GetComponent<MeshFilter>()!.SharedMesh!;
            for (var i = 0; i < m.VertexCount; i++) yield return (m.VertexSpan[i], m.NormalSpan[i], m.UVSpan[i]);
        }
    }

    /// <summary>
    /// The corners of a unit face lie about 0.707 from its centre, just inside the 0.75 radius. The
    /// count must be exactly 4, so this works only for a face with no neighbour in the same plane:
    /// one sharing an edge would add two more vertices.
    /// </summary>
    private static bool HasFace(MapBlocks mb, Vector3 faceCenter, Vector3 normal)
        => Vertices(mb).Count(v => v.n == normal && Vector3.Distance(v.p, faceCenter) < 0.75f) == 4;

    /// <summary>The colours of the top face of the block at (x, 0, z): its four corners, by position.</summary>
    private static Dictionary<(float, float), byte> TopCorners(MapBlocks mb, int x, int z)
    {
        var result = new Dictionary<(float, float), byte>();
        foreach (var go in mb.meshObjects)
        {
            var m = go.GetComponent<MeshFilter>()!.SharedMesh!;
            for (var i = 0; i < m.VertexCount; i++)
            {
                var p = m.VertexSpan[i];
                // The top of a block at y = 0 lies at 0.5. Keys are offsets from the block's
                // centre, such as (0.5, -0.5). A block touching it at the same height would write
                // to the same keys, so the floor blocks under test must stand apart.
                if (m.NormalSpan[i] == Vector3.UnitY && MathF.Abs(p.Y - 0.5f) < 1e-4f && MathF.Abs(p.X - x) <= 0.5f && MathF.Abs(p.Z - z) <= 0.5f)
                    result[(p.X - x, p.Z - z)] = m.ColorSpan[i].R;
            }
        }
        return result;
    }

    [Fact]
    public void Corners_of_a_floor_darken_where_a_wall_or_corner_stands_beside_them_and_glass_lets_light_through()
    {
        // A floor block with a stone wall block beside it (+x, one up) and one diagonal to it (+x +z, one up).
        var stone = Block("Block_Stone");
        var mb = Build(new BlockData { x = 0, y = 0, z = 0, i = stone }, new BlockData { x = 1, y = 1, z = 0, i = stone },
            new BlockData { x = 1, y = 1, z = 1, i = stone }, new BlockData { x = -3, y = 0, z = 0, i = stone },
            new BlockData { x = -2, y = 1, z = 0, i = Block("Block_Glass") });
        var c = TopCorners(mb, 0, 0);
        Assert.Equal(4, c.Count);
        // Corner (0.5, 0.5) touches both raised stones, (0.5, -0.5) only the one at (1, 1, 0), and
        // (-0.5, -0.5) neither, so brightness must rise in that order up to 255.
        Assert.True(c[(0.5f, 0.5f)] < c[(0.5f, -0.5f)], "the corner with a wall and a diagonal block is darker than the wall's other end");
        Assert.True(c[(0.5f, -0.5f)] < c[(-0.5f, -0.5f)], "the corner by the wall is darker than the open one");
        Assert.Equal(255, c[(-0.5f, -0.5f)]);
        // A free block, and one beside a glass block, stays bright all over.
        Assert.All(TopCorners(mb, -3, 0).Values, v => Assert.Equal(255, v));
    }

    [Theory]
    [InlineData(null, true)]
    [InlineData("Block_Stone", false)]
    [InlineData("Block_Lava", false)]
    [InlineData("Block_Finish", false)]
    [InlineData("Block_Leaf", true)]
    [InlineData("Block_Glass", true)]
    [InlineData("Block_Portal", true)]   // not filed: the cell counts as empty
    [InlineData("Block_Marker", true)]   // an item without cube settings is not filed either
    public void A_face_is_built_only_towards_an_empty_leaf_or_glass_neighbour(string? neighbour, bool faceBuilt)
    {
        var blocks = new List<BlockData> { new() { x = 0, y = 0, z = 0, i = Block("Block_Stone") } };
        if (neighbour is not null) blocks.Add(new BlockData { x = 1, y = 0, z = 0, i = Block(neighbour) });
        var mb = Build(blocks.ToArray());
        Assert.Equal(faceBuilt, HasFace(mb, new Vector3(0.5f, 0, 0), Vector3.UnitX));
        // The opposite side is open in every case, so its face proves that the stone was built
        // even when the other face is missing.
        Assert.True(HasFace(mb, new Vector3(-0.5f, 0, 0), -Vector3.UnitX));
    }

    [Fact]
    public void Top_faces_take_tex2_and_sides_tex1_with_edges_pulled_in()
    {
        var grass = ItemCatalogue.Blocks[Block("Block_Grass")];
        var mb = Build(new BlockData { x = 3, y = 0, z = 0, i = Block("Block_Grass") });
        var top = Vertices(mb).Where(v => v.n == Vector3.UnitY).Select(v => v.uv).ToArray();
        var side = Vertices(mb).Where(v => v.n == Vector3.UnitX).Select(v => v.uv).ToArray();
        // The inset of 0.000625 is one hundredth of a tile's width of 0.0625. The arrays are
        // compared in order, so the sequence of the corners is checked along with their values.
        Assert.Equal(Texture2D.AtlasTileUV(grass.Tex2, 16, 0.000625f), top);
        Assert.Equal(Texture2D.AtlasTileUV(grass.Tex1, 16, 0.000625f), side);
        Assert.Equal(6 * 4, Vertices(mb).Count());
    }

    [Fact]
    public void Blocks_are_filed_by_coordinates_and_chunk_and_kinds_get_their_own_meshes()
    {
        var mb = Build(
            new BlockData { x = 0, y = 0, z = 0, i = Block("Block_Stone") },
            new BlockData { x = 0, y = 0, z = 0, i = Block("Block_Sand") },     // replaces the stone
            new BlockData { x = -4, y = 0, z = 5, i = Block("Block_Glass") },
            new BlockData { x = 2, y = 0, z = 0, i = Block("Block_Lava") },
            new BlockData { x = 9, y = 0, z = 0, i = Block("Block_Portal") });
        Assert.Equal(Block("Block_Sand"), mb.cubesDict[(0, 0, 0)].i);
        Assert.False(mb.cubesDict.ContainsKey((9, 0, 0)));
        // The division by the chunk size drops the fraction towards zero: -4 / 3 gives -1 and 5 /
        // 3 gives 1. Rounding down would give -2 for the first.
        Assert.Equal("chunk_-1_0_1", MapBlocks.ChunkKey(-4, 0, 5, 3));
        Assert.Equal("chunk_0_0_0", MapBlocks.ChunkKey(-2.9, 0, 2.9, 3)); // chunk 0 spans almost two widths
        // The sand at the origin and the lava at x = 2 are counted; the replaced stone leaves no
        // entry behind.
        Assert.Equal(2, mb.chunks["chunk_0_0_0"].Count);
        var materials = mb.meshObjects.Select(m => m.GetComponent<MeshRenderer>()!.SharedMaterial).ToHashSet();
        Assert.Contains(WorldMaterials.BlockOpaque, materials);
        Assert.Contains(WorldMaterials.BlockTransparent, materials);
        Assert.Contains(WorldMaterials.BlockGlow, materials);
        Assert.True(WorldMaterials.BlockTransparent.IsTransparent);
        Assert.All(mb.meshObjects, m => Assert.True(m.GetComponent<MeshFilter>()!.SharedMesh!.VertexCount <= Mesh.MaxVertices));
    }

    [Fact]
    public void Big_regions_split_below_the_vertex_limit()
    {
        var blocks = new List<BlockData>();
        // A checkerboard keeps every face: 4,000 blocks × 24 vertices needs two meshes at least.
        for (var x = 0; x < 40; x++)
            for (var z = 0; z < 40; z++)
                for (var y = 0; y < 5; y += 2)
                    if ((x + z) % 2 == 0) blocks.Add(new BlockData { x = x, y = y, z = z, i = 0 });
        var mb = Build(blocks.ToArray());
        Assert.All(mb.meshObjects, m => Assert.True(m.GetComponent<MeshFilter>()!.SharedMesh!.VertexCount <= Mesh.MaxVertices));
        // No two blocks share a face, so each keeps all 24 vertices. The loops place 800 blocks on
        // each of the levels 0, 2 and 4: 2,400 blocks and 57,600 vertices.
        Assert.Equal(blocks.Count * 24, mb.VertexCount);
    }

    /// <summary>
    /// Each shape is paired with the number of boxes expected from merging. The holed cube takes 6:
    /// two full 3x3 slabs, and four boxes for the ring of 8 cells around the hole.
    /// </summary>
    public static TheoryData<string, int> Shapes => new()
    {
        { "floor 10x10", 1 },
        { "L", 2 },
        { "two floors", 2 },
        { "stairs", 4 },
        { "cube 3x3x3 with a hole", 6 },
    };

    private static HashSet<(int, int, int)> Shape(string name)
    {
        var s = new HashSet<(int, int, int)>();
        switch (name)
        {
            case "floor 10x10":
                for (var x = 0; x < 10; x++) for (var z = 0; z < 10; z++) s.Add((x, 0, z));
                break;
            case "L":
                for (var x = 0; x < 5; x++) s.Add((x, 0, 0));
                // Starts at 1 because the first arm already holds the corner cell, which makes 9
                // cells in all.
                for (var z = 1; z < 5; z++) s.Add((0, 0, z));
                break;
            case "two floors":
                for (var x = 0; x < 4; x++) for (var z = 0; z < 4; z++) { s.Add((x, 0, z)); s.Add((x, 3, z)); }
                break;
            case "stairs":
                // Step st is a column of st + 1 cells, so the heights run from 1 to 4.
                for (var st = 0; st < 4; st++) for (var y = 0; y <= st; y++) s.Add((st, y, 0));
                break;
            // Any name not listed above also lands here, so a new entry in Shapes needs its own
            // case.
            default:
                for (var x = 0; x < 3; x++) for (var y = 0; y < 3; y++) for (var z = 0; z < 3; z++) if ((x, y, z) != (1, 1, 1)) s.Add((x, y, z));
                break;
        }
        return s;
    }

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Merged_boxes_cover_exactly_the_cells(string shape, int expectedBoxes)
    {
        var cells = Shape(shape);
        var boxes = BlockColliders.MergeBoxes(cells);
        var covered = new HashSet<(int, int, int)>();
        // Both ends of a box are inclusive: a single cell has min equal to max. Add returns false
        // for a cell already covered, which exposes an overlap.
        foreach (var (min, max) in boxes)
            for (var x = min.X; x <= max.X; x++)
                for (var y = min.Y; y <= max.Y; y++)
                    for (var z = min.Z; z <= max.Z; z++)
                        Assert.True(covered.Add((x, y, z)), "boxes overlap");
        Assert.True(cells.SetEquals(covered));
        // Coverage alone would also pass with one box per cell; the count checks that cells are
        // really merged.
        Assert.Equal(expectedBoxes, boxes.Count);
    }
}
