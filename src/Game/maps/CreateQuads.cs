using System.Numerics;
using Vantor.Engine;

namespace Vantor.Game.Maps;

/// <summary>
/// The cube settings of a block item: its kind, its two atlas tiles and which faces it has. The loader reads the
/// kind and tiles from here; the mesh building that uses them lives with the drawing code.
/// </summary>
public partial class CreateQuads : Component
{
    public enum Cubeside { BOTTOM = 0, TOP = 1, LEFT = 2, RIGHT = 3, FRONT = 4, BACK = 5 }

    public bool bottom = true, top = true, left = true, right = true, front = true, back = true;

    /// <summary>Number of tiles in the atlas; tiles per row = whole part of its square root.</summary>
    public int texGridSize = 256;

    public CubeType cubeType = CubeType.Normal;

    /// <summary>Atlas tile of the side and bottom faces.</summary>
    public int tex1;

    /// <summary>Atlas tile of the top face.</summary>
    public int tex2;

    /// <summary>Layers that count as neighbouring blocks.</summary>
    public int cubes_mask = GameLayers.CubeNeighbourMask;

    /// <summary>The four texture coordinates of a tile: (right, top), (left, top), (left, bottom), (right, bottom).</summary>
    public Vector2[] getUVCoord(int idxTex)
    {
        var n = Math.Max(1, (int)Math.Sqrt(texGridSize));
        var size = 1f / n;
        var col = idxTex % n;
        var row = idxTex / n;
        var l = col * size;
        var r = l + size;
        var t = 1f - row * size;
        var b = t - size;
        return new[] { new Vector2(r, t), new Vector2(l, t), new Vector2(l, b), new Vector2(r, b) };
    }
}
