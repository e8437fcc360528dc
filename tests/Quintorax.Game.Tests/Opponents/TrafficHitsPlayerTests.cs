using System.Numerics;
using Quintorax.Engine;
using Quintorax.Game.Tests.Mission;

namespace Quintorax.Game.Tests.Opponents;

/// <summary>
/// The mission's own traffic car drives into the player's own forms standing on its lane, in the real "GamePlay"
/// scene: the form is knocked off the car's lane, to the side it stands on or away from a wall beside the lane, not
/// carried along on the bumper, never into the ground, the car or the wall; and the mission goes on.
/// </summary>
[Collection(MissionCollection.Name)]
public sealed class TrafficHitsPlayerTests
{
    // How deep a pushed body may be in the car after a step (a touch), and below the ground's top.
    private const float Touch = 0.06f;

    // Farthest a knocked form may end up from where it stood: a shove aside, not a ride down the lane.
    private const float Knocked = 4f;

    public static TheoryData<int, string, float, int> Cases => new()
    {
        // form (0 robot, 1 cat), where on the route it stands, sideways off the lane's middle (to the car's left),
        // side of the lane with a wall along it (1 left, -1 right, 0 none)
        { 1, "ahead", 0f, 0 },
        { 1, "ahead", 0.8f, 0 },
        { 1, "ahead", 0.3f, 1 },
        { 1, "corner", 0f, 0 },
        { 0, "ahead", 0f, 0 },
        { 0, "ahead", -0.9f, 0 },
        { 0, "ahead", 0f, -1 },
        { 0, "corner", 0f, 0 },
    };

