/*
 * Checks the minimap of a running level 3 mission: whom it centres on, which opponents it marks,
 * how it turns and where it puts distant markers. Each test begins the mission and steps three
 * frames before it looks up the map, then compares the map's state with the markers, camera and
 * player forms found in the scene.
 */
using System.Numerics;
using Quintorax.Engine;
using Quintorax.Game.Content;

namespace Quintorax.Game.Tests.Mission;

[Collection(MissionCollection.Name)]
public sealed class MissionMinimapTests
{
    [Fact]
    public void The_map_follows_each_playable_form_and_a_killed_opponent_leaves_it()
    {
        using var run = new MissionRun(3);
        run.Begin();
        run.Host.Step(3);
        var map = Minimap.Find(run.Scene);
        Assert.NotNull(map);
        var controller = CanvasController.instance!;
        Assert.Same(controller.players[0].Transform, map.Target);

        // One marker per living opponent of the level, none for the opponents of the other levels.
        var level = run.Level;
        // Robots and cats carry EnemyShooting but tanks do not, so tanks are added only to the
        // marker count below.
        var enemies = run.Scene.FindObjectsOfType<EnemyShooting>().Where(e => e.IsActiveAndEnabled).ToList();
        Assert.Equal(level.Robots + level.Cats, enemies.Count);
        var opponentMarkers = run.Scene.FindObjectsOfType<MinimapMarker>().Count(m => m.IsActiveAndEnabled);
        Assert.Equal(level.Robots + level.Cats + level.Tanks, opponentMarkers);
        Assert.Equal(opponentMarkers, map.ShownMarkerCount);

        // Robots, cats and tanks look different on the map.
        var looks = run.Scene.FindObjectsOfType<MinimapMarker>().Where(m => m.IsActiveAndEnabled)
            .Select(m => (m.GameObject.Tag, m.Shape)).Distinct().ToList();
        // Two tags sharing one shape would give more pairs than shapes, for instance three pairs
        // but two shapes.
        Assert.Equal(looks.Count, looks.Select(l => l.Shape).Distinct().Count());

        var victim = enemies[0];
        var marker = victim.GameObject.GetComponent<MinimapMarker>()!;
        Assert.NotNull(map.MarkerObjectOf(marker));
        // A trigger sphere with the ground power tag, placed on the victim, kills it through the
        // ordinary collision path within the two frames stepped.
        var blow = run.Scene.CreateObject("Ground power", victim.Transform.Position);
        blow.Tag = Tags.GroundPower;
        blow.AddComponent(new SphereCollider { Radius = 0.3f, IsTrigger = true });
        run.Host.Step(2);
        Assert.True(victim.IsDead);
        Assert.Null(map.MarkerObjectOf(marker));

        // A pickup the dying enemy may have dropped shows on the map instead; the opponents' count is one less.
        var pickups = run.Scene.FindObjectsOfType<HealthAndTime>().Count;
        // The drop is not certain, so the pickups are counted instead of assumed.
        Assert.Equal(opponentMarkers - 1 + pickups, map.ShownMarkerCount);

        // After a change of form the map centres on the new body.
        controller.EnableControls(1);
        run.StepSeconds(2.3f);
        Assert.Same(controller.players[1].Transform, map.Target);
    }

    [Fact]
    public void The_map_turns_with_the_camera_and_an_opponent_beyond_its_radius_sits_on_the_rim()
    {
        using var run = new MissionRun(3);
        run.Begin();
        run.Host.Step(3);
        var map = Minimap.Find(run.Scene)!;
        var camera = Camera.FindMain(run.Scene)!;
        var f = camera.Transform.Forward;
        // The turn is the camera's heading about the vertical axis, in degrees from +Z towards +X:
        // a forward of (0, 0, 1) gives 0 and (1, 0, 0) gives 90.
        Assert.Equal(MathF.Atan2(f.X, f.Z) * 180f / MathF.PI, map.MapTurnDegrees, 2);

        var far = run.Scene.FindObjectsOfType<MinimapMarker>().Where(m => m.IsActiveAndEnabled)
            .OrderByDescending(m => Vector3.Distance(m.Transform.Position, map.Target!.Position)).First();
        // This guards the test's own premise: with every opponent inside the radius, the rim check
        // would prove nothing.
        Assert.True(Vector3.Distance(far.Transform.Position, map.Target!.Position) > MissionMinimap.ViewRadius * 1.2f, "the level has no opponent far away");
        Assert.True(map.IsOnRim(far));
    }
}
