using System.Collections.Concurrent;
using System.Numerics;
using System.Runtime.InteropServices;

namespace Rampolux.Platform.Audio;

/// <summary>
/// The software mixer. The host calls <see cref="Render"/> on the main thread for every stretch of
/// 44.1 kHz stereo it needs (a frame's worth headless, or what the sound card asks for); sound
/// advances only then. Voices go into their groups' buses, the buses into the master, and a
/// look-ahead limiter keeps the output below −1 dBFS however many sounds pile up.
/// While game time stands still (the pause), the effects that were playing hold silent and resume
/// with the game; the music and sounds started during the pause (the menu's) go on.
/// </summary>
public static class AudioSystem
{
    public const int SampleRate = AudioClip.Frequency;
    public const int OutputChannels = 2;

    /// <summary>Gains glide across a block, so volume changes never step.</summary>
    internal const int BlockFrames = 512;

    /// <summary>Voices playing at once; past it the oldest one-shot makes room.</summary>
    public const int MaxVoices = 64;

    static readonly List<Voice> voices = new(MaxVoices);
    static readonly Stack<Voice> idle = new(MaxVoices);
    // Room for every clip of a scene rendering at once: a clip first played in play hands its
    // render over without growing the list.
    static readonly List<(AudioClip clip, Lazy<Task<(float[]? data, string? error)>> work)> loads = new(256);
    static readonly ConcurrentQueue<Lazy<Task<(float[]? data, string? error)>>> startAfterFrame = new();
    static readonly PeakLimiter limiter = new();
    static bool effectsHeld;

    static AudioSystem()
    {
        for (int i = 0; i < MaxVoices; i++) idle.Push(new Voice());
        Engine.AddSystem(Service, FrameStage.EndOfFrame);
    }

    /// <summary>Publishes finished background loads at the end of each frame.</summary>
    internal static readonly IEngineSystem Service = new FrameHook();

    /// <summary>The game's one mixer.</summary>
    public static AudioMixer Mixer { get; } = new();

    /// <summary>
    /// Lets clips that ask for it render on a worker thread. Hosts that need repeatable runs
    /// (headless, recorded) switch it off so that music starts on the same frame every time.
    /// </summary>
    public static bool backgroundLoading { get; set; } = true;

    public static int PlayingVoices => voices.Count;

    /// <summary>Loads audio clips from content/audio/ by their path there without extension ("sfx/footstep"), and the mixer and its groups by name.</summary>
    public static void Install()
    {
        Assets.AddProvider(Synth.AudioContent.Load);
        Assets.AddProvider(name => name == Mixer.name ? Mixer : null);
        Assets.AddProvider(Mixer.FindGroup);
    }

    /// <summary>Mixes the next stretch of sound into interleaved stereo floats, advancing every voice.</summary>
    public static void Render(Span<float> interleavedStereo) => Render(interleavedStereo, limited: true);

    /// <summary>The mix as it goes into the limiter: no delay, no gain riding, for checking the mix itself.</summary>
    internal static void RenderUnlimited(Span<float> interleavedStereo) => Render(interleavedStereo, limited: false);

    static void Render(Span<float> interleavedStereo, bool limited)
    {
        if (interleavedStereo.Length % OutputChannels != 0)
            throw new ArgumentException("Stereo output needs an even number of values", nameof(interleavedStereo));
        FollowThePause();
        for (int at = 0; at < interleavedStereo.Length; at += BlockFrames * OutputChannels)
        {
            var block = interleavedStereo.Slice(at, Math.Min(BlockFrames * OutputChannels, interleavedStereo.Length - at));
            int frames = block.Length / OutputChannels;
            MixBlock(block, frames);
            if (limited) limiter.Process(block, frames);
        }
    }

    static void MixBlock(Span<float> output, int frames)
    {
        var groups = Mixer.GroupsChildrenFirst;
        for (int g = 0; g < groups.Count; g++) groups[g].Bus.AsSpan(0, frames * 2).Clear();

        for (int i = 0; i < voices.Count; i++)
        {
            var voice = voices[i];
            voice.MixInto((voice.group ?? Mixer.master).Bus, frames);
        }
        RetireFinished();

        output.Clear();
        for (int g = 0; g < groups.Count; g++)
        {
            var group = groups[g];
            var into = group.parent is null ? output : group.parent.Bus.AsSpan(0, frames * 2);
            float from = group.AppliedGain, to = group.TargetGain, step = (to - from) / frames;
            var bus = group.Bus;
            if (step == 0f) AddScaled(into, bus.AsSpan(0, frames * 2), from);
            else
            {
                for (int i = 0; i < frames; i++)
                {
                    float gain = from + step * i;
                    into[2 * i] += bus[2 * i] * gain;
                    into[2 * i + 1] += bus[2 * i + 1] * gain;
                }
            }
            group.AppliedGain = to;
        }
    }

