/*
 * Turns the command line into one run of the game and that run's result into the process exit
 * code. Main is a chain of checks, each of which prints its reason and returns before the next one
 * starts: the options, the scene name, then either a replay in its own branch or the progress
 * folder, its lock and the display. What passes goes to Launcher, whose return value becomes the
 * exit code. The Parse methods keep no state; they turn option text into values paired with frame
 * numbers and refuse the whole text when one entry is bad.
 */
using System.Reflection;
using Quintorax.Engine;
using Quintorax.Game;
using Quintorax.Raylib;

namespace Quintorax;

internal static class Program
{
    /// <summary>
    /// Returns 2 for a scene, replay file or data folder that can't be used, and 1 when the display
    /// or another running game stands in the way. Launcher adds 3 for a lost or unfinished bot
    /// level or a diverged replay, and 4 for a soak that did not pass.
    /// </summary>
    private static int Main(string[] args)
    {
        // Everything that can end the launch at once (help, a bad option, an unusable folder, a second copy of the
        // game on the same progress, no display) is settled before a window opens.
        var reading = CommandLine.Read(args, Console.Out, Console.Error);
        if (reading.Launch is not { } launch)
        {
            return reading.Exit;
        }

        // The "is var scenes" part always matches and only names the list for the message. The
        // comparison is case-sensitive, and Launcher relies on this check when it starts the
        // scene.
        if (launch.Scene is { } scene && GameSetup.SceneNamesInBuildOrder() is var scenes && !scenes.Contains(scene, StringComparer.Ordinal))
        {
            Console.Error.WriteLine($"There is no scene named '{scene}'. Scenes: {string.Join(", ", scenes)}.");
            return 2;
        }

        // A replay is watched, not played: it opens no progress folder, so it runs beside a game on the same progress.
        if (launch.Replay is { } replayPath)
        {
            ReplayFile replay;
            try
            {
                replay = ReplayFile.Load(replayPath);
            }
            catch (ReplayFormatException ex)
            {
                Console.Error.WriteLine($"{replayPath}: {ex.Message}.");
                return 2;
            }

            if (!launch.Headless && DisplayProbe.Problem() is { } noWindow)
            {
                Console.Error.WriteLine(noWindow);
                return 1;
            }

            try
            {
                return Launcher.RunReplay(launch, replay);
            }
            finally
            {
                RaylibHost.CloseEarly();
            }
        }

        // Must come before DataFolder.Choose, whose constructor already tries to take the lock in
        // the given folder.
        if (launch.DataDir is { } dataDir && CommandLine.DataDirProblem(dataDir) is { } problem)
        {
            Console.Error.WriteLine(problem);
            return 2;
        }

        // Held until Main returns, so the lock outlasts the progress store that Launcher.Run opens
        // and disposes, and a soak's temporary folder is deleted only after that store is closed.
        using var data = DataFolder.Choose(launch, Console.Out);
        // Only a lock held by another process stops the launch; when no lock could be taken for
        // another reason, the game runs without one.
        if (data.Lock is null && data.LockOutcome == DataFolderLock.Outcome.HeldElsewhere)
        {
            Console.Error.WriteLine(
                $"Quintorax is already running with the progress in {data.Path}. " +
                "Close that game first; two games on one progress would overwrite each other's wins.");
            return 1;
        }

        if (!launch.Headless && DisplayProbe.Problem() is { } noDisplay)
        {
            Console.Error.WriteLine(noDisplay);
            return 1;
        }

        // The finally runs on a return and on an exception alike, and before the folder above is
        // disposed.
        try
        {
            return Launcher.Run(launch, data.Path);
        }
        finally
        {
            RaylibHost.CloseEarly();
        }
    }

    /// <summary>"S@40,Escape@80" as key presses; empty for no text, null when malformed.</summary>
    internal static List<(Key Key, int Frame)>? ParseKeys(string? text)
    {
        var list = new List<(Key, int)>();
        if (string.IsNullOrWhiteSpace(text))
        {
            return list;
        }

        foreach (var part in text.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            var at = part.LastIndexOf('@');
            // An index of -1 means no '@' and 0 means no name. Enum.TryParse also accepts plain
            // numbers, so IsDefined refuses those that match no key. NumberStyles.None takes
            // digits alone: "S@40" passes, "S@-1" and "S@ 40" do not.
            if (at <= 0
                || !Enum.TryParse<Key>(part[..at], ignoreCase: true, out var key)
                || key is Key.None or Key.Count
                || !Enum.IsDefined(key)
                || !int.TryParse(part[(at + 1)..], System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var frame))
            {
                return null;
            }

            list.Add((key, frame));
        }

        return list;
    }

