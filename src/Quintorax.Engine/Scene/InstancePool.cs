using System.Collections;
using System.Collections.Concurrent;
using System.Numerics;
using System.Reflection;
using System.Reflection.Emit;

namespace Quintorax.Engine;

/// <summary>
/// Reusable copies of templates in one scene, for things made and removed many times a second (shots, muzzle
/// flashes, impacts, pickups). <see cref="Spawn(GameObject, Vector3, Quaternion, GameObject?)"/> works like
/// <see cref="Scene.Instantiate(GameObject, Vector3, Quaternion, GameObject?)"/> and a copy is removed with the
/// usual <see cref="Scene.Destroy(GameObject)"/>; instead of being thrown away it then goes back to the pool,
/// switched off, and the next <c>Spawn</c> of the same template hands it out again.
/// <para>
/// Each use of a copy is one life of a fresh copy: on destroy it gets no further callbacks and, at the end of the
/// frame, <see cref="Behaviour.OnDestroy"/> (and the engine's removal steps: bodies leave the physics world, sounds
/// stop); its timed calls and routines are cancelled. On reuse it is reset and wakes like a new copy:
/// <see cref="Behaviour.Awake"/> and <see cref="Behaviour.OnEnable"/> at once, <see cref="Behaviour.Start"/> before
/// its first frame step.
/// </para>
/// <para>
/// What a reused copy keeps and what it gets back:
/// <list type="bullet">
/// <item>It is the same <see cref="GameObject"/>, <see cref="Transform"/> and component objects as in its earlier use
/// (<see cref="GameObject.Generation"/> counts the uses); a reference kept from an earlier use sees it alive again.</item>
/// <item>Names, tags, layers, active flags, the children's local poses and every scale are those of the template;
/// the root is put at the pose given to <c>Spawn</c>, under the given parent.</item>
/// <item>Every field of every component is set back to its value in the fresh copy (after
/// <see cref="Component.OnCloned"/>), references inside the copy included; enabled flags too. Lists and arrays the
/// copy owns stay the same objects and get the template's items back (mapped into the copy). Other objects a
/// component points at (materials, meshes, helpers it made for itself) are pointed at again, not rebuilt: a change
/// made to such an object in place stays; reset it in <c>Awake</c> when a life must start clean.</item>
/// <item>Fields marked <see cref="KeepOnReuseAttribute"/> keep their value from the earlier use (the particle objects of an
/// emitter, the mesh of a trail); such components clear that state themselves when their copy goes back.</item>
/// </list>
/// A copy is not pooled again (it is removed for good) when its parent is removed with it, when a child or component
/// of it was removed on its own, or when children or components were added to it. Only templates (objects in no
/// scene) are pooled; a live original is copied with <c>Instantiate</c>. Unloading the scene drops the pool.
/// </para>
/// </summary>
public sealed class InstancePool
{
    /// <summary>Most idle copies kept per template; copies removed beyond it are thrown away.</summary>
    public const int DefaultMaxIdle = 512;

    private readonly Scene scene;
    private readonly Dictionary<GameObject, Stack<PoolEntry>> idle = new(ReferenceEqualityComparer.Instance);

    internal InstancePool(Scene scene)
    {
        this.scene = scene;
    }

    public int MaxIdlePerTemplate { get; set; } = DefaultMaxIdle;

    /// <summary>Copies made from templates by this pool so far (new ones, not reuses).</summary>
    public int CreatedCount { get; private set; }

    /// <summary>Copies handed out again so far.</summary>
    public int ReusedCount { get; private set; }

    /// <summary>Idle copies of a template waiting to be handed out.</summary>
    public int IdleCount(GameObject template)
    {
        ArgumentNullException.ThrowIfNull(template);
        return idle.TryGetValue(template, out var stack) ? stack.Count : 0;
    }

    /// <summary>A copy of <paramref name="template"/> at its own stored pose.</summary>
    public GameObject Spawn(GameObject template)
    {
        ArgumentNullException.ThrowIfNull(template);
        return Spawn(template, template.Transform.LocalPosition, template.Transform.LocalRotation);
    }

