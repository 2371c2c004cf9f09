using System.Numerics;
using Vantor.Engine;
using Vantor.Simulation.Maps;

namespace Vantor.Art;

/// <summary>
/// The drawn parts of each prop item, built from a few shared unit meshes (cube, wedge, stairs, arrow, spikes) so
/// that props of every kind batch together: one mesh and one material serve walls, floors and pillars alike.
/// </summary>
public static class PropVisuals
{
    private static readonly RunValue<Mesh?> cube = new(() => null);
    private static readonly RunValue<Mesh?> wedge = new(() => null);
    private static readonly RunValue<Mesh?> arrow = new(() => null);
    private static readonly RunValue<Mesh?> spikes = new(() => null);

    public static Mesh Cube => cube.Value ??= Build("prop cube", b =>
    {
        for (var f = 0; f < 6; f++) Poly(b, CubeFaces.FaceNormals[f], CubeFaces.FaceCorners[f]);
    });

    /// <summary>A wedge rising along +z: full height at the back (z = +½), nothing at the front.</summary>
    public static Mesh Wedge => wedge.Value ??= Build("prop wedge", b =>
    {
        Vector3 fl = new(-.5f, -.5f, -.5f), fr = new(.5f, -.5f, -.5f), bl = new(-.5f, -.5f, .5f), br = new(.5f, -.5f, .5f);
        Vector3 tl = new(-.5f, .5f, .5f), tr = new(.5f, .5f, .5f);
        Poly(b, -Vector3.UnitY, fl, fr, br, bl);
        Poly(b, Vector3.UnitZ, bl, br, tr, tl);
        Poly(b, Vector3.Normalize(new Vector3(0, 1, -1)), fl, tl, tr, fr);
        Poly(b, -Vector3.UnitX, fl, bl, tl);
        Poly(b, Vector3.UnitX, fr, tr, br);
    });

    /// <summary>Highest rise of one stair step: within the player's step offset, so stairs are walked up.</summary>
    public const float MaxStepRise = ItemColliders.MaxStepRise;

    public static int StairSteps(float height) => ItemColliders.StairSteps(height);

    public static (Vector3 center, Vector3 size) StairStep(int s, int steps) => ItemColliders.StairStep(s, steps);

    private static readonly RunValue<Dictionary<int, Mesh>> stairsBySteps = new(() => new());

    /// <summary>Stairs rising along +z in the unit box, in <paramref name="steps"/> equal steps.</summary>
    public static Mesh Stairs(int steps)
    {
        lock (stairsBySteps.Value)
            if (stairsBySteps.Value.TryGetValue(steps, out var known)) return known;
        var m = Build("prop stairs " + steps, b =>
        {
            for (var s = 0; s < steps; s++)
            {
                var (c, size) = StairStep(s, steps);
                AddBox(b, c, size);
            }
        });
        lock (stairsBySteps.Value) stairsBySteps.Value[steps] = m;
        return m;
    }

    /// <summary>A flat arrow pointing along +z, lying in the unit box's middle plane.</summary>
    public static Mesh Arrow => arrow.Value ??= Build("prop arrow", b =>
    {
        var up = Vector3.UnitY;
        Poly(b, up, new(-.15f, 0, -.5f), new(-.15f, 0, .05f), new(.15f, 0, .05f), new(.15f, 0, -.5f));
        Poly(b, up, new(-.45f, 0, .05f), new(0, 0, .5f), new(.45f, 0, .05f));
    });

    /// <summary>Four pyramids on the unit box's floor.</summary>
    public static Mesh Spikes => spikes.Value ??= Build("prop spikes", b =>
    {
        for (var i = 0; i < 4; i++)
        {
            var c = new Vector3(i % 2 == 0 ? -.25f : .25f, -.5f, i < 2 ? -.25f : .25f);
            var tip = c + new Vector3(0, 1, 0);
            Vector3 a = c + new Vector3(-.22f, 0, -.22f), bb = c + new Vector3(.22f, 0, -.22f), cc = c + new Vector3(.22f, 0, .22f), d = c + new Vector3(-.22f, 0, .22f);
            Tri(b, a, tip, bb, c);
            Tri(b, bb, tip, cc, c);
            Tri(b, cc, tip, d, c);
            Tri(b, d, tip, a, c);
        }
    });

