using System.Text;
using Rampolux.Platform.Data;

namespace Rampolux.Platform.Audio.Synth;

/// <summary>
/// Makes clips from content/audio/: "sfx/NAME" from sfx/NAME.yaml, "music/NAME" from
/// music/NAME.yaml. The file is read and checked at once; its samples are rendered on load
/// (effects are preloaded; music loads in the background when a source first needs it; a file's
/// "preload" key says otherwise).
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

    public static bool IsMusic(string name) => name.StartsWith("music/", StringComparison.Ordinal);

    /// <summary>A clip from a file's text; the kind (effect or music) comes from the name's folder.</summary>
    public static AudioClip FromText(string name, string text, string file)
    {
        var map = YamlMap.Parse(file, text);
        bool isMusic = IsMusic(name);
        if (!isMusic && !name.StartsWith("sfx/", StringComparison.Ordinal))
            throw new ContentException(file, 1, "audio files live in audio/sfx/ (effects) or audio/music/ (music)");
        // Effects are small and wanted at once; a piece of music is made when it is first played.
        bool preload = map.Flag("preload", !isMusic);
        AudioClip clip;
        if (isMusic)
        {
            var music = MusicSynth.Read(map);
            clip = new AudioClip(name, 2, music.Frames, Cached(name, text, music.Frames * 2, music.Render), music.LoopStartFrame, music.LoopEndFrame)
            {
                preloadAudioData = preload,
                loadInBackground = true,
            };
        }
        else
        {
            var effect = SoundEffectSynth.Read(map, name);
            clip = new AudioClip(name, 1, effect.Frames, Cached(name, text, effect.Frames, effect.Render)) { preloadAudioData = preload };
        }
        if (clip.preloadAudioData) clip.LoadAudioData();
        return clip;
    }

    /// <summary>
    /// Renders through the disk cache: the samples a former run made of the same file text, or
    /// fresh ones that are kept for the next run. The name counts too: it seeds an effect's noise.
    /// </summary>
    static Func<float[]> Cached(string name, string text, int values, Func<float[]> render) => () =>
    {
        var key = AssetCache.KeyOf("sound", typeof(AudioContent), Encoding.UTF8.GetBytes(name), Encoding.UTF8.GetBytes(text));
        if (AssetCache.TryRead<float>(key, []) is { Length: var length } samples && length == values) return samples;
        var made = render();
        AssetCache.Write(key, [], made.AsSpan());
        return made;
    };

    /// <summary>Every clip name under content/audio/, for checks that load them all.</summary>
    public static IEnumerable<string> AllNames()
    {
        var root = ContentPaths.Combine(Folder);
        if (!Directory.Exists(root)) yield break;
        foreach (var path in Directory.EnumerateFiles(root, "*.yaml", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
            yield return Path.GetRelativePath(root, path)[..^".yaml".Length].Replace(Path.DirectorySeparatorChar, '/');
    }
}
