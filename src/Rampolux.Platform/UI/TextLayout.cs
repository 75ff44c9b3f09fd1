using System.Numerics;

namespace Rampolux.Platform.UI;

/// <summary>
/// Breaks text into lines: at each new-line character, and (with a finite width) at the last space
/// that keeps a line inside the width, or inside a word that is wider than the whole line.
/// Sizes are in whatever unit `fontSize` (the height of a line) is given in.
/// </summary>
public static class TextLayout
{
    /// <summary>The width of the widest line and the height of all lines.</summary>
    public static Vector2 Measure(UiFont font, ReadOnlySpan<char> text, float fontSize, float maxWidth = float.PositiveInfinity)
    {
        float widest = 0;
        int lines = 0;
        for (int start = 0; start >= 0; lines++)
        {
            int next = NextLine(font, text, start, fontSize, maxWidth, out int end);
            widest = MathF.Max(widest, Width(font, text, start, end, fontSize));
            start = next;
        }
        return new Vector2(widest, lines * fontSize);
    }

    /// <summary>The width of text[start, end).</summary>
    public static float Width(UiFont font, ReadOnlySpan<char> text, int start, int end, float fontSize)
    {
        float units = 0;
        for (int i = start; i < end; i++) units += font.Advance(text[i]);
        return units * fontSize / font.lineHeight;
    }

    /// <summary>
    /// Finds the line that begins at `start`: `lineEnd` is where its characters stop (exclusive);
    /// returns where the next line begins, or −1 when this is the last line.
    /// </summary>
    public static int NextLine(UiFont font, ReadOnlySpan<char> text, int start, float fontSize, float maxWidth, out int lineEnd)
    {
        float limit = maxWidth * font.lineHeight / fontSize; // in font units
        float width = 0;
        int lastSpace = -1;
        for (int i = start; i < text.Length; i++)
        {
            char c = text[i];
            if (c == '\n') { lineEnd = i; return i + 1; }
            width += font.Advance(c);
            if (c == ' ')
            {
                if (width > limit && i > start) { lineEnd = i; return SkipSpaces(text, i); }
                lastSpace = i;
                continue;
            }
            if (width <= limit || i == start) continue;
            if (lastSpace > start) { lineEnd = lastSpace; return SkipSpaces(text, lastSpace); }
            lineEnd = i;
            return i;
        }
        lineEnd = text.Length;
        return -1;
    }

    /// <summary>Where the line after a wrap begins: past the spaces, and past a line break that falls there too.</summary>
    static int SkipSpaces(ReadOnlySpan<char> text, int i)
    {
        while (i < text.Length && text[i] == ' ') i++;
        if (i < text.Length && text[i] == '\n') i++;
        return i >= text.Length ? -1 : i;
    }
}
