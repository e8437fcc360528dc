using System.Diagnostics;

namespace Quintorax.Window.Tests;

/// <summary>
/// A private virtual X display for one test class; stopped by its own pid. Xvfb picks a free display number
/// itself (-displayfd) and tells us once it listens, so two servers started at once never share a number.
/// </summary>
public sealed class XvfbServer : IDisposable
{
    private readonly Process process;

    public XvfbServer()
    {
        process = Process.Start(new ProcessStartInfo("Xvfb", ["-displayfd", "1", "-screen", "0", "1280x720x24", "-nolisten", "tcp"])
        {
            UseShellExecute = false,
            RedirectStandardError = true,
            RedirectStandardOutput = true,
        }) ?? throw new InvalidOperationException("Xvfb did not start; install the xvfb package.");
        process.BeginErrorReadLine();
        var line = process.StandardOutput.ReadLineAsync();
        if (!line.Wait(TimeSpan.FromSeconds(20)) || !int.TryParse(line.Result, out var number))
        {
            Dispose();
            throw new InvalidOperationException("Xvfb did not report a display number; is the xvfb package installed?");
        }

        Display = $":{number}";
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