    private static GameObject FirstCar(MissionRun run)
    {
        var traffic = run.Scene.FindObjectOfType<Traffic>()!;
        foreach (var child in traffic.Transform.Children)
        {
            if (child.GameObject.Name.StartsWith("Compact3b", StringComparison.Ordinal) && child.GameObject.GetComponent<PathFollower>() is not null)
            {
                return child.GameObject;
            }
        }

        throw new InvalidOperationException("no traffic car on the road");
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_traffic_car_driving_into_the_player_knocks_it_off_the_lane_and_the_mission_goes_on(int form, string where, float side, int wall)
    {
        using var run = new MissionRun(0);
        run.Begin();
        var controller = CanvasController.instance!;
        if (form == 1)
        {
            controller.EnableControls(1);
            run.StepSeconds(2.3f);
        }
        else
        {
            run.Host.Step();
        }

        var body = controller.players[form];
        Assert.True(body.ActiveInHierarchy, $"{body.Name} is not the playing form");
        Assert.Equal(form, controller.currentPlayer);

        // Stand the form on the car's lane: some way ahead of it, or on the corner it turns at next.
        var car = FirstCar(run);
        var route = car.GetComponent<PathFollower>()!;
        Assert.True(route.IsMoving);
        var from = car.Transform.Position;
        var toward = route.NextPoint - from;
        toward.Y = 0f;
        var along = Vector3.Normalize(toward);
        var across = new Vector3(along.Z, 0f, -along.X);
        var spot = where == "corner" ? route.NextPoint : from + (along * Math.Min(14f, toward.Length() - 6f));
        spot += across * side;
        spot.Y = 0.02f;
        body.Transform.Position = spot;
        body.GetComponent<Rigidbody>()!.Velocity = Vector3.Zero;
        GameObject? kerbWall = null;
        if (wall != 0)
        {
            // A wall along the lane with its face just past the car's side: the car gets by, the form does not.
            kerbWall = run.Scene.CreateObject("Lane wall", spot - (across * side) + (across * (wall * 1.6f)) + new Vector3(0f, 1.5f, 0f));
            kerbWall.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Atan2(along.X, along.Z));
            kerbWall.AddComponent<BoxCollider>().Size = new Vector3(0.5f, 3f, 12f);
        }

        // Off the car's way: farther from its line than its half width and the form's radius.
        var capsules = new List<CapsuleCollider>();
        body.GetComponents(capsules);
        var carSize = car.GetComponent<BoxCollider>()!.Size;
        var clear = (carSize.X / 2f) + capsules.First(c => !c.IsTrigger).Radius;

        var physics = PhysicsWorld.Of(run.Scene)!;
        var problems = run.Problems.Count;
        var lowest = float.PositiveInfinity;
        var deepest = float.NegativeInfinity;
        var nearest = float.NegativeInfinity;
        var inside = 0;
        var last = 0f;
        var longest = 0;
        var hit = -1;
        var farthest = 0f;
        var inWall = float.NegativeInfinity;
        var seconds = (Vector3.Distance(from, spot) / route.Speed) + 4f;
        for (var i = 0; i < (int)(seconds * 60f); i++)
        {
            // The step pushes the form out of the car where the car stood then; the car's own frame step
            // drives it on afterwards, so the overlap is measured against that pose.
            var stood = car.Transform.Position;
            var stoodRotation = car.Transform.Rotation;
            run.Host.Step();
            var p = body.Transform.Position;
            Assert.True(float.IsFinite(p.X) && float.IsFinite(p.Y) && float.IsFinite(p.Z), $"{body.Name} went to {p}");
            lowest = Math.Min(lowest, p.Y);
            var now = car.Transform.Position;
            var nowRotation = car.Transform.Rotation;
            car.Transform.SetPositionAndRotation(stood, stoodRotation);
            Assert.True(physics.ComputePenetration(body, car, out _, out var depth));
            car.Transform.SetPositionAndRotation(now, nowRotation);
            nearest = Math.Max(nearest, depth);
            if (hit < 0 && depth > -0.1f)
            {
                hit = i;
            }

            farthest = Math.Max(farthest, Vector2.Distance(new Vector2(p.X, p.Z), new Vector2(spot.X, spot.Z)));
            if (kerbWall is not null)
            {
                Assert.True(physics.ComputePenetration(body, kerbWall, out _, out var intoWall));
                inWall = Math.Max(inWall, intoWall);
            }

            if (hit >= 0 && i == hit + 60)
            {
                // A second after the hit the form is off the line the car drives on now, or behind the car.
                var heading = now - stood;
                heading.Y = 0f;
                heading = heading.LengthSquared() > 1e-8f ? Vector3.Normalize(heading) : along;
                var offset = p - now;
                var off = Math.Abs((offset.X * heading.Z) - (offset.Z * heading.X));
                var ahead = (offset.X * heading.X) + (offset.Z * heading.Z);
                Assert.True(off > clear || ahead < -carSize.Z / 2f, $"a second after the hit the {body.Name} is {off:0.00} off the car's line and {ahead:0.00} ahead of it: form {p}, car {now}");
                if (wall != 0)
                {
                    Assert.True(Vector3.Dot(p - spot, across) * wall < 0f, $"the {body.Name} went toward the wall: form {p}, stood at {spot}");
                }
            }

            deepest = Math.Max(deepest, depth);
            last = depth;
            inside = depth > Touch ? inside + 1 : 0;
            longest = Math.Max(longest, inside);
        }

        Assert.True(nearest > -0.1f, $"the car never got to the {body.Name} (closest gap {-nearest:0.00}); the car is at {car.Transform.Position}, the form at {body.Transform.Position}");
        Assert.True(lowest >= -Touch, $"the {body.Name} sank to y {lowest:0.00}, below the ground's top");
        Assert.True(hit >= 0 && hit + 60 < (int)(seconds * 60f), $"the car got to the {body.Name} too late to see it knocked aside");
        Assert.True(farthest <= Knocked, $"the car carried the {body.Name} {farthest:0.00} from where it stood");
        Assert.True(inWall <= Touch, $"the {body.Name} was {inWall:0.00} deep in the wall beside the lane");

        // Where the car first meets it, the car gets up to one step of its drive into the form before the next step
        // shoves it out; it is never left inside after that.
        var carStep = route.Speed * MissionRun.Frame;
        Assert.True(deepest <= carStep + Touch, $"the {body.Name} was {deepest:0.00} deep in the car, more than its step of {carStep:0.00}");
        Assert.True(longest <= 1, $"the {body.Name} stayed inside the car for {longest} steps running");
        Assert.True(last <= Touch, $"the {body.Name} ended {last:0.00} deep in the car: form {body.Transform.Position}, car {car.Transform.Position}");
        Assert.True(Vector3.Distance(body.Transform.Position, car.Transform.Position) > 1f, "the form rides inside the car");

        // The mission goes on: the clock runs, the form plays, the car drives on, and nothing went wrong.
        Assert.Equal(problems, run.Problems.Count);
        Assert.True(run.Ui.timerFlag && run.Clock.TimeScale > 0f, "the mission stopped");
        Assert.True(body.ActiveInHierarchy);
        Assert.True(route.IsMoving, "the car stopped driving");
        var before = car.Transform.Position;
        run.StepSeconds(1f);
        Assert.True(Vector3.Distance(before, car.Transform.Position) > 5f, "the car was held up by the form");
        Assert.True(body.Transform.Position.Y >= -Touch);
    }
}
