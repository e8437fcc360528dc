using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;

namespace Quintorax.Bench;

/// <summary>
/// The processor time of the whole process (every thread: ours, the GC's, the software rasteriser's, the sound
/// mixer's), user plus system, from getrusage: microsecond resolution, no allocation, so it can be read between any
/// two frames. Wall time alone misleads on a busy machine: a frame that waits for a core looks slow without having
/// cost more, and a frame that keeps eight rasteriser threads busy looks cheap while it takes them from the others.
/// </summary>
internal static class ProcessTimes
{
    /// <summary>Processor time of all threads so far, in seconds; NaN where getrusage is not there.</summary>
    public static double CpuSeconds() => Usage(0);

    /// <summary>Processor time of the calling thread so far, in seconds (Linux); NaN elsewhere.</summary>
    public static double ThreadCpuSeconds() => OperatingSystem.IsLinux() ? Usage(1) : double.NaN;

    /// <summary>
    /// Processor time of the calling thread so far, in seconds, to the nanosecond (clock_gettime's thread clock), fine
    /// enough for one frame, where getrusage counts in the scheduler's ticks on some kernels; NaN where it is not there.
    /// </summary>
    public static double PreciseThreadCpuSeconds()
    {
        if (!OperatingSystem.IsLinux())
        {
            return double.NaN;
        }

        try
        {
            // CLOCK_THREAD_CPUTIME_ID is 3 on Linux.
            return NativeMethods.clock_gettime(3, out var t) == 0 ? t.Seconds + (t.Nanoseconds / 1e9) : double.NaN;
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            return double.NaN;
        }
    }

    // who: RUSAGE_SELF (0) is the calling process, all its threads; RUSAGE_THREAD (1, Linux) the calling thread.
    private static double Usage(int who)
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsMacOS())
        {
            return double.NaN;
        }

        try
        {
            return NativeMethods.getrusage(who, out var usage) == 0
                ? usage.UserSeconds + (usage.UserMicroseconds / 1e6) + usage.SystemSeconds + (usage.SystemMicroseconds / 1e6)
                : double.NaN;
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            return double.NaN;
        }
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct Timespec
    {
        public long Seconds;
        public long Nanoseconds;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct Rusage
    {
        public long UserSeconds;
        public long UserMicroseconds;
        public long SystemSeconds;
        public long SystemMicroseconds;

        // maxrss, ixrss, idrss, isrss, minflt, majflt, nswap, inblock, oublock, msgsnd, msgrcv, nsignals, nvcsw, nivcsw.
        public long Rest0;
        public long Rest1;
        public long Rest2;
        public long Rest3;
        public long Rest4;
        public long Rest5;
        public long Rest6;
        public long Rest7;
        public long Rest8;
        public long Rest9;
        public long Rest10;
        public long Rest11;
        public long Rest12;
        public long Rest13;
    }

    private static class NativeMethods
    {
        [DllImport("libc", EntryPoint = "getrusage", SetLastError = false)]
        [DefaultDllImportSearchPaths(DllImportSearchPath.SafeDirectories)]
        public static extern int getrusage(int who, out Rusage usage);

        [DllImport("libc", EntryPoint = "clock_gettime", SetLastError = false)]
        [DefaultDllImportSearchPaths(DllImportSearchPath.SafeDirectories)]
        public static extern int clock_gettime(int clock, out Timespec time);
    }
}

/// <summary>Resident memory of this process now and at its peak, from /proc/self/status (Linux), in MiB.</summary>
internal static class ProcessMemory
{
    /// <summary>VmRSS and VmHWM in MiB; NaN for a figure the system does not give.</summary>
    public static (double ResidentMiB, double PeakMiB) Read()
    {
        double rss = double.NaN, hwm = double.NaN;
        try
        {
            foreach (var line in File.ReadLines("/proc/self/status"))
            {
                if (line.StartsWith("VmRSS:", StringComparison.Ordinal))
                {
                    rss = Kib(line) / 1024.0;
                }
                else if (line.StartsWith("VmHWM:", StringComparison.Ordinal))
                {
                    hwm = Kib(line) / 1024.0;
                }
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // Not Linux: the figures stay NaN and the report says so.
        }

        return (rss, hwm);
    }

    private static double Kib(string line)
    {
        var parts = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        return parts.Length >= 2 && double.TryParse(parts[1], NumberStyles.Float, CultureInfo.InvariantCulture, out var v) ? v : double.NaN;
    }
}

/// <summary>
/// Times a run of frames from outside the frame loop: <see cref="Mark"/> once at the start of every frame (the
/// interval since the last mark is that frame's wall time), <see cref="Exclude"/> for bytes the measuring set-up
/// itself allocated in between. The first <c>early</c> frames are kept apart from the rest (the steady state), so
/// that a fresh process's first seconds can be set against its later ones. Everything is allocated up front:
/// marking a frame allocates nothing.
/// </summary>
internal sealed class FrameMeter
{
    private readonly double[] wall;
    private readonly long[] bytes;
    private readonly int early;
    private long lastStamp;
    private long lastAllocated;
    private long excluded;
    private int marks;
    private double cpuAtStart;
    private double cpuAtEarlyEnd;
    private double cpuAtEnd;
    private long stampAtStart;
    private long stampAtEarlyEnd;
    private long stampAtEnd;

