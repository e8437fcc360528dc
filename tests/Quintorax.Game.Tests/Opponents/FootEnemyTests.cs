using System.Numerics;
using Quintorax.Engine;
using Quintorax.Game.Content;
using Quintorax.Game.Tests.Mission;

namespace Quintorax.Game.Tests.Opponents;

[Collection(MissionCollection.Name)]
public sealed class FootEnemyTests
{
    private static GameObject Template(string kind) => kind switch
    {
        "cat" => OpponentTemplates.EnemyCat,
        "tank" => OpponentTemplates.Tank,
        _ => OpponentTemplates.EnemyRobot,
    };

    /// <summary>
    /// Adds both projectile tags, so a test need not know which one a kind fires. CountTagged takes
    /// only objects without a parent, so a tagged object still attached to something is not
    /// counted.
    /// </summary>
    private static int Shots(OpponentArena arena) =>
        arena.CountTagged(Tags.EnemyBullet) + arena.CountTagged(Tags.EnemyMissile);

    /// <summary>
    /// A foot enemy counts as firing only if its flag is set and a SetToShooting call is pending; a
    /// flag left on with no volley scheduled gives false. A tank is judged by its flag alone.
    /// </summary>
    private static bool Firing(GameObject enemy) =>
        enemy.GetComponent<EnemyShooting>() is { } s ? s.shootingBool && s.IsInvoking(nameof(EnemyShooting.SetToShooting)) : enemy.GetComponent<TankShooting>()!.shootingBool;

    /// <summary>
    /// Reads the trigger's own chase latch, not movement, so an opponent walking its patrol path
    /// does not count as chasing.
    /// </summary>
    private static bool Chasing(GameObject enemy) =>
        enemy.GetComponent<EnemyTrigger>() is { } t ? t.runningFlag : enemy.GetComponent<TankTrigger>()!.moveFlag;

    [Theory]
    [InlineData("robot", 16f, 28f)]
    [InlineData("cat", 12f, 26f)]
    [InlineData("tank", 24f, 34f)]
    public void At_exactly_the_shooting_range_it_fires_and_at_exactly_the_chase_range_it_moves(string kind, float shooting, float chase)
    {
        using var arena = new OpponentArena();
        var enemy = arena.Spawn(Template(kind), OpponentArena.Spot, shooting, chase);
        arena.Step(2);
        Assert.False(Chasing(enemy));

        arena.PlacePlayer(OpponentArena.Spot + new Vector3(chase, 0f, 0f));
        var before = enemy.Transform.Position;
        arena.Step();
        Assert.True(Chasing(enemy));
        Assert.False(enemy.GetComponent<PathFollower>()!.Enabled);
        var moved = enemy.Transform.Position - before;
        // With no EnemyTrigger the left side is null, so the tank's moveSpeed is used. The player
        // stands straight along +x and the path follower is off, so one frame of chase must give
        // speed times frame length in X and nothing in Z.
        var speed = enemy.GetComponent<EnemyTrigger>()?.runSpeed ?? enemy.GetComponent<TankTrigger>()!.moveSpeed;
        Assert.Equal(speed * arena.Frame, moved.X, 3);
        Assert.Equal(0f, moved.Z, 3);
        if (enemy.GetComponent<Animator>() is { } animator && kind != "tank")
        {
            Assert.True(animator.GetBool(AnimFlags.Run));
            Assert.False(animator.GetBool(AnimFlags.Idle));
        }

        // Exactly at the shooting range from where it now stands: it stops, turns and fires at once.
        var shotsBefore = Shots(arena);
        arena.PlacePlayer(enemy.Transform.Position + new Vector3(shooting, 0f, 0f));
        var stand = enemy.Transform.Position;
        arena.Step();
        Assert.True(Firing(enemy));
        // Exact equality on purpose: the frame that enters the shooting range must not add a last
        // chase step.
        Assert.Equal(stand, enemy.Transform.Position);
        Assert.True(Shots(arena) > shotsBefore, "no shot left on entering the shooting range");
        Assert.True(Vector3.Dot(enemy.Transform.Forward, Vector3.UnitX) > 0.99f, "not turned to the player");
        if (kind != "tank")
        {
            Assert.True(enemy.GetComponent<Animator>()!.GetBool(AnimFlags.Idle));
            Assert.False(enemy.GetComponent<Animator>()!.GetBool(AnimFlags.Run));
        }

        // Beyond the chase range: back on the path, both latches off, firing over.
        arena.PlacePlayer(enemy.Transform.Position + new Vector3(chase + 1f, 0f, 0f));
        arena.Step();
        Assert.False(Chasing(enemy));
        Assert.False(Firing(enemy));
        Assert.True(enemy.GetComponent<PathFollower>()!.Enabled);
        Assert.False(enemy.GetComponent<PathFollower>()!.IsPaused);
    }

