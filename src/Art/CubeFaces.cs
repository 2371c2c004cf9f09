using System.Numerics;

namespace Vantor.Art;

/// <summary>The faces of the unit cube round its centre, as blocks and prop boxes are built from them.</summary>
public static class CubeFaces
{
    /// <summary>Corners of each face relative to the block centre, in vertex order 0 to 3, by face (bottom, top, left, right, front, back).</summary>
    public static readonly Vector3[][] FaceCorners =
    {
        new Vector3[] { new(-.5f, -.5f, .5f), new(.5f, -.5f, .5f), new(.5f, -.5f, -.5f), new(-.5f, -.5f, -.5f) },   // BOTTOM
        new Vector3[] { new(-.5f, .5f, -.5f), new(.5f, .5f, -.5f), new(.5f, .5f, .5f), new(-.5f, .5f, .5f) },       // TOP
        new Vector3[] { new(-.5f, .5f, -.5f), new(-.5f, .5f, .5f), new(-.5f, -.5f, .5f), new(-.5f, -.5f, -.5f) },   // LEFT
        new Vector3[] { new(.5f, .5f, .5f), new(.5f, .5f, -.5f), new(.5f, -.5f, -.5f), new(.5f, -.5f, .5f) },       // RIGHT
        new Vector3[] { new(-.5f, .5f, .5f), new(.5f, .5f, .5f), new(.5f, -.5f, .5f), new(-.5f, -.5f, .5f) },       // FRONT
        new Vector3[] { new(.5f, .5f, -.5f), new(-.5f, .5f, -.5f), new(-.5f, -.5f, -.5f), new(.5f, -.5f, -.5f) },   // BACK
    };

    /// <summary>Normal of each face, in the same order; also the direction towards the neighbour it faces.</summary>
    public static readonly Vector3[] FaceNormals =
    {
        new(0, -1, 0), new(0, 1, 0), new(-1, 0, 0), new(1, 0, 0), new(0, 0, 1), new(0, 0, -1),
    };

    /// <summary>Two triangles over a face's vertices.</summary>
    public static readonly int[] FaceTriangles = { 3, 1, 0, 3, 2, 1 };
}
