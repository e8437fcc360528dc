using System.Diagnostics;
using System.Numerics;
using System.Runtime;
using Quintorax.Engine;
using Raylib_cs;

namespace Quintorax.Raylib;

/// <summary>
/// The frame loop of an open window: reads the window's focus, size and input, steps the game, draws the scene, the UI
/// and the overlay, saves the screenshots asked for and keeps the frame figures. Owns the drawing resources it makes.
/// </summary>
internal sealed class WindowLoop : IDisposable
{
    private readonly Runtime runtime;
    private readonly WindowOptions options;
    private readonly DebugLog log;
    private readonly GpuResources gpu;
    private readonly SceneRenderer scene3d;
    private readonly FontSet fonts;
    private readonly UiRenderer ui;
    private readonly FrameOverlay overlay;
    private readonly FrameStats stats;
    private readonly OpeningFrames opening;
    private readonly ScenePreparer preparer;
    private readonly DisplayController? display;
    private readonly Stopwatch clock = new();
    private FragmentCounter? fragments;
    private double last;
    private bool focused = true;
    private bool pointerLocked;
    private int frames;
    private int exitCode;
    private Scene? lastDrawnScene;
    private Scene? prepared;
    private Scene? collectedFor;
    private int preparedDrawables;
    private int preparedCopies;
    private (int, int) preparedSize;

    private WindowLoop(Runtime runtime, WindowOptions options)
    {
        this.runtime = runtime;
        this.options = options;
        log = runtime.Log;
        try
        {
            gpu = new GpuResources(log);
            scene3d = new SceneRenderer(gpu) { Instancing = options.Instancing, OcclusionCulling = options.OcclusionCulling, SkipUnseenFog = options.SkipUnseenFog };
            if (!scene3d.ShadersReady)
            {
                log.Error("The surface shader did not compile; meshes are drawn with raylib's default shader.");
            }

            fonts = new FontSet(log);
            ui = new UiRenderer(fonts, gpu);
            overlay = new FrameOverlay(ui) { Visible = options.ShowOverlay };
            stats = new FrameStats(options.Frames is int f ? Math.Max(16, f) : 4096);
            opening = new OpeningFrames(options.Frames is int g ? Math.Max(16, g) : 4096);
            preparer = new ScenePreparer(gpu);
            display = options.ApplyDisplaySettings ? new DisplayController(runtime.Settings, log) : null;
        }
        catch
        {
            Dispose();
            throw;
        }
    }

    /// <summary>Runs the game in the open window until it closes, the game quits or the options' frames are done; returns the exit code.</summary>
    public static int Run(Runtime runtime, string firstScene, WindowOptions options, double? backdropShown)
    {
        // The game owns Escape (back, pause); closing goes through the window or the quit button.
        Rl.SetExitKey(KeyboardKey.Null);
        Rl.SetWindowMinSize(640, 360);
        InstallMouseHook(runtime.Log);

        // The window shows the start backdrop at once (unless it did when it opened early); the shaders and fonts load behind it.
        if (backdropShown is null)
        {
            RaylibHost.DrawBackdrop();
        }

        var firstFrame = backdropShown ?? RaylibHost.SinceProcessStart();
        using var loop = new WindowLoop(runtime, options);
        return loop.Start(firstScene, firstFrame) ? loop.RunFrames() : 1;
    }

    public void Dispose()
    {
        display?.Dispose();
        fonts?.Dispose();
        scene3d?.Dispose();
        gpu?.Dispose();
    }

    private static unsafe void InstallMouseHook(DebugLog log)
    {
        if (!GlfwMouseHook.Install((nint)Rl.GetWindowHandle(), out var reason))
        {
            log.Log($"Mouse buttons are read once a frame ({reason}); a click shorter than a frame may be missed.");
        }
    }

    /// <summary>Applies the display settings, shows the game's name and builds the first scene; false when it could not be built.</summary>
    private bool Start(string firstScene, double firstFrame)
    {
        display?.ApplyAtStart();

        // Then the game's name while the first scene is built.
        RaylibHost.DrawStartFrame(ui, options.Title);
        stats.FirstFrameAfterStart = firstFrame;
        stats.TitleFrameAfterStart = RaylibHost.SinceProcessStart();

        try
        {
            runtime.Start(firstScene);
        }
#pragma warning disable CA1031 // A scene that fails to build is reported, not a crash.
        catch (Exception ex)
#pragma warning restore CA1031
        {
            log.Error($"Scene '{firstScene}' could not be loaded: {ex.Message}");
            return false;
        }

        fragments = options.ReportFrameTimes && options.CountFragments ? new FragmentCounter(options.CountFragmentsByMaterial) : null;
        if (fragments is { Available: false })
        {
            log.Warning("Fragments are not counted: the driver has no pipeline statistics queries.");
            fragments = null;
        }

        scene3d.Fragments = fragments is { ByMaterial: true } ? fragments : null;
        return true;
    }

