using System.Numerics;

namespace Quintorax.Engine;

/// <summary>A rectangle in UI reference units (the 1280x720 canvas, y down).</summary>
public readonly record struct UiRect(float X, float Y, float Width, float Height)
{
    public float Right => X + Width;

    public float Bottom => Y + Height;

    public Vector2 Center => new(X + (Width / 2f), Y + (Height / 2f));

    public bool Contains(Vector2 p) => p.X >= X && p.X <= Right && p.Y >= Y && p.Y <= Bottom;
}

/// <summary>
/// The root of a UI: everything under it is laid out on a 1280x720 reference and scaled to the window, keeping
/// the aspect ratio; the canvas grows along the window's longer side, so anchored elements stay at their edges.
/// </summary>
public sealed class Canvas : Behaviour
{
    public const float ReferenceWidth = 1280f;
    public const float ReferenceHeight = 720f;

    /// <summary>Higher orders draw on top and take clicks first.</summary>
    public int SortOrder { get; set; }

    /// <summary>
    /// Whether the gamepad's focus moves through this canvas's buttons (menus, dialogs). Off for a HUD whose
    /// buttons the pad already works through the game's own controls.
    /// </summary>
    public bool PadNavigation { get; set; } = true;

    /// <summary>
    /// Everything under this canvas grows with the player's HUD size (<see cref="UserSettings.UiScale"/>): it is laid
    /// out on a reference that much smaller and drawn that much larger, so corner-anchored parts stay at their corners.
    /// </summary>
    public bool FollowsUiScale { get; set; }
}

/// <summary>
/// Where a UI element sits inside its parent: anchors (0..1 of the parent) plus offsets in reference units,
/// so an element can keep a fixed size at a corner or stretch with its parent.
/// </summary>
public sealed class UiLayout : Component
{
    public Vector2 AnchorMin { get; set; } = new(0.5f, 0.5f);

    public Vector2 AnchorMax { get; set; } = new(0.5f, 0.5f);

    public Vector2 OffsetMin { get; set; } = new(-50f, -50f);

    public Vector2 OffsetMax { get; set; } = new(50f, 50f);

    /// <summary>Extra offset for slides and shakes (tweens move this).</summary>
    public Vector2 Shift { get; set; }

    /// <summary>Scale about the rectangle's centre (button press feedback, pop-ins).</summary>
    public float Scale { get; set; } = 1f;

    /// <summary>A fixed-size element whose centre sits at <paramref name="position"/> from the anchor point.</summary>
    public static UiLayout At(Vector2 anchor, Vector2 position, Vector2 size) => new()
    {
        AnchorMin = anchor,
        AnchorMax = anchor,
        OffsetMin = position - (size / 2f),
        OffsetMax = position + (size / 2f),
    };

    /// <summary>Fills the parent, inset by <paramref name="inset"/> on every side.</summary>
    public static UiLayout Stretch(float inset = 0f) => new()
    {
        AnchorMin = Vector2.Zero,
        AnchorMax = Vector2.One,
        OffsetMin = new Vector2(inset),
        OffsetMax = new Vector2(-inset),
    };

    public Vector2 Size
    {
        get => OffsetMax - OffsetMin;
    }

    /// <summary>The rectangle inside a parent rectangle.</summary>
    public UiRect Resolve(UiRect parent)
    {
        var x0 = parent.X + (AnchorMin.X * parent.Width) + OffsetMin.X + Shift.X;
        var y0 = parent.Y + (AnchorMin.Y * parent.Height) + OffsetMin.Y + Shift.Y;
        var x1 = parent.X + (AnchorMax.X * parent.Width) + OffsetMax.X + Shift.X;
        var y1 = parent.Y + (AnchorMax.Y * parent.Height) + OffsetMax.Y + Shift.Y;
        var w = Math.Max(0f, x1 - x0);
        var h = Math.Max(0f, y1 - y0);
        if (Scale != 1f)
        {
            var cx = x0 + (w / 2f);
            var cy = y0 + (h / 2f);
            w *= Scale;
            h *= Scale;
            x0 = cx - (w / 2f);
            y0 = cy - (h / 2f);
        }

        return new UiRect(x0, y0, w, h);
    }
}

public enum TextAlign
{
    Left,
    Center,
    Right,
}

/// <summary>A text label.</summary>
public sealed class UIText : Behaviour
{
    private string text = string.Empty;

    public string Text
    {
        get => text;
        set => text = value ?? string.Empty;
    }

    public float FontSize { get; set; } = 28f;

    public Color Color { get; set; } = Color.White;

    public TextAlign Align { get; set; } = TextAlign.Center;

    public bool VerticalCenter { get; set; } = true;

    /// <summary>A dark outline keeps text readable over the city.</summary>
    public bool Outline { get; set; }

    /// <summary>Drawn in the bold face (titles, numbers that matter).</summary>
    public bool Bold { get; set; }

    public float LineSpacing { get; set; } = 1.15f;
}

public enum FillMethod
{
    /// <summary>The whole image; the fill amount is ignored.</summary>
    None,
    Horizontal,
    Vertical,
    Radial,
}

