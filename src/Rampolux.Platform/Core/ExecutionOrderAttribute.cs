namespace Rampolux.Platform;

/// <summary>
/// Components of a type with a lower order run their creation stages first when a scene or a
/// template copy is created (so that single instances exist before others ask for them).
/// </summary>
[AttributeUsage(AttributeTargets.Class, Inherited = true)]
public sealed class ExecutionOrderAttribute(int order) : Attribute
{
    public int Order { get; } = order;
}