    private int RunFrames()
    {
        clock.Start();
        last = clock.Elapsed.TotalSeconds;
        while (!Rl.WindowShouldClose() && RunFrame())
        {
        }

        display?.NoteOnClose();
        if (options.ReportFrameTimes)
        {
            log.Log(stats.Report(scene3d));
            if (opening.Report() is { Length: > 0 } openingReport)
            {
                log.Log(openingReport);
            }

            log.Log(ProcessMemory.Report());
            if (fragments is { Frames: > 0 } counted)
            {
                log.Log(counted.Report());
            }
        }

        return exitCode;
    }

    /// <summary>One frame; false when the loop ends (the game quit, or the options' last frame is done).</summary>
    private bool RunFrame()
    {
        var now = clock.Elapsed.TotalSeconds;
        var dt = options.FixedFrameLength ?? (float)Math.Clamp(now - last, 0.0, RaylibHost.MaxFrameSeconds);
        last = now;

        FollowFocus();
        var width = Rl.GetScreenWidth();
        var height = Rl.GetScreenHeight();
        runtime.Ui.SetScreenSize(new Vector2(width, height));
        ReadInput();
        options.BeforeFrame?.Invoke(runtime, frames);
        display?.Update(runtime);
        var screenshotKey = ReadHostKeys();

        var frameStart = clock.Elapsed.TotalSeconds;
        var simulateAfterDrawing = options.OverlapSimulation && frames > 0 && !WindowScreenshots.Due(options, frames + 1);
        if (!simulateAfterDrawing)
        {
            runtime.RunFrame(dt);
            CollectAfterSwitch();
            prepared = null;
            if (runtime.QuitRequested)
            {
                return false;
            }
        }

        var simulated = clock.Elapsed.TotalSeconds;
        Rl.BeginDrawing();
        var scene = runtime.ActiveScene;
        var (sceneDrawn, uiDrawn) = DrawPicture(scene, width, height, now);
        var simulation = simulated - frameStart;
        var preparedAhead = 0.0;
        if (simulateAfterDrawing && !StepAhead(dt, width, height, uiDrawn, out simulation, out preparedAhead))
        {
            return false;
        }

        // The scene's share counts the next picture's CPU half made ahead, wherever it ran.
        stats.AddSplit((float)simulation, (float)(sceneDrawn - simulated + preparedAhead), (float)(uiDrawn - sceneDrawn));
        frames++;
        var lastFrame = options.Frames is int n && frames >= n;
        SaveScreenshots(screenshotKey, lastFrame);
        Rl.EndDrawing();
        preparer.Prepare(runtime.Scenes, RaylibHost.PrepareBudgetSeconds);
        display?.WaitForFrameCap(clock);
        NoteFrame(scene, frameStart, now);
        if (lastFrame)
        {
            return false;
        }

        if (!focused && options.ThrottleWhenUnfocused)
        {
            Thread.Sleep(45);
        }

        return true;
    }

    /// <summary>
    /// In the frame a scene becomes active (a load frame anyway): every mesh and texture of its renderers goes to the
    /// GPU, shown yet or not, every shader variant their materials can be drawn with is compiled and the draw list
    /// makes room for them all, so that nothing is uploaded, compiled or grown when it first appears in play (and the
    /// same again in a frame that makes copies, a pool grown); then a full compacting
    /// collection gives the freed memory back to the system: building a scene leaves tens of megabytes of garbage (the
    /// city's meshes, mip chains, the old scene) that a game allocating nothing per frame would otherwise keep
    /// resident for good. The collection costs about 30 to 60 ms once and cut a level 14 mission's resident memory
    /// from about 350 MB to about 270 MB.
    /// </summary>
    private void CollectAfterSwitch()
    {
        if (ReferenceEquals(runtime.ActiveScene, collectedFor))
        {
            // Copies made in play (a pool grown, a robot sent in) have what they draw made ready before they show.
            if (collectedFor.Pool.CreatedCount != preparedCopies || Drawables(collectedFor) > preparedDrawables)
            {
                PrepareDrawing(collectedFor);
            }

            return;
        }

        collectedFor = runtime.ActiveScene;
        PrepareDrawing(collectedFor);
        GCSettings.LargeObjectHeapCompactionMode = GCLargeObjectHeapCompactionMode.CompactOnce;
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
    }

