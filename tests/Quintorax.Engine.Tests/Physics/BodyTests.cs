/*
 * Runs small physics scenes and checks how bodies and colliders behave: falling and resting,
 * keeping speed, being pushed, following moved transforms and repeating exactly. Scenes are built
 * in the PhysicsFixture callback with Box and Kinematic, then stepped through its Host. Results
 * are read from transforms, from raycasts, or from the Recorder of an object, which lists the
 * contacts it has had.
 */
using System.Numerics;
using static Quintorax.Engine.Tests.Physics.PhysicsFixture;

namespace Quintorax.Engine.Tests.Physics;

public class BodyTests
{
    /// <summary>
    /// The ground is 1 thick and centred at y = -0.5, so its top lies at y = 0 and an upright crate
    /// of size 1 rests with its centre at 0.5.
    /// </summary>
    private static (GameObject Ground, GameObject Crate) FallingCrate(Scene scene, Vector3 start, Quaternion rotation)
    {
        var ground = Box(scene, "Ground", new Vector3(0, -0.5f, 0), new Vector3(40, 1, 40));
        var crate = Box(scene, "Crate", start, Vector3.One);
        crate.Transform.Rotation = rotation;
        crate.AddComponent<Rigidbody>().Mass = 2f;
        return (ground, crate);
    }

    [Fact]
    public void A_dynamic_body_falls_onto_static_ground_and_rests_there()
    {
        GameObject ground = null!, crate = null!;
        using var f = new PhysicsFixture(scene => (ground, crate) = FallingCrate(scene, new Vector3(0, 5, 0), Quaternion.Identity));

        f.Host.StepSeconds(0.5f);
        // Half a second of free fall is about 1.23, which puts the crate near 3.8, still in the
        // air.
        Assert.InRange(crate.Transform.Position.Y, 2f, 4.5f);

        f.Host.StepSeconds(3f);
        var rest = crate.Transform.Position;
        Assert.Equal(0.5f, rest.Y, 0.05f);
        Assert.True(crate.GetComponent<Rigidbody>()!.Velocity.Length() < 0.05f);
        f.Host.StepSeconds(1f);
        Assert.True(Vector3.Distance(rest, crate.Transform.Position) < 0.01f);

        // The crate has lain on the ground for seconds, yet each side holds one entry: a lasting
        // contact is recorded once, not on every step.
        Assert.Equal([("collision", crate)], Recorder(ground).Contacts);
        Assert.Equal([("collision", ground)], Recorder(crate).Contacts);
    }

    [Fact]
    public void A_body_without_gravity_keeps_the_velocity_it_was_given()
    {
        GameObject ball = null!;
        using var f = new PhysicsFixture(scene =>
        {
            ball = scene.CreateObject("Ball", new Vector3(0, 10, 0));
            ball.AddComponent<SphereCollider>();
            var rb = ball.AddComponent<Rigidbody>();
            rb.UseGravity = false;
            rb.Velocity = new Vector3(3, 0, 0);
        });

        f.Host.StepSeconds(1f);
        Assert.Equal(3f, ball.Transform.Position.X, 0.1f);
        // The height gets a much tighter tolerance than the travel, because without gravity
        // nothing should move the ball up or down.
        Assert.Equal(10f, ball.Transform.Position.Y, 0.001f);
    }

    [Fact]
    public void A_kinematic_body_moved_by_its_transform_pushes_a_dynamic_one()
    {
        GameObject pusher = null!, crate = null!;
        using var f = new PhysicsFixture(scene =>
        {
            (_, crate) = FallingCrate(scene, new Vector3(0, 0.5f, 0), Quaternion.Identity);
            pusher = Box(scene, "Pusher", new Vector3(-3, 0.5f, 0), new Vector3(1, 1, 2));
            Kinematic(pusher);
        });

        for (var i = 0; i < 120; i++)
        {
            // At 2 units a second for 120 frames the pusher moves 4, from x = -3 to x = 1. Its
            // front face ends at 1.5, so it must shove the crate, whose near face starts at -0.5.
            pusher.Transform.Position += new Vector3(2f / 60f, 0, 0);
            f.Host.Step();
        }

        Assert.True(crate.Transform.Position.X > 0.5f, $"crate at {crate.Transform.Position}");
        Assert.Equal(1, Recorder(crate).Count("collision", pusher));
    }