    /// <summary>A copy of <paramref name="template"/> at a world pose, an idle one if there is one, else a new one.</summary>
    public GameObject Spawn(GameObject template, Vector3 position, Quaternion rotation, GameObject? parent = null)
    {
        ArgumentNullException.ThrowIfNull(template);
        if (!template.IsTemplate || scene.IsUnloaded)
        {
            return scene.Instantiate(template, position, rotation, parent);
        }

        if (parent is not null && parent.Scene != scene)
        {
            throw new InvalidOperationException($"'{template.Name}' cannot be copied under '{parent.Name}' of another scene.");
        }

        if (idle.TryGetValue(template, out var stack) && stack.Count > 0)
        {
            var entry = stack.Pop();
            ReusedCount++;
            Reuse(entry, position, rotation, parent);
            return entry.Root;
        }

        CreatedCount++;
        var made = new PoolEntry(this, template);
        return ObjectCloner.Clone(template, scene, parent, position, rotation, made);
    }

    /// <summary>
    /// Makes copies of a template ahead of need until <paramref name="count"/> are idle; they never run until handed
    /// out and join the idle ones at the end of the frame.
    /// </summary>
    public void Prewarm(GameObject template, int count)
    {
        ArgumentNullException.ThrowIfNull(template);
        if (!template.IsTemplate || scene.IsUnloaded)
        {
            return;
        }

        var bodies = 0;
        for (var i = IdleCount(template); i < Math.Min(count, MaxIdlePerTemplate); i++)
        {
            CreatedCount++;
            var made = new PoolEntry(this, template);
            // Made switched off, so nothing of it wakes; it joins the idle copies at the end of the frame.
            var root = ObjectCloner.Clone(template, scene, null, Vector3.Zero, Quaternion.Identity, made, activate: false);
            foreach (var c in made.Components)
            {
                if (c is IPrewarmable p)
                {
                    p.PrewarmIdle();
                }

                if (c is Behaviour b)
                {
                    scene.ReserveFrameRoom(b);
                }
            }

            // Its tagged objects join the lists by tag when handed out.
            foreach (var node in made.Nodes)
            {
                scene.ReserveTagRoom(node.Source.Tag);
            }

            made.PrepareRestore();
            bodies += made.BodyCount;
            scene.Destroy(root);
        }

        // Each part with a collider or a rigid body takes a body of the physics world when it wakes.
        if (bodies > 0 && scene.Physics is PhysicsWorld world)
        {
            world.ReserveSpareBodies(bodies, template);
        }
    }

    /// <summary>Decides at the end of the frame whether a removed copy goes back into the pool.</summary>
    internal bool ShouldReturn(PoolEntry entry) =>
        !entry.Broken && !scene.IsUnloaded && entry.IsIntact()
        && (entry.Root.Parent is not { } p || !p.IsDestroyed)
        && IdleCount(entry.Template) < MaxIdlePerTemplate;

    /// <summary>Finishes putting a copy back: it was removed like any object; now it is switched off and kept.</summary>
    internal void Return(PoolEntry entry)
    {
        entry.Returning = false;
        var root = entry.Root;
        root.Transform.ClearParentInternal();
        foreach (var c in entry.Components)
        {
            if (c is Behaviour b)
            {
                scene.Scheduler.CancelAll(b);
                scene.Scheduler.StopRoutines(b);
                b.ResetLife();
            }
        }

        root.SetActive(false);
        if (!idle.TryGetValue(entry.Template, out var stack))
        {
            stack = new Stack<PoolEntry>();
            idle.Add(entry.Template, stack);
        }

        stack.Push(entry);
    }

    internal void Clear() => idle.Clear();

    /// <summary>
    /// Adds every component of the idle copies to <paramref name="into"/>: they are in no scene while they wait, and a
    /// backend readies ahead what they will draw once handed out.
    /// </summary>
    public void GetIdleComponents(List<Component> into)
    {
        ArgumentNullException.ThrowIfNull(into);
        foreach (var stack in idle.Values)
        {
            foreach (var entry in stack)
            {
                into.AddRange(entry.Components);
            }
        }
    }

