/*
 * Drives the robot and the car with simulated keys and reads effects from counters, animator
 * values, particle emitters and mesh vertices. Ready moves the robot to a flat yard, where the
 * only walls near it are those a test adds with Wall; the run cycle and car tests stay at the
 * level's start point instead. Reach turns the transformation copy's meshes into a distance that
 * can be compared with the wall's.
 */
using System.Numerics;
using Quintorax.Engine;
using Quintorax.Game.Content;
using Quintorax.Game.Tests.Mission;

namespace Quintorax.Game.Tests.Player;

/// <summary>The forms on the ground and their shots, in the real mission: folding near walls, landing dust, gait pace, tracers and sparks.</summary>
[Collection(MissionCollection.Name)]
public sealed class GroundAndShotTests
{
    /// <summary>Open ground beyond the city (as the opponent arena uses).</summary>
    private static readonly Vector3 Open = new(0f, 0f, 400f);

    /// <summary>
    /// The second value is the distance from the robot to the wall's face; 0 means no wall, where
    /// the parts must stay fully spread with a Fold of 1.
    /// </summary>
    [Theory]
    [InlineData(1, 0f)]
    [InlineData(2, 0f)]
    [InlineData(1, 1.1f)]
    [InlineData(2, 1.1f)]
    public void A_change_beside_a_wall_folds_its_parts_in_so_none_reaches_the_wall(int form, float wallAt)
    {
        using var run = Ready(out var rig, out var robot);
        var right = robot.Transform.Right;
        if (wallAt > 0f)
        {
            // The box is 0.4 thick and placed by its centre, so 0.2 is added to put its near face
            // at wallAt: for 1.1 the centre is at 1.3. Raised by 2, the 4 high box stands level
            // with the robot's feet.
            Wall(run, robot.Transform.Position + (right * (wallAt + 0.2f)) + new Vector3(0f, 2f, 0f), right);
        }

        rig.EnableControls(form);
        run.StepSeconds(0.3f);
        var copy = rig.GameObject.GetComponentInChildren<ChangeClearance>()!;
        Assert.NotNull(copy);
        if (wallAt == 0f)
        {
            Assert.Equal(1f, copy.Fold);
            return;
        }

        // The upper limit of 0.7 proves that the wall caused a real fold, not just a value
        // slightly under 1.
        Assert.InRange(copy.Fold, ChangeClearance.MinFold, 0.7f);

        // Through the whole change no part crosses the wall's face.
        var origin = copy.Transform.Position;
        // The parts move during the change, so one measurement would not do; the reach is taken
        // again every 0.2 s.
        for (var t = 0f; t < 2.4f; t += 0.2f)
        {
            Assert.True(Reach(copy.GameObject, origin, right) < wallAt, $"a part reached {Reach(copy.GameObject, origin, right):0.00} m toward a wall {wallAt} m away at {t:0.0} s");
            run.StepSeconds(0.2f);
        }
    }

    [Fact]
    public void The_robot_raises_dust_when_it_lands_from_a_jump_and_not_while_it_walks()
    {
        using var run = Ready(out _, out var robot);
        var dust = robot.GetComponent<LandingDust>()!;
        // Walking comes first as the counter-case: a second of steps must leave the landing count
        // at 0 before the jump adds its one.
        run.Host.KeyDown(Key.W);
        run.StepSeconds(1f);
        run.Host.KeyUp(Key.W);
        Assert.Equal(0, dust.Landings);

        run.Host.KeyDown(Key.Space);
        run.Host.Step(2);
        run.Host.KeyUp(Key.Space);
        var motor = robot.GetComponent<WalkerMotor>()!;
        var peak = 0f;
        // Two seconds at 60 frames a second. A take-off speed of 6.5 under a gravity of 9.81 stays
        // in the air for about 1.3 s, so the landing falls inside the loop.
        for (var i = 0; i < 120; i++)
        {
            run.Host.Step();
            peak = MathF.Max(peak, robot.Transform.Position.Y);
        }

        // The yard's top is at height 0, so the peak is the height of the jump. Checking it first
        // tells a missing jump apart from missing dust.
        Assert.True(peak > 1f, $"the robot did not jump (highest {peak:0.00}, grounded {motor.IsGrounded}, at {robot.Transform.Position})");
        Assert.Equal(1, dust.Landings);
    }

    [Fact]
    public void The_robots_run_cycle_plays_at_the_pace_it_moves()
    {
        // Down the street from the level's start point, inside the city.
        using var run = new MissionRun(0);
        run.Begin();
        run.StepSeconds(0.2f);
        var rig = CanvasController.instance!;
        var robot = rig.players[0];
        var motor = robot.GetComponent<WalkerMotor>()!;
        run.Host.KeyDown(Key.W);
        run.Host.KeyDown(Key.LeftShift);
        run.StepSeconds(1.5f);
        var animator = rig.robotAanimator!;
        Assert.True(animator.IsInState(PlayerAnimations.Run), "the robot is not running");
        // The run plays at normal pace at a speed of 9 and is kept between 0.7 and 1.5: a speed of
        // 4.5 would give 0.5 and is raised to 0.7.
        Assert.Equal(Math.Clamp(motor.Speed / 9f, 0.7f, 1.5f), animator.Speed, 2);
        run.Host.KeyUp(Key.W);
        run.Host.KeyUp(Key.LeftShift);
        run.StepSeconds(1.5f);
        // At rest the playback speed must be exactly 1, not the 0.7 that the clamp would give for
        // a speed of 0.
        Assert.Equal(1f, animator.Speed);
    }

