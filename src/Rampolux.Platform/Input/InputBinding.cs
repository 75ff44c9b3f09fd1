namespace Rampolux.Platform.Input;

/// <summary>
/// A binding of an action to a control path, as stored. Used as a mask, every property that is set
/// must match: paths and action names without regard to case, groups when the binding is in any of
/// the mask's groups (separated by ';').
/// </summary>
public readonly record struct InputBinding
{
    public string? name { get; init; }
    public string? id { get; init; }
    public string? path { get; init; }
    public string? interactions { get; init; }
    public string? processors { get; init; }
    public string? groups { get; init; }
    public string? action { get; init; }
    public bool isComposite { get; init; }
    public bool isPartOfComposite { get; init; }

    public static InputBinding MaskByGroup(string group) => new() { groups = group };

    public bool Matches(InputBinding binding)
    {
        if (name is not null && !string.Equals(name, binding.name, StringComparison.Ordinal)) return false;
        if (id is not null && !string.Equals(id, binding.id, StringComparison.Ordinal)) return false;
        if (path is not null && !string.Equals(path, binding.path, StringComparison.OrdinalIgnoreCase)) return false;
        if (action is not null && !string.Equals(action, binding.action, StringComparison.OrdinalIgnoreCase)) return false;
        return groups is null || SharesGroup(groups, binding.groups ?? "");
    }

    static bool SharesGroup(string wanted, string present)
    {
        foreach (var range in wanted.AsSpan().Split(';'))
        {
            var group = wanted.AsSpan()[range].Trim();
            if (group.IsEmpty) continue;
            foreach (var other in present.AsSpan().Split(';'))
                if (present.AsSpan()[other].Trim().Equals(group, StringComparison.OrdinalIgnoreCase)) return true;
        }
        return false;
    }
}

/// <summary>A named set of devices and the binding group that belongs to it.</summary>
public sealed class InputControlScheme(string name, string bindingGroup, IReadOnlyList<InputControlScheme.DeviceRequirement> deviceRequirements)
{
    public string name { get; } = name;
    public string bindingGroup { get; } = bindingGroup;
    public IReadOnlyList<DeviceRequirement> deviceRequirements { get; } = deviceRequirements;

    /// <param name="controlPath">The kind of device, such as "&lt;Keyboard&gt;".</param>
    /// <param name="isOptional">The scheme works without such a device.</param>
    /// <param name="isOR">This device may stand in for the previous requirement.</param>
    public readonly record struct DeviceRequirement(string controlPath, bool isOptional, bool isOR);

    public override string ToString() => name;
}
