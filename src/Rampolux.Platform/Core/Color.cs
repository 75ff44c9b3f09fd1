/*
 * Immutable colour arithmetic, worked channel by channel with alpha treated like the other three;
 * no channel is clamped, so a product or a colour built from larger values can leave the nominal
 * range.
 */
namespace Rampolux.Platform;

/// <summary>An RGBA colour with float channels in [0, 1].</summary>
public readonly record struct Color(float r, float g, float b, float a = 1f)
{
    public static readonly Color white = new(1, 1, 1);
    public static readonly Color black = new(0, 0, 0);
    public static readonly Color clear = new(0, 0, 0, 0);
    public static readonly Color red = new(1, 0, 0);

    /// <summary>Linear blend from a to b; t is clamped to [0, 1].</summary>
    public static Color Lerp(Color a, Color b, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return new Color(a.r + (b.r - a.r) * t, a.g + (b.g - a.g) * t, a.b + (b.b - a.b) * t, a.a + (b.a - a.a) * t);
    }

    /// <summary>
    /// The tolerance is inclusive and applies to each channel alone, whereas the record's own
    /// equality compares exactly.
    /// </summary>
    public bool Approximately(Color other, float tolerance = 1e-4f) =>
        MathF.Abs(r - other.r) <= tolerance && MathF.Abs(g - other.g) <= tolerance &&
        MathF.Abs(b - other.b) <= tolerance && MathF.Abs(a - other.a) <= tolerance;

    public Color WithAlpha(float alpha) => this with { a = alpha };

    public static Color operator *(Color x, Color y) => new(x.r * y.r, x.g * y.g, x.b * y.b, x.a * y.a);

    /// <summary>Parses "#rrggbb" or "#rrggbbaa".</summary>
    public static bool TryParseHex(string text, out Color color)
    {
        color = default;
        var s = text.Trim();
        // The length counts the '#', leaving six or eight digits, which fit the 32 bits of v.
        if (!s.StartsWith('#') || (s.Length != 7 && s.Length != 9)) return false;
        if (!uint.TryParse(s.AsSpan(1), System.Globalization.NumberStyles.HexNumber, null, out uint v)) return false;
        // Six digits move up a byte to make room for an opaque alpha: "#ff8000" becomes
        // 0xff8000ff, so g is 0x80 / 255, about 0.502.
        if (s.Length == 7) v = (v << 8) | 0xff;
        color = new Color(((v >> 24) & 0xff) / 255f, ((v >> 16) & 0xff) / 255f, ((v >> 8) & 0xff) / 255f, (v & 0xff) / 255f);
        return true;
    }

    public override string ToString() => $"RGBA({r:0.###}, {g:0.###}, {b:0.###}, {a:0.###})";
}
