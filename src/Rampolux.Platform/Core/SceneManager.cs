namespace Rampolux.Platform;

/// <summary>The scene list by build index, the loaded scenes and the objects kept across loads.</summary>
public static class SceneManager
{
    static readonly List<SceneEntry> buildList = [];
    static readonly List<Scene> loaded = [];
    static Scene active = new("Untitled", -1);
    static int pendingLoad = -1;
    static SceneLoadOperation? pendingOperation;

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

    static SceneManager()
    {
        loaded.Add(active);
        loaded.Add(Persistent);
    }

    public static void SetBuildList(IEnumerable<SceneEntry> entries)
    {
        buildList.Clear();
        buildList.AddRange(entries);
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

    /// <summary>Starts a background load; it replaces the loaded scenes at the end of the first frame in which activation is allowed.</summary>
    public static SceneLoadOperation? LoadSceneAsync(int buildIndex)
    {
        if (!ValidIndex(buildIndex)) return null;
        pendingOperation = new SceneLoadOperation(buildIndex);
        pendingLoad = -1;
        return pendingOperation;
    }

    /// <summary>Builds a scene now, replacing the loaded ones (hosts and tests start with this).</summary>
    public static Scene LoadNow(int buildIndex)
    {
        if (!ValidIndex(buildIndex)) throw new ArgumentOutOfRangeException(nameof(buildIndex), $"No scene with build index {buildIndex}");
        pendingLoad = -1;
        pendingOperation = null;
        return Replace(buildIndex, buildList[buildIndex]);
    }

    /// <summary>An empty scene outside the build list, for tests and tools.</summary>
    public static Scene CreateEmpty(string name = "Test")
    {
        UnloadAll();
        active = new Scene(name, -1);
        loaded.Insert(0, active);
        return active;
    }

    internal static void PerformPendingLoad()
    {
        if (pendingOperation is { allowSceneActivation: true } operation)
        {
            pendingOperation = null;
            Replace(operation.buildIndex, buildList[operation.buildIndex]);
            operation.isDone = true;
        }
        else if (pendingLoad >= 0)
        {
            int index = pendingLoad;
            pendingLoad = -1;
            Replace(index, buildList[index]);
        }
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
        SceneLoaded = null;
    }

    static Scene Replace(int buildIndex, SceneEntry entry)
    {
        UnloadAll();
        active = new Scene(entry.Name, buildIndex);
        loaded.Insert(0, active);
        using (Engine.Batch()) entry.Build(active);
        SceneLoaded?.Invoke(active);
        return active;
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
