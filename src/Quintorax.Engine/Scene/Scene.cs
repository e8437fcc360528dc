using System.Numerics;

namespace Quintorax.Engine;

/// <summary>
/// One loaded scene: its objects, the lists of behaviours that get callbacks, its timed calls and routines,
/// and its physics world. Replacing the scene ends all of them.
/// </summary>
public sealed class Scene
{
    private readonly List<GameObject> objects = [];
    private readonly List<GameObject> roots = [];
    private readonly List<Behaviour> startQueue = [];

    // Frame-step lists made ahead for types whose first behaviour has not woken yet (see ReserveFrameRoom).
    private readonly Dictionary<(List<UpdateBucket> Phase, Type Type), UpdateBucket> reservedBuckets = [];
    private int reservedBehaviours;
    private readonly List<Behaviour> startRetry = [];
    private readonly List<GameObject> removals = [];
    private readonly List<(Component Component, bool WasRunnable)> componentRemovals = [];
    private readonly List<UpdateBucket> updateBuckets = [];
    private readonly List<UpdateBucket> lateBuckets = [];
    private readonly List<UpdateBucket> fixedBuckets = [];
    private readonly List<MeshRenderer> renderers = [];
    private readonly List<ParticleEmitter> emitters = [];
    private readonly List<Camera> cameras = [];
    private readonly List<Light> lights = [];
    private readonly List<Canvas> canvases = [];
    private readonly List<PoolEntry> returning = [];

    // The scene's tagged objects by tag, each list in the order of the list of all objects, so a search by tag walks
    // the few that carry it instead of every object (the HUD looks for the player's tag every frame).
    private readonly Dictionary<string, List<GameObject>> tagged = new(StringComparer.Ordinal);
    private readonly Predicate<GameObject> notListed;
    private readonly Dictionary<string, int> reservedTags = new(StringComparer.Ordinal);
    private bool taggedRemoved;
    private InstancePool? pool;
    // Made with the scene, not on the first burst in play.
    private readonly ParticleBudget particles = new();
    private bool pruneBuckets;

    // The kinds of behaviour removed since the last prune: only their buckets are swept (a fight removes shots and
    // sparks every frame, and sweeping every behaviour of the scene each time touched thousands for nothing).
    // Everything is swept after a component was removed on its own.
    private readonly HashSet<Type> removedKinds = [];
    private bool pruneAllBuckets;

    internal Scene(string name, Runtime runtime)
    {
        Name = name;
        Runtime = runtime;
        Scheduler = new Scheduler(runtime.Clock);
        notListed = go => !IsListedObject(go);
    }

    public string Name { get; }

    public Runtime Runtime { get; }

    /// <summary>True once the scene was activated; objects created from then on get their callbacks at once.</summary>
    public bool IsLive { get; private set; }

    /// <summary>True once the scene was replaced.</summary>
    public bool IsUnloaded { get; private set; }

    public Scheduler Scheduler { get; }

    /// <summary>Reusable copies of templates for this scene; see <see cref="InstancePool"/>.</summary>
    public InstancePool Pool => pool ??= new InstancePool(this);

    /// <summary>What the scene's particles may cost to draw: how many, how large, how much of the screen.</summary>
    public ParticleBudget Particles => particles;

    /// <summary>The scene's physics world, made on first use by the physics components.</summary>
    public IScenePhysics? Physics { get; set; }

    public ListView<GameObject> RootObjects => new(roots);

    /// <summary>Every object of the scene, active or not, in creation order.</summary>
    public ListView<GameObject> AllObjects => new(objects);

    public int ObjectCount => objects.Count;

    /// <summary>Every mesh renderer of the scene (active or not), in no set order; the renderer walks this instead of the hierarchy.</summary>
    public ListView<MeshRenderer> Renderers => new(renderers);

    /// <summary>
    /// Every particle emitter of the scene (active or not), in no set order: the renderer draws their particles from
    /// the emitters' own arrays (<see cref="ParticleEmitter.DrawnCount"/>), as particles are no scene objects.
    /// </summary>
    public ListView<ParticleEmitter> ParticleEmitters => new(emitters);

    public ListView<Camera> Cameras => new(cameras);

