/*
 * Sets up a runtime that tests drive frame by frame, and a behaviour that records its callbacks.
 * TestWorld creates the runtime, hands it to the headless host, and starts the scene given to
 * Load; after that the test advances time through Host. Probes that are given the same Journal
 * list write into one sequence, which shows the order of callbacks across objects.
 */
namespace Quintorax.Engine.Tests;

/// <summary>A runtime with a headless host and scenes built by the test.</summary>
internal sealed class TestWorld : IDisposable
{
    public TestWorld(float frameLength = 1f / 60f)
    {
        // The fixed seed makes seeded random values repeat from run to run.
        Runtime = new Runtime(new RuntimeOptions { Seed = 1 });
        Host = new HeadlessHost(Runtime, frameLength);
    }

    public Runtime Runtime { get; }

    public HeadlessHost Host { get; }

    public Scene Scene => Runtime.ActiveScene;

    public GameClock Clock => Runtime.Clock;

    /// <summary>Registers a scene and loads it as the first scene.</summary>
    public TestWorld Load(Action<Scene> build, string name = "Test")
    {
        // Start finds the scene by name, so it has to be registered first.
        Runtime.Scenes.Register(name, build);
        Runtime.Start(name);
        return this;
    }

    public void Dispose() => Host.Dispose();
}

/// <summary>Writes every callback it gets into a shared journal, e.g. "A.Awake".</summary>
internal sealed class Probe : Behaviour
{
    /// <summary>
    /// Each probe begins with a list of its own; to compare order between probes, a test must
    /// assign them one common list.
    /// </summary>
    public List<string> Journal { get; set; } = [];

    public string Label { get; set; } = "?";

    public Action<Probe>? OnAwake { get; set; }

    public Action<Probe>? OnStart { get; set; }

    public Action<Probe>? OnFrame { get; set; }

    public int Frames { get; private set; }

    protected internal override void Awake()
    {
        // Written before the hook runs, so entries caused by the hook come after it and a hook
        // that throws still leaves its mark.
        Journal.Add($"{Label}.Awake");
        OnAwake?.Invoke(this);
    }

    protected internal override void OnEnable() => Journal.Add($"{Label}.OnEnable");

    protected internal override void Start()
    {
        Journal.Add($"{Label}.Start");
        OnStart?.Invoke(this);
    }

    protected internal override void Update()
    {
        // Counted before the hook, so OnFrame sees 1 on its first call.
        Frames++;
        Journal.Add($"{Label}.Update");
        OnFrame?.Invoke(this);
    }

    protected internal override void OnDisable() => Journal.Add($"{Label}.OnDisable");

    protected internal override void OnDestroy() => Journal.Add($"{Label}.OnDestroy");
}
