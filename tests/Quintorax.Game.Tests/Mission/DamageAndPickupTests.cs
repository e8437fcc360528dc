using System.Numerics;
using Quintorax.Engine;
using Quintorax.Game.Content;

namespace Quintorax.Game.Tests.Mission;

[Collection(MissionCollection.Name)]
public sealed class DamageAndPickupTests
{
    /// <summary>
    /// Probes, shots and pickups are all placed relative to this one point, so a contact depends on
    /// their offsets alone.
    /// </summary>
    private static readonly Vector3 Spot = new(0f, 50f, 0f);

    /// <summary>A small trigger projectile with a tag, dropped onto the probe.</summary>
    private static GameObject Shot(MissionRun run, string tag, Vector3 at)
    {
        var shot = run.Scene.CreateObject("Shot " + tag, at);
        shot.Tag = tag;
        var sphere = shot.AddComponent<SphereCollider>();
        sphere.Radius = 0.2f;
        sphere.IsTrigger = true;
        return shot;
    }

    [Fact]
    public void Five_enemy_bullets_and_a_tank_missile_take_twenty_health_and_the_players_own_fire_none()
    {
        using var run = new MissionRun(0);
        run.AddPlayerProbe(Spot, withDamage: true);
        run.Host.Step();
        // Five bullets and one missile must together cost 20 of the 100 health; the four tags
        // after them must add nothing. Each shot is destroyed and a frame run before the next, so
        // that no two overlap the probe together.
        foreach (var tag in new[] { Tags.EnemyBullet, Tags.EnemyBullet, Tags.EnemyBullet, Tags.EnemyBullet, Tags.EnemyBullet, Tags.EnemyMissile, Tags.PlayerBullet, Tags.PlayerMissile, Tags.FireBall, Tags.GroundPower })
        {
            var shot = Shot(run, tag, Spot);
            run.Host.Step(2);
            run.Scene.Destroy(shot);
            run.Host.Step();
        }

        Assert.Equal(80f, run.Ui.health);
        Assert.Equal("80%", run.Ui.healthBar!.GameObject.GetChild(0).GetComponent<UIText>()!.Text);
    }

    /// <summary>
    /// After 40 damage the health row goes from 60 to 90. That stays under the cap of 100, so a
    /// second payment would show.
    /// </summary>
    [Theory]
    [InlineData(Tags.Health, 0, 30f, 0f, SoundBank.PickupHealth)]
    [InlineData(Tags.Time, 0, 0f, 15f, SoundBank.PickupTime)]
    public void A_pickup_pays_once_for_overlapping_touches_and_goes_a_tenth_of_a_second_later(string tag, int level, float healthGain, float timeGain, string clip)
    {
        using var run = new MissionRun(level);
        var ui = run.Ui;
        ui.ApplyDamage(40f);
        var health = ui.health;
        // The exact comparison with this value a dozen frames later works only because the mission
        // clock stands still until the mission is begun.
        var time = ui.time;
        var templates = PickupTemplates.Create();
        var template = tag == Tags.Health ? templates.Health : templates.Time;
        var pickup = run.Scene.Instantiate(template, Spot, Quaternion.Identity);
        // The tag finds this instance and not its template, so a null from the same search at the
        // end proves the pickup is gone.
        Assert.Same(pickup, run.Scene.FindWithTag(tag));
        run.Host.Step();

        // An enemy or a car driving through leaves it where it is.
        var passer = run.Scene.CreateObject("Passer", Spot + new Vector3(0f, PickupTemplates.FloatHeight, 0f));
        passer.AddComponent<Rigidbody>().IsKinematic = true;
        passer.AddComponent<SphereCollider>().Radius = 0.5f;
        passer.Tag = Tags.EnemyRobot;
        run.Host.Step(10);
        Assert.False(pickup.IsDestroyed);
        run.Scene.Destroy(passer);

        // Two parts of the player touch it at once.
        run.AddPlayerProbe(Spot + new Vector3(0f, PickupTemplates.FloatHeight, 0f));
        // Only 0.3 to the side, so both probes touch within the same frame.
        run.AddPlayerProbe(Spot + new Vector3(0.3f, PickupTemplates.FloatHeight, 0f));
        run.Host.Step();
        Assert.Equal(health + healthGain, ui.health);
        Assert.Equal(time + timeGain, ui.time);
        Assert.True(pickup.GetComponent<HealthAndTime>()!.flag);
        Assert.True(run.Runtime.Audio.CountPlayed(clip) >= 1);
        Assert.False(pickup.IsDestroyed);
        run.StepSeconds(0.12f);
        Assert.True(pickup.IsDestroyed);
        Assert.Null(run.Scene.FindWithTag(tag));
    }

    [Fact]
    public void A_health_pickup_at_full_health_pays_nothing_visible_but_still_goes()
    {
        using var run = new MissionRun(0);
        var pickup = run.Scene.Instantiate(PickupTemplates.Create().Health, Spot, Quaternion.Identity);
        run.Host.Step();
        run.AddPlayerProbe(Spot + new Vector3(0f, PickupTemplates.FloatHeight, 0f));
        // Long enough for the touch and the tenth of a second before removal.
        run.StepSeconds(0.2f);
        Assert.Equal(100f, run.Ui.health);
        Assert.True(pickup.IsDestroyed);
    }

    [Fact]
    public void The_avatar_controller_holds_the_two_pickup_templates()
    {
        using var run = new MissionRun(0);
        var c = CanvasController.instance!;
        Assert.True(c.bonus_health!.IsTemplate);
        Assert.Equal(Tags.Health, c.bonus_health.Tag);
        Assert.Equal(Tags.Time, c.bonus_time!.Tag);
        Assert.True(c.bonus_time.GetComponent<CapsuleCollider>()!.IsTrigger);
        Assert.NotNull(c.bonus_time.GetComponent<AudioSource>()!.Clip);
    }
}
