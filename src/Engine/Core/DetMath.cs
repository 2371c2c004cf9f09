namespace Vantor.Engine.Core;

/// <summary>
/// Trigonometry from additions, multiplications and divisions only, so the same argument gives the same bits on every
/// operating system and processor (the platform's sin and cos come from its C library and differ in the last bit).
/// The rules of play and everything they read (rotations built from angles) use these; square roots are exact anyway.
/// </summary>
public static class DetMath
{
    private const double HalfPiHi = 1.5707963267341256;   // first 33 bits of π/2
    private const double HalfPiLo = 6.077100506506192e-11; // the rest
    private const double HalfPi = 1.5707963267948966;
    private const double QuarterPi = 0.7853981633974483;
    private const double Pi = 3.141592653589793;

    public static float Sin(float x) => (float)Sin((double)x);

    public static float Cos(float x) => (float)Cos((double)x);

    public static float Tan(float x) => (float)(Sin((double)x) / Cos((double)x));

    public static float Atan(float x) => (float)Atan((double)x);

    public static float Atan2(float y, float x) => (float)Atan2((double)y, x);

    public static float Asin(float x) => (float)Asin((double)x);

    public static float Acos(float x) => (float)Acos((double)x);

    public static double Sin(double x)
    {
        var (s, c, q) = Reduce(x);
        return (q & 3) switch { 0 => s, 1 => c, 2 => -s, _ => -c };
    }

    public static double Cos(double x)
    {
        var (s, c, q) = Reduce(x);
        return (q & 3) switch { 0 => c, 1 => -s, 2 => -c, _ => s };
    }

    /// <summary>Sine and cosine of one angle together.</summary>
    public static (double sin, double cos) SinCos(double x)
    {
        var (s, c, q) = Reduce(x);
        return (q & 3) switch { 0 => (s, c), 1 => (c, -s), 2 => (-s, -c), _ => (-c, s) };
    }

    // x = q·π/2 + r with |r| ≤ π/4: the sine and cosine of r and q.
    private static (double s, double c, long q) Reduce(double x)
    {
        if (!double.IsFinite(x)) return (double.NaN, double.NaN, 0);
        var k = Math.Round(x / HalfPi);
        // Angles beyond this lose every bit of their fraction anyway; keep the reduction exact below it.
        if (Math.Abs(k) > 1e9) k = 0;
        var r = x - k * HalfPiHi - k * HalfPiLo;
        var r2 = r * r;
        // Taylor series to r^17 / r^16: under 1e-17 relative error for |r| ≤ π/4.
        var s = r * (1 + r2 * (-1.0 / 6 + r2 * (1.0 / 120 + r2 * (-1.0 / 5040 + r2 * (1.0 / 362880 + r2 * (-1.0 / 39916800
            + r2 * (1.0 / 6227020800 + r2 * (-1.0 / 1307674368000 + r2 * (1.0 / 355687428096000)))))))));
        var c = 1 + r2 * (-0.5 + r2 * (1.0 / 24 + r2 * (-1.0 / 720 + r2 * (1.0 / 40320 + r2 * (-1.0 / 3628800
            + r2 * (1.0 / 479001600 + r2 * (-1.0 / 87178291200 + r2 * (1.0 / 20922789888000))))))));
        return (s, c, (long)k);
    }

    public static double Atan(double x)
    {
        if (double.IsNaN(x)) return double.NaN;
        if (double.IsPositiveInfinity(x)) return HalfPi;
        if (double.IsNegativeInfinity(x)) return -HalfPi;
        var neg = x < 0;
        var a = Math.Abs(x);
        double offset = 0;
        var inverted = a > 1;
        if (inverted) a = 1 / a;
        // atan(a) = π/4 + atan((a − 1)/(a + 1)) brings a into |a| ≤ tan(π/8).
        if (a > 0.41421356237309503)
        {
            a = (a - 1) / (a + 1);
            offset = QuarterPi;
        }
        var a2 = a * a;
        double sum = 0, term = a;
        for (var n = 0; n < 40; n++)
        {
            var add = term / (2 * n + 1);
            sum = (n & 1) == 0 ? sum + add : sum - add;
            term *= a2;
            if (Math.Abs(term) < 1e-20) break;
        }
        var r = offset + sum;
        if (inverted) r = HalfPi - r;
        return neg ? -r : r;
    }

    public static double Atan2(double y, double x)
    {
        if (double.IsNaN(x) || double.IsNaN(y)) return double.NaN;
        if (x == 0)
        {
            if (y > 0) return HalfPi;
            if (y < 0) return -HalfPi;
            return double.IsNegative(x) ? (double.IsNegative(y) ? -Pi : Pi) : y;
        }
        var a = Atan(y / x);
        if (x > 0) return a;
        return double.IsNegative(y) ? a - Pi : a + Pi;
    }

    public static double Asin(double x)
    {
        if (!(x >= -1 && x <= 1)) return double.NaN;
        return Atan2(x, Math.Sqrt((1 - x) * (1 + x)));
    }

    public static double Acos(double x)
    {
        if (!(x >= -1 && x <= 1)) return double.NaN;
        return Atan2(Math.Sqrt((1 - x) * (1 + x)), x);
    }
}
