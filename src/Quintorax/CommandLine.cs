/*
 * Turns the argument list into launch settings in stages, each of which can end the run. Read
 * first looks for help and version switches in the raw arguments, then lets System.CommandLine
 * parse the line against a fresh Options, whose custom parsers and validators check each option
 * alone. Only an error-free parse is converted to a LaunchOptions, and a last switch checks how
 * the options combine. DataDirProblem stands apart from that path: Read never calls it, and unlike
 * Read it works on the disk, creating the folder and a short-lived probe file.
 */
using System.CommandLine;
using System.CommandLine.Parsing;
using System.Globalization;
using Quintorax.Engine;
using Quintorax.Game;

namespace Quintorax;

/// <summary>
/// Reads the command line into a <see cref="LaunchOptions"/>, or into the exit code of a launch that ends at once:
/// 0 after --help or --version (whatever stands beside them), 2 after a bad option, with a message in plain words.
/// Touches nothing but the two writers it is given, so it runs before any window or file is opened.
/// </summary>
internal static class CommandLine
{
    /// <summary>What reading the command line gave: a launch to make, or the exit code of a run that ends here.</summary>
    internal sealed record Reading(int Exit, LaunchOptions? Launch);

    /// <summary>
    /// Asks compares these ordinally with the raw arguments before any parsing, so case counts:
    /// "--HELP" is not matched here.
    /// </summary>
    private static readonly string[] HelpSwitches = ["--help", "-h", "-?"];

    public static Reading Read(IReadOnlyList<string> args, TextWriter output, TextWriter error)
    {
        ArgumentNullException.ThrowIfNull(args);
        ArgumentNullException.ThrowIfNull(output);
        ArgumentNullException.ThrowIfNull(error);
        var o = new Options();

        // Help and version win over everything else on the line, even over options that are wrong.
        if (Asks(args, HelpSwitches))
        {
            // Parses a line holding nothing but --help, so that mistakes on the real line cannot
            // get in the way, and passes on the two writers because the library would otherwise
            // print to the console. The code Invoke returns is dropped; the reading is 0
            // regardless.
            o.Root.Parse(["--help"]).Invoke(new InvocationConfiguration { Output = output, Error = error });
            return new Reading(0, null);
        }

        // Tested after help, so a line with both switches prints the help.
        if (Asks(args, ["--version"]))
        {
            output.WriteLine($"Quintorax {Program.Version}");
            return new Reading(0, null);
        }

        // Parsing runs the custom parsers and validators set up in Options, and their complaints
        // gather in parsed.Errors. Nothing is invoked: Read takes the values out itself.
        var parsed = o.Root.Parse(args.ToArray());
        if (parsed.Errors.Count > 0)
        {
            // Errors with the same text are printed once, in the order they first appear.
            foreach (var message in parsed.Errors.Select(e => e.Message).Distinct(StringComparer.Ordinal))
            {
                error.WriteLine(message);
            }

            error.WriteLine("Try 'Quintorax --help'.");
            return new Reading(2, null);
        }

        // These arguments go by position, and several neighbours share a type (Frames, Level, Seed
        // and Panel are whole numbers), so swapping two could compile and quietly mix up their
        // meaning. Paths become absolute here, which ties a relative one to the folder the game
        // was started from, even if the current directory changes later.
        var launch = new LaunchOptions(
            parsed.GetValue(o.DataDir) is { } dir ? Path.GetFullPath(dir) : null,
            parsed.GetValue(o.Headless),
            parsed.GetValue(o.Frames),
            parsed.GetValue(o.Scene),
            parsed.GetValue(o.Level),
            parsed.GetValue(o.Screenshot) is { } shot ? Path.GetFullPath(shot) : null,
            parsed.GetValue(o.Seed),
            parsed.GetValue(o.FrameReport),
            parsed.GetValue(o.FixedStep),
            parsed.GetValue(o.Panel),
            Program.ParseKeys(parsed.GetValue(o.Keys)),
            Program.ParseClicks(parsed.GetValue(o.Clicks)),
            Program.ParseScreenshots(parsed.GetValue(o.Screenshots)))
        {
            // Form and Devices parse to null for an unknown word, but their validators have
            // already turned such a word into an error above. A null here therefore means that the
            // option was not given, and the rules below rely on that.
            Autoplay = parsed.GetValue(o.Autoplay),
            Soak = parsed.GetValue(o.Soak),
            Pads = Program.ParseFrames<GamepadButton>(parsed.GetValue(o.Pads)),
            Form = AutoplayForms.Parse(parsed.GetValue(o.Form)),
            Devices = ParseDevices(parsed.GetValue(o.Devices)),
            Replay = parsed.GetValue(o.Replay) is { } replay ? Path.GetFullPath(replay) : null,
        };

        // Rules between options, which no validator of a single option can check. The first arm
        // that matches wins, so one problem is reported at a time: "--soak 500 --form cat" without
        // --autoplay names only --soak. The order also decides the wording: --screenshot with
        // --headless but no --frames or --autoplay is told about --frames first. Without --frames,
        // a screenshot needs both --autoplay and --level, hence the two patterns joined by "or" in
        // the first arm.
        var problem = launch switch
        {
            { Screenshot: not null, Frames: null, Autoplay: false } or { Screenshot: not null, Frames: null, Level: null } => "--screenshot needs --frames: say after how many frames to take it (or --autoplay --level N: the mission's last dialog).",
            { Screenshot: not null, Headless: true } => "--screenshot needs a window; it cannot be used with --headless.",
            { Soak: not null, Autoplay: false } => "--soak needs --autoplay.",
            { Form: not null, Autoplay: false } => "--form needs --autoplay.",
            { Devices: not null, Autoplay: false } => "--bot-input needs --autoplay.",
            { Devices: not null and not AutoplayDevices.Mixed, Soak: not null } => "--bot-input keyboard or gamepad cannot be used with --soak (its mischief mixes every device).",
            { Replay: not null, Autoplay: true } => "--replay plays a recorded mission; it cannot be used with --autoplay.",
            { Replay: not null, Scene: not null } => "--replay opens its own mission; it cannot be used with --scene.",
            _ => null,
        };
        if (problem is not null)
        {
            // Same exit code as a parse error, but without the hint to try --help, as the message
            // already says which options clash.
            error.WriteLine(problem);
            return new Reading(2, null);
        }

        // The code is 0 here just as after --help, so a caller must look at Launch, not Exit, to
        // know whether to go on: it is null whenever the run ends in Read.
        return new Reading(0, launch);
    }