    private void PrepareDrawing(Scene scene)
    {
        preparer.PrepareAll(scene);
        scene3d.PrepareShaders(preparer.Materials);
        scene3d.Reserve(scene, preparer.Renderers, preparer.Emitters);
        preparedDrawables = Drawables(scene);
        preparedCopies = scene.Pool.CreatedCount;
    }

    // Objects made in play outside the pool (an effect's emitters are listed only while at work, so they are no measure).
    private static int Drawables(Scene scene) => scene.Renderers.Count + scene.AllObjects.Count;

    private void FollowFocus()
    {
        var hasFocus = Rl.IsWindowFocused();
        if (hasFocus == focused)
        {
            return;
        }

        focused = hasFocus;

        // Background: quiet, no keys stuck down, and a running mission pauses itself.
        runtime.Audio.Muted = !focused;
        runtime.WindowFocused = focused;
        if (!focused)
        {
            runtime.Input.ReleaseAll();
        }
    }

    private void ReadInput()
    {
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
    }

    /// <summary>F3 toggles the overlay; true when F12 (a screenshot) was pressed this frame.</summary>
    private bool ReadHostKeys()
    {
        // Read from the engine's input when the window's input is read, so a quick tap counts too.
        var readKeys = focused && options.ReadInput;
        var screenshotKey = readKeys ? runtime.Input.GetKeyDown(Key.F12) : (bool)Rl.IsKeyPressed(KeyboardKey.F12);
        if (readKeys ? runtime.Input.GetKeyDown(Key.F3) : (bool)Rl.IsKeyPressed(KeyboardKey.F3))
        {
            overlay.Visible = !overlay.Visible;
        }

        return screenshotKey;
    }

    /// <summary>Draws the 3D scene, the UI and the overlay; returns when the scene and the UI were done.</summary>
    private (double SceneDrawn, double UiDrawn) DrawPicture(Scene scene, int width, int height, double now)
    {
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
        return (sceneDrawn, clock.Elapsed.TotalSeconds);
    }

    /// <summary>Steps the game and makes the next picture's CPU half while the rasteriser draws this one; false when the game quit.</summary>
    private bool StepAhead(float dt, int width, int height, double uiDrawn, out double simulation, out double preparedAhead)
    {
        // The picture goes to the rasteriser threads now; the next step runs while they draw it, and then the
        // CPU half of the next picture.
        GlFlush.Now();
        runtime.RunFrame(dt);
        CollectAfterSwitch();
        var stepped = clock.Elapsed.TotalSeconds;
        simulation = stepped - uiDrawn;
        preparedAhead = 0.0;
        if (runtime.QuitRequested)
        {
            return false;
        }

        prepared = runtime.ActiveScene;
        preparedSize = (width, height);
        scene3d.Prepare(prepared, width, height);
        preparedAhead = clock.Elapsed.TotalSeconds - stepped;
        return true;
    }

    private void SaveScreenshots(bool screenshotKey, bool lastFrame)
    {
        if (screenshotKey)
        {
            WindowScreenshots.Save(log, WindowScreenshots.NewPath(log));
        }

        if (options.ScreenshotFrames is { } shots)
        {
            foreach (var (at, shotPath) in shots)
            {
                if (at == frames && !WindowScreenshots.Save(log, shotPath))
                {
                    exitCode = 1;
                }
            }
        }

        if (lastFrame && options.ScreenshotPath is { } path && !WindowScreenshots.Save(log, path))
        {
            exitCode = 1;
        }
    }

    /// <summary>Adds the frame just shown to the figures.</summary>
    private void NoteFrame(Scene scene, double frameStart, double now)
    {
        stats.Add((float)(clock.Elapsed.TotalSeconds - frameStart), (float)(clock.Elapsed.TotalSeconds - now), frames <= options.WarmupFrames);
        if (frames == options.WarmupFrames)
        {
            fragments?.Reset();
        }

        if (frames == 1)
        {
            stats.FirstSceneFrameAfterStart = RaylibHost.SinceProcessStart();
        }

        if (options.ReportFrameTimes && !ReferenceEquals(scene, lastDrawnScene))
        {
            lastDrawnScene = scene;
            stats.SceneFirstDrawn.Add((scene.Name, RaylibHost.SinceProcessStart()));
        }

        stats.NoteSceneFrame(stats.LastFrame);
        if (options.ReportFrameTimes)
        {
            opening.Add(scene, stats.LastFrame);
        }
    }
}
