using System.Numerics;
using Vantor.Engine;
using Vantor.Game.Content.Art;

namespace Vantor.Game.Maps;

/// <summary>
/// The cube builder's mesh work: six textured faces built as "Quad" children and merged into one mesh "combined".
/// Cubes with the same tiles and faces share one mesh object, so every block copy of an item draws in one instanced
/// batch (and a copy starting in the scene costs a look-up, not six child objects).
/// </summary>
public partial class CreateQuads
{
    /// <summary>Material of the cube (the atlas); the world's block material of the kind when unset.</summary>
    public Material? cubeMaterial;

    public const string QuadChildName = "Quad";
    public const string CombinedMeshName = "combined";

    /// <summary>Corners of each face relative to the block centre, in vertex order 0 to 3, by <see cref="Cubeside"/>.</summary>
    public static readonly Vector3[][] FaceCorners = CubeFaces.FaceCorners;

    /// <summary>Normal of each face by <see cref="Cubeside"/>; also the direction towards the neighbour it faces.</summary>
    public static readonly Vector3[] FaceNormals = CubeFaces.FaceNormals;

    /// <summary>Two triangles over a face's vertices.</summary>
    public static readonly int[] FaceTriangles = CubeFaces.FaceTriangles;

    private static readonly Cubeside[] buildOrder = { Cubeside.FRONT, Cubeside.BACK, Cubeside.TOP, Cubeside.BOTTOM, Cubeside.LEFT, Cubeside.RIGHT };

    private static readonly RunValue<Dictionary<(int tex1, int tex2, int grid, int faces), Mesh>> sharedMeshes = new(() => new());

    private int? lastState;

    protected override void Start()
    {
        cubes_mask = GameLayers.CubeNeighbourMask;
        CreateCube();
    }

    public bool IsOn(Cubeside side) => side switch
    {
        Cubeside.BOTTOM => bottom,
        Cubeside.TOP => top,
        Cubeside.LEFT => left,
        Cubeside.RIGHT => right,
        Cubeside.FRONT => front,
        _ => back,
    };

    private void SetOn(Cubeside side, bool on)
    {
        switch (side)
        {
            case Cubeside.BOTTOM: bottom = on; break;
            case Cubeside.TOP: top = on; break;
            case Cubeside.LEFT: left = on; break;
            case Cubeside.RIGHT: right = on; break;
            case Cubeside.FRONT: front = on; break;
            default: back = on; break;
        }
    }

    private int FaceBits()
    {
        var bits = 0;
        for (var s = 0; s < 6; s++)
            if (IsOn((Cubeside)s)) bits |= 1 << s;
        return bits;
    }

    /// <summary>The material the cube is drawn with: <see cref="cubeMaterial"/>, else the world's material of its kind.</summary>
    public Material ResolvedMaterial => cubeMaterial ??= cubeType is CubeType.Leaf or CubeType.Glass
        ? WorldMaterials.BlockTransparent
        : cubeType == CubeType.Lava ? WorldMaterials.BlockGlow : WorldMaterials.BlockOpaque;

    /// <summary>Builds the switched-on faces (FRONT, BACK, TOP, BOTTOM, LEFT, RIGHT) and merges them.</summary>
    [DeveloperCommand]
    public void CreateCube()
    {
        var key = (tex1, tex2, texGridSize, FaceBits());
        Mesh? shared;
        lock (sharedMeshes.Value) sharedMeshes.Value.TryGetValue(key, out shared);
        if (shared is not null)
        {
            Attach(shared);
            return;
        }
        foreach (var side in buildOrder)
            if (IsOn(side)) CreateQuad(side);
        CombineQuads();
        if (GetComponent<MeshFilter>()?.SharedMesh is { } built)
            lock (sharedMeshes.Value) sharedMeshes.Value[key] = built;
    }

    /// <summary>One face as a child object "Quad" with a mesh "ScriptedMesh" + side name and a renderer.</summary>
    public void CreateQuad(Cubeside side)
    {
        var mesh = new Mesh("ScriptedMesh" + side);
        var s = (int)side;
        var n = FaceNormals[s];
        mesh.Vertices = (Vector3[])FaceCorners[s].Clone();
        mesh.Normals = new[] { n, n, n, n };
        mesh.UV = getUVCoord(side == Cubeside.TOP ? tex2 : tex1);
        mesh.Triangles = (int[])FaceTriangles.Clone();
        mesh.RecalculateBounds();
        var quad = GameObject.Create(QuadChildName, Transform);
        quad.Layer = GameObject.Layer;
        quad.AddComponent<MeshFilter>().SharedMesh = mesh;
        quad.AddComponent<MeshRenderer>().SharedMaterial = ResolvedMaterial;
    }

    /// <summary>Merges the face children into one mesh "combined" on the block itself and removes them at once.</summary>
    public void CombineQuads()
    {
        var builder = new MeshBuilder(CombinedMeshName);
        var quads = new List<GameObject>();
        foreach (var child in Transform.Children)
        {
            // Only the faces: other children (a portal's trigger volume) belong to the item.
            if (child.Name != QuadChildName || child.GetComponent<MeshFilter>()?.SharedMesh is not { } m) continue;
            var placement = Matrix4x4.CreateScale(child.LocalScale) * Matrix4x4.CreateFromQuaternion(child.LocalRotation) * Matrix4x4.CreateTranslation(child.LocalPosition);
            builder.Add(m, placement, new Color32(255, 255, 255));
            quads.Add(child.GameObject);
        }
        var meshes = builder.Build();
        var combined = meshes.Count > 0 ? meshes[0] : new Mesh(CombinedMeshName);
        // A cube carries no vertex colours or second coordinates: the material and property block colour it.
        combined.Colors = Array.Empty<Color32>();
        combined.UV2 = Array.Empty<Vector2>();
        combined.RecalculateBounds();
        Attach(combined);
        foreach (var q in quads) DestroyImmediate(q);
    }

    private void Attach(Mesh mesh)
    {
        var filter = GetComponent<MeshFilter>() ?? GameObject.AddComponent<MeshFilter>();
        filter.SharedMesh = mesh;
        var renderer = GetComponent<MeshRenderer>() ?? GameObject.AddComponent<MeshRenderer>();
        renderer.SharedMaterial = ResolvedMaterial;
    }

    /// <summary>Switches each face off when a block lies right next to it (something on <see cref="cubes_mask"/>).</summary>
    [DeveloperCommand]
    public void OptimizeCube()
    {
        var c = Transform.Position;
        for (var s = 0; s < 6; s++)
        {
            var hits = Physics.OverlapSphere(c + FaceNormals[s], 0.1f, cubes_mask);
            var covered = false;
            foreach (var h in hits)
                if (h.GameObject != GameObject) { covered = true; break; }
            SetOn((Cubeside)s, !covered);
        }
    }

    [DeveloperCommand]
    public void UnOptimizeCube()
    {
        for (var s = 0; s < 6; s++) SetOn((Cubeside)s, true);
    }

    [DeveloperCommand]
    public void OptimizeAll()
    {
        foreach (var q in FindObjectsOfType<CreateQuads>()) q.OptimizeCube();
    }

    [DeveloperCommand]
    public void UnOptimizeAll()
    {
        foreach (var q in FindObjectsOfType<CreateQuads>()) q.UnOptimizeCube();
    }

    /// <summary>Whether <see cref="tex1"/>, <see cref="tex2"/> or a face switch changed since the previous call (true on the first).</summary>
    public bool stateChanged()
    {
        var state = HashCode.Combine(tex1, tex2, FaceBits());
        var changed = lastState != state;
        lastState = state;
        return changed;
    }
}
