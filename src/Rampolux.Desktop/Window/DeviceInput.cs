using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Input;
using Rampolux.Platform;
using Rampolux.Platform.Input;
using Vector2 = System.Numerics.Vector2;

namespace Rampolux.Desktop.Window;

/// <summary>
/// Feeds the window's keyboard, mouse and gamepads into the input layer. Keys come from the window's
/// key events, so a press and release between two frames still reaches the game; the mouse and the
/// gamepads are read once per frame. Controls are looked up once, so a frame allocates nothing.
/// </summary>
public sealed class DeviceInput
{
    readonly Dictionary<Keys, InputControl> keyControls = new();
    readonly HashSet<Keys> held = new();
    readonly List<Keys> releasing = new();
    readonly InputControl[] mouseControls;
    readonly InputControl?[,] padControls = new InputControl?[InputSystem.MaxGamepads, KeyNames.GamepadButtons.Count];
    readonly bool[,] padPressed = new bool[InputSystem.MaxGamepads, KeyNames.GamepadButtons.Count];
    readonly bool[] mousePressed;
    Vector2 lastMouse = new(float.NaN);

    public DeviceInput()
    {
        foreach (var (key, name) in KeyNames.All)
            keyControls[key] = InputSystem.keyboard[name];
        mouseControls = new InputControl[InputLayouts.MouseButtons.Count];
        for (int i = 0; i < mouseControls.Length; i++) mouseControls[i] = InputSystem.mouse[InputLayouts.MouseButtons[i]];
        mousePressed = new bool[mouseControls.Length];
        for (int i = 0; i < InputSystem.MaxGamepads; i++)
            for (int b = 0; b < KeyNames.GamepadButtons.Count; b++)
                padControls[i, b] = InputSystem.gamepads[i].TryGetControl(KeyNames.GamepadButtons[b].control);
    }

    public void KeyDown(Keys key)
    {
        if (keyControls.TryGetValue(key, out var control) && held.Add(key)) InputSystem.QueueControl(control, 1f);
    }

    public void KeyUp(Keys key)
    {
        if (keyControls.TryGetValue(key, out var control) && held.Remove(key)) InputSystem.QueueControl(control, 0f);
    }

    /// <summary>The window lost the focus: keys held now will never report their release.</summary>
    public void ReleaseAll()
    {
        releasing.Clear();
        releasing.AddRange(held);
        foreach (var key in releasing) KeyUp(key);
        for (int i = 0; i < mousePressed.Length; i++)
            if (mousePressed[i]) { mousePressed[i] = false; InputSystem.QueueControl(mouseControls[i], 0f); }
    }

    /// <summary>Reads the mouse (in the reference view's pixels, whatever the game area's size) and the gamepads.</summary>
    public void Poll(Rectangle gameArea, bool focused)
    {
        if (focused) PollMouse(gameArea);
        PollGamepads();
    }

    void PollMouse(Rectangle gameArea)
    {
        var state = Microsoft.Xna.Framework.Input.Mouse.GetState();
        var position = ToReferenceView(new Point(state.X, state.Y), gameArea);
        if (position != lastMouse)
        {
            lastMouse = position;
            InputSystem.SetMousePosition(position);
        }
        // In the order of the input layer's mouse buttons.
        SetMouseButton(0, state.LeftButton);
        SetMouseButton(1, state.RightButton);
        SetMouseButton(2, state.MiddleButton);
        SetMouseButton(3, state.XButton1);
        SetMouseButton(4, state.XButton2);
    }

    /// <summary>A window pixel as a pixel of the reference view the game plays on.</summary>
    public static Vector2 ToReferenceView(Point windowPixel, Rectangle gameArea) => new(
        (windowPixel.X - gameArea.X) * (float)Screen.ReferenceWidth / gameArea.Width,
        (windowPixel.Y - gameArea.Y) * (float)Screen.ReferenceHeight / gameArea.Height);

    void SetMouseButton(int index, ButtonState state)
    {
        bool pressed = state == ButtonState.Pressed;
        if (pressed == mousePressed[index]) return;
        mousePressed[index] = pressed;
        InputSystem.QueueControl(mouseControls[index], pressed ? 1f : 0f);
    }

    void PollGamepads()
    {
        for (int pad = 0; pad < InputSystem.MaxGamepads; pad++)
        {
            var state = GamePad.GetState((PlayerIndex)pad);
            for (int b = 0; b < KeyNames.GamepadButtons.Count; b++)
            {
                bool pressed = state.IsConnected && state.IsButtonDown(KeyNames.GamepadButtons[b].button);
                if (pressed == padPressed[pad, b] || padControls[pad, b] is not { } control) continue;
                padPressed[pad, b] = pressed;
                InputSystem.QueueControl(control, pressed ? 1f : 0f);
            }
        }
    }
}