    [Fact]
    public void Scenery_moved_by_the_game_follows_its_transform()
    {
        GameObject door = null!, mover = null!;
        using var f = new PhysicsFixture(scene =>
        {
            // The door has no body of its own and is moved by its transform alone, so the physics
            // side has to pick up the new place.
            door = Box(scene, "Door", new Vector3(0, 0, 0), Vector3.One, trigger: true);
            mover = Box(scene, "Mover", new Vector3(5, 0, 0), Vector3.One);
            Kinematic(mover);
        });

        f.Host.Step(3);
        Assert.Empty(Recorder(mover).Contacts);
        door.Transform.Position = new Vector3(5, 0.5f, 0);
        f.Host.Step();
        Assert.Equal([("trigger", door)], Recorder(mover).Contacts);

        // The filter is needed because the door is a trigger. Its top is at y = 1 and the mover's
        // at 0.5, so the downward ray meets the door first.
        Assert.True(f.World.Raycast(new Vector3(5, 10, 0), -Vector3.UnitY, 20f, out var hit, new RaycastFilter { IncludeTriggers = true }));
        Assert.Same(door, hit.GameObject);
        Assert.Equal(1f, hit.Point.Y, 0.001f);
    }

    [Fact]
    public void Scaled_and_rotated_colliders_use_the_world_pose()
    {
        GameObject wall = null!;
        using var f = new PhysicsFixture(scene =>
        {
            var parent = scene.CreateObject("Block", new Vector3(10, 0, 0));
            parent.Transform.LocalScale = new Vector3(2, 2, 2);
            wall = parent.CreateChild("Wall", new Vector3(0, 0, 1));
            wall.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2f);
            // 4 long along local x, which the turn lays along world z; doubled by the parent.
            wall.AddComponent<BoxCollider>().Size = new Vector3(4, 1, 0.5f);
        });

        f.Host.Step();
        // Centre at world (10, 0, 2); 8 long along z, 1 thick along x.
        Assert.True(f.World.Raycast(new Vector3(0, 0, 5.9f), Vector3.UnitX, 20f, out var hit));
        // The wall's thickness of 0.5 is doubled to 1 by the parent, so the near face is at 10 -
        // 0.5 = 9.5.
        Assert.Equal(9.5f, hit.Point.X, 0.01f);
        Assert.Equal(-1f, hit.Normal.X, 0.01f);
        // The wall reaches from z = -2 to z = 6, half of its length of 8 either side of 2. The ray
        // at 5.9 hits and this one at 6.1 misses, which pins the end down to a tenth.
        Assert.False(f.World.Raycast(new Vector3(0, 0, 6.1f), Vector3.UnitX, 20f, out _));
    }

    /// <summary>
    /// Builds the pile in a fixture of its own on each call and returns its history as text, so two
    /// runs share no world. Poses are sampled every 20 frames, which gives 12 samples of 8 crates.
    /// </summary>
    private static List<string> RunTumblingPile()
    {
        var trace = new List<string>();
        var crates = new List<GameObject>();
        using var f = new PhysicsFixture(scene =>
        {
            Box(scene, "Ground", new Vector3(0, -0.5f, 0), new Vector3(40, 1, 40));
            for (var i = 0; i < 8; i++)
            {
                // Each crate is shifted sideways and turned a little more than the one below, so
                // the stack topples and produces many contacts, where small differences would
                // grow.
                var crate = Box(scene, $"Crate{i}", new Vector3(0.3f * i, 1f + (1.2f * i), 0.1f * i), Vector3.One);
                crate.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(0.3f * i, 0.2f, 0.1f * i);
                crate.AddComponent<Rigidbody>();
                crates.Add(crate);
            }
        });

        for (var frame = 0; frame < 240; frame++)
        {
            f.Host.Step();
            if (frame % 20 == 0)
            {
                trace.AddRange(crates.Select(c => $"{frame} {c.Name} {c.Transform.Position} {c.Transform.Rotation}"));
            }
        }

        // The contacts go in as recorded, so a changed order counts as a difference too.
        trace.AddRange(crates.SelectMany(c => Recorder(c).Contacts.Select(x => $"{c.Name} {x.Kind} {x.Other.Name}")));
        return trace;
    }

    [Fact]
    public void The_same_scene_gives_the_same_outcome_twice()
    {
        var first = RunTumblingPile();
        var second = RunTumblingPile();
        // The texts have to match exactly, with no tolerance for small drift.
        Assert.Equal(first, second);
        // This makes sure that crates really reached the ground, since two runs in which nothing
        // happened would also be equal.
        Assert.Contains(first, line => line.Contains("collision Ground", StringComparison.Ordinal));
    }
}
