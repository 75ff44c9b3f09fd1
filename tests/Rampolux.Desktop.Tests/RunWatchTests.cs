/*
 * Plays small scenes built in code through a headless session with --watch on, and checks the
 * faults the watch reports. Each scene holds a Walker that moves on key input and, if asked for, a
 * Fault that starts to misbehave after 120 updates. Watch sets the scene list, queues key presses
 * by frame number and steps the session until it is done. The engine, the scene list and the time
 * scale are static, so they are put back after each test.
 */
using System.Numerics;
using System.Reflection;
using Rampolux.Platform;
using Rampolux.Platform.Diagnostics;
using Rampolux.Platform.Input;
using Rampolux.Vulkaron;

namespace Rampolux.Desktop.Tests;

/// <summary>The soak's watch over each frame: every fault it hunts, in a scene made to show it, and a healthy scene that shows none.</summary>
public class RunWatchTests : IDisposable
{
    public RunWatchTests()
    {
        GameEngine.Start();
        StatsContributors.Clear();
    }

    public void Dispose()
    {
        StatsContributors.Clear();
        SceneManager.SetBuildList([]);
        // The pausing scene leaves the time scale at 0, which would carry over into the next test.
        Time.timeScale = 1f;
        Engine.Reset();
    }

    const string Listening = """
        { "name": "Watched", "maps": [ { "name": "Play", "id": "play",
          "actions": [ { "name": "Go", "id": "go", "type": "Button" }, { "name": "Pause", "id": "pause", "type": "Button" } ],
          "bindings": [ { "id": "b1", "path": "<Keyboard>/rightArrow", "action": "Go" }, { "id": "b2", "path": "<Keyboard>/p", "action": "Pause" } ] } ] }
        """;

    /// <summary>Listens to the player: walks right while "Go" is held, and may pause for good on "Pause".</summary>
    sealed class Walker : Component
    {
        public bool pauseForGood;
        InputActionAsset? set;
        /// <summary>
        /// Set by the press and cleared by the release, so that Update can move the walker on every
        /// frame in between.
        /// </summary>
        bool going;

        protected override void Awake()
        {
            set = InputActionAsset.FromJson(Listening);
            set.FindAction("Go")!.performed.Subscribe(_ => going = true);
            set.FindAction("Go")!.canceled.Subscribe(_ => going = false);
            set.FindAction("Pause")!.performed.Subscribe(_ =>
            {
                if (!pauseForGood) return;
                Time.timeScale = 0f;
                set.Disable(); // the fault: nothing can resume it now
            });
            // Enabled last, once the handlers are in place.
            set.Enable();
        }

        protected override void Update()
        {
            if (going) transform.position += new Vector3(Time.deltaTime, 0f, 0f);
        }
    }

    sealed class Fault : Component
    {
        public string what = "";
        int frames;

        protected override void Update()
        {
            // The first 119 updates do nothing, which gives about two seconds of healthy play at
            // 60 frames a second.
            if (++frames < 120) return;
            switch (what)
            {
                // Written again on every later update, yet the test expects one line, so the watch
                // has to report a lasting fault once.
                case "nan": transform.position = new Vector3(float.NaN, 0f, 0f); break;
                case "error": if (frames == 120) Log.Error("the boiler burst"); break;
                // Starts after 1860 updates, or 31 s. A 40 s run has 2400 frames, which leaves
                // about 540 of them to add five crates each, some 2700 in all.
                case "pile": if (frames > 60 * 31) for (int i = 0; i < 5; i++) new SceneObject("Crate"); break;
                case "meter":
                    // The private field is found by its name, so renaming it in VulkaronMeter
                    // makes GetField return null and this case throw. The meter component is put
                    // on the same object by Scene.
                    typeof(VulkaronMeter).GetField("meter", BindingFlags.NonPublic | BindingFlags.Instance)!.SetValue(GetComponent<VulkaronMeter>(), 150f);
                    break;
            }
        }
    }

    /// <summary>
    /// An empty fault name gives a healthy scene with the walker alone.
    /// </summary>
    static SceneEntry Scene(string fault, bool pauseForGood = false) => new("watched", _ =>
    {
        var walker = new SceneObject("Walker");
        walker.tag = "Player";
        walker.AddComponent<Walker>().pauseForGood = pauseForGood;
        if (fault == "meter") walker.AddComponent<VulkaronMeter>();
        if (fault.Length > 0) walker.AddComponent<Fault>().what = fault;
    });

    /// <summary>Plays with the right arrow pressed now and then (and P, if asked) and gives what the watch found.</summary>
    static IReadOnlyList<string> Watch(SceneEntry scene, float seconds, bool walk = true, bool pressPause = false)
    {
        SceneManager.SetBuildList([scene]);
        // Seconds become frames at 60 to the second, which matches the default frame time because
        // no --frame-time is passed.
        int frames = (int)(seconds * 60);
        using var session = GameSession.Begin(HostOptions.Parse(["--headless", "--watch", "--frames", frames.ToString()]));
        for (int frame = 0; !session.Done; frame++)
        {
            // The arrow is held for 60 frames and released for 60, so the walker moves during
            // every other second.
            if (walk && frame % 120 == 0) InputSystem.QueueControl("<Keyboard>/rightArrow", 1f);
            if (walk && frame % 120 == 60) InputSystem.QueueControl("<Keyboard>/rightArrow", 0f);
            // P goes down at frame 300 and again every 600 frames, that is at 5 s, 15 s, 25 s and
            // so on, each time for 10 frames.
            if (pressPause && frame % 600 == 300) InputSystem.QueueControl("<Keyboard>/p", 1f);
            if (pressPause && frame % 600 == 310) InputSystem.QueueControl("<Keyboard>/p", 0f);
            session.Simulate();
            session.Finish();
        }
        return session.Watch!.Faults;
    }

    [Theory]
    [InlineData("nan", "'Walker' is at <NaN")]
    [InlineData("error", "Error: the boiler burst")]
    [InlineData("pile", "objects, from")]
    [InlineData("meter", "the meter holds 150 of 100")]
    public void Each_fault_is_found_once_with_its_frame_and_scene(string fault, string found)
    {
        // 40 s is long enough to get past the 31 s at which the crates start, and short of the 60
        // s after which a scene counts as stuck.
        var faults = Watch(Scene(fault), seconds: 40);
        var line = Assert.Single(faults);
        Assert.StartsWith("frame ", line);
        Assert.Contains(" in watched: ", line);
        Assert.Contains(found, line);
    }

    [Fact]
    public void A_game_that_stops_hearing_its_player_is_found_stuck_after_a_minute_and_one_left_paused_too()
    {
        Assert.Empty(Watch(Scene(""), seconds: 70));
        Assert.Contains("stuck: nothing moved and no input was accepted for 60 s", Assert.Single(Watch(Scene(""), seconds: 70, walk: false)));

        // The pause begins at 5 s, so its 60 s are over by about 65 s of the 80. The later presses
        // of P reach a disabled action set, which is the case to be found. Contains is used
        // because other faults may be listed beside this one.
        var paused = Watch(Scene("", pauseForGood: true), seconds: 80, walk: false, pressPause: true);
        Assert.Contains(paused, f => f.Contains("left paused for 60 s though the pause controls were pressed"));
    }
}
