namespace Rampolux.Platform.Audio;

/// <summary>Writes the mixer's output as a 16-bit PCM stereo WAV file at 44.1 kHz; the sizes are filled in on dispose.</summary>
public sealed class WavWriter : IDisposable
{
    const int HeaderBytes = 44;
    readonly Stream stream;
    readonly BinaryWriter writer;
    readonly byte[] buffer = new byte[AudioSystem.BlockFrames * AudioSystem.OutputChannels * 2];
    long dataBytes;

    public WavWriter(string path) : this(File.Create(path)) { }

    /// <summary>The stream must be seekable; it is closed with the writer.</summary>
    public WavWriter(Stream output)
    {
        if (!output.CanSeek) throw new ArgumentException("The WAV header is completed at the end, so the stream must be seekable", nameof(output));
        stream = output;
        writer = new BinaryWriter(output);
        WriteHeader();
    }

    public TimeSpan Duration => TimeSpan.FromSeconds(dataBytes / (double)(AudioSystem.OutputChannels * 2 * AudioSystem.SampleRate));

    /// <summary>Appends interleaved stereo floats (clamped to −1..1).</summary>
    public void Write(ReadOnlySpan<float> interleavedStereo)
    {
        while (!interleavedStereo.IsEmpty)
        {
            int count = Math.Min(interleavedStereo.Length, buffer.Length / 2);
            for (int i = 0; i < count; i++)
            {
                short value = ToPcm16(interleavedStereo[i]);
                buffer[2 * i] = (byte)value;
                buffer[2 * i + 1] = (byte)(value >> 8);
            }
            writer.Write(buffer, 0, count * 2);
            dataBytes += count * 2;
            interleavedStereo = interleavedStereo[count..];
        }
    }

    /// <summary>A mixed sample as the file and the sound card get it.</summary>
    public static short ToPcm16(float sample) => (short)MathF.Round(Math.Clamp(sample, -1f, 1f) * short.MaxValue);

    public void Dispose()
    {
        stream.Position = 0;
        WriteHeader();
        writer.Dispose();
    }

    void WriteHeader()
    {
        const short channels = AudioSystem.OutputChannels, bits = 16;
        int dataSize = (int)Math.Min(dataBytes, int.MaxValue - HeaderBytes);
        writer.Write("RIFF"u8);
        writer.Write(HeaderBytes - 8 + dataSize);
        writer.Write("WAVE"u8);
        writer.Write("fmt "u8);
        writer.Write(16);
        writer.Write((short)1); // PCM
        writer.Write(channels);
        writer.Write(AudioSystem.SampleRate);
        writer.Write(AudioSystem.SampleRate * channels * bits / 8);
        writer.Write((short)(channels * bits / 8));
        writer.Write(bits);
        writer.Write("data"u8);
        writer.Write(dataSize);
        writer.Flush();
    }
}
