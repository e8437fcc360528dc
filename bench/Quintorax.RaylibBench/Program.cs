using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Quintorax.Engine;
using Quintorax.Raylib;
using Rl = Raylib_cs.Raylib;

namespace Quintorax.RaylibBench;

/// <summary>
/// Window demos and measurements for the Raylib backend:
///   smoke [--frames N] [--screenshot PATH]      a small lit scene with a HUD
///   cubes [--count N] [--separate] [--frames N] lit cubes, instanced (shared material) or one draw each
///   cubes --no-instancing                       shared material, but one draw call per cube
///   smoke --overlay                             with the F3 frame-time overlay shown
///   particles [--whole-quads]                   a still view of the particle images; whole squares instead of fitted meshes
///   --no-msaa                                   any mode: no 4x multisampling
///   bare                                        a bare raylib window: time to its first frame
///   startup                                     the host with the smoke scene: time to its first frame
///   mission [--level N] [--frames N]            the mission scene with every opponent after the player and 300 bullets
///   mission --no-occlusion                      the same without skipping what the buildings hide
///   mission --fixed-step                        1/60 s a frame whatever the clock says (screenshots to compare)
///   mission --no-overlap                        simulate, then draw, instead of simulating while the picture is drawn
///   --count-fragments                           smoke, cubes, mission: also count the fragments shaded for the scene and the UI
///   mission --fog-everywhere                    work the fog out on every surface, even where it cannot show
///   mission --by-material                       count the scene's fragments draw by draw, summed by material
///   mission --render-scale N                    draw the 3D view at N % (50 to 100) and stretch it over the window
///   mission --width W --height H --skip N       the window's size; N frames measured after the mission's first --skip
///   busy [--early N] [--frames N]               the busiest moment in a fresh process, the first --early frames apart
///   burst [--count N] [--bursts N]              N explosions at once in view, several times: the longest frame after each against the median before
///   burst --no-budget                           the same with the scene's particle budget off (--max-coverage X, --max-particles N try other limits)
///   standin [--frames N] [--city FILE]          the mission's city drawn the plain way with bare raylib calls, nothing culled
///   standin-capture --out FILE                  no window: what the stand-in draws, taken from the mission scene
///   occlusion [--frames N]                      no window: the CPU cost of finding what the buildings hide, along the streets
///   shadercost [--frames N]                     processor time per fragment of each surface shader variant
///   shaders                                     compile every variant of the surface shader, exit 1 if one fails
/// </summary>
internal static class Program
{
    private static readonly Quintorax.Bench.BenchOption FramesOption = new("--frames", Quintorax.Bench.BenchValue.WholeNumber, 1);
    private static readonly Quintorax.Bench.BenchOption Screenshot = new("--screenshot", Quintorax.Bench.BenchValue.Text);
    private static readonly Quintorax.Bench.BenchOption NoMsaa = new("--no-msaa", Quintorax.Bench.BenchValue.Switch);
    private static readonly Quintorax.Bench.BenchOption CountFragments = new("--count-fragments", Quintorax.Bench.BenchValue.Switch);
    private static readonly Quintorax.Bench.BenchOption Width = new("--width", Quintorax.Bench.BenchValue.WholeNumber, 320, 7680);
    private static readonly Quintorax.Bench.BenchOption Height = new("--height", Quintorax.Bench.BenchValue.WholeNumber, 180, 4320);

