using System.Globalization;
using Rampolux.Platform;
using Rampolux.Platform.Audio;
using Rampolux.Platform.Diagnostics;
using Rampolux.Platform.Input;
using Rampolux.Platform.Rendering;
using Rampolux.Platform.UI;

namespace Rampolux.Desktop;

/// <summary>A start-up problem (content, scene, files): printed as one line, exit code 2.</summary>
public sealed class StartupException(string message) : Exception(message);

/// <summary>Content that refuses the run: one line per problem, causes first, exit code 2.</summary>
public sealed class ContentRefusedException(IReadOnlyList<ContentException> problems) : Exception(problems[0].Message)
{
    public IReadOnlyList<ContentException> Problems { get; } = problems;
}

/// <summary>
/// One run of the game, shared by the headless loop and the window so that both simulate the same
/// frames: the content and the start scene, the scripted input, fixed frame steps and the figures.
/// A frame is simulated, then (in a window) drawn, then finished.
/// </summary>
public sealed class GameSession : IDisposable
{
    readonly HostOptions options;
    readonly InputScript? input;
    readonly InputRecorder? recorder;
    readonly Autopilot.Autopilot? autopilot;
    readonly RunWatch? watch;
    readonly AudioPump audio;
    int frameIndex;
    int loadsBefore;
    bool frameOpen;

    GameSession(HostOptions options, InputScript? input, InputRecorder? recorder, StartupFigures startup)
    {
        this.options = options;
        Startup = startup;
        this.input = input;
        this.recorder = recorder;
        if (options.Autopilot)
        {
            autopilot = new Autopilot.Autopilot(options.Seed ?? 0, options.Frames ?? 0);
            StatsContributors.Add("autopilot", autopilot.Report);
        }
        if (options.Watch)
        {
            watch = new RunWatch(options.FrameTime);
            StatsContributors.Add("watch", watch.Report);
        }
        audio = new AudioPump(options.FrameTime, options.AudioOutFile);
        Meter = new FrameMeter(options.Frames ?? 0);
    }

    public FrameMeter Meter { get; }

    /// <summary>How long the run took to get to its first frame.</summary>
    public StartupFigures Startup { get; }

    /// <summary>The window that a script's window changes go to, and that records its own.</summary>
    public IScriptedWindow? Window { get; set; }

    /// <summary>Faults found in the frames so far, when asked to look (--watch).</summary>
    public RunWatch? Watch => watch;

    /// <summary>The game playing itself, when asked to (--autopilot).</summary>
    public Autopilot.Autopilot? Autopilot => autopilot;

    /// <summary>Writes the devices' input when the run records it (--record).</summary>
    public InputRecorder? Recorder => recorder;

    /// <summary>The mixer's output, rendered every frame whether anyone listens or not, so that every run hears the same.</summary>
    public AudioPump Audio => audio;

    /// <summary>Frames simulated and finished.</summary>
    public int FramesDone => frameIndex;

    /// <summary>Real time simulated in the finished frames (game time stands still while paused).</summary>
    public double SimulatedSeconds => frameIndex * (double)options.FrameTime;

    /// <summary>Whether a frame was simulated and waits to be finished.</summary>
    public bool FrameOpen => frameOpen;

    public bool Done => options.Frames is { } frames && frameIndex >= frames;

    /// <summary>Loads the content and the start scene; throws <see cref="StartupException"/> with a one-line reason.</summary>
    public static GameSession Start(HostOptions options)
    {
        SpriteLoader.WarmUp();
        GameEngine.Start();
        var startup = new StartupFigures();
        // The font and the action set are checked on a worker while the start scene is read.
        var sharedProblems = GameContent.Begin(Desktop.Window.Letterbox.Fit(options.Width, options.Height).Height);
        return Begin(options, startup, sharedProblems);
    }

    /// <summary>Opens the start scene of the scene list the scene manager has now (tests give their own).</summary>
    public static GameSession Begin(HostOptions options) => Begin(options, new StartupFigures(), Task.FromResult<IReadOnlyList<ContentException>>([]));

