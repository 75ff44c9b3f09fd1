using YamlDotNet.Core;
using YamlDotNet.RepresentationModel;

namespace Rampolux.Platform.Data;

/// <summary>A parsed YAML content file: its name for messages and its root node, every node with its line.</summary>
public sealed class YamlText
{
    YamlText(string file, YamlNode? root)
    {
        File = file;
        Root = root;
    }

    public string File { get; }

    /// <summary>The document's root; null for an empty file.</summary>
    public YamlNode? Root { get; }

    public static YamlText Parse(string text, string file)
    {
        var scanner = new Scanner(new StringReader(text));
        try
        {
            var stream = new YamlStream();
            stream.Load(new Parser(scanner));
            if (stream.Documents.Count > 1)
                throw new ContentException(file, LineOf(stream.Documents[1].RootNode), "A content file holds one document ('---' found)");
            return new YamlText(file, stream.Documents.Count == 0 ? null : stream.Documents[0].RootNode);
        }
        catch (YamlException e)
        {
            throw new ContentException(file, (int)e.Start.Line, e.Message);
        }
        catch (InvalidOperationException)
        {
            // The scanner gives up this way on some unclosed brackets, without a position of its own.
            throw new ContentException(file, (int)scanner.CurrentPosition.Line, "The YAML cannot be read from here on: is a '[' or '{' left open?");
        }
    }

    /// <summary>Reads a file under the content folder, named in messages by its path relative to that folder.</summary>
    public static YamlText Read(string relativePath)
    {
        var full = ContentPaths.Combine(relativePath);
        if (!System.IO.File.Exists(full)) throw new ContentException(relativePath, 0, $"No file '{relativePath}' in the content folder");
        return Parse(System.IO.File.ReadAllText(full), relativePath);
    }

    public ContentException Error(YamlNode node, string message) => new(File, LineOf(node), message);

    public static int LineOf(YamlNode node) => (int)node.Start.Line;

    public YamlMappingNode Mapping(YamlNode node, string what) =>
        node as YamlMappingNode ?? throw Error(node, $"{what} must be a mapping of keys and values");

    public YamlSequenceNode Sequence(YamlNode node, string what) =>
        node as YamlSequenceNode ?? throw Error(node, $"{what} must be a list");

    public string Scalar(YamlNode node, string what) =>
        (node as YamlScalarNode)?.Value ?? throw Error(node, $"{what} must be a single value");

    public string Name(YamlNode node, string what)
    {
        var text = Scalar(node, what);
        if (string.IsNullOrWhiteSpace(text)) throw Error(node, $"{what} must not be empty");
        return text;
    }

    public bool Bool(YamlNode node, string what) => (bool)Typed(node, typeof(bool), what);

    public float Float(YamlNode node, string what) => (float)Typed(node, typeof(float), what);

    public int Int(YamlNode node, string what) => (int)Typed(node, typeof(int), what);

    object Typed(YamlNode node, Type type, string what)
    {
        var text = Scalar(node, what);
        return Scalars.Convert(text, type) ?? throw Error(node, Scalars.Refusal(text, type, what));
    }

    /// <summary>A plain ~, null or empty scalar means "nothing".</summary>
    public static bool IsNull(YamlNode node) =>
        node is YamlScalarNode { Style: ScalarStyle.Plain or ScalarStyle.Any, Value: null or "" or "~" or "null" or "Null" or "NULL" };

    /// <summary>The keys of a mapping, refusing any key not in the allowed set (catches typos).</summary>
    public IEnumerable<(string key, YamlNode keyNode, YamlNode value)> Entries(YamlMappingNode mapping, string what, params string[] allowed)
    {
        foreach (var (keyNode, value) in mapping.Children)
        {
            var key = Scalar(keyNode, $"A key of {what}");
            if (allowed.Length > 0 && Array.IndexOf(allowed, key) < 0)
                throw Error(keyNode, $"Unknown key '{key}' in {what} (expected {string.Join(", ", allowed)})");
            yield return (key, keyNode, value);
        }
    }
}
