using System.Numerics;
using Vantor.Engine;
using Vantor.Game.Maps;

namespace Vantor.Game.Content.Courses;

/// <summary>What lies below and around a course under one sky: the far surface, the landmarks, supports and glow.</summary>
public sealed record SceneryStyle(
    string Name,
    Color Surface,
    Color Surface2,
    float PatternScale,
    float Drift,
    float Glints,
    SceneryStyle.Landmark[] Landmarks,
    Color LandmarkColor,
    Color LandmarkTop,
    SceneryStyle.Support Supports,
    Color SupportColor,
    Color[] GlowColors,
    int Motes,
    bool NeonEdges = false,
    int CloudPuffs = 0,
    Color? CloudColor = null)
{
    public enum Landmark { Mountains, Hills, Mesas, Spires, Volcanoes, Skyline, Islands, Towers, Chimneys, Mushrooms }

    public enum Support { Rock, Column, Girder, Ice, Stalk }
}

/// <summary>
/// The scenery of a map, drawn only, never collided: a wide surface far below (sea, lava, clouds, sand), landmarks
/// on the horizon as cheap far geometry that keeps its distance from the camera, pillars and cliffs under the
/// platforms that explain what holds them up, glowing motes in the air, neon edges at night and a beacon over
/// every finish. The style follows the map's sky, so player-built maps get it too. Everything stands clear of the
/// course: pillars only where nothing of the course lies below, motes only away from its blocks and props.
/// </summary>
public static class CourseScenery
{
    public const string RootName = "Scenery";

    /// <summary>How far below the map's lowest point the far surface lies.</summary>
    public const float SurfaceDepth = 45f;

    /// <summary>Radius at which the landmarks are designed; they are scaled to sit inside the camera's draw distance.</summary>
    public const float LandmarkRadius = 500f;

    /// <summary>Landmark sectors: each its own mesh, so the frustum leaves out what is behind the camera.</summary>
    public const int Sectors = 6;

    private static Color C(float r, float g, float b) => new(r, g, b);

    private static readonly SceneryStyle meadow = new("meadow", C(0.30f, 0.52f, 0.26f), C(0.42f, 0.62f, 0.30f), 0.012f, 0f, 0f,
        new[] { SceneryStyle.Landmark.Mountains, SceneryStyle.Landmark.Hills }, C(0.36f, 0.46f, 0.56f), C(0.95f, 0.97f, 1f),
        SceneryStyle.Support.Rock, C(0.45f, 0.38f, 0.30f), new[] { C(1f, 0.95f, 0.6f) }, 0, CloudPuffs: 14);

    private static readonly SceneryStyle ruins = new("ruins", C(0.30f, 0.38f, 0.40f), C(0.42f, 0.50f, 0.50f), 0.03f, 0.02f, 0.15f,
        new[] { SceneryStyle.Landmark.Towers, SceneryStyle.Landmark.Hills }, C(0.50f, 0.52f, 0.50f), C(0.40f, 0.52f, 0.36f),
        SceneryStyle.Support.Column, C(0.62f, 0.60f, 0.56f), new[] { C(0.8f, 0.95f, 0.8f) }, 0, CloudPuffs: 18, CloudColor: C(0.82f, 0.84f, 0.86f));

    private static readonly SceneryStyle volcano = new("volcano", C(0.55f, 0.08f, 0.0f), C(1f, 0.45f, 0.05f), 0.02f, 0.04f, 0.5f,
        new[] { SceneryStyle.Landmark.Volcanoes, SceneryStyle.Landmark.Spires }, C(0.20f, 0.16f, 0.15f), C(0.35f, 0.18f, 0.12f),
        SceneryStyle.Support.Rock, C(0.22f, 0.18f, 0.17f), new[] { C(1f, 0.55f, 0.1f), C(1f, 0.8f, 0.3f) }, 220);

    private static readonly SceneryStyle neon = new("neon", C(0.02f, 0.03f, 0.09f), C(0.10f, 0.05f, 0.22f), 0.03f, 0.03f, 0.9f,
        new[] { SceneryStyle.Landmark.Skyline }, C(0.07f, 0.08f, 0.14f), C(0.12f, 0.12f, 0.22f),
        SceneryStyle.Support.Girder, C(0.16f, 0.17f, 0.24f), new[] { C(1f, 0.25f, 0.75f), C(0.2f, 0.95f, 1f), C(0.7f, 0.4f, 1f) }, 160, NeonEdges: true);

    private static readonly SceneryStyle coast = new("coast", C(0.10f, 0.36f, 0.55f), C(0.25f, 0.62f, 0.72f), 0.025f, 0.03f, 0.7f,
        new[] { SceneryStyle.Landmark.Islands, SceneryStyle.Landmark.Mountains }, C(0.72f, 0.64f, 0.48f), C(0.32f, 0.55f, 0.30f),
        SceneryStyle.Support.Rock, C(0.55f, 0.50f, 0.44f), new[] { C(1f, 0.9f, 0.7f) }, 0, CloudPuffs: 12, CloudColor: C(1f, 0.92f, 0.88f));

    private static readonly SceneryStyle dunes = new("dunes", C(0.82f, 0.66f, 0.42f), C(0.70f, 0.52f, 0.32f), 0.008f, 0f, 0f,
        new[] { SceneryStyle.Landmark.Mesas }, C(0.72f, 0.40f, 0.24f), C(0.86f, 0.58f, 0.36f),
        SceneryStyle.Support.Column, C(0.80f, 0.64f, 0.44f), new[] { C(1f, 0.9f, 0.6f) }, 0, CloudPuffs: 4);

