/*
 * Tests the command line at two levels: HostOptions.Parse called directly, and the host started as
 * a process of its own through HostProcess.Run. Parse either gives options or throws an
 * OptionException with a one-line reason. The process has to turn a refusal into exit code 2 and
 * one line on stderr. Two tables feed the theories, each row pairing arguments with a piece of the
 * expected message.
 */
namespace Rampolux.Desktop.Tests;

public class OptionTests
{
    [Fact]
    public void NoOptionsOpenTheWindowAtTheFirstSceneWithTheDefaults()
    {
        var options = HostOptions.Parse([]);
        Assert.False(options.Headless);
        Assert.Null(options.Frames);
        // Floats are compared exactly, so the default has to be this same single-precision
        // quotient; a rounded 0.0167 would fail.
        Assert.Equal(1f / 60f, options.FrameTime);
        Assert.Equal("0", options.Scene);
        Assert.Equal((960, 540), (options.Width, options.Height));
        Assert.Null(options.ScreenshotAfterFrame);
    }

    [Fact]
    public void EveryOptionIsRead()
    {
        // The file has to exist, because Parse refuses an --input path with no file behind it;
        // GetTempFileName creates an empty one.
        var input = Path.GetTempFileName();
        // The seed -7 shows that a value may begin with a single dash, while "--frames --headless"
        // counts as a missing value. The screenshot frame, 30, lies within the 90 frames, as Parse
        // demands.
        var options = HostOptions.Parse([
            "--frames", "90", "--frame-time", "0.02", "--scene", "sandbox", "--seed", "-7", "--stats", "out.json",
            "--width", "1280", "--height", "720", "--screenshot", "shot.png", "--screenshot-frame", "30",
            "--input", input, "--audio-out", "mix.wav", "--touch-controls",
        ]);
        Assert.Equal(90, options.Frames);
        Assert.Equal(0.02f, options.FrameTime);
        Assert.Equal("sandbox", options.Scene);
        Assert.Equal(-7, options.Seed);
        Assert.Equal("out.json", options.StatsFile);
        Assert.Equal((1280, 720), (options.Width, options.Height));
        Assert.Equal("shot.png", options.ScreenshotFile);
        Assert.Equal(30, options.ScreenshotAfterFrame);
        Assert.Equal(input, options.InputFile);
        Assert.Equal("mix.wav", options.AudioOutFile);
        Assert.True(options.TouchControls);
    }

    [Fact]
    public void TheScreenshotIsOfTheLastFrameUnlessAnotherIsNamed()
    {
        // With no --screenshot-frame the number comes from --frames, here 120. The second line has
        // no --frames, so there is no last frame to fall back on and the named frame stands alone.
        Assert.Equal(120, HostOptions.Parse(["--frames", "120", "--screenshot", "a.png"]).ScreenshotAfterFrame);
        Assert.Equal(5, HostOptions.Parse(["--screenshot", "a.png", "--screenshot-frame", "5"]).ScreenshotAfterFrame);
    }

    /// <summary>
    /// The reason is matched as a part of the message, so some rows stop before the quoted value.
    /// Rules also apply to derived values: "--frames 2 --screenshot a.png" puts the screenshot at
    /// the last frame, 2, which is below the first allowed frame, 3. The /proc rows rely on Linux,
    /// where that folder exists but takes no new files, which tells "cannot write" apart from "no
    /// folder".
    /// </summary>
    public static TheoryData<string[], string> BadCommandLines => new()
    {
        { ["--bogus"], "unknown option '--bogus'" },
        { ["--frames"], "--frames needs a value" },
        { ["--frames", "--headless"], "--frames needs a value" },
        { ["--frames", "0"], "--frames needs a whole number above 0, not '0'" },
        { ["--frames", "ten"], "--frames needs a whole number above 0, not 'ten'" },
        { ["--frames", "-3"], "--frames needs a whole number above 0" },
        { ["--frame-time", "0"], "--frame-time needs seconds above 0 and at most 1, not '0'" },
        { ["--frame-time", "NaN"], "--frame-time needs seconds above 0" },
        { ["--frame-time", "2"], "--frame-time needs seconds above 0" },
        { ["--seed", "1.5"], "--seed needs a whole number, not '1.5'" },
        { ["--width", "10"], "--width needs a size in pixels from 64 to 8192, not '10'" },
        { ["--height", "big"], "--height needs a size in pixels" },
        { ["--stats", "stats.txt"], "--stats needs a .json file, not 'stats.txt'" },
        { ["--stats", "/no/such/folder/s.json"], "--stats: no folder for '/no/such/folder/s.json'" },
        { ["--screenshot", "shot.jpg"], "--screenshot needs a .png file" },
        { ["--audio-out", "mix.mp3"], "--audio-out needs a .wav file" },
        { ["--input", "/no/such/script.txt"], "--input: no file '/no/such/script.txt'" },
        { ["--headless"], "--headless needs --frames N" },
        { ["--headless", "--frames", "10", "--screenshot", "a.png"], "--screenshot needs a window" },
        { ["--screenshot", "a.png"], "--screenshot needs --frames N or --screenshot-frame N" },
        { ["--frames", "2", "--screenshot", "a.png"], "--screenshot is taken from frame 3 on" },
        { ["--frames", "10", "--screenshot", "a.png", "--screenshot-frame", "11"], "--screenshot-frame 11 is after the last frame (10)" },
        { ["--screenshot-frame", "5"], "--screenshot-frame needs --screenshot FILE.png" },
        { ["--frames", "10", "--frames", "20"], "--frames is given twice" },
        { ["--headless", "--headless", "--frames", "5"], "--headless is given twice" },
        { ["--stats", "/proc/rampolux-stats.json"], "--stats: cannot write '/proc/rampolux-stats.json'" },
        { ["--screenshot", "/proc/shot.png", "--frames", "5"], "--screenshot: cannot write '/proc/shot.png'" },
        { ["--audio-out", "/proc/mix.wav"], "--audio-out: cannot write '/proc/mix.wav'" },
        { ["--stats", "/tmp"], "--stats needs a .json file" },
    };

