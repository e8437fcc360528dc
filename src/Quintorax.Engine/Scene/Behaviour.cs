using System.Numerics;

namespace Quintorax.Engine;

/// <summary>
/// A component with callbacks. The order, every frame:
/// <list type="number">
/// <item>input (UI controls call their bound operations here),</item>
/// <item>fixed physics steps: <see cref="FixedUpdate"/> then the step, with trigger and collision contacts,</item>
/// <item><see cref="Start"/> of behaviours not yet started,</item>
/// <item><see cref="Update"/>, then <see cref="LateUpdate"/>,</item>
/// <item>due timed calls, then stepped routines,</item>
/// <item>deferred removals, then a scene switch,</item>
/// <item>drawing.</item>
/// </list>
/// When a scene loads every <see cref="Awake"/> (and <see cref="OnEnable"/>) runs before any <see cref="Start"/>.
/// An object activated later gets its <see cref="Awake"/> (first time only) and <see cref="OnEnable"/> at once and its
/// <see cref="Start"/> before its first frame step. Disabled behaviours get no frame steps; their routines go on.
/// Where a behaviour is in that life is one state, <see cref="Life"/> (see <see cref="BehaviourLife"/> for its moves).
/// </summary>
public abstract class Behaviour : Component
{
    private bool enabled = true;

    /// <summary>Where this behaviour is in its life; the scene moves it only as <see cref="BehaviourLifeRules.CanMove"/> allows.</summary>
    public BehaviourLife Life { get; private set; }

    /// <summary><see cref="Awake"/> has run (and maybe everything after it, <see cref="OnDestroy"/> too).</summary>
    internal bool Awoken => Life != BehaviourLife.Created;

    /// <summary><see cref="Awake"/> has run and <see cref="OnDestroy"/> has not.</summary>
    internal bool Alive => Life is BehaviourLife.Awake or BehaviourLife.StartQueued or BehaviourLife.Started;

