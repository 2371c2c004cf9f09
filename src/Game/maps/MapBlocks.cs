using System.Globalization;
using System.Numerics;
using Vantor.Engine;
using Vantor.Game.Content.Art;

namespace Vantor.Game.Maps;

/// <summary>
/// The blocks of the indexed load that get no object of their own, drawn as merged meshes and collided as merged
/// boxes. One holder object "MapBlocks" carries the filing (by exact coordinates and by chunk), the chunk mesh
/// objects and the collider holders; the loader rebuilds it on every indexed load.
///
/// Chunking (the loader's <see cref="MapLoadSaveSO"/> settings):
/// - Every filed block goes into a chunk list keyed "chunk_{x}_{y}_{z}" by its coordinates truncated and divided
///   by <c>chunkSize</c> (truncating, so chunk 0 spans almost two widths); the lists serve look-ups by area.
/// - With <c>chunkModeActive</c> on, meshes are built per draw region: a square column of the xz plane whose side
///   is a whole number of chunk widths, chosen so that a region holds about <c>mapBatchSize</c> columns
///   (side = chunkSize × round(√mapBatchSize / chunkSize), 15 with the defaults). Regions keep each mesh compact,
///   so the camera's frustum culls what lies behind or beside the view, while the number of draw calls stays small.
/// - With it off, the whole map is one region: fewest draw calls, no culling.
/// Either way a mesh is split when it would pass the 65,535-vertex limit, and opaque, transparent and ground kinds
/// get meshes of their own (three materials, three passes or queues).
/// Colliders ignore regions: the whole map's solid cells are merged into the fewest boxes that cover exactly the
/// same cells, so the player slides over one flat box where a floor is flat and never meets an inner seam.
/// </summary>
public sealed class MapBlocks : Component
{
    public const string RootName = "MapBlocks";
    public const string SolidCollidersName = BlockColliders.SolidName;
    public const string GroundCollidersName = BlockColliders.GroundName;

    /// <summary>Tile edges are pulled in so neighbouring tiles never bleed into a face.</summary>
    public const float TileInset = 0.000625f;

    /// <summary>The tile of an item without a cube builder.</summary>
    public const int NoCubeTile = 10;

    /// <summary>How far the deadly volume over lava reaches above its surface (the player touching it goes down).</summary>
    public const float GroundTouchHeight = BlockColliders.GroundTouchHeight;

    /// <summary>Filed blocks by exact coordinates; a later block at the same coordinates replaces the earlier one.</summary>
    public readonly Dictionary<(double x, double y, double z), BlockData> cubesDict = new();

    /// <summary>Filed blocks by chunk key "chunk_{0}_{1}_{2}", in document order.</summary>
    public readonly Dictionary<string, List<BlockData>> chunks = new(StringComparer.Ordinal);

    /// <summary>The mesh objects, one per region, kind group and vertex-limit split.</summary>
    public readonly List<GameObject> meshObjects = new();

    public GameObject? solidColliders;
    public GameObject? groundColliders;

    public int MeshCount => meshObjects.Count;

    public int VertexCount { get; private set; }

    public int SolidBoxCount { get; private set; }

    public int GroundBoxCount { get; private set; }

    /// <summary>Side of a draw region in cells (0 when the whole map is one region).</summary>
    public int RegionSide { get; private set; }

    /// <summary>The chunk key of a position: each coordinate truncated to an integer, then divided by the chunk size (truncating).</summary>
    public static string ChunkKey(double x, double y, double z, int chunkSize)
    {
        var s = Math.Max(1, chunkSize);
        static long T(double v) => double.IsFinite(v) ? (long)Math.Truncate(v) : 0;
        return string.Create(CultureInfo.InvariantCulture, $"chunk_{T(x) / s}_{T(y) / s}_{T(z) / s}");
    }

    /// <summary>Kinds drawn by the merged meshes (the other kinds keep their own objects' renderers).</summary>
    public static bool DrawnMerged(CubeType kind) => kind is not (CubeType.Portal or CubeType.Undef or CubeType.NULL);

