/*
 * Fires the robot's guns in a real mission run at a motionless enemy placed 6, 10 or 12 units
 * ahead. The fire key is held for 1.5 seconds, and a further 0.3 seconds lets bullets still in
 * flight land before health is read.
 */
using Quintorax.Engine;
using Quintorax.Game.Content;
using Quintorax.Game.Tests.Mission;

namespace Quintorax.Game.Tests.Player;

/// <summary>The robot's arm guns against opponents low and high, on the real mission scene, fired with the player's fire key.</summary>
[Collection(MissionCollection.Name)]
public sealed class RobotAimTests
{
    public static TheoryData<string, float> Targets => new()
    {
        { "cat", 6f },
        { "cat", 12f },
        { "robot", 10f },
    };

    [Theory]
    [MemberData(nameof(Targets))]
    public void The_robot_firing_at_an_enemy_in_front_of_it_hits_it(string kind, float distance)
    {
        using var run = new MissionRun(0);
        run.Begin();
        run.StepSeconds(0.2f);
        var rig = CanvasController.instance!;
        var robot = rig.players[0];
        Assert.True(robot.ActiveInHierarchy);

        var guns = run.AddStillEnemyAhead(robot, distance, kind == "cat" ? OpponentTemplates.EnemyCat : OpponentTemplates.EnemyRobot);

        run.Host.KeyDown(Key.LeftControl);
        run.StepSeconds(1.5f);
        run.Host.KeyUp(Key.LeftControl);
        run.StepSeconds(0.3f);

        // Two assertions tell failures apart: health still at 20 means each shot missed, while a
        // living but hurt enemy means too few hits.
        Assert.True(guns.health < 20f, $"no bullet hit the {kind} {distance} units ahead (health {guns.health})");
        Assert.True(guns.IsDead, $"the {kind} {distance} units ahead took only {20f - guns.health} damage");
    }
}
