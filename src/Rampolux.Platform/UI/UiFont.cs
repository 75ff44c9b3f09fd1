using System.Drawing;
using System.Globalization;
using Rampolux.Platform.Data;
using Rampolux.Platform.Rendering;
using YamlDotNet.RepresentationModel;

namespace Rampolux.Platform.UI;

/// <summary>
/// A bitmap font drawn as one SVG of equal cells, left to right and top to bottom, described by a
/// text file: the drawing's file beside it, the cell size and column count in font units (the
/// drawing's view box is `columns` cells wide; its width and height set the raster size), the padding
/// the outline may use on each side of a glyph, the width of a space, and each glyph's advance in
/// cell order. Lower-case letters without a glyph of their own use the capital.
/// </summary>
public sealed class UiFont
{
    /// <summary>The game's own display font (content/fonts/display.font.yaml).</summary>
    public const string DefaultName = "display";

    readonly Glyph[] glyphs = new Glyph[128];
    readonly float cellWidth, cellHeight, padding, spaceAdvance, pixelsPerFontUnit;

    UiFont(Sprite atlas, float cellWidth, float cellHeight, float padding, float spaceAdvance, float atlasUnits)
    {
        this.atlas = atlas;
        this.cellWidth = cellWidth;
        this.cellHeight = cellHeight;
        this.padding = padding;
        this.spaceAdvance = spaceAdvance;
        pixelsPerFontUnit = atlas.width / atlasUnits;
    }

    public static UiFont? Default => Assets.Find<UiFont>(DefaultName);

    public Sprite atlas { get; }

    /// <summary>Height of a line, in font units.</summary>
    public float lineHeight => cellHeight;

    /// <summary>How far the pen moves after a character, in font units.</summary>
    public float Advance(char c) => TryGlyph(c, out var glyph) ? glyph.advance : spaceAdvance;

    public bool HasGlyph(char c) => TryGlyph(c, out _);

    /// <summary>Width of a cell, in font units; a cell is drawn from <see cref="cellPadding"/> left of the pen.</summary>
    internal float cellWidthUnits => cellWidth;
    internal float cellPadding => padding;

    /// <summary>The part of the atlas (sprite pixels) with a character's cell, and its advance; false for a blank.</summary>
    internal bool TryCell(char c, out RectangleF source, out float advance)
    {
        if (!TryGlyph(c, out var glyph)) { source = default; advance = spaceAdvance; return false; }
        float k = pixelsPerFontUnit;
        source = new RectangleF(glyph.cellX * k, glyph.cellY * k, cellWidth * k, cellHeight * k);
        advance = glyph.advance;
        return true;
    }

    bool TryGlyph(char c, out Glyph glyph)
    {
        glyph = default;
        if (c >= glyphs.Length) c = '?';
        if (!glyphs[c].exists)
        {
            char fallback = char.IsAsciiLetterLower(c) ? char.ToUpperInvariant(c) : c == ' ' ? ' ' : '?';
            if (fallback == ' ' || !glyphs[fallback].exists) return false;
            c = fallback;
        }
        glyph = glyphs[c];
        return true;
    }

    readonly record struct Glyph(bool exists, float advance, float cellX, float cellY);

    /// <summary>Reads a font description and rasterises its drawing at the sprite loader's resolution.</summary>
    public static UiFont Load(string file)
    {
        var text = YamlText.Parse(File.ReadAllText(file), file);
        if (text.Root is not YamlMappingNode root)
            throw new ContentException(file, 1, "a font description is a mapping of atlas, cell, columns, padding, space and glyphs");

        var fields = new Fields(text, root);
        string atlasFile = fields.Text("atlas");
        var cell = fields.Pair("cell");
        int columns = (int)fields.Number("columns");
        if (columns < 1) throw new ContentException(file, fields.Line("columns"), "columns must be at least 1");
        float padding = fields.Number("padding");
        float space = fields.Number("space");
        var atlasPath = Path.Combine(Path.GetDirectoryName(Path.GetFullPath(file))!, atlasFile);
        if (!File.Exists(atlasPath))
            throw new ContentException(file, fields.Line("atlas"), $"no drawing '{atlasFile}' beside the font");
        var atlas = SpriteLoader.FromFile(atlasPath, "fonts/" + Path.GetFileNameWithoutExtension(atlasFile));

        var font = new UiFont(atlas, cell.x, cell.y, padding, space, columns * cell.x);
        int index = 0;
        foreach (var (key, value) in fields.Mapping("glyphs").Children)
        {
            var character = ((YamlScalarNode)key).Value ?? "";
            if (character.Length != 1 || character[0] >= font.glyphs.Length)
                throw text.Error(key, $"glyph '{character}' is not one plain character");
            float advance = fields.NumberOf(value);
            if (advance <= 0) throw text.Error(key, $"glyph '{character}' needs an advance above 0");
            font.glyphs[character[0]] = new Glyph(true, advance, index % columns * cell.x, index / columns * cell.y);
            index++;
        }
        return font;
    }

    /// <summary>Registers the loader of fonts by name from content/fonts/.</summary>
    internal static void AddProvider() =>
        Assets.AddProvider(name =>
        {
            var file = ContentPaths.Combine("fonts", name + ".font.yaml");
            return File.Exists(file) ? Load(file) : null;
        });

    readonly struct Fields(YamlText text, YamlMappingNode root)
    {
        public int Line(string key) => YamlText.LineOf(Node(key));

        public string Text(string key) => Node(key) is YamlScalarNode { Value: { Length: > 0 } value }
            ? value
            : throw text.Error(Node(key), $"'{key}' needs a name");

        public float Number(string key) => NumberOf(Node(key));

        public (float x, float y) Pair(string key)
        {
            if (Node(key) is not YamlSequenceNode { Children.Count: 2 } pair)
                throw text.Error(Node(key), $"'{key}' needs two numbers, as [width, height]");
            var x = NumberOf(pair.Children[0]);
            var y = NumberOf(pair.Children[1]);
            if (x <= 0 || y <= 0) throw text.Error(Node(key), $"'{key}' needs sizes above 0");
            return (x, y);
        }

        public YamlMappingNode Mapping(string key) => Node(key) as YamlMappingNode
            ?? throw text.Error(Node(key), $"'{key}' needs a mapping");

        public float NumberOf(YamlNode node) =>
            node is YamlScalarNode { Value: { } value } && float.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out var number)
                ? number
                : throw text.Error(node, $"'{(node as YamlScalarNode)?.Value}' is not a number");

        YamlNode Node(string key) => root.Children.TryGetValue(new YamlScalarNode(key), out var node)
            ? node
            : throw text.Error(root, $"missing '{key}'");
    }
}
