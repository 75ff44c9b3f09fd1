namespace Rampolux.Game.Tests.Play;

/// <summary>A 16-bit stereo WAV file as the host writes it, read back for measuring.</summary>
public sealed class Wav
{
    public const int SampleRate = 44100;

    Wav(short[] samples) => Samples = samples;

    /// <summary>Interleaved stereo.</summary>
    public short[] Samples { get; }

    public static Wav Read(string path)
    {
        using var reader = new BinaryReader(File.OpenRead(path));
        reader.ReadBytes(12); // RIFF size WAVE
        while (true)
        {
            string chunk = new(reader.ReadChars(4));
            int size = reader.ReadInt32();
            if (chunk != "data")
            {
                reader.ReadBytes(size);
                continue;
            }
            var samples = new short[size / 2];
            for (int i = 0; i < samples.Length; i++) samples[i] = reader.ReadInt16();
            return new Wav(samples);
        }
    }

    public int Peak => Samples.Max(s => Math.Abs((int)s));

    public static double Dbfs(double value) => 20 * Math.Log10(value / 32768.0);

    /// <summary>Runs of three or more equal samples in one channel at the loudest level the file reaches: a cut-off top.</summary>
    public int FlatTops()
    {
        int top = Peak - 1, runs = 0;
        for (int channel = 0; channel < 2; channel++)
        {
            int length = 1;
            for (int i = channel + 2; i < Samples.Length; i += 2)
            {
                bool same = Samples[i] == Samples[i - 2] && Math.Abs((int)Samples[i]) >= top;
                length = same ? length + 1 : 1;
                if (length == 3) runs++;
            }
        }
        return runs;
    }

    /// <summary>RMS level in dBFS of the stretch between two times in seconds.</summary>
    public double Level(double from, double to)
    {
        int start = 2 * (int)(from * SampleRate), end = Math.Min(Samples.Length, 2 * (int)(to * SampleRate));
        double sum = 0;
        for (int i = start; i < end; i++) sum += (double)Samples[i] * Samples[i];
        return Dbfs(Math.Sqrt(sum / Math.Max(1, end - start)));
    }
}
