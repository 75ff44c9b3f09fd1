using System.Numerics;

namespace Rampolux.Platform;

/// <summary>The one random generator of the game. Hosts and tests seed it; game code never does.</summary>
public static class Rng
{
    static Random random = new(0);

    public static void Seed(int seed) => random = new Random(seed);

    /// <summary>A float in [min, max], both bounds included.</summary>
    public static float Range(float min, float max)
    {
        // NextDouble never returns 1, so stretch 2^24 evenly spaced steps over the closed range.
        float t = random.Next(0, (1 << 24) + 1) / (float)(1 << 24);
        return min + (max - min) * t;
    }

    /// <summary>An integer in [min, max): max is excluded; an empty range gives min.</summary>
    public static int Range(int min, int max) => max <= min ? min : random.Next(min, max);

    public static float Value => Range(0f, 1f);

    public static Vector2 InsideUnitCircle()
    {
        float angle = Range(0f, MathF.Tau);
        float radius = MathF.Sqrt(Range(0f, 1f));
        return new Vector2(MathF.Cos(angle) * radius, MathF.Sin(angle) * radius);
    }
}
