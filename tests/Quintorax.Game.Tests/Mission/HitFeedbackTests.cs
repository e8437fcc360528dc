using System.Numerics;
using Quintorax.Engine;
using Quintorax.Game.Content;

namespace Quintorax.Game.Tests.Mission;

[Collection(MissionCollection.Name)]
public sealed class HitFeedbackTests
{
    private static float Heading(Vector3 v) => MathF.Atan2(v.X, v.Z);

    private static float Wrap(float degrees) => ((degrees % 360f) + 540f) % 360f - 180f;

    [Theory]
    [InlineData(90f)]
    [InlineData(-90f)]
    [InlineData(180f)]
    public void An_enemy_shot_flashes_the_edges_and_an_arrow_points_to_the_side_it_came_from(float sideDegrees)
    {
        using var run = new MissionRun(2);
        run.Begin();
        run.Host.Step(5);
        var feedback = HitFeedback.instance!;
        var body = CanvasController.instance!.players[0];
        var camera = Camera.FindMain(run.Scene)!;
        Assert.Equal(0f, feedback.FlashAlpha);
        Assert.Equal(0, feedback.ArrowsShown);

        // An enemy bullet flies in from the given side of the view (90: from the right).
        var side = Heading(camera.Transform.Forward) + (sideDegrees * MathF.PI / 180f);
        var towardShooter = new Vector3(MathF.Sin(side), 0f, MathF.Cos(side));
        var shot = run.Scene.Instantiate(OpponentTemplates.EnemyBullet(), body.Transform.Position + (towardShooter * 2.5f) + new Vector3(0f, 1.3f, 0f), Quaternion.Identity);
        shot.GetComponent<Rigidbody>()!.Velocity = -towardShooter * 40f;
        var health = run.Ui.health;
        Assert.True(run.Host.StepUntil(() => run.Ui.health < health, 30), "the shot never hit");

        run.Host.Step();
        Assert.True(feedback.FlashAlpha > 0.2f);
        Assert.Equal(1, feedback.ArrowsShown);
        var arrow = feedback.arrows.Single(a => a.Enabled);
        Assert.InRange(MathF.Abs(Wrap(arrow.Rotation - sideDegrees)), 0f, 12f);

        // The flash is short; the arrow stays a little longer, and both are gone well within two seconds.
        run.StepSeconds(HitFeedback.FlashSeconds + 0.05f);
        Assert.Equal(0f, feedback.FlashAlpha);
        Assert.Equal(1, feedback.ArrowsShown);
        run.StepSeconds(HitFeedback.ArrowSeconds);
        Assert.Equal(0, feedback.ArrowsShown);
        Assert.All(feedback.edges, e => Assert.False(e.Enabled));
    }

    [Fact]
    public void The_players_hits_show_the_cross_and_an_opponents_health_bar_faces_the_camera_until_it_dies()
    {
        using var run = new MissionRun(2);
        run.Begin();
        run.Host.Step(3);
        var feedback = HitFeedback.instance!;
        var enemy = run.Scene.FindObjectsOfType<EnemyShooting>().First(e => e.IsActiveAndEnabled);
        var view = enemy.GameObject.GetComponentInChildren<HealthBarView>()!;
        Assert.True(view.IsShown);
        Assert.False(feedback.MarkerShown);

        // Seen from the camera the bar is face on, whichever way the enemy is turned.
        var camera = Camera.FindMain(run.Scene)!.Transform;
        Assert.True(Vector3.Dot(view.Transform.Forward, camera.Forward) < -0.99f);

        // One bullet of the player: hurt, not dead.
        var bullet = run.Scene.Instantiate(PlayerTemplates.Bullet(), enemy.Transform.Position + new Vector3(0f, 1.2f, 2.5f), Quaternion.Identity);
        bullet.GetComponent<Rigidbody>()!.Velocity = new Vector3(0f, 0f, -40f);
        Assert.True(run.Host.StepUntil(() => enemy.health < 20f, 30), "the bullet never hit");
        run.Host.Step();
        Assert.True(feedback.MarkerShown);
        Assert.True(view.IsShown);
        run.StepSeconds(0.4f);
        Assert.False(feedback.MarkerShown);
        Assert.True(view.IsShown);

        // The ground power finishes it: the cross shows again and the bar goes with the opponent's health.
        var blow = run.Scene.CreateObject("Ground power", enemy.Transform.Position);
        blow.Tag = Tags.GroundPower;
        blow.AddComponent(new SphereCollider { Radius = 0.3f, IsTrigger = true });
        run.Host.Step(2);
        Assert.True(enemy.IsDead);
        Assert.True(feedback.MarkerShown);
        Assert.False(view.IsShown);
    }
}
