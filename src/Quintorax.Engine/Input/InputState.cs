using System.Numerics;

namespace Quintorax.Engine;

/// <summary>Keys the game can bind. The backends map their own key codes onto these.</summary>
public enum Key
{
    None = 0,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Digit0, Digit1, Digit2, Digit3, Digit4, Digit5, Digit6, Digit7, Digit8, Digit9,
    Space, Enter, Escape, Tab, Backspace,
    Left, Right, Up, Down,
    LeftShift, RightShift, LeftControl, RightControl, LeftAlt, RightAlt,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    Count,
}

public enum PointerButton
{
    Left = 0,
    Right = 1,
    Middle = 2,
}

public enum GamepadAxis
{
    LeftX,
    LeftY,
    RightX,
    RightY,
    LeftTrigger,
    RightTrigger,
}

public enum GamepadButton
{
    South,
    East,
    West,
    North,
    LeftBumper,
    RightBumper,
    Back,
    Start,
    LeftStick,
    RightStick,
    DpadUp,
    DpadDown,
    DpadLeft,
    DpadRight,
    Count,
}

/// <summary>
/// What the player is pressing this frame. The host writes it before the frame runs; edges (pressed or released
/// this frame) are cleared at the end of each frame. The pointer position is in UI reference units (1280x720
/// canvas, y down); pointer motion is in window pixels for aiming.
/// </summary>
public sealed class InputState
{
    private readonly bool[] keys = new bool[(int)Key.Count];
    private readonly bool[] keysPressed = new bool[(int)Key.Count];
    private readonly bool[] keysReleased = new bool[(int)Key.Count];
    private readonly bool[] buttons = new bool[3];
    private readonly bool[] buttonsPressed = new bool[3];
    private readonly bool[] buttonsReleased = new bool[3];
    private readonly float[] axes = new float[6];
    private readonly bool[] padButtons = new bool[(int)GamepadButton.Count];
    private readonly bool[] padPressed = new bool[(int)GamepadButton.Count];
    private readonly bool[] padTaken = new bool[(int)GamepadButton.Count];
    private readonly bool[] padHeldByUi = new bool[(int)GamepadButton.Count];
    private bool pointerConsumed;
    private object? pointerCapture;

    public Vector2 PointerPosition { get; private set; }

    /// <summary>Pointer motion this frame in window pixels.</summary>
    public Vector2 PointerDelta { get; private set; }

    public float Wheel { get; private set; }

    /// <summary>True when the pointer is over a UI control; game controls ignore clicks then.</summary>
    public bool PointerOverUi { get; internal set; }

    /// <summary>
    /// Set by the UI when a press this frame landed on a control, and for every frame while a control holds the
    /// pointer (a dragged stick), so game controls leave the press alone.
    /// </summary>
    public bool PointerConsumedByUi
    {
        get => pointerConsumed || pointerCapture is not null;
        internal set => pointerConsumed = value;
    }

    /// <summary>True while a UI control holds the pointer for a drag.</summary>
    public bool PointerCaptured => pointerCapture is not null;

    public bool GamepadConnected { get; private set; }

    /// <summary>
    /// The game asks for the pointer to be hidden and held for mouse look (a running mission); the host grants it
    /// only while its window has the focus. Set it every frame it matters; false gives the pointer back.
    /// </summary>
    public bool PointerLockWanted { get; set; }

    /// <summary>
    /// The host holds the pointer: it is hidden, <see cref="PointerDelta"/> is unbounded relative motion, and the
    /// pointer position is off the canvas so no on-screen control is hovered or clicked by it.
    /// </summary>
    public bool PointerLocked { get; private set; }

    /// <summary>The back key (Escape on the desktop) went down this frame.</summary>
    public bool BackPressed => GetKeyDown(Key.Escape) || GetButtonDown(GamepadButton.Back);

    public bool GetKey(Key key) => keys[(int)key];

    public bool GetKeyDown(Key key) => keysPressed[(int)key];

    public bool GetKeyUp(Key key) => keysReleased[(int)key];

    public bool GetPointer(PointerButton button) => buttons[(int)button];

    public bool GetPointerDown(PointerButton button) => buttonsPressed[(int)button];

    public bool GetPointerUp(PointerButton button) => buttonsReleased[(int)button];

    public float GetAxis(GamepadAxis axis) => axes[(int)axis];

    /// <summary>Held, unless menu or dialog navigation took this press (see <see cref="PadNavigation"/>).</summary>
    public bool GetButton(GamepadButton button) => padButtons[(int)button] && !padHeldByUi[(int)button];

