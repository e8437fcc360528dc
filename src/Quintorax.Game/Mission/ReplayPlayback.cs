using System.Globalization;
using Quintorax.Engine;
using Quintorax.Game.Content;

namespace Quintorax.Game;

/// <summary>What a replay reached when it was played back.</summary>
public sealed record ReplayVerdict(bool SameEnd, int? DivergedAt, MissionFigures? Reached, MissionFigures Recorded, int Steps, bool Stopped)
{
    /// <summary>One line for the terminal: the same end and its figures, or the step where it went another way.</summary>
    public override string ToString()
    {
        if (Stopped)
        {
            return string.Create(CultureInfo.InvariantCulture, $"replay stopped at step {Steps}");
        }

        if (SameEnd)
        {
            return string.Create(CultureInfo.InvariantCulture, $"replay reached the same end after {Steps} steps: {Recorded}");
        }

        var reached = Reached is { } r ? r.ToString() : "no end";
        return string.Create(CultureInfo.InvariantCulture, $"replay diverged at step {DivergedAt}: reached {reached}; recorded {Recorded}");
    }
}

/// <summary>How a replay is paced.</summary>
public enum ReplayPace
{
    /// <summary>One recorded frame per host frame, whatever its length (headless, as fast as the machine runs).</summary>
    Unpaced,

    /// <summary>At the recorded speed against the host's clock, with pause, 2x and quit keys and an overlay (a window).</summary>
    Watched,
}

/// <summary>
/// Plays a <see cref="ReplayFile"/> back in a runtime as its <see cref="Runtime.Driver"/>: the mission starts where the
/// recording's did (same level, vehicle, seed, clock, physics carry, settings and held input), then each recorded
/// frame's input is written into the runtime and the frame run with its recorded length. Every
/// <see cref="ReplayFile.HashEvery"/> frames the state's hash is compared with the recorded one; the first that
/// differs is where the replay diverged. The end is reached when the mission's dialog opens; its figures must be the
/// recorded ones. The player's progress store and settings stand aside meanwhile (a sandbox store takes the mission's
/// writes, so nothing is paid), and everything is put back by <see cref="Stop"/>.
/// Watched: P or Space pauses, F switches between 1x and 2x, Escape quits; the viewer's own keys never reach the game.
/// </summary>
public sealed class ReplayPlayback : IFrameDriver
{
    /// <summary>Most recorded frames run in one host frame when watched (2x at 30 frames a second).</summary>
    public const int MaxFramesPerHostFrame = 8;

    private readonly InputTapeReader tape;
    private readonly InputSnapshot viewer = new();
    private readonly InputSnapshot simulated = new();
    private Runtime? runtime;
    private ReplayRecorder? recorder;
    private SettingsSaved? savedSettings;
    private int savedLevel;
    private GameObject? overlay;
    private UIText? status;
    private double budget;
    private int? divergedAt;
    private int shownSecond = -1;
    private bool started;
    private bool left;
    private double sinceEnd;

    public ReplayPlayback(ReplayFile replay, ReplayPace pace = ReplayPace.Unpaced)
    {
        ArgumentNullException.ThrowIfNull(replay);
        Replay = replay;
        Pace = pace;
        tape = new InputTapeReader(replay.Tape, replay.Frames);
    }

    public ReplayFile Replay { get; }

    public ReplayPace Pace { get; }

    /// <summary>Frames played so far.</summary>
    public int Steps => tape.Played;

    public bool Paused { get; set; }

    /// <summary>1 or 2.</summary>
    public int Speed { get; set; } = 1;

    /// <summary>Set once the replay has reached its end, diverged past saving, or been quit.</summary>
    public ReplayVerdict? Verdict { get; private set; }

    /// <summary>Watched: the viewer pressed Escape (the owner takes the replay down with <see cref="Stop"/>).</summary>
    public bool QuitAsked { get; private set; }

    /// <summary>Called once when <see cref="Verdict"/> is set.</summary>
    public Action<ReplayVerdict>? Ended { get; set; }

    /// <summary>Watched: called once when the viewer quits, or <see cref="LingerSeconds"/> after the end.</summary>
    public Action<Runtime>? Leave { get; set; }

    /// <summary>Watched: how long the end stays on screen before <see cref="Leave"/>; null waits for Escape.</summary>
    public float? LingerSeconds { get; set; }

