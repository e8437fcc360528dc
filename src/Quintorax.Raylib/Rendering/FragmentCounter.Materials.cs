using System.Globalization;
using System.Text;

namespace Quintorax.Raylib;

/// <summary>The scene's fragments counted draw by draw and summed by material name.</summary>
internal sealed unsafe partial class FragmentCounter
{
    private const uint SamplesPassed = 0x8914;

    // Per slot: the queries of its draws, two each (fragments shaded, samples that passed the depth test), and the
    // material each draw counts for. They grow to the busiest frame's draws and are then reused.
    private readonly uint[][] drawIds = NewSlots<uint>();
    private readonly int[][] drawKeys = NewSlots<int>();
    private readonly int[] drawCounts = new int[Depth];
    private readonly Dictionary<string, int> keyOf = new(StringComparer.Ordinal);
    private readonly List<MaterialFragments> materials = [];
    private bool drawOpen;

    /// <summary>Each of the scene's draws is counted on its own (<see cref="BeginDraw"/>), summed by material.</summary>
    public bool ByMaterial { get; }

    /// <summary>What the draws of each material cost over the counted frames, in the order first drawn.</summary>
    public IReadOnlyList<MaterialFragments> Materials => materials;

    /// <summary>Starts counting one draw of the scene for <paramref name="material"/> (with <see cref="ByMaterial"/> only).</summary>
    /// <param name="shader">The draw's surface variant (<see cref="SurfaceVariant.Index"/>), shown beside the material.</param>
    public void BeginDraw(string material, int shader)
    {
        if (!Available || !ByMaterial || drawOpen)
        {
            return;
        }

        if (!keyOf.TryGetValue(material, out var key))
        {
            key = materials.Count;
            keyOf.Add(material, key);
            materials.Add(new MaterialFragments(material));
        }

        materials[key].Shader = shader;
        var n = drawCounts[slot];
        if (drawKeys[slot].Length == n)
        {
            GrowSlot(n * 2);
        }

        drawKeys[slot][n] = key;
        begin(FragmentShaderInvocations, drawIds[slot][n * 2]);
        begin(SamplesPassed, drawIds[slot][(n * 2) + 1]);
        drawOpen = true;
    }

    public void EndDraw()
    {
        if (!drawOpen)
        {
            return;
        }

        end(FragmentShaderInvocations);
        end(SamplesPassed);
        drawCounts[slot]++;
        drawOpen = false;
    }

    /// <summary>
    /// The frame's figures in lines: the scene's and the UI's fragments, and with <see cref="ByMaterial"/> each
    /// material's share, most fragments first.
    /// </summary>
    public string Report()
    {
        var frames = (ulong)Math.Max(1, Frames);
        var s = new StringBuilder();
        s.Append(CultureInfo.InvariantCulture, $"Fragments shaded per frame: scene {Scene / frames}, ui {Ui / frames} (mean of {Frames} frames).");
        if (!ByMaterial || Frames == 0)
        {
            return s.ToString();
        }

        ulong allPassed = 0;
        foreach (var m in materials)
        {
            allPassed += m.Passed;
        }

        // Every sample that passed was shaded in full; one that failed the early depth test cost a fraction of that.
        s.Append(CultureInfo.InvariantCulture, $"\nScene samples passing the depth test per frame: {allPassed / frames} (painted over later: all above the frame's visible pixels).");
        s.Append("\nBy material, per frame: fragments shaded, of them passing the depth test, draws, shader");
        var sorted = materials.ToArray();
        Array.Sort(sorted, (a, b) => b.Fragments.CompareTo(a.Fragments));
        foreach (var m in sorted)
        {
            if (m.Fragments == 0 && m.Draws == 0)
            {
                continue;
            }

            var share = Scene == 0 ? 0.0 : 100.0 * m.Fragments / Scene;
            var passed = m.Fragments == 0 ? 0.0 : 100.0 * m.Passed / m.Fragments;
            s.Append(CultureInfo.InvariantCulture, $"\n  {m.Name,-28} {m.Fragments / frames,9} ({share,4:0.0} %)  passed {passed,3:0} %  draws {(double)m.Draws / frames,5:0.0}  {ShaderName(m.Shader)}");
        }

        return s.ToString();
    }

    private static string ShaderName(int index)
    {
        var lighting = (SurfaceLighting)((index >> 4) & 3);
        var s = lighting switch { SurfaceLighting.PerPixel => "pixel-lit", SurfaceLighting.PerVertex => "vertex-lit", _ => "unlit" };
        s += (index & 4) != 0 ? " textured" : "";
        s += (index & 2) != 0 ? " alpha-test" : "";
        s += (index & 1) != 0 ? " instanced" : "";
        s += (index & 8) != 0 ? " additive" : "";
        s += (index & 128) != 0 ? " fogless" : "";
        return s;
    }

    // Every query of the slot's draws has its result.
    private bool DrawsReady()
    {
        var ids = drawIds[slot];
        for (var i = 0; i < drawCounts[slot] * 2; i++)
        {
            ulong ready = 0;
            result(ids[i], QueryResultAvailable, &ready);
            if (ready == 0)
            {
                return false;
            }
        }

        return true;
    }

    // Adds the slot's draws to their materials and gives their sum, the scene's fragments of that frame.
    private ulong CollectDraws()
    {
        ulong scene = 0;
        for (var i = 0; i < drawCounts[slot]; i++)
        {
            var fragments = Read(drawIds[slot][i * 2]);
            var m = materials[drawKeys[slot][i]];
            m.Fragments += fragments;
            m.Passed += Read(drawIds[slot][(i * 2) + 1]);
            m.Draws++;
            scene += fragments;
        }

        return scene;
    }

    private void GrowSlot(int draws)
    {
        draws = Math.Max(draws, 64);
        var old = drawIds[slot].Length;
        Array.Resize(ref drawIds[slot], draws * 2);
        Array.Resize(ref drawKeys[slot], draws);
        fixed (uint* p = drawIds[slot])
        {
            genQueries((draws * 2) - old, p + old);
        }
    }

    private static T[][] NewSlots<T>()
    {
        var slots = new T[Depth][];
        for (var i = 0; i < Depth; i++)
        {
            slots[i] = [];
        }

        return slots;
    }
}

/// <summary>One material's draws over the counted frames.</summary>
internal sealed class MaterialFragments(string name)
{
    public string Name { get; } = name;

    public ulong Fragments { get; set; }

    /// <summary>Of <see cref="Fragments"/>, the samples that passed the depth test (the rest were covered already).</summary>
    public ulong Passed { get; set; }

    public long Draws { get; set; }

    /// <summary>The surface variant of its last draw.</summary>
    public int Shader { get; set; }
}
