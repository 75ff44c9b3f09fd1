using System.Globalization;

namespace Rampolux.Desktop;

/// <summary>A command line the host refuses: the message is printed as one line and the host exits with code 2.</summary>
public sealed class OptionException(string message) : Exception(message);

/// <summary>What the command line asks of a run.</summary>
public sealed record HostOptions
{
    public const float DefaultFrameTime = 1f / 60f;

    public bool Headless { get; init; }
    /// <summary>Stop after this many frames; null runs until the window closes.</summary>
    public int? Frames { get; init; }
    public float FrameTime { get; init; } = DefaultFrameTime;
    /// <summary>A build index or a scene name.</summary>
    public string Scene { get; init; } = "0";
    public int? Seed { get; init; }
    public string? StatsFile { get; init; }
    public int Width { get; init; } = 960;
    public int Height { get; init; } = 540;
    public string? ScreenshotFile { get; init; }
    /// <summary>The frame after which the screenshot is taken; null for the last frame.</summary>
    public int? ScreenshotFrame { get; init; }
    public string? InputFile { get; init; }
    /// <summary>Where the devices' input is written as an input script, to be replayed with --input.</summary>
    public string? RecordFile { get; init; }
    public string? AudioOutFile { get; init; }
    public bool TouchControls { get; init; }
    /// <summary>The game plays itself through a pad of its own, seeded by --seed.</summary>
    public bool Autopilot { get; init; }
    /// <summary>Every frame is looked over for faults, which the stats list under "watch".</summary>
    public bool Watch { get; init; }

    /// <summary>The first frame whose picture is the size asked for; earlier ones may still be the default back buffer.</summary>
    public const int FirstScreenshotFrame = 3;

    public const string Usage =
        "usage: Rampolux [--headless] [--frames N] [--frame-time S] [--scene INDEX|NAME] [--seed N] [--stats FILE.json] " +
        "[--width W] [--height H] [--screenshot FILE.png] [--screenshot-frame N] [--input FILE] [--record FILE] [--audio-out FILE.wav] [--touch-controls] [--autopilot] [--watch]";

    /// <summary>Reads the command line; throws <see cref="OptionException"/> with a one-line reason.</summary>
    public static HostOptions Parse(IReadOnlyList<string> args)
    {
        var options = new HostOptions();
        var given = new HashSet<string>(StringComparer.Ordinal);
        for (int i = 0; i < args.Count; i++)
        {
            string name = args[i];
            // A second value would silently win over the first: say so instead.
            if (name.StartsWith("--", StringComparison.Ordinal) && !given.Add(name)) throw new OptionException($"{name} is given twice");
            string Value()
            {
                if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                    throw new OptionException($"{name} needs a value");
                return args[++i];
            }
            options = name switch
            {
                "--headless" => options with { Headless = true },
                "--touch-controls" => options with { TouchControls = true },
                "--autopilot" => options with { Autopilot = true },
                "--watch" => options with { Watch = true },
                "--frames" => options with { Frames = PositiveInt(name, Value()) },
                "--frame-time" => options with { FrameTime = FrameStep(name, Value()) },
                "--scene" => options with { Scene = Value() },
                "--seed" => options with { Seed = AnyInt(name, Value()) },
                "--stats" => options with { StatsFile = WritableFile(name, Value(), ".json") },
                "--width" => options with { Width = Size(name, Value()) },
                "--height" => options with { Height = Size(name, Value()) },
                "--screenshot" => options with { ScreenshotFile = WritableFile(name, Value(), ".png") },
                "--screenshot-frame" => options with { ScreenshotFrame = PositiveInt(name, Value()) },
                "--input" => options with { InputFile = ExistingFile(name, Value()) },
                "--record" => options with { RecordFile = WritableFile(name, Value(), "") },
                "--audio-out" => options with { AudioOutFile = WritableFile(name, Value(), ".wav") },
                _ => throw new OptionException($"unknown option '{name}' ({Usage})"),
            };
        }
        options.CheckCombination();
        return options;
    }

    /// <summary>The frame after which the screenshot is taken, or null when none is asked for.</summary>
    public int? ScreenshotAfterFrame => ScreenshotFile is null ? null : ScreenshotFrame ?? Frames;

    void CheckCombination()
    {
        if (Headless && Frames is null) throw new OptionException("--headless needs --frames N (a headless run has no window to close)");
        if (ScreenshotFile is not null)
        {
            if (Headless) throw new OptionException("--screenshot needs a window; leave out --headless (use xvfb-run without a display)");
            if (ScreenshotFrame is null && Frames is null) throw new OptionException("--screenshot needs --frames N or --screenshot-frame N");
            int frame = ScreenshotAfterFrame!.Value;
            if (frame < FirstScreenshotFrame) throw new OptionException($"--screenshot is taken from frame {FirstScreenshotFrame} on (the window may not have its size before), not {frame}");
            if (Frames is { } frames && frame > frames) throw new OptionException($"--screenshot-frame {frame} is after the last frame ({frames})");
        }
        else if (ScreenshotFrame is not null) throw new OptionException("--screenshot-frame needs --screenshot FILE.png");
    }

    static int PositiveInt(string name, string text) =>
        int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out int value) && value > 0
            ? value
            : throw new OptionException($"{name} needs a whole number above 0, not '{text}'");

    static int AnyInt(string name, string text) =>
        int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int value)
            ? value
            : throw new OptionException($"{name} needs a whole number, not '{text}'");

    static int Size(string name, string text) =>
        int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out int value) && value is >= 64 and <= 8192
            ? value
            : throw new OptionException($"{name} needs a size in pixels from 64 to 8192, not '{text}'");

    static float FrameStep(string name, string text) =>
        float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out float value) && float.IsFinite(value) && value is > 0f and <= 1f
            ? value
            : throw new OptionException($"{name} needs seconds above 0 and at most 1, not '{text}'");

    static string ExistingFile(string name, string path) =>
        File.Exists(path) ? path : throw new OptionException($"{name}: no file '{path}'");

    static string WritableFile(string name, string path, string extension)
    {
        if (!path.EndsWith(extension, StringComparison.OrdinalIgnoreCase))
            throw new OptionException($"{name} needs a {extension} file, not '{path}'");
        var folder = Path.GetDirectoryName(Path.GetFullPath(path));
        if (folder is null || !Directory.Exists(folder)) throw new OptionException($"{name}: no folder for '{path}'");
        if (CannotWrite(path) is { } why) throw new OptionException($"{name}: cannot write '{path}' ({why})");
        return path;
    }

    // Tried now rather than at the end of a long run that would then be lost; a file made for the
    // trial goes again.
    static string? CannotWrite(string path)
    {
        bool existed = File.Exists(path);
        try
        {
            using (new FileStream(path, FileMode.OpenOrCreate, FileAccess.Write)) { }
            if (!existed) File.Delete(path);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return e.Message;
        }
    }
}
