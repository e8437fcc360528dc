using System.Collections.Concurrent;
using System.Text.Json;

namespace Quintorax.Engine;

/// <summary>
/// The preference store kept in <c>progress.json</c> in the data folder. Reads and writes are served from memory;
/// a background writer saves the values a short while after they change, so many changes cost one file write and
/// a frame never waits for the disk. Setting a key to the value it already holds changes nothing and saves
/// nothing. Saves are atomic: the new file is written beside the old one, flushed to disk and renamed over it, so
/// a crash or a kill leaves either the old or the new file, never half of one; <see cref="Flush"/> also syncs the
/// folder, so the rename itself survives a power cut.
/// <para>
/// Only a regular file of at most 1 MB is read. Anything else in its place (garbage, cut short, wrong types, unknown
/// version, a folder, a pipe, a link to a device) is renamed aside to <c>progress.json.corrupt-N</c>, never
/// overwritten or followed, and the store starts empty. A failed save is logged once and retried; the values stay in
/// memory meanwhile. A folder or file that is read-only is respected: the store says once that progress cannot be
/// saved and keeps this run's values in memory only.
/// </para>
/// <para>
/// Get, Set and HasKey belong to the game's thread. Log lines from the background writer are handed over to that
/// thread and written on its next call into the store.
/// </para>
/// </summary>
public sealed class FilePreferenceStore : IPreferenceStore, IDisposable
{
    /// <summary>The name of the progress file inside the data folder.</summary>
    public const string FileName = "progress.json";

    internal const string TempSuffix = AtomicFile.TempSuffix;
    internal const string CorruptSuffix = ".corrupt-";
    internal const string BackupSuffix = ".backup-";

    // A progress file is a few hundred bytes; a larger one is not ours, and reading it would only cost memory.
    internal const long MaxFileBytes = 1024 * 1024;

    private static readonly TimeSpan DefaultWriteDelay = TimeSpan.FromMilliseconds(250);
    private static readonly TimeSpan DefaultRetryDelay = TimeSpan.FromSeconds(5);

    private readonly Lock gate = new();
    private readonly Lock fileGate = new();
    private readonly PreferenceValues values = new();
    private readonly DebugLog log;
    private readonly ConcurrentQueue<(DebugLog.LogLevel Level, string Line)> pendingLog = new();
    private readonly AutoResetEvent wake = new(false);
    private readonly ManualResetEventSlim stopping = new(false);
    private readonly Thread writer;
    private readonly TimeSpan writeDelay;
    private readonly TimeSpan retryDelay;

    // Dirty while changeCount differs from savedCount. Both are only touched under the gate.
    private long changeCount;
    private long savedCount;

    private bool saveDisabled;
    private bool failing;
    private int writeCount;
    private int failedWriteCount;
    private bool disposed;

    private FilePreferenceStore(string folder, DebugLog log, TimeSpan writeDelay, TimeSpan retryDelay)
    {
        Folder = folder;
        FilePath = Path.Combine(folder, FileName);
        TempPath = FilePath + TempSuffix;
        this.log = log;
        this.writeDelay = writeDelay;
        this.retryDelay = retryDelay;
        writer = new Thread(WriterLoop)
        {
            IsBackground = true,
            Name = "Progress writer",
        };
    }

    /// <summary>The data folder the store lives in.</summary>
    public string Folder { get; }

    /// <summary>The full path of <c>progress.json</c>.</summary>
    public string FilePath { get; }

    /// <summary>Files written successfully since the store was opened.</summary>
    internal int WriteCount => Volatile.Read(ref writeCount);

    /// <summary>Save attempts that failed since the store was opened.</summary>
    internal int FailedWriteCount => Volatile.Read(ref failedWriteCount);

    internal string TempPath { get; }

    /// <summary>Why this run's progress is not saved (a read-only folder or file, a file that could not be moved aside); null while saving works.</summary>
    public string? SavingBlocked { get; private set; }

    /// <summary>True while changes wait to be saved.</summary>
    internal bool IsDirty
    {
        get
        {
            lock (gate)
            {
                return changeCount != savedCount;
            }
        }
    }

    /// <summary>
    /// Opens the store in <paramref name="folder"/>, reading <c>progress.json</c> when there is one. Never throws
    /// for a missing, unreadable or damaged file: the store then starts empty and the log says why.
    /// </summary>
    public static FilePreferenceStore Open(string folder, DebugLog log) =>
        Open(folder, log, DefaultWriteDelay, DefaultRetryDelay);

