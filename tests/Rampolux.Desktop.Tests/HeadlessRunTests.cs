/*
 * Runs the host with --headless and judges it from outside: by its exit code, its error lines, and
 * the stats JSON and WAV files it writes. `Run` insists on exit code 0, and `GameFigures` builds
 * on it to read the "game" part of the stats. Tests that expect a refusal or need their own cache
 * folder call `HostProcess.Run` directly. Input scripts hold one event per line, as frame number,
 * verb and control. Files go into a temporary folder that belongs to the test instance and is
 * deleted in `Dispose`.
 */
using System.Text.Json;

namespace Rampolux.Desktop.Tests;

/// <summary>The host as a child process without a window.</summary>
public sealed class HeadlessRunTests : IDisposable
{
    /// <summary>
    /// Applies to each child run, so a test with three runs may take three times as long.
    /// </summary>
    static readonly TimeSpan Timeout = TimeSpan.FromSeconds(60);
    /// <summary>
    /// xUnit makes a new instance for each test case, so cases never share this folder and may
    /// reuse file names.
    /// </summary>
    readonly string folder = Directory.CreateTempSubdirectory("rampolux-headless-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    string FileIn(string name) => Path.Combine(folder, name);

    HostProcess.Result Run(params string[] args)
    {
        // No display at all: a headless run must not need one.
        var result = HostProcess.Run(args, Timeout, new Dictionary<string, string?> { ["DISPLAY"] = null });
        // The message carries the child's whole output, which is the only trace of why it failed.
        Assert.True(result.ExitCode == 0, result.ToString());
        return result;
    }

    /// <summary>
    /// Adds --stats itself, so callers leave it out. The returned element reads from its
    /// JsonDocument, which therefore must not be disposed here.
    /// </summary>
    JsonElement GameFigures(string name, params string[] args)
    {
        Run([.. args, "--stats", FileIn(name)]);
        return JsonDocument.Parse(File.ReadAllText(FileIn(name))).RootElement.GetProperty("game");
    }

    [Fact]
    public void TheGameFiguresShowTheRunFromItsFirstFramesToADeathAtTheCheckpoint()
    {
        // Thirty frames without input: the monster has not reached a flag, so the checkpoint is
        // null and not 0.
        var start = GameFigures("start.json", "--headless", "--frames", "30", "--scene", "level1");
        Assert.Equal(JsonValueKind.Null, start.GetProperty("lastCheckpointX").ValueKind);
        Assert.Equal(0, start.GetProperty("deaths").GetInt32());
        Assert.Equal("Normal", start.GetProperty("vulkaron").GetProperty("phase").GetString());

        // Walk past the start flag and stand until the meter runs dry; the level restarts at the flag.
        File.WriteAllText(FileIn("stand.txt"), "0 down <Keyboard>/rightArrow\n200 up <Keyboard>/rightArrow\n");
        // At 60 frames a second the key is held for about 3.3 of the run's 60 seconds, and the
        // rest is left for the meter to drain.
        var died = GameFigures("died.json", "--headless", "--frames", "3600", "--scene", "level1", "--seed", "3", "--input", FileIn("stand.txt"));
        // `GetSingle` throws on a JSON null, so this line also proves that a checkpoint was
        // reached.
        float checkpoint = died.GetProperty("lastCheckpointX").GetSingle();
        Assert.Equal(1, died.GetProperty("deaths").GetInt32());
        // The restart after a death does not count as another play.
        Assert.Equal(1, died.GetProperty("playCount").GetInt32());
        // No key is held after the restart, so the monster must still stand where it was put back,
        // to three decimals.
        Assert.Equal(checkpoint, died.GetProperty("vulkaron").GetProperty("x").GetSingle(), 3);
        Assert.Equal(0, died.GetProperty("destroyed").GetProperty("total").GetInt32());
        Assert.Equal("NotJumping", died.GetProperty("vulkaron").GetProperty("jumpPhase").GetString());
    }

    [Fact]
    public void AKeyOnTheSplashTheTitleAndEachStorybookPageArrivesInTheFirstLevel()
    {
        var script = new System.Text.StringBuilder("# any key on the splash, the title and the four pages\n");
        // Six presses for six screens, at frames 30, 70, 110, 150, 190 and 230, each released
        // three frames later. The last one leaves nearly 70 frames to load the level.
        for (int press = 0; press < 6; press++) script.Append($"{30 + press * 40} down <Keyboard>/enter\n{33 + press * 40} up <Keyboard>/enter\n");
        File.WriteAllText(FileIn("chain.txt"), script.ToString());
        // No --scene here: the run has to begin at the host's own start scene for the chain to be
        // tested.
        Run("--headless", "--frames", "300", "--input", FileIn("chain.txt"), "--stats", FileIn("chain.json"));
        var root = JsonDocument.Parse(File.ReadAllText(FileIn("chain.json"))).RootElement;
        Assert.Equal("level1", root.GetProperty("scene").GetProperty("name").GetString());
        Assert.Equal(1, root.GetProperty("game").GetProperty("playCount").GetInt32());
        Assert.Equal(0, root.GetProperty("game").GetProperty("levelsCompleted").GetInt32());
        Assert.Equal(0, root.GetProperty("log").GetProperty("errors").GetInt32());
    }

    /// <summary>
    /// At 60 frames a second, frame 60 is one second in and must be ignored, while frame 150 is 2.5
    /// seconds in and must work. The run's 200 frames leave 50 for the change of scene.
    /// </summary>
    [Theory]
    [InlineData(60, "end")]
    [InlineData(150, "main_menu")]
    public void TheEndScreenHearsAKeyOnlyAfterTwoSecondsAndThenGoesBackToTheTitle(int pressFrame, string arrivesIn)
    {
        File.WriteAllText(FileIn("end.txt"), $"{pressFrame} down <Keyboard>/space\n{pressFrame + 3} up <Keyboard>/space\n");
        Run("--headless", "--frames", "200", "--scene", "end", "--input", FileIn("end.txt"), "--stats", FileIn("end.json"));
        var root = JsonDocument.Parse(File.ReadAllText(FileIn("end.json"))).RootElement;
        Assert.Equal(arrivesIn, root.GetProperty("scene").GetProperty("name").GetString());
    }

    [Fact]
    public void AHeadlessRunWritesItsStats()
    {
        Run("--headless", "--frames", "150", "--scene", "sandbox", "--stats", FileIn("stats.json"));
        using var json = JsonDocument.Parse(File.ReadAllText(FileIn("stats.json")));
        var root = json.RootElement;
        Assert.Equal(150, root.GetProperty("frames").GetInt32());
        // 150 frames at the default 1/60 s make 2.5 seconds; other tests here rely on the same
        // step when they count in frames.
        Assert.Equal(2.5, root.GetProperty("simulatedSeconds").GetDouble(), 6);
        Assert.Equal("sandbox", root.GetProperty("scene").GetProperty("name").GetString());
        // The sandbox sits after the game's own chain of scenes.
        Assert.True(root.GetProperty("scene").GetProperty("buildIndex").GetInt32() > 4);
        Assert.True(root.GetProperty("objects").GetInt32() >= 10);
        foreach (var level in new[] { "warnings", "errors", "exceptions" })
            Assert.Equal(0, root.GetProperty("log").GetProperty(level).GetInt32());
        // Steady play allocates nothing.
        Assert.Equal(0, root.GetProperty("allocatedBytesPerFrame").GetInt64());
        // Beside the median: how many frames after the warm-up allocated at all, and how much in all.
        int allocating = root.GetProperty("allocatingFrames").GetInt32();
        long allocatedBytes = root.GetProperty("allocatedBytes").GetInt64();
        // Compared as a pair so that a failure shows both figures at once.
        Assert.Equal((0, 0L), (allocating, allocatedBytes));
        // Frame times depend on the machine, so they are only required to have been measured.
        Assert.True(root.GetProperty("frameMicroseconds").GetProperty("median").GetDouble() > 0);
        Assert.True(root.GetProperty("frameMicroseconds").GetProperty("p99").GetDouble() > 0);
        // Start-up in the order it happens: content checked, start scene loaded, first frame done.
        var startup = root.GetProperty("startup");
        double content = startup.GetProperty("contentMilliseconds").GetDouble();
        double scene = startup.GetProperty("sceneMilliseconds").GetDouble();
        double firstFrame = startup.GetProperty("firstFrameMilliseconds").GetDouble();
        // The three figures are compared as moments on one clock, not as separate durations, so
        // each may equal the one before but not precede it.
        Assert.True(content > 0 && content <= scene && scene <= firstFrame, $"startup {content}, {scene}, {firstFrame}");
        Assert.False(root.TryGetProperty("window", out _));
    }

    [Fact]
    public void RunsWithTheSameSeedRepeatExactly()
    {
        // Both runs take the same arguments except for the stats file, so a difference in digest
        // can only come from the simulation.
        Run("--headless", "--frames", "200", "--scene", "sandbox", "--seed", "9", "--stats", FileIn("a.json"));
        Run("--headless", "--frames", "200", "--scene", "sandbox", "--seed", "9", "--stats", FileIn("b.json"));
        string Digest(string file) => JsonDocument.Parse(File.ReadAllText(FileIn(file))).RootElement.GetProperty("sceneDigest").GetString()!;
        Assert.Equal(Digest("a.json"), Digest("b.json"));
    }

    [Fact]
    public void AScriptedInputFileIsReadAndABrokenOneIsRefusedWithItsLine()
    {
        File.WriteAllText(FileIn("walk.txt"), "# walk right\n0 down <Keyboard>/rightArrow\n30 up <Keyboard>/rightArrow\n");
        // Forty frames are enough to pass the script's last event, at frame 30.
        Run("--headless", "--frames", "40", "--input", FileIn("walk.txt"));

        File.WriteAllText(FileIn("broken.txt"), "0 down <Keyboard>/rightArrow\n5 press <Keyboard>/z\n");
        var broken = HostProcess.Run(["--headless", "--frames", "10", "--input", FileIn("broken.txt")], Timeout);
        Assert.Equal(2, broken.ExitCode);
        // Exactly one line: a stack trace or a second message would fail here.
        var line = Assert.Single(broken.ErrorLines);
        Assert.Contains("broken.txt:2: 'press' should be down, up, mouse, touch, resize, fullscreen or overlay", line);
    }

    /// <summary>
    /// Three runs share one cache folder and their order matters: the first fills it, the second
    /// reads it, and the third finds each entry damaged.
    /// </summary>
    [Fact]
    public void ARunWithAnEmptyAssetCacheSoundsAndPlaysAsOneThatReadsItAndADamagedCacheIsMadeAgain()
    {
        string cache = FileIn("cache");
        var environment = new Dictionary<string, string?> { ["DISPLAY"] = null, ["RAMPOLUX_CACHE"] = cache };
        (byte[] wav, string digest) Play(string name)
        {
            // The autopilot and a fixed seed make the runs play alike, so a difference in sound or
            // digest points to the cache.
            var result = HostProcess.Run(["--headless", "--frames", "90", "--scene", "level1", "--autopilot", "--seed", "4",
                "--audio-out", FileIn(name + ".wav"), "--stats", FileIn(name + ".json")], Timeout, environment);
            Assert.True(result.ExitCode == 0, result.ToString());
            var stats = JsonDocument.Parse(File.ReadAllText(FileIn(name + ".json"))).RootElement;
            return (File.ReadAllBytes(FileIn(name + ".wav")), stats.GetProperty("sceneDigest").GetString()!);
        }

        var cold = Play("cold");
        // Taken before the warm run, as the reference for the end. `GetFiles` does not look into
        // subfolders, so the JIT profile stays out, and sorting lets the keys be compared with a
        // later sorted listing.
        var entries = Directory.GetFiles(cache).Order().ToDictionary(f => f, File.ReadAllBytes);
        Assert.True(entries.Count > 100, $"{entries.Count} entries: the level's sprites and sounds are kept");
        // What the JIT compiled is kept too, for the next start to compile ahead.
        var jitProfile = Assert.Single(Directory.GetFiles(Path.Combine(cache, JitProfile.FolderName)));
        var warm = Play("warm");
        // The JIT profile is damaged along with the entries, but its content is not compared
        // afterwards.
        foreach (var (entry, bytes) in entries.Append(new(jitProfile, File.ReadAllBytes(jitProfile))))
        {
            // A copy, because the bytes in `entries` must stay as they were for the last
            // comparison.
            var damage = bytes.ToArray();
            // Flips one bit in the middle, turning 0x41 into 0x51 for example. The length stays
            // the same, so a check of the size alone would miss it.
            damage[damage.Length / 2] ^= 0x10;
            File.WriteAllBytes(entry, damage);
        }
        var damaged = Play("damaged");

        Assert.Equal(cold.digest, warm.digest);
        Assert.Equal(cold.digest, damaged.digest);
        Assert.True(cold.wav.AsSpan().SequenceEqual(warm.wav), "the cold run's sound differs from the warm run's");
        Assert.True(cold.wav.AsSpan().SequenceEqual(damaged.wav), "a damaged cache changed the sound");
        // Every damaged entry was made again, as it first was.
        Assert.Equal(entries.Keys, Directory.GetFiles(cache).Order());
        Assert.All(entries, entry => Assert.True(entry.Value.AsSpan().SequenceEqual(File.ReadAllBytes(entry.Key)), $"{entry.Key} was trusted"));
    }

    [Fact]
    public void TheMixersOutputGoesToTheWavFileFrameByFrame()
    {
        // 100 frames of 1/50 s at 44.1 kHz: 88200 stereo samples of 16 bits after a 44-byte header.
        Run("--headless", "--frames", "100", "--frame-time", "0.02", "--scene", "sandbox", "--audio-out", FileIn("out.wav"));
        var bytes = File.ReadAllBytes(FileIn("out.wav"));
        // Two seconds of sound: 88200 samples of 4 bytes, 2 for each channel, plus the header make
        // 352844 bytes.
        Assert.Equal(44 + 88200 * 4, bytes.Length);
        Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(bytes, 0, 4));
        // The monster's roar is in it.
        int peak = 0;
        // Steps through the 16-bit values of both channels. The cast to int comes before
        // `Math.Abs`, which would throw on -32768 as a short.
        for (int i = 44; i < bytes.Length; i += 2) peak = Math.Max(peak, Math.Abs((int)BitConverter.ToInt16(bytes, i)));
        // 1000 of a possible 32767 is quiet, but well above silence.
        Assert.True(peak > 1000, $"peak {peak}: the roar is missing");
    }
}
