using System.Numerics;
using Vantor.Engine.Core;
using Vantor.Engine.Imaging;

namespace Vantor.Engine.Rendering;


/// <summary>
/// Geometry built from lists: positions, normals, texture coordinates, optional colours and a second set of
/// coordinates, and triangles (three indices each). Uploaded to the graphics device when first drawn after a change.
/// Indices are 16-bit on the device, so one mesh holds at most <see cref="MaxVertices"/> vertices.
/// </summary>
public sealed class Mesh
{
    public const int MaxVertices = 65535;

    private Vector3[] vertices = Array.Empty<Vector3>();
    private Vector3[] normals = Array.Empty<Vector3>();
    private Vector2[] uv = Array.Empty<Vector2>();
    private Vector2[] uv2 = Array.Empty<Vector2>();
    private Color32[] colors = Array.Empty<Color32>();
    private int[] triangles = Array.Empty<int>();

    public Mesh() { }

    public Mesh(string name) => Name = name;

    public string Name { get; set; } = "";

    /// <summary>Grows on every change; the device re-uploads when it differs from what it holds.</summary>
    public int Version { get; private set; }

    public Bounds Bounds { get; set; }

    public int VertexCount => vertices.Length;

    public Vector3[] Vertices { get => (Vector3[])vertices.Clone(); set { vertices = value ?? Array.Empty<Vector3>(); Changed(); } }
    public Vector3[] Normals { get => (Vector3[])normals.Clone(); set { normals = value ?? Array.Empty<Vector3>(); Changed(); } }
    public Vector2[] UV { get => (Vector2[])uv.Clone(); set { uv = value ?? Array.Empty<Vector2>(); Changed(); } }
    /// <summary>Second coordinates; the prop shader reads x as an extra texture slice.</summary>
    public Vector2[] UV2 { get => (Vector2[])uv2.Clone(); set { uv2 = value ?? Array.Empty<Vector2>(); Changed(); } }
    public Color32[] Colors { get => (Color32[])colors.Clone(); set { colors = value ?? Array.Empty<Color32>(); Changed(); } }
    public int[] Triangles { get => (int[])triangles.Clone(); set { triangles = value ?? Array.Empty<int>(); Changed(); } }

    // Read-only views without copies, for the renderer and mesh builders.
    public ReadOnlySpan<Vector3> VertexSpan => vertices;
    public ReadOnlySpan<Vector3> NormalSpan => normals;
    public ReadOnlySpan<Vector2> UVSpan => uv;
    public ReadOnlySpan<Vector2> UV2Span => uv2;
    public ReadOnlySpan<Color32> ColorSpan => colors;
    public ReadOnlySpan<int> TriangleSpan => triangles;

    public void SetVertices(List<Vector3> list) => Vertices = list.ToArray();
    public void SetNormals(List<Vector3> list) => Normals = list.ToArray();
    public void SetUVs(List<Vector2> list) => UV = list.ToArray();
    public void SetTriangles(List<int> list) => Triangles = list.ToArray();

    public void Clear()
    {
        vertices = Array.Empty<Vector3>();
        normals = Array.Empty<Vector3>();
        uv = uv2 = Array.Empty<Vector2>();
        colors = Array.Empty<Color32>();
        triangles = Array.Empty<int>();
        Bounds = default;
        Changed();
    }

    public void RecalculateBounds()
    {
        if (vertices.Length == 0)
        {
            Bounds = default;
            return;
        }
        Vector3 min = vertices[0], max = vertices[0];
        foreach (var v in vertices)
        {
            min = Vector3.Min(min, v);
            max = Vector3.Max(max, v);
        }
        Bounds = Bounds.FromMinMax(min, max);
    }

    /// <summary>Smooth normals from the triangles (faces sharing a vertex average their directions).</summary>
    public void RecalculateNormals()
    {
        var n = new Vector3[vertices.Length];
        for (var i = 0; i + 2 < triangles.Length; i += 3)
        {
            int a = triangles[i], b = triangles[i + 1], c = triangles[i + 2];
            if ((uint)a >= n.Length || (uint)b >= n.Length || (uint)c >= n.Length) continue;
            // Front faces wind clockwise as seen from outside; in this left-handed world (b-a) x (c-a) points outwards.
            var f = Vector3.Cross(vertices[b] - vertices[a], vertices[c] - vertices[a]);
            n[a] += f; n[b] += f; n[c] += f;
        }
        for (var i = 0; i < n.Length; i++) n[i] = n[i].LengthSquared() > 0 ? Vector3.Normalize(n[i]) : Vector3.UnitY;
        normals = n;
        Changed();
    }