    public ListView<Light> Lights => new(lights);

    public ListView<Canvas> Canvases => new(canvases);

    /// <summary>Creates a root object (or a child of <paramref name="parent"/>) in this scene.</summary>
    public GameObject CreateObject(string name, GameObject? parent = null) => new(name, this, parent);

    public GameObject CreateObject(string name, Vector3 position, GameObject? parent = null)
    {
        var go = CreateObject(name, parent);
        go.Transform.LocalPosition = position;
        return go;
    }

    /// <summary>An active object with this exact tag, or null; the first in creation order when several are.</summary>
    public GameObject? FindWithTag(string tag)
    {
        foreach (var go in WithTag(tag))
        {
            if (go.ActiveInHierarchy && go.CompareTag(tag))
            {
                return go;
            }
        }

        return null;
    }

    public void FindAllWithTag(string tag, List<GameObject> results)
    {
        ArgumentNullException.ThrowIfNull(results);
        foreach (var go in WithTag(tag))
        {
            if (go.ActiveInHierarchy && go.CompareTag(tag))
            {
                results.Add(go);
            }
        }
    }

    // Untagged objects are not indexed: a search for them walks every object.
    private List<GameObject> WithTag(string tag) =>
        string.Equals(tag, GameObject.Untagged, StringComparison.Ordinal) ? objects
        : tagged.TryGetValue(tag, out var list) ? list : NoObjects;

    private static readonly List<GameObject> NoObjects = [];

    /// <summary>The active object with this exact name, or null.</summary>
    public GameObject? Find(string name)
    {
        foreach (var go in objects)
        {
            if (go.ActiveInHierarchy && string.Equals(go.Name, name, StringComparison.Ordinal))
            {
                return go;
            }
        }

        return null;
    }

    /// <summary>Every enabled component of a kind on active objects.</summary>
    public List<T> FindObjectsOfType<T>()
        where T : class
    {
        var list = new List<T>();
        FindObjectsOfType(list);
        return list;
    }

    public void FindObjectsOfType<T>(List<T> results)
        where T : class
    {
        foreach (var go in objects)
        {
            if (!go.ActiveInHierarchy)
            {
                continue;
            }

            foreach (var c in go.Components)
            {
                if (c is T t && (c is not Behaviour b || b.Enabled))
                {
                    results.Add(t);
                }
            }
        }
    }

    public T? FindObjectOfType<T>()
        where T : class
    {
        foreach (var go in objects)
        {
            if (!go.ActiveInHierarchy)
            {
                continue;
            }

            foreach (var c in go.Components)
            {
                if (c is T t && (c is not Behaviour b || b.Enabled))
                {
                    return t;
                }
            }
        }

        return null;
    }

    /// <summary>Copies an object (usually a template) with its children into this scene at its own stored pose.</summary>
    public GameObject Instantiate(GameObject original)
    {
        ArgumentNullException.ThrowIfNull(original);
        return ObjectCloner.Clone(original, this, null, original.Transform.LocalPosition, original.Transform.LocalRotation);
    }

    /// <summary>Copies an object (usually a template) with its children into this scene at a world pose.</summary>
    public GameObject Instantiate(GameObject original, Vector3 position, Quaternion rotation, GameObject? parent = null)
    {
        ArgumentNullException.ThrowIfNull(original);
        return ObjectCloner.Clone(original, this, parent, position, rotation);
    }

    /// <summary>Removes the object and its children at the end of the frame. From now on it gets no callbacks and is not found.</summary>
    public void Destroy(GameObject target)
    {
        ArgumentNullException.ThrowIfNull(target);
        if (target.Scene != this || target.IsDestroyed)
        {
            return;
        }

        if (target.PoolEntry is { } entry && entry.Root != target)
        {
            // A part of a pooled copy removed on its own: the copy is no longer whole.
            entry.Broken = true;
        }

        target.MarkDestroyed();
        removals.Add(target);
    }

