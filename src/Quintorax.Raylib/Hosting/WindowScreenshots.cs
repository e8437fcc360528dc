using System.Globalization;
using Quintorax.Engine;
using Raylib_cs;

namespace Quintorax.Raylib;

/// <summary>The window's screenshots: the F12 ones under the state folder, and those the options ask for by frame.</summary>
internal static class WindowScreenshots
{
    // A frame saved as a screenshot shows its own step, overlapped or not, so that a picture taken at frame N is the
    // same either way.
    public static bool Due(WindowOptions options, int frame)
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

    public static string? NewPath(DebugLog log)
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
    public static bool Save(DebugLog log, string? path)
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
}
