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

        if (burstScale > 0f)
        {
            Spawn(Effects.ExplosionTemplate(burstScale), Transform.Position, System.Numerics.Quaternion.Identity);
        }
        else if (sparkColor.A > 0f)
        {
            Spawn(ShotEffects.ImpactTemplate(sparkColor, 0.6f), Transform.Position, MathUtil.LookRotation(-Transform.Forward, System.Numerics.Vector3.UnitY));
        }

        Destroy(GameObject);
    }
}
