namespace Rampolux.Platform.Audio;

/// <summary>
/// A look-ahead limiter that keeps stereo peaks under the ceiling without flattening them. The
/// sound is delayed by <see cref="LatencyFrames"/>, so the gain sees a peak coming and glides down
/// to it over the look-ahead instead of cutting its top off; afterwards it recovers over a fraction
/// of a second. Sound that stays under the ceiling passes untouched, only later.
/// </summary>
internal sealed class PeakLimiter
{
    /// <summary>−1.5 dBFS: under the −1 dBFS that the output must never reach, with room for rounding to 16 bits.</summary>
    public const float Ceiling = 0.8414f;

    /// <summary>How far the gain looks ahead (1.5 ms): long enough for a smooth glide, short enough not to be heard as late.</summary>
    public const int LookAhead = 64;

    /// <summary>How much later the sound comes out than it was mixed.</summary>
    public const int LatencyFrames = LookAhead - 1;

    const float RecoveryAim = 1.01f;
    static readonly float release = MathF.Exp(-1f / (0.15f * AudioClip.Frequency));

    // The sound waiting to come out, and the gains that the glide averages, both rings of LookAhead frames.
    readonly float[] delayed = new float[LookAhead * 2];
    readonly float[] held = new float[LookAhead];

    // Sliding minimum of the gains each frame needs over the look-ahead: frame numbers and gains,
    // increasing gains from the oldest, as a ring.
    readonly long[] minimumAt = new long[LookAhead];
    readonly float[] minimum = new float[LookAhead];
    int minimumFirst, minimumCount;

    long frame;
    float recovering;
    double heldSum;
    int heldBelowOne;

    public PeakLimiter() => Reset();

    /// <summary>Whether a block that stays under the ceiling, met at rest, is only delayed (tests compare both ways).</summary>
    internal bool shortcutAtRest = true;

    public void Process(Span<float> stereo, int frames)
    {
        if (shortcutAtRest && AtRest() && UnderCeiling(stereo[..(2 * frames)])) Delay(stereo, frames);
        else Limit(stereo, frames);
    }

    // At rest the gain is 1 everywhere: what comes in under the ceiling keeps it so, and the block
    // only goes through the delay, at the gain the mean of the held gains gives (exactly as Limit).
    bool AtRest() => recovering == 1f && heldBelowOne == 0 && minimumCount == 1 && minimum[minimumFirst] == 1f;

    static bool UnderCeiling(ReadOnlySpan<float> stereo)
    {
        foreach (float s in stereo)
            if (Math.Abs(s) > Ceiling) return false;
        return true;
    }

    void Delay(Span<float> stereo, int frames)
    {
        float gain = Math.Min(1f, (float)(heldSum / LookAhead));
        for (int i = 0; i < frames; i++, frame++)
        {
            int slot = (int)(frame % LookAhead);
            delayed[2 * slot] = stereo[2 * i];
            delayed[2 * slot + 1] = stereo[2 * i + 1];
            int oldest = (slot + 1) % LookAhead;
            stereo[2 * i] = delayed[2 * oldest] * gain;
            stereo[2 * i + 1] = delayed[2 * oldest + 1] * gain;
        }
        // What the sliding minimum holds after frames that each needed no cut: the last one alone.
        minimumAt[minimumFirst] = frame - 1;
    }

    void Limit(Span<float> stereo, int frames)
    {
        for (int i = 0; i < frames; i++, frame++)
        {
            float left = stereo[2 * i], right = stereo[2 * i + 1];
            float peak = Math.Max(Math.Abs(left), Math.Abs(right));
            float needed = peak > Ceiling ? Ceiling / peak : 1f;
            float lowest = SlideMinimum(needed);

            // The gain may fall as fast as it must but rises only by the release, aiming a little
            // past 1 so that it gets back to exactly 1 and quiet sound passes untouched again.
            recovering = Math.Min(Math.Min(lowest, 1f), RecoveryAim - (RecoveryAim - recovering) * release);

            int slot = (int)(frame % LookAhead);
            heldSum += recovering - held[slot];
            heldBelowOne += (recovering != 1f ? 1 : 0) - (held[slot] != 1f ? 1 : 0);
            held[slot] = recovering;
            // Every held gain of the last LookAhead frames is at most what the oldest sample needs,
            // so their mean is too: the sample leaving now stays under the ceiling.
            float gain = Math.Min(1f, (float)(heldSum / LookAhead));

            delayed[2 * slot] = left;
            delayed[2 * slot + 1] = right;
            int oldest = (slot + 1) % LookAhead;
            stereo[2 * i] = delayed[2 * oldest] * gain;
            stereo[2 * i + 1] = delayed[2 * oldest + 1] * gain;
        }
    }

    public void Reset()
    {
        Array.Clear(delayed);
        Array.Fill(held, 1f);
        heldSum = LookAhead;
        heldBelowOne = 0;
        recovering = 1f;
        minimumFirst = minimumCount = 0;
        frame = 0;
    }

    float SlideMinimum(float needed)
    {
        if (minimumCount > 0 && minimumAt[minimumFirst] <= frame - LookAhead)
        {
            minimumFirst = (minimumFirst + 1) % LookAhead;
            minimumCount--;
        }
        while (minimumCount > 0 && minimum[(minimumFirst + minimumCount - 1) % LookAhead] >= needed) minimumCount--;
        int last = (minimumFirst + minimumCount) % LookAhead;
        minimumAt[last] = frame;
        minimum[last] = needed;
        minimumCount++;
        return minimum[minimumFirst];
    }
}
