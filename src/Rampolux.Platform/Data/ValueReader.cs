/*
 * Turns YAML nodes into value plans for fields whose type is already known. Read picks a branch by
 * the field's type and calls itself for list items, constructor arguments and record members,
 * while a ReadContext carries the scope, the owning object and a growing label for messages.
 * Paths, component types, layers and assets are looked up during reading, so a bad name fails with
 * its file and line before a copy is built. Scalars does the text conversion, which YamlText also
 * uses for its own typed reads.
 */
using System.Numerics;
using YamlDotNet.RepresentationModel;

namespace Rampolux.Platform.Data;

/// <summary>Where a value is read: the file (and its paths), the object whose component holds it, and the field for messages.</summary>
readonly record struct ReadContext(Scope Scope, ObjectPlan Owner, string What)
{
    public YamlText File => Scope.File;
    /// <summary>
    /// The label grows with depth: 'waves' becomes 'waves[2]' here and 'waves[2].delay' in Member.
    /// Each step copies the struct, so the caller's label stays as it was for the next item.
    /// </summary>
    public ReadContext Item(int index) => this with { What = $"{What}[{index}]" };
    public ReadContext Member(string name) => this with { What = $"{What}.{name}" };
}

/// <summary>Reads a YAML value for a field of a given type into a value plan; every name is resolved here.</summary>
static class ValueReader
{
    /// <summary>
    /// The order of the tests matters. Events come before the null checks, so EventReader receives
    /// even an empty node, and Nullable is unwrapped before the null test for value types: '~'
    /// gives null for an int? but an error for an int.
    /// </summary>
    public static ValuePlan Read(YamlNode node, Type type, ReadContext at)
    {
        var file = at.File;
        if (type == typeof(ConfiguredEvent)) return EventReader.Read(node, raisesFloat: false, at);
        if (type == typeof(ConfiguredFloatEvent)) return EventReader.Read(node, raisesFloat: true, at);

        if (Nullable.GetUnderlyingType(type) is { } inner)
            return YamlText.IsNull(node) ? new ConstantValue(null) : Read(node, inner, at);
        // Only unquoted scalars count as null, so a string field written ~ becomes null while a
        // quoted "null" goes on to Scalars as four letters of text.
        if (YamlText.IsNull(node))
            return type.IsValueType ? throw file.Error(node, $"'{at.What}' needs a value") : new ConstantValue(null);

        // False here means only that the type is not a scalar one. Bad text for a scalar type
        // throws inside TryRead and does not fall through to the branches below.
        if (Scalars.TryRead(node, type, at, out var scalar)) return new ConstantValue(scalar);
        if (type == typeof(Vector2)) return new ConstantValue(Values.Vector2Of(file, node, at.What));
        // The last argument fills a missing z, so [1, 2] reads as (1, 2, 0).
        if (type == typeof(Vector3)) return new ConstantValue(Values.Vector3Of(file, node, at.What, 0f));
        if (type == typeof(Vector4)) return new ConstantValue(Values.Vector4Of(file, node, at.What));
        if (type == typeof(Quaternion)) return new ConstantValue(Values.RotationOf(file, node, at.What));
        if (type == typeof(Color)) return new ConstantValue(Values.ColorOf(file, node, at.What));
        if (type == typeof(Curve)) return new ConstantValue(Values.CurveOf(file, node, at.What));
        if (type == typeof(LayerMask)) return new ConstantValue(MaskOf(node, at));

        // Arrays and lists get plans of their own instead of a ConstantValue, so each copy built
        // has its own collection and changing one leaves the others alone.
        if (type.IsArray) return new ArrayValue(type.GetElementType()!, Items(node, type.GetElementType()!, at));
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
            return new ListValue(type, Items(node, type.GetGenericArguments()[0], at));

        if (type == typeof(SceneObject)) return new ObjectReference(at.Scope.Resolve(PathOf(node, at), at.Owner, node));
        if (type == typeof(Transform)) return new TransformReference(at.Scope.Resolve(PathOf(node, at), at.Owner, node));
        // An interface type is taken to mean a component that implements it, so such a field does
        // not reach the asset and record branches.
        if (type.IsSubclassOf(typeof(Component)) || type == typeof(Component) || type.IsInterface)
            return ComponentOf(node, type, at);

        // From here the shape of the node decides: a scalar is an asset name, and a mapping is a
        // record written in place. The mapping form is open only to types without an asset
        // provider; other shapes reach the error.
        if (node is YamlScalarNode asset) return new ConstantValue(AssetOf(asset, type, at));
        if (node is YamlMappingNode mapping && !Assets.HasProvider(type)) return RecordOf(mapping, type, at);
        throw file.Error(node, $"'{at.What}' is {Article(type)}, which is written as {(Assets.HasProvider(type) ? "an asset name" : "a mapping of its fields")}");
    }

