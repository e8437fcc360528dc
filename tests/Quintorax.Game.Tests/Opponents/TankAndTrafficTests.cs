/*
 * Checks how tanks and vehicles take damage, die and drop pickups, how tank treads scroll, and
 * when road traffic appears. Most tests build an OpponentArena, put one target in it, strike it,
 * step the simulation and then read the target's components and the tag counts; the traffic test
 * runs a MissionRun instead. Where a drop is possible, the random draws are forced before the
 * blow, because the outcome hangs on them.
 */
using System.Numerics;
using Quintorax.Engine;
using Quintorax.Game.Content;
using Quintorax.Game.Tests.Mission;

namespace Quintorax.Game.Tests.Opponents;

[Collection(MissionCollection.Name)]
public sealed class TankAndTrafficTests
{
    private static Vector2 TreadOffset(GameObject tank, int track) =>
        tank.GetChild(track).GetComponent<MeshRenderer>()!.Material!.GetTextureOffset(MaterialProps.MainTex);

    /// <summary>
    /// Each rocket takes 25 of the tank's 75 health, so one leaves 50, two leave 25 and the third
    /// reaches 0.
    /// </summary>
    [Theory]
    [InlineData(1, 50f, false)]
    [InlineData(2, 25f, false)]
    [InlineData(3, 0f, true)]
    public void Rockets_on_a_default_tank_leave_a_third_per_rocket_and_the_third_kills_it(int rockets, float healthLeft, bool dies)
    {
        using var arena = new OpponentArena(2);
        var tank = arena.Spawn(OpponentTemplates.Tank, OpponentArena.Spot, 1f, 2f);

        // Its tag does not decide how it counts.
        tank.Tag = Tags.EnemyRobot;
        var guns = tank.GetComponent<TankShooting>()!;
        arena.Step();
        for (var i = 0; i < rockets; i++)
        {
            // The rocket gets six steps to land, then is removed and the scene stepped once more,
            // so the next one meets a scene without it and counts as a hit of its own.
            var shot = arena.Shoot(Tags.PlayerMissile, tank);
            arena.Step(6);
            arena.Scene.Destroy(shot);
            arena.Step();
        }

        Assert.Equal(healthLeft, guns.health);
        // The bar's X scale is the share of health left: after one rocket 50 / 75 = 0.6667,
        // compared to four decimals.
        Assert.Equal(healthLeft / 75f, guns.healthBar!.Transform.LocalScale.X, 4);
        var ui = arena.Run.Ui;
        // A kill shows as a gap of 1 between the running tank count and the total in entry 2. The
        // robot count must still equal its total, although the tank carries the robot tag.
        Assert.Equal(dies ? 1 : 0, ui.tanks - ui.EC[2].totalTanks);
        Assert.Equal(ui.robots, ui.EC[2].totalRobots);
        if (dies)
        {
            Assert.Equal(1, arena.Count(o => o.Name == "Explosion"));
            Assert.False(tank.GetComponent<MinimapMarker>()!.Enabled);
            arena.StepSeconds(3.1f);
            Assert.True(tank.IsDestroyed);
        }
    }

