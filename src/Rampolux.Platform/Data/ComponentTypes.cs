namespace Rampolux.Platform.Data;

/// <summary>
/// The component types that scene data may create, looked up by class name (or by full name when
/// two registered classes share a name). Only registered types can be created from data.
/// </summary>
public static class ComponentTypes
{
    static readonly NamedTypes types = new(typeof(Component), "component type", "Component type", "component type", "component");

    static ComponentTypes() => RegisterAssembly(typeof(Component).Assembly);

    public static void Register(Type type) => types.Register(type);

    /// <summary>Registers every concrete component class of an assembly that data can create.</summary>
    public static void RegisterAssembly(System.Reflection.Assembly assembly) => types.RegisterAssembly(assembly);

    /// <summary>The registered type of a class name or full name; null with a reason when there is none or the name is ambiguous.</summary>
    public static Type? Find(string name, out string? problem) => types.Find(name, out problem);
}
