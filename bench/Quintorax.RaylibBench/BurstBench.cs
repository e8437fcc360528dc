using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Quintorax.Engine;
using Quintorax.Raylib;

namespace Quintorax.RaylibBench;

/// <summary>What a burst run does: its size, its blasts and the particle budget's limits.</summary>
internal sealed record BurstRun(int Level, int Count, int Bursts, int Width, int Height)
{
    public bool Msaa { get; init; }

    public bool CountFragments { get; init; }

    /// <summary>Off: the scene's particle budget is switched off, to show what it saves.</summary>
    public bool Budget { get; init; } = true;

    public float? MaxCoverage { get; init; }

    public int? MaxParticles { get; init; }

    /// <summary>Where to save the view 6 and 30 frames after the first burst (PREFIX-6.png, PREFIX-30.png), or null.</summary>
    public string? Screenshots { get; init; }
}

/// <summary>
/// burst: the level 14 mission in a window (every opponent after the player and 300 bullets in flight, as in
/// <c>mission</c>), and several times in one run <see cref="BurstRun.Count"/> of the player's rocket blasts set off in
/// one frame in front of the camera, 6 to 30 m away, through the scene's pool as the rockets' impacts spawn them.
/// <para>
/// Each burst is weighed against the <see cref="Before"/> frames just before it: the longest of the
/// <see cref="After"/> frames from it on against their median, in wall time (what the player sees; the goal is read on
/// it) and in the processor time of the whole process per frame (every thread: ours, the GC's, the rasteriser's; a
/// frame that waits for a core on a busy machine does not cost more of it). Bursts take turns with controls, in which
/// nothing is set off, weighed the same way: what the machine's own noise makes of the same figure. One burst says
/// little on a shared machine; the figure is the median over the bursts, with the worst beside it.
/// </para>
/// </summary>
internal static class BurstBench
{
    /// <summary>Frames before each burst or control whose median is its yardstick.</summary>
    private const int Before = 180;

    /// <summary>Frames from a burst or control on in which its longest frame is looked for.</summary>
    private const int After = 180;

    /// <summary>Frames after the mission is ready before the first window (pools and the JIT settle).</summary>
    private const int Warmup = 300;

    /// <summary>Frames left after a burst's last blast is gone, before the next window starts.</summary>
    private const int Settle = 30;

    private enum Phase
    {
        Warmup,
        Before,
        After,
        Settle,
        Done,
    }

    /// <summary>One burst or control: its frames' wall and processor times, before and after, and the particles at their peak.</summary>
    private sealed class Window(bool burst)
    {
        public bool Burst { get; } = burst;

        public double[] WallBefore { get; } = new double[Before];

        public double[] CpuBefore { get; } = new double[Before];

        public double[] WallAfter { get; } = new double[After];

        public double[] CpuAfter { get; } = new double[After];

        public int PeakLive { get; set; }

        public float PeakCoverage { get; set; }

        public static double Median(double[] values)
        {
            var sorted = (double[])values.Clone();
            Array.Sort(sorted);
            return sorted[sorted.Length / 2];
        }

        public (double Ratio, double Longest, int At, double Median) Wall() => Figures(WallBefore, WallAfter);

        public (double Ratio, double Longest, int At, double Median) Cpu() => Figures(CpuBefore, CpuAfter);

        private static (double Ratio, double Longest, int At, double Median) Figures(double[] before, double[] after)
        {
            var median = Median(before);
            var at = Array.IndexOf(after, after.Max());
            return (after[at] / median, after[at], at, median);
        }
    }

