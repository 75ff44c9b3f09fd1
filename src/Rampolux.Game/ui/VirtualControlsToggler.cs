using Rampolux.Platform;
using Rampolux.Platform.UI;

/// <summary>Switches the canvas of on-screen touch buttons on where the game is played by touch.</summary>
public sealed class VirtualControlsToggler : Component
{
    public Canvas? virtualControlsCanvas;

    // A touch screen, or the host asked for the touch controls anyway; a desktop with only a
    // mouse and keys plays without them.
    bool isMobile() => TouchControls.wanted;

    protected override void Start()
    {
        if (isMobile()) virtualControlsCanvas?.sceneObject.SetActive(true);
    }
}
