using System.Numerics;
using Quintorax.Engine;

namespace Quintorax.Game;

/// <summary>
/// The controls of one form: the on-screen stick and buttons of its controls object, with the keyboard, the mouse
/// and a gamepad feeding the same controls. The body's motor reads movement, looking and jumping from here; the fire
/// and sprint controls call the weapons and the sprint directly. Active exactly while its form is playable.
/// </summary>
public sealed class FormControls : Behaviour
{
    private ControlBinding? jump;
    private ControlBinding? fire;
    private ControlBinding? sprintControl;
    private readonly List<(ControlBinding Binding, UIButton Button)> padClicks = [];
    private float fireCooldown;
    private bool jumpQueued;

    /// <summary>The movement stick (WASD, arrows and the left gamepad stick count too).</summary>
    public OnScreenStick? stick;

    /// <summary>Space, gamepad south, or this button: jump (the car brakes).</summary>
    public UIButton? jumpButton;

    /// <summary>Left mouse button, Ctrl, the right trigger or this button: fire.</summary>
    public UIButton? fireButton;

    /// <summary>Shift, the left bumper or this button: sprint while held.</summary>
    public UIButton? sprintButton;

    /// <summary>The jump control's image; while it is off (during an attack) the form cannot jump.</summary>
    public UIImage? jumpImage;

    /// <summary>The form's volley: called on the press and again every <see cref="fireInterval"/> while held.</summary>
    public Action? fireAction;

    public Sprint? sprint;

    /// <summary>Seconds of game time between volleys while the fire control is held.</summary>
    public float fireInterval = 0.25f;

    /// <summary>Mouse look in degrees per pixel of drag, and gamepad look in degrees per second.</summary>
    public float mouseDegreesPerPixel = 0.25f;

    public float padDegreesPerSecond = 140f;

    /// <summary>Moving the mouse or the right stick down turns the view up (the invert-Y setting).</summary>
    public bool invertY;

    /// <summary>Movement, -1 to 1 on each axis, y forward.</summary>
    public Vector2 Move => stick is { } s && s.IsAttached ? s.Value : Vector2.Zero;

    /// <summary>The camera turn asked for this frame, in degrees (x yaw to the right, y pitch up).</summary>
    public Vector2 Look { get; private set; }

    /// <summary>True while the jump (or brake) control is held.</summary>
    public bool JumpHeld => jump?.IsDown ?? false;

    public bool CanJump => jumpImage is null || jumpImage.Enabled;

    /// <summary>Takes a jump pressed since the last call.</summary>
    public bool ConsumeJump()
    {
        var queued = jumpQueued;
        jumpQueued = false;
        return queued && CanJump;
    }

    private void Act(bool jumpPressed, bool firePressed, bool fireHeld, bool sprintPressed, bool sprintReleased)
    {
        if (jumpPressed)
        {
            jumpQueued = true;
        }

        if (firePressed || (fireHeld && fireCooldown <= 0f))
        {
            fireCooldown = fireInterval;
            fireAction?.Invoke();
        }

        if (sprintPressed)
        {
            sprint?.PointerDown();
        }
        else if (sprintReleased)
        {
            sprint?.PointerUp();
        }

        foreach (var (binding, button) in padClicks)
        {
            if (binding.WasPressed && button.GameObject.ActiveInHierarchy)
            {
                button.Click();
            }
        }
    }

    /// <summary>Makes a gamepad button click <paramref name="button"/> (keys come with the button's own shortcut).</summary>
    public void AddPadClick(GamepadButton pad, UIButton button)
    {
        ArgumentNullException.ThrowIfNull(button);
        padClicks.Add((new ControlBinding(Runtime!) { GamepadButtons = [pad] }, button));
    }

    protected override void Awake()
    {
        var runtime = Runtime!;
        jump = new ControlBinding(runtime) { GamepadButtons = [GamepadButton.South], Button = jumpButton };
        fire = new ControlBinding(runtime)
        {
            Mouse = PointerButton.Left,
            GamepadButtons = [GamepadButton.RightBumper],
            GamepadTrigger = GamepadAxis.RightTrigger,
            Button = fireButton,
        };
        sprintControl = new ControlBinding(runtime) { GamepadButtons = [GamepadButton.LeftBumper, GamepadButton.LeftStick], Button = sprintButton };
    }

    protected override void OnEnable()
    {
        jumpQueued = false;
        fireCooldown = 0f;
    }

    protected override void OnDisable()
    {
        // Leaving the form ends a held sprint; the next form's control picks it up again if it is still held. Behind
        // a dialog the time scale is the dialog's.
        if (sprintControl is { IsDown: true } && !Covered)
        {
            sprint?.PointerUp();
        }
    }

    /// <summary>A dialog (objective, pause, success, failure) is drawn over the controls: they do nothing.</summary>
    private bool Covered => Runtime?.Ui.IsBeneathModal(GameObject) ?? false;

    protected override void Update()
    {
        // Every control is read every frame, so a press or a release made behind a dialog is spent there and not
        // acted on once the dialog has gone.
        var jumpPressed = jump!.WasPressed;
        var firePressed = fire!.WasPressed;
        var fireHeld = fire.IsDown;
        var sprintPressed = sprintControl!.WasPressed;
        var sprintReleased = sprintControl.WasReleased;
        fireCooldown -= Clock.DeltaTime;
        if (Covered)
        {
            foreach (var (binding, _) in padClicks)
            {
                _ = binding.WasPressed;
            }

            jumpQueued = false;
        }
        else
        {
            Act(jumpPressed, firePressed, fireHeld, sprintPressed, sprintReleased);
        }

        var input = Input;
        var look = Vector2.Zero;
        // The held pointer of mouse look turns the view by every motion; a right-button drag does it otherwise.
        if ((input.PointerLocked || input.GetPointer(PointerButton.Right)) && !input.PointerCaptured)
        {
            var dy = invertY ? input.PointerDelta.Y : -input.PointerDelta.Y;
            look += new Vector2(input.PointerDelta.X, dy) * mouseDegreesPerPixel;
        }

        var pad = new Vector2(input.GetAxis(GamepadAxis.RightX), invertY ? input.GetAxis(GamepadAxis.RightY) : -input.GetAxis(GamepadAxis.RightY));
        if (pad.LengthSquared() > 0.04f)
        {
            look += pad * padDegreesPerSecond * Clock.UnscaledDeltaTime;
        }

        Look = look;
    }
}
