using System.Numerics;

namespace Quintorax.Engine;

/// <summary>
/// A node of a scene: a name, one tag, an own active flag, a transform and components.
/// An object that belongs to no scene is a template: content kept aside and copied into a scene on demand.
/// </summary>
public sealed class GameObject
{
    public const string Untagged = "Untagged";

    private readonly List<Component> components = [];
    private bool activeSelf = true;
    private bool activeInHierarchy = true;

    /// <summary>Creates a template object (in no scene), optionally under a template parent.</summary>
    public GameObject(string name, GameObject? parent = null)
        : this(name, parent?.Scene, parent)
    {
    }

    internal GameObject(string name, Scene? scene, GameObject? parent)
    {
        Name = name;
        Transform = new Transform(this);
        Scene = scene;
        if (parent is not null)
        {
            if (parent.Scene != scene)
            {
                throw new InvalidOperationException($"'{name}' and its parent '{parent.Name}' belong to different scenes.");
            }

            Transform.SetParent(parent.Transform, keepWorldPose: false);
        }
        else
        {
            RecomputeActiveInHierarchy(notify: false);
        }

        scene?.Register(this);
    }

    public string Name { get; set; }

    /// <summary>At most one tag; compared as an exact, case-sensitive string.</summary>
    public string Tag
    {
        get => tag;
        set
        {
            var old = tag;
            tag = value;
            if (!string.Equals(old, value, StringComparison.Ordinal))
            {
                Scene?.OnTagChanged(this, old);
            }
        }
    }

    private string tag = Untagged;

    /// <summary>Any small integer the renderer or physics may use to group objects (e.g. minimap layers).</summary>
    public int Layer { get; set; }

    public Transform Transform { get; }

    /// <summary>The scene the object lives in; null for templates.</summary>
    public Scene? Scene { get; private set; }

    public bool IsTemplate => Scene is null;

    public bool ActiveSelf => activeSelf;

    /// <summary>Active itself and every parent active. Inactive objects get no callbacks and are not found.</summary>
    public bool ActiveInHierarchy => activeInHierarchy && !IsDestroyed;

    /// <summary>True once removal was requested; the object gets no further callbacks.</summary>
    public bool IsDestroyed { get; private set; }

    /// <summary>Where the scene keeps this object in its list of all objects, so a removal sweeps only from there on.</summary>
    internal int ObjectIndex = -1;

    /// <summary>The same for the scene's list of root objects (-1 or stale when not a root).</summary>
    internal int RootIndex = -1;

    public ListView<Component> Components => new(components);

    /// <summary>True for an object of a copy handed out by the scene's <see cref="InstancePool"/> (the copy's root and everything under it).</summary>
    public bool IsPooled => PoolEntry is not null;

    /// <summary>
    /// How many times the pool has handed this copy out again. A pooled copy keeps its identity from one use to the
    /// next: a reference kept from an earlier use sees the object alive again, so compare this number to tell uses apart.
    /// </summary>
    public int Generation { get; internal set; }

    /// <summary>The pool copy this object belongs to, if any.</summary>
    internal PoolEntry? PoolEntry { get; set; }

    /// <summary>True while this object's pooled copy is being put back into its pool (its components get their removal callbacks).</summary>
    internal bool IsReturningToPool => PoolEntry is { Returning: true };

    public bool CompareTag(string tag) => string.Equals(Tag, tag, StringComparison.Ordinal);

    public T AddComponent<T>()
        where T : Component, new()
    {
        var component = new T();
        AttachComponent(component);
        return component;
    }

    /// <summary>Adds a component that was built by hand (for components with constructor arguments).</summary>
    public T AddComponent<T>(T component)
        where T : Component
    {
        ArgumentNullException.ThrowIfNull(component);
        AttachComponent(component);
        return component;
    }

    public T? GetComponent<T>()
        where T : class
    {
        foreach (var c in components)
        {
            if (c is T t)
            {
                return t;
            }
        }

        return null;
    }

