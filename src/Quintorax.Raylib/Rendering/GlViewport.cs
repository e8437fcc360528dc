using System.Runtime.InteropServices;

namespace Quintorax.Raylib;

/// <summary>
/// The size of the viewport drawn into now: the window's framebuffer, or a smaller render texture while the 3D view
/// is drawn at a lower render scale (raylib's own framebuffer size is not put back when its texture mode ends).
/// A state query, answered without waiting for the rasteriser. Where glGetIntegerv cannot be found, the fallback is
/// given back.
/// </summary>
internal static unsafe class GlViewport
{
    private const uint Viewport = 0x0BA2;

    private static readonly delegate* unmanaged<uint, int*, void> GetIntegerv = Find();

    public static (int Width, int Height) Size((int Width, int Height) fallback)
    {
        if (GetIntegerv == null)
        {
            return fallback;
        }

        var v = stackalloc int[4];
        GetIntegerv(Viewport, v);
        return v[2] > 0 && v[3] > 0 ? (v[2], v[3]) : fallback;
    }

    private static delegate* unmanaged<uint, int*, void> Find()
    {
        string[] names = OperatingSystem.IsWindows() ? ["opengl32.dll"] :
            OperatingSystem.IsMacOS() ? ["/System/Library/Frameworks/OpenGL.framework/OpenGL"] : ["libGL.so.1", "libGL.so"];
        foreach (var name in names)
        {
            if (NativeLibrary.TryLoad(name, out var lib) && NativeLibrary.TryGetExport(lib, "glGetIntegerv", out var f))
            {
                return (delegate* unmanaged<uint, int*, void>)f;
            }
        }

        return null;
    }
}
