using System.Numerics;
using Quintorax.Engine;

namespace Quintorax.Game;

/// <summary>
/// A civilian vehicle that any one hit of the player's weapons destroys: a possible pickup 1.5 units above it, an
/// explosion, the body breaking apart, the sound, and removal 1.5 seconds later. A fireball flies on.
/// </summary>
public sealed class VehicleDestruction : Behaviour
{
    /// <summary>Pickups are drawn for r from 1 to 100 below 36, 35 cases in 100.</summary>
    public const int DropChance = 35;

    public const float DropHeight = 1.5f;

    public const float RemoveAfter = 1.5f;

    public GameObject? explosion;

    public AudioClip? destroySound;

    private bool flag;

    public bool IsDestroyed => flag;

    protected override void OnCollisionEnter(GameObject other)
    {
        if (other.CompareTag(Tags.PlayerBullet) || other.CompareTag(Tags.PlayerMissile) || other.CompareTag(Tags.FireBall))
        {
            Break();
        }
    }

    protected override void OnTriggerEnter(GameObject other)
    {
        if (other.CompareTag(Tags.GroundPower))
        {
            Break();
        }
    }

    private void Break()
    {
        if (flag)
        {
            return;
        }

        flag = true;
        var transform = Transform;
        PickupDrop.Draw(this, GameRules.Game.Vehicles.DropChance, transform.Position + new Vector3(0f, DropHeight, 0f), transform.Rotation);
        Spawn(explosion!, transform.Position, transform.Rotation);
        MeshShatter.Shatter(GameObject);
        GameObject.GetComponent<AudioSource>()!.PlayOneShot(destroySound);
        Invoke(nameof(DestroyObject), GameRules.Game.Vehicles.RemoveAfter);
    }

    private void DestroyObject() => Destroy(GameObject);
}
