namespace Quintorax.Engine;

/// <summary>
/// A layer that takes the input while it is shown, such as a dialog. Shown later than sibling layers that are up,
/// it is moved above them (drawn after them and hit first), so the dialog opened last is on top. While it is shown, nothing
/// drawn beneath it reacts: its buttons take neither the pointer nor their shortcut keys, and controls ask
/// <see cref="UiSystem.IsBeneathModal"/> before acting on other input (gamepad, mouse in the world). A button marked
/// <see cref="UIButton.WorksUnderModal"/> keeps its shortcut.
/// </summary>
/// <remarks>
/// The move above the other layers waits for the UI system's next look at the canvases (the input step at the start of
/// a frame, the drawing at its end), so a layer shown in the middle of a change to the hierarchy never reorders
/// the list being walked.
/// </remarks>
public sealed class UIModal : Behaviour
{
    protected internal override void OnEnable() => Runtime?.Ui.Shown(this);

    protected internal override void OnDisable() => Runtime?.Ui.Hidden(this);
}
