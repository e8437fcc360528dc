using System.Numerics;
using Quintorax.Engine;

namespace Quintorax.Game;

/// <summary>One on-screen button of a form as the two HUD layouts place it.</summary>
public sealed class HudSlot
{
    public HudSlot(UIButton button, int order, float compactWidth)
    {
        ArgumentNullException.ThrowIfNull(button);
        Button = button;
        Order = order;
        CompactWidth = compactWidth;
        Layout = button.GameObject.GetComponent<UiLayout>()!;
        Image = button.GameObject.GetComponent<UIImage>();
        Label = button.GameObject.GetChild(0)?.GetComponent<UIText>();
        TouchAnchorMin = Layout.AnchorMin;
        TouchAnchorMax = Layout.AnchorMax;
        TouchOffsetMin = Layout.OffsetMin;
        TouchOffsetMax = Layout.OffsetMax;
        TouchRoundness = Image?.Roundness ?? 0f;
        TouchFontSize = Label?.FontSize ?? 20f;
        LabelLayout = Label?.GameObject.GetComponent<UiLayout>();
        TouchLabelOffsetMax = LabelLayout?.OffsetMax ?? Vector2.Zero;
    }

    public UiLayout? LabelLayout { get; }

    public Vector2 TouchLabelOffsetMax { get; }

    public UIButton Button { get; }

    /// <summary>Place in the compact row, left to right.</summary>
    public int Order { get; }

    public float CompactWidth { get; }

    public UiLayout Layout { get; }

    public UIImage? Image { get; }

    public UIText? Label { get; }

    /// <summary>The cool-down overlay of the button, if it has one.</summary>
    public CooldownFill? Cooldown { get; set; }

    public Vector2 TouchAnchorMin { get; }

    public Vector2 TouchAnchorMax { get; }

    public Vector2 TouchOffsetMin { get; }

    public Vector2 TouchOffsetMax { get; }

    public float TouchRoundness { get; }

    public float TouchFontSize { get; }
}

/// <summary>
/// Chooses between the two HUD layouts of the forms' controls, by the "On-screen controls" setting
/// (<see cref="UserSettings.OnScreenControls"/>): the touch layout (the stick and the big round buttons) or the
/// desktop's compact row of small buttons along the bottom edge, with their keys and cool-down fill, which leaves
/// the 3D view free. Both are the same buttons, moved: a compact button clicks, holds, locks and cools down exactly as
/// its big self. "Automatic" starts compact and shows the touch layout once the pointer uses the (hidden) stick, a
/// press in the bottom-left corner where it sits; a key of the controls brings the compact row back.
/// </summary>
public sealed class DesktopHud : Behaviour
{
    /// <summary>Height of a compact button, in UI units.</summary>
    public const float CompactHeight = 58f;

    /// <summary>Gap between compact buttons and from the bottom edge.</summary>
    public const float CompactGap = 8f;

    public const float CompactFontSize = 15f;

    private static readonly Key[] MovementKeys = [Key.W, Key.A, Key.S, Key.D, Key.Up, Key.Down, Key.Left, Key.Right];

    private bool touchAsked;
    private bool? applied;

    public List<HudSlot> slots = [];

    public List<OnScreenStick> sticks = [];

    /// <summary>True while the touch layout is shown.</summary>
    public bool TouchLayout => applied ?? false;

    /// <summary>The mode in force: the player's setting.</summary>
    public OnScreenControlsMode Mode => Runtime?.Settings.OnScreenControls ?? OnScreenControlsMode.Automatic;

    protected override void Start() => Apply(WantTouch());

    protected override void LateUpdate()
    {
        NoteUse();
        Apply(WantTouch());
        ShowSticks(applied ?? false);
        if (applied == false)
        {
            LayOutRow();
        }
    }

    // Every frame: a form's stick makes its knob when its controls first wake, after the layout was chosen.
    private void ShowSticks(bool touch)
    {
        var acceptPointer = touch || Mode == OnScreenControlsMode.Automatic;
        foreach (var stick in sticks)
        {
            // Hidden, the stick keeps reading the keys and the gamepad; automatic leaves its corner to the pointer.
            stick.AcceptsPointer = acceptPointer;
            if (stick.GameObject.GetComponent<UIImage>() is { } face && face.Enabled != touch)
            {
                face.Enabled = touch;
            }

            if (stick.Knob is { } knob && knob.Enabled != touch)
            {
                knob.Enabled = touch;
            }
        }
    }

