using System.Numerics;
using Quintorax.Engine;

namespace Quintorax.Game;

/// <summary>
/// The gun, armour and death of a tank (<see cref="OpponentShooting"/>): one missile per shot from its one muzzle,
/// a fireball that hits it flies on, a pickup dropped at the tank itself, an explosion where it dies, and a tank kill
/// whatever its tag.
/// </summary>
public sealed class TankShooting : OpponentShooting
{
    // The template wires the references declared as set below (SceneWiringTests proves it for every scene).
    /// <summary>The missile; its copies carry the tag "EnemyMissile".</summary>
    public Rigidbody missile = null!;

    public Transform muzzlePoint = null!;

    public GameObject muzzleTemplate = null!;

    /// <summary>Copied at the tank when it dies.</summary>
    public GameObject explosion = null!;

    public AudioClip? fireSound;

    private GameObject? muzzleEffect;

    public TankShooting()
        : base(startingHealth: 75f)
    {
    }

    private protected override bool StopsFireBall => false;

    private protected override Vector3 DropPosition => Transform.Position;

    private protected override KillCode? Kill => KillCode.Tank;

    /// <summary>One shot: the sound, a missile along the muzzle's forward axis, a flash.</summary>
    public void EnemyMissileFire()
    {
        audioSource!.PlayOneShot(fireSound);

        // The gun sits high on the turret: it is pointed down at the player's body, low cats included.
        AimAtPlayer(muzzlePoint);
        var copy = Spawn(missile.GameObject, muzzlePoint.Position, muzzlePoint.Rotation);
        copy.GetComponent<Rigidbody>()!.Velocity = muzzlePoint.Forward * speed;
        muzzleEffect = Spawn(muzzleTemplate, muzzlePoint.Position, muzzlePoint.Rotation);
    }

    private protected override void Fire() => EnemyMissileFire();

    private protected override void Dying() => Spawn(explosion, Transform.Position, Transform.Rotation);

    // Content may call this; nothing of the tank's own code does.
    private void DisableMuzzleEffect() => Destroy(muzzleEffect);
}