    public bool GetButtonDown(GamepadButton button) => padPressed[(int)button] && !padTaken[(int)button] && !padHeldByUi[(int)button];

    /// <summary>Held, whoever took the press.</summary>
    internal bool GetButtonRaw(GamepadButton button) => padButtons[(int)button];

    /// <summary>The UI takes this press: game controls see the button up until it is let go.</summary>
    internal void HoldGamepadButtonForUi(GamepadButton button)
    {
        var i = (int)button;
        padTaken[i] = true;
        padHeldByUi[i] = padButtons[i];
    }

    // ---- written by hosts (and by tests through the headless host) ----

    public void SetKey(Key key, bool down)
    {
        var i = (int)key;
        if (i <= 0 || i >= keys.Length || keys[i] == down)
        {
            return;
        }

        keys[i] = down;
        if (down)
        {
            keysPressed[i] = true;
        }
        else
        {
            keysReleased[i] = true;
        }
    }

    public void SetPointerButton(PointerButton button, bool down)
    {
        var i = (int)button;
        if (buttons[i] == down)
        {
            return;
        }

        buttons[i] = down;
        if (down)
        {
            buttonsPressed[i] = true;
        }
        else
        {
            buttonsReleased[i] = true;
        }
    }

    public void SetPointerPosition(Vector2 uiPosition) => PointerPosition = uiPosition;

    public void AddPointerDelta(Vector2 pixels) => PointerDelta += pixels;

    public void AddWheel(float amount) => Wheel += amount;

    public void SetGamepad(bool connected) => GamepadConnected = connected;

    /// <summary>The host reports whether it holds the pointer now (see <see cref="PointerLockWanted"/>).</summary>
    public void SetPointerLocked(bool locked) => PointerLocked = locked;

    public void SetAxis(GamepadAxis axis, float value) => axes[(int)axis] = float.IsFinite(value) ? Math.Clamp(value, -1f, 1f) : 0f;

    public void SetGamepadButton(GamepadButton button, bool down)
    {
        var i = (int)button;
        if (padButtons[i] == down)
        {
            return;
        }

        padButtons[i] = down;
        if (down)
        {
            padPressed[i] = true;
        }
        else
        {
            padHeldByUi[i] = false;
        }
    }

    /// <summary>
    /// Takes a key away from the game for this frame, as if it were up and had not moved: the host uses it for a key
    /// of its own (the Enter of Alt+Enter), which must not press the menus' Enter too.
    /// </summary>
    public void SuppressKey(Key key)
    {
        var i = (int)key;
        if (i <= 0 || i >= keys.Length)
        {
            return;
        }

        keys[i] = false;
        keysPressed[i] = false;
        keysReleased[i] = false;
    }

    /// <summary>Releases everything (window lost focus, scene change in tests).</summary>
    public void ReleaseAll()
    {
        for (var i = 1; i < keys.Length; i++)
        {
            SetKey((Key)i, false);
        }

        for (var i = 0; i < buttons.Length; i++)
        {
            SetPointerButton((PointerButton)i, false);
        }

        Array.Clear(axes);
        Array.Clear(padButtons);
        Array.Clear(padHeldByUi);
    }

    /// <summary>A UI control takes the pointer until it lets go; the press counts as the UI's meanwhile.</summary>
    internal void CapturePointer(object owner) => pointerCapture = owner;

    /// <summary>Lets go of the pointer, if <paramref name="owner"/> holds it.</summary>
    internal void ReleasePointer(object owner)
    {
        if (ReferenceEquals(pointerCapture, owner))
        {
            pointerCapture = null;
        }
    }

    /// <summary>Copies everything this state holds, the host's writes and what the UI carries from frame to frame.</summary>
    public void SaveTo(InputSnapshot snapshot)
    {
        ArgumentNullException.ThrowIfNull(snapshot);
        keys.CopyTo(snapshot.Keys, 0);
        keysPressed.CopyTo(snapshot.KeysPressed, 0);
        keysReleased.CopyTo(snapshot.KeysReleased, 0);
        buttons.CopyTo(snapshot.Buttons, 0);
        buttonsPressed.CopyTo(snapshot.ButtonsPressed, 0);
        buttonsReleased.CopyTo(snapshot.ButtonsReleased, 0);
        axes.CopyTo(snapshot.Axes, 0);
        padButtons.CopyTo(snapshot.PadButtons, 0);
        padPressed.CopyTo(snapshot.PadPressed, 0);
        padTaken.CopyTo(snapshot.PadTaken, 0);
        padHeldByUi.CopyTo(snapshot.PadHeldByUi, 0);
        snapshot.PointerPosition = PointerPosition;
        snapshot.PointerDelta = PointerDelta;
        snapshot.Wheel = Wheel;
        snapshot.PointerOverUi = PointerOverUi;
        snapshot.PointerConsumed = pointerConsumed;
        snapshot.PointerCapture = pointerCapture;
        snapshot.GamepadConnected = GamepadConnected;
        snapshot.PointerLockWanted = PointerLockWanted;
        snapshot.PointerLocked = PointerLocked;
    }

