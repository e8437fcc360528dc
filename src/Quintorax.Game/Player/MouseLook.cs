using Quintorax.Engine;

namespace Quintorax.Game;

/// <summary>
/// Desktop mouse look for the mission: the pointer is held (hidden, unbounded turning) while the mission runs with
/// no dialog open, from the objective's OK on, again after the pause dialog closes, and after a click into the 3D
/// view; any dialog, Escape (which opens the pause dialog) or the window losing the focus gives it back. Also hands
/// the look sensitivity and invert-Y to the forms' controls.
/// </summary>
public sealed class MouseLook : Behaviour
{
    /// <summary>Degrees per pixel at the lowest and highest sensitivity; 0.5 gives 0.25, the right-drag default.</summary>
    public const float MinDegreesPerPixel = 0.05f;
    public const float MaxDegreesPerPixel = 0.45f;

    private bool wasBlocked = true;

    /// <summary>The forms' controls that turn their cameras by the mouse.</summary>
    public List<FormControls> forms = [];

    /// <summary>0 (slow) to 1 (fast); read from the stored "Sensitivity" when the mission starts.</summary>
    public float sensitivity = 0.5f;

    /// <summary>Moving the mouse down turns the view up.</summary>
    public bool invertY;

    /// <summary>Off: the pointer is never held and only a right-button drag turns the view.</summary>
    public bool holdPointer = true;

    /// <summary>Degrees of turn per pixel of mouse motion for a sensitivity of 0 to 1 (out-of-range values are clamped).</summary>
    public static float DegreesPerPixel(float sensitivity) =>
        MinDegreesPerPixel + ((MaxDegreesPerPixel - MinDegreesPerPixel) * (float.IsFinite(sensitivity) ? Math.Clamp(sensitivity, 0f, 1f) : 0.5f));

    protected override void Start()
    {
        if (Store.HasKey(PrefKeys.Sensitivity))
        {
            sensitivity = Store.GetFloat(PrefKeys.Sensitivity);
        }
    }

    protected override void OnDisable() => Input.PointerLockWanted = false;

    protected override void Update()
    {
        var degrees = DegreesPerPixel(sensitivity);
        foreach (var form in forms)
        {
            form.mouseDegreesPerPixel = degrees;
            form.invertY = invertY;
        }

        var input = Input;
        if (!holdPointer || Blocked())
        {
            input.PointerLockWanted = false;
            wasBlocked = true;
            return;
        }

        // The mission (re)starts: OK on the objective, or a dialog closed. Otherwise a click into the 3D view takes it.
        if (wasBlocked)
        {
            wasBlocked = false;
            input.PointerLockWanted = true;
        }
        else if (input.GetPointerDown(PointerButton.Left) && !input.PointerOverUi && !input.PointerConsumedByUi)
        {
            input.PointerLockWanted = true;
        }
    }

    // A dialog or the objective is up, the game is frozen, or the window is in the background.
    private bool Blocked()
    {
        if (!Runtime!.WindowFocused || Clock.TimeScale <= 0f)
        {
            return true;
        }

        if (UIScript.instance is not { } mission)
        {
            return true;
        }

        return IsOpen(mission.objective) || IsOpen(mission.dia_pause) || IsOpen(mission.dia_success) || IsOpen(mission.dia_failed) || IsOpen(mission.loadingScreenBG);

        static bool IsOpen(GameObject? dialog) => dialog is { ActiveInHierarchy: true };
    }
}
