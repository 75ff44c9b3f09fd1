using System.Numerics;
using Rampolux.Desktop;
using Rampolux.Platform;
using Rampolux.Platform.Input;
using Rampolux.Platform.Physics;
using Rampolux.Vulkaron;

namespace Rampolux.Bench;

/// <summary>
/// A level played headless as the host plays it, while the monster walks right and back left in
/// turns of four seconds, so that it stays where it is put however many frames a benchmark asks
/// for; its meter is kept at half so that it never dies (a death reloads the level, which is not
/// steady walking).
/// </summary>
public sealed class StreetWalk : IDisposable
{
    const int FramesPerTurn = 240;
    readonly GameSession session;
    readonly VulkaronMeter meter;
    int frame;
    bool walkingRight = true;

    /// <param name="startX">Where the monster is put once it has landed; null leaves it at the level's start.</param>
    /// <param name="addScene">Adds a scene to the build list before the start scene opens (benchmark scenes).</param>
    public StreetWalk(string scene, float? startX, Func<string>? addScene = null)
    {
        // Room for the host's per-frame figures up front, so that measuring them allocates nothing here.
        var options = new HostOptions { Headless = true, Scene = scene, Seed = 1, Frames = 4_000_000 };
        if (addScene is null) session = GameSession.Start(options);
        else
        {
            GameEngine.Start();
            GameContent.Load(Desktop.Window.Letterbox.Fit(options.Width, options.Height).Height);
            session = GameSession.Begin(options with { Scene = addScene() });
        }
        for (int i = 0; i < 120; i++) Step(); // the monster lands and the music starts
        var monster = SceneObject.FindWithTag("Player")!;
        // Found once: a search of the whole level each turn would cost with its length.
        meter = monster.GetComponent<VulkaronMeter>()!;
        if (startX is { } x) monster.GetComponent<Rigidbody2D>()!.position = new Vector2(x, 0.1f);
        InputSystem.QueueControl("<Keyboard>/rightArrow", 1f);
        // Time for what wakes near the monster to wake, close in and fire, so that every shell, puff and burst has been made once.
        for (int i = 0; i < 4 * FramesPerTurn; i++) Frame();
    }

    public void Frame()
    {
        if (++frame % FramesPerTurn == 0) Turn();
        Step();
    }

    public void Dispose() => session.Dispose();

    void Turn()
    {
        meter.ApplyDelta(Math.Max(0f, meter.fullMeter / 2 - meter.Meter));
        InputSystem.QueueControl(walkingRight ? "<Keyboard>/rightArrow" : "<Keyboard>/leftArrow", 0f);
        walkingRight = !walkingRight;
        InputSystem.QueueControl(walkingRight ? "<Keyboard>/rightArrow" : "<Keyboard>/leftArrow", 1f);
    }

    void Step()
    {
        session.Simulate();
        session.Finish();
    }
}
