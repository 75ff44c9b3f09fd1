/*
 * Checks how text is measured, wrapped, placed and drawn, how a label follows changes to its text
 * or buffer, and how font files are read and refused. The drawing tests register a tiny
 * three-glyph font as the default, build a label on a canvas and let UiFrame.Build fill a list of
 * draw items, whose count and rectangles are then compared. Expected numbers follow from the tiny
 * font's advances at size 20: A 10, B 6, question mark 8, space 5. Two tests also compare the
 * thread's allocated bytes before and after the work, and the last one reads the shipped font
 * instead.
 */
using System.Numerics;
using System.Text.RegularExpressions;
using Rampolux.Platform.Rendering;
using Rampolux.Platform.UI;

namespace Rampolux.Platform.Tests.UI;

public class TextTests : UiTest
{
    /// <summary>Cells of 10x20 units, four to a row; the drawing is rasterised at 2 pixels a unit.</summary>
    const string SmallFont = """
        atlas: small.svg
        cell: [10, 20]
        columns: 4
        padding: 2
        space: 5
        glyphs:
          A: 10
          B: 6
          "?": 8
        """;

    /// <summary>
    /// xUnit creates a new instance for each test case, so each case gets its own folder and a font
    /// file written by one is not seen by another.
    /// </summary>
    readonly string folder = Directory.CreateTempSubdirectory("rampolux-font").FullName;

    public TextTests()
    {
        // The 40 by 40 units hold four cells of 10 across and two rows of 20; the three glyphs
        // take the first three cells of the top row.
        File.WriteAllText(Path.Combine(folder, "small.svg"),
            """<svg xmlns="http://www.w3.org/2000/svg" width="40" height="40"><rect width="40" height="40" fill="#fff"/></svg>""");
        // 100 drawing units make a world unit: 200 pixels a world unit are 2 pixels a font unit.
        SpriteLoader.pixelsPerUnit = 200f;
    }

    public override void Dispose()
    {
        Directory.Delete(folder, recursive: true);
        base.Dispose();
    }

    UiFont LoadFont(string yaml)
    {
        // The description must lie in the same folder as small.svg, because its atlas line names
        // the drawing by file name alone.
        var file = Path.Combine(folder, "small.font.yaml");
        File.WriteAllText(file, yaml);
        return UiFont.Load(file);
    }

    /// <summary>
    /// An infinite width leaves only the line breaks in the text. At size 20 "AB AB AB" would be 16
    /// + 5 + 16 + 5 + 16 = 58 wide, so a limit of 40 keeps two words (37) and moves the third down.
    /// "AAAAA" within 25 splits into two, two and one, and the widest line is 20.
    /// </summary>
    [Theory]
    [InlineData("AB", 20, float.PositiveInfinity, 16, 1)]
    [InlineData("ab", 20, float.PositiveInfinity, 16, 1)]       // lower case uses the capitals
    [InlineData("AB AB", 40, float.PositiveInfinity, 74, 1)]    // twice the size, twice the width
    [InlineData("Aé", 20, float.PositiveInfinity, 18, 1)]       // no glyph: the question mark's
    [InlineData("A\nBB", 20, float.PositiveInfinity, 12, 2)]
    [InlineData("A\n", 20, float.PositiveInfinity, 10, 2)]
    [InlineData("AB AB AB", 20, 40, 37, 2)]                     // wraps at the last space that fits
    [InlineData("AB AB   AB", 20, 37, 37, 2)]                   // the spaces at a wrap are dropped
    [InlineData("AAAAA", 20, 25, 20, 3)]                        // a word wider than the line is cut
    [InlineData("", 20, 100, 0, 1)]
    public void Text_is_measured_by_advances_and_broken_into_lines(string text, float fontSize, float maxWidth, float width, int lines)
    {
        var font = LoadFont(SmallFont);
        // The width is that of the widest line. The height counts empty lines too: the one after a
        // trailing break, and the single line of an empty text.
        Assert.Equal(new Vector2(width, lines * fontSize), TextLayout.Measure(font, text, fontSize, maxWidth));
    }

