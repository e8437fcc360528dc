using System.Diagnostics;

namespace Quintorax.Window.Tests;

/// <summary>Runs the window demo beside the tests on a given display, in a temporary folder it deletes.</summary>
public sealed class DemoRun : IDisposable
{
    public DemoRun()
    {
        Folder = Directory.CreateTempSubdirectory("quintorax-window-").FullName;
    }

    public string Folder { get; }

    /// <summary>Called on the test's thread once the program has started; the run then waits for it to end.</summary>
    public Action<Process>? WhileRunning { get; set; }

    public (int ExitCode, string Output) Run(string display, TimeSpan timeout, params string[] args) =>
        RunDll("Quintorax.RaylibBench.dll", display, timeout, args);

    /// <summary>Runs the real game beside the tests, its progress kept in this run's folder.</summary>
    public (int ExitCode, string Output) RunGame(string display, TimeSpan timeout, params string[] args) =>
        RunDll("Quintorax.dll", display, timeout, ["--data-dir", Path.Combine(Folder, "data"), .. args]);

    public (int ExitCode, string Output) RunDll(string dllName, string? display, TimeSpan timeout, params string[] args)
    {
        var dll = Path.Combine(AppContext.BaseDirectory, dllName);
        var dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet";
        var info = new ProcessStartInfo(dotnet)
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            WorkingDirectory = Folder,
        };
        info.ArgumentList.Add(dll);
        foreach (var a in args)
        {
            info.ArgumentList.Add(a);
        }

        if (display is null)
        {
            info.Environment.Remove("DISPLAY");
        }
        else
        {
            info.Environment["DISPLAY"] = display;
        }

        info.Environment.Remove("WAYLAND_DISPLAY");
        info.Environment["XDG_STATE_HOME"] = Path.Combine(Folder, "state");
        info.Environment["XDG_CONFIG_HOME"] = Path.Combine(Folder, "config");
        using var p = Process.Start(info)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        WhileRunning?.Invoke(p);
        if (!p.WaitForExit(timeout))
        {
            p.Kill(entireProcessTree: true);
            p.WaitForExit();
            return (-1, "timed out\n" + stdout.Result + stderr.Result);
        }

        return (p.ExitCode, stdout.Result + stderr.Result);
    }

    public void Dispose()
    {
        try
        {
            Directory.Delete(Folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
