using System.Globalization;
using System.Numerics;
using Vantor.Engine.Rendering;

namespace Vantor.Engine.UI;

public static class TextAnchorExt
{
    /// <summary>0, 0.5 or 1 along x (left to right) and y (top to bottom).</summary>
    public static Vector2 Fraction(this TextAnchor a)
    {
        var i = (int)a;
        return new Vector2(i % 3 * 0.5f, i / 3 * 0.5f);
    }
}
