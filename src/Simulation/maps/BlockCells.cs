using System.Numerics;

namespace Vantor.Simulation.Maps;

/// <summary>
/// The blocks of an indexed load that get no object of their own, filed: by exact coordinates (a later block at the
/// same coordinates replaces the earlier one) and on the lattice of the first filed block; a block off that lattice,
/// or a hair from one already there, stands alone. The colliders are built from it here, the merged meshes in the game.
/// </summary>
public sealed class BlockCells
{
    /// <summary>One filed block: its lattice cell (or its own position when loose), kind, catalogue index and document index.</summary>
    public struct Cell
    {
        public int X, Y, Z;
        public bool Loose;
        public Vector3 Position;
        public CubeType Kind;
        /// <summary>The block's catalogue index.</summary>
        public int Item;
        /// <summary>The block's place in the document.</summary>
        public int Index;
    }

    /// <summary>Filed blocks by exact coordinates.</summary>
    public readonly Dictionary<(double x, double y, double z), BlockData> ByPosition = new();

    /// <summary>The document index of each filed block.</summary>
    public readonly Dictionary<(double x, double y, double z), int> IndexOf = new();

    /// <summary>The kind of every lattice cell.</summary>
    public readonly Dictionary<(int, int, int), CubeType> Grid = new();

    /// <summary>Every filed block in document order.</summary>
    public readonly List<Cell> Cells = new();

    /// <summary>Where lattice cell (0, 0, 0) lies.</summary>
    public Vector3 Origin;

    /// <summary>Whether a block kind is filed (portals and object-only items get objects instead).</summary>
    public static bool Filed(CubeType kind) => kind is not (CubeType.Portal or CubeType.Undef or CubeType.NULL);

    /// <summary>
    /// Files the blocks of <paramref name="blocks"/> whose kind (from <paramref name="kinds"/>, parallel to the
    /// catalogue's block list) is filed; blocks whose index lies outside the list are left out.
    /// </summary>
    public static BlockCells File(IReadOnlyList<BlockData> blocks, IReadOnlyList<CubeType> kinds)
    {
        var f = new BlockCells();
        for (var k = 0; k < blocks.Count; k++)
        {
            var b = blocks[k];
            if (b.i < 0 || b.i >= kinds.Count || !Filed(kinds[b.i])) continue;
            var key = (b.x, b.y, b.z);
            f.ByPosition[key] = b;
            f.IndexOf[key] = k;
        }
        if (f.ByPosition.Count == 0) return f;

        var first = blocks[f.IndexOf.Values.Min()];
        double ox = first.x - Math.Round(first.x), oy = first.y - Math.Round(first.y), oz = first.z - Math.Round(first.z);
        foreach (var (key, b) in f.ByPosition)
        {
            var kind = kinds[b.i];
            var c = new Cell { Kind = kind, Item = b.i, Index = f.IndexOf[key], Position = new Vector3((float)b.x, (float)b.y, (float)b.z) };
            double fx = b.x - ox, fy = b.y - oy, fz = b.z - oz;
            double rx = Math.Round(fx), ry = Math.Round(fy), rz = Math.Round(fz);
            if (Math.Abs(fx - rx) > 1e-3 || Math.Abs(fy - ry) > 1e-3 || Math.Abs(fz - rz) > 1e-3
                || Math.Abs(rx) > 1e7 || Math.Abs(ry) > 1e7 || Math.Abs(rz) > 1e7)
                c.Loose = true;
            else
            {
                c.X = (int)rx; c.Y = (int)ry; c.Z = (int)rz;
                if (f.Grid.ContainsKey((c.X, c.Y, c.Z))) c.Loose = true; // two blocks a hair apart: the second stands alone
                else f.Grid[(c.X, c.Y, c.Z)] = kind;
            }
            f.Cells.Add(c);
        }
        f.Cells.Sort((a, b) => a.Index.CompareTo(b.Index));
        f.Origin = new Vector3((float)ox, (float)oy, (float)oz);
        return f;
    }
}