    private bool WantTouch() => Mode switch
    {
        OnScreenControlsMode.Always => true,
        OnScreenControlsMode.Never => false,
        _ => touchAsked,
    };

    // Automatic: the pointer on the stick asks for the touch layout; a key of the controls asks for the compact row.
    private void NoteUse()
    {
        if (Mode != OnScreenControlsMode.Automatic)
        {
            return;
        }

        foreach (var stick in sticks)
        {
            if (stick.IsActiveAndEnabled && stick.IsDragging)
            {
                touchAsked = true;
                return;
            }
        }

        if (!touchAsked)
        {
            return;
        }

        var input = Input;
        foreach (var key in MovementKeys)
        {
            if (input.GetKeyDown(key))
            {
                touchAsked = false;
                return;
            }
        }

        foreach (var slot in slots)
        {
            if (slot.Button.Shortcut != Key.None && input.GetKeyDown(slot.Button.Shortcut) && slot.Button.GameObject.ActiveInHierarchy)
            {
                touchAsked = false;
                return;
            }
        }
    }

    private void Apply(bool touch)
    {
        if (applied == touch)
        {
            return;
        }

        applied = touch;
        foreach (var slot in slots)
        {
            if (touch)
            {
                slot.Layout.AnchorMin = slot.TouchAnchorMin;
                slot.Layout.AnchorMax = slot.TouchAnchorMax;
                slot.Layout.OffsetMin = slot.TouchOffsetMin;
                slot.Layout.OffsetMax = slot.TouchOffsetMax;
            }

            if (slot.Image is { } image)
            {
                image.Roundness = touch ? slot.TouchRoundness : 0.3f;
            }

            if (slot.Label is { } label)
            {
                label.FontSize = touch ? slot.TouchFontSize : CompactFontSize;
            }

            if (slot.LabelLayout is { } labelLayout)
            {
                // Compact, the name sits in the upper part and the key's cap in the lower right.
                labelLayout.OffsetMax = touch ? slot.TouchLabelOffsetMax : new Vector2(0f, -CompactHeight * 0.3f);
            }

            slot.Cooldown?.FitTo(touch && slot.TouchRoundness >= 0.99f, slot.Image?.Roundness ?? 0f);
        }

        if (!touch)
        {
            LayOutRow();
        }
    }

    // The active form's buttons side by side, centred along the bottom edge, in their order.
    private void LayOutRow()
    {
        var width = 0f;
        var count = 0;
        foreach (var slot in slots)
        {
            if (slot.Button.GameObject.ActiveInHierarchy)
            {
                width += slot.CompactWidth;
                count++;
            }
        }

        if (count == 0)
        {
            return;
        }

        width += CompactGap * (count - 1);
        var x = -width / 2f;
        var maxOrder = MaxOrder();
        for (var order = 0; order <= maxOrder; order++)
        {
            foreach (var slot in slots)
            {
                if (slot.Order != order || !slot.Button.GameObject.ActiveInHierarchy)
                {
                    continue;
                }

                var anchor = new Vector2(0.5f, 1f);
                var min = new Vector2(x, -CompactGap - CompactHeight);
                var max = new Vector2(x + slot.CompactWidth, -CompactGap);
                if (slot.Layout.AnchorMin != anchor || slot.Layout.OffsetMin != min || slot.Layout.OffsetMax != max)
                {
                    slot.Layout.AnchorMin = anchor;
                    slot.Layout.AnchorMax = anchor;
                    slot.Layout.OffsetMin = min;
                    slot.Layout.OffsetMax = max;
                }

                x += slot.CompactWidth + CompactGap;
            }
        }
    }

    private int MaxOrder()
    {
        var max = 0;
        foreach (var slot in slots)
        {
            max = Math.Max(max, slot.Order);
        }

        return max;
    }
}