    [Fact]
    public void The_robots_bullets_are_tracers_and_throw_sparks_off_a_wall()
    {
        using var run = Ready(out _, out var robot);
        var forward = robot.Transform.Forward;
        Wall(run, robot.Transform.Position + (forward * 8f) + new Vector3(0f, 2f, 0f), forward);
        run.Host.KeyDown(Key.LeftControl);
        var sawTracer = false;
        var sawSparks = false;
        // Bullets and sparks may last only a few frames, so every frame is searched and a single
        // sighting is kept in the flags.
        for (var i = 0; i < 60; i++)
        {
            run.Host.Step();
            foreach (var o in run.Scene.AllObjects)
            {
                if (o.ActiveInHierarchy && o.CompareTag(Tags.PlayerBullet))
                {
                    var renderers = new List<MeshRenderer>();
                    o.GetComponentsInChildren(renderers);
                    // A tail is recognised by its additive material and a mesh that reaches more
                    // than 2 units along its own negative Z.
                    sawTracer |= renderers.Any(r => r.SharedMaterial!.Blend == BlendMode.Additive && r.Mesh!.BoundsMin.Z < -2f);
                }

                if (o.ActiveInHierarchy && o.Name.StartsWith("Shot impact", StringComparison.Ordinal))
                {
                    var emitters = new List<ParticleEmitter>();
                    o.GetComponentsInChildren(emitters);
                    // At least one particle must be alive, and the emitters' combined capacity
                    // must stay within the ImpactParticles budget.
                    sawSparks |= emitters.Sum(e => e.LiveCount) > 0 && emitters.Sum(e => e.Capacity) <= ShotEffects.ImpactParticles;
                }
            }
        }

        run.Host.KeyUp(Key.LeftControl);
        Assert.True(sawTracer, "no bullet carried a glowing tail");
        Assert.True(sawSparks, "no sparks where the bullets struck the wall");
    }

    [Fact]
    public void A_car_that_hits_a_wall_at_speed_throws_sparks_and_one_driving_in_the_open_none()
    {
        // Down the street from the level's start point, inside the city.
        using var run = new MissionRun(0);
        run.Begin();
        run.StepSeconds(0.2f);
        var rig = CanvasController.instance!;
        rig.EnableControls(2);
        // Covers the 2.5 s change to the car with time to spare.
        run.StepSeconds(3.2f);
        var car = rig.players[2];
        Assert.True(car.ActiveInHierarchy);
        var sparks = car.GetComponent<ScrapeSparks>()!;

        run.Host.KeyDown(Key.W);
        run.StepSeconds(1.2f);
        // Without this check, a car that barely moved would also show no sparks, and the count of
        // 0 would prove nothing.
        Assert.True(car.GetComponent<CarMotor>()!.Speed > 8f, "the car did not get up to speed");
        Assert.Equal(0, sparks.Bursts);

        // The wall appears in front of the moving car. At more than 8 units a second the 10 units
        // are covered within the 1.5 s that follow.
        Wall(run, car.Transform.Position + (car.Transform.Forward * 10f) + new Vector3(0f, 2f, 0f), car.Transform.Forward);
        run.StepSeconds(1.5f);
        run.Host.KeyUp(Key.W);
        // W stays held against the wall, and 1.5 s is about 90 frames, so the limit of 40 rules
        // out a burst on every frame.
        Assert.InRange(sparks.Bursts, 1, 40);
    }

    /// <summary>
    /// The rig is read from the static instance, so the mission must have begun and run for a
    /// moment first. The caller disposes the returned run.
    /// </summary>
    private static MissionRun Ready(out CanvasController rig, out GameObject robot)
    {
        var run = new MissionRun(0);
        run.Begin();
        run.StepSeconds(0.2f);
        rig = CanvasController.instance!;
        robot = rig.players[0];

        // A paved yard out there to stand on.
        var yard = run.Scene.CreateObject("Test yard", Open + new Vector3(0f, -0.5f, 0f));
        yard.AddComponent(new BoxCollider { Size = new Vector3(80f, 1f, 80f) });
        robot.Transform.Position = Open;
        robot.Transform.Rotation = Quaternion.Identity;
        // Moving the transform does not stop the body, so speed left from the start point is
        // cleared before it settles.
        robot.GetComponent<Rigidbody>()!.Velocity = Vector3.Zero;
        run.StepSeconds(0.5f);
        return run;
    }

    /// <summary>
    /// The position is the box's centre, and its thin side lies along the facing direction. One
    /// frame runs so that the wall is in place before the caller goes on.
    /// </summary>
    private static void Wall(MissionRun run, Vector3 at, Vector3 facing)
    {
        var wall = run.Scene.CreateObject("Test wall", at);
        wall.Transform.Rotation = MathUtil.LookRotation(facing, Vector3.UnitY);
        wall.AddComponent(new BoxCollider { Size = new Vector3(8f, 4f, 0.4f) });
        run.Host.Step();
    }

    // How far any part's mesh reaches from the middle toward the wall.
    private static float Reach(GameObject copy, Vector3 origin, Vector3 toward)
    {
        var renderers = new List<MeshRenderer>();
        copy.GetComponentsInChildren(renderers);
        // Starting from the lowest float lets parts that lie wholly on the far side give a
        // negative reach instead of 0.
        var most = float.MinValue;
        foreach (var r in renderers)
        {
            // Only opaque meshes count as solid parts; glowing or see-through ones may pass the
            // wall's face.
            if (r.SharedMaterial!.Blend != BlendMode.Opaque)
            {
                continue;
            }

            var world = r.Transform.LocalToWorld;
            foreach (var v in r.Mesh!.Vertices)
            {
                // The direction has length 1, so the dot product is the vertex's distance from the
                // origin toward the wall in world units.
                most = MathF.Max(most, Vector3.Dot(Vector3.Transform(v, world) - origin, toward));
            }
        }

        return most;
    }
}
