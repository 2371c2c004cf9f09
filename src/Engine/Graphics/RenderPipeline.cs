using System.Numerics;
using System.Runtime.InteropServices;
using Vantor.Engine.Core;
using Vantor.Engine.Imaging;
using Vantor.Engine.Platform;

namespace Vantor.Engine.Rendering;

/// <summary>Per-instance values as the device reads them: the world matrix rows, colour, prop values.</summary>
[StructLayout(LayoutKind.Sequential)]
internal struct InstanceData
{
    public Matrix4x4 World;
    public Vector4 Color;
    /// <summary>x: texture slice, y/z/w: world-alignment offsets.</summary>
    public Vector4 Params;
    /// <summary>x: tiling.</summary>
    public Vector4 Extra;

    public const int Size = 28 * 4;

    /// <summary>The block's values where it has them, else the material's.</summary>
    public static InstanceData From(in Matrix4x4 world, Material mat, MaterialPropertyBlock? b)
    {
        Vector4 v;
        var color = b is not null && b.TryGetVector("_Color", out v) ? v : mat.TryGetVector("_Color", out v) ? v : Vector4.One;
        float Get(string name, float fallback)
            => b is not null && b.TryGetVector(name, out var x) ? x.X : mat.TryGetVector(name, out x) ? x.X : fallback;
        return new InstanceData
        {
            World = world,
            Color = color,
            Params = new Vector4(Get("_SliceRange", 0), Get("_xOffset", 0), Get("_yOffset", 0), Get("_zOffset", 0)),
            Extra = new Vector4(Get("_tiling", 1), 0, 0, 0),
        };
    }
}

/// <summary>A run of instances drawn with one mesh and one material in one call.</summary>
internal struct DrawBatch
{
    public Mesh Mesh;
    public Material Material;
    public int First;
    public int Count;
}

/// <summary>What one camera draws this frame, culled and grouped.</summary>
internal sealed class DrawList
{
    public InstanceData[] Instances = new InstanceData[256];
    public int InstanceCount;
    public readonly List<DrawBatch> Opaque = new();
    public readonly List<DrawBatch> Transparent = new();
    public readonly List<TextMesh> Texts = new();

    public Matrix4x4 View;
    public Matrix4x4 Projection;
    public Vector3 CameraPosition;
    public Quaternion CameraRotation;
    public float FieldOfView;
    public float Aspect;
    public CameraClearFlags ClearFlags;
    public Color Background;
    public Material? Sky;
    public Vector3 SunDirection;
    public Vector3 SunColor;
    public Vector3 Ambient;
    public Vector3 FogColor;
    /// <summary>Distance where the fog starts and where it is whole; an end of 0 draws without fog.</summary>
    public float FogStart, FogEnd;
    /// <summary>Seconds for animated surfaces.</summary>
    public float Time;
    public int Width, Height;

    public void Clear()
    {
        InstanceCount = 0;
        Opaque.Clear();
        Transparent.Clear();
        Texts.Clear();
    }

    public int Add(in InstanceData d)
    {
        if (InstanceCount == Instances.Length) Array.Resize(ref Instances, Instances.Length * 2);
        Instances[InstanceCount] = d;
        return InstanceCount++;
    }
}

/// <summary>Draw calls and instances of the last frame (all cameras), for the overlay and the benchmarks.</summary>
public struct RenderStats
{
    public int DrawCalls;
    public int Instances;
    public int Vertices;
    public int Culled;
    public int Cameras;

    public override string ToString() => $"{DrawCalls} draw calls, {Instances} instances, {Vertices} vertices, {Culled} culled";
}

/// <summary>How the world is drawn: as it is, or a view for finding faults.</summary>
public enum DebugView
{
    None,
    /// <summary>
    /// Every opaque mesh lit but untextured, its vertex colours tinted by a colour of its own material, so batches
    /// and the colours baked into meshes can be told apart.
    /// </summary>
    VertexColors,
}

