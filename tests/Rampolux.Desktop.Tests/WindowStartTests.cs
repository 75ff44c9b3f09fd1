/*
 * Checks the start of a window run, with the host as a child process on the display shared by the
 * window collection. One test hands that display to the shared refusal check, so the refusal is
 * proved where a window could have opened; the other reads the start-up times from the stats file.
 */
using System.Text.Json;

namespace Rampolux.Desktop.Tests;

/// <summary>A window run loads its content while the window opens: what that must not change.</summary>
[Collection(WindowCollection.Name)]
public sealed class WindowStartTests(XvfbDisplay display)
{
    [WindowFact]
    public void AWindowRunWithADisplayIsStillRefusedBeforeItsWindowShows() =>
        ContentRefusalTests.AssertWindowRunRefused(display.Display);

    [WindowFact]
    public void AWindowRunReportsItsStartUpToTheFirstDrawnFrame()
    {
        var folder = Directory.CreateTempSubdirectory("rampolux-start-").FullName;
        try
        {
            string stats = Path.Combine(folder, "stats.json");
            var result = HostProcess.Run(["--frames", "2", "--scene", "sandbox", "--stats", stats], TimeSpan.FromSeconds(120),
                new Dictionary<string, string?> { ["DISPLAY"] = display.Display, ["SDL_AUDIODRIVER"] = "dummy", ["ALSOFT_DRIVERS"] = "null" });
            Assert.True(result.ExitCode == 0, result.ToString());
            var startup = JsonDocument.Parse(File.ReadAllText(stats)).RootElement.GetProperty("startup");
            double content = startup.GetProperty("contentMilliseconds").GetDouble();
            double scene = startup.GetProperty("sceneMilliseconds").GetDouble();
            double drawn = startup.GetProperty("firstFrameMilliseconds").GetDouble();
            // The three figures are compared as points on one clock, not as separate durations:
            // 300, 450, 600 passes, while 300, 150, 600 fails because the scene would be ready
            // before its content.
            Assert.True(content > 0 && content <= scene && scene <= drawn, $"startup {content}, {scene}, {drawn}");
        }
        finally { Directory.Delete(folder, recursive: true); }
    }
}
