using Quintorax.Engine;

namespace Quintorax.Game;

/// <summary>
/// Ends a projectile of the player on impact: a burst where it struck, then the projectile is removed. With
/// <see cref="onlyScenery"/> it flies on through anything that moves (opponents, vehicles) and stops only at
/// buildings and the ground.
/// </summary>
public sealed class ProjectileImpact : Behaviour
{
    /// <summary>Size of the explosion at the point of impact; 0 makes a small puff of dust instead.</summary>
    public float explosionScale;

    public bool onlyScenery;

    protected override void OnCollisionEnter(GameObject other)
    {
        if (onlyScenery && !IsScenery(other))
        {
            return;
        }

        var at = Transform.Position;
        var burst = explosionScale > 0f ? Effects.ExplosionTemplate(explosionScale) : Effects.DustPuffTemplate(0.35f);
        Spawn(burst, at, System.Numerics.Quaternion.Identity);

        Destroy(GameObject);
    }

    // Scenery has no rigid body on itself or above it.
    private static bool IsScenery(GameObject other)
    {
        for (var o = other; o is not null; o = o.Parent)
        {
            if (o.GetComponent<Rigidbody>() is not null)
            {
                return false;
            }
        }

        return true;
    }
}
