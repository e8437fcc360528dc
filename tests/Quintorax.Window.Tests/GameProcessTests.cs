/*
 * Starts the real game as a separate process and judges it from outside, by its exit code, its
 * printed lines and the files it leaves. GameProcessTests covers saved progress, signals, options,
 * missing displays and the log, mostly headless; DesktopRunTests opens a window on a shared X
 * server to check the terminal's output and the F12 screenshot. In both, a Start helper points the
 * game's state, data and config folders into a temporary root made for that test, and hands over
 * to GameProcess. A test ends or stops its game before it reads the files, and Dispose deletes the
 * root last.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using System.Text.RegularExpressions;
using Xunit.Abstractions;

namespace Quintorax.Window.Tests;

/// <summary>
/// The real game process against the faults a desktop meets: kills right after a win, a second copy on the same
/// progress, odd or special progress files, read-only folders, displays that are not there. Headless unless a test
/// needs the window; every folder it touches is its own.
/// </summary>
public sealed partial class GameProcessTests(ITestOutputHelper output) : IDisposable
{
    /// <summary>
    /// For runs in which the bot has to play a mission; ExitTimeout is for runs that only start and
    /// stop. Both are upper limits, so a quick run does not wait for them.
    /// </summary>
    private static readonly TimeSpan WinTimeout = TimeSpan.FromSeconds(120);
    private static readonly TimeSpan ExitTimeout = TimeSpan.FromSeconds(60);

    /// <summary>
    /// xUnit makes a new instance for each test case, so no case sees another's progress, lock or
    /// log.
    /// </summary>
    private readonly string root = Directory.CreateTempSubdirectory("quintorax-process-").FullName;

    /// <summary>
    /// Only the path: the folder is not created here. A test that needs a file in it creates it
    /// first, and others rely on the game to make it or check that it did not.
    /// </summary>
    private string Data => Path.Combine(root, "data");

    private string ProgressFile => Path.Combine(Data, "progress.json");

    // How the game is stopped, and how long after the bot saw the success dialog (its coins and unlock decided).
    [Theory]
    [InlineData("KILL", 0)]
    [InlineData("KILL", 100)]
    [InlineData("KILL", 500)]
    [InlineData("TERM", 100)]
    [InlineData("INT", 100)]
    [InlineData("HUP", 100)]
    public void A_win_survives_a_kill_right_after_its_dialog(string signal, int delayMs)
    {
        // No --level is given, so the bot is expected to play on after level 0 and the process is
        // still there to be stopped; the runs with --level 0 end by themselves.
        using var game = Start("--headless", "--autoplay", "--seed", "1", "--data-dir", Data);
        Assert.True(game.WaitForLine("level 0: won", WinTimeout, out _), "the bot did not win level 0: " + game.Output);
        // The clock starts when the test reads the line, not when the game prints it. The time
        // goes to the test's output only; nothing is asserted on it.
        var clock = Stopwatch.StartNew();
        Thread.Sleep(delayMs);
        Assert.False(game.HasExited, "the game ended on its own: " + game.Output);
        game.Signal(signal);
        var sent = clock.Elapsed.TotalMilliseconds;
        Assert.True(game.WaitForExit(ExitTimeout), $"SIG{signal} did not end the game");
        output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"SIG{signal} sent {sent:0} ms after the win was seen; exit code {game.ExitCode}"));

        // A process cannot catch SIGKILL, so after it there is no exit code or farewell to ask
        // for, and the win must already be on disk. The other signals must lead to an orderly end.
        if (signal != "KILL")
        {
            Assert.True(game.ExitCode == 0, $"exit {game.ExitCode} after SIG{signal}: {game.Output}");
            Assert.Contains($"Quit on SIG{signal}", game.Output, StringComparison.Ordinal);
        }

        // ReadProgress gives 0 for a missing entry, so a win that was never saved fails both
        // checks.
        var (coins, unlocked) = ReadProgress();
        Assert.True(coins >= 1000, $"the win's coins are gone: {coins}");
        Assert.True(unlocked >= 1, $"the unlock is gone: {unlocked}");
    }

    [Fact]
    public void A_second_game_on_the_same_progress_says_so_and_leaves_the_first_ones_wins()
    {
        using var first = Start("--headless", "--autoplay", "--seed", "1", "--data-dir", Data);
        // This line shows that the first game has got as far as its progress; without the wait the
        // second copy could get there before it.
        Assert.True(first.WaitForLine("No saved progress", WinTimeout, out _), first.Output);

        // Headless or with a window (whatever the display), the second copy stops before it plays.
        foreach (var args in new[] { new[] { "--headless", "--frames", "5" }, new[] { "--frames", "5" } })
        {
            // This Start passes no DISPLAY, so the run without --headless has no display either.
            // It must still say "already running", which means that check comes before the one for
            // a display; exit code 1 alone would not tell the two apart.
            using var second = Start([.. args, "--data-dir", Data]);
            Assert.True(second.WaitForExit(ExitTimeout));
            output.WriteLine($"second game ({string.Join(' ', args)}): exit {second.ExitCode}: {second.Output}");
            Assert.Equal(1, second.ExitCode);
            Assert.Contains("already running", second.Output, StringComparison.Ordinal);
            Assert.Contains(Data, second.Output, StringComparison.Ordinal);
        }

        // WaitForLine takes lines off a queue and goes on from where the last wait stopped, so a
        // win printed while the second copies ran is still found. Waits must therefore follow the
        // order in which the game prints.
        Assert.True(first.WaitForLine("level 0: won", WinTimeout, out _), first.Output);
        first.Signal("TERM");
        Assert.True(first.WaitForExit(ExitTimeout));
        Assert.Equal(0, first.ExitCode);
        Assert.True(ReadProgress().Coins >= 1000);

        // Once the first game has ended, the same folder must be free to use again.
        using var later = Start("--headless", "--frames", "5", "--data-dir", Data);
        Assert.True(later.WaitForExit(ExitTimeout));
        Assert.True(later.ExitCode == 0, later.Output);
    }

    [Fact]
    public void Odd_stored_values_are_mended_and_a_win_near_the_integer_maximum_saturates()
    {
        Directory.CreateDirectory(Data);
        // The score is 47 below int.MaxValue (2147483647), so the win's coins would overflow a
        // plain addition and must stop at the maximum. From -3 the unlock must still come out as 1
        // after level 0 is won, and a volume of 7 must come back as 1.
        File.WriteAllText(ProgressFile, """{"version": 1, "ints": {"FirstTime": 1, "UnlockedLevels": -3, "TotalScore": 2147483600}, "floats": {"Volume": 7}}""");
        using var game = Start("--headless", "--autoplay", "--level", "0", "--data-dir", Data);
        Assert.True(game.WaitForExit(WinTimeout));
        Assert.True(game.ExitCode == 0, game.Output);

        var (coins, unlocked) = ReadProgress();
        Assert.Equal(int.MaxValue, coins);
        Assert.Equal(1, unlocked);
        using var doc = JsonDocument.Parse(File.ReadAllBytes(ProgressFile));
        Assert.Equal(1f, doc.RootElement.GetProperty("floats").GetProperty("Volume").GetSingle());
    }

    [Fact]
    public void A_pipe_in_place_of_the_progress_file_is_kept_aside_and_the_game_starts()
    {
        Directory.CreateDirectory(Data);
        // Opening a named pipe for reading normally blocks until something opens it for writing,
        // and nothing does here. A game that simply opened its progress file would hang, which the
        // timed wait below turns into a failure.
        using (var mkfifo = Process.Start("mkfifo", [ProgressFile]))
        {
            mkfifo.WaitForExit();
        }

        using var game = Start("--headless", "--frames", "30", "--data-dir", Data);
        Assert.True(game.WaitForExit(ExitTimeout), "the game hung on the pipe");
        Assert.True(game.ExitCode == 0, game.Output);
        Assert.Contains("progress.json.corrupt-1", game.Output, StringComparison.Ordinal);
    }

    // Which is read-only: the progress file (given with --data-dir) or the player's default data folder.
    [Theory]
    [InlineData("file")]
    [InlineData("folder")]
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public void A_read_only_progress_file_or_folder_plays_says_so_once_and_exits_zero(string what)
    {
        // The folder case uses the place the game picks by itself: Start sets XDG_DATA_HOME to
        // xdg-data under the root, and that run gets no --data-dir.
        var folder = what == "file" ? Data : Path.Combine(root, "xdg-data", "quintorax");
        Directory.CreateDirectory(folder);
        var file = Path.Combine(folder, "progress.json");
        File.WriteAllText(file, """{"version": 1, "ints": {"FirstTime": 1, "TotalScore": 50}}""");
        var before = File.ReadAllBytes(file);
        var locked = what == "file" ? file : folder;
        var mode = File.GetUnixFileMode(locked);
        // Clears the write bits and leaves the rest, so 0644 becomes 0444 and 0755 becomes 0555.
        File.SetUnixFileMode(locked, mode & ~(UnixFileMode.UserWrite | UnixFileMode.GroupWrite | UnixFileMode.OtherWrite));
        try
        {
            using var game = what == "file"
                ? Start("--headless", "--autoplay", "--level", "0", "--data-dir", Data)
                : Start("--headless", "--autoplay", "--level", "0");
            Assert.True(game.WaitForExit(WinTimeout));
            output.WriteLine(game.Output);
            Assert.True(game.ExitCode == 0, game.Output);
            Assert.Contains("level 0: won", game.Output, StringComparison.Ordinal);
            // The warning must come exactly once, even though the bot goes on to win, and the
            // message for a failed save must not appear at all.
            Assert.Single(Regex.Matches(game.Output, "cannot be saved"));
            Assert.DoesNotContain("Could not save", game.Output, StringComparison.Ordinal);
            // Compared byte for byte, so even a rewrite with the same values in another layout
            // would fail.
            Assert.Equal(before, File.ReadAllBytes(file));
        }
        finally
        {
            // Put back even after a failed check: on Unix, deleting a file needs write permission
            // on its folder, and Dispose has to empty this one.
            File.SetUnixFileMode(locked, mode);
        }
    }

    // DISPLAY, WAYLAND_DISPLAY, and the words of the one line the game prints.
    [Theory]
    [InlineData(":987654", null, "No X display answers at DISPLAY=:987654")]
    [InlineData(null, "wayland-9", "only WAYLAND_DISPLAY (wayland-9) is set")]
    [InlineData(null, null, "No display found")]
    public void A_display_that_is_not_there_gets_one_line_and_exit_code_one(string? display, string? wayland, string expected)
    {
        // A null here means the variable is removed, so the game sees it as unset and not as
        // empty.
        using var game = Start(new Dictionary<string, string?> { ["DISPLAY"] = display, ["WAYLAND_DISPLAY"] = wayland }, "--frames", "5", "--data-dir", Data);
        Assert.True(game.WaitForExit(ExitTimeout));
        Assert.True(game.ExitCode == 1, $"exit {game.ExitCode}: {game.Output}");
        // The note about missing progress is normal in a new folder and is left out of the count;
        // what remains must be exactly one line.
        var line = Assert.Single(game.Output.Split('\n', StringSplitOptions.RemoveEmptyEntries), l => !l.StartsWith("No saved progress", StringComparison.Ordinal));
        Assert.Contains(expected, line, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("--frames", "abc")]
    [InlineData("--level", "99")]
    [InlineData("--unknown")]
    [InlineData("--scene", "Nowhere")]
    public void A_bad_option_beside_a_display_that_is_not_there_is_reported_before_any_window(params string[] args)
    {
        using var game = Start(new Dictionary<string, string?> { ["DISPLAY"] = ":987654" }, [.. args, "--data-dir", Data]);
        Assert.True(game.WaitForExit(ExitTimeout));
        // Bad options end with 2 and a missing display with 1. Both faults are present here, so 2
        // and no word about a display show that the options are read first.
        Assert.True(game.ExitCode == 2, $"exit {game.ExitCode}: {game.Output}");
        Assert.DoesNotContain("display", game.Output, StringComparison.OrdinalIgnoreCase);
    }

    [Fact]
    public void Help_beside_other_options_prints_and_runs_nothing()
    {
        using var game = Start("--help", "--headless", "--autoplay", "--data-dir", Data);
        Assert.True(game.WaitForExit(ExitTimeout));
        Assert.Equal(0, game.ExitCode);
        Assert.Contains("Usage:", game.Output, StringComparison.Ordinal);
        // Data does not exist before the run, so its absence now proves that the other options
        // were not acted on.
        Assert.False(Directory.Exists(Data), "help touched the data folder");
    }

    [Fact]
    public void A_file_given_as_data_folder_is_refused_with_exit_code_two()
    {
        var file = Path.Combine(root, "not-a-folder");
        File.WriteAllText(file, "x");
        using var game = Start("--headless", "--frames", "5", "--data-dir", file);
        Assert.True(game.WaitForExit(ExitTimeout));
        Assert.Equal(2, game.ExitCode);
        Assert.Contains("is a file, not a folder", game.Output, StringComparison.Ordinal);
    }

    [Fact]
    public void A_soak_without_a_data_folder_keeps_the_players_progress_untouched()
    {
        // Without --data-dir an ordinary run would use the default data folder, which Start has
        // moved under the root, where the last check can look for it.
        using var game = Start("--headless", "--autoplay", "--soak", "300");
        Assert.True(game.WaitForExit(WinTimeout));
        Assert.True(game.ExitCode == 0, game.Output);
        // The game prints the name of its temporary folder; that path is the only way for the test
        // to find the folder and see that it was deleted.
        var said = SoakFolder().Match(game.Output);
        Assert.True(said.Success, game.Output);
        Assert.False(Directory.Exists(said.Groups[1].Value), "the soak's temporary folder is still there");
        Assert.False(Directory.Exists(Path.Combine(root, "xdg-data", "quintorax")), "the soak touched the player's data folder");
    }

    [Fact]
    public void The_log_keeps_five_runs_with_a_time_on_every_line()
    {
        // Two runs more than are kept, so the oldest logs have to be dropped: what stays is the
        // current log and .1 to .4.
        for (var run = 0; run < 7; run++)
        {
            using var game = Start("--headless", "--frames", "2", "--data-dir", Data);
            Assert.True(game.WaitForExit(ExitTimeout));
            Assert.Equal(0, game.ExitCode);
        }

        var logs = Path.Combine(root, "state", "quintorax");
        // GetFiles promises no order, so the names are sorted; in ordinal order the bare name
        // comes before those with a number.
        Assert.Equal(
            ["quintorax.log", "quintorax.log.1", "quintorax.log.2", "quintorax.log.3", "quintorax.log.4"],
            Directory.GetFiles(logs).Select(Path.GetFileName).Order(StringComparer.Ordinal));
        var lines = File.ReadAllLines(Path.Combine(logs, "quintorax.log"));
        Assert.NotEmpty(lines);
        Assert.All(lines, l => Assert.Matches(@"^\d{4}-\d\d-\d\d \d\d:\d\d:\d\d\.\d{3} ", l));
    }

    public void Dispose()
    {
        // Each test's using has already ended its game by now. A folder that cannot be deleted is
        // left behind and does not fail the test.
        try
        {
            Directory.Delete(root, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    /// <summary>
    /// The group takes everything up to the next white space, so the printed path must contain
    /// none.
    /// </summary>
    [GeneratedRegex(@"The soak keeps its progress in (\S+) ")]
    private static partial Regex SoakFolder();

    private GameProcess Start(params string[] args) => Start(new Dictionary<string, string?>(), args);

    /// <summary>
    /// Adds to the caller's dictionary, but TryAdd leaves a value the caller has set.
    /// GameProcess.Start removes both display variables unless they are given here, so a run has no
    /// display by default.
    /// </summary>
    private GameProcess Start(Dictionary<string, string?> environment, params string[] args)
    {
        environment.TryAdd("XDG_STATE_HOME", Path.Combine(root, "state"));
        environment.TryAdd("XDG_DATA_HOME", Path.Combine(root, "xdg-data"));
        environment.TryAdd("XDG_CONFIG_HOME", Path.Combine(root, "config"));
        return GameProcess.Start(root, environment, args);
    }

    /// <summary>
    /// Call it once the game has ended. A missing file or "ints" object throws, while a missing
    /// entry counts as 0: with only a TotalScore of 1000 the result is (1000, 0).
    /// </summary>
    private (int Coins, int Unlocked) ReadProgress()
    {
        using var doc = JsonDocument.Parse(File.ReadAllBytes(ProgressFile));
        var ints = doc.RootElement.GetProperty("ints");
        return (
            ints.TryGetProperty("TotalScore", out var c) ? c.GetInt32() : 0,
            ints.TryGetProperty("UnlockedLevels", out var u) ? u.GetInt32() : 0);
    }
}

/// <summary>What the player's terminal and folders see of a run in a real window.</summary>
public sealed class DesktopRunTests(XvfbServer x, ITestOutputHelper output) : IClassFixture<XvfbServer>, IDisposable
{
    /// <summary>
    /// Also the game's working folder, which is why the F12 test looks here for stray pictures.
    /// </summary>
    private readonly string root = Directory.CreateTempSubdirectory("quintorax-desktop-").FullName;

    [Fact]
    public void A_run_without_a_sound_device_prints_at_most_one_line_about_it()
    {
        // No PulseAudio to be found, so the sound library goes on to ALSA, which has no card here.
        using var game = Start(new Dictionary<string, string?> { ["PULSE_SERVER"] = "unix:/nonexistent/pulse", ["XDG_RUNTIME_DIR"] = root }, "--frames", "60");
        Assert.True(game.WaitForExit(TimeSpan.FromSeconds(90)));
        output.WriteLine(game.Output);
        Assert.True(game.ExitCode == 0, game.Output);
        var lines = game.Output.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.DoesNotContain(lines, l => l.StartsWith("ALSA lib", StringComparison.Ordinal) || l.StartsWith("WARNING:", StringComparison.Ordinal));
        // Two, because a new data folder may bring the note about missing progress beside the one
        // line on sound.
        Assert.True(lines.Length <= 2, $"{lines.Length} lines on the terminal: {game.Output}");

        // raylib's own account of it is in the log file.
        var log = File.ReadAllText(Path.Combine(root, "state", "quintorax", "quintorax.log"));
        Assert.Contains("raylib", log, StringComparison.Ordinal);
    }

    [Fact]
    public void F12_saves_one_screenshot_in_the_state_folder_and_none_in_the_working_folder()
    {
        // Far more frames than the test needs, so the game is still running when the key is
        // pressed and ends by the signal below.
        using var game = Start(new Dictionary<string, string?>(), "--frames", "100000");
        try
        {
            // Once the window is mapped, a second more for its first frames.
            Assert.True(WaitForWindow(TimeSpan.FromSeconds(60)), "the game's window did not appear: " + game.Output);
            Thread.Sleep(TimeSpan.FromSeconds(1));
            Assert.False(game.HasExited, game.Output);
            // With no window manager the keys go to the window under the pointer; the key is held as a person would.
            foreach (var step in new[] { new[] { "mousemove", "640", "360" }, ["keydown", "F12"], ["sleep", "0.15"], ["keyup", "F12"] })
            {
                // Each step is an xdotool process of its own. The sleep between keydown and keyup
                // holds the key for 0.15 s, long enough to span several frames.
                using var press = Process.Start(new ProcessStartInfo("xdotool", step) { Environment = { ["DISPLAY"] = x.Display } })!;
                press.WaitForExit();
                Assert.Equal(0, press.ExitCode);
            }

            // Waits for the game to report the file before it is stopped, so the signal cannot cut
            // the saving short.
            Assert.True(game.WaitForLine("Screenshot saved to", TimeSpan.FromSeconds(30), out var line), game.Output);
            output.WriteLine(line);
        }
        finally
        {
            // In the finally block, so the game is also asked to stop when a step above fails, and
            // it has ended before the folders are counted.
            game.Signal("TERM");
            Assert.True(game.WaitForExit(TimeSpan.FromSeconds(30)));
        }

        var shots = Directory.GetFiles(Path.Combine(root, "state", "quintorax", "screenshots"), "*.png");
        // The key was down for several frames, yet one press must give one picture.
        Assert.Single(shots);
        Assert.True(new FileInfo(shots[0]).Length > 1000);
        // raylib has an F12 screenshot of its own that goes to the working folder; it must not act
        // beside the game's.
        Assert.Empty(Directory.GetFiles(root, "*.png"));
    }

    public void Dispose()
    {
        try
        {
            Directory.Delete(root, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    /// <summary>
    /// Asks xdotool for a visible window with the game's name about every 200 ms. It counts as
    /// found only when xdotool exits with 0 and has printed a window id; false means the time ran
    /// out.
    /// </summary>
    private bool WaitForWindow(TimeSpan timeout)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < timeout)
        {
            using var search = Process.Start(new ProcessStartInfo("xdotool", ["search", "--onlyvisible", "--name", "Quintorax"]) { RedirectStandardOutput = true, Environment = { ["DISPLAY"] = x.Display } })!;
            // Read to the end before the wait, so xdotool cannot block on a full pipe.
            var found = search.StandardOutput.ReadToEnd();
            search.WaitForExit();
            if (search.ExitCode == 0 && found.Trim().Length > 0)
            {
                return true;
            }

            Thread.Sleep(200);
        }

        return false;
    }

    /// <summary>
    /// DISPLAY is set over whatever the caller gave, so the window always opens on the test's own
    /// server; the folders are only filled in where the caller left them out. The data folder is
    /// added to each run's options.
    /// </summary>
    private GameProcess Start(Dictionary<string, string?> environment, params string[] args)
    {
        environment["DISPLAY"] = x.Display;
        environment.TryAdd("XDG_STATE_HOME", Path.Combine(root, "state"));
        environment.TryAdd("XDG_DATA_HOME", Path.Combine(root, "xdg-data"));
        environment.TryAdd("XDG_CONFIG_HOME", Path.Combine(root, "config"));
        return GameProcess.Start(root, environment, [.. args, "--data-dir", Path.Combine(root, "data")]);
    }
}
