using Quintorax.Engine;

namespace Quintorax;

/// <summary>
/// The progress folder of one launch, held with its lock for the whole run: --data-dir when given, a temporary
/// folder for a soak without one (a soak buys, wins and mashes the menus, which must not touch the player's own
/// progress), else the player's folder under $XDG_DATA_HOME.
/// </summary>
internal sealed class DataFolder : IDisposable
{
    private readonly bool temporary;

    private DataFolder(string path, bool temporary)
    {
        Path = path;
        this.temporary = temporary;
        LockOutcome = DataFolderLock.TryAcquire(path, out var held, out var problem);
        Lock = held;
        LockProblem = problem;
    }

    public string Path { get; }

    /// <summary>This process's hold on the folder; null when another process has it or no lock file could be made.</summary>
    public DataFolderLock? Lock { get; }

    public DataFolderLock.Outcome LockOutcome { get; }

    /// <summary>Who holds the lock, or why it could not be taken; may be null.</summary>
    public string? LockProblem { get; }

    public static DataFolder Choose(LaunchOptions launch, TextWriter output)
    {
        ArgumentNullException.ThrowIfNull(launch);
        ArgumentNullException.ThrowIfNull(output);
        if (launch.DataDir is { } given)
        {
            return new DataFolder(given, temporary: false);
        }

        if (launch.Soak is not null)
        {
            var folder = Directory.CreateTempSubdirectory("quintorax-soak-").FullName;
            output.WriteLine($"The soak keeps its progress in {folder} (not your own; deleted at the end). Give --data-dir to choose the folder.");
            return new DataFolder(folder, temporary: true);
        }

        return new DataFolder(DataPaths.DataFolder([]), temporary: false);
    }

    public void Dispose()
    {
        Lock?.Dispose();
        if (!temporary)
        {
            return;
        }

        try
        {
            Directory.Delete(Path, recursive: true);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"The soak's folder {Path} could not be deleted: {ex.Message}");
        }
    }
}