    /// <summary>
    /// Reads each element with the same Read as a top-level field, so nested lists and records work
    /// at any depth. An empty list gives an empty array, and a lone value that is not a list is an
    /// error.
    /// </summary>
    static ValuePlan[] Items(YamlNode node, Type elementType, ReadContext at)
    {
        var sequence = at.File.Sequence(node, $"'{at.What}'");
        var items = new ValuePlan[sequence.Children.Count];
        for (int i = 0; i < items.Length; i++) items[i] = Read(sequence.Children[i], elementType, at.Item(i));
        return items;
    }

    static LayerMask MaskOf(YamlNode node, ReadContext at)
    {
        // One name may stand without brackets. An empty list gives mask 0, which holds no layer.
        var names = node is YamlSequenceNode sequence ? sequence.Children : [node];
        uint mask = 0;
        foreach (var nameNode in names)
        {
            var name = at.File.Name(nameNode, $"A layer name ({at.What})");
            int layer = Layers.NameToLayer(name);
            if (layer < 0) throw at.File.Error(nameNode, $"Unknown layer '{name}' ({at.What})");
            // Each layer sets one bit: layers 3 and 5 give 8 | 32 = 40, and a repeated name
            // changes nothing. The shift uses only the low five bits of its count, so layer
            // numbers must stay below 32.
            mask |= 1u << layer;
        }
        return new LayerMask(mask);
    }

    static string PathOf(YamlNode node, ReadContext at) => at.File.Scalar(node, $"A path to an object ({at.What})");

    /// <summary>A path picks the first component of the field's type on that object; { object, component } names the component's type.</summary>
    static ValuePlan ComponentOf(YamlNode node, Type fieldType, ReadContext at)
    {
        var file = at.File;
        var wanted = fieldType;
        // Stays in force when a mapping gives only a component type, so the path is then resolved
        // as "." with the owner.
        var path = ".";
        // Kept apart from node so that a path that fails to resolve is reported at the path
        // itself, not at the start of the mapping.
        YamlNode pathNode = node;
        if (node is YamlMappingNode mapping)
        {
            foreach (var (key, _, value) in file.Entries(mapping, "a component reference", "object", "component"))
            {
                if (key == "object") { path = PathOf(value, at); pathNode = value; continue; }
                var typeName = file.Name(value, "A component type");
                wanted = ComponentTypes.Find(typeName, out var problem) ?? throw file.Error(value, problem!);
                // Checked now because the component found later is matched against the named type
                // alone; without this a component that does not fit the field could be chosen.
                if (!fieldType.IsAssignableFrom(wanted))
                    throw file.Error(value, $"'{at.What}' holds {Article(fieldType)}, and {typeName} is not one");
            }
        }
        else path = PathOf(node, at);
        var target = at.Scope.Resolve(path, at.Owner, pathNode);
        // Subclasses match too, and with several matches the first in the plan's component order
        // wins. The reference keeps the component's plan, and each copy looks up its own instance
        // through BuildContext.
        var component = target.Components.Find(c => wanted.IsAssignableFrom(c.Type))
            ?? throw file.Error(node, $"Object '{target.Path}' has no {TypeNames.Of(wanted)} component ({at.What})");
        return new ComponentReference(component);
    }