    public static int Run(BurstRun run)
    {
        Quintorax.Game.General.CurrentLevel = run.Level;
        var runtime = new Runtime(new RuntimeOptions { Log = DebugLog.ToConsole(), Seed = 1 });
        Quintorax.Game.GameSetup.RegisterScenes(runtime.Scenes);
        var scenario = new Quintorax.Bench.MissionScenario(runtime, 0, 300);

        // Controls and bursts take turns, a control first: a drift in the machine's speed weighs on both alike.
        var windows = new Window[run.Bursts * 2];
        for (var i = 0; i < windows.Length; i++)
        {
            windows[i] = new Window(burst: i % 2 == 1);
        }

        var shots = new List<(int Frame, string Path)>();
        var blasts = new GameObject[run.Count];
        var generations = new int[run.Count];
        var current = 0;
        var phase = Phase.Warmup;
        var inPhase = 0;
        var lastStamp = 0L;
        var lastCpu = double.NaN;
        var startCreated = 0;
        var createdInBursts = 0;
        var template = Effects.ExplosionTemplate(0.8f);
        var code = RaylibHost.Run(runtime, Quintorax.Game.SceneNames.GamePlay, new WindowOptions
        {
            Width = run.Width,
            Height = run.Height,
            ReportFrameTimes = true,
            WarmupFrames = 600,
            ThrottleWhenUnfocused = false,
            Antialiasing = run.Msaa,
            CountFragments = run.CountFragments,
            ScreenshotFrames = run.Screenshots is null ? null : shots,
            BeforeFrame = (rt, frame) =>
            {
                scenario.BeforeFrame();
                var now = Stopwatch.GetTimestamp();
                var cpu = Quintorax.Bench.ProcessTimes.CpuSeconds();

                // The time from the last frame's start to this one's: the whole frame, drawing included.
                var wallMs = lastStamp == 0 ? 0.0 : (now - lastStamp) * 1000.0 / Stopwatch.Frequency;
                var cpuMs = (cpu - lastCpu) * 1000.0;
                lastStamp = now;
                lastCpu = cpu;
                if (!scenario.Ready)
                {
                    return;
                }

                var scene = rt.ActiveScene;
                var particles = scene.Particles;
                if (phase == Phase.Warmup && inPhase == 0)
                {
                    particles.Enabled = run.Budget;
                    particles.MaxCoverage = run.MaxCoverage ?? particles.MaxCoverage;
                    particles.MaxParticles = run.MaxParticles ?? particles.MaxParticles;
                }

                var w = windows[Math.Min(current, windows.Length - 1)];
                switch (phase)
                {
                    case Phase.Warmup:
                        if (++inPhase >= Warmup)
                        {
                            (phase, inPhase) = (Phase.Before, 0);
                        }

                        break;
                    case Phase.Before:
                        // This frame's start ends the frame before it: the first mark of a window measures nothing of its own.
                        if (inPhase > 0)
                        {
                            w.WallBefore[inPhase - 1] = wallMs;
                            w.CpuBefore[inPhase - 1] = cpuMs;
                        }

                        if (++inPhase > Before)
                        {
                            (phase, inPhase) = (Phase.After, 0);
                            if (w.Burst)
                            {
                                if (run.Screenshots is not null && current == 1)
                                {
                                    shots.Add((frame + 6, run.Screenshots + "-6.png"));
                                    shots.Add((frame + 30, run.Screenshots + "-30.png"));
                                }

                                startCreated = scene.Pool.CreatedCount;
                                SetOff(scene, template, blasts, generations);
                                createdInBursts += scene.Pool.CreatedCount - startCreated;
                            }
                        }

                        break;
                    case Phase.After:
                        if (inPhase > 0)
                        {
                            w.WallAfter[inPhase - 1] = wallMs;
                            w.CpuAfter[inPhase - 1] = cpuMs;
                        }

                        w.PeakLive = Math.Max(w.PeakLive, particles.Live);
                        w.PeakCoverage = MathF.Max(w.PeakCoverage, particles.Coverage);
                        if (++inPhase > After)
                        {
                            (phase, inPhase) = (Phase.Settle, 0);
                        }

                        break;
                    case Phase.Settle:
                        // The next window starts once the smoke of this burst is gone.
                        if (!w.Burst || AllGone(blasts, generations))
                        {
                            if (++inPhase >= Settle)
                            {
                                current++;
                                (phase, inPhase) = current < windows.Length ? (Phase.Before, 0) : (Phase.Done, 0);
                            }
                        }

                        break;
                    default:
                        rt.RequestQuit();
                        break;
                }
            },
        });

        if (phase != Phase.Done)
        {
            Console.WriteLine("burst: the mission never got ready or the run ended early; nothing measured");
            return code == 0 ? 1 : code;
        }

        Report(run, windows, createdInBursts);
        return code;
    }

