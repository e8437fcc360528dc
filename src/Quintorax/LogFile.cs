using Quintorax.Engine;

namespace Quintorax;

/// <summary>Copies the log into the state folder (quintorax.log, the previous run kept as quintorax.log.1).</summary>
internal sealed class LogFile : IDisposable
{
    private readonly StreamWriter writer;

    private LogFile(StreamWriter writer)
    {
        this.writer = writer;
    }

    public static LogFile? TryOpen(DebugLog log)
    {
        try
        {
            var folder = DataPaths.StateFolder();
            Directory.CreateDirectory(folder);
            var path = Path.Combine(folder, "quintorax.log");
            if (File.Exists(path))
            {
                File.Move(path, path + ".1", overwrite: true);
            }

            var file = new LogFile(new StreamWriter(path, append: false) { AutoFlush = true });
            log.AddSink((level, line) => file.Write(level, line));
            return file;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            log.Warning($"No log file this run: {ex.Message}");
            return null;
        }
    }

    public void Dispose() => writer.Dispose();

    private void Write(DebugLog.LogLevel level, string line)
    {
        lock (writer)
        {
            writer.WriteLine(level == DebugLog.LogLevel.Info ? line : $"{level}: {line}");
        }
    }
}