    /// <summary>
    /// Uses a shooting range of 20 and a chase range of 15, so an approaching player meets the
    /// shooting range first. Shooting takes precedence even when both ranges hold the player, hence
    /// the path follower stays enabled throughout.
    /// </summary>
    [Theory]
    [InlineData("robot")]
    [InlineData("tank")]
    public void With_the_chase_range_inside_the_shooting_range_it_never_chases(string kind)
    {
        using var arena = new OpponentArena();
        var enemy = arena.Spawn(Template(kind), OpponentArena.Spot, 20f, 15f);
        arena.Step();
        var firedAt = -1f;
        // Steps of 0.5 are exact in binary, so d lands on 20 itself and firedAt can be compared
        // without a tolerance. At 20.5 the opponent must still be silent; -1 means it has not
        // fired yet.
        for (var d = 40f; d >= 2f; d -= 0.5f)
        {
            arena.PlacePlayer(OpponentArena.Spot + new Vector3(d, 0f, 0f));
            arena.Step();
            Assert.False(Chasing(enemy));
            Assert.True(enemy.GetComponent<PathFollower>()!.Enabled);
            if (firedAt < 0f && Firing(enemy))
            {
                firedAt = d;
            }
        }

        Assert.Equal(OpponentArena.Spot, enemy.Transform.Position);
        Assert.Equal(20f, firedAt);
    }

    [Theory]
    [InlineData("robot")]
    [InlineData("cat")]
    [InlineData("tank")]
    public void A_player_inside_the_range_from_the_first_frame_is_only_watched_until_it_has_been_outside(string kind)
    {
        using var arena = new OpponentArena();
        arena.PlacePlayer(OpponentArena.Spot + new Vector3(5f, 0f, 40f));
        // Spawn gives no patrol, so the path is built by hand: an object whose children A and B
        // are its points, 30 units apart along +z. It is assigned before the first step, as are
        // the ranges.
        var path = arena.Scene.CreateObject("Test patrol");
        arena.Scene.CreateObject("A", OpponentArena.Spot, path);
        arena.Scene.CreateObject("B", OpponentArena.Spot + new Vector3(0f, 0f, 30f), path);
        var enemy = arena.Scene.Instantiate(Template(kind), OpponentArena.Spot, Quaternion.Identity);
        enemy.GetComponent<PathFollower>()!.Path = path;
        if (enemy.GetComponent<EnemyTrigger>() is { } foot)
        {
            // The player is about 40.3 units away (5 across, 40 ahead), well inside 60, so silence
            // can't be explained by distance.
            foot.shootingRange = 60f;
            foot.runningRange = 70f;
        }
        else
        {
            enemy.GetComponent<TankTrigger>()!.shootingRange = 60f;
            enemy.GetComponent<TankTrigger>()!.moveRange = 70f;
        }

        var shots = Shots(arena);
        arena.StepSeconds(1f);
        Assert.Equal(shots, Shots(arena));
        Assert.False(Firing(enemy));
        Assert.True(enemy.Transform.Position.Z > OpponentArena.Spot.Z + 1f, "it stopped following its path");
        var toPlayer = Vector3.Normalize(arena.Player.Transform.Position - enemy.Transform.Position);
        Assert.True(Vector3.Dot(enemy.Transform.Forward, toPlayer) > 0.99f, "not turned toward the player");
        if (kind == "tank")
        {
            Assert.True(enemy.GetChild(0).GetComponent<TankRollers>()!.Enabled);
        }

        // One frame step outside the range, then back: it fires at once.
        var back = arena.Player.Transform.Position;
        // 65 lies between the shooting range of 60 and the chase range of 70, so leaving the
        // shooting range alone is enough to arm the trigger again.
        arena.PlacePlayer(enemy.Transform.Position + new Vector3(0f, 0f, 65f));
        arena.Step();
        arena.PlacePlayer(back);
        arena.Step();
        Assert.True(Firing(enemy));
        Assert.True(Shots(arena) > shots);
    }

