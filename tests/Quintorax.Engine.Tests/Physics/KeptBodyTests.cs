using System.Numerics;

namespace Quintorax.Engine.Tests.Physics;

/// <summary>
/// A pooled object whose body the physics library moves no further than it is told (a pickup's triggers, a car) keeps
/// its library body and shapes between its times in the world: handed out again, refitted as a pickup fits itself to
/// the ground, it makes neither anew (each used to cost about 1 KB) and still finds what walks into it.
/// </summary>
public sealed class KeptBodyTests
{
    [Fact]
    public void A_pooled_trigger_handed_out_again_and_refitted_keeps_its_body_and_shape_and_still_finds_what_enters_it()
    {
        using var world = new TestWorld().Load(static scene =>
            scene.CreateObject("Ground", new Vector3(0f, -0.5f, 0f)).AddComponent(new BoxCollider { Size = new Vector3(60f, 1f, 60f) }));
        var journal = new Journal();
        var entered = journal.Names;
        var template = new GameObject("Pickup");
        template.AddComponent(new CapsuleCollider { Radius = 1f, Height = 3f, Center = new Vector3(0f, 0.5f, 0f), IsTrigger = true });
        template.AddComponent(new EnterLog { Journal = journal });
        world.Scene.Pool.Prewarm(template, 2);
        var walker = world.Scene.CreateObject("Walker", new Vector3(-6f, 1f, 0f));
        walker.AddComponent(new SphereCollider { Radius = 0.5f });
        walker.AddComponent(new Rigidbody { IsKinematic = true, UseGravity = false });
        world.Host.Step();

        Jitter2.Dynamics.RigidBody? body = null;
        Jitter2.Collision.Shapes.RigidBodyShape? shape = null;
        for (var round = 0; round < 4; round++)
        {
            entered.Clear();
            walker.Transform.Position = new Vector3(-6f, 1f, 0f);
            world.Host.Step();
            var pickup = world.Scene.Pool.Spawn(template, Vector3.Zero, Quaternion.Identity);
            // Fitted to where it landed, as a pickup does when it wakes: other sizes than the template's.
            var trigger = pickup.GetComponent<CapsuleCollider>()!;
            trigger.Height = 3f + (0.5f * (round % 2));
            trigger.Center = new Vector3(0f, 0.5f + (0.25f * (round % 2)), 0f);
            for (var i = 0; i < 40; i++)
            {
                walker.Transform.Position += new Vector3(0.3f, 0f, 0f);
                world.Host.Step();
            }

            Assert.Contains("Walker", entered);
            var jitter = trigger.Body!.Jitter!;
            Assert.Single(trigger.Body.Shapes);
            var mine = trigger.Body.Shapes[0];
            Assert.Equal(trigger.Height - (2f * trigger.Radius), ((Jitter2.Collision.Shapes.CapsuleShape)((Jitter2.Collision.Shapes.TransformedShape)mine).OriginalShape).Length, 4);
            Assert.Same(body ?? jitter, jitter);
            Assert.Same(shape ?? mine, mine);
            (body, shape) = (jitter, mine);
            world.Scene.Destroy(pickup);
            world.Host.Step();
        }
    }

    /// <summary>
    /// A pooled copy that Jitter moves no further than it is told (a car of the traffic) gets its body and shape while
    /// it waits. Jitter orders touching pairs and the solver's contacts by their shapes' numbers, so on its first way
    /// into the world the shape is numbered as one made there and then: after the scenery made while it waited, as
    /// the replays recorded with shapes made on the first trip need. Handed out again, it keeps that shape.
    /// </summary>
    [Fact]
    public void A_pooled_kinematic_copy_first_handed_out_takes_its_shape_numbered_as_a_new_one()
    {
        using var world = new TestWorld().Load(static scene =>
            scene.CreateObject("Ground", new Vector3(0f, -0.5f, 0f)).AddComponent(new BoxCollider { Size = new Vector3(60f, 1f, 60f) }));
        var template = new GameObject("Car");
        template.AddComponent(new BoxCollider { Size = new Vector3(2f, 1f, 4f), Center = new Vector3(0f, 0.5f, 0f) });
        template.AddComponent(new Rigidbody { IsKinematic = true, UseGravity = false });
        world.Scene.Pool.Prewarm(template, 1);
        world.Host.Step();

        var later = world.Scene.CreateObject("Kerb", new Vector3(20f, 0.1f, 0f));
        var kerb = later.AddComponent(new BoxCollider { Size = new Vector3(1f, 0.2f, 1f) });
        world.Host.Step();
        var car = world.Scene.Pool.Spawn(template, Vector3.Zero, Quaternion.Identity);
        world.Host.Step();

        Assert.Equal(1, world.Scene.Pool.ReusedCount);
        var body = car.GetComponent<BoxCollider>()!.Body!;
        Assert.Equal(Jitter2.Dynamics.MotionType.Kinematic, body.Jitter!.MotionType);
        var carShape = body.Shapes[0];
        var kerbShape = kerb.Body!.Shapes[0];
        Assert.True(carShape.ShapeId > kerbShape.ShapeId, $"the car's shape is numbered {carShape.ShapeId}, before the kerb made while it waited ({kerbShape.ShapeId})");
        var number = carShape.ShapeId;

        world.Scene.Destroy(car);
        world.Host.Step();
        var again = world.Scene.Pool.Spawn(template, Vector3.Zero, Quaternion.Identity);
        world.Host.Step();
        var shapeAgain = again.GetComponent<BoxCollider>()!.Body!.Shapes[0];
        Assert.Same(carShape, shapeAgain);
        Assert.Equal(number, shapeAgain.ShapeId);
    }

    // Shared by the template and its copies (a reference the copying leaves as it is, unlike a list).
    private sealed class Journal
    {
        public List<string> Names { get; } = new(16);
    }

    private sealed class EnterLog : Behaviour
    {
        public Journal? Journal { get; set; }

        protected internal override void OnTriggerEnter(GameObject other) => Journal!.Names.Add(other.Name);
    }
}
