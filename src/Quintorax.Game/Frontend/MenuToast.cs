using System.Globalization;
using Quintorax.Engine;

namespace Quintorax.Game;

/// <summary>
/// A short line at the bottom of the menus ("Copied to clipboard", a link that would not open), fading out after
/// a couple of seconds of real time.
/// </summary>
public sealed class MenuToast : Behaviour
{
    /// <summary>The shown part: switched on while a message is up.</summary>
    public GameObject? box;

    public UIText? label;

    public float seconds = 2.4f;

    private float remaining;

    /// <summary>The message on screen now, or null.</summary>
    public string? Current => box is { ActiveSelf: true } && label is not null ? label.Text : null;

    public void Show(string text)
    {
        if (label is not null)
        {
            label.Text = text;
        }

        remaining = seconds;
        box?.SetActive(true);
    }

    protected override void Awake() => box?.SetActive(false);

    protected override void Update()
    {
        if (box is null || !box.ActiveSelf)
        {
            return;
        }

        remaining -= Clock.UnscaledDeltaTime;
        if (remaining <= 0f)
        {
            box.SetActive(false);
        }
    }

    public override string ToString() => string.Create(CultureInfo.InvariantCulture, $"MenuToast({Current})");
}
