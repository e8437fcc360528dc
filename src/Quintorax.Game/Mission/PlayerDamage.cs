using Quintorax.Engine;

namespace Quintorax.Game;

/// <summary>On the player's bodies: enemy bullets and tank missiles that touch them become damage.</summary>
public sealed class PlayerDamage : Behaviour
{
    /// <summary>Health lost to one enemy bullet.</summary>
    public const float BulletDamage = 2f;

    /// <summary>Health lost to one tank missile.</summary>
    public const float MissileDamage = 10f;

    protected override void OnTriggerEnter(GameObject other)
    {
        if (other.CompareTag(Tags.EnemyBullet))
        {
            UIScript.instance!.ApplyDamage(BulletDamage);
        }
        else if (other.CompareTag(Tags.EnemyMissile))
        {
            UIScript.instance!.ApplyDamage(MissileDamage);
        }
    }
}
