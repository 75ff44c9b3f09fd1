/*
 * Splits the text of a control path into a layout or a device name plus a control name, and tests
 * live controls against the result. TryParse does the work, checking layout paths against
 * InputLayouts, and Parse wraps it for callers that want an exception. In a path that parsed,
 * exactly one of layout and deviceName is set, and Matches chooses its device test by which one
 * that is.
 */
namespace Rampolux.Platform.Input;

/// <summary>
/// A parsed control path: "&lt;Layout&gt;/control" names that control on every device of the layout
/// (or of a layout built on it); "/DeviceName/control" names it on one device. Case does not matter.
/// </summary>
public readonly struct ControlPath
{
    ControlPath(string text, string? layout, string? deviceName, string control)
    {
        this.text = text;
        this.layout = layout;
        this.deviceName = deviceName;
        this.control = control;
    }

    public string text { get; }
    public string? layout { get; }
    public string? deviceName { get; }
    public string control { get; }

    /// <summary>Parses a path; <paramref name="problem"/> says what is wrong when it returns false.</summary>
    public static bool TryParse(string text, out ControlPath path, out string problem)
    {
        path = default;
        problem = "";
        string? layout = null, deviceName = null;
        int controlStart;
        if (text.StartsWith('<'))
        {
            int close = text.IndexOf('>');
            // An index below 2 covers both a missing '>' (-1) and an empty name, since "<>" puts
            // it at 1.
            if (close < 2) { problem = $"'{text}' has no device layout between < and >"; return false; }
            layout = text[1..close];
            controlStart = close + 1;
        }
        else if (text.StartsWith('/'))
        {
            int slash = text.IndexOf('/', 1);
            if (slash < 2) { problem = $"'{text}' has no device name after the first /"; return false; }
            deviceName = text[1..slash];
            controlStart = slash;
        }
        else
        {
            problem = $"'{text}' should start with <Layout> or /DeviceName";
            return false;
        }
        // For "<Keyboard>/space" controlStart is 10, the slash. "<Keyboard>" (length 10) and
        // "<Keyboard>/" (length 11) both stop at the length test, which also keeps the index after
        // it in range.
        if (controlStart >= text.Length - 1 || text[controlStart] != '/')
        {
            problem = $"'{text}' names no control after the device";
            return false;
        }
        string control = text[(controlStart + 1)..];
        if (layout is not null)
        {
            // Only layout paths are checked here. A device path parses whether or not such a
            // device or control exists.
            if (!InputLayouts.Exists(layout)) { problem = $"'{text}': no device layout '{layout}'"; return false; }
            if (!InputLayouts.HasControl(layout, control)) { problem = $"'{text}': a {layout} has no control '{control}'"; return false; }
        }
        path = new ControlPath(text, layout, deviceName, control);
        return true;
    }

    public static ControlPath Parse(string text) =>
        TryParse(text, out var path, out var problem) ? path : throw new FormatException(problem);

    public bool Matches(InputControl candidate)
    {
        var device = candidate.device;
        bool deviceMatches = layout is not null
            ? device.IsOfLayout(layout)
            : string.Equals(device.name, deviceName, StringComparison.OrdinalIgnoreCase);
        return deviceMatches && string.Equals(candidate.name, control, StringComparison.OrdinalIgnoreCase);
    }

    public override string ToString() => text;
}
