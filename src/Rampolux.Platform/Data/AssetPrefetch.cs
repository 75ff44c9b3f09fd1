using Rampolux.Platform.Audio;
using Rampolux.Platform.Audio.Synth;
using Rampolux.Platform.Rendering;
using YamlDotNet.Core;
using YamlDotNet.Core.Events;

namespace Rampolux.Platform.Data;

/// <summary>
/// Rasterises the sprites and synthesises the sounds that a scene names, on every core at once,
/// while the scene file is read: the reader finds them made, or being made, instead of making them
/// one by one. The names are every text value of the scene's file and of the templates, animators
/// and clips it leads to that names a sprite or sound file. Making them is the same work as on the
/// main thread, so what is shown and heard does not change; a faulty file is left for the reader
/// to report.
/// </summary>
public static class AssetPrefetch
{
    static readonly Dictionary<string, Task> begun = [];

    /// <summary>Starts making what a scene file names, on workers, unless that is under way already.</summary>
    public static void Begin(string sceneFile)
    {
        lock (begun)
            if (!begun.ContainsKey(sceneFile)) begun[sceneFile] = Task.Run(() => Make(sceneFile));
    }

    /// <summary>Waits until what <see cref="Begin"/> started is made; the next Begin looks at the files again.</summary>
    public static void End(string sceneFile)
    {
        Task? work;
        lock (begun) begun.Remove(sceneFile, out work);
        work?.GetAwaiter().GetResult();
    }

    /// <summary>Makes what a scene file names that is not made yet.</summary>
    public static void ForScene(string sceneFile)
    {
        Begin(sceneFile);
        End(sceneFile);
    }

    static void Make(string sceneFile)
    {
        var (sprites, clips) = NamesReachedFrom(sceneFile);
        // Music takes longest and shares itself out over the cores, so it starts before anything else.
        var effects = new List<string>();
        foreach (var name in clips)
        {
            if (!AudioContent.IsMusic(name)) effects.Add(name);
            // Music is otherwise made when it first plays; now it is made while the scene is read and built.
            else Try(() => Assets.Find<AudioClip>(name)?.RenderAhead());
        }
        Parallel.ForEach(Work(sprites, effects), item => Try(() =>
        {
            if (item.isSprite) Assets.Find<Sprite>(item.name);
            else Assets.Find<AudioClip>(item.name);
        }));
    }

    static void Try(Action make)
    {
        try
        {
            make();
        }
        catch (Exception)
        {
            // The reader meets the same fault and reports it with its file and line.
        }
    }

    static IEnumerable<(string name, bool isSprite)> Work(IEnumerable<string> sprites, IEnumerable<string> effects)
    {
        foreach (var name in effects) yield return (name, false);
        foreach (var name in sprites) yield return (name, true);
    }

    static (List<string> sprites, List<string> clips) NamesReachedFrom(string sceneFile)
    {
        var sprites = new List<string>();
        var clips = new List<string>();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        var files = new Queue<string>();
        files.Enqueue(sceneFile);
        while (files.Count > 0)
        {
            foreach (var value in TextValues(files.Dequeue()))
            {
                if (!seen.Add(value) || !LooksLikeAName(value)) continue;
                if (Exists("sprites", value, ".svg")) sprites.Add(value);
                if (Exists(AudioContent.Folder, value, ".yaml")) clips.Add(value);
                foreach (var folder in DataFolders)
                    if (Exists(folder, value, ".yaml")) files.Enqueue(Path.Combine(folder, value + ".yaml"));
            }
        }
        return (sprites, clips);
    }

    static readonly string[] DataFolders = ["templates", "animators", Path.Combine("animators", "clips")];

    static bool LooksLikeAName(string value) =>
        value.Length is > 0 and < 120 && !value.Contains("..", StringComparison.Ordinal) && !Path.IsPathRooted(value)
        && value.IndexOfAny([' ', ':', '\\', '*', '?']) < 0;

    static bool Exists(string folder, string name, string extension) =>
        File.Exists(ContentPaths.Combine(folder, name.Replace('/', Path.DirectorySeparatorChar) + extension));

    static List<string> TextValues(string relativeFile)
    {
        var values = new List<string>();
        string path = ContentPaths.Combine(relativeFile);
        if (!File.Exists(path)) return values;
        try
        {
            var parser = new Parser(new StringReader(File.ReadAllText(path)));
            while (parser.MoveNext())
                if (parser.Current is Scalar scalar) values.Add(scalar.Value);
        }
        catch (Exception)
        {
            // The reader reports what is wrong; the values up to there are still worth making.
        }
        return values;
    }
}
