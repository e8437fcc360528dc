using Quintorax.Engine;
using Quintorax.Game;
using Quintorax.Raylib;

namespace Quintorax;

internal sealed record LaunchOptions(
    string? DataDir,
    bool Headless,
    int? Frames,
    string? Scene,
    int? Level,
    string? Screenshot,
    int? Seed,
    bool FrameReport = false,
    bool FixedStep = false,
    int? Panel = null,
    IReadOnlyList<(Key Key, int Frame)>? Keys = null,
    IReadOnlyList<(System.Numerics.Vector2 At, int Frame)>? Clicks = null,
    IReadOnlyList<(int Frame, string Path)>? Screenshots = null)
{
    /// <summary>The bot plays (see <see cref="Quintorax.Game.Autoplay"/>).</summary>
    public bool Autoplay { get; init; }

    /// <summary>With <see cref="Autoplay"/>: frames of play with random presses mixed in.</summary>
    public int? Soak { get; init; }

    /// <summary>With <see cref="Autoplay"/>: the form the bot fights in; null for the one that suits the level.</summary>
    public AutoplayForm? Form { get; init; }

    /// <summary>With <see cref="Autoplay"/>: the devices the bot plays with; null for <see cref="AutoplayDevices.Mixed"/>.</summary>
    public AutoplayDevices? Devices { get; init; }

    /// <summary>Developer option: gamepad buttons tapped (pressed and released inside the frame) at given frames.</summary>
    public IReadOnlyList<(GamepadButton Button, int Frame)>? Pads { get; init; }

    /// <summary>A replay file to play back instead of the game (see <see cref="ReplayFile"/>).</summary>
    public string? Replay { get; init; }
}

/// <summary>Builds the runtime for a launch and hands it to the headless host or the window.</summary>
internal static class Launcher
{
    /// <summary>Frames the bot's last dialog stays in the window (a second at 60 frames a second) before it closes.</summary>
    private const int DialogShownFrames = 60;

    public static int Run(LaunchOptions options, string dataFolder)
    {
        var log = DebugLog.ToConsole();
        using var logFile = LogFile.TryOpen(log);
        RaylibLog.Attach(log);

        // The bot given a level goes straight into that mission. A --scene that names no scene was refused before.
        var first = options.Scene ?? (options.Autoplay && options.Level is not null && options.Soak is null ? SceneNames.GamePlay : GameSetup.FirstScene);

        // The window opens once nothing on the command line can send the launch back. Opening it (the display
        // connection, the GL context, the first swap) is mostly waiting on the display server, so the game is set up
        // meanwhile on a worker: the progress, the settings, the runtime and its scenes. Nothing of that touches the
        // window; the log is safe to write from both threads.
        var setup = options.Headless ? Task.FromResult(GameProcess.Set(options, dataFolder, log)) : Task.Run(() => GameProcess.Set(options, dataFolder, log));
        try
        {
            if (!options.Headless)
            {
                RaylibHost.OpenEarly();
            }
        }
        catch
        {
            // The store and the signals are let go once the setup is done.
            setup.ContinueWith(
                static t =>
                {
                    if (t.IsCompletedSuccessfully)
                    {
                        t.Result.Dispose();
                    }
                },
                CancellationToken.None,
                TaskContinuationOptions.None,
                TaskScheduler.Default).Wait();
            throw;
        }

        using var game = setup.GetAwaiter().GetResult();
        var runtime = game.Runtime;
        var code = Play(runtime, first, options);
        if (game.Signals.Received is { } signal)
        {
            log.Log(game.Store.Flush() ? $"Quit on {signal}; progress saved." : $"Quit on {signal}.");
            return 0;
        }

        return code;
    }

    /// <summary>The game of one launch: its progress store, its runtime with the scenes registered, and the quit signals.</summary>
    private sealed class GameProcess(FilePreferenceStore store, Runtime runtime, QuitSignals signals) : IDisposable
    {
        public FilePreferenceStore Store => store;

        public Runtime Runtime => runtime;

        public QuitSignals Signals => signals;

