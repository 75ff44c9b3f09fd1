using System.Numerics;

namespace Rampolux.Platform;

/// <summary>What an object of a copy was when built: what using the copy again puts back.</summary>
readonly record struct ObjectAsBuilt(
    string Name, string Tag, int Layer, bool Active, Vector3 Position, Quaternion Rotation, Vector3 Scale,
    SceneObject? Parent, int ChildCount, int ComponentCount);

/// <summary>
/// The copies of one template that were destroyed and wait to be used again, when every component
/// of the template is <see cref="ReusableAttribute">reusable</see>.
/// </summary>
sealed class CopyPool
{
    // Room for a collapse's debris coming back at once, so that putting them away allocates nothing.
    readonly Stack<ReusableCopy> finished = new(32);

    public int FinishedCount => finished.Count;

    /// <summary>A finished copy brought back as new (its creation stages still to run), or null when there is none.</summary>
    public SceneObject? TakeFinished() => finished.TryPop(out var copy) ? copy.Reuse() : null;

    /// <summary>Records a copy just built (before its creation stages) so that it can be used again once destroyed, if all its components are reusable.</summary>
    public void Track(SceneObject root)
    {
        if (AllReusable(root)) root.ReusableCopy = new ReusableCopy(root, finished);
    }

    static bool AllReusable(SceneObject o)
    {
        foreach (var c in o.Components)
            if (!ReusableAttribute.IsReusable(c.GetType())) return false;
        foreach (var child in o.transform.ChildList)
            if (!AllReusable(child.sceneObject)) return false;
        return true;
    }
}

/// <summary>
/// A copy that is used again once destroyed: its objects and components in build order, with the
/// state each had when built. Its destruction runs the disable and destroy stages as for any copy;
/// using it again puts back every object's and component's state as built, gives new identities
/// in the order a new copy would get them, and runs the creation stages afresh.
/// </summary>
sealed class ReusableCopy
{
    readonly Stack<ReusableCopy> finished;
    readonly SceneObject[] objects;
    readonly ObjectAsBuilt[] objectsAsBuilt;
    readonly Component[] components;
    readonly Component[] componentsAsBuilt;

    public ReusableCopy(SceneObject root, Stack<ReusableCopy> finished)
    {
        this.finished = finished;
        var objectList = new List<SceneObject>();
        Collect(root, objectList);
        objects = [.. objectList];
        objectsAsBuilt = new ObjectAsBuilt[objects.Length];
        var componentList = new List<Component>();
        for (int i = 0; i < objects.Length; i++)
        {
            var o = objects[i];
            var t = o.transform;
            objectsAsBuilt[i] = new ObjectAsBuilt(o.name, o.tag, o.layer, o.activeSelf, t.localPosition, t.localRotation, t.localScale,
                t.parent?.sceneObject, t.childCount, o.Components.Count);
            componentList.AddRange(o.Components);
        }
        components = [.. componentList];
        componentsAsBuilt = new Component[components.Length];
        for (int i = 0; i < components.Length; i++)
        {
            componentsAsBuilt[i] = components[i].StateAsBuilt();
            ComponentFieldCopier.For(components[i].GetType());
        }
    }

    static void Collect(SceneObject o, List<SceneObject> into)
    {
        into.Add(o);
        foreach (var child in o.transform.ChildList) Collect(child.sceneObject, into);
    }

    /// <summary>Whether the copy is still as it was built in its shape (wherever it was put): the same children and components, none gone.</summary>
    public bool IsIntact()
    {
        for (int i = 0; i < objects.Length; i++)
        {
            var o = objects[i];
            var built = objectsAsBuilt[i];
            if (o.IsDestroyed || (i > 0 && o.transform.parent?.sceneObject != built.Parent)) return false;
            if (o.transform.childCount != built.ChildCount || o.Components.Count != built.ComponentCount) return false;
        }
        foreach (var c in components)
            if (c.IsDestroyed) return false;
        return true;
    }

    /// <summary>Built ahead of play: each component readies what its first life would make (buffers).</summary>
    public void Ready()
    {
        foreach (var c in components) c.ReadyForReuse();
    }

    /// <summary>Its destroy stages have run: it waits to be used again.</summary>
    public void Finish() => finished.Push(this);

    public SceneObject Reuse()
    {
        for (int i = 0; i < objects.Length; i++) objects[i].Revive(objectsAsBuilt[i]);
        for (int i = 0; i < components.Length; i++)
        {
            components[i].Reuse(componentsAsBuilt[i]);
            Engine.Register(components[i]);
        }
        for (int i = 0; i < components.Length; i++)
            if (components[i].sceneObject.activeInHierarchy) Engine.Awaken(components[i]);
        return objects[0];
    }
}
