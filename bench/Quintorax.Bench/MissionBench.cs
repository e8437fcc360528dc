using System.Diagnostics;
using System.Globalization;
using Quintorax.Engine;
using Quintorax.Game;
using Quintorax.Game.Content;

namespace Quintorax.Bench;

/// <summary>
/// The real mission scene, headless:
///   mission [--level N] [--enemies N] [--projectiles N] [--frames N] [--warmup SECONDS] [--alloc-types]
///       every opponent of the level after the player, bullets in flight: ms per frame (median, p99), physics ms,
///       processor ms per frame (the frame loop's thread and the whole process), bytes allocated per frame after a warm-up; --alloc-types also lists what allocated, by type (sampled)
///   load [--level N] [--no-splash]
///       time to build and switch on "GamePlay" right after the menu shows: the first load of the process and a
///       repeat; the start runs the splash's 2 s at the window's pace (--no-splash: straight into the menu)
///   scale [--level N]      frame cost with 10, 40, 160 and 640 extra enemy robots
/// </summary>
internal static class MissionBench
{
    private const float Frame = 1f / 60f;
    private static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    public static int Run(string[] args)
    {
        var level = Arg(args, "--level", 14);
        var enemies = Arg(args, "--enemies", 0);
        var projectiles = Arg(args, "--projectiles", 300);
        var frames = Arg(args, "--frames", 1200);
        var warmup = Arg(args, "--warmup", 3);
        var allocTypes = args.Contains("--alloc-types") || Environment.GetEnvironmentVariable("QUINTORAX_ALLOC_TYPES") == "1";
        var r = Measure(level, enemies, projectiles, frames, warmup, allocTypes);
        Console.WriteLine(string.Create(Inv, $"mission: level {level}, {r.Opponents} opponents after the player, {r.InFlight} bullets in flight ({r.Launched} launched), {r.Objects} scene objects"));
        Console.WriteLine(string.Create(Inv, $"  ms/frame  median {r.Median:0.000}  p99 {r.P99:0.000}  max {r.Max:0.000}"));
        Console.WriteLine(string.Create(Inv, $"  physics ms/frame  median {r.PhysicsMedian:0.000}  p99 {r.PhysicsP99:0.000}"));
        Console.WriteLine(string.Create(Inv, $"  processor ms/frame  frame loop's thread median {r.ThreadCpuMedian:0.000} mean {r.ThreadCpuMean:0.000}; whole process mean {r.ProcessCpuMean:0.000}"));
        Console.WriteLine(string.Create(Inv, $"  bytes/frame  median {r.BytesMedian}  mean {r.BytesMean:0.0}  max {r.BytesMax}  frames allocating {r.FramesAllocating}/{frames}"));
        Console.WriteLine(string.Create(Inv, $"RESULT sim median={r.Median:0.000} p99={r.P99:0.000} physics={r.PhysicsMedian:0.000} bytesMedian={r.BytesMedian} bytesMean={r.BytesMean:0} allocFrames={r.FramesAllocating} frames={frames} opponents={r.Opponents} bullets={r.InFlight} threadCpu={r.ThreadCpuMedian:0.000} threadCpuMean={r.ThreadCpuMean:0.000} cpu={r.ProcessCpuMean:0.000}"));
        return 0;
    }