    internal static FilePreferenceStore Open(string folder, DebugLog log, TimeSpan writeDelay, TimeSpan retryDelay)
    {
        ArgumentException.ThrowIfNullOrEmpty(folder);
        ArgumentNullException.ThrowIfNull(log);
        var store = new FilePreferenceStore(Path.GetFullPath(folder), log, writeDelay, retryDelay);
        store.Load();
        store.writer.Start();
        return store;
    }

    public int GetInt(string key)
    {
        DrainLog();
        lock (gate)
        {
            return values.GetInt(key);
        }
    }

    public void SetInt(string key, int value)
    {
        DrainLog();
        lock (gate)
        {
            if (values.SetInt(key, value))
            {
                MarkChanged();
            }
        }
    }

    public float GetFloat(string key)
    {
        DrainLog();
        lock (gate)
        {
            return values.GetFloat(key);
        }
    }

    public void SetFloat(string key, float value)
    {
        DrainLog();
        lock (gate)
        {
            if (values.SetFloat(key, value))
            {
                MarkChanged();
            }
        }
    }

    public bool HasKey(string key)
    {
        DrainLog();
        lock (gate)
        {
            return values.HasKey(key);
        }
    }

    /// <summary>
    /// Saves what is unsaved, copies <c>progress.json</c> to <c>progress.json.backup-YYYYMMDD-HHMMSS</c> beside it,
    /// then forgets every value and saves the empty store. A failed backup (or a failed save before it) throws and
    /// forgets nothing.
    /// </summary>
    public string? ClearWithBackup(DateTimeOffset stamp)
    {
        DrainLog();
        if (!SaveIfDirty())
        {
            throw new IOException($"Progress could not be saved to {FilePath} before the reset; nothing was reset.");
        }

        string? backup = null;
        lock (fileGate)
        {
            if (File.Exists(FilePath))
            {
                var name = FilePath + BackupSuffix + stamp.ToString("yyyyMMdd-HHmmss", System.Globalization.CultureInfo.InvariantCulture);
                backup = name;
                for (var n = 2; File.Exists(backup) || Directory.Exists(backup); n++)
                {
                    backup = name + "-" + n.ToString(System.Globalization.CultureInfo.InvariantCulture);
                }

                File.Copy(FilePath, backup, overwrite: false);
            }

            lock (gate)
            {
                values.Ints.Clear();
                values.Floats.Clear();
                MarkChanged();
            }
        }

        SaveIfDirty();
        DrainLog();
        log.Log(backup is null ? "Progress was reset." : $"Progress was reset; the old progress is kept as {backup}.");
        return backup;
    }

    /// <summary>
    /// Saves now, on the calling thread, when there are unsaved changes: written, flushed, renamed and the folder
    /// synced before it returns. Safe from any thread (a signal handler flushes from its own).
    /// </summary>
    /// <returns>False when a save was needed and failed or saving is blocked (a failure is logged once).</returns>
    public bool Flush()
    {
        var saved = SaveIfDirty();
        DrainLog();
        return saved;
    }

    /// <summary>Stops the background writer and saves what is still unsaved.</summary>
    public void Dispose()
    {
        if (disposed)
        {
            return;
        }

        disposed = true;
        stopping.Set();
        wake.Set();
        writer.Join();
        Flush();
        wake.Dispose();
        stopping.Dispose();
    }

    private void MarkChanged()
    {
        var wasClean = changeCount == savedCount;
        changeCount++;
        if (wasClean && !disposed)
        {
            wake.Set();
        }
    }

    private void WriterLoop()
    {
        var delay = writeDelay;
        while (true)
        {
            wake.WaitOne();
            if (stopping.IsSet)
            {
                return;
            }

            // Let the changes of the next moments gather into this one write. Only a stop cuts the wait short.
            if (stopping.Wait(delay))
            {
                return;
            }

            delay = SaveIfDirty() ? writeDelay : retryDelay;
            if (IsDirty && !saveDisabled)
            {
                wake.Set();
            }
        }
    }

