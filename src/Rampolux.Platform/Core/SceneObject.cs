using System.Numerics;
using Rampolux.Platform.Rendering;

namespace Rampolux.Platform;

/// <summary>An object of a scene: name, tag, layer, active flag, transform, children and components.</summary>
public sealed class SceneObject
{
    static int nextId = 1;

    internal static void ResetIdentities() => nextId = 1;

    /// <summary>The identities the next new object and renderer take: built-ahead copies give theirs back.</summary>
    internal static (int objects, int renderers) NextIdentities() => (nextId, Renderer.NextCreationOrder);

    internal static void RestoreIdentities((int objects, int renderers) next)
    {
        nextId = next.objects;
        Renderer.NextCreationOrder = next.renderers;
    }
    readonly List<Component> components = [];
    bool activeSelfValue = true;
    int layerValue;
    string tagValue = "Untagged";
    string? indexedTag; // the tag the tag index holds this object under, while it lives

    public SceneObject(string name = "Object", Transform? parent = null)
    {
        this.name = name;
        id = nextId++;
        transform = new Transform(this);
        scene = parent?.sceneObject.scene ?? SceneManager.SceneForNewObjects;
        if (parent is null) scene.AddRoot(this);
        else transform.SetParent(parent, worldPositionStays: false);
    }

    public string name { get; set; }
    public string tag
    {
        get => tagValue;
        set
        {
            tagValue = value;
            if (!IsDestroyed) IndexTag();
        }
    }
    public int layer
    {
        get => layerValue;
        set
        {
            if (layerValue == value) return;
            layerValue = value;
            // The physics reads a collider's layer only when told it changed.
            for (int i = 0; i < components.Count; i++)
                if (components[i] is Collider collider) collider.FilterChanged();
        }
    }
    public int id { get; private set; }
    public Transform transform { get; }
    public Scene scene { get; private set; }
    public bool IsDestroyed { get; private set; }
    internal double DestroyAt { get; set; } = double.PositiveInfinity;

    /// <summary>The copy this object is the root of, when its template uses its copies again.</summary>
    internal ReusableCopy? ReusableCopy { get; set; }
    /// <summary>The member whose object, this one or one above it, is out of the simulation far from the view.</summary>
    internal RestFarFromView? DormantUnder { get; set; }

    public IReadOnlyList<Component> Components => components;

    public bool activeSelf => activeSelfValue;

    public bool activeInHierarchy => activeSelfValue && !IsDestroyed && (transform.parent?.sceneObject.activeInHierarchy ?? true);

    public bool CompareTag(string other) => tag == other;

