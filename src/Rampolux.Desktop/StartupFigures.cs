using System.Diagnostics;

namespace Rampolux.Desktop;

/// <summary>
/// How long a run took to start, in milliseconds since its process started: to the content
/// checked, to the start scene loaded, and to the first frame done (drawn, in a window). Read
/// from the wall clock, for the stats only: nothing the game does depends on them.
/// </summary>
public sealed class StartupFigures
{
    static readonly DateTime processStart = Process.GetCurrentProcess().StartTime.ToUniversalTime();

    public double? ContentMilliseconds { get; private set; }
    public double? SceneMilliseconds { get; private set; }
    public double? FirstFrameMilliseconds { get; private set; }

    static double Now() => Math.Round((DateTime.UtcNow - processStart).TotalMilliseconds, 1);

    public void ContentChecked() => ContentMilliseconds ??= Now();

    public void SceneLoaded() => SceneMilliseconds ??= Now();

    public void FrameDone() => FirstFrameMilliseconds ??= Now();
}
