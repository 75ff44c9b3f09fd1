namespace Rampolux.Platform.Rendering;

/// <summary>
/// A renderer's material: named colour properties. "_Color" tints everything the renderer draws and
/// is white unless set. Each renderer owns its material, so tinting one never changes another.
/// </summary>
public sealed class Material
{
    public const string ColorProperty = "_Color";
    Dictionary<string, Color>? otherColors;

    public Material(string name = "Default") => this.name = name;

    public string name { get; set; }

    /// <summary>The "_Color" property.</summary>
    public Color color { get; set; } = Color.white;

    public void SetColor(string property, Color value)
    {
        if (property == ColorProperty) color = value;
        else (otherColors ??= new Dictionary<string, Color>(StringComparer.Ordinal))[property] = value;
    }

    /// <summary>A colour property; a property that was never set reads as black, with an error in the log.</summary>
    public Color GetColor(string property)
    {
        if (property == ColorProperty) return color;
        if (otherColors is not null && otherColors.TryGetValue(property, out var value)) return value;
        Log.Error($"Material '{name}' doesn't have a color property '{property}'");
        return Color.black;
    }

    /// <summary>A material of its own with the same properties.</summary>
    public Material Copy()
    {
        var copy = new Material(name);
        copy.CopyFrom(this);
        return copy;
    }

    /// <summary>Takes every property of another material (an effect copy that is used again).</summary>
    internal void CopyFrom(Material other)
    {
        name = other.name;
        color = other.color;
        otherColors?.Clear();
        if (other.otherColors is null) return;
        otherColors ??= new Dictionary<string, Color>(StringComparer.Ordinal);
        foreach (var (property, value) in other.otherColors) otherColors[property] = value;
    }

    public bool HasProperty(string property) => property == ColorProperty || (otherColors?.ContainsKey(property) ?? false);
}
