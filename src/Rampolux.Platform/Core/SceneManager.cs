namespace Rampolux.Platform;

/// <summary>The scene list by build index, the loaded scenes and the objects kept across loads.</summary>
public static class SceneManager
{
    static readonly List<SceneEntry> buildList = [];
    static readonly List<Scene> loaded = [];
    static Scene active = new("Untitled", -1);
    static int pendingLoad = -1;
    static SceneLoadOperation? pendingOperation;
    static readonly Dictionary<SceneEntry, string> loggedRefusals = new(ReferenceEqualityComparer.Instance);

    /// <summary>The scene of objects kept across loads.</summary>
    public static Scene Persistent { get; private set; } = new("DontDestroyOnLoad", -1);

    public static Scene activeScene => active;
    public static IReadOnlyList<SceneEntry> BuildList => buildList;
    public static int sceneCountInBuildSettings => buildList.Count;

    /// <summary>The loaded scenes, the kept objects' scene last.</summary>
    public static IReadOnlyList<Scene> LoadedScenes => loaded;
    internal static List<Scene> LoadedList => loaded;

    /// <summary>Raised after a scene has been built and its objects' creation stages ran.</summary>
    public static event Action<Scene>? SceneLoaded;

    internal static Scene SceneForNewObjects => active;

    /// <summary>Scenes built, or readied for a background load, since the start: a frame that changes it loaded a scene.</summary>
    public static int LoadCount { get; private set; }

    /// <summary>While a scene's own objects are being built and woken, as opposed to made in play.</summary>
    internal static bool Building { get; private set; }

    static SceneManager()
    {
        loaded.Add(active);
        loaded.Add(Persistent);
    }

    public static void SetBuildList(IEnumerable<SceneEntry> entries)
    {
        buildList.Clear();
        buildList.AddRange(entries);
        loggedRefusals.Clear();
    }

    public static int IndexOf(string sceneName) => buildList.FindIndex(e => e.Name == sceneName);

    /// <summary>Loads a scene by build index at the end of the frame, replacing the loaded scenes.</summary>
    public static void LoadScene(int buildIndex)
    {
        if (!ValidIndex(buildIndex)) return;
        pendingLoad = buildIndex;
        pendingOperation = null;
    }

    public static void LoadScene(string sceneName) => LoadScene(IndexOf(sceneName) is var i and >= 0 ? i : -2);

    /// <summary>
    /// Starts a background load: the scene's data is read and its assets made now, while the
    /// current scene plays on, so that activation only builds the objects. It replaces the loaded
    /// scenes at the end of the first frame in which activation is allowed; problems in its data
    /// are reported then.
    /// </summary>
    public static SceneLoadOperation? LoadSceneAsync(int buildIndex)
    {
        if (!ValidIndex(buildIndex)) return null;
        pendingOperation = new SceneLoadOperation(buildIndex);
        pendingLoad = -1;
        LoadCount++;
        Prepare(buildIndex);
        return pendingOperation;
    }

    /// <summary>Builds a scene now, replacing the loaded ones (hosts and tests start with this); a refused scene throws its first problem.</summary>
    public static Scene LoadNow(int buildIndex)
    {
        var problems = Prepare(buildIndex);
        if (problems.Count > 0) throw problems[0];
        pendingLoad = -1;
        pendingOperation = null;
        return Replace(buildIndex, buildList[buildIndex]);
    }

    /// <summary>Readies a scene of the build list for loading; what refuses it, causes first (nothing when it can load).</summary>
    public static IReadOnlyList<ContentException> Prepare(int buildIndex)
    {
        if (!ValidIndex(buildIndex)) throw new ArgumentOutOfRangeException(nameof(buildIndex), $"No scene with build index {buildIndex}");
        return buildList[buildIndex].Prepare?.Invoke() ?? [];
    }

    /// <summary>An empty scene outside the build list, for tests and tools.</summary>
    public static Scene CreateEmpty(string name = "Test")
    {
        UnloadAll();
        active = new Scene(name, -1);
        loaded.Insert(0, active);
        return active;
    }

    // A scene refused at this point keeps the loaded ones running: its problems are logged, once
    // for as long as they stay the same.
    internal static void PerformPendingLoad()
    {
        if (pendingOperation is { allowSceneActivation: true } operation)
        {
            pendingOperation = null;
            if (!Ready(operation.buildIndex)) return;
            Replace(operation.buildIndex, buildList[operation.buildIndex]);
            operation.isDone = true;
        }
        else if (pendingLoad >= 0)
        {
            int index = pendingLoad;
            pendingLoad = -1;
            if (Ready(index)) Replace(index, buildList[index]);
        }
    }

    static bool Ready(int buildIndex)
    {
        var problems = Prepare(buildIndex);
        var entry = buildList[buildIndex];
        if (problems.Count == 0)
        {
            loggedRefusals.Remove(entry);
            return true;
        }
        var refusal = string.Join("\n", problems.Select(p => p.Message));
        if (loggedRefusals.GetValueOrDefault(entry) != refusal)
        {
            foreach (var problem in problems) Log.Error($"Scene not loaded: {problem.Message}");
            loggedRefusals[entry] = refusal;
        }
        return false;
    }

    internal static void Reset()
    {
        foreach (var scene in loaded.ToArray())
            foreach (var root in scene.Roots.ToArray()) root.DestroyNow();
        loaded.Clear();
        Persistent = new Scene("DontDestroyOnLoad", -1);
        active = new Scene("Untitled", -1);
        loaded.Add(active);
        loaded.Add(Persistent);
        pendingLoad = -1;
        pendingOperation = null;
        loggedRefusals.Clear();
        SceneLoaded = null;
    }

    static Scene Replace(int buildIndex, SceneEntry entry)
    {
        LoadCount++;
        UnloadAll();
        active = new Scene(entry.Name, buildIndex);
        loaded.Insert(0, active);
        Building = true;
        try
        {
            using (Engine.Batch()) entry.Build(active);
        }
        finally
        {
            Building = false;
        }
        foreach (var root in active.Roots) ReadyWhileOff(root);
        ObjectTemplate.FillReadyCopiesOfLoaded();
        SceneLoaded?.Invoke(active);
        return active;
    }

    static readonly Action<Component> readyWhileOff = static c => c.ReadyWhileOff();

    static void ReadyWhileOff(SceneObject o)
    {
        if (!o.activeInHierarchy)
            for (int i = 0; i < o.Components.Count; i++) Engine.Guard(o.Components[i], readyWhileOff);
        foreach (var child in o.transform.ChildList) ReadyWhileOff(child.sceneObject);
    }

    static void UnloadAll()
    {
        foreach (var scene in loaded.ToArray())
        {
            if (scene == Persistent) continue;
            foreach (var root in scene.Roots.ToArray()) root.DestroyNow();
            loaded.Remove(scene);
        }
        if (!loaded.Contains(Persistent)) loaded.Add(Persistent);
    }

    static bool ValidIndex(int buildIndex)
    {
        if (buildIndex >= 0 && buildIndex < buildList.Count) return true;
        Log.Error($"No scene with build index {buildIndex} in the scene list");
        return false;
    }
}
