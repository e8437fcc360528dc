using System.Runtime.CompilerServices;
using Quintorax.Engine;

namespace Quintorax.Game;

/// <summary>
/// Records every mission of a runtime as it is played: when the gameplay scene becomes active it gives the random
/// source a fresh seed and notes where the mission starts (level, vehicle, clock, physics carry, settings, what the
/// menus still hold of the input); then every frame's input (<see cref="InputTapeWriter"/>) and every
/// <see cref="ReplayFile.DefaultHashEvery"/> frames a hash of the state; when the success or failure dialog opens,
/// the figures, and the file goes to the <see cref="ReplayLibrary"/>. A mission left by restart or the menu is not
/// kept. Nothing is recorded while a replay plays (<see cref="Suspended"/>).
/// </summary>
public sealed class ReplayRecorder
{
    private static readonly ConditionalWeakTable<Runtime, ReplayRecorder> Attached = new();

    private readonly Runtime runtime;
    private readonly List<ulong> hashes = [];
    private readonly Action<float> onFrameStarting;
    private readonly Action onFrameEnded;
    private InputTapeWriter? tape;
    private Scene? scene;
    private ReplayFile? start;
    private bool frameOpen;
    private int frames;

    private ReplayRecorder(Runtime runtime, ReplayLibrary? library, string gameVersion)
    {
        this.runtime = runtime;
        Library = library;
        GameVersion = gameVersion;
        onFrameStarting = OnFrameStarting;
        onFrameEnded = OnFrameEnded;
        runtime.Scenes.SceneActivated += OnSceneActivated;
    }

    /// <summary>Where finished missions go; null keeps them in memory only (<see cref="LastRecorded"/>).</summary>
    public ReplayLibrary? Library { get; }

    public string GameVersion { get; }

    /// <summary>While set, missions are not recorded (a replay is being watched).</summary>
    public bool Suspended { get; set; }

    /// <summary>Whether a mission is being recorded now.</summary>
    public bool Recording => tape is not null;

    /// <summary>The last finished mission's replay.</summary>
    public ReplayFile? LastRecorded { get; private set; }

    /// <summary>Where <see cref="LastRecorded"/> was saved; null when it was not (no library, or the write failed).</summary>
    public string? LastSaved { get; private set; }

    /// <summary>Set once the player marked <see cref="LastSaved"/> to be kept.</summary>
    public bool LastKept { get; private set; }

    /// <summary>Starts recording the runtime's missions (once per runtime; a second call gives the first recorder).</summary>
    public static ReplayRecorder Attach(Runtime runtime, ReplayLibrary? library, string gameVersion = "")
    {
        ArgumentNullException.ThrowIfNull(runtime);
        lock (Attached)
        {
            if (!Attached.TryGetValue(runtime, out var recorder))
            {
                recorder = new ReplayRecorder(runtime, library, gameVersion);
                Attached.Add(runtime, recorder);
            }

            return recorder;
        }
    }

    /// <summary>The runtime's recorder; null when none was attached.</summary>
    public static ReplayRecorder? Of(Runtime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        return Attached.TryGetValue(runtime, out var recorder) ? recorder : null;
    }

    /// <summary>The player asked to keep the last mission's replay (the dialog's KEEP REPLAY); true when it is kept.</summary>
    public bool KeepLast()
    {
        if (LastKept)
        {
            return true;
        }

        if (LastSaved is not { } path || Library is null || Library.Keep(path) is not { } kept)
        {
            return false;
        }

        LastSaved = kept;
        LastKept = true;
        return true;
    }

    /// <summary>The settings of a runtime that change how its input plays.</summary>
    public static ReplaySettings SettingsOf(Runtime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        var s = runtime.Settings;
        var keys = new List<(string, Key, Key)>(s.Bindings.Count);
        for (var i = 0; i < s.Bindings.Count; i++)
        {
            var name = s.Bindings[i].Name;
            keys.Add((name, s.Bindings.Primary(name), s.Bindings.Alternate(name)));
        }

        float? sensitivity = runtime.Store.HasKey(PrefKeys.Sensitivity) ? runtime.Store.GetFloat(PrefKeys.Sensitivity) : null;
        return new ReplaySettings(sensitivity, s.InvertY, s.OnScreenControls, s.UiScalePercent, keys);
    }

    private void OnSceneActivated(Scene activated)
    {
        Stop();
        if (Suspended || activated.Name != SceneNames.GamePlay)
        {
            return;
        }

        // A seed of its own, so the mission's drops do not depend on what the menus drew before it.
        var seed = runtime.Random.Range(int.MinValue, int.MaxValue);
        runtime.Random.Reseed(seed);
        var input = new InputSnapshot();
        runtime.Input.SaveTo(input);
        start = new ReplayFile
        {
            Level = General.CurrentLevel,
            Vehicle = Math.Clamp(runtime.Store.GetInt(PrefKeys.SelectedCharacter), 0, 255),
            Seed = seed,
            Clock = runtime.Clock.Save(),
            PhysicsAccumulator = runtime.PhysicsAccumulator,
            Settings = SettingsOf(runtime),
            PadHeldByUi = input.PadHeldByUiBits,
            PointerLockWanted = input.WantsPointerLock,
            GameVersion = GameVersion,
            Tape = [],
            Hashes = [],
        };
        scene = activated;
        tape = new InputTapeWriter(runtime);
        hashes.Clear();
        frames = 0;
        frameOpen = false;
        runtime.FrameStarting += onFrameStarting;
        runtime.FrameEnded += onFrameEnded;
    }

    private void OnFrameStarting(float realFrameLength)
    {
        tape?.Record(realFrameLength);
        frameOpen = true;
    }

    private void OnFrameEnded()
    {
        // The frame in which the scene became active ended before any of the mission's own frames.
        if (!frameOpen || scene is null)
        {
            return;
        }

        frameOpen = false;
        frames++;
        if (frames % ReplayFile.DefaultHashEvery == 0)
        {
            hashes.Add(ReplayState.Hash(scene));
        }

        if (UIScript.instance is { } mission && ReferenceEquals(mission.Scene, scene) && ReplayState.Figures(mission) is { } end)
        {
            Finish(mission, end);
        }
    }

    private void Finish(UIScript mission, MissionFigures end)
    {
        var recorded = tape!;
        var bytes = new byte[recorded.Length];
        recorded.CopyTo(bytes);
        var form = CanvasController.instance is { } rig && ReferenceEquals(rig.Scene, mission.Scene) ? Math.Clamp(rig.currentPlayer, 0, 2) : 0;
        var replay = new ReplayFile
        {
            RecordedAt = Library?.Now ?? default,
            GameVersion = start!.GameVersion,
            Level = start.Level,
            Vehicle = start.Vehicle,
            Form = form,
            Seed = start.Seed,
            Clock = start.Clock,
            PhysicsAccumulator = start.PhysicsAccumulator,
            Settings = start.Settings,
            PadHeldByUi = start.PadHeldByUi,
            PointerLockWanted = start.PointerLockWanted,
            HashEvery = ReplayFile.DefaultHashEvery,
            Frames = recorded.Frames,
            Tape = bytes,
            Hashes = [.. hashes],
            End = end,
        };
        Stop();
        LastRecorded = replay;
        LastKept = false;
        LastSaved = Library?.Save(replay);
    }

    private void Stop()
    {
        if (tape is null)
        {
            return;
        }

        runtime.FrameStarting -= onFrameStarting;
        runtime.FrameEnded -= onFrameEnded;
        tape = null;
        scene = null;
        start = null;
    }
}