    /// <summary>
    /// "B A" is 6 + 5 + 10 = 21 wide and 20 high in a box from (100, 50) to (200, 150). Centred,
    /// the pen starts at 100 + (100 - 21) / 2 = 139.5 and the top is 50 + (100 - 20) / 2 = 90; at
    /// the lower right they are 200 - 21 = 179 and 150 - 20 = 130.
    /// </summary>
    [Theory]
    [InlineData(TextAnchor.UpperLeft, 100, 50)]
    [InlineData(TextAnchor.MiddleCenter, 139.5f, 90)]
    [InlineData(TextAnchor.LowerRight, 179, 130)]
    public void Glyphs_are_placed_by_the_alignment_and_cut_from_their_cells(TextAnchor alignment, float firstPen, float top)
    {
        // The label is given no font, so it draws with whatever is registered under the default
        // name.
        Assets.Register(UiFont.DefaultName, LoadFont(SmallFont));
        var element = Element("Label", NewCanvas(), new(100, 50), new(100, 100));
        var label = element.AddComponent<Text>();
        (label.text, label.fontSize, label.alignment, label.color) = ("B A", 20, alignment, new Color(1, 0.894f, 0.361f));

        var items = new List<UiDrawItem>();
        UiFrame.Build(960, 540, items);
        // The space moves the pen but adds no draw item.
        Assert.Equal(2, items.Count);
        // B is the second cell: (10, 0) in units, (20, 0) in atlas pixels; its cell starts 2 units left of the pen.
        Assert.Equal(new System.Drawing.RectangleF(20, 0, 20, 40), items[0].source);
        // At size 20 a font unit is one canvas unit, so the whole 10 by 20 cell is drawn, shifted
        // left by the padding of 2.
        Assert.Equal(new System.Drawing.RectangleF(firstPen - 2, top, 10, 20), items[0].destination);
        // A's pen is 11 further on: B's advance of 6 plus the space's 5.
        Assert.Equal(firstPen + 11 - 2, items[1].destination.X);
        Assert.Equal(new Color(1, 0.894f, 0.361f), items[1].color);
    }

    [Fact]
    public void A_label_is_laid_out_again_when_its_text_size_or_width_changes()
    {
        Assets.Register(UiFont.DefaultName, LoadFont(SmallFont));
        var element = Element("Label", NewCanvas(), new(100, 50), new(40, 100));
        var label = element.AddComponent<Text>();
        (label.text, label.fontSize) = ("AB AB AB", 20);
        var rect = element.GetComponent<UiRect>()!;
        var items = new List<UiDrawItem>();
        // One distinct top for each line drawn, so the array shows both how many lines there are
        // and how far apart.
        float[] Tops()
        {
            UiFrame.Build(960, 540, items);
            return items.Select(i => i.destination.Y).Distinct().ToArray();
        }

        Assert.Equal([50f, 70f], Tops());
        label.text = "AB";
        Assert.Equal([50f], Tops());
        // At size 40 "AB AB" is 74 wide, too much for the width of 40, and its two lines stand 40
        // apart. Widening the box to 400 below brings them back to one without touching the text.
        label.fontSize = 40;
        label.text = "AB AB";
        Assert.Equal([50f, 90f], Tops());
        rect.sizeDelta = new(400, 100);
        Assert.Equal([50f], Tops());
    }

    [Fact]
    public void A_label_showing_a_buffer_draws_each_write_laid_out_afresh_until_a_text_is_set()
    {
        Assets.Register(UiFont.DefaultName, LoadFont(SmallFont));
        var element = Element("Label", NewCanvas(), new(100, 50), new(40, 100));
        var label = element.AddComponent<Text>();
        (label.text, label.fontSize) = ("B", 20);
        var figures = new TextBuffer(16);
        var items = new List<UiDrawItem>();
        (int glyphs, int lines) Drawn()
        {
            UiFrame.Build(960, 540, items);
            return (items.Count, items.Select(i => i.destination.Y).Distinct().Count());
        }

        // The tiny font has no digits, so the 7 is drawn as a question mark and still counts as a
        // glyph.
        Assert.True(figures.Write(null, $"A{7}"));
        label.Show(figures);
        Assert.Equal("A7", label.text);
        Assert.Equal((2, 1), Drawn());
        // Written as "AB AB 07": six glyphs without the spaces, 58 wide, so the last word wraps at
        // 40.
        Assert.True(figures.Write(null, $"AB AB {7:00}"));
        Assert.Equal((6, 2), Drawn());   // the same buffer written again: the lines follow its new characters
        label.text = "B";
        Assert.Equal((1, 1), Drawn());
        // Setting a text has detached the label from the buffer, so this write must not reach it.
        figures.Write(null, $"A");
        Assert.Equal("B", label.text);
    }

    // A window lays its texts out as it first draws them: a panel of figures switched on in play.
    [Fact]
    public void A_panel_of_labels_switched_on_in_play_is_drawn_without_allocating()
    {
        Assets.Register(UiFont.DefaultName, LoadFont(SmallFont));
        var canvas = NewCanvas();
        Element("Always", canvas, new(0, 0), new(100, 20)).AddComponent<Text>().text = "A";
        var panel = Element("Panel", canvas, new(100, 50), new(60, 300));
        var labels = Element("Labels", panel.GetComponent<UiRect>()!, new(0, 0), new(60, 300)).AddComponent<Text>();
        (labels.text, labels.fontSize) = ("AB\nBA\nAB AB AB\nB\nA\nAB", 20);
        var values = Element("Values", panel.GetComponent<UiRect>()!, new(0, 0), new(60, 300)).AddComponent<Text>();
        var figures = new TextBuffer(32);
        figures.Write(null, $"{1}\n{2}\n{3}\n{4}\n{5}\n{6}:{7:00}");
        values.Show(figures);
        panel.SetActive(false);
        // Room for 64 items, well above the 24 drawn, so the list does not grow while allocation
        // is measured.
        var items = new List<UiDrawItem>(64);
        // A first frame with the panel off does the one-time work outside the measurement; the
        // panel's own labels are still not laid out.
        UiFrame.Build(960, 540, items);

        panel.SetActive(true);
        long before = GC.GetAllocatedBytesForCurrentThread();
        UiFrame.Build(960, 540, items);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        // Guards the zero below: a panel that was not drawn would allocate nothing either. The
        // panel gives 14 + 9 glyphs and the other label one.
        Assert.True(items.Count > 20);
        Assert.Equal(0, allocated);
    }