    /// <param name="capacity">Frames measured (early and steady together).</param>
    /// <param name="early">Frames at the start of the measured run reported apart (0: all are steady).</param>
    public FrameMeter(int capacity, int early = 0)
    {
        wall = new double[Math.Max(1, capacity)];
        bytes = new long[wall.Length];
        this.early = Math.Clamp(early, 0, wall.Length);
    }

    /// <summary>Frames measured so far.</summary>
    public int Count { get; private set; }

    public bool Full => Count >= wall.Length;

    /// <summary>Marks the start of a frame (the end of the one before).</summary>
    public void Mark()
    {
        var now = Stopwatch.GetTimestamp();
        var allocated = GC.GetAllocatedBytesForCurrentThread();
        var counted = marks == 0;
        if (marks > 0 && Count < wall.Length)
        {
            wall[Count] = (now - lastStamp) * 1000.0 / Stopwatch.Frequency;
            bytes[Count] = allocated - lastAllocated - excluded;
            Count++;
            counted = true;
        }

        if (counted)
        {
            var cpu = ProcessTimes.CpuSeconds();
            if (marks == 0)
            {
                cpuAtStart = cpu;
                stampAtStart = now;
            }

            if (Count == early)
            {
                cpuAtEarlyEnd = cpu;
                stampAtEarlyEnd = now;
            }

            cpuAtEnd = cpu;
            stampAtEnd = now;
        }

        marks++;
        excluded = 0;
        lastStamp = now;
        lastAllocated = GC.GetAllocatedBytesForCurrentThread();
    }

    /// <summary>Bytes allocated since the last mark that belong to the measuring set-up, not to the frame.</summary>
    public void Exclude(long setUpBytes) => excluded += setUpBytes;

    /// <summary>The figures of the early frames and of the steady ones after them.</summary>
    public (Figures Early, Figures Steady) Summarise()
    {
        var e = Math.Min(early, Count);
        var ms = 1000.0 / Stopwatch.Frequency;
        var earlyFigures = Figures.Of(wall.AsSpan(0, e), bytes.AsSpan(0, e), cpuAtEarlyEnd - cpuAtStart, (stampAtEarlyEnd - stampAtStart) * ms);
        var steadyFrom = (Cpu: e > 0 ? cpuAtEarlyEnd : cpuAtStart, Stamp: e > 0 ? stampAtEarlyEnd : stampAtStart);
        var steadyFigures = Figures.Of(wall.AsSpan(e, Count - e), bytes.AsSpan(e, Count - e), cpuAtEnd - steadyFrom.Cpu, (stampAtEnd - steadyFrom.Stamp) * ms);
        return (earlyFigures, steadyFigures);
    }

    /// <summary>Wall time per frame (median, 95th percentile, longest, mean), processor time per frame, bytes per frame.</summary>
    internal sealed record Figures(int Frames, double Median, double P95, double Max, double MeanWall, double CpuPerFrame, double BytesMean, long BytesMax, int FramesAllocating)
    {
        public static Figures Of(ReadOnlySpan<double> wallMs, ReadOnlySpan<long> frameBytes, double cpuSeconds, double wallMsTotal)
        {
            var n = wallMs.Length;
            if (n == 0)
            {
                return new Figures(0, double.NaN, double.NaN, double.NaN, double.NaN, double.NaN, double.NaN, 0, 0);
            }

            var sorted = wallMs.ToArray();
            Array.Sort(sorted);
            long sum = 0, max = 0;
            var allocating = 0;
            foreach (var b in frameBytes)
            {
                sum += b;
                max = Math.Max(max, b);
                allocating += b > 0 ? 1 : 0;
            }

            return new Figures(n, sorted[n / 2], sorted[Math.Min(n - 1, (int)(n * 0.95))], sorted[^1], wallMsTotal / n, cpuSeconds * 1000.0 / n, (double)sum / n, max, allocating);
        }

        /// <summary>key=value pairs for the suite's RESULT lines; a prefix makes camel-case keys ("early" + "cpu" is earlyCpu).</summary>
        public string Keys(string prefix)
        {
            string K(string key) => prefix.Length == 0 ? key : prefix + char.ToUpperInvariant(key[0]) + key[1..];
            return string.Create(CultureInfo.InvariantCulture,
                $"{K("frames")}={Frames} {K("median")}={Median:0.00} {K("p95")}={P95:0.00} {K("max")}={Max:0.00} {K("wall")}={MeanWall:0.00} {K("cpu")}={CpuPerFrame:0.00} {K("bytes")}={BytesMean:0} {K("bytesMax")}={BytesMax} {K("allocFrames")}={FramesAllocating}");
        }
    }
}
