/*
 * Runs the host as a child process, windowed and headless, and compares the stats JSON that each
 * run writes. Script joins the shared play lines with a case's window lines into an input file,
 * Stats runs the host and returns the parsed JSON, and Digest takes the scene digest from it. Both
 * tests need the digest and the game figures to match exactly. Input and stats files are named
 * after the run, so every run within a test needs a name of its own.
 */
using System.Text.Json;

namespace Rampolux.Desktop.Tests;

/// <summary>The window's size and its own keys change how the game looks, never what happens in it.</summary>
[Collection(WindowCollection.Name)]
public sealed class WindowShapeTests(XvfbDisplay display) : IDisposable
{
    static readonly TimeSpan Timeout = TimeSpan.FromSeconds(120);
    readonly string folder = Directory.CreateTempSubdirectory("rampolux-shape-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    string FileIn(string name) => Path.Combine(folder, name);

    /// <summary>
    /// Must stay above the last scripted frame: with 420, the walk that restarts at 370 has 50
    /// frames to show that the game really resumed.
    /// </summary>
    const int Frames = 420;

    // Walk, smash, aim and fire; then click the pause button and the menu's resume button, which
    // only land where the reference view puts them.
    const string Play = """
        0   down <Keyboard>/rightArrow
        200 up   <Keyboard>/rightArrow
        205 down <Keyboard>/z
        208 up   <Keyboard>/z
        250 down <Keyboard>/c
        250 down <Keyboard>/upArrow
        270 up   <Keyboard>/upArrow
        320 up   <Keyboard>/c
        330 mouse 916 40
        331 down <Mouse>/leftButton
        334 up   <Mouse>/leftButton
        360 mouse 480 390
        361 down <Mouse>/leftButton
        364 up   <Mouse>/leftButton
        370 down <Keyboard>/rightArrow
        """;

    static readonly string[] Common = ["--scene", "level1", "--seed", "5", "--frames", Frames.ToString()];

    /// <summary>
    /// Window lines are appended after the play lines, so the file is not in frame order: "150
    /// resize 540 960" comes after "370 down".
    /// </summary>
    string Script(string name, string windowLines)
    {
        string path = FileIn(name + ".input");
        File.WriteAllText(path, Play + "\n" + windowLines.Replace("; ", "\n") + "\n");
        return path;
    }

    JsonElement Stats(string name, params string[] args)
    {
        var environment = new Dictionary<string, string?> { ["SDL_AUDIODRIVER"] = "dummy", ["ALSOFT_DRIVERS"] = "null" };
        // A run counts as windowed unless its arguments hold --headless; only a windowed run needs
        // the display.
        bool window = !args.Contains("--headless");
        if (window)
        {
            Assert.True(display.Display is not null, "no display to draw on");
            environment["DISPLAY"] = display.Display;
        }
        else environment["DISPLAY"] = null;
        var result = HostProcess.Run([.. Common, .. args, "--stats", FileIn(name + ".json")], Timeout, environment);
        // Checked before the stats are read, so a failed run reports its own output rather than a
        // missing file.
        Assert.True(result.ExitCode == 0, result.ToString());
        return JsonDocument.Parse(File.ReadAllText(FileIn(name + ".json"))).RootElement;
    }

    static string Digest(JsonElement stats) => stats.GetProperty("sceneDigest").GetString()!;

    [WindowFact]
    public void The_same_seed_and_input_give_the_same_scene_in_every_window_shape_and_through_resizes()
    {
        var headless = Stats("headless", "--headless", "--input", Script("headless", ""));
        // Raw JSON text is compared, so property order and number formatting must match too, not
        // just the values.
        string reference = Digest(headless) + " " + headless.GetProperty("game").GetRawText();
        (string name, int width, int height, string windowLines)[] cases =
        [
            ("reference 960x540", 960, 540, ""),
            ("1920x1080", 1920, 1080, ""),
            ("800x600", 800, 600, ""),
            ("portrait 540x960", 540, 960, ""),
            ("resized in the middle", 960, 540, "150 resize 540 960; 300 resize 1280 720"),
            ("fullscreen and overlay toggled", 800, 600, "100 overlay; 180 fullscreen; 260 fullscreen; 340 overlay"),
        ];
        // The runs go in parallel; the index in window0, window1 and so on keeps their files
        // apart.
        var runs = cases.Select((c, i) => Task.Run(() =>
        {
            var stats = Stats($"window{i}", "--width", c.width.ToString(), "--height", c.height.ToString(), "--input", Script($"window{i}", c.windowLines));
            return (c.name, digest: Digest(stats) + " " + stats.GetProperty("game").GetRawText());
        })).ToArray();
        // Throws if any run failed, so each Result read below is complete.
        Task.WaitAll(runs);

        var table = string.Join("\n", runs.Select(r => $"{r.Result.name,-32} {r.Result.digest}"));
        Assert.True(runs.All(r => r.Result.digest == reference), $"headless {reference}\nwindows (digest, game figures):\n{table}");
    }

    [WindowFact]
    public void A_recorded_window_session_replays_headless_to_the_same_scene()
    {
        string recording = FileIn("session.input");
        var window = Stats("window", "--width", "800", "--height", "600", "--record", recording,
            "--input", Script("played", "120 resize 540 960; 200 overlay; 260 fullscreen; 330 fullscreen"));

        string[] recorded = File.ReadAllLines(recording);
        // The recording writes resolved control paths: the script's <Keyboard>/rightArrow comes
        // back as /Keyboard/rightArrow.
        Assert.Contains("0 down /Keyboard/rightArrow", recorded);
        Assert.Contains("331 down /Mouse/leftButton", recorded);
        Assert.Contains("120 resize 540 960", recorded);
        Assert.Contains(recorded, l => l.StartsWith("#") && l.Contains($"--headless --frames {Frames} --scene level1 --seed 5"));

        // The recording is replayed unedited, resize and overlay lines included, so a headless run
        // has to accept those as well.
        var replay = Stats("replay", "--headless", "--input", recording);
        Assert.Equal(Digest(window), Digest(replay));
        Assert.Equal(window.GetProperty("game").GetRawText(), replay.GetProperty("game").GetRawText());
    }
}
