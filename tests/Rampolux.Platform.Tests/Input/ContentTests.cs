/*
 * Checks that the two written input formats, line-based scripts and JSON action set descriptions,
 * either parse or fail with a ContentException that carries the file, the line and the problem.
 * The script tests then play scripts through the devices frame by frame, one of them recorded from
 * live input first, and compare what the actions heard through the journal inherited from
 * InputTest. In playback ApplyFrame has to come before Frames(1), because it queues the changes
 * which that engine frame then handles. The description tests break one good JSON text by
 * replacing a piece of it, and load the same text from a temporary content folder.
 */
using System.Numerics;
using Rampolux.Platform.Input;

namespace Rampolux.Platform.Tests.Input;

public class InputScriptTests : InputTest
{
    [Theory]
    [InlineData("0 down <Keyboard>/z\n-1 down <Keyboard>/z", 2, "not a frame number")]
    [InlineData("x down <Keyboard>/z", 1, "not a frame number")]
    [InlineData("# fine\n\n3 press <Keyboard>/z", 3, "should be down, up, mouse, touch, resize, fullscreen or overlay")]
    [InlineData("3 down", 1, "expected '3 down <Keyboard>/z'")]
    [InlineData("3 down <Keyboard>/z extra", 1, "expected")]
    [InlineData("3 up <Keyboard>/jump", 1, "no control '<Keyboard>/jump'")]
    [InlineData("3 down <Keyboard>/anyKey", 1, "follows other controls")]
    [InlineData("3 mouse 10", 1, "expected '3 mouse X Y'")]
    [InlineData("3 mouse ten 10", 1, "not a screen position")]
    [InlineData("3 touch a 1 2 down", 1, "not a touch id")]
    [InlineData("3 touch 0 1 2 sideways", 1, "should be down or up")]
    [InlineData("7", 1, "nothing to do")]
    [InlineData("7 resize 800", 1, "expected '7 resize WIDTH HEIGHT'")]
    [InlineData("7 resize 800 20", 1, "not a window size")]
    [InlineData("7 fullscreen now", 1, "expected '7 fullscreen'")]
    public void Faulty_lines_are_reported_with_their_line_number(string text, int line, string problem)
    {
        var error = Assert.Throws<ContentException>(() => InputScript.Parse(text, "walk.input"));

        Assert.Equal(("walk.input", line), (error.File, error.Line));
        Assert.Contains(problem, error.Problem);
    }

    [Fact]
    public void Each_frame_queues_its_own_changes_in_written_order()
    {
        var set = NewSet();
        // Only these two actions write to the journal. The space key also bears on the set's
        // anyKey binding, but nothing listens to that action, so it cannot disturb the expected
        // lists.
        Listen(set.FindAction("Jump")!);
        Listen(set.FindAction("Tap")!);
        set.Enable();
        // The line for frame 0 stands after one for frame 2, so changes are picked by frame number
        // and not by place in the text. Within frame 2 the press and release keep their order and
        // are not merged, which gives Started, Performed and Canceled in a single frame.
        var script = InputScript.Parse("""
            # comments and blank lines are fine

            2 down <Keyboard>/space   # jump
            0 mouse 12.5 40
            2 up   <Keyboard>/space
            3 touch 4 100 200 down
            4 touch 4 100 200 up
            """, "jump.input");

        var heard = new List<string>();
        // LastFrame is inclusive, 4 here, so the loop makes five rounds and frame 1, which has no
        // lines, still runs and hears nothing.
        for (int frame = 0; frame <= script.LastFrame; frame++)
        {
            script.ApplyFrame(frame);
            Frames(1);
            // Heard empties the journal, so each entry holds the callbacks of its own frame alone.
            heard.Add($"{frame}: {string.Join(", ", Heard())}");
            if (frame == 0) Assert.Equal(new Vector2(12.5f, 40), Pointers.Mouse.position);
        }

        // Five lines change something; the comment and the blank line are not counted.
        Assert.Equal(5, script.Count);
        Assert.Equal([
            "0: ",
            "1: ",
            "2: Jump Started, Jump Performed, Jump Canceled",
            "3: Tap Started, Tap Performed",
            "4: Tap Canceled",
        ], heard);
    }