    // The modes, the options each takes (checked before anything opens), and the usage line of each.
    private static readonly (string Name, Quintorax.Bench.BenchOption[] Options, string Usage)[] Modes =
    [
        ("smoke", [FramesOption, Screenshot, NoMsaa, CountFragments, new("--overlay", Quintorax.Bench.BenchValue.Switch)],
            "smoke [--frames N] [--screenshot PATH] [--overlay]   a small lit scene with a HUD (the default mode)"),
        ("cubes", [FramesOption, Screenshot, NoMsaa, CountFragments, new("--count", Quintorax.Bench.BenchValue.WholeNumber, 1), new("--separate", Quintorax.Bench.BenchValue.Switch), new("--no-instancing", Quintorax.Bench.BenchValue.Switch)],
            "cubes [--count N] [--separate] [--no-instancing] [--frames N] [--screenshot PATH]  lit cubes, instanced or one draw each"),
        ("bare", [], "bare                                                 a bare raylib window: time to its first frame"),
        ("startup", [NoMsaa], "startup                                              the host with the smoke scene: time to its first frame"),
        ("mission", [FramesOption, Screenshot, NoMsaa, CountFragments, new("--level", Quintorax.Bench.BenchValue.WholeNumber, 0, 14), new("--hide", Quintorax.Bench.BenchValue.Text), new("--no-occlusion", Quintorax.Bench.BenchValue.Switch), new("--fixed-step", Quintorax.Bench.BenchValue.Switch), new("--no-overlap", Quintorax.Bench.BenchValue.Switch), new("--by-material", Quintorax.Bench.BenchValue.Switch), new("--fog-everywhere", Quintorax.Bench.BenchValue.Switch), new("--render-scale", Quintorax.Bench.BenchValue.WholeNumber, DisplaySettings.MinRenderScalePercent, DisplaySettings.MaxRenderScalePercent), Width, Height, new("--skip", Quintorax.Bench.BenchValue.WholeNumber, 0)],
            "mission [--level N] [--frames N] [--skip N] [--width W --height H] [--hide NAME,...] [--no-occlusion] [--fixed-step] [--no-overlap]\n" +
            "        [--by-material] [--fog-everywhere] [--render-scale N] [--screenshot PATH]\n" +
            "                                                       the mission scene with every opponent after the player and 300 bullets:\n" +
            "                                                       N frames measured after the mission's first --skip frames (default 300)"),
        ("busy", [FramesOption, NoMsaa, new("--level", Quintorax.Bench.BenchValue.WholeNumber, 0, 14), new("--early", Quintorax.Bench.BenchValue.WholeNumber, 0), Width, Height],
            "busy [--level N] [--early N] [--frames N] [--width W --height H]\n" +
            "                                                       the busiest moment in a fresh process: the mission as above, the player firing, a robot\n" +
            "                                                       killed by a rocket 3 times a second, sound on; the first --early frames (600) apart"),
        ("burst", [NoMsaa, CountFragments, Screenshot, new("--level", Quintorax.Bench.BenchValue.WholeNumber, 0, 14), new("--count", Quintorax.Bench.BenchValue.WholeNumber, 1, 500), new("--bursts", Quintorax.Bench.BenchValue.WholeNumber, 1, 50), Width, Height,
            new("--no-budget", Quintorax.Bench.BenchValue.Switch), new("--max-coverage", Quintorax.Bench.BenchValue.Number, 0.1, 100), new("--max-particles", Quintorax.Bench.BenchValue.WholeNumber, 1, 100_000)],
            "burst [--level N] [--count N] [--bursts N] [--width W --height H] [--no-budget] [--max-coverage X] [--max-particles N] [--screenshot PREFIX]\n" +
            "                                                       the mission as above; N explosions (20) at once in view, --bursts times (5), taking turns\n" +
            "                                                       with as many controls: the longest of the 180 frames from each against the median of the\n" +
            "                                                       180 before, in wall and processor time; PREFIX-6.png and PREFIX-30.png after the first"),
        ("particles", [FramesOption, Screenshot, NoMsaa, CountFragments, new("--whole-quads", Quintorax.Bench.BenchValue.Switch)],
            "particles [--frames N] [--whole-quads] [--screenshot PATH]  a still view of the particle images at 1/60 s a frame; --whole-quads\n" +
            "                                                       draws each one's whole square instead of the mesh fitted to what shows"),
        ("standin", [FramesOption, Screenshot, Width, Height, new("--level", Quintorax.Bench.BenchValue.WholeNumber, 0, 14), new("--city", Quintorax.Bench.BenchValue.Text)],
            "standin [--frames N] [--width W --height H] [--level N] [--city FILE] [--screenshot PATH]\n" +
            "                                                       the mission's city, opponents, bullets and HUD drawn the plain way with bare\n" +
            "                                                       raylib calls, nothing culled (the city taken by standin-capture, or FILE)"),
        ("standin-capture", [new("--level", Quintorax.Bench.BenchValue.WholeNumber, 0, 14), new("--out", Quintorax.Bench.BenchValue.Text)],
            "standin-capture [--level N] --out FILE                no window: build the mission headless and write what the stand-in draws"),
        ("occlusion", [FramesOption], "occlusion [--frames N]                               no window: the CPU cost of finding what the buildings hide"),
        ("shadercost", [FramesOption], "shadercost [--frames N]                              processor time per fragment of each surface shader variant"),
        ("shaders", [], "shaders                                              compile every surface shader variant, exit 1 if one fails"),
    ];

