using System.Numerics;
using Quintorax.Engine;
using Quintorax.Game.Content;

namespace Quintorax.Game.Tests.Mission;

/// <summary>The city's edge in the real mission: nobody walks, jumps or drives out of it, and the lost are put back.</summary>
[Collection(MissionCollection.Name)]
public sealed class CityEdgeTests
{
    private const int Directions = 8;

    private const float SecondsEach = 60f;

    public static TheoryData<int, int> LevelsAndForms()
    {
        var data = new TheoryData<int, int>();
        for (var level = 0; level < 15; level++)
        {
            for (var form = 0; form < 3; form++)
            {
                data.Add(level, form);
            }
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(LevelsAndForms))]
    public void Each_form_going_straight_from_the_start_for_a_minute_stays_in_the_city(int level, int form)
    {
        using var run = new MissionRun(level);
        run.Begin();
        var controller = CanvasController.instance!;
        var watch = run.Scene.FindObjectOfType<CityBoundsWatch>()!;
        var start = run.Ui.pos[level].Transform;
        if (form != 0)
        {
            run.Host.Tap(form == 1 ? Key.Digit2 : Key.Digit3);
            if (controller.currentPlayer != form)
            {
                // Level 0 does not offer the car's button: the change its button would make.
                controller.EnableControls(form);
            }

            run.StepSeconds(2.7f);
        }

        var body = controller.players[form];
        Assert.True(body.ActiveInHierarchy, $"form {form} is not playing");
        var camera = controller.cameras[form].GetComponent<FollowCamera>()!;
        var layout = CityContent.Default.Layout;
        // Through the wall is past its outer face: an opponent pressing the form against the wall may squeeze it some
        // way into the wall's thickness (the watch's slop covers that), never through.
        var min = layout.PlayMin - new Vector2(CityLayout.EdgeWallThickness);
        var max = layout.PlayMax + new Vector2(CityLayout.EdgeWallThickness);
        var rigidbody = body.GetComponent<Rigidbody>()!;
        var physics = PhysicsWorld.Of(run.Scene)!;
        for (var d = 0; d < Directions; d++)
        {
            var heading = PlayerMath.YawOf(Vector3.Transform(Vector3.UnitZ, start.Rotation)) + (d * 360f / Directions);
            // Back to the start, or beside it where the opponents that gathered there leave room: a body put into
            // another is flung out of it, which is not what this measures.
            body.Transform.Rotation = PlayerMath.Yaw(heading);
            body.Transform.Position = ClearSpotNear(physics, body, start.Position + new Vector3(0f, 0.05f, 0f));
            rigidbody.Velocity = Vector3.Zero;
            camera.SnapBehind();
            run.Host.Step();

            // Forward at full stick; the walkers jump now and then, as a player trying to get over the wall would.
            run.Host.KeyDown(Key.W);
            var frames = (int)(SecondsEach / MissionRun.Frame);
            var lowest = float.MaxValue;
            var farthest = Vector3.Zero;
            for (var f = 0; f < frames; f++)
            {
                if (form != 2 && f % 90 == 45)
                {
                    run.Host.Tap(Key.Space);
                }
                else
                {
                    run.Host.Step();
                }

                // The harness keeps the player alive and the clock going; the opponents still fight.
                run.Ui.health = run.Ui.totalHealth;
                run.Ui.time = 1000f;
                var p = body.Transform.Position;
                lowest = MathF.Min(lowest, p.Y);
                if (p.X < min.X || p.X > max.X || p.Z < min.Y || p.Z > max.Y)
                {
                    farthest = p;
                }
            }

            run.Host.KeyUp(Key.W);
            var end = body.Transform.Position;
            var label = $"level {level}, {body.Name} heading {heading:F0}: ended at {end}";
            Assert.True(lowest > -0.2f, $"{label}, went down to y {lowest:F2}");
            Assert.True(farthest == Vector3.Zero, $"{label}, got through the wall to {farthest}");
            Assert.Equal(0, watch.PutBackCount);
            Assert.True(body.ActiveInHierarchy && controller.currentPlayer == form, label);
        }
    }