    /// <summary>Checks the lists agree with each other; a mesh that fails is not drawn.</summary>
    public bool Validate(out string? problem)
    {
        problem = null;
        if (vertices.Length > MaxVertices) problem = $"{vertices.Length} vertices (at most {MaxVertices}; split it)";
        else if (triangles.Length % 3 != 0) problem = $"{triangles.Length} triangle indices is not a multiple of 3";
        else if (normals.Length != 0 && normals.Length != vertices.Length) problem = "normals do not match the vertices";
        else if (uv.Length != 0 && uv.Length != vertices.Length) problem = "texture coordinates do not match the vertices";
        else if (uv2.Length != 0 && uv2.Length != vertices.Length) problem = "second coordinates do not match the vertices";
        else if (colors.Length != 0 && colors.Length != vertices.Length) problem = "colours do not match the vertices";
        else
            foreach (var t in triangles)
                if ((uint)t >= (uint)vertices.Length) { problem = $"triangle index {t} outside {vertices.Length} vertices"; break; }
        return problem is null;
    }

    private int validVersion = -1;
    private string? validProblem;
    /// <summary><see cref="Validate"/> remembered until the next change (the renderer asks every frame).</summary>
    internal bool IsValid(out string? problem)
    {
        if (validVersion != Version)
        {
            Validate(out validProblem);
            validVersion = Version;
        }
        problem = validProblem;
        return problem is null;
    }

    private void Changed() => Version++;

    public override string ToString() => $"Mesh '{Name}' ({vertices.Length} vertices, {triangles.Length / 3} triangles)";
}

/// <summary>Collects geometry and hands it out as meshes of at most <see cref="Mesh.MaxVertices"/> vertices each.</summary>
public sealed class MeshBuilder
{
    private readonly List<Mesh> done = new();
    private readonly List<Vector3> v = new();
    private readonly List<Vector3> n = new();
    private readonly List<Vector2> uv = new();
    private readonly List<Vector2> uv2 = new();
    private readonly List<Color32> col = new();
    private readonly List<int> tri = new();
    private readonly string name;
    private readonly int maxVertices;

    public MeshBuilder(string name = "combined", int maxVertices = Mesh.MaxVertices)
    {
        this.name = name;
        this.maxVertices = Math.Clamp(maxVertices, 4, Mesh.MaxVertices);
    }

    public int VertexCount => v.Count;

    /// <summary>Adds a piece whose vertices must stay together (a face, a whole small mesh).</summary>
    public void Add(ReadOnlySpan<Vector3> positions, ReadOnlySpan<Vector3> normals, ReadOnlySpan<Vector2> uvs,
        ReadOnlySpan<int> triangles, Color32 color, Vector2 uv2Value = default)
    {
        if (positions.Length > maxVertices) throw new ArgumentException($"a piece of {positions.Length} vertices cannot fit one mesh");
        if (v.Count + positions.Length > maxVertices) Flush();
        var b = v.Count;
        for (var i = 0; i < positions.Length; i++)
        {
            v.Add(positions[i]);
            n.Add(i < normals.Length ? normals[i] : Vector3.UnitY);
            uv.Add(i < uvs.Length ? uvs[i] : Vector2.Zero);
            uv2.Add(uv2Value);
            col.Add(color);
        }
        foreach (var t in triangles) tri.Add(b + t);
    }

    /// <summary>Adds a piece with a colour per vertex.</summary>
    public void Add(ReadOnlySpan<Vector3> positions, ReadOnlySpan<Vector3> normals, ReadOnlySpan<Vector2> uvs,
        ReadOnlySpan<int> triangles, ReadOnlySpan<Color32> colors)
    {
        var first = v.Count + positions.Length > maxVertices ? 0 : v.Count;
        Add(positions, normals, uvs, triangles, colors.Length > 0 ? colors[0] : new Color32(255, 255, 255));
        for (var i = 1; i < positions.Length && i < colors.Length; i++) col[first + i] = colors[i];
    }

    /// <summary>Adds a mesh placed by a matrix (positions and normals transformed).</summary>
    public void Add(Mesh mesh, in Matrix4x4 placement, Color32 color, Vector2 uv2Value = default)
    {
        var src = mesh.VertexSpan;
        var srcN = mesh.NormalSpan;
        var p = new Vector3[src.Length];
        var nn = new Vector3[src.Length];
        for (var i = 0; i < src.Length; i++)
        {
            p[i] = Vector3.Transform(src[i], placement);
            nn[i] = i < srcN.Length ? Vector3.Normalize(Vector3.TransformNormal(srcN[i], placement)) : Vector3.UnitY;
        }
        Add(p, nn, mesh.UVSpan, mesh.TriangleSpan, color, uv2Value);
    }

