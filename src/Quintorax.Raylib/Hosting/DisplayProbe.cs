using System.Runtime.InteropServices;

namespace Quintorax.Raylib;

/// <summary>
/// Finds out before the window opens whether it can: raylib's window layer (GLFW, built for X11) crashes the process
/// when it cannot reach a display, so the game connects to the X server itself first, through libX11, and says in
/// one line what is missing when it cannot.
/// </summary>
public static unsafe class DisplayProbe
{
    private static readonly Lock Gate = new();

    // The probe's connection stays open until the window has its own: an X server resets itself when its last
    // client leaves, and a window opened during that reset fails (raylib then crashes).
    private static nint held;
    private static nint closeDisplay;

    /// <summary>Null when an X display answers; else the one line to tell the player.</summary>
    /// <param name="environment">Reads an environment variable (the process's own when null).</param>
    /// <param name="otherwise">What the player can do instead, ending the line.</param>
    public static string? Problem(Func<string, string?>? environment = null, string otherwise = "use --headless")
    {
        environment ??= Environment.GetEnvironmentVariable;
        var display = environment("DISPLAY");
        var wayland = environment("WAYLAND_DISPLAY");
        if (string.IsNullOrWhiteSpace(display))
        {
            return string.IsNullOrWhiteSpace(wayland)
                ? $"No display found (DISPLAY and WAYLAND_DISPLAY are unset). Run it on a desktop, or {otherwise}."
                : $"No X display found: only WAYLAND_DISPLAY ({wayland}) is set, and the game's window needs X11 (XWayland sets DISPLAY). Run it with DISPLAY set, or {otherwise}.";
        }

        return CanOpen(display) switch
        {
            true => null,
            false => $"No X display answers at DISPLAY={display}. Check that the desktop session is running, or {otherwise}.",
            null => $"libX11 (libX11.so.6) is not installed, and the game's window needs it. Install it, or {otherwise}.",
        };
    }

    /// <summary>True when the X server at <paramref name="display"/> accepts a connection; null when libX11 is not there.</summary>
    public static bool? CanOpen(string display)
    {
        ArgumentNullException.ThrowIfNull(display);
        if (!NativeLibrary.TryLoad("libX11.so.6", out var x11))
        {
            return null;
        }

        if (!NativeLibrary.TryGetExport(x11, "XOpenDisplay", out var open) || !NativeLibrary.TryGetExport(x11, "XCloseDisplay", out var close))
        {
            return null;
        }

        var name = Marshal.StringToCoTaskMemUTF8(display);
        try
        {
            var connection = ((delegate* unmanaged[Cdecl]<nint, nint>)open)(name);
            if (connection == 0)
            {
                return false;
            }

            lock (Gate)
            {
                Release();
                held = connection;
                closeDisplay = close;
            }

            return true;
        }
        finally
        {
            Marshal.FreeCoTaskMem(name);
        }
    }

    /// <summary>Closes the probe's connection; call once the window is open (or the launch ended).</summary>
    public static void Release()
    {
        lock (Gate)
        {
            if (held != 0)
            {
                _ = ((delegate* unmanaged[Cdecl]<nint, int>)closeDisplay)(held);
                held = 0;
            }
        }
    }
}