    static GameSession Begin(HostOptions options, StartupFigures startup, Task<IReadOnlyList<ContentException>> sharedProblems)
    {
        if (options.Seed is { } seed) Rng.Seed(seed);
        // The game plays on the reference view whatever the window's size; the window only draws it bigger or smaller.
        Screen.width = Screen.ReferenceWidth;
        Screen.height = Screen.ReferenceHeight;
        TouchControls.forced = options.TouchControls;
        // A run that writes its sound hears the music from its first frame, so it waits for it; any
        // other starts at once and hears the music a moment later, when it is made. Nothing the
        // game does depends on when the music starts.
        AudioSystem.backgroundLoading = options.AudioOutFile is null;
        StartupException? unknownScene = null;
        int buildIndex = -1;
        try
        {
            buildIndex = ResolveScene(options.Scene);
        }
        catch (StartupException e)
        {
            unknownScene = e;
        }
        var problems = buildIndex >= 0 ? SceneManager.Prepare(buildIndex) : [];
        // What every scene uses is told first, and alone: its faults are often the cause of the scene's.
        GameContent.ThrowIfRefused(sharedProblems.GetAwaiter().GetResult());
        startup.ContentChecked();
        if (unknownScene is not null) throw unknownScene;
        if (problems.Count > 0) throw new ContentRefusedException(problems);
        var input = options.InputFile is null ? null : InputScript.Read(options.InputFile);
        var session = new GameSession(options, input, StartRecording(options, buildIndex), startup);
        SceneManager.LoadNow(buildIndex);
        session.Startup.SceneLoaded();
        return session;
    }

    /// <summary>Everything of the next frame before it is drawn.</summary>
    public void Simulate()
    {
        if (frameOpen) Finish();
        // The autopilot stands in for a player, so its thinking is timed on its own, not as the game's frame.
        autopilot?.Decide(options.FrameTime);
        Meter.Start();
        if (recorder is not null) recorder.Frame = frameIndex;
        input?.ApplyFrame(frameIndex, Window);
        Engine.Simulate(options.FrameTime);
        recorder?.EndFrame();
        audio.RenderFrame();
        Meter.Stop();
        frameOpen = true;
    }

    /// <summary>The frame's end: destroyed objects go, a scene load happens; the frame's figures are kept.</summary>
    public void Finish()
    {
        if (!frameOpen) return;
        Meter.Start();
        Engine.EndFrame();
        Meter.Stop();
        Meter.CommitFrame(loadedScene: SceneManager.LoadCount != loadsBefore);
        loadsBefore = SceneManager.LoadCount;
        frameOpen = false;
        frameIndex++;
        Startup.FrameDone();
        watch?.AfterFrame();
    }

    public void Dispose()
    {
        if (autopilot is not null) StatsContributors.Remove("autopilot");
        if (watch is not null)
        {
            StatsContributors.Remove("watch");
            watch.Dispose();
        }
        if (recorder is not null)
        {
            InputSystem.recorder = null;
            recorder.Comment($"{frameIndex} frames: replay with --headless --frames {frameIndex} {ReplayOptions(options)}--input FILE");
            recorder.Dispose();
        }
        audio.Dispose();
    }

    static InputRecorder? StartRecording(HostOptions options, int buildIndex)
    {
        if (options.RecordFile is not { } file) return null;
        var recorder = new InputRecorder(new StreamWriter(file, append: false));
        recorder.Comment($"Rampolux input, recorded with {ReplayOptions(options with { Scene = SceneManager.BuildList[buildIndex].Name })}");
        InputSystem.recorder = recorder;
        return recorder;
    }

    // What a replay must repeat besides the input: everything else of a run never changes the game.
    // The autopilot's own pad is not written down: its seed plays it again.
    static string ReplayOptions(HostOptions options) => string.Create(CultureInfo.InvariantCulture,
        $"--scene {options.Scene} --seed {options.Seed ?? 0} --frame-time {options.FrameTime:R} {(options.TouchControls ? "--touch-controls " : "")}{(options.Autopilot ? "--autopilot " : "")}");

    static int ResolveScene(string scene)
    {
        int count = SceneManager.sceneCountInBuildSettings;
        if (count == 0)
            throw new StartupException($"The scene list is empty: no scenes in {Path.Combine(ContentPaths.Root, "scenes.yaml")}");
        if (int.TryParse(scene, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int index))
        {
            if (index >= 0 && index < count) return index;
            throw new StartupException($"--scene {index}: the scene list has build indices 0 to {count - 1} ({SceneNames()})");
        }
        index = SceneManager.IndexOf(scene);
        return index >= 0 ? index : throw new StartupException($"--scene: no scene '{scene}' in the scene list ({SceneNames()})");
    }

    static string SceneNames()
    {
        var names = new List<string>();
        foreach (var entry in SceneManager.BuildList) names.Add(entry.Name);
        return string.Join(", ", names);
    }
}
