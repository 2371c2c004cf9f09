using System.Numerics;

namespace Vantor.Game.State;

/// <summary>Fixed-point thousandths (ghost records) and grid snapping (the builder).</summary>
public static class ExtensionMath
{
    /// <summary>
    /// value × 1000 in double precision, truncated toward zero. A product with no int value (+∞ or −∞, NaN, beyond the
    /// int range) gives the smallest int, as the ghost format has always stored it; a cast alone would clamp instead.
    /// </summary>
    public static int ToIntPow3(float value)
    {
        var product = Math.Truncate((double)value * 1000.0);
        return product is >= int.MinValue and <= int.MaxValue ? (int)product : int.MinValue;
    }

    public static float ToFloatPow3(int value) => (float)(value / 1000.0);

    /// <summary>Snaps to the grid step numerator ÷ denominator; ties go to the even grid line.</summary>
    public static float Snap(float value, float numerator, float denominator)
    {
        float a = value * denominator / numerator;
        float n = MathF.Round(a, MidpointRounding.ToEven);
        double snapped = (double)n * numerator / denominator;
        return (float)Math.Round(snapped, 2, MidpointRounding.ToEven);
    }

    public static Vector3 Snap(Vector3 value, float numerator, float denominator)
        => new(Snap(value.X, numerator, denominator), Snap(value.Y, numerator, denominator), Snap(value.Z, numerator, denominator));
}
