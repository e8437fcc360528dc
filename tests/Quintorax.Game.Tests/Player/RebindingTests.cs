/*
 * Rebinds actions in the running game's settings and checks that input follows at once. Both tests
 * start from a placed robot, change the primary slot of the live binding table, then drive keys
 * through the headless host and read the outcome from played sounds, form controls or the clock.
 */
using Quintorax.Engine;
using Quintorax.Game.Content;

namespace Quintorax.Game.Tests.Player;

[Collection(PlayerStatics.Name)]
public class RebindingTests
{
    private static int Rockets(PlayerScene s) => s.Runtime.Audio.CountPlayed(SoundBank.Rocket);

    [Fact]
    public void A_rebound_key_works_at_once_the_old_one_stops_and_the_buttons_key_cap_follows()
    {
        using var s = PlayerScene.Placed();
        var button = s.Shooting.robo_MissileButton!.GetComponent<UIButton>()!;
        Assert.Equal(Key.R, button.Shortcut);

        s.Runtime.Settings.Bindings.Bind(GameActions.Rocket, BindingSlot.Primary, Key.T);
        s.Host.Tap(Key.R);
        // This zero also makes the later count of one attributable to the new key alone.
        Assert.Equal(0, Rockets(s));
        Assert.Equal(Key.T, button.Shortcut);

        s.Host.Tap(Key.T);
        Assert.Equal(1, Rockets(s));
    }

    [Fact]
    public void Movement_and_held_controls_follow_the_table_too()
    {
        using var s = PlayerScene.Placed();
        var controls = s.Controller.controllers[0].GetComponent<FormControls>()!;
        var bindings = s.Runtime.Settings.Bindings;
        bindings.Bind(GameActions.MoveForward, BindingSlot.Primary, Key.I);
        bindings.Bind(GameActions.Sprint, BindingSlot.Primary, Key.K);

        s.Host.KeyDown(Key.W);
        s.Host.Step();
        // W is still held in this frame, so zero shows that the replaced key has stopped driving
        // the robot.
        Assert.Equal(0f, controls.Move.Y);
        s.Host.KeyUp(Key.W);
        s.Host.KeyDown(Key.I);
        s.Host.Step();
        Assert.Equal(1f, controls.Move.Y);
        s.Host.KeyUp(Key.I);

        s.Host.KeyDown(Key.K);
        s.Host.Step();
        Assert.Equal(1.5f, s.Runtime.Clock.TimeScale);
        s.Host.KeyUp(Key.K);
        s.Host.Step();
        Assert.Equal(1f, s.Runtime.Clock.TimeScale);

        // While a key is being bound, keys drive no control.
        s.Runtime.Ui.KeyCapture = true;
        s.Host.KeyDown(Key.K);
        s.Host.KeyDown(Key.I);
        s.Host.Step();
        Assert.Equal(1f, s.Runtime.Clock.TimeScale);
        Assert.Equal(0f, controls.Move.Y);
    }
}