    /// <summary>Removes one component at the end of the frame; from now on it gets no callbacks.</summary>
    public void Destroy(Component component)
    {
        ArgumentNullException.ThrowIfNull(component);
        if (!component.IsAttached || component.GameObject.Scene != this || component.IsRemoved || component.GameObject.IsDestroyed)
        {
            return;
        }

        if (component.GameObject.PoolEntry is { } entry)
        {
            entry.Broken = true;
        }

        var wasRunnable = component is Behaviour { Runnable: true, Awoken: true };
        component.IsRemoved = true;
        (component as Behaviour)?.RefreshRunnable();
        componentRemovals.Add((component, wasRunnable));
    }

    internal void Register(GameObject go)
    {
        go.ObjectIndex = objects.Count;
        objects.Add(go);
        AddTagged(go);
        if (go.Transform.Parent is null)
        {
            AddRoot(go);
        }

        foreach (var c in go.Components)
        {
            OnComponentAdded(c);
        }
    }

    /// <summary>An object's tag changed: it moves to the other tag's list, if it is one of the scene's objects now.</summary>
    internal void OnTagChanged(GameObject go, string oldTag)
    {
        if (!IsListedObject(go))
        {
            return;
        }

        if (tagged.TryGetValue(oldTag, out var old))
        {
            old.Remove(go);
        }

        AddTagged(go);
    }

    private bool IsListedObject(GameObject go) => go.ObjectIndex >= 0 && go.ObjectIndex < objects.Count && ReferenceEquals(objects[go.ObjectIndex], go);

    /// <summary>
    /// Makes room ahead of need in the list of <paramref name="tag"/> for one more object (a pooled copy made ahead of
    /// play), so that copies handed out in play join it without its list growing.
    /// </summary>
    internal void ReserveTagRoom(string tag)
    {
        if (string.Equals(tag, GameObject.Untagged, StringComparison.Ordinal))
        {
            return;
        }

        var list = TaggedList(tag);
        var reserved = reservedTags.GetValueOrDefault(tag) + 1;
        reservedTags[tag] = reserved;
        list.EnsureCapacity(list.Count + reserved);
    }

    private void AddTagged(GameObject go)
    {
        if (go.CompareTag(GameObject.Untagged))
        {
            return;
        }

        var list = TaggedList(go.Tag);
        // Newly made objects come last; a tag given to an older object goes to its place in creation order.
        var at = list.Count;
        while (at > 0 && list[at - 1].ObjectIndex > go.ObjectIndex)
        {
            at--;
        }

        list.Insert(at, go);
    }

    private List<GameObject> TaggedList(string tag)
    {
        if (!tagged.TryGetValue(tag, out var list))
        {
            list = [];
            tagged.Add(tag, list);
        }

        return list;
    }

    /// <summary>Drops objects that are no longer in the list of all objects from the lists by tag.</summary>
    private void PruneTagged()
    {
        taggedRemoved = false;
        foreach (var list in tagged.Values)
        {
            list.RemoveAll(notListed);
        }
    }

    internal void OnRootChanged(GameObject go, bool isRoot)
    {
        var listed = IsListedRoot(go);
        if (isRoot && !listed)
        {
            AddRoot(go);
        }
        else if (!isRoot && listed)
        {
            // Keeps the order of the rest; the ones after it move up one.
            roots.RemoveAt(go.RootIndex);
            for (var i = go.RootIndex; i < roots.Count; i++)
            {
                roots[i].RootIndex = i;
            }

            go.RootIndex = -1;
        }
    }

    private bool IsListedRoot(GameObject go) => go.RootIndex >= 0 && go.RootIndex < roots.Count && ReferenceEquals(roots[go.RootIndex], go);

    private void AddRoot(GameObject go)
    {
        go.RootIndex = roots.Count;
        roots.Add(go);
    }

    internal void OnComponentAdded(Component component)
    {
        Track(component, add: true);
        if (component is not Behaviour b)
        {
            return;
        }

        b.RefreshRunnable();
        if (IsLive && b.GameObject.ActiveInHierarchy)
        {
            Wake(b);
        }
    }

    /// <summary>Turns the built scene live: creation steps (and enable callbacks) for every active object, in hierarchy order.</summary>
    internal void Activate()
    {
        IsLive = true;
        for (var i = 0; i < roots.Count; i++)
        {
            WakeTree(roots[i]);
        }
    }

