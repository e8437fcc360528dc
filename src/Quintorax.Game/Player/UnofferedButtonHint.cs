using Quintorax.Engine;

namespace Quintorax.Game;

/// <summary>
/// A button this mission does not offer (the car on the first level) stays hidden; pressing its key or gamepad
/// button while its form's controls are up shows a short hint instead of doing nothing without a word.
/// </summary>
public sealed class UnofferedButtonHint : Behaviour
{
    public const string Text = "NOT IN THIS MISSION";

    private float shownFor;

    /// <summary>The hidden button; its shortcut is the key listened for.</summary>
    public UIButton? button;

    public GamepadButton? pad;

    /// <summary>The controls object the button belongs to; the hint only answers while it is up.</summary>
    public GameObject? controls;

    /// <summary>The hint's label, hidden until needed.</summary>
    public UIText? label;

    /// <summary>Real seconds the hint stays.</summary>
    public float seconds = 1.6f;

    public bool Showing => label is { IsActiveAndEnabled: true };

    protected override void Update()
    {
        if (button is null || label is null)
        {
            return;
        }

        var input = Input;
        var asked = (button.Shortcut != Key.None && input.GetKeyDown(button.Shortcut)) || (pad is { } p && input.GetButtonDown(p));
        if (asked && !button.GameObject.ActiveInHierarchy && controls is { ActiveInHierarchy: true })
        {
            shownFor = seconds;
            label.GameObject.SetActive(true);
        }
        else if (shownFor > 0f)
        {
            shownFor -= Clock.UnscaledDeltaTime;
            if (shownFor <= 0f)
            {
                label.GameObject.SetActive(false);
            }
        }
    }
}
