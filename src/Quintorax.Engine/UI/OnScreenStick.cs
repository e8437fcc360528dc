using System.Numerics;

namespace Quintorax.Engine;

/// <summary>
/// A virtual joystick on a UI object: press inside its base and drag, and the knob follows within the radius.
/// <see cref="Value"/> is the stick's direction and strength, -1 to 1 on each axis with y up (forward), from the
/// drag, the movement keys and the gamepad's left stick together, at most 1 long. Releasing brings it back to 0.
/// </summary>
/// <remarks>
/// While dragged the stick holds the pointer, so other controls see it as taken by the UI
/// (<see cref="InputState.PointerConsumedByUi"/>) and the world does not react to the held button. The base image
/// blocks the pointer, so the press itself is the UI's too. The value is worked out once per frame, on the first
/// read or in the stick's frame step, whichever comes first, so readers get this frame's value in any order.
/// </remarks>
public sealed class OnScreenStick : Behaviour
{
    private const string KnobName = "Knob";

    private long refreshedFrame = -1;
    private Vector2 value;
    private Vector2 drag;
    private bool dragging;
    private float deadzone = 0.2f;
    private UiLayout? knobLayout;

    /// <summary>How far the knob travels, in UI units; 0 means half the base's shorter side.</summary>
    public float Radius { get; set; }

    public IReadOnlyList<Key> UpKeys { get; set; } = [Key.W, Key.Up];

    public IReadOnlyList<Key> DownKeys { get; set; } = [Key.S, Key.Down];

    public IReadOnlyList<Key> LeftKeys { get; set; } = [Key.A, Key.Left];

    public IReadOnlyList<Key> RightKeys { get; set; } = [Key.D, Key.Right];

    /// <summary>
    /// Actions of the key table for the four directions; when set, their keys as bound now count instead of the
    /// key lists above.
    /// </summary>
    public string? UpAction { get; set; }

    public string? DownAction { get; set; }

    public string? LeftAction { get; set; }

    public string? RightAction { get; set; }

    public bool UseGamepad { get; set; } = true;

    /// <summary>
    /// Whether a press inside the base starts a drag. Off, the stick still reads the keys and the gamepad, and a
    /// press there is the world's (a desktop HUD that hides the stick leaves the pointer to mouse look).
    /// </summary>
    public bool AcceptsPointer { get; set; } = true;

    public GamepadAxis GamepadX { get; set; } = GamepadAxis.LeftX;

    public GamepadAxis GamepadY { get; set; } = GamepadAxis.LeftY;

    /// <summary>Gamepads report their stick's y growing downwards; the stick turns it to y up.</summary>
    public bool GamepadYIsDown { get; set; } = true;

    /// <summary>Stick travel below which the gamepad counts as centred, 0 to 0.95; the rest is rescaled to 0..1.</summary>
    public float GamepadDeadzone
    {
        get => deadzone;
        set
        {
            if (float.IsFinite(value))
            {
                deadzone = Math.Clamp(value, 0f, 0.95f);
            }
        }
    }

    /// <summary>Direction and strength, y up; at most 1 long.</summary>
    public Vector2 Value
    {
        get
        {
            Refresh();
            return value;
        }
    }

    /// <summary>True while the pointer drags the knob.</summary>
    public bool IsDragging
    {
        get
        {
            Refresh();
            return dragging;
        }
    }

    /// <summary>The knob image (a child made in the creation step when the object has none).</summary>
    public UIImage? Knob { get; private set; }

    protected internal override void Awake()
    {
        var baseImage = GameObject.GetComponent<UIImage>();
        if (baseImage is null)
        {
            baseImage = GameObject.AddComponent<UIImage>();
            baseImage.Color = new Color(1f, 1f, 1f, 0.18f);
            baseImage.Roundness = 1f;
            baseImage.BorderColor = new Color(1f, 1f, 1f, 0.5f);
        }

        baseImage.BlocksPointer = true;

        var knobObj = Transform.Find(KnobName)?.GameObject;
        if (knobObj is null)
        {
            knobObj = GameObject.CreateChild(KnobName);
            knobObj.AddComponent(new UiLayout
            {
                AnchorMin = new Vector2(0.3f),
                AnchorMax = new Vector2(0.7f),
                OffsetMin = Vector2.Zero,
                OffsetMax = Vector2.Zero,
            });
            var knobImage = knobObj.AddComponent<UIImage>();
            knobImage.Color = new Color(1f, 1f, 1f, 0.55f);
            knobImage.Roundness = 1f;
        }

        Knob = knobObj.GetComponent<UIImage>();
        knobLayout = knobObj.GetComponent<UiLayout>();
    }

