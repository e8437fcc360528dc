using Quintorax.Engine;

namespace Quintorax.Game;

/// <summary>
/// Ends an enemy bullet or missile: on a solid hit, on touching the player, or after <see cref="lifetime"/> seconds
/// of game time, whichever comes first. A missile bursts where it ends.
/// </summary>
public sealed class EnemyProjectile : Behaviour
{
    public float lifetime = 2f;

    /// <summary>Size of the burst where a missile ends; 0 for none.</summary>
    public float burstScale;

    /// <summary>The light of the sparks where a bullet (no burst) strikes; clear for none.</summary>
    public Color sparkColor = Color.Clear;

    private float age;

    /// <summary>The shared template of what this projectile leaves where it ends (a burst or sparks), or null for nothing.</summary>
    public GameObject? EndEffect =>
        burstScale > 0f ? Effects.ExplosionTemplate(burstScale)
        : sparkColor.A > 0f ? ShotEffects.ImpactTemplate(sparkColor, 0.6f)
        : null;

    protected override void Update()
    {
        age += Clock.DeltaTime;
        if (age >= lifetime)
        {
            Destroy(GameObject);
        }
    }

    protected override void OnCollisionEnter(GameObject other) => End();

    protected override void OnTriggerEnter(GameObject other)
    {
        if (other.CompareTag(Tags.PlayerTag))
        {
            End();
        }
    }

    private void End()
    {
        if (GameObject.IsDestroyed)
        {
            return;
        }

        if (EndEffect is { } effect)
        {
            Spawn(effect, Transform.Position, burstScale > 0f ? System.Numerics.Quaternion.Identity : MathUtil.LookRotation(-Transform.Forward, System.Numerics.Vector3.UnitY));
        }

        Destroy(GameObject);
    }
}