    static object AssetOf(YamlScalarNode node, Type type, ReadContext at)
    {
        // The asset is found once, while reading, and goes into a ConstantValue, so all copies
        // built share the same instance. Templates are looked up in DataTemplates, other types in
        // Assets.
        var name = at.File.Name(node, $"An asset name ({at.What})");
        if (type == typeof(ObjectTemplate))
            return DataTemplates.FindAny(name) ?? throw at.File.Error(node, $"Unknown template '{name}' ({at.What})");
        return Assets.Find(type, name) ?? throw at.File.Error(node, $"No {TypeNames.Of(type)} asset named '{name}' ({at.What})");
    }

    static ValuePlan RecordOf(YamlMappingNode mapping, Type type, ReadContext at)
    {
        var file = at.File;
        // The namespace test is by prefix, so types in System.Collections.Generic, such as
        // Dictionary, are refused as well.
        if (type.IsAbstract || type.IsPrimitive || type.Namespace?.StartsWith("System", StringComparison.Ordinal) == true)
            throw file.Error(mapping, $"'{at.What}' is {Article(type)}, which data cannot make");

        // Holds the keys still to be placed. Constructor parameters take theirs out first, and
        // what remains must name members of the type.
        var given = new Dictionary<string, (YamlNode key, YamlNode value)>(StringComparer.Ordinal);
        foreach (var (key, keyNode, value) in file.Entries(mapping, $"'{at.What}'")) given[key] = (keyNode, value);

        // A public constructor without parameters wins, and then every key is set as a member.
        // Otherwise the one with the most parameters is used. Structs skip constructors, so null
        // means a struct once the next check has passed.
        var constructor = type.IsValueType ? null : type.GetConstructor(Type.EmptyTypes) ?? type.GetConstructors().MaxBy(c => c.GetParameters().Length);
        if (!type.IsValueType && constructor is null) throw file.Error(mapping, $"{TypeNames.Of(type)} has no public constructor");

        // Positional records take their values through the constructor, matched by parameter name.
        var arguments = new List<ValuePlan>();
        foreach (var parameter in constructor?.GetParameters() ?? [])
        {
            // Case is ignored so that the key 'damage' can fill a record parameter named Damage.
            var match = given.Keys.FirstOrDefault(k => string.Equals(k, parameter.Name, StringComparison.OrdinalIgnoreCase));
            if (match is null)
            {
                // A missing parameter is not an error: it takes its declared default, else zero
                // for a value type or null. For (int Damage, float Range = 2), the mapping {
                // damage: 5 } gives 5 and 2.
                arguments.Add(new ConstantValue(parameter.HasDefaultValue ? parameter.DefaultValue
                    : parameter.ParameterType.IsValueType ? Activator.CreateInstance(parameter.ParameterType) : null));
                continue;
            }
            arguments.Add(Read(given[match].value, parameter.ParameterType, at.Member(match)));
            // Without this the loop below would treat the key as a member too and set it a second
            // time after construction.
            given.Remove(match);
        }

        var fields = new List<(ConfiguredMember, ValuePlan)>();
        foreach (var (name, (keyNode, value)) in given)
        {
            var member = ConfiguredMember.Find(type, name, out var problem) ?? throw file.Error(keyNode, problem!);
            var plan = Read(value, member.Type, at.Member(name));
            // The member judges the finished plan here, while the node is at hand, so a refusal
            // carries the line of the value.
            if (member.Refusal(plan) is { } refusal) throw file.Error(value, refusal);
            fields.Add((member, plan));
        }
        return constructor is null ? new StructValue(type, [.. fields]) : new RecordValue(constructor, [.. arguments], [.. fields]);
    }

    public static string Article(Type type)
    {
        var name = TypeNames.Of(type);
        return ("AEIOU".Contains(name[0]) ? "an " : "a ") + name;
    }
}