    private static Mesh Build(string name, Action<MeshBuilder> body)
    {
        var b = new MeshBuilder(name);
        body(b);
        var m = b.Build()[0];
        m.Colors = Array.Empty<Color32>();
        m.UV2 = Array.Empty<Vector2>();
        return m;
    }

    private static void AddBox(MeshBuilder b, Vector3 center, Vector3 size)
    {
        for (var f = 0; f < 6; f++)
        {
            var c = CubeFaces.FaceCorners[f];
            Poly(b, CubeFaces.FaceNormals[f], c[0] * size + center, c[1] * size + center, c[2] * size + center, c[3] * size + center);
        }
    }

    // A triangle of a solid whose inside lies towards `inside`: its normal faces away from it.
    private static void Tri(MeshBuilder b, Vector3 p0, Vector3 p1, Vector3 p2, Vector3 inside)
    {
        var n = Vector3.Normalize(Vector3.Cross(p1 - p0, p2 - p0));
        if (Vector3.Dot(n, (p0 + p1 + p2) / 3f - inside) < 0) n = -n;
        Poly(b, n, p0, p1, p2);
    }

    /// <summary>A flat convex polygon facing <paramref name="normal"/>, wound so that side is the front.</summary>
    private static void Poly(MeshBuilder b, Vector3 normal, params Vector3[] p)
    {
        var tris = new List<int>();
        for (var i = 1; i + 1 < p.Length; i++)
        {
            // Front faces: (b - a) × (c - a) points outwards in this left-handed world.
            var outward = Vector3.Dot(Vector3.Cross(p[i] - p[0], p[i + 1] - p[0]), normal) >= 0;
            if (outward) tris.AddRange(new[] { 0, i, i + 1 });
            else tris.AddRange(new[] { 0, i + 1, i });
        }
        var normals = Enumerable.Repeat(normal, p.Length).ToArray();
        b.Add(p, normals, new Vector2[p.Length], tris.ToArray(), new Color32(255, 255, 255));
    }

    private static Part P(Mesh m, Vector3 center, Vector3 size, int slot, bool glow = false, float yaw = 0f, float pitch = 0f)
        => new(m, center, size, slot, glow, yaw, pitch);

    private static Vector3 V(float x, float y, float z) => new(x, y, z);

