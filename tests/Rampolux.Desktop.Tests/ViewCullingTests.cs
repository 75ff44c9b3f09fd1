using System.Numerics;
using Rampolux.Desktop.Window;

namespace Rampolux.Desktop.Tests;

public class ViewCullingTests
{
    const int Width = 960, Height = 540;

    // A 100x50 texture at (x, y) of the viewport, turned by the angle (degrees) and scaled (negative mirrors).
    static Matrix3x2 Placed(float x, float y, float degrees = 0f, float scaleX = 1f, float scaleY = 1f) =>
        Matrix3x2.CreateScale(scaleX, scaleY) * Matrix3x2.CreateRotation(degrees * MathF.PI / 180f) * Matrix3x2.CreateTranslation(x, y);

    [Theory]
    [InlineData(400, 200, 0, 1, 1, true)]       // inside
    [InlineData(-100, 200, 0, 1, 1, true)]      // its right edge on the left edge
    [InlineData(-100.5f, 200, 0, 1, 1, true)]   // half a pixel off: rounding may still show it
    [InlineData(-103, 200, 0, 1, 1, false)]     // clear of the left edge
    [InlineData(960, 200, 0, 1, 1, true)]       // its left edge on the right edge
    [InlineData(963, 200, 0, 1, 1, false)]
    [InlineData(400, -50, 0, 1, 1, true)]       // its bottom on the top edge
    [InlineData(400, -53, 0, 1, 1, false)]
    [InlineData(400, 540, 0, 1, 1, true)]       // its top on the bottom edge
    [InlineData(400, 543, 0, 1, 1, false)]
    [InlineData(1010, 100, 135, 1, 1, true)]    // turned about its corner it reaches back into the view
    [InlineData(1070, 100, 135, 1, 1, false)]
    [InlineData(1000, 100, 0, -1, 1, true)]     // mirrored: it lies left of its position
    [InlineData(1070, 100, 0, -1, 1, false)]
    [InlineData(-30, -30, 0, 2, 2, true)]       // scaled up from off the corner
    [InlineData(-1000, -1000, 0, 30, 40, true)] // over the whole view
    public void AQuadIsKeptWhenItsTurnedScaledBoxTouchesTheViewport(float x, float y, float degrees, float scaleX, float scaleY, bool kept)
    {
        var box = ViewCulling.QuadBox(Placed(x, y, degrees, scaleX, scaleY), 100, 50);
        Assert.Equal(kept, ViewCulling.Touches(box, Width, Height));
    }

    [Theory]
    [InlineData(0, 0, 0, 9.6f, 10.8f, true)]          // exactly the viewport
    [InlineData(-50, -30, 0, 11, 12, true)]           // larger on every side
    [InlineData(1, 0, 0, 9.6f, 10.8f, false)]         // a pixel short on the left
    [InlineData(0, 0, 0, 9.6f, 10.7f, false)]         // short at the bottom
    [InlineData(-60, -100, 2, 11, 14, true)]          // a slight roll of a larger quad
    [InlineData(0, 0, 2, 9.6f, 10.8f, false)]         // the same roll of a viewport-sized one leaves corners bare
    [InlineData(1010, -50, 0, -11, 12, true)]         // mirrored
    [InlineData(0, 0, 0, 0, 10.8f, false)]            // no width at all
    public void AQuadCoversTheViewportOnlyWhenEveryCornerOfTheViewportLiesOnIt(float x, float y, float degrees, float scaleX, float scaleY, bool covers) =>
        Assert.Equal(covers, ViewCulling.Covers(Placed(x, y, degrees, scaleX, scaleY), 100, 50, Width, Height));

    [Theory]
    [InlineData(400, 200, 5000)]
    [InlineData(-40, 200, 3000)]  // the part left of the viewport does not count
    [InlineData(900, 520, 1200)]
    [InlineData(-103, 200, 0)]
    public void CoveredPixelsCountOnlyThePartInTheViewport(float x, float y, float pixels) =>
        Assert.Equal(pixels, ViewCulling.CoveredPixels(ViewCulling.QuadBox(Placed(x, y), 100, 50), Width, Height), 3);

    [Theory]
    [InlineData(-10, 10, -1, 10, 4, true)]    // ends just left of the view, but its width reaches in
    [InlineData(-10, 10, -4, 10, 4, false)]
    [InlineData(100, 100, 200, 300, 1, true)]
    public void ASegmentIsKeptByItsWidth(float x0, float y0, float x1, float y1, float width, bool kept) =>
        Assert.Equal(kept, ViewCulling.Touches(ViewCulling.SegmentBox(new(x0, y0), new(x1, y1), width), Width, Height));
}