    /// <summary>
    /// Notes each window call in the words a script uses for it, so that the calls can be compared
    /// as text with the script's lines.
    /// </summary>
    sealed class Window : IScriptedWindow
    {
        public readonly List<string> changes = [];
        public void Resize(int width, int height) => changes.Add($"resize {width} {height}");
        public void ToggleFullScreen() => changes.Add("fullscreen");
        public void ToggleOverlay() => changes.Add("overlay");
    }

    [Fact]
    public void What_the_devices_did_is_recorded_at_the_frame_it_reached_the_game_and_plays_back_the_same()
    {
        var set = ListeningSet("Jump");
        Listen(set.FindAction("Tap")!);
        var written = new StringWriter();
        var recorder = new InputRecorder(written);
        InputSystem.recorder = recorder;
        try
        {
            // The devices act before the recorder's frame number moves on. A change stamped when
            // it was queued would get the index before: the touch of frame 1 would be written as
            // "0 touch". The expected text therefore holds only if changes are written down when
            // the engine frame handles them.
            void Frame(int index, Action devices)
            {
                devices();
                recorder.Frame = index;
                Frames(1);
            }
            Frame(0, () => Down("<Keyboard>/space"));
            // A third has no exact short decimal, so this position comes back equal only if the
            // recorder writes enough digits for the float to survive the trip through text.
            Frame(1, () => { InputSystem.SetMousePosition(new Vector2(12.25f, 1f / 3f)); InputSystem.QueueTouch(2, new Vector2(5, 6), down: true); });
            Frame(2, () => { Down("/Gamepad2/buttonSouth"); Up("<Keyboard>/space"); });
            // Told to the recorder directly, between two frames. Its number is still 2 then, so
            // the line lands after the device changes of frame 2.
            recorder.Resize(1280, 720);
            Frame(3, () => { InputSystem.QueueTouch(2, new Vector2(5, 6), down: false); Up("/Gamepad2/buttonSouth"); });
        }
        finally
        {
            // The recorder is static state of InputSystem, so it is taken off even when a frame
            // throws; otherwise later input would go on being written to this test's text.
            InputSystem.recorder = null;
        }
        // Taken before the playback, which also leaves the journal empty, so that the second Heard
        // holds the replayed callbacks alone.
        var heardLive = Heard();
        // Controls queued by layout, as "<Keyboard>/space", are written with the path of the
        // device that took them, "/Keyboard/space". Playback thus addresses the same device, which
        // matters for the second gamepad.
        Assert.Equal([
            "0 down /Keyboard/space",
            $"1 mouse 12.25 {(1f / 3f).ToString("R", System.Globalization.CultureInfo.InvariantCulture)}",
            "1 touch 2 5 6 down",
            "2 down /Gamepad2/buttonSouth",
            "2 up /Keyboard/space",
            "2 resize 1280 720",
            "3 touch 2 5 6 up",
            "3 up /Gamepad2/buttonSouth",
        ], written.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries));

        // Played back, the same actions hear the same, and only the window gets its own change.
        Engine.Reset();
        set = ListeningSet("Jump");
        Listen(set.FindAction("Tap")!);
        var script = InputScript.Parse(written.ToString(), "recorded.input");
        var window = new Window();
        for (int frame = 0; frame <= script.LastFrame; frame++)
        {
            // The window gets the recorded resize from here; device changes go to the input queue
            // and are handled by the frame that follows.
            script.ApplyFrame(frame, window);
            Frames(1);
        }
        Assert.Equal(heardLive, Heard());
        Assert.Equal(new Vector2(12.25f, 1f / 3f), InputSystem.mouse.position);
        Assert.Equal(["resize 1280 720"], window.changes);
    }
}

public class ActionSetDescriptionTests : InputTest
{
    const string Good = """
        {
          "name": "Set",
          "maps": [
            {
              "name": "Map", "id": "map",
              "actions": [ { "name": "Jump", "id": "jump", "type": "Button" } ],
              "bindings": [ { "id": "jump/0", "path": "<Keyboard>/space", "action": "Jump" } ]
            }
          ]
        }
        """;

