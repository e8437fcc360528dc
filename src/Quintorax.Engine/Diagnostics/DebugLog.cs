namespace Quintorax.Engine;

/// <summary>The debug log: lines go to the sinks (console, log file) and the last ones are kept for tests and the overlay.</summary>
public sealed class DebugLog
{
    private readonly Queue<string> recent = new();
    private readonly List<Action<LogLevel, string>> sinks = [];

    public enum LogLevel
    {
        Info,
        Warning,
        Error,

        /// <summary>For the log file only: what a native library said, kept for a bug report but not shown on the terminal.</summary>
        Detail,
    }

    public int KeepLast { get; set; } = 200;

    public IReadOnlyCollection<string> Recent => recent;

    public static DebugLog ToConsole()
    {
        var log = new DebugLog();
        log.AddSink(static (level, line) =>
        {
            if (level == LogLevel.Detail)
            {
                return;
            }

            var writer = level == LogLevel.Info ? Console.Out : Console.Error;
            writer.WriteLine(line);
        });
        return log;
    }

    public void AddSink(Action<LogLevel, string> sink) => sinks.Add(sink);

    public void Log(string message) => Write(LogLevel.Info, message);

    public void Warning(string message) => Write(LogLevel.Warning, message);

    public void Error(string message) => Write(LogLevel.Error, message);

    public void Detail(string message) => Write(LogLevel.Detail, message);

    public bool Contains(string message)
    {
        foreach (var line in recent)
        {
            if (line.Contains(message, StringComparison.Ordinal))
            {
                return true;
            }
        }

        return false;
    }

    private void Write(LogLevel level, string message)
    {
        lock (recent)
        {
            recent.Enqueue(message);
            while (recent.Count > KeepLast)
            {
                recent.Dequeue();
            }
        }

        foreach (var sink in sinks)
        {
            sink(level, message);
        }
    }
}
