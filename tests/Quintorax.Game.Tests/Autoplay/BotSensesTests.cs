/*
 * Checks what the bot's senses report about one enemy as it is moved about a running mission, and
 * whether the street planner sees through buildings. The first test places the enemy by hand,
 * calls Look and then reads Opponents. Its steps build on each other: the minimap stays off once
 * it is disabled, and the enemy stays where it was last put.
 */
using System.Numerics;
using Quintorax.Engine;
using Quintorax.Game.Content;
using Quintorax.Game.Tests.Mission;

namespace Quintorax.Game.Tests.Autoplay;

/// <summary>The bot knows of an opponent only as a player at the screen would: in view, on the minimap, or remembered.</summary>
[Collection(MissionCollection.Name)]
public sealed class BotSensesTests
{
    [Fact]
    public void An_opponent_ahead_is_seen_one_behind_is_placed_only_by_the_minimap_and_without_it_remembered_where_last_seen()
    {
        using var run = new MissionRun(0);
        run.Begin();
        run.StepSeconds(0.5f);
        var robot = CanvasController.instance!.players[0];
        var enemy = run.Scene.FindObjectsOfType<EnemyShooting>()[0].GameObject;
        var senses = new BotSenses(new StreetPlanner(GamePlayScene.CityContent.Layout));
        var me = robot.Transform.Position;
        var forward = Vector3.Normalize(robot.Transform.Forward with { Y = 0f });

        var ahead = me + (forward * 30f);
        enemy.Transform.Position = ahead;
        senses.Look(run.Runtime, me);
        var seen = Assert.Single(senses.Opponents, o => o.Target == enemy);
        Assert.True(seen.InView && seen.Placed);
        Assert.Equal(ahead, seen.Position);

        var behind = me - (forward * 30f);
        enemy.Transform.Position = behind;
        senses.Look(run.Runtime, me);
        var mapped = Assert.Single(senses.Opponents, o => o.Target == enemy);
        Assert.False(mapped.InView);
        Assert.True(mapped.Placed, "the minimap shows it within its rim");
        Assert.Equal(behind, mapped.Position);

        // Beyond the rim the minimap gives only the bearing.
        var far = me - (forward * 300f);
        enemy.Transform.Position = far;
        senses.Look(run.Runtime, me);
        var bearing = Assert.Single(senses.Opponents, o => o.Target == enemy);
        Assert.False(bearing.Placed);
        // Heights are flattened because the rim is a horizontal distance; 300 units away is pulled
        // in to ViewRadius, compared to one decimal place.
        Assert.Equal(MissionMinimap.ViewRadius, Vector3.Distance(bearing.Position with { Y = 0f }, me with { Y = 0f }), 1);

        // With no minimap it is remembered where last seen, and forgotten once the bot stands there and it is gone.
        Minimap.Find(run.Scene)!.GameObject.SetActive(false);
        // A new instance carries nothing over from the looks above, so its memory can only come
        // from the sighting made next.
        var fresh = new BotSenses(new StreetPlanner(GamePlayScene.CityContent.Layout));
        enemy.Transform.Position = ahead;
        fresh.Look(run.Runtime, me);
        enemy.Transform.Position = behind;
        fresh.Look(run.Runtime, me);
        var remembered = Assert.Single(fresh.Opponents, o => o.Target == enemy);
        Assert.False(remembered.InView || remembered.Placed);
        Assert.Equal(ahead, remembered.Position);
        // Only the viewing position passed in changes here: the robot stays put, and the enemy is
        // still behind, 60 units from this spot.
        fresh.Look(run.Runtime, ahead);
        Assert.DoesNotContain(fresh.Opponents, o => o.Target == enemy);

        // The enemy is still behind and the minimap still off, so an instance that never saw it
        // has nothing to report it from.
        var unseen = new BotSenses(new StreetPlanner(GamePlayScene.CityContent.Layout));
        unseen.Look(run.Runtime, me);
        Assert.DoesNotContain(unseen.Opponents, o => o.Target == enemy);
    }

    [Fact]
    public void A_building_between_two_points_blocks_the_line_of_sight()
    {
        var layout = GamePlayScene.CityContent.Layout;
        var planner = new StreetPlanner(layout);
        var box = layout.Buildings[0];
        // Both points lie two units outside opposite walls, at the building's middle and one unit
        // up, so the line between them runs through the box.
        var west = new Vector3(box.Min.X - 2f, 1f, box.Center.Z);
        var east = new Vector3(box.Max.X + 2f, 1f, box.Center.Z);

        Assert.False(planner.InSight(west, east));
        // A step along the outside of the same wall stays clear of this box, which shows that
        // InSight does not refuse every pair.
        Assert.True(planner.InSight(west, west + new Vector3(0f, 0f, 1f)));
    }
}
