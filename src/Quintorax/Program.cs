using System.CommandLine;
using System.Reflection;
using Quintorax.Engine;
using Quintorax.Game;
using Quintorax.Raylib;

namespace Quintorax;

internal static class Program
{
    private static int Main(string[] args)
    {
        // Opening the window takes longest and has to happen on this thread, so a start with a window opens it
        // first while a worker thread reads the command line; a launch that ends without using it closes it again.
        var reading = Task.Run(() => Read(args));
        if (WantsWindow(args))
        {
            RaylibHost.OpenEarly();
        }

        try
        {
            var (exit, launch) = reading.GetAwaiter().GetResult();
            return launch is null ? exit : Launcher.Run(launch);
        }
        finally
        {
            RaylibHost.CloseEarly();
        }
    }

    /// <summary>The option's whole number; null when it is not one (the parser reports that itself, this keeps validators from throwing).</summary>
    private static int? WholeNumber(System.CommandLine.Parsing.OptionResult r) =>
        r.Tokens.Count == 1 && int.TryParse(r.Tokens[0].Value, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out var n) ? n : null;

    /// <summary>A start that will open the window: not headless, no help or version, and a display to open it on.</summary>
    private static bool WantsWindow(string[] args) =>
        !args.Any(a => a.StartsWith("--headless", StringComparison.Ordinal) || a is "--help" or "-h" or "-?" or "--version")
        && RaylibHost.HasDisplay();

