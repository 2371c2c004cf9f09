using System.Numerics;
using Vantor.Engine;
using Vantor.Simulation.Maps;

namespace Vantor.Simulation.Content;

/// <summary>
/// The colliders of a map's lattice blocks: the solid cells merged into the fewest boxes that cover exactly the same
/// cells, so the player slides over one flat box where a floor is flat and never meets an inner seam, and the deadly
/// ground (lava) as boxes of its own layer, each with a trigger volume a little larger. A block off the lattice gets
/// a box of its own.
/// </summary>
public static class BlockColliders
{
    public const string SolidName = "BlockColliders";
    public const string GroundName = "LavaColliders";

    /// <summary>The holder of a loaded map's filed blocks.</summary>
    public const string RootName = "MapBlocks";

    /// <summary>How far above a ground block its deadly volume reaches.</summary>
    public const float GroundTouchHeight = 0.1f;

    /// <summary>Block kinds that are deadly ground.</summary>
    public static readonly CubeType[] GroundKinds = { CubeType.Lava };

    /// <summary>One filed block: its lattice cell, or its own position when it is off the lattice.</summary>
    public readonly record struct Cell(int X, int Y, int Z, bool Loose, Vector3 Position, CubeType Kind);

    /// <summary>The holders made (null when there was nothing to hold) and how many boxes each carries.</summary>
    public readonly record struct Built(GameObject? Solid, GameObject? Ground, int SolidBoxes, int GroundBoxes);

    /// <summary>Finish and checkpoint blocks collide as their own objects; solid boxes are for these kinds.</summary>
    public static bool SolidBox(CubeType kind) => kind is CubeType.Normal or CubeType.Leaf or CubeType.Glass;

    /// <summary>Adds the holders under <paramref name="parent"/>; lattice cell (0, 0, 0) lies at <paramref name="origin"/>.</summary>
    public static Built Build(Transform parent, IEnumerable<Cell> cells, Vector3 origin)
    {
        var solid = new HashSet<(int, int, int)>();
        var ground = new HashSet<(int, int, int)>();
        var looseSolid = new List<Vector3>();
        var looseGround = new List<Vector3>();
        foreach (var c in cells)
        {
            var isGround = Array.IndexOf(GroundKinds, c.Kind) >= 0;
            if (!isGround && !SolidBox(c.Kind)) continue;
            if (c.Loose) (isGround ? looseGround : looseSolid).Add(c.Position);
            else (isGround ? ground : solid).Add((c.X, c.Y, c.Z));
        }

        var solidBoxes = MergeBoxes(solid);
        var groundBoxes = MergeBoxes(ground);
        var solidCount = solidBoxes.Count + looseSolid.Count;
        var groundCount = groundBoxes.Count + looseGround.Count;
        GameObject? solidHolder = null, groundHolder = null;

        if (solidCount > 0)
        {
            solidHolder = Holder(parent, SolidName, GameLayers.Default, null);
            foreach (var (min, max) in solidBoxes) AddBox(solidHolder, origin + ((Vector3)min + (Vector3)max) * 0.5f, (Vector3)(max - min) + Vector3.One, false);
            foreach (var p in looseSolid) AddBox(solidHolder, p, Vector3.One, false);
            solidHolder.SetActive(true);
        }
        if (groundCount > 0)
        {
            groundHolder = Holder(parent, GroundName, GameLayers.Zemin, GameLayers.Zemin);
            void Ground(Vector3 center, Vector3 size)
            {
                AddBox(groundHolder!, center, size, false);
                // The deadly volume: the same box reaching a little above the surface and past the sides, so standing
                // on lava or walking into it is touching it.
                AddBox(groundHolder!, center + new Vector3(0, GroundTouchHeight / 2f, 0), size + new Vector3(0.04f, GroundTouchHeight, 0.04f), true);
            }
            foreach (var (min, max) in groundBoxes) Ground(origin + ((Vector3)min + (Vector3)max) * 0.5f, (Vector3)(max - min) + Vector3.One);
            foreach (var p in looseGround) Ground(p, Vector3.One);
            groundHolder.SetActive(true);
        }
        return new Built(solidHolder, groundHolder, solidCount, groundCount);
    }

    private static GameObject Holder(Transform parent, string name, string layer, string? tag)
    {
        var go = GameObject.Create(name, parent);
        go.SetActive(false); // colliders are added while inactive and registered once, with their final sizes
        go.Layer = GameLayers.Index(layer);
        if (tag is not null) go.Tag = tag;
        return go;
    }

    private static void AddBox(GameObject holder, Vector3 center, Vector3 size, bool trigger)
    {
        var box = holder.AddComponent<BoxCollider>();
        box.Center = center;
        box.Size = size;
        box.IsTrigger = trigger;
    }

    /// <summary>
    /// Covers a set of cells with disjoint boxes (inclusive cell ranges) that cover exactly those cells: greedy runs
    /// along x, widened along z while every row is full, then raised along y while every layer is full.
    /// </summary>
    public static List<(Int3 min, Int3 max)> MergeBoxes(HashSet<(int x, int y, int z)> cells)
    {
        var result = new List<(Int3, Int3)>();
        if (cells.Count == 0) return result;
        var order = cells.ToList();
        order.Sort((a, b) => a.y != b.y ? a.y.CompareTo(b.y) : a.z != b.z ? a.z.CompareTo(b.z) : a.x.CompareTo(b.x));
        var used = new HashSet<(int, int, int)>(cells.Count);
        bool Free(int x, int y, int z) => cells.Contains((x, y, z)) && !used.Contains((x, y, z));
        foreach (var (x0, y0, z0) in order)
        {
            if (used.Contains((x0, y0, z0))) continue;
            var x1 = x0;
            while (Free(x1 + 1, y0, z0)) x1++;
            var z1 = z0;
            while (true)
            {
                var z = z1 + 1;
                var full = true;
                for (var x = x0; x <= x1 && full; x++) full = Free(x, y0, z);
                if (!full) break;
                z1 = z;
            }
            var y1 = y0;
            while (true)
            {
                var y = y1 + 1;
                var full = true;
                for (var z = z0; z <= z1 && full; z++)
                    for (var x = x0; x <= x1 && full; x++) full = Free(x, y, z);
                if (!full) break;
                y1 = y;
            }
            for (var y = y0; y <= y1; y++)
                for (var z = z0; z <= z1; z++)
                    for (var x = x0; x <= x1; x++) used.Add((x, y, z));
            result.Add((new Int3(x0, y0, z0), new Int3(x1, y1, z1)));
        }
        return result;
    }
}

/// <summary>A cell of the block lattice.</summary>
public readonly record struct Int3(int X, int Y, int Z)
{
    public static explicit operator Vector3(Int3 v) => new(v.X, v.Y, v.Z);

    public static Int3 operator -(Int3 a, Int3 b) => new(a.X - b.X, a.Y - b.Y, a.Z - b.Z);
}
