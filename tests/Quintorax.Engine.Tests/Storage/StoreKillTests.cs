/*
 * Runs a separate probe process that keeps saving a counter, kills it at a random moment after its
 * first flush, and opens the folder it leaves behind. The rounds share one folder, so each probe
 * starts from what the last kill left. RunAndKill returns the highest number the probe printed;
 * the stored "last" must have reached it, and AssertConsistent then checks the other keys against
 * "last". The probe must already be built for the same configuration and framework, as ProbePath
 * only works out where it lies.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using Xunit.Abstractions;

namespace Quintorax.Engine.Tests.Storage;

/// <summary>Kills a real process that is saving as fast as it can, and checks that every flushed value survived.</summary>
public sealed class StoreKillTests(ITestOutputHelper output)
{
    private const int Rounds = 6;
    /// <summary>
    /// Must equal the modulus the probe uses to choose its key, or AssertConsistent expects the
    /// wrong values.
    /// </summary>
    private const int KeyCount = 50;

    [Fact]
    public void KilledWhileSaving_LosesNothingThatWasFlushed()
    {
        var probe = ProbePath();
        Assert.True(File.Exists(probe), $"the store probe is not built at {probe}");
        using var folder = new StoreFolder();
        var random = new Random();
        // Below any counter value, so the first round has nothing to fall behind.
        var previousLast = -1;

        for (var round = 0; round < Rounds; round++)
        {
            // The upper bound is exclusive, so the delay is 1 to 249 ms. It differs from run to
            // run, which is why it goes to the output.
            var killAfter = TimeSpan.FromMilliseconds(random.Next(1, 250));
            var (printed, errors) = RunAndKill(probe, folder.Path, killAfter);
            output.WriteLine($"round {round}: killed {killAfter.TotalMilliseconds} ms after its first flush, last flushed {printed}");
            Assert.True(printed >= 0, $"round {round}: the probe printed nothing it flushed. stderr: {errors}");

            // Reads the file before Open does, because opening can move an unusable file aside;
            // null is the result expected of a good file.
            Assert.Null(FilePreferenceStore.TryRead(folder.FilePath, out _));
            using var store = folder.Open();
            // The folder outlives the round, so this also covers messages from earlier rounds.
            Assert.Empty(folder.Problems);
            Assert.Empty(folder.AsideFiles());

            var last = store.GetInt("last");
            // Being ahead is allowed: the probe can be killed after a save but before it prints
            // the number.
            Assert.True(last >= printed, $"round {round}: stored last {last} is behind the flushed {printed}");
            Assert.True(last >= previousLast, $"round {round}: stored last {last} went back from {previousLast}");
            AssertConsistent(store, last);
            previousLast = last;
        }
    }

    // The probe sets k{i % 50} = i, then last = i, so a saved state is some prefix of that sequence: every key
    // holds the newest value up to last, and the key of round last + 1 may already hold that round.
    private static void AssertConsistent(FilePreferenceStore store, int last)
    {
        for (var j = 0; j < KeyCount; j++)
        {
            var key = "k" + j.ToString(CultureInfo.InvariantCulture);
            // Finds the newest i up to last with i % 50 == j. For last = 123 and j = 30 the
            // remainder is 93 % 50 = 43, giving 80. The second modulo is needed because C# keeps
            // the sign: for last = 3 and j = 7, -4 becomes 46 and the result is -43.
            var expected = last - ((((last - j) % KeyCount) + KeyCount) % KeyCount);
            var actual = store.GetInt(key);
            // Negative means the sequence has not reached this key. With last = 3, k4 may be
            // absent or already hold 4.
            if (expected < 0)
            {
                Assert.True(!store.HasKey(key) || actual == last + 1, $"{key} = {actual} with last = {last}");
            }
            else
            {
                Assert.True(actual == expected || actual == last + 1, $"{key} = {actual}, expected {expected} with last = {last}");
            }
        }
    }

    private static (int LastPrinted, string Errors) RunAndKill(string probe, string folder, TimeSpan killAfter)
    {
        var start = new ProcessStartInfo(DotnetHost())
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add("exec");
        start.ArgumentList.Add(probe);
        start.ArgumentList.Add(folder);

        // Output handlers run on other threads, so both collections are thread-safe; this one also
        // lets the test wait for a line.
        var lines = new BlockingCollection<string>();
        var errors = new ConcurrentQueue<string>();
        using var process = new Process { StartInfo = start };
        process.OutputDataReceived += (_, e) =>
        {
            // Null marks the end of the stream and is not a line.
            if (e.Data is not null)
            {
                lines.Add(e.Data);
            }
        };
        process.ErrorDataReceived += (_, e) =>
        {
            if (e.Data is not null)
            {
                errors.Enqueue(e.Data);
            }
        };

        process.Start();
        try
        {
            // Both pipes are read in the background, so a full error pipe cannot stall the probe
            // while the test waits for output.
            process.BeginOutputReadLine();
            process.BeginErrorReadLine();

            // Wait for the first flushed round, so the kill lands in the middle of the saving.
            var printed = -1;
            // The 30 seconds start anew for each line, and lines that are not numbers are skipped.
            while (printed < 0 && lines.TryTake(out var line, TimeSpan.FromSeconds(30)))
            {
                if (int.TryParse(line, NumberStyles.Integer, CultureInfo.InvariantCulture, out var value))
                {
                    printed = value;
                }
            }

            Assert.True(printed >= 0, "the probe never flushed: " + string.Join(" | ", errors));
            Thread.Sleep(killAfter);
            // Tells a probe that crashed or finished apart from one that was killed, which would
            // otherwise look the same below.
            Assert.False(process.HasExited, "the probe stopped on its own: " + string.Join(" | ", errors));
            process.Kill();
            process.WaitForExit();

            // WaitForExit also drains the pipe, so every line printed before the kill is in; the last number is
            // the last flush the probe finished.
            lines.CompleteAdding();
            // Lines taken by the wait above are gone from the collection, so the maximum carries
            // on from that first number: 0 taken and 1, 2, 3 left gives 3.
            foreach (var line in lines)
            {
                if (int.TryParse(line, NumberStyles.Integer, CultureInfo.InvariantCulture, out var value))
                {
                    printed = Math.Max(printed, value);
                }
            }

            return (printed, string.Join(" | ", errors));
        }
        finally
        {
            // The process is still alive here only if something above threw. Start stays outside
            // the try because HasExited throws for a process that never started.
            if (!process.HasExited)
            {
                process.Kill();
                process.WaitForExit();
            }
        }
    }

    private static string ProbePath()
    {
        // tests/Quintorax.Engine.Tests/bin/<configuration>/<framework>/ -> tests/Quintorax.StoreProbe/bin/<configuration>/<framework>/
        var here = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar));
        var framework = here.Name;
        var configuration = here.Parent!.Name;
        // From the configuration folder the three steps up are bin, the test project and tests.
        var testsFolder = here.Parent.Parent!.Parent!.Parent!.FullName;
        return Path.Combine(testsFolder, "Quintorax.StoreProbe", "bin", configuration, framework, "Quintorax.StoreProbe.dll");
    }

    private static string DotnetHost()
    {
        var host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        if (!string.IsNullOrEmpty(host) && File.Exists(host))
        {
            return host;
        }

        var current = Environment.ProcessPath;
        // The tests may run under a host with another name, which could not take "exec"; the bare
        // name is then looked up through PATH.
        return current is not null && Path.GetFileNameWithoutExtension(current) == "dotnet" ? current : "dotnet";
    }
}
