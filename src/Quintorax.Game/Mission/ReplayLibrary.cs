using System.Globalization;
using Quintorax.Engine;

namespace Quintorax.Game;

/// <summary>A replay in the folder: its file, whether the player keeps it, and what it says (null when it does not read).</summary>
public sealed record ReplayEntry(string Path, bool Kept, ReplayFile? Replay, string? Problem)
{
    public string Name => System.IO.Path.GetFileName(Path);
}

/// <summary>
/// The replays folder (<c>replays/</c> in the progress folder): one file per finished mission, named after when it was
/// recorded and its level (<c>20261225-071530-123-level03.qxr</c>), <c>.kept.qxr</c> for one the player keeps. Holds the
/// last <see cref="KeepLast"/> missions plus every kept one. Writes are atomic (a temporary file, flushed, renamed); a
/// write that fails is one log line and the mission goes on as if nothing happened.
/// </summary>
public sealed class ReplayLibrary(string folder, DebugLog log, TimeProvider? time = null)
{
    public const string FolderName = "replays";
    public const string Extension = ".qxr";
    public const string KeptExtension = ".kept.qxr";

    /// <summary>Unkept replays beyond this many, oldest first, are deleted when a new one is saved.</summary>
    public const int KeepLast = 20;

    private readonly TimeProvider time = time ?? TimeProvider.System;

    public string Folder { get; } = folder;

    /// <summary>The library inside a progress folder.</summary>
    public static ReplayLibrary In(string dataFolder, DebugLog log, TimeProvider? time = null) =>
        new(System.IO.Path.Combine(dataFolder, FolderName), log, time);

    public DateTimeOffset Now => time.GetUtcNow();

    /// <summary>Saves a replay and drops the oldest unkept ones beyond <see cref="KeepLast"/>; the new file's path, null when it could not be written.</summary>
    public string? Save(ReplayFile replay)
    {
        ArgumentNullException.ThrowIfNull(replay);
        string? temp = null;
        try
        {
            Directory.CreateDirectory(Folder);
            var stamp = replay.RecordedAt.ToUniversalTime().ToString("yyyyMMdd-HHmmss-fff", CultureInfo.InvariantCulture);
            var stem = string.Create(CultureInfo.InvariantCulture, $"{stamp}-level{replay.Level + 1:00}");
            var path = System.IO.Path.Combine(Folder, stem + Extension);
            for (var n = 2; File.Exists(path) || File.Exists(KeptPath(path)); n++)
            {
                path = System.IO.Path.Combine(Folder, string.Create(CultureInfo.InvariantCulture, $"{stem}-{n}{Extension}"));
            }

            temp = path + ".tmp-" + Environment.ProcessId.ToString(CultureInfo.InvariantCulture);
            using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                replay.Write(stream);
                stream.Flush(flushToDisk: true);
            }

            File.Move(temp, path, overwrite: false);
            temp = null;
            Rotate();
            return path;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            log.Warning($"The replay could not be saved in {Folder}: {ex.Message}");
            return null;
        }
        finally
        {
            if (temp is not null)
            {
                TryDelete(temp);
            }
        }
    }

    /// <summary>Marks a saved replay as kept (never rotated away); the kept file's path, null when it could not be renamed.</summary>
    public string? Keep(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        if (path.EndsWith(KeptExtension, StringComparison.Ordinal))
        {
            return path;
        }

        var kept = KeptPath(path);
        try
        {
            File.Move(path, kept, overwrite: false);
            return kept;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            log.Warning($"The replay {System.IO.Path.GetFileName(path)} could not be kept: {ex.Message}");
            return null;
        }
    }

    /// <summary>The replays in the folder, newest first, each read (a file that does not read says why).</summary>
    public List<ReplayEntry> List()
    {
        var entries = new List<ReplayEntry>();
        foreach (var path in Files())
        {
            var kept = path.EndsWith(KeptExtension, StringComparison.Ordinal);
            try
            {
                entries.Add(new ReplayEntry(path, kept, ReplayFile.Load(path), null));
            }
            catch (ReplayFormatException ex)
            {
                entries.Add(new ReplayEntry(path, kept, null, ex.Message));
            }
        }

        return entries;
    }

    private static string KeptPath(string path) => path[..^Extension.Length] + KeptExtension;

    /// <summary>The replay files, newest first (their names start with when they were recorded).</summary>
    private List<string> Files()
    {
        var files = new List<string>();
        try
        {
            if (Directory.Exists(Folder))
            {
                foreach (var path in Directory.EnumerateFiles(Folder, "*" + Extension))
                {
                    files.Add(path);
                }
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            log.Warning($"The replays folder {Folder} could not be read: {ex.Message}");
        }

        files.Sort(static (a, b) => string.CompareOrdinal(System.IO.Path.GetFileName(b), System.IO.Path.GetFileName(a)));
        return files;
    }

    private void Rotate()
    {
        var unkept = 0;
        foreach (var path in Files())
        {
            if (path.EndsWith(KeptExtension, StringComparison.Ordinal))
            {
                continue;
            }

            if (++unkept > KeepLast)
            {
                TryDelete(path);
            }
        }
    }

    private void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            log.Warning($"Could not delete {path}: {ex.Message}");
        }
    }
}
