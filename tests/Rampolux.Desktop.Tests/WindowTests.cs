using System.Text.Json;
using SkiaSharp;

namespace Rampolux.Desktop.Tests;

/// <summary>The real window under a display (Xvfb when none is set), the host run as a child process.</summary>
[Collection(WindowCollection.Name)]
public sealed class WindowTests(XvfbDisplay display) : IDisposable
{
    static readonly TimeSpan Timeout = TimeSpan.FromSeconds(120);
    readonly string folder = Directory.CreateTempSubdirectory("rampolux-window-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    string FileIn(string name) => Path.Combine(folder, name);

    HostProcess.Result RunWindow(params string[] args)
    {
        Assert.True(display.Display is not null, "no display to draw on");
        var environment = new Dictionary<string, string?>
        {
            ["DISPLAY"] = display.Display,
            // The tests must not make noise or depend on a sound card.
            ["SDL_AUDIODRIVER"] = "dummy",
            ["ALSOFT_DRIVERS"] = "null",
        };
        var result = HostProcess.Run(args, Timeout, environment);
        Assert.True(result.ExitCode == 0, result.ToString());
        return result;
    }

    static JsonElement ReadStats(string path) => JsonDocument.Parse(File.ReadAllText(path)).RootElement;

    [WindowFact]
    public void TheWindowTakesTheSizeAskedForAndTheScreenshotShowsIt()
    {
        RunWindow("--frames", "10", "--width", "1024", "--height", "576", "--screenshot", FileIn("shot.png"), "--stats", FileIn("stats.json"));
        using var shot = SKBitmap.Decode(FileIn("shot.png"));
        Assert.Equal((1024, 576), (shot.Width, shot.Height));
        var window = ReadStats(FileIn("stats.json")).GetProperty("window");
        Assert.Equal(1024, window.GetProperty("backBufferWidth").GetInt32());
        Assert.Equal(576, window.GetProperty("screenHeight").GetInt32());
    }

    [WindowFact]
    public void AWindowThatIsNot16By9IsLetterboxed()
    {
        RunWindow("--frames", "5", "--width", "1000", "--height", "700", "--stats", FileIn("stats.json"));
        var window = ReadStats(FileIn("stats.json")).GetProperty("window");
        Assert.Equal(1000, window.GetProperty("screenWidth").GetInt32());
        Assert.Equal(562, window.GetProperty("screenHeight").GetInt32());
    }

    [WindowFact]
    public void WindowAndHeadlessRunsOfTheSameOptionsSimulateTheSameFrames()
    {
        string[] common = ["--frames", "90", "--seed", "42", "--frame-time", "0.02"];
        RunWindow([.. common, "--stats", FileIn("window.json")]);
        var headless = HostProcess.Run([.. common, "--headless", "--stats", FileIn("headless.json")], Timeout);
        Assert.True(headless.ExitCode == 0, headless.ToString());

        var w = ReadStats(FileIn("window.json"));
        var h = ReadStats(FileIn("headless.json"));
        Assert.Equal(h.GetProperty("frames").GetInt32(), w.GetProperty("frames").GetInt32());
        Assert.Equal(h.GetProperty("simulatedSeconds").GetDouble(), w.GetProperty("simulatedSeconds").GetDouble());
        Assert.Equal(h.GetProperty("objects").GetInt32(), w.GetProperty("objects").GetInt32());
        Assert.Equal(h.GetProperty("sceneDigest").GetString(), w.GetProperty("sceneDigest").GetString());
    }
}