    /// <summary>"keyboard", "gamepad" or "mixed" (any case) as the bot's devices; null for anything else.</summary>
    internal static AutoplayDevices? ParseDevices(string? text) => text?.Trim().ToLowerInvariant() switch
    {
        "keyboard" => AutoplayDevices.Keyboard,
        "gamepad" => AutoplayDevices.Gamepad,
        "mixed" => AutoplayDevices.Mixed,
        _ => null,
    };

    /// <summary>
    /// What is wrong with a folder given as --data-dir: a file in its place, a folder that cannot be made or written.
    /// Null when progress can be kept there. Creates the folder when it is missing.
    /// </summary>
    public static string? DataDirProblem(string folder)
    {
        // A null or empty folder is a caller's mistake and throws; problems with the folder itself
        // come back as text.
        ArgumentException.ThrowIfNullOrEmpty(folder);
        // Checked before creating anything, because CreateDirectory would also fail on a file's
        // path, but with a less direct message.
        if (File.Exists(folder))
        {
            return $"--data-dir {folder} is a file, not a folder.";
        }

        try
        {
            // Makes missing parents too and does nothing when the folder exists. A folder made
            // here stays, even if a later check reports a problem.
            Directory.CreateDirectory(folder);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            return $"--data-dir {folder} cannot be created: {ex.Message}";
        }

        const UnixFileMode anyWrite = UnixFileMode.UserWrite | UnixFileMode.GroupWrite | UnixFileMode.OtherWrite;
        // The process id keeps two games started together on one folder from colliding over the
        // probe, since CreateNew fails when the file is already there.
        var probe = Path.Combine(folder, $".quintorax-write-test-{Environment.ProcessId.ToString(CultureInfo.InvariantCulture)}");
        try
        {
            // Looks at the permission bits as well as trying a write, because the superuser can
            // write to a folder whatever its mode. Mode 0555 has no write bit (0555 & 0222 = 0)
            // and is reported as read-only; 0755 leaves 0200 and goes on to the probe. The Windows
            // test must come first: GetUnixFileMode is not supported there.
            if (!OperatingSystem.IsWindows() && (File.GetUnixFileMode(folder) & anyWrite) == 0)
            {
                return $"--data-dir {folder} is read-only: progress could not be saved there.";
            }

            // Creating the file is the whole test, so the body is empty and no bytes are written.
            // CreateNew never overwrites an existing file, and DeleteOnClose removes the probe as
            // the using ends.
            using (new FileStream(probe, FileMode.CreateNew, FileAccess.Write, FileShare.None, bufferSize: 1, FileOptions.DeleteOnClose))
            {
            }

            return null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return $"--data-dir {folder} cannot be written: {ex.Message}";
        }
    }