    /// <summary>
    /// The busiest moment of a mission in a fresh process (no warm-up): every opponent after the player, 300 bullets
    /// in flight, the player firing, a robot killed by a rocket three times a second, the sounds played through the
    /// sound device when there is one (the suite gives a silent one). Frames are stepped at 60 a second, as in a window,
    /// so that the first ten seconds are ten seconds; the first --early frames are reported apart from the rest.
    /// </summary>
    public static int Busy(string[] args)
    {
        var level = Arg(args, "--level", 14);
        var early = Arg(args, "--early", 600);
        var frames = Arg(args, "--frames", 900);
        General.CurrentLevel = level;
        var log = new DebugLog();
        using var audio = new Quintorax.Raylib.RaylibAudioBackend(log);
        var runtime = new Runtime(new RuntimeOptions { Seed = 1, AudioBackend = audio, Log = log });
        GameSetup.RegisterScenes(runtime.Scenes);
        using var host = new HeadlessHost(runtime, Frame);
        var scenario = new MissionScenario(runtime, 0, 300, busy: true);
        if (args.Contains("--no-fight-warmup"))
        {
            // To weigh the fight warm-up: the content warm-up starts as usual, its fight is called off before it starts.
            _ = ContentWarmup.Begin();
            FightWarmup.StopBeforeMission();
        }

        if (!ThroughSplashAndMenu(runtime, host, level))
        {
            return 1;
        }

        for (var i = 0; i < 5000 && !scenario.Ready; i++)
        {
            scenario.BeforeFrame();
            host.Step();
        }

        if (!scenario.Ready)
        {
            Console.Error.WriteLine("busy: the mission never started (OK was not pressed)");
            return 1;
        }

        var fight = ContentWarmup.Begin().Fight;
        var jitReady = JitCounts.Now();
        var jitEarly = jitReady;
        var total = early + frames;
        var times = new double[total];
        var bytes = new long[total];

        // The frame loop's thread's processor time beside the wall time: a frame that waits for a core, or that
        // comes back to a cold processor after the sleep, shows as wall time above it.
        var cpu = new double[total];
        var processStart = 0.0;

        // The thread's clock is read once before the first measured frame: its first call binds the native call and
        // allocates (80 B), which is the measuring's, not the frame's.
        _ = ProcessTimes.PreciseThreadCpuSeconds();
        var clock = Stopwatch.StartNew();
        for (var i = 0; i < total; i++)
        {
            var wait = (i * (double)Frame) - clock.Elapsed.TotalSeconds;
            if (wait > 0)
            {
                Thread.Sleep(TimeSpan.FromSeconds(wait));
            }

            if (i == early)
            {
                jitEarly = JitCounts.Now();
            }

            scenario.BeforeFrame();
            if (i == early)
            {
                processStart = ProcessTimes.CpuSeconds();
            }

            var allocated = GC.GetAllocatedBytesForCurrentThread();
            var cpuStart = ProcessTimes.PreciseThreadCpuSeconds();
            var start = Stopwatch.GetTimestamp();
            host.Step();
            var end = Stopwatch.GetTimestamp();
            cpu[i] = (ProcessTimes.PreciseThreadCpuSeconds() - cpuStart) * 1000.0;
            bytes[i] = GC.GetAllocatedBytesForCurrentThread() - allocated;
            times[i] = (end - start) * 1000.0 / Stopwatch.Frequency;
        }

        var processMean = (ProcessTimes.CpuSeconds() - processStart) * 1000.0 / Math.Max(1, frames);

        if (runtime.ActiveScene.Name != SceneNames.GamePlay || UIScript.instance?.timerFlag != true)
        {
            Console.Error.WriteLine("busy: the mission ended while it was measured");
            return 1;
        }

        var jitEnd = JitCounts.Now();
        var e = Phase(times.AsSpan(0, early), bytes.AsSpan(0, early));
        var s = Phase(times.AsSpan(early), bytes.AsSpan(early));
        var ec = Phase(cpu.AsSpan(0, early), bytes.AsSpan(0, early));
        var sc = Phase(cpu.AsSpan(early), bytes.AsSpan(early));
        Console.WriteLine(string.Create(Inv, $"busy: level {level}, {scenario.Opponents} opponents, {scenario.InFlight} bullets in flight, the player firing, {scenario.Kills} robots killed by {scenario.Rockets} rockets, sound {(audio.IsAvailable ? "on" : "off (no device)")}"));
        Console.WriteLine(string.Create(Inv, $"  first {early} frames: ms/frame mean {e.Mean:0.000} median {e.Median:0.000} max {e.Max:0.000}; bytes/frame mean {e.Bytes:0} ({e.Allocating} frames allocating)"));
        Console.WriteLine(string.Create(Inv, $"  fight warm-up before the mission: {fight.FramesPlayed} of {FightWarmup.FightFrames} frames{(fight.Stopped ? " (stopped before its end)" : string.Empty)}, done {fightDoneAt:0} ms after the splash began (the content warm-up at {contentDoneAt:0} ms), the mission loaded at {missionLoadAt:0} ms{(fight.Problems.Count > 0 ? "; problems: " + string.Join("; ", fight.Problems) : string.Empty)}"));
        Console.WriteLine(string.Create(Inv, $"  methods compiled, first {early} frames: {jitEarly.All - jitReady.All} by any thread, {jitEarly.Mine - jitReady.Mine} by the frame loop's in {(jitEarly.MineTime - jitReady.MineTime).TotalMilliseconds:0.0} ms; next {frames}: {jitEnd.All - jitEarly.All}, {jitEnd.Mine - jitEarly.Mine} in {(jitEnd.MineTime - jitEarly.MineTime).TotalMilliseconds:0.0} ms; collections (gen0/1/2) {jitEarly.CollectionsSince(jitReady)} and {jitEnd.CollectionsSince(jitEarly)}"));
        Console.WriteLine(string.Create(Inv, $"  next {frames} frames:  ms/frame mean {s.Mean:0.000} median {s.Median:0.000} p99 {s.P99:0.000}; bytes/frame mean {s.Bytes:0} ({s.Allocating} frames allocating)"));
        Console.WriteLine(string.Create(Inv, $"  processor ms/frame  frame loop's thread median {sc.Median:0.000} mean {sc.Mean:0.000} (first {early}: median {ec.Median:0.000} mean {ec.Mean:0.000}); whole process mean {processMean:0.000}"));
        Console.WriteLine(string.Create(Inv, $"RESULT busy mean={s.Mean:0.000} median={s.Median:0.000} p99={s.P99:0.000} bytes={s.Bytes:0} allocFrames={s.Allocating} earlyMean={e.Mean:0.000} earlyMedian={e.Median:0.000} earlyMax={e.Max:0.000} earlyBytes={e.Bytes:0} earlyAllocFrames={e.Allocating} kills={scenario.Kills} rockets={scenario.Rockets} sound={(audio.IsAvailable ? "on" : "off")} threadCpu={sc.Median:0.000} threadCpuMean={sc.Mean:0.000} earlyThreadCpu={ec.Median:0.000} cpu={processMean:0.000}"));
        return 0;
    }