    private static int Main(string[] args)
    {
        if (Quintorax.Bench.BenchArgs.WantsHelp(args))
        {
            Usage(Console.Out);
            Console.WriteLine("  --no-msaa and --count-fragments go with smoke, cubes, mission, burst and particles (and --no-msaa with startup).");
            return 0;
        }

        var mode = args.Length > 0 ? args[0] : "smoke";
        var chosen = Array.Find(Modes, m => m.Name == mode);
        if (chosen.Name is null)
        {
            Console.Error.WriteLine($"Unknown mode '{mode}'.");
            Usage(Console.Error);
            return 2;
        }

        if (Quintorax.Bench.BenchArgs.Problem(args.Length > 0 ? args[1..] : [], chosen.Options) is { } problem)
        {
            Console.Error.WriteLine(problem);
            Console.Error.WriteLine("Try 'Quintorax.RaylibBench --help'.");
            return 2;
        }

        if (mode is not "occlusion" and not "standin-capture" && DisplayProbe.Problem(otherwise: "run the headless benchmarks of Quintorax.Bench") is { } noDisplay)
        {
            Console.Error.WriteLine(noDisplay);
            return 1;
        }

        var frames = IntArg(args, "--frames");
        var screenshot = StringArg(args, "--screenshot");
        var msaa = !args.Contains("--no-msaa");
        var countFragments = args.Contains("--count-fragments");
        switch (mode)
        {
            case "bare":
                return Bare();
            case "mission":
                return Mission(new MissionRun(IntArg(args, "--level") ?? 14, frames ?? 600, IntArg(args, "--skip") ?? 300, IntArg(args, "--width") ?? 1280, IntArg(args, "--height") ?? 720)
                {
                    ByMaterial = args.Contains("--by-material"),
                    RenderScale = IntArg(args, "--render-scale"),
                    SkipUnseenFog = !args.Contains("--fog-everywhere"),
                }, msaa, StringArg(args, "--hide"), screenshot, !args.Contains("--no-occlusion"), args.Contains("--fixed-step"), countFragments || args.Contains("--by-material"), !args.Contains("--no-overlap"));
            case "busy":
                return Mission(new MissionRun(IntArg(args, "--level") ?? 14, (IntArg(args, "--early") ?? 600) + (frames ?? 900), 0, IntArg(args, "--width") ?? 1280, IntArg(args, "--height") ?? 720) { Kind = MissionKind.Busy, Early = IntArg(args, "--early") ?? 600 }, msaa, null, null, true, false, false, true);
            case "burst":
                return BurstBench.Run(new BurstRun(IntArg(args, "--level") ?? 14, IntArg(args, "--count") ?? 20, IntArg(args, "--bursts") ?? 5, IntArg(args, "--width") ?? 1280, IntArg(args, "--height") ?? 720)
                {
                    Msaa = msaa,
                    CountFragments = countFragments,
                    Budget = !args.Contains("--no-budget"),
                    MaxCoverage = FloatArg(args, "--max-coverage"),
                    MaxParticles = IntArg(args, "--max-particles"),
                    Screenshots = screenshot,
                });
            case "standin":
                return StandIn.Run(frames ?? 900, IntArg(args, "--width") ?? 1280, IntArg(args, "--height") ?? 720, IntArg(args, "--level") ?? 14, StringArg(args, "--city"), screenshot);
            case "standin-capture":
                if (StringArg(args, "--out") is not { } output)
                {
                    Console.Error.WriteLine("standin-capture needs --out FILE.");
                    return 2;
                }

                return StandInCity.Capture(output, IntArg(args, "--level") ?? 14);
            case "occlusion":
                return OcclusionBench.Run(frames ?? 2000);
            case "shadercost":
                Quintorax.Raylib.ShaderCost.Run(frames ?? 40, Console.Out);
                return 0;
            case "shaders":
                var (compiled, failed) = Quintorax.Raylib.ShaderCheck.CompileAll();
                Console.WriteLine($"surface shader variants compiled: {compiled}, failed: {failed.Count}");
                foreach (var f in failed)
                {
                    Console.WriteLine($"  failed: {f}");
                }

                return failed.Count == 0 ? 0 : 1;
            case "startup":
                return Host("smoke", s => SmokeScene.Build(s, heavyMesh: false), new WindowOptions { Frames = 1, ReportFrameTimes = true, Antialiasing = msaa });
            case "particles":
                return Host("particles", s => ParticleField.Build(s, args.Contains("--whole-quads")), new WindowOptions { Frames = frames ?? 30, ScreenshotPath = screenshot, FixedFrameLength = 1f / 60f, ReportFrameTimes = true, Antialiasing = msaa, CountFragments = countFragments, ThrottleWhenUnfocused = false });
            case "smoke":
                return Host("smoke", s => SmokeScene.Build(s, heavyMesh: true), new WindowOptions { Frames = frames, ScreenshotPath = screenshot, ReportFrameTimes = frames is not null, Antialiasing = msaa, ShowOverlay = args.Contains("--overlay"), CountFragments = countFragments });
            case "cubes":
                var count = IntArg(args, "--count") ?? 1000;
                var separate = args.Contains("--separate");
                return Host("cubes", s => CubeField.Build(s, count, separate), new WindowOptions
                {
                    Frames = frames ?? 900,
                    WarmupFrames = Math.Min(300, (frames ?? 900) / 3),
                    ScreenshotPath = screenshot,

                    // The cubes spin by the frame's time: a screenshot taken on a loaded machine must still show the
                    // same angles as one taken on a quiet one.
                    FixedFrameLength = screenshot is null ? null : 1f / 60f,
                    ReportFrameTimes = true,
                    ThrottleWhenUnfocused = false,
                    Antialiasing = msaa,
                    Instancing = !args.Contains("--no-instancing"),
                    CountFragments = countFragments,
                });
            default:
                return 2;
        }
    }