    /// <summary>Enabled, on an active object, not removed.</summary>
    internal bool Runnable { get; private set; }

    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value)
            {
                return;
            }

            enabled = value;
            var scene = IsAttached ? GameObject.Scene : null;
            if (scene is not null && scene.IsLive && Awoken && GameObject.ActiveInHierarchy)
            {
                scene.OnBehaviourEnabledChanged(this, value);
            }
            else
            {
                RefreshRunnable();
            }
        }
    }

    public bool IsActiveAndEnabled => Runnable;

    /// <summary>The scene this behaviour's object lives in.</summary>
    public Scene Scene => GameObject.Scene ?? throw new InvalidOperationException($"{GetType().Name} on '{GameObject.Name}' is not in a scene.");

    /// <summary>The game clock of the running game.</summary>
    public GameClock Clock => (Runtime ?? RequireRuntime()).Clock;

    public InputState Input => RequireRuntime().Input;

    public SceneManager Scenes => RequireRuntime().Scenes;

    public GameRandom Random => RequireRuntime().Random;

    public IPreferenceStore Store => RequireRuntime().Store;

    public DebugLog Log => RequireRuntime().Log;

    public AudioSystem Audio => RequireRuntime().Audio;

    // Creation step: the object was created with its scene, or activated for the first time.
    protected internal virtual void Awake()
    {
    }

    protected internal virtual void OnEnable()
    {
    }

    // Start step: once, before the first frame step.
    protected internal virtual void Start()
    {
    }

    protected internal virtual void FixedUpdate()
    {
    }

    // Frame step.
    protected internal virtual void Update()
    {
    }

    protected internal virtual void LateUpdate()
    {
    }

    protected internal virtual void OnDisable()
    {
    }

    protected internal virtual void OnDestroy()
    {
    }

    /// <summary>A trigger contact began: this or the other collider is a trigger.</summary>
    protected internal virtual void OnTriggerEnter(GameObject other)
    {
    }

    /// <summary>A collision contact began between two solid colliders.</summary>
    protected internal virtual void OnCollisionEnter(GameObject other)
    {
    }

    /// <summary>Schedules the parameterless method <paramref name="methodName"/> of this behaviour after <paramref name="delay"/> seconds of game time.</summary>
    public void Invoke(string methodName, float delay) => Scene.Scheduler.Schedule(this, methodName, delay);

    /// <summary>
    /// Schedules <paramref name="call"/> after <paramref name="delay"/> seconds of game time, with the same rules as a
    /// call by name; the handle tells whether it still waits and cancels it. A delegate made once and kept (a field
    /// set in <see cref="Awake"/>) keeps a recurring call free of allocations.
    /// </summary>
    public TimedCallHandle Invoke(Action call, float delay) => Scene.Scheduler.Schedule(this, call, delay);

    /// <summary>Cancels every pending timed call of that name on this behaviour (calls given as delegates stay).</summary>
    public void CancelInvoke(string methodName) => Scene.Scheduler.Cancel(this, methodName);

    /// <summary>Cancels every pending timed call of this behaviour, by name or by delegate.</summary>
    public void CancelInvoke() => Scene.Scheduler.CancelAll(this);

    public bool IsInvoking(string methodName) => IsAttached && GameObject.Scene is not null && Scene.Scheduler.IsPending(this, methodName);

    public int PendingInvokeCount(string methodName) => Scene.Scheduler.PendingCount(this, methodName);

    /// <summary>Starts a stepped routine; its first step runs at once.</summary>
    public Routine StartRoutine(IEnumerator<Wait> routine) => Scene.Scheduler.StartRoutine(this, routine);

    public void StopRoutine(Routine routine) => routine?.Stop();

    public void StopAllRoutines() => Scene.Scheduler.StopRoutines(this);

    /// <summary>Copies a template (or any object) into this scene at its own stored pose.</summary>
    public GameObject Instantiate(GameObject template) => Scene.Instantiate(template);

    public GameObject Instantiate(GameObject template, Vector3 position, Quaternion rotation) => Scene.Instantiate(template, position, rotation);

    /// <summary>Removes an object with its children at the end of this frame; it gets no further callbacks.</summary>
    public static void Destroy(GameObject? target) => target?.Scene?.Destroy(target);

    /// <summary>Removes one component from its object at the end of this frame; a behaviour gets no further frame steps.</summary>
    public static void Destroy(Component? target)
    {
        if (target is { IsAttached: true })
        {
            target.GameObject.Scene?.Destroy(target);
        }
    }

    /// <summary>Copies a template (or any object) into this scene through the scene's pool; see <see cref="InstancePool"/>.</summary>
    public GameObject Spawn(GameObject template, Vector3 position, Quaternion rotation) => Scene.Pool.Spawn(template, position, rotation);

    /// <summary>
    /// Moves the life one step. A move the table refuses is a fault of the engine's bookkeeping: a debug build throws;
    /// a release build logs it, naming the behaviour and both states, and goes on as before.
    /// </summary>
    internal void MoveLife(BehaviourLife to)
    {
        if (!BehaviourLifeRules.CanMove(Life, to))
        {
            var message = $"{GetType().Name} on '{(IsAttached ? GameObject.Name : "?")}' cannot go from {Life} to {to}.";
#if DEBUG
            throw new InvalidOperationException(message);
#else
            Runtime?.Log.Error(message);
#endif
        }

        Life = to;
    }

    /// <summary>Ends the life of a pooled copy's behaviour: it wakes again, as a fresh copy would, when the copy is reused.</summary>
    internal void ResetLife()
    {
        Life = BehaviourLife.Created;
        RefreshRunnable();
    }

    /// <summary>Sets the enabled flag without callbacks (a pooled copy being reset while switched off).</summary>
    internal void RestoreEnabled(bool value)
    {
        enabled = value;
        RefreshRunnable();
    }

    internal void RefreshRunnable() => Runnable = enabled && !IsRemoved && IsAttached && GameObject.ActiveInHierarchy && !GameObject.IsDestroyed;

    internal override void ResetEngineState()
    {
        Life = BehaviourLife.Created;
        Runnable = false;
    }

    private Runtime RequireRuntime() =>
        Runtime ?? throw new InvalidOperationException($"{GetType().Name} on '{(IsAttached ? GameObject.Name : "?")}' is not in a running scene.");
}
