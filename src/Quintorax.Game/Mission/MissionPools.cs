using Quintorax.Engine;

namespace Quintorax.Game;

/// <summary>
/// Makes ahead of need, in the mission's first frame (its load), the copies its fight takes from the scene's pool, so
/// that the first seconds of play allocate nothing: the player's shots and muzzle flashes, the shots, flashes and
/// death blasts of the current level's opponents, the pickups they drop, the street traffic, and the sparks and blasts
/// where shots end.
/// The counts are the most seen at once in the busiest fight (level 14, every opponent after the player and a
/// stream of the player's bullets along the streets), with a margin; a fight that needs more grows the pool as before.
/// </summary>
public sealed class MissionPools : Behaviour
{
    /// <summary>The player's bullets in flight at once (a held trigger, or 300 shots along the streets in the benchmark).</summary>
    public const int PlayerBullets = 320;

    /// <summary>Sparks of the player's bullets still glowing at once (a bullet's sparks outlive its flight).</summary>
    public const int PlayerBulletImpacts = 200;

    /// <summary>Rockets, their blasts and each muzzle flash of the player: two a volley, a few volleys at once.</summary>
    public const int PlayerVolleyCopies = 8;

    /// <summary>Per opponent: shots in flight, their sparks or bursts, and muzzle flashes (two muzzles) at once.</summary>
    public const int PerOpponent = 2;

    /// <summary>Pickups and death blasts lying about at once.</summary>
    public const int Drops = 8;

    /// <summary>The cars <see cref="Traffic"/> sends along their route in a mission.</summary>
    public const int CarsPerMission = 3;

    /// <summary>The taxis <see cref="Traffic"/> sends along their route in a mission.</summary>
    public const int TaxisPerMission = 2;

    private readonly List<OpponentShooting> shooters = [];
    private readonly Dictionary<GameObject, int> counts = new(ReferenceEqualityComparer.Instance);

    protected override void Start()
    {
        if (Scene.FindObjectOfType<ShootingScript>() is { } player)
        {
            AddShot(player.bullet, PlayerBullets, PlayerBulletImpacts);
            AddShot(player.rocket, PlayerVolleyCopies, PlayerVolleyCopies);
            Add(player.muzzle_BulletTemplate, PlayerVolleyCopies);
            Add(player.muzzle_MissileTemplate, PlayerVolleyCopies);
        }

        if (Scene.FindObjectOfType<Traffic>() is { } traffic)
        {
            Add(traffic.compact3b_template, CarsPerMission);
            Add(traffic.taxi_template, TaxisPerMission);
        }

        if (CanvasController.instance is { } rig)
        {
            Add(rig.bonus_health, Drops);
            Add(rig.bonus_time, Drops);
        }

        if (UIScript.instance?.LevelsParent is { } levels && levels.ChildCount > 0)
        {
            levels.GetChild(Math.Clamp(General.CurrentLevel, 0, levels.ChildCount - 1)).GetComponentsInChildren(shooters, includeInactive: true);
        }

        foreach (var shooter in shooters)
        {
            if (shooter is EnemyShooting robot)
            {
                AddShot(robot.bullet, PerOpponent, PerOpponent);
                Add(robot.muzzleTemplate, PerOpponent);
            }
            else if (shooter is TankShooting tank)
            {
                AddShot(tank.missile, PerOpponent, PerOpponent);
                Add(tank.muzzleTemplate, PerOpponent);
                Add(tank.explosion, 1);
            }
        }

        foreach (var (template, count) in counts)
        {
            Scene.Pool.Prewarm(template, count);
        }

        shooters.Clear();
        counts.Clear();
    }

    // A shot and what it leaves where it ends.
    private void AddShot(Rigidbody? shot, int count, int effects)
    {
        if (shot is null)
        {
            return;
        }

        Add(shot.GameObject, count);
        Add(shot.GameObject.GetComponent<ProjectileImpact>()?.ImpactEffect ?? shot.GameObject.GetComponent<EnemyProjectile>()?.EndEffect, effects);
    }

    private void Add(GameObject? template, int count)
    {
        if (template is not null)
        {
            counts[template] = counts.GetValueOrDefault(template) + count;
        }
    }
}
