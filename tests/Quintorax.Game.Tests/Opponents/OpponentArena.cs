using System.Numerics;
using Quintorax.Engine;
using Quintorax.Game.Content;
using Quintorax.Game.Tests.Mission;

namespace Quintorax.Game.Tests.Opponents;

/// <summary>
/// The real mission scene of a level with a stand-in player form (a body with its tagged collider child) and room,
/// far from the level's own opponents, to put test opponents and shots into.
/// </summary>
internal sealed class OpponentArena : IDisposable
{
    /// <summary>Open ground beyond the city, far from the level's opponents, the traffic and the scenery.</summary>
    public static readonly Vector3 Spot = new(0f, 0f, 400f);

    public OpponentArena(int level = 0)
    {
        Run = new MissionRun(level);
        Run.Begin();

        // The rig's own forms step aside: opponents here see only the stand-in.
        var forms = new List<GameObject>();
        Scene.FindAllWithTag(Tags.PlayerTag, forms);
        foreach (var form in forms)
        {
            (form.Parent ?? form).SetActive(false);
        }

        Player = Scene.CreateObject("Player stand-in", Spot + new Vector3(0f, 0f, -500f));
        var rb = Player.AddComponent<Rigidbody>();
        rb.IsKinematic = true;
        rb.UseGravity = false;
        var tagged = Scene.CreateObject(Tags.PlayerTag, Player);
        tagged.Tag = Tags.PlayerTag;
        tagged.Transform.LocalPosition = Vector3.Zero;
        tagged.AddComponent(new CapsuleCollider { Radius = 0.5f, Height = 2f, Center = new Vector3(0f, 1f, 0f), IsTrigger = true });
        Step();
        SeekPlayer();
    }

    public MissionRun Run { get; }

    public Scene Scene => Run.Scene;

    public GameObject Player { get; }

    public GameClock Clock => Run.Clock;

    public float Frame => MissionRun.Frame;

    public void Step(int frames = 1) => Run.Host.Step(frames);

    public void StepSeconds(float seconds) => Run.StepSeconds(seconds);

    /// <summary>Tells every opponent to look the player up, as the avatar does after placing a form.</summary>
    public void SeekPlayer()
    {
        foreach (var t in Scene.FindObjectsOfType<EnemyTrigger>())
        {
            t.FindPlayer();
        }

        foreach (var t in Scene.FindObjectsOfType<TankTrigger>())
        {
            t.FindPlayer();
        }
    }

    /// <summary>A copy of an opponent template standing still (no patrol) at <paramref name="at"/>, facing +z, found the player.</summary>
    public GameObject Spawn(GameObject template, Vector3 at, float shootingRange, float chaseRange)
    {
        var enemy = Scene.Instantiate(template, at, Quaternion.Identity);
        if (enemy.GetComponent<EnemyTrigger>() is { } foot)
        {
            foot.shootingRange = shootingRange;
            foot.runningRange = chaseRange;
        }

        if (enemy.GetComponent<TankTrigger>() is { } tank)
        {
            tank.shootingRange = shootingRange;
            tank.moveRange = chaseRange;
        }

        return enemy;
    }

    /// <summary>Puts the player's form at a point (its root; opponents measure from there).</summary>
    public void PlacePlayer(Vector3 at) => Player.Transform.Position = at;

    /// <summary>
    /// A swept shot tagged <paramref name="tag"/> launched from 3 units in front of <paramref name="target"/>'s
    /// chest straight at it, on the player's shot layer.
    /// </summary>
    public GameObject Shoot(string tag, GameObject target, float height = 1f, bool passThrough = false, float side = 0f)
    {
        var from = target.Transform.Position + new Vector3(side, height, 3f);
        var shot = Scene.CreateObject("Test shot " + tag, from);
        shot.Tag = tag;
        shot.Layer = OpponentTemplates.PlayerShotLayer;
        shot.AddComponent(new SphereCollider { Radius = 0.1f });
        shot.AddComponent(new Rigidbody { ContinuousSweep = true, UseGravity = false, PassThrough = passThrough, Velocity = new Vector3(0f, 0f, -60f) });
        return shot;
    }

    /// <summary>The ground-power blow: a trigger sphere at the target.</summary>
    public GameObject GroundPower(GameObject target)
    {
        var blow = Scene.CreateObject("Test ground power", target.Transform.Position);
        blow.Tag = Tags.GroundPower;
        blow.Layer = OpponentTemplates.PlayerShotLayer;
        blow.AddComponent(new SphereCollider { Radius = 4f, IsTrigger = true });
        return blow;
    }

    public int Count(Func<GameObject, bool> what)
    {
        var n = 0;
        foreach (var o in Scene.AllObjects)
        {
            if (!o.IsDestroyed && what(o))
            {
                n++;
            }
        }

        return n;
    }

    public int CountTagged(string tag) => Count(o => o.CompareTag(tag) && o.Parent is null);

    public void Dispose() => Run.Dispose();
}
