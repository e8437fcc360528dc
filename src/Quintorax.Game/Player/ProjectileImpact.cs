using Quintorax.Engine;

namespace Quintorax.Game;

/// <summary>
/// Ends a projectile of the player on impact: a burst where it struck, then the projectile is removed. With
/// <see cref="onlyScenery"/> it flies on through anything that moves (opponents, vehicles) and stops only at
/// buildings and the ground.
/// </summary>
public sealed class ProjectileImpact : Behaviour
{
    /// <summary>Size of the explosion at the point of impact; 0 makes a spray of sparks instead (a bullet).</summary>
    public float explosionScale;

    /// <summary>The light of a bullet's sparks.</summary>
    public Color sparkColor = new(1f, 0.8f, 0.35f);

    public bool onlyScenery;

    /// <summary>The shared template of the burst this projectile leaves where it strikes (for the scene's pool).</summary>
    public GameObject ImpactEffect => explosionScale > 0f ? Effects.ExplosionTemplate(explosionScale) : ShotEffects.ImpactTemplate(sparkColor, 0.8f);

    protected override void OnCollisionEnter(GameObject other)
    {
        if (onlyScenery && !IsScenery(other))
        {
            return;
        }

        var at = Transform.Position;
        // A blast stands upright; the sparks fly back the way the bullet came.
        Spawn(ImpactEffect, at, explosionScale > 0f ? System.Numerics.Quaternion.Identity : MathUtil.LookRotation(-Transform.Forward, System.Numerics.Vector3.UnitY));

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
