using System.Diagnostics;
using Quintorax.Engine;
using Raylib_cs;
using EngineColor = Quintorax.Engine.Color;

namespace Quintorax.Raylib;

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
            return WindowLoop.Run(runtime, firstScene, options, backdropShown);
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

    internal static void DrawBackdrop()
    {
        Rl.BeginDrawing();
        Rl.ClearBackground(StartBackdrop);
        Rl.EndDrawing();
    }

    internal static void DrawStartFrame(UiRenderer ui, string title)
    {
        var width = Rl.GetScreenWidth();
        var height = Rl.GetScreenHeight();
        Rl.BeginDrawing();
        Rl.ClearBackground(StartBackdrop);
        var size = Math.Min(width / 9f, height / 6f);
        ui.DrawText(title.ToUpperInvariant(), new Rectangle(0, 0, width, height), size, new EngineColor(1f, 0.96f, 0.86f), TextAlign.Center, verticalCenter: true, outline: true, bold: true);
        Rl.EndDrawing();
    }

    internal static double SinceProcessStart()
    {
        using var self = Process.GetCurrentProcess();
        return (DateTime.Now - self.StartTime).TotalMilliseconds;
    }
}
