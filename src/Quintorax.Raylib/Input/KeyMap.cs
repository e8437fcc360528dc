/*
 * Translates between the engine's key and button enums and raylib's through two arrays indexed by
 * the engine's value. Both are filled once, when the type is initialised, and only read
 * afterwards. Going to raylib is a bounds check and an array read; going back searches the same
 * key array, so the two directions cannot drift apart. A new engine key needs an entry in the
 * builder, or it translates to raylib's null key.
 */
using Quintorax.Engine;
using RlKey = Raylib_cs.KeyboardKey;
using RlPadButton = Raylib_cs.GamepadButton;

namespace Quintorax.Raylib;

/// <summary>Maps the engine's keys and gamepad buttons onto raylib's codes, and names keys for button hints.</summary>
public static class KeyMap
{
    private static readonly RlKey[] ToRaylibTable = BuildKeys();
    private static readonly RlPadButton[] PadTable = BuildPad();

    /// <summary>The raylib key for an engine key; <see cref="RlKey.Null"/> for None and out-of-range values.</summary>
    public static RlKey ToRaylib(Key key) => (uint)key < (uint)ToRaylibTable.Length ? ToRaylibTable[(int)key] : RlKey.Null;

    /// <summary>The engine key for a raylib key; <see cref="Key.None"/> when the game has no such key.</summary>
    public static Key FromRaylib(RlKey key)
    {
        // Starts at 1, so slot 0 never takes part in the search; if two engine keys shared a
        // raylib key, the lower index would win.
        for (var i = 1; i < ToRaylibTable.Length; i++)
        {
            if (ToRaylibTable[i] == key)
            {
                return (Key)i;
            }
        }

        return Key.None;
    }

    /// <summary>
    /// The cast to uint turns a negative value into a huge one, so one comparison rejects both
    /// ends: -1 becomes 4294967295 and gives Unknown.
    /// </summary>
    public static RlPadButton ToRaylib(Engine.GamepadButton button) =>
        (uint)button < (uint)PadTable.Length ? PadTable[(int)button] : RlPadButton.Unknown;

    /// <summary>A short label for a key ("E", "1", "Space", "Esc"); cached so drawing it allocates nothing.</summary>
    public static string DisplayName(Key key) => KeyNames.Short(key);

    private static RlKey[] BuildKeys()
    {
        var t = new RlKey[(int)Key.Count];
        // Counts on both enums listing A to Z without a gap: i = 2 pairs Key.A + 2 with raylib's
        // 65 + 2 = 67, its C. Reordering the engine's letters would mismap them without an error.
        for (var i = 0; i < 26; i++)
        {
            t[(int)Key.A + i] = RlKey.A + i;
        }

        for (var i = 0; i < 10; i++)
        {
            t[(int)Key.Digit0 + i] = RlKey.Zero + i;
        }

        for (var i = 0; i < 12; i++)
        {
            t[(int)Key.F1 + i] = RlKey.F1 + i;
        }

        t[(int)Key.Space] = RlKey.Space;
        t[(int)Key.Enter] = RlKey.Enter;
        t[(int)Key.Escape] = RlKey.Escape;
        t[(int)Key.Tab] = RlKey.Tab;
        t[(int)Key.Backspace] = RlKey.Backspace;
        t[(int)Key.Left] = RlKey.Left;
        t[(int)Key.Right] = RlKey.Right;
        t[(int)Key.Up] = RlKey.Up;
        t[(int)Key.Down] = RlKey.Down;
        t[(int)Key.LeftShift] = RlKey.LeftShift;
        t[(int)Key.RightShift] = RlKey.RightShift;
        t[(int)Key.LeftControl] = RlKey.LeftControl;
        t[(int)Key.RightControl] = RlKey.RightControl;
        t[(int)Key.LeftAlt] = RlKey.LeftAlt;
        t[(int)Key.RightAlt] = RlKey.RightAlt;
        return t;
    }

    private static RlPadButton[] BuildPad()
    {
        // Slots left unassigned keep the value 0, which is raylib's Unknown, the same answer an
        // out-of-range button gets.
        var t = new RlPadButton[(int)Engine.GamepadButton.Count];
        t[(int)Engine.GamepadButton.South] = RlPadButton.RightFaceDown;
        t[(int)Engine.GamepadButton.East] = RlPadButton.RightFaceRight;
        t[(int)Engine.GamepadButton.West] = RlPadButton.RightFaceLeft;
        t[(int)Engine.GamepadButton.North] = RlPadButton.RightFaceUp;
        t[(int)Engine.GamepadButton.LeftBumper] = RlPadButton.LeftTrigger1;
        t[(int)Engine.GamepadButton.RightBumper] = RlPadButton.RightTrigger1;
        t[(int)Engine.GamepadButton.Back] = RlPadButton.MiddleLeft;
        t[(int)Engine.GamepadButton.Start] = RlPadButton.MiddleRight;
        t[(int)Engine.GamepadButton.LeftStick] = RlPadButton.LeftThumb;
        t[(int)Engine.GamepadButton.RightStick] = RlPadButton.RightThumb;
        t[(int)Engine.GamepadButton.DpadUp] = RlPadButton.LeftFaceUp;
        t[(int)Engine.GamepadButton.DpadDown] = RlPadButton.LeftFaceDown;
        t[(int)Engine.GamepadButton.DpadLeft] = RlPadButton.LeftFaceLeft;
        t[(int)Engine.GamepadButton.DpadRight] = RlPadButton.LeftFaceRight;
        return t;
    }
}