    private static readonly SceneryStyle storm = new("storm", C(0.14f, 0.17f, 0.20f), C(0.24f, 0.28f, 0.31f), 0.03f, 0.06f, 0.25f,
        new[] { SceneryStyle.Landmark.Mountains }, C(0.22f, 0.24f, 0.27f), C(0.50f, 0.52f, 0.55f),
        SceneryStyle.Support.Rock, C(0.30f, 0.30f, 0.32f), new[] { C(0.7f, 0.85f, 1f) }, 0);

    private static readonly SceneryStyle orchard = new("orchard", C(0.14f, 0.09f, 0.20f), C(0.28f, 0.16f, 0.30f), 0.02f, 0.01f, 0.3f,
        new[] { SceneryStyle.Landmark.Hills, SceneryStyle.Landmark.Mushrooms }, C(0.16f, 0.12f, 0.22f), C(0.24f, 0.18f, 0.30f),
        SceneryStyle.Support.Rock, C(0.30f, 0.22f, 0.20f), new[] { C(1f, 0.85f, 0.4f), C(1f, 0.6f, 0.5f) }, 180);

    private static readonly SceneryStyle glacier = new("glacier", C(0.90f, 0.93f, 0.98f), C(0.74f, 0.82f, 0.94f), 0.01f, 0.02f, 0.1f,
        new[] { SceneryStyle.Landmark.Spires, SceneryStyle.Landmark.Mountains }, C(0.62f, 0.74f, 0.86f), C(0.97f, 0.99f, 1f),
        SceneryStyle.Support.Ice, C(0.66f, 0.82f, 0.92f), new[] { C(1f, 1f, 1f) }, 240);

    private static readonly SceneryStyle alien = new("alien", C(0.10f, 0.45f, 0.30f), C(0.45f, 0.95f, 0.45f), 0.02f, 0.05f, 0.6f,
        new[] { SceneryStyle.Landmark.Mushrooms, SceneryStyle.Landmark.Spires }, C(0.32f, 0.20f, 0.42f), C(0.70f, 0.35f, 0.85f),
        SceneryStyle.Support.Stalk, C(0.38f, 0.24f, 0.46f), new[] { C(0.8f, 0.4f, 1f), C(0.5f, 1f, 0.6f) }, 200);

    private static readonly SceneryStyle foundry = new("foundry", C(0.16f, 0.12f, 0.10f), C(0.95f, 0.45f, 0.10f), 0.015f, 0.01f, 0.35f,
        new[] { SceneryStyle.Landmark.Chimneys, SceneryStyle.Landmark.Towers }, C(0.30f, 0.28f, 0.28f), C(0.45f, 0.34f, 0.28f),
        SceneryStyle.Support.Girder, C(0.42f, 0.36f, 0.30f), new[] { C(1f, 0.6f, 0.15f), C(1f, 0.85f, 0.4f) }, 140);

    /// <summary>The style under each sky, in sky-index order (a sky added later gets the meadow's).</summary>
    public static readonly SceneryStyle[] BySky = { meadow, ruins, volcano, neon, coast, dunes, storm, orchard, glacier, alien, foundry };

    public static SceneryStyle StyleFor(int sky) => sky >= 0 && sky < BySky.Length ? BySky[sky] : meadow;

    private static readonly RunValue<Material?> lit = new(() => null);
    private static readonly RunValue<Material?> glow = new(() => null);

    /// <summary>Landmarks and supports: lit by vertex colour, taking most of the fog so they stay hazy silhouettes.</summary>
    private static Material Lit => lit.Value ??= Make(Shader.Standard, "scenery", 0.7f);

    /// <summary>Windows, embers, motes, neon edges and beacons: unlit vertex colour.</summary>
    private static Material Glow => glow.Value ??= Make(Shader.Find(Shader.UnlitName)!, "scenery glow", 0.6f);

    private static Material Make(Shader shader, string name, float fog)
    {
        var m = new Material(shader) { Name = name };
        m.SetFloat("_FogScale", fog);
        return m;
    }

    private static readonly RunValue<Dictionary<string, Material>> surfaces = new(() => new());

    private static readonly RunValue<Texture2D?> noise = new(() => null);

    /// <summary>Smooth value noise that tiles: 8 × 8 cells over 128 pixels, two octaves.</summary>
    internal static Texture2D NoiseTexture
    {
        get
        {
            if (noise.Value is not null) return noise.Value;
            const int size = 128, cells = 8;
            var rng = new Random(31);
            var lattice = new float[cells * 2, cells * 2];
            for (var y = 0; y < cells * 2; y++)
                for (var x = 0; x < cells * 2; x++) lattice[x, y] = (float)rng.NextDouble();
            float Value(float u, float v, int n)
            {
                var x0 = (int)MathF.Floor(u);
                var y0 = (int)MathF.Floor(v);
                float fx = u - x0, fy = v - y0;
                fx = fx * fx * (3 - 2 * fx);
                fy = fy * fy * (3 - 2 * fy);
                float L(int x, int y) => lattice[((x % n) + n) % n, ((y % n) + n) % n];
                var a = L(x0, y0) + (L(x0 + 1, y0) - L(x0, y0)) * fx;
                var b = L(x0, y0 + 1) + (L(x0 + 1, y0 + 1) - L(x0, y0 + 1)) * fx;
                return a + (b - a) * fy;
            }
            var tex = new Texture2D(size, size) { Name = "far surface noise", FilterMode = FilterMode.Bilinear, WrapMode = TextureWrapMode.Repeat };
            for (var y = 0; y < size; y++)
                for (var x = 0; x < size; x++)
                {
                    float u = x * cells / (float)size, v = y * cells / (float)size;
                    var n = Value(u, v, cells) * 0.65f + Value(u * 2, v * 2, cells * 2) * 0.35f;
                    var b = (byte)Math.Clamp(MathF.Round(n * 255f), 0, 255);
                    tex.SetPixel(x, y, new Color32(b, b, b));
                }
            tex.Apply();
            return noise.Value = tex;
        }
    }

