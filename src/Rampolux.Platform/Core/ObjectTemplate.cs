using System.Numerics;

namespace Rampolux.Platform;

/// <summary>A stored scene object that can be copied into the scene.</summary>
public abstract class ObjectTemplate(string name)
{
    public string name { get; } = name;

    /// <summary>Makes a new copy at the template's stored placement, as a root of the active scene.</summary>
    protected abstract SceneObject Create();

    public static ObjectTemplate FromFactory(string name, Func<SceneObject> create) => new FactoryTemplate(name, create);

    /// <summary>A copy at the stored placement.</summary>
    public SceneObject Instantiate()
    {
        using (Engine.Batch()) return Create();
    }

    /// <summary>A copy at a world position and rotation, optionally under a parent.</summary>
    public SceneObject Instantiate(Vector3 position, Quaternion rotation, Transform? parent = null)
    {
        using (Engine.Batch())
        {
            var copy = Create();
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
            var copy = Create();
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
