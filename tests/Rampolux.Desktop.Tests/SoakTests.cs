/*
 * Tests the soak at two levels: the input scripts that RandomPlay writes, and a short real soak
 * that runs the host on the shipped game. The scripts are made from the controls bound in the
 * repository's own input file, so a new binding is covered without a change here. xUnit makes a
 * new instance for each test, so each gets its own temporary folder, which Dispose deletes with
 * all that is in it.
 */
using Rampolux.Platform;
using Rampolux.Platform.Input;
using Rampolux.Soak;

namespace Rampolux.Desktop.Tests;

/// <summary>The soak: a restless player's scripts, and a short soak of the shipped game.</summary>
public sealed class SoakTests : IDisposable
{
    readonly string folder = Directory.CreateTempSubdirectory("rampolux-soak-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    static IReadOnlyList<string> Controls() =>
        RandomPlay.BoundControls(File.ReadAllText(Path.Combine(HostProcess.RepositoryRoot, "content", "input", "PlayerInputActions.json")));

    [Fact]
    public void A_restless_players_script_repeats_for_its_seed_and_in_a_long_run_reaches_every_bound_control()
    {
        var controls = Controls();
        Assert.Contains("<Keyboard>/z", controls);
        Assert.Contains("<Gamepad>/dpad/left", controls);

        // The run is 600 s long, or 36000 frames at 60 a second, to give each control time to come
        // up.
        string script = RandomPlay.Script(11, 600f, controls);
        Assert.Equal(script, RandomPlay.Script(11, 600f, controls));
        Assert.NotEqual(script, RandomPlay.Script(12, 600f, controls));
        var parsed = InputScript.Parse(script, "restless.input");
        Assert.InRange(parsed.LastFrame, 0, 600 * 60);

        // The line break in the searched text keeps one control from passing for another whose
        // name begins the same way, as <Keyboard>/p would for <Keyboard>/pageUp.
        string[] missing = [.. controls.Where(c => c is not ("<Keyboard>/anyKey" or "<Mouse>/press" or "<Touchscreen>/Press") && !script.Contains($"down {c}\n"))];
        Assert.Empty(missing);
        Assert.Contains(" mouse ", script);
        Assert.Contains(" touch ", script);
        // Every press is let go.
        foreach (var control in controls.Where(c => script.Contains($"down {c}\n")))
            Assert.Equal(CountOf(script, $"down {control}\n"), CountOf(script, $"up {control}\n"));
    }

    /// <summary>
    /// Removing the part shortens the text by its length for each time it occurs: three finds of a
    /// 10 character part take away 30, and 30 / 10 = 3. The part must not be empty, since Replace
    /// throws on that.
    /// </summary>
    static int CountOf(string text, string part) => (text.Length - text.Replace(part, "").Length) / part.Length;

    [Fact]
    public void A_short_soak_of_the_shipped_scenes_finds_nothing()
    {
        // 4 / 60 of an hour is 4 minutes, which at one minute a run makes the 4 runs expected
        // below; with every fourth on autopilot, one of them is.
        var summary = Soak.Soak.Run(new SoakOptions
        {
            Root = HostProcess.RepositoryRoot,
            Host = HostProcess.HostDll,
            Hours = 4 / 60.0,
            RunMinutes = 1,
            Jobs = 2,
            AutopilotEvery = 4,
            Folder = folder,
        }, TextWriter.Null);

        Assert.Equal(4, summary.Runs);
        Assert.Equal(1, summary.AutopilotRuns);
        // On failure the message gives, for each fault, what Reproduce returns for its run beside
        // the fault itself.
        Assert.True(summary.Failed.Count == 0, string.Join("\n", summary.Failed.SelectMany(r => r.Faults.Select(f => $"{r.Reproduce(folder)}: {f}"))));
    }
}
