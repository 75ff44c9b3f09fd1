using System.Buffers.Binary;
using System.Globalization;
using System.Numerics;
using System.Text;
using System.Xml;
using Rampolux.Platform.Data;
using SkiaSharp;
using Svg.Skia;

namespace Rampolux.Platform.Rendering;

/// <summary>
/// Loads sprites from SVG files under content/sprites/. The asset name is the path below that folder
/// without ".svg" ("sandbox/building"). Conventions of the files:
/// <list type="bullet">
/// <item>The SVG's own units: <see cref="SvgUnitsPerWorldUnit"/> make one world unit, so a drawing
/// 300 wide and 500 high is 3 by 5 world units. The root element gives width and height (or a viewBox).</item>
/// <item>The pivot: attribute data-pivot="x y" on the root element, normalised from the bottom left;
/// "0.5 0" stands a building on its base. Without it the pivot is the centre.</item>
/// <item>Resolution: pictures are rasterised at <see cref="pixelsPerUnit"/> pixels per world unit, which
/// the host sets from the window before loading (window height / 10 for the game's 10-unit-high view).
/// The default, 54, is the 960x540 reference screen. A sprite's world size is the drawing's, whatever
/// the resolution.</item>
/// </list>
/// </summary>
public static class SpriteLoader
{
    public const float SvgUnitsPerWorldUnit = 100f;
    const float DefaultPixelsPerUnit = 54f;
    static float rasterScale = DefaultPixelsPerUnit;

    internal static void ResetResolution() => rasterScale = DefaultPixelsPerUnit;

    /// <summary>Raster pixels per world unit for sprites loaded from now on.</summary>
    public static float pixelsPerUnit
    {
        get => rasterScale;
        set => rasterScale = value > 0f ? value : throw new ArgumentOutOfRangeException(nameof(value), "Pixels per unit must be positive");
    }

    /// <summary>The sprite of an asset name, or null when content/sprites has no such file.</summary>
    public static Sprite? Load(string name)
    {
        string path = Path.Combine(ContentPaths.Root, "sprites", name.Replace('/', Path.DirectorySeparatorChar) + ".svg");
        return File.Exists(path) ? FromFile(path, name) : null;
    }

    /// <summary>
    /// Rasterises an SVG file, or reads the pixels a former run made of the same file at the same
    /// resolution; problems in the file are reported as <see cref="ContentException"/>.
    /// </summary>
    public static Sprite FromFile(string path, string name)
    {
        byte[] source = File.ReadAllBytes(path);
        var key = CacheKey(source, rasterScale);
        if (FromCache(key, name) is { } cached) return cached;
        var sprite = RasteriseFile(path, name, source);
        AssetCache.Write(key, Describe(sprite), sprite.pixels.AsSpan());
        return sprite;
    }

    /// <summary>
    /// Draws a tiny picture on a worker. The SVG library builds its tables on its first drawing,
    /// which takes longer than drawing a whole scene's sprites on every core; begun while the host
    /// starts, that is done by the time the first sprite is wanted. A cache that this build has
    /// drawn into before holds its sprites, so then there is nothing to get ready for.
    /// </summary>
    public static void WarmUp() => Task.Run(() =>
    {
        var drawnBefore = AssetCache.KeyOf("sprite warm-up", typeof(SpriteLoader), Rasterisers);
        if (AssetCache.TryRead<byte>(drawnBefore, []) is not null) return;
        RasteriseFile("warm-up.svg", "warm-up", WarmUpDrawing);
        AssetCache.Write<byte>(drawnBefore, [], []);
    });

    static readonly byte[] WarmUpDrawing = Encoding.UTF8.GetBytes(
        """<svg xmlns="http://www.w3.org/2000/svg" width="10" height="10" data-pivot="0.5 0"><rect width="10" height="10" fill="#1b1424" stroke="#ffd36b"/></svg>""");

    static Sprite RasteriseFile(string path, string name, byte[] source)
    {
        Vector2 pivot = ReadPivot(path, source);
        SKSvg svg;
        try
        {
            svg = SKSvg.CreateFromStream(new MemoryStream(source));
        }
        catch (Exception e) when (e is not ContentException)
        {
            throw new ContentException(ContentPaths.Relative(path), 1, $"cannot be read as SVG: {e.Message}");
        }
        using (svg)
        {
            var picture = svg.Picture;
            if (picture is null || !(picture.CullRect.Width > 0) || !(picture.CullRect.Height > 0))
                throw new ContentException(ContentPaths.Relative(path), 1, "has no size: give the svg element a width and a height");
            return Rasterise(name, picture, pivot);
        }
    }