    /// <summary>Puts back everything <see cref="SaveTo"/> copied.</summary>
    public void LoadFrom(InputSnapshot snapshot)
    {
        ArgumentNullException.ThrowIfNull(snapshot);
        snapshot.Keys.CopyTo(keys, 0);
        snapshot.KeysPressed.CopyTo(keysPressed, 0);
        snapshot.KeysReleased.CopyTo(keysReleased, 0);
        snapshot.Buttons.CopyTo(buttons, 0);
        snapshot.ButtonsPressed.CopyTo(buttonsPressed, 0);
        snapshot.ButtonsReleased.CopyTo(buttonsReleased, 0);
        snapshot.Axes.CopyTo(axes, 0);
        snapshot.PadButtons.CopyTo(padButtons, 0);
        snapshot.PadPressed.CopyTo(padPressed, 0);
        snapshot.PadTaken.CopyTo(padTaken, 0);
        snapshot.PadHeldByUi.CopyTo(padHeldByUi, 0);
        PointerPosition = snapshot.PointerPosition;
        PointerDelta = snapshot.PointerDelta;
        Wheel = snapshot.Wheel;
        PointerOverUi = snapshot.PointerOverUi;
        pointerConsumed = snapshot.PointerConsumed;
        pointerCapture = snapshot.PointerCapture;
        GamepadConnected = snapshot.GamepadConnected;
        PointerLockWanted = snapshot.PointerLockWanted;
        PointerLocked = snapshot.PointerLocked;
    }

    /// <summary>
    /// Writes what a host writes (keys, buttons, axes, pointer, pad, pointer held) from a recorded frame. A gamepad
    /// button recorded up is no longer held by the UI, as letting it go does.
    /// </summary>
    internal void LoadHostParts(InputSnapshot s)
    {
        s.Keys.CopyTo(keys, 0);
        s.KeysPressed.CopyTo(keysPressed, 0);
        s.KeysReleased.CopyTo(keysReleased, 0);
        s.Buttons.CopyTo(buttons, 0);
        s.ButtonsPressed.CopyTo(buttonsPressed, 0);
        s.ButtonsReleased.CopyTo(buttonsReleased, 0);
        s.Axes.CopyTo(axes, 0);
        s.PadButtons.CopyTo(padButtons, 0);
        s.PadPressed.CopyTo(padPressed, 0);
        for (var i = 0; i < padHeldByUi.Length; i++)
        {
            padHeldByUi[i] &= padButtons[i];
        }

        PointerPosition = s.PointerPosition;
        PointerDelta = s.PointerDelta;
        Wheel = s.Wheel;
        GamepadConnected = s.GamepadConnected;
        PointerLocked = s.PointerLocked;
    }

    /// <summary>Sets what the UI carries from frame to frame at the start of a recorded stretch (see <see cref="InputSnapshot.PadHeldByUiBits"/>).</summary>
    public void SetCarriedState(int padHeldByUiBits, bool pointerLockWanted)
    {
        for (var i = 0; i < padHeldByUi.Length; i++)
        {
            padHeldByUi[i] = (padHeldByUiBits & (1 << i)) != 0;
        }

        PointerLockWanted = pointerLockWanted;
    }

    /// <summary>Drops this frame's presses, releases and motion unseen, as the end of a frame does (a frame that did not run).</summary>
    public void DiscardFrame() => EndFrame();

    internal void EndFrame()
    {
        Array.Clear(keysPressed);
        Array.Clear(keysReleased);
        Array.Clear(buttonsPressed);
        Array.Clear(buttonsReleased);
        Array.Clear(padPressed);
        Array.Clear(padTaken);
        PointerDelta = Vector2.Zero;
        Wheel = 0f;
        pointerConsumed = false;
    }
}
