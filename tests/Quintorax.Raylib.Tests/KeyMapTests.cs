/*
 * Pins the key and gamepad tables of KeyMap in two ways. Sample pairs fix what single entries
 * mean, and sweeps over both enums check that no entry is missing or shared. The samples matter
 * because two swapped entries would still be unique and pass a sweep. The sweeps count upwards to
 * Count, so they rely on consecutive enum values with Count last.
 */
using Quintorax.Engine;
using RlKey = Raylib_cs.KeyboardKey;
using RlPad = Raylib_cs.GamepadButton;

namespace Quintorax.Raylib.Tests;

public class KeyMapTests
{
    /// <summary>
    /// None and Count stand for no key, and both must give Null rather than throw.
    /// </summary>
    [Theory]
    [InlineData(Key.A, RlKey.A)]
    [InlineData(Key.Z, RlKey.Z)]
    [InlineData(Key.Digit0, RlKey.Zero)]
    [InlineData(Key.Digit9, RlKey.Nine)]
    [InlineData(Key.Space, RlKey.Space)]
    [InlineData(Key.Escape, RlKey.Escape)]
    [InlineData(Key.Backspace, RlKey.Backspace)]
    [InlineData(Key.Left, RlKey.Left)]
    [InlineData(Key.Down, RlKey.Down)]
    [InlineData(Key.RightShift, RlKey.RightShift)]
    [InlineData(Key.LeftControl, RlKey.LeftControl)]
    [InlineData(Key.RightAlt, RlKey.RightAlt)]
    [InlineData(Key.F1, RlKey.F1)]
    [InlineData(Key.F12, RlKey.F12)]
    [InlineData(Key.None, RlKey.Null)]
    [InlineData(Key.Count, RlKey.Null)]
    public void EngineKeys_MapToTheMatchingRaylibKey(Key key, RlKey expected) => Assert.Equal(expected, KeyMap.ToRaylib(key));

    [Fact]
    public void EveryEngineKey_HasItsOwnRaylibKey_AndMapsBack()
    {
        var seen = new HashSet<RlKey>();
        // Starts one past None, since None maps to Null and would fail the first assert.
        for (var k = Key.None + 1; k < Key.Count; k++)
        {
            var rl = KeyMap.ToRaylib(k);
            Assert.NotEqual(RlKey.Null, rl);
            Assert.True(seen.Add(rl), $"{k} shares raylib key {rl}");
            // Holds FromRaylib to being the exact inverse, so a key added in one direction only
            // fails here.
            Assert.Equal(k, KeyMap.FromRaylib(rl));
            Assert.False(string.IsNullOrWhiteSpace(KeyMap.DisplayName(k)), $"{k} has no label");
        }
    }

    [Fact]
    public void RaylibKeysTheGameDoesNotUse_MapToNone() => Assert.Equal(Key.None, KeyMap.FromRaylib(RlKey.PrintScreen));

    /// <summary>
    /// The label for LeftShift drops the side, so labels, unlike raylib keys, are not required to
    /// be unique.
    /// </summary>
    [Theory]
    [InlineData(Key.E, "E")]
    [InlineData(Key.Digit3, "3")]
    [InlineData(Key.Escape, "Esc")]
    [InlineData(Key.Space, "Space")]
    [InlineData(Key.LeftShift, "Shift")]
    [InlineData(Key.F5, "F5")]
    public void ShortcutLabels_AreShort(Key key, string label) => Assert.Equal(label, KeyMap.DisplayName(key));

    /// <summary>
    /// Buttons pair up by where they sit, whatever is printed on them: South is the lowest of the
    /// right-hand group.
    /// </summary>
    [Theory]
    [InlineData(Engine.GamepadButton.South, RlPad.RightFaceDown)]
    [InlineData(Engine.GamepadButton.North, RlPad.RightFaceUp)]
    [InlineData(Engine.GamepadButton.LeftBumper, RlPad.LeftTrigger1)]
    [InlineData(Engine.GamepadButton.Start, RlPad.MiddleRight)]
    [InlineData(Engine.GamepadButton.DpadLeft, RlPad.LeftFaceLeft)]
    public void GamepadButtons_MapByPosition(Engine.GamepadButton button, RlPad expected) => Assert.Equal(expected, KeyMap.ToRaylib(button));

    [Fact]
    public void EveryGamepadButton_HasItsOwnRaylibButton()
    {
        var seen = new HashSet<RlPad>();
        // Unlike Key, this enum has a real button at zero, so the sweep begins there.
        for (var b = (Engine.GamepadButton)0; b < Engine.GamepadButton.Count; b++)
        {
            var rl = KeyMap.ToRaylib(b);
            Assert.NotEqual(RlPad.Unknown, rl);
            Assert.True(seen.Add(rl), $"{b} shares raylib button {rl}");
        }
    }
}