    static Sprite Rasterise(string name, SKPicture picture, Vector2 pivot)
    {
        var cull = picture.CullRect;
        float worldWidth = cull.Width / SvgUnitsPerWorldUnit;
        float worldHeight = cull.Height / SvgUnitsPerWorldUnit;
        int width = Math.Max(1, (int)MathF.Round(worldWidth * rasterScale));
        // The sprite keeps the drawing's exact world size, so the game sees the same sizes whatever
        // resolution a window rasterises at; the pixels only round to the nearest scale.
        float exactScale = width / worldWidth;
        int height = Math.Max(1, (int)MathF.Round(worldHeight * exactScale));

        var info = new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Premul);
        using var bitmap = new SKBitmap(info);
        using (var canvas = new SKCanvas(bitmap))
        {
            canvas.Clear(SKColors.Transparent);
            canvas.Scale(width / cull.Width, height / cull.Height);
            canvas.Translate(-cull.Left, -cull.Top);
            canvas.DrawPicture(picture);
        }
        return new Sprite(name, width, height, exactScale, pivot, bitmap.Bytes, new Vector2(worldWidth, worldHeight));
    }

    // The libraries that turn the drawing into pixels: another version may draw other pixels.
    static readonly byte[] Rasterisers = Encoding.UTF8.GetBytes(typeof(SKBitmap).Assembly.FullName + "|" + typeof(SKSvg).Assembly.FullName);

    internal static AssetCache.Key CacheKey(byte[] source, float pixelsPerUnit) =>
        AssetCache.KeyOf("sprite", typeof(SpriteLoader), source, BitConverter.GetBytes(pixelsPerUnit), Rasterisers);

    const int DescriptionLength = 7 * 4;

    static Sprite? FromCache(AssetCache.Key key, string name)
    {
        Span<byte> description = stackalloc byte[DescriptionLength];
        if (AssetCache.TryRead<byte>(key, description) is not { } pixels) return null;
        int width = BinaryPrimitives.ReadInt32LittleEndian(description);
        int height = BinaryPrimitives.ReadInt32LittleEndian(description[4..]);
        float scale = FloatAt(description, 2);
        var pivot = new Vector2(FloatAt(description, 3), FloatAt(description, 4));
        var worldSize = new Vector2(FloatAt(description, 5), FloatAt(description, 6));
        if (width <= 0 || height <= 0 || pixels.Length != width * height * 4 || !(scale > 0f)) return null;
        return new Sprite(name, width, height, scale, pivot, pixels, worldSize);
    }

    static float FloatAt(ReadOnlySpan<byte> description, int index) => BinaryPrimitives.ReadSingleLittleEndian(description[(4 * index)..]);

    static byte[] Describe(Sprite sprite)
    {
        var description = new byte[DescriptionLength];
        BinaryPrimitives.WriteInt32LittleEndian(description, sprite.width);
        BinaryPrimitives.WriteInt32LittleEndian(description.AsSpan(4), sprite.height);
        float[] values = [sprite.pixelsPerUnit, sprite.pivot.X, sprite.pivot.Y, sprite.size.X, sprite.size.Y];
        for (int i = 0; i < values.Length; i++) BinaryPrimitives.WriteSingleLittleEndian(description.AsSpan(8 + 4 * i), values[i]);
        return description;
    }

    /// <summary>Reads the pivot from the root element and checks that the whole file is well-formed XML.</summary>
    static Vector2 ReadPivot(string path, byte[] source)
    {
        try
        {
            using var reader = XmlReader.Create(new MemoryStream(source), new XmlReaderSettings { DtdProcessing = DtdProcessing.Ignore });
            reader.MoveToContent();
            var pivot = new Vector2(0.5f, 0.5f);
            if (reader.MoveToAttribute("data-pivot")) pivot = ParsePivot(path, reader);
            while (reader.Read()) { }
            return pivot;
        }
        catch (XmlException e)
        {
            throw new ContentException(ContentPaths.Relative(path), Math.Max(1, e.LineNumber), e.Message);
        }
    }

    static Vector2 ParsePivot(string path, XmlReader reader)
    {
        string text = reader.Value;
        var parts = text.Split([' ', ','], StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length == 2
            && float.TryParse(parts[0], NumberStyles.Float, CultureInfo.InvariantCulture, out float x) && float.IsFinite(x)
            && float.TryParse(parts[1], NumberStyles.Float, CultureInfo.InvariantCulture, out float y) && float.IsFinite(y))
            return new Vector2(x, y);
        int line = reader is IXmlLineInfo info && info.HasLineInfo() ? info.LineNumber : 1;
        throw new ContentException(ContentPaths.Relative(path), line, $"data-pivot \"{text}\" is not two numbers \"x y\"");
    }
}
