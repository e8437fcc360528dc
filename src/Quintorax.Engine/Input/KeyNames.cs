using System.Diagnostics.CodeAnalysis;

namespace Quintorax.Engine;

/// <summary>Names of keys as the player reads them: short ones for key caps on buttons, longer ones for the settings.</summary>
public static class KeyNames
{
    private static readonly string[] ShortNames = Build(longNames: false);
    private static readonly string[] LongNames = Build(longNames: true);

    /// <summary>A key cap's label ("E", "1", "Space", "Esc", "Shift"); cached, so drawing it allocates nothing.</summary>
    [SuppressMessage("Naming", "CA1720", Justification = "Short and long forms of a key's name.")]
    public static string Short(Key key) => (uint)key < (uint)ShortNames.Length ? ShortNames[(int)key] : string.Empty;

    /// <summary>A name that tells the two Shifts, Ctrls and Alts apart ("L-SHIFT"); "-" for no key.</summary>
    [SuppressMessage("Naming", "CA1720", Justification = "Short and long forms of a key's name.")]
    public static string Long(Key key) => (uint)key < (uint)LongNames.Length ? LongNames[(int)key] : "-";

    private static string[] Build(bool longNames)
    {
        var n = new string[(int)Key.Count];
        for (var i = 0; i < n.Length; i++)
        {
            var key = (Key)i;
            n[i] = key switch
            {
                Key.None => longNames ? "-" : string.Empty,
                >= Key.Digit0 and <= Key.Digit9 => ((char)('0' + (key - Key.Digit0))).ToString(),
                Key.Escape => longNames ? "ESCAPE" : "Esc",
                Key.Backspace => longNames ? "BACKSPACE" : "Bksp",
                Key.Left => longNames ? "LEFT \u2190" : "\u2190",
                Key.Right => longNames ? "RIGHT \u2192" : "\u2192",
                Key.Up => longNames ? "UP \u2191" : "\u2191",
                Key.Down => longNames ? "DOWN \u2193" : "\u2193",
                Key.LeftShift => longNames ? "L-SHIFT" : "Shift",
                Key.RightShift => longNames ? "R-SHIFT" : "Shift",
                Key.LeftControl => longNames ? "L-CTRL" : "Ctrl",
                Key.RightControl => longNames ? "R-CTRL" : "Ctrl",
                Key.LeftAlt => longNames ? "L-ALT" : "Alt",
                Key.RightAlt => longNames ? "R-ALT" : "Alt",
                _ => longNames ? key.ToString().ToUpperInvariant() : key.ToString(),
            };
        }

        return n;
    }
}
