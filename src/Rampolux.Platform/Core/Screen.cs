namespace Rampolux.Platform;

/// <summary>
/// The size in pixels of the screen the game plays on. Hosts keep it at the reference view whatever
/// their window's size and draw that view scaled into the window, so cameras, the interface's layout,
/// visibility and pointer positions (given in reference pixels) come out the same in every window.
/// </summary>
public static class Screen
{
    public const int ReferenceWidth = 960;
    public const int ReferenceHeight = 540;

    public static int width { get; set; } = ReferenceWidth;
    public static int height { get; set; } = ReferenceHeight;
}
