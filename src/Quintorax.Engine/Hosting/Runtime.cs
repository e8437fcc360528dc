namespace Quintorax.Engine;

/// <summary>
/// One running game: the clock, input, scenes, audio, store, random source and log, and the frame loop that
/// drives them. Hosts (headless or windowed) feed it input and frame lengths and draw what it holds.
/// </summary>
public sealed class Runtime
{
    private readonly IPreferenceStore store;
    private double physicsAccumulator;

    public Runtime(RuntimeOptions? options = null)
    {
        options ??= new RuntimeOptions();
        Log = options.Log ?? new DebugLog();
        Clock = new GameClock();
        Input = new InputState();
        Random = new GameRandom(options.Seed);
        store = options.Store ?? new MemoryPreferenceStore();
        Audio = new AudioSystem(options.AudioBackend ?? new RecordingAudioBackend(), Log, Clock);
        Platform = options.Platform ?? new RecordingPlatformServices();
        Settings = options.Settings ?? new UserSettings();
        Scenes = new SceneManager(this);
        Ui = new UiSystem(this);
        Scenes.CreateEmpty();
    }

    public GameClock Clock { get; }

    public InputState Input { get; }

    public SceneManager Scenes { get; }

    public AudioSystem Audio { get; }

    /// <summary>The progress store; while <see cref="StoreSandbox"/> is set, that one instead.</summary>
    public IPreferenceStore Store => StoreSandbox ?? store;

    /// <summary>A store that stands in for the player's own while set (a replay plays in it, and pays nothing into the real one).</summary>
    public IPreferenceStore? StoreSandbox { get; set; }

    public GameRandom Random { get; }

    public DebugLog Log { get; }

    public UiSystem Ui { get; }

    /// <summary>The player's settings: window and picture, key table, looking, on-screen controls.</summary>
    public UserSettings Settings { get; }

    /// <summary>The browser and clipboard of the machine (a recording stand-in when none was given).</summary>
    public IPlatformServices Platform { get; }

    /// <summary>Most physics steps taken in one frame; a longer frame drops the rest rather than spiralling.</summary>
    public int MaxPhysicsStepsPerFrame { get; set; } = 5;

    public Scene ActiveScene => Scenes.Active;

    /// <summary>Set when the game asked to close (the quit button).</summary>
    public bool QuitRequested { get; private set; }

    public void RequestQuit() => QuitRequested = true;

    /// <summary>Whether the game's window has the keyboard focus; the window host keeps it up to date.</summary>
    public bool WindowFocused { get; set; } = true;

    /// <summary>Called with true just before and false just after each physics step (measurement hooks time the step).</summary>
    public Action<bool>? PhysicsStepProbe { get; set; }

    /// <summary>
    /// Takes the frames over from the host while set (a replay playing back): <see cref="RunFrame"/> hands it the real
    /// frame length and the driver runs as many frames as it wants through <see cref="StepFrame"/>, with its own input.
    /// </summary>
    public IFrameDriver? Driver { get; set; }

    /// <summary>Raised at the start of every frame with its real length, the frame's input already in <see cref="Input"/>.</summary>
    public event Action<float>? FrameStarting;

    /// <summary>Raised at the very end of every frame (after a scene switch and the end of the input's frame).</summary>
    public event Action? FrameEnded;

    /// <summary>Game time not yet taken by a physics step; carried from frame to frame (a replay sets it at its start).</summary>
    public double PhysicsAccumulator
    {
        get => physicsAccumulator;
        set => physicsAccumulator = double.IsFinite(value) && value >= 0 ? value : 0;
    }

    /// <summary>The host's frame: run by <see cref="Driver"/> when one is set, else <see cref="StepFrame"/>.</summary>
    public void RunFrame(float realFrameLength)
    {
        if (Driver is { } driver)
        {
            driver.Drive(this, realFrameLength);
            return;
        }

        StepFrame(realFrameLength);
    }

    /// <summary>
    /// Runs one frame: clock, UI input, fixed physics steps with their contacts, start steps, frame steps,
    /// late steps, due timed calls and routines, removals, the raise of UI layers shown during the frame, then a
    /// pending scene switch. Input for the frame must be
    /// in <see cref="Input"/> before the call.
    /// </summary>
    public void StepFrame(float realFrameLength)
    {
        FrameStarting?.Invoke(realFrameLength);
        Clock.Advance(realFrameLength);
        var scene = Scenes.Active;

        Ui.ProcessInput(scene);

        physicsAccumulator += Clock.DeltaTime;
        var fixedStep = Clock.FixedDeltaTime;
        var steps = 0;
        while (physicsAccumulator >= fixedStep && !scene.IsUnloaded)
        {
            physicsAccumulator -= fixedStep;
            if (steps++ >= MaxPhysicsStepsPerFrame)
            {
                physicsAccumulator = 0;
                break;
            }

            scene.RunFixedUpdates();
            PhysicsStepProbe?.Invoke(true);
            scene.Physics?.Step(fixedStep);
            PhysicsStepProbe?.Invoke(false);
        }

        scene.RunStarts();
        scene.RunUpdates();
        scene.RunLateUpdates();
        scene.Scheduler.RunDue();
        scene.FlushRemovals();
        Ui.RaiseShownLayers();
        Audio.Update();
        Scenes.ApplyPending();
        Input.EndFrame();
        FrameEnded?.Invoke();
    }

    /// <summary>Loads the first scene directly (no frame needed).</summary>
    public void Start(string sceneName)
    {
        physicsAccumulator = 0;
        Scenes.LoadNow(sceneName);
    }
}

/// <summary>Runs a host's frames in its place (see <see cref="Runtime.Driver"/>).</summary>
public interface IFrameDriver
{
    /// <summary>The host has a frame of <paramref name="realFrameLength"/> seconds; run zero or more frames with <see cref="Runtime.StepFrame"/>.</summary>
    void Drive(Runtime runtime, float realFrameLength);
}

public sealed class RuntimeOptions
{
    public int? Seed { get; init; }

    public IPreferenceStore? Store { get; init; }

    public IAudioBackend? AudioBackend { get; init; }

    public DebugLog? Log { get; init; }

    /// <summary>The player's settings; null gives the defaults with an empty key table (the game defines its actions).</summary>
    public UserSettings? Settings { get; init; }

    /// <summary>Browser and clipboard; null gives <see cref="RecordingPlatformServices"/>.</summary>
    public IPlatformServices? Platform { get; init; }
}
