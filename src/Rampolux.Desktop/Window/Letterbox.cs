using Microsoft.Xna.Framework;

namespace Rampolux.Desktop.Window;

/// <summary>The game's 16:9 drawing area inside a window of any shape, centred, with bars on the long sides.</summary>
public static class Letterbox
{
    public const int AspectWidth = 16, AspectHeight = 9;

    public static Rectangle Fit(int width, int height)
    {
        if (width <= 0 || height <= 0) return new Rectangle(0, 0, Math.Max(width, 1), Math.Max(height, 1));
        // Compare in integers so that an exact 16:9 window gets no bar from rounding.
        if ((long)width * AspectHeight > (long)height * AspectWidth)
        {
            int w = Math.Max(1, (int)((long)height * AspectWidth / AspectHeight));
            return new Rectangle((width - w) / 2, 0, w, height);
        }
        int h = Math.Max(1, (int)((long)width * AspectHeight / AspectWidth));
        return new Rectangle(0, (height - h) / 2, width, h);
    }
}
