using System.Globalization;

namespace Quintorax.Raylib;

/// <summary>Frame times kept for the overlay and the closing report.</summary>
internal sealed class FrameStats(int capacity)
{
    private readonly float[] work = new float[capacity];
    private readonly float[] whole = new float[capacity];
    private readonly float[] simulation = new float[capacity];
    private readonly float[] sceneDraw = new float[capacity];
    private readonly float[] uiDraw = new float[capacity];
    private float pendingSimulation;
    private float pendingScene;
    private float pendingUi;
    private int count;
    private int total;
    private long allocatedAtFirstMeasured;
    private long allocatedAtLastMeasured;
    private TimeSpan cpuAtFirstMeasured;
    private TimeSpan cpuAtLastMeasured;

    /// <summary>When the window's first frame (the start backdrop) was shown.</summary>
    public double FirstFrameAfterStart { get; set; }

    /// <summary>When the frame with the game's name was shown.</summary>
    public double TitleFrameAfterStart { get; set; }

    /// <summary>When each scene shown was first drawn, in milliseconds after the process start.</summary>
    public List<(string Scene, double Ms)> SceneFirstDrawn { get; } = [];

    /// <summary>
    /// Per scene shown (same order as <see cref="SceneFirstDrawn"/>): its first frame and the longest of the
    /// frames after it, in seconds.
    /// </summary>
    public List<(float First, float LongestAfter)> SceneFrames { get; } = [];

    /// <summary>Counts a frame of the scene shown last.</summary>
    public void NoteSceneFrame(float frameSeconds)
    {
        var i = SceneFirstDrawn.Count - 1;
        if (i < 0)
        {
            return;
        }

        if (SceneFrames.Count <= i)
        {
            SceneFrames.Add((frameSeconds, 0f));
            return;
        }

        SceneFrames[i] = (SceneFrames[i].First, MathF.Max(SceneFrames[i].LongestAfter, frameSeconds));
    }

    /// <summary>When the first frame of the first scene was drawn.</summary>
    public double FirstSceneFrameAfterStart { get; set; }

    /// <summary>The last frame's time from its start to the next frame, in seconds.</summary>
    public float LastFrame { get; private set; }

    public float LastWork { get; private set; }

    /// <summary>This frame's simulation, scene drawing and UI drawing times (handed in before <see cref="Add"/>).</summary>
    public void AddSplit(float simulationSeconds, float sceneSeconds, float uiSeconds)
    {
        pendingSimulation = simulationSeconds;
        pendingScene = sceneSeconds;
        pendingUi = uiSeconds;
    }

    public void Add(float workSeconds, float frameSeconds, bool warmup)
    {
        LastFrame = frameSeconds;
        LastWork = workSeconds;
        total++;
        if (warmup)
        {
            return;
        }

        var allocated = GC.GetAllocatedBytesForCurrentThread();
        if (count == 0)
        {
            allocatedAtFirstMeasured = allocated;
            cpuAtFirstMeasured = ProcessCpu();
        }

        allocatedAtLastMeasured = allocated;
        work[count % work.Length] = workSeconds;
        whole[count % whole.Length] = frameSeconds;
        simulation[count % simulation.Length] = pendingSimulation;
        sceneDraw[count % sceneDraw.Length] = pendingScene;
        uiDraw[count % uiDraw.Length] = pendingUi;
        count++;
    }

    /// <summary>
    /// Processor time of every thread of the process (ours and the software rasteriser's), read without a Process
    /// object: it is read in the first measured frame, which then allocated one.
    /// </summary>
    private static TimeSpan ProcessCpu() => Environment.CpuUsage.TotalTime;

    private string ScenesLine() =>
        SceneFirstDrawn.Count == 0 ? string.Empty
            : "\nScenes first drawn: " + string.Join(", ", SceneFirstDrawn.Select((p, i) => string.Create(CultureInfo.InvariantCulture, $"scene '{p.Scene}' first drawn {p.Ms:0} ms (opening frame {(i < SceneFrames.Count ? SceneFrames[i].First * 1000f : 0f):0} ms, longest after it {(i < SceneFrames.Count ? SceneFrames[i].LongestAfter * 1000f : 0f):0} ms)")));

    public string Report(SceneRenderer renderer)
    {
        var n = Math.Min(count, work.Length);
        if (n == 0)
        {
            return $"Frames: {total}; first frame {FirstFrameAfterStart:0} ms after process start, title frame {TitleFrameAfterStart:0} ms, first scene frame {FirstSceneFrameAfterStart:0} ms." + ScenesLine();
        }

        cpuAtLastMeasured = ProcessCpu();
        var cpuPerFrame = (cpuAtLastMeasured - cpuAtFirstMeasured).TotalMilliseconds / Math.Max(1, count - 1);
        var w = work[..n];
        var f = whole[..n];
        var sim = simulation[..n];
        var sd = sceneDraw[..n];
        var ud = uiDraw[..n];
        Array.Sort(w);
        Array.Sort(f);
        Array.Sort(sim);
        Array.Sort(sd);
        Array.Sort(ud);
        return string.Create(CultureInfo.InvariantCulture,
            $"Frames: {total} ({n} measured); frame {f[n / 2] * 1000f:0.00} ms median, {f[Math.Min(n - 1, (int)(n * 0.95f))] * 1000f:0.00} ms p95, {n / f.Sum():0} fps; " +
            $"update+draw {w[n / 2] * 1000f:0.00} ms median (simulation {sim[n / 2] * 1000f:0.00}, scene {sd[n / 2] * 1000f:0.00}, ui {ud[n / 2] * 1000f:0.00} ms median); mesh draw calls {renderer.DrawCalls}, instances {renderer.Instances}, triangles {renderer.Triangles}, occluded {renderer.Occluded}, sections drawn {renderer.SectionsShown} of {renderer.SectionsShown + renderer.SectionsHidden}; " +
            $"processor time {cpuPerFrame:0.00} ms per frame over all threads; " +
            $"first frame {FirstFrameAfterStart:0} ms after process start, title frame {TitleFrameAfterStart:0} ms, first scene frame {FirstSceneFrameAfterStart:0} ms; " +
            $"{allocatedAtLastMeasured - allocatedAtFirstMeasured} bytes allocated on the main thread over the measured frames.") + ScenesLine();
    }
}