    /// <summary>Writes the file when there are unsaved changes; safe from the writer thread and the game's thread.</summary>
    private bool SaveIfDirty()
    {
        lock (fileGate)
        {
            long snapshotCount;
            KeyValuePair<string, int>[] intSnapshot;
            KeyValuePair<string, float>[] floatSnapshot;
            lock (gate)
            {
                if (changeCount == savedCount)
                {
                    return true;
                }

                if (saveDisabled)
                {
                    return false;
                }

                snapshotCount = changeCount;
                intSnapshot = [.. values.Ints];
                floatSnapshot = [.. values.Floats];
            }

            try
            {
                WriteAtomically(Serialize(intSnapshot, floatSnapshot));
            }
#pragma warning disable CA1031 // Whatever the disk throws, the values stay in memory and the game goes on.
            catch (Exception ex)
#pragma warning restore CA1031
            {
                Interlocked.Increment(ref failedWriteCount);
                TryDeleteTempFile();
                if (!failing)
                {
                    failing = true;
                    pendingLog.Enqueue((DebugLog.LogLevel.Error,
                        $"Could not save progress to {FilePath}: {ex.Message} Progress is kept in memory and saving will be retried."));
                }

                return false;
            }

            Interlocked.Increment(ref writeCount);
            if (failing)
            {
                failing = false;
                pendingLog.Enqueue((DebugLog.LogLevel.Info, $"Progress saved to {FilePath} again."));
            }

            lock (gate)
            {
                savedCount = snapshotCount;
            }

            return true;
        }
    }

    private static byte[] Serialize(KeyValuePair<string, int>[] intEntries, KeyValuePair<string, float>[] floatEntries)
    {
        // Sorted keys keep the file stable and easy to read.
        Array.Sort(intEntries, static (a, b) => string.CompareOrdinal(a.Key, b.Key));
        Array.Sort(floatEntries, static (a, b) => string.CompareOrdinal(a.Key, b.Key));
        var data = new ProgressFileData
        {
            Version = ProgressFileData.CurrentVersion,
            Ints = new Dictionary<string, int>(intEntries, StringComparer.Ordinal),
            Floats = new Dictionary<string, float>(floatEntries, StringComparer.Ordinal),
        };
        return JsonSerializer.SerializeToUtf8Bytes(data, ProgressFileContext.Default.ProgressFileData);
    }

    private void WriteAtomically(byte[] bytes) => AtomicFile.Write(FilePath, bytes);

    private void TryDeleteTempFile() => AtomicFile.DeleteFileOrLink(TempPath);

    private void Load()
    {
        // A temporary file is only ever a save that did not finish; the real file is still whole. A folder in its
        // place would fail every save, so it is moved out of the way.
        TryDeleteTempFile();
        if (Directory.Exists(TempPath))
        {
            var movedTemp = MoveAside(TempPath);
            if (movedTemp.Path is not null)
            {
                log.Warning($"A folder stood where progress is written ({TempPath}); it was kept as {movedTemp.Path}.");
            }
        }

        if (!File.Exists(FilePath) && !Directory.Exists(FilePath) && new FileInfo(FilePath).LinkTarget is null)
        {
            log.Log($"No saved progress in {Folder}; starting with fresh progress.");
            BlockSavingWhenReadOnly();
            return;
        }

        var problem = TryRead(FilePath, out var data);
        if (problem is null)
        {
            foreach (var (key, value) in data!.Ints ?? [])
            {
                values.Ints[key] = value;
            }

            foreach (var (key, value) in data.Floats ?? [])
            {
                values.Floats[key] = value;
            }

            BlockSavingWhenReadOnly();
            return;
        }

        var aside = MoveAside(FilePath);
        if (aside.Path is not null)
        {
            log.Warning(
                $"Saved progress {FilePath} could not be read ({problem}); it was kept as {aside.Path} and the game starts with fresh progress.");
            BlockSavingWhenReadOnly();
        }
        else
        {
            // Saving now would destroy the only copy, so this run keeps its progress in memory only.
            saveDisabled = true;
            SavingBlocked = $"{FilePath} could not be read and could not be moved aside";
            log.Error(
                $"Saved progress {FilePath} could not be read ({problem}) and could not be moved aside ({aside.Error}); the game starts with fresh progress that will not be saved this run.");
        }
    }

    /// <summary>
    /// A folder that cannot be written, or a progress file marked read-only, means the player (or the system) does
    /// not want it changed: this run plays with its progress in memory and says so once.
    /// </summary>
    private void BlockSavingWhenReadOnly()
    {
        var reason = ReadOnlyReason();
        if (reason is null)
        {
            return;
        }

        saveDisabled = true;
        SavingBlocked = reason;
        log.Warning($"Progress cannot be saved: {reason}. You can play, but what you win or buy this run is not kept.");
    }

