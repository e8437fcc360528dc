using System.Numerics;

namespace Quintorax.Engine.Tests.Physics;

/// <summary>Drives its kinematic object in its frame step, as a path follower does, optionally turning as it goes.</summary>
internal sealed class TestDriver : Behaviour
{
    public Vector3 Velocity;

    public float TurnDegreesPerSecond;

    protected internal override void Update()
    {
        var dt = Clock.DeltaTime;
        var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitY, TurnDegreesPerSecond * MathUtil.Deg2Rad * dt);
        Transform.Position += Velocity * dt;
        Transform.Rotation = turn * Transform.Rotation;
        Velocity = Vector3.Transform(Velocity, turn);
    }
}

/// <summary>Stands its dynamic body still, as a walking motor with no stick does: the level speed is braked every step.</summary>
internal sealed class TestStander : Behaviour
{
    protected internal override void FixedUpdate()
    {
        var rb = GameObject.GetComponent<Rigidbody>()!;
        var v = rb.Velocity;
        var flat = MathUtil.MoveTowards(new Vector3(v.X, 0f, v.Z), Vector3.Zero, 1f);
        rb.Velocity = new Vector3(flat.X, v.Y, flat.Z);
    }
}

public class PusherTests
{
    private const float CarSpeed = 9f;

    // The car's travel in one step plus a touch: what a frame can show of a car pressing on a body.
    private const float Pressed = (CarSpeed / 60f) + 0.1f;

    public static TheoryData<string, float, float, bool> Drives => new()
    {
        // case, sideways offset of the standing body, car's turn rate, a wall behind the body
        { "head on", 0f, 0f, false },
        { "glancing", 0.8f, 0f, false },
        { "turning", 0f, 60f, false },
        { "head on into a wall", 0f, 0f, true },
        { "glancing into a wall", 0.8f, 0f, true },
        { "turning into a wall", 0.5f, 40f, true },
    };

    [Theory]
    [MemberData(nameof(Drives))]
    public void A_kinematic_car_driving_into_a_standing_body_shoves_it_aside_never_through_the_ground_a_wall_or_itself(string drive, float side, float turn, bool wall)
    {
        GameObject body = null!, car = null!, block = null!;
        using var f = new PhysicsFixture(scene =>
        {
            // A ground slab as thin as the city's: 2 units.
            var ground = scene.CreateObject("Ground", new Vector3(0f, -1f, 0f));
            ground.AddComponent<BoxCollider>().Size = new Vector3(200f, 2f, 200f);
            block = scene.CreateObject("Wall", new Vector3(0f, 5f, wall ? 3f : 60f));
            block.AddComponent<BoxCollider>().Size = new Vector3(20f, 10f, 2f);

            body = scene.CreateObject("Cat", new Vector3(side, 0.02f, 0f));
            body.AddComponent(new Rigidbody { FreezeRotation = true, Mass = 40f });
            body.AddComponent(new CapsuleCollider { Radius = 0.45f, Height = 1.3f, Center = new Vector3(0f, 0.65f, 0f) });
            body.AddComponent<TestStander>();

            car = scene.CreateObject("Car", new Vector3(0f, 0f, -8f));
            car.AddComponent(new BoxCollider { Size = new Vector3(1.9f, 1.5f, 4.1f), Center = new Vector3(0f, 0.75f, 0f) });
            car.AddComponent(new Rigidbody { IsKinematic = true, UseGravity = false });
            car.AddComponent(new TestDriver { Velocity = new Vector3(0f, 0f, CarSpeed), TurnDegreesPerSecond = turn });
        });

        var lowest = float.PositiveInfinity;
        var inCar = float.NegativeInfinity;
        var inWall = float.NegativeInfinity;
        for (var frame = 0; frame < 5 * 60; frame++)
        {
            f.Host.Step();
            lowest = MathF.Min(lowest, body.Transform.Position.Y);
            Assert.True(f.World.ComputePenetration(body, car, out _, out var depth));
            inCar = MathF.Max(inCar, depth);
            Assert.True(f.World.ComputePenetration(body, block, out _, out depth));
            inWall = MathF.Max(inWall, depth);
        }

        Assert.True(lowest > -0.05f, $"{drive}: the body was pressed {-lowest:0.00} into the ground");
        Assert.True(inCar <= Pressed, $"{drive}: the body was {inCar:0.00} deep inside the car");
        Assert.True(inWall <= 0.05f, $"{drive}: the body was {inWall:0.00} deep inside the wall");
        Assert.True(body.Transform.Position.Y < 0.3f, $"{drive}: the body ended up on something, at {body.Transform.Position}");
    }

    // Car's half width plus the body's radius: farther than this from the car's line, the body is off its way.
    private const float Clear = (1.9f / 2f) + 0.45f;

    public static TheoryData<string, float, int, int> Shoves => new()
    {
        // case, x of the standing body, x side of the lane with a wall beside it (0 none), x side it goes to;
        // the car drives along +z, so its right is -x
        { "dead ahead", 0f, 0, -1 },
        { "ahead, left of the middle", 0.3f, 0, 1 },
        { "ahead, right of the middle", -0.3f, 0, -1 },
        { "dead ahead, wall on the right", 0f, -1, 1 },
        { "right of the middle, wall on the right", -0.3f, -1, 1 },
        { "left of the middle, wall on the left", 0.3f, 1, -1 },
    };

