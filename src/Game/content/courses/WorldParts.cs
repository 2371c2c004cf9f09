using System.Numerics;
using Vantor.Engine;
using Vantor.Game.Maps;
using Vantor.Game.Content.Art;

namespace Vantor.Game.Content.Courses;

/// <summary>
/// What the world draws of the item templates (their colliders are the rules' own, <see cref="ItemTemplates"/>): the cube of every block item, the drawn parts of every
/// prop item with its instancing setup, and the loader's hook that hides the renderers of blocks the merged meshes
/// draw. Installed once, before the first template is made.
/// </summary>
public static class WorldParts
{
    private static bool installed;
    private static readonly object gate = new();

    /// <summary>How far a deadly or touch volume reaches past the solid box it belongs to.</summary>
    public const float TouchMargin = ItemColliders.TouchMargin;

    public static void Install()
    {
        lock (gate)
        {
            if (installed) return;
            installed = true;
            lock (GameContent.BlockParts) GameContent.BlockParts.Add(AddBlockParts);
            lock (GameContent.PropParts) GameContent.PropParts.Add(AddPropParts);
            MapLoadSave.HideMeshRenderer = HideMergedBlock;
        }
    }

    /// <summary>The indexed load hides the renderer of a manual-spawn block only when the merged meshes draw it.</summary>
    private static void HideMergedBlock(GameObject go)
    {
        var kind = go.GetComponent<CreateQuads>()?.cubeType ?? CubeType.Undef;
        if (!MapBlocks.DrawnMerged(kind)) return;
        if (go.GetComponent<MeshRenderer>() is { } r) r.Enabled = false;
    }

    // ---- blocks ----

    private static readonly RunValue<Mesh?> markerCube = new(() => null);

    private static void AddBlockParts(GameObject go, BlockDef def)
    {
        if (def.HasCubeSettings)
        {
            var q = go.AddComponent<CreateQuads>();
            q.cubeType = def.Kind;
            q.tex1 = def.Tex1;
            q.tex2 = def.Tex2;
            q.cubeMaterial = q.ResolvedMaterial;
            q.CreateCube();
        }
        else
        {
            // An item without cube settings still shows as a block: the marker tile on all six faces.
            go.AddComponent<MeshFilter>().SharedMesh = markerCube.Value ??= TiledCube("marker cube", MapBlocks.NoCubeTile);
            go.AddComponent<MeshRenderer>().SharedMaterial = WorldMaterials.BlockOpaque;
        }
    }

    private static Mesh TiledCube(string name, int tile)
    {
        var b = new MeshBuilder(name);
        Span<Vector3> n = stackalloc Vector3[4];
        for (var f = 0; f < 6; f++)
        {
            var normal = CreateQuads.FaceNormals[f];
            n.Fill(normal);
            b.Add(CreateQuads.FaceCorners[f], n, MapBlocks.TileUV(tile), CreateQuads.FaceTriangles, new Color32(255, 255, 255));
        }
        var m = b.Build()[0];
        m.Colors = Array.Empty<Color32>();
        m.UV2 = Array.Empty<Vector2>();
        return m;
    }

    // ---- props ----

    public const string SlopeName = ItemColliders.SlopeName;
    public const string SolidName = ItemColliders.SolidName;
    public const float SlopeThickness = ItemColliders.SlopeThickness;

    /// <summary>Tag of the builder-only parts (the builder shows them while building, play hides them).</summary>
    public const string PortalArrowTag = "portal-arrow";

    public static Material MaterialOf(Surface s) => s switch
    {
        Surface.Glow => WorldMaterials.PropGlow,
        Surface.Lava => WorldMaterials.PropLava,
        Surface.Swirl => WorldMaterials.PropSwirl,
        _ => WorldMaterials.PropOpaque,
    };

    private static void AddPropParts(GameObject go, PropDef def)
    {
        var setup = go.AddComponent<InstancingSetup>();
        var groups = new Dictionary<(int slot, Surface look), InstancingRendererGroup>();
        var k = 0;
        foreach (var part in PropVisuals.Parts(def))
        {
            var child = GameObject.Create("Part" + k++, go.Transform);
            child.Layer = go.Layer;
            if (part.BuilderOnly) child.Tag = PortalArrowTag;
            child.Transform.LocalPosition = part.Center;
            child.Transform.LocalRotation = MathUtil.FromEuler(part.Pitch, part.Yaw, 0f);
            child.Transform.LocalScale = part.Size;
            child.AddComponent<MeshFilter>().SharedMesh = part.Mesh;
            var r = child.AddComponent<MeshRenderer>();
            var material = MaterialOf(part.Drawn);
            r.SharedMaterial = material;
            if (!groups.TryGetValue((part.Slot, part.Drawn), out var g))
            {
                g = new InstancingRendererGroup { material = material, colorIdx = part.Slot, texId = 0 };
                groups[(part.Slot, part.Drawn)] = g;
                setup.instancingRendererGroups.Add(g);
            }
            g.renderers.Add(r);
        }
    }
}
