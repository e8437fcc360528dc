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
    /// <summary>Degrees per pixel of mouse motion and degrees per second of the right stick at the middle sensitivity.</summary>
    public const float BaseDegreesPerPixel = 0.25f;
    public const float BasePadDegreesPerSecond = 140f;

    private bool wasBlocked = true;

    /// <summary>The forms' controls that turn their cameras by the mouse.</summary>
    public List<FormControls> forms = [];

    /// <summary>Off: the pointer is never held and only a right-button drag turns the view.</summary>
    public bool holdPointer = true;

    /// <summary>0 (slow) to 1 (fast): the stored "Sensitivity", read every frame so a change shows at once.</summary>
    public float Sensitivity => LookSensitivity.Read(Store);

    /// <summary>Moving the mouse (or the right stick) down turns the view up: the player's invert-Y setting.</summary>
    public bool InvertY => Runtime!.Settings.InvertY;

    protected override void OnDisable() => Input.PointerLockWanted = false;

    protected override void Update()
    {
        var factor = LookSensitivity.Factor(Sensitivity);
        var invert = InvertY;
        foreach (var form in forms)
        {
            form.mouseDegreesPerPixel = BaseDegreesPerPixel * factor;
            form.padDegreesPerSecond = BasePadDegreesPerSecond * factor;
            form.invertY = invert;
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