/// <summary>Culls renderers against a camera's view and groups them into batches.</summary>
internal sealed class RenderPipeline
{
    private readonly Dictionary<(Mesh, Material), int> groupIndex = new();
    private readonly List<(Mesh mesh, Material mat, List<int> items)> groups = new();
    private readonly List<(float dist, int index, Mesh mesh, Material mat)> transparent = new();
    private MeshRenderer[] scratch = new MeshRenderer[256];
    private float[] nearestOf = new float[64];
    private readonly HashSet<Mesh> reported = new(ReferenceEqualityComparer.Instance);

    /// <summary>Draw renderers that share mesh and material in one call (off: one call per renderer).</summary>
    public bool Instancing = true;

    public DebugView DebugView = DebugView.None;

    // Lit and untextured: what is left on screen is each mesh's shape and vertex colours.
    private readonly Material vertexColours = new(Shader.Standard) { Name = "vertex colours" };

    private Vector4[] debugTint = new Vector4[256];

    private InstanceData InstanceOf(int idx, Material mat)
    {
        var d = scratch[idx].Instance(mat);
        // The debug view replaces the renderer's tint by its material's own colour.
        if (ReferenceEquals(mat, vertexColours)) d.Color = debugTint[idx];
        return d;
    }

    /// <summary>A bright colour of its own for each material.</summary>
    private static Vector4 TintOf(Material m)
    {
        var h = (uint)System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(m) * 2654435761u;
        float C(int shift) => 0.35f + ((h >> shift) & 0xFF) / 255f * 0.65f;
        return new Vector4(C(0), C(8), C(16), 1f);
    }