    private static void Usage(TextWriter to)
    {
        to.WriteLine("usage: Quintorax.RaylibBench [mode] [options]");
        foreach (var mode in Modes)
        {
            to.WriteLine("  " + mode.Usage);
        }
    }

    private static int Host(string name, Action<Scene> build, WindowOptions options)
    {
        var runtime = new Runtime(new RuntimeOptions { Log = DebugLog.ToConsole(), Seed = 7 });
        runtime.Scenes.Register(name, build);
        var allocatedBefore = GC.GetAllocatedBytesForCurrentThread();
        var code = RaylibHost.Run(runtime, name, options);
        if (options.ReportFrameTimes)
        {
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"Managed allocations on the main thread during the run: {(GC.GetAllocatedBytesForCurrentThread() - allocatedBefore) / 1024.0:0} KiB; gen0 collections {GC.CollectionCount(0)}"));
        }

        return code;
    }

    private enum MissionKind
    {
        /// <summary>Every opponent after the player, 300 bullets in flight.</summary>
        Plain,

        /// <summary>Besides, the player firing, robots killed by rockets, sound on, from the mission's first frame.</summary>
        Busy,
    }

    /// <summary>
    /// What a mission run measures: <see cref="Frames"/> frames after the mission's first <see cref="Skip"/>, in a
    /// window of the given size; the first <see cref="Early"/> of them reported apart.
    /// </summary>
    private sealed record MissionRun(int Level, int Frames, int Skip, int Width, int Height)
    {
        public MissionKind Kind { get; init; }

        public int Early { get; init; }

        /// <summary>Count the scene's fragments by material (with the frame report).</summary>
        public bool ByMaterial { get; init; }

        /// <summary>Render the 3D view at this percentage of the window and scale it up (null: the window's size).</summary>
        public int? RenderScale { get; init; }

        /// <summary>Leave out what lies wholly beyond the fog's far end where it is the clear colour too.</summary>
        public bool SkipUnseenFog { get; init; } = true;
    }

    /// <param name="hide">Comma-separated starts of mesh names not to draw (to find what a frame's drawing costs).</param>
    private static int Mission(MissionRun run, bool msaa, string? hide, string? screenshot, bool occlusion, bool fixedStep, bool countFragments, bool overlap)
    {
        var level = run.Level;
        var hidden = hide?.Split(',', StringSplitOptions.RemoveEmptyEntries) ?? [];
        var hiddenDone = hidden.Length == 0;
        var census = Environment.GetEnvironmentVariable("QUINTORAX_MESH_CENSUS") == "1";
        Quintorax.Game.General.CurrentLevel = level;
        var log = DebugLog.ToConsole();

        // The busiest moment plays its sounds (through the suite's silent output); the other runs have none.
        using var audio = run.Kind == MissionKind.Busy ? new RaylibAudioBackend(log) : null;
        var runtime = new Runtime(new RuntimeOptions { Log = log, Seed = 1, AudioBackend = audio });
        Quintorax.Game.GameSetup.RegisterScenes(runtime.Scenes);
        var scenario = new Quintorax.Bench.MissionScenario(runtime, 0, 300, busy: run.Kind == MissionKind.Busy);

        // The meter starts with the mission (OK pressed, opponents set on the player): its first --skip frames are
        // left out of the host's report too; the host stops once the meter is full.
        var meter = new Quintorax.Bench.FrameMeter(run.Frames, run.Early);
        var missionFrames = -1;
        (double ResidentMiB, double PeakMiB) memory = (double.NaN, double.NaN);
        if (run.RenderScale is int percent)
        {
            runtime.Settings.Display.RenderScalePercent = percent;
        }

        // The busiest moment starts as the player's process does: the splash (the content and fight warm-ups work
        // meanwhile), a second in the menu, then the mission as its card loads it.
        var throughMenu = run.Kind == MissionKind.Busy;
        var menuFrames = 0;
        var code = RaylibHost.Run(runtime, throughMenu ? Quintorax.Game.SceneNames.Splash : Quintorax.Game.SceneNames.GamePlay, new WindowOptions
        {
            Width = run.Width,
            Height = run.Height,
            // A screenshot is taken at the window's frame --frames (counted from its first, as before the mission).
            Frames = screenshot is null ? null : run.Frames,
            WarmupFrames = screenshot is null ? run.Skip : Math.Min(300, run.Frames / 3),
            ScreenshotPath = screenshot,
            ReportFrameTimes = true,
            ThrottleWhenUnfocused = false,
            Antialiasing = msaa,
            OcclusionCulling = occlusion,
            OverlapSimulation = overlap,
            FixedFrameLength = fixedStep ? 1f / 60f : null,
            CountFragments = countFragments,

            // The busiest moment holds the fire key down itself, as the bot does.
            ReadInput = run.Kind != MissionKind.Busy,
            CountFragmentsByMaterial = run.ByMaterial,
            SkipUnseenFog = run.SkipUnseenFog,
            ApplyDisplaySettings = run.RenderScale is not null,
            BeforeFrame = (rt, _) =>
            {
                if (throughMenu && rt.ActiveScene.Name == Quintorax.Game.SceneNames.Menu && ++menuFrames == 60)
                {
                    Quintorax.Game.General.CurrentLevel = level;
                    rt.Scenes.LoadScene(Quintorax.Game.SceneNames.GamePlay);
                }

                if (scenario.Ready)
                {
                    missionFrames++;
                    if (missionFrames >= run.Skip)
                    {
                        meter.Mark();
                        if (meter.Full && double.IsNaN(memory.ResidentMiB))
                        {
                            memory = Quintorax.Bench.ProcessMemory.Read();
                            rt.RequestQuit();
                        }
                    }
                }

                var setUp = GC.GetAllocatedBytesForCurrentThread();
                scenario.BeforeFrame();
                if (census && scenario.Ready && rt.Clock.FrameCount % 600 == 0)
                {
                    var byMesh = rt.ActiveScene.AllObjects.Select(o => o.GetComponent<MeshRenderer>()).Where(r => r is { Mesh: not null } && r.GameObject.ActiveInHierarchy && r.Enabled)
                        .GroupBy(r => r!.Mesh!.Name).Select(g => (g.Key, g.Count(), g.Sum(r => r!.Mesh!.Vertices.Length))).OrderByDescending(g => g.Item3).Take(25);
                    foreach (var (name, n, verts) in byMesh)
                    {
                        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  {n,5} x {name,-40} {verts,8} vertices"));
                    }
                }

                meter.Exclude(GC.GetAllocatedBytesForCurrentThread() - setUp);
                if (!hiddenDone && scenario.Ready)
                {
                    hiddenDone = true;
                    foreach (var o in rt.ActiveScene.AllObjects)
                    {
                        // What the buildings hide is no longer hidden once their walls are left out.
                        if (o.GetComponent<Occluders>() is { } occluders && hidden.Any(h => h == "city" || h == "city/" || h.Contains("Facade", StringComparison.Ordinal)))
                        {
                            occluders.Enabled = false;
                        }

                        if (o.GetComponent<MeshRenderer>() is { Mesh: { } m } r && hidden.Any(h => m.Name.StartsWith(h, StringComparison.Ordinal)))
                        {
                            r.Enabled = false;
                        }
                    }
                }
            },
        });
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"mission window: {scenario.Opponents} opponents after the player, {scenario.InFlight} bullets in flight, ready {scenario.Ready}"));
        if (throughMenu)
        {
            var fight = Quintorax.Game.Content.ContentWarmup.Begin().Fight;
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"fight warm-up before the mission: {fight.FramesPlayed} of {Quintorax.Game.FightWarmup.FightFrames} frames{(fight.Stopped ? " (stopped before its end)" : string.Empty)}"));
        }
        var (early, steady) = meter.Summarise();
        var inv = CultureInfo.InvariantCulture;
        switch (run.Kind)
        {
            case MissionKind.Busy:
                Console.WriteLine(string.Create(inv, $"busiest moment {run.Width}x{run.Height}: {scenario.Kills} robots killed by {scenario.Rockets} rockets, sound {(audio!.IsAvailable ? "on" : "off (no device)")}; first {early.Frames} frames: {early.CpuPerFrame:0.00} ms processor time a frame, wall {early.MeanWall:0.00} ms mean, {early.BytesMean:0} B/frame; next {steady.Frames}: {steady.CpuPerFrame:0.00} ms, wall {steady.MeanWall:0.00} ms mean ({steady.Median:0.00} median), {steady.BytesMean:0} B/frame"));
                Console.WriteLine(string.Create(inv, $"RESULT busywindow width={run.Width} height={run.Height} {steady.Keys(string.Empty)} {early.Keys("early")} kills={scenario.Kills} explosions={scenario.Rockets} sound={(audio.IsAvailable ? "on" : "off")}"));
                break;
            default:
                Console.WriteLine(string.Create(inv, $"RESULT window width={run.Width} height={run.Height} {steady.Keys(string.Empty)} rss={memory.ResidentMiB:0} hwm={memory.PeakMiB:0}"));
                break;
        }

        return code;
    }

    private static int Bare()
    {
        Rl.SetTraceLogLevel(Raylib_cs.TraceLogLevel.Warning);
        Rl.InitWindow(1280, 720, "bare");
        Rl.BeginDrawing();
        Rl.ClearBackground(Raylib_cs.Color.SkyBlue);
        Rl.EndDrawing();
        using var self = Process.GetCurrentProcess();
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"Bare raylib window: first frame {(DateTime.Now - self.StartTime).TotalMilliseconds:0} ms after process start."));
        Rl.CloseWindow();
        return 0;
    }

    private static int? IntArg(string[] args, string name)
    {
        var i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length && int.TryParse(args[i + 1], NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) ? v : null;
    }

    private static float? FloatArg(string[] args, string name)
    {
        var i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length && float.TryParse(args[i + 1], NumberStyles.Float, CultureInfo.InvariantCulture, out var v) ? v : null;
    }

    private static string? StringArg(string[] args, string name)
    {
        var i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? args[i + 1] : null;
    }
}

