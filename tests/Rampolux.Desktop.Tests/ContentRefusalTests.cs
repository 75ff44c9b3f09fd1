/*
 * Proves that the host refuses faulty content before it plays. Each row of the fault table is
 * applied to a temporary copy of the repository's content, the host runs as a child process with
 * RAMPOLUX_CONTENT set to that copy, and its exit code and first error line are held against the
 * row. `Break` makes the change and also returns the line it begins on, so the expected line
 * numbers follow the content when it is edited. The window check takes the table's first row and
 * adds that no screenshot appears.
 */
namespace Rampolux.Desktop.Tests;

/// <summary>
/// Broken copies of the shipped content, each run through the real host: the run is refused with
/// exit code 2, the cause named first as "file:line: what", and no stack trace.
/// </summary>
public sealed class ContentRefusalTests
{
    /// <summary>
    /// The limit for one child run, not for the whole table; past it `HostProcess.Run` kills the
    /// child and throws.
    /// </summary>
    static readonly TimeSpan Timeout = TimeSpan.FromSeconds(60);

    /// <summary>
    /// One fault: in <paramref name="File"/> the first <paramref name="Find"/> (every one when
    /// <paramref name="Everywhere"/>) becomes <paramref name="Replace"/> (the whole file when Find is
    /// empty; no file when Replace is null).
    /// The first line printed names <paramref name="Expected"/>'s file, the line of the change when
    /// <paramref name="AtChange"/> (else any line), and holds its text.
    /// </summary>
    public sealed record Fault(string Kind, string File, string Find, string? Replace, (string file, string text) Expected, bool AtChange = true, bool Everywhere = false)
    {
        /// <summary>
        /// Replaces the record's generated text, which would print every property, replacement text
        /// included.
        /// </summary>
        public override string ToString() => Kind;
    }

    /// <summary>
    /// These paths are relative to the content folder and keep forward slashes, because each serves
    /// both as the file to change and as the text the error line must begin with.
    /// </summary>
    const string Level = "scenes/level1.yaml";
    const string Monster = "templates/vulkaron.yaml";
    const string Animator = "animators/vulkaron.yaml";
    const string Actions = "input/PlayerInputActions.json";

