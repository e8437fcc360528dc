using Quintorax.Engine;

namespace Quintorax.Game;

/// <summary>
/// The guns, health and death of an enemy robot or cat: volleys from two muzzles every <see cref="TimeToShoot"/>
/// seconds while <see cref="shootingBool"/> is set, damage by the tag of whatever hits it, and on death a possible
/// pickup, the body breaking apart, the kill reported by its own tag, and removal three seconds later.
/// </summary>
public sealed class EnemyShooting : Behaviour
{
    public const float BulletDamage = 5f;
    public const float MissileDamage = 25f;
    public const float FireBallDamage = 25f;
    public const float GroundPowerDamage = 40f;

    /// <summary>Pickups are drawn for r from 1 to 100 at most this.</summary>
    public const int DropChance = 60;

    /// <summary>A dropped pickup floats this high above the enemy's origin.</summary>
    public const float DropHeight = 2f;

    /// <summary>Seconds from death to removal.</summary>
    public const float RemoveAfter = 3f;

    /// <summary>The bullet; its copies carry the tag "EnemyBullet".</summary>
    public Rigidbody? bullet;

    public Transform? muzzlePoint_1;
    public Transform? muzzlePoint_2;

    /// <summary>Muzzle flash copied at each muzzle on every volley.</summary>
    public GameObject? muzzleTemplate;

    public float health = 20f;

    /// <summary>Its local x scale is the fraction of health left.</summary>
    public GameObject? healthBar;

    /// <summary>Launch speed of bullets, world units per second.</summary>
    public float speed = 150f;

    public AudioClip? bulletSound;
    public AudioClip? destroySound;

    /// <summary>Firing is wanted; written by <see cref="EnemyTrigger"/>.</summary>
    public bool shootingBool;

    /// <summary>Seconds of game time between volleys.</summary>
    public float TimeToShoot = 0.55f;

    private AudioSource? audioSource;
    private float totalHealth;
    private GameObject? muzzleEffect_1;
    private GameObject? muzzleEffect_2;
    private bool flag;
    private EnemyTrigger? senses;

    /// <summary>True once the enemy has died; every later contact is ignored.</summary>
    public bool IsDead => flag;

    /// <summary>Fires a volley and schedules the next one, while firing is wanted.</summary>
    public void SetToShooting()
    {
        // A wreck fires no more: its trigger still runs until the removal and would otherwise start a volley
        // every time the player crosses into its range.
        if (!shootingBool || flag)
        {
            return;
        }

        EnemyBulletFire();
        Invoke(nameof(SetToShooting), TimeToShoot);
    }

    public void CancelShooting() => CancelInvoke(nameof(SetToShooting));

    /// <summary>One volley: the sound, a bullet from each muzzle along its forward axis, a flash at each.</summary>
    public void EnemyBulletFire()
    {
        audioSource!.PlayOneShot(bulletSound);
        AimAtPlayer();
        Launch(muzzlePoint_1!);
        Launch(muzzlePoint_2!);
        muzzleEffect_1 = Spawn(muzzleTemplate!, muzzlePoint_1!.Position, muzzlePoint_1.Rotation);
        muzzleEffect_2 = Spawn(muzzleTemplate!, muzzlePoint_2!.Position, muzzlePoint_2.Rotation);
    }

    protected override void Start()
    {
        audioSource = GameObject.GetComponent<AudioSource>();
        senses = GameObject.GetComponent<EnemyTrigger>();
        healthBar!.Transform.LocalScale = System.Numerics.Vector3.One;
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

        var damage = 0f;
        if (!trigger && other.CompareTag(Tags.PlayerBullet))
        {
            damage = BulletDamage;
        }
        else if (!trigger && other.CompareTag(Tags.PlayerMissile))
        {
            damage = MissileDamage;
        }
        else if (!trigger && other.CompareTag(Tags.FireBall))
        {
            other.SetActive(false);
            damage = FireBallDamage;
        }
        else if (trigger && other.CompareTag(Tags.GroundPower))
        {
            damage = GroundPowerDamage;
        }

        if (damage > 0f)
        {
            health -= damage;
            var bar = healthBar!.Transform;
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

    private void Die()
    {
        flag = true;
        var transform = Transform;
        PickupDrop.Draw(this, DropChance, transform.Position + new System.Numerics.Vector3(0f, DropHeight, 0f), transform.Rotation);
        health = 0f;
        healthBar!.Transform.LocalScale = System.Numerics.Vector3.Zero;
        CancelShooting();
        MeshShatter.Shatter(GameObject);
        if (GameObject.CompareTag(Tags.EnemyRobot))
        {
            UIScript.instance!.UpdateEnemyCounter(1);
        }
        else if (GameObject.CompareTag(Tags.EnemyCat))
        {
            UIScript.instance!.UpdateEnemyCounter(3);
        }

        GameObject.GetComponent<MinimapMarker>()!.Enabled = false;
        audioSource!.PlayOneShot(destroySound);
        Invoke(nameof(DestroyObject), RemoveAfter);
    }

    // Both guns close in on the player's body, so the two bullets meet on it at any distance.
    private void AimAtPlayer()
    {
        if (senses?.player is { } target)
        {
            var centre = GunAim.BodyCentre(target);
            GunAim.PointAt(muzzlePoint_1!, centre);
            GunAim.PointAt(muzzlePoint_2!, centre);
        }
    }

    private void Launch(Transform muzzle)
    {
        var copy = Spawn(bullet!.GameObject, muzzle.Position, muzzle.Rotation);
        copy.GetComponent<Rigidbody>()!.Velocity = muzzle.Forward * speed;
    }

    // Content may call this (a firing animation's event); nothing of the enemy's own code does.
    private void DisableMuzzleEffect()
    {
        Destroy(muzzleEffect_1);
        Destroy(muzzleEffect_2);
    }

    private void DestroyObject() => Destroy(GameObject);
}
