using System.Collections;
using Rampolux.Platform;
using Rampolux.Platform.Audio;

namespace Rampolux.Core;

/// <summary>
/// The game's one audio component: the scene's music (optionally an intro, then a loop between two
/// marks), rate-limited one-shots on a shared source, and effects with ids that play until stopped.
/// </summary>
[ExecutionOrder(-100)]
public sealed class SoundManager : Component
{
    // Clock readings are sums of frame steps: a sound exactly one limit later must not lose to rounding.
    const double LimitTolerance = 1e-6;

    static SoundManager? instance;

    internal static void ForgetInstance() => instance = null;

    /// <summary>The single instance; gone with its object (a fresh engine starts without one).</summary>
    public static SoundManager? Instance => instance is { IsDestroyed: false } ? instance : null;

    // Sized for every effect of the game and the sources of a busy moment, so that play never grows them.
    readonly Dictionary<string, double> soundEffectsLastPlayed = new(64);
    readonly Dictionary<int, AudioSource> soundEffectSourcesCollection = new(16);
    // Effects start and stop all the time (the laser's hum): their sources are copies used again.
    readonly ObjectTemplate effectSources = ObjectTemplate.FromFactory("Sound Effect", NewEffectSource, reuseCopies: true);
    readonly Stack<EffectFade> spareFades = new(SparesMadeAtStart);
    // Fades at once: the laser's hum and an engine or two.
    const int SparesMadeAtStart = 4;
    public AudioSource? musicAudioSource;
    public AudioSource? sfxAudioSource;
    [Min(0)] public float minTimeBetweenSfxs = 0.1f;
    public AudioClip? backgroundMusic;
    [Range(0, 1)] public float musicVolume = 1f;
    public bool hasIntro;
    public float startLoopTime;
    public float endLoopTime;
    Routine? playMusicWithIntroRoutine;

    protected override void Awake()
    {
        if (Instance is { } survivor && survivor != this && SceneObject.FindComponents<SoundManager>().Length > 1)
        {
            // A later scene's copy only names that scene's music.
            survivor.PlayMusic(backgroundMusic, musicVolume, hasIntro, startLoopTime, endLoopTime);
            sceneObject.SetActive(false);
            SceneObject.Destroy(sceneObject);
            return;
        }
        SceneObject.DontDestroyOnLoad(sceneObject);
        instance = this;
        // Effects at once: the laser's hum, a crash, and the rotors and engines of what is awake.
        effectSources.readyCopies = 8;
        effectSources.FillReadyCopies();
        // They play under the manager: room for them beside its own sources, and for a busy moment's more.
        transform.ReserveChildren(4 * effectSources.readyCopies);
        for (int i = 0; i < SparesMadeAtStart; i++) spareFades.Push(new EffectFade(this) { routine = FinishedRoutine() });
        PlayMusic(backgroundMusic, musicVolume, hasIntro, startLoopTime, endLoopTime);
    }

    public void PlayMusic(AudioClip? music, float volume, bool hasIntro, float startLoopTime, float endLoopTime)
    {
        if (musicAudioSource is null) return;
        if (musicAudioSource.clip == music && musicAudioSource.isPlaying) return;
        if (playMusicWithIntroRoutine is not null)
        {
            StopRoutine(playMusicWithIntroRoutine);
            playMusicWithIntroRoutine = null;
        }
        musicAudioSource.clip = music;
        musicAudioSource.volume = volume;
        if (!hasIntro || music is null)
        {
            musicAudioSource.Play();
            return;
        }
        playMusicWithIntroRoutine = StartRoutine(PlayMusicWithIntro(startLoopTime, endLoopTime));
    }

    public void PlayOneShotSoundEffect(IReadOnlyList<AudioClip>? audioClips, float volume)
    {
        if (audioClips is null || audioClips.Count == 0) return;
        PlayOneShotSoundEffect(audioClips[Rng.Range(0, audioClips.Count)], volume);
    }

    public void PlayOneShotSoundEffect(AudioClip? audioClip, float volume)
    {
        if (audioClip is null || sfxAudioSource is null) return;
        if (!CanPlaySoundEffect(audioClip)) return;
        sfxAudioSource.PlayOneShot(audioClip, volume);
    }