    /// <summary>Reads the command line: the launch to make, or the exit code when there is none (help, bad options).</summary>
    private static (int Exit, LaunchOptions? Launch) Read(string[] args)
    {
        var dataDir = new Option<DirectoryInfo?>("--data-dir")
        {
            Description = "Folder for saved progress (default: $XDG_DATA_HOME/quintorax or ~/.local/share/quintorax).",
            HelpName = "DIR",
        };
        var headless = new Option<bool>("--headless") { Description = "Run without a window, GPU or sound device." };
        var frames = new Option<int?>("--frames") { Description = "Quit after this many frames.", HelpName = "N" };
        var scene = new Option<string?>("--scene") { Description = "Start in this scene instead of the splash screen.", HelpName = "NAME" };
        var level = new Option<int?>("--level") { Description = "Set the current level (0 to 14) before the first scene.", HelpName = "N" };
        var screenshot = new Option<FileInfo?>("--screenshot") { Description = "With --frames: save the last frame as PNG, then quit.", HelpName = "PATH" };
        var panel = new Option<int?>("--panel")
        {
            Description = "Developer option: the menu panel the menu scene opens on (1 main menu, 2 garage, 3 mission selection).",
            HelpName = "N",
        };
        var keys = new Option<string?>("--keys")
        {
            Description = "Developer option: press keys at given frames, e.g. \"S@40,Escape@80\" (key names as on the buttons' caps: A-Z, Digit0-Digit9, Enter, Escape, Left, ...).",
            HelpName = "KEY@FRAME,...",
        };
        keys.Validators.Add(r =>
        {
            if (ParseKeys(r.GetValueOrDefault<string?>()) is null)
            {
                r.AddError("--keys takes KEY@FRAME pairs separated by commas, e.g. S@40,Escape@80.");
            }
        });
        var pads = new Option<string?>("--pad")
        {
            Description = "Developer option: tap gamepad buttons at given frames, e.g. \"South@40,DpadDown@60,Start@90\" (South, East, West, North, LeftBumper, RightBumper, Back, Start, DpadUp, DpadDown, DpadLeft, DpadRight, ...).",
            HelpName = "BUTTON@FRAME,...",
        };
        pads.Validators.Add(r =>
        {
            if (ParseFrames<GamepadButton>(r.GetValueOrDefault<string?>()) is null)
            {
                r.AddError("--pad takes BUTTON@FRAME pairs separated by commas, e.g. South@40,Start@90.");
            }
        });
        var clicks = new Option<string?>("--clicks")
        {
            Description = "Developer option: click the left mouse button at UI positions (reference units, 1280x720) at given frames, e.g. \"640,400@150,900,650@300\".",
            HelpName = "X,Y@FRAME,...",
        };
        clicks.Validators.Add(r =>
        {
            if (ParseClicks(r.GetValueOrDefault<string?>()) is null)
            {
                r.AddError("--clicks takes X,Y@FRAME entries separated by commas, e.g. 640,400@150,900,650@300.");
            }
        });
        var screenshots = new Option<string?>("--screenshots")
        {
            Description = "Developer option: save PREFIX-FRAME.png at each given frame, e.g. \"out/shot@60,240\".",
            HelpName = "PREFIX@FRAME,...",
        };
        screenshots.Validators.Add(r =>
        {
            if (ParseScreenshots(r.GetValueOrDefault<string?>()) is null)
            {
                r.AddError("--screenshots takes PREFIX@FRAME,FRAME,..., e.g. out/shot@60,240.");
            }
        });
        var seed = new Option<int?>("--seed") { Description = "Seed of the random source, for repeatable runs.", HelpName = "N" };
        var fixedStep = new Option<bool>("--fixed-step") { Description = "Advance the game 1/60 s every frame whatever the clock says (repeatable window runs)." };
        var autoplay = new Option<bool>("--autoplay") { Description = "Let the bot play through the player's controls; with --level it plays that level and exits 0 when won, 3 when lost." };
        var soak = new Option<int?>("--soak") { Description = "With --autoplay: play this many frames with random presses mixed in and print the largest scene, heap and process memory.", HelpName = "N" };
        var form = new Option<string?>("--form")
        {
            Description = "With --autoplay: the form the bot fights in, robot, cat or car (default: the one that suits the level).",
            HelpName = "robot|cat|car",
        };
        form.Validators.Add(r =>
        {
            if (r.GetValueOrDefault<string?>() is { } text && AutoplayForms.Parse(text) is null)
            {
                r.AddError($"--form must be robot, cat or car, not '{text}'.");
            }
        });
        var frameReport = new Option<bool>("--frame-report") { Description = "Print frame times and the time to the first frame when the window closes." };

        frames.Validators.Add(r =>
        {
            if (WholeNumber(r) is <= 0)
            {
                r.AddError("--frames must be a positive whole number.");
            }
        });
        soak.Validators.Add(r =>
        {
            if (WholeNumber(r) is <= 0)
            {
                r.AddError("--soak must be a positive whole number.");
            }
        });
        panel.Validators.Add(r =>
        {
            if (WholeNumber(r) is < 1 or > 3)
            {
                r.AddError("--panel must be 1, 2 or 3.");
            }
        });
        level.Validators.Add(r =>
        {
            if (WholeNumber(r) is < 0 or > PrefKeys.MaxUnlockedLevel)
            {
                r.AddError($"--level must be between 0 and {PrefKeys.MaxUnlockedLevel}.");
            }
        });

        var root = new RootCommand("Quintorax: a combat robot that turns into a cat or a car, fighting through fifteen missions in a city.")
        {
            dataDir, headless, frames, scene, level, screenshot, seed, frameReport, fixedStep, panel, keys, pads, clicks, screenshots, autoplay, soak, form,
        };

        var parsed = root.Parse(args);
        if (parsed.Errors.Count > 0)
        {
            foreach (var error in parsed.Errors)
            {
                Console.Error.WriteLine(error.Message);
            }

            Console.Error.WriteLine("Try 'Quintorax --help'.");
            return (2, null);
        }

        if (parsed.Action is not null && parsed.GetValue(headless) is false && IsHelpOrVersion(args))
        {
            return (parsed.Invoke(), null);
        }

        var options = new LaunchOptions(
            parsed.GetValue(dataDir)?.FullName,
            parsed.GetValue(headless),
            parsed.GetValue(frames),
            parsed.GetValue(scene),
            parsed.GetValue(level),
            parsed.GetValue(screenshot)?.FullName,
            parsed.GetValue(seed),
            parsed.GetValue(frameReport),
            parsed.GetValue(fixedStep),
            parsed.GetValue(panel),
            ParseKeys(parsed.GetValue(keys)),
            ParseClicks(parsed.GetValue(clicks)),
            ParseScreenshots(parsed.GetValue(screenshots)))
        {
            Autoplay = parsed.GetValue(autoplay),
            Soak = parsed.GetValue(soak),
            Form = AutoplayForms.Parse(parsed.GetValue(form)),
            Pads = ParseFrames<GamepadButton>(parsed.GetValue(pads)),
        };

        if (options.Screenshot is not null && options.Frames is null)
        {
            Console.Error.WriteLine("--screenshot needs --frames: say after how many frames to take it.");
            return (2, null);
        }

        if (options.Soak is not null && !options.Autoplay)
        {
            Console.Error.WriteLine("--soak needs --autoplay.");
            return (2, null);
        }

        if (options.Form is not null && !options.Autoplay)
        {
            Console.Error.WriteLine("--form needs --autoplay.");
            return (2, null);
        }

        return (0, options);
    }

