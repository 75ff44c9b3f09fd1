namespace Rampolux.Platform;

/// <summary>
/// A small repeatable generator (xorshift) for the engine's own randomness, such as synthesised noise
/// and particles: the same seed always gives the same values, and the game's <see cref="Rng"/>
/// sequence is never touched.
/// </summary>
internal struct SeededRandom(uint seed)
{
    uint state = seed == 0 ? 0x9E3779B9u : seed;

    /// <summary>A value in [0, 1).</summary>
    public float Unit()
    {
        state ^= state << 13;
        state ^= state >> 17;
        state ^= state << 5;
        return (state >> 8) / (float)(1 << 24);
    }

    /// <summary>A value in [−1, 1).</summary>
    public float Signed() => 2f * Unit() - 1f;

    /// <summary>A value in [min, max).</summary>
    public float Range(float min, float max) => min + (max - min) * Unit();

    /// <summary>A seed made from a name, so that each named thing has its own repeatable sequence.</summary>
    public static uint SeedOf(string name, int salt)
    {
        uint h = 2166136261u ^ (uint)salt;
        foreach (char c in name) h = (h ^ c) * 16777619u;
        return h;
    }
}
