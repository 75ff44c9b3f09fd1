/*
 * Covers the way from an SVG file to a Sprite: texture size, pivot, pixel format, caching by name
 * and the report for a faulty file. Most cases go through Assets.Find, which loads by name, while
 * faulty files are written to the temp folder and given to SpriteLoader.FromFile directly. Pixels
 * are four bytes per texel, row by row, with alpha last, and the Texel helper relies on that
 * layout.
 */
using System.Numerics;
using Rampolux.Platform.Rendering;

namespace Rampolux.Platform.Tests.Rendering;

public class SpriteLoaderTests : RenderingTest
{
    [Fact]
    public void A_sprite_hands_its_pixels_over_to_a_texture_once_and_keeps_its_size()
    {
        var sprite = new Sprite("dot", 2, 1, 54f, new Vector2(0.5f, 0.5f), [1, 2, 3, 4, 5, 6, 7, 8]);

        // Two texels by one are eight bytes. The call returns them and leaves the sprite with an
        // empty array, so a second call has nothing to give and throws instead of returning an
        // empty texture.
        Assert.Equal([1, 2, 3, 4, 5, 6, 7, 8], sprite.HandOverPixels());

        Assert.Empty(sprite.pixels);
        Assert.Equal((2, 1), (sprite.width, sprite.height));
        Assert.Throws<InvalidOperationException>(() => sprite.HandOverPixels());
    }

    [Theory]
    [InlineData("sandbox/ground", 54f, 216, 54, 0f, 1f)]
    [InlineData("sandbox/ground", 108f, 432, 108, 0f, 1f)]
    [InlineData("sandbox/building", 54f, 162, 270, 0.5f, 0f)]
    [InlineData("sandbox/crate", 54f, 54, 54, 0.5f, 0f)]
    [InlineData("sandbox/monster", 54f, 270, 227, 0.5f, 0f)]
    [InlineData("sandbox/monster", 72f, 360, 302, 0.5f, 0f)]
    [InlineData("particles/soft_dot", 54f, 35, 35, 0.5f, 0.5f)]
    public void Texture_size_pixels_per_unit_and_pivot_come_from_the_svg_and_the_raster_scale(
        string name, float rasterScale, int width, int height, float pivotX, float pivotY)
    {
        // The scale has to be set before the lookup, because the drawing is turned into pixels on
        // loading and later lookups return the same sprite.
        SpriteLoader.pixelsPerUnit = rasterScale;
        var sprite = Assets.Find<Sprite>(name);

        Assert.NotNull(sprite);
        // Sizes are world units times scale, rounded to whole texels: the ground is 4 × 54 = 216
        // wide, while the dot's 0.64 × 54 = 34.56 becomes 35. The dot's pixels per unit must then
        // be 35 / 0.64, about 54.69, for the world width below to come out right.
        Assert.Equal((width, height), (sprite.width, sprite.height));
        Assert.Equal(new Vector2(pivotX, pivotY), sprite.pivot);
        Assert.Equal(width * height * 4, sprite.pixels.Length);
        // The texture's width over its pixels per unit is the drawing's width in world units, exactly
        // enough for a tiled background to wrap without seams.
        var svgWidth = name switch { "sandbox/ground" => 4f, "sandbox/building" => 3f, "sandbox/crate" => 1f, "sandbox/monster" => 5f, _ => 0.64f };
        Assert.Equal(svgWidth, sprite.width / sprite.pixelsPerUnit, 4);
    }

    [Fact]
    public void Pixels_are_premultiplied_and_the_drawing_is_really_there()
    {
        var dot = Assets.Find<Sprite>("particles/soft_dot")!;
        var crate = Assets.Find<Sprite>("sandbox/crate")!;

        foreach (var sprite in new[] { dot, crate })
            for (int i = 0; i < sprite.pixels.Length; i += 4)
            {
                byte a = sprite.pixels[i + 3];
                // Premultiplied colour can never exceed its alpha: half-transparent white is
                // stored as 128, 128, 128, 128. A channel above alpha would show straight,
                // unmultiplied colour.
                Assert.True(sprite.pixels[i] <= a && sprite.pixels[i + 1] <= a && sprite.pixels[i + 2] <= a, $"{sprite.name} texel {i / 4} is not premultiplied");
            }
        Assert.Equal(255, Texel(crate, crate.width / 2, crate.height / 2)[3]);
        Assert.InRange(Texel(dot, dot.width / 2, dot.height / 2)[3], 240, 255);
        Assert.Equal(0, Texel(dot, 0, 0)[3]);
    }

    /// <summary>
    /// The row comes first, then the column, four bytes each: the middle of the 54-wide crate, (27,
    /// 27), starts at byte (27 × 54 + 27) × 4 = 5940.
    /// </summary>
    static byte[] Texel(Sprite s, int x, int y) => s.pixels.AsSpan((y * s.width + x) * 4, 4).ToArray();

    [Fact]
    public void A_name_loads_once_and_an_unknown_name_is_null()
    {
        var first = Assets.Find<Sprite>("sandbox/building");
        Assert.Same(first, Assets.Find<Sprite>("sandbox/building"));
        // A missing name is an ordinary answer, null, unlike a file that exists but is faulty,
        // which throws.
        Assert.Null(Assets.Find<Sprite>("sandbox/no such sprite"));
    }

    [Theory]
    [InlineData("<svg xmlns=\"http://www.w3.org/2000/svg\" width=\"100\" height=\"100\"\n data-pivot=\"middle\">\n<rect width=\"10\" height=\"10\"/></svg>", 2, "data-pivot")]
    [InlineData("<svg xmlns=\"http://www.w3.org/2000/svg\" width=\"100\" height=\"100\">\n<rect width=\"10\" height=\"10\">\n</svg>", 3, "")]
    public void Faulty_files_are_reported_with_file_and_line(string text, int line, string mentions)
    {
        // A fresh name for each case keeps parallel runs from overwriting one another's file.
        string path = Path.Combine(Path.GetTempPath(), $"rampolux-bad-{Guid.NewGuid():N}.svg");
        File.WriteAllText(path, text);
        try
        {
            var e = Assert.Throws<ContentException>(() => SpriteLoader.FromFile(path, "bad"));
            Assert.Equal(path, e.File);
            Assert.Equal(line, e.Line);
            Assert.Contains(mentions, e.Problem);
        }
        finally
        {
            File.Delete(path);
        }
    }
}
