using System.Globalization;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Quintorax.Raylib;

/// <summary>
/// Keeps every mouse button press and release in the order the window delivered them, so a click that goes down
/// and up between two frames still counts once. raylib keeps only the last state of a button per frame and its
/// library exports no GLFW calls, so the window's own mouse-button callback slot is chained: our callback queues
/// the event and then calls raylib's.
/// </summary>
/// <remarks>
/// raylib 5.5 on Linux hands out the GLFWwindow pointer as its window handle. GLFW 3.4 keeps the window's
/// callbacks as 17 function pointers in a row (pos, size, close, refresh, focus, iconify, maximize, fbsize, scale,
/// mouseButton, cursorPos, cursorEnter, scroll, key, character, charmods, drop); raylib sets all but close,
/// refresh, fbsize and charmods (scale only with high-DPI). The row is found by that pattern of set and empty
/// slots, every set one pointing into raylib's own code; anything else (another raylib, another platform) leaves
/// the window alone and mouse buttons are read once a frame as before. Runs on the main thread only: GLFW calls
/// the callback from inside raylib's event polling at the end of each frame.
/// </remarks>
internal static unsafe class GlfwMouseHook
{
    private const int Slots = 17;
    private const int MouseButtonSlot = 9;
    private const int ScanBytes = 4096;
    private const int Capacity = 64;

    // Which slots raylib fills: 1 set, 0 empty, -1 either (the content-scale callback).
    private static readonly sbyte[] Pattern = [1, 1, 0, 0, 1, 1, 1, 0, -1, 1, 1, 1, 1, 1, 1, 0, 1];

    private static readonly int[] QueuedButtons = new int[Capacity];
    private static readonly bool[] QueuedDown = new bool[Capacity];
    private static int queued;
    private static delegate* unmanaged[Cdecl]<nint, int, int, int, void> original;

    public static bool Installed { get; private set; }

    /// <summary>Chains the callback into the window; false (and why) when the window does not look as expected.</summary>
    public static bool Install(nint window, out string reason)
    {
        if (Installed)
        {
            reason = string.Empty;
            return true;
        }

        if (!OperatingSystem.IsLinux() || window == 0)
        {
            reason = "no GLFW window handle on this platform";
            return false;
        }

        if (!TryFindLibrary("libraylib", out var start, out var end))
        {
            reason = "raylib's library is not mapped under its own name";
            return false;
        }

        var bytes = (byte*)window;
        for (var offset = 0; offset <= ScanBytes - (Slots * sizeof(nint)); offset += sizeof(nint))
        {
            var row = (nint*)(bytes + offset);
            if (Matches(row, start, end))
            {
                original = (delegate* unmanaged[Cdecl]<nint, int, int, int, void>)row[MouseButtonSlot];
                row[MouseButtonSlot] = (nint)(delegate* unmanaged[Cdecl]<nint, int, int, int, void>)&OnMouseButton;
                Installed = true;
                reason = string.Empty;
                return true;
            }
        }

        reason = "the window's callbacks were not found";
        return false;
    }

    /// <summary>Mouse button events queued since the last <see cref="Clear"/>, oldest first.</summary>
    public static int Count => queued;

    public static (int Button, bool Down) At(int index) => (QueuedButtons[index], QueuedDown[index]);

    public static void Clear() => queued = 0;

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnMouseButton(nint window, int button, int action, int mods)
    {
        // A full queue keeps its oldest events; the state read after it still ends right.
        if (queued < Capacity && action is 0 or 1)
        {
            QueuedButtons[queued] = button;
            QueuedDown[queued] = action == 1;
            queued++;
        }

        original(window, button, action, mods);
    }

    private static bool Matches(nint* row, nint start, nint end)
    {
        for (var i = 0; i < Slots; i++)
        {
            var value = row[i];
            var set = value != 0;
            if (Pattern[i] == 1 && !set || Pattern[i] == 0 && set)
            {
                return false;
            }

            if (set && (value < start || value >= end))
            {
                return false;
            }

            for (var j = 0; j < i && set; j++)
            {
                if (row[j] == value)
                {
                    return false;
                }
            }
        }

        return true;
    }

    // The address range of a shared library in this process, from /proc/self/maps.
    private static bool TryFindLibrary(string name, out nint start, out nint end)
    {
        start = nint.MaxValue;
        end = 0;
        try
        {
            foreach (var line in File.ReadLines("/proc/self/maps"))
            {
                var slash = line.LastIndexOf('/');
                if (slash < 0 || !line.AsSpan(slash + 1).StartsWith(name, StringComparison.Ordinal))
                {
                    continue;
                }

                var dash = line.IndexOf('-', StringComparison.Ordinal);
                var space = line.IndexOf(' ', StringComparison.Ordinal);
                if (dash < 0 || space < dash)
                {
                    continue;
                }

                var lo = (nint)long.Parse(line.AsSpan(0, dash), NumberStyles.HexNumber, CultureInfo.InvariantCulture);
                var hi = (nint)long.Parse(line.AsSpan(dash + 1, space - dash - 1), NumberStyles.HexNumber, CultureInfo.InvariantCulture);
                start = Math.Min(start, lo);
                end = Math.Max(end, hi);
            }
        }
        catch (IOException)
        {
            return false;
        }
        catch (UnauthorizedAccessException)
        {
            return false;
        }

        return end > start;
    }
}
