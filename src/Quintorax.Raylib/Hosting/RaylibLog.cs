using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Quintorax.Engine;
using Raylib_cs;

namespace Quintorax.Raylib;

/// <summary>
/// Keeps the native libraries' chatter off the player's terminal. raylib's own log (warnings and worse) goes into
/// the game's log file through its trace-log callback, marked "raylib"; the game says in its own words what a
/// failure means ("No sound device; running silent."). ALSA, which the sound library tries when PulseAudio is not
/// there, prints its errors straight to stderr (38 lines on a machine without a sound card); its error handler is
/// replaced by one that drops them before the sound device is opened.
/// </summary>
public static unsafe class RaylibLog
{
    private const int MessageBytes = 1024;

    private static readonly Lock Gate = new();
    private static readonly List<string> Early = [];
    private static DebugLog? target;
    private static bool installed;
    private static bool alsaQuiet;

    /// <summary>Sends raylib's log lines to <paramref name="log"/> from now on, with those logged before it came.</summary>
    public static void Attach(DebugLog log)
    {
        ArgumentNullException.ThrowIfNull(log);
        Install();
        string[] early;
        lock (Gate)
        {
            target = log;
            early = [.. Early];
            Early.Clear();
        }

        foreach (var line in early)
        {
            log.Detail(line);
        }
    }

    /// <summary>Takes over raylib's log; call before the window or the sound device opens. Main thread only.</summary>
    public static void Install()
    {
        if (installed)
        {
            return;
        }

        installed = true;
        Rl.SetTraceLogLevel(TraceLogLevel.Warning);
        Rl.SetTraceLogCallback(&OnTrace);
    }

    /// <summary>Silences ALSA's error printing (best effort: nothing happens where libasound is not installed).</summary>
    public static void QuietAlsa()
    {
        if (alsaQuiet || !OperatingSystem.IsLinux())
        {
            return;
        }

        alsaQuiet = true;

        // The library stays loaded for the life of the process: the sound library dlopens the same copy later,
        // and the handler set here is that copy's global.
        if (NativeLibrary.TryLoad("libasound.so.2", out var alsa) && NativeLibrary.TryGetExport(alsa, "snd_lib_error_set_handler", out var set))
        {
            ((delegate* unmanaged[Cdecl]<delegate* unmanaged[Cdecl]<sbyte*, int, sbyte*, int, sbyte*, void>, int>)set)(&OnAlsaError);
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnTrace(int level, sbyte* format, sbyte* args)
    {
        var text = Format(format, args);

        // raylib's own F12 capture, whose file ScreenshotFiles drops on purpose, complains; the game saved its own.
        if (text.EndsWith("] Screenshot could not be saved", StringComparison.Ordinal)
            || (text.Contains("/screenshot", StringComparison.Ordinal) && text.EndsWith(".png] Failed to export image", StringComparison.Ordinal)))
        {
            return;
        }

        var kind = (TraceLogLevel)level switch
        {
            TraceLogLevel.Warning => "warning",
            TraceLogLevel.Error => "error",
            TraceLogLevel.Fatal => "fatal",
            _ => "info",
        };
        var line = $"raylib {kind}: {text}";
        DebugLog? log;
        lock (Gate)
        {
            log = target;
            if (log is null)
            {
                Early.Add(line);
                return;
            }
        }

        log.Detail(line);
    }

    // ALSA calls it as a variadic function; the fixed arguments come first and the rest is never read.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnAlsaError(sbyte* file, int line, sbyte* function, int error, sbyte* format)
    {
    }

    private static string Format(sbyte* format, sbyte* args)
    {
        if (format is null)
        {
            return string.Empty;
        }

        try
        {
            var buffer = stackalloc byte[MessageBytes];
            var written = VsNPrintF(buffer, MessageBytes, format, args);
            return written < 0 ? Marshal.PtrToStringUTF8((nint)format) ?? string.Empty : Marshal.PtrToStringUTF8((nint)buffer) ?? string.Empty;
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            return Marshal.PtrToStringUTF8((nint)format) ?? string.Empty;
        }
    }

    [DllImport("libc", EntryPoint = "vsnprintf", CallingConvention = CallingConvention.Cdecl)]
    private static extern int VsNPrintF(byte* buffer, nuint size, sbyte* format, sbyte* args);
}