    private static void Report(BurstRun run, Window[] windows, int createdInBursts)
    {
        var inv = CultureInfo.InvariantCulture;
        var limits = run.Budget
            ? string.Create(inv, $"particle budget {run.MaxCoverage ?? ParticleBudget.DefaultMaxCoverage:0.0#} view heights squared, {run.MaxParticles ?? ParticleBudget.DefaultMaxParticles} particles")
            : "particle budget off";
        Console.WriteLine(string.Create(inv, $"burst {run.Width}x{run.Height}: {run.Bursts} bursts of {run.Count} explosions at once, each the longest of the {After} frames from it against the median of the {Before} before, taking turns with {run.Bursts} controls without one; {limits}"));
        foreach (var (w, i) in windows.Select((w, i) => (w, i)))
        {
            var (ratio, longest, at, median) = w.Wall();
            var cpu = w.Cpu();
            Console.WriteLine(string.Create(inv,
                $"  {(w.Burst ? "burst  " : "control")} {(i / 2) + 1}: wall {longest:0.00} ms at frame {at} / {median:0.00} ms = {ratio:0.00}x; processor {cpu.Longest:0.00} ms at frame {cpu.At} / {cpu.Median:0.00} ms = {cpu.Ratio:0.00}x; particles at the peak {w.PeakLive}, covering {w.PeakCoverage:0.00} view heights squared"));
        }

        var bursts = windows.Where(w => w.Burst).ToArray();
        var controls = windows.Where(w => !w.Burst).ToArray();
        double Mid(IEnumerable<double> xs) => Window.Median([.. xs]);
        var wall = bursts.Select(w => w.Wall().Ratio).ToArray();
        var cpuRatios = bursts.Select(w => w.Cpu().Ratio).ToArray();
        var controlWall = controls.Select(w => w.Wall().Ratio).ToArray();
        var controlCpu = controls.Select(w => w.Cpu().Ratio).ToArray();
        Console.WriteLine(string.Create(inv,
            $"burst: longest frame / median before, over the bursts: wall {Mid(wall):0.00}x median, {wall.Max():0.00}x worst; processor {Mid(cpuRatios):0.00}x median, {cpuRatios.Max():0.00}x worst; " +
            $"controls (no burst): wall {Mid(controlWall):0.00}x median, {controlWall.Max():0.00}x worst; processor {Mid(controlCpu):0.00}x, {controlCpu.Max():0.00}x; {createdInBursts} copies made new by the bursts (the rest from the pool)"));
        Console.WriteLine(string.Create(inv,
            $"RESULT burst count={run.Count} bursts={run.Bursts} ratio={Mid(wall):0.00} worst={wall.Max():0.00} first={wall[0]:0.00} cpuRatio={Mid(cpuRatios):0.00} cpuWorst={cpuRatios.Max():0.00} " +
            $"controlRatio={Mid(controlWall):0.00} controlWorst={controlWall.Max():0.00} controlCpuRatio={Mid(controlCpu):0.00} " +
            $"median={Mid(bursts.Select(w => w.Wall().Median)):0.00} max={Mid(bursts.Select(w => w.Wall().Longest)):0.00} cpuMedian={Mid(bursts.Select(w => w.Cpu().Median)):0.00} cpuMax={Mid(bursts.Select(w => w.Cpu().Longest)):0.00} " +
            $"peakLive={bursts.Max(w => w.PeakLive)} peakCoverage={bursts.Max(w => w.PeakCoverage):0.00} created={createdInBursts}"));
    }

    private static bool AllGone(GameObject[] blasts, int[] generations)
    {
        for (var i = 0; i < blasts.Length; i++)
        {
            // A pooled copy comes back as another use: this burst's blast is over once its use has ended.
            if (blasts[i] is { IsDestroyed: false } b && b.Generation == generations[i] && b.ActiveInHierarchy)
            {
                return false;
            }
        }

        return true;
    }

