/*
 * Checks how CommandLine turns arguments into either a launch or an exit code with a message, by
 * calling Read with writers held in memory. The table test covers refusals, help, version and
 * accepted lines; the next follows accepted values into LaunchOptions. The last calls
 * DataDirProblem on real folders, since that method both judges a path and creates the folder when
 * it can.
 */
namespace Quintorax.Window.Tests;

/// <summary>The command-line reader on its own: no process, no window.</summary>
public sealed class CommandLineTests
{
    // Arguments, exit code of a launch that ends at once (null: it launches), a text the output must hold.
    public static TheoryData<string[], int?, string> Cases => new()
    {
        { ["--help", "--headless"], 0, "Usage:" },
        { ["--headless", "--frames", "abc", "--help"], 0, "--data-dir" },
        { ["-h", "--unknown"], 0, "Usage:" },
        { ["--version", "--frames", "x"], 0, "Quintorax 0.1.0" },
        { ["--frames", "abc"], 2, "--frames must be a whole number above 0 (got 'abc')" },
        { ["--frames", "0"], 2, "--frames must be a whole number above 0 (got '0')" },
        { ["--frames", "-5"], 2, "--frames must be a whole number above 0 (got '-5')" },
        { ["--frames", "99999999999"], 2, "--frames must be a whole number above 0 (got '99999999999')" },
        { ["--level", "15"], 2, "--level must be a whole number from 0 to 14 (got '15')" },
        { ["--level", "x"], 2, "--level must be a whole number from 0 to 14 (got 'x')" },
        { ["--seed", "many"], 2, "--seed must be a whole number (got 'many')" },
        { ["--panel", "4"], 2, "--panel must be 1, 2 or 3 (got '4')" },
        { ["--soak", "x", "--autoplay"], 2, "--soak must be a whole number above 0 (got 'x')" },
        { ["--soak", "10"], 2, "--soak needs --autoplay" },
        { ["--screenshot", "x.png"], 2, "--screenshot needs --frames" },
        { ["--screenshot", "x.png", "--frames", "3", "--headless"], 2, "--screenshot needs a window" },
        { ["--keys", "S@x"], 2, "--keys takes KEY@FRAME pairs" },
        { ["--unknown"], 2, "--unknown" },
        { ["--frames"], 2, "--frames" },
        { ["--headless", "--frames", "10", "--seed", "-3"], null, string.Empty },
        { ["--level", "14", "--autoplay"], null, string.Empty },
        { ["--bot-input", "keyboard"], 2, "--bot-input needs --autoplay" },
        { ["--autoplay", "--bot-input", "joystick"], 2, "--bot-input must be keyboard, gamepad or mixed (got 'joystick')" },
        { ["--autoplay", "--bot-input", "gamepad", "--soak", "10"], 2, "cannot be used with --soak" },
        { ["--autoplay", "--screenshot", "x.png"], 2, "--screenshot needs --frames" },
        { ["--autoplay", "--level", "0", "--bot-input", "Keyboard", "--screenshot", "x.png"], null, string.Empty },
    };

    /// <summary>
    /// Help and version win over bad options on either side of them, hence exit 0 for "--frames abc
    /// --help". A number too large for an int gets the same message as one that is no number, and
    /// "-3" after --seed is read as its value. In the last row --screenshot passes without
    /// --frames; the row before it, lacking --level and --bot-input, is refused.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public void The_command_line_is_read_into_a_launch_or_an_exit_with_a_plain_message(string[] args, int? exit, string expected)
    {
        using var output = new StringWriter();
        using var error = new StringWriter();
        var reading = CommandLine.Read(args, output, error);
        // Both writers are joined, so the test does not fix which of them a message goes to.
        var text = output.ToString() + error.ToString();

        if (exit is null)
        {
            Assert.NotNull(reading.Launch);
            // An accepted line must also be silent: a warning printed beside a valid launch would
            // fail here.
            Assert.Equal(string.Empty, text);
            return;
        }

        Assert.Null(reading.Launch);
        Assert.Equal(exit, reading.Exit);
        Assert.Contains(expected, text, StringComparison.Ordinal);

        // Never a .NET type name in what the player reads.
        Assert.DoesNotContain("System.", text, StringComparison.Ordinal);
        // A conversion exception's own message can name its target type, so this catches one
        // passed straight through to the player.
        Assert.DoesNotContain("Int32", text, StringComparison.Ordinal);
    }

    [Fact]
    public void The_values_of_a_good_command_line_reach_the_launch()
    {
        // Messages are thrown away here; a refused line shows up as a null Launch, which IsType
        // rejects on the next line.
        var reading = CommandLine.Read(["--headless", "--frames", "600", "--level", "3", "--seed", "-7", "--data-dir", "saves", "--autoplay", "--soak", "50"], TextWriter.Null, TextWriter.Null);
        var launch = Assert.IsType<LaunchOptions>(reading.Launch);
        Assert.True(launch.Headless);
        Assert.Equal(600, launch.Frames);
        Assert.Equal(3, launch.Level);
        Assert.Equal(-7, launch.Seed);
        // The relative folder is resolved against the current directory while reading, so the
        // launch holds a full path.
        Assert.Equal(Path.GetFullPath("saves"), launch.DataDir);
        Assert.True(launch.Autoplay);
        Assert.Equal(50, launch.Soak);
        // Without --bot-input the devices stay null, even with --autoplay on.
        Assert.Null(launch.Devices);

        // The spaces around the value are part of the argument and have to be trimmed off.
        var bot = Assert.IsType<LaunchOptions>(CommandLine.Read(["--autoplay", "--level", "0", "--bot-input", " gamepad "], TextWriter.Null, TextWriter.Null).Launch);
        Assert.Equal(Quintorax.Game.AutoplayDevices.Gamepad, bot.Devices);
    }

    /// <summary>
    /// The attribute tells the platform analyser that the test relies on File.SetUnixFileMode,
    /// which Windows does not support.
    /// </summary>
    [Fact]
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public void An_unusable_data_folder_is_named_and_a_usable_one_is_made()
    {
        var root = Directory.CreateTempSubdirectory("quintorax-cli-").FullName;
        try
        {
            var file = Path.Combine(root, "a-file");
            File.WriteAllText(file, "x");
            Assert.Contains("is a file, not a folder", CommandLine.DataDirProblem(file), StringComparison.Ordinal);
            // A folder cannot be made beneath a plain file, so creation itself fails here.
            Assert.Contains("cannot be created", CommandLine.DataDirProblem(Path.Combine(file, "below")), StringComparison.Ordinal);

            var readOnly = Directory.CreateDirectory(Path.Combine(root, "read-only")).FullName;
            // Read and execute let the folder be opened and listed, but nothing can be created in
            // it.
            File.SetUnixFileMode(readOnly, UnixFileMode.UserRead | UnixFileMode.UserExecute);
            Assert.Contains("read-only", CommandLine.DataDirProblem(readOnly), StringComparison.Ordinal);
            // Removing entries from a folder needs its write bit, so it is given back ahead of the
            // recursive delete.
            File.SetUnixFileMode(readOnly, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);

            // Neither "new" nor "saves" exists yet, so the missing parent has to be made as well.
            var fresh = Path.Combine(root, "new", "saves");
            Assert.Null(CommandLine.DataDirProblem(fresh));
            Assert.True(Directory.Exists(fresh));
            // Whatever the check does to find out if the folder is writable, it must leave nothing
            // behind.
            Assert.Empty(Directory.GetFileSystemEntries(fresh));
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }
}
