using Quintorax.Engine;

namespace Quintorax.Game;

/// <summary>On the player's bodies: enemy bullets and tank missiles that touch them become damage.</summary>
public sealed class PlayerDamage : Behaviour
{
    /// <summary>Health lost to one enemy bullet, as designed (the game plays by <see cref="GameRules.PlayerDamage"/>).</summary>
    public const float BulletDamage = 2f;

    /// <summary>Health lost to one tank missile.</summary>
    public const float MissileDamage = 10f;

    protected override void OnTriggerEnter(GameObject other)
    {
        var damage = GameRules.Game.PlayerDamage;
        if (other.CompareTag(Tags.EnemyBullet))
        {
            UIScript.instance!.ApplyDamage(damage.EnemyBullet);
            HitFeedback.instance?.PlayerHurt(ShotOrigin(other), damage.EnemyBullet);
        }
        else if (other.CompareTag(Tags.EnemyMissile))
        {
            UIScript.instance!.ApplyDamage(damage.EnemyMissile);
            HitFeedback.instance?.PlayerHurt(ShotOrigin(other), damage.EnemyMissile);
        }
    }

    // A point back along the shot's flight: where it came from, for the HUD's direction arrow.
    private System.Numerics.Vector3 ShotOrigin(GameObject shot)
    {
        var at = shot.Transform.Position;
        var velocity = shot.GetComponent<Rigidbody>()?.Velocity ?? System.Numerics.Vector3.Zero;
        return velocity.LengthSquared() > 1e-4f
            ? at - (System.Numerics.Vector3.Normalize(velocity) * 20f)
            : at + ((at - Transform.Position) * 4f);
    }
}
