using System.Reflection;

namespace Rampolux.Platform.Data;

/// <summary>
/// The component types that scene data may create, looked up by class name (or by full name when
/// two registered classes share a name). Only registered types can be created from data.
/// </summary>
public static class ComponentTypes
{
    static readonly Dictionary<string, List<Type>> bySimpleName = new(StringComparer.Ordinal);
    static readonly Dictionary<string, Type> byFullName = new(StringComparer.Ordinal);
    static readonly object gate = new();

    static ComponentTypes() => RegisterAssembly(typeof(Component).Assembly);

    public static void Register(Type type)
    {
        if (!type.IsSubclassOf(typeof(Component)) || type.IsAbstract || type.ContainsGenericParameters)
            throw new ArgumentException($"{type.FullName} is not a concrete component type", nameof(type));
        if (type.GetConstructor(Type.EmptyTypes) is null)
            throw new ArgumentException($"{type.FullName} has no public constructor without parameters", nameof(type));
        lock (gate)
        {
            var fullName = FullName(type);
            if (!byFullName.TryAdd(fullName, type)) return;
            if (!bySimpleName.TryGetValue(type.Name, out var sameName)) bySimpleName[type.Name] = sameName = [];
            sameName.Add(type);
        }
    }

    /// <summary>Registers every concrete component class of an assembly that data can create.</summary>
    public static void RegisterAssembly(Assembly assembly)
    {
        foreach (var type in assembly.GetTypes())
            if (type.IsSubclassOf(typeof(Component)) && !type.IsAbstract && !type.ContainsGenericParameters
                && type.GetConstructor(Type.EmptyTypes) is not null)
                Register(type);
    }

    /// <summary>The registered type of a class name or full name; null with a reason when there is none or the name is ambiguous.</summary>
    public static Type? Find(string name, out string? problem)
    {
        lock (gate)
        {
            problem = null;
            if (byFullName.TryGetValue(name, out var exact)) return exact;
            if (bySimpleName.TryGetValue(name, out var candidates))
            {
                if (candidates.Count == 1) return candidates[0];
                problem = $"Component type '{name}' is ambiguous: write one of {string.Join(", ", candidates.Select(FullName))}";
                return null;
            }
            problem = $"Unknown component type '{name}' (not a registered component)";
            return null;
        }
    }

    // Nested classes are written with a dot, as in code.
    static string FullName(Type type) => (type.FullName ?? type.Name).Replace('+', '.');
}
