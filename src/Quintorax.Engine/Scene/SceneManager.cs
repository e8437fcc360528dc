namespace Quintorax.Engine;

/// <summary>
/// Named scene builders, the build-index list, and loading: at once, or in the background with activation held back.
/// Loads are applied at the end of a frame (after removals); the new scene's creation steps run right then and its
/// start steps before its first frame step. What survives a load: the time scale, the global audio pause, the
/// game's static values and the store.
/// </summary>
public sealed class SceneManager
{
    /// <summary>Progress of a background load that has finished building and waits to be activated.</summary>
    public const float HeldProgress = 0.9f;

    private readonly Runtime runtime;
    private readonly Dictionary<string, Action<Scene>> builders = new(StringComparer.Ordinal);
    private readonly List<string> buildOrder = [];
    private readonly List<SceneLoadOperation> pending = [];
    private string? immediate;

    internal SceneManager(Runtime runtime)
    {
        this.runtime = runtime;
    }

    /// <summary>The running scene; before the first load, an empty one.</summary>
    public Scene Active { get; private set; } = null!;

    public IReadOnlyList<string> BuildOrder => buildOrder;

    /// <summary>Raised on the main thread right after a new scene became active (after its creation steps).</summary>
    public event Action<Scene>? SceneActivated;

    /// <summary>Adds a scene builder; the build index is the order of registration.</summary>
    public void Register(string name, Action<Scene> builder)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(builder);
        if (!builders.ContainsKey(name))
        {
            buildOrder.Add(name);
        }

        builders[name] = builder;
    }

    public bool Exists(string name) => builders.ContainsKey(name);

    public int BuildIndexOf(string name) => buildOrder.IndexOf(name);

    /// <summary>Replaces the running scene with a fresh copy of the named one at the end of this frame.</summary>
    public void LoadScene(string name)
    {
        if (!RequireKnown(name))
        {
            return;
        }

        immediate = name;
    }

    public void LoadScene(int buildIndex)
    {
        if (ResolveIndex(buildIndex) is { } name)
        {
            LoadScene(name);
        }
    }

    /// <summary>Starts a background load. Activation is allowed by default; set <see cref="SceneLoadOperation.AllowSceneActivation"/> to false to hold it at 0.9.</summary>
    public SceneLoadOperation LoadSceneAsync(string name)
    {
        var op = new SceneLoadOperation(name);
        if (!RequireKnown(name))
        {
            op.Fail();
            return op;
        }

        pending.Add(op);
        return op;
    }

    public SceneLoadOperation LoadSceneAsync(int buildIndex)
    {
        var name = ResolveIndex(buildIndex);
        if (name is null)
        {
            var op = new SceneLoadOperation($"#{buildIndex}");
            op.Fail();
            return op;
        }

        return LoadSceneAsync(name);
    }

    /// <summary>
    /// Adds the scenes that background loads have built and are holding back from activation, oldest first. They are
    /// not live (no callbacks ran); a window host may use the frames meanwhile to get their meshes and textures ready.
    /// </summary>
    public void GetHeldScenes(List<Scene> into)
    {
        ArgumentNullException.ThrowIfNull(into);
        foreach (var op in pending)
        {
            if (op.Built is { } scene)
            {
                into.Add(scene);
            }
        }
    }

    /// <summary>Builds and activates a scene now; used by the hosts for the first scene.</summary>
    internal void LoadNow(string name)
    {
        if (!RequireKnown(name))
        {
            throw new ArgumentException($"No scene is named '{name}'.", nameof(name));
        }

        Switch(Build(name));
    }

    internal void CreateEmpty()
    {
        Active = new Scene("Empty", runtime);
        Active.Scheduler.Log = runtime.Log;
        Active.Activate();
    }

    /// <summary>The end-of-frame point: builds pending background loads and applies at most one scene switch.</summary>
    internal void ApplyPending()
    {
        if (immediate is { } name)
        {
            immediate = null;
            foreach (var op in pending)
            {
                op.Fail();
            }

            pending.Clear();
            Switch(Build(name));
            return;
        }

        for (var i = 0; i < pending.Count; i++)
        {
            var op = pending[i];
            if (op.Built is null)
            {
                op.Built = Build(op.SceneName);
                op.Progress = HeldProgress;
            }

            if (op.AllowSceneActivation)
            {
                // The first load allowed to finish wins; loads that were still waiting belonged to the scene it replaces.
                pending.RemoveAt(i);
                foreach (var other in pending)
                {
                    other.Fail();
                }

                pending.Clear();
                Switch(op.Built);
                op.Complete();
                return;
            }
        }
    }

    private Scene Build(string name)
    {
        var scene = new Scene(name, runtime);
        scene.Scheduler.Log = runtime.Log;
        builders[name](scene);
        return scene;
    }

    private void Switch(Scene next)
    {
        Active?.Unload();
        Active = next;
        next.Activate();
        SceneActivated?.Invoke(next);
    }

    private bool RequireKnown(string name)
    {
        if (builders.ContainsKey(name))
        {
            return true;
        }

        runtime.Log.Error($"No scene is named '{name}'; the load was ignored.");
        return false;
    }

    private string? ResolveIndex(int buildIndex)
    {
        if (buildIndex >= 0 && buildIndex < buildOrder.Count)
        {
            return buildOrder[buildIndex];
        }

        runtime.Log.Error($"No scene has build index {buildIndex}; the load was ignored.");
        return null;
    }
}

/// <summary>A background scene load. Progress rises to 0.9 once the scene is built and stays there until activation is allowed.</summary>
public sealed class SceneLoadOperation
{
    internal SceneLoadOperation(string sceneName)
    {
        SceneName = sceneName;
    }

    public string SceneName { get; }

    public float Progress { get; internal set; }

    public bool IsDone { get; private set; }

    /// <summary>True when the load could not happen (unknown scene, or its scene was replaced first).</summary>
    public bool Failed { get; private set; }

    public bool AllowSceneActivation { get; set; } = true;

    internal Scene? Built { get; set; }

    internal void Complete()
    {
        Progress = 1f;
        IsDone = true;
        Built = null;
    }

    internal void Fail()
    {
        Failed = true;
        IsDone = true;
        Built = null;
    }
}
