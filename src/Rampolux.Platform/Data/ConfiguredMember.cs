using System.Reflection;

namespace Rampolux.Platform.Data;

/// <summary>A public field or public settable property that data may set, found by name.</summary>
sealed class ConfiguredMember
{
    readonly FieldInfo? field;
    readonly PropertyInfo? property;

    readonly ValueRuleAttribute[] rules;

    ConfiguredMember(FieldInfo field)
    {
        this.field = field;
        Name = field.Name;
        Type = field.FieldType;
        rules = [.. field.GetCustomAttributes<ValueRuleAttribute>()];
    }

    ConfiguredMember(PropertyInfo property)
    {
        this.property = property;
        Name = property.Name;
        Type = property.PropertyType;
        rules = [.. property.GetCustomAttributes<ValueRuleAttribute>()];
    }

    public string Name { get; }
    public Type Type { get; }

    /// <summary>Why data may not give this field that value (it breaks one of the field's rules), or null.</summary>
    public string? Refusal(ValuePlan value)
    {
        if (rules.Length == 0 || value is not ConstantValue { Value: IConvertible number } || number is string or bool or Enum) return null;
        double given = number.ToDouble(System.Globalization.CultureInfo.InvariantCulture);
        foreach (var rule in rules)
            if (rule.Refusal(given) is { } why) return $"'{Name}' is {Convert.ToString(number, System.Globalization.CultureInfo.InvariantCulture)}; it {why}";
        return null;
    }

    public void Set(object target, object? value)
    {
        if (field is not null) field.SetValue(target, value);
        else property!.SetValue(target, value);
    }

    /// <summary>The member of a type with this exact name; null with the reason when data cannot set it.</summary>
    public static ConfiguredMember? Find(Type type, string name, out string? problem)
    {
        problem = null;
        const BindingFlags publicInstance = BindingFlags.Public | BindingFlags.Instance;
        var field = type.GetField(name, publicInstance);
        if (field is not null)
        {
            if (!field.IsInitOnly) return new ConfiguredMember(field);
            problem = $"Field '{name}' of {TypeNames.Of(type)} is read-only and cannot be set from data";
            return null;
        }
        var property = type.GetProperty(name, publicInstance);
        if (property is not null && property.GetIndexParameters().Length == 0)
        {
            if (property.SetMethod is { IsPublic: true }) return new ConfiguredMember(property);
            problem = $"Property '{name}' of {TypeNames.Of(type)} has no public setter and cannot be set from data";
            return null;
        }
        problem = $"Unknown field '{name}' on {TypeNames.Of(type)}";
        return null;
    }
}

static class TypeNames
{
    /// <summary>A type as a designer knows it: nested types with their outer class, generics spelled out.</summary>
    public static string Of(Type type)
    {
        if (type.IsArray) return Of(type.GetElementType()!) + "[]";
        var name = type.IsGenericType ? $"{type.Name[..type.Name.IndexOf('`')]}<{string.Join(", ", type.GetGenericArguments().Select(Of))}>" : type.Name;
        return type.DeclaringType is { } outer && !type.IsGenericParameter ? $"{Of(outer)}.{name}" : name;
    }
}
