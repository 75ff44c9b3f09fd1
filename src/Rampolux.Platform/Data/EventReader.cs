/*
 * Turns event wiring in scene data into delegates in two stages. While a plan is resolved,
 * EventReader.Read checks each list item and picks its receiver and method by reflection, throwing
 * an error at the offending node when either cannot be found. The result is an EventValue holding
 * one Wiring per item. Later, for each copy built, EventValue.Make asks each Receiver for that
 * copy's instance and binds the chosen method to it, so no name lookup is repeated.
 */
using System.Reflection;
using YamlDotNet.RepresentationModel;

namespace Rampolux.Platform.Data;

/// <summary>
/// Reads a configured event's wiring: a list of { target, component, operation, argument }. The
/// operation is found once here; each copy built gets delegates bound to its own components.
/// </summary>
static class EventReader
{
    static readonly string[] Keys = ["target", "component", "operation", "argument"];

    // Argument types tried in this order, so "3" picks an int overload before a float one.
    static readonly Type[] ArgumentTypes = [typeof(bool), typeof(int), typeof(float), typeof(double), typeof(string)];

    /// <summary>
    /// raisesFloat says whether the event carries a float; it decides both which overload a wiring
    /// may pick and which event class Make creates. An empty list gives an event with no wirings.
    /// </summary>
    public static ValuePlan Read(YamlNode node, bool raisesFloat, ReadContext at)
    {
        var file = at.File;
        var wirings = new List<Wiring>();
        var sequence = file.Sequence(node, $"Event '{at.What}' (a list of target, component, operation)");
        for (int i = 0; i < sequence.Children.Count; i++)
            wirings.Add(ReadWiring(sequence.Children[i], raisesFloat, at.Item(i)));
        return new EventValue(raisesFloat, [.. wirings]);
    }

    static Wiring ReadWiring(YamlNode node, bool raisesFloat, ReadContext at)
    {
        var file = at.File;
        var mapping = file.Mapping(node, $"A wiring of '{at.What}'");
        // Without a 'target' the path stays "." and the whole wiring node stands in as the place
        // to report a path that does not resolve.
        string path = ".";
        YamlNode pathNode = node;
        YamlNode? componentNode = null, operationNode = null, argumentNode = null;
        foreach (var (key, _, value) in file.Entries(mapping, "an event wiring", Keys))
        {
            switch (key)
            {
                case "target": path = file.Scalar(value, "An event target"); pathNode = value; break;
                case "component": componentNode = value; break;
                case "operation": operationNode = value; break;
                case "argument": argumentNode = value; break;
            }
        }
        if (componentNode is null) throw file.Error(node, $"A wiring of '{at.What}' needs a 'component'");
        if (operationNode is null) throw file.Error(node, $"A wiring of '{at.What}' needs an 'operation'");

        var target = at.Scope.Resolve(path, at.Owner, pathNode);
        var receiver = ReceiverOf(target, componentNode, file);
        var operation = file.Name(operationNode, "An operation");
        // Overloads are all kept here because the argument decides between them below; methods
        // that return a value or are generic do not count.
        var candidates = receiver.Type.GetMethods(BindingFlags.Public | BindingFlags.Instance)
            .Where(m => m.Name == operation && m.ReturnType == typeof(void) && !m.IsGenericMethodDefinition).ToArray();
        if (candidates.Length == 0)
            throw file.Error(operationNode, $"{TypeNames.Of(receiver.Type)} has no operation '{operation}' (a public method without result)");

        // A written argument has to be used: if no one-parameter overload takes it, the wiring is
        // refused rather than falling back to a parameterless one.
        if (argumentNode is not null)
        {
            var text = file.Scalar(argumentNode, "An event argument");
            foreach (var argumentType in ArgumentTypes)
            {
                // A type is chosen only if an overload takes exactly it and the text converts to
                // it; otherwise the next type is tried.
                var method = Array.Find(candidates, m => TakesOnly(m, argumentType));
                if (method is not null && Scalars.Convert(text, argumentType) is { } argument)
                    return new Wiring(receiver, method, WiringKind.Constant, argument);
            }
            // Enums come last, so a string overload that accepts the text wins over an enum one.
            // Only the first enum overload is tried.
            var enumMethod = Array.Find(candidates, m => m.GetParameters() is [{ ParameterType.IsEnum: true }]);
            if (enumMethod is not null && Scalars.Convert(text, enumMethod.GetParameters()[0].ParameterType) is { } enumValue)
                return new Wiring(receiver, enumMethod, WiringKind.Constant, enumValue);
            throw file.Error(argumentNode, $"{TypeNames.Of(receiver.Type)}.{operation} takes no argument like '{text}'");
        }

        // With no argument written, a float event prefers the overload that receives its value and
        // otherwise calls the parameterless one, dropping the value.
        var passing = raisesFloat ? Array.Find(candidates, m => TakesOnly(m, typeof(float))) : null;
        if (passing is not null) return new Wiring(receiver, passing, WiringKind.PassValue, null);
        var plain = Array.Find(candidates, m => m.GetParameters().Length == 0)
            ?? throw file.Error(operationNode, $"{TypeNames.Of(receiver.Type)}.{operation} needs an argument");
        return new Wiring(receiver, plain, WiringKind.NoArgument, null);
    }

