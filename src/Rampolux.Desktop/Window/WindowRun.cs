namespace Rampolux.Desktop.Window;

/// <summary>Opens the window, plays until it closes or the frames asked for are done, then writes the stats.</summary>
public static class WindowRun
{
    public static int Run(HostOptions options)
    {
        // The content and the start scene load on a worker while the window and its graphics
        // device are made: each takes a while and neither needs the other. With no display to
        // open on, the content goes first, so that its problems are told alone.
        var loading = HasDisplay() ? Task.Run(() => GameSession.Start(options)) : Task.FromResult(GameSession.Start(options));
        try
        {
            using var game = new RampoluxGame(options, loading);
            game.Run();
            if (options.StatsFile is { } stats) StatsReport.Write(stats, loading.Result, game.Figures);
            return 0;
        }
        finally
        {
            // Content problems win over the window's own, as when the content loaded first; a
            // session that loaded closes after its window.
            loading.GetAwaiter().GetResult().Dispose();
        }
    }

    static bool HasDisplay() =>
        !OperatingSystem.IsLinux()
        || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
        || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));
}