    /// <summary>"S@40,Escape@80" as key presses; empty for no text, null when malformed.</summary>
    internal static List<(Key Key, int Frame)>? ParseKeys(string? text)
    {
        var list = new List<(Key, int)>();
        if (string.IsNullOrWhiteSpace(text))
        {
            return list;
        }

        foreach (var part in text.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            var at = part.LastIndexOf('@');
            if (at <= 0
                || !Enum.TryParse<Key>(part[..at], ignoreCase: true, out var key)
                || key is Key.None or Key.Count
                || !Enum.IsDefined(key)
                || !int.TryParse(part[(at + 1)..], System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var frame))
            {
                return null;
            }

            list.Add((key, frame));
        }

        return list;
    }

    /// <summary>"South@40,Start@90" as gamepad taps (any enum's names); empty for no text, null when malformed.</summary>
    internal static List<(T Value, int Frame)>? ParseFrames<T>(string? text)
        where T : struct, Enum
    {
        var list = new List<(T, int)>();
        if (string.IsNullOrWhiteSpace(text))
        {
            return list;
        }

        foreach (var part in text.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            var at = part.LastIndexOf('@');
            if (at <= 0
                || !Enum.TryParse<T>(part[..at], ignoreCase: true, out var value)
                || !Enum.IsDefined(value)
                || value.ToString() == "Count"
                || !int.TryParse(part[(at + 1)..], System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var frame))
            {
                return null;
            }

            list.Add((value, frame));
        }

        return list;
    }

    /// <summary>"640,400@150,900,650@300" as clicks; empty for no text, null when malformed.</summary>
    internal static List<(System.Numerics.Vector2 At, int Frame)>? ParseClicks(string? text)
    {
        var list = new List<(System.Numerics.Vector2, int)>();
        if (string.IsNullOrWhiteSpace(text))
        {
            return list;
        }

        var parts = text.Split(',', StringSplitOptions.TrimEntries);
        if (parts.Length % 2 != 0)
        {
            return null;
        }

        var inv = System.Globalization.CultureInfo.InvariantCulture;
        for (var i = 0; i < parts.Length; i += 2)
        {
            var at = parts[i + 1].LastIndexOf('@');
            if (at <= 0
                || !float.TryParse(parts[i], System.Globalization.NumberStyles.Float, inv, out var x)
                || !float.TryParse(parts[i + 1][..at], System.Globalization.NumberStyles.Float, inv, out var y)
                || !int.TryParse(parts[i + 1][(at + 1)..], System.Globalization.NumberStyles.None, inv, out var frame)
                || !float.IsFinite(x) || !float.IsFinite(y))
            {
                return null;
            }

            list.Add((new System.Numerics.Vector2(x, y), frame));
        }

        return list;
    }

    /// <summary>"out/shot@60,240" as (frame, path) pairs; empty for no text, null when malformed.</summary>
    internal static List<(int Frame, string Path)>? ParseScreenshots(string? text)
    {
        var list = new List<(int, string)>();
        if (string.IsNullOrWhiteSpace(text))
        {
            return list;
        }

        var at = text.LastIndexOf('@');
        if (at <= 0)
        {
            return null;
        }

        var prefix = text[..at];
        foreach (var part in text[(at + 1)..].Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            if (!int.TryParse(part, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var frame) || frame <= 0)
            {
                return null;
            }

            list.Add((frame, string.Create(System.Globalization.CultureInfo.InvariantCulture, $"{prefix}-{frame}.png")));
        }

        return list.Count > 0 ? list : null;
    }

    private static bool IsHelpOrVersion(string[] args) =>
        args.Any(a => a is "--help" or "-h" or "-?" or "--version");

    internal static string Version =>
        typeof(Program).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion ?? "0";
}
