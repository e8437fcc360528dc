namespace Quintorax.Engine;

/// <summary>A part of a scene object. Plain components hold data; <see cref="Behaviour"/>s also get callbacks.</summary>
public abstract class Component
{
    private GameObject? owner;
    private Runtime? runtime;

    public GameObject GameObject => owner ?? throw new InvalidOperationException($"{GetType().Name} is not attached to an object.");

    public Transform Transform => GameObject.Transform;

    public bool IsAttached => owner is not null;

    /// <summary>True once this component's removal was requested; it gets no further callbacks.</summary>
    public bool IsRemoved { get; internal set; }

    /// <summary>The runtime of the scene this component lives in; null for templates and scenes not yet loaded.</summary>
    public Runtime? Runtime => runtime;

    internal void Attach(GameObject gameObject)
    {
        owner = gameObject;
        runtime = gameObject.Scene?.Runtime;
    }

    /// <summary>
    /// Makes a copy of this component for a copied object. Fields are copied one by one; references into the
    /// copied hierarchy are then pointed at the copies by <see cref="ObjectCloner"/>. Override <see cref="OnCloned"/>
    /// to reset state a copy must not share.
    /// </summary>
    internal Component CloneShallow()
    {
        var copy = (Component)MemberwiseClone();
        copy.owner = null;
        copy.runtime = null;
        copy.IsRemoved = false;
        copy.ResetEngineState();
        return copy;
    }

    /// <summary>A field-by-field snapshot that is never attached (a pooled copy is reset from it).</summary>
    internal Component Snapshot() => (Component)MemberwiseClone();

    /// <summary>Called on a fresh copy after all its references have been remapped.</summary>
    protected internal virtual void OnCloned()
    {
    }

    internal virtual void ResetEngineState()
    {
    }
}
