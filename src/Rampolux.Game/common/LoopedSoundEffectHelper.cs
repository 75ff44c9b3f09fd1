using Rampolux.Core;
using Rampolux.Platform;

namespace Rampolux;

/// <summary>
/// Loops a set of effects together until told to stop; with playOnStart it lives and dies with its
/// object; with playWhileEnabled it sounds while the helper is on (a rotor that hums while it flies).
/// </summary>
public sealed class LoopedSoundEffectHelper : Component
{
    public List<SoundEffect> soundEffects = [];
    public bool playOnStart;
    public bool playWhileEnabled;
    // A Play wired to fire before the first frame keeps its ids: the list exists from creation on.
    public List<int> audioSourceIds = new(4);

    protected override void OnEnable()
    {
        if (playWhileEnabled) Play();
    }

    protected override void Start()
    {
        if (playOnStart) Play();
    }

    protected override void OnDisable()
    {
        if (playWhileEnabled) Stop();
    }

    protected override void OnDestroy()
    {
        // Started by someone else's call: stopping is theirs.
        if (playOnStart) Stop();
    }

    /// <summary>Starts every effect looping; a second call starts a second set.</summary>
    public void Play()
    {
        var manager = SoundManager.Instance;
        if (manager is null) return;
        foreach (var effect in soundEffects)
            audioSourceIds.Add(manager.PlaySoundEffect(effect.clip, effect.volume, loop: true));
    }

    /// <summary>Cuts every effect this helper started.</summary>
    public void Stop()
    {
        if (audioSourceIds is not { Count: > 0 }) return;
        var manager = SoundManager.Instance;
        if (manager is not null)
            foreach (int id in audioSourceIds) manager.StopSoundEffect(id);
        audioSourceIds.Clear();
    }
}
