/*
 * Drives the three forms with keys and measures position, speed and the camera's place in the
 * physics scene. Tests that need a building nearby pass FacingAWall or BackToAWall as the step
 * before placement; both use NearAWall, which finds a suitable wall by ray casts and moves the
 * start point of level 3, so the robot begins there. The other tests use the default placement.
 */
using System.Numerics;
using Quintorax.Engine;

namespace Quintorax.Game.Tests.Player;

[Collection(PlayerStatics.Name)]
public sealed class MovementTests
{
    [Theory]
    [InlineData(0, 4f)]
    [InlineData(1, 6f)]
    [InlineData(2, 8f)]
    public void Each_form_moves_when_its_controls_are_pressed_and_stops_at_a_wall(int form, float minimumRun)
    {
        using var s = PlayerScene.Placed(level: 3, beforePlacement: FacingAWall);
        if (form != 0)
        {
            s.Controller.EnableControls(form);
            s.Host.StepSeconds(2.7f);
        }

        var body = s.Controller.players[form];
        var start = body.Transform.Position;
        // The ray starts 1 unit above the ground and ignores the body itself, so the first hit is
        // what stands ahead. Its distance is the yardstick for the checks below.
        Assert.True(s.Scene.Raycast(start + new Vector3(0f, 1f, 0f), body.Transform.Forward, 60f, out var wall, RaycastFilter.Ignoring(body)));
        var toWall = wall.Distance;
        // The lower limit leaves each form room to get moving; the upper one keeps the wall within
        // reach of the time W is held.
        Assert.InRange(toWall, minimumRun, 40f);

        // Standing still: the body stays put on the ground.
        s.Host.StepSeconds(0.5f);
        Assert.True(Vector3.Distance(start, body.Transform.Position) < 0.1f, $"{body.Name} drifted to {body.Transform.Position}");

        s.Host.KeyDown(Key.W);
        s.Host.StepSeconds(0.8f);
        var moved = Vector3.Distance(start, body.Transform.Position);
        Assert.True(moved > 1f, $"{body.Name} moved only {moved}");
        // Long enough to arrive and keep pushing, so a body that could pass through the wall would
        // be found beyond it.
        s.Host.StepSeconds(8f);
        s.Host.KeyUp(Key.W);
        s.Host.StepSeconds(1f);

        var end = body.Transform.Position;
        // Counts only progress along the level line to the wall: height is dropped, and sliding
        // sideways adds nothing.
        var travelled = Vector3.Dot(end - start, Vector3.Normalize(new Vector3(wall.Point.X - start.X, 0f, wall.Point.Z - start.Z)));
        // The position is the body's origin, which stops before the face because the body has
        // length. With a wall 20 away, the distance covered must lie between 16.5 and 20.
        Assert.True(travelled > toWall - 3.5f, $"{body.Name} stopped {toWall - travelled} short of the wall");
        Assert.True(travelled < toWall, $"{body.Name} went {travelled - toWall} into the wall");
        Assert.InRange(end.Y, -0.1f, 0.4f);
    }

    [Theory]
    [InlineData(0, 6.5f)]
    [InlineData(1, 10f)]
    public void The_robot_jumps_and_the_cat_jumps_higher(int form, float speed)
    {
        using var s = PlayerScene.Placed();
        if (form == 1)
        {
            s.Controller.EnableControls(1);
            s.Host.StepSeconds(2.3f);
        }

        var body = s.Controller.players[form];
        s.Host.StepSeconds(0.3f);
        var ground = body.Transform.Position.Y;
        s.Host.Tap(Key.Space);
        var top = ground;
        // 150 frames are 2.5 s, more than the 2.04 s that the cat's take-off speed of 10 keeps it
        // in the air.
        for (var i = 0; i < 150; i++)
        {
            s.Host.Step();
            top = MathF.Max(top, body.Transform.Position.Y);
        }

        // The height of a free jump is the speed squared over twice gravity: about 2.15 for the
        // robot's 6.5 and 5.1 for the cat's 10. The range below allows for stepping and ground
        // contact.
        var expected = speed * speed / (2f * 9.81f);
        Assert.InRange(top - ground, expected * 0.8f, expected * 1.1f);
        Assert.InRange(body.Transform.Position.Y - ground, -0.05f, 0.05f);
    }

    [Fact]
    public void The_car_accelerates_brakes_and_steers()
    {
        using var s = PlayerScene.Placed();
        s.Controller.EnableControls(2);
        s.Host.StepSeconds(2.7f);
        var car = s.Car;
        var motor = car.GetComponent<CarMotor>()!;
        var heading = car.Transform.Forward;

        s.Host.KeyDown(Key.W);
        s.Host.StepSeconds(0.5f);
        var early = motor.Speed;
        s.Host.StepSeconds(0.5f);
        Assert.True(motor.Speed > early && early > 2f, $"speeds {early} then {motor.Speed}");

        s.Host.KeyDown(Key.D);
        s.Host.StepSeconds(0.5f);
        s.Host.KeyUp(Key.D);
        var turned = car.Transform.Forward;
        // The sign tells the side: with a heading along negative Z and a turn toward positive X,
        // the cross product points up and the value is positive.
        var side = Vector3.Dot(Vector3.Cross(turned, heading), Vector3.UnitY);
        // 0.97 is the cosine of about 14 degrees, the least turn accepted.
        Assert.True(Vector3.Dot(turned, heading) < 0.97f, "the car did not turn");
        Assert.True(side > 0f, "steering right did not turn the car to its right");

        s.Host.KeyUp(Key.W);
        s.Host.KeyDown(Key.Space);
        s.Host.StepSeconds(0.6f);
        // The lower limit shows that Space only brakes and does not send the car into reverse.
        Assert.InRange(motor.Speed, -0.01f, 0.5f);
        s.Host.KeyUp(Key.Space);
    }

