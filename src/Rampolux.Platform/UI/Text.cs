using System.Drawing;

namespace Rampolux.Platform.UI;

public enum TextAnchor
{
    UpperLeft, UpperCenter, UpperRight,
    MiddleLeft, MiddleCenter, MiddleRight,
    LowerLeft, LowerCenter, LowerRight,
}

/// <summary>Text in the game's display font (or another), laid out inside the element's rectangle.</summary>
public sealed class Text : Graphic
{
    string plain = "";
    TextBuffer? buffer;

    /// <summary>The text shown. Setting it stops showing a buffer; reading it while one is shown makes a string of it.</summary>
    public string text
    {
        get => buffer is null ? plain : new string(buffer.Characters);
        set => (plain, buffer) = (value, null);
    }

    /// <summary>Shows the buffer's characters, as their owner writes them, until a text is set.</summary>
    public void Show(TextBuffer characters) => buffer = characters;

    /// <summary>The characters shown, read without making a string.</summary>
    public ReadOnlySpan<char> Characters => buffer is null ? plain : buffer.Characters;

    /// <summary>The height of one line, in canvas units.</summary>
    public float fontSize = 32;
    public TextAnchor alignment = TextAnchor.UpperLeft;
    /// <summary>Break lines at spaces to stay inside the rectangle's width.</summary>
    public bool wrap = true;
    /// <summary>Null for the game's display font.</summary>
    public UiFont? font;

    // The lines of the last layout, kept while the characters, their size, the width and the font stay the same.
    // A window lays a text out when it first draws it, in play for a panel switched on then: the room
    // is made with the text, enough for any of the game's own.
    const int LineRoom = 16;
    readonly List<(int start, int end, float width)> lines = new(LineRoom);
    string? laidOutText;
    TextBuffer? laidOutBuffer;
    int laidOutVersion;
    float laidOutSize, laidOutWidth;
    UiFont? laidOutFont;

    internal override void AddQuads(RectangleF screenRect, float scale, List<UiDrawItem> items)
    {
        var usedFont = font ?? UiFont.Default;
        var color = drawColor;
        var shown = Characters;
        if (usedFont is null || shown.IsEmpty || color.a <= 0f || fontSize <= 0f) return;

        float size = fontSize * scale;
        LayOut(usedFont, shown, size, wrap ? screenRect.Width : float.PositiveInfinity);
        int column = (int)alignment % 3, row = (int)alignment / 3;
        float y = screenRect.Y + (screenRect.Height - lines.Count * size) * row / 2f;
        float unit = size / usedFont.lineHeight; // screen pixels per font unit

        foreach (var (start, end, width) in lines)
        {
            float x = screenRect.X + (screenRect.Width - width) * column / 2f;
            for (int i = start; i < end; i++)
            {
                if (usedFont.TryCell(shown[i], out var source, out float advance))
                {
                    var destination = new RectangleF(x - usedFont.cellPadding * unit, y, usedFont.cellWidthUnits * unit, size);
                    items.Add(new UiDrawItem(usedFont.atlas, destination, color, source));
                }
                x += advance * unit;
            }
            y += size;
        }
    }

    void LayOut(UiFont usedFont, ReadOnlySpan<char> shown, float size, float maxWidth)
    {
        bool sameCharacters = buffer is null ? laidOutBuffer is null && plain == laidOutText : buffer == laidOutBuffer && buffer.Version == laidOutVersion;
        if (sameCharacters && size == laidOutSize && maxWidth == laidOutWidth && usedFont == laidOutFont) return;
        lines.Clear();
        for (int start = 0; start >= 0;)
        {
            int next = TextLayout.NextLine(usedFont, shown, start, size, maxWidth, out int end);
            lines.Add((start, end, TextLayout.Width(usedFont, shown, start, end, size)));
            start = next;
        }
        (laidOutText, laidOutBuffer, laidOutVersion) = (plain, buffer, buffer?.Version ?? 0);
        (laidOutSize, laidOutWidth, laidOutFont) = (size, maxWidth, usedFont);
    }
}