    private void Flush()
    {
        if (v.Count == 0) return;
        var m = new Mesh(done.Count == 0 ? name : $"{name}_{done.Count}")
        {
            Vertices = v.ToArray(), Normals = n.ToArray(), UV = uv.ToArray(), UV2 = uv2.ToArray(), Colors = col.ToArray(), Triangles = tri.ToArray(),
        };
        m.RecalculateBounds();
        done.Add(m);
        v.Clear(); n.Clear(); uv.Clear(); uv2.Clear(); col.Clear(); tri.Clear();
    }

    /// <summary>The meshes built so far (the builder is empty afterwards).</summary>
    public List<Mesh> Build()
    {
        Flush();
        var list = new List<Mesh>(done);
        done.Clear();
        return list;
    }
}

/// <summary>Simple shapes.</summary>
public static class Primitives
{
    // Corners of the unit cube's faces, each listed clockwise as seen from outside (front faces of a left-handed world).
    private static readonly (Vector3 normal, Vector3[] corners)[] faces =
    {
        (new(0, -1, 0), new Vector3[] { new(-.5f, -.5f, .5f), new(.5f, -.5f, .5f), new(.5f, -.5f, -.5f), new(-.5f, -.5f, -.5f) }),
        (new(0, 1, 0), new Vector3[] { new(-.5f, .5f, -.5f), new(.5f, .5f, -.5f), new(.5f, .5f, .5f), new(-.5f, .5f, .5f) }),
        (new(-1, 0, 0), new Vector3[] { new(-.5f, .5f, -.5f), new(-.5f, .5f, .5f), new(-.5f, -.5f, .5f), new(-.5f, -.5f, -.5f) }),
        (new(1, 0, 0), new Vector3[] { new(.5f, .5f, .5f), new(.5f, .5f, -.5f), new(.5f, -.5f, -.5f), new(.5f, -.5f, .5f) }),
        (new(0, 0, 1), new Vector3[] { new(-.5f, .5f, .5f), new(.5f, .5f, .5f), new(.5f, -.5f, .5f), new(-.5f, -.5f, .5f) }),
        (new(0, 0, -1), new Vector3[] { new(.5f, .5f, -.5f), new(-.5f, .5f, -.5f), new(-.5f, -.5f, -.5f), new(.5f, -.5f, -.5f) }),
    };

    /// <summary>Face order: bottom, top, left, right, front, back.</summary>
    public static Vector3 FaceNormal(int face) => faces[face].normal;

    public static ReadOnlySpan<Vector3> FaceCorners(int face) => faces[face].corners;

    /// <summary>Two triangles over a face's corners 0..3.</summary>
    public static readonly int[] QuadTriangles = { 3, 1, 0, 3, 2, 1 };

    public static readonly Vector2[] QuadUV = { new(1, 1), new(0, 1), new(0, 0), new(1, 0) };

    /// <summary>Adds face <paramref name="face"/> of a unit cube centred at <paramref name="center"/>.</summary>
    public static void AddCubeFace(MeshBuilder b, int face, Vector3 center, Color32 color, Vector2 uv2 = default)
    {
        var (normal, corners) = faces[face];
        Span<Vector3> p = stackalloc Vector3[4];
        Span<Vector3> n = stackalloc Vector3[4];
        for (var i = 0; i < 4; i++)
        {
            p[i] = corners[i] + center;
            n[i] = normal;
        }
        b.Add(p, n, QuadUV, QuadTriangles, color, uv2);
    }

    public static Mesh Cube(string name = "Cube")
    {
        var b = new MeshBuilder(name);
        for (var f = 0; f < 6; f++) AddCubeFace(b, f, Vector3.Zero, new Color32(255, 255, 255));
        var m = b.Build()[0];
        m.Colors = Array.Empty<Color32>();
        m.UV2 = Array.Empty<Vector2>();
        return m;
    }

    /// <summary>A unit square in the x-y plane facing -z (towards a camera that looks along +z).</summary>
    public static Mesh Quad(string name = "Quad")
    {
        var m = new Mesh(name)
        {
            Vertices = new Vector3[] { new(.5f, .5f, 0), new(-.5f, .5f, 0), new(-.5f, -.5f, 0), new(.5f, -.5f, 0) },
            Normals = new Vector3[] { -Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ },
            UV = new Vector2[] { new(0, 1), new(1, 1), new(1, 0), new(0, 0) },
            Triangles = new[] { 3, 1, 0, 3, 2, 1 },
        };
        m.RecalculateBounds();
        return m;
    }
}
