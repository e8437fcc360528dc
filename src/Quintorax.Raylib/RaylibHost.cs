using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Quintorax.Engine;
using Raylib_cs;
using EngineColor = Quintorax.Engine.Color;

namespace Quintorax.Raylib;

/// <summary>Options of the game window.</summary>
public sealed class WindowOptions
{
    public string Title { get; init; } = "Quintorax";

    public int Width { get; init; } = 1280;

    public int Height { get; init; } = 720;

    /// <summary>Quit after this many frames (for screenshots and measurements).</summary>
    public int? Frames { get; init; }

    /// <summary>With <see cref="Frames"/>: save the last frame as PNG here, then quit.</summary>
    public string? ScreenshotPath { get; init; }

    /// <summary>Log frame-time figures (median, 95th percentile) and the time to the first frame when the window closes.</summary>
    public bool ReportFrameTimes { get; init; }

    /// <summary>Frames at the start left out of the reported figures (the JIT settles in the first seconds).</summary>
    public int WarmupFrames { get; init; }

    /// <summary>Drop to about 20 frames a second while the window is in the background.</summary>
    public bool ThrottleWhenUnfocused { get; init; } = true;

    /// <summary>
    /// Ask for 4x multisampling. Off by default: cheap on a GPU, but on Mesa's software renderer it costs about
    /// 3 ms a frame at 1280x720 and about 100 ms more before the first frame.
    /// </summary>
    public bool Antialiasing { get; init; }

    /// <summary>Advance the game by this many seconds a frame whatever the wall clock says (repeatable screenshots).</summary>
    public float? FixedFrameLength { get; init; }

    /// <summary>Draw renderers that share a mesh and a material as one instanced call (off: one call each, for comparison).</summary>
    public bool Instancing { get; init; } = true;

    /// <summary>Skip draws hidden behind the scene's occluders (off only to compare pictures and timings).</summary>
    public bool OcclusionCulling { get; init; } = true;

    /// <summary>
    /// Run each frame's simulation, and the CPU half of the next picture (view, occlusion, draw list), after its
    /// picture has been sent to the driver and before the buffer swap, so that they and the rasteriser threads (which
    /// the swap waits for) work at the same time: the picture shown is that of the step before, one frame behind the
    /// simulation. The first frame, and a frame saved as a screenshot, simulate before they draw. Off: simulate, then
    /// draw (what a frame shows is its own step).
    /// </summary>
    public bool OverlapSimulation { get; init; } = true;

    /// <summary>
    /// With <see cref="ReportFrameTimes"/>: also count the fragments shaded for the scene and the UI (where the driver
    /// can), a measure of drawing work that does not drift with the machine's load.
    /// </summary>
    public bool CountFragments { get; init; }

    /// <summary>With <see cref="CountFragments"/>: count the scene's fragments draw by draw, summed by material.</summary>
    public bool CountFragmentsByMaterial { get; init; }

    /// <summary>Show the frame-time overlay from the start (F3 toggles it).</summary>
    public bool ShowOverlay { get; init; }

    /// <summary>Read the real keyboard, mouse and gamepad every frame (off: <see cref="BeforeFrame"/> alone writes the input, as the bot does).</summary>
    public bool ReadInput { get; init; } = true;

    /// <summary>Save the frame drawn as the given frame number (counted from 1) as PNG at the given path; the run goes on.</summary>
    public IReadOnlyList<(int Frame, string Path)>? ScreenshotFrames { get; init; }

    /// <summary>
    /// Apply the runtime's display settings (<see cref="UserSettings.Display"/>) to the window at the start and whenever
    /// they change: size, place, fullscreen (also F11 and Alt+Enter), vsync, frame cap, render scale. Off for the
    /// benchmarks and probes, whose windows keep the options' size and run uncapped.
    /// </summary>
    public bool ApplyDisplaySettings { get; init; }

    /// <summary>Called every frame after the real input is read and before the frame runs, with the number of frames run so far (scripted key presses).</summary>
    public Action<Runtime, int>? BeforeFrame { get; init; }
}

/// <summary>Runs a game in a real window: the only code that touches the window, the GPU and the sound card.</summary>
public static class RaylibHost
{
    /// <summary>The longest frame handed to the game; a stall (window dragged, debugger) is not replayed as one huge step.</summary>
    public const float MaxFrameSeconds = 0.25f;

