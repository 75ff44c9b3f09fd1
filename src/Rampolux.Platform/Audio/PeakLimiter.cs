namespace Rampolux.Platform.Audio;

/// <summary>
/// Holds stereo peaks at the ceiling: below it the sound passes untouched; above it the gain drops
/// at once to the ceiling and recovers over a fraction of a second.
/// </summary>
internal sealed class PeakLimiter
{
    /// <summary>−1.4 dBFS, under the −1 dBFS that the output must never reach.</summary>
    public const float Ceiling = 0.85f;

    static readonly float release = MathF.Exp(-1f / (0.15f * AudioClip.Frequency));
    float envelope;

    public void Process(Span<float> stereo, int frames)
    {
        for (int i = 0; i < frames; i++)
        {
            float peak = Math.Max(Math.Abs(stereo[2 * i]), Math.Abs(stereo[2 * i + 1]));
            envelope = Math.Max(peak, envelope * release);
            if (envelope <= Ceiling) continue;
            float gain = Ceiling / envelope;
            stereo[2 * i] *= gain;
            stereo[2 * i + 1] *= gain;
        }
    }

    public void Reset() => envelope = 0f;
}
