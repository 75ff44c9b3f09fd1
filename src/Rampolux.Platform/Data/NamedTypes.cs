using System.Reflection;

namespace Rampolux.Platform.Data;

/// <summary>
/// The concrete types of one kind (components, animation-state behaviours) that content files may
/// name: by class name, or by full name (nested classes written with a dot) when two registered
/// classes share a name. Only registered types can be named.
/// </summary>
/// <param name="baseType">The class every registered type derives from.</param>
/// <param name="kind">What the types are, for messages ("component type").</param>
/// <param name="nameLabel">How a name of the kind is called at the start of a message ("Component type").</param>
/// <param name="unknownLabel">What an unknown name is called ("component type").</param>
/// <param name="registeredLabel">What a known one is ("component").</param>
internal sealed class NamedTypes(Type baseType, string kind, string nameLabel, string unknownLabel, string registeredLabel)
{
    readonly Dictionary<string, List<Type>> bySimpleName = new(StringComparer.Ordinal);
    readonly Dictionary<string, Type> byFullName = new(StringComparer.Ordinal);
    readonly Lock gate = new();

    public void Register(Type type)
    {
        if (!IsConcrete(type)) throw new ArgumentException($"{type.FullName} is not a concrete {kind}", nameof(type));
        if (!MadeWithoutArguments(type))
            throw new ArgumentException($"{type.FullName} has no public constructor without parameters", nameof(type));
        lock (gate)
        {
            if (!byFullName.TryAdd(FullName(type), type)) return;
            if (!bySimpleName.TryGetValue(type.Name, out var sameName)) bySimpleName[type.Name] = sameName = [];
            sameName.Add(type);
        }
    }

    /// <summary>Registers every concrete type of the kind in an assembly that can be made without arguments.</summary>
    public void RegisterAssembly(Assembly assembly)
    {
        foreach (var type in assembly.GetTypes())
            if (IsConcrete(type) && MadeWithoutArguments(type)) Register(type);
    }

    /// <summary>The registered type of a class name or full name; null with the reason when there is none or the name is ambiguous.</summary>
    public Type? Find(string name, out string? problem)
    {
        problem = null;
        lock (gate)
        {
            if (byFullName.TryGetValue(name, out var exact)) return exact;
            if (bySimpleName.TryGetValue(name, out var candidates))
            {
                if (candidates.Count == 1) return candidates[0];
                problem = $"{nameLabel} '{name}' is ambiguous: write one of {string.Join(", ", candidates.Select(FullName))}";
                return null;
            }
        }
        problem = $"Unknown {unknownLabel} '{name}' (not a registered {registeredLabel})";
        return null;
    }

    bool IsConcrete(Type type) => type.IsSubclassOf(baseType) && !type.IsAbstract && !type.ContainsGenericParameters;

    static bool MadeWithoutArguments(Type type) => type.GetConstructor(Type.EmptyTypes) is not null;

    static string FullName(Type type) => (type.FullName ?? type.Name).Replace('+', '.');
}