    /// <summary>The drawn parts of an item, centred on its origin like its box.</summary>
    public static IEnumerable<Part> Parts(PropDef def)
    {
        var s = def.Size;
        var name = def.Name;
        switch (def.Kind)
        {
            case PropKind.Solid when name.StartsWith("Floor", StringComparison.Ordinal):
                // The deck takes the floor colour, the band under it the edge colour.
                yield return P(Cube, V(0, s.Y / 2f - 0.1f, 0), V(s.X, 0.2f, s.Z), 0);
                yield return P(Cube, V(0, -0.1f, 0), V(s.X - 0.04f, s.Y - 0.2f, s.Z - 0.04f), 1);
                break;
            case PropKind.Solid when name.StartsWith("Ramp", StringComparison.Ordinal):
                yield return P(Wedge, Vector3.Zero, s, 0);
                break;
            case PropKind.Solid when name.StartsWith("Stairs", StringComparison.Ordinal):
                yield return P(Stairs(StairSteps(s.Y)), Vector3.Zero, s, 0);
                break;
            case PropKind.Marking:
                if (name == "Arrow_Up") yield return P(Arrow, Vector3.Zero, V(s.X, 1f, s.Y), 0, true, 0f, -90f);
                else yield return P(Arrow, V(0, 0.01f, 0), V(s.X, 1f, s.Z), 0, true, name switch { "Arrow_Left" => -90f, "Arrow_Right" => 90f, _ => 0f });
                break;
            case PropKind.Finish:
                foreach (var p in Gate(s, 1)) yield return p;
                yield return P(Cube, V(0, s.Y / 2f - 0.6f, 0), V(s.X - 0.5f, 0.9f, 0.15f), 0, true);
                break;
            case PropKind.Checkpoint when s.Y > 1f:
                foreach (var p in Gate(s, 0)) yield return p;
                break;
            case PropKind.Portal:
                foreach (var p in Gate(s, 0)) yield return p;
                yield return new Part(Cube, V(0, -0.15f, 0), V(s.X - 0.5f, s.Y - 0.3f, 0.1f), 1, Look: Surface.Swirl);
                // The way a player comes out (the portal's forward): flat on the ground in front, for building only.
                yield return new Part(Arrow, V(0, -s.Y / 2f + 0.03f, s.Z / 2f + 0.9f), V(1.2f, 1f, 1.4f), 1, true, BuilderOnly: true);
                break;
            case PropKind.Hazard when name.StartsWith("Spikes", StringComparison.Ordinal):
                yield return P(Cube, V(0, -s.Y / 2f + 0.05f, 0), V(s.X, 0.1f, s.Z), 0);
                yield return P(Spikes, Vector3.Zero, s, 0);
                break;
            case PropKind.Hazard:
                yield return new Part(Cube, Vector3.Zero, s, 0, Look: Surface.Lava);
                break;
            case PropKind.Booster:
                yield return P(Cube, Vector3.Zero, s, 0);
                yield return P(Arrow, V(0, s.Y / 2f + 0.01f, 0), V(s.X * 0.8f, 1f, s.Z * 0.6f), 1, true);
                break;
            case PropKind.Scenery when name == "Tree":
                yield return P(Cube, V(0, -s.Y / 2f + 1.25f, 0), V(0.35f, 2.5f, 0.35f), 0);
                yield return P(Cube, V(0, s.Y / 2f - 0.9f, 0), V(1.6f, 1.8f, 1.6f), 1);
                break;
            case PropKind.Scenery when name == "Crystal":
                yield return P(Cube, Vector3.Zero, V(s.X * 0.6f, s.Y, s.Z * 0.6f), 0, true, 45f);
                break;
            case PropKind.Scenery when name == "Lamp":
                yield return P(Cube, V(0, -0.2f, 0), V(0.15f, s.Y - 0.4f, 0.15f), 0);
                yield return P(Cube, V(0, s.Y / 2f - 0.2f, 0), V(s.X, 0.4f, s.Z), 1, true);
                break;
            case PropKind.Scenery when name.StartsWith("Sign", StringComparison.Ordinal):
                yield return P(Cube, V(0, -s.Y / 4f, 0), V(0.15f, s.Y / 2f, 0.15f), 0);
                yield return P(Cube, V(0, s.Y / 4f, 0), V(s.X, s.Y / 2f, s.Z), 0);
                yield return P(Cube, V(0, s.Y / 4f, -s.Z / 2f - 0.01f), V(s.X * 0.8f, s.Y / 2f * 0.6f, 0.02f), 1, true);
                break;
            default:
                yield return P(Cube, Vector3.Zero, s, 0);
                break;
        }
    }

    // Two posts and a beam across the top, in colour slot `slot`.
    private static IEnumerable<Part> Gate(Vector3 s, int slot)
    {
        const float post = 0.25f;
        yield return P(Cube, V(-s.X / 2f + post / 2f, 0, 0), V(post, s.Y, s.Z * 0.5f), slot);
        yield return P(Cube, V(s.X / 2f - post / 2f, 0, 0), V(post, s.Y, s.Z * 0.5f), slot);
        yield return P(Cube, V(0, s.Y / 2f - post / 2f, 0), V(s.X, post, s.Z * 0.5f), slot);
    }
}
