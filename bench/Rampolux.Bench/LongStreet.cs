using System.Globalization;
using Rampolux.Platform;
using Rampolux.Platform.Data;
using YamlDotNet.RepresentationModel;

namespace Rampolux.Bench;

/// <summary>
/// The first level's street repeated along x, as a scene of the build list: its buildings, props,
/// tanks, street life, helicopters and middle flags come again every <see cref="Period"/> units,
/// the street and its tiles reach the last copy, and the end flag, the level's end and the camera's
/// bounds move to the far end. Everything is made from the real templates, so a frame of it costs
/// what a designer's long level would.
/// </summary>
public static class LongStreet
{
    /// <summary>The repeat's length: the first level's stretch from its start flag to its end, in whole street tiles.</summary>
    public const float Period = 240f;
    const float TileWidth = 4f;

    static readonly string[] RepeatedGroups = ["Buildings", "Props", "Tanks", "Street Life", "Helicopters"];

    /// <summary>Adds the scene "NAME_xCOPIES" (level1 made COPIES times as long) to the build list; returns its name.</summary>
    public static string AddToBuildList(string level, int copies)
    {
        string name = $"{level}_x{copies}";
        var plan = SceneData.ParseScene(Text(level, copies), $"scenes/{name}.yaml");
        SceneManager.SetBuildList([.. SceneManager.BuildList, new SceneEntry(name, _ => plan.Build())]);
        return name;
    }

    /// <summary>The scene file of the level made <paramref name="copies"/> times as long.</summary>
    public static string Text(string level, int copies)
    {
        var yaml = new YamlStream();
        using (var reader = new StreamReader(ContentPaths.Combine("scenes", level + ".yaml"))) yaml.Load(reader);
        var objects = (YamlSequenceNode)((YamlMappingNode)yaml.Documents[0].RootNode)["objects"];
        float extra = (copies - 1) * Period;
        var added = new List<YamlNode>();
        foreach (var node in objects.Children)
        {
            var item = (YamlMappingNode)node;
            string? name = Scalar(item, "name");
            if (name is not null && Array.IndexOf(RepeatedGroups, name) >= 0)
                Repeat((YamlSequenceNode)item["children"], copies);
            else if (name == "Street") Lengthen(item, extra);
            else if (name == "Follow Camera") MoveBoundsEnd(item, extra);
            else if (name is "End Flag" or "End Point" || Scalar(item, "template") == "level_end") Shift(item, extra);
            else if (Scalar(item, "template") == "flag" && name!.StartsWith("Middle", StringComparison.Ordinal))
                for (int copy = 1; copy < copies; copy++) added.Add(Copy(item, copy));
        }
        foreach (var flag in added) objects.Add(flag);
        using var writer = new StringWriter(CultureInfo.InvariantCulture);
        yaml.Save(writer, assignAnchors: false);
        return writer.ToString();
    }

    static void Repeat(YamlSequenceNode children, int copies)
    {
        var originals = children.Children.ToList();
        for (int copy = 1; copy < copies; copy++)
            foreach (var child in originals) children.Add(Copy((YamlMappingNode)child, copy));
    }

    static YamlMappingNode Copy(YamlMappingNode original, int copy)
    {
        var clone = (YamlMappingNode)Clone(original);
        clone.Children[new YamlScalarNode("name")] = new YamlScalarNode($"{Scalar(original, "name")} ({copy})");
        Shift(clone, copy * Period);
        return clone;
    }

    // One ground collider and tiles all along: the tiles are the first one's copies, a tile apart.
    static void Lengthen(YamlMappingNode street, float extra)
    {
        var box = (YamlMappingNode)((YamlSequenceNode)street["components"]).Children[0];
        SetX(box, "size", X(box, "size") + extra);
        SetX(box, "offset", X(box, "offset") + extra / 2);
        var tiles = (YamlSequenceNode)street["children"];
        var first = (YamlMappingNode)tiles.Children[0];
        float start = X((YamlMappingNode)first["transform"], "position");
        int count = tiles.Children.Count + (int)(extra / TileWidth);
        tiles.Children.Clear();
        for (int i = 0; i < count; i++)
        {
            var tile = (YamlMappingNode)Clone(first);
            tile.Children[new YamlScalarNode("name")] = new YamlScalarNode($"Tile {i}");
            SetX((YamlMappingNode)tile["transform"], "position", start + i * TileWidth);
            tiles.Add(tile);
        }
    }

    static void MoveBoundsEnd(YamlMappingNode camera, float extra)
    {
        foreach (var component in ((YamlSequenceNode)camera["components"]).Children.Cast<YamlMappingNode>())
            if (Scalar(component, "type") == "VirtualCamera") SetX(component, "boundsMax", X(component, "boundsMax") + extra);
    }

    static void Shift(YamlMappingNode item, float dx)
    {
        var transform = (YamlMappingNode)item["transform"];
        SetX(transform, "position", X(transform, "position") + dx);
    }

    static string? Scalar(YamlMappingNode map, string key) =>
        map.Children.TryGetValue(new YamlScalarNode(key), out var value) ? ((YamlScalarNode)value).Value : null;

    static float X(YamlMappingNode map, string key) =>
        float.Parse(((YamlScalarNode)((YamlSequenceNode)map[key]).Children[0]).Value!, CultureInfo.InvariantCulture);

    static void SetX(YamlMappingNode map, string key, float x) =>
        ((YamlSequenceNode)map[key]).Children[0] = new YamlScalarNode(x.ToString("R", CultureInfo.InvariantCulture));

    static YamlNode Clone(YamlNode node) => node switch
    {
        YamlScalarNode scalar => new YamlScalarNode(scalar.Value) { Style = scalar.Style },
        YamlSequenceNode sequence => new YamlSequenceNode(sequence.Children.Select(Clone)),
        YamlMappingNode mapping => new YamlMappingNode(mapping.Children.Select(p => new KeyValuePair<YamlNode, YamlNode>(Clone(p.Key), Clone(p.Value)))),
        _ => throw new ArgumentException($"Unexpected YAML node {node.NodeType}"),
    };
}