    /// <summary>
    /// The first row must stay first: the window check uses it by index and spells out its message.
    /// A row's `Find` has to occur in its file, and the first occurrence is the one that counts.
    /// `AtChange` is false where the cause is reported away from the change: deleting the level,
    /// for instance, must be reported in scenes.yaml, which names it.
    /// </summary>
    static readonly Fault[] Faults =
    [
        new("unknown component", Level, "type: LevelManager", "type: LevelManagr", (Level, "Unknown component type 'LevelManagr'")),
        new("unknown field", Level, "orthographicSize: 5,", "orthographicSise: 5,", (Level, "orthographicSise")),
        new("unknown enumeration value", Monster, "moveMode: RotateWithArrows", "moveMode: RotateWithArows", (Monster, "RotateWithArows")),
        new("wrong value type", Monster, "fullMeter: 100", "fullMeter: lots", (Monster, "'lots' is not a finite number")),
        new("missing template", Level, "template: flag", "template: flagg", (Level, "Unknown template 'flagg'")),
        new("missing sprite", Monster, "sprite: monster/body,", "sprite: monster/bodyy,", (Monster, "monster/bodyy")),
        new("missing sound clip", "templates/building_office.yaml", "sfx/building_collapse", "sfx/building_colapse", ("templates/building_office.yaml", "sfx/building_colapse")),
        new("bad layer name", Monster, "layer: Player", "layer: Playr", (Monster, "Playr")),
        new("bad object path", Level, "follow: /Vulkaron", "follow: /Vulkron", (Level, "/Vulkron")),
        new("missing animation clip", Animator, "clip: vulkaron_idle", "clip: vulkaron_idel", (Animator, "vulkaron_idel")),
        new("animator condition", Animator, "{to: Walk, when: walking}", "{to: Walk, when: walkin}", (Animator, "walkin")),
        new("clip event time", "animators/clips/vulkaron_death.yaml", "{time: 2.5, call: Restart}", "{time: -1, call: Restart}", ("animators/clips/vulkaron_death.yaml", "-1")),
        new("broken svg", "sprites/monster/body.svg", "", "<svg xmlns=\"http://www.w3.org/2000/svg\"><rect", ("sprites/monster/body.svg", "Unexpected end of file"), AtChange: false),
        new("broken sound data", "audio/sfx/building_collapse.yaml", "pitch: 280", "pitch: high", ("audio/sfx/building_collapse.yaml", "'pitch' must be a number")),
        new("missing scene file", Level, "", null, ("scenes.yaml", "Scene 'level1' names a missing file 'scenes/level1.yaml'"), AtChange: false),
        new("unclosed [ in a template", Monster, "  - name: LegBack", "  - na: [me: LegBack", (Monster, "left open"), AtChange: false),
        new("unclosed { in a scene", Level, "follow: /Vulkaron", "follow: {/Vulkaron", (Level, "left open"), AtChange: false),
        new("not a number", Monster, "fullMeter: 100", "fullMeter: .nan", (Monster, "'.nan' is not a finite number")),
        new("too large a number", Monster, "fullMeter: 100", "fullMeter: 1e400", (Monster, "'1e400' is not a finite number")),
        new("endless drain", Monster, "decreaseSpeed: 1.5", "decreaseSpeed: .inf", (Monster, "'.inf' is not a finite number")),
        new("empty full meter", Monster, "fullMeter: 100", "fullMeter: 0", (Monster, "'fullMeter' is 0; it must be more than 0")),
        new("start above full", Monster, "startingMeterPercentage: 0.5", "startingMeterPercentage: 2", (Monster, "'startingMeterPercentage' is 2; it must lie between 0 and 1")),
        new("instant transition", Monster, "zarnPhaseTransitionDuration: 2", "zarnPhaseTransitionDuration: 0", (Monster, "'zarnPhaseTransitionDuration' is 0; it must be more than 0")),
        new("missing companion component", Monster, "  - type: Animator\n    runtimeAnimatorController: vulkaron\n", "", (Monster, "VulkaronMovement needs an Animator on the same object 'Vulkaron'"), AtChange: false),
        new("truncated action set", Actions, "", "{\"name\": \"PlayerInputActions\", \"maps\": [", (Actions, "JSON"), AtChange: false),
        new("empty action set", Actions, "", "", (Actions, "JSON tokens"), AtChange: false),
        new("unknown action in a binding", Actions, "\"groups\": \"Keyboard\", \"action\": \"Jump\"", "\"groups\": \"Keyboard\", \"action\": \"Jmp\"", (Actions, "'Jmp'")),
        new("bad control path", Actions, "<Keyboard>/space", "<Keyboard>/spacebar", (Actions, "spacebar")),
        new("action the game needs", Actions, "\"Jump\"", "\"Leap\"", (Actions, "No action 'Jump'"), AtChange: false, Everywhere: true),
    ];

    /// <summary>
    /// Wrong refusals are collected rather than asserted one by one, so a single run reports them
    /// together. A timeout or a `Find` text that has vanished still throws and ends the loop early.
    /// </summary>
    [Fact]
    public async Task EveryKindOfContentFaultRefusesTheRunWithItsCauseFirst()
    {
        // Up to four bodies run at once and may add at the same moment, which a plain list would
        // not survive.
        var mismatches = new System.Collections.Concurrent.ConcurrentBag<string>();
        await Parallel.ForEachAsync(Faults, new ParallelOptions { MaxDegreeOfParallelism = 4 }, async (fault, _) =>
        {
            // A folder for each fault keeps parallel runs from seeing each other's damage; the
            // finally block removes it even when the run throws.
            var content = Directory.CreateTempSubdirectory("rampolux-broken-").FullName;
            try
            {
                CopyFolder(Path.Combine(HostProcess.RepositoryRoot, "content"), content);
                // If eleven line breaks come before the changed text, this is 12, and the first
                // error line must then start with "scenes/level1.yaml:12: ".
                int line = Break(content, fault);
                // `HostProcess.Run` blocks until the child ends, so it is moved to a pool thread
                // and awaited.
                var result = await Task.Run(() => HostProcess.Run(["--headless", "--frames", "5", "--scene", "level1"], Timeout,
                    new Dictionary<string, string?> { ["RAMPOLUX_CONTENT"] = content, ["DISPLAY"] = null }));
                // With nothing on stderr the empty text fails the prefix check below, so a silent
                // run becomes a mismatch with its output and not an exception.
                var first = result.ErrorLines.FirstOrDefault() ?? "";
                // Without `AtChange` only the file and the colon are fixed, and whatever line
                // number follows is accepted.
                string where = fault.AtChange ? $"{fault.Expected.file}:{line}: " : $"{fault.Expected.file}:";
                // `ErrorLines` has trimmed the indentation, so a stack frame begins with "at "
                // here.
                bool traced = result.ErrorLines.Any(l => l.StartsWith("at ", StringComparison.Ordinal));
                if (result.ExitCode != 2 || !first.StartsWith(where, StringComparison.Ordinal) || !first.Contains(fault.Expected.text) || traced)
                    mismatches.Add($"{fault.Kind}: wanted exit 2 and a first line '{where}...{fault.Expected.text}...', got {result}");
            }
            finally { Directory.Delete(content, recursive: true); }
        });
        Assert.True(mismatches.IsEmpty, string.Join("\n\n", mismatches));
    }

