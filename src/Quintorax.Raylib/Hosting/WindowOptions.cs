using Quintorax.Engine;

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

    /// <summary>Leave the fog out where none can show (off only to compare pictures: it changes none).</summary>
    public bool SkipUnseenFog { get; init; } = true;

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