    [Theory]
    [MemberData(nameof(BadCommandLines))]
    public void BadCommandLinesAreRefusedWithTheReason(string[] args, string reason)
    {
        // Assert.Throws wants exactly this type, so a FormatException or IOException escaping from
        // Parse fails the row.
        var e = Assert.Throws<OptionException>(() => HostOptions.Parse(args));
        Assert.Contains(reason, e.Message);
        // A line break in the message would break the promise of a single stderr line that the
        // process tests check.
        Assert.DoesNotContain('\n', e.Message);
    }

    /// <summary>
    /// These rows go through the whole host. The scene rows depend on the shipped scene list: 999
    /// has to stay beyond its last index, and the expected text stops after "0 to" so that adding a
    /// scene does not break it.
    /// </summary>
    public static TheoryData<string[], string> BadRuns => new()
    {
        { ["--frames", "zero"], "--frames needs a whole number above 0" },
        { ["--headless", "--frames", "5", "--nonsense"], "unknown option '--nonsense'" },
        { ["--input", "/no/such/script.txt"], "no file '/no/such/script.txt'" },
        { ["--headless", "--frames", "5", "--scene", "no-such-scene"], "no scene 'no-such-scene' in the scene list" },
        { ["--headless", "--frames", "5", "--scene", "999"], "--scene 999: the scene list has build indices 0 to" },
        { ["--headless", "--frames", "5", "--stats", "/proc/rampolux-stats.json"], "--stats: cannot write" },
        { ["--headless", "--frames", "5", "--audio-out", "/proc/rampolux.wav"], "--audio-out: cannot write" },
        { ["--headless", "--frames", "5", "--seed", "1", "--seed", "2"], "--seed is given twice" },
    };

    [Fact]
    public void AContentFolderNamedThatIsNotThereIsRefusedRatherThanLookedForElsewhere()
    {
        // The arguments are valid by themselves, so the folder named in the variable is the one
        // reason left to refuse the run.
        var result = HostProcess.Run(["--headless", "--frames", "5"], TimeSpan.FromSeconds(60),
            new Dictionary<string, string?> { ["RAMPOLUX_CONTENT"] = "/no/such/content" });
        // Assert.True with the result as its message prints what the process did on failure, where
        // comparing the codes would show two numbers.
        Assert.True(result.ExitCode == 2, result.ToString());
        Assert.Equal("Rampolux: RAMPOLUX_CONTENT names '/no/such/content', which is not a folder", Assert.Single(result.ErrorLines));
    }

    [Fact]
    public void AnOutputFileThatCanBeWrittenIsLeftAsItWasUntilTheRunWritesIt()
    {
        // The new Guid makes sure that no such file exists beforehand. Parse has to find out
        // whether the path can be written, as the "cannot write" rows show, yet must leave no file
        // behind.
        var fresh = Path.Combine(Path.GetTempPath(), $"rampolux-{Guid.NewGuid():N}.json");
        HostOptions.Parse(["--stats", fresh]);
        Assert.False(File.Exists(fresh));
    }

    [Theory]
    [MemberData(nameof(BadRuns))]
    public void TheHostExitsWithCode2AndOneLineOnStderr(string[] args, string reason)
    {
        var result = HostProcess.Run(args, TimeSpan.FromSeconds(60));
        Assert.True(result.ExitCode == 2, result.ToString());
        // Assert.Single both demands exactly one line and returns it, so a stack trace or a second
        // message fails here.
        var line = Assert.Single(result.ErrorLines);
        Assert.StartsWith("Rampolux: ", line);
        Assert.Contains(reason, line);
    }
}
