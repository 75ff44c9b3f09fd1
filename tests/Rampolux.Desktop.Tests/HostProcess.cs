/*
 * Starts the built host with given arguments and returns its exit code and captured output.
 * `RepositoryRoot` and `HostDll` are worked out once, and in that order, because finding the host
 * needs the root. `Run` blocks its caller until the child has ended or the timeout has passed.
 */
using System.Diagnostics;

namespace Rampolux.Desktop.Tests;

/// <summary>Runs the built host as a child process (`dotnet Rampolux.dll ...`) with a timeout.</summary>
public static class HostProcess
{
    public sealed record Result(int ExitCode, string StdOut, string StdErr)
    {
        public string[] ErrorLines => StdErr.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        public override string ToString() => $"exit {ExitCode}\nstdout:\n{StdOut}\nstderr:\n{StdErr}";
    }

    /// <summary>The repository's root: the folder with the solution file above the test assembly.</summary>
    public static string RepositoryRoot { get; } = FindRoot();

    /// <summary>The host's own build output, where its native libraries sit beside it.</summary>
    public static string HostDll { get; } = FindHost();

    /// <summary>
    /// A non-zero exit code is returned, not thrown, so that tests can expect a refusal; only a
    /// failed start or a timeout throws.
    /// </summary>
    public static Result Run(IEnumerable<string> args, TimeSpan timeout, IDictionary<string, string?>? environment = null, string? workingDirectory = null)
    {
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = workingDirectory ?? RepositoryRoot,
        };
        start.ArgumentList.Add(HostDll);
        foreach (var arg in args) start.ArgumentList.Add(arg);
        // Entries are laid over the environment inherited from the test process; variables not
        // named here pass through.
        if (environment is not null)
            foreach (var (key, value) in environment) start.Environment[key] = value;

        using var process = Process.Start(start) ?? throw new InvalidOperationException("dotnet did not start");
        // Both pipes are read before the wait. A child that filled an unread pipe would block on
        // writing and never exit.
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(timeout))
        {
            // Takes the child's own children too, since one left alive could hold the pipe open
            // and keep `stderr.Result` waiting.
            process.Kill(entireProcessTree: true);
            process.WaitForExit();
            throw new TimeoutException($"the host did not finish within {timeout.TotalSeconds} s: dotnet {string.Join(' ', start.ArgumentList)}\n{stderr.Result}");
        }
        process.WaitForExit();
        return new Result(process.ExitCode, stdout.Result, stderr.Result);
    }

    static string FindRoot()
    {
        // Climbs from the test output folder until the solution file turns up, so the depth of the
        // build folder does not matter.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Rampolux.sln"))) return dir.FullName;
        throw new DirectoryNotFoundException("no Rampolux.sln above the test assembly");
    }

    static string FindHost()
    {
        // The tests sit in bin/<Configuration>/<framework>/; the host was built with the same two.
        var framework = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar));
        // For tests in bin/Debug/<framework> this is the Debug folder, so a Debug test run picks
        // the Debug host.
        var configuration = framework.Parent!;
        var built = Path.Combine(RepositoryRoot, "src", "Rampolux.Desktop", "bin", configuration.Name, framework.Name, "Rampolux.dll");
        // Falls back to a copy beside the tests without checking that it exists.
        return File.Exists(built) ? built : Path.Combine(AppContext.BaseDirectory, "Rampolux.dll");
    }
}
