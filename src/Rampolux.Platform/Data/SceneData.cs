using YamlDotNet.RepresentationModel;

namespace Rampolux.Platform.Data;

/// <summary>A scene file read and resolved once; each build makes a fresh set of its objects in the active scene.</summary>
public sealed class ScenePlan
{
    readonly List<ObjectPlan> roots;

    internal ScenePlan(List<ObjectPlan> roots) => this.roots = roots;

    public IReadOnlyList<SceneObject> Build() => PlanBuilder.Build(roots);
}

/// <summary>One scene of the build list: its name and its file under content/.</summary>
public sealed record BuildListEntry(string Name, string File, int Line);

/// <summary>
/// The scene data of content/: the build list (scenes.yaml), the named layers (layers.yaml), scene
/// files (scenes/NAME.yaml) and templates (templates/NAME.yaml).
/// </summary>
public static class SceneData
{
    public const string BuildListFile = "scenes.yaml";
    public const string LayersFile = "layers.yaml";

    /// <summary>
    /// Names the layers, offers the templates as assets and hands the build list to the scene
    /// manager. Each scene file is read when it is first prepared and kept once it loads; a refused
    /// file is read again at the next try, so a corrected file loads without a restart.
    /// </summary>
    public static void LoadBuildList()
    {
        LoadLayers();
        ContentLoaders.Install();
        var entries = new List<SceneEntry>();
        foreach (var entry in ReadBuildList())
        {
            ScenePlan? plan = null;
            entries.Add(new SceneEntry(entry.Name, _ => plan!.Build())
            {
                Prepare = () =>
                {
                    if (plan is not null) return [];
                    AssetPrefetch.Begin(entry.File);
                    try
                    {
                        plan = TryLoadScene(entry, out var problems);
                        return problems;
                    }
                    finally
                    {
                        AssetPrefetch.End(entry.File);
                    }
                },
            });
        }
        SceneManager.SetBuildList(entries);
    }

    static ScenePlan? TryLoadScene(BuildListEntry entry, out IReadOnlyList<ContentException> problems)
    {
        if (System.IO.File.Exists(ContentPaths.Combine(entry.File))) return TryLoadScene(entry.File, out problems);
        problems = [MissingFile(entry)];
        return null;
    }

    internal static ContentException MissingFile(BuildListEntry entry) =>
        new(BuildListFile, entry.Line, $"Scene '{entry.Name}' names a missing file '{entry.File}'");

    public static IReadOnlyList<BuildListEntry> ReadBuildList()
    {
        var file = YamlText.Read(BuildListFile);
        var entries = new List<BuildListEntry>();
        if (file.Root is null) return entries;
        foreach (var item in file.Sequence(file.Root, "The build list"))
        {
            string? name = null, path = null;
            foreach (var (key, _, value) in file.Entries(file.Mapping(item, "A scene of the build list"), "a scene of the build list", "name", "file"))
            {
                if (key == "name") name = file.Name(value, "A scene name");
                else path = file.Name(value, "A scene file");
            }
            if (name is null) throw file.Error(item, "A scene of the build list needs a 'name'");
            if (entries.Exists(e => e.Name == name)) throw file.Error(item, $"Scene '{name}' is listed twice");
            entries.Add(new BuildListEntry(name, path ?? $"scenes/{name}.yaml", YamlText.LineOf(item)));
        }
        return entries;
    }

    /// <summary>Names the layers and sets the collision matrix from layers.yaml, when there is one; a refused file changes nothing.</summary>
    public static void LoadLayers()
    {
        if (!System.IO.File.Exists(ContentPaths.Combine(LayersFile))) return;
        var file = YamlText.Read(LayersFile);
        var names = new string?[Layers.Max];
        names[0] = "Default";
        var ignored = new List<(int, int)>();
        if (file.Root is not null)
        {
            foreach (var (key, keyNode, value) in file.Entries(file.Mapping(file.Root, "The layers file"), "the layers file", "layers", "ignoreCollisions"))
            {
                if (key == "layers") ReadLayerNames(file, value, names);
                else ReadIgnoredPairs(file, value, names, ignored);
            }
        }
        Layers.Reset();
        for (int i = 1; i < names.Length; i++)
            if (names[i] is { } name) Layers.Define(i, name);
        foreach (var (a, b) in ignored) Layers.SetCollision(a, b, false);
    }

    static void ReadLayerNames(YamlText file, YamlNode node, string?[] names)
    {
        foreach (var (key, keyNode, value) in file.Entries(file.Mapping(node, "layers (number: name)"), "layers"))
        {
            if (!int.TryParse(key, out int number) || number < 1 || number >= Layers.Max)
                throw file.Error(keyNode, $"Layer number '{key}' must be 1 to {Layers.Max - 1} (0 is Default)");
            var name = file.Name(value, "A layer name");
            if (Array.IndexOf(names, name) >= 0) throw file.Error(value, $"Layer name '{name}' is used twice");
            names[number] = name;
        }
    }

    static void ReadIgnoredPairs(YamlText file, YamlNode node, string?[] names, List<(int, int)> ignored)
    {
        foreach (var pair in file.Sequence(node, "ignoreCollisions (a list of [layer, layer])"))
        {
            var layers = file.Sequence(pair, "A pair of layers that do not collide");
            if (layers.Children.Count != 2) throw file.Error(pair, "A pair of layers that do not collide names two layers");
            int LayerOf(YamlNode n)
            {
                var name = file.Name(n, "A layer name");
                int layer = Array.IndexOf(names, name);
                return layer >= 0 ? layer : throw file.Error(n, $"Unknown layer '{name}'");
            }
            ignored.Add((LayerOf(layers.Children[0]), LayerOf(layers.Children[1])));
        }
    }

    /// <summary>Reads and resolves a scene file under content/; throws the first problem.</summary>
    public static ScenePlan LoadScene(string file) =>
        TryLoadScene(file, out var problems) ?? throw problems[0];

    /// <summary>Reads a scene from text, for tools and tests; throws the first problem.</summary>
    public static ScenePlan ParseScene(string yaml, string file = "scene.yaml") =>
        Resolve(() => YamlText.Parse(yaml, file), file, out var problems) ?? throw problems[0];

    /// <summary>Reads and resolves a scene file; null with every problem found when it is refused.</summary>
    public static ScenePlan? TryLoadScene(string file, out IReadOnlyList<ContentException> problems) =>
        Resolve(() => YamlText.Read(file), file, out problems);

    static ScenePlan? Resolve(Func<YamlText> read, string fileName, out IReadOnlyList<ContentException> problemList)
    {
        var problems = new Problems();
        var file = problems.Try(read);
        List<ObjectPlan>? roots = null;
        if (file is not null)
        {
            var descriptions = problems.Try(() => ReadObjects(file, problems));
            if (descriptions is not null)
            {
                var expander = new PlanExpander(problems);
                roots = expander.ExpandRoots(descriptions, new Scope(file));
                expander.ResolveValues(roots);
            }
        }
        problemList = problems.InOrder(fileName);
        return problemList.Count == 0 ? new ScenePlan(roots ?? []) : null;
    }

    static List<ObjectDescription> ReadObjects(YamlText file, Problems problems)
    {
        if (file.Root is null) return [];
        var reader = new DescriptionReader(file, problems);
        foreach (var (_, _, value) in file.Entries(file.Mapping(file.Root, "A scene file"), "a scene file", "objects"))
            return reader.ReadList(value, "objects");
        return [];
    }
}
