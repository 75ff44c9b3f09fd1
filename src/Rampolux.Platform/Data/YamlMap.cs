/*
 * Gives typed, range-checked access to one YAML mapping by key. Every lookup goes through Find,
 * which notes the key as read, and RejectUnknownKeys compares that record with the keys in the
 * mapping, so it must run after all reads. Optional readers return a fallback or null only when
 * the key is absent; a value of the wrong shape throws. Nested mappings become maps with their own
 * record, and each needs its own final check.
 */
using System.Globalization;
using YamlDotNet.RepresentationModel;

namespace Rampolux.Platform.Data;

/// <summary>
/// A mapping of a hand-written YAML file, read key by key with ranges checked. Every problem is a
/// <see cref="ContentException"/> with the file and line; keys nobody read are reported as unknown,
/// so a misspelt key never goes silently unused.
/// </summary>
internal sealed class YamlMap
{
    /// <summary>
    /// Keys asked for so far, whether or not the file has them.
    /// </summary>
    readonly HashSet<string> read = [];
    readonly YamlText text;

    YamlMap(YamlText text, YamlMappingNode node)
    {
        this.text = text;
        Node = node;
    }

    public string File => text.File;
    public YamlMappingNode Node { get; }
    public int Line => YamlText.LineOf(Node);

    /// <summary>A whole file whose top is a mapping of keys.</summary>
    public static YamlMap Parse(string file, string content)
    {
        var text = YamlText.Parse(content, file);
        return text.Root is YamlMappingNode root
            ? new YamlMap(text, root)
            : throw new ContentException(file, 1, "expected a mapping of keys at the top of the file");
    }

    public ContentException Error(YamlNode node, string message) => text.Error(node, message);

    /// <summary>
    /// Asking counts as reading, so a key tested only here is no longer reported as unknown.
    /// </summary>
    public bool Has(string key) => Find(key) is not null;

    /// <summary>
    /// The fallback is returned without a range check and may lie outside min and max. It covers
    /// only a missing key: 'speed: ~' is an error.
    /// </summary>
    public float Number(string key, float fallback, float min, float max)
    {
        var node = Find(key);
        return node is null ? fallback : NumberOf(node, key, min, max);
    }

    /// <summary>
    /// A missing key has no node to point at, so the error names the line of the mapping.
    /// </summary>
    public float RequiredNumber(string key, float min, float max) =>
        NumberOf(Find(key) ?? throw new ContentException(File, Line, $"'{key}' is missing"), key, min, max);

    public int Integer(string key, int fallback, int min, int max)
    {
        var node = Find(key);
        if (node is null) return fallback;
        var text = ScalarOf(node, key);
        if (!int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out int value))
            throw Error(node, $"'{key}' must be a whole number, not '{text}'");
        if (value < min || value > max) throw Error(node, $"'{key}' is {value}; it must lie between {min} and {max}");
        return value;
    }

    /// <summary>
    /// Takes fewer spellings than Scalars.Convert: 'on' and 'True' are refused here.
    /// </summary>
    public bool Flag(string key, bool fallback)
    {
        var node = Find(key);
        if (node is null) return fallback;
        return ScalarOf(node, key) switch
        {
            "true" or "yes" => true,
            "false" or "no" => false,
            var text => throw Error(node, $"'{key}' must be true or false, not '{text}'"),
        };
    }

    public string? Text(string key)
    {
        var node = Find(key);
        return node is null ? null : ScalarOf(node, key);
    }

    public YamlScalarNode? Scalar(string key)
    {
        var node = Find(key);
        if (node is null) return null;
        return node as YamlScalarNode ?? throw Error(node, $"'{key}' must be a single value");
    }

    /// <summary>
    /// Each call makes a new map with an empty record, so keep the result and do the reads and the
    /// final check on that one instance.
    /// </summary>
    public YamlMap? Map(string key)
    {
        var node = Find(key);
        if (node is null) return null;
        return node is YamlMappingNode map ? new YamlMap(text, map) : throw Error(node, $"'{key}' must be a mapping of keys");
    }

    /// <summary>
    /// For nodes already in hand, such as the items of List; the label is needed because they have
    /// no key of their own.
    /// </summary>
    public YamlMap MapOf(YamlNode node, string what) =>
        node is YamlMappingNode map ? new YamlMap(text, map) : throw Error(node, $"{what} must be a mapping of keys");

    public YamlSequenceNode? List(string key)
    {
        var node = Find(key);
        if (node is null) return null;
        return node as YamlSequenceNode ?? throw Error(node, $"'{key}' must be a list");
    }

    /// <summary>The key-value pairs of a nested mapping whose keys are names (instruments, patterns).</summary>
    public IEnumerable<(string name, YamlNode keyNode, YamlNode value)> Named(string key)
    {
        // This is an iterator, so the lookup runs only once enumeration starts. Until then the key
        // is not noted as read and a wrong shape is not reported.
        var node = Find(key);
        if (node is null) yield break;
        if (node is not YamlMappingNode map) throw Error(node, $"'{key}' must be a mapping of names");
        foreach (var (k, v) in map.Children)
            yield return (((YamlScalarNode)k).Value ?? "", k, v);
    }

    /// <summary>Call after reading: a key nobody asked for is a mistake in the file.</summary>
    public void RejectUnknownKeys()
    {
        // Stops at the first unknown key. A key that is not a scalar is looked up under an empty
        // name.
        foreach (var (k, _) in Node.Children)
        {
            var name = (k as YamlScalarNode)?.Value ?? "";
            if (!read.Contains(name)) throw Error(k, $"unknown key '{name}'");
        }
    }

    YamlNode? Find(string key)
    {
        read.Add(key);
        // Scalar nodes compare by content, not by reference, so a new node finds the key. Case
        // matters.
        return Node.Children.TryGetValue(new YamlScalarNode(key), out var value) ? value : null;
    }

    string ScalarOf(YamlNode node, string key) =>
        (node as YamlScalarNode)?.Value ?? throw Error(node, $"'{key}' must be a single value");

    float NumberOf(YamlNode node, string key, float min, float max)
    {
        var text = ScalarOf(node, key);
        // The finite check is needed as well as the range: NaN parses, and both comparisons below
        // are false for it, so it would pass. The bounds themselves are allowed.
        if (!float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out float value) || !float.IsFinite(value))
            throw Error(node, $"'{key}' must be a number, not '{text}'");
        if (value < min || value > max) throw Error(node, $"'{key}' is {text}; it must lie between {min} and {max}");
        return value;
    }
}
