using Rampolux.Desktop.Window;

namespace Rampolux.Desktop.Tests;

/// <summary>The sound card's ring of buffers, against a source that behaves as OpenAL's does.</summary>
public class SoundStreamTests
{
    const int Ring = 6, Start = 3, FrameSamples = 735 * 2;

    /// <summary>
    /// Plays its queue from the head at the pace the test asks for and stops when it runs out. Like
    /// OpenAL's, a stopped source told to play starts again from the head of its queue, played buffers
    /// included, and once stopped it counts its whole queue as played, buffers queued since
    /// included; filling or queueing a buffer that is still queued is refused. A device that goes
    /// away stops its source.
    /// </summary>
    sealed class CardSource : IQueuedSource
    {
        readonly List<uint> queue = new(Ring);
        readonly short[][] contents = new short[Ring + 1][];
        int played;
        bool stopped;

        public CardSource()
        {
            for (int i = 0; i < contents.Length; i++) contents[i] = new short[FrameSamples];
        }

        /// <summary>The frames heard, by the number each was made with.</summary>
        public List<int> Heard { get; } = new(4096);

        public int Processed => stopped ? queue.Count : played;
        public bool IsPlaying { get; private set; }
        public bool DeviceIsThere { get; private set; } = true;

        /// <summary>Frames sent after the device went away.</summary>
        public int SentAfterGone { get; private set; }

        public void GoAway()
        {
            DeviceIsThere = false;
            Stop();
        }

        void Stop()
        {
            IsPlaying = false;
            stopped = true;
        }

        public void Unqueue(Span<uint> buffers)
        {
            if (buffers.Length > Processed) throw new InvalidOperationException("took back a buffer not played yet");
            for (int i = 0; i < buffers.Length; i++)
            {
                buffers[i] = queue[0];
                queue.RemoveAt(0);
            }
            played = Math.Max(0, played - buffers.Length);
        }

        public void Fill(uint buffer, ReadOnlySpan<short> samples)
        {
            if (queue.Contains(buffer)) throw new InvalidOperationException($"filled buffer {buffer} while it was queued");
            if (samples.Length != FrameSamples) throw new InvalidOperationException($"a frame of {samples.Length} samples");
            samples.CopyTo(contents[buffer]);
            if (!DeviceIsThere) SentAfterGone++;
        }

        public void Queue(uint buffer)
        {
            if (queue.Contains(buffer)) throw new InvalidOperationException($"queued buffer {buffer} twice");
            queue.Add(buffer);
        }

        public void Play()
        {
            if (IsPlaying) throw new InvalidOperationException("restarted a playing source");
            played = 0;
            IsPlaying = queue.Count > 0 && DeviceIsThere;
            stopped = !IsPlaying;
        }

        public void PlayBuffers(int count)
        {
            for (; count > 0 && IsPlaying; count--)
            {
                Heard.Add(FrameNumber(contents[queue[played]]));
                if (++played == queue.Count) Stop();
            }
        }
    }

    // Frame n is one level throughout, n/100 of full scale: what is heard tells which frame it was.
    static readonly float[] Frame = new float[FrameSamples];

    static void Submit(SoundStream stream, int number)
    {
        Array.Fill(Frame, number / 100f);
        stream.Submit(Frame);
    }

    static int FrameNumber(short[] samples) => (int)MathF.Round(samples[0] * 100f / short.MaxValue);

    static (SoundStream, CardSource) NewStream()
    {
        var card = new CardSource();
        return (new SoundStream(card, [1, 2, 3, 4, 5, 6], Start), card);
    }

    /// <summary>
    /// Runs a script: 's' submits the next frame, a digit lets the card play that many buffers,
    /// 'o' plays out what is left as the game ends and 'x' takes the device away.
    /// </summary>
    static (SoundStream stream, CardSource card) Play(string script)
    {
        var (stream, card) = NewStream();
        int next = 0;
        foreach (char step in script)
        {
            if (step == 's') Submit(stream, next++);
            else if (step == 'o') stream.PlayOut();
            else if (step == 'x') card.GoAway();
            else card.PlayBuffers(step - '0');
        }
        return (stream, card);
    }

    [Theory]
    // Playing starts at the third frame; then one frame in, one out.
    [InlineData("ss2", "", 0, 0)]
    [InlineData("sss1s1s1s1", "0 1 2 3", 0, 0)]
    // A card that takes frames unevenly hears every frame once, in order.
    [InlineData("sss2ss2s1ss3", "0 1 2 3 4 5 6 7", 0, 0)]
    // Run dry: the played frames are taken back, so the restart plays only the new ones, after
    // three are queued again.
    [InlineData("sss9s9s9s9", "0 1 2 3 4 5", 1, 0)]
    [InlineData("sss9sss9sss9", "0 1 2 3 4 5 6 7 8", 2, 0)]
    // The card falls behind: with all six queued the next frames are dropped, none overwritten.
    [InlineData("ssssssss9", "0 1 2 3 4 5", 0, 2)]
    [InlineData("sssssss2sss9", "0 1 2 3 4 5 7 8", 0, 2)]
    // The game ends: the last frames are heard, even in a run too short to have started.
    [InlineData("ssso9", "0 1 2", 0, 0)]
    [InlineData("so9", "0", 0, 0)]
    [InlineData("sss9o9", "0 1 2", 0, 0)]
    public void EveryFrameTheCardPlaysIsHeardOnceInOrder(string script, string heard, int underruns, int dropped)
    {
        var (stream, card) = Play(script);
        Assert.Equal(heard, string.Join(' ', card.Heard));
        Assert.Equal((underruns, dropped), (stream.Underruns, stream.Dropped));
        Assert.False(stream.Lost);
    }

    [Theory]
    // Found at the underrun that follows: the one frame sent before it is the last.
    [InlineData("sss1xssssso", "0", 1)]
    // Gone with all six queued: its stopped source gives them back unheard, and the next frame finds it dry.
    [InlineData("ssssssxssso", "", 1)]
    public void ADeviceThatWentAwayIsSentNothingMore(string script, string heard, int sentAfterGone)
    {
        var (stream, card) = Play(script);
        Assert.True(stream.Lost);
        Assert.Equal(heard, string.Join(' ', card.Heard));
        Assert.Equal(sentAfterGone, card.SentAfterGone);
    }

    [Fact]
    public void FramesAreSentAsTheWavFileHasThemClippedToFullScale()
    {
        var sent = new List<short>();
        new SoundStream(new RecordingSource(sent), [1], 1).Submit([1.5f, -2f, 0.5f, -0.25f, 0.00002f, -0.99999f]);
        Assert.Equal([32767, -32767, 16384, -8192, 1, -32767], sent.Select(s => (int)s));
    }

    sealed class RecordingSource(List<short> sent) : IQueuedSource
    {
        public int Processed => 0;
        public bool IsPlaying => false;
        public bool DeviceIsThere => true;
        public void Unqueue(Span<uint> buffers) { }
        public void Fill(uint buffer, ReadOnlySpan<short> samples) => sent.AddRange(samples);
        public void Queue(uint buffer) { }
        public void Play() { }
    }

    [Fact]
    public void StreamingAllocatesNothingPerFrame()
    {
        var (stream, card) = NewStream();
        for (int i = 0; i < 10; i++) Submit(stream, i % 90);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 2000; i++)
        {
            Submit(stream, i % 90);
            // Now and then the card takes two, or none, and once it runs dry.
            card.PlayBuffers(i % 7 == 3 ? 2 : i % 7 == 5 ? 0 : i == 1000 ? 9 : 1);
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(1, stream.Underruns);
    }
}