    [Fact]
    public void The_treads_stand_still_while_the_tank_fires_and_scroll_from_the_clock_again_after()
    {
        using var arena = new OpponentArena();
        var tank = arena.Spawn(OpponentTemplates.Tank, OpponentArena.Spot, 20f, 30f);
        var speed = tank.GetChild(0).GetComponent<TankRollers>()!.scrollSpeed;
        arena.Step(3);
        Assert.Equal((float)(arena.Clock.GameTime * speed), TreadOffset(tank, 0).Y, 4);
        Assert.Equal(TreadOffset(tank, 0), TreadOffset(tank, 1));

        // Moving the player between 25 and 15 away crosses the 20 the tank was spawned with: at 15
        // it fires, at 25 its treads scroll.
        arena.PlacePlayer(OpponentArena.Spot + new Vector3(0f, 0f, 25f));
        arena.Step();
        arena.PlacePlayer(OpponentArena.Spot + new Vector3(0f, 0f, 15f));
        arena.Step();
        Assert.True(tank.GetComponent<TankShooting>()!.shootingBool);
        Assert.Equal(1, arena.CountTagged(Tags.EnemyMissile));
        var still = TreadOffset(tank, 0);
        arena.StepSeconds(1f);
        Assert.Equal(still, TreadOffset(tank, 0));
        Assert.Equal(still, TreadOffset(tank, 1));

        arena.PlacePlayer(OpponentArena.Spot + new Vector3(0f, 0f, 25f));
        arena.Step(2);
        // The offset is game time times speed, not a sum over the moving frames, so on resuming it
        // jumps across the second spent firing. The next check needs that jump to be at least 0.9
        // of a second's scroll.
        Assert.Equal((float)(arena.Clock.GameTime * speed), TreadOffset(tank, 0).Y, 4);
        Assert.True(TreadOffset(tank, 0).Y > still.Y + (0.9f * speed));
    }

    private static int Vehicles(Traffic traffic, string name)
    {
        var n = 0;
        foreach (var child in traffic.Transform.Children)
        {
            // The PathFollower test leaves out vehicles without a route, and the prefix match
            // accepts names with something added at the end.
            if (child.GameObject.Name.StartsWith(name, StringComparison.Ordinal) && child.GameObject.GetComponent<PathFollower>() is not null)
            {
                n++;
            }
        }

        return n;
    }

    [Fact]
    public void Traffic_parks_its_group_and_sends_the_first_car_at_once_and_the_rest_on_game_time()
    {
        using var run = new MissionRun(0);
        var traffic = run.Scene.FindObjectOfType<Traffic>()!;
        Assert.NotNull(run.Scene.Find("Parking vehicles"));
        Assert.Equal(1, Vehicles(traffic, "Compact3b"));
        Assert.Equal(0, Vehicles(traffic, "Taxi"));

        // The objective freezes the game once typed: nothing more comes while time stands still.
        run.TypeOut();
        Assert.Equal(0f, run.Clock.TimeScale);
        var start = run.Clock.GameTime;
        run.StepSeconds(30f);
        Assert.Equal(start, run.Clock.GameTime);
        Assert.Equal(1, Vehicles(traffic, "Compact3b"));
        Assert.Equal(0, Vehicles(traffic, "Taxi"));

        run.Host.Click(run.Objects.OkButton.GameObject);
        // Absolute game times on either side of the arrivals, with the counts due there: a taxi
        // comes between 7.9 and 8.05, a car by 10.05, a taxi by 15.05 and a car by 20.05. The row
        // at 40 shows that nothing follows. Rows must stay in rising order, as the clock is only
        // stepped forward.
        var expected = new (float At, int Cars, int Taxis)[] { (7.9f, 1, 0), (8.05f, 1, 1), (10.05f, 2, 1), (15.05f, 2, 2), (20.05f, 3, 2), (40f, 3, 2) };
        foreach (var (at, cars, taxis) in expected)
        {
            Assert.True(run.Host.StepUntil(() => run.Clock.GameTime >= at, 5000));
            Assert.Equal(cars, Vehicles(traffic, "Compact3b"));
            Assert.Equal(taxis, Vehicles(traffic, "Taxi"));
        }

        // Each one is on its route, moving.
        foreach (var child in traffic.Transform.Children)
        {
            if (child.GameObject.GetComponent<PathFollower>() is { } follower)
            {
                Assert.True(follower.IsMoving);
                Assert.Equal(4, follower.PointCount);
            }
        }
    }

