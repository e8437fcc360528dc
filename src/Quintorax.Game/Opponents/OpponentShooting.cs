using System.Numerics;
using Quintorax.Engine;

namespace Quintorax.Game;

/// <summary>
/// What the weapons, health and death of every opponent share (<see cref="EnemyShooting"/> on enemy robots and cats,
/// <see cref="TankShooting"/> on tanks): the firing chain, a volley every <see cref="TimeToShoot"/> seconds while
/// <see cref="shootingBool"/> is set, each aimed at the middle of the player's body; damage by the tag of whatever
/// hits it, with the health bar shrunk to match; and the death sequence: the dead latch, a possible pickup, health
/// and bar to 0, firing stopped, the body breaking apart, the kill reported, the minimap marker off, the destruction
/// sound and the removal three seconds later. Each kind brings its own volley, whether a fireball stops on it, where
/// its pickup lands, what else its death leaves behind and which kill it reports.
/// </summary>
public abstract class OpponentShooting : Behaviour
{
    // As designed; the game plays by GameRules.OpponentHits.
    public const float BulletDamage = 5f;
    public const float MissileDamage = 25f;
    public const float FireBallDamage = 25f;
    public const float GroundPowerDamage = 40f;

    /// <summary>Pickups are drawn for r from 1 to 100 at most this.</summary>
    public const int DropChance = 60;

    /// <summary>Seconds from death to removal.</summary>
    public const float RemoveAfter = 3f;

    /// <summary>Current health; each kind starts with its own.</summary>
    public float health;

    // The template wires the references declared as set below (SceneWiringTests proves it for every scene).
    /// <summary>Its local x scale is the fraction of health left.</summary>
    public GameObject healthBar = null!;

    /// <summary>Launch speed of the shots, world units per second.</summary>
    public float speed = 150f;

    public AudioClip? destroySound;

    /// <summary>Firing is wanted; written by the opponent's <see cref="OpponentTrigger"/>.</summary>
    public bool shootingBool;

    /// <summary>Seconds of game time between volleys.</summary>
    public float TimeToShoot = 0.55f;

    /// <summary>The opponent's own audio source, taken in the start step.</summary>
    private protected AudioSource? audioSource;

    private float totalHealth;
    private bool flag;
    private OpponentTrigger? senses;

    private protected OpponentShooting(float startingHealth) => health = startingHealth;

    /// <summary>True once the opponent has died; every later contact is ignored.</summary>
    public bool IsDead => flag;

    /// <summary>A fireball that hits is switched off (true) or flies on (false).</summary>
    private protected abstract bool StopsFireBall { get; }

    /// <summary>Where a pickup this opponent drops is placed.</summary>
    private protected abstract Vector3 DropPosition { get; }

    /// <summary>The kill this opponent's death reports, or null for none.</summary>
    private protected abstract KillCode? Kill { get; }

    /// <summary>Fires a volley and schedules the next one, while firing is wanted.</summary>
    public void SetToShooting()
    {
        // A wreck fires no more: its trigger still runs until the removal and would otherwise start a volley
        // every time the player crosses into its range.
        if (!shootingBool || flag)
        {
            return;
        }

        Fire();
        Invoke(nameof(SetToShooting), TimeToShoot);
    }

    public void CancelShooting() => CancelInvoke(nameof(SetToShooting));

    /// <summary>One volley of this kind.</summary>
    private protected abstract void Fire();

    /// <summary>What this kind's death leaves besides its pieces, just before the body breaks apart.</summary>
    private protected virtual void Dying()
    {
    }

    /// <summary>Turns a gun to the middle of the player's body, so the shots of a pair meet on it at any distance.</summary>
    private protected void AimAtPlayer(Transform muzzle)
    {
        if (senses?.player is { } target)
        {
            GunAim.PointAt(muzzle, GunAim.BodyCentre(target));
        }
    }

    protected override void Start()
    {
        audioSource = GameObject.GetComponent<AudioSource>();
        senses = GameObject.GetComponent<OpponentTrigger>();
        healthBar.Transform.LocalScale = Vector3.One;
        totalHealth = health;
    }

    protected override void OnCollisionEnter(GameObject other) => Hit(other, trigger: false);

    protected override void OnTriggerEnter(GameObject other) => Hit(other, trigger: true);

    private void Hit(GameObject other, bool trigger)
    {
        if (flag)
        {
            return;
        }

        var damage = DamageOf(other, trigger);
        if (damage > 0f)
        {
            health -= damage;
            var bar = healthBar.Transform;
            var scale = bar.LocalScale;
            scale.X -= damage / totalHealth;
            bar.LocalScale = scale;
            HitFeedback.instance?.OpponentHit(health <= 0f);
        }

        if (health <= 0f)
        {
            Die();
        }
    }

    // Shots hit as collisions, the ground-power blow as a trigger; anything else does no damage.
    private float DamageOf(GameObject other, bool trigger)
    {
        var hits = GameRules.Game.OpponentHits;
        if (trigger)
        {
            return other.CompareTag(Tags.GroundPower) ? hits.GroundPower : 0f;
        }

        if (other.CompareTag(Tags.PlayerBullet))
        {
            return hits.PlayerBullet;
        }

        if (other.CompareTag(Tags.PlayerMissile))
        {
            return hits.PlayerMissile;
        }

        if (other.CompareTag(Tags.FireBall))
        {
            if (StopsFireBall)
            {
                other.SetActive(false);
            }

            return hits.FireBall;
        }

        return 0f;
    }

    private void Die()
    {
        flag = true;
        PickupDrop.Draw(this, GameRules.Game.OpponentHits.DropChance, DropPosition, Transform.Rotation);
        health = 0f;
        healthBar.Transform.LocalScale = Vector3.Zero;
        CancelShooting();
        Dying();
        MeshShatter.Shatter(GameObject);
        if (Kill is { } kill)
        {
            UIScript.instance!.UpdateEnemyCounter((int)kill);
        }

        GameObject.GetComponent<MinimapMarker>()!.Enabled = false;
        audioSource!.PlayOneShot(destroySound);
        Invoke(nameof(DestroyObject), GameRules.Game.OpponentHits.RemoveAfter);
    }

    private void DestroyObject() => Destroy(GameObject);
}
