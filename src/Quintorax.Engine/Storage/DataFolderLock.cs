namespace Quintorax.Engine;

/// <summary>
/// One game process per data folder. Two processes on one progress file would each save their own picture of it
/// and the later save would wipe the other's wins; so the first holds an exclusive lock on <c>progress.lock</c> in
/// the folder (flock on Linux, released by the system however the process ends) and a second is told at start.
/// </summary>
public sealed class DataFolderLock : IDisposable
{
    /// <summary>The lock file's name in the data folder. It holds the owner's process id for people to read (cat); the lock is what counts.</summary>
    public const string FileName = "progress.lock";

    // EWOULDBLOCK, the error of a lock another process holds.
    private const int LockHeldError = 11;

    private readonly FileStream stream;

    private DataFolderLock(FileStream stream)
    {
        this.stream = stream;
    }

    public enum Outcome
    {
        /// <summary>This process holds the folder now.</summary>
        Acquired,

        /// <summary>Another process holds it: the game is already running with this progress.</summary>
        HeldElsewhere,

        /// <summary>No lock file could be made (a read-only folder); nothing can be saved there either.</summary>
        Unavailable,
    }

    /// <summary>Takes the folder's lock without waiting. <paramref name="problem"/> says what stood in the way when it was not taken.</summary>
    public static Outcome TryAcquire(string folder, out DataFolderLock? held, out string? problem)
    {
        ArgumentException.ThrowIfNullOrEmpty(folder);
        held = null;
        problem = null;
        var path = Path.Combine(folder, FileName);
        FileStream? stream = null;
        try
        {
            Directory.CreateDirectory(folder);

            // .NET takes an exclusive flock for FileShare.None and fails at once when another process holds it.
            stream = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None, bufferSize: 1);
            var pid = System.Text.Encoding.ASCII.GetBytes(Environment.ProcessId.ToString(System.Globalization.CultureInfo.InvariantCulture) + "\n");
            stream.SetLength(0);
            stream.Write(pid);
            stream.Flush();
            held = new DataFolderLock(stream);
            return Outcome.Acquired;
        }
        catch (IOException ex) when ((ex.HResult & 0xFFFF) == LockHeldError)
        {
            stream?.Dispose();

            // The owner's id cannot be read from here: .NET's shared read lock is refused as well.
            problem = $"{path} is locked";
            return Outcome.HeldElsewhere;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            stream?.Dispose();
            problem = ex.Message;
            return Outcome.Unavailable;
        }
    }

    public void Dispose() => stream.Dispose();
}
