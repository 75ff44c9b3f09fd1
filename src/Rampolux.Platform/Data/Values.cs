using System.Numerics;
using YamlDotNet.RepresentationModel;

namespace Rampolux.Platform.Data;

/// <summary>Readers of the plain values that data writes the same way everywhere: vectors, rotations, colours, curves.</summary>
static class Values
{
    /// <summary>[x, y] or [x, y, z], or a mapping with x, y, z.</summary>
    public static Vector3 Vector3Of(YamlText file, YamlNode node, string what, float defaultZ)
    {
        var v = Floats(file, node, what, ["x", "y", "z"], 2, defaultZ);
        return new Vector3(v[0], v[1], v[2]);
    }

    public static Vector2 Vector2Of(YamlText file, YamlNode node, string what)
    {
        var v = Floats(file, node, what, ["x", "y"], 2, 0f);
        return new Vector2(v[0], v[1]);
    }

    public static Vector4 Vector4Of(YamlText file, YamlNode node, string what)
    {
        var v = Floats(file, node, what, ["x", "y", "z", "w"], 4, 0f);
        return new Vector4(v[0], v[1], v[2], v[3]);
    }

    /// <summary>Degrees about z, or Euler angles [x, y, z] in degrees.</summary>
    public static Quaternion RotationOf(YamlText file, YamlNode node, string what)
    {
        if (node is YamlScalarNode) return Rotation.AboutZ(file.Float(node, what));
        return Rotation.Euler(Vector3Of(file, node, what, 0f));
    }

    /// <summary>One number for all axes, [x, y] (z stays 1) or [x, y, z].</summary>
    public static Vector3 ScaleOf(YamlText file, YamlNode node)
    {
        if (node is YamlScalarNode) return new Vector3(file.Float(node, "scale"));
        return Vector3Of(file, node, "scale", 1f);
    }

    /// <summary>"#rrggbb", "#rrggbbaa", [r, g, b] or [r, g, b, a] with channels in [0, 1], or a mapping with r, g, b, a.</summary>
    public static Color ColorOf(YamlText file, YamlNode node, string what)
    {
        if (node is YamlScalarNode scalar)
            return Color.TryParseHex(scalar.Value ?? "", out var hex)
                ? hex : throw file.Error(node, $"'{scalar.Value}' is not a colour (\"#rrggbb\", \"#rrggbbaa\" or [r, g, b, a]) ({what})");
        var c = Floats(file, node, what, ["r", "g", "b", "a"], 3, 1f);
        return new Color(c[0], c[1], c[2], c[3]);
    }

    /// <summary>A list of keys, each [time, value], [time, value, inTangent, outTangent] or a mapping with those names.</summary>
    public static Curve CurveOf(YamlText file, YamlNode node, string what)
    {
        var keys = new List<Keyframe>();
        foreach (var key in file.Sequence(node, $"A curve ({what})"))
        {
            var k = Floats(file, key, $"a key of {what}", ["time", "value", "inTangent", "outTangent"], 2, 0f);
            keys.Add(new Keyframe(k[0], k[1], k[2], k[3]));
        }
        return new Curve([.. keys]);
    }

    /// <summary>
    /// Numbers written as a list in the order of the names or as a mapping by name; the first
    /// <paramref name="required"/> must be given, the others default.
    /// </summary>
    static float[] Floats(YamlText file, YamlNode node, string what, string[] names, int required, float fallback)
    {
        var values = new float[names.Length];
        Array.Fill(values, fallback);
        var given = new bool[names.Length];
        switch (node)
        {
            case YamlSequenceNode sequence:
                if (sequence.Children.Count < required || sequence.Children.Count > names.Length)
                    throw file.Error(node, $"{what} needs {Count(required, names.Length)} numbers, not {sequence.Children.Count}");
                for (int i = 0; i < sequence.Children.Count; i++) { values[i] = file.Float(sequence.Children[i], what); given[i] = true; }
                break;
            case YamlMappingNode mapping:
                foreach (var (key, _, value) in file.Entries(mapping, what, names))
                {
                    int i = Array.IndexOf(names, key);
                    values[i] = file.Float(value, $"{what} {key}");
                    given[i] = true;
                }
                for (int i = 0; i < required; i++)
                    if (!given[i]) throw file.Error(node, $"{what} needs '{names[i]}'");
                break;
            default:
                throw file.Error(node, $"{what} must be a list of {Count(required, names.Length)} numbers or a mapping of {string.Join(", ", names)}");
        }
        return values;
    }

    static string Count(int required, int most) => required == most ? $"{most}" : $"{required} to {most}";
}
