/*
 * Writes a run's figures to a file as one indented JSON object. Write puts the host's own figures
 * first, read from the session's meter, the scenes, the log and the startup times, then the
 * window's if it is given them, and last what the contributors return. The helpers write through
 * the same open writer, so the order of the calls is the order in the file, and an object that is
 * started must be ended before the next top-level key. HostKeys has to list the top-level keys
 * written here, because the writer does not notice a repeated name.
 */
using System.Text.Encodings.Web;
using System.Text.Json;
using Rampolux.Platform;
using Rampolux.Platform.Diagnostics;

namespace Rampolux.Desktop;

/// <summary>The JSON figures of a run, written at exit.</summary>
public static class StatsReport
{
    /// <summary>Keys of the host's own figures; contributors pick others.</summary>
    public static readonly IReadOnlyList<string> HostKeys =
        ["frames", "simulatedSeconds", "scene", "objects", "sceneDigest", "log", "allocatedBytesPerFrame", "allocatingFrames", "allocatedBytes", "sceneLoadFrames", "sceneLoadAllocatedBytes", "frameMicroseconds", "startup", "window"];

    /// <summary>
    /// The serializer passes over public fields by default; IncludeFields keeps figures held in
    /// fields or value tuples from coming out as empty objects.
    /// </summary>
    static readonly JsonSerializerOptions contributorJson = new()
    {
        WriteIndented = true,
        IncludeFields = true,
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    public static void Write(string path, GameSession session, WindowFigures? window = null)
    {
        var meter = session.Meter;
        // An earlier report at the path is overwritten. The writer is declared after the stream
        // and so disposed before it, which flushes the last buffered JSON while the file is still
        // open.
        using var stream = File.Create(path);
        using var json = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true, Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping });
        json.WriteStartObject();
        json.WriteNumber("frames", meter.Frames);
        // Rounding drops floating-point noise: 0.30000000000000004 is written as 0.3.
        json.WriteNumber("simulatedSeconds", Math.Round(session.SimulatedSeconds, 6));

        // Only the active scene is named here, while the object count and the digest below cover
        // all loaded scenes.
        var scene = SceneManager.activeScene;
        json.WriteStartObject("scene");
        json.WriteNumber("buildIndex", scene.buildIndex);
        json.WriteString("name", scene.name);
        json.WriteEndObject();

        json.WriteNumber("objects", LiveObjects());
        // Taking the digest first brings postponed animator poses up to date, so this call can
        // move objects as well as read them.
        json.WriteString("sceneDigest", SceneDigest.Of(SceneManager.LoadedScenes));

        // The counts are fixed at this point; warnings and errors logged by the contributor loop
        // below are not in them.
        json.WriteStartObject("log");
        json.WriteNumber("warnings", Log.Warnings);
        json.WriteNumber("errors", Log.Errors);
        json.WriteNumber("exceptions", Log.Exceptions);
        json.WriteEndObject();

        json.WriteNumber("allocatedBytesPerFrame", meter.MedianAllocatedBytes);
        json.WriteNumber("allocatingFrames", meter.AllocatingFrames);
        json.WriteNumber("allocatedBytes", meter.SteadyAllocatedBytes);
        json.WriteNumber("sceneLoadFrames", meter.SceneLoadFrames);
        json.WriteNumber("sceneLoadAllocatedBytes", meter.SceneLoadAllocatedBytes);
        json.WriteStartObject("frameMicroseconds");
        json.WriteNumber("median", Math.Round(meter.MedianMicroseconds, 1));
        json.WriteNumber("p99", Math.Round(meter.P99Microseconds, 1));
        json.WriteEndObject();

        WriteStartup(json, session.Startup);