    static bool TakesOnly(MethodInfo method, Type type) => method.GetParameters() is [var only] && only.ParameterType == type;

    /// <summary>A component of the target (the first of the named type), or the target object or its transform themselves.</summary>
    static Receiver ReceiverOf(ObjectPlan target, YamlNode componentNode, YamlText file)
    {
        var name = file.Name(componentNode, "A component type");
        // These two names are settled before the component lookup, and the null component makes
        // Instance return the object or its transform.
        if (name == nameof(SceneObject)) return new Receiver(target, null, typeof(SceneObject));
        if (name == nameof(Transform)) return new Receiver(target, null, typeof(Transform));
        var type = ComponentTypes.Find(name, out var problem) ?? throw file.Error(componentNode, problem!);
        // A component derived from the named type matches too, but the receiver keeps the named
        // type, so operations only the derived class declares are not found.
        var component = target.Components.Find(c => type.IsAssignableFrom(c.Type))
            ?? throw file.Error(componentNode, $"Object '{target.Path}' has no {name} component");
        return new Receiver(target, component, type);
    }
}

/// <summary>
/// Argument is set only for Constant; PassValue arises only for events that raise a float.
/// </summary>
enum WiringKind { NoArgument, PassValue, Constant }

/// <summary>What an operation is called on: a component plan, or the object (or its transform) when there is none.</summary>
sealed record Receiver(ObjectPlan Target, ComponentPlan? Component, Type Type)
{
    /// <summary>
    /// Plans are the keys to one copy's instances, so the receiver must already be entered in the
    /// build context when this runs.
    /// </summary>
    public object Instance(BuildContext build) =>
        Component is not null ? build.Components[Component]
        : Type == typeof(Transform) ? build.Objects[Target].transform
        : build.Objects[Target];
}

sealed record Wiring(Receiver Receiver, MethodInfo Method, WiringKind Kind, object? Argument)
{
    /// <summary>
    /// Must not be called for PassValue, which has no argument to bind; BindFloat handles that kind
    /// before it gets here.
    /// </summary>
    public Action Bind(object instance) => Kind switch
    {
        WiringKind.NoArgument => Method.CreateDelegate<Action>(instance),
        _ => (Action)BindConstant.MakeGenericMethod(Argument!.GetType()).Invoke(null, [Method, instance, Argument])!,
    };

    public Action<float> BindFloat(object instance)
    {
        if (Kind == WiringKind.PassValue) return Method.CreateDelegate<Action<float>>(instance);
        var call = Bind(instance);
        return _ => call();
    }

    /// <summary>
    /// Closed over the argument's runtime type, so an int 3 becomes WithConstant&lt;int&gt; and the
    /// method is bound as Action&lt;int&gt;. That type has to match the method's parameter.
    /// </summary>
    static readonly MethodInfo BindConstant = typeof(Wiring).GetMethod(nameof(WithConstant), BindingFlags.NonPublic | BindingFlags.Static)!;

    static Action WithConstant<T>(MethodInfo method, object instance, T argument)
    {
        var call = method.CreateDelegate<Action<T>>(instance);
        return () => call(argument);
    }
}

/// <summary>A fresh configured event per copy, wired to that copy's receivers.</summary>
sealed class EventValue(bool raisesFloat, Wiring[] wirings) : ValuePlan
{
    /// <summary>
    /// Handlers are wired in the order the data lists them, and a new event each time keeps one
    /// copy from calling another's receivers.
    /// </summary>
    public override object? Make(BuildContext build)
    {
        if (raisesFloat)
        {
            var floatEvent = new ConfiguredFloatEvent();
            foreach (var wiring in wirings) floatEvent.Wire(wiring.BindFloat(wiring.Receiver.Instance(build)));
            return floatEvent;
        }
        var plainEvent = new ConfiguredEvent();
        foreach (var wiring in wirings) plainEvent.Wire(wiring.Bind(wiring.Receiver.Instance(build)));
        return plainEvent;
    }
}
