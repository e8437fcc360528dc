/*
 * Moves path followers along short routes in fixed steps and compares their positions with
 * distances worked out by hand. Make builds a world with one walker and hands back both; the
 * caller disposes the world. With a frame of 0.05 s, a speed of 5 is 0.25 units per frame, and
 * most frame counts and tolerances come from such products. The tests cover timing, holding and
 * resuming, the end modes, facing, parenting, unusable paths and repeatability.
 */
using System.Numerics;

namespace Quintorax.Engine.Tests;

public class PathFollowerTests
{
    private const float Frame = 0.05f;

    /// <summary>
    /// Two legs of 10 units with a right angle between them, 20 units in all.
    /// </summary>
    private static readonly Vector3[] Corner = [new(0f, 0f, 0f), new(10f, 0f, 0f), new(10f, 0f, 10f)];

    private static (TestWorld World, PathFollower Follower) Make(
        IReadOnlyList<Vector3>? points,
        float speed,
        Action<PathFollower>? setup = null,
        Vector3 start = default)
    {
        PathFollower? follower = null;
        var world = new TestWorld(Frame).Load(scene =>
        {
            var walker = scene.CreateObject("Walker", start);
            follower = walker.AddComponent<PathFollower>();
            follower.Speed = speed;
            // Settings go in before the path is given, so the follower never holds the path with
            // default values.
            setup?.Invoke(follower);
            if (points is not null)
            {
                follower.SetPath(points);
            }
        });
        return (world, follower!);
    }

