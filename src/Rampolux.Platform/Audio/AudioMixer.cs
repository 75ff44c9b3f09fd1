namespace Rampolux.Platform.Audio;

/// <summary>A bus of the mixer: what is routed to it is scaled by its volume and sent on to its parent.</summary>
public sealed class AudioMixerGroup
{
    internal AudioMixerGroup(string name, AudioMixerGroup? parent, string volumeParameter)
    {
        this.name = name;
        this.parent = parent;
        VolumeParameter = volumeParameter;
    }

    public string name { get; }
    public AudioMixerGroup? parent { get; }
    internal string VolumeParameter { get; }

    /// <summary>Volume in decibels, −80 (silence) to +20.</summary>
    internal float VolumeDb { get; set; }

    /// <summary>The gain the mixer last applied; it glides to the target so that slider moves do not crackle.</summary>
    internal float AppliedGain { get; set; } = 1f;

    internal float TargetGain => Decibels.ToGain(VolumeDb);

    /// <summary>The group's mix of the current block (interleaved stereo).</summary>
    internal float[] Bus { get; } = new float[AudioSystem.BlockFrames * 2];

    public override string ToString() => $"AudioMixerGroup '{name}'";
}

/// <summary>
/// The game's mixer: "Master", with "Music" and "SoundEffects" routed into it, each with an exposed
/// volume in decibels ("MasterVolume", "MusicVolume", "SoundEffectsVolume").
/// </summary>
public sealed class AudioMixer
{
    readonly AudioMixerGroup[] groups;

    internal AudioMixer()
    {
        master = new AudioMixerGroup("Master", null, "MasterVolume");
        music = new AudioMixerGroup("Music", master, "MusicVolume");
        soundEffects = new AudioMixerGroup("SoundEffects", master, "SoundEffectsVolume");
        // Children before their parents: the order in which the buses are summed.
        groups = [music, soundEffects, master];
    }

    public string name => "Mixer";
    public AudioMixerGroup master { get; }
    public AudioMixerGroup music { get; }
    public AudioMixerGroup soundEffects { get; }

    internal IReadOnlyList<AudioMixerGroup> GroupsChildrenFirst => groups;

    /// <summary>The group with this name (case-sensitive), or null.</summary>
    public AudioMixerGroup? FindGroup(string groupName)
    {
        foreach (var g in groups)
            if (g.name == groupName) return g;
        return null;
    }

    /// <summary>Sets an exposed parameter in decibels (held to −80..+20); false for an unknown name.</summary>
    public bool SetFloat(string parameter, float value)
    {
        var group = GroupOf(parameter);
        if (group is null || float.IsNaN(value)) return false;
        group.VolumeDb = Math.Clamp(value, Decibels.Silence, Decibels.Max);
        return true;
    }

    /// <summary>Reads an exposed parameter in decibels; false (and 0) for an unknown name.</summary>
    public bool GetFloat(string parameter, out float value)
    {
        var group = GroupOf(parameter);
        value = group?.VolumeDb ?? 0f;
        return group is not null;
    }

    /// <summary>Puts the parameters back to 0 dB and the buses to rest.</summary>
    internal void Reset()
    {
        foreach (var g in groups)
        {
            g.VolumeDb = 0f;
            g.AppliedGain = 1f;
            Array.Clear(g.Bus);
        }
    }

    AudioMixerGroup? GroupOf(string parameter)
    {
        foreach (var g in groups)
            if (g.VolumeParameter == parameter) return g;
        return null;
    }
}

public static class Decibels
{
    public const float Silence = -80f;
    public const float Max = 20f;

    /// <summary>−80 dB and below is silence (exactly 0); otherwise 10^(dB/20).</summary>
    public static float ToGain(float db) => db <= Silence ? 0f : MathF.Pow(10f, db / 20f);
}
