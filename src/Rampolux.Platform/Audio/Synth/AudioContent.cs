namespace Rampolux.Platform.Audio.Synth;

/// <summary>
/// Makes clips from content/audio/: "sfx/NAME" from sfx/NAME.yaml, "music/NAME" from
/// music/NAME.yaml. The file is read and checked at once; its samples are rendered on load
/// (effects are preloaded; music loads in the background when a source first needs it).
/// </summary>
public static class AudioContent
{
    public const string Folder = "audio";

    /// <summary>The clip of that name, or null when there is no such file; a faulty file throws a <see cref="ContentException"/>.</summary>
    public static AudioClip? Load(string name)
    {
        var path = ContentPaths.Combine(Folder, name + ".yaml");
        if (!File.Exists(path)) return null;
        return FromText(name, File.ReadAllText(path), Path.Combine(Folder, name + ".yaml"));
    }

    /// <summary>A clip from a file's text; the kind (effect or music) comes from the name's folder.</summary>
    public static AudioClip FromText(string name, string text, string file)
    {
        var map = YamlMap.Parse(file, text);
        if (name.StartsWith("music/", StringComparison.Ordinal))
        {
            var music = MusicSynth.Read(map);
            return new AudioClip(name, 2, music.Frames, music.Render, music.LoopStartFrame, music.LoopEndFrame)
            {
                loadInBackground = true,
            };
        }
        if (name.StartsWith("sfx/", StringComparison.Ordinal))
        {
            var effect = SoundEffectSynth.Read(map, name);
            var clip = new AudioClip(name, 1, effect.Frames, effect.Render) { preloadAudioData = true };
            clip.LoadAudioData();
            return clip;
        }
        throw new ContentException(file, 1, "audio files live in audio/sfx/ (effects) or audio/music/ (music)");
    }

    /// <summary>Every clip name under content/audio/, for checks that load them all.</summary>
    public static IEnumerable<string> AllNames()
    {
        var root = ContentPaths.Combine(Folder);
        if (!Directory.Exists(root)) yield break;
        foreach (var path in Directory.EnumerateFiles(root, "*.yaml", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
            yield return Path.GetRelativePath(root, path)[..^".yaml".Length].Replace(Path.DirectorySeparatorChar, '/');
    }
}
