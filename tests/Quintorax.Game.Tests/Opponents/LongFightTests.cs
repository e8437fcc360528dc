using System.Numerics;
using Quintorax.Game.Content;
using Quintorax.Game.Tests.Mission;

namespace Quintorax.Game.Tests.Opponents;

[Collection(MissionCollection.Name)]
public sealed class LongFightTests
{
    [Fact]
    public void Ten_minutes_of_enemy_fire_leave_the_scene_no_bigger_than_after_the_first_minute()
    {
        using var arena = new OpponentArena();

        // The mission clock is held so the mission never times out and freezes the game.
        arena.Run.Ui.timerFlag = false;

        // A robot, a cat and a tank fire at a player who never dies, in the open and into the ground.
        arena.PlacePlayer(OpponentArena.Spot + new Vector3(0f, 0f, 10f));
        arena.Spawn(OpponentTemplates.EnemyRobot, OpponentArena.Spot + new Vector3(-6f, 0f, 0f), 30f, 40f);
        arena.Spawn(OpponentTemplates.EnemyCat, OpponentArena.Spot + new Vector3(6f, 0f, 0f), 30f, 40f);
        arena.Spawn(OpponentTemplates.Tank, OpponentArena.Spot + new Vector3(0f, 0f, -12f), 30f, 40f);
        arena.Step();

        // Firing starts only after the player has been outside once.
        arena.PlacePlayer(OpponentArena.Spot + new Vector3(0f, 0f, 200f));
        arena.Step();
        arena.PlacePlayer(OpponentArena.Spot + new Vector3(0f, 0f, 10f));
        arena.StepSeconds(60f);
        var afterMinute = arena.Scene.ObjectCount;
        var most = 0;
        for (var s = 0; s < 540; s += 10)
        {
            arena.StepSeconds(10f);
            most = Math.Max(most, arena.Scene.ObjectCount);
        }

        // Shots now end on the player a few frames after they leave, so look for one over a whole second.
        var inFlight = 0;
        for (var f = 0; f < 60; f++)
        {
            arena.Step();
            inFlight = Math.Max(inFlight, arena.CountTagged(Tags.EnemyBullet));
        }

        Assert.True(inFlight > 0, $"nobody was firing at {arena.Clock.GameTime}, {arena.Run.Ui.health}");
        Assert.True(most <= afterMinute + 40, $"the scene grew from {afterMinute} to {most} objects");
        Assert.True(arena.Clock.GameTime > 599f, $"game time stopped at {arena.Clock.GameTime}");
    }
}