    internal void OnActiveInHierarchyChanged(GameObject go, bool active)
    {
        // A callback may add components to this object; those wake on their own when added.
        var components = go.Components;
        var count = components.Count;
        for (var i = 0; i < count; i++)
        {
            if (components[i] is not Behaviour b)
            {
                continue;
            }

            var wasRunnable = b.Runnable;
            b.RefreshRunnable();
            if (!IsLive)
            {
                continue;
            }

            if (active)
            {
                Wake(b);
            }
            else if (wasRunnable && b.Awoken)
            {
                SafeCall(b, static x => x.OnDisable());
            }
        }
    }

    internal void OnBehaviourEnabledChanged(Behaviour b, bool enabled)
    {
        b.RefreshRunnable();
        if (enabled)
        {
            SafeCall(b, static x => x.OnEnable());
            QueueStart(b);
        }
        else
        {
            SafeCall(b, static x => x.OnDisable());
        }
    }

    internal void RunStarts()
    {
        // Start steps may activate or create more objects; those start in this same pass.
        for (var i = 0; i < startQueue.Count; i++)
        {
            // A behaviour may be listed twice (a pooled copy reused while its old place still waited): the first
            // place starts it, the other finds it started. A removed one waits for its OnDestroy at the frame's end.
            var b = startQueue[i];
            if (b.Life is BehaviourLife.Started or BehaviourLife.Destroyed || b.GameObject.IsDestroyed)
            {
                continue;
            }

            if (!b.Runnable)
            {
                startRetry.Add(b);
                continue;
            }

            if (b.Life == BehaviourLife.Awake)
            {
                b.MoveLife(BehaviourLife.StartQueued);
            }

            b.MoveLife(BehaviourLife.Started);
            SafeCall(b, static x => x.Start());
            AddToFrameLists(b);
        }

        startQueue.Clear();
        if (startRetry.Count > 0)
        {
            startQueue.AddRange(startRetry);
            startRetry.Clear();
        }
    }

    internal void RunFixedUpdates() => RunBuckets<FixedPhase>(fixedBuckets);

    internal void RunUpdates() => RunBuckets<UpdatePhase>(updateBuckets);

    internal void RunLateUpdates() => RunBuckets<LatePhase>(lateBuckets);

    /// <summary>Applies the removals requested during the frame: children with their parents, out of every list.</summary>
    internal void FlushRemovals()
    {
        if (componentRemovals.Count > 0)
        {
            FlushComponentRemovals();
        }

        if (removals.Count == 0)
        {
            if (pruneBuckets)
            {
                Prune();
            }

            return;
        }

        for (var i = 0; i < removals.Count; i++)
        {
            var target = removals[i];
            if (target.PoolEntry is { } entry && entry.Root == target && !entry.Returning && entry.Pool.ShouldReturn(entry))
            {
                // Removed like any object (its behaviours end); then switched off and kept for reuse.
                entry.Returning = true;
                returning.Add(entry);
            }

            RemoveTree(target);
        }

        removals.Clear();
        Compact(objects, ref firstRemovedObject, static (o, i) => o.ObjectIndex = i);
        if (taggedRemoved)
        {
            PruneTagged();
        }
        Compact(roots, ref firstRemovedRoot, static (o, i) => o.RootIndex = i);
        for (var i = 0; i < returning.Count; i++)
        {
            returning[i].Pool.Return(returning[i]);
        }

        returning.Clear();
        Prune();
    }

    // The lowest places in the lists of all objects and of roots that a removal since the last sweep left.
    private int firstRemovedObject = int.MaxValue;
    private int firstRemovedRoot = int.MaxValue;

    /// <summary>
    /// Drops the removed objects from a list, keeping the order of the rest and telling each moved one its new
    /// place. Only the part from the first removed one on is walked: shots and sparks come and go at the end of the
    /// lists, and walking thousands of objects for them every frame was a good part of a fight's frame.
    /// </summary>
    private static void Compact(List<GameObject> list, ref int first, Action<GameObject, int> place)
    {
        var start = Math.Clamp(first, 0, list.Count);
        first = int.MaxValue;
        var write = start;
        for (var read = start; read < list.Count; read++)
        {
            var o = list[read];
            if (!o.IsDestroyed)
            {
                list[write] = o;
                place(o, write);
                write++;
            }
        }

        list.RemoveRange(write, list.Count - write);
    }

