using System.Globalization;
using Quintorax.Engine;

namespace Quintorax;

/// <summary>
/// Copies the log into the state folder with a time on every line: quintorax.log is this run, quintorax.log.1 to
/// quintorax.log.4 the four before it (five runs in all, the oldest dropped), so a bug report can bring the run that
/// went wrong even after a restart or two. Native libraries' lines (<see cref="DebugLog.LogLevel.Detail"/>) are
/// written here only.
/// </summary>
internal sealed class LogFile : IDisposable
{
    /// <summary>How many runs' logs are kept, this one included.</summary>
    public const int RunsKept = 5;

    public const string FileName = "quintorax.log";

    private readonly StreamWriter writer;
    private bool closed;

    private LogFile(StreamWriter writer)
    {
        this.writer = writer;
    }

    public static LogFile? TryOpen(DebugLog log, string? folder = null)
    {
        try
        {
            folder ??= DataPaths.StateFolder();
            Directory.CreateDirectory(folder);
            var path = Path.Combine(folder, FileName);
            Rotate(path);
            var file = new LogFile(new StreamWriter(path, append: false) { AutoFlush = true });
            log.AddSink(file.Write);
            return file;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            log.Warning($"No log file this run: {ex.Message}");
            return null;
        }
    }

    public void Dispose()
    {
        lock (writer)
        {
            closed = true;
            writer.Dispose();
        }
    }

    /// <summary>quintorax.log.3 becomes .4, ... , quintorax.log becomes .1; what was .4 is gone.</summary>
    internal static void Rotate(string path)
    {
        for (var n = RunsKept - 1; n >= 1; n--)
        {
            var older = n == 1 ? path : Numbered(path, n - 1);
            if (File.Exists(older))
            {
                File.Move(older, Numbered(path, n), overwrite: true);
            }
        }
    }

    private static string Numbered(string path, int n) => path + "." + n.ToString(CultureInfo.InvariantCulture);

    private void Write(DebugLog.LogLevel level, string line)
    {
        var time = DateTime.Now.ToString("yyyy-MM-dd HH:mm:ss.fff", CultureInfo.InvariantCulture);
        lock (writer)
        {
            // Lines logged after the end (a signal's thread, the store's last save) have nowhere to go.
            if (closed)
            {
                return;
            }

            writer.WriteLine(level == DebugLog.LogLevel.Info ? $"{time} {line}" : $"{time} {level}: {line}");
        }
    }
}
