using System.Numerics;
using Quintorax.Engine;
using Quintorax.Game.Content;

namespace Quintorax.Game;

/// <summary>
/// The busiest fight a level can give: every opponent awake in the mission is sent at the player, who stands at the
/// crossing nearest their centre. The unseen fight warm-up plays it; so do the benchmarks and tests that weigh a fight.
/// </summary>
public sealed class OpponentRally
{
    private OpponentRally()
    {
    }

    /// <summary>Robots and cats on foot, in the scene's order; more may be added before <see cref="SendAt"/>.</summary>
    public List<EnemyTrigger> Foot { get; } = [];

    /// <summary>Tanks, in the scene's order.</summary>
    public List<TankTrigger> Tanks { get; } = [];

    /// <summary>The opponents awake in <paramref name="scene"/>.</summary>
    public static OpponentRally Gather(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        var rally = new OpponentRally();
        foreach (var o in scene.AllObjects)
        {
            if (!o.ActiveInHierarchy)
            {
                continue;
            }

            if (o.GetComponent<EnemyTrigger>() is { } e)
            {
                rally.Foot.Add(e);
            }
            else if (o.GetComponent<TankTrigger>() is { } t)
            {
                rally.Tanks.Add(t);
            }
        }

        return rally;
    }

    /// <summary>
    /// Puts <paramref name="player"/> at rest on the crossing nearest the opponents' centre and sends every one of them
    /// at it, from however far; returns how many were sent.
    /// </summary>
    public int SendAt(Transform player)
    {
        ArgumentNullException.ThrowIfNull(player);
        var count = Foot.Count + Tanks.Count;
        if (count > 0)
        {
            var centre = Vector3.Zero;
            foreach (var e in Foot)
            {
                centre += e.Transform.Position;
            }

            foreach (var t in Tanks)
            {
                centre += t.Transform.Position;
            }

            centre /= count;
            var nearest = GamePlayScene.CityContent.Layout.Intersections.MinBy(p => Vector3.DistanceSquared(p, centre));
            player.Position = nearest + new Vector3(0f, 0.1f, 0f);
            if (player.GameObject.GetComponent<Rigidbody>() is { } body)
            {
                body.Velocity = Vector3.Zero;
            }
        }

        foreach (var e in Foot)
        {
            e.runningRange = 10000f;
            e.FindPlayer();
        }

        foreach (var t in Tanks)
        {
            t.moveRange = 10000f;
        }

        return count;
    }

    /// <summary>
    /// A rocket of the player's, from just above and behind the robot nearest <paramref name="player"/> (where the
    /// player looks, so its blast is on screen), flying into it: a kill on cue. <paramref name="robots"/> is not empty.
    /// </summary>
    public static void RocketAtNearest(Scene scene, IReadOnlyList<EnemyShooting> robots, Vector3 player, ShootingScript shooting, Rigidbody rocket)
    {
        ArgumentNullException.ThrowIfNull(scene);
        ArgumentNullException.ThrowIfNull(robots);
        ArgumentNullException.ThrowIfNull(shooting);
        ArgumentNullException.ThrowIfNull(rocket);
        var target = robots[0];
        foreach (var r in robots)
        {
            if (Vector3.DistanceSquared(r.Transform.Position, player) < Vector3.DistanceSquared(target.Transform.Position, player))
            {
                target = r;
            }
        }

        var centre = target.Transform.Position + new Vector3(0f, 1.2f, 0f);
        var from = centre + new Vector3(0f, 1f, -2.5f);
        var dir = Vector3.Normalize(centre - from);
        var copy = scene.Pool.Spawn(rocket.GameObject, from, MathUtil.LookRotation(dir, Vector3.UnitY));
        copy.GetComponent<Rigidbody>()!.Velocity = dir * shooting.speed;
    }
}