    /// <summary>Ends everything in the scene: it was replaced by another one.</summary>
    internal void Unload()
    {
        IsUnloaded = true;
        Scheduler.Clear();
        foreach (var go in objects)
        {
            go.MarkDestroyed();
        }

        foreach (var go in objects)
        {
            foreach (var c in go.Components)
            {
                if (c is Behaviour b && b.Alive)
                {
                    b.MoveLife(BehaviourLife.Destroyed);
                    SafeCall(b, static x => x.OnDestroy());
                }
            }
        }

        pool?.Clear();
        Physics?.Dispose();
        Physics = null;
        objects.Clear();
        tagged.Clear();
        roots.Clear();
        startQueue.Clear();
        updateBuckets.Clear();
        lateBuckets.Clear();
        fixedBuckets.Clear();
        reservedBuckets.Clear();
        renderers.Clear();
        emitters.Clear();
        cameras.Clear();
        lights.Clear();
        canvases.Clear();
    }

    private void Track(Component component, bool add)
    {
        switch (component)
        {
            case MeshRenderer r:
                Listed(renderers, r, add);
                break;
            case ParticleEmitter e:
                Listed(emitters, e, add);
                break;
            case Camera c:
                Update(cameras, c, add);
                break;
            case Light l:
                Update(lights, l, add);
                break;
            case Canvas c:
                Update(canvases, c, add);
                break;
        }

        static void Update<T>(List<T> list, T item, bool add)
        {
            if (add)
            {
                list.Add(item);
            }
            else
            {
                list.Remove(item);
            }
        }
    }

    /// <summary>
    /// Takes a renderer or emitter out by moving the last one into its place: a fight returns dozens of pooled shots and
    /// sparks a frame, and searching thousands of renderers for each was a good part of the frame. The order of the
    /// list is no promise (the renderer sorts what it draws).
    /// </summary>
    private static void Listed<T>(List<T> list, T item, bool add)
        where T : Component, ISceneListed
    {
        if (add)
        {
            item.SceneIndex = list.Count;
            list.Add(item);
        }
        else
        {
            RemoveListed(list, item);
        }
    }

    private static void RemoveListed<T>(List<T> list, T item)
        where T : Component, ISceneListed
    {
        var i = item.SceneIndex;
        item.SceneIndex = -1;
        if (i < 0 || i >= list.Count || !ReferenceEquals(list[i], item))
        {
            list.Remove(item);
            return;
        }

        var last = list.Count - 1;
        if (i != last)
        {
            var moved = list[last];
            list[i] = moved;
            moved.SceneIndex = i;
        }

        list.RemoveAt(last);
    }

    private void WakeTree(GameObject go)
    {
        if (!go.ActiveInHierarchy)
        {
            return;
        }

        var components = go.Components;
        var count = components.Count;
        for (var i = 0; i < count; i++)
        {
            if (components[i] is Behaviour b)
            {
                Wake(b);
            }
        }

        var children = go.Transform.Children;
        for (var i = 0; i < children.Count; i++)
        {
            WakeTree(children[i].GameObject);
        }
    }

    private void Wake(Behaviour b)
    {
        if (b.Life == BehaviourLife.Created)
        {
            b.MoveLife(BehaviourLife.Awake);
            SafeCall(b, static x => x.Awake());
            if (b.GameObject.IsDestroyed || !b.GameObject.ActiveInHierarchy)
            {
                return;
            }
        }

        b.RefreshRunnable();
        if (b.Enabled)
        {
            SafeCall(b, static x => x.OnEnable());
            QueueStart(b);
        }
    }

    private void QueueStart(Behaviour b)
    {
        // Started, already waiting or gone: nothing to queue.
        if (b.Life == BehaviourLife.Awake)
        {
            b.MoveLife(BehaviourLife.StartQueued);
            startQueue.Add(b);
        }
    }

