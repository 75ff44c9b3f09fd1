/*
 * Turns the command line into SoakOptions, hands them to Soak.Run and prints its summary, followed
 * by each failed run with its faults and the command that plays it again. The exit code is 0 when
 * no run failed, 1 when some did, and 2 when an ArgumentException stopped it, with the message on
 * the error stream.
 */
using System.Globalization;
using Rampolux.Soak;

// dotnet run --project tools/Rampolux.Soak -- --hours H --jobs J [--run-minutes M] [--seed S] [--autopilot-every N] [--out DIR]
const string usage = "usage: Rampolux.Soak [--hours H] [--jobs J] [--run-minutes M] [--seed FIRST] [--autopilot-every N] [--out FOLDER]";
try
{
    var options = new SoakOptions { Root = RepositoryRoot() };
    for (int i = 0; i < args.Length; i++)
    {
        string name = args[i];
        // Moves the loop's own index, so the loop then steps past the value: for "--jobs 4" i goes
        // from 0 to 1 here and to 2 next.
        string Value() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{name} needs a value");
        // Each arm copies the options with one member changed, so a repeated option takes its last
        // value.
        options = name switch
        {
            "--hours" => options with { Hours = Positive(name, Value()) },
            "--jobs" => options with { Jobs = (int)Positive(name, Value()) },
            "--run-minutes" => options with { RunMinutes = Positive(name, Value()) },
            "--seed" => options with { FirstSeed = int.Parse(Value(), CultureInfo.InvariantCulture) },
            "--autopilot-every" => options with { AutopilotEvery = int.Parse(Value(), CultureInfo.InvariantCulture) },
            "--out" => options with { Folder = Path.GetFullPath(Value()) },
            "--help" or "-h" => throw new ArgumentException(usage),
            _ => throw new ArgumentException($"unknown option '{name}' ({usage})"),
        };
    }
    Console.WriteLine($"Soaking {options.Hours} simulated hours in runs of {options.RunMinutes} min on {options.Jobs} jobs; scripts and stats in {options.Folder}");
    var summary = Soak.Run(options, Console.Out);
    Console.WriteLine(summary);
    foreach (var run in summary.Failed)
    {
        // Script is null for autopilot runs, so its path is built only for the others.
        Console.WriteLine($"FAILED run {run.Number}: {run.Scene}, seed {run.Seed}{(run.Autopilot ? ", autopilot" : $", script {Path.Combine(options.Folder, run.Script!)}")}");
        foreach (var fault in run.Faults) Console.WriteLine($"  {fault}");
        Console.WriteLine($"  again: {run.Reproduce(options.Folder)}");
    }
    return summary.Failed.Count == 0 ? 0 : 1;
}
catch (ArgumentException e)
{
    Console.Error.WriteLine($"Rampolux.Soak: {e.Message}");
    return 2;
}

// Infinity and NaN are refused as well, since run counts and lengths are computed from these
// numbers. The invariant culture reads "0.5" alike on every machine.
static double Positive(string name, string text) =>
    double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out double value) && value > 0 && double.IsFinite(value)
        ? value
        : throw new ArgumentException($"{name} needs a number above 0, not '{text}'");

static string RepositoryRoot()
{
    // Climbs from the current directory first, then from the program's own folder; the nearest
    // folder holding the solution wins.
    foreach (var start in new[] { Environment.CurrentDirectory, AppContext.BaseDirectory })
        for (var dir = new DirectoryInfo(start); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Rampolux.sln"))) return dir.FullName;
    throw new ArgumentException("run it inside the repository: no Rampolux.sln above here");
}