/// <summary>A lit scene with a HUD: what a screenshot test looks at.</summary>
internal static class SmokeScene
{
    /// <param name="heavyMesh">Add a ball of over 65,536 vertices (left out when timing the start).</param>
    public static void Build(Scene scene, bool heavyMesh)
    {
        var cam = scene.CreateObject("Main Camera", new Vector3(0f, 4.5f, -9f));
        var camera = cam.AddComponent<Camera>();
        camera.ClearColor = new Color(0.55f, 0.70f, 0.88f);
        camera.FogStart = 30f;
        camera.FogEnd = 90f;
        cam.Transform.LookAt(new Vector3(0f, 0.8f, 0f));

        var sun = scene.CreateObject("Sun");
        sun.AddComponent<Light>();
        sun.Transform.LookAt(new Vector3(0.45f, -1f, 0.6f));

        var ground = scene.CreateObject("Ground");
        ground.AddComponent<MeshRenderer>().Mesh = DemoMeshes.Plane(200f, 50f);
        ground.GetComponent<MeshRenderer>()!.SharedMaterial = new Material("ground", Color.White, DemoMeshes.Checker(128, new Color(0.36f, 0.52f, 0.32f), new Color(0.30f, 0.45f, 0.27f)));

        var cube = DemoMeshes.Cube();
        Color[] colors = [new(0.90f, 0.20f, 0.18f), new(0.20f, 0.55f, 0.95f), new(0.98f, 0.80f, 0.15f)];
        for (var i = 0; i < 3; i++)
        {
            var box = scene.CreateObject("Box " + i, new Vector3((i - 1) * 2.6f, 0.75f, 0f));
            box.Transform.LocalScale = new Vector3(1.5f);
            box.Transform.EulerAngles = new Vector3(0f, 25f + (i * 20f), 0f);
            box.AddComponent<MeshRenderer>().Mesh = cube;
            box.GetComponent<MeshRenderer>()!.SharedMaterial = new Material("box " + i, colors[i]);
            box.AddComponent<Spin>().DegreesPerSecond = 20f + (i * 10f);
        }

        // A row of small grey cubes sharing one material: drawn as one instanced batch.
        var grey = new Material("grey", new Color(0.75f, 0.75f, 0.78f));
        for (var i = 0; i < 12; i++)
        {
            var small = scene.CreateObject("Post " + i, new Vector3(-6.6f + (i * 1.2f), 0.3f, 4f));
            small.Transform.LocalScale = new Vector3(0.6f);
            small.AddComponent<MeshRenderer>().Mesh = cube;
            var r = small.GetComponent<MeshRenderer>()!;
            r.SharedMaterial = grey;
            if (i == 5)
            {
                r.Tint = new Color(1f, 0.4f, 0.9f);
            }
        }

        var glow = scene.CreateObject("Glow", new Vector3(0f, 2.6f, 0.5f));
        glow.Transform.LocalScale = new Vector3(1.2f);
        glow.AddComponent<MeshRenderer>().Mesh = DemoMeshes.Sphere();
        glow.GetComponent<MeshRenderer>()!.SharedMaterial = new Material("glass", new Color(0.3f, 1f, 0.6f, 0.45f)) { Blend = BlendMode.Transparent };

        // A finely divided ball with vertex colours: over 65,536 vertices, so it goes to the GPU in parts.
        var ball = heavyMesh ? DemoMeshes.Sphere("fine ball", 200, 400) : DemoMeshes.Sphere("ball", 16, 32);
        var bands = new Color[ball.Vertices.Length];
        for (var i = 0; i < bands.Length; i++)
        {
            bands[i] = ball.Vertices[i].Y > 0f ? new Color(1f, 0.55f, 0.2f) : new Color(0.5f, 0.3f, 0.9f);
        }

        ball.SetData(ball.Vertices, ball.Normals, ball.Uvs, ball.Indices, bands);
        var fine = scene.CreateObject("Fine ball", new Vector3(5.5f, 1.2f, 3f));
        fine.Transform.LocalScale = new Vector3(2f);
        fine.AddComponent<MeshRenderer>().Mesh = ball;
        fine.GetComponent<MeshRenderer>()!.SharedMaterial = new Material("white", Color.White);

        // A glowing, unlit, additive ring marker on the ground.
        var marker = scene.CreateObject("Marker", new Vector3(-5.5f, 0.02f, 2.5f));
        marker.AddComponent<MeshRenderer>().Mesh = DemoMeshes.Plane(2.5f, 1f, "marker");
        marker.GetComponent<MeshRenderer>()!.SharedMaterial = new Material("marker", new Color(1f, 0.8f, 0.2f, 0.8f), Ring()) { Blend = BlendMode.Additive, Unlit = true };

        BuildHud(scene);
    }

