using System.Numerics;

namespace Quintorax.Engine;

/// <summary>What a ray (or a swept projectile) hit first.</summary>
public struct RaycastHit
{
    /// <summary>The hit point in the world.</summary>
    public Vector3 Point { get; internal set; }

    /// <summary>The surface normal at the hit point; zero when the ray started inside the collider.</summary>
    public Vector3 Normal { get; internal set; }

    /// <summary>Distance from the ray origin to <see cref="Point"/>.</summary>
    public float Distance { get; internal set; }

    public Collider Collider { get; internal set; }

    /// <summary>The object that carries the hit collider.</summary>
    public readonly GameObject GameObject => Collider.GameObject;
}

/// <summary>Which colliders a query may hit. The default hits every solid collider and no trigger.</summary>
public struct RaycastFilter
{
    /// <summary>Also hit trigger volumes.</summary>
    public bool IncludeTriggers { get; set; }

    /// <summary>An object whose colliders (and its children's) are ignored, e.g. the form the ray starts in.</summary>
    public GameObject? Ignore { get; set; }

    /// <summary>Bit mask of object layers (0 to 31) to skip.</summary>
    public uint ExcludeLayers { get; set; }

    public static RaycastFilter Ignoring(GameObject? ignore) => new() { Ignore = ignore };
}
