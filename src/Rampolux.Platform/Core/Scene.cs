namespace Rampolux.Platform;

/// <summary>A loaded scene: its root objects, its name and its build index (−1 for scenes outside the list).</summary>
public sealed class Scene(string name, int buildIndex)
{
    // Effects and wrecks are roots too: room for a street's and its busiest moments.
    readonly List<SceneObject> roots = new(1024);

    public string name { get; } = name;
    public int buildIndex { get; } = buildIndex;
    public IReadOnlyList<SceneObject> Roots => roots;
    internal List<SceneObject> RootList => roots;

    internal void AddRoot(SceneObject obj)
    {
        if (!roots.Contains(obj)) roots.Add(obj);
    }

    internal void RemoveRoot(SceneObject obj) => roots.Remove(obj);

    public int CountObjects()
    {
        int count = 0;
        foreach (var root in roots) count += CountBelow(root.transform);
        return count;
    }

    static int CountBelow(Transform t)
    {
        int count = 1;
        foreach (var child in t.ChildList) count += CountBelow(child);
        return count;
    }

    public override string ToString() => $"Scene '{name}' ({buildIndex})";
}

/// <summary>
/// A scene of the build list: its name and how to build its objects. <see cref="Prepare"/>, when
/// given, readies the scene before a load and returns what refuses it (a faulty file); a refused
/// scene is not loaded and the loaded ones stay.
/// </summary>
public sealed record SceneEntry(string Name, Action<Scene> Build)
{
    public Func<IReadOnlyList<ContentException>>? Prepare { get; init; }
}

/// <summary>A background scene load; the scene replaces the loaded ones once activation is allowed.</summary>
public sealed class SceneLoadOperation
{
    internal SceneLoadOperation(int buildIndex) => this.buildIndex = buildIndex;

    public int buildIndex { get; }

    /// <summary>While false the load waits at 0.9 progress.</summary>
    public bool allowSceneActivation { get; set; } = true;

    public float progress => isDone ? 1f : 0.9f;
    public bool isDone { get; internal set; }
}