    private void Reuse(PoolEntry entry, Vector3 position, Quaternion rotation, GameObject? parent)
    {
        var root = entry.Root;
        root.Generation++;
        var nodes = entry.Nodes;
        for (var i = 0; i < nodes.Length; i++)
        {
            var (copy, source) = (nodes[i].Copy, nodes[i].Source);
            copy.Revive();
            copy.Name = source.Name;
            copy.Tag = source.Tag;
            copy.Layer = source.Layer;
            copy.Transform.LocalScale = source.Transform.LocalScale;
            if (i > 0)
            {
                copy.SetActive(source.ActiveSelf);
                copy.Transform.LocalPosition = source.Transform.LocalPosition;
                copy.Transform.LocalRotation = source.Transform.LocalRotation;
            }
        }

        entry.Restore();
        if (parent is not null)
        {
            root.Transform.AttachParentInternal(parent.Transform);
        }

        root.Transform.SetPositionAndRotation(position, rotation);
        for (var i = 0; i < nodes.Length; i++)
        {
            scene.Register(nodes[i].Copy);
        }

        if (entry.Template.ActiveSelf)
        {
            root.SetActive(true);
        }
    }
}

/// <summary>
/// Leaves a field of a component as it was when its pooled copy is reused (see <see cref="InstancePool"/>): for
/// state a component built for itself and resets on its own, such as objects it made once.
/// </summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class KeepOnReuseAttribute : Attribute
{
}

/// <summary>One pooled copy: its objects paired with the template's, and how its components were when it was made.</summary>
internal sealed class PoolEntry(InstancePool pool, GameObject template)
{
    private static readonly ConcurrentDictionary<Type, Action<object, object>> Copiers = new();
    private static readonly ConcurrentDictionary<Type, Action<object, object?, Dictionary<object, object>>> ListRestorers = new();

    private Dictionary<object, object> map = null!;
    private (object Copy, object? Source)[] collections = [];

    public InstancePool Pool { get; } = pool;

    public GameObject Template { get; } = template;

    public GameObject Root { get; private set; } = null!;

    public Node[] Nodes { get; private set; } = [];

    public Component[] Components { get; private set; } = [];

    public Component[] Shadows { get; private set; } = [];

    /// <summary>Objects of the copy that carry a collider or a rigid body (each takes one physics body while awake).</summary>
    public int BodyCount
    {
        get
        {
            var n = 0;
            foreach (var node in Nodes)
            {
                foreach (var c in node.Copy.Components)
                {
                    if (c is Collider or Rigidbody)
                    {
                        n++;
                        break;
                    }
                }
            }

            return n;
        }
    }

    /// <summary>A part of it was removed on its own: it cannot be handed out whole again.</summary>
    public bool Broken { get; set; }

    /// <summary>Set while it is being removed on its way back into the pool.</summary>
    public bool Returning { get; set; }

    public void Capture(GameObject original, GameObject root, Dictionary<object, object> cloneMap, List<(Component Original, Component Copy)> copies)
    {
        Root = root;
        map = cloneMap;
        var nodes = new List<Node>();
        AddNodes(original, root, nodes);
        Nodes = [.. nodes];
        Components = new Component[copies.Count];
        Shadows = new Component[copies.Count];
        var owned = new List<(object, object?)>();
        for (var i = 0; i < copies.Count; i++)
        {
            var (source, copy) = copies[i];
            Components[i] = copy;
            Shadows[i] = copy.Snapshot();
            foreach (var field in ObjectCloner.FieldsOf(copy.GetType()))
            {
                var mine = field.GetValue(copy);
                var theirs = field.GetValue(source);
                if ((mine is Array || IsList(mine)) && !ReferenceEquals(mine, theirs))
                {
                    owned.Add((mine!, theirs is Array || IsList(theirs) ? theirs : null));
                }
            }
        }

        collections = [.. owned];
        foreach (var node in Nodes)
        {
            node.Copy.PoolEntry = this;
        }
    }