        public static GameProcess Set(LaunchOptions options, string dataFolder, DebugLog log)
        {
            var store = FilePreferenceStore.Open(dataFolder, log);
            try
            {
                StoredValueLimits.Mend(store, log);
                var audio = options.Headless ? null : new DeferredAudioBackend(() => new RaylibAudioBackend(log));
                var platform = options.Headless ? null : new RaylibPlatformServices(log);
                var settings = new UserSettings();
                var settingsFile = SettingsFile.AtDefaultPlace(log);
                settingsFile.Load(settings);
                var runtime = new Runtime(new RuntimeOptions { Seed = options.Seed, Store = store, Log = log, AudioBackend = audio, Platform = platform, Settings = settings });
                ReplayRecorder.Attach(runtime, ReplayLibrary.In(dataFolder, log), Program.Version);
                var links = LinkSettings.Load(Path.Combine(DataPaths.ConfigFolder(), LinkSettings.FileName), log);
                GameSetup.RegisterScenes(runtime.Scenes, links);
                return new GameProcess(store, runtime, QuitSignals.Register(runtime, store));
            }
            catch
            {
                store.Dispose();
                throw;
            }
        }

        public void Dispose()
        {
            signals.Dispose();
            store.Dispose();
        }
    }

    /// <summary>The scene a replay's window opens on before the replay builds its mission: nothing to draw.</summary>
    private const string ReplayStartScene = "ReplayStart";

    /// <summary>
    /// Plays a replay back (headless or in a window) in a runtime of its own: no progress folder is opened and the
    /// player's settings are not read or written. Prints what it reached; 0 for the recorded end, 3 when it diverged.
    /// </summary>
    public static int RunReplay(LaunchOptions options, ReplayFile replay)
    {
        var log = DebugLog.ToConsole();
        using var logFile = LogFile.TryOpen(log);
        RaylibLog.Attach(log);
        var audio = options.Headless ? null : new DeferredAudioBackend(() => new RaylibAudioBackend(log));
        var platform = options.Headless ? null : new RaylibPlatformServices(log);
        var runtime = new Runtime(new RuntimeOptions { Log = log, AudioBackend = audio, Platform = platform, Settings = new UserSettings() });
        GameSetup.RegisterScenes(runtime.Scenes);
        ReplayVerdict? verdict;
        var steps = 0;
        if (options.Headless)
        {
            using var host = new HeadlessHost(runtime);
            verdict = ReplayPlayback.PlayToEnd(runtime, replay);
        }
        else
        {
            runtime.Scenes.Register(ReplayStartScene, static _ => { });
            var playback = new ReplayPlayback(replay, ReplayPace.Watched) { LingerSeconds = 3f, Leave = static r => r.RequestQuit() };
            runtime.Driver = playback;
            var code = RaylibHost.Run(runtime, ReplayStartScene, new WindowOptions { ReadInput = true, ScreenshotFrames = options.Screenshots, Frames = options.Frames, ScreenshotPath = options.Screenshot });
            playback.Restore();
            verdict = playback.Verdict;
            steps = playback.Steps;
            if (code != 0)
            {
                return code;
            }
        }

        if (verdict is null)
        {
            Console.WriteLine(string.Create(System.Globalization.CultureInfo.InvariantCulture, $"replay closed at step {steps}"));
            return 0;
        }

        Console.WriteLine(verdict.ToString());
        return verdict.Stopped || verdict.SameEnd ? 0 : 3;
    }

    private static int Play(Runtime runtime, string first, LaunchOptions options)
    {
        if (options.Level is { } level)
        {
            General.CurrentLevel = level;
        }

        if (options.Panel is { } panel)
        {
            EnableRespectivePanel.menuPanelNum = panel;
        }

        if (options.Headless)
        {
            return options.Autoplay ? RunAutoplayHeadless(runtime, first, options) : RunHeadless(runtime, first, options.Frames);
        }

        var keys = ScriptedInput(options.Keys, options.Clicks, options.Pads);
        var stopAtDialog = options.Level is not null && options.Soak is null;
        Autoplay? bot = options.Autoplay ? new Autoplay(options.Seed ?? 1) { StopAtDialog = stopAtDialog, Mischief = options.Soak is not null, Form = options.Form, Devices = options.Devices ?? AutoplayDevices.Mixed } : null;

        // The bot's last dialog is shown for a second before the window closes, and saved when a screenshot is asked for.
        var shots = new List<(int Frame, string Path)>(options.Screenshots ?? []);
        var dialogShot = bot is not null && stopAtDialog ? options.Screenshot : null;
        var quitAt = -1;
        var beforeFrame = bot is null ? keys : (runtime, frame) =>
        {
            keys?.Invoke(runtime, frame);
            bot.BeforeFrame(runtime);
            if (bot.Finished && quitAt < 0)
            {
                quitAt = frame + DialogShownFrames;
                if (dialogShot is not null)
                {
                    shots.Add((quitAt, dialogShot));
                }
            }

            if (quitAt >= 0 && frame > quitAt)
            {
                runtime.RequestQuit();
            }
        };
        var code = RaylibHost.Run(runtime, first, new WindowOptions { Frames = options.Frames, ScreenshotPath = dialogShot is null ? options.Screenshot : null, ReportFrameTimes = options.FrameReport, FixedFrameLength = options.FixedStep ? 1f / 60f : null, BeforeFrame = beforeFrame, ScreenshotFrames = shots, ReadInput = bot is null, ApplyDisplaySettings = true });
        // A replay watched from the menu when the window closed gives the player's own settings and store back first.
        if (runtime.Driver is ReplayPlayback watching)
        {
            runtime.Driver = null;
            watching.Restore();
        }

        // The window's size, place and fullscreen as the player left them, for the next start.
        runtime.Settings.Save();
        if (bot is { Outcome: { } outcome } && bot.StopAtDialog)
        {
            Console.WriteLine(outcome.ToString());
            return code != 0 ? code : outcome.Won ? 0 : 3;
        }

        return code;
    }