/// <summary>Values written as one scalar: text, truth values, numbers and enumeration names.</summary>
static class Scalars
{
    public static bool TryRead(YamlNode node, Type type, ReadContext at, out object? value)
    {
        value = null;
        if (!IsScalarType(type)) return false;
        var file = at.File;
        var text = file.Scalar(node, $"'{at.What}'");
        // Null can serve as the sign of failure because no successful conversion yields null.
        value = Convert(text, type) ?? throw file.Error(node, Refusal(text, type, at.What));
        return true;
    }

    /// <summary>
    /// Keep this in step with Convert: a type listed here without a branch there would have every
    /// text refused.
    /// </summary>
    public static bool IsScalarType(Type type) =>
        type == typeof(string) || type == typeof(bool) || type.IsEnum || type == typeof(float) || type == typeof(double)
        || type == typeof(int) || type == typeof(long) || type == typeof(uint) || type == typeof(short) || type == typeof(byte);

    /// <summary>The value of a scalar for a type; null when the text is not one.</summary>
    public static object? Convert(string text, Type type)
    {
        var invariant = System.Globalization.CultureInfo.InvariantCulture;
        var integer = System.Globalization.NumberStyles.Integer;
        if (type == typeof(string)) return text;
        if (type == typeof(bool)) return text switch
        {
            "true" or "True" or "TRUE" or "yes" or "on" => true,
            "false" or "False" or "FALSE" or "no" or "off" => false,
            _ => null,
        };
        // The exact name is checked first because Enum.Parse alone would also accept numbers such
        // as "3" and comma-separated names.
        if (type.IsEnum) return Array.IndexOf(Enum.GetNames(type), text) >= 0 ? Enum.Parse(type, text) : null;
        // Infinite and undefined numbers break whatever they meet (a meter that never fills, a timer that never ends).
        if (type == typeof(float)) return TryDouble(text, out var f) && float.IsFinite((float)f) ? (float)f : null;
        // 1e39 is accepted here, but the float branch refuses it because the cast to float makes
        // it infinite.
        if (type == typeof(double)) return TryDouble(text, out var d) && double.IsFinite(d) ? d : null;
        // Signs and surrounding spaces are allowed, but "1.0" is not, and a number outside the
        // type's range also gives null, such as "300" for a byte.
        if (type == typeof(int)) return int.TryParse(text, integer, invariant, out var i) ? i : null;
        if (type == typeof(long)) return long.TryParse(text, integer, invariant, out var l) ? l : null;
        if (type == typeof(uint)) return uint.TryParse(text, integer, invariant, out var u) ? u : null;
        if (type == typeof(short)) return short.TryParse(text, integer, invariant, out var s) ? s : null;
        if (type == typeof(byte)) return byte.TryParse(text, integer, invariant, out var b) ? b : null;
        return null;
    }

    /// <summary>A number in invariant notation, with YAML's .inf and .nan spellings.</summary>
    static bool TryDouble(string text, out double value)
    {
        // These spellings parse as numbers, and Convert then turns them away with its finite
        // checks.
        switch (text)
        {
            case ".inf" or "+.inf" or ".Inf" or "Infinity": value = double.PositiveInfinity; return true;
            case "-.inf" or "-.Inf" or "-Infinity": value = double.NegativeInfinity; return true;
            case ".nan" or ".NaN" or "NaN": value = double.NaN; return true;
        }
        return double.TryParse(text, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out value);
    }

    public static string Refusal(string text, Type type, string what)
    {
        if (type.IsEnum) return $"Unknown value '{text}' for {TypeNames.Of(type)} ({string.Join(", ", Enum.GetNames(type))}) ({what})";
        var kind = type == typeof(bool) ? "true or false"
            : type == typeof(float) || type == typeof(double) ? "a finite number"
            : "a whole number";
        return $"'{text}' is not {kind} ({what})";
    }
}
