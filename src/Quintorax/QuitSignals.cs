using System.Runtime.InteropServices;
using Quintorax.Engine;

namespace Quintorax;

/// <summary>
/// SIGTERM (logout, shutdown, kill), SIGINT (Ctrl+C in the terminal) and SIGHUP (the terminal closed) end the game
/// the way the quit button does: progress is saved at once, on the signal's own thread, and the frame loop is asked
/// to stop, so the window closes and the log is finished. A second signal of the same kind is not held back; the
/// progress is already on disk by then.
/// </summary>
internal sealed class QuitSignals : IDisposable
{
    private readonly List<PosixSignalRegistration> registrations = [];
    private readonly Runtime runtime;
    private readonly IPreferenceStore store;
    private int received;

    private QuitSignals(Runtime runtime, IPreferenceStore store)
    {
        this.runtime = runtime;
        this.store = store;
    }

    /// <summary>The signal that ended the run; null while none came.</summary>
    public PosixSignal? Received => Volatile.Read(ref received) is var r and not 0 ? (PosixSignal)r : null;

    public static QuitSignals Register(Runtime runtime, IPreferenceStore store)
    {
        var signals = new QuitSignals(runtime, store);
        if (OperatingSystem.IsWindows())
        {
            return signals;
        }

        foreach (var signal in new[] { PosixSignal.SIGTERM, PosixSignal.SIGINT, PosixSignal.SIGHUP })
        {
            signals.registrations.Add(PosixSignalRegistration.Create(signal, signals.Handle));
        }

        return signals;
    }

    public void Dispose()
    {
        foreach (var registration in registrations)
        {
            registration.Dispose();
        }
    }

    private void Handle(PosixSignalContext context)
    {
        if (Interlocked.CompareExchange(ref received, (int)context.Signal, 0) != 0)
        {
            // Asked twice: the first request already saved; let the system end the process now.
            return;
        }

        context.Cancel = true;
        store.Flush();
        runtime.RequestQuit();
    }
}