    /// <summary>The copy still has the shape it was made with.</summary>
    public bool IsIntact()
    {
        for (var i = 0; i < Nodes.Length; i++)
        {
            var n = Nodes[i];
            if (n.Copy.ChildCount != n.ChildCount || n.Copy.Components.Count != n.ComponentCount || (i > 0 && n.Copy.Transform.Parent != n.Parent))
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>
    /// Makes, and runs once, the field copiers and list restorers <see cref="Restore"/> needs, so that the first reuse
    /// neither builds nor compiles one. Call on a copy just made: copying its snapshot onto itself and its lists back
    /// to the template's changes nothing.
    /// </summary>
    public void PrepareRestore()
    {
        for (var i = 0; i < Components.Length; i++)
        {
            CopierOf(Components[i].GetType())(Shadows[i], Shadows[i]);
        }

        foreach (var (copy, source) in collections)
        {
            if (copy is not Array)
            {
                ListRestorers.GetOrAdd(copy.GetType(), static t => MakeListRestorer(t))(copy, source, map);
            }
        }
    }

    /// <summary>Sets every component back to how it was in the fresh copy.</summary>
    public void Restore()
    {
        for (var i = 0; i < Components.Length; i++)
        {
            var live = Components[i];
            var shadow = Shadows[i];
            CopierOf(live.GetType())(shadow, live);
            live.IsRemoved = false;
            if (live is Behaviour b)
            {
                b.RestoreEnabled(((Behaviour)shadow).Enabled);
            }
        }

        foreach (var (copy, source) in collections)
        {
            if (copy is Array array)
            {
                RestoreArray(array, source as Array);
            }
            else
            {
                ListRestorers.GetOrAdd(copy.GetType(), static t => MakeListRestorer(t))(copy, source, map);
            }
        }
    }

    private static bool IsList(object? value) =>
        value is IList && value.GetType().IsGenericType && value.GetType().GetGenericTypeDefinition() == typeof(List<>);

    private void RestoreArray(Array copy, Array? source)
    {
        if (source is null)
        {
            Array.Clear(copy);
            return;
        }

        var n = Math.Min(copy.Length, source.Length);
        var elementType = copy.GetType().GetElementType()!;
        if (!ObjectCloner.IsReferenceList(elementType))
        {
            Array.Copy(source, copy, n);
            return;
        }

        // Arrays of references read and write as object arrays without boxing.
        var from = (object?[])source;
        var to = (object?[])copy;
        for (var i = 0; i < n; i++)
        {
            var item = from[i];
            to[i] = item is not null && map.TryGetValue(item, out var mapped) ? mapped : item;
        }
    }

    private static void AddNodes(GameObject source, GameObject copy, List<Node> nodes)
    {
        nodes.Add(new Node(copy, source, copy.Transform.Parent, source.ChildCount, source.Components.Count));
        for (var i = 0; i < source.ChildCount; i++)
        {
            AddNodes(source.GetChild(i), copy.GetChild(i), nodes);
        }
    }

    private static Action<object, object?, Dictionary<object, object>> MakeListRestorer(Type listType)
    {
        var method = typeof(PoolEntry).GetMethod(nameof(RestoreList), BindingFlags.NonPublic | BindingFlags.Static)!
            .MakeGenericMethod(listType.GetGenericArguments()[0]);
        return method.CreateDelegate<Action<object, object?, Dictionary<object, object>>>();
    }

    private static void RestoreList<T>(object copy, object? source, Dictionary<object, object> map)
    {
        var to = (List<T>)copy;
        to.Clear();
        if (source is not List<T> from)
        {
            return;
        }

        if (typeof(T).IsValueType)
        {
            to.AddRange(from);
            return;
        }

        foreach (var item in from)
        {
            to.Add(item is not null && map.TryGetValue(item, out var mapped) ? (T)mapped : item);
        }
    }

    /// <summary>A compiled copy of every field a component type declares below the engine's base classes.</summary>
    private static Action<object, object> CopierOf(Type type) => Copiers.GetOrAdd(type, static t => MakeCopier(t));

    private static Action<object, object> MakeCopier(Type type)
    {
        var method = new DynamicMethod("Reset" + type.Name, null, [typeof(object), typeof(object)], typeof(PoolEntry).Module, skipVisibility: true);
        var il = method.GetILGenerator();
        for (var x = type; x is not null && x != typeof(Behaviour) && x != typeof(Component) && x != typeof(object); x = x.BaseType)
        {
            foreach (var f in x.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (f.IsInitOnly || f.IsDefined(typeof(KeepOnReuseAttribute)))
                {
                    continue;
                }

                il.Emit(OpCodes.Ldarg_1);
                il.Emit(OpCodes.Castclass, type);
                il.Emit(OpCodes.Ldarg_0);
                il.Emit(OpCodes.Castclass, type);
                il.Emit(OpCodes.Ldfld, f);
                il.Emit(OpCodes.Stfld, f);
            }
        }

        il.Emit(OpCodes.Ret);
        return method.CreateDelegate<Action<object, object>>();
    }

    /// <summary>An object of the copy with the template object it came from and the shape it was made with.</summary>
    internal readonly record struct Node(GameObject Copy, GameObject Source, Transform? Parent, int ChildCount, int ComponentCount);
}