    [Fact]
    public void A_good_description_reads()
    {
        var set = InputActionSetDescription.Parse(Good, "set.json");

        var map = Assert.Single(set.maps);
        Assert.Equal(("Set", "Map", "Jump", "<Keyboard>/space"), (set.name, map.name, map.actions[0].name, map.bindings[0].path));
        // The text has no "controlSchemes" field, so leaving it out is allowed and reads as an
        // empty list, not null.
        Assert.Empty(set.controlSchemes);
    }

    [Theory]
    [InlineData("\"type\": \"Button\"", "\"type\": \"Value\"", 6, "only 'Button' actions exist")]
    [InlineData("\"path\": \"<Keyboard>/space\"", "\"path\": \"<Keyboard>/jump\"", 7, "a Keyboard has no control 'jump'")]
    [InlineData("\"path\": \"<Keyboard>/space\"", "\"path\": \"<Joystick>/trigger\"", 7, "no device layout 'Joystick'")]
    [InlineData("\"path\": \"<Keyboard>/space\"", "\"path\": \"/Keyboard/space\"", 7, "names one device")]
    [InlineData("\"action\": \"Jump\"", "\"action\": \"Hop\"", 7, "names the action 'Hop'")]
    [InlineData("\"id\": \"jump/0\"", "\"id\": \"map\"", 7, "already used on line 5")]
    [InlineData("\"id\": \"jump/0\"", "\"id\": \"jump/0\", \"interactions\": \"hold\"", 7, "there are no interactions")]
    [InlineData("\"id\": \"jump/0\"", "\"id\": \"jump/0\", \"isComposite\": true", 7, "is a composite")]
    [InlineData("\"type\": \"Button\"", "\"type\": \"Button\", \"initialStateCheck\": true", 6, "initial state check")]
    [InlineData("\"bindings\"", "\"bindigns\"", 7, "unknown field 'bindigns'")]
    [InlineData("\"name\": \"Jump\", ", "", 6, "missing 'name'")]
    [InlineData("\"name\": \"Jump\"", "\"name\": 3", 6, "should be text")]
    [InlineData("\"action\": \"Jump\" }", "\"action\": \"Jump\" ", 7, "invalid")]
    public void Faults_are_reported_with_the_line_they_are_on(string find, string replace, int line, string problem)
    {
        var text = Good.Replace(find, replace);
        // Replace returns the text unchanged when it finds nothing, so this catches a row whose
        // search text no longer occurs in the good description.
        Assert.NotEqual(Good, text);

        var error = Assert.Throws<ContentException>(() => InputActionSetDescription.Parse(text, "set.json"));

        Assert.Equal(("set.json", line), (error.File, error.Line));
        Assert.Contains(problem, error.Problem);
    }

    [Fact]
    public void A_stored_set_is_read_from_the_content_folder_once()
    {
        var root = Directory.CreateTempSubdirectory("rampolux-content");
        // The content root is static and shared with other tests. It is put back in the finally
        // block before the temporary folder is deleted, so it does not stay pointed at a folder
        // that is gone.
        var saved = ContentPaths.Root;
        try
        {
            ContentPaths.Root = root.FullName;
            Directory.CreateDirectory(Path.Combine(root.FullName, "input"));
            File.WriteAllText(Path.Combine(root.FullName, "input", "Set.json"), Good);

            var first = InputActionAsset.Load("Set");
            var second = InputActionAsset.Load("Set");

            // Each load builds an asset of its own, so one can be enabled or listened to apart
            // from the other, while the description behind the name is one shared object.
            Assert.NotSame(first, second);
            Assert.Same(InputActionSetDescription.Load("Set"), InputActionSetDescription.Load("Set"));
            Assert.Throws<FileNotFoundException>(() => InputActionAsset.Load("Missing"));
        }
        finally
        {
            ContentPaths.Root = saved;
            root.Delete(recursive: true);
        }
    }
}
