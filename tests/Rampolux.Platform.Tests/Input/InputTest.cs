/*
 * Gives input tests a ready action set, short ways to press and release controls, and a journal of
 * the callbacks heard. A test makes a set, subscribes with Listen, enables the set, queues changes
 * with Down and Up, runs a frame so that they are handled, and takes the result with Heard. The
 * journal belongs to the test and not to a set, so callbacks from several sets or actions land in
 * one list in the order they came.
 */
using Rampolux.Platform.Input;

namespace Rampolux.Platform.Tests.Input;

/// <summary>A small action set and a journal of what its actions heard.</summary>
public abstract class InputTest : EngineTest
{
    /// <summary>
    /// Move Left has two keys and a gamepad button, so a test can let go of one control while
    /// another still holds the action. Tests look actions up by these names.
    /// </summary>
    protected const string TestSet = """
        {
          "name": "Test",
          "maps": [
            {
              "name": "Player", "id": "player",
              "actions": [
                { "name": "Move Left", "id": "player/left", "type": "Button" },
                { "name": "Jump", "id": "player/jump", "type": "Button" },
                { "name": "Any", "id": "player/any", "type": "Button" },
                { "name": "Tap", "id": "player/tap", "type": "Button" }
              ],
              "bindings": [
                { "id": "b1", "path": "<Keyboard>/leftArrow", "action": "Move Left", "groups": "Keyboard" },
                { "id": "b2", "path": "<Keyboard>/a", "action": "Move Left", "groups": "Keyboard" },
                { "id": "b3", "path": "<Gamepad>/dpad/left", "action": "Move Left", "groups": "Gamepad" },
                { "id": "b4", "path": "<Keyboard>/space", "action": "Jump", "groups": "Keyboard" },
                { "id": "b5", "path": "<Gamepad>/buttonSouth", "action": "Jump", "groups": "Gamepad" },
                { "id": "b6", "path": "<Keyboard>/anyKey", "action": "Any", "groups": "Keyboard" },
                { "id": "b7", "path": "<Pointer>/press", "action": "Tap", "groups": "Pointer" }
              ]
            },
            {
              "name": "Menu", "id": "menu",
              "actions": [ { "name": "Pause", "id": "menu/pause", "type": "Button" } ],
              "bindings": [ { "id": "b8", "path": "<Keyboard>/p", "action": "Pause" } ]
            }
          ],
          "controlSchemes": [
            { "name": "Keyboard", "bindingGroup": "Keyboard", "devices": [ { "devicePath": "<Keyboard>" } ] }
          ]
        }
        """;

    protected readonly List<string> journal = [];

    protected static InputActionAsset NewSet() => InputActionAsset.FromJson(TestSet, "test.json");

    /// <summary>A new set, enabled, whose action's callbacks go into the journal.</summary>
    protected InputActionAsset ListeningSet(string action)
    {
        var set = NewSet();
        // An unknown action name fails here, in the test's set-up, and not later as an empty
        // journal.
        Listen(set.FindAction(action)!);
        set.Enable();
        return set;
    }

    /// <summary>Writes "label Phase" for every callback of the action.</summary>
    protected void Listen(InputAction action, string? label = null)
    {
        // A label of its own tells apart actions that share a name, such as the same action in two
        // sets.
        label ??= action.name;
        action.started.Subscribe(c => journal.Add($"{label} {c.phase}"));
        action.performed.Subscribe(c => journal.Add($"{label} {c.phase}"));
        action.canceled.Subscribe(c => journal.Add($"{label} {c.phase}"));
    }

    /// <summary>
    /// Queues a full press, 1 for down and 0 for up. Nothing is heard until a frame has run, so
    /// callers follow this with Frames(1).
    /// </summary>
    protected static void Down(string path) => InputSystem.QueueControl(path, 1f);
    protected static void Up(string path) => InputSystem.QueueControl(path, 0f);

    /// <summary>The journal so far, emptied.</summary>
    protected string[] Heard()
    {
        // Copied before the list is cleared, so the caller's array keeps its entries and a second
        // call returns only what came since.
        var heard = journal.ToArray();
        journal.Clear();
        return heard;
    }
}
