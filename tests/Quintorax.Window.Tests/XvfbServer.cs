using System.Diagnostics;

namespace Quintorax.Window.Tests;

/// <summary>A private virtual X display for one test class; stopped by its own pid.</summary>
public sealed class XvfbServer : IDisposable
{
    private readonly Process process;

    public XvfbServer()
    {
        var start = 90 + Environment.ProcessId % 300;
        for (var n = start; n < start + 200; n++)
        {
            if (File.Exists($"/tmp/.X{n}-lock") || File.Exists($"/tmp/.X11-unix/X{n}"))
            {
                continue;
            }

            var p = Process.Start(new ProcessStartInfo("Xvfb", [$":{n}", "-screen", "0", "1280x720x24", "-nolisten", "tcp"])
            {
                UseShellExecute = false,
                RedirectStandardError = true,
                RedirectStandardOutput = true,
            }) ?? throw new InvalidOperationException("Xvfb did not start; install the xvfb package.");
            p.BeginErrorReadLine();
            p.BeginOutputReadLine();
            var socket = $"/tmp/.X11-unix/X{n}";
            for (var i = 0; i < 100 && !p.HasExited && !File.Exists(socket); i++)
            {
                Thread.Sleep(50);
            }

            if (!p.HasExited && File.Exists(socket))
            {
                process = p;
                Display = $":{n}";
                return;
            }

            // Lost a race for this number with another server; try the next.
            if (!p.HasExited)
            {
                p.Kill();
            }

            p.Dispose();
        }

        throw new InvalidOperationException("No free X display number for Xvfb.");
    }

    public string Display { get; } = string.Empty;

    public void Dispose()
    {
        if (!process.HasExited)
        {
            process.Kill();
            process.WaitForExit(5000);
        }

        process.Dispose();
    }
}