    /// <summary>
    /// The player's way into a mission: the splash at the window's pace (the content and fight warm-ups work
    /// meanwhile), the menu for <see cref="MenuSeconds"/>, then "GamePlay" of <paramref name="level"/> loaded as a
    /// mission card does.
    /// </summary>
    private static bool ThroughSplashAndMenu(Runtime runtime, HeadlessHost host, int level)
    {
        runtime.Start(SceneNames.Splash);
        var clock = Stopwatch.StartNew();
        ContentWarmup.Begin().Fight.Done.ContinueWith(_ => fightDoneAt = clock.Elapsed.TotalMilliseconds, TaskScheduler.Default);
        ContentWarmup.Begin().AllReady.ContinueWith(_ => contentDoneAt = clock.Elapsed.TotalMilliseconds, TaskScheduler.Default);
        var menuFrames = -1;
        for (var frame = 0; frame < 1200 && menuFrames < MenuSeconds * 60; frame++)
        {
            var wait = ((frame + 1) * Frame) - clock.Elapsed.TotalSeconds;
            if (wait > 0)
            {
                Thread.Sleep(TimeSpan.FromSeconds(wait));
            }

            host.Step();
            if (runtime.ActiveScene.Name == SceneNames.Menu || menuFrames >= 0)
            {
                menuFrames++;
            }
        }

        if (runtime.ActiveScene.Name != SceneNames.Menu)
        {
            Console.Error.WriteLine($"busy: the splash led to '{runtime.ActiveScene.Name}', not Menu.");
            return false;
        }

        // The menu's mission card sets the level (the menu set it from the empty progress) and loads the mission.
        General.CurrentLevel = level;
        missionLoadAt = clock.Elapsed.TotalMilliseconds;
        runtime.Scenes.LoadScene(SceneNames.GamePlay);
        return true;
    }

    private static double fightDoneAt = double.NaN;
    private static double contentDoneAt = double.NaN;
    private static double missionLoadAt = double.NaN;

    /// <summary>Seconds in the menu before the mission loads: the quickest a person clicks through to a mission card.</summary>
    private const double MenuSeconds = 1.0;

