namespace Quintorax.Engine;

/// <summary>
/// A number that eases toward a target over a duration, stepped by its owner (a coin counter that rolls up).
/// The owner picks the time: real time for menus, game time for the HUD.
/// </summary>
public sealed class TweenValue
{
    private float from;
    private float elapsed;
    private float duration;

    public TweenValue(float value = 0f)
    {
        Value = value;
        Target = value;
        from = value;
    }

    public float Value { get; private set; }

    public float Target { get; private set; }

    public Ease Ease { get; set; } = Ease.OutCubic;

    public bool IsPlaying { get; private set; }

    /// <summary>Eases from <paramref name="start"/> to <paramref name="end"/> over <paramref name="seconds"/>.</summary>
    public void Start(float start, float end, float seconds, Ease ease = Ease.OutCubic)
    {
        from = start;
        Target = end;
        Value = start;
        Ease = ease;
        elapsed = 0f;
        duration = seconds;
        IsPlaying = true;
        if (!(seconds > 0f))
        {
            Finish();
        }
    }

    /// <summary>Eases from the value shown now to <paramref name="end"/>.</summary>
    public void To(float end, float seconds, Ease ease = Ease.OutCubic) => Start(Value, end, seconds, ease);

    /// <summary>Jumps to <paramref name="value"/> and stops.</summary>
    public void Snap(float value)
    {
        Value = value;
        Target = value;
        from = value;
        IsPlaying = false;
    }

    /// <summary>Advances by <paramref name="deltaTime"/> seconds and returns the value; the end value is reached exactly.</summary>
    public float Step(float deltaTime)
    {
        if (!IsPlaying)
        {
            return Value;
        }

        if (float.IsFinite(deltaTime) && deltaTime > 0f)
        {
            elapsed += deltaTime;
        }

        if (elapsed >= duration)
        {
            Finish();
        }
        else
        {
            Value = MathUtil.Lerp(from, Target, Easing.Apply(Ease, elapsed / duration));
        }

        return Value;
    }

    private void Finish()
    {
        Value = Target;
        IsPlaying = false;
    }
}