    private string? ReadOnlyReason()
    {
        const UnixFileMode anyWrite = UnixFileMode.UserWrite | UnixFileMode.GroupWrite | UnixFileMode.OtherWrite;
        try
        {
            Directory.CreateDirectory(Folder);
            if (!OperatingSystem.IsWindows())
            {
                // The mode bits count even for root, who could write anyway: they are the owner's say.
                if ((File.GetUnixFileMode(Folder) & anyWrite) == 0)
                {
                    return $"the folder {Folder} is read-only";
                }

                if (File.Exists(FilePath) && (File.GetUnixFileMode(FilePath) & anyWrite) == 0)
                {
                    return $"{FilePath} is read-only";
                }
            }
            else if (File.Exists(FilePath) && File.GetAttributes(FilePath).HasFlag(FileAttributes.ReadOnly))
            {
                return $"{FilePath} is read-only";
            }

            // The real test: can a file be made where saves are written?
            using (new FileStream(TempPath, FileMode.CreateNew, FileAccess.Write, FileShare.None, bufferSize: 1))
            {
            }

            File.Delete(TempPath);
            return null;
        }
        catch (UnauthorizedAccessException)
        {
            return $"the folder {Folder} cannot be written";
        }
        catch (IOException ex)
        {
            return $"the folder {Folder} cannot be written ({ex.Message})";
        }
    }

    /// <summary>Reads and checks a progress file; returns null when it is good, else what is wrong with it.</summary>
    internal static string? TryRead(string path, out ProgressFileData? data)
    {
        data = null;

        // Only a regular file is opened: a pipe would block the start for ever and a device (a link to /dev/zero)
        // never ends.
        var bytes = AtomicFile.TryRead(path, MaxFileBytes, out var unreadable);
        if (bytes is null)
        {
            return unreadable ?? $"it is a link to {new FileInfo(path).LinkTarget}, which does not exist";
        }

        ReadOnlySpan<byte> json = bytes;
        if (json.StartsWith("\uFEFF"u8))
        {
            json = json[3..];
        }

        if (json.IsEmpty)
        {
            return "the file is empty";
        }

        ProgressFileData? parsed;
        try
        {
            parsed = JsonSerializer.Deserialize(json, ProgressFileContext.Default.ProgressFileData);
        }
        catch (JsonException ex)
        {
            return ex.Message;
        }

        if (parsed is null)
        {
            return "the file holds no progress object";
        }

        if (parsed.Version != ProgressFileData.CurrentVersion)
        {
            return $"format version {parsed.Version}, expected {ProgressFileData.CurrentVersion}";
        }

        if (PreferenceValues.KeyOfBothTypes(parsed.Ints, parsed.Floats) is { } both)
        {
            return $"key \"{both}\" is stored both as an integer and as a float";
        }

        data = parsed;
        return null;
    }

    /// <summary>Renames whatever stands at <paramref name="path"/> (file, folder, link, pipe) to the first free <c>.corrupt-N</c> name.</summary>
    private static (string? Path, string? Error) MoveAside(string path)
    {
        string? lastError = null;
        for (var n = 1; n < 10_000; n++)
        {
            var target = path + CorruptSuffix + n.ToString(System.Globalization.CultureInfo.InvariantCulture);
            if (File.Exists(target) || Directory.Exists(target) || new FileInfo(target).LinkTarget is not null)
            {
                continue;
            }

            try
            {
                // A rename moves a link itself, never what it points at.
                if (Directory.Exists(path))
                {
                    Directory.Move(path, target);
                }
                else
                {
                    File.Move(path, target, overwrite: false);
                }

                return (target, null);
            }
            catch (IOException ex) when (File.Exists(target) || Directory.Exists(target))
            {
                // Someone took the name between the check and the move; try the next one.
                lastError = ex.Message;
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                return (null, ex.Message);
            }
        }

        return (null, lastError ?? "no free name");
    }

    private void DrainLog()
    {
        while (pendingLog.TryDequeue(out var entry))
        {
            switch (entry.Level)
            {
                case DebugLog.LogLevel.Error:
                    log.Error(entry.Line);
                    break;
                case DebugLog.LogLevel.Warning:
                    log.Warning(entry.Line);
                    break;
                default:
                    log.Log(entry.Line);
                    break;
            }
        }
    }
}