    /// <summary>A face is built only towards an empty cell or a leaf or glass block.</summary>
    public static bool FaceVisibleTowards(CubeType? neighbour) => neighbour is null or CubeType.Leaf or CubeType.Glass;

    internal enum Group { Opaque, Transparent, Ground }

    private static Group? GroupOf(CubeType kind)
    {
        if (Array.IndexOf(MapLoadSave.opaqueCubes, kind) >= 0) return Group.Opaque;
        if (Array.IndexOf(MapLoadSave.transparentCubes, kind) >= 0) return Group.Transparent;
        if (Array.IndexOf(MapLoadSave.zeminCubes, kind) >= 0) return Group.Ground;
        return null;
    }


    /// <summary>
    /// Files, draws and collides the blocks of <paramref name="blocks"/> that get no object in the indexed load
    /// (kinds in <paramref name="kinds"/>, tiles in <paramref name="tex1"/>/<paramref name="tex2"/>, parallel to
    /// the catalogue's block list). Blocks whose index lies outside the lists are left out (the loader warns).
    /// </summary>
    public static MapBlocks Build(Scene scene, IReadOnlyList<BlockData> blocks, IReadOnlyList<CubeType> kinds,
        IReadOnlyList<int> tex1, IReadOnlyList<int> tex2, MapLoadSaveSO settings)
    {
        var (root, cells, built) = MapPhysics.Blocks(scene, blocks, kinds);
        return Dress(root, blocks, cells, built, kinds, tex1, tex2, settings);
    }

    /// <summary>Draws the blocks the rules filed and collided under <paramref name="root"/> (<see cref="MapPhysics.Blocks"/>).</summary>
    /// <param name="meshes">The meshes when already made (<see cref="PrepareMeshes"/>, on a worker); made here when null.</param>
    public static MapBlocks Dress(GameObject root, IReadOnlyList<BlockData> blocks, BlockCells cells, BlockColliders.Built built, IReadOnlyList<CubeType> kinds,
        IReadOnlyList<int> tex1, IReadOnlyList<int> tex2, MapLoadSaveSO settings, Meshes? meshes = null)
    {
        var mb = root.AddComponent<MapBlocks>();
        mb.solidColliders = built.Solid;
        mb.groundColliders = built.Ground;
        mb.SolidBoxCount = built.SolidBoxes;
        mb.GroundBoxCount = built.GroundBoxes;
        mb.Fill(blocks, cells, kinds, tex1, tex2, settings, meshes);
        return mb;
    }

    /// <summary>The drawn meshes of filed blocks, made apart from any scene (so a loader may make them on a worker).</summary>
    public sealed class Meshes
    {
        internal readonly List<(Mesh mesh, Group group, int rx, int rz)> list = new();
        internal int regionSide, vertices;
    }

    private static int ChunkSizeOf(MapLoadSaveSO settings, bool warn)
    {
        if (settings.chunkSize >= 1) return settings.chunkSize;
        if (warn) Log.Warning($"MapBlocks: chunkSize {settings.chunkSize} is not usable; 1 is used");
        return 1;
    }

    /// <summary>Makes the meshes of the filed blocks; touches no object.</summary>
    public static Meshes PrepareMeshes(BlockCells filed, IReadOnlyList<CubeType> kinds, IReadOnlyList<int> tex1, IReadOnlyList<int> tex2, MapLoadSaveSO settings)
    {
        var batch = settings.mapBatchSize > 0 ? settings.mapBatchSize : 250;
        var meshes = new Meshes();
        if (filed.Cells.Count > 0) BuildMeshes(meshes, filed, kinds, tex1, tex2, ChunkSizeOf(settings, warn: false), batch, settings.chunkModeActive);
        return meshes;
    }

