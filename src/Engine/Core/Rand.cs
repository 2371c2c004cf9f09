using System.Numerics;
using Vantor.Engine.Platform;

namespace Vantor.Engine.Core;

/// <summary>The run's one source of randomness; seed it for reproducible runs.</summary>
public static class Rand
{
    private static System.Random rng => RunContext.Current.Random;

    public static void Seed(int seed) => RunContext.Current.Random = new System.Random(seed);

    /// <summary>A float in [0, 1].</summary>
    public static float Value => (float)rng.NextDouble();

    /// <summary>An integer in [min, max) (max excluded), or min when the range is empty.</summary>
    public static int Range(int minInclusive, int maxExclusive)
        => maxExclusive <= minInclusive ? minInclusive : rng.Next(minInclusive, maxExclusive);

    /// <summary>A float in [min, max].</summary>
    public static float Range(float min, float max) => min + (float)rng.NextDouble() * (max - min);

    public static Vector3 InsideUnitSphere
    {
        get
        {
            while (true)
            {
                var v = new Vector3(Range(-1f, 1f), Range(-1f, 1f), Range(-1f, 1f));
                if (v.LengthSquared() <= 1f) return v;
            }
        }
    }

    public static System.Random Source => rng;
}
