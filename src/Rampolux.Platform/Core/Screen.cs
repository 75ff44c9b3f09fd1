namespace Rampolux.Platform;

/// <summary>The size of the game's drawing area in pixels, set by the host (960x540 headless).</summary>
public static class Screen
{
    public static int width { get; set; } = 960;
    public static int height { get; set; } = 540;
}