    private static Texture Ring()
    {
        var t = new Texture("ring", 64, 64);
        for (var y = 0; y < 64; y++)
        {
            for (var x = 0; x < 64; x++)
            {
                var d = Vector2.Distance(new Vector2(x + 0.5f, y + 0.5f), new Vector2(32f)) / 32f;
                var a = MathF.Max(0f, 1f - (MathF.Abs(d - 0.75f) * 6f));
                t.SetPixel(x, y, new Color(1f, 1f, 1f, a));
            }
        }

        t.Apply();
        return t;
    }

    private static void BuildHud(Scene scene)
    {
        var canvas = scene.CreateObject("HUD");
        canvas.AddComponent<Canvas>();

        var panel = scene.CreateObject("Panel", canvas);
        panel.AddComponent(UiLayout.At(new Vector2(0f, 0f), new Vector2(210f, 90f), new Vector2(380f, 140f)));
        var bg = panel.AddComponent<UIImage>();
        bg.Color = new Color(0.06f, 0.08f, 0.12f, 0.72f);
        bg.Roundness = 0.2f;
        bg.BorderColor = new Color(1f, 1f, 1f, 0.25f);

        var title = scene.CreateObject("Title", panel);
        title.AddComponent(new UiLayout { AnchorMin = new Vector2(0f, 0f), AnchorMax = new Vector2(1f, 0f), OffsetMin = new Vector2(18f, 10f), OffsetMax = new Vector2(-18f, 50f) });
        var t = title.AddComponent<UIText>();
        t.Text = "Quintorax \u2022 Armour";
        t.FontSize = 30f;
        t.Bold = true;
        t.Align = TextAlign.Left;

        var barBack = scene.CreateObject("Bar", panel);
        barBack.AddComponent(new UiLayout { AnchorMin = new Vector2(0f, 0f), AnchorMax = new Vector2(1f, 0f), OffsetMin = new Vector2(18f, 60f), OffsetMax = new Vector2(-18f, 86f) });
        var back = barBack.AddComponent<UIImage>();
        back.Color = new Color(0.2f, 0.2f, 0.24f);
        back.Roundness = 0.5f;

        var barFill = scene.CreateObject("Fill", barBack);
        barFill.AddComponent(UiLayout.Stretch());
        var fill = barFill.AddComponent<UIImage>();
        fill.Color = new Color(0.2f, 0.85f, 0.3f);
        fill.FillMethod = FillMethod.Horizontal;
        fill.FillAmount = 0.5f;
        fill.Roundness = 0.5f;

        var note = scene.CreateObject("Note", panel);
        note.AddComponent(new UiLayout { AnchorMin = new Vector2(0f, 0f), AnchorMax = new Vector2(1f, 0f), OffsetMin = new Vector2(18f, 94f), OffsetMax = new Vector2(-18f, 132f) });
        var nt = note.AddComponent<UIText>();
        nt.Text = "50 / 100  \u00d7 2  \u2605\nline two: small text";
        nt.FontSize = 15f;
        nt.Align = TextAlign.Left;
        nt.Color = new Color(0.85f, 0.9f, 1f);

        var cool = scene.CreateObject("Cooldown", canvas);
        cool.AddComponent(UiLayout.At(new Vector2(1f, 1f), new Vector2(-70f, -70f), new Vector2(90f, 90f)));
        var ci = cool.AddComponent<UIImage>();
        ci.Color = new Color(1f, 0.6f, 0.1f, 0.85f);
        ci.FillMethod = FillMethod.Radial;
        ci.FillAmount = 0.7f;

        var button = scene.CreateObject("Fire", canvas);
        button.AddComponent(UiLayout.At(new Vector2(0.5f, 1f), new Vector2(0f, -60f), new Vector2(220f, 64f)));
        var bi = button.AddComponent<UIImage>();
        bi.Color = new Color(0.80f, 0.22f, 0.20f);
        bi.Roundness = 0.35f;
        var b = button.AddComponent<UIButton>();
        b.Shortcut = Key.Space;
        var label = scene.CreateObject("Label", button);
        var bl = label.AddComponent<UIText>();
        bl.Text = "FIRE";
        bl.FontSize = 28f;
        bl.Bold = true;
        bl.Outline = true;
    }
}

