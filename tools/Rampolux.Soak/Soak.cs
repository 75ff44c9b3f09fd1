using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using System.Text.RegularExpressions;

namespace Rampolux.Soak;

/// <summary>What a soak is asked to do.</summary>
public sealed record SoakOptions
{
    public double Hours { get; init; } = 1;
    public int Jobs { get; init; } = Math.Max(1, Environment.ProcessorCount / 2);
    /// <summary>Simulated minutes of each run.</summary>
    public double RunMinutes { get; init; } = 5;
    public int FirstSeed { get; init; } = 1;
    /// <summary>Every how many runs one is played by the autopilot instead of random input.</summary>
    public int AutopilotEvery { get; init; } = 4;
    /// <summary>Where the scripts and stats of the runs go.</summary>
    public string Folder { get; init; } = Path.Combine(Path.GetTempPath(), "rampolux-soak");
    /// <summary>The repository: content/, and the host built in src/Rampolux.Desktop/bin.</summary>
    public required string Root { get; init; }
    /// <summary>The host's Rampolux.dll; by default the newest build under the repository.</summary>
    public string? Host { get; init; }
}

/// <summary>One seeded run: a scene, its input (a random script or the autopilot), and what was found.</summary>
public sealed record SoakRun(int Number, string Scene, int Seed, int Frames, string? Script, bool Autopilot)
{
    public List<string> Faults { get; } = [];

    /// <summary>The host's command line that plays this run again.</summary>
    public string Reproduce(string folder) =>
        $"dotnet run --project src/Rampolux.Desktop -- --headless --watch --frames {Frames} --scene {Scene} --seed {Seed} " +
        (Autopilot ? "--autopilot" : $"--input {Path.Combine(folder, Script!)}");
}

public sealed record SoakSummary(double SimulatedHours, int Runs, int AutopilotRuns, IReadOnlyList<SoakRun> Failed, TimeSpan Took, int Jobs)
{
    public override string ToString() => string.Create(CultureInfo.InvariantCulture,
        $"Soak: {SimulatedHours:0.00} simulated hours in {Runs} runs ({AutopilotRuns} by the autopilot) on {Jobs} jobs, {Took.TotalMinutes:0.0} min; {Failed.Count} failed");
}

/// <summary>
/// Many seeded headless runs of every scene, in parallel child processes of the host, each watched
/// frame by frame (--watch) for exceptions, error logs, non-finite positions, a meter out of range,
/// objects piling up and a game that stopped; a crash or a hang of the host fails its run too.
/// </summary>
public static partial class Soak
{
    const float FrameTime = 1f / 60f;

    public static SoakSummary Run(SoakOptions options, TextWriter progress)
    {
        var clock = Stopwatch.StartNew();
        Directory.CreateDirectory(options.Folder);
        string host = options.Host ?? FindHost(options.Root);
        var scenes = SceneNames(options.Root);
        var controls = RandomPlay.BoundControls(File.ReadAllText(Path.Combine(options.Root, "content", "input", "PlayerInputActions.json")));
        int frames = Math.Max(60, (int)Math.Round(options.RunMinutes * 60 / FrameTime));
        int count = Math.Max(1, (int)Math.Ceiling(options.Hours * 60 / options.RunMinutes));

        var runs = new List<SoakRun>();
        for (int i = 0; i < count; i++)
        {
            int seed = options.FirstSeed + i;
            bool autopilot = options.AutopilotEvery > 0 && i % options.AutopilotEvery == options.AutopilotEvery - 1;
            // The autopilot plays the chain from its start; random input tries every scene in turn.
            string scene = autopilot ? scenes[0] : scenes[i % scenes.Count];
            string? script = null;
            if (!autopilot)
            {
                script = $"run-{seed}.input";
                File.WriteAllText(Path.Combine(options.Folder, script), RandomPlay.Script(seed, frames * FrameTime, controls));
            }
            runs.Add(new SoakRun(i + 1, scene, seed, frames, script, autopilot));
        }

        int done = 0;
        Parallel.ForEach(runs, new ParallelOptions { MaxDegreeOfParallelism = Math.Max(1, options.Jobs) }, run =>
        {
            Play(run, host, options);
            int finished = Interlocked.Increment(ref done);
            lock (progress)
            {
                foreach (var fault in run.Faults) progress.WriteLine($"  run {run.Number} ({run.Scene}, seed {run.Seed}): {fault}");
                if (finished % 10 == 0 || finished == runs.Count) progress.WriteLine($"  {finished} of {runs.Count} runs");
            }
        });

        var failed = runs.Where(r => r.Faults.Count > 0).ToList();
        return new SoakSummary(runs.Sum(r => r.Frames) * FrameTime / 3600.0, runs.Count, runs.Count(r => r.Autopilot), failed, clock.Elapsed, options.Jobs);
    }

