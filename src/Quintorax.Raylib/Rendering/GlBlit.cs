using System.Runtime.InteropServices;

namespace Quintorax.Raylib;

/// <summary>
/// Copies a framebuffer's colour onto the window's, stretched, with glBlitFramebuffer and the filter asked for
/// (raylib's own rlBlitFramebuffer only filters to the nearest texel). Where the GL library or the function cannot
/// be found, <see cref="Available"/> is false.
/// </summary>
internal static unsafe class GlBlit
{
    private const uint ReadFramebuffer = 0x8CA8;
    private const uint DrawFramebuffer = 0x8CA9;
    private const uint ColorBufferBit = 0x4000;
    private const int Nearest = 0x2600;
    private const int Linear = 0x2601;

    private static readonly delegate* unmanaged<int, int, int, int, int, int, int, int, uint, int, void> Blit =
        (delegate* unmanaged<int, int, int, int, int, int, int, int, uint, int, void>)Find("glBlitFramebuffer");

    private static readonly delegate* unmanaged<uint, uint, void> Bind = (delegate* unmanaged<uint, uint, void>)Find("glBindFramebuffer");

    public static bool Available => Blit != null && Bind != null;

    /// <summary>Stretches framebuffer <paramref name="framebuffer"/> (its size given) over the window's, flipped as a render texture is.</summary>
    public static void ToWindow(uint framebuffer, int width, int height, int windowWidth, int windowHeight, bool linear)
    {
        if (!Available)
        {
            return;
        }

        Bind(ReadFramebuffer, framebuffer);
        Bind(DrawFramebuffer, 0);
        Blit(0, 0, width, height, 0, 0, windowWidth, windowHeight, ColorBufferBit, linear ? Linear : Nearest);
        Bind(ReadFramebuffer, 0);
    }

    private static nint Find(string name)
    {
        string[] names = OperatingSystem.IsWindows() ? ["opengl32.dll"] :
            OperatingSystem.IsMacOS() ? ["/System/Library/Frameworks/OpenGL.framework/OpenGL"] : ["libGL.so.1", "libGL.so"];
        foreach (var library in names)
        {
            if (NativeLibrary.TryLoad(library, out var lib) && NativeLibrary.TryGetExport(lib, name, out var f))
            {
                return f;
            }
        }

        return 0;
    }
}
