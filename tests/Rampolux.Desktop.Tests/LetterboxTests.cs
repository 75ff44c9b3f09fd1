using Microsoft.Xna.Framework;
using Rampolux.Desktop.Window;

namespace Rampolux.Desktop.Tests;

public class LetterboxTests
{
    [Theory]
    [InlineData(960, 540, 0, 0, 960, 540)]      // exactly 16:9: no bars
    [InlineData(1920, 1080, 0, 0, 1920, 1080)]
    [InlineData(1280, 1024, 0, 152, 1280, 720)] // taller: bars above and below
    [InlineData(800, 480, 0, 15, 800, 450)]     // the first back buffer MonoGame may give
    [InlineData(2560, 1080, 320, 0, 1920, 1080)] // wider: bars left and right
    [InlineData(1001, 540, 20, 0, 960, 540)]
    public void TheGameAreaIsTheLargestCentred16By9Rectangle(int width, int height, int x, int y, int w, int h) =>
        Assert.Equal(new Rectangle(x, y, w, h), Letterbox.Fit(width, height));

    [Fact]
    public void AMinimisedWindowStillGivesAnArea() => Assert.True(Letterbox.Fit(0, 0).Width > 0);
}
