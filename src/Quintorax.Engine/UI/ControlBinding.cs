namespace Quintorax.Engine;

/// <summary>
/// One game control fed by several inputs at once: keys, gamepad buttons, a gamepad trigger, a mouse button and an
/// on-screen button. It is down while any of them is; <see cref="WasPressed"/> and <see cref="WasReleased"/> report
/// each change once, in the frame it happened.
/// </summary>
/// <remarks>
/// The mouse counts only for presses that begin away from the UI, so pressing an on-screen control or dragging
/// the stick never fires through it. The state is worked out on the first read of a frame; read the binding
/// every frame (from a frame step) so no press is missed, and a key tapped within a single frame still reports a
/// press and a release.
/// </remarks>
public sealed class ControlBinding
{
    private readonly Runtime runtime;
    private long refreshedFrame = -1;
    private bool down;
    private bool pressed;
    private bool released;
    private bool mouseArmed;
    private UIButton? countedButton;
    private int countedPresses;

    public ControlBinding(Runtime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        this.runtime = runtime;
    }

    public IReadOnlyList<Key> Keys { get; init; } = [];

    /// <summary>An action of the key table (<see cref="UserSettings.Bindings"/>) whose keys hold the control too, as they are bound now.</summary>
    public string? Action { get; init; }

    public IReadOnlyList<GamepadButton> GamepadButtons { get; init; } = [];

    /// <summary>A trigger (or any axis) that holds the control while past <see cref="TriggerThreshold"/>.</summary>
    public GamepadAxis? GamepadTrigger { get; init; }

    public float TriggerThreshold { get; init; } = 0.5f;

    /// <summary>A mouse button that holds the control when pressed away from the UI.</summary>
    public PointerButton? Mouse { get; init; }

    /// <summary>An on-screen button that holds the control while it is held (pointer or shortcut).</summary>
    public UIButton? Button { get; set; }

    public bool IsDown
    {
        get
        {
            Refresh();
            return down;
        }
    }

    /// <summary>Went down this frame.</summary>
    public bool WasPressed
    {
        get
        {
            Refresh();
            return pressed;
        }
    }

    /// <summary>Went up this frame.</summary>
    public bool WasReleased
    {
        get
        {
            Refresh();
            return released;
        }
    }

    private void Refresh()
    {
        var frame = runtime.Clock.FrameCount;
        if (frame == refreshedFrame)
        {
            return;
        }

        refreshedFrame = frame;
        var input = runtime.Input;
        var now = false;
        var tapped = false;

        // While a settings panel waits for a key to bind, keys drive no control (a Shift bound there must not sprint).
        var keys = !runtime.Ui.KeyCapture;
        for (var i = 0; keys && i < Keys.Count; i++)
        {
            now |= input.GetKey(Keys[i]);
            tapped |= input.GetKeyDown(Keys[i]);
        }

        if (keys && Action is { } action)
        {
            var bindings = runtime.Settings.Bindings;
            now |= bindings.IsHeld(input, action);
            tapped |= bindings.WasPressed(input, action);
        }

        for (var i = 0; i < GamepadButtons.Count; i++)
        {
            now |= input.GetButton(GamepadButtons[i]);
            tapped |= input.GetButtonDown(GamepadButtons[i]);
        }

        if (GamepadTrigger is { } axis)
        {
            now |= input.GetAxis(axis) > TriggerThreshold;
        }

        if (Mouse is { } mouse)
        {
            var mouseTapped = false;
            if (input.GetPointerDown(mouse))
            {
                mouseArmed = !input.PointerOverUi && !input.PointerConsumedByUi;
                mouseTapped = mouseArmed;
            }

            if (!input.GetPointer(mouse))
            {
                mouseArmed = false;
            }

            now |= mouseArmed;
            tapped |= mouseTapped;
        }

        if (Button is { } button && button.IsAttached && button.IsActiveAndEnabled)
        {
            now |= button.IsHeld;

            // A click inside one frame is pressed and released before this read; its press still counts.
            if (ReferenceEquals(button, countedButton))
            {
                tapped |= button.PressCount != countedPresses;
            }
        }

        countedButton = Button;
        countedPresses = Button?.PressCount ?? 0;

        var was = down;
        down = now;
        pressed = !was && (now || tapped);
        released = (was && !now) || (!was && tapped && !now);
    }
}
