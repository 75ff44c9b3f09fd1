/*
 * Each check hands back its problems or has its ContentException caught, so one bad file does not
 * hide faults in the next. Layers are read and the asset loaders installed before any scene,
 * template, animator or clip is checked, and the merged list keeps one problem per file, line and
 * text.
 */
using Rampolux.Platform.Animation;

namespace Rampolux.Platform.Data;

/// <summary>
/// Loads every shipped scene data file (layers, build list, every scene and template) and returns
/// every problem found. Register the game's component types first.
/// </summary>
public static class ContentCheck
{
    public static IReadOnlyList<ContentException> CheckAll()
    {
        var problems = new List<ContentException>();
        Collect(problems, SceneData.LoadLayers);
        ContentLoaders.Install();

        // A listed scene whose file is missing is added without throwing, so the remaining entries
        // are still looked at.
        Collect(problems, () =>
        {
            foreach (var entry in SceneData.ReadBuildList())
            {
                if (!File.Exists(ContentPaths.Combine(entry.File))) problems.Add(SceneData.MissingFile(entry));
            }
        });

        foreach (var scene in FilesIn("scenes"))
        {
            SceneData.TryLoadScene(scene, out var found);
            problems.AddRange(found);
        }
        foreach (var template in FilesIn("templates"))
            problems.AddRange(DataTemplates.Check(Path.GetFileNameWithoutExtension(template)));
        foreach (var controller in FilesIn("animators"))
            problems.AddRange(AnimatorControllers.Check(Path.GetFileNameWithoutExtension(controller)));
        foreach (var clip in FilesIn("animators/clips"))
            problems.AddRange(AnimationClips.Check(Path.GetFileNameWithoutExtension(clip)));

        // Each problem once: a template's problem also refuses the scenes that place it.
        return problems.DistinctBy(p => (p.File, p.Line, p.Problem)).ToArray();
    }

    /// <summary>
    /// Turns a thrown ContentException into a list entry; an exception of another type still ends
    /// the whole check.
    /// </summary>
    static void Collect(List<ContentException> problems, Action step)
    {
        try { step(); }
        catch (ContentException problem) { problems.Add(problem); }
    }

    /// <summary>
    /// Ordinal order keeps the report the same whatever order the file system lists files in; a
    /// missing folder yields nothing.
    /// </summary>
    static IEnumerable<string> FilesIn(string folder)
    {
        var full = ContentPaths.Combine(folder);
        if (!Directory.Exists(full)) return [];
        return Directory.GetFiles(full, "*.yaml", SearchOption.TopDirectoryOnly)
            .Order(StringComparer.Ordinal)
            .Select(f => Normalize(Path.GetRelativePath(ContentPaths.Root, f)));
    }

    static string Normalize(string path) => path.Replace('\\', '/');
}
