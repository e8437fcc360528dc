using System.Numerics;
using Quintorax.Engine;
using Quintorax.Game.Content;
using Quintorax.Game.Tests.Mission;

namespace Quintorax.Game.Tests.Opponents;

/// <summary>
/// Opponents that stop chasing go back to their patrol path round what stands in the way, on the real mission
/// scene: a building between them and the path, and a path point they can never get to.
/// </summary>
[Collection(MissionCollection.Name)]
public sealed class ReturnToPathTests
{
    // Deeper than this counts as inside: a touch, and no more.
    private const float Touch = 0.05f;

    private static GameObject Template(string kind) => kind switch
    {
        "tank" => OpponentTemplates.Tank,
        "cat" => OpponentTemplates.EnemyCat,
        _ => OpponentTemplates.EnemyRobot,
    };

    private static GameObject Building(OpponentArena arena, Vector3 centre, Vector3 size)
    {
        var block = arena.Scene.CreateObject("Test building", centre + new Vector3(0f, size.Y / 2f, 0f));
        block.AddComponent(new BoxCollider { Size = size });
        return block;
    }

    private static float FlatDistanceToSegment(Vector3 p, Vector3 a, Vector3 b)
    {
        var p2 = new Vector2(p.X, p.Z);
        var a2 = new Vector2(a.X, a.Z);
        var ab = new Vector2(b.X, b.Z) - a2;
        var t = Math.Clamp(Vector2.Dot(p2 - a2, ab) / ab.LengthSquared(), 0f, 1f);
        return Vector2.Distance(p2, a2 + (ab * t));
    }

    [Theory]
    [InlineData("robot", 6f)]
    [InlineData("robot", -6f)]
    [InlineData("cat", 6f)]
    [InlineData("tank", 8f)]
    public void An_opponent_lured_round_a_building_walks_back_round_it_onto_its_path(string kind, float side)
    {
        using var arena = new OpponentArena();
        var spot = OpponentArena.Spot;

        // The patrol runs along the south face of a building; the player waits behind its north face.
        var block = Building(arena, spot + new Vector3(0f, 0f, 14f), new Vector3(10f, 12f, 4f));
        var a = spot + new Vector3(-4f, 0f, 2f);
        var b = spot + new Vector3(4f, 0f, 2f);
        var enemy = arena.Spawn(Template(kind), spot + new Vector3(0f, 0f, 2f), 3f, 40f);
        var follower = enemy.GetComponent<PathFollower>()!;
        follower.SetPath([a, b]);
        var ends = 0;
        follower.EndReached += _ => ends++;
        var physics = PhysicsWorld.Of(arena.Scene)!;
        var deepest = float.NegativeInfinity;
        void Frame()
        {
            arena.Step();
            Assert.True(physics.ComputePenetration(enemy, block, out _, out var depth));
            deepest = Math.Max(deepest, depth);
        }

        arena.PlacePlayer(spot + new Vector3(side, 0f, 26f));
        for (var i = 0; i < 15 * 60 && enemy.Transform.Position.Z < spot.Z + 18f; i++)
        {
            Frame();
        }

        Assert.True(enemy.Transform.Position.Z > spot.Z + 18f, $"the {kind} was not lured round the building: it is at {enemy.Transform.Position}");

        // The player goes far away: the opponent gives up and heads back.
        arena.PlacePlayer(spot + new Vector3(0f, 0f, -500f));
        var back = -1f;
        for (var i = 0; i < 30 * 60 && back < 0f; i++)
        {
            Frame();
            if (FlatDistanceToSegment(enemy.Transform.Position, a, b) < 0.3f)
            {
                back = i * arena.Frame;
            }
        }

        Assert.True(deepest <= Touch, $"the {kind} went {deepest:0.00} deep into the building; it is at {enemy.Transform.Position}");
        Assert.True(back >= 0f, $"the {kind} was not back on its path after 30 s: it is at {enemy.Transform.Position}");

        // Back on it, it patrols the path again, end to end.
        ends = 0;
        for (var i = 0; i < 10 * 60; i++)
        {
            Frame();
            Assert.True(FlatDistanceToSegment(enemy.Transform.Position, a, b) < 0.3f, $"the {kind} left its path again at {enemy.Transform.Position}");
        }

        Assert.True(ends >= 1, $"the {kind} reached no end of its path in 10 s back on it");
        Assert.True(deepest <= Touch, $"the {kind} went {deepest:0.00} deep into the building");
    }

    [Theory]
    [InlineData("robot", 0f)]
    [InlineData("robot", 3f)]
    [InlineData("cat", -2f)]
    [InlineData("tank", 1f)]
    public void An_opponent_that_cannot_get_to_a_path_point_patrols_the_part_it_can_get_to(string kind, float side)
    {
        using var arena = new OpponentArena();
        var spot = OpponentArena.Spot;

        // The far end of the patrol lies inside a building that stands across the way.
        var block = Building(arena, spot + new Vector3(0f, 0f, 16f), new Vector3(14f, 12f, 6f));
        var near = spot;
        var far = spot + new Vector3(side, 0f, 16f);
        var enemy = arena.Spawn(Template(kind), near, 3f, 40f);
        var follower = enemy.GetComponent<PathFollower>()!;
        follower.SetPath([near, far]);
        var physics = PhysicsWorld.Of(arena.Scene)!;
        var deepest = float.NegativeInfinity;
        var arrivals = 0;
        var wasNear = true;
        var low = float.PositiveInfinity;
        var high = float.NegativeInfinity;
        for (var i = 0; i < 40 * 60; i++)
        {
            arena.Step();
            Assert.True(physics.ComputePenetration(enemy, block, out _, out var depth));
            deepest = Math.Max(deepest, depth);
            var p = enemy.Transform.Position;
            var isNear = Vector3.Distance(p, near) < 0.3f;
            if (isNear && !wasNear)
            {
                arrivals++;
            }

            wasNear = isNear;
            if (i >= 30 * 60)
            {
                low = Math.Min(low, p.Z);
                high = Math.Max(high, p.Z);
            }
        }

        Assert.True(deepest <= Touch, $"the {kind} went {deepest:0.00} deep into the building; it is at {enemy.Transform.Position}");
        Assert.True(arrivals >= 2, $"the {kind} came back to the near end {arrivals} times in 40 s; it is at {enemy.Transform.Position}");

        // Still walking to and fro in the last ten seconds, not pressed against the wall.
        Assert.True(high - low > 4f, $"the {kind} kept between z {low - spot.Z:0.0} and {high - spot.Z:0.0} in the last 10 s");
    }
}