        if (window is { } w)
        {
            json.WriteStartObject("window");
            json.WriteNumber("backBufferWidth", w.BackBufferWidth);
            json.WriteNumber("backBufferHeight", w.BackBufferHeight);
            json.WriteNumber("width", w.WindowWidth);
            json.WriteNumber("height", w.WindowHeight);
            json.WriteNumber("screenWidth", w.GameAreaWidth);
            json.WriteNumber("screenHeight", w.GameAreaHeight);
            json.WriteBoolean("sound", w.Sound);
            json.WriteNumber("soundUnderruns", w.SoundUnderruns);
            json.WriteNumber("soundFramesDropped", w.SoundFramesDropped);
            // The frame figures go straight into the open "window" object, so this call must stay
            // between its start and its end.
            WriteFrames(json, w.Frames);
            json.WriteNumber("texturesUploadedInPlay", w.TexturesUploadedOnDraw);
            json.WriteEndObject();
        }

        foreach (var (key, figures) in StatsContributors.All)
        {
            // The comparison is exact and case-sensitive. "window" is refused even in a run
            // without window figures, so the key has one meaning in every report.
            if (HostKeys.Contains(key))
            {
                Log.Warning($"Stats key '{key}' belongs to the host; the contributor's figures are left out");
                continue;
            }
            JsonElement value;
            try
            {
                // Both the contributor's call and the serializing happen before the property name
                // is written. If either throws, the writer is still between properties and the
                // file stays valid JSON.
                value = JsonSerializer.SerializeToElement(figures(), contributorJson);
            }
            catch (Exception e)
            {
                // One broken contributor must not lose the run's figures.
                Log.Error($"Stats contributor '{key}' failed: {e.GetType().Name}: {e.Message}");
                // The key is kept with a string in place of its figures, so a reader of the report
                // can tell a failed contributor from an absent one.
                value = JsonSerializer.SerializeToElement($"failed: {e.Message}", contributorJson);
            }
            json.WritePropertyName(key);
            value.WriteTo(json); // keeps the file's indentation, unlike a raw value
        }
        json.WriteEndObject();
    }

    /// <summary>
    /// A milestone the run did not reach is left out rather than written as 0: a run that ends
    /// before its first frame is done has no firstFrameMilliseconds. The "startup" object itself is
    /// written even when empty.
    /// </summary>
    static void WriteStartup(Utf8JsonWriter json, StartupFigures startup)
    {
        json.WriteStartObject("startup");
        if (startup.ContentMilliseconds is { } content) json.WriteNumber("contentMilliseconds", content);
        if (startup.SceneMilliseconds is { } scene) json.WriteNumber("sceneMilliseconds", scene);
        if (startup.FirstFrameMilliseconds is { } frame) json.WriteNumber("firstFrameMilliseconds", frame);
        json.WriteEndObject();
    }

    static void WriteFrames(Utf8JsonWriter json, Window.WindowFrameFigures f)
    {
        json.WriteNumber("fps", f.FramesPerSecond);
        json.WriteStartObject("framePeriodMilliseconds");
        json.WriteNumber("median", f.PeriodMedianMilliseconds);
        json.WriteNumber("p99", f.PeriodP99Milliseconds);
        json.WriteEndObject();
        json.WriteStartObject("presentMicroseconds");
        json.WriteNumber("median", f.PresentMedianMicroseconds);
        json.WriteNumber("p99", f.PresentP99Microseconds);
        json.WriteEndObject();
        json.WriteStartObject("drawCalls");
        json.WriteNumber("median", f.DrawCallsMedian);
        json.WriteNumber("max", f.DrawCallsMax);
        json.WriteEndObject();
        json.WriteNumber("quads", f.QuadsMedian);
        json.WriteNumber("coverage", f.CoverageMedian);
    }

    static int LiveObjects()
    {
        int count = 0;
        foreach (var scene in SceneManager.LoadedScenes) count += scene.CountObjects();
        return count;
    }
}

/// <summary>
/// What a window run adds to the stats: the back buffer, the window's real size and the 16:9 area the
/// game is drawn into, whether a sound card played the sound and how often it ran dry or fell behind,
/// what its frames cost to show, and the sprites that were not uploaded with a scene.
/// </summary>
public readonly record struct WindowFigures(
    int BackBufferWidth, int BackBufferHeight, int WindowWidth, int WindowHeight, int GameAreaWidth, int GameAreaHeight,
    bool Sound, int SoundUnderruns, int SoundFramesDropped,
    Window.WindowFrameFigures Frames, int TexturesUploadedOnDraw);