    [Fact]
    public void Leaving_and_coming_back_within_a_volley_interval_fires_a_new_volley_at_once()
    {
        using var arena = new OpponentArena();
        var enemy = arena.Spawn(OpponentTemplates.EnemyRobot, OpponentArena.Spot, 16f, 28f);
        var guns = enemy.GetComponent<EnemyShooting>()!;
        arena.Step();
        var volleys = 0;
        var flashes = 0;
        arena.PlacePlayer(OpponentArena.Spot + new Vector3(0f, 0f, 10f));
        arena.Step();
        flashes = arena.Count(o => o.Name == "EnemyMuzzleFlash");
        Assert.Equal(2, flashes);
        volleys++;
        // 20 is outside the shooting range of 16 but inside the chase range of 28. One frame there
        // must cancel the scheduled volley.
        arena.PlacePlayer(OpponentArena.Spot + new Vector3(0f, 0f, 20f));
        arena.Step();
        Assert.False(guns.IsInvoking(nameof(EnemyShooting.SetToShooting)));
        arena.PlacePlayer(OpponentArena.Spot + new Vector3(0f, 0f, 10f));
        arena.Step();
        volleys++;
        // The first volley's two flashes are still alive this soon, so the second volley brings
        // the count to 4.
        Assert.Equal(volleys * 2, arena.Count(o => o.Name == "EnemyMuzzleFlash"));
        // One pending call shows that the earlier schedule did not survive; a second one would
        // double the rate of fire.
        Assert.Equal(1, guns.PendingInvokeCount(nameof(EnemyShooting.SetToShooting)));

        // Then one volley per interval.
        arena.StepSeconds(guns.TimeToShoot * 3f + 0.01f);
        Assert.Equal(1, guns.PendingInvokeCount(nameof(EnemyShooting.SetToShooting)));
    }

    [Theory]
    [InlineData("robot", 16f, 28f)]
    [InlineData("cat", 12f, 26f)]
    [InlineData("tank", 24f, 34f)]
    public void A_fallen_opponent_fires_no_more_when_the_player_crosses_into_its_range_again(string kind, float shooting, float chase)
    {
        using var arena = new OpponentArena();
        var enemy = arena.Spawn(Template(kind), OpponentArena.Spot, shooting, chase);
        arena.Step();
        arena.PlacePlayer(OpponentArena.Spot + new Vector3(0f, 0f, shooting - 2f));
        arena.Step(2);
        Assert.True(Shots(arena) > 0, "it never fired while alive");
        // Kinds differ in health, so rockets are sent until the opponent reports itself dead. Six
        // frames are enough for a shot at 60 units a second to cross the 3 units to its target.
        while (!(enemy.GetComponent<EnemyShooting>()?.IsDead ?? enemy.GetComponent<TankShooting>()!.IsDead))
        {
            var rocket = arena.Shoot(Tags.PlayerMissile, enemy);
            arena.Step(6);
            arena.Scene.Destroy(rocket);
            arena.Step();
        }

        // Until its removal 3 s later the wreck's trigger still runs: step the player in and out of its range.
        arena.StepSeconds(2.5f);
        var before = Shots(arena);
        for (var i = 0; i < 20; i++)
        {
            // Even turns put the player half a unit outside the range and odd turns half a unit
            // inside, for example 16.5 and 15.5 for the robot, which makes ten fresh crossings.
            // Twenty frames after the 2.5 s wait still end before the removal.
            var at = enemy.Transform.Position + new Vector3(0f, 0f, shooting + (i % 2 == 0 ? 0.5f : -0.5f));
            arena.PlacePlayer(at);
            arena.Step();
        }

        Assert.False(enemy.IsDestroyed);
        // Uses at most, not equal, because shots fired while it was alive may disappear during the
        // loop.
        Assert.True(Shots(arena) <= before, $"the wreck fired {Shots(arena) - before} more shots");
    }

    /// <summary>
    /// Starting from 20 health, a player bullet takes 5, so three leave 5 (bar at 0.25) and four
    /// kill. One missile or fireball is fatal, and an untagged object does no harm.
    /// </summary>
    [Theory]
    [InlineData(Tags.PlayerBullet, 3, 5f, false)]
    [InlineData(Tags.PlayerBullet, 4, 0f, true)]
    [InlineData(Tags.PlayerMissile, 1, 0f, true)]
    [InlineData(Tags.FireBall, 1, 0f, true)]
    [InlineData("Untagged", 3, 20f, false)]
    public void Hits_by_tag_take_health_and_the_bar_and_a_death_reports_one_robot(string tag, int hits, float healthLeft, bool dies)
    {
        using var arena = new OpponentArena();
        var enemy = arena.Spawn(OpponentTemplates.EnemyRobot, OpponentArena.Spot, 1f, 2f);
        var guns = enemy.GetComponent<EnemyShooting>()!;
        arena.Step();
        for (var i = 0; i < hits; i++)
        {
            var shot = arena.Shoot(tag, enemy);
            arena.Step(6);
            // Removing the shot before the next one keeps each pass of the loop to a single hit.
            arena.Scene.Destroy(shot);
            arena.Step();
        }

        Assert.Equal(healthLeft, guns.health);
        Assert.Equal(healthLeft / 20f, guns.healthBar!.Transform.LocalScale.X, 4);
        Assert.Equal(dies, guns.IsDead);
        Assert.Equal(dies ? 1 : 0, arena.Run.Ui.robots - arena.Run.Ui.EC[0].totalRobots);
        if (dies)
        {
            Assert.Equal(Vector3.Zero, guns.healthBar.Transform.LocalScale);
            Assert.False(enemy.GetComponent<MinimapMarker>()!.Enabled);
            Assert.True(MeshShatter.LivePieceCount(arena.Scene) > 0);
            // The two waits bracket the 3 s removal: a few frames have passed since the fatal hit,
            // so 2.9 s ends just short of it and 0.2 s more goes past.
            arena.StepSeconds(2.9f);
            Assert.False(enemy.IsDestroyed);
            arena.StepSeconds(0.2f);
            Assert.True(enemy.IsDestroyed);
        }
    }