    // Methods compiled (by any thread, by this one and its time) and collections (gen0, gen1, gen2) so far.
    private readonly record struct JitCounts(long All, long Mine, TimeSpan MineTime, int Gen0, int Gen1, int Gen2)
    {
        public static JitCounts Now() => new(
            System.Runtime.JitInfo.GetCompiledMethodCount(), System.Runtime.JitInfo.GetCompiledMethodCount(currentThread: true), System.Runtime.JitInfo.GetCompilationTime(currentThread: true),
            GC.CollectionCount(0), GC.CollectionCount(1), GC.CollectionCount(2));

        public string CollectionsSince(JitCounts before) => string.Create(Inv, $"{Gen0 - before.Gen0}/{Gen1 - before.Gen1}/{Gen2 - before.Gen2}");
    }

    private static (double Mean, double Median, double P99, double Max, double Bytes, int Allocating) Phase(ReadOnlySpan<double> times, ReadOnlySpan<long> bytes)
    {
        if (times.Length == 0)
        {
            return (double.NaN, double.NaN, double.NaN, double.NaN, double.NaN, 0);
        }

        var sorted = times.ToArray();
        Array.Sort(sorted);
        long sum = 0;
        var allocating = 0;
        foreach (var b in bytes)
        {
            sum += b;
            allocating += b > 0 ? 1 : 0;
        }

        return (sorted.Average(), Pct(sorted, 0.5), Pct(sorted, 0.99), sorted[^1], (double)sum / bytes.Length, allocating);
    }

    public static int Load(string[] args)
    {
        var level = Arg(args, "--level", 14);
        var noSplash = args.Contains("--no-splash");
        General.CurrentLevel = level;
        EnableRespectivePanel.menuPanelNum = 1;
        var runtime = new Runtime(new RuntimeOptions { Seed = 1 });
        GameSetup.RegisterScenes(runtime.Scenes);
        using var host = new HeadlessHost(runtime, Frame);
        double menuMs;
        var longestSplashFrame = 0.0;
        var warmedAt = double.NaN;
        var loadAt = double.NaN;
        if (noSplash)
        {
            // Straight into the menu, as --scene Menu does: the city and the sounds are made right then.
            var menuStart = Stopwatch.GetTimestamp();
            runtime.Start(SceneNames.Menu);
            host.Step();
            menuMs = Stopwatch.GetElapsedTime(menuStart).TotalMilliseconds;
        }
        else
        {
            // The real start: the splash runs its 2 s frame by frame at the window's pace (the content warm-up works
            // meanwhile); "menu" is the frame that ends the splash and shows the menu.
            runtime.Start(SceneNames.Splash);
            var clock = Stopwatch.StartNew();

            // The splash's MenuPreload started the process's warm-up; when it is done tells whether the first load
            // found the mission's content and code ready.
            ContentWarmup.Begin().AllReady.ContinueWith(_ => warmedAt = clock.Elapsed.TotalMilliseconds, TaskScheduler.Default);
            var frame = 0;
            menuMs = 0;
            while (runtime.ActiveScene.Name == SceneNames.Splash && frame < 600)
            {
                var wait = ((frame + 1) * Frame) - clock.Elapsed.TotalSeconds;
                if (wait > 0)
                {
                    Thread.Sleep(TimeSpan.FromSeconds(wait));
                }

                var stepStart = Stopwatch.GetTimestamp();
                host.Step();
                var ms = Stopwatch.GetElapsedTime(stepStart).TotalMilliseconds;
                frame++;
                if (runtime.ActiveScene.Name == SceneNames.Splash)
                {
                    longestSplashFrame = Math.Max(longestSplashFrame, ms);
                }
                else
                {
                    menuMs = ms;
                }
            }

            if (runtime.ActiveScene.Name != SceneNames.Menu)
            {
                Console.Error.WriteLine($"load: the splash led to '{runtime.ActiveScene.Name}', not Menu.");
                return 1;
            }

            // The menu's first frame step (its panels wake) belongs to showing it.
            var step = Stopwatch.GetTimestamp();
            host.Step();
            menuMs += Stopwatch.GetElapsedTime(step).TotalMilliseconds;
            loadAt = clock.Elapsed.TotalMilliseconds;
        }

        var times = new List<double>();
        var cost = new List<string>();
        for (var i = 0; i < 4; i++)
        {
            runtime.Scenes.LoadScene(SceneNames.GamePlay);
            var start = Stopwatch.GetTimestamp();
            var (methods, jit, pause, cpu) = (System.Runtime.JitInfo.GetCompiledMethodCount(), System.Runtime.JitInfo.GetCompilationTime(), GC.GetTotalPauseDuration(), Environment.CpuUsage.TotalTime);
            host.Step();
            host.Step();
            times.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);

            // Where a load's time went: methods compiled (by any thread) and the time the JIT took, the collector's
            // pauses, and the processor time of the whole process (the warm-up's workers included).
            cost.Add(string.Create(Inv, $"{System.Runtime.JitInfo.GetCompiledMethodCount() - methods} methods compiled in {(System.Runtime.JitInfo.GetCompilationTime() - jit).TotalMilliseconds:0} ms, collector pauses {(GC.GetTotalPauseDuration() - pause).TotalMilliseconds:0} ms, processor {(Environment.CpuUsage.TotalTime - cpu).TotalMilliseconds:0} ms"));
            if (runtime.ActiveScene.Name != SceneNames.GamePlay)
            {
                Console.Error.WriteLine($"load: the active scene is '{runtime.ActiveScene.Name}', not GamePlay.");
                return 1;
            }

            runtime.Scenes.LoadScene(SceneNames.Menu);
            host.Step();
        }

