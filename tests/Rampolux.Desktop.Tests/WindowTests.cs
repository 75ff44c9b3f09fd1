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

    HostProcess.Result RunWindow(params string[] args) => RunWindowWithSound("null", args);

    /// <param name="soundDrivers">OpenAL's backends to try: "null" is a sound card that plays nowhere, "none" is no sound card.</param>
    HostProcess.Result RunWindowWithSound(string soundDrivers, params string[] args)
    {
        Assert.True(display.Display is not null, "no display to draw on");
        var environment = new Dictionary<string, string?>
        {
            ["DISPLAY"] = display.Display,
            // The tests must not make noise or depend on a sound card.
            ["SDL_AUDIODRIVER"] = "dummy",
            ["ALSOFT_DRIVERS"] = soundDrivers,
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

    // No window manager runs under the test display: a fullscreen switch asks for the screen's size
    // and the window keeps its own.
    [WindowTheory]
    [InlineData("5 fullscreen", 960, 540)]
    [InlineData("5 fullscreen\n20 fullscreen\n30 resize 1024 576", 1024, 576)]
    [InlineData("5 resize 1280 600\n20 fullscreen\n35 fullscreen", 1280, 600)]
    public void TheBackBufferFollowsTheWindowsRealSizeThroughFullscreenSwitchesAndResizes(string script, int width, int height)
    {
        File.WriteAllText(FileIn("window.txt"), script + "\n");
        RunWindow("--frames", "60", "--input", FileIn("window.txt"), "--stats", FileIn("stats.json"), "--screenshot", FileIn("shot.png"));
        var window = ReadStats(FileIn("stats.json")).GetProperty("window");
        Assert.Equal((width, height), (window.GetProperty("width").GetInt32(), window.GetProperty("height").GetInt32()));
        Assert.Equal((width, height), (window.GetProperty("backBufferWidth").GetInt32(), window.GetProperty("backBufferHeight").GetInt32()));
        using var shot = SKBitmap.Decode(FileIn("shot.png"));
        Assert.Equal((width, height), (shot.Width, shot.Height));
    }

    [WindowTheory]
    [InlineData(960, 540)]
    [InlineData(1920, 1080)]
    public void TheFirstFrameShownIsDrawnOverTheWholeWindow(int width, int height)
    {
        RunWindow("--scene", "level1", "--frames", "8", "--width", $"{width}", "--height", $"{height}", "--screenshot", FileIn("first.png"), "--screenshot-frame", "3");

        using var picture = new Picture(FileIn("first.png"));
        Assert.Equal((width, height), (picture.Width, picture.Height));
        foreach (var (x, y) in new[] { (2, 2), (width - 3, 2), (width - 3, height - 3), (width / 2, 2) })
            Assert.False(Picture.Near(picture.At(x, y), "#000000", 8), $"({x}, {y}) of the first frame is black");
    }

    [WindowFact]
    public void TheWindowStatsTellWhatShowingTheFramesCostAndThatNoSpriteWaitedForPlayToUpload()
    {
        File.WriteAllText(FileIn("fight.txt"), "0 down <Keyboard>/rightArrow\n50 down <Keyboard>/c\n");
        RunWindow("--scene", "level1", "--frames", "110", "--input", FileIn("fight.txt"), "--stats", FileIn("stats.json"));
        var window = ReadStats(FileIn("stats.json")).GetProperty("window");
        double Figure(string name, string part) => window.GetProperty(name).GetProperty(part).GetDouble();

        Assert.True(window.GetProperty("fps").GetDouble() > 0, window.ToString());
        Assert.InRange(Figure("framePeriodMilliseconds", "median"), double.Epsilon, Figure("framePeriodMilliseconds", "p99"));
        Assert.InRange(Figure("presentMicroseconds", "median"), double.Epsilon, Figure("presentMicroseconds", "p99"));
        Assert.InRange(Figure("drawCalls", "median"), 1, Figure("drawCalls", "max"));
        Assert.True(window.GetProperty("quads").GetDouble() >= Figure("drawCalls", "median"), window.ToString());
        // The street's sky fills the view, and the skylines and the street lie over it.
        Assert.True(window.GetProperty("coverage").GetDouble() > 1, window.ToString());
        Assert.Equal(0, window.GetProperty("texturesUploadedInPlay").GetInt32());
    }

    // The window loads its game on a worker while its device is made, and plays on its own thread:
    // the laser's first beam, cast there in play, must find that thread ready.
    [WindowFact]
    public void AWindowsPlayAllocatesNothingAfterItsWarmUpItsFirstLaserBeamIncluded()
    {
        File.WriteAllText(FileIn("laser.txt"), "0 down <Keyboard>/rightArrow\n80 down <Keyboard>/c\n");
        RunWindow("--scene", "level1", "--frames", "150", "--input", FileIn("laser.txt"), "--stats", FileIn("stats.json"));
        var stats = ReadStats(FileIn("stats.json"));
        Assert.Equal((0, 0L), (stats.GetProperty("allocatingFrames").GetInt32(), stats.GetProperty("allocatedBytes").GetInt64()));
    }

    [WindowFact]
    public void AWindowThatIsNot16By9IsLetterboxed()
    {
        RunWindow("--scene", "sandbox", "--frames", "20", "--width", "1000", "--height", "700", "--stats", FileIn("stats.json"), "--screenshot", FileIn("tall.png"));
        var window = ReadStats(FileIn("stats.json")).GetProperty("window");
        Assert.Equal(1000, window.GetProperty("screenWidth").GetInt32());
        Assert.Equal(562, window.GetProperty("screenHeight").GetInt32());

        using var picture = new Picture(FileIn("tall.png"));
        Assert.Equal((1000, 700), (picture.Width, picture.Height));
        int bar = (700 - 562) / 2;
        foreach (int y in new[] { 0, bar - 1, bar + 562, 699 })
            Assert.True(Picture.Near(picture.At(500, y), "#000000", 0), $"row {y} is in a bar but shows {picture.At(500, y)}");
        foreach (int y in new[] { bar, bar + 100, bar + 561 })
            Assert.False(Picture.Near(picture.At(20, y), "#000000", 8), $"row {y} is in the game area but is black");
    }

    // With a sound card or without one: a machine with none runs silent and says so once.
    [WindowTheory]
    [InlineData("null", true)]
    [InlineData("none", false)]
    public void WindowAndHeadlessRunsOfTheSameOptionsSimulateAndSoundTheSame(string soundDrivers, bool sound)
    {
        string[] common = ["--scene", "sandbox", "--frames", "90", "--seed", "42", "--frame-time", "0.02"];
        var window = RunWindowWithSound(soundDrivers, [.. common, "--stats", FileIn("window.json"), "--audio-out", FileIn("window.wav")]);
        var headless = HostProcess.Run([.. common, "--headless", "--stats", FileIn("headless.json"), "--audio-out", FileIn("headless.wav")], Timeout);
        Assert.True(headless.ExitCode == 0, headless.ToString());

        var w = ReadStats(FileIn("window.json"));
        var h = ReadStats(FileIn("headless.json"));
        Assert.Equal(h.GetProperty("frames").GetInt32(), w.GetProperty("frames").GetInt32());
        Assert.Equal(h.GetProperty("simulatedSeconds").GetDouble(), w.GetProperty("simulatedSeconds").GetDouble());
        Assert.Equal(h.GetProperty("objects").GetInt32(), w.GetProperty("objects").GetInt32());
        Assert.Equal(h.GetProperty("sceneDigest").GetString(), w.GetProperty("sceneDigest").GetString());
        // The window streamed to the sound card, when there was one, as well as to the file.
        var figures = w.GetProperty("window");
        Assert.True(figures.GetProperty("sound").GetBoolean() == sound, window.ToString());
        Assert.Equal(sound ? 0 : 1, window.StdErr.Split('\n').Count(line => line.Contains("No sound device (") && line.TrimEnd().EndsWith("): the game runs silent")));
        Assert.Equal(File.ReadAllBytes(FileIn("headless.wav")), File.ReadAllBytes(FileIn("window.wav")));
    }

    // A point of a drawing, in its SVG's units from the top left (100 to a world unit), for a sprite
    // whose pivot is its bottom centre, placed at (x, y).
    static (float x, float y) OnSprite(float x, float y, float svgWidth, float svgHeight, float svgX, float svgY) =>
        (x + (svgX - svgWidth / 2) / 100f, y + (svgHeight - svgY) / 100f);

    public static TheoryData<string, float, float, string> SandboxSamples
    {
        get
        {
            var data = new TheoryData<string, float, float, string>();
            void Add(string name, (float x, float y) at, string hex) => data.Add(name, at.x, at.y, hex);
            Add("monster body", OnSprite(-4, 0, 500, 420, 300, 200), "#3fa876");
            Add("monster belly", OnSprite(-4, 0, 500, 420, 360, 280), "#d8c27a");
            Add("building glass", OnSprite(4, 0, 300, 500, 70, 100), "#4e7fa8");
            Add("building lit window", OnSprite(4, 0, 300, 500, 150, 180), "#ffd36b");
            Add("building brick", OnSprite(4, 0, 300, 500, 60, 450), "#a0523d");
            Add("street", (0.3f, -0.45f), "#3b3646");
            return data;
        }
    }

    [WindowFact]
    public void TheSandboxShowsItsSpritesWhereTheCameraPutsThem()
    {
        // Two seconds: the crate has fallen from 6 units up and come to rest.
        RunWindow("--scene", "sandbox", "--frames", "120", "--screenshot", FileIn("sandbox.png"));
        using var picture = new Picture(FileIn("sandbox.png"));
        var wrong = new List<string>();
        foreach (var row in SandboxSamples)
        {
            var (name, x, y, hex) = ((string)row[0], (float)row[1], (float)row[2], (string)row[3]);
            var actual = picture.AtWorld(new System.Numerics.Vector2(x, y));
            if (!Picture.Near(actual, hex)) wrong.Add($"{name} at {picture.PixelOf(new(x, y))}: {actual}, expected {hex}");
        }
        Assert.Empty(wrong);

        // The head camera's picture sits in the top right corner (rect 0.72..0.98 by 0.70..0.98 of the
        // screen), centred on the monster's head, where the main camera shows only sky.
        var corner = picture.At((int)(0.85f * picture.Width), (int)((1 - 0.84f) * picture.Height));
        Assert.True(Picture.Near(corner, "#3fa876", 40), $"the head camera's centre shows {corner}, not the monster's head");
        var beside = picture.At((int)(0.70f * picture.Width), (int)((1 - 0.84f) * picture.Height));
        Assert.True(beside.Blue > beside.Green && beside.Red > beside.Green, $"beside the head camera's picture: {beside}, not dusk sky");

        // The crate fell from (1, 6) and stands on the street, its bottom on the ground line (y = 0).
        var crateFace = OnSprite(1, 0, 100, 100, 70, 30);
        Assert.True(Picture.Near(picture.AtWorld(new(crateFace.x, crateFace.y)), "#b5793f"), $"no crate on the ground: {picture.AtWorld(new(crateFace.x, crateFace.y))}");
        var up = OnSprite(1, 6, 100, 100, 70, 30);
        Assert.False(Picture.Near(picture.AtWorld(new(up.x, up.y)), "#b5793f"), "the crate is still where it started");
        var (column, groundRow) = picture.PixelOf(new(1.2f, 0));
        int bottom = -1;
        for (int y = groundRow - 80; y < picture.Height; y++)
            if (Picture.Near(picture.At(column, y), "#b5793f", 30) || Picture.Near(picture.At(column, y), "#8a5a2e", 30)) bottom = y;
        Assert.InRange(bottom, groundRow - 8, groundRow);

        // The interface draws over the cameras: the title panel (16, 16, 230 by 60 at 960x540) with yellow letters.
        int yellow = 0;
        for (int y = 16; y < 76; y++)
            for (int x = 16; x < 246; x++)
                if (Picture.Near(picture.At(x, y), "#ffe45c", 30)) yellow++;
        Assert.True(yellow > 200, $"the title panel shows {yellow} yellow pixels");
        Assert.True(Picture.Near(picture.At(20, 20), "#1b1424", 30), $"the title panel's corner shows {picture.At(20, 20)}");
    }
}