/// <summary>A coloured or textured rectangle; with a fill method it shows a part of itself (bars, cooldowns).</summary>
public sealed class UIImage : Behaviour
{
    private float fillAmount = 1f;

    public Color Color { get; set; } = Color.White;

    public Texture? Texture { get; set; }

    /// <summary>The part of the texture shown, in 0..1 texture coordinates (x, y from the top-left, width, height).</summary>
    public UiRect UvRect { get; set; } = new(0f, 0f, 1f, 1f);

    /// <summary>Rotation of the image about its centre, in degrees clockwise (minimap markers, dials).</summary>
    public float Rotation { get; set; }

    public FillMethod FillMethod { get; set; } = FillMethod.None;

    /// <summary>The filled part, 0 to 1.</summary>
    public float FillAmount
    {
        get => fillAmount;
        set
        {
            if (float.IsFinite(value))
            {
                fillAmount = Math.Clamp(value, 0f, 1f);
            }
        }
    }

    /// <summary>Corner roundness, 0 (square) to 1 (pill).</summary>
    public float Roundness { get; set; }

    public Color? BorderColor { get; set; }

    public float BorderWidth { get; set; } = 2f;

    /// <summary>Whether the image stops clicks from reaching buttons and the world behind it.</summary>
    public bool BlocksPointer { get; set; }
}

public enum ButtonState
{
    Normal,
    Hover,
    Pressed,
    Disabled,
}

/// <summary>
/// A clickable control. A click is a press and a release on the same button. Press and release are also reported
/// on their own for hold controls (fire, sprint). A keyboard shortcut works like a click on the button.
/// </summary>
public sealed class UIButton : Behaviour
{
    public bool Interactable { get; set; } = true;

    public ButtonState State { get; internal set; }

    private Key shortcut;
    private Key alternateShortcut;

    /// <summary>Key that presses this button too; shown on the button. With an <see cref="Action"/>, that action's primary key.</summary>
    public Key Shortcut
    {
        get => Action is { } action && Runtime is { } runtime ? runtime.Settings.Bindings.Primary(action) : shortcut;
        set => shortcut = value;
    }

    public Key AlternateShortcut
    {
        get => Action is { } action && Runtime is { } runtime ? runtime.Settings.Bindings.Alternate(action) : alternateShortcut;
        set => alternateShortcut = value;
    }

    /// <summary>
    /// An action of the key table: when set, the button's <see cref="Shortcut"/> and <see cref="AlternateShortcut"/>
    /// are that action's keys as bound now, so a rebinding moves the key and the key cap at once.
    /// </summary>
    public string? Action { get; set; }

    /// <summary>The gamepad's focus starts here when its screen or dialog opens (before the button Enter presses).</summary>
    public bool FocusFirst { get; set; }

    /// <summary>Keeps its shortcut keys while a <see cref="UIModal"/> layer covers it (a pause control that works over a result dialog).</summary>
    public bool WorksUnderModal { get; set; }

    public Color NormalColor { get; set; } = Color.White;

    public Color HoverColor { get; set; } = new(1.12f, 1.12f, 1.12f);

    public Color PressedColor { get; set; } = new(0.78f, 0.78f, 0.78f);

    public Color DisabledColor { get; set; } = new(0.45f, 0.45f, 0.45f, 0.8f);

    /// <summary>True while held down by the pointer or the shortcut.</summary>
    public bool IsHeld { get; internal set; }

    /// <summary>
    /// Presses so far (pointer or shortcut). A press and release inside one frame leaves <see cref="IsHeld"/> false
    /// again; a control reading the button sees the tap by this count changing.
    /// </summary>
    public int PressCount { get; private set; }

    public event Action? Clicked;

    public event Action? Pressed;

    public event Action? Released;

    /// <summary>A press (pointer or shortcut) on the button while it is shown but not interactable: locked feedback.</summary>
    public event Action? Refused;

    /// <summary>Clicks the button as the player would, when it is interactable and active.</summary>
    public bool Click()
    {
        if (!Interactable || !IsActiveAndEnabled)
        {
            return false;
        }

        Clicked?.Invoke();
        return true;
    }

    /// <summary>Current tint for the button's image.</summary>
    public Color CurrentTint => State switch
    {
        ButtonState.Hover => HoverColor,
        ButtonState.Pressed => PressedColor,
        ButtonState.Disabled => DisabledColor,
        _ => NormalColor,
    };

    /// <summary>Reports a press the locked button turned away, as the player's press does; false when it is not locked.</summary>
    public bool Refuse()
    {
        if (Interactable || !IsActiveAndEnabled)
        {
            return false;
        }

        Refused?.Invoke();
        return true;
    }

    internal void RaisePressed()
    {
        IsHeld = true;
        PressCount++;
        Pressed?.Invoke();
    }

    internal void RaiseReleased()
    {
        IsHeld = false;
        Released?.Invoke();
    }

    internal override void ResetEngineState()
    {
        base.ResetEngineState();
        State = ButtonState.Normal;
        IsHeld = false;
    }
}
