namespace Rampolux.Platform.UI;

/// <summary>Whether the game shows its on-screen touch controls; the host sets both switches at start.</summary>
public static class TouchControls
{
    /// <summary>The machine has a touch screen.</summary>
    public static bool touchscreenPresent { get; set; }

    /// <summary>Shown whatever the machine has (the host's --touch-controls option).</summary>
    public static bool forced { get; set; }

    public static bool wanted => forced || touchscreenPresent;
}
