namespace Quintorax.Engine;

/// <summary>The shape of a tween's progress over its duration.</summary>
public enum Ease
{
    Linear,

    /// <summary>Fast start, gentle stop.</summary>
    OutCubic,

    /// <summary>Gentle start and stop.</summary>
    InOutCubic,

    /// <summary>Overshoots a little past the end and settles back (pop-ins).</summary>
    OutBack,
}

public static class Easing
{
    private const float BackOvershoot = 1.70158f;

    /// <summary>The eased progress at linear progress <paramref name="t"/> (clamped to 0..1); 0 maps to 0 and 1 to 1.</summary>
    public static float Apply(Ease ease, float t)
    {
        t = MathUtil.Clamp01(t);
        switch (ease)
        {
            case Ease.OutCubic:
                {
                    var u = 1f - t;
                    return 1f - (u * u * u);
                }

            case Ease.InOutCubic:
                if (t < 0.5f)
                {
                    return 4f * t * t * t;
                }
                else
                {
                    var u = (-2f * t) + 2f;
                    return 1f - (u * u * u / 2f);
                }

            case Ease.OutBack:
                {
                    const float c3 = BackOvershoot + 1f;
                    var u = t - 1f;
                    return 1f + (c3 * u * u * u) + (BackOvershoot * u * u);
                }

            default:
                return t;
        }
    }
}
