/*
 * Gives a store test its own data folder, the paths inside it and a log whose lines it keeps.
 * Stores opened through one instance share that log, so Problems adds up over reopenings. Declared
 * first in a test, it is disposed last, after the stores that use the folder.
 */
namespace Quintorax.Engine.Tests.Storage;

/// <summary>A fresh data folder under the temp folder, removed again with everything in it.</summary>
internal sealed class StoreFolder : IDisposable
{
    public StoreFolder()
    {
        Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "quintorax-store-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path);
        // Lines can arrive from another thread, as when a test opens the store in a task, so the
        // sink and Problems take the same lock.
        Log.AddSink((level, line) =>
        {
            lock (Lines)
            {
                Lines.Add((level, line));
            }
        });
    }

    public string Path { get; }

    public string FilePath => System.IO.Path.Combine(Path, FilePreferenceStore.FileName);

    public string AsidePath(int n) => FilePath + ".corrupt-" + n;

    public DebugLog Log { get; } = new();

    public List<(DebugLog.LogLevel Level, string Line)> Lines { get; } = [];

    /// <summary>Lines above info level: what a player would need to know about.</summary>
    public List<string> Problems
    {
        get
        {
            lock (Lines)
            {
                // Copied under the lock, so a caller can go through the result while new lines
                // arrive.
                return [.. Lines.Where(l => l.Level != DebugLog.LogLevel.Info).Select(l => l.Line)];
            }
        }
    }

    public FilePreferenceStore Open() => FilePreferenceStore.Open(Path, Log);

    public FilePreferenceStore Open(TimeSpan writeDelay, TimeSpan retryDelay) =>
        FilePreferenceStore.Open(Path, Log, writeDelay, retryDelay);

    /// <summary>
    /// Looks at entries and not only files, because a folder or a link can be put aside as well.
    /// </summary>
    public string[] AsideFiles() =>
        [.. Directory.EnumerateFileSystemEntries(Path, FilePreferenceStore.FileName + ".corrupt-*")];

    public void Dispose()
    {
        if (Directory.Exists(Path))
        {
            Directory.Delete(Path, recursive: true);
        }
    }
}