    /// <summary>into += from × gain, value by value (a gain that does not glide, the usual case), several at a time.</summary>
    internal static void AddScaled(Span<float> into, ReadOnlySpan<float> from, float gain)
    {
        int i = 0;
        if (Vector.IsHardwareAccelerated)
        {
            var g = new Vector<float>(gain);
            var intoVectors = MemoryMarshal.Cast<float, Vector<float>>(into[..from.Length]);
            var fromVectors = MemoryMarshal.Cast<float, Vector<float>>(from);
            for (int v = 0; v < fromVectors.Length; v++) intoVectors[v] += fromVectors[v] * g;
            i = fromVectors.Length * Vector<float>.Count;
        }
        for (; i < from.Length; i++) into[i] += from[i] * gain;
    }

    internal static Voice StartVoice(AudioSource source, AudioClip clip, float volumeScale, bool isMain, int from)
    {
        if (idle.Count == 0) MakeRoom();
        var voice = idle.Pop();
        voice.Start(source, clip, volumeScale, isMain, from);
        voices.Add(voice);
        return voice;
    }

    /// <summary>Lets every voice of a source fade out on its own.</summary>
    internal static void ReleaseVoicesOf(AudioSource source)
    {
        for (int i = 0; i < voices.Count; i++)
            if (ReferenceEquals(voices[i].owner, source)) voices[i].Release();
    }

    internal static void LoadInBackground(AudioClip clip) => PublishWhenDone(clip, clip.RenderOnAWorker());

    internal static void PublishWhenDone(AudioClip clip, Lazy<Task<(float[]? data, string? error)>> work) => loads.Add((clip, work));

    /// <summary>Work that waits for the end of the frame to begin (from any thread): a frame is never slowed by work it does not need.</summary>
    internal static void StartAfterFrame(Lazy<Task<(float[]? data, string? error)>> work) => startAfterFrame.Enqueue(work);

    static void FollowThePause()
    {
        bool paused = Time.timeScale == 0f;
        if (paused == effectsHeld) return;
        effectsHeld = paused;
        for (int i = 0; i < voices.Count; i++)
        {
            var voice = voices[i];
            voice.held = paused && voice.heard && !IsMusic(voice.owner?.outputAudioMixerGroup ?? voice.group);
        }
    }

    static bool IsMusic(AudioMixerGroup? group)
    {
        for (var g = group; g is not null; g = g.parent)
            if (ReferenceEquals(g, Mixer.music)) return true;
        return false;
    }

    /// <summary>Cuts the oldest one-shot (or, with none, the oldest voice) to free a voice.</summary>
    static void MakeRoom()
    {
        int victim = 0;
        for (int i = 0; i < voices.Count; i++)
            if (!voices[i].isMain) { victim = i; break; }
        var voice = voices[victim];
        voices.RemoveAt(victim);
        Recycle(voice);
    }

    static void RetireFinished()
    {
        int kept = 0;
        for (int i = 0; i < voices.Count; i++)
        {
            var voice = voices[i];
            if (voice.finished) Recycle(voice);
            else voices[kept++] = voice;
        }
        voices.RemoveRange(kept, voices.Count - kept);
    }

    static void Recycle(Voice voice)
    {
        if (voice.isMain) voice.owner?.MainEnded(voice);
        voice.owner = null;
        voice.clip = null!;
        voice.group = null;
        idle.Push(voice);
    }

    /// <summary>
    /// Background loads asked for in the frame begin once it is over; clips rendered in the
    /// background become Loaded between frames, never in the middle of one.
    /// </summary>
    static void PublishFinishedLoads()
    {
        while (startAfterFrame.TryDequeue(out var waiting)) _ = waiting.Value;
        for (int i = 0; i < loads.Count; i++)
        {
            var (clip, lazyWork) = loads[i];
            var work = lazyWork.Value;
            if (!work.IsCompleted) continue;
            var (data, error) = work.Result;
            clip.Publish(data, error);
            loads.RemoveAt(i--);
        }
    }

    static void Reset()
    {
        for (int i = 0; i < voices.Count; i++) Recycle(voices[i]);
        voices.Clear();
        Mixer.Reset();
        limiter.Reset();
        effectsHeld = false;
    }

    sealed class FrameHook : IEngineSystem
    {
        public void Run(FrameStage stage, float deltaTime) => PublishFinishedLoads();

        // Background loads belong to clips, which outlive a reset; they are published as they finish.
        public void Reset() => AudioSystem.Reset();
    }
}
