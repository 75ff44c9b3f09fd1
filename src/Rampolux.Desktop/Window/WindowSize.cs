using System.Runtime.InteropServices;
using Microsoft.Xna.Framework;

namespace Rampolux.Desktop.Window;

/// <summary>
/// The size the window really has on the screen. MonoGame's ClientBounds, and SDL's own size, are
/// the size last asked for: a fullscreen switch that the desktop never carries out (no window
/// manager) leaves them at the screen's size while the window keeps its own. On X11 the X server is
/// asked; elsewhere SDL's size is the best there is.
/// </summary>
static class WindowSize
{
    const string Sdl = "libSDL2-2.0.so.0";
    const string X11 = "libX11.so.6";
    const int X11Subsystem = 2;

    public static Point Of(GameWindow window)
    {
        if (OperatingSystem.IsLinux())
        {
            if (FromX11(window.Handle) is { } real) return real;
            SDL_GetWindowSize(window.Handle, out int width, out int height);
            return new Point(width, height);
        }
        return window.ClientBounds.Size;
    }

    // SDL_SysWMinfo: the version (3 bytes), the subsystem (an int at 4), then for X11 the Display*
    // at 8 and the Window at 16; the union is 64 bytes long. XWindowAttributes begins with x, y,
    // width and height as ints. Kept across frames: this is asked every frame.
    static readonly byte[] info = new byte[128];
    static readonly byte[] attributes = new byte[256];

    static Point? FromX11(IntPtr sdlWindow)
    {
        Array.Clear(info);
        SDL_GetVersion(info);
        if (SDL_GetWindowWMInfo(sdlWindow, info) == 0 || BitConverter.ToInt32(info, 4) != X11Subsystem) return null;
        var display = MemoryMarshal.Read<IntPtr>(info.AsSpan(8));
        var xWindow = MemoryMarshal.Read<nuint>(info.AsSpan(16));
        if (XGetWindowAttributes(display, xWindow, attributes) == 0) return null;
        return new Point(BitConverter.ToInt32(attributes, 8), BitConverter.ToInt32(attributes, 12));
    }

    [DllImport(Sdl)]
    static extern void SDL_GetVersion(byte[] version);

    [DllImport(Sdl)]
    static extern int SDL_GetWindowWMInfo(IntPtr window, byte[] info);

    [DllImport(Sdl)]
    static extern void SDL_GetWindowSize(IntPtr window, out int width, out int height);

    [DllImport(X11)]
    static extern int XGetWindowAttributes(IntPtr display, nuint window, byte[] attributes);
}
