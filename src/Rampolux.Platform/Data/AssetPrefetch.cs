using System.Collections.Concurrent;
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

    // Each name is made as soon as the scan finds it, in about the order in which the reader meets
    // it, so the reader mostly finds its assets made or being made rather than making them itself.
    static void Make(string sceneFile)
    {
        using var found = new BlockingCollection<(string name, bool isSprite)>();
        var making = Task.Run(() => Parallel.ForEach(
            Partitioner.Create(found.GetConsumingEnumerable(), EnumerablePartitionerOptions.NoBuffering),
            item => Try(() => Assets.Find(item.isSprite ? typeof(Sprite) : typeof(AudioClip), item.name))));
        try
        {
            Scan(sceneFile, [], (name, isSprite) =>
            {
                if (isSprite || !AudioContent.IsMusic(name)) found.Add((name, isSprite));
                // Music is otherwise made when it first plays; now it is made while the scene is
                // read and built, or (when nothing waits for it) once the frame is over.
                else Try(() => Assets.Find<AudioClip>(name)?.RenderAhead());
            });
        }
        finally
        {
            found.CompleteAdding();
            making.GetAwaiter().GetResult();
        }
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

    /// <summary>The sprite and sound names of a file, depth first through the templates, animators and clips it names, each once.</summary>
    static void Scan(string file, HashSet<string> seen, Action<string, bool> found)
    {
        foreach (var value in TextValues(file))
        {
            if (!LooksLikeAName(value) || !seen.Add(value)) continue;
            if (Exists("sprites", value, ".svg")) found(value, true);
            if (Exists(AudioContent.Folder, value, ".yaml")) found(value, false);
            foreach (var folder in DataFolders)
                if (Exists(folder, value, ".yaml")) Scan(Path.Combine(folder, value + ".yaml"), seen, found);
        }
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
