using Quintorax.Engine;

namespace Quintorax.Game;

/// <summary>
/// Makes ahead of need, in the mission's first frame (its load), the copies its fight takes from the scene's pool, so
/// that the first seconds of play allocate nothing: the player's shots and muzzle flashes, the shots, flashes and
/// death blasts of the current level's opponents, the pickups they drop, the street traffic, and the sparks and blasts
/// where shots end.
/// The counts are the most seen at once in the busiest fight (level 14, every opponent after the player and a
/// stream of the player's bullets along the streets), with a margin; a fight that needs more grows the pool as before.
/// Pickups lie about until taken, so there are as many of each kind as the mission has opponents and vehicles that
/// may drop one. Besides, the pieces its opponents and vehicles break into and the minimap's markers are made here.
/// </summary>
public sealed class MissionPools : Behaviour
{
    /// <summary>The player's bullets in flight at once (a held trigger, or 300 shots along the streets in the benchmark).</summary>
    public const int PlayerBullets = 320;

    /// <summary>Sparks of the player's bullets still glowing at once (a bullet's sparks outlive its flight).</summary>
    public const int PlayerBulletImpacts = 200;

    /// <summary>Rockets, their blasts and each muzzle flash of the player: two a volley, a few volleys at once.</summary>
    public const int PlayerVolleyCopies = 8;

    /// <summary>
    /// The rockets' blasts at once: twenty, the most the particle budget is made for, so that a burst of them takes
    /// its copies from the pool instead of building 70 particle objects each in its first frame.
    /// </summary>
    public const int BlastsAtOnce = 20;

    /// <summary>Per opponent: shots in flight, their sparks or bursts, and muzzle flashes (two muzzles) at once.</summary>
    public const int PerOpponent = 2;

    /// <summary>Pickups of each kind and death blasts lying about at once, at the least.</summary>
    public const int Drops = 8;

    /// <summary>Minimap markers beyond those of the mission's opponents and pickups (the player's, vehicles').</summary>
    public const int SpareMarkers = 16;

    /// <summary>The cars <see cref="Traffic"/> sends along their route in a mission.</summary>
    public const int CarsPerMission = 3;

    /// <summary>The taxis <see cref="Traffic"/> sends along their route in a mission.</summary>
    public const int TaxisPerMission = 2;

    protected override void Start() => Fill(Scene, General.CurrentLevel);

    /// <summary>
    /// Fills <paramref name="scene"/>'s pool for a fight of <paramref name="level"/>, finding everything in the scene
    /// itself (no instance statics), so that it also runs on a mission built unseen by the warm-up: there it compiles
    /// the copying and resetting code of every pooled type during the splash, which then costs the real mission's
    /// first frame only the copies themselves.
    /// </summary>
    public static void Fill(Scene scene, int level)
    {
        ArgumentNullException.ThrowIfNull(scene);
        var counts = new Dictionary<GameObject, int>(ReferenceEqualityComparer.Instance);
        if (scene.FindObjectOfType<ShootingScript>() is { } player)
        {
            AddShot(counts, player.bullet, PlayerBullets, PlayerBulletImpacts);
            AddShot(counts, player.rocket, PlayerVolleyCopies, BlastsAtOnce);
            Add(counts, player.muzzle_BulletTemplate, PlayerVolleyCopies);
            Add(counts, player.muzzle_MissileTemplate, PlayerVolleyCopies);
        }

        var traffic = scene.FindObjectOfType<Traffic>();
        if (traffic is not null)
        {
            Add(counts, traffic.compact3b_template, CarsPerMission);
            Add(counts, traffic.taxi_template, TaxisPerMission);
        }

        var shooters = new List<OpponentShooting>();
        if (scene.FindObjectOfType<UIScript>()?.LevelsParent is { } levels && levels.ChildCount > 0)
        {
            levels.GetChild(Math.Clamp(level, 0, levels.ChildCount - 1)).GetComponentsInChildren(shooters, includeInactive: true);
        }

        // Everything that may break apart and drop a pickup: the level's opponents, the parked and the moving traffic.
        var breakable = new List<GameObject>(shooters.Count + 8);
        foreach (var shooter in shooters)
        {
            breakable.Add(shooter.GameObject);
        }

        var droppers = shooters.Count;
        if (traffic is not null)
        {
            var parked = new List<VehicleDestruction>();
            traffic.parking_vehicles?.GetComponentsInChildren(parked, includeInactive: true);
            droppers += parked.Count + CarsPerMission + TaxisPerMission;
            foreach (var vehicle in parked)
            {
                breakable.Add(vehicle.GameObject);
            }

            AddIfSet(breakable, traffic.compact3b_template);
            AddIfSet(breakable, traffic.taxi_template);
        }

        var pickups = Math.Max(Drops, droppers);
        if (scene.FindObjectOfType<CanvasController>() is { } rig)
        {
            Add(counts, rig.bonus_health, pickups);
            Add(counts, rig.bonus_time, pickups);
        }

        foreach (var shooter in shooters)
        {
            if (shooter is EnemyShooting robot)
            {
                AddShot(counts, robot.bullet, PerOpponent, PerOpponent);
                Add(counts, robot.muzzleTemplate, PerOpponent);
            }
            else if (shooter is TankShooting tank)
            {
                AddShot(counts, tank.missile, PerOpponent, PerOpponent);
                Add(counts, tank.muzzleTemplate, PerOpponent);
                Add(counts, tank.explosion, 1);
            }
        }

        foreach (var (template, count) in counts)
        {
            scene.Pool.Prewarm(template, count);
        }

        ShatterPieces.For(scene).Prepare(breakable);
        Minimap.Find(scene)?.ReserveMarkers(shooters.Count + (2 * pickups) + SpareMarkers);
    }

    private static void AddIfSet(List<GameObject> list, GameObject? item)
    {
        if (item is not null)
        {
            list.Add(item);
        }
    }

    // A shot and what it leaves where it ends.
    private static void AddShot(Dictionary<GameObject, int> counts, Rigidbody? shot, int count, int effects)
    {
        if (shot is null)
        {
            return;
        }

        Add(counts, shot.GameObject, count);
        Add(counts, shot.GameObject.GetComponent<ProjectileImpact>()?.ImpactEffect ?? shot.GameObject.GetComponent<EnemyProjectile>()?.EndEffect, effects);
    }

    private static void Add(Dictionary<GameObject, int> counts, GameObject? template, int count)
    {
        if (template is not null)
        {
            counts[template] = counts.GetValueOrDefault(template) + count;
        }
    }
}
