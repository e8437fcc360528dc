using System.Runtime.InteropServices;

namespace Quintorax.Raylib;

/// <summary>
/// Hands the draws recorded so far to the driver without waiting for them. A software rasteriser (Mesa's llvmpipe)
/// only starts its rasteriser threads on a flush, which would otherwise come at the buffer swap: flushing during the
/// frame lets them shade the first draws while this thread is still sending the later ones. Where the GL library
/// cannot be found this does nothing.
/// </summary>
internal static unsafe class GlFlush
{
    private static readonly delegate* unmanaged<void> Flush = Find();

    public static bool Available => Flush != null;

    public static void Now()
    {
        if (Flush != null)
        {
            Flush();
        }
    }

    private static delegate* unmanaged<void> Find()
    {
        string[] names = OperatingSystem.IsWindows() ? ["opengl32.dll"] :
            OperatingSystem.IsMacOS() ? ["/System/Library/Frameworks/OpenGL.framework/OpenGL"] : ["libGL.so.1", "libGL.so"];
        foreach (var name in names)
        {
            if (NativeLibrary.TryLoad(name, out var lib) && NativeLibrary.TryGetExport(lib, "glFlush", out var f))
            {
                return (delegate* unmanaged<void>)f;
            }
        }

        return null;
    }
}
