using System.Numerics;

namespace Rampolux.Platform;

/// <summary>A stored scene object that can be copied into the scene.</summary>
public abstract class ObjectTemplate(string name)
{
    CopyPool? finishedCopies;

    public string name { get; } = name;

    /// <summary>Makes a new copy at the template's stored placement, as a root of the active scene.</summary>
    protected abstract SceneObject Create();

    /// <summary>
    /// A template of code; with <paramref name="reuseCopies"/>, a destroyed copy made only of
    /// reusable components is used again rather than made anew.
    /// </summary>
    public static ObjectTemplate FromFactory(string name, Func<SceneObject> create, bool reuseCopies = false)
    {
        var template = new FactoryTemplate(name, create);
        if (reuseCopies) template.ReuseCopies();
        return template;
    }

    /// <summary>Destroyed copies are used again from now on (a copy with a component that is not reusable never is).</summary>
    protected void ReuseCopies() => finishedCopies ??= new CopyPool();

    /// <summary>Whether destroyed copies are used again.</summary>
    public bool ReusesCopies => finishedCopies is not null;

    /// <summary>Destroyed copies waiting to be used again.</summary>
    public int FinishedCopies => finishedCopies?.FinishedCount ?? 0;

    /// <summary>
    /// How many copies of a template whose copies are used again are built while its scene loads,
    /// so that play takes them instead of building any: as many as are ever out at once.
    /// </summary>
    public int readyCopies { get; set; }

    /// <summary>
    /// Builds copies, waiting to be used, until <see cref="readyCopies"/> wait. They never live in
    /// the scene: no creation stage runs, and the identities they took are given back, so play
    /// goes on exactly as if they had been built when first asked for.
    /// </summary>
    public void FillReadyCopies()
    {
        if (finishedCopies is null) return;
        var identities = SceneObject.NextIdentities();
        using (Engine.Batch())
        {
            while (finishedCopies.FinishedCount < readyCopies)
            {
                var copy = Create();
                finishedCopies.Track(copy);
                if (copy.ReusableCopy is not { } reusable)
                {
                    copy.DestroyNow();
                    break;
                }
                reusable.Ready();
                copy.DestroyNow();
            }
        }
        SceneObject.RestoreIdentities(identities);
    }

    /// <summary>Fills the ready copies of every template loaded so far (a scene's are loaded with it).</summary>
    internal static void FillReadyCopiesOfLoaded()
    {
        var templates = new List<ObjectTemplate>();
        Assets.CollectLoaded(templates);
        templates.Sort(static (a, b) => string.CompareOrdinal(a.name, b.name));
        foreach (var template in templates) template.FillReadyCopies();
    }

    SceneObject Copy()
    {
        if (finishedCopies?.TakeFinished() is { } reused) return reused;
        var made = Create();
        finishedCopies?.Track(made);
        return made;
    }

    /// <summary>A copy at the stored placement.</summary>
    public SceneObject Instantiate()
    {
        using (Engine.Batch()) return Copy();
    }

    /// <summary>A copy at a world position and rotation, optionally under a parent.</summary>
    public SceneObject Instantiate(Vector3 position, Quaternion rotation, Transform? parent = null)
    {
        using (Engine.Batch())
        {
            var copy = Copy();
            if (parent is not null) copy.transform.SetParent(parent, worldPositionStays: false);
            copy.transform.position = position;
            copy.transform.rotation = rotation;
            return copy;
        }
    }

    /// <summary>A copy under a parent: at the stored placement relative to it, or keeping the stored placement in the world.</summary>
    public SceneObject Instantiate(Transform parent, bool worldPositionStays = false)
    {
        using (Engine.Batch())
        {
            var copy = Copy();
            copy.transform.SetParent(parent, worldPositionStays);
            return copy;
        }
    }

    public override string ToString() => $"Template '{name}'";

    sealed class FactoryTemplate(string name, Func<SceneObject> create) : ObjectTemplate(name)
    {
        protected override SceneObject Create() => create();
    }
}
