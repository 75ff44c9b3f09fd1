/*
 * Writes six samples in two calls through WavWriter, then reads the header fields and the 16-bit
 * data back from the stream's bytes.
 */
using Rampolux.Platform.Audio;

namespace Rampolux.Platform.Tests.Audio;

public class WavWriterTests
{
    [Fact]
    public void Writes_16_bit_stereo_pcm_with_the_sizes_filled_in()
    {
        var stream = new KeepOpenStream();
        using (var writer = new WavWriter(stream))
        {
            writer.Write([0f, 1f, -1f, 0.5f]);
            writer.Write([2f, -2f]);
        }

        var bytes = stream.ToArray();
        Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(bytes, 0, 4));
        // Six samples of two bytes make 12 data bytes, and the RIFF size adds the 36 header bytes
        // that follow it.
        Assert.Equal(36 + 12, BitConverter.ToInt32(bytes, 4));
        Assert.Equal(2, BitConverter.ToInt16(bytes, 22));
        Assert.Equal(44100, BitConverter.ToInt32(bytes, 24));
        Assert.Equal(16, BitConverter.ToInt16(bytes, 34));
        Assert.Equal(12, BitConverter.ToInt32(bytes, 40));
        var samples = Enumerable.Range(0, 6).Select(i => BitConverter.ToInt16(bytes, 44 + 2 * i)).ToArray();
        // 0.5 * 32767 = 16383.5 rounds to 16384, and input beyond ±1 is clamped.
        Assert.Equal(new short[] { 0, 32767, -32767, 16384, 32767, -32767 }, samples);
    }

    /// <summary>
    /// Stays open when the writer is disposed.
    /// </summary>
    sealed class KeepOpenStream : MemoryStream
    {
        protected override void Dispose(bool disposing) { }
    }
}
