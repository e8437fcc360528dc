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
}

/// <summary>Runs a game in a real window: the only code that touches the window, the GPU and the sound card.</summary>
public static class RaylibHost
{
    /// <summary>Opens the window, runs frames until closed (or <see cref="WindowOptions.Frames"/>), returns the exit code.</summary>
    public static int Run(Runtime runtime, string firstScene, WindowOptions options)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        ArgumentNullException.ThrowIfNull(options);
        runtime.Log.Error("The window backend is not built yet.");
        return 1;
    }
}
