using Quintorax.Engine;

namespace Quintorax.Game;

/// <summary>
/// The guns of the three forms and the robot's rockets. Each volley plays its sound, launches two projectiles from
/// the form's two muzzles along their forward axes and puts a flash at each muzzle. Rockets lock their button for
/// <see cref="OnTime"/> seconds. Shots and flashes come from the scene's pool of copies.
/// </summary>
public sealed class ShootingScript : Behaviour
{
    // The rig's builder wires the references declared as set below (SceneWiringTests proves it for every scene).

    /// <summary>The bullet of all three forms; its copies carry the tag "PlayerBullet".</summary>
    public Rigidbody bullet = null!;

    /// <summary>The robot's rocket; its copies carry the tag "PlayerMissile".</summary>
    public Rigidbody rocket = null!;

    public Transform robo_muzzlePoint_1 = null!;
    public Transform robo_muzzlePoint_2 = null!;
    public Transform car_muzzlePoint_1 = null!;
    public Transform car_muzzlePoint_2 = null!;
    public Transform cat_muzzlePoint_1 = null!;
    public Transform cat_muzzlePoint_2 = null!;

    /// <summary>Muzzle flash of a bullet volley.</summary>
    public GameObject muzzle_BulletTemplate = null!;

    /// <summary>Muzzle flash of a rocket volley.</summary>
    public GameObject muzzle_MissileTemplate = null!;

    /// <summary>Launch speed in world units per second: bullets leave at it, rockets at half of it.</summary>
    public float speed = 10f;

    public AudioClip rocketsound = null!;
    public AudioClip bulletsound = null!;
    public AudioSource audioSource = null!;

    /// <summary>The rocket button.</summary>
    public GameObject? robo_MissileButton;

    /// <summary>Rocket cool-down in whole seconds of game time.</summary>
    public int OnTime;

    private GameObject? muzzleEffect_1;
    private GameObject? muzzleEffect_2;

    public void OnBulletFire_Robot() => BulletVolley(robo_muzzlePoint_1, robo_muzzlePoint_2);

    public void OnBulletFire_Car() => BulletVolley(car_muzzlePoint_1, car_muzzlePoint_2);

    public void OnBulletFire_Cat() => BulletVolley(cat_muzzlePoint_1, cat_muzzlePoint_2);

    /// <summary>Two rockets from the robot's muzzles at half speed; the rocket button waits <see cref="OnTime"/> seconds.</summary>
    public void OnRocketFire()
    {
        robo_MissileButton!.GetComponent<UIButton>()!.Interactable = false;
        Invoke(nameof(OnMissileEnable), OnTime);
        audioSource.PlayOneShot(rocketsound);
        Launch(rocket, robo_muzzlePoint_1, speed * 0.5f);
        Launch(rocket, robo_muzzlePoint_2, speed * 0.5f);
        muzzleEffect_1 = Flash(muzzle_MissileTemplate, robo_muzzlePoint_1);
        muzzleEffect_2 = Flash(muzzle_MissileTemplate, robo_muzzlePoint_2);
    }

    private void BulletVolley(Transform? m1, Transform? m2)
    {
        audioSource.PlayOneShot(bulletsound);
        Launch(bullet, m1!, speed);
        Launch(bullet, m2!, speed);
        muzzleEffect_1 = Flash(muzzle_BulletTemplate, m1!);
        muzzleEffect_2 = Flash(muzzle_BulletTemplate, m2!);
    }

    private void OnMissileEnable() => robo_MissileButton!.GetComponent<UIButton>()!.Interactable = true;

    private void DisableMuzzleEffect()
    {
        Destroy(muzzleEffect_1);
        Destroy(muzzleEffect_2);
    }

    private void Launch(Rigidbody template, Transform muzzle, float launchSpeed)
    {
        var copy = Spawn(template.GameObject, muzzle.Position, muzzle.Rotation);
        copy.GetComponent<Rigidbody>()!.Velocity = muzzle.Forward * launchSpeed;
    }

    private GameObject Flash(GameObject template, Transform muzzle) => Spawn(template, muzzle.Position, muzzle.Rotation);
}