    /// <summary>
    /// The cat template is given another tag, so the count that rises shows the kill is booked by
    /// tag and not by template. Code 1 expects a robot, 3 a cat and 0 no kill at all.
    /// </summary>
    [Theory]
    [InlineData(Tags.EnemyRobot, 1)]
    [InlineData(Tags.EnemyCat, 3)]
    [InlineData("Untagged", 0)]
    public void Two_hits_in_one_step_report_one_kill_by_the_enemys_own_tag(string ownTag, int code)
    {
        using var arena = new OpponentArena(2);
        var ui = arena.Run.Ui;
        var enemy = arena.Spawn(OpponentTemplates.EnemyCat, OpponentArena.Spot, 1f, 2f);
        enemy.Tag = ownTag;
        arena.Step();
        // Offsets of 0.2 to either side put the centres 0.4 apart, so the 0.1 radius shots don't
        // touch each other and reach the enemy together.
        arena.Shoot(Tags.PlayerMissile, enemy, side: -0.2f);
        arena.Shoot(Tags.PlayerMissile, enemy, side: 0.2f);
        arena.Step(6);
        Assert.True(enemy.GetComponent<EnemyShooting>()!.IsDead);
        Assert.Equal(code == 1 ? 1 : 0, ui.robots - ui.EC[2].totalRobots);
        Assert.Equal(code == 3 ? 1 : 0, ui.cats - ui.EC[2].totalCats);
        Assert.Equal(ui.tanks, ui.EC[2].totalTanks);
    }

    /// <summary>
    /// The blow is a trigger collider with no velocity, so this covers the overlap route to damage,
    /// unlike the swept solid shots of the other tests.
    /// </summary>
    [Fact]
    public void Ground_power_reaches_a_foot_enemy_by_trigger_and_kills_it()
    {
        using var arena = new OpponentArena();
        var enemy = arena.Spawn(OpponentTemplates.EnemyRobot, OpponentArena.Spot, 1f, 2f);
        arena.Step();
        arena.GroundPower(enemy);
        arena.Step(2);
        Assert.True(enemy.GetComponent<EnemyShooting>()!.IsDead);
        Assert.Equal(0f, enemy.GetComponent<EnemyShooting>()!.health);
    }

    [Fact]
    public void A_fireball_is_switched_off_by_a_foot_enemy_and_flies_on_through_a_tank()
    {
        using var arena = new OpponentArena();
        var robot = arena.Spawn(OpponentTemplates.EnemyRobot, OpponentArena.Spot, 1f, 2f);
        // Thirty units to the side, so each fireball can meet only its own target.
        var tank = arena.Spawn(OpponentTemplates.Tank, OpponentArena.Spot + new Vector3(30f, 0f, 0f), 1f, 2f);
        arena.Step();
        var onRobot = arena.Shoot(Tags.FireBall, robot, passThrough: true);
        var onTank = arena.Shoot(Tags.FireBall, tank, passThrough: true);
        // Eight frames at 60 units a second carry a free shot about 8 units, from 3 in front of
        // the tank to about 5 behind it.
        arena.Step(8);
        Assert.False(onRobot.ActiveSelf);
        Assert.True(onTank.ActiveSelf);
        Assert.True(onTank.Transform.Position.Z < tank.Transform.Position.Z - 1f, "the fireball did not fly on past the tank");
        Assert.Equal(50f, tank.GetComponent<TankShooting>()!.health);
        Assert.True(robot.GetComponent<EnemyShooting>()!.IsDead);
    }
}