    [Fact]
    public void A_buffer_is_written_again_in_place_without_allocating_and_is_left_empty_by_what_does_not_fit()
    {
        var figures = new TextBuffer(12);
        // A fixed culture keeps the minus sign the same on every machine.
        var invariant = System.Globalization.CultureInfo.InvariantCulture;
        figures.Write(invariant, $"{0}\n{0}:{0:00}");
        long before = GC.GetAllocatedBytesForCurrentThread();
        // The longest of these, such as "132\n-4:05", takes 9 of the 12 characters.
        for (int i = 0; i < 10; i++) figures.Write(invariant, $"{123 + i}\n{-4}:{5:00}");
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        figures.Write(invariant, $"{123}\n{-4}:{5:00}");
        Assert.Equal("123\n-4:05", new string(figures.Characters));

        // These 15 characters exceed the 12, so the write reports false and leaves nothing of the
        // earlier text or of a cut-off number.
        Assert.False(figures.Write(null, $"{1234567}:{8901234}"));
        Assert.True(figures.Characters.IsEmpty);
    }

    [Theory]
    [InlineData(1, "atlas: missing.svg", 1, "no drawing 'missing.svg' beside the font")]
    [InlineData(5, "spacing: 5", 1, "missing 'space'")]
    [InlineData(2, "cell: [10]", 2, "needs two numbers")]
    [InlineData(3, "columns: 0", 3, "columns must be at least 1")]
    [InlineData(7, "  AB: 3", 7, "'AB' is not one plain character")]
    [InlineData(8, "  A: 4", 8, "Duplicate key A")]
    [InlineData(7, "  A: wide", 7, "'wide' is not a number")]
    [InlineData(7, "  A: 0", 7, "needs an advance above 0")]
    public void Font_file_problems_name_their_line(int replacedLine, string replacement, int line, string problem)
    {
        var lines = SmallFont.Split('\n');
        lines[replacedLine - 1] = replacement;
        var error = Assert.Throws<ContentException>(() => LoadFont(string.Join('\n', lines)));
        Assert.Contains(problem, error.Problem);
        Assert.Equal(line, error.Line);
    }

    [Fact]
    public void The_shipped_display_font_covers_the_capitals_digits_and_punctuation_and_matches_its_drawing()
    {
        var font = UiFont.Default!;
        foreach (char c in "ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789.,!?:;'\"-+/()%")
            Assert.True(font.HasGlyph(c), $"no glyph for '{c}'");
        // Lower case must measure like the capitals, whichever way the font provides it.
        Assert.Equal(TextLayout.Measure(font, "VULKARON", 50).X, TextLayout.Measure(font, "vulkaron", 50).X);

        // The font file and the drawing agree: as many glyphs, and the view box is the grid of cells.
        var svg = File.ReadAllText(ContentPaths.Combine("fonts", "display.svg"));
        var viewBox = Regex.Match(svg, "<svg[^>]* viewBox=\"0 0 (\\d+) (\\d+)\"");
        var description = File.ReadAllText(ContentPaths.Combine("fonts", "display.font.yaml"));
        var cell = Regex.Match(description, @"cell: \[(\d+), (\d+)\]");
        int columns = int.Parse(Regex.Match(description, @"columns: (\d+)").Groups[1].Value);
        // Counts the entries indented by exactly two spaces after the glyphs key.
        int glyphs = Regex.Matches(description[description.IndexOf("glyphs:")..], @"\n  \S").Count;
        Assert.Equal(Regex.Matches(svg, "<g id=\"glyph-").Count, glyphs);
        Assert.Equal(int.Parse(viewBox.Groups[1].Value), columns * int.Parse(cell.Groups[1].Value));
        // Rounds the rows up: 5 glyphs in 4 columns give (5 + 3) / 4 = 2. The drawing may be
        // taller than its rows, while its width must match the columns exactly.
        Assert.True((glyphs + columns - 1) / columns * int.Parse(cell.Groups[2].Value) <= int.Parse(viewBox.Groups[2].Value));
        Assert.Equal("fonts/display", font.atlas.name);
    }
}