    private static Material SurfaceMaterial(SceneryStyle s)
    {
        lock (surfaces.Value)
        {
            if (surfaces.Value.TryGetValue(s.Name, out var m)) return m;
            m = new Material(Shader.Find(Shader.FarSurfaceName)!) { Name = "far surface " + s.Name, Color = s.Surface };
            m.SetColor("_Color2", s.Surface2);
            m.SetFloat("_PatternScale", s.PatternScale);
            m.SetFloat("_Drift", s.Drift);
            m.SetFloat("_Glints", s.Glints);
            m.MainTexture = NoiseTexture;
            surfaces.Value[s.Name] = m;
            return m;
        }
    }

    /// <summary>
    /// The scenery of <paramref name="map"/> as one object (with the camera follower), or null for an empty map;
    /// <paramref name="minY"/> is the lowest height the load found (the document's own when not given).
    /// </summary>
    public static GameObject? Build(Scene scene, MapData map, double? minY = null) => Plan(map, minY) is { } plan ? Place(scene, plan) : null;

    /// <summary>The scenery's meshes, worked out apart from any scene (so on a worker if the caller likes).</summary>
    public sealed class Planned
    {
        internal SceneryStyle Style = null!;
        internal Layout Layout = null!;
        internal float GroundY;
        internal Mesh Surface = null!;
        internal readonly List<Mesh>[] Solid = new List<Mesh>[Sectors], Lights = new List<Mesh>[Sectors];
        internal List<Mesh> Supports = new(), Glowing = new();
    }

    /// <summary>The meshes of <paramref name="map"/>'s scenery, or null for an empty map; touches no object.</summary>
    public static Planned? Plan(MapData map, double? minY = null)
    {
        var layout = Layout.Of(map, minY);
        if (layout is null) return null;
        var style = StyleFor(map.skyboxId);
        var groundY = layout.MinY - SurfaceDepth;

        // The far surface: one wide square that keeps under the camera, its edge always lost in the fog.
        var quad = new MeshBuilder("far surface");
        const float half = 1500f;
        Quad(quad, new Vector3(-half, 0, -half), new Vector3(half, 0, -half), new Vector3(half, 0, half), new Vector3(-half, 0, half), Vector3.UnitY, new Color32(255, 255, 255));
        var plan = new Planned { Style = style, Layout = layout, GroundY = groundY, Surface = quad.Build()[0] };

        // Landmarks: built around the origin at the design radius; the follower keeps them round the camera.
        var rng = new Random(1000 + map.skyboxId * 7919);
        var solid = new MeshBuilder[Sectors];
        var lights = new MeshBuilder[Sectors];
        for (var k = 0; k < Sectors; k++)
        {
            solid[k] = new MeshBuilder("landmarks " + k);
            lights[k] = new MeshBuilder("landmark lights " + k);
        }
        Landmarks(style, rng, solid, lights);
        for (var k = 0; k < Sectors; k++)
        {
            plan.Solid[k] = solid[k].Build();
            plan.Lights[k] = lights[k].Build();
        }

        // Around the course: supports, motes, edges and beacons, in the world's own place.
        var supports = new MeshBuilder("supports");
        var glowing = new MeshBuilder("scenery glow");
        Supports(style, layout, groundY, supports, glowing);
        Motes(style, layout, rng, glowing);
        if (style.NeonEdges) NeonEdges(style, layout, glowing);
        Beacons(style, layout, glowing);
        plan.Supports = supports.Build();
        plan.Glowing = glowing.Build();
        return plan;
    }

    /// <summary>Puts planned scenery into <paramref name="scene"/> as one object with the camera follower.</summary>
    public static GameObject Place(Scene scene, Planned plan)
    {
        var layout = plan.Layout;
        var groundY = plan.GroundY;
        var root = new GameObject(RootName, scene);
        var follow = root.AddComponent<FarScenery>();

        var surface = GameObject.Create("Far surface", root.Transform);
        surface.AddComponent<MeshFilter>().SharedMesh = plan.Surface;
        surface.AddComponent<MeshRenderer>().SharedMaterial = SurfaceMaterial(plan.Style);
        surface.Transform.Position = new Vector3(layout.Center.X, groundY, layout.Center.Z);
        follow.surface = surface.Transform;

        var far = GameObject.Create("Landmarks", root.Transform);
        var reach = 1f;
        for (var k = 0; k < Sectors; k++)
        {
            reach = Math.Max(reach, AddMeshes(far, plan.Solid[k], Lit, "Sector " + k));
            reach = Math.Max(reach, AddMeshes(far, plan.Lights[k], Glow, "Sector lights " + k));
        }
        follow.reach = reach;
        far.Transform.Position = new Vector3(layout.Center.X, groundY, layout.Center.Z);
        follow.landmarks = far.Transform;
        follow.groundY = groundY;

        var near = GameObject.Create("Course dressing", root.Transform);
        AddMeshes(near, plan.Supports, Lit, "Supports");
        AddMeshes(near, plan.Glowing, Glow, "Glow");
        return root;
    }