    public void Build(DrawList list, CameraView view, RenderWorld world, IReadOnlyList<MeshRenderer>? only)
    {
        list.Clear();
        foreach (var g in groups) g.items.Clear();
        transparent.Clear();
        var planes = FrustumPlanes(view.View * view.Projection);
        var scratchCount = 0;
        var count = only?.Count ?? world.Renderers.Count;
        for (var i = 0; i < count; i++)
        {
            var r = only is null ? world.Renderers[i] : only[i];
            var mat = r.SharedMaterial;
            if (mat is null || !r.Refresh()) continue;
            Material? original = null;
            if (DebugView == DebugView.VertexColors && !mat.IsTransparent)
            {
                original = mat;
                mat = vertexColours;
            }
            if ((view.CullingMask & (1 << r.GameObject.Layer)) == 0) continue;
            var mesh = r.cachedMesh!;
            if (mesh.VertexCount == 0) continue;
            if (!mesh.IsValid(out var problem))
            {
                if (reported.Add(mesh)) Log.Error($"Mesh '{mesh.Name}' is not drawn: {problem}");
                continue;
            }
            if (!Visible(planes, r.worldBounds))
            {
                view.Stats.Culled++;
                continue;
            }
            if (scratchCount == scratch.Length) Array.Resize(ref scratch, scratch.Length * 2);
            scratch[scratchCount] = r;
            if (original is not null)
            {
                if (debugTint.Length < scratch.Length) Array.Resize(ref debugTint, scratch.Length);
                debugTint[scratchCount] = TintOf(original);
            }
            if (mat.IsTransparent)
            {
                var dist = Vector3.DistanceSquared(r.worldBounds.Center, view.Position);
                transparent.Add((dist, scratchCount, mesh, mat));
            }
            else
            {
                if (!groupIndex.TryGetValue((mesh, mat), out var gi))
                {
                    gi = groups.Count;
                    groups.Add((mesh, mat, new List<int>()));
                    groupIndex[(mesh, mat)] = gi;
                    if (nearestOf.Length < groups.Count) Array.Resize(ref nearestOf, nearestOf.Length * 2);
                }
                var items = groups[gi].items;
                // Distance to the nearest point of the box (0 inside), for drawing near groups first.
                var gap = Vector3.Max(Vector3.Abs(view.Position - r.worldBounds.Center) - r.worldBounds.Extents, Vector3.Zero).LengthSquared();
                if (items.Count == 0 || gap < nearestOf[gi]) nearestOf[gi] = gap;
                items.Add(scratchCount);
            }
            scratchCount++;
        }

        // Opaque: by queue, then one batch per mesh and material (or one per renderer without instancing).
        var order = new List<int>(groups.Count);
        for (var g = 0; g < groups.Count; g++)
            if (groups[g].items.Count > 0) order.Add(g);
        // Within a queue, nearest first: the depth test then rejects hidden pixels before they are shaded.
        order.Sort((a, b) =>
        {
            var q = groups[a].mat.RenderQueue.CompareTo(groups[b].mat.RenderQueue);
            return q != 0 ? q : nearestOf[a].CompareTo(nearestOf[b]);
        });
        foreach (var g in order)
        {
            var (mesh, mat, items) = groups[g];
            if (!Instancing)
            {
                foreach (var idx in items)
                {
                    var at = list.Add(InstanceOf(idx, mat));
                    list.Opaque.Add(Whole(mesh, mat, at, 1));
                }
                continue;
            }
            var first = list.InstanceCount;
            foreach (var idx in items) list.Add(InstanceOf(idx, mat));
            list.Opaque.Add(Whole(mesh, mat, first, items.Count));
        }

        // Transparent: back to front, one by one, so blending comes out right.
        transparent.Sort((a, b) => b.dist.CompareTo(a.dist));
        foreach (var (_, idx, mesh, mat) in transparent)
        {
            var at = list.Add(scratch[idx].Instance(mat));
            list.Transparent.Add(Whole(mesh, mat, at, 1));
        }
        Array.Clear(scratch, 0, scratchCount);

        if (only is null)
            for (var i = 0; i < world.Texts.Count; i++)
            {
                var t = world.Texts[i];
                if (string.IsNullOrEmpty(t.Text) || (view.CullingMask & (1 << t.GameObject.Layer)) == 0) continue;
                if (!Visible(planes, new Bounds(t.Transform.Position, new Vector3(t.CharacterSize * Math.Max(1, t.Text.Length))))) continue;
                list.Texts.Add(t);
            }

        // Unused groups are forgotten now and then so meshes and materials of old scenes are not kept alive.
        if (groups.Count > 4096)
        {
            groups.Clear();
            groupIndex.Clear();
        }
    }

    private static DrawBatch Whole(Mesh mesh, Material mat, int first, int count)
        => new() { Mesh = mesh, Material = mat, First = first, Count = count };

    /// <summary>The six planes (inside: dot(n, p) + d ≥ 0) of a view-projection matrix with depth -1..1.</summary>
    internal static Vector4[] FrustumPlanes(in Matrix4x4 m)
    {
        var c1 = new Vector4(m.M11, m.M21, m.M31, m.M41);
        var c2 = new Vector4(m.M12, m.M22, m.M32, m.M42);
        var c3 = new Vector4(m.M13, m.M23, m.M33, m.M43);
        var c4 = new Vector4(m.M14, m.M24, m.M34, m.M44);
        return new[] { c4 + c1, c4 - c1, c4 + c2, c4 - c2, c4 + c3, c4 - c3 };
    }

    internal static bool Visible(Vector4[] planes, in Bounds b)
    {
        foreach (var p in planes)
        {
            var n = new Vector3(p.X, p.Y, p.Z);
            var r = MathF.Abs(n.X) * b.Extents.X + MathF.Abs(n.Y) * b.Extents.Y + MathF.Abs(n.Z) * b.Extents.Z;
            if (Vector3.Dot(n, b.Center) + p.W + r < 0) return false;
        }
        return true;
    }
}

/// <summary>A camera's pose and settings frozen for one draw.</summary>
internal sealed class CameraView
{
    public Matrix4x4 View;
    public Matrix4x4 Projection;
    public Vector3 Position;
    public int CullingMask = -1;
    public RenderStats Stats;
}