    /// <summary>
    /// Compares the straight-line distance, so the tolerance bounds the whole offset and not each
    /// axis.
    /// </summary>
    private static void AssertNear(Vector3 expected, Vector3 actual, float tolerance = 0.01f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, was {actual}");

    [Fact]
    public void Reaches_each_point_when_its_distance_at_the_speed_has_passed()
    {
        var (world, follower) = Make(Corner, speed: 5f);
        using var _ = world;
        // The walker stands on point 0, so the first step already counts it as reached and aims
        // for point 1.
        world.Host.Step();
        Assert.Equal(1, follower.CurrentIndex); // it stood on the first point

        // 10 units at 5 units per second: 2 s, 40 frames of 0.05 s (the first frame already moved).
        var frames = 1;
        // The cap of 100 frames keeps a follower that never arrives from hanging the test.
        while (follower.CurrentIndex == 1 && frames < 100)
        {
            world.Host.Step();
            frames++;
        }

        Assert.InRange(frames, 40, 41);
        // The tolerance is one frame's travel of 0.25 plus a little, since the point may be passed
        // partway through a frame.
        AssertNear(new Vector3(10f, 0f, 0f), follower.Transform.Position, 0.26f);

        world.Host.Step(10);
        AssertNear(new Vector3(10f, 0f, 2.5f), follower.Transform.Position, 0.26f);
        // On the second leg only z changes, so the distance left to (10, 0, 10) is 10 - z.
        Assert.Equal(10f - follower.Transform.Position.Z, follower.DistanceToNext, 1e-4f);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Paused_or_disabled_it_stays_exactly_still_and_goes_on_from_there(bool byPause)
    {
        var (world, follower) = Make(Corner, speed: 5f);
        using var _ = world;
        // An identical follower that is never held supplies the expected positions, so no numbers
        // need to be worked out for them.
        var (reference, refFollower) = Make(Corner, speed: 5f);
        using var __ = reference;

        // Twenty frames are 5 units, the middle of the first leg, so the hold falls between
        // points.
        world.Host.Step(20);
        reference.Host.Step(20);
        if (byPause)
        {
            follower.Pause();
        }
        else
        {
            follower.Enabled = false;
        }

        var held = follower.Transform.Position;
        var heldRotation = follower.Transform.Rotation;
        // In 300 frames an active follower would cover 75 units, so any movement during the hold
        // would show.
        world.Host.Step(300);
        Assert.Equal(held, follower.Transform.Position);
        Assert.Equal(heldRotation, follower.Transform.Rotation);
        Assert.Equal(1, follower.CurrentIndex);
        // Disabling stops the movement without setting the pause flag, while IsMoving is false in
        // both cases.
        Assert.Equal(byPause, follower.IsPaused);
        Assert.False(follower.IsMoving);

        if (byPause)
        {
            follower.Resume();
        }
        else
        {
            follower.Enabled = true;
        }

        // It carries on as if the hold had not happened: in step with a follower that never stopped.
        world.Host.Step(30);
        reference.Host.Step(30);
        AssertNear(refFollower.Transform.Position, follower.Transform.Position, 1e-3f);
        Assert.Equal(refFollower.CurrentIndex, follower.CurrentIndex);
    }

    [Fact]
    public void Paused_and_disabled_while_moved_away_it_heads_back_for_the_same_point_when_resumed()
    {
        // As an enemy does: leave the path to chase, then return to patrol.
        var (world, follower) = Make(Corner, speed: 5f);
        using var _ = world;
        world.Host.Step(20);
        follower.Pause();
        follower.Enabled = false;
        // Moved from (5, 0, 0) to a place off the path. The target index must stay 1, so the way
        // back leads to (10, 0, 0), about 7.07 units away.
        follower.Transform.Position = new Vector3(5f, 0f, -5f);
        world.Host.Step(30);
        Assert.Equal(new Vector3(5f, 0f, -5f), follower.Transform.Position);

        follower.Enabled = true;
        follower.Resume();
        Assert.Equal(1, follower.CurrentIndex);
        var distance = follower.DistanceToNext;
        var frames = 0;
        while (follower.CurrentIndex == 1 && frames < 200)
        {
            world.Host.Step();
            frames++;
        }

        // 7.07 / 0.25 is about 28.3, so between 28 and 30 frames are accepted, which leaves room
        // for the partial last step.
        Assert.InRange(frames, (int)(distance / (5f * Frame)), (int)(distance / (5f * Frame)) + 2);
    }

    /// <summary>
    /// The walker has 5 units left after the end. Looping, it heads diagonally for the first point:
    /// 10 - 5 × 0.7071 = 6.4645 on both axes, with index 0 as the target. Turning back, it is at z
    /// = 5 on its way to index 1 with direction -1. Stopping, it stays on index 2 with its
    /// direction unchanged.
    /// </summary>
    [Theory]
    [InlineData(PathEndMode.Loop, 6.4645f, 6.4645f, 0, 1)]
    [InlineData(PathEndMode.PingPong, 10f, 5f, 1, -1)]
    [InlineData(PathEndMode.Stop, 10f, 10f, 2, 1)]
    public void At_the_end_of_the_path_it_loops_turns_back_or_stops(PathEndMode mode, float x, float z, int index, int direction)
    {
        var ends = 0;
        var (world, follower) = Make(Corner, speed: 10f, f =>
        {
            f.EndMode = mode;
            f.EndReached += _ => ends++;
        });
        using var _ = world;

        // 25 units: 20 along the corner, then 5 more (toward the first point, back, or nowhere).
        world.Host.Step(50);
        AssertNear(new Vector3(x, 0f, z), follower.Transform.Position);
        Assert.Equal(index, follower.CurrentIndex);
        Assert.Equal(direction, follower.Direction);
        // One arrival raises the event once, in the two modes that go on as well as in Stop.
        Assert.Equal(1, ends);
        Assert.Equal(mode == PathEndMode.Stop, follower.HasReachedEnd);

        world.Host.Step(20);
        if (mode == PathEndMode.Stop)
        {
            // No tolerance here: a stopped follower rests on the last point itself, without
            // overshoot, and does not report the end again.
            Assert.Equal(new Vector3(10f, 0f, 10f), follower.Transform.Position);
            Assert.Equal(1, ends);
        }
        else
        {
            Assert.NotEqual(new Vector3(x, 0f, z), follower.Transform.Position);
        }
    }

    [Fact]
    public void Ping_pong_reports_both_ends_and_passes_every_point_on_the_way_back()
    {
        var ends = new List<int>();
        var (world, follower) = Make(Corner, speed: 10f, f =>
        {
            f.EndMode = PathEndMode.PingPong;
            f.EndReached += p => ends.Add(p.Direction);
        });
        using var _ = world;
        world.Host.Step(81); // 0.5 units a frame: 20 out, 20 back, a little more
        // Each entry is the direction seen inside the event, -1 at the far end and 1 back at the
        // start, so the follower has already turned round when it raises EndReached.
        Assert.Equal([-1, 1], ends);
        Assert.Equal(1, follower.CurrentIndex);
        // 40.5 units are 20 out, 20 back and 0.5 toward point 1 again.
        Assert.InRange(follower.Transform.Position.X, 0f, 1f);
    }

    [Fact]
    public void It_turns_toward_the_way_it_goes_at_its_turn_speed()
    {
        // At speed 1 the 50-unit path does not end during the test, so only the turn is measured.
        var (world, follower) = Make([Vector3.Zero, new Vector3(50f, 0f, 0f)], speed: 1f, f => f.TurnSpeed = 90f);
        using var _ = world;
        world.Host.Step(10); // 0.5 s: half of the quarter turn from +z to +x
        Assert.Equal(45f, follower.Transform.EulerAngles.Y, 0.5f);
        // 22 frames are 1.1 s, slightly more than the 1 s a quarter turn takes at 90 degrees per
        // second.
        world.Host.Step(12);
        AssertNear(Vector3.UnitX, follower.Transform.Forward, 1e-3f);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void On_a_climbing_path_it_stays_upright_unless_told_to_pitch(bool keepUpright)
    {
        var (world, follower) = Make([Vector3.Zero, new Vector3(0f, 10f, 10f)], speed: 2f, f =>
        {
            f.KeepUpright = keepUpright;
            // A turn speed of 0 does not freeze the heading: the pitched case expects the follower
            // to face fully along the path within these ten frames.
            f.TurnSpeed = 0f;
        });
        using var _ = world;
        world.Host.Step(10);
        // One unit along a 45 degree climb is 0.7071 on y and z. The position is the same in both
        // cases; only the facing differs.
        AssertNear(new Vector3(0f, 0.7071f, 0.7071f), follower.Transform.Position);
        if (keepUpright)
        {
            AssertNear(Vector3.UnitY, follower.Transform.Up, 1e-4f);
        }
        else
        {
            AssertNear(Vector3.Normalize(new Vector3(0f, 1f, 1f)), follower.Transform.Forward, 1e-4f);
        }
    }

    [Fact]
    public void A_copy_under_a_turned_parent_follows_its_path_in_world_space()
    {
        PathFollower? follower = null;
        GameObject? route = null;
        using var world = new TestWorld(Frame).Load(scene =>
        {
            var traffic = scene.CreateObject("Traffic", new Vector3(100f, 0f, 0f));
            // The turn and the scale of 2 make local and world space differ clearly: movement in
            // local units would cover twice the distance, in another direction.
            traffic.Transform.Rotation = MathUtil.FromEulerDegrees(0f, 90f, 0f);
            traffic.Transform.LocalScale = new Vector3(2f);
            route = scene.CreateObject("Route");
            route.CreateChild("P0", new Vector3(100f, 0f, 0f));
            route.CreateChild("P1", new Vector3(100f, 0f, 10f));
            route.CreateChild("P2", new Vector3(90f, 0f, 10f));

            var template = new GameObject("Car");
            // The speed is set on the template only, so the copy has to bring it along for the
            // distances below to come out right.
            template.AddComponent<PathFollower>().Speed = 5f;

            // As traffic does: copy, place, hang under the traffic object, then give the route.
            var car = scene.Instantiate(template);
            car.Transform.Position = new Vector3(100f, 0f, 0f);
            car.Transform.SetParent(traffic.Transform, keepWorldPose: true);
            follower = car.GetComponent<PathFollower>();
            follower!.SetPath(route);
        });
        // The children of the route object become the points in their order, at their world
        // positions.
        Assert.Equal(3, follower!.PointCount);
        Assert.Equal(new Vector3(90f, 0f, 10f), follower.Points[2]);

        world.Host.Step(20); // 1 s at 5 units per second
        AssertNear(new Vector3(100f, 0f, 5f), follower.Transform.Position, 1e-3f);
        world.Host.Step(30);
        // 50 frames are 12.5 units: 10 up the first leg, then 2.5 toward -x.
        AssertNear(new Vector3(97.5f, 0f, 10f), follower.Transform.Position, 1e-3f);
    }

    [Fact]
    public void Set_not_to_start_by_itself_it_waits_for_resume()
    {
        // The walker starts 5 units before the first point, so it has to travel to the path as
        // well.
        var (world, follower) = Make(Corner, speed: 5f, f => f.StartOnAwake = false, start: new Vector3(0f, 0f, -5f));
        using var _ = world;
        // If it ran by itself, 30 frames would carry it 7.5 units, past the first point.
        world.Host.Step(30);
        Assert.Equal(new Vector3(0f, 0f, -5f), follower.Transform.Position);
        Assert.True(follower.IsPaused);
        follower.Resume();
        world.Host.Step(10);
        AssertNear(new Vector3(0f, 0f, -2.5f), follower.Transform.Position);
    }

    /// <summary>
    /// Each name selects one way of giving an unusable path in the test below; "one point" is the
    /// one handled by the default branch.
    /// </summary>
    public static TheoryData<string> BadPaths => ["no object", "object without points", "object with one point", "no list", "empty list", "one point"];

    [Theory]
    [MemberData(nameof(BadPaths))]
    public void A_path_with_fewer_than_two_points_is_reported_and_the_object_stays_put(string kind)
    {
        var start = new Vector3(3f, 0f, 3f);
        PathFollower? follower = null;
        using var world = new TestWorld(Frame).Load(scene =>
        {
            var path = scene.CreateObject("BadPath");
            if (kind == "object with one point")
            {
                path.CreateChild("Only", new Vector3(9f, 0f, 9f));
            }

            follower = scene.CreateObject("Walker", start).AddComponent<PathFollower>();
        });

        var pathObject = world.Scene.Find("BadPath");
        switch (kind)
        {
            // The cast picks the overload, since a bare null would fit both the object and the
            // list.
            case "no object": follower!.SetPath((GameObject?)null); break;
            case "object without points" or "object with one point": follower!.SetPath(pathObject); break;
            case "no list": follower!.SetPath((IReadOnlyList<Vector3>?)null); break;
            case "empty list": follower!.SetPath(Array.Empty<Vector3>()); break;
            default: follower!.SetPath([new Vector3(9f, 0f, 9f)]); break;
        }

        world.Host.Step(60);
        Assert.Equal(start, follower.Transform.Position);
        Assert.False(follower.IsMoving);
        // The recent log lines are passed as the failure message, so a failed case shows what was
        // reported instead.
        Assert.True(world.Runtime.Log.Contains("stays where it is"), string.Join("\n", world.Runtime.Log.Recent));
    }

    [Fact]
    public void A_path_object_set_by_the_designer_is_read_at_the_start_step()
    {
        PathFollower? follower = null;
        using var world = new TestWorld(Frame).Load(scene =>
        {
            var path = scene.CreateObject("Patrol");
            path.CreateChild("A", new Vector3(0f, 0f, 0f));
            path.CreateChild("B", new Vector3(0f, 0f, 4f));
            follower = scene.CreateObject("Enemy").AddComponent<PathFollower>();
            // Assigned as a property while the scene loads, not through SetPath, so the follower
            // must read the points itself when it starts.
            follower.Path = path;
            follower.Speed = 4f;
            follower.EndMode = PathEndMode.Stop;
        });
        // 4 units at 4 per second take 20 frames; one more allows for rounding.
        world.Host.Step(21);
        Assert.True(follower!.HasReachedEnd);
        Assert.Equal(new Vector3(0f, 0f, 4f), follower.Transform.Position);
    }

    [Fact]
    public void The_same_path_and_frames_give_the_same_positions_bit_for_bit()
    {
        Vector3[] wiggle = [new(0f, 0f, 0f), new(3.3f, 0.1f, 7.7f), new(-2.2f, 0f, 1.9f), new(5f, 1f, -4f)];
        var runs = new List<(Vector3, Quaternion)>();
        for (var run = 0; run < 2; run++)
        {
            var (world, follower) = Make(wiggle, speed: 3.7f, f => f.EndMode = PathEndMode.PingPong);
            using var _ = world;
            // About 184 units on a path of roughly 25.7, so the run includes several turns at both
            // ends, where small differences could build up.
            world.Host.Step(997);
            runs.Add((follower.Transform.Position, follower.Transform.Rotation));
        }

        // Exact equality of position and rotation: each run has its own world, so nothing may
        // depend on wall-clock time or on state left over from the run before.
        Assert.Equal(runs[0], runs[1]);
    }
}