    /// <summary>Adds the meshes under <paramref name="parent"/>; returns how far they reach sideways from its origin.</summary>
    private static float AddMeshes(GameObject parent, List<Mesh> meshes, Material m, string name)
    {
        var reach = 0f;
        foreach (var mesh in meshes)
        {
            foreach (var v in mesh.VertexSpan) reach = Math.Max(reach, new Vector2(v.X, v.Z).Length());
            mesh.UV2 = Array.Empty<Vector2>();
            var go = GameObject.Create(name, parent.Transform);
            go.AddComponent<MeshFilter>().SharedMesh = mesh;
            go.AddComponent<MeshRenderer>().SharedMaterial = m;
        }
        return reach;
    }

    /// <summary>The facts of a map the scenery is placed by: its cells, its props and where the finishes are.</summary>
    internal sealed class Layout
    {
        private static readonly Lazy<Dictionary<string, PropDef>> lazyDefs = new(() => ItemCatalogue.AllProps.GroupBy(p => p.Name).ToDictionary(g => g.Key, g => g.First()));
        private static Dictionary<string, PropDef> defs => lazyDefs.Value;

        public readonly HashSet<(int, int, int)> Cells = new();
        public readonly Dictionary<(int, int), int> LowestInColumn = new();
        public readonly List<(Vector3 pos, float reach)> Props = new();
        public readonly List<Vector3> Finishes = new();
        public Vector3 Min, Max;
        public float MinY;
        public Vector3 Center => (Min + Max) / 2;

        public static Layout? Of(MapData map, double? minY = null)
        {
            var l = new Layout();
            var min = new Vector3(float.MaxValue);
            var max = new Vector3(float.MinValue);
            var blocks = ItemCatalogue.Blocks;
            foreach (var b in map.data ?? new List<BlockData>())
            {
                if (b is null || !double.IsFinite(b.x + b.y + b.z) || Math.Abs(b.x) > 1e5 || Math.Abs(b.y) > 1e5 || Math.Abs(b.z) > 1e5) continue;
                var c = ((int)Math.Round(b.x), (int)Math.Round(b.y), (int)Math.Round(b.z));
                l.Cells.Add(c);
                var col = (c.Item1, c.Item3);
                if (!l.LowestInColumn.TryGetValue(col, out var low) || c.Item2 < low) l.LowestInColumn[col] = c.Item2;
                var p = new Vector3(c.Item1, c.Item2, c.Item3);
                min = Vector3.Min(min, p);
                max = Vector3.Max(max, p);
                if (b.i >= 0 && b.i < blocks.Length && blocks[b.i].Kind == CubeType.GameEnd) l.Finishes.Add(p + new Vector3(0, 0.5f, 0));
            }
            foreach (var p in map.props ?? new List<PropData>())
            {
                if (p is null || !double.IsFinite(p.x + p.y + p.z) || Math.Abs(p.x) > 1e5 || Math.Abs(p.y) > 1e5 || Math.Abs(p.z) > 1e5) continue;
                var pos = new Vector3((float)p.x, (float)p.y, (float)p.z);
                defs.TryGetValue(p.id ?? "", out var def);
                var size = def?.Size ?? Vector3.One;
                // A moving platform sweeps far from where it stands.
                var reach = def?.Kind == PropKind.MovingPlatform ? 14f : Math.Max(size.X, size.Z) / 2f + 1.5f;
                l.Props.Add((pos, reach));
                if (def?.Kind == PropKind.Finish) l.Finishes.Add(pos + new Vector3(0, size.Y / 2f, 0));
                min = Vector3.Min(min, pos - size / 2);
                max = Vector3.Max(max, pos + size / 2);
            }
            if (min.X > max.X) return null;
            l.Min = min;
            l.Max = max;
            l.MinY = Math.Min(min.Y, (float)(minY ?? map.miny));
            if (!float.IsFinite(l.MinY) || l.MinY < min.Y - 200) l.MinY = min.Y;
            return l;
        }

        /// <summary>Whether any part of the course (a block or a prop's reach) lies within <paramref name="radius"/> sideways of (x, z) below height y.</summary>
        public bool AnythingBelow(float x, float z, float y, float radius)
        {
            var r = (int)MathF.Ceiling(radius);
            for (var dx = -r; dx <= r; dx++)
                for (var dz = -r; dz <= r; dz++)
                    if (LowestInColumn.TryGetValue(((int)MathF.Round(x) + dx, (int)MathF.Round(z) + dz), out var low) && low < y - 0.5f) return true;
            foreach (var (p, reach) in Props)
                if (p.Y < y && new Vector2(p.X - x, p.Z - z).Length() < reach + radius) return true;
            return false;
        }

        /// <summary>Whether a point is at least <paramref name="clearance"/> away from every block and prop.</summary>
        public bool Clear(Vector3 q, float clearance)
        {
            var r = (int)MathF.Ceiling(clearance);
            int qx = (int)MathF.Round(q.X), qy = (int)MathF.Round(q.Y), qz = (int)MathF.Round(q.Z);
            for (var dx = -r; dx <= r; dx++)
                for (var dy = -r; dy <= r; dy++)
                    for (var dz = -r; dz <= r; dz++)
                        if (Cells.Contains((qx + dx, qy + dy, qz + dz))) return false;
            foreach (var (p, reach) in Props)
                if (Vector3.Distance(p, q) < reach + clearance) return false;
            return true;
        }
    }

