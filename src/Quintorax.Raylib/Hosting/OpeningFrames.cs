using System.Globalization;
using Quintorax.Engine;

namespace Quintorax.Raylib;

/// <summary>
/// The first <see cref="Length"/> frames of the scene shown last (its first ten seconds at 60 frames a second) set
/// against the frames after them: wall time, processor time of the whole process (every thread: ours, the JIT's and
/// the software rasteriser's), managed bytes allocated on the main thread and garbage collections. A warm-up stutter
/// (code not yet compiled for speed, pools and lists still growing) shows as a ratio above 1. The scene's own first
/// frame, which holds its switch, is left out of both (the closing report gives it as the opening frame). Allocates
/// nothing per frame.
/// </summary>
internal sealed class OpeningFrames(int capacity)
{
    /// <summary>Frames counted as the opening of a scene.</summary>
    public const int Length = 600;

    private readonly float[] opening = new float[Length];
    private readonly float[] after = new float[Math.Max(1, capacity)];
    private Scene? scene;
    private int sceneFrames;
    private int openingCount;
    private int afterCount;
    private double openingSeconds;
    private double afterSeconds;
    private Mark openingStart;
    private Mark openingEnd;
    private Mark afterEnd;

    /// <summary>Counts the frame just shown, of <paramref name="shown"/>, that took <paramref name="frameSeconds"/>.</summary>
    public void Add(Scene shown, float frameSeconds)
    {
        var now = Mark.Now();
        if (!ReferenceEquals(shown, scene))
        {
            scene = shown;
            sceneFrames = 0;
            openingCount = 0;
            afterCount = 0;
            openingSeconds = 0;
            afterSeconds = 0;
        }

        sceneFrames++;
        if (sceneFrames == 1)
        {
            // The switch itself: the opening starts after it.
            openingStart = now;
        }
        else if (openingCount < Length)
        {
            opening[openingCount++] = frameSeconds;
            openingSeconds += frameSeconds;
            openingEnd = now;
        }
        else
        {
            after[afterCount % after.Length] = frameSeconds;
            afterCount++;
            afterSeconds += frameSeconds;
            afterEnd = now;
        }
    }

    /// <summary>The figures of the scene shown last, as a sentence and a line of key=value pairs; empty before a whole opening was seen.</summary>
    public string Report()
    {
        if (scene is null || openingCount < Length)
        {
            return string.Empty;
        }

        var first = Figures.Of(opening, openingCount, openingSeconds / openingCount, openingStart, openingEnd, openingCount);
        var inv = CultureInfo.InvariantCulture;
        var text = string.Create(inv, $"Opening of scene '{scene.Name}': its first {Length} frames after the switch {first.MeanMs:0.00} ms mean ({first.MedianMs:0.00} median, {first.MaxMs:0.0} max), processor {first.CpuMs:0.00} ms per frame, {first.Bytes:0} bytes per frame on the main thread, collections {first.Gc}");
        if (afterCount == 0)
        {
            return text + string.Create(inv, $"; no frames after them.\nRESULT opening scene={scene.Name} frames={Length} wallMean={first.MeanMs:0.000} wallMedian={first.MedianMs:0.000} wallMax={first.MaxMs:0.0} cpu={first.CpuMs:0.00} bytes={first.Bytes:0} steadyFrames=0");
        }

        var steady = Figures.Of(after, Math.Min(afterCount, after.Length), afterSeconds / afterCount, openingEnd, afterEnd, afterCount);
        var wallRatio = first.MeanMs / steady.MeanMs;
        var cpuRatio = first.CpuMs / steady.CpuMs;
        return text + string.Create(inv,
            $"; the {afterCount} frames after them {steady.MeanMs:0.00} ms mean ({steady.MedianMs:0.00} median, {steady.MaxMs:0.0} max), processor {steady.CpuMs:0.00} ms per frame, {steady.Bytes:0} bytes per frame, collections {steady.Gc}; " +
            $"first {Length} against the rest: wall {wallRatio:0.00}x, processor {cpuRatio:0.00}x.\n" +
            $"RESULT opening scene={scene.Name} frames={Length} wallMean={first.MeanMs:0.000} wallMedian={first.MedianMs:0.000} wallMax={first.MaxMs:0.0} cpu={first.CpuMs:0.00} bytes={first.Bytes:0} " +
            $"steadyFrames={afterCount} steadyWallMean={steady.MeanMs:0.000} steadyWallMedian={steady.MedianMs:0.000} steadyWallMax={steady.MaxMs:0.0} steadyCpu={steady.CpuMs:0.00} steadyBytes={steady.Bytes:0} wallRatio={wallRatio:0.000} cpuRatio={cpuRatio:0.000}");
    }

    /// <summary>Where the process stood at the end of a frame.</summary>
    private readonly record struct Mark(TimeSpan Cpu, long Allocated, int Gen0, int Gen1, int Gen2)
    {
        public static Mark Now() => new(Environment.CpuUsage.TotalTime, GC.GetAllocatedBytesForCurrentThread(), GC.CollectionCount(0), GC.CollectionCount(1), GC.CollectionCount(2));
    }

    private readonly record struct Figures(double MeanMs, double MedianMs, double MaxMs, double CpuMs, double Bytes, string Gc)
    {
        public static Figures Of(float[] frames, int kept, double meanSeconds, Mark from, Mark to, int counted)
        {
            var sorted = frames[..kept];
            Array.Sort(sorted);
            return new Figures(
                meanSeconds * 1000.0,
                sorted[kept / 2] * 1000.0,
                sorted[kept - 1] * 1000.0,
                (to.Cpu - from.Cpu).TotalMilliseconds / counted,
                (double)(to.Allocated - from.Allocated) / counted,
                string.Create(CultureInfo.InvariantCulture, $"{to.Gen0 - from.Gen0}/{to.Gen1 - from.Gen1}/{to.Gen2 - from.Gen2}"));
        }
    }
}