    // The player's rocket blasts, spread in front of the camera 6 to 30 metres off: all in view.
    private static void SetOff(Scene scene, GameObject template, GameObject[] blasts, int[] generations)
    {
        if (Camera.FindMain(scene) is not { } camera)
        {
            return;
        }

        var eye = camera.Transform.Position;
        var forward = camera.Transform.Forward;
        var flat = Vector3.Normalize(new Vector3(forward.X, 0f, forward.Z));
        var side = new Vector3(flat.Z, 0f, -flat.X);
        for (var i = 0; i < blasts.Length; i++)
        {
            var along = 6f + (24f * (i % 5) / 4f);
            var across = ((i / 5 % 4) - 1.5f) * 0.18f * along;
            var at = new Vector3(eye.X, 0.6f, eye.Z) + (flat * along) + (side * across);
            blasts[i] = scene.Pool.Spawn(template, at, Quaternion.Identity);
            generations[i] = blasts[i].Generation;
        }
    }
}

/// <summary>
/// particles: a still camera on a field of the game's particle images (soft dots, smoke, sparks and rings, additive
/// and blended, near and far), stepped at 1/60 s, so that two runs show the same moment. With <c>wholeQuads</c> every
/// look draws the whole square of its image instead of the mesh fitted to what shows (to compare the two pictures and
/// the fragments each shades). The particle budget is off, so both draw every particle at its own size.
/// </summary>
internal static class ParticleField
{
    public static void Build(Scene scene, bool wholeQuads)
    {
        var cam = scene.CreateObject("Main Camera", new Vector3(0f, 3f, -10f));
        var camera = cam.AddComponent<Camera>();
        camera.ClearColor = new Color(0.32f, 0.36f, 0.42f);
        camera.FogStart = 60f;
        camera.FogEnd = 200f;

        // Every particle at its own size, so that the two ways draw the same particles.
        scene.Particles.Enabled = false;
        cam.Transform.LookAt(new Vector3(0f, 2f, 8f));
        var ground = scene.CreateObject("Ground");
        ground.AddComponent<MeshRenderer>().Mesh = DemoMeshes.Plane(200f, 50f);
        ground.GetComponent<MeshRenderer>()!.SharedMaterial = new Material("ground", Color.White, DemoMeshes.Checker(128, new Color(0.36f, 0.40f, 0.34f), new Color(0.30f, 0.33f, 0.29f)));

        var mesh = wholeQuads ? EffectMeshes.Quad : null;
        (Texture Image, BlendMode Blend, ParticleFacing Facing, Color Color)[] kinds =
        [
            (EffectTextures.SoftDot, BlendMode.Additive, ParticleFacing.Camera, new Color(1f, 0.7f, 0.3f)),
            (EffectTextures.Smoke, BlendMode.Transparent, ParticleFacing.Camera, new Color(0.25f, 0.24f, 0.23f, 0.9f)),
            (EffectTextures.Smoke, BlendMode.Additive, ParticleFacing.Camera, new Color(1f, 0.5f, 0.15f)),
            (EffectTextures.Spark, BlendMode.Additive, ParticleFacing.Velocity, new Color(1f, 0.9f, 0.6f)),
            (EffectTextures.Ring, BlendMode.Additive, ParticleFacing.Horizontal, new Color(0.9f, 0.8f, 0.6f)),
        ];
        for (var i = 0; i < kinds.Length; i++)
        {
            var (image, blend, facing, color) = kinds[i];
            var look = ParticleLook.Create("Field " + i, image, blend, new ColorGradient(color, color.WithAlpha(color.A * 0.6f)), 2, facing, mesh);
            foreach (var depth in new[] { 4f, 14f })
            {
                var e = scene.CreateObject($"Field {i} at {depth}", new Vector3((i - 2) * 2.6f, 1.5f, depth)).AddComponent<ParticleEmitter>();
                e.Look = look;
                e.Capacity = 24;
                e.BurstCount = 24;
                e.Shape = EmitShape.Sphere;
                e.ShapeRadius = 1.2f;
                e.StartSpeed = new(0.3f, 1.5f);
                e.Lifetime = 30f;
                e.StartSize = new(0.8f, 2.2f);
                e.SpinSpeed = new(-30f, 30f);
            }
        }
    }
}
