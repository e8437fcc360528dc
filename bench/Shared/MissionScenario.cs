using System.Numerics;
using Quintorax.Engine;
using Quintorax.Game;
using Quintorax.Game.Content;

namespace Quintorax.Bench;

/// <summary>
/// A measuring set-up of the real "GamePlay" scene: presses OK once the objective is typed, adds copies of the
/// level's first enemy robot if asked, sends every opponent of the level after the player (they chase, then stop and
/// fire), keeps the player alive and the clock running, and keeps a number of the player's bullets in flight along
/// the streets above the opponents' heads. Call <see cref="BeforeFrame"/> between frames, outside the measured time.
/// <para>
/// Busy (the busiest moment of a mission): besides, the player holds its fire key (its own guns fire, with their
/// sound), and every <see cref="KillEvery"/> frames one of the player's rockets is launched through the scene's pool at
/// a living robot from a few metres away: it explodes there and the robot dies as under the player's fire (pieces,
/// sound, a pickup perhaps). Each robot killed is replaced by a fresh one from the robot template, through the pool,
/// at a crossing farther off, so the number of opponents stays as it was; the tally is kept from ending the mission.
/// The game itself never sends in more robots, nor rockets this often (its rockets wait a cool-down), so the scenario
/// makes the copies that only it needs (robots, rockets and their blasts) in the pool at its set-up, between frames.
/// </para>
/// </summary>
internal sealed class MissionScenario
{
    private readonly Runtime runtime;
    private readonly int extraEnemies;
    private readonly GameObject?[] bullets;
    private readonly int[] generations;
    private readonly Random random = new(4321);
    private readonly bool busy;
    private readonly List<EnemyShooting> robots = new(256);
    private bool pressed;
    private ShootingScript? shooting;
    private Key fireKey;
    private int busyFrames;

    public MissionScenario(Runtime runtime, int extraEnemies, int projectiles, bool busy = false)
    {
        this.runtime = runtime;
        this.extraEnemies = extraEnemies;
        this.busy = busy;
        bullets = new GameObject?[projectiles];
        generations = new int[projectiles];
    }

    /// <summary>Busy: frames between two rockets sent at a robot (3 kills a second at 60 frames a second).</summary>
    public const int KillEvery = 20;

    /// <summary>
    /// Busy: copies of the robot, of the rocket and of its blast made at the set-up: a dead robot stays 3 s and a blast
    /// 2.5 s before going back to the pool, about 9 of each at 3 a second, with a margin.
    /// </summary>
    public const int BusyCopies = 16;

    /// <summary>Busy: idle robot copies kept in the pool, between frames, for the replacements.</summary>
    private const int SpareRobots = 4;

    /// <summary>Busy: robots killed by the rockets sent at them (and others the player's fire brought down).</summary>
    public int Kills { get; private set; }

    /// <summary>Busy: rockets launched at robots (each explodes where it strikes).</summary>
    public int Rockets { get; private set; }

    /// <summary>True once the mission runs with the opponents set on the player.</summary>
    public bool Ready { get; private set; }

    /// <summary>Opponents of the level (robots, cats, tanks) that are set on the player.</summary>
    public int Opponents { get; private set; }

    /// <summary>Bullets launched so far (a bullet ends at a wall and is replaced).</summary>
    public long Launched { get; private set; }

    public int InFlight
    {
        get
        {
            var n = 0;
            for (var i = 0; i < bullets.Length; i++)
            {
                if (InFlightAt(i))
                {
                    n++;
                }
            }

            return n;
        }
    }

    // A pooled bullet comes back as another shot: the slot's own shot is over once its use has ended.
    private bool InFlightAt(int i) => bullets[i] is { IsDestroyed: false } b && b.Generation == generations[i];

    public void BeforeFrame()
    {
        if (runtime.ActiveScene.Name != SceneNames.GamePlay || UIScript.instance is not { } ui || CanvasController.instance is not { } rig)
        {
            return;
        }

        if (!pressed)
        {
            var ok = ui.btn_okay!.GetComponent<UIButton>()!;
            pressed = ok.Interactable && ok.Click();
            return;
        }

        if (!Ready)
        {
            // A short record of played sounds, as in a long session: it stops growing once it is full.
            runtime.Audio.RecordLimit = 1000;
            SetUp(rig);
            Ready = true;
        }

        ui.health = ui.totalHealth;
        ui.time = 9999f;
        Refill();
        if (busy)
        {
            Busy(ui);
        }
    }