    // ---- landmarks ----

    private static void Landmarks(SceneryStyle s, Random rng, MeshBuilder[] solid, MeshBuilder[] lights)
    {
        var count = 26;
        for (var i = 0; i < count; i++)
        {
            var kind = s.Landmarks[i % s.Landmarks.Length];
            var angle = (i + (float)rng.NextDouble() * 0.7f) / count * MathF.Tau;
            var dist = LandmarkRadius * (0.82f + (float)rng.NextDouble() * 0.3f);
            var at = new Vector3(MathF.Sin(angle) * dist, 0, MathF.Cos(angle) * dist);
            var sector = (int)(((angle % MathF.Tau) + MathF.Tau) % MathF.Tau / MathF.Tau * Sectors) % Sectors;
            Shape(kind, s, rng, at, solid[sector], lights[sector]);
        }
        for (var i = 0; i < s.CloudPuffs; i++)
        {
            var angle = (float)rng.NextDouble() * MathF.Tau;
            var dist = LandmarkRadius * (0.55f + (float)rng.NextDouble() * 0.35f);
            var at = new Vector3(MathF.Sin(angle) * dist, 90f + (float)rng.NextDouble() * 70f, MathF.Cos(angle) * dist);
            var sector = (int)(angle / MathF.Tau * Sectors) % Sectors;
            var cloud = Col(s.CloudColor ?? new Color(1f, 1f, 1f));
            for (var p = 0; p < 4; p++)
            {
                var o = new Vector3(((float)rng.NextDouble() - 0.5f) * 50f, ((float)rng.NextDouble() - 0.5f) * 6f, ((float)rng.NextDouble() - 0.5f) * 30f);
                var size = new Vector3(22f + (float)rng.NextDouble() * 26f, 6f + (float)rng.NextDouble() * 6f, 16f + (float)rng.NextDouble() * 16f);
                Box(solid[sector], at + o, size, cloud, cloud);
            }
        }
    }

    private static float R(Random rng, float a, float b) => a + (float)rng.NextDouble() * (b - a);

    private static void Shape(SceneryStyle.Landmark kind, SceneryStyle s, Random rng, Vector3 at, MeshBuilder b, MeshBuilder g)
    {
        var baseC = Col(s.LandmarkColor);
        var topC = Col(s.LandmarkTop);
        switch (kind)
        {
            case SceneryStyle.Landmark.Mountains:
                for (var k = 0; k < 3; k++)
                {
                    var h = R(rng, 70, 160);
                    Cone(b, rng, at + new Vector3(R(rng, -60, 60), -5, R(rng, -30, 30)), R(rng, 55, 95), h, 7, baseC, topC, 0.25f);
                }
                break;
            case SceneryStyle.Landmark.Hills:
                for (var k = 0; k < 3; k++)
                    Frustum(b, rng, at + new Vector3(R(rng, -70, 70), -5, R(rng, -30, 30)), R(rng, 60, 100), R(rng, 25, 45), R(rng, 20, 45), 8, topC, Lerp(topC, baseC, 0.3f), 0.15f);
                break;
            case SceneryStyle.Landmark.Mesas:
                for (var k = 0; k < 2; k++)
                {
                    var w = R(rng, 40, 80);
                    Frustum(b, rng, at + new Vector3(R(rng, -50, 50), -5, R(rng, -30, 30)), w, w * R(rng, 0.7f, 0.85f), R(rng, 40, 85), 6, baseC, topC, 0.12f);
                }
                break;
            case SceneryStyle.Landmark.Spires:
                for (var k = 0; k < 4; k++)
                    Cone(b, rng, at + new Vector3(R(rng, -60, 60), -5, R(rng, -40, 40)), R(rng, 10, 22), R(rng, 80, 170), 5, baseC, topC, 0.2f);
                break;
            case SceneryStyle.Landmark.Volcanoes:
            {
                var w = R(rng, 80, 120);
                var h = R(rng, 70, 120);
                Frustum(b, rng, at, w, w * 0.22f, h, 9, baseC, topC, 0.2f);
                var glowC = Col(s.GlowColors[0]);
                Disc(g, at + new Vector3(0, h + 0.5f, 0), w * 0.2f, 9, glowC);
                break;
            }
            case SceneryStyle.Landmark.Skyline:
                for (var k = 0; k < 6; k++)
                {
                    var w = R(rng, 14, 30);
                    var h = R(rng, 40, 150);
                    var p = at + new Vector3(R(rng, -70, 70), -5, R(rng, -30, 30));
                    Box(b, p + new Vector3(0, h / 2, 0), new Vector3(w, h, w * R(rng, 0.7f, 1.2f)), baseC, topC);
                    Windows(g, rng, p, w, h, s.GlowColors);
                }
                break;
            case SceneryStyle.Landmark.Islands:
            {
                var w = R(rng, 50, 90);
                Frustum(b, rng, at + new Vector3(0, -6, 0), w, w * 0.6f, 12, 8, baseC, baseC, 0.1f);
                Cone(b, rng, at + new Vector3(0, 5, 0), w * 0.45f, R(rng, 25, 60), 7, topC, Lerp(topC, baseC, 0.4f), 0.2f);
                break;
            }
            case SceneryStyle.Landmark.Towers:
                for (var k = 0; k < 3; k++)
                {
                    var w = R(rng, 10, 18);
                    var h = R(rng, 50, 110);
                    var p = at + new Vector3(R(rng, -50, 50), -5, R(rng, -30, 30));
                    Box(b, p + new Vector3(0, h / 2, 0), new Vector3(w, h, w), baseC, Lerp(baseC, topC, 0.3f));
                    // A broken crown: a few teeth of uneven height.
                    for (var t = 0; t < 4; t++)
                    {
                        var o = new Vector3((t % 2 - 0.5f) * w * 0.7f, 0, (t / 2 - 0.5f) * w * 0.7f);
                        var th = R(rng, 2, 10);
                        Box(b, p + o + new Vector3(0, h + th / 2, 0), new Vector3(w * 0.25f, th, w * 0.25f), baseC, topC);
                    }
                }
                break;
            case SceneryStyle.Landmark.Chimneys:
                for (var k = 0; k < 3; k++)
                {
                    var w = R(rng, 8, 14);
                    var h = R(rng, 80, 150);
                    var p = at + new Vector3(R(rng, -50, 50), -5, R(rng, -30, 30));
                    Frustum(b, rng, p, w, w * 0.75f, h, 8, baseC, topC, 0f);
                    Disc(g, p + new Vector3(0, h + 0.5f, 0), w * 0.3f, 8, Col(s.GlowColors[0]));
                    Box(g, p + new Vector3(0, h * 0.8f, 0), new Vector3(w * 0.85f, 1.5f, w * 0.85f), Col(s.GlowColors[^1]), Col(s.GlowColors[^1]));
                }
                break;
            case SceneryStyle.Landmark.Mushrooms:
                for (var k = 0; k < 3; k++)
                {
                    var h = R(rng, 50, 110);
                    var p = at + new Vector3(R(rng, -60, 60), -5, R(rng, -30, 30));
                    var w = R(rng, 6, 12);
                    Frustum(b, rng, p, w, w * 0.6f, h, 6, baseC, Lerp(baseC, topC, 0.5f), 0f);
                    Frustum(b, rng, p + new Vector3(0, h - 4, 0), w * 1.2f, w * 4f, 6, 8, topC, topC, 0.05f);
                    Cone(b, rng, p + new Vector3(0, h + 2, 0), w * 4f, 12, 8, topC, Lerp(topC, Col(s.GlowColors[0]), 0.5f), 0.05f);
                }
                break;
        }
    }