    public void SetActive(bool value)
    {
        if (activeSelfValue == value || IsDestroyed) return;
        bool was = activeInHierarchy;
        activeSelfValue = value;
        ApplyActivationChange(was);
    }

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    public Component AddComponent(Component component)
    {
        component.Attach(this);
        components.Add(component);
        Engine.Register(component);
        if (activeInHierarchy) Engine.Awaken(component);
        return component;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in components)
            if (c is T t && !c.IsDestroyed) return t;
        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in components)
            if (type.IsInstanceOfType(c) && !c.IsDestroyed) return c;
        return null;
    }

    public T[] GetComponents<T>() where T : class
    {
        var found = new List<T>();
        foreach (var c in components)
            if (c is T t && !c.IsDestroyed) found.Add(t);
        return found.ToArray();
    }

    /// <summary>The first component of a type on this object or below it (this object first, then depth first).</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !activeInHierarchy) return null;
        var own = GetComponent<T>();
        if (own is not null) return own;
        foreach (var child in transform.ChildList)
        {
            var found = child.sceneObject.GetComponentInChildren<T>(includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var found = new List<T>();
        CollectInChildren(found, includeInactive);
        return found.ToArray();
    }

    /// <summary>The same walk into a list the caller keeps (emptied first), so that a walk in play allocates nothing.</summary>
    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class
    {
        results.Clear();
        CollectInChildren(results, includeInactive);
    }

    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = transform; t is not null; t = t.parent)
        {
            var found = t.sceneObject.GetComponent<T>();
            if (found is not null) return found;
        }
        return null;
    }

    // Objects still to look at in a walk of a tree, kept between walks (the autopilot and the
    // physics layer walk whole scenes and trees often).
    [ThreadStatic] static List<SceneObject>? pendingInWalk;

    internal static void ReadyThisThread() => _ = PendingInWalk;

    static List<SceneObject> PendingInWalk => pendingInWalk ??= new List<SceneObject>(256);

    /// <summary>This object's components of a type and its children's, depth first, parents before children.</summary>
    internal void CollectInChildren<T>(List<T> found, bool includeInactive) where T : class
    {
        if (!includeInactive && !activeInHierarchy) return;
        // A loop over a stack rather than a call per object: a walk over a whole street looks up
        // the type once, and a child of an object on the walk is active in the hierarchy exactly
        // when it is active itself.
        var pending = PendingInWalk;
        int bottom = pending.Count;
        pending.Add(this);
        while (pending.Count > bottom)
        {
            var o = pending[^1];
            pending.RemoveAt(pending.Count - 1);
            var own = o.components;
            for (int i = 0; i < own.Count; i++)
                if (own[i] is T t && !own[i].IsDestroyed) found.Add(t);
            var children = o.transform.ChildList;
            for (int i = children.Count - 1; i >= 0; i--)
            {
                var child = children[i].sceneObject;
                if (includeInactive || (child.activeSelfValue && !child.IsDestroyed)) pending.Add(child);
            }
        }
    }

    /// <summary>Destroys the object at the end of the frame, or after a delay in game time; the earliest deadline wins.</summary>
    public static void Destroy(SceneObject? obj, float delay = 0f)
    {
        if (obj is null || obj.IsDestroyed) return;
        double at = Time.timeAsDouble + Math.Max(0f, delay);
        if (at < obj.DestroyAt)
        {
            bool queued = !double.IsPositiveInfinity(obj.DestroyAt);
            obj.DestroyAt = at;
            if (!queued) Engine.QueueDestroy(obj);
        }
    }

    /// <summary>Keeps a root object (and its children) alive across scene loads.</summary>
    public static void DontDestroyOnLoad(SceneObject obj)
    {
        var root = obj;
        while (root.transform.parent is not null) root = root.transform.parent.sceneObject;
        root.MoveToScene(SceneManager.Persistent);
    }

    public static SceneObject? FindWithTag(string tag)
    {
        if (TagIndex.TryFindOnly(tag, out var only)) return only;
        foreach (var scene in SceneManager.LoadedList)
            foreach (var root in scene.RootList)
            {
                var found = root.FindTagged(tag);
                if (found is not null) return found;
            }
        return null;
    }

    public static SceneObject[] FindAllWithTag(string tag)
    {
        var found = new List<SceneObject>();
        foreach (var scene in SceneManager.LoadedList)
            foreach (var root in scene.RootList)
                root.CollectTagged(tag, found);
        return found.ToArray();
    }

    /// <summary>All components of a type in all loaded scenes (active ones only unless asked).</summary>
    public static T[] FindComponents<T>(bool includeInactive = false) where T : class
    {
        var found = new List<T>();
        FindComponents(found, includeInactive);
        return found.ToArray();
    }

    /// <summary>The same into a list of the caller's, emptied first, so that a search every so often allocates nothing.</summary>
    public static void FindComponents<T>(List<T> found, bool includeInactive = false) where T : class
    {
        found.Clear();
        foreach (var scene in SceneManager.LoadedList)
            foreach (var root in scene.RootList)
                root.CollectInChildren(found, includeInactive);
    }

    public static T? FindComponent<T>(bool includeInactive = false) where T : class
    {
        foreach (var scene in SceneManager.LoadedList)
            foreach (var root in scene.RootList)
            {
                var found = root.GetComponentInChildren<T>(includeInactive);
                if (found is not null) return found;
            }
        return null;
    }

    public override string ToString() => $"SceneObject '{name}' #{id}";

    SceneObject? FindTagged(string wanted)
    {
        if (!activeInHierarchy) return null;
        if (tag == wanted) return this;
        foreach (var child in transform.ChildList)
        {
            var found = child.sceneObject.FindTagged(wanted);
            if (found is not null) return found;
        }
        return null;
    }

    void CollectTagged(string wanted, List<SceneObject> found)
    {
        if (!activeInHierarchy) return;
        if (tag == wanted) found.Add(this);
        foreach (var child in transform.ChildList) child.sceneObject.CollectTagged(wanted, found);
    }

    internal void OnParentChanged()
    {
        var parent = transform.parent;
        if (parent is null)
        {
            scene.AddRoot(this);
        }
        else
        {
            scene.RemoveRoot(this);
            SetSceneRecursive(parent.sceneObject.scene);
        }
    }

    internal void MoveToScene(Scene target)
    {
        if (scene == target) return;
        scene.RemoveRoot(this);
        SetSceneRecursive(target);
        target.AddRoot(this);
    }

    void SetSceneRecursive(Scene target)
    {
        scene = target;
        foreach (var child in transform.ChildList) child.sceneObject.SetSceneRecursive(target);
    }

    /// <summary>Runs the enable or disable stages after activeInHierarchy may have changed.</summary>
    internal void ApplyActivationChange(bool wasActiveInHierarchy)
    {
        bool now = activeInHierarchy;
        if (now == wasActiveInHierarchy) return;
        if (now) Activate();
        else Deactivate();
    }

    void Activate()
    {
        // Only the subtree whose own flags are on becomes active.
        if (!activeSelfValue) return;
        var own = Snapshot(components, out int count);
        for (int i = 0; i < count; i++)
        {
            var c = own[i];
            if (c.IsDestroyed) continue;
            if (!c.Awoken) Engine.Awaken(c);
            else if (c.enabled) Engine.CallEnable(c);
        }
        Release(own);
        var children = Snapshot(transform.ChildList, out count);
        for (int i = 0; i < count; i++) children[i].sceneObject.Activate();
        Release(children);
    }

    void Deactivate()
    {
        var own = Snapshot(components, out int count);
        for (int i = 0; i < count; i++)
        {
            var c = own[i];
            if (c.IsDestroyed || !c.Awoken) continue;
            Routines.StopAllOf(c);
            if (c.enabled) Engine.CallDisable(c);
        }
        Release(own);
        var children = Snapshot(transform.ChildList, out count);
        for (int i = 0; i < count; i++)
            if (children[i].sceneObject.activeSelfValue) children[i].sceneObject.Deactivate();
        Release(children);
    }

    // Stages may add components or move children while the walk goes on, so it walks a copy; the
    // copies are kept because animations switch objects on and off in steady play.
    static T[] Snapshot<T>(List<T> list, out int count) where T : class
    {
        count = list.Count;
        var copy = WalkCopies<T>.Take(count);
        list.CopyTo(copy);
        return copy;
    }

    static void Release<T>(T[] copy) where T : class => WalkCopies<T>.Give(copy);

    /// <summary>
    /// The copies walks take, one per level of a tree being switched on or off, kept by size (powers
    /// of two from 16). Made with room for deep trees at the first walk (a scene's load): a walk in
    /// play takes copies that exist, and one deeper or wider than any before makes its own, kept.
    /// One set serves every thread: a street loads on a worker while the window opens, and the
    /// game's thread then switches its things on and off.
    /// </summary>
    static class WalkCopies<T> where T : class
    {
        const int SmallestShift = 4, Sizes = 16;
        static readonly int[] PreparedBySize = [32, 16, 8, 4];
        static readonly Stack<T[]>[] spare = Prepare();

        public static T[] Take(int count)
        {
            if (count == 0) return [];
            int size = SizeOf(count);
            if (size >= Sizes) return new T[count]; // beyond any tree: not kept
            lock (spare) return spare[size].TryPop(out var copy) ? copy : new T[1 << (size + SmallestShift)];
        }

        public static void Give(T[] copy)
        {
            int size = SizeOf(copy.Length);
            if (copy.Length == 0 || size >= Sizes || copy.Length != 1 << (size + SmallestShift)) return;
            Array.Clear(copy);
            lock (spare) spare[size].Push(copy);
        }

        static int SizeOf(int count) => Math.Max(0, BitOperations.Log2(BitOperations.RoundUpToPowerOf2((uint)count)) - SmallestShift);

        static Stack<T[]>[] Prepare()
        {
            var sets = new Stack<T[]>[Sizes];
            for (int size = 0; size < Sizes; size++)
            {
                int prepared = size < PreparedBySize.Length ? PreparedBySize[size] : 0;
                sets[size] = new Stack<T[]>(Math.Max(8, prepared * 2));
                for (int i = 0; i < prepared; i++) sets[size].Push(new T[1 << (size + SmallestShift)]);
            }
            return sets;
        }
    }

    /// <summary>
    /// Destroys this object and its children now: disable, destroy stages, then removal. A copy
    /// that its template uses again keeps its tree and waits, out of the scene and off whatever it
    /// was put under, to be used again.
    /// </summary>
    internal void DestroyNow()
    {
        if (IsDestroyed) return;
        var reused = ReusableCopy is { } copy && copy.IsIntact() ? copy : null;
        EndLife(keepTree: reused is not null);
        if (transform.parent is null) scene.RemoveRoot(this);
        transform.DetachFromParent();
        reused?.Finish();
    }

    // The disable and destroy stages, children first.
    void EndLife(bool keepTree)
    {
        var children = Snapshot(transform.ChildList, out int count);
        for (int i = 0; i < count; i++)
        {
            if (keepTree) children[i].sceneObject.EndLife(keepTree: true);
            else children[i].sceneObject.DestroyNow();
        }
        Release(children);
        bool wasActive = activeInHierarchy;
        var own = Snapshot(components, out count);
        for (int i = 0; i < count; i++)
        {
            var c = own[i];
            if (!c.Awoken) { c.IsDestroyed = true; Engine.Unregister(c); continue; }
            Routines.StopAllOf(c);
            if (wasActive && c.enabled) Engine.CallDisable(c);
            Engine.CallDestroy(c);
        }
        Release(own);
        IsDestroyed = true;
        LeaveTagIndex();
    }

    void IndexTag()
    {
        if (indexedTag == tagValue) return;
        LeaveTagIndex();
        if (!TagIndex.Keeps(tagValue)) return;
        TagIndex.Enter(this, tagValue);
        indexedTag = tagValue;
    }

    void LeaveTagIndex()
    {
        if (indexedTag is null) return;
        TagIndex.Leave(this, indexedTag);
        indexedTag = null;
    }

    /// <summary>Brings an object of a finished copy back as it was built, with a new identity, in the scene new objects go to.</summary>
    internal void Revive(in ObjectAsBuilt built)
    {
        id = nextId++;
        IsDestroyed = false;
        DestroyAt = double.PositiveInfinity;
        name = built.Name;
        tag = built.Tag;
        layer = built.Layer;
        activeSelfValue = built.Active;
        transform.localPosition = built.Position;
        transform.localRotation = built.Rotation;
        transform.localScale = built.Scale;
        scene = SceneManager.SceneForNewObjects;
        if (transform.parent is null) scene.AddRoot(this);
    }

    public SceneObject CreateChild(string childName, Vector3 localPosition = default)
    {
        var child = new SceneObject(childName, transform);
        child.transform.localPosition = localPosition;
        return child;
    }
}