    /// <summary>Plays a whole replay unpaced on a runtime that has the game's scenes; the runtime is left in the replay's end.</summary>
    public static ReplayVerdict PlayToEnd(Runtime runtime, ReplayFile replay)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        var playback = new ReplayPlayback(replay);
        runtime.Driver = playback;
        try
        {
            while (playback.Verdict is null)
            {
                runtime.RunFrame(1f / 60f);
            }

            return playback.Verdict;
        }
        finally
        {
            runtime.Driver = null;
            playback.Restore();
        }
    }

    public void Drive(Runtime runtime, float realFrameLength)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        if (!started)
        {
            Begin(runtime);
        }

        var input = runtime.Input;
        if (Pace == ReplayPace.Watched)
        {
            ReadControls(input);
        }

        var frames = 0;
        if (Verdict is null && !Paused)
        {
            if (Pace == ReplayPace.Unpaced)
            {
                frames = 1;
            }
            else
            {
                budget = Math.Min(budget + (realFrameLength * Speed), 0.5);
            }
        }

        input.SaveTo(viewer);
        var focused = runtime.WindowFocused;
        var screen = runtime.Ui.ScreenSize;
        input.LoadFrom(simulated);
        var ran = 0;
        while (Verdict is null && !Paused && ran < MaxFramesPerHostFrame && (Pace == ReplayPace.Watched ? budget > 0 : ran < frames))
        {
            var length = tape.Next(runtime);
            if (Pace == ReplayPace.Watched)
            {
                budget -= length;
            }

            runtime.StepFrame(length);
            ran++;
            Check(runtime);
        }

        input.SaveTo(simulated);
        runtime.WindowFocused = focused;
        runtime.Ui.SetScreenSize(screen);

        // The viewer's own input, its presses spent on the controls; the window holds no pointer for a replay.
        input.LoadFrom(viewer);
        input.DiscardFrame();
        input.PointerLockWanted = false;
        if (Pace == ReplayPace.Watched)
        {
            ShowStatus(runtime);
            if (Verdict is not null)
            {
                sinceEnd += realFrameLength;
            }

            if (!left && (QuitAsked || (LingerSeconds is { } linger && Verdict is not null && sinceEnd >= linger)))
            {
                left = true;
                Leave?.Invoke(runtime);
            }
        }
    }

    /// <summary>Puts the player's store, settings and level back and lets the recorder record again.</summary>
    public void Restore()
    {
        if (runtime is null)
        {
            return;
        }

        runtime.StoreSandbox = null;
        savedSettings?.Restore(runtime.Settings);
        savedSettings = null;
        General.CurrentLevel = savedLevel;
        if (recorder is not null)
        {
            recorder.Suspended = false;
        }

        runtime.Clock.TimeScale = 1f;
        runtime.Audio.Paused = false;
        runtime = null;
    }

    /// <summary>Ends a watched replay: the driver is taken off, everything put back, and <paramref name="then"/> loaded.</summary>
    public void Stop(Runtime host, string then)
    {
        ArgumentNullException.ThrowIfNull(host);
        if (ReferenceEquals(host.Driver, this))
        {
            host.Driver = null;
        }

        Restore();
        host.Start(then);
    }

    private void Begin(Runtime host)
    {
        started = true;
        runtime = host;
        recorder = ReplayRecorder.Of(host);
        if (recorder is not null)
        {
            recorder.Suspended = true;
        }

        var store = new MemoryPreferenceStore();
        foreach (var key in new[] { PrefKeys.Volume, PrefKeys.Music })
        {
            if (host.Store.HasKey(key))
            {
                store.SetFloat(key, host.Store.GetFloat(key));
            }
        }

        store.SetInt(PrefKeys.FirstTime, 1);
        store.SetInt(PrefKeys.SelectedCharacter, Replay.Vehicle);
        store.SetInt(PrefKeys.UnlockedLevels, Replay.Level);
        if (Replay.Settings.Sensitivity is { } sensitivity)
        {
            store.SetFloat(PrefKeys.Sensitivity, sensitivity);
        }

        host.StoreSandbox = store;
        savedSettings = SettingsSaved.From(host.Settings);
        Apply(host.Settings, Replay.Settings);
        savedLevel = General.CurrentLevel;
        General.CurrentLevel = Replay.Level;

        // The mission starts as the recording's did: the clock first, since the scene's creation steps read it.
        host.Clock.Restore(Replay.Clock);
        host.Start(SceneNames.GamePlay);
        host.PhysicsAccumulator = Replay.PhysicsAccumulator;
        host.Random.Reseed(Replay.Seed);

        var fresh = new InputSnapshot();
        host.Input.SaveTo(viewer);
        host.Input.LoadFrom(fresh);
        host.Input.SetCarriedState(Replay.PadHeldByUi, Replay.PointerLockWanted);
        host.Input.SaveTo(simulated);
        host.Input.LoadFrom(viewer);
        if (Pace == ReplayPace.Watched)
        {
            (overlay, status) = ReplayOverlay.Build(host.ActiveScene);
        }
    }

    private void ReadControls(InputState input)
    {
        if (input.GetKeyDown(Key.Escape) || input.GetButtonDown(GamepadButton.Back) || input.GetButtonDown(GamepadButton.East))
        {
            QuitAsked = true;
            if (Verdict is null)
            {
                Finish(new ReplayVerdict(false, null, null, Replay.End, Steps, Stopped: true));
            }
        }

        if (input.GetKeyDown(Key.P) || input.GetKeyDown(Key.Space) || input.GetButtonDown(GamepadButton.Start) || input.GetButtonDown(GamepadButton.South))
        {
            Paused = !Paused;
        }

        if (input.GetKeyDown(Key.F) || input.GetButtonDown(GamepadButton.RightBumper))
        {
            Speed = Speed == 1 ? 2 : 1;
        }
    }

    private void Check(Runtime host)
    {
        var played = tape.Played;
        if (divergedAt is null && played % Replay.HashEvery == 0)
        {
            var index = (played / Replay.HashEvery) - 1;
            if (index < Replay.Hashes.Count && ReplayState.Hash(host.ActiveScene, overlay) != Replay.Hashes[index])
            {
                divergedAt = played;
            }
        }

        var reached = UIScript.instance is { } mission && ReferenceEquals(mission.Scene, host.ActiveScene) ? ReplayState.Figures(mission) : null;
        if (reached is null && !tape.Done)
        {
            return;
        }

        var same = divergedAt is null && tape.Done && reached == Replay.End;
        var at = divergedAt ?? played;
        Finish(new ReplayVerdict(same, same ? null : at, reached, Replay.End, played, Stopped: false));
    }

    private void Finish(ReplayVerdict verdict)
    {
        Verdict = verdict;
        Ended?.Invoke(verdict);
    }

    private void ShowStatus(Runtime host)
    {
        if (status is null)
        {
            return;
        }

        var second = (int)(Steps / 60f);
        var state = Verdict switch
        {
            { Stopped: true } => "STOPPED",
            { SameEnd: true } => "ENDED  -  SAME END",
            { } v => string.Create(CultureInfo.InvariantCulture, $"ENDED  -  WENT ANOTHER WAY AT STEP {v.DivergedAt}"),
            _ => Paused ? "PAUSED" : Speed == 2 ? "2x" : "PLAYING",
        };
        var key = (second << 4) | (Paused ? 1 : 0) | (Speed == 2 ? 2 : 0) | (Verdict is null ? 0 : 4);
        if (key == shownSecond)
        {
            return;
        }

        shownSecond = key;
        status.Text = string.Create(CultureInfo.InvariantCulture, $"REPLAY  LEVEL {Replay.Level + 1}  {state}   P PAUSE   F 2x SPEED   ESC QUIT");
        _ = host;
    }

    private static void Apply(UserSettings settings, ReplaySettings recorded)
    {
        settings.Saver = null;
        settings.InvertY = recorded.InvertY;
        settings.OnScreenControls = recorded.OnScreenControls;
        settings.UiScalePercent = recorded.UiScalePercent;
        GameActions.Ensure(settings.Bindings);
        SetKeys(settings.Bindings, recorded.Keys);
    }

    private static void SetKeys(KeyBindings bindings, IReadOnlyList<(string Action, Key Primary, Key Alternate)> keys)
    {
        for (var i = 0; i < bindings.Count; i++)
        {
            bindings.Bind(bindings[i].Name, BindingSlot.Primary, Key.None);
            bindings.Bind(bindings[i].Name, BindingSlot.Alternate, Key.None);
        }

        foreach (var (action, primary, alternate) in keys)
        {
            bindings.Bind(action, BindingSlot.Primary, primary, swap: false);
            bindings.Bind(action, BindingSlot.Alternate, alternate, swap: false);
        }
    }

    /// <summary>The viewer's own settings, kept while a replay plays in the recorded ones.</summary>
    private sealed record SettingsSaved(bool InvertY, OnScreenControlsMode OnScreen, int UiScale, Action<UserSettings>? Saver, List<(string, Key, Key)> Keys)
    {
        public static SettingsSaved From(UserSettings s)
        {
            var keys = new List<(string, Key, Key)>(s.Bindings.Count);
            for (var i = 0; i < s.Bindings.Count; i++)
            {
                var name = s.Bindings[i].Name;
                keys.Add((name, s.Bindings.Primary(name), s.Bindings.Alternate(name)));
            }

            return new SettingsSaved(s.InvertY, s.OnScreenControls, s.UiScalePercent, s.Saver, keys);
        }

        public void Restore(UserSettings s)
        {
            s.InvertY = InvertY;
            s.OnScreenControls = OnScreen;
            s.UiScalePercent = UiScale;
            if (s.Bindings.Count > 0 || Keys.Count > 0)
            {
                SetKeys(s.Bindings, Keys);
            }

            s.Saver = Saver;
        }
    }
}
