using System.Globalization;
using System.Numerics;

namespace Rampolux.Platform.Input;

/// <summary>
/// Input written down frame by frame, for headless runs and tests. One change per line, frames counted from 0:
/// <code>
/// # walk right for a second, then jump
/// 0   down &lt;Keyboard&gt;/rightArrow
/// 60  up   &lt;Keyboard&gt;/rightArrow
/// 60  down /Gamepad2/buttonSouth
/// 61  mouse 480 270            # mouse to (480, 270) pixels from the top left
/// 62  touch 0 100 400 down     # finger 0 goes down (or moves) at (100, 400)
/// 63  touch 0 100 400 up
/// 90  resize 1280 720          # the window's own changes: a window replays them, the game never sees them
/// 91  fullscreen
/// 92  overlay
/// </code>
/// Screen positions are pixels of the game's reference view. Changes of one frame are queued in the order written.
/// </summary>
public sealed class InputScript
{
    readonly Line[] lines;

    InputScript(Line[] lines) => this.lines = lines;

    public int Count => lines.Length;

    /// <summary>The last frame with a change, or −1 for an empty script.</summary>
    public int LastFrame => lines.Length == 0 ? -1 : lines[^1].frame;

    public static InputScript Read(string path) => Parse(File.ReadAllText(path), path);

    public static InputScript Parse(string text, string file)
    {
        var parsed = new List<Line>();
        var rows = text.Split('\n');
        for (int i = 0; i < rows.Length; i++)
        {
            var row = rows[i];
            int hash = row.IndexOf('#');
            if (hash >= 0) row = row[..hash];
            var words = row.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            if (words.Length > 0) parsed.Add(ParseLine(words, file, i + 1));
        }
        // Stable: changes of one frame keep their written order.
        return new InputScript([.. parsed.OrderBy(l => l.frame)]);
    }

    /// <summary>Queues the changes of one frame; call at the start of that frame, before it is simulated.
    /// A window passes itself for the window's own changes; without one they are skipped.</summary>
    public void ApplyFrame(int frameIndex, IScriptedWindow? window = null)
    {
        int i = First(frameIndex);
        for (; i < lines.Length && lines[i].frame == frameIndex; i++)
        {
            var line = lines[i];
            switch (line.kind)
            {
                case Kind.Control: InputSystem.QueueControl(line.control!, line.value); break;
                case Kind.Mouse: InputSystem.SetMousePosition(line.position); break;
                case Kind.Touch: InputSystem.QueueTouch(line.touchId, line.position, line.value > 0f); break;
                case Kind.Resize: window?.Resize((int)line.position.X, (int)line.position.Y); break;
                case Kind.FullScreen: window?.ToggleFullScreen(); break;
                case Kind.Overlay: window?.ToggleOverlay(); break;
            }
        }
    }

    int First(int frameIndex)
    {
        int low = 0, high = lines.Length;
        while (low < high)
        {
            int middle = (low + high) / 2;
            if (lines[middle].frame < frameIndex) low = middle + 1;
            else high = middle;
        }
        return low;
    }

    static Line ParseLine(string[] words, string file, int number)
    {
        if (!int.TryParse(words[0], NumberStyles.None, CultureInfo.InvariantCulture, out int frame))
            throw new ContentException(file, number, $"'{words[0]}' is not a frame number (0 or more)");
        if (words.Length < 2) throw new ContentException(file, number, "a frame number and nothing to do");
        string verb = words[1];
        switch (verb)
        {
            case "down":
            case "up":
                {
                    Expect(words, 3, $"{frame} {verb} <Keyboard>/z", file, number);
                    var control = InputSystem.FindWritableControl(words[2], out var problem)
                        ?? throw new ContentException(file, number, problem);
                    return new Line(frame, Kind.Control, control, verb == "down" ? 1f : 0f, 0, default);
                }
            case "mouse":
                Expect(words, 4, $"{frame} mouse X Y", file, number);
                return new Line(frame, Kind.Mouse, null, 0f, 0, Position(words, 2, file, number));
            case "touch":
                {
                    Expect(words, 6, $"{frame} touch ID X Y down|up", file, number);
                    if (!int.TryParse(words[2], NumberStyles.None, CultureInfo.InvariantCulture, out int id))
                        throw new ContentException(file, number, $"'{words[2]}' is not a touch id (0 or more)");
                    if (words[5] is not ("down" or "up"))
                        throw new ContentException(file, number, $"'{words[5]}' should be down or up");
                    return new Line(frame, Kind.Touch, null, words[5] == "down" ? 1f : 0f, id, Position(words, 3, file, number));
                }
            case "resize":
                {
                    Expect(words, 4, $"{frame} resize WIDTH HEIGHT", file, number);
                    if (!int.TryParse(words[2], NumberStyles.None, CultureInfo.InvariantCulture, out int width) || width is < 64 or > 8192
                        || !int.TryParse(words[3], NumberStyles.None, CultureInfo.InvariantCulture, out int height) || height is < 64 or > 8192)
                        throw new ContentException(file, number, $"'{words[2]} {words[3]}' is not a window size (64 to 8192 pixels each way)");
                    return new Line(frame, Kind.Resize, null, 0f, 0, new Vector2(width, height));
                }
            case "fullscreen":
            case "overlay":
                Expect(words, 2, $"{frame} {verb}", file, number);
                return new Line(frame, verb == "fullscreen" ? Kind.FullScreen : Kind.Overlay, null, 0f, 0, default);
            default:
                throw new ContentException(file, number, $"'{verb}' should be down, up, mouse, touch, resize, fullscreen or overlay");
        }
    }

    static void Expect(string[] words, int count, string form, string file, int number)
    {
        if (words.Length != count) throw new ContentException(file, number, $"expected '{form}'");
    }

    static Vector2 Position(string[] words, int at, string file, int number)
    {
        if (float.TryParse(words[at], NumberStyles.Float, CultureInfo.InvariantCulture, out float x)
            && float.TryParse(words[at + 1], NumberStyles.Float, CultureInfo.InvariantCulture, out float y))
            return new Vector2(x, y);
        throw new ContentException(file, number, $"'{words[at]} {words[at + 1]}' is not a screen position in pixels");
    }

    enum Kind { Control, Mouse, Touch, Resize, FullScreen, Overlay }

    readonly record struct Line(int frame, Kind kind, InputControl? control, float value, int touchId, Vector2 position);
}

/// <summary>The window a script's window changes go to.</summary>
public interface IScriptedWindow
{
    void Resize(int width, int height);
    void ToggleFullScreen();
    void ToggleOverlay();
}
