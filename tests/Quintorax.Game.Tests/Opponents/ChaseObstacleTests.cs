using System.Numerics;
using Quintorax.Engine;
using Quintorax.Game.Content;
using Quintorax.Game.Tests.Mission;

namespace Quintorax.Game.Tests.Opponents;

/// <summary>Chasing opponents on the real mission scene meet a building or a parked car between them and the player.</summary>
[Collection(MissionCollection.Name)]
public sealed class ChaseObstacleTests
{
    // Deeper than this counts as inside: a touch, and no more.
    private const float Touch = 0.05f;

    public static TheoryData<string, string, float> Chases => new()
    {
        // opponent, obstacle, sideways offset of the player behind it
        { "tank", "building", 0f },
        { "tank", "building", 7f },
        { "tank", "parked car", 2f },
        { "robot", "parked car", 0f },
        { "robot", "parked car", 2.5f },
        { "cat", "parked car", 1f },
        { "robot", "building", 5f },
    };

    [Theory]
    [MemberData(nameof(Chases))]
    public void A_chasing_opponent_never_drives_into_what_stands_between_it_and_the_player(string opponent, string obstacle, float side)
    {
        using var arena = new OpponentArena();
        var spot = OpponentArena.Spot;
        GameObject block;
        if (obstacle == "building")
        {
            block = arena.Scene.CreateObject("Test building", spot + new Vector3(0f, 6f, 14f));
            block.AddComponent(new BoxCollider { Size = new Vector3(10f, 12f, 4f) });
        }
        else
        {
            // Parked across the way, as the parked group's cars are: kinematic, on the opponents' layer.
            block = arena.Scene.Instantiate(VehicleTemplates.Parked(1), spot + new Vector3(0f, 0f, 10f), Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2f));
        }

        var template = opponent switch
        {
            "tank" => OpponentTemplates.Tank,
            "cat" => OpponentTemplates.EnemyCat,
            _ => OpponentTemplates.EnemyRobot,
        };
        var enemy = arena.Spawn(template, spot, 2f, 80f);
        enemy.GetComponent<PathFollower>()!.Enabled = false;
        var target = spot + new Vector3(side, 0f, 26f);
        arena.PlacePlayer(target);
        arena.Step();
        var physics = PhysicsWorld.Of(arena.Scene)!;
        var startDistance = Vector3.Distance(enemy.Transform.Position, target);

        var deepest = float.NegativeInfinity;
        for (var frame = 0; frame < 8 * 60; frame++)
        {
            arena.Step();
            Assert.True(physics.ComputePenetration(enemy, block, out _, out var depth));
            deepest = Math.Max(deepest, depth);
        }

        Assert.True(deepest <= Touch, $"the {opponent} went {deepest:0.00} deep into the {obstacle}; it ended at {enemy.Transform.Position}");
        var endDistance = Vector3.Distance(enemy.Transform.Position, target);
        Assert.True(endDistance < startDistance - 1f || side == 0f, $"the {opponent} did not go round the {obstacle}: {startDistance:0.0} -> {endDistance:0.0}");
    }
}