    private void Busy(UIScript ui)
    {
        // The tally never reaches zero: killing goes on without the mission being won. It is set back to the level's
        // whole count between frames, so the HUD shows a tally the level can have (1 of its robots down).
        if ((uint)General.CurrentLevel < (uint)ui.EC.Count)
        {
            var counts = ui.EC[General.CurrentLevel];
            counts.totalRobots = Math.Max(counts.totalRobots, Math.Max(ui.robots, 1));
        }

        runtime.Input.SetKey(fireKey, true);

        // Copies made between frames for the replacements, should the ones made at the set-up all be out (a robot that
        // broke apart does not come back): made the way the mission makes its own, ahead of need.
        runtime.ActiveScene.Pool.Prewarm(OpponentTemplates.EnemyRobot, SpareRobots);
        for (var i = robots.Count - 1; i >= 0; i--)
        {
            var r = robots[i];
            if (r.GameObject.IsDestroyed || !r.GameObject.ActiveInHierarchy || r.health <= 0f)
            {
                robots.RemoveAt(i);
                Kills++;
                Replace();
            }
        }

        busyFrames++;
        if (busyFrames % KillEvery != 0 || robots.Count == 0 || shooting?.rocket is not { } rocket)
        {
            return;
        }

        // The nearest robot to the player: where the player looks, so its blast is on screen.
        var player = CanvasController.instance!.players[0].Transform.Position;
        OpponentRally.RocketAtNearest(runtime.ActiveScene, robots, player, shooting, rocket);
        Rockets++;
    }

    // A fresh robot from the template at a crossing, sent at the player like the rest.
    private void Replace()
    {
        var intersections = GamePlayScene.CityContent.Layout.Intersections;
        var at = intersections[random.Next(intersections.Count)] + new Vector3(2f, 0f, 2f);
        var copy = runtime.ActiveScene.Pool.Spawn(OpponentTemplates.EnemyRobot, at, Quaternion.Identity);
        if (copy.GetComponent<EnemyTrigger>() is { } senses && copy.GetComponent<EnemyShooting>() is { } guns)
        {
            senses.shootingRange = 18f;
            senses.runningRange = 10000f;
            senses.FindPlayer();
            guns.speed = 60f;
            guns.TimeToShoot = 0.9f;
            robots.Add(guns);
        }
    }

    private void SetUp(CanvasController rig)
    {
        var scene = runtime.ActiveScene;
        var robot = rig.players[0].Transform;
        var rally = OpponentRally.Gather(scene);
        var foot = rally.Foot;

        // Copies of a robot of the level along its path, spread over the streets.
        var template = foot.FirstOrDefault(e => e.GameObject.CompareTag(Tags.EnemyRobot));
        if (template is not null)
        {
            var intersections = GamePlayScene.CityContent.Layout.Intersections;
            for (var i = 0; i < extraEnemies; i++)
            {
                var at = intersections[i % intersections.Count] + new Vector3((i / intersections.Count % 5) * 2.5f, 0f, 3f);
                var copy = scene.Instantiate(template.GameObject, at, template.Transform.Rotation, template.GameObject.Parent);
                foot.Add(copy.GetComponent<EnemyTrigger>()!);
            }
        }

        // The player stands at the opponents' centre; everyone runs at it from wherever they are.
        Opponents = rally.SendAt(robot);
        if (busy)
        {
            scene.Pool.Prewarm(OpponentTemplates.EnemyRobot, BusyCopies);
            if (scene.FindObjectOfType<ShootingScript>()?.rocket is { } rocket)
            {
                scene.Pool.Prewarm(rocket.GameObject, BusyCopies);
                if (rocket.GameObject.GetComponent<ProjectileImpact>()?.ImpactEffect is { } blast)
                {
                    scene.Pool.Prewarm(blast, BusyCopies);
                }
            }

            fireKey = runtime.Settings.Bindings.First(GameActions.Fire);
            foreach (var e in foot)
            {
                if (e.GameObject.CompareTag(Tags.EnemyRobot) && e.GameObject.GetComponent<EnemyShooting>() is { } guns)
                {
                    robots.Add(guns);
                }
            }
        }
    }

    private void Refill()
    {
        shooting ??= runtime.ActiveScene.FindObjectOfType<ShootingScript>();
        if (shooting?.bullet is not { } template || bullets.Length == 0)
        {
            return;
        }

        var intersections = GamePlayScene.CityContent.Layout.Intersections;
        for (var i = 0; i < bullets.Length; i++)
        {
            if (InFlightAt(i))
            {
                continue;
            }

            // From a crossing, above the opponents, level, in any direction: it ends at a building.
            var from = intersections[random.Next(intersections.Count)] + new Vector3(0f, 5f, 0f);
            var angle = (float)(random.NextDouble() * Math.PI * 2);
            var dir = new Vector3(MathF.Cos(angle), 0f, MathF.Sin(angle));
            // Through the scene's pool, as the player's guns fire them.
            var copy = runtime.ActiveScene.Pool.Spawn(template.GameObject, from, MathUtil.LookRotation(dir, Vector3.UnitY));
            copy.GetComponent<Rigidbody>()!.Velocity = dir * shooting.speed;
            bullets[i] = copy;
            generations[i] = copy.Generation;
            Launched++;
        }
    }
}