    private void Fill(IReadOnlyList<BlockData> blocks, BlockCells filed, IReadOnlyList<CubeType> kinds, IReadOnlyList<int> tex1, IReadOnlyList<int> tex2, MapLoadSaveSO settings,
        Meshes? meshes)
    {
        var chunkSize = ChunkSizeOf(settings, warn: true);
        foreach (var (key, b) in filed.ByPosition) cubesDict[key] = b;
        // Chunk lists hold the blocks that stayed filed, in document order.
        foreach (var k in filed.IndexOf.Values.Order())
        {
            var b = blocks[k];
            var ck = ChunkKey(b.x, b.y, b.z, chunkSize);
            if (!chunks.TryGetValue(ck, out var list)) chunks[ck] = list = new List<BlockData>();
            list.Add(b);
        }
        if (filed.Cells.Count == 0) return;
        meshes ??= PrepareMeshes(filed, kinds, tex1, tex2, settings);
        RegionSide = meshes.regionSide;
        VertexCount = meshes.vertices;
        foreach (var (mesh, group, rx, rz) in meshes.list)
        {
            var go = GameObject.Create($"{mesh.Name} {group} ({rx},{rz})", Transform);
            go.Layer = group == Group.Ground ? GameLayers.Index(GameLayers.Zemin) : 0;
            go.AddComponent<MeshFilter>().SharedMesh = mesh;
            go.AddComponent<MeshRenderer>().SharedMaterial = group switch
            {
                Group.Transparent => WorldMaterials.BlockTransparent,
                Group.Ground => WorldMaterials.BlockGlow,
                _ => WorldMaterials.BlockOpaque,
            };
            meshObjects.Add(go);
        }
    }

    // Faces in the order TOP, BOTTOM, FRONT, BACK, LEFT, RIGHT.
    private static readonly CreateQuads.Cubeside[] faceOrder =
    {
        CreateQuads.Cubeside.TOP, CreateQuads.Cubeside.BOTTOM, CreateQuads.Cubeside.FRONT,
        CreateQuads.Cubeside.BACK, CreateQuads.Cubeside.LEFT, CreateQuads.Cubeside.RIGHT,
    };

    private static readonly Dictionary<int, Vector2[]> tileUV = new();

    /// <summary>The four texture coordinates of an atlas tile with the edges pulled in (tile 10 for "no tile").</summary>
    public static Vector2[] TileUV(int tile)
    {
        if (tile < 0) tile = NoCubeTile;
        Vector2[]? uv;
        lock (tileUV)
            if (!tileUV.TryGetValue(tile, out uv))
                tileUV[tile] = uv = Texture2D.AtlasTileUV(tile, WorldTextures.TilesPerRow, TileInset);
        return uv;
    }