    [Theory]
    [MemberData(nameof(Shoves))]
    public void A_kinematic_car_knocks_a_body_standing_in_its_way_off_its_lane_to_a_free_side_instead_of_carrying_it(string drive, float side, int wallSide, int goes)
    {
        GameObject body = null!, car = null!, wall = null!;
        using var f = new PhysicsFixture(scene =>
        {
            var ground = scene.CreateObject("Ground", new Vector3(0f, -1f, 0f));
            ground.AddComponent<BoxCollider>().Size = new Vector3(200f, 2f, 200f);

            // A wall along the lane, its face just past the car's side: the car passes it, a body cannot.
            wall = scene.CreateObject("Wall", new Vector3(wallSide == 0 ? 50f : wallSide * 1.6f, 1.5f, 0f));
            wall.AddComponent<BoxCollider>().Size = new Vector3(0.5f, 3f, 40f);

            body = scene.CreateObject("Cat", new Vector3(side, 0.02f, 0f));
            body.AddComponent(new Rigidbody { FreezeRotation = true, Mass = 40f });
            body.AddComponent(new CapsuleCollider { Radius = 0.45f, Height = 1.3f, Center = new Vector3(0f, 0.65f, 0f) });
            body.AddComponent<TestStander>();

            car = scene.CreateObject("Car", new Vector3(0f, 0f, -8f));
            car.AddComponent(new BoxCollider { Size = new Vector3(1.9f, 1.5f, 4.1f), Center = new Vector3(0f, 0.75f, 0f) });
            car.AddComponent(new Rigidbody { IsKinematic = true, UseGravity = false });
            car.AddComponent(new TestDriver { Velocity = new Vector3(0f, 0f, CarSpeed) });
        });

        var hit = -1;
        var carried = 0f;
        var inWall = float.NegativeInfinity;
        var lowest = float.PositiveInfinity;
        for (var frame = 0; frame < 3 * 60; frame++)
        {
            f.Host.Step();
            var p = body.Transform.Position;
            Assert.True(f.World.ComputePenetration(body, car, out _, out var depth));
            Assert.True(depth <= Pressed, $"{drive}: the body was {depth:0.00} deep inside the car");
            if (hit < 0 && depth > -0.05f)
            {
                hit = frame;
            }

            carried = MathF.Max(carried, p.Z);
            lowest = MathF.Min(lowest, p.Y);
            Assert.True(f.World.ComputePenetration(body, wall, out _, out depth));
            inWall = MathF.Max(inWall, depth);
            if (hit >= 0 && frame == hit + 60)
            {
                Assert.True(MathF.Abs(p.X) > Clear, $"{drive}: a second after the hit the body is {MathF.Abs(p.X):0.00} off the car's line, at {p}; the car at {car.Transform.Position}");
                Assert.True(MathF.Sign(p.X) == goes, $"{drive}: the body went to x {p.X:0.00}");
            }
        }

        Assert.True(hit >= 0, $"{drive}: the car never got to the body");
        Assert.True(carried < 3f, $"{drive}: the car carried the body {carried:0.00} along its lane");
        Assert.True(inWall <= 0.05f, $"{drive}: the body was {inWall:0.00} deep inside the wall");
        Assert.True(lowest > -0.05f, $"{drive}: the body was pressed {-lowest:0.00} into the ground");
        Assert.True(body.Transform.Position.Y < 0.3f, $"{drive}: the body ended up on something, at {body.Transform.Position}");
    }

    [Fact]
    public void A_kinematic_body_that_stops_stops_in_the_simulation_too()
    {
        GameObject car = null!, crate = null!;
        using var f = new PhysicsFixture(scene =>
        {
            var ground = scene.CreateObject("Ground", new Vector3(0f, -1f, 0f));
            ground.AddComponent<BoxCollider>().Size = new Vector3(60f, 2f, 60f);
            car = scene.CreateObject("Car", new Vector3(-4f, 0.75f, 0f));
            car.AddComponent(new BoxCollider { Size = new Vector3(2f, 1.5f, 2f) });
            car.AddComponent(new Rigidbody { IsKinematic = true, UseGravity = false });
            crate = scene.CreateObject("Crate", new Vector3(0f, 0.5f, 0f));
            crate.AddComponent<BoxCollider>();
            crate.AddComponent(new Rigidbody { Mass = 2f });
        });

        for (var i = 0; i < 60; i++)
        {
            car.Transform.Position += new Vector3(3f / 60f, 0f, 0f);
            f.Host.Step();
        }

        var stoppedAt = car.Transform.Position;
        f.Host.StepSeconds(2f);

        // The car's body stays where its transform is (a ray from above lands on its roof), and the crate it
        // pushed ahead of it was let go.
        Assert.Equal(stoppedAt, car.Transform.Position);
        Assert.True(f.World.Raycast(stoppedAt + new Vector3(0f, 10f, 0f), -Vector3.UnitY, 20f, out var hit));
        Assert.Equal(car, hit.GameObject);
        Assert.Equal(9.25f, hit.Distance, 0.02f);
        Assert.True(f.World.ComputePenetration(crate, car, out _, out var depth));
        Assert.True(depth < 0.05f, $"crate {depth:0.00} deep in the car");
        Assert.True(crate.Transform.Position.X > stoppedAt.X + 1f, $"crate at {crate.Transform.Position}");
    }
}
