/*
 * Checks the player's special attacks and guns: the timing of an attack's flag, effect and button
 * lock, and the count, speed, sound and cool-down of bullet and rocket volleys. Each test builds
 * its own PlayerScene, triggers an action by a direct call, a key or a click, then steps the host
 * until a condition holds and compares the time taken. Delays run on game time, so the tests that
 * change TimeScale count frames to measure real time instead.
 */
using System.Numerics;
using Quintorax.Engine;
using Quintorax.Game.Content;

namespace Quintorax.Game.Tests.Player;

/// <summary>
/// xUnit runs the classes of one collection one after another, which matters here because the game
/// holds static state such as CanvasController.instance.
/// </summary>
[Collection(PlayerStatics.Name)]
public sealed class AttackAndWeaponTests
{
    /// <summary>
    /// Method to call, animator flag it raises, tag of its effect, and the game time in seconds
    /// after the call at which that effect appears.
    /// </summary>
    public static TheoryData<string, string, string, float> Attacks => new()
    {
        { nameof(CanvasController.GroundPower), AnimFlags.GroundPower, Tags.GroundPower, 1.75f },
        { nameof(CanvasController.MagicAttack), AnimFlags.MagicAttack, Tags.FireBall, 1.1f },
    };

    [Theory]
    [MemberData(nameof(Attacks))]
    public void An_attack_locks_the_buttons_shows_its_flag_then_its_effect_and_gives_the_buttons_back_at_3_2_s(string attack, string flag, string effectTag, float effectAt)
    {
        using var s = PlayerScene.Placed(level: 2);
        var c = s.Controller;
        Run(c, attack);
        var t0 = s.Runtime.Clock.GameTime;
        // Evaluated anew at each call, so every range below is measured from the attack's start
        // and not from the previous stage.
        double Since() => s.Runtime.Clock.GameTime - t0;

        Assert.True(c.robotAanimator!.GetBool(flag));
        Assert.All(c.Btns, b => Assert.False(b.GetComponent<UIButton>()!.Interactable));
        Assert.False(c.jumpBtn!.Enabled);

        // The flag is only a short pulse: it drops after about 0.5 s, well before the effect shows
        // and the buttons return.
        Assert.True(s.Host.StepUntil(() => !c.robotAanimator.GetBool(flag), 200));
        Assert.InRange(Since(), 0.49, 0.53);

        Assert.True(s.Host.StepUntil(() => s.Scene.FindWithTag(effectTag) is not null, 200));
        Assert.InRange(Since(), effectAt - 0.01, effectAt + 0.03);
        var effect = s.Scene.FindWithTag(effectTag)!;
        var from = effectTag == Tags.FireBall ? c.particles_pos! : c.ground_pos!;
        // The fireball flies, so it is checked by its launch velocity, 150 along the forward of
        // its starting point. The ground effect stays put, so its position can be compared
        // directly.
        if (effectTag == Tags.FireBall)
        {
            Assert.Equal(from.Forward * 150f, effect.GetComponent<Rigidbody>()!.Velocity);
        }
        else
        {
            Assert.Equal(from.Position, effect.Transform.Position);
        }

        // The effect's arrival must not release the buttons; they stay locked until 3.2 s.
        Assert.All(c.Btns, b => Assert.False(b.GetComponent<UIButton>()!.Interactable));
        Assert.True(s.Host.StepUntil(() => c.jumpBtn.Enabled, 300));
        Assert.InRange(Since(), 3.19, 3.23);
        Assert.All(c.Btns, b => Assert.True(b.GetComponent<UIButton>()!.Interactable && b.ActiveSelf));

        // The effects remove themselves.
        s.Host.StepSeconds(3f);
        Assert.Null(s.Scene.FindWithTag(effectTag));
    }

