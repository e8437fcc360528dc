using System.Runtime.InteropServices;

namespace Quintorax.Raylib;

/// <summary>
/// Counts the fragments the driver shades for the 3D scene and for the UI, through pipeline statistics queries
/// (GL_ARB_pipeline_statistics_query). Unlike a frame time it does not drift with the machine's load, so a change to
/// what is drawn can be weighed on a busy machine too. On Mesa's software rasteriser a fragment is the unit of its
/// work: every 4x4 block a triangle touches is shaded whole, hidden or not. Results are read a few frames late, only
/// once the driver has them, so counting never waits for the rasteriser. Where the GL library or the extension is
/// missing, <see cref="Available"/> is false and nothing is counted.
/// </summary>
/// <remarks>
/// <see cref="ByMaterial"/> counts each draw group of the scene on its own instead, by material name, with the
/// samples that passed the depth test beside the fragments shaded: the two apart are the work spent on pixels that
/// something nearer already covered. The scene's count is then the sum of its draws'.
/// </remarks>
internal sealed unsafe partial class FragmentCounter
{
    private const uint FragmentShaderInvocations = 0x82F4;
    private const uint QueryResult = 0x8866;
    private const uint QueryResultAvailable = 0x8867;
    private const uint NumExtensions = 0x821D;
    private const uint Extensions = 0x1F03;

    /// <summary>Frames of queries in flight: results are read this many frames after they were asked for.</summary>
    private const int Depth = 4;

    private readonly delegate* unmanaged<uint, uint, void> begin;
    private readonly delegate* unmanaged<uint, void> end;
    private readonly delegate* unmanaged<uint, uint, ulong*, void> result;
    private readonly delegate* unmanaged<int, uint*, void> genQueries;
    private readonly uint[] ids = new uint[Depth * 2];
    private readonly bool[] pending = new bool[Depth];
    private int slot;

    /// <summary>Fragments counted so far: the scene's, the UI's, and over how many frames.</summary>
    public ulong Scene { get; private set; }

    public ulong Ui { get; private set; }

    public int Frames { get; private set; }

    public bool Available { get; }

    /// <summary>Forgets what was counted so far (the warm-up frames).</summary>
    public void Reset()
    {
        Scene = 0;
        Ui = 0;
        Frames = 0;
        foreach (var m in materials)
        {
            m.Fragments = 0;
            m.Passed = 0;
            m.Draws = 0;
        }
    }

    /// <param name="byMaterial">Count every draw of the scene by its material (see <see cref="BeginDraw"/>).</param>
    public FragmentCounter(bool byMaterial = false)
    {
        ByMaterial = byMaterial;
        var (lookupAddress, library) = Lookup();
        if (lookupAddress == 0)
        {
            return;
        }

        var lookup = (delegate* unmanaged<byte*, nint>)lookupAddress;

        nint Find(string name)
        {
            var bytes = System.Text.Encoding.ASCII.GetBytes(name + "\0");
            nint f;
            fixed (byte* p = bytes)
            {
                f = lookup(p);
            }

            // wglGetProcAddress answers only for what came after OpenGL 1.1 (and may answer 1, 2, 3 or -1 for "no").
            return f is 0 or 1 or 2 or 3 or -1 ? (NativeLibrary.TryGetExport(library, name, out var export) ? export : 0) : f;
        }

        var getIntegerv = (delegate* unmanaged<uint, int*, void>)Find("glGetIntegerv");
        var getStringi = (delegate* unmanaged<uint, uint, byte*>)Find("glGetStringi");
        genQueries = (delegate* unmanaged<int, uint*, void>)Find("glGenQueries");
        begin = (delegate* unmanaged<uint, uint, void>)Find("glBeginQuery");
        end = (delegate* unmanaged<uint, void>)Find("glEndQuery");
        result = (delegate* unmanaged<uint, uint, ulong*, void>)Find("glGetQueryObjectui64v");
        if (getIntegerv == null || getStringi == null || genQueries == null || begin == null || end == null || result == null)
        {
            return;
        }

        var count = 0;
        getIntegerv(NumExtensions, &count);
        var supported = false;
        for (uint i = 0; i < count && !supported; i++)
        {
            supported = Marshal.PtrToStringAnsi((nint)getStringi(Extensions, i)) == "GL_ARB_pipeline_statistics_query";
        }

        if (!supported)
        {
            return;
        }

        fixed (uint* p = ids)
        {
            genQueries(ids.Length, p);
        }

        Available = true;
    }

    /// <summary>Starts counting the scene's fragments of this frame (after reading what has come back of earlier frames).</summary>
    public void BeginScene()
    {
        if (!Available)
        {
            return;
        }

        Collect();
        if (ByMaterial)
        {
            // The draws count themselves; the scene's own query only keeps the slot's bookkeeping alike.
            drawCounts[slot] = 0;
            return;
        }

        begin(FragmentShaderInvocations, ids[slot * 2]);
    }

    /// <summary>Ends the scene's count and starts the UI's.</summary>
    public void BeginUi()
    {
        if (!Available)
        {
            return;
        }

        if (!ByMaterial)
        {
            end(FragmentShaderInvocations);
        }

        begin(FragmentShaderInvocations, ids[(slot * 2) + 1]);
    }

    public void EndFrame()
    {
        if (!Available)
        {
            return;
        }

        end(FragmentShaderInvocations);
        pending[slot] = true;
        slot = (slot + 1) % Depth;
    }

    // The slot about to be reused holds the oldest frame: counted when the driver has its results, else dropped.
    private void Collect()
    {
        if (!pending[slot])
        {
            return;
        }

        pending[slot] = false;
        ulong uiReady = 0;
        result(ids[(slot * 2) + 1], QueryResultAvailable, &uiReady);
        if (uiReady == 0 || !SceneReady())
        {
            return;
        }

        ulong ui = 0;
        result(ids[(slot * 2) + 1], QueryResult, &ui);
        Scene += ByMaterial ? CollectDraws() : Read(ids[slot * 2]);
        Ui += ui;
        Frames++;
    }

    private bool SceneReady()
    {
        if (ByMaterial)
        {
            return DrawsReady();
        }

        ulong ready = 0;
        result(ids[slot * 2], QueryResultAvailable, &ready);
        return ready != 0;
    }

    private ulong Read(uint id)
    {
        ulong value = 0;
        result(id, QueryResult, &value);
        return value;
    }

    /// <summary>The driver's function lookup and the library it lives in (none on macOS, whose GL lacks the queries).</summary>
    private static (nint Lookup, nint Library) Lookup()
    {
        if (OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD())
        {
            foreach (var name in new[] { "libGL.so.1", "libGL.so" })
            {
                if (NativeLibrary.TryLoad(name, out var lib) && NativeLibrary.TryGetExport(lib, "glXGetProcAddressARB", out var f))
                {
                    return (f, lib);
                }
            }
        }
        else if (OperatingSystem.IsWindows() && NativeLibrary.TryLoad("opengl32.dll", out var lib) && NativeLibrary.TryGetExport(lib, "wglGetProcAddress", out var f))
        {
            return (f, lib);
        }

        return (0, 0);
    }
}
