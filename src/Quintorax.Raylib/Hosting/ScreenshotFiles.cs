using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Quintorax.Raylib;

/// <summary>
/// Screenshots are the game's own (F12 saves one under the state folder). raylib also saves one on F12 by itself, as
/// screenshotNNN.png in the working folder, and has no switch to stop it; but it writes through its save-file hook.
/// The game owns that hook: a file the game exports is written, any other file raylib tries to save is dropped.
/// </summary>
public static unsafe class ScreenshotFiles
{
    [ThreadStatic]
    private static string? exporting;

    private static bool installed;

    /// <summary>Takes over raylib's file saving; call before the window opens. Main thread only.</summary>
    public static void Install()
    {
        if (installed)
        {
            return;
        }

        installed = true;
        Rl.SetSaveFileDataCallback(&OnSave);
    }

    /// <summary>Writes an image as PNG (or what the path's extension names) at a full path.</summary>
    public static bool Export(Image image, string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        exporting = path;
        try
        {
            return Rl.ExportImage(image, path);
        }
        finally
        {
            exporting = null;
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static CBool OnSave(sbyte* fileName, void* data, int size)
    {
        var path = Marshal.PtrToStringUTF8((nint)fileName);
        if (exporting is null || path is null || !string.Equals(path, exporting, StringComparison.Ordinal) || size < 0)
        {
            return false;
        }

        try
        {
            using var stream = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.None);
            stream.Write(new ReadOnlySpan<byte>(data, size));
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }
}
