/*
 * Drives the UiLayout shift of its own object: OnEnable restarts the run at the full offset, and
 * Update advances it until t reaches 1, then clears IsPlaying before raising OnComplete, so
 * handlers see the run as finished.
 */
using System.Numerics;
using Quintorax.Engine;

namespace Quintorax.Game.Content;

/// <summary>Slides a menu object in from an offset each time it is shown, on real time.</summary>
public sealed class PanelSlide : Behaviour
{
    public Vector2 from = new(0f, 60f);

    public float seconds = 0.35f;

    private UiLayout? layout;
    private float elapsed;

    public event Action? OnComplete;

    public bool IsPlaying { get; private set; }

    public static PanelSlide? FindActive(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        foreach (var go in scene.AllObjects)
        {
            if (go.ActiveInHierarchy && go.GetComponent<PanelSlide>() is { IsActiveAndEnabled: true } slide)
            {
                return slide;
            }
        }

        return null;
    }

    protected override void OnEnable()
    {
        layout = GameObject.GetComponent<UiLayout>();
        elapsed = 0f;
        IsPlaying = true;
        Apply(0f);
    }

    protected override void Update()
    {
        if (!IsPlaying)
        {
            return;
        }

        elapsed += Clock.UnscaledDeltaTime;
        // A zero or negative duration counts as finished on the first Update, which also avoids
        // dividing by zero.
        var t = seconds > 0f ? MathUtil.Clamp01(elapsed / seconds) : 1f;
        Apply(t);
        if (t >= 1f)
        {
            IsPlaying = false;
            OnComplete?.Invoke();
        }
    }

    private void Apply(float t)
    {
        if (layout is null)
        {
            return;
        }

        // Cubic ease-out: at t = 0.5, k is 0.875, so a start of (0, 60) has shrunk to (0, 7.5).
        var k = 1f - MathF.Pow(1f - t, 3f);
        layout.Shift = from * (1f - k);
    }
}