    private static void Windows(MeshBuilder g, Random rng, Vector3 foot, float w, float h, Color[] colors)
    {
        // Lit windows on the face turned to the origin (the course): small glowing quads in rows.
        var toCentre = Vector3.Normalize(new Vector3(-foot.X, 0, -foot.Z));
        var right = new Vector3(toCentre.Z, 0, -toCentre.X);
        for (var y = 8f; y < h - 6; y += 7f)
            for (var x = -w / 2 + 3; x < w / 2 - 2; x += 4.5f)
            {
                if (rng.NextDouble() < 0.45) continue;
                var c = Col(colors[rng.Next(colors.Length)]);
                var centre = foot + new Vector3(0, y - 5, 0) + toCentre * (w / 2 + 0.4f) + right * x;
                var a = centre - right * 1.2f - Vector3.UnitY * 1.5f;
                var bb = centre + right * 1.2f - Vector3.UnitY * 1.5f;
                var cc = centre + right * 1.2f + Vector3.UnitY * 1.5f;
                var d = centre - right * 1.2f + Vector3.UnitY * 1.5f;
                Quad(g, a, bb, cc, d, toCentre, c);
            }
    }

    // ---- course dressing ----

    private static void Supports(SceneryStyle s, Layout l, float groundY, MeshBuilder b, MeshBuilder g)
    {
        // One support per 8 × 8 patch of the plan holding blocks, under the patch's lowest column, where nothing of
        // the course lies below it (so no route ever runs into one).
        const int patch = 8;
        var patches = new Dictionary<(int, int), (int x, int z, int y, int n)>();
        foreach (var ((x, z), y) in l.LowestInColumn)
        {
            var key = ((int)MathF.Floor(x / (float)patch), (int)MathF.Floor(z / (float)patch));
            if (!patches.TryGetValue(key, out var p) || y < p.y) patches[key] = (x, z, y, (patches.TryGetValue(key, out var q) ? q.n : 0) + 1);
            else patches[key] = p with { n = p.n + 1 };
        }
        var color = Col(s.SupportColor);
        var dark = Col(Lerp(s.SupportColor, new Color(0, 0, 0), 0.45f));
        var rng = new Random(17);
        foreach (var (key, p) in patches.OrderBy(kv => kv.Key))
        {
            // Every other patch, like a chessboard: supports, not a wall of them.
            if (p.n < 6 || ((key.Item1 + key.Item2) & 1) != 0) continue;
            var top = p.y - 0.5f;
            var width = s.Supports switch { SceneryStyle.Support.Girder => 0.9f, SceneryStyle.Support.Stalk => 1.1f, _ => 1.6f };
            if (l.AnythingBelow(p.x, p.z, p.y, width + 1.5f)) continue;
            var foot = new Vector3(p.x, groundY - 2f, p.z);
            var height = top - foot.Y;
            switch (s.Supports)
            {
                case SceneryStyle.Support.Rock:
                    Frustum(b, rng, foot, width * 2.2f, width, height, 6, dark, color, 0.18f);
                    break;
                case SceneryStyle.Support.Ice:
                    Frustum(b, rng, foot, width * 0.6f, width * 1.6f, height, 5, dark, color, 0.1f);
                    break;
                case SceneryStyle.Support.Column:
                    Box(b, foot + new Vector3(0, height / 2, 0), new Vector3(width, height, width), dark, color);
                    Box(b, new Vector3(p.x, top - 0.3f, p.z), new Vector3(width * 1.5f, 0.6f, width * 1.5f), color, color);
                    break;
                case SceneryStyle.Support.Girder:
                    Box(b, foot + new Vector3(0, height / 2, 0), new Vector3(width, height, width * 0.3f), dark, color);
                    Box(b, foot + new Vector3(0, height / 2, 0), new Vector3(width * 0.3f, height, width), dark, color);
                    // Lights climbing the girder, every few metres.
                    var light = Col(s.GlowColors[0]);
                    for (var y = top - 3f; y > foot.Y + 5; y -= 6f) Box(g, new Vector3(p.x, y, p.z), new Vector3(width * 1.05f, 0.25f, width * 1.05f), light, light);
                    break;
                case SceneryStyle.Support.Stalk:
                    Frustum(b, rng, foot, width * 0.7f, width * 1.8f, height, 6, dark, color, 0.15f);
                    break;
            }
        }
    }

