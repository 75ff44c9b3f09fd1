using System.Numerics;
using Rampolux.Platform;

namespace Rampolux.Core;

/// <summary>A pooled template and how many copies to make up front.</summary>
public sealed class Pool
{
    public ObjectTemplate? template;
    public int size;
}

/// <summary>
/// The level's store of ready copies (projectiles). Copies are keyed by the template's name and
/// carry exactly that name, so a copy can be returned by itself.
/// </summary>
public sealed class ObjectPool : Component
{
    static ObjectPool? instance;

    internal static void ForgetInstance() => instance = null;

    public static ObjectPool? Instance => instance is { IsDestroyed: false } ? instance : null;

    public List<Pool> pools = [];
    Dictionary<string, Queue<SceneObject>> poolDictionary = [];

    protected override void Awake() => instance = this;

    protected override void Start()
    {
        poolDictionary = new Dictionary<string, Queue<SceneObject>>();
        foreach (var pool in pools)
        {
            if (pool.template is null) continue;
            var queue = new Queue<SceneObject>();
            for (int i = 0; i < pool.size; i++)
            {
                var copy = CreateNewObject(pool.template);
                copy.SetActive(false);
                queue.Enqueue(copy);
            }
            poolDictionary[pool.template.name] = queue;
        }
    }

    public SceneObject? Get(ObjectTemplate template, Vector3 position, Quaternion rotation)
    {
        if (!poolDictionary.TryGetValue(template.name, out var queue))
        {
            Log.Warning($"There is no object pool for a template named {template.name}.");
            return null;
        }
        SceneObject obj;
        if (queue.Count < 1)
        {
            obj = CreateNewObject(template);
        }
        else
        {
            obj = queue.Dequeue();
            obj.SetActive(true);
        }
        obj.transform.position = position;
        obj.transform.rotation = rotation;
        return obj;
    }

    public void Dispose(SceneObject obj)
    {
        if (!poolDictionary.TryGetValue(obj.name, out var queue))
        {
            Log.Warning($"There is no object pool for a template named {obj.name}.");
            return;
        }
        obj.SetActive(false);
        queue.Enqueue(obj);
    }

    /// <summary>Whether the object is a copy of a pooled template (it goes back with <see cref="Dispose"/>, never destroyed).</summary>
    public bool Holds(SceneObject obj) => poolDictionary.ContainsKey(obj.name);

    /// <summary>How many copies wait in a template's queue (0 when it has no pool).</summary>
    public int CountWaiting(string templateName) => poolDictionary.TryGetValue(templateName, out var q) ? q.Count : 0;

    SceneObject CreateNewObject(ObjectTemplate template)
    {
        var copy = template.Instantiate();
        copy.transform.SetParent(transform, worldPositionStays: true);
        copy.name = template.name;
        return copy;
    }
}
