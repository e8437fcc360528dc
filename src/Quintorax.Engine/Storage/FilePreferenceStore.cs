using System.Collections.Concurrent;
using System.Runtime.InteropServices;
using System.Text.Json;

namespace Quintorax.Engine;

/// <summary>
/// The preference store kept in <c>progress.json</c> in the data folder. Reads and writes are served from memory;
/// a background writer saves the values a short while after they change, so many changes cost one file write and
/// a frame never waits for the disk. Setting a key to the value it already holds changes nothing and saves
/// nothing. Saves are atomic: the new file is written beside the old one, flushed to disk and renamed over it, so
/// a crash or a kill leaves either the old or the new file, never half of one.
/// <para>
/// A file that cannot be read (garbage, cut short, wrong types, unknown version) is renamed aside to
/// <c>progress.json.corrupt-N</c>, never overwritten, and the store starts empty. A failed save is logged once and
/// retried; the values stay in memory meanwhile.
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

    internal const string TempSuffix = ".tmp";
    internal const string CorruptSuffix = ".corrupt-";
    internal const string BackupSuffix = ".backup-";

    // Larger files are not progress files of ours; reading one would only cost memory.
    private const long MaxFileBytes = 16 * 1024 * 1024;

    private static readonly TimeSpan DefaultWriteDelay = TimeSpan.FromMilliseconds(250);
    private static readonly TimeSpan DefaultRetryDelay = TimeSpan.FromSeconds(5);

    private readonly Lock gate = new();
    private readonly Lock fileGate = new();
    private readonly Dictionary<string, int> ints = new(StringComparer.Ordinal);
    private readonly Dictionary<string, float> floats = new(StringComparer.Ordinal);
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
            return ints.TryGetValue(key, out var value) ? value : 0;
        }
    }

    public void SetInt(string key, int value)
    {
        ArgumentNullException.ThrowIfNull(key);
        DrainLog();
        lock (gate)
        {
            ref var slot = ref CollectionsMarshal.GetValueRefOrAddDefault(ints, key, out var existed);
            if (existed && slot == value)
            {
                return;
            }

            slot = value;
            floats.Remove(key);
            MarkChanged();
        }
    }

    public float GetFloat(string key)
    {
        DrainLog();
        lock (gate)
        {
            return floats.TryGetValue(key, out var value) ? value : 0f;
        }
    }

    public void SetFloat(string key, float value)
    {
        ArgumentNullException.ThrowIfNull(key);
        DrainLog();
        lock (gate)
        {
            ref var slot = ref CollectionsMarshal.GetValueRefOrAddDefault(floats, key, out var existed);

            // Compared bit for bit: NaN equals itself here, and 0.0 differs from -0.0.
            if (existed && BitConverter.SingleToInt32Bits(slot) == BitConverter.SingleToInt32Bits(value))
            {
                return;
            }

            slot = value;
            ints.Remove(key);
            MarkChanged();
        }
    }

    public bool HasKey(string key)
    {
        DrainLog();
        lock (gate)
        {
            return ints.ContainsKey(key) || floats.ContainsKey(key);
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
                ints.Clear();
                floats.Clear();
                MarkChanged();
            }
        }

        SaveIfDirty();
        DrainLog();
        log.Log(backup is null ? "Progress was reset." : $"Progress was reset; the old progress is kept as {backup}.");
        return backup;
    }

    /// <summary>Saves now, on the calling thread, when there are unsaved changes. Used on exit and by tests.</summary>
    /// <returns>False when a save was needed and failed (the failure is logged once).</returns>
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
                intSnapshot = [.. ints];
                floatSnapshot = [.. floats];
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

    private void WriteAtomically(byte[] bytes)
    {
        Directory.CreateDirectory(Folder);
        using (var stream = new FileStream(TempPath, FileMode.Create, FileAccess.Write, FileShare.None, bufferSize: 1))
        {
            stream.Write(bytes);
            stream.Flush(flushToDisk: true);
        }

        File.Move(TempPath, FilePath, overwrite: true);
    }

    private void TryDeleteTempFile()
    {
        try
        {
            if (File.Exists(TempPath))
            {
                File.Delete(TempPath);
            }
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }
    }

    private void Load()
    {
        // A temporary file is only ever a save that did not finish; the real file is still whole.
        TryDeleteTempFile();

        if (!File.Exists(FilePath) && !Directory.Exists(FilePath))
        {
            log.Log($"No saved progress in {Folder}; starting with fresh progress.");
            return;
        }

        var problem = TryRead(FilePath, out var data);
        if (problem is null)
        {
            foreach (var (key, value) in data!.Ints ?? [])
            {
                ints[key] = value;
            }

            foreach (var (key, value) in data.Floats ?? [])
            {
                floats[key] = value;
            }

            return;
        }

        var aside = MoveAside();
        if (aside.Path is not null)
        {
            log.Warning(
                $"Saved progress {FilePath} could not be read ({problem}); it was kept as {aside.Path} and the game starts with fresh progress.");
        }
        else
        {
            // Saving now would destroy the only copy, so this run keeps its progress in memory only.
            saveDisabled = true;
            log.Error(
                $"Saved progress {FilePath} could not be read ({problem}) and could not be moved aside ({aside.Error}); the game starts with fresh progress that will not be saved this run.");
        }
    }

    /// <summary>Reads and checks a progress file; returns null when it is good, else what is wrong with it.</summary>
    internal static string? TryRead(string path, out ProgressFileData? data)
    {
        data = null;
        byte[] bytes;
        try
        {
            var length = new FileInfo(path).Length;
            if (length > MaxFileBytes)
            {
                return $"{length} bytes is too large for a progress file";
            }

            bytes = File.ReadAllBytes(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return ex.Message;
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

        if (parsed.Ints is not null && parsed.Floats is not null)
        {
            foreach (var key in parsed.Ints.Keys)
            {
                if (parsed.Floats.ContainsKey(key))
                {
                    return $"key \"{key}\" is stored both as an integer and as a float";
                }
            }
        }

        data = parsed;
        return null;
    }

    private (string? Path, string? Error) MoveAside()
    {
        string? lastError = null;
        for (var n = 1; n < 10_000; n++)
        {
            var target = FilePath + CorruptSuffix + n.ToString(System.Globalization.CultureInfo.InvariantCulture);
            if (File.Exists(target) || Directory.Exists(target))
            {
                continue;
            }

            try
            {
                if (Directory.Exists(FilePath))
                {
                    Directory.Move(FilePath, target);
                }
                else
                {
                    File.Move(FilePath, target, overwrite: false);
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
