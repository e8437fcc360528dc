using Quintorax.Engine;

namespace Quintorax.Game.Content;

/// <summary>
/// The one-time work of the front end and the missions, done on worker threads while the splash shows: the city's
/// plan, textures and meshes, every sound and piece of music, the mission's templates, and a first run of the menu
/// and mission builders and of the mission's pool filling (so their code is compiled before the player waits for them). Everything it makes lands in
/// the process-wide caches the scenes read anyway (<see cref="CityContent.Default"/>, <see cref="SoundBank.Shared"/>,
/// the templates' lazy values); a scene that needs a value before the warm-up has made it builds it itself or waits
/// for it, never twice. The builders run on a private runtime whose scenes are never activated, so no behaviour
/// runs and nothing of the player's runtime (its clock, random source, store or static values) is touched; the
/// mission is built with player materials of its own (<see cref="GamePlayScene.BuildDetached"/>).
/// </summary>
public sealed class ContentWarmup
{
    private static readonly Lock StartLock = new();
    private static ContentWarmup? shared;
    private readonly List<string> problems = [];
    private readonly TaskCompletionSource missionBuilt = new(TaskCreationOptions.RunContinuationsAsynchronously);

    private ContentWarmup()
    {
        MenuReady = Task.Run(WarmMenu);
        AllReady = MenuReady.ContinueWith(_ => WarmMissions(), CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default);
        // The fight needs the mission's content and code, not every sound: it starts as soon as the mission is built.
        Fight = FightWarmup.Begin(missionBuilt.Task);
    }

    /// <summary>The fight played unseen once the mission is built, to compile and tier up the fight's code (see <see cref="FightWarmup"/>).</summary>
    public FightWarmup Fight { get; }

    /// <summary>Done when the menu scene can be built without long work: the city, the menu's sounds, its builder's code.</summary>
    public Task MenuReady { get; }

    /// <summary>Done when everything is warm: every sound, the mission's content and its builder's code.</summary>
    public Task AllReady { get; }

    /// <summary>What went wrong on the workers (a builder that threw); the scenes will meet the same fault and report it themselves.</summary>
    public IReadOnlyList<string> Problems
    {
        get
        {
            lock (problems)
            {
                return [.. problems];
            }
        }
    }

    /// <summary>The process's warm-up, started by the first call; later calls return the same one.</summary>
    public static ContentWarmup Begin()
    {
        lock (StartLock)
        {
            return shared ??= new ContentWarmup();
        }
    }

    private void WarmMenu()
    {
        // The menu's two clips build beside the city rather than after it.
        var sounds = Task.Run(() => Guard("menu sounds", () =>
        {
            _ = SoundBank.Shared.Get(SoundBank.Click);
            _ = SoundBank.Shared.Get(SoundBank.MusicMenu);
        }));
        Guard("city", () => _ = CityContent.Default);
        sounds.Wait();
        Guard("menu scene", () => BuildUnseen(SceneNames.Menu));
    }

    private void WarmMissions()
    {
        var sounds = Task.Run(() => Guard("sounds", SoundBank.Shared.BuildAll));
        try
        {
            Guard("mission scene", () => BuildUnseen(SceneNames.GamePlay));
        }
        finally
        {
            missionBuilt.TrySetResult();
        }

        sounds.Wait();
    }

    /// <summary>Runs a scene's builder on a private runtime; the scene is held back and never becomes active.</summary>
    private static void BuildUnseen(string sceneName)
    {
        var runtime = new Runtime(new RuntimeOptions { Seed = 1 });
        GameSetup.RegisterScenes(runtime.Scenes);
        runtime.Scenes.Register(SceneNames.GamePlay, static scene => GamePlayScene.BuildDetached(scene, LevelTable.Game));
        var load = runtime.Scenes.LoadSceneAsync(sceneName);
        load.AllowSceneActivation = false;
        runtime.RunFrame(1f / 60f);
        if (sceneName == SceneNames.GamePlay)
        {
            // The pool's copying code compiled now, not in the real mission's first frame.
            var held = new List<Scene>();
            runtime.Scenes.GetHeldScenes(held);
            foreach (var scene in held)
            {
                MissionPools.Fill(scene, General.CurrentLevel);
            }
        }
    }

    private void Guard(string what, Action work)
    {
        try
        {
            work();
        }
#pragma warning disable CA1031 // A fault here is the scene's to report when it is built for real; the warm-up only notes it.
        catch (Exception ex)
#pragma warning restore CA1031
        {
            lock (problems)
            {
                problems.Add($"{what}: {ex.GetType().Name}: {ex.Message}");
            }
        }
    }
}
