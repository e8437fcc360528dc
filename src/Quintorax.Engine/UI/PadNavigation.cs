using System.Numerics;

namespace Quintorax.Engine;

/// <summary>
/// Menus and dialogs with a gamepad: the d-pad or the left stick moves a visible focus from button to button, A
/// (south) or Start presses the focused button, B (east) or Back does what Escape does. The buttons reachable are those of the
/// canvases that take part (<see cref="Canvas.PadNavigation"/>) drawn above the last full-screen backdrop, so an
/// open dialog keeps the focus to itself; with none reachable (a running mission) the pad goes to the game alone.
/// The buttons used to navigate count as the UI's until they are let go, so no game control sees them too.
/// </summary>
/// <remarks>
/// The first focus is a button marked <see cref="UIButton.FocusFirst"/> (the safe answer of a question), else the
/// button Enter presses (each dialog's first action), else the first one drawn. The focus
/// shows once the pad is used and hides again when the pointer moves or clicks. A held direction repeats after
/// <see cref="RepeatDelay"/> and then every <see cref="RepeatInterval"/> seconds of real time.
/// </remarks>
public sealed class PadNavigation
{
    public const float StickThreshold = 0.6f;
    public const float RepeatDelay = 0.45f;
    public const float RepeatInterval = 0.16f;

    private readonly List<(UIButton Button, UiRect Rect)> reachable = [];
    private Vector2 heldDirection;
    private float repeatIn;

    /// <summary>The focused button, or null when no button is reachable.</summary>
    public UIButton? Focused { get; private set; }

    /// <summary>Where the focused button is, in reference units.</summary>
    public UiRect FocusedRect { get; private set; }

    /// <summary>True while the focus should be drawn: the pad was used last.</summary>
    public bool Visible { get; private set; }

    internal void BeginFrame() => reachable.Clear();

    internal void Add(UIButton button, UiRect rect) => reachable.Add((button, rect));

    /// <summary>A full-screen backdrop: nothing drawn before it can be reached.</summary>
    internal void Cover() => reachable.Clear();

    /// <summary>
    /// Moves the focus and presses as the pad says. Runs after the buttons of the frame are known and before their
    /// shortcuts are handled; B is turned into an Escape tap there so it reaches whatever Escape reaches.
    /// </summary>
    internal void Process(InputState input, float realDeltaTime, Action<UIButton> press)
    {
        if (input.PointerDelta != Vector2.Zero || input.GetPointerDown(PointerButton.Left))
        {
            Visible = false;
        }

        if (reachable.Count == 0)
        {
            Focused = null;
            heldDirection = Vector2.Zero;

            // With nothing to navigate, Start pauses as Escape does.
            if (input.GetButtonDown(GamepadButton.Start))
            {
                TapEscape(input);
            }

            return;
        }

        var index = IndexOf(Focused);
        if (index < 0)
        {
            index = FirstFocus();
            Focused = reachable[index].Button;
        }

        var direction = Direction(input, realDeltaTime);
        if (direction != Vector2.Zero)
        {
            Visible = true;
            var next = Neighbour(index, direction);
            if (next >= 0)
            {
                index = next;
                Focused = reachable[index].Button;
            }
        }

        FocusedRect = reachable[index].Rect;
        if (input.GetButtonDown(GamepadButton.South) || input.GetButtonDown(GamepadButton.Start))
        {
            var button = Focused!;
            Visible = true;
            input.HoldGamepadButtonForUi(GamepadButton.South);
            input.HoldGamepadButtonForUi(GamepadButton.Start);
            press(button);
        }
        else if (input.GetButtonDown(GamepadButton.East) || input.GetButtonDown(GamepadButton.Back))
        {
            Visible = true;
            input.HoldGamepadButtonForUi(GamepadButton.East);
            input.HoldGamepadButtonForUi(GamepadButton.Back);
            TapEscape(input);
        }
    }

    private static void TapEscape(InputState input)
    {
        if (!input.GetKey(Key.Escape))
        {
            input.SetKey(Key.Escape, true);
            input.SetKey(Key.Escape, false);
        }
    }

    private int IndexOf(UIButton? button)
    {
        for (var i = 0; i < reachable.Count; i++)
        {
            if (ReferenceEquals(reachable[i].Button, button))
            {
                return i;
            }
        }

        return -1;
    }

    private int FirstFocus()
    {
        for (var i = 0; i < reachable.Count; i++)
        {
            if (reachable[i].Button.FocusFirst)
            {
                return i;
            }
        }

        for (var i = 0; i < reachable.Count; i++)
        {
            var b = reachable[i].Button;
            if (b.Shortcut == Key.Enter || b.AlternateShortcut == Key.Enter)
            {
                return i;
            }
        }

        return 0;
    }

    // The d-pad's presses, or the stick pushed past the threshold, with repeat while held (screen space, y down).
    private Vector2 Direction(InputState input, float dt)
    {
        var pad = Vector2.Zero;
        var pressed = false;
        foreach (var (button, step) in DpadSteps)
        {
            if (input.GetButtonDown(button))
            {
                input.HoldGamepadButtonForUi(button);
                pad += step;
                pressed = true;
            }
            else if (input.GetButtonRaw(button))
            {
                pad += step;
            }
        }

        var stick = new Vector2(input.GetAxis(GamepadAxis.LeftX), input.GetAxis(GamepadAxis.LeftY));
        if (pad == Vector2.Zero && stick.Length() > StickThreshold)
        {
            pad = MathF.Abs(stick.X) > MathF.Abs(stick.Y) ? new Vector2(MathF.Sign(stick.X), 0f) : new Vector2(0f, MathF.Sign(stick.Y));
        }

        if (pad == Vector2.Zero)
        {
            heldDirection = Vector2.Zero;
            return Vector2.Zero;
        }

        if (pressed || pad != heldDirection)
        {
            heldDirection = pad;
            repeatIn = RepeatDelay;
            return pad;
        }

        repeatIn -= dt;
        if (repeatIn > 0f)
        {
            return Vector2.Zero;
        }

        repeatIn = RepeatInterval;
        return pad;
    }

    private static readonly (GamepadButton Button, Vector2 Step)[] DpadSteps =
    [
        (GamepadButton.DpadUp, -Vector2.UnitY),
        (GamepadButton.DpadDown, Vector2.UnitY),
        (GamepadButton.DpadLeft, -Vector2.UnitX),
        (GamepadButton.DpadRight, Vector2.UnitX),
    ];

    // The nearest button lying in the direction: distance along it plus twice the distance across it.
    private int Neighbour(int from, Vector2 direction)
    {
        direction = Vector2.Normalize(direction);
        var origin = reachable[from].Rect.Center;
        var best = -1;
        var bestScore = float.MaxValue;
        for (var i = 0; i < reachable.Count; i++)
        {
            if (i == from)
            {
                continue;
            }

            var offset = reachable[i].Rect.Center - origin;
            var along = Vector2.Dot(offset, direction);
            if (along <= 1f)
            {
                continue;
            }

            var across = MathF.Abs((offset.X * direction.Y) - (offset.Y * direction.X));
            var score = along + (2f * across);
            if (score < bestScore)
            {
                bestScore = score;
                best = i;
            }
        }

        return best;
    }
}