    /// <summary>
    /// Makes room in the frame-step lists for a behaviour that wakes later (a copy the pool makes ahead of need), so
    /// that its waking grows no list. For a type that has not taken a step yet the list is made now and taken up when
    /// its first behaviour wakes, so the order in which types take their steps stays that of their first waking.
    /// </summary>
    internal void ReserveFrameRoom(Behaviour b)
    {
        var type = b.GetType();
        var info = BehaviourTypeInfo.Get(type);
        startQueue.EnsureCapacity(++reservedBehaviours);
        if (info.HasUpdate)
        {
            Reserve(updateBuckets, type);
        }

        if (info.HasLateUpdate)
        {
            Reserve(lateBuckets, type);
        }

        if (info.HasFixedUpdate)
        {
            Reserve(fixedBuckets, type);
        }
    }

    private void Reserve(List<UpdateBucket> buckets, Type type)
    {
        foreach (var bucket in buckets)
        {
            if (bucket.Type == type)
            {
                bucket.Items.EnsureCapacity(bucket.Items.Count + ++bucket.Reserved);
                return;
            }
        }

        var key = (buckets, type);
        if (!reservedBuckets.TryGetValue(key, out var waiting))
        {
            waiting = new UpdateBucket(type);
            reservedBuckets.Add(key, waiting);

            // And room in the step's list of types for it to join.
            buckets.EnsureCapacity(buckets.Count + reservedBuckets.Count);
        }

        waiting.Items.EnsureCapacity(++waiting.Reserved);
    }

    private void AddToFrameLists(Behaviour b)
    {
        var info = BehaviourTypeInfo.Get(b.GetType());
        if (info.HasUpdate)
        {
            GetBucket(updateBuckets, b.GetType()).Items.Add(b);
        }

        if (info.HasLateUpdate)
        {
            GetBucket(lateBuckets, b.GetType()).Items.Add(b);
        }

        if (info.HasFixedUpdate)
        {
            GetBucket(fixedBuckets, b.GetType()).Items.Add(b);
        }
    }

    private UpdateBucket GetBucket(List<UpdateBucket> buckets, Type type)
    {
        foreach (var bucket in buckets)
        {
            if (bucket.Type == type)
            {
                return bucket;
            }
        }

        var created = reservedBuckets.Remove((buckets, type), out var waiting) ? waiting : new UpdateBucket(type);
        buckets.Add(created);

        // Room for the types still waiting to join (reserved for pooled copies), so that their joining in play grows
        // nothing: a type the scene had not reserved for may have taken the room made for them.
        buckets.EnsureCapacity(buckets.Count + reservedBuckets.Count);
        return created;
    }

    private interface IPhase
    {
        static abstract string Name { get; }

        static abstract void Call(Behaviour b);
    }

    private readonly struct UpdatePhase : IPhase
    {
        public static string Name => "Update";

        public static void Call(Behaviour b) => b.Update();
    }

    private readonly struct LatePhase : IPhase
    {
        public static string Name => "LateUpdate";

        public static void Call(Behaviour b) => b.LateUpdate();
    }

    private readonly struct FixedPhase : IPhase
    {
        public static string Name => "FixedUpdate";

        public static void Call(Behaviour b) => b.FixedUpdate();
    }

    private void RunBuckets<TPhase>(List<UpdateBucket> buckets)
        where TPhase : struct, IPhase
    {
        // Behaviours added during this pass (started by a Start step) join from the next pass on.
        var bucketCount = buckets.Count;
        for (var bi = 0; bi < bucketCount; bi++)
        {
            var items = buckets[bi].Items;
            var count = items.Count;
            var i = 0;
            while (i < count)
            {
                // The guard sits outside the tight loop; after a failure the loop resumes with the next behaviour.
                try
                {
                    for (; i < count; i++)
                    {
                        var b = items[i];
                        if (b.Runnable)
                        {
                            TPhase.Call(b);
                        }
                    }
                }
#pragma warning disable CA1031 // A failing frame step ends at the step that failed; the game goes on.
                catch (Exception ex)
#pragma warning restore CA1031
                {
                    var b = items[i];
                    Runtime.Log.Error($"{b.GetType().Name}.{TPhase.Name} on '{b.GameObject.Name}' failed: {ex.Message}");
                    i++;
                }
            }
        }
    }