    /// <summary>True when one of the switches stands on the line as an option (not after "--", not as another option's value).</summary>
    private static bool Asks(IReadOnlyList<string> args, string[] switches)
    {
        for (var i = 0; i < args.Count; i++)
        {
            // By convention what follows "--" is not an option, so in "-- --help" the search ends
            // before it reaches the switch.
            if (args[i] == "--")
            {
                return false;
            }

            if (switches.Contains(args[i], StringComparer.Ordinal))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>A whole number in a range, or an error that says so in the option's own words, e.g. "--frames must be a whole number above 0 (got 'abc')".</summary>
    private static Func<ArgumentResult, int?> WholeNumber(string name, int min, int max, string wanted) => r =>
    {
        // With no token the text is empty, which fails to parse and takes the error path below.
        var text = r.Tokens.Count > 0 ? r.Tokens[0].Value : string.Empty;
        // Only digits with an optional leading sign pass, whatever the system's language: "1,000",
        // "2.5" and " 5" are refused. A number too large for an int, such as 3000000000, fails
        // TryParse and gets the same message as a word.
        if (int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var n) && n >= min && n <= max)
        {
            return n;
        }

        r.AddError($"{name} must be {wanted} (got '{text}').");
        // This null is never taken for "not given", because the error just added makes Read stop
        // before it reads any value.
        return null;
    };

    /// <summary>The options, built once per reading (System.CommandLine's objects are not shared between parses).</summary>
    private sealed class Options
    {
        /// <summary>
        /// Property initialisers run before this body, so every option exists by the time it gets a
        /// validator or joins Root.
        /// </summary>
        public Options()
        {
            Keys.Validators.Add(r =>
            {
                // The validator uses the parser that Read later converts with, so the two cannot
                // disagree on what is well formed; null is the parser's sign for malformed text.
                // The other validators work the same way.
                if (Program.ParseKeys(r.GetValueOrDefault<string?>()) is null)
                {
                    r.AddError($"--keys takes KEY@FRAME pairs separated by commas, e.g. S@40,Escape@80 (got '{r.GetValueOrDefault<string?>()}').");
                }
            });
            Clicks.Validators.Add(r =>
            {
                // The comma both splits X from Y and separates the entries: the example in the
                // message is two clicks, 640,400 at frame 150 and 900,650 at frame 300.
                if (Program.ParseClicks(r.GetValueOrDefault<string?>()) is null)
                {
                    r.AddError($"--clicks takes X,Y@FRAME entries separated by commas, e.g. 640,400@150,900,650@300 (got '{r.GetValueOrDefault<string?>()}').");
                }
            });
            Pads.Validators.Add(r =>
            {
                if (Program.ParseFrames<GamepadButton>(r.GetValueOrDefault<string?>()) is null)
                {
                    r.AddError($"--pad takes BUTTON@FRAME pairs separated by commas, e.g. South@40,Start@90 (got '{r.GetValueOrDefault<string?>()}').");
                }
            });
            Form.Validators.Add(r =>
            {
                if (r.GetValueOrDefault<string?>() is { } text && AutoplayForms.Parse(text) is null)
                {
                    r.AddError($"--form must be robot, cat or car (got '{text}').");
                }
            });
            Devices.Validators.Add(r =>
            {
                // Missing text is let through, since ParseDevices gives null for it as well as for
                // an unknown word. Case and outer spaces do not matter, so "GamePad" passes.
                if (r.GetValueOrDefault<string?>() is { } text && ParseDevices(text) is null)
                {
                    r.AddError($"--bot-input must be keyboard, gamepad or mixed (got '{text}').");
                }
            });
            Screenshots.Validators.Add(r =>
            {
                if (Program.ParseScreenshots(r.GetValueOrDefault<string?>()) is null)
                {
                    r.AddError($"--screenshots takes PREFIX@FRAME,FRAME,..., e.g. out/shot@60,240 (got '{r.GetValueOrDefault<string?>()}').");
                }
            });
            // An option must be listed here as well as declared below, or the parser does not know
            // its switch and reports it as an error.
            Root = new RootCommand("Quintorax: a combat robot that turns into a cat or a car, fighting through fifteen missions in a city.")
            {
                DataDir, Headless, Frames, Scene, Level, Screenshot, Seed, FrameReport, FixedStep, Panel, Keys, Pads, Clicks, Screenshots, Autoplay, Soak, Form, Devices, Replay,
            };
        }

        public RootCommand Root { get; }

        public Option<string?> DataDir { get; } = new("--data-dir")
        {
            Description = "Folder for saved progress (default: $XDG_DATA_HOME/quintorax or ~/.local/share/quintorax).",
            HelpName = "DIR",
        };

        public Option<bool> Headless { get; } = new("--headless") { Description = "Run without a window, GPU or sound device." };

        public Option<int?> Frames { get; } = new("--frames")
        {
            Description = "Quit after this many frames.",
            HelpName = "N",
            CustomParser = WholeNumber("--frames", 1, int.MaxValue, "a whole number above 0"),
        };

        public Option<string?> Scene { get; } = new("--scene") { Description = "Start in this scene instead of the splash screen.", HelpName = "NAME" };

        /// <summary>
        /// The help, the limit and the error text all take the top level from PrefKeys, so they
        /// move together when it changes. Level 0 is valid and distinct from null, which means no
        /// level was asked for.
        /// </summary>
        public Option<int?> Level { get; } = new("--level")
        {
            Description = $"Set the current level (0 to {PrefKeys.MaxUnlockedLevel}) before the first scene.",
            HelpName = "N",
            CustomParser = WholeNumber("--level", 0, PrefKeys.MaxUnlockedLevel, $"a whole number from 0 to {PrefKeys.MaxUnlockedLevel}"),
        };

        public Option<string?> Screenshot { get; } = new("--screenshot") { Description = "With --frames: save the last frame as PNG, then quit.", HelpName = "PATH" };

        /// <summary>
        /// The range is that of int itself, so negative seeds and 0 are accepted and only text that
        /// is no int is refused.
        /// </summary>
        public Option<int?> Seed { get; } = new("--seed")
        {
            Description = "Seed of the random source, for repeatable runs.",
            HelpName = "N",
            CustomParser = WholeNumber("--seed", int.MinValue, int.MaxValue, "a whole number"),
        };

        public Option<bool> FrameReport { get; } = new("--frame-report") { Description = "Print frame times and the time to the first frame when the window closes." };

        public Option<bool> FixedStep { get; } = new("--fixed-step") { Description = "Advance the game 1/60 s every frame whatever the clock says (repeatable window runs)." };

        /// <summary>
        /// The limits and the words "1, 2 or 3" are written separately, as is the list in the
        /// description: a new panel needs all three changed.
        /// </summary>
        public Option<int?> Panel { get; } = new("--panel")
        {
            Description = "Developer option: the menu panel the menu scene opens on (1 main menu, 2 garage, 3 mission selection).",
            HelpName = "N",
            CustomParser = WholeNumber("--panel", 1, 3, "1, 2 or 3"),
        };

        public Option<string?> Keys { get; } = new("--keys")
        {
            Description = "Developer option: press keys at given frames, e.g. \"S@40,Escape@80\" (key names as on the buttons' caps: A-Z, Digit0-Digit9, Enter, Escape, Left, ...).",
            HelpName = "KEY@FRAME,...",
        };

        public Option<string?> Pads { get; } = new("--pad")
        {
            Description = "Developer option: tap gamepad buttons at given frames, e.g. \"South@40,DpadDown@60,Start@90\" (South, East, West, North, LeftBumper, RightBumper, Back, Start, DpadUp, DpadDown, DpadLeft, DpadRight, ...).",
            HelpName = "BUTTON@FRAME,...",
        };

        public Option<string?> Clicks { get; } = new("--clicks")
        {
            Description = "Developer option: click the left mouse button at UI positions (reference units, 1280x720) at given frames, e.g. \"640,400@150,900,650@300\".",
            HelpName = "X,Y@FRAME,...",
        };

        public Option<string?> Screenshots { get; } = new("--screenshots")
        {
            Description = "Developer option: save PREFIX-FRAME.png at each given frame, e.g. \"out/shot@60,240\".",
            HelpName = "PREFIX@FRAME,...",
        };

        public Option<bool> Autoplay { get; } = new("--autoplay") { Description = "Let the bot play through the player's controls; with --level it plays that level and exits 0 when won, 3 when lost." };

        public Option<string?> Form { get; } = new("--form")
        {
            Description = "With --autoplay: the form the bot fights in, robot, cat or car (default: the one that suits the level).",
            HelpName = "robot|cat|car",
        };

        /// <summary>
        /// The switch is --bot-input although the property is Devices; messages to the player must
        /// use the switch's name.
        /// </summary>
        public Option<string?> Devices { get; } = new("--bot-input")
        {
            Description = "With --autoplay: the devices the bot plays with: keyboard (alone), gamepad (alone) or mixed (keys, the pad's sticks and mouse clicks; the default).",
            HelpName = "keyboard|gamepad|mixed",
        };

        /// <summary>
        /// Only the path is handled in Read, which makes it absolute and refuses it beside
        /// --autoplay or --scene; the file is not opened there.
        /// </summary>
        public Option<string?> Replay { get; } = new("--replay")
        {
            Description = "Play a recorded mission back (in the window, or with --headless without one) and check it reaches the recorded end: exit 0 when it does, 3 when it diverged, 2 when the file is damaged or from a newer game.",
            HelpName = "FILE",
        };

        public Option<int?> Soak { get; } = new("--soak")
        {
            Description = "With --autoplay: play this many frames with random presses mixed in and print the largest scene, heap and process memory. Without --data-dir it keeps its progress in a temporary folder.",
            HelpName = "N",
            CustomParser = WholeNumber("--soak", 1, int.MaxValue, "a whole number above 0"),
        };
    }
}