    // The bot at full speed: one level to its dialog, a soak, or the whole loop from the splash.
    private static int RunAutoplayHeadless(Runtime runtime, string first, LaunchOptions options)
    {
        using var host = new HeadlessHost(runtime);
        runtime.Start(first);
        if (options.Soak is { } soakFrames)
        {
            var report = AutoplaySession.Soak(runtime, host.Step, soakFrames, options.Seed ?? 1);
            Console.WriteLine(report.ToString());
            return report.Passed ? 0 : 4;
        }

        if (options.Level is { } level)
        {
            var outcome = AutoplaySession.PlayLevel(runtime, host.Step, options.Frames ?? 400_000, System.Environment.GetEnvironmentVariable("QUINTORAX_AUTOPLAY_TRACE") is "1" ? Console.WriteLine : null, options.Form, options.Devices ?? AutoplayDevices.Mixed);
            if (outcome is not { } o)
            {
                Console.WriteLine(string.Create(System.Globalization.CultureInfo.InvariantCulture, $"level {level}: unfinished after {options.Frames ?? 400_000} frames"));
                return 3;
            }

            Console.WriteLine(o.ToString());
            return o.Won ? 0 : 3;
        }

        // Each mission's outcome is printed when the bot sees its dialog, after the win was paid and saved.
        var bot = new Autoplay(options.Seed ?? 1) { Form = options.Form };
        var count = 0;
        var printed = 0;
        while (!runtime.QuitRequested && (options.Frames is null || count < options.Frames))
        {
            bot.BeforeFrame(runtime);
            for (; printed < bot.Outcomes.Count; printed++)
            {
                Console.WriteLine(bot.Outcomes[printed].ToString());
                Console.Out.Flush();
            }

            host.Step();
            count++;
        }

        runtime.Log.Log($"Ran {count} frames headless with the bot; ended in scene '{runtime.ActiveScene.Name}'.");
        return 0;
    }

    private static int RunHeadless(Runtime runtime, string first, int? frames)
    {
        using var host = new HeadlessHost(runtime);
        runtime.Start(first);
        var count = 0;
        while (!runtime.QuitRequested && (frames is null || count < frames))
        {
            host.Step();
            count++;
        }

        runtime.Log.Log($"Ran {count} frames headless; ended in scene '{runtime.ActiveScene.Name}' at game time {runtime.Clock.GameTime:0.00} s.");
        return 0;
    }

    /// <summary>
    /// Presses each scripted key for one frame at its frame number, and clicks at UI positions (reference units):
    /// the button goes down at the click's frame and up in the next; taps gamepad buttons inside their frame, as a
    /// connected pad (developer options for end-to-end runs).
    /// </summary>
    private static Action<Runtime, int>? ScriptedInput(IReadOnlyList<(Key Key, int Frame)>? keys, IReadOnlyList<(System.Numerics.Vector2 At, int Frame)>? clicks, IReadOnlyList<(GamepadButton Button, int Frame)>? pads)
    {
        if ((keys is null || keys.Count == 0) && (clicks is null || clicks.Count == 0) && (pads is null || pads.Count == 0))
        {
            return null;
        }

        var pad = new ScriptedInput();
        foreach (var (button, at) in pads ?? [])
        {
            pad.TapPad(at, button);
        }

        return (runtime, frame) =>
        {
            pad.Apply(runtime.Input, frame);
            foreach (var (key, at) in keys ?? [])
            {
                if (at == frame)
                {
                    runtime.Input.SetKey(key, true);
                }
            }

            foreach (var (position, at) in clicks ?? [])
            {
                if (at == frame || at + 1 == frame)
                {
                    runtime.Input.SetPointerPosition(position);
                    runtime.Input.SetPointerButton(PointerButton.Left, at == frame);
                }
            }
        };
    }
}