    /// <summary>Starts an effect on a source of its own; returns its id for stopping it, or −1 when nothing played.</summary>
    public int PlaySoundEffect(AudioClip? audioClip, float volume, bool loop)
    {
        if (audioClip is null)
        {
            Log.Warning("No audio clip to play");
            return -1;
        }
        var effect = effectSources.Instantiate();
        effect.name = audioClip.name;
        var source = effect.GetComponent<AudioSource>()!;
        source.outputAudioMixerGroup = sfxAudioSource?.outputAudioMixerGroup;
        source.loop = loop;
        source.clip = audioClip;
        source.volume = volume;
        effect.transform.SetParent(transform);
        source.Play();
        soundEffectSourcesCollection[effect.id] = source;
        return effect.id;
    }

    static SceneObject NewEffectSource()
    {
        var effect = new SceneObject("Sound Effect");
        effect.AddComponent<AudioSource>().playOnAwake = false;
        return effect;
    }

    public void StopSoundEffect(int audioSourceId)
    {
        if (!soundEffectSourcesCollection.TryGetValue(audioSourceId, out var source))
        {
            Log.Warning($"No audio source with key {audioSourceId}");
            return;
        }
        if (source.IsDestroyed) return;
        source.Stop();
        SceneObject.Destroy(source.sceneObject);
        soundEffectSourcesCollection.Remove(audioSourceId);
    }

    public void FadeAndStopSoundEffect(int audioSourceId, float timeToFade)
    {
        if (!soundEffectSourcesCollection.TryGetValue(audioSourceId, out var source))
        {
            Log.Warning($"No audio source with key {audioSourceId}");
            return;
        }
        if (source.IsDestroyed) return;
        var fade = spareFades.TryPop(out var spare) ? spare : new EffectFade(this);
        fade.routine = RestartRoutine(fade.Begin(audioSourceId, timeToFade), fade.routine);
    }

    /// <summary>Whether an effect with this id is still known (started and not yet stopped).</summary>
    public bool HasSoundEffect(int audioSourceId) => soundEffectSourcesCollection.ContainsKey(audioSourceId);

    bool CanPlaySoundEffect(AudioClip audioClip)
    {
        double now = Time.timeAsDouble;
        if (soundEffectsLastPlayed.TryGetValue(audioClip.name, out double last) && now - last < minTimeBetweenSfxs - LimitTolerance) return false;
        soundEffectsLastPlayed[audioClip.name] = now;
        return true;
    }

    IEnumerator PlayMusicWithIntro(float startLoopTime, float endLoopTime)
    {
        var source = musicAudioSource!;
        var music = source.clip!;
        music.LoadAudioData();
        while (music.loadState != AudioDataLoadState.Loaded) yield return null;
        source.time = 0f;
        source.Play();
        while (true)
        {
            float position = source.time;
            // Carry the overshoot past the end mark into the loop, so the beat does not stumble.
            if (position > endLoopTime) source.time = startLoopTime + (position - endLoopTime);
            yield return null;
        }
    }

    /// <summary>Turns an effect down to silence over some seconds of game time, then stops it; used again once over.</summary>
    sealed class EffectFade(SoundManager manager) : IEnumerator
    {
        public Routine? routine;
        int audioSourceId;
        float timeToFade, fadeTimer, initialVolume;
        AudioSource? source;

        public EffectFade Begin(int id, float seconds)
        {
            audioSourceId = id;
            timeToFade = seconds;
            fadeTimer = 0f;
            source = manager.soundEffectSourcesCollection[id];
            initialVolume = source.volume;
            return this;
        }

        public object? Current => null;

        public bool MoveNext()
        {
            if (source is null) return false;
            if (fadeTimer < timeToFade)
            {
                // Stopped by other means meanwhile: leave the removed source alone.
                if (!manager.IsStillPlaying(audioSourceId, source)) return Finish();
                fadeTimer += Time.deltaTime;
                source.volume = initialVolume * (1f - Math.Clamp(fadeTimer / timeToFade, 0f, 1f));
                return true;
            }
            if (manager.IsStillPlaying(audioSourceId, source)) manager.StopSoundEffect(audioSourceId);
            return Finish();
        }

        bool Finish()
        {
            source = null;
            manager.spareFades.Push(this);
            return false;
        }

        public void Reset() { }
    }

    bool IsStillPlaying(int audioSourceId, AudioSource source) =>
        !source.IsDestroyed && soundEffectSourcesCollection.TryGetValue(audioSourceId, out var known) && known == source;
}