    [Theory]
    [InlineData(Tags.PlayerBullet, true)]
    [InlineData(Tags.PlayerMissile, true)]
    [InlineData(Tags.FireBall, true)]
    [InlineData(Tags.EnemyBullet, false)]
    [InlineData(Tags.EnemyMissile, false)]
    public void One_hit_of_a_player_weapon_breaks_a_vehicle_once_and_enemy_shots_do_not(string tag, bool breaks)
    {
        using var arena = new OpponentArena();
        var car = arena.Scene.Instantiate(VehicleTemplates.Parked(0), OpponentArena.Spot, Quaternion.Identity);
        arena.Step();
        // 100 lies above the limit of 35 up to which a car drops something, so the pickup count
        // below must be 0.
        arena.Run.Runtime.Random.Force(100);
        // Two shots strike side by side, yet a single explosion is expected: the second must not
        // break the vehicle again.
        arena.Shoot(tag, car, side: -0.3f, passThrough: tag == Tags.FireBall);
        arena.Shoot(tag, car, side: 0.3f, passThrough: tag == Tags.FireBall);
        arena.Step(6);
        // The component reports the break soon after the hit, while the object itself leaves the
        // scene later, between the 1.3 and 1.5 second checks below.
        Assert.Equal(breaks, car.GetComponent<VehicleDestruction>()!.IsDestroyed);
        Assert.Equal(breaks ? 1 : 0, arena.Count(o => o.Name == "Explosion"));
        Assert.Equal(0, arena.CountTagged(Tags.Health) + arena.CountTagged(Tags.Time));
        arena.StepSeconds(1.3f);
        Assert.False(car.IsDestroyed);
        arena.StepSeconds(0.2f);
        Assert.Equal(breaks, car.IsDestroyed);
    }

    /// <summary>
    /// The first draw decides whether anything drops: 60 still does for a robot or tank and 35 for
    /// a car, one more does not. The second picks the kind, with 5 giving time and 6 giving health.
    /// </summary>
    [Theory]
    [InlineData("robot", 60, 6, Tags.Health, 2f)]
    [InlineData("robot", 1, 5, Tags.Time, 2f)]
    [InlineData("robot", 61, 10, null, 0f)]
    [InlineData("tank", 60, 10, Tags.Health, 0f)]
    [InlineData("tank", 61, 1, null, 0f)]
    [InlineData("car", 35, 6, Tags.Health, 1.5f)]
    [InlineData("car", 35, 5, Tags.Time, 1.5f)]
    [InlineData("car", 36, 10, null, 0f)]
    public void Pickups_drop_by_the_draws_at_their_height_with_the_rotation(string kind, int chance, int which, string? expected, float height)
    {
        using var arena = new OpponentArena();
        var rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.7f);
        var at = OpponentArena.Spot + new Vector3(3f, 0f, 0f);
        var victim = kind switch
        {
            "robot" => arena.Spawn(OpponentTemplates.EnemyRobot, at, 1f, 2f),
            "tank" => arena.Spawn(OpponentTemplates.Tank, at, 1f, 2f),
            _ => arena.Scene.Instantiate(VehicleTemplates.Parked(1), at, Quaternion.Identity),
        };
        victim.Transform.Rotation = rotation;
        arena.Step();
        arena.Run.Runtime.Random.Force(chance, which);
        var blow = arena.GroundPower(victim);
        // A tank gets two blows where the others get one. The first is cleared away, and the draws
        // are forced again so that the second blow meets known values.
        if (kind == "tank")
        {
            arena.Step(2);
            arena.Scene.Destroy(blow);
            arena.Step(2);
            arena.Run.Runtime.Random.Force(chance, which);
            arena.GroundPower(victim);
        }

        arena.Step(2);
        var pickup = expected is null ? null : arena.Scene.FindWithTag(expected);
        // The kind not expected must be absent. With null this line rules out health and the
        // branch below rules out time.
        Assert.Equal(0, arena.CountTagged(expected == Tags.Health ? Tags.Time : Tags.Health));
        if (expected is null)
        {
            Assert.Equal(0, arena.CountTagged(Tags.Time));
            return;
        }

        Assert.NotNull(pickup);
        Assert.Equal(at + new Vector3(0f, height, 0f), pickup!.Transform.Position);
        // A quaternion and its negative are the same rotation, hence the absolute value; a dot
        // product near 1 means equal up to rounding.
        Assert.True(MathF.Abs(Quaternion.Dot(rotation, pickup.Transform.Rotation)) > 0.9999f);
    }
}