    private static void Motes(SceneryStyle s, Layout l, Random rng, MeshBuilder g)
    {
        if (s.Motes == 0) return;
        var lo = l.Min - new Vector3(25, 10, 25);
        var hi = l.Max + new Vector3(25, 25, 25);
        var placed = 0;
        for (var tries = 0; tries < s.Motes * 4 && placed < s.Motes; tries++)
        {
            var p = new Vector3(R(rng, lo.X, hi.X), R(rng, lo.Y, hi.Y), R(rng, lo.Z, hi.Z));
            if (!l.Clear(p, 4f)) continue;
            var c = Col(s.GlowColors[rng.Next(s.GlowColors.Length)]);
            var size = R(rng, 0.12f, 0.3f);
            Box(g, p, new Vector3(size), c, c);
            placed++;
        }
    }

    private static void NeonEdges(SceneryStyle s, Layout l, MeshBuilder g)
    {
        // Glowing strips along the open top edges of the platforms: the course's outline at night.
        var colors = s.GlowColors;
        foreach (var (x, y, z) in l.Cells)
        {
            if (l.Cells.Contains((x, y + 1, z))) continue;
            var c = Col(colors[(((x / 6) + (z / 6)) % colors.Length + colors.Length) % colors.Length]);
            var top = y + 0.5f;
            if (!l.Cells.Contains((x + 1, y, z))) Box(g, new Vector3(x + 0.5f, top - 0.04f, z), new Vector3(0.07f, 0.09f, 1f), c, c);
            if (!l.Cells.Contains((x - 1, y, z))) Box(g, new Vector3(x - 0.5f, top - 0.04f, z), new Vector3(0.07f, 0.09f, 1f), c, c);
            if (!l.Cells.Contains((x, y, z + 1))) Box(g, new Vector3(x, top - 0.04f, z + 0.5f), new Vector3(1f, 0.09f, 0.07f), c, c);
            if (!l.Cells.Contains((x, y, z - 1))) Box(g, new Vector3(x, top - 0.04f, z - 0.5f), new Vector3(1f, 0.09f, 0.07f), c, c);
        }
    }

    private static void Beacons(SceneryStyle s, Layout l, MeshBuilder g)
    {
        // A thin column of light high over each finish, seen from the start.
        var gold = new Color32(255, 214, 90);
        var seen = new List<Vector3>();
        foreach (var f in l.Finishes)
        {
            if (seen.Any(q => Vector3.DistanceSquared(q, f) < 64f)) continue;
            seen.Add(f);
            Box(g, f + new Vector3(0, 6f + 30f, 0), new Vector3(0.35f, 60f, 0.35f), gold, new Color32(255, 245, 200));
        }
    }

    // ---- shapes ----

    private static Color Lerp(Color a, Color b, float t) => new(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t);

    private static Color32 Col(Color c) => new(B(c.R), B(c.G), B(c.B));

    private static byte B(float v) => (byte)Math.Clamp(MathF.Round(v * 255f), 0, 255);

    /// <summary>A flat quad a, b, c, d facing <paramref name="normal"/> (wound for that side whichever way it is given).</summary>
    private static void Quad(MeshBuilder b, Vector3 a, Vector3 bb, Vector3 c, Vector3 d, Vector3 normal, Color32 col)
    {
        ReadOnlySpan<Vector3> p = stackalloc Vector3[] { a, bb, c, d };
        ReadOnlySpan<Vector3> n = stackalloc Vector3[] { normal, normal, normal, normal };
        var outward = Vector3.Dot(Vector3.Cross(bb - a, c - a), normal) >= 0;
        b.Add(p, n, default, outward ? new[] { 0, 1, 2, 0, 2, 3 } : new[] { 0, 2, 1, 0, 3, 2 }, col);
    }

