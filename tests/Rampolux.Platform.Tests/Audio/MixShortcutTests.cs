using Rampolux.Platform.Audio;

namespace Rampolux.Platform.Tests.Audio;

public class PeakLimiterTests
{
    const int Block = 512;

    // Quiet music with loud moments: a burst in mid-block, then single loud samples of rising height
    // at shifting places in their blocks (so the gain gets back to rest at every place in a block),
    // one on a block's last frame, one right at the ceiling, with quiet stretches between.
    static float[] Signal()
    {
        int frames = Block * 1300;
        var stereo = new float[frames * 2];
        for (int i = 0; i < frames; i++)
        {
            stereo[2 * i] = 0.3f * MathF.Sin(i * 0.05f);
            stereo[2 * i + 1] = -0.25f * MathF.Sin(i * 0.031f);
        }
        for (int i = 10 * Block + 200; i < 10 * Block + 900; i++) stereo[2 * i] = 1.5f * MathF.Sin(i * 0.2f);
        for (int k = 0; k < 24; k++) stereo[2 * ((50 + 50 * k) * Block + k * 97 % Block) + k % 2] = (k % 3 == 0 ? -1f : 1f) * (0.9f + 0.05f * k);
        stereo[2 * (1260 * Block - 1) + 1] = 0.95f;
        stereo[2 * (1280 * Block + 7)] = PeakLimiter.Ceiling;
        return stereo;
    }

    static float[] Limited(bool shortcut)
    {
        var limiter = new PeakLimiter { shortcutAtRest = shortcut };
        var stereo = Signal();
        for (int at = 0; at < stereo.Length; at += Block * 2) limiter.Process(stereo.AsSpan(at, Block * 2), Block);
        return stereo;
    }

    [Fact]
    public void Quiet_blocks_met_at_rest_come_out_exactly_as_the_sample_by_sample_limiter_gives_them()
    {
        var exact = Limited(shortcut: false);
        var fast = Limited(shortcut: true);
        for (int i = 0; i < exact.Length; i++)
            Assert.True(BitConverter.SingleToInt32Bits(exact[i]) == BitConverter.SingleToInt32Bits(fast[i]), $"sample {i / 2}: {exact[i]} != {fast[i]}");
    }
}

public class MixAddTests
{
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(7)]
    [InlineData(16)]
    [InlineData(35)]
    [InlineData(1470)]   // a 60 Hz frame of stereo
    public void A_steady_gain_adds_every_value_once_and_only_those_the_same_as_one_at_a_time(int length)
    {
        var from = new float[length + 3];
        var into = new float[length + 3];
        for (int i = 0; i < from.Length; i++)
        {
            from[i] = MathF.Sin(i * 0.7f);
            into[i] = 0.25f * MathF.Cos(i * 0.3f);
        }
        var expected = (float[])into.Clone();
        for (int i = 0; i < length; i++) expected[i] += from[i] * 0.6f;

        AudioSystem.AddScaled(into, from.AsSpan(0, length), 0.6f);
        Assert.Equal(expected.Select(BitConverter.SingleToInt32Bits), into.Select(BitConverter.SingleToInt32Bits));
    }
}
