using System.Globalization;

namespace Quintorax.Raylib;

/// <summary>The process's memory as the kernel and the garbage collector see it, for the closing report.</summary>
internal static class ProcessMemory
{
    /// <summary>Resident and peak resident memory (VmRSS, VmHWM), the managed heap and what the collector holds committed, as a sentence and a key=value line.</summary>
    public static string Report()
    {
        var (rss, hwm) = ReadStatus();
        var gc = GC.GetGCMemoryInfo();
        var heap = GC.GetTotalMemory(forceFullCollection: false);
        return string.Create(CultureInfo.InvariantCulture,
            $"Memory: resident {rss / 1024.0:0.0} MB (peak {hwm / 1024.0:0.0} MB); managed heap {heap / 1048576.0:0.0} MB, committed by the collector {gc.TotalCommittedBytes / 1048576.0:0.0} MB.\n" +
            $"RESULT memory rssMb={rss / 1024.0:0.0} hwmMb={hwm / 1024.0:0.0} heapMb={heap / 1048576.0:0.0} committedMb={gc.TotalCommittedBytes / 1048576.0:0.0}");
    }

    /// <summary>VmRSS and VmHWM in KiB from /proc/self/status; zero where the system has no such file.</summary>
    private static (long Rss, long Hwm) ReadStatus()
    {
        long rss = 0;
        long hwm = 0;
        try
        {
            foreach (var line in File.ReadLines("/proc/self/status"))
            {
                if (line.StartsWith("VmRSS:", StringComparison.Ordinal))
                {
                    rss = Kib(line);
                }
                else if (line.StartsWith("VmHWM:", StringComparison.Ordinal))
                {
                    hwm = Kib(line);
                }
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return (0, 0);
        }

        return (rss, hwm);
    }

    private static long Kib(string line)
    {
        var digits = line.AsSpan(line.IndexOf(':') + 1).Trim();
        var space = digits.IndexOf(' ');
        return long.TryParse(space < 0 ? digits : digits[..space], NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) ? v : 0;
    }
}