        var repeat = times.Skip(1).Order().ToList();
        if (noSplash)
        {
            Console.WriteLine(string.Create(Inv, $"load Menu without the splash (the city and sounds are made then, once per process): {menuMs:0.0} ms"));
        }
        else
        {
            Console.WriteLine(string.Create(Inv, $"splash 2 s at 60 frames a second: longest frame step {longestSplashFrame:0.0} ms; the frame that shows the menu and its first step: {menuMs:0.0} ms"));
            var warmed = double.IsNaN(warmedAt) ? "still working when the loads were done" : string.Create(Inv, $"done {warmedAt:0} ms after the splash began");
            Console.WriteLine(string.Create(Inv, $"content warm-up {warmed}; the first load began at {loadAt:0} ms"));
        }

        Console.WriteLine(string.Create(Inv, $"load GamePlay (level {level}, build + switch on + first frame) right after the menu shows: first {times[0]:0.0} ms, repeated {repeat[repeat.Count / 2]:0.0} ms median of {repeat.Count}"));
        Console.WriteLine($"  first load: {cost[0]}; second: {cost[1]}");
        Console.WriteLine(string.Create(Inv, $"RESULT load first={times[0]:0.0} repeat={repeat[repeat.Count / 2]:0.0} menu={menuMs:0.0} splash={(noSplash ? "none" : "2s")} splashLongest={longestSplashFrame:0.0} warmed={warmedAt:0} loadAt={loadAt:0}"));
        return 0;
    }

    public static int Scale(string[] args)
    {
        var level = Arg(args, "--level", 14);
        var frames = Arg(args, "--frames", 600);
        Result? first = null;
        foreach (var n in new[] { 10, 40, 160, 640 })
        {
            var r = Measure(level, n, 0, frames, 2, false);
            first ??= r;
            var perEnemy = (r.Median - first.Median) / Math.Max(1, r.Opponents - first.Opponents);
            Console.WriteLine(string.Create(Inv, $"scale: {n} extra robots ({r.Opponents} opponents): ms/frame median {r.Median:0.000} p99 {r.P99:0.000}, physics {r.PhysicsMedian:0.000}, {r.Median * 1000.0 / r.Opponents:0.0} us per opponent"));
            Console.WriteLine(string.Create(Inv, $"RESULT scale n={n} opponents={r.Opponents} median={r.Median:0.000} p99={r.P99:0.000} physics={r.PhysicsMedian:0.000} bytesMean={r.BytesMean:0}"));
        }

        return 0;
    }

    private static Result Measure(int level, int enemies, int projectiles, int frames, int warmupSeconds, bool allocTypes)
    {
        General.CurrentLevel = level;
        var runtime = new Runtime(new RuntimeOptions { Seed = 1 });
        GameSetup.RegisterScenes(runtime.Scenes);
        using var host = new HeadlessHost(runtime, Frame);
        var scenario = new MissionScenario(runtime, enemies, projectiles);
        long physicsStart = 0;
        long physicsTicks = 0;
        runtime.PhysicsStepProbe = before =>
        {
            if (before)
            {
                physicsStart = Stopwatch.GetTimestamp();
            }
            else
            {
                physicsTicks += Stopwatch.GetTimestamp() - physicsStart;
            }
        };
        runtime.Start(SceneNames.GamePlay);
        for (var i = 0; i < 5000 && !scenario.Ready; i++)
        {
            scenario.BeforeFrame();
            host.Step();
        }

        if (!scenario.Ready)
        {
            throw new InvalidOperationException("the mission never started (OK was not pressed)");
        }

        var warmEnd = Stopwatch.GetTimestamp() + (warmupSeconds * Stopwatch.Frequency);
        while (Stopwatch.GetTimestamp() < warmEnd)
        {
            scenario.BeforeFrame();
            host.Step();
        }

        using var types = allocTypes ? new AllocationTypes() : null;

        var times = new double[frames];
        var physics = new double[frames];
        var bytes = new long[frames];
        var threadCpu = new double[frames];

        // Read once before the first measured frame: the first call binds the native call and allocates.
        _ = ProcessTimes.PreciseThreadCpuSeconds();
        var processStart = ProcessTimes.CpuSeconds();
        var threadSum = 0.0;
        for (var i = 0; i < frames; i++)
        {
            scenario.BeforeFrame();
            physicsTicks = 0;
            if (types is not null)
            {
                // Only the measured frame counts, not the set-up between frames.
                types.On = true;
            }

            var allocated = GC.GetAllocatedBytesForCurrentThread();
            var cpuStart = ProcessTimes.PreciseThreadCpuSeconds();
            var start = Stopwatch.GetTimestamp();
            host.Step();
            var end = Stopwatch.GetTimestamp();
            threadCpu[i] = (ProcessTimes.PreciseThreadCpuSeconds() - cpuStart) * 1000.0;
            threadSum += threadCpu[i];
            bytes[i] = GC.GetAllocatedBytesForCurrentThread() - allocated;
            if (types is not null)
            {
                types.On = false;
            }

            times[i] = (end - start) * 1000.0 / Stopwatch.Frequency;
            physics[i] = physicsTicks * 1000.0 / Stopwatch.Frequency;
        }

        if (runtime.ActiveScene.Name != SceneNames.GamePlay || UIScript.instance?.timerFlag != true)
        {
            throw new InvalidOperationException("the mission ended while it was measured");
        }

        // The whole process over the measured frames, the set-up between them included (it is small).
        var processMean = (ProcessTimes.CpuSeconds() - processStart) * 1000.0 / frames;
        types?.Print();
        var objects = runtime.ActiveScene.AllObjects.Count;
        Array.Sort(times);
        Array.Sort(physics);
        Array.Sort(threadCpu);
        var sortedBytes = bytes.Order().ToArray();
        return new Result(
            Pct(times, 0.5), Pct(times, 0.99), times[^1], Pct(physics, 0.5), Pct(physics, 0.99),
            sortedBytes[frames / 2], bytes.Average(), bytes.Max(), bytes.Count(b => b > 0),
            scenario.Opponents, scenario.InFlight, scenario.Launched, objects,
            Pct(threadCpu, 0.5), threadSum / frames, processMean);
    }

    private static double Pct(double[] sorted, double p) => sorted[Math.Min(sorted.Length - 1, (int)(p * (sorted.Length - 1)))];

    private static int Arg(string[] args, string name, int fallback)
    {
        var i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length && int.TryParse(args[i + 1], NumberStyles.Integer, Inv, out var v) ? v : fallback;
    }

    private sealed record Result(
        double Median, double P99, double Max, double PhysicsMedian, double PhysicsP99,
        long BytesMedian, double BytesMean, long BytesMax, int FramesAllocating,
        int Opponents, int InFlight, long Launched, int Objects,
        double ThreadCpuMedian, double ThreadCpuMean, double ProcessCpuMean);
}
