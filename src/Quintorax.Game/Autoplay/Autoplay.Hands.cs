using System.Numerics;
using Quintorax.Engine;

namespace Quintorax.Game;

/// <summary>Which of the player's devices the bot plays with.</summary>
public enum AutoplayDevices
{
    /// <summary>Keys for the controls, the gamepad's sticks for moving and looking, mouse clicks for the screens.</summary>
    Mixed,

    /// <summary>The keyboard alone: the controls' keys, WASD to move and turn, the buttons' keys on the screens.</summary>
    Keyboard,

    /// <summary>A gamepad alone: sticks, bumpers and face buttons, the d-pad and A through the screens' focus.</summary>
    Gamepad,
}

// The bot's hands: every press it makes goes through here, on the devices it was given.
public sealed partial class Autoplay
{
    /// <summary>Degrees between the eight directions WASD gives, relative to the view.</summary>
    private const float KeyStep = 45f;

    /// <summary>How far the body is sent ahead of the view per degree the view is still off (keyboard turning).</summary>
    private const float LeadPerDegree = 2f;

    private readonly List<GamepadButton> padTapped = [];
    private float strengthCarry;
    private float steerCarry;
    private float throttleCarry;

    /// <summary>The devices the bot plays with (default: <see cref="AutoplayDevices.Mixed"/>).</summary>
    public AutoplayDevices Devices { get; init; }

    private static readonly string[] WalkActions = [GameActions.MoveForward, GameActions.MoveBack, GameActions.MoveLeft, GameActions.MoveRight];

    // The pad's fixed layout for the controls the bot uses.
    private static GamepadButton PadButton(string action) => action switch
    {
        GameActions.Jump => GamepadButton.South,
        GameActions.Fire => GamepadButton.RightBumper,
        GameActions.Sprint => GamepadButton.LeftBumper,
        GameActions.Rocket => GamepadButton.North,
        GameActions.Fireball => GamepadButton.East,
        GameActions.GroundPower => GamepadButton.West,
        GameActions.Robot => GamepadButton.DpadDown,
        GameActions.Cat => GamepadButton.DpadLeft,
        GameActions.Car => GamepadButton.DpadRight,
        GameActions.Pause => GamepadButton.Start,
        _ => throw new ArgumentOutOfRangeException(nameof(action), action, "no gamepad button for this action"),
    };

    // Lets go of last frame's taps (a tap is held for one frame, as a quick press looks to a window that polls).
    private void ReleaseTaps(InputState input)
    {
        foreach (var key in tapped)
        {
            input.SetKey(key, false);
        }

        tapped.Clear();
        foreach (var button in padTapped)
        {
            input.SetGamepadButton(button, false);
        }

        padTapped.Clear();
        if (Devices == AutoplayDevices.Gamepad)
        {
            input.SetGamepad(true);
        }
    }

    /// <summary>Presses an action's control for one frame.</summary>
    private void TapAction(InputState input, string action)
    {
        if (Devices == AutoplayDevices.Gamepad)
        {
            TapPad(input, PadButton(action));
        }
        else
        {
            Tap(input, Bound(action));
        }
    }

    private void TapPad(InputState input, GamepadButton button)
    {
        input.SetGamepadButton(button, true);
        padTapped.Add(button);
    }

    /// <summary>Holds (or lets go of) an action's control.</summary>
    private void HoldAction(InputState input, string action, bool down)
    {
        if (Devices == AutoplayDevices.Gamepad)
        {
            input.SetGamepadButton(PadButton(action), down);
        }
        else
        {
            input.SetKey(Bound(action), down);
        }
    }

    /// <summary>The right stick's turn of the view; the keyboard has none (it turns by walking, see <see cref="WalkByKeys"/>).</summary>
    private void TurnView(InputState input, float value)
    {
        if (Devices != AutoplayDevices.Keyboard)
        {
            input.SetAxis(GamepadAxis.RightX, value);
        }
    }

    /// <summary>The movement stick, as the car reads it (x steering, y throttle): on the keyboard each axis is a key held on that share of the frames.</summary>
    private void Drive(InputState input, FormControls? controls, Vector2 stick)
    {
        if (Devices != AutoplayDevices.Keyboard)
        {
            SetStick(input, controls, stick);
            return;
        }

        var steer = Share(ref steerCarry, MathF.Abs(stick.X)) ? MathF.Sign(stick.X) : 0f;
        var throttle = Share(ref throttleCarry, MathF.Abs(stick.Y)) ? MathF.Sign(stick.Y) : 0f;
        SetWalkKeys(input, steer, throttle);
    }

