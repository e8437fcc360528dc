using Quintorax.Engine;

namespace Quintorax.Game;

/// <summary>
/// The gun, armour and death of a tank: one missile every <see cref="TimeToShoot"/> seconds while
/// <see cref="shootingBool"/> is set, damage by the tag of whatever hits it (a fireball flies on), and on death a
/// possible pickup at the tank, an explosion, the hull breaking apart, a tank kill whatever its tag, and removal
/// three seconds later.
/// </summary>
public sealed class TankShooting : Behaviour
{
    public const int DropChance = 60;
    public const float RemoveAfter = 3f;

    /// <summary>The missile; its copies carry the tag "EnemyMissile".</summary>
    public Rigidbody? missile;

    public Transform? muzzlePoint;

    public GameObject? muzzleTemplate;

    /// <summary>Copied at the tank when it dies.</summary>
    public GameObject? explosion;

    public float health = 75f;

    public GameObject? healthBar;

    public float speed = 150f;

    public AudioClip? fireSound;
    public AudioClip? destroySound;

    public bool shootingBool;

    public float TimeToShoot = 0.55f;

    private AudioSource? audioSource;
    private float totalHealth;
    private GameObject? muzzleEffect;
    private bool flag;
    private TankTrigger? senses;

    public bool IsDead => flag;

    public void SetToShooting()
    {
        // A wreck fires no more: its trigger still runs until the removal and would otherwise start a volley
        // every time the player crosses into its range.
        if (!shootingBool || flag)
        {
            return;
        }

        EnemyMissileFire();
        Invoke(nameof(SetToShooting), TimeToShoot);
    }

    public void CancelShooting() => CancelInvoke(nameof(SetToShooting));

    /// <summary>One shot: the sound, a missile along the muzzle's forward axis, a flash.</summary>
    public void EnemyMissileFire()
    {
        audioSource!.PlayOneShot(fireSound);

        // The gun sits high on the turret: it is pointed down at the player's body, low cats included.
        if (senses?.player is { } target)
        {
            GunAim.PointAt(muzzlePoint!, GunAim.BodyCentre(target));
        }

        var copy = Spawn(missile!.GameObject, muzzlePoint!.Position, muzzlePoint.Rotation);
        copy.GetComponent<Rigidbody>()!.Velocity = muzzlePoint.Forward * speed;
        muzzleEffect = Spawn(muzzleTemplate!, muzzlePoint.Position, muzzlePoint.Rotation);
    }

    protected override void Start()
    {
        audioSource = GameObject.GetComponent<AudioSource>();
        senses = GameObject.GetComponent<TankTrigger>();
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
            damage = EnemyShooting.BulletDamage;
        }
        else if (!trigger && other.CompareTag(Tags.PlayerMissile))
        {
            damage = EnemyShooting.MissileDamage;
        }
        else if (!trigger && other.CompareTag(Tags.FireBall))
        {
            damage = EnemyShooting.FireBallDamage;
        }
        else if (trigger && other.CompareTag(Tags.GroundPower))
        {
            damage = EnemyShooting.GroundPowerDamage;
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
        PickupDrop.Draw(this, DropChance, transform.Position, transform.Rotation);
        health = 0f;
        healthBar!.Transform.LocalScale = System.Numerics.Vector3.Zero;
        CancelShooting();
        Spawn(explosion!, transform.Position, transform.Rotation);
        MeshShatter.Shatter(GameObject);
        UIScript.instance!.UpdateEnemyCounter(2);
        GameObject.GetComponent<MinimapMarker>()!.Enabled = false;
        audioSource!.PlayOneShot(destroySound);
        Invoke(nameof(DestroyObject), RemoveAfter);
    }

    // Content may call this; nothing of the tank's own code does.
    private void DisableMuzzleEffect() => Destroy(muzzleEffect);

    private void DestroyObject() => Destroy(GameObject);
}
