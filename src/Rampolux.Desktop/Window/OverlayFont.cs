/*
 * Turns a text table of glyphs into row bitmasks once, when the type is initialised, and draws
 * strings from them as filled squares. Parse packs the five cells of a row into the low five bits
 * of a byte, leftmost cell highest, and Draw tests the same bits, so the two must agree on that
 * order. The parsed table is only read afterwards.
 */
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;

namespace Rampolux.Desktop.Window;

/// <summary>
/// A tiny 5x7 pixel font for the designer overlay, drawn from the rows below ('#' is ink), so the
/// overlay needs no font file. Lower case is shown as capitals; unknown characters as '?'.
/// </summary>
public static class OverlayFont
{
    /// <summary>
    /// Advance leaves one blank column after a glyph and LineHeight two blank rows below it. At
    /// scale 2 a glyph is 10 by 14 pixels, the pen moves 12 and a new line drops 18.
    /// </summary>
    public const int GlyphWidth = 5, GlyphHeight = 7, Advance = 6, LineHeight = 9;

    /// <summary>
    /// Each glyph is eight words: its character, then seven rows from top to bottom. The space
    /// ending each literal matters, since without it a glyph's last row would fuse with the next
    /// glyph's name. Space separates the words, so it cannot be a glyph itself.
    /// </summary>
    const string Rows =
        "0 .###. #...# #..## #.#.# ##..# #...# .###. " +
        "1 ..#.. .##.. ..#.. ..#.. ..#.. ..#.. .###. " +
        "2 .###. #...# ....# ...#. ..#.. .#... ##### " +
        "3 ##### ...#. ..#.. ...#. ....# #...# .###. " +
        "4 ...#. ..##. .#.#. #..#. ##### ...#. ...#. " +
        "5 ##### #.... ####. ....# ....# #...# .###. " +
        "6 ..##. .#... #.... ####. #...# #...# .###. " +
        "7 ##### ....# ...#. ..#.. .#... .#... .#... " +
        "8 .###. #...# #...# .###. #...# #...# .###. " +
        "9 .###. #...# #...# .#### ....# ...#. .##.. " +
        "A .###. #...# #...# ##### #...# #...# #...# " +
        "B ####. #...# #...# ####. #...# #...# ####. " +
        "C .###. #...# #.... #.... #.... #...# .###. " +
        "D ###.. #..#. #...# #...# #...# #..#. ###.. " +
        "E ##### #.... #.... ####. #.... #.... ##### " +
        "F ##### #.... #.... ####. #.... #.... #.... " +
        "G .###. #...# #.... #.### #...# #...# .#### " +
        "H #...# #...# #...# ##### #...# #...# #...# " +
        "I .###. ..#.. ..#.. ..#.. ..#.. ..#.. .###. " +
        "J ..### ...#. ...#. ...#. ...#. #..#. .##.. " +
        "K #...# #..#. #.#.. ##... #.#.. #..#. #...# " +
        "L #.... #.... #.... #.... #.... #.... ##### " +
        "M #...# ##.## #.#.# #.#.# #...# #...# #...# " +
        "N #...# #...# ##..# #.#.# #..## #...# #...# " +
        "O .###. #...# #...# #...# #...# #...# .###. " +
        "P ####. #...# #...# ####. #.... #.... #.... " +
        "Q .###. #...# #...# #...# #.#.# #..#. .##.# " +
        "R ####. #...# #...# ####. #.#.. #..#. #...# " +
        "S .#### #.... #.... .###. ....# ....# ####. " +
        "T ##### ..#.. ..#.. ..#.. ..#.. ..#.. ..#.. " +
        "U #...# #...# #...# #...# #...# #...# .###. " +
        "V #...# #...# #...# #...# #...# .#.#. ..#.. " +
        "W #...# #...# #...# #.#.# #.#.# #.#.# .#.#. " +
        "X #...# #...# .#.#. ..#.. .#.#. #...# #...# " +
        "Y #...# #...# .#.#. ..#.. ..#.. ..#.. ..#.. " +
        "Z ##### ....# ...#. ..#.. .#... #.... ##### " +
        ": ..... ..#.. ..#.. ..... ..#.. ..#.. ..... " +
        ". ..... ..... ..... ..... ..... .##.. .##.. " +
        ", ..... ..... ..... ..... .##.. ..#.. .#... " +
        "- ..... ..... ..... .###. ..... ..... ..... " +
        "/ ....# ....# ...#. ..#.. .#... #.... #.... " +
        "( ...#. ..#.. .#... .#... .#... ..#.. ...#. " +
        ") .#... ..#.. ...#. ...#. ...#. ..#.. .#... " +
        "% ##..# ##..# ...#. ..#.. .#... #..## #..## " +
        "x ..... ..... #...# .#.#. ..#.. .#.#. #...# " +
        "? .###. #...# ....# ...#. ..#.. ..... ..#.. ";

    /// <summary>
    /// A malformed table throws while the type is being initialised, so the font as a whole becomes
    /// unusable rather than one glyph.
    /// </summary>
    static readonly Dictionary<char, byte[]> glyphs = Parse();

    /// <summary>Draws text with its top left at (x, y) in target pixels, each font pixel `scale` pixels wide.</summary>
    public static void Draw(Canvas2D canvas, string text, float x, float y, int scale, Color color)
    {
        float penX = x;
        foreach (char raw in text)
        {
            // A line break returns the pen to the starting x and skips the advance below, so the
            // next line begins flush.
            if (raw == '\n') { penX = x; y += LineHeight * scale; continue; }
            // Small x has its own glyph and escapes the capitals. The invariant culture keeps i
            // mapping to I; under Turkish rules it would become a dotted capital, which the table
            // lacks.
            char c = raw == 'x' ? 'x' : char.ToUpperInvariant(raw);
            // A space draws nothing but still advances the pen; looked up, it would come out as
            // '?'.
            if (c != ' ')
            {
                // The '?' glyph must stay in the table, or an unknown character would throw here.
                var rows = glyphs.TryGetValue(c, out var found) ? found : glyphs['?'];
                // Each ink cell is its own rectangle, so the cost follows the ink: an H takes 17
                // calls.
                for (int row = 0; row < GlyphHeight; row++)
                    for (int column = 0; column < GlyphWidth; column++)
                        if ((rows[row] & (1 << (GlyphWidth - 1 - column))) != 0)
                            canvas.FillRectangle(penX + column * scale, y + row * scale, scale, scale, color);
            }
            penX += Advance * scale;
        }
    }


    static Dictionary<char, byte[]> Parse()
    {
        var result = new Dictionary<char, byte[]>();
        var words = Rows.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        for (int i = 0; i + GlyphHeight < words.Length + 1; i += GlyphHeight + 1)
        {
            var rows = new byte[GlyphHeight];
            for (int r = 0; r < GlyphHeight; r++)
            {
                // The word at i is the glyph's character, so its rows start one further on.
                string row = words[i + 1 + r];
                // This also catches a lost row: the next glyph's one-character name then lands in
                // a row's place and fails the width check.
                if (row.Length != GlyphWidth) throw new InvalidDataException($"glyph '{words[i]}' row {r} is not {GlyphWidth} wide");
                // Column 0 sets bit 4 and column 4 sets bit 0, so ".###." becomes 8 + 4 + 2 = 14
                // and "#...#" becomes 17.
                for (int column = 0; column < GlyphWidth; column++)
                    if (row[column] == '#') rows[r] |= (byte)(1 << (GlyphWidth - 1 - column));
            }
            // A character listed twice keeps its later rows.
            result[words[i][0]] = rows;
        }
        return result;
    }
}
