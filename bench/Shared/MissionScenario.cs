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
/// </summary>
internal sealed class MissionScenario
{
    private readonly Runtime runtime;
    private readonly int extraEnemies;
    private readonly GameObject?[] bullets;
    private readonly int[] generations;
    private readonly Random random = new(4321);
    private bool pressed;
    private ShootingScript? shooting;

    public MissionScenario(Runtime runtime, int extraEnemies, int projectiles)
    {
        this.runtime = runtime;
        this.extraEnemies = extraEnemies;
        bullets = new GameObject?[projectiles];
        generations = new int[projectiles];
    }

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
    }

    private void SetUp(CanvasController rig)
    {
        var scene = runtime.ActiveScene;
        var robot = rig.players[0].Transform;
        var foot = new List<EnemyTrigger>();
        var tanks = new List<TankTrigger>();
        foreach (var o in scene.AllObjects)
        {
            if (!o.ActiveInHierarchy)
            {
                continue;
            }

            if (o.GetComponent<EnemyTrigger>() is { } e)
            {
                foot.Add(e);
            }
            else if (o.GetComponent<TankTrigger>() is { } t)
            {
                tanks.Add(t);
            }
        }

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
        var centre = Vector3.Zero;
        foreach (var e in foot)
        {
            centre += e.Transform.Position;
        }

        foreach (var t in tanks)
        {
            centre += t.Transform.Position;
        }

        var count = foot.Count + tanks.Count;
        if (count > 0)
        {
            centre /= count;
            var nearest = GamePlayScene.CityContent.Layout.Intersections.MinBy(p => Vector3.DistanceSquared(p, centre));
            robot.Position = nearest + new Vector3(0f, 0.1f, 0f);
            if (robot.GameObject.GetComponent<Rigidbody>() is { } body)
            {
                body.Velocity = Vector3.Zero;
            }
        }

        foreach (var e in foot)
        {
            e.runningRange = 10000f;
            e.FindPlayer();
        }

        foreach (var t in tanks)
        {
            t.moveRange = 10000f;
        }

        Opponents = count;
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
