using System.Runtime.InteropServices;

namespace Rampolux.Desktop.Window;

/// <summary>
/// Hands what has been drawn to the OpenGL driver to carry out now rather than at the next present,
/// so that a software renderer rasterises while the game loop waits. Where the library is not found
/// (another system's GL), nothing is flushed early and drawing is just as right.
/// </summary>
static class GlFlush
{
    static bool unavailable;

    public static void Now()
    {
        if (unavailable) return;
        try
        {
            glFlush();
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            unavailable = true;
        }
    }

    [DllImport("libGL.so.1")]
    static extern void glFlush();
}
