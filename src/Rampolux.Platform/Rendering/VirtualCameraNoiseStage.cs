using System.Numerics;

namespace Rampolux.Platform.Rendering;

/// <summary>
/// The noise stage of the <see cref="VirtualCamera"/> on the same object: smooth pseudo-random jitter
/// of position and roll. The profile (amplitudes, frequency, seed) shapes it; the two gains scale it
/// at run time, which is how screen shake drives it. Gains of 0 give no jitter at all. The noise
/// advances with game time, so a paused game holds the camera still.
/// </summary>
public sealed class VirtualCameraNoiseStage : Component
{
    public float amplitudeGain = 1f;
    public float frequencyGain = 1f;

    /// <summary>Largest position offset per axis at amplitude gain 1, world units.</summary>
    public Vector2 positionAmplitude { get; set; } = new(0.15f, 0.15f);

    /// <summary>Largest roll at amplitude gain 1, degrees.</summary>
    public float rollAmplitude { get; set; } = 1f;

    /// <summary>Wobbles per second at frequency gain 1.</summary>
    public float frequency { get; set; } = 1.5f;

    public int seed { get; set; }

    double phase;

    /// <summary>Advances the noise by a frame of game time.</summary>
    internal void Advance(float deltaTime) => phase += (double)deltaTime * frequency * frequencyGain;

    internal Vector2 PositionOffset =>
        new Vector2(positionAmplitude.X * GradientNoise.Sample(seed, 0, phase), positionAmplitude.Y * GradientNoise.Sample(seed, 1, phase)) * amplitudeGain;

    /// <summary>Roll offset in degrees.</summary>
    internal float RollOffset => rollAmplitude * GradientNoise.Sample(seed, 2, phase) * amplitudeGain;
}

/// <summary>One-dimensional gradient (Perlin) noise in about [-1, 1], two octaves, seeded per channel.</summary>
internal static class GradientNoise
{
    public static float Sample(int seed, int channel, double t) =>
        (Octave(seed, channel, t) + 0.5f * Octave(seed, channel + 101, t * 2.03 + 17.3)) / 1.5f;

    static float Octave(int seed, int channel, double t)
    {
        double floor = Math.Floor(t);
        long i = (long)floor;
        float f = (float)(t - floor);
        float g0 = Gradient(seed, channel, i), g1 = Gradient(seed, channel, i + 1);
        float fade = f * f * f * (f * (f * 6f - 15f) + 10f);
        float a = g0 * f, b = g1 * (f - 1f);
        return 2f * (a + (b - a) * fade);
    }

    /// <summary>A gradient in [-1, 1] for a lattice point, from an integer hash.</summary>
    static float Gradient(int seed, int channel, long i)
    {
        ulong h = (ulong)i * 0x9E3779B97F4A7C15UL ^ (ulong)(uint)seed * 0xC2B2AE3D27D4EB4FUL ^ (ulong)(uint)channel * 0x165667B19E3779F9UL;
        h ^= h >> 33;
        h *= 0xFF51AFD7ED558CCDUL;
        h ^= h >> 33;
        h *= 0xC4CEB9FE1A85EC53UL;
        h ^= h >> 33;
        return (h >> 40) / (float)(1 << 23) - 1f;
    }
}
