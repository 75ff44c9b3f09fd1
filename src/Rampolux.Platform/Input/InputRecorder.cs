using System.Globalization;
using System.Numerics;

namespace Rampolux.Platform.Input;

/// <summary>
/// Writes what the devices did, as the input layer applied it, in the <see cref="InputScript"/> format,
/// so that a session played by hand can be played again exactly. Each line carries the frame in which
/// the change reached the game; the host sets <see cref="Frame"/> before it applies each frame's input.
/// Window changes (size, fullscreen, overlay) are written too: they change nothing in the game, and a
/// window replays them to show that.
/// </summary>
public sealed class InputRecorder(TextWriter writer) : IDisposable
{
    int linesThisFrame;

    /// <summary>The frame the input applied now belongs to, counted from 0 like a script's.</summary>
    public int Frame { get; set; }

    public int Lines { get; private set; }

    public void Comment(string text) => writer.WriteLine($"# {text}");

    internal void Control(InputControl control, float value) =>
        Write(value >= InputControl.PressPoint ? "down" : "up", control.path);

    internal void Mouse(Vector2 position) => Write("mouse", Number(position.X), Number(position.Y));

    internal void Touch(int touchId, Vector2 position, bool down) =>
        Write("touch", touchId.ToString(CultureInfo.InvariantCulture), Number(position.X), Number(position.Y), down ? "down" : "up");

    public void Resize(int width, int height) =>
        Write("resize", width.ToString(CultureInfo.InvariantCulture), height.ToString(CultureInfo.InvariantCulture));

    public void FullScreen() => Write("fullscreen");

    public void Overlay() => Write("overlay");

    /// <summary>Puts the frame's lines on disk, so a session that ends badly still leaves its input.</summary>
    public void EndFrame()
    {
        if (linesThisFrame == 0) return;
        writer.Flush();
        linesThisFrame = 0;
    }

    public void Dispose() => writer.Dispose();

    void Write(string verb, params string[] words)
    {
        writer.Write(Frame.ToString(CultureInfo.InvariantCulture));
        writer.Write(' ');
        writer.Write(verb);
        foreach (var word in words)
        {
            writer.Write(' ');
            writer.Write(word);
        }
        writer.WriteLine();
        linesThisFrame++;
        Lines++;
    }

    // Round-trips exactly, so a replayed pointer lands on the same pixel.
    static string Number(float value) => value.ToString("R", CultureInfo.InvariantCulture);
}