    [Fact]
    public void AWindowRunIsRefusedTheSameWayBeforeItsWindowOpens() =>
        // No display: the refusal must come before the window would need one.
        AssertWindowRunRefused(display: null);

    /// <summary>
    /// A window run of a broken copy: refused with exit code 2 and the cause first, before the
    /// window draws anything (the screenshot asked for is never written).
    /// </summary>
    internal static void AssertWindowRunRefused(string? display)
    {
        var content = Directory.CreateTempSubdirectory("rampolux-broken-").FullName;
        try
        {
            CopyFolder(Path.Combine(HostProcess.RepositoryRoot, "content"), content);
            // The message asserted below belongs to this row, so the two must change together.
            int line = Break(content, Faults[0]);
            // The picture would land inside the copy and so goes away with it. Frame 3 lies within
            // the five frames asked for, so a run that was not refused would get as far as the
            // screenshot.
            string shot = Path.Combine(content, "shot.png");
            var result = HostProcess.Run(["--frames", "5", "--scene", "level1", "--screenshot", shot, "--screenshot-frame", "3"], Timeout,
                new Dictionary<string, string?>
                {
                    ["RAMPOLUX_CONTENT"] = content,
                    ["DISPLAY"] = display,
                    ["SDL_AUDIODRIVER"] = "dummy",
                    ["ALSOFT_DRIVERS"] = "null",
                });
            Assert.Equal(2, result.ExitCode);
            // Compared as a whole, unlike in the table test, so the explanation in brackets is
            // fixed here too.
            Assert.Equal($"{Level}:{line}: Unknown component type 'LevelManagr' (not a registered component)", result.ErrorLines[0]);
            Assert.False(File.Exists(shot));
        }
        finally { Directory.Delete(content, recursive: true); }
    }

    /// <summary>Makes the fault in the copy; the line (from 1) where the change begins.</summary>
    static int Break(string content, Fault fault)
    {
        var path = Path.Combine(content, fault.File);
        // Must be tested before the empty `Find`: the missing scene file has both a null `Replace`
        // and an empty `Find`, and would otherwise be taken for a file to overwrite. The 0 is a
        // filler, as that row does not check the line.
        if (fault.Replace is null)
        {
            File.Delete(path);
            return 0;
        }
        if (fault.Find.Length == 0)
        {
            File.WriteAllText(path, fault.Replace);
            return 1;
        }
        var text = File.ReadAllText(path);
        int at = text.IndexOf(fault.Find, StringComparison.Ordinal);
        // Content that has been edited must fail loudly here; otherwise the copy would stay whole
        // and the host would be blamed for accepting it.
        Assert.True(at >= 0, $"{fault.Kind}: '{fault.Find}' is no longer in {fault.File}; pick another place to break");
        // Renaming "Jump" needs each occurrence changed, so that the file still agrees with itself
        // and only the game misses the action. The other rows change one place and leave later
        // matches alone.
        File.WriteAllText(path, fault.Everywhere
            ? text.Replace(fault.Find, fault.Replace, StringComparison.Ordinal)
            : string.Concat(text.AsSpan(0, at), fault.Replace, text.AsSpan(at + fault.Find.Length)));
        return 1 + text.AsSpan(0, at).Count('\n');
    }

    /// <summary>
    /// `to` must exist and hold none of these files, since `File.Copy` without an overwrite flag
    /// throws on an existing target.
    /// </summary>
    static void CopyFolder(string from, string to)
    {
        // Folders come first because `File.Copy` does not create the folder it copies into.
        foreach (var folder in Directory.GetDirectories(from, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(Path.Combine(to, Path.GetRelativePath(from, folder)));
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
            File.Copy(file, Path.Combine(to, Path.GetRelativePath(from, file)));
    }
}
