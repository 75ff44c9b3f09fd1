namespace Rampolux.Platform;

/// <summary>The game clock. The engine advances it once per frame.</summary>
public static class Time
{
    public const float fixedDeltaTime = 0.02f;

    /// <summary>Game time in seconds; stands still while timeScale is 0.</summary>
    public static float time => (float)timeAsDouble;

    /// <summary>Game time kept in double so that sums of frame steps do not drift below a deadline.</summary>
    public static double timeAsDouble { get; internal set; }

    /// <summary>This frame's game-time step (the fixed step inside physics steps).</summary>
    public static float deltaTime { get; internal set; }

    public static float unscaledTime { get; internal set; }
    public static float unscaledDeltaTime { get; internal set; }
    public static float fixedTime { get; internal set; }

    /// <summary>Frames begun since the engine started (the first frame is 1).</summary>
    public static int frameCount { get; internal set; }

    static float scale = 1f;

    /// <summary>The global clock switch: 0 freezes game time, frame steps, timed waits and physics.</summary>
    public static float timeScale
    {
        get => scale;
        set => scale = value < 0f ? 0f : value;
    }

    internal static void Reset()
    {
        timeAsDouble = 0;
        deltaTime = unscaledTime = unscaledDeltaTime = fixedTime = 0f;
        frameCount = 0;
        scale = 1f;
    }
}