    static void Play(SoakRun run, string host, SoakOptions options)
    {
        string stats = Path.Combine(options.Folder, $"run-{run.Seed}.json");
        File.Delete(stats);
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = options.Root,
        };
        string[] args = ["--headless", "--watch", "--frames", run.Frames.ToString(CultureInfo.InvariantCulture), "--scene", run.Scene,
            "--seed", run.Seed.ToString(CultureInfo.InvariantCulture), "--stats", stats];
        foreach (var arg in (string[])[host, .. args, .. run.Autopilot ? ["--autopilot"] : (string[])["--input", Path.Combine(options.Folder, run.Script!)]])
            start.ArgumentList.Add(arg);
        start.Environment["DISPLAY"] = null;

        using var process = Process.Start(start)!;
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        // Ten times slower than real time is a hang, not a slow machine.
        var limit = TimeSpan.FromSeconds(Math.Max(60, run.Frames * FrameTime * 10));
        if (!process.WaitForExit(limit))
        {
            process.Kill(entireProcessTree: true);
            run.Faults.Add($"the host did not finish within {limit.TotalSeconds:0} s");
            return;
        }
        process.WaitForExit();
        if (process.ExitCode != 0)
        {
            run.Faults.Add($"the host exited with {process.ExitCode}: {LastLines(stderr.Result)}");
            return;
        }
        if (!File.Exists(stats))
        {
            run.Faults.Add("the host wrote no stats");
            return;
        }
        using var json = JsonDocument.Parse(File.ReadAllText(stats));
        var root = json.RootElement;
        foreach (var fault in root.GetProperty("watch").GetProperty("faults").EnumerateArray()) run.Faults.Add(fault.GetString()!);
        var log = root.GetProperty("log");
        // The watch tells each error it saw; these catch any it could not (before it started).
        if (run.Faults.Count == 0 && (log.GetProperty("errors").GetInt32() > 0 || log.GetProperty("exceptions").GetInt32() > 0))
            run.Faults.Add($"the log has {log.GetProperty("errors")} errors and {log.GetProperty("exceptions")} exceptions: {LastLines(stderr.Result)}");
    }

    static string LastLines(string text) => string.Join(" | ", text.Split('\n', StringSplitOptions.RemoveEmptyEntries).TakeLast(3));

    /// <summary>The scenes of the scene list, by build index.</summary>
    public static List<string> SceneNames(string root) =>
        [.. SceneEntry().Matches(File.ReadAllText(Path.Combine(root, "content", "scenes.yaml"))).Select(m => m.Groups[1].Value.Trim())];

    // A Release build left from an earlier day must not stand in for the one just built.
    static string FindHost(string root)
    {
        var built = new[] { "Release", "Debug" }
            .Select(configuration => new FileInfo(Path.Combine(root, "src", "Rampolux.Desktop", "bin", configuration, "net10.0", "Rampolux.dll")))
            .Where(dll => dll.Exists)
            .OrderByDescending(dll => dll.LastWriteTimeUtc)
            .FirstOrDefault();
        return built?.FullName ?? throw new FileNotFoundException("the host is not built: dotnet build src/Rampolux.Desktop");
    }

    [GeneratedRegex(@"^-\s*name:\s*(\S+)", RegexOptions.Multiline)]
    private static partial Regex SceneEntry();
}