/// <summary>A grid of lit cubes for measuring draw cost.</summary>
internal static class CubeField
{
    public static void Build(Scene scene, int count, bool separate)
    {
        var side = (int)MathF.Ceiling(MathF.Sqrt(count));
        var cam = scene.CreateObject("Main Camera", new Vector3(0f, side * 1.25f, -side * 1.55f));
        cam.AddComponent<Camera>().Far = 1000f;
        cam.Transform.LookAt(new Vector3(0f, 0f, side * 0.05f));
        var sun = scene.CreateObject("Sun");
        sun.AddComponent<Light>();
        sun.Transform.LookAt(new Vector3(0.4f, -1f, 0.5f));

        var cube = DemoMeshes.Cube();
        var shared = new Material("cube", new Color(0.8f, 0.5f, 0.3f));
        for (var i = 0; i < count; i++)
        {
            var x = (i % side) - (side / 2f);
            var z = (i / side) - (side / 2f);
            var go = scene.CreateObject("Cube " + i, new Vector3(x * 1.6f, 0.5f, z * 1.6f));
            go.AddComponent<MeshRenderer>().Mesh = cube;
            var r = go.GetComponent<MeshRenderer>()!;

            // One material each defeats batching: every cube is its own draw call.
            r.SharedMaterial = separate ? shared.Clone("cube " + i) : shared;
            go.AddComponent<Spin>().DegreesPerSecond = 30f + (i % 7 * 10f);
        }
    }
}
