using System.Collections;
using System.Reflection;

namespace Rampolux.Platform.Data;

/// <summary>The objects and components of one copy being built, by the plans they come from.</summary>
sealed class BuildContext
{
    public Dictionary<ObjectPlan, SceneObject> Objects { get; } = new(ReferenceEqualityComparer.Instance);
    public Dictionary<ComponentPlan, Component> Components { get; } = new(ReferenceEqualityComparer.Instance);
}

/// <summary>A resolved field value that makes its value for each copy built (fresh lists and records, the copy's own objects).</summary>
abstract class ValuePlan
{
    public abstract object? Make(BuildContext build);
}

/// <summary>A value that copies can share: numbers, strings, vectors, colours, curves, masks, assets.</summary>
sealed class ConstantValue(object? value) : ValuePlan
{
    public object? Value { get; } = value;
    public override object? Make(BuildContext build) => Value;
}

sealed class ArrayValue(Type elementType, ValuePlan[] items) : ValuePlan
{
    public override object? Make(BuildContext build)
    {
        var array = Array.CreateInstance(elementType, items.Length);
        for (int i = 0; i < items.Length; i++) array.SetValue(items[i].Make(build), i);
        return array;
    }
}

sealed class ListValue(Type listType, ValuePlan[] items) : ValuePlan
{
    public override object? Make(BuildContext build)
    {
        var list = (IList)Activator.CreateInstance(listType)!;
        foreach (var item in items) list.Add(item.Make(build));
        return list;
    }
}

/// <summary>A plain record or class made from a mapping: constructor arguments by name, then the other fields.</summary>
sealed class RecordValue(ConstructorInfo constructor, ValuePlan[] arguments, (ConfiguredMember member, ValuePlan value)[] fields) : ValuePlan
{
    public override object? Make(BuildContext build)
    {
        var args = new object?[arguments.Length];
        for (int i = 0; i < args.Length; i++) args[i] = arguments[i].Make(build);
        var made = constructor.Invoke(args);
        foreach (var (member, value) in fields) member.Set(made, value.Make(build));
        return made;
    }
}

/// <summary>A struct made from a mapping (structs need no constructor).</summary>
sealed class StructValue(Type type, (ConfiguredMember member, ValuePlan value)[] fields) : ValuePlan
{
    public override object? Make(BuildContext build)
    {
        var boxed = Activator.CreateInstance(type)!;
        foreach (var (member, value) in fields) member.Set(boxed, value.Make(build));
        return boxed;
    }
}

sealed class ObjectReference(ObjectPlan target) : ValuePlan
{
    public override object? Make(BuildContext build) => build.Objects[target];
}

sealed class TransformReference(ObjectPlan target) : ValuePlan
{
    public override object? Make(BuildContext build) => build.Objects[target].transform;
}

sealed class ComponentReference(ComponentPlan target) : ValuePlan
{
    public override object? Make(BuildContext build) => build.Components[target];
}