    /// <summary>
    /// The walkers on the keyboard. The body walks toward the keys' direction relative to the view and turns to face
    /// it, and the camera swings round behind the body; so the view is turned by sending the body ahead of it, to
    /// the side the view has to go, by more the farther it still has to go, and straight on once it looks the way
    /// wanted. <paramref name="strength"/> below 1 holds the keys on that share of the frames.
    /// </summary>
    private void WalkByKeys(InputState input, Transform view, Transform body, Vector3 wish, float strength)
    {
        if (!Share(ref strengthCarry, strength))
        {
            SetWalkKeys(input, 0f, 0f);
            return;
        }

        var viewYaw = PlayerMath.YawOf(PlayerMath.FlatAxes(view).Forward);
        var off = PlayerMath.DeltaAngle(viewYaw, PlayerMath.YawOf(wish));
        var lead = PlayerMath.DeltaAngle(viewYaw, PlayerMath.YawOf(PlayerMath.FlatAxes(body).Forward));
        var wanted = Math.Clamp(off * LeadPerDegree, -180f, 180f);

        // Of the two key directions either side of the body's wanted lead, the one that brings the body toward it.
        var below = MathF.Floor(wanted / KeyStep) * KeyStep;
        var heading = PlayerMath.DeltaAngle(lead, wanted) > 0f ? below + KeyStep : below;
        if (MathF.Abs(wanted - below) < 0.5f)
        {
            heading = below;
        }

        // Yaw grows to the left (DeltaAngle > 0 is a turn to the left): the keys' x is to the right.
        var radians = heading * MathUtil.Deg2Rad;
        var x = -MathF.Sin(radians);
        var y = MathF.Cos(radians);
        SetWalkKeys(input, MathF.Abs(x) > 0.3f ? MathF.Sign(x) : 0f, MathF.Abs(y) > 0.3f ? MathF.Sign(y) : 0f);
    }

    private void SetWalkKeys(InputState input, float x, float y)
    {
        input.SetKey(Bound(GameActions.MoveRight), x > 0f);
        input.SetKey(Bound(GameActions.MoveLeft), x < 0f);
        input.SetKey(Bound(GameActions.MoveForward), y > 0f);
        input.SetKey(Bound(GameActions.MoveBack), y < 0f);
    }

    // True on about that share of the calls, evenly spread (the carry keeps the rest for the next call).
    private static bool Share(ref float carry, float share)
    {
        carry += Math.Clamp(share, 0f, 1f);
        if (carry < 0.999f)
        {
            return false;
        }

        carry -= 1f;
        return true;
    }

    /// <summary>
    /// Presses a button of a screen or dialog the way the devices allow: a click on it, the key shown on it, or the
    /// gamepad's focus walked to it with the d-pad and A.
    /// </summary>
    private void Press(Runtime runtime, UIButton button)
    {
        switch (Devices)
        {
            case AutoplayDevices.Keyboard:
                Tap(runtime.Input, button.Shortcut);
                break;
            case AutoplayDevices.Gamepad:
                PadTo(runtime, button);
                break;
            default:
                Click(runtime, button.GameObject);
                break;
        }
    }

    // One step toward the button with the d-pad, or A once the focus is on it.
    private void PadTo(Runtime runtime, UIButton button)
    {
        var navigation = runtime.Ui.Navigation;
        if (ReferenceEquals(navigation.Focused, button))
        {
            TapPad(runtime.Input, GamepadButton.South);
            return;
        }

        if (navigation.Focused is null)
        {
            // Nothing on the screen takes the focus yet (a screen still opening).
            return;
        }

        var to = runtime.Ui.RectOf(button.GameObject).Center - navigation.FocusedRect.Center;
        TapPad(runtime.Input, MathF.Abs(to.X) > MathF.Abs(to.Y)
            ? to.X > 0f ? GamepadButton.DpadRight : GamepadButton.DpadLeft
            : to.Y > 0f ? GamepadButton.DpadDown : GamepadButton.DpadUp);
    }

    /// <summary>True when the bot's devices include the gamepad's sticks for moving.</summary>
    private bool KeysWalk => Devices == AutoplayDevices.Keyboard;

    private void ReleaseWalkKeys(InputState input)
    {
        if (KeysWalk)
        {
            foreach (var action in WalkActions)
            {
                input.SetKey(Bound(action), false);
            }
        }
    }
}
