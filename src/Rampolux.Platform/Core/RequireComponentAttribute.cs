namespace Rampolux.Platform;

/// <summary>
/// A component that cannot work without another one on its object says so here; the loader
/// refuses an object that has the one without the other, with the file and line.
/// </summary>
[AttributeUsage(AttributeTargets.Class, AllowMultiple = true)]
public sealed class RequireComponentAttribute(Type required) : Attribute
{
    public Type Required { get; } = required;
}