    private static void Tri(MeshBuilder b, Vector3 p0, Vector3 p1, Vector3 p2, Vector3 inside, Color32 c0, Color32 c1, Color32 c2)
    {
        var n = Vector3.Cross(p1 - p0, p2 - p0);
        if (n.LengthSquared() < 1e-10f) return;
        n = Vector3.Normalize(n);
        if (Vector3.Dot(n, (p0 + p1 + p2) / 3f - inside) < 0) n = -n;
        ReadOnlySpan<Vector3> p = stackalloc Vector3[] { p0, p1, p2 };
        ReadOnlySpan<Vector3> nn = stackalloc Vector3[] { n, n, n };
        ReadOnlySpan<Color32> cc = stackalloc Color32[] { c0, c1, c2 };
        var outward = Vector3.Dot(Vector3.Cross(p1 - p0, p2 - p0), n) >= 0;
        b.Add(p, nn, default, outward ? new[] { 0, 1, 2 } : new[] { 0, 2, 1 }, cc);
    }

    /// <summary>A box; its lower corners take <paramref name="bottom"/>, its upper ones <paramref name="top"/>.</summary>
    private static void Box(MeshBuilder b, Vector3 centre, Vector3 size, Color32 bottom, Color32 top)
    {
        Span<Vector3> p = stackalloc Vector3[4];
        Span<Vector3> nn = stackalloc Vector3[4];
        Span<Color32> cc = stackalloc Color32[4];
        for (var f = 0; f < 6; f++)
        {
            var corners = CreateQuads.FaceCorners[f];
            var n = CreateQuads.FaceNormals[f];
            for (var v = 0; v < 4; v++)
            {
                p[v] = centre + corners[v] * size;
                nn[v] = n;
                cc[v] = corners[v].Y > 0 ? top : bottom;
            }
            b.Add(p, nn, default, CreateQuads.FaceTriangles, cc);
        }
    }

    /// <summary>A cone on a ring of <paramref name="sides"/> corners, the ring's radii varied by <paramref name="rough"/>.</summary>
    private static void Cone(MeshBuilder b, Random rng, Vector3 foot, float radius, float height, int sides, Color32 bottom, Color32 top, float rough)
        => Frustum(b, rng, foot, radius, 0f, height, sides, bottom, top, rough);

    /// <summary>A frustum (or with a top radius of 0 a cone) with flat faces; the apex and top ring take <paramref name="top"/>.</summary>
    private static void Frustum(MeshBuilder b, Random rng, Vector3 foot, float r0, float r1, float height, int sides, Color32 bottom, Color32 top, float rough)
    {
        var ring0 = new Vector3[sides];
        var ring1 = new Vector3[sides];
        var turn = (float)rng.NextDouble() * MathF.Tau;
        for (var k = 0; k < sides; k++)
        {
            var a = turn + k * MathF.Tau / sides;
            var j = 1f + ((float)rng.NextDouble() - 0.5f) * 2f * rough;
            var dir = new Vector3(MathF.Sin(a), 0, MathF.Cos(a));
            ring0[k] = foot + dir * r0 * j;
            // The top varies downwards only: a support's top meets the platform's underside and never passes it.
            ring1[k] = foot + new Vector3(0, height * (1f - (float)rng.NextDouble() * rough * 0.25f), 0) + dir * r1 * j;
        }
        var inside = foot + new Vector3(0, height * 0.4f, 0);
        var apex = foot + new Vector3(0, height, 0);
        for (var k = 0; k < sides; k++)
        {
            var k1 = (k + 1) % sides;
            if (r1 <= 0f) Tri(b, ring0[k], ring0[k1], apex, inside, bottom, bottom, top);
            else
            {
                Tri(b, ring0[k], ring0[k1], ring1[k1], inside, bottom, bottom, top);
                Tri(b, ring0[k], ring1[k1], ring1[k], inside, bottom, top, top);
                Tri(b, ring1[k], ring1[k1], apex, apex - Vector3.UnitY, top, top, top);
            }
        }
    }

    private static void Disc(MeshBuilder b, Vector3 centre, float radius, int sides, Color32 c)
    {
        for (var k = 0; k < sides; k++)
        {
            float a0 = k * MathF.Tau / sides, a1 = (k + 1) * MathF.Tau / sides;
            Tri(b, centre, centre + new Vector3(MathF.Sin(a0), 0, MathF.Cos(a0)) * radius, centre + new Vector3(MathF.Sin(a1), 0, MathF.Cos(a1)) * radius,
                centre - Vector3.UnitY, c, c, c);
        }
    }
}

/// <summary>
/// Keeps the far surface under the camera and the landmarks round it: the landmarks are scaled about the camera so
/// they sit inside its draw distance whatever the quality level, which leaves their size on screen unchanged.
/// </summary>
public sealed class FarScenery : Component
{
    public Transform? surface;
    public Transform? landmarks;
    public float groundY;

    /// <summary>How far the landmarks reach sideways from their centre as built.</summary>
    public float reach = CourseScenery.LandmarkRadius;

    /// <summary>Share of the camera's far plane the outermost landmark is put at (inside the fog's end).</summary>
    public const float RingShare = 0.92f;

    public const float HeightShare = 0.6f;

    protected override void LateUpdate()
    {
        var cam = Camera.Main;
        if (cam is null) return;
        var p = cam.Transform.Position;
        if (surface is not null) surface.Position = new Vector3(p.X, groundY, p.Z);
        if (landmarks is not null)
        {
            var k = cam.FarClipPlane * RingShare / Math.Max(1f, reach);
            // Scaled about the camera's foot on the ground: the ring keeps its bearing and its base on the surface.
            landmarks.Position = new Vector3(p.X, groundY, p.Z);
            // Lower than designed, so the horizon reads as far away rather than walled in.
            landmarks.LocalScale = new Vector3(k, k * HeightShare, k);
        }
    }
}