    public bool TryGetComponent<T>(out T component)
        where T : class
    {
        component = GetComponent<T>()!;
        return component is not null;
    }

    public void GetComponents<T>(List<T> results)
        where T : class
    {
        foreach (var c in components)
        {
            if (c is T t)
            {
                results.Add(t);
            }
        }
    }

    /// <summary>This object's component, or the first one found depth-first among its children.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false)
        where T : class
    {
        if (!includeInactive && !ActiveInHierarchy && !IsTemplate)
        {
            return null;
        }

        var own = GetComponent<T>();
        if (own is not null)
        {
            return own;
        }

        foreach (var child in Transform.Children)
        {
            var found = child.GameObject.GetComponentInChildren<T>(includeInactive);
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false)
        where T : class
    {
        if (!includeInactive && !ActiveInHierarchy && !IsTemplate)
        {
            return;
        }

        GetComponents(results);
        foreach (var child in Transform.Children)
        {
            child.GameObject.GetComponentsInChildren(results, includeInactive);
        }
    }

    public GameObject? Parent => Transform.Parent?.GameObject;

    public GameObject GetChild(int index) => Transform.GetChild(index).GameObject;

    public int ChildCount => Transform.ChildCount;

    /// <summary>Creates a child object in the same scene (or template).</summary>
    public GameObject CreateChild(string name)
    {
        var child = new GameObject(name, Scene, this);
        return child;
    }

    public GameObject CreateChild(string name, Vector3 localPosition)
    {
        var child = CreateChild(name);
        child.Transform.LocalPosition = localPosition;
        return child;
    }

    public void SetActive(bool value)
    {
        if (activeSelf == value)
        {
            return;
        }

        activeSelf = value;
        RecomputeActiveInHierarchy(notify: true);
    }

    public override string ToString() => $"{Name} [{Tag}]";

    internal void OnParentChanged()
    {
        Scene?.OnRootChanged(this, Transform.Parent is null);
        RecomputeActiveInHierarchy(notify: true);
    }

    internal void MarkDestroyed()
    {
        if (IsDestroyed)
        {
            return;
        }

        IsDestroyed = true;
        foreach (var c in components)
        {
            if (c is Behaviour b)
            {
                b.RefreshRunnable();
            }
        }

        foreach (var child in Transform.Children)
        {
            child.GameObject.MarkDestroyed();
        }
    }

    internal void DetachFromScene() => Scene = null;

    /// <summary>Clears the removal mark of an object its pool hands out again (it stays switched off until activated).</summary>
    internal void Revive() => IsDestroyed = false;

    internal void RemoveComponentInternal(Component component) => components.Remove(component);

    internal void AttachToScene(Scene scene) => Scene = scene;

    /// <summary>Adds a copied component without waking it; the cloner wakes it once its references are in place.</summary>
    internal void AttachClonedComponent(Component component)
    {
        component.Attach(this);
        components.Add(component);
    }

    private void AttachComponent(Component component)
    {
        if (component.IsAttached)
        {
            throw new InvalidOperationException("A component belongs to one object only.");
        }

        component.Attach(this);
        components.Add(component);
        if (Scene is not null)
        {
            Scene.OnComponentAdded(component);
        }
    }

    private void RecomputeActiveInHierarchy(bool notify)
    {
        var parent = Transform.Parent?.GameObject;
        var now = activeSelf && (parent is null || parent.activeInHierarchy);
        if (now == activeInHierarchy)
        {
            return;
        }

        activeInHierarchy = now;
        if (notify && Scene is not null)
        {
            Scene.OnActiveInHierarchyChanged(this, now);
        }
        else
        {
            foreach (var c in components)
            {
                if (c is Behaviour b)
                {
                    b.RefreshRunnable();
                }
            }
        }

        foreach (var child in Transform.Children)
        {
            child.GameObject.RecomputeActiveInHierarchy(notify);
        }
    }
}
