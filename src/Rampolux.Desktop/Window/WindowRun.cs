namespace Rampolux.Desktop.Window;

/// <summary>Opens the window, plays until it closes or the frames asked for are done, then writes the stats.</summary>
public static class WindowRun
{
    public static int Run(HostOptions options)
    {
        // Content problems show before a window opens.
        using var session = GameSession.Start(options);
        using var game = new RampoluxGame(options, session);
        game.Run();
        if (options.StatsFile is { } stats) StatsReport.Write(stats, session, game.Figures);
        return 0;
    }
}