    private static Vector3 ClearSpotNear(PhysicsWorld physics, GameObject body, Vector3 spot)
    {
        foreach (var reach in new[] { 0f, 3f, 6f, 9f, 12f })
        {
            foreach (var way in new[] { Vector3.UnitX, -Vector3.UnitX, Vector3.UnitZ, -Vector3.UnitZ })
            {
                var at = spot + (way * reach);
                if (physics.DeepestOverlap(body, at, body.Transform.Rotation) < 0.02f)
                {
                    return at;
                }
            }
        }

        return spot;
    }

    [Theory]
    [InlineData(0, "under")]
    [InlineData(1, "under")]
    [InlineData(2, "under")]
    [InlineData(0, "beyond")]
    [InlineData(2, "beyond")]
    public void A_lost_player_is_back_on_a_street_within_a_second_with_its_health_and_form(int form, string where)
    {
        using var run = new MissionRun(4);
        run.Begin();
        var controller = CanvasController.instance!;
        if (form != 0)
        {
            controller.EnableControls(form);
            run.StepSeconds(2.7f);
        }

        var body = controller.players[form];
        var layout = CityContent.Default.Layout;
        run.Ui.health = run.Ui.totalHealth * 0.6f;
        var health = run.Ui.health;
        var lost = where == "under"
            ? body.Transform.Position + new Vector3(3f, -6f, 2f)
            : new Vector3(layout.PlayMax.X + 25f, 0.5f, 40f);
        body.Transform.Position = lost;
        body.GetComponent<Rigidbody>()!.Velocity = new Vector3(0f, -20f, 0f);
        var back = -1;
        for (var f = 0; f < 60 && back < 0; f++)
        {
            run.Host.Step();
            var p = body.Transform.Position;
            if (layout.IsOnStreet(p) && p.Y > -0.1f && p.Y < 0.5f)
            {
                back = f;
            }
        }

        Assert.True(back >= 0, $"{body.Name} put at {lost} is at {body.Transform.Position} a second later, not on a street");

        // It stays there: standing on the road, not falling again.
        run.StepSeconds(1f);
        var end = body.Transform.Position;
        Assert.True(layout.IsOnStreet(end) && end.Y > -0.1f && end.Y < 0.3f, $"{body.Name} ended at {end}");
        Assert.Equal(health, run.Ui.health, 3f);
        Assert.Equal(form, controller.currentPlayer);
        Assert.True(body.ActiveInHierarchy);
    }

    [Fact]
    public void A_lost_opponent_is_put_back_on_a_street()
    {
        using var run = new MissionRun(4);
        run.Begin();
        var enemy = run.Scene.FindObjectOfType<EnemyTrigger>()!.GameObject;
        var layout = CityContent.Default.Layout;
        enemy.Transform.Position = new Vector3(layout.PlayMin.X - 30f, -3f, 10f);
        run.Host.Step();
        var p = enemy.Transform.Position;
        Assert.True(layout.IsOnStreet(p) && p.Y > -0.1f, $"the enemy is at {p}");
    }

    [Theory]
    [InlineData(-300f, 0f, -10f)]
    [InlineData(5f, 0f, 7f)]
    [InlineData(250f, -40f, 250f)]
    [InlineData(20f, 0f, 37f)]
    public void The_nearest_street_point_is_on_a_street_and_nearest(float x, float y, float z)
    {
        var layout = CityContent.Default.Layout;
        var from = new Vector3(x, y, z);
        var street = layout.NearestStreetPoint(from);
        Assert.True(layout.IsOnStreet(street), $"{street} is off the street");
        Assert.Equal(0f, street.Y);

        // It is on a centre line, so a paved point may be nearer by at most half a street (both ways at a corner).
        var clamped = new Vector2(Math.Clamp(x, layout.Min.X, layout.Max.X), Math.Clamp(z, layout.Min.Y, layout.Max.Y));
        var best = Vector2.Distance(clamped, new Vector2(street.X, street.Z));
        var slack = (layout.Settings.StreetWidth / 2f * MathF.Sqrt(2f)) + 0.1f;
        for (var gx = layout.Min.X; gx <= layout.Max.X; gx += 2f)
        {
            for (var gz = layout.Min.Y; gz <= layout.Max.Y; gz += 2f)
            {
                var g = new Vector3(gx, 0f, gz);
                if (layout.IsOnStreet(g))
                {
                    Assert.True(Vector2.Distance(clamped, new Vector2(gx, gz)) > best - slack, $"{g} is nearer to {from} than {street}");
                }
            }
        }
    }
}