    /// <summary>Time a frame may spend uploading a held-back scene's meshes and textures ahead of its switch.</summary>
    public const double PrepareBudgetSeconds = 0.004;

    /// <summary>The colour of the window's first frames, before the first scene draws (the splash's own is close to it).</summary>
    private static readonly Raylib_cs.Color StartBackdrop = new(14, 20, 32, 255);

    /// <summary>When the window that <see cref="OpenEarly"/> opened showed its backdrop; null when none is open.</summary>
    private static double? earlyBackdropShown;

    /// <summary>Opens the window, runs frames until closed (or <see cref="WindowOptions.Frames"/>), returns the exit code.</summary>
    public static int Run(Runtime runtime, string firstScene, WindowOptions options)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        ArgumentNullException.ThrowIfNull(options);
        var log = runtime.Log;
        RaylibLog.Attach(log);
        if (earlyBackdropShown is null && DisplayProbe.Problem() is { } noDisplay)
        {
            log.Error(noDisplay);
            return 1;
        }

        // A window opened ahead by OpenEarly is this run's from here on.
        var backdropShown = earlyBackdropShown;
        earlyBackdropShown = null;
        if (backdropShown is null && !OpenWindow(options))
        {
            log.Error("Could not open the game window (no OpenGL 3.3 context?).");
            return 1;
        }

