namespace Rampolux.Desktop;

/// <summary>Frames without a window, a GPU or a sound card, as fast as the machine goes.</summary>
public static class HeadlessRun
{
    public static int Run(HostOptions options)
    {
        using var session = GameSession.Start(options);
        while (!session.Done)
        {
            session.Simulate();
            session.Finish();
        }
        if (options.StatsFile is { } stats) StatsReport.Write(stats, session);
        return 0;
    }
}
