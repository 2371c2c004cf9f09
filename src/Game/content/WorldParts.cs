using System.Numerics;
using Vantor.Engine;
using Vantor.Game.Maps;

namespace Vantor.Game.Content;

/// <summary>
/// What the world adds to the item templates: colliders, the cube of every block item, the drawn parts of every
/// prop item with its instancing setup, and the loader's hook that hides the renderers of blocks the merged meshes
/// draw. Installed once, before the first template is made.
/// </summary>
public static class WorldParts
{
    private static bool installed;
    private static readonly object gate = new();

    /// <summary>How far a deadly or touch volume reaches past the solid box it belongs to.</summary>
    public const float TouchMargin = 0.1f;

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

    private static Mesh? markerCube;

    private static void AddBlockParts(GameObject go, BlockDef def)
    {
        if (go.GetComponent<CreateQuads>() is { } q)
        {
            q.cubeMaterial = q.ResolvedMaterial;
            q.CreateCube();
        }
        else
        {
            // An item without cube settings still shows as a block: the marker tile on all six faces.
            go.AddComponent<MeshFilter>().SharedMesh = markerCube ??= TiledCube("marker cube", MapBlocks.NoCubeTile);
            go.AddComponent<MeshRenderer>().SharedMaterial = WorldMaterials.BlockOpaque;
        }
        switch (def.Kind)
        {
            case CubeType.Portal:
                // Walked into, not stood on: the trigger of the pair is the first child.
                if (go.Transform.ChildCount > 0) Box(go.Transform.GetChild(0).GameObject, Vector3.Zero, Vector3.One, true);
                break;
            case CubeType.Lava or CubeType.GameEnd or CubeType.CheckPoint:
                Box(go, Vector3.Zero, Vector3.One, false);
                Touch(go, Vector3.Zero, Vector3.One);
                break;
            default:
                Box(go, Vector3.Zero, Vector3.One, false);
                break;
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

    private static BoxCollider Box(GameObject go, Vector3 center, Vector3 size, bool trigger)
    {
        var box = go.AddComponent<BoxCollider>();
        box.Center = center;
        box.Size = size;
        box.IsTrigger = trigger;
        return box;
    }

    /// <summary>A trigger a little larger than the solid box: standing on it or running into it is touching it.</summary>
    private static void Touch(GameObject go, Vector3 center, Vector3 size)
        => Box(go, center + new Vector3(0, TouchMargin / 2f, 0), size + new Vector3(TouchMargin * 0.4f, TouchMargin, TouchMargin * 0.4f), true);

    // ---- props ----

    public const string SlopeName = "Slope";
    public const string SolidName = "Solid";
    public const float SlopeThickness = 0.25f;

    /// <summary>
    /// A ramp is run up on a slab lying in its slope (rising along +z from the front bottom edge to the back top
    /// edge), on a child of the item's layer. Under the slab, boxes stepping up with the slope fill the wedge, so that
    /// its sides and back are as solid as they look; they stay below the slab, clear of the surface walked on.
    /// </summary>
    private static void Ramp(GameObject go, Vector3 center, Vector3 size)
    {
        var length = MathF.Sqrt(size.Y * size.Y + size.Z * size.Z);
        var angle = MathF.Atan2(size.Y, size.Z);
        var inward = new Vector3(0, -MathF.Cos(angle), MathF.Sin(angle));
        var slope = GameObject.Create(SlopeName, go.Transform);
        slope.Layer = go.Layer;
        slope.Transform.LocalPosition = center + inward * (SlopeThickness / 2f);
        slope.Transform.LocalRotation = MathUtil.FromEuler(-angle * 180f / MathF.PI, 0f, 0f);
        Box(slope, Vector3.Zero, new Vector3(size.X, SlopeThickness, length), false);

        var fill = Solid(go);
        var under = SlopeThickness / MathF.Cos(angle) + 0.02f; // the slab's depth measured straight down, and a gap
        var n = Math.Clamp((int)MathF.Ceiling(size.Y / PropVisuals.MaxStepRise), 2, 16);
        for (var k = 1; k < n; k++)
        {
            var z0 = -size.Z / 2f + size.Z * k / n;
            var top = -size.Y / 2f + size.Y * k / n - under;
            var height = top + size.Y / 2f;
            if (height <= 0.01f) continue;
            Box(fill, center + new Vector3(0, -size.Y / 2f + height / 2f, (z0 + size.Z / 2f) / 2f), new Vector3(size.X, height, size.Z / 2f - z0), false);
        }
    }

    /// <summary>Stairs collide step by step exactly as they are drawn; each rise is within the step offset.</summary>
    private static void Stairs(GameObject go, Vector3 center, Vector3 size)
    {
        var solid = Solid(go);
        var steps = PropVisuals.StairSteps(size.Y);
        for (var s = 0; s < steps; s++)
        {
            var (c, unit) = PropVisuals.StairStep(s, steps);
            Box(solid, center + c * size, unit * size, false);
        }
    }

    // The prop's own object keeps at most the one box the builder and the texture offsets read; extra solids sit on a child.
    private static GameObject Solid(GameObject go)
    {
        var child = GameObject.Create(SolidName, go.Transform);
        child.Layer = go.Layer;
        return child;
    }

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
        var size = def.Size;
        switch (def.Kind)
        {
            case PropKind.Portal:
                if (go.Transform.ChildCount > 0) Box(go.Transform.GetChild(0).GameObject, def.Center, size, true);
                break;
            case PropKind.Hazard:
                Box(go, def.Center, size, false);
                Touch(go, def.Center, size);
                break;
            case PropKind.Solid when def.Name.StartsWith("Ramp", StringComparison.Ordinal):
                Ramp(go, def.Center, size);
                break;
            case PropKind.Solid when def.Name.StartsWith("Stairs", StringComparison.Ordinal):
                Stairs(go, def.Center, size);
                break;
            case PropKind.MovingPlatform:
                Box(go, def.Center, size, false);
                // The volume over the deck that carries the player along.
                Box(go, def.Center + new Vector3(0, size.Y / 2f + 0.25f, 0), new Vector3(size.X, 0.5f, size.Z), true);
                break;
            default:
                Box(go, def.Center, size, def.IsTrigger);
                break;
        }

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