        try
        {
            return RunWindow(runtime, firstScene, options, backdropShown);
        }
        finally
        {
            Rl.CloseWindow();
        }
    }

    /// <summary>
    /// Opens the window (with the given options' size, title and antialiasing) and shows the start backdrop before
    /// the game is set up, so that the launcher can read its command line and build the game on another thread
    /// meanwhile; the next <see cref="Run"/> takes it over. False when there is no display or no window could open
    /// (Run then tries again and says why). Main thread only.
    /// </summary>
    public static bool OpenEarly(WindowOptions? options = null)
    {
        if (earlyBackdropShown is not null)
        {
            return true;
        }

        if (DisplayProbe.Problem() is not null || !OpenWindow(options ?? new WindowOptions()))
        {
            return false;
        }

        DrawBackdrop();
        earlyBackdropShown = SinceProcessStart();
        return true;
    }

    /// <summary>Closes a window that <see cref="OpenEarly"/> opened and no run took over (the launch ended early).</summary>
    public static void CloseEarly()
    {
        if (earlyBackdropShown is not null)
        {
            earlyBackdropShown = null;
            Rl.CloseWindow();
        }
    }

    private static bool OpenWindow(WindowOptions options)
    {
        RaylibLog.Install();
        ScreenshotFiles.Install();
        var flags = ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint;
        if (options.Antialiasing)
        {
            flags |= ConfigFlags.Msaa4xHint;
        }

        Rl.SetConfigFlags(flags);
        Rl.InitWindow(Math.Max(320, options.Width), Math.Max(180, options.Height), options.Title);
        DisplayProbe.Release();
        return Rl.IsWindowReady();
    }

    private static unsafe void InstallMouseHook(DebugLog log)
    {
        if (!GlfwMouseHook.Install((nint)Rl.GetWindowHandle(), out var reason))
        {
            log.Log($"Mouse buttons are read once a frame ({reason}); a click shorter than a frame may be missed.");
        }
    }

    private static void DrawBackdrop()
    {
        Rl.BeginDrawing();
        Rl.ClearBackground(StartBackdrop);
        Rl.EndDrawing();
    }

    private static int RunWindow(Runtime runtime, string firstScene, WindowOptions options, double? backdropShown)
    {
        var log = runtime.Log;

        // The game owns Escape (back, pause); closing goes through the window or the quit button.
        Rl.SetExitKey(KeyboardKey.Null);
        Rl.SetWindowMinSize(640, 360);
        InstallMouseHook(log);

        // The window shows the start backdrop at once (unless it did when it opened early); the shaders and fonts load behind it.
        if (backdropShown is null)
        {
            DrawBackdrop();
        }

        var firstFrame = backdropShown ?? SinceProcessStart();

        using var gpu = new GpuResources(log);
        using var scene3d = new SceneRenderer(gpu) { Instancing = options.Instancing, OcclusionCulling = options.OcclusionCulling };
        if (!scene3d.ShadersReady)
        {
            log.Error("The surface shader did not compile; meshes are drawn with raylib's default shader.");
        }

        using var fonts = new FontSet(log);
        var ui = new UiRenderer(fonts, gpu);
        var overlay = new FrameOverlay(ui) { Visible = options.ShowOverlay };
        var stats = new FrameStats(options.Frames is int f ? Math.Max(16, f) : 4096);
        var preparer = new ScenePreparer(gpu);
        using var display = options.ApplyDisplaySettings ? new DisplayController(runtime.Settings, log) : null;
        display?.ApplyAtStart();

        // Then the game's name while the first scene is built.
        DrawStartFrame(ui, options.Title);
        stats.FirstFrameAfterStart = firstFrame;
        stats.TitleFrameAfterStart = SinceProcessStart();

        try
        {
            runtime.Start(firstScene);
        }
#pragma warning disable CA1031 // A scene that fails to build is reported, not a crash.
        catch (Exception ex)
#pragma warning restore CA1031
        {
            log.Error($"Scene '{firstScene}' could not be loaded: {ex.Message}");
            return 1;
        }

        var fragments = options.ReportFrameTimes && options.CountFragments ? new FragmentCounter(options.CountFragmentsByMaterial) : null;
        if (fragments is { Available: false })
        {
            log.Warning("Fragments are not counted: the driver has no pipeline statistics queries.");
            fragments = null;
        }

        scene3d.Fragments = fragments is { ByMaterial: true } ? fragments : null;

        var clock = Stopwatch.StartNew();
        var last = clock.Elapsed.TotalSeconds;
        var focused = true;
        var pointerLocked = false;
        var frames = 0;
        var exitCode = 0;
        Scene? lastDrawnScene = null;
        Scene? prepared = null;
        var preparedSize = (0, 0);
        while (!Rl.WindowShouldClose())
        {
            var now = clock.Elapsed.TotalSeconds;
            var dt = options.FixedFrameLength ?? (float)Math.Clamp(now - last, 0.0, MaxFrameSeconds);
            last = now;

            var hasFocus = Rl.IsWindowFocused();
            if (hasFocus != focused)
            {
                focused = hasFocus;

                // Background: quiet, no keys stuck down, and a running mission pauses itself.
                runtime.Audio.Muted = !focused;
                runtime.WindowFocused = focused;
                if (!focused)
                {
                    runtime.Input.ReleaseAll();
                }
            }

            var width = Rl.GetScreenWidth();
            var height = Rl.GetScreenHeight();
            runtime.Ui.SetScreenSize(new Vector2(width, height));
            // Mouse look holds the pointer only while the game asks for it and the window has the focus; a dialog, Escape
            // or another window in front gives it back at once.
            var lockPointer = focused && options.ReadInput && runtime.Input.PointerLockWanted;
            var lockChanged = lockPointer != pointerLocked;
            if (lockChanged)
            {
                if (lockPointer)
                {
                    Rl.DisableCursor();
                }
                else
                {
                    Rl.EnableCursor();
                }

                pointerLocked = lockPointer;
                runtime.Input.SetPointerLocked(lockPointer);
            }

            if (focused && options.ReadInput)
            {
                // The jump of the pointer to the window's centre when it is taken or given back is no motion.
                RaylibInput.Read(runtime, lockChanged);
            }

            options.BeforeFrame?.Invoke(runtime, frames);
            display?.Update(runtime);

            // Read from the engine's input when the window's input is read, so a quick tap counts too.
            var readKeys = focused && options.ReadInput;
            var screenshotKey = readKeys ? runtime.Input.GetKeyDown(Key.F12) : (bool)Rl.IsKeyPressed(KeyboardKey.F12);
            if (readKeys ? runtime.Input.GetKeyDown(Key.F3) : (bool)Rl.IsKeyPressed(KeyboardKey.F3))
            {
                overlay.Visible = !overlay.Visible;
            }

            var frameStart = clock.Elapsed.TotalSeconds;
            var simulateAfterDrawing = options.OverlapSimulation && frames > 0 && !ScreenshotDue(options, frames + 1);
            if (!simulateAfterDrawing)
            {
                runtime.RunFrame(dt);
                prepared = null;
                if (runtime.QuitRequested)
                {
                    break;
                }
            }

            var simulated = clock.Elapsed.TotalSeconds;
            Rl.BeginDrawing();
            var scene = runtime.ActiveScene;
            fragments?.BeginScene();

            // The picture's CPU half was made while the last one was rasterised, unless something has changed since.
            if (!ReferenceEquals(prepared, scene) || preparedSize != (width, height))
            {
                scene3d.Prepare(scene, width, height);
            }

            prepared = null;
            var scaledView = display?.BeginScene(width, height) ?? false;
            scene3d.Submit();
            if (scaledView)
            {
                display!.EndScene(width, height);
            }

            Rlgl.DrawRenderBatchActive();
            fragments?.BeginUi();
            var sceneDrawn = clock.Elapsed.TotalSeconds;
            ui.Draw(runtime, scene);
            overlay.Draw(stats, scene3d, ui, width, now);
            Rlgl.DrawRenderBatchActive();
            fragments?.EndFrame();
            var uiDrawn = clock.Elapsed.TotalSeconds;
            var simulation = simulated - frameStart;
            var preparedAhead = 0.0;
            if (simulateAfterDrawing)
            {
                // The picture goes to the rasteriser threads now; the next step runs while they draw it, and then the
                // CPU half of the next picture.
                GlFlush.Now();
                runtime.RunFrame(dt);
                var stepped = clock.Elapsed.TotalSeconds;
                simulation = stepped - uiDrawn;
                if (runtime.QuitRequested)
                {
                    break;
                }

                prepared = runtime.ActiveScene;
                preparedSize = (width, height);
                scene3d.Prepare(prepared, width, height);
                preparedAhead = clock.Elapsed.TotalSeconds - stepped;
            }

            // The scene's share counts the next picture's CPU half made ahead, wherever it ran.
            stats.AddSplit((float)simulation, (float)(sceneDrawn - simulated + preparedAhead), (float)(uiDrawn - sceneDrawn));
            frames++;
            var lastFrame = options.Frames is int n && frames >= n;
            if (screenshotKey)
            {
                SaveScreenshot(log, NewScreenshotPath(log));
            }

            if (options.ScreenshotFrames is { } shots)
            {
                foreach (var (at, shotPath) in shots)
                {
                    if (at == frames && !SaveScreenshot(log, shotPath))
                    {
                        exitCode = 1;
                    }
                }
            }

            if (lastFrame && options.ScreenshotPath is { } path && !SaveScreenshot(log, path))
            {
                exitCode = 1;
            }

            Rl.EndDrawing();
            preparer.Prepare(runtime.Scenes, PrepareBudgetSeconds);
            display?.WaitForFrameCap(clock);
            stats.Add((float)(clock.Elapsed.TotalSeconds - frameStart), (float)(clock.Elapsed.TotalSeconds - now), frames <= options.WarmupFrames);
            if (frames == options.WarmupFrames)
            {
                fragments?.Reset();
            }
            if (frames == 1)
            {
                stats.FirstSceneFrameAfterStart = SinceProcessStart();
            }

            if (options.ReportFrameTimes && !ReferenceEquals(scene, lastDrawnScene))
            {
                lastDrawnScene = scene;
                stats.SceneFirstDrawn.Add((scene.Name, SinceProcessStart()));
            }

            stats.NoteSceneFrame(stats.LastFrame);

            if (lastFrame)
            {
                break;
            }

            if (!focused && options.ThrottleWhenUnfocused)
            {
                Thread.Sleep(45);
            }
        }

        display?.NoteOnClose();
        if (options.ReportFrameTimes)
        {
            log.Log(stats.Report(scene3d));
            if (fragments is { Frames: > 0 } counted)
            {
                log.Log(counted.Report());
            }
        }

        return exitCode;
    }

    // A frame saved as a screenshot shows its own step, overlapped or not, so that a picture taken at frame N is the
    // same either way.
    private static bool ScreenshotDue(WindowOptions options, int frame)
    {
        if (options.ScreenshotPath is not null && options.Frames is int n && frame >= n)
        {
            return true;
        }

        if (options.ScreenshotFrames is { } shots)
        {
            foreach (var (at, _) in shots)
            {
                if (at == frame)
                {
                    return true;
                }
            }
        }

        return false;
    }

    private static void DrawStartFrame(UiRenderer ui, string title)
    {
        var width = Rl.GetScreenWidth();
        var height = Rl.GetScreenHeight();
        Rl.BeginDrawing();
        Rl.ClearBackground(StartBackdrop);
        var size = Math.Min(width / 9f, height / 6f);
        ui.DrawText(title.ToUpperInvariant(), new Rectangle(0, 0, width, height), size, new EngineColor(1f, 0.96f, 0.86f), TextAlign.Center, verticalCenter: true, outline: true, bold: true);
        Rl.EndDrawing();
    }

    private static double SinceProcessStart()
    {
        using var self = Process.GetCurrentProcess();
        return (DateTime.Now - self.StartTime).TotalMilliseconds;
    }

    private static string? NewScreenshotPath(DebugLog log)
    {
        try
        {
            var folder = StatePaths.ScreenshotFolder();
            Directory.CreateDirectory(folder);
            var name = "quintorax-" + DateTime.Now.ToString("yyyyMMdd-HHmmss-fff", CultureInfo.InvariantCulture) + ".png";
            return Path.Combine(folder, name);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            log.Warning($"No folder for screenshots: {ex.Message}");
            return null;
        }
    }

    /// <summary>Reads back what was drawn so far this frame and writes it as PNG to a full path.</summary>
    private static bool SaveScreenshot(DebugLog log, string? path)
    {
        if (path is null)
        {
            return false;
        }

        try
        {
            var full = Path.GetFullPath(path);
            var folder = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(folder))
            {
                Directory.CreateDirectory(folder);
            }

            Rlgl.DrawRenderBatchActive();
            var image = Rl.LoadImageFromScreen();
            var ok = ScreenshotFiles.Export(image, full);
            Rl.UnloadImage(image);
            if (ok)
            {
                log.Log($"Screenshot saved to {full}");
            }
            else
            {
                log.Warning($"Screenshot could not be written to {full}");
            }

            return ok;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            log.Warning($"Screenshot could not be written to {path}: {ex.Message}");
            return false;
        }
    }

    /// <summary>Frame times kept for the overlay and the closing report.</summary>
    private sealed class FrameStats(int capacity)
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

        /// <summary>Processor time of every thread of the process (ours and the software rasteriser's).</summary>
        private static TimeSpan ProcessCpu()
        {
            using var self = Process.GetCurrentProcess();
            return self.TotalProcessorTime;
        }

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

    /// <summary>F3: frame time, frame rate and draw counts in the top-left corner.</summary>
    private sealed class FrameOverlay(UiRenderer ui)
    {
        private string text = string.Empty;
        private double nextUpdate;
        private float worst;

        public bool Visible { get; set; }

        public void Draw(FrameStats stats, SceneRenderer renderer, UiRenderer items, int width, double now)
        {
            if (!Visible)
            {
                return;
            }

            worst = MathF.Max(worst, stats.LastFrame);
            if (now >= nextUpdate)
            {
                var ms = stats.LastFrame * 1000f;
                text = string.Create(CultureInfo.InvariantCulture,
                    $"{ms:0.0} ms  ({(ms > 0f ? 1000f / ms : 0f):0} fps)  worst {worst * 1000f:0.0} ms\nupdate+draw {stats.LastWork * 1000f:0.0} ms\nmesh draws {renderer.DrawCalls}  instances {renderer.Instances}  culled {renderer.Culled}\nui items {items.Items}");
                nextUpdate = now + 0.25;
                worst = 0f;
            }

            var size = Math.Clamp(width / 80f, 13f, 20f);
            var box = new Rectangle(8f, 8f, size * 24f, (size * 1.2f * 4f) + 12f);
            Rl.DrawRectangleRec(box, new Raylib_cs.Color(0, 0, 0, 170));
            ui.DrawText(text, new Rectangle(box.X + 8f, box.Y + 6f, box.Width - 16f, box.Height), size, new EngineColor(0.85f, 1f, 0.85f), TextAlign.Left, verticalCenter: false, outline: false, bold: false, lineSpacing: 1.2f);
        }
    }
}