    private static void BuildMeshes(Meshes into, BlockCells filed, IReadOnlyList<CubeType> kinds, IReadOnlyList<int> tex1, IReadOnlyList<int> tex2, int chunkSize, int batch, bool chunked)
    {
        var cubesDict = filed.ByPosition;
        var cells = filed.Cells;
        var grid = filed.Grid;
        var origin = filed.Origin;
        int Tex1(in BlockCells.Cell c) => c.Item < tex1.Count ? tex1[c.Item] : -1;
        int Tex2(in BlockCells.Cell c) => c.Item < tex2.Count ? tex2[c.Item] : -1;
        into.regionSide = chunked ? chunkSize * Math.Max(1, (int)Math.Round(Math.Sqrt(batch) / chunkSize)) : 0;
        var side = into.regionSide;
        // Region and group of every cell, in document order within each.
        var regions = new Dictionary<(int rx, int rz, Group g), List<int>>();
        var order = new List<(int, int, Group)>();
        for (var i = 0; i < cells.Count; i++)
        {
            var c = cells[i];
            if (GroupOf(c.Kind) is not { } g) continue;
            int rx = 0, rz = 0;
            if (side > 0)
            {
                var p = c.Loose ? c.Position - origin : new Vector3(c.X, c.Y, c.Z);
                rx = (int)MathF.Floor(p.X / side);
                rz = (int)MathF.Floor(p.Z / side);
            }
            var key = (rx, rz, g);
            if (!regions.TryGetValue(key, out var list))
            {
                regions[key] = list = new List<int>();
                order.Add(key);
            }
            list.Add(i);
        }

        Span<Vector3> p4 = stackalloc Vector3[4];
        Span<Vector3> n4 = stackalloc Vector3[4];
        Span<Color32> c4 = stackalloc Color32[4];
        var white = new Color32(255, 255, 255);
        var vertices = 0;
        foreach (var key in order)
        {
            var list = regions[key];
            var name = "ScriptedMesh" + cells[list[0]].Index.ToString(CultureInfo.InvariantCulture);
            var builder = new MeshBuilder(name);
            foreach (var i in list)
            {
                var c = cells[i];
                var center = c.Loose ? c.Position : origin + new Vector3(c.X, c.Y, c.Z);
                foreach (var face in faceOrder)
                {
                    var f = (int)face;
                    var dir = CreateQuads.FaceNormals[f];
                    CubeType? neighbour = null;
                    if (c.Loose)
                    {
                        var q = (c.Position.X + (double)dir.X, c.Position.Y + (double)dir.Y, c.Position.Z + (double)dir.Z);
                        if (cubesDict.TryGetValue(q, out var nb)) neighbour = kinds[nb.i];
                    }
                    else if (grid.TryGetValue((c.X + (int)dir.X, c.Y + (int)dir.Y, c.Z + (int)dir.Z), out var nk)) neighbour = nk;
                    if (!FaceVisibleTowards(neighbour)) continue;
                    var corners = CreateQuads.FaceCorners[f];
                    for (var v = 0; v < 4; v++)
                    {
                        p4[v] = corners[v] + center;
                        n4[v] = dir;
                        c4[v] = c.Loose ? white : CornerLight(grid, c.X, c.Y, c.Z, dir, corners[v]);
                    }
                    // Split the face along the diagonal of its brighter corners, so a dark corner stays a corner.
                    var tris = c4[0].R + c4[2].R > c4[1].R + c4[3].R ? FlippedTriangles : CreateQuads.FaceTriangles;
                    builder.Add(p4, n4, TileUV(face == CreateQuads.Cubeside.TOP ? Tex2(c) : Tex1(c)), tris, c4);
                }
            }
            foreach (var mesh in builder.Build())
            {
                // Second coordinates are all the same here: leave them out of the upload (colours carry the occlusion).
                mesh.UV2 = Array.Empty<Vector2>();
                into.list.Add((mesh, key.Item3, key.Item1, key.Item2));
                vertices += mesh.VertexCount;
            }
        }
        into.vertices = vertices;
    }

    // The other diagonal of a face, wound the same way as the face table's triangles.
    private static readonly int[] FlippedTriangles = { 2, 1, 0, 3, 2, 0 };

    /// <summary>Brightness of a face corner by how many of the three cells around it in front of the face are filled.</summary>
    private static readonly byte[] occlusionLevels = { 255, 196, 156, 118 };

    /// <summary>
    /// The ambient occlusion of one corner of a face: the two cells beside the corner and the one diagonal to it,
    /// in the layer in front of the face, darken it (both sides filled: fully, whatever the diagonal holds).
    /// Glass lets the light through.
    /// </summary>
    public static Color32 CornerLight(Dictionary<(int, int, int), CubeType> grid, int x, int y, int z, Vector3 normal, Vector3 corner)
    {
        int nx = (int)normal.X, ny = (int)normal.Y, nz = (int)normal.Z;
        int fx = x + nx, fy = y + ny, fz = z + nz;
        // The two axes along the face, each towards the corner.
        int ax = 0, ay = 0, az = 0, bx = 0, by = 0, bz = 0;
        if (nx != 0) { ay = Math.Sign(corner.Y); bz = Math.Sign(corner.Z); }
        else if (ny != 0) { ax = Math.Sign(corner.X); bz = Math.Sign(corner.Z); }
        else { ax = Math.Sign(corner.X); by = Math.Sign(corner.Y); }
        bool Filled(int px, int py, int pz) => grid.TryGetValue((px, py, pz), out var k) && k != CubeType.Glass;
        var s1 = Filled(fx + ax, fy + ay, fz + az);
        var s2 = Filled(fx + bx, fy + by, fz + bz);
        var count = s1 && s2 ? 3 : (s1 ? 1 : 0) + (s2 ? 1 : 0) + (Filled(fx + ax + bx, fy + ay + by, fz + az + bz) ? 1 : 0);
        var l = occlusionLevels[count];
        return new Color32(l, l, l);
    }
}
