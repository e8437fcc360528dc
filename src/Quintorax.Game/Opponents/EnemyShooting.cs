using System.Numerics;
using Quintorax.Engine;

namespace Quintorax.Game;

/// <summary>
/// The guns, health and death of an enemy robot or cat (<see cref="OpponentShooting"/>): volleys of two bullets, one
/// from each muzzle, a fireball that hits it switched off, a pickup dropped 2 units above it, and the kill reported
/// by its own tag (a robot or a cat; any other tag reports nothing).
/// </summary>
public sealed class EnemyShooting : OpponentShooting
{
    /// <summary>A dropped pickup floats this high above the enemy's origin.</summary>
    public const float DropHeight = 2f;

    // The template wires the references declared as set below (SceneWiringTests proves it for every scene).
    /// <summary>The bullet; its copies carry the tag "EnemyBullet".</summary>
    public Rigidbody bullet = null!;

    public Transform muzzlePoint_1 = null!;
    public Transform muzzlePoint_2 = null!;

    /// <summary>Muzzle flash copied at each muzzle on every volley.</summary>
    public GameObject muzzleTemplate = null!;

    public AudioClip? bulletSound;

    private GameObject? muzzleEffect_1;
    private GameObject? muzzleEffect_2;

    public EnemyShooting()
        : base(startingHealth: 20f)
    {
    }

    private protected override bool StopsFireBall => true;

    private protected override Vector3 DropPosition => Transform.Position + new Vector3(0f, DropHeight, 0f);

    private protected override KillCode? Kill =>
        GameObject.CompareTag(Tags.EnemyRobot) ? KillCode.Robot
        : GameObject.CompareTag(Tags.EnemyCat) ? KillCode.Cat
        : null;

    /// <summary>One volley: the sound, a bullet from each muzzle along its forward axis, a flash at each.</summary>
    public void EnemyBulletFire()
    {
        audioSource!.PlayOneShot(bulletSound);
        AimAtPlayer(muzzlePoint_1);
        AimAtPlayer(muzzlePoint_2);
        Launch(muzzlePoint_1);
        Launch(muzzlePoint_2);
        muzzleEffect_1 = Spawn(muzzleTemplate, muzzlePoint_1.Position, muzzlePoint_1.Rotation);
        muzzleEffect_2 = Spawn(muzzleTemplate, muzzlePoint_2.Position, muzzlePoint_2.Rotation);
    }

    private protected override void Fire() => EnemyBulletFire();

    private void Launch(Transform muzzle)
    {
        var copy = Spawn(bullet.GameObject, muzzle.Position, muzzle.Rotation);
        copy.GetComponent<Rigidbody>()!.Velocity = muzzle.Forward * speed;
    }

    // Content may call this (a firing animation's event); nothing of the enemy's own code does.
    private void DisableMuzzleEffect()
    {
        Destroy(muzzleEffect_1);
        Destroy(muzzleEffect_2);
    }
}