    [Theory]
    [InlineData(0, false)]
    [InlineData(1, true)]
    [InlineData(7, true)]
    public void The_fifth_ability_button_is_gone_on_level_0_after_the_panel_closes_and_after_every_attack(int level, bool offered)
    {
        using var s = PlayerScene.Placed(level);
        s.Runtime.Clock.TimeScale = 0f;
        s.Controller.DisableMissionPanel();
        Assert.False(s.Panel.ActiveSelf);
        Assert.Equal(1f, s.Runtime.Clock.TimeScale);
        Assert.Equal(offered, s.Controller.Btns[4].ActiveSelf);
        Assert.True(s.Controller.Btns[3].ActiveSelf);

        // Giving the buttons back after an attack must not bring the fifth one in on level 0. The
        // 3.3 s wait ends just past the unlock at 3.2 s.
        s.Controller.MagicAttack();
        s.Host.StepSeconds(3.3f);
        Assert.Equal(offered, s.Controller.Btns[4].ActiveSelf);
        Assert.True(s.Controller.jumpBtn!.Enabled);
    }

    [Fact]
    public void With_time_frozen_an_attack_waits_and_at_1_5_it_is_over_in_about_2_13_s()
    {
        using var s = PlayerScene.Placed();
        s.Runtime.Clock.TimeScale = 0f;
        s.Controller.GroundPower();
        // Four seconds would outlast the whole 3.2 s attack if it ran on real time, yet flag and
        // lock are unchanged.
        s.Host.StepSeconds(4f);
        Assert.True(s.Controller.robotAanimator!.GetBool(AnimFlags.GroundPower));
        Assert.False(s.Controller.jumpBtn!.Enabled);

        s.Runtime.Clock.TimeScale = 1.5f;
        // The predicate counts its own calls as frames, which gives real time: 3.2 s of game time
        // at scale 1.5 is 3.2 / 1.5 = 2.13 s.
        var frames = 0;
        Assert.True(s.Host.StepUntil(() => { frames++; return s.Controller.jumpBtn.Enabled; }, 400));
        Assert.InRange(frames * s.Host.FrameLength, 2.1f, 2.16f);
    }

    [Theory]
    [InlineData("Robot", 10f)]
    [InlineData("Cat", 10f)]
    [InlineData("Car", 10f)]
    [InlineData("Robot", 70f)]
    public void A_bullet_volley_launches_two_bullets_from_the_forms_own_muzzles_at_speed_with_two_flashes(string form, float speed)
    {
        using var s = PlayerScene.Placed();
        var gun = s.Shooting;
        gun.speed = speed;
        // Each form has its own fire method and its own pair of muzzles; any name but Cat or Car
        // falls to the robot.
        var (m1, m2, fire) = form switch
        {
            "Cat" => (gun.cat_muzzlePoint_1!, gun.cat_muzzlePoint_2!, (Action)gun.OnBulletFire_Cat),
            "Car" => (gun.car_muzzlePoint_1!, gun.car_muzzlePoint_2!, (Action)gun.OnBulletFire_Car),
            _ => (gun.robo_muzzlePoint_1!, gun.robo_muzzlePoint_2!, (Action)gun.OnBulletFire_Robot),
        };
        var shots = s.Runtime.Audio.CountPlayed(SoundBank.Gunshot);

        fire();
        var bullets = Tagged(s, Tags.PlayerBullet);
        Assert.Equal(2, bullets.Count);
        Assert.Equal(shots + 1, s.Runtime.Audio.CountPlayed(SoundBank.Gunshot));
        // No step has run since firing, so the bullets are still at their muzzles and exact
        // equality holds. Index 0 must be the first muzzle's bullet, so this leans on the order in
        // which the scene lists tagged objects.
        Assert.Equal(m1.Position, bullets[0].Transform.Position);
        Assert.Equal(m2.Position, bullets[1].Transform.Position);
        Assert.Equal(m1.Forward * speed, bullets[0].GetComponent<Rigidbody>()!.Velocity);
        Assert.Equal(m2.Forward * speed, bullets[1].GetComponent<Rigidbody>()!.Velocity);
        Assert.Equal(2, Named(s, gun.muzzle_BulletTemplate!.Name));

        // Nothing limits bullets; the copies and flashes remove themselves.
        fire();
        Assert.Equal(4, Tagged(s, Tags.PlayerBullet).Count);
        s.Host.StepSeconds(3f);
        Assert.Empty(Tagged(s, Tags.PlayerBullet));
        Assert.Equal(0, Named(s, gun.muzzle_BulletTemplate.Name));
    }