    [Fact]
    public void The_camera_follows_behind_and_never_looks_through_a_building()
    {
        using var s = PlayerScene.Placed(level: 3, beforePlacement: BackToAWall);
        var robot = s.Robot;
        var camera = s.Controller.cameras[0].Transform;
        s.Host.StepSeconds(1f);

        // Back to the wall: the camera is pulled in between the robot and the wall, never behind the wall.
        var pivot = robot.Transform.Position + new Vector3(0f, 2.2f, 0f);
        var toCamera = camera.Position - pivot;
        // The ray runs just as far as the camera, so a hit can only be something standing between
        // the two.
        Assert.False(s.Scene.Raycast(pivot, toCamera, toCamera.Length(), out _, RaycastFilter.Ignoring(robot)), "a wall stands between the robot and its camera");
        Assert.True(toCamera.Length() < 4f, $"camera {toCamera.Length()} away with a wall 2 behind");
        Assert.True(Vector3.Dot(camera.Forward, Vector3.Normalize(pivot - camera.Position)) > 0.99f);

        // Walking away: the camera comes back to its full distance behind.
        s.Host.KeyDown(Key.W);
        s.Host.StepSeconds(2f);
        s.Host.KeyUp(Key.W);
        s.Host.StepSeconds(1.5f);
        pivot = robot.Transform.Position + new Vector3(0f, 2.2f, 0f);
        Assert.InRange(Vector3.Distance(pivot, camera.Position), 6f, 7.5f);
        // The line from the camera to the robot must run roughly the way the robot faces, which
        // places the camera behind it.
        Assert.True(Vector3.Dot(Vector3.Normalize(pivot - camera.Position), robot.Transform.Forward) > 0.8f);
    }

    [Fact]
    public void Sprint_runs_the_game_at_1_5_while_held_and_release_sets_exactly_1()
    {
        using var s = PlayerScene.Placed();
        s.Host.KeyDown(Key.LeftShift);
        s.Host.Step();
        Assert.Equal(1.5f, s.Runtime.Clock.TimeScale);
        // Changing the scale while the key is held shows that release writes 1 outright; restoring
        // or dividing the current value would leave 0.
        s.Runtime.Clock.TimeScale = 0f;
        s.Host.KeyUp(Key.LeftShift);
        s.Host.Step();
        Assert.Equal(1f, s.Runtime.Clock.TimeScale);

        var sprint = s.Controller.GameObject.GetComponentInChildren<Sprint>()!;
        s.Runtime.Clock.TimeScale = 0f;
        // Calls the button's handlers directly, without a frame between, so the scale must change
        // inside the call itself.
        sprint.PointerDown();
        Assert.Equal(1.5f, s.Runtime.Clock.TimeScale);
        sprint.PointerUp();
        Assert.Equal(1f, s.Runtime.Clock.TimeScale);
    }

    // Puts the level-3 start point in the street facing the nearest building wall 8 to 30 units away.
    private static void FacingAWall(PlayerScene s) => NearAWall(s, facing: true);

    private static void BackToAWall(PlayerScene s) => NearAWall(s, facing: false);

    /// <summary>
    /// Must run before the robot is placed, because it only moves the start point. It takes the
    /// first spawn point and direction that fit, and throws if there are none, so a changed layout
    /// fails with a clear message.
    /// </summary>
    private static void NearAWall(PlayerScene s, bool facing)
    {
        var physics = PhysicsWorld.Of(s.Scene)!;
        foreach (var spawn in PlayerScene.Layout.SpawnPoints.Select(p => p.Position))
        {
            foreach (var dir in new[] { Vector3.UnitX, -Vector3.UnitX, Vector3.UnitZ, -Vector3.UnitZ })
            {
                var from = spawn + new Vector3(0f, 1f, 0f);
                // Accepts a wall more than 9 and up to 30 units away whose face is within about 26
                // degrees of head-on, so a body driven at it stops instead of glancing off.
                if (physics.Raycast(from, dir, 30f, out var hit) && hit.Distance > 9f && Vector3.Dot(hit.Normal, dir) < -0.9f)
                {
                    var point = s.StartPoint(3).Transform;
                    // With its back to the wall, the point lies 2 units out from the hit and is
                    // lowered by the 1 unit that the ray was raised.
                    point.Position = facing ? spawn : hit.Point - (dir * 2f) - new Vector3(0f, 1f, 0f);
                    point.Rotation = MathUtil.LookRotation(facing ? dir : -dir, Vector3.UnitY);
                    return;
                }
            }
        }

        throw new InvalidOperationException("no street spot faces a wall");
    }
}
