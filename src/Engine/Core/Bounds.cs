/*
 * Keeps an axis-aligned box as a centre and half-size, and derives its corners from them on
 * demand. Growing the box goes through the corners and back, replacing the whole value, while the
 * overlap tests only compare corners. As a mutable struct it is copied on assignment, so growing a
 * copy leaves the source as it was.
 */
using System.Numerics;

namespace Vantor.Engine.Core;

/// <summary>An axis-aligned box in world (or mesh) space, shared by drawing and physics.</summary>
public struct Bounds
{
    /// <summary>
    /// A default value is a point at the origin, so growing from it keeps the origin inside; start
    /// from the first real point instead.
    /// </summary>
    public Vector3 Center;
    /// <summary>
    /// Half the size on each axis; the tests expect it not to be negative.
    /// </summary>
    public Vector3 Extents;

    public Bounds(Vector3 center, Vector3 size)
    {
        Center = center;
        Extents = size * 0.5f;
    }

    public Vector3 Size
    {
        readonly get => Extents * 2f;
        // Resizes about the centre, so both corners move.
        set => Extents = value * 0.5f;
    }

    public readonly Vector3 Min => Center - Extents;
    public readonly Vector3 Max => Center + Extents;

    /// <summary>
    /// Corners 2 and 6 on an axis give centre 4 and extent 2. Swapped corners give a negative
    /// extent, and Contains then rejects every point.
    /// </summary>
    public static Bounds FromMinMax(Vector3 min, Vector3 max) => new((min + max) * 0.5f, max - min);

    public void Encapsulate(Vector3 p) => this = FromMinMax(Vector3.Min(Min, p), Vector3.Max(Max, p));

    public void Encapsulate(Bounds b) => this = FromMinMax(Vector3.Min(Min, b.Min), Vector3.Max(Max, b.Max));

    public readonly bool Contains(Vector3 p)
    {
        var mn = Min;
        var mx = Max;
        // Faces count as inside, so a box of zero size still contains its own centre.
        return p.X >= mn.X && p.Y >= mn.Y && p.Z >= mn.Z && p.X <= mx.X && p.Y <= mx.Y && p.Z <= mx.Z;
    }

    public readonly bool Intersects(Bounds o)
    {
        var a0 = Min; var a1 = Max; var b0 = o.Min; var b1 = o.Max;
        // Boxes overlap only if their ranges meet on all three axes; touching faces count.
        return a0.X <= b1.X && a1.X >= b0.X && a0.Y <= b1.Y && a1.Y >= b0.Y && a0.Z <= b1.Z && a1.Z >= b0.Z;
    }

    /// <summary>The box that holds this one after a transform (rotation and scale grow it as needed).</summary>
    public readonly Bounds Transformed(in Matrix4x4 m)
    {
        var c = Vector3.Transform(Center, m);
        var e = Extents;
        // Absolute values add up each axis's furthest reach whatever its sign. A quarter turn
        // about Z takes extents (1, 2, 3) to (2, 1, 3). Translation affects only the centre.
        var x = MathF.Abs(m.M11) * e.X + MathF.Abs(m.M21) * e.Y + MathF.Abs(m.M31) * e.Z;
        var y = MathF.Abs(m.M12) * e.X + MathF.Abs(m.M22) * e.Y + MathF.Abs(m.M32) * e.Z;
        var z = MathF.Abs(m.M13) * e.X + MathF.Abs(m.M23) * e.Y + MathF.Abs(m.M33) * e.Z;
        return new Bounds { Center = c, Extents = new Vector3(x, y, z) };
    }

    public override readonly string ToString() => $"Bounds(center {Center}, size {Size})";
}