    [Fact]
    public void A_rocket_volley_flies_at_half_speed_and_locks_the_rocket_button_for_its_cool_down()
    {
        using var s = PlayerScene.Placed();
        var gun = s.Shooting;
        gun.speed = 10f;
        var button = gun.robo_MissileButton!.GetComponent<UIButton>()!;
        // At a scale other than 1 the cool-down differs between game time and real time, so the
        // range below can tell which one it follows.
        s.Runtime.Clock.TimeScale = 1.5f;

        s.Host.Tap(Key.R);
        var rockets = Tagged(s, Tags.PlayerMissile);
        Assert.Equal(2, rockets.Count);
        // Half of the gun's speed of 10, compared by length and to three decimals, whatever way
        // the muzzles point.
        Assert.All(rockets, r => Assert.Equal(5f, r.GetComponent<Rigidbody>()!.Velocity.Length(), 3));
        Assert.Equal(1, s.Runtime.Audio.CountPlayed(SoundBank.Rocket));
        Assert.False(button.Interactable);

        // Locked: the key does nothing more until OnTime seconds of game time have passed (OnTime / 1.5 of real time).
        s.Host.Tap(Key.R);
        Assert.Equal(1, s.Runtime.Audio.CountPlayed(SoundBank.Rocket));
        var frames = 0;
        Assert.True(s.Host.StepUntil(() => { frames++; return button.Interactable; }, 600));
        // The lock began with the first tap but counting starts after the second, so 4 frames are
        // added for the time already gone.
        Assert.InRange((frames + 4) * s.Host.FrameLength, (gun.OnTime / 1.5f) - 0.05f, (gun.OnTime / 1.5f) + 0.05f);
        s.Host.Tap(Key.R);
        Assert.Equal(2, s.Runtime.Audio.CountPlayed(SoundBank.Rocket));
    }

    [Fact]
    public void Holding_fire_keeps_shooting_and_the_mouse_over_the_hud_does_not_fire()
    {
        using var s = PlayerScene.Placed();
        s.Host.KeyDown(Key.LeftControl);
        s.Host.StepSeconds(1f);
        s.Host.KeyUp(Key.LeftControl);
        var volleys = s.Runtime.Audio.CountPlayed(SoundBank.Gunshot);
        // One second of holding gives 4 or 5 volleys, so the gun repeats on its own but not on
        // every frame.
        Assert.InRange(volleys, 4, 5);

        // The objective panel's backdrop takes clicks while it is open.
        s.Host.ClickAt(new Vector2(640f, 300f));
        Assert.Equal(volleys, s.Runtime.Audio.CountPlayed(SoundBank.Gunshot));
        s.Controller.DisableMissionPanel();
        // The same point as before, now with the panel closed: this click fires, which shows that
        // the panel and not the position held back the first one.
        s.Host.ClickAt(new Vector2(640f, 300f));
        Assert.Equal(volleys + 1, s.Runtime.Audio.CountPlayed(SoundBank.Gunshot));
        s.Host.Click(s.Controller.controllers[0].Transform.Find("SprintButton")!.GameObject);
        Assert.Equal(volleys + 1, s.Runtime.Audio.CountPlayed(SoundBank.Gunshot));
    }

    /// <summary>
    /// Theory rows carry the attack as a method name, turned into a call here. Any name but
    /// GroundPower runs MagicAttack, so a new row in Attacks needs its own branch.
    /// </summary>
    private static void Run(CanvasController c, string attack)
    {
        if (attack == nameof(CanvasController.GroundPower))
        {
            c.GroundPower();
        }
        else
        {
            c.MagicAttack();
        }
    }

    private static List<GameObject> Tagged(PlayerScene s, string tag)
    {
        var list = new List<GameObject>();
        s.Scene.FindAllWithTag(tag, list);
        return list;
    }

    private static int Named(PlayerScene s, string name)
    {
        var n = 0;
        foreach (var go in s.Scene.AllObjects)
        {
            // Matches the exact name and skips inactive objects, so a flash that is switched off
            // or gone no longer counts.
            if (go.Name == name && go.ActiveInHierarchy)
            {
                n++;
            }
        }

        return n;
    }
}
