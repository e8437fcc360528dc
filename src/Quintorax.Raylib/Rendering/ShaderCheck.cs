using Raylib_cs;

namespace Quintorax.Raylib;

/// <summary>
/// Compiles every variant of the surface shader in a hidden window, for a test or a driver check: the renderer only
/// builds the ones a scene asks for, and one that fails there is drawn with a plainer stand-in.
/// </summary>
public static class ShaderCheck
{
    /// <summary>The variants compiled and the names of those that failed; throws when no window can be opened.</summary>
    public static (int Compiled, IReadOnlyList<string> Failed) CompileAll()
    {
        Rl.SetTraceLogLevel(TraceLogLevel.Warning);
        Rl.SetConfigFlags(ConfigFlags.HiddenWindow);
        Rl.InitWindow(64, 64, "shader check");
        if (!Rl.IsWindowReady())
        {
            throw new InvalidOperationException("No window could be opened (is DISPLAY set?).");
        }

        try
        {
            var failed = new List<string>();
            var compiled = 0;
            foreach (var v in AllVariants())
            {
                using var s = new SurfaceShader(v);
                if (s.Ready)
                {
                    compiled++;
                }
                else
                {
                    failed.Add(v.ToString());
                }
            }

            return (compiled, failed);
        }
        finally
        {
            Rl.CloseWindow();
        }
    }

    internal static IEnumerable<SurfaceVariant> AllVariants()
    {
        var seen = new HashSet<int>();
        foreach (var lighting in Enum.GetValues<SurfaceLighting>())
        {
            for (var bits = 0; bits < 64; bits++)
            {
                var v = new SurfaceVariant((bits & 1) != 0, (bits & 2) != 0, (bits & 4) != 0, (bits & 8) != 0, lighting, (bits & 16) != 0, (bits & 32) != 0);
                if (seen.Add(v.Index))
                {
                    yield return v;
                }
            }
        }
    }
}