    /// <summary>"South@40,Start@90" as gamepad taps (any enum's names); empty for no text, null when malformed.</summary>
    internal static List<(T Value, int Frame)>? ParseFrames<T>(string? text)
        where T : struct, Enum
    {
        var list = new List<(T, int)>();
        if (string.IsNullOrWhiteSpace(text))
        {
            return list;
        }

        foreach (var part in text.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            var at = part.LastIndexOf('@');
            if (at <= 0
                || !Enum.TryParse<T>(part[..at], ignoreCase: true, out var value)
                || !Enum.IsDefined(value)
                || value.ToString() == "Count"
                || !int.TryParse(part[(at + 1)..], System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var frame))
            {
                return null;
            }

            list.Add((value, frame));
        }

        return list;
    }

    /// <summary>"640,400@150,900,650@300" as clicks; empty for no text, null when malformed.</summary>
    internal static List<(System.Numerics.Vector2 At, int Frame)>? ParseClicks(string? text)
    {
        var list = new List<(System.Numerics.Vector2, int)>();
        if (string.IsNullOrWhiteSpace(text))
        {
            return list;
        }

        // Empty entries are kept, unlike in the other parsers, because dropping one would hide a
        // missing coordinate: "640,,400@150" gives three parts and is refused instead of passing
        // as a pair.
        var parts = text.Split(',', StringSplitOptions.TrimEntries);
        if (parts.Length % 2 != 0)
        {
            return null;
        }

        var inv = System.Globalization.CultureInfo.InvariantCulture;
        // Each step takes an x and the "y@frame" after it: the parts 640, 400@150, 900, 650@300
        // give (640, 400) at frame 150 and (900, 650) at frame 300.
        for (var i = 0; i < parts.Length; i += 2)
        {
            var at = parts[i + 1].LastIndexOf('@');
            // float.TryParse accepts "NaN" and "Infinity", so the finite checks at the end are
            // what keep them out of a pointer position.
            if (at <= 0
                || !float.TryParse(parts[i], System.Globalization.NumberStyles.Float, inv, out var x)
                || !float.TryParse(parts[i + 1][..at], System.Globalization.NumberStyles.Float, inv, out var y)
                || !int.TryParse(parts[i + 1][(at + 1)..], System.Globalization.NumberStyles.None, inv, out var frame)
                || !float.IsFinite(x) || !float.IsFinite(y))
            {
                return null;
            }

            list.Add((new System.Numerics.Vector2(x, y), frame));
        }

        return list;
    }

    /// <summary>"out/shot@60,240" as (frame, path) pairs; empty for no text, null when malformed.</summary>
    internal static List<(int Frame, string Path)>? ParseScreenshots(string? text)
    {
        var list = new List<(int, string)>();
        if (string.IsNullOrWhiteSpace(text))
        {
            return list;
        }

        // The last '@' splits the text, so the path itself may contain one.
        var at = text.LastIndexOf('@');
        if (at <= 0)
        {
            return null;
        }

        var prefix = text[..at];
        foreach (var part in text[(at + 1)..].Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            // Frame 0 is refused here, while the key, pad and click parsers accept it.
            if (!int.TryParse(part, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var frame) || frame <= 0)
            {
                return null;
            }

            // "out/shot@60,240" gives out/shot-60.png and out/shot-240.png.
            list.Add((frame, string.Create(System.Globalization.CultureInfo.InvariantCulture, $"{prefix}-{frame}.png")));
        }

        // Text such as "out/shot@" names no frame and counts as malformed, so an empty list comes
        // only from blank text.
        return list.Count > 0 ? list : null;
    }

    /// <summary>
    /// Read from the assembly's informational version attribute, or "0" without one; Launcher
    /// passes it to the replay recorder.
    /// </summary>
    internal static string Version =>
        typeof(Program).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion ?? "0";
}
