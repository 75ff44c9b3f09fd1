/*
 * Checks the tables that turn MonoGame keys and gamepad buttons into control names against the
 * control lists of the input layer. The keyboard is checked both ways: a mapped name has to exist
 * in the layout, and a control in the layout has to be reached by some key. The fixed pairs in the
 * theory pin what single keys mean, which the table-wide checks would miss if two names were
 * swapped.
 */
using Microsoft.Xna.Framework.Input;
using Rampolux.Desktop.Window;
using Rampolux.Platform.Input;

namespace Rampolux.Desktop.Tests;

public class KeyNameTests
{
    [Fact]
    public void EveryMappedKeyPressesAKeyboardControl()
    {
        foreach (var (key, name) in KeyNames.All)
            Assert.True(InputLayouts.HasControl(InputLayouts.Keyboard, name), $"{key} maps to '{name}', which the keyboard does not have");
    }

    [Fact]
    public void EveryKeyboardControlButTheKeypadEnterHasAKey()
    {
        // SDL reports the keypad's Enter as Enter, so it is the one control no MonoGame key reaches.
        var reached = new HashSet<string>(KeyNames.All.Values, StringComparer.OrdinalIgnoreCase);
        // The set ignores case but this exclusion is an exact match, so a layout that spells
        // numpadEnter differently fails here.
        var missing = InputLayouts.KeyboardKeys.Where(k => !reached.Contains(k) && k != "numpadEnter").ToList();
        Assert.Empty(missing);
    }

    [Theory]
    [InlineData(Keys.Z, "z")]
    [InlineData(Keys.D7, "digit7")]
    [InlineData(Keys.NumPad3, "numpad3")]
    [InlineData(Keys.F12, "f12")]
    [InlineData(Keys.Left, "leftArrow")]
    [InlineData(Keys.OemTilde, "backquote")]
    [InlineData(Keys.OemPlus, "equals")]
    [InlineData(Keys.LeftControl, "leftCtrl")]
    [InlineData(Keys.RightWindows, "rightMeta")]
    [InlineData(Keys.Back, "backspace")]
    public void KeysMapByMeaning(Keys key, string control) => Assert.Equal(control, KeyNames.ControlName(key));

    [Fact]
    public void KeysWithoutAControlMapToNothing() => Assert.Null(KeyNames.ControlName(Keys.VolumeUp));

    [Fact]
    public void EveryGamepadButtonIsAGamepadControl()
    {
        foreach (var (button, name) in KeyNames.GamepadButtons)
            Assert.True(InputSystem.gamepads[0].TryGetControl(name) is not null, $"{button} maps to '{name}'");
        // Distinct keeps two buttons that share a control from making up for a control that no
        // button reaches.
        Assert.Equal(InputLayouts.GamepadButtons.Count, KeyNames.GamepadButtons.Select(b => b.control).Distinct().Count());
    }
}
