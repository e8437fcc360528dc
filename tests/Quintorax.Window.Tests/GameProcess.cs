using System.Collections.Concurrent;
using System.Diagnostics;

namespace Quintorax.Window.Tests;

/// <summary>
/// The real game started beside the tests, read line by line while it runs, so a test can act at a moment of its
/// run (kill it right after a win). Its state and data folders are this fixture's own; stopped by its own pid.
/// </summary>
internal sealed class GameProcess : IDisposable
{
    private readonly Process process;
    private readonly BlockingCollection<string> lines = [];
    private readonly ConcurrentQueue<string> all = new();
    private int streamsEnded;

    private GameProcess(Process process)
    {
        this.process = process;
    }

    public int Pid => process.Id;

    public bool HasExited => process.HasExited;

    public int ExitCode => process.ExitCode;

    /// <summary>Everything printed so far, stdout and stderr mixed in the order read.</summary>
    public string Output => string.Join('\n', all);

    /// <summary>Starts the game dll with <paramref name="args"/>; <paramref name="environment"/> adds or (with null) removes variables.</summary>
    public static GameProcess Start(string workingFolder, IReadOnlyDictionary<string, string?> environment, params string[] args)
    {
        var info = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            WorkingDirectory = workingFolder,
        };
        info.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Quintorax.dll"));
        foreach (var a in args)
        {
            info.ArgumentList.Add(a);
        }

        info.Environment.Remove("DISPLAY");
        info.Environment.Remove("WAYLAND_DISPLAY");
        foreach (var (key, value) in environment)
        {
            if (value is null)
            {
                info.Environment.Remove(key);
            }
            else
            {
                info.Environment[key] = value;
            }
        }

        var game = new GameProcess(new Process { StartInfo = info });
        game.process.OutputDataReceived += (_, e) => game.Add(e.Data);
        game.process.ErrorDataReceived += (_, e) => game.Add(e.Data);
        game.process.Start();
        game.process.BeginOutputReadLine();
        game.process.BeginErrorReadLine();
        return game;
    }

    /// <summary>Waits for a line that holds <paramref name="text"/>; false when the game ended or the time ran out first.</summary>
    public bool WaitForLine(string text, TimeSpan timeout, out string? line)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < timeout)
        {
            if (lines.TryTake(out var next, TimeSpan.FromMilliseconds(50)))
            {
                if (next.Contains(text, StringComparison.Ordinal))
                {
                    line = next;
                    return true;
                }
            }
            else if (lines.IsCompleted)
            {
                break;
            }
        }

        line = null;
        return false;
    }

    /// <summary>Sends a signal by name (TERM, INT, HUP, KILL) to the game's own pid.</summary>
    public void Signal(string name)
    {
        if (name == "KILL")
        {
            process.Kill();
            return;
        }

        using var kill = Process.Start("kill", ["-" + name, Pid.ToString(System.Globalization.CultureInfo.InvariantCulture)]);
        kill.WaitForExit();
    }

    /// <summary>Waits for the end (output drained); kills the game when it runs past the timeout.</summary>
    public bool WaitForExit(TimeSpan timeout)
    {
        if (process.WaitForExit(timeout))
        {
            process.WaitForExit();
            return true;
        }

        process.Kill(entireProcessTree: true);
        process.WaitForExit();
        return false;
    }

    public void Dispose()
    {
        if (!process.HasExited)
        {
            process.Kill(entireProcessTree: true);
            process.WaitForExit();
        }

        process.Dispose();
    }

    private void Add(string? line)
    {
        // Each of the two streams ends with a null; the lines are complete after both.
        if (line is null)
        {
            if (Interlocked.Increment(ref streamsEnded) == 2)
            {
                lines.CompleteAdding();
            }

            return;
        }

        all.Enqueue(line);
        lines.Add(line);
    }
}