    protected internal override void Update() => Refresh();

    protected internal override void OnDisable() => EndDrag();

    protected internal override void OnDestroy() => EndDrag();

    private void Refresh()
    {
        var runtime = Runtime;
        if (runtime is null || !IsActiveAndEnabled)
        {
            return;
        }

        var frame = runtime.Clock.FrameCount;
        if (frame == refreshedFrame)
        {
            return;
        }

        refreshedFrame = frame;
        var input = runtime.Input;
        var rect = runtime.Ui.RectOf(GameObject);
        var radius = Radius > 0f ? Radius : MathF.Min(rect.Width, rect.Height) / 2f;

        if (dragging && !input.GetPointer(PointerButton.Left))
        {
            // The release ends the stick's drag; it is not a release for the world either.
            input.PointerConsumedByUi = true;
            EndDrag();
        }
        else if (!dragging && AcceptsPointer && input.GetPointerDown(PointerButton.Left) && !input.PointerConsumedByUi
            && rect.Contains(input.PointerPosition))
        {
            dragging = true;
            input.PointerConsumedByUi = true;
            input.CapturePointer(this);
        }

        if (dragging && radius > 0f)
        {
            var offset = input.PointerPosition - rect.Center;
            drag = ClampLength(new Vector2(offset.X, -offset.Y) / radius);
        }

        var sum = drag + (runtime.Ui.KeyCapture ? Vector2.Zero : Keys(input)) + Gamepad(input);
        value = ClampLength(sum);
        if (knobLayout is not null)
        {
            // The shift is in the canvas's own units, the radius in the pointer's.
            knobLayout.Shift = new Vector2(value.X, -value.Y) * radius / runtime.Ui.ScaleOf(GameObject);
        }
    }

    private void EndDrag()
    {
        dragging = false;
        drag = Vector2.Zero;
        value = Vector2.Zero;
        Runtime?.Input.ReleasePointer(this);
        if (knobLayout is not null)
        {
            knobLayout.Shift = Vector2.Zero;
        }
    }

    private Vector2 Keys(InputState input) => new(
        (Held(input, RightKeys, RightAction) ? 1f : 0f) - (Held(input, LeftKeys, LeftAction) ? 1f : 0f),
        (Held(input, UpKeys, UpAction) ? 1f : 0f) - (Held(input, DownKeys, DownAction) ? 1f : 0f));

    private bool Held(InputState input, IReadOnlyList<Key>? keys, string? action) =>
        action is not null && Runtime is { } runtime ? runtime.Settings.Bindings.IsHeld(input, action) : AnyHeld(input, keys);

    private Vector2 Gamepad(InputState input)
    {
        if (!UseGamepad)
        {
            return Vector2.Zero;
        }

        var raw = new Vector2(input.GetAxis(GamepadX), input.GetAxis(GamepadY) * (GamepadYIsDown ? -1f : 1f));
        var length = raw.Length();
        if (length <= deadzone)
        {
            return Vector2.Zero;
        }

        var strength = Math.Min(1f, (length - deadzone) / (1f - deadzone));
        return raw / length * strength;
    }

    private static bool AnyHeld(InputState input, IReadOnlyList<Key>? keys)
    {
        if (keys is null)
        {
            return false;
        }

        for (var i = 0; i < keys.Count; i++)
        {
            if (input.GetKey(keys[i]))
            {
                return true;
            }
        }

        return false;
    }

    private static Vector2 ClampLength(Vector2 v)
    {
        var length = v.Length();
        return !float.IsFinite(length) ? Vector2.Zero : length > 1f ? v / length : v;
    }
}