    private void FlushComponentRemovals()
    {
        for (var i = 0; i < componentRemovals.Count; i++)
        {
            var (c, wasRunnable) = componentRemovals[i];
            if (c is Behaviour b)
            {
                Scheduler.CancelAll(b);
                Scheduler.StopRoutines(b);
                if (b.Alive && !c.GameObject.IsDestroyed)
                {
                    if (wasRunnable)
                    {
                        SafeCall(b, static x => x.OnDisable());
                    }

                    b.MoveLife(BehaviourLife.Destroyed);
                    SafeCall(b, static x => x.OnDestroy());
                }
            }

            if (c.GameObject.IsDestroyed)
            {
                // The whole object goes in this same flush and takes the component with it.
                continue;
            }

            if (c is IRemovalAware aware)
            {
                aware.OnRemovedFromScene();
            }

            Track(c, add: false);
            c.GameObject.RemoveComponentInternal(c);
        }

        componentRemovals.Clear();
        pruneBuckets = true;
        pruneAllBuckets = true;
    }

    private void RemoveTree(GameObject go)
    {
        // A place that does not hold the object (it never had one) sweeps the whole list.
        var at = go.ObjectIndex;
        firstRemovedObject = Math.Min(firstRemovedObject, at >= 0 && at < objects.Count && ReferenceEquals(objects[at], go) ? at : 0);
        if (IsListedRoot(go))
        {
            firstRemovedRoot = Math.Min(firstRemovedRoot, go.RootIndex);
        }
        else if (go.Transform.Parent is null)
        {
            firstRemovedRoot = 0;
        }

        taggedRemoved |= !go.CompareTag(GameObject.Untagged);
        var children = go.Transform.Children;
        for (var i = children.Count - 1; i >= 0; i--)
        {
            RemoveTree(children[i].GameObject);
        }

        foreach (var c in go.Components)
        {
            if (c is Behaviour b && b.Alive)
            {
                b.MoveLife(BehaviourLife.Destroyed);
                SafeCall(b, static x => x.OnDestroy());
            }

            if (c is IRemovalAware aware)
            {
                aware.OnRemovedFromScene();
            }

            Track(c, add: false);
            if (c is Behaviour)
            {
                removedKinds.Add(c.GetType());
            }
        }

        var parent = go.Transform.Parent;
        if (parent is not null && !parent.GameObject.IsDestroyed)
        {
            parent.RemoveChildInternal(go.Transform);
        }

        pruneBuckets = true;
    }

    private void Prune()
    {
        pruneBuckets = false;
        PruneBuckets(updateBuckets);
        PruneBuckets(lateBuckets);
        PruneBuckets(fixedBuckets);
        removedKinds.Clear();
        pruneAllBuckets = false;
    }

    private void PruneBuckets(List<UpdateBucket> buckets)
    {
        foreach (var bucket in buckets)
        {
            if (pruneAllBuckets || removedKinds.Contains(bucket.Type))
            {
                bucket.Items.RemoveAll(static b => b.IsRemoved || b.GameObject.IsDestroyed);
            }
        }
    }

    private void SafeCall(Behaviour b, Action<Behaviour> call)
    {
        try
        {
            call(b);
        }
#pragma warning disable CA1031 // A failing callback ends at the step that failed; the rest of the scene goes on.
        catch (Exception ex)
#pragma warning restore CA1031
        {
            Runtime.Log.Error($"{b.GetType().Name} on '{b.GameObject.Name}' failed: {ex.Message}");
        }
    }

    private sealed class UpdateBucket(Type type)
    {
        public Type Type { get; } = type;

        public List<Behaviour> Items { get; } = [];

        /// <summary>Behaviours of copies made ahead of need that the list has room for.</summary>
        public int Reserved { get; set; }
    }
}

/// <summary>Implemented by engine components that hold resources outside the scene graph (physics bodies, sounds).</summary>
public interface IRemovalAware
{
    void OnRemovedFromScene();
}

/// <summary>The physics seam of a scene: the physics components make one and the runtime steps it.</summary>
public interface IScenePhysics : IDisposable
{
    /// <summary>Advances the world by one fixed step and delivers the contacts that began during it.</summary>
    void Step(float fixedDeltaTime);
}
