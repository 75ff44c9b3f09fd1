using Rampolux.Desktop.Window;
using Rampolux.Platform;
using Rampolux.Platform.Data;

namespace Rampolux.Desktop;

public static class Program
{
    public const int BadUsage = 2;
    public const int Failed = 1;

    public static int Main(string[] args)
    {
        if (args is ["--help"] or ["-h"])
        {
            Console.WriteLine(HostOptions.Usage);
            return 0;
        }
        HostOptions options;
        try
        {
            options = HostOptions.Parse(args);
        }
        catch (OptionException e)
        {
            Console.Error.WriteLine($"Rampolux: {e.Message}");
            return BadUsage;
        }

        Log.Sink = LogPrinter.Print;
        JitProfile.Start(AssetCache.Folder);
        CastCacheWarmUp.Start();
        try
        {
            return options.Headless ? HeadlessRun.Run(options) : WindowRun.Run(options);
        }
        catch (StartupException e)
        {
            Console.Error.WriteLine($"Rampolux: {e.Message}");
            return BadUsage;
        }
        catch (ContentException e)
        {
            PrintProblems(e.All);
            return BadUsage;
        }
        catch (ContentRefusedException e)
        {
            PrintProblems(e.Problems);
            return BadUsage;
        }
        catch (Exception e)
        {
            // A crash of the host itself (no OpenGL, a file that cannot be written): say what and where.
            Console.Error.WriteLine($"Rampolux: failed: {e.GetType().Name}: {e.Message}");
            Console.Error.WriteLine(e.StackTrace);
            return Failed;
        }
    }

    // "file:line: what", as editors and terminals link them.
    static void PrintProblems(IReadOnlyList<ContentException> problems)
    {
        foreach (var problem in problems) Console.Error.WriteLine(problem.Message);
    }
}

/// <summary>Prints the game's log on stderr, one line per entry (stack traces follow on their own lines).</summary>
public static class LogPrinter
{
    public static void Print(LogEntry entry)
    {
        string level = entry.Level switch
        {
            LogLevel.Info => "info",
            LogLevel.Warning => "WARNING",
            LogLevel.Error => "ERROR",
            _ => "EXCEPTION",
        };
        Console.Error.WriteLine($"[{entry.Frame,6}] {level}: {entry.Message}");
    }
}
