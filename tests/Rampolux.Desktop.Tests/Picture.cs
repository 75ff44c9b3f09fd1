/*
 * Loads a screenshot and gives the colour at a pixel or at a point of the game world. PixelOf
 * turns world units into pixels from the picture's own size and the camera values, so those must
 * match the scene that was drawn. The bitmap is owned here and freed by Dispose, after which no
 * pixel may be read.
 */
using System.Numerics;
using SkiaSharp;

namespace Rampolux.Desktop.Tests;

/// <summary>A screenshot and where the sandbox's main camera puts world points in it.</summary>
public sealed class Picture : IDisposable
{
    readonly SKBitmap bitmap;

    public Picture(string path) => bitmap = SKBitmap.Decode(path) ?? throw new InvalidDataException($"{path} is not a picture");

    public int Width => bitmap.Width;
    public int Height => bitmap.Height;

    /// <summary>The main camera's centre and half-height in world units (content/scenes/sandbox.yaml).</summary>
    public Vector2 CameraCentre { get; init; } = new(0, 4);
    public float OrthographicSize { get; init; } = 5;

    public SKColor At(int x, int y) => bitmap.GetPixel(x, y);

    public (int x, int y) PixelOf(Vector2 world)
    {
        // With the default camera a 960 by 540 picture has 540 / 10 = 54 pixels to a unit, so
        // world (1, 5) lands on pixel (534, 216). Y is subtracted because picture rows count
        // downwards.
        float unit = Height / (2f * OrthographicSize);
        return ((int)MathF.Round(Width / 2f + (world.X - CameraCentre.X) * unit), (int)MathF.Round(Height / 2f - (world.Y - CameraCentre.Y) * unit));
    }

    public SKColor AtWorld(Vector2 world)
    {
        var (x, y) = PixelOf(world);
        return At(x, y);
    }

    /// <summary>
    /// Each colour channel may differ by up to the tolerance, inclusive; alpha is not compared.
    /// </summary>
    public static bool Near(SKColor actual, string hex, int tolerance = 24)
    {
        var expected = SKColor.Parse(hex);
        return Math.Abs(actual.Red - expected.Red) <= tolerance && Math.Abs(actual.Green - expected.Green) <= tolerance
            && Math.Abs(actual.Blue - expected.Blue) <= tolerance;
    }

    public void Dispose() => bitmap.Dispose();
}
