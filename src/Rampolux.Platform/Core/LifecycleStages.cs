/*
 * Reflects over a component type to learn which per-frame methods it overrides and its creation
 * order, caching both answers by type because reflection is slow.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Rampolux.Platform;

[Flags]
internal enum LifecycleStages
{
    None = 0,
    Update = 1,
    FixedUpdate = 2,
    LateUpdate = 4,
    Visibility = 8,
}

/// <summary>Which per-frame stages a component type overrides, found once per type.</summary>
internal static class LifecycleStagesOf
{
    /// <summary>
    /// Threads racing on a new type may both run Find; they get equal results and one is kept.
    /// </summary>
    static readonly ConcurrentDictionary<Type, LifecycleStages> cache = new();

    static readonly ConcurrentDictionary<Type, int> orders = new();

    public static LifecycleStages Type(Type type) => cache.GetOrAdd(type, Find);

    /// <summary>
    /// A type with no attribute, own or inherited, counts as 0, so order -10 sorts before it.
    /// </summary>
    public static int ExecutionOrder(Type type) =>
        orders.GetOrAdd(type, static t => t.GetCustomAttribute<ExecutionOrderAttribute>()?.Order ?? 0);

    static LifecycleStages Find(Type type)
    {
        var stages = LifecycleStages.None;
        if (Overrides(type, "Update")) stages |= LifecycleStages.Update;
        if (Overrides(type, "FixedUpdate")) stages |= LifecycleStages.FixedUpdate;
        if (Overrides(type, "LateUpdate")) stages |= LifecycleStages.LateUpdate;
        if (Overrides(type, "OnBecameVisible") || Overrides(type, "OnBecameInvisible"))
            stages |= LifecycleStages.Visibility;
        return stages;
    }

    static bool Overrides(Type type, string method)
    {
        var found = type.GetMethod(method, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public, Array.Empty<Type>());
        // The slot must originate in Component and be overridden below it: a method declared with
        // "new" has itself as base definition and doesn't count.
        return found is not null && found.GetBaseDefinition().DeclaringType == typeof(Component) && found.DeclaringType != typeof(Component);
    }
}
