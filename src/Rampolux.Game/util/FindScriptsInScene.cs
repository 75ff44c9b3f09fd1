using Rampolux.Platform;

namespace Rampolux.Util;

/// <summary>
/// For tracking down stray copies: logs where every other object with the same kind of component
/// as <see cref="scriptToFind"/> sits in the loaded scenes, inactive ones included, then a summary.
/// </summary>
public sealed class FindScriptsInScene : Component
{
    public Component? scriptToFind;

    protected override void Start()
    {
        if (scriptToFind is null) return;
        var kind = scriptToFind.GetType();
        int count = 0;
        bool check = false;
        foreach (var found in SceneObject.FindComponents<Component>(includeInactive: true))
        {
            if (!kind.IsInstanceOfType(found)) continue;
            if (found.sceneObject == sceneObject)
            {
                check = true;
                continue;
            }
            Log.Info(SceneObjectFullPath(found.sceneObject));
            count++;
        }
        Log.Info($"Found {count} objects. Check: {check}.");
    }

    static string SceneObjectFullPath(SceneObject obj)
    {
        string path = obj.name;
        for (var parent = obj.transform.parent; parent is not null; parent = parent.parent)
            path = parent.sceneObject.name + "/" + path;
        return path;
    }
}
