using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;

namespace Rampolux.Bench;

/// <summary>
/// Start-up as a player meets it: the game's Release build started as a whole process that runs
/// one frame and exits, headless and (with a display set) in a window, per start scene. The build
/// is the repository's, or the one RAMPOLUX_HOST names (the program file), to compare two builds.
/// What the asset cache holds counts: with <see cref="Cache"/> "empty" every start gets a folder
/// of its own with nothing in it, as the first run after a build; with "filled" every start reads
/// the sprites and sounds that the warm-up run kept.
/// </summary>
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 1, iterationCount: 9)]
[MedianColumn]
public class StartupBench
{
    string host = "";
    string cacheFolder = "";

    [ParamsSource(nameof(Modes))]
    public string Mode { get; set; } = "headless";

    [Params("0", "level1")]
    public string Scene { get; set; } = "0";

    [Params("empty", "filled")]
    public string Cache { get; set; } = "filled";

    public static IEnumerable<string> Modes() =>
        string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) ? ["headless"] : ["headless", "window"];

    [GlobalSetup]
    public void Setup()
    {
        host = Environment.GetEnvironmentVariable("RAMPOLUX_HOST") is { Length: > 0 } named
            ? named
            : Path.Combine(RepositoryRoot(), "src", "Rampolux.Desktop", "bin", "Release", "net10.0", OperatingSystem.IsWindows() ? "Rampolux.exe" : "Rampolux");
        if (!File.Exists(host)) throw new FileNotFoundException($"No game build at {host}: build it with dotnet build -c Release src/Rampolux.Desktop");
        cacheFolder = Directory.CreateTempSubdirectory("rampolux-startup-cache-").FullName;
    }

    [IterationSetup]
    public void EmptyTheCache()
    {
        if (Cache != "empty") return;
        Directory.Delete(cacheFolder, recursive: true);
        Directory.CreateDirectory(cacheFolder);
    }

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(cacheFolder, recursive: true);

    [Benchmark]
    public int FirstFrame()
    {
        var start = new ProcessStartInfo(host)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        if (Mode == "headless") start.ArgumentList.Add("--headless");
        foreach (var arg in new[] { "--frames", "1", "--scene", Scene }) start.ArgumentList.Add(arg);
        start.Environment["SDL_AUDIODRIVER"] = "dummy";
        start.Environment["ALSOFT_DRIVERS"] = "null";
        start.Environment["RAMPOLUX_CACHE"] = cacheFolder;
        using var process = Process.Start(start) ?? throw new InvalidOperationException($"{host} did not start");
        var errors = process.StandardError.ReadToEndAsync();
        process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        if (process.ExitCode != 0) throw new InvalidOperationException($"{host} ended with {process.ExitCode}: {errors.Result}");
        return process.ExitCode;
    }

    static string RepositoryRoot()
    {
        for (var folder = new DirectoryInfo(AppContext.BaseDirectory); folder is not null; folder = folder.Parent)
            if (File.Exists(Path.Combine(folder.FullName, "Rampolux.sln"))) return folder.FullName;
        throw new DirectoryNotFoundException($"No Rampolux.sln above {AppContext.BaseDirectory}");
    }
}
