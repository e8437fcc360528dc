namespace Quintorax.Engine;

/// <summary>
/// One state of an animator: the motion it plays, how long one cycle (or the single play) lasts, and whether it
/// loops. A state is set up once and may be shared by copies of a model; the animator keeps the running times.
/// </summary>
public sealed class AnimatorState
{
    private float duration = 1f;
    private float speed = 1f;

    internal AnimatorState(string name, AnimationMotion? motion, int index)
    {
        Name = name;
        Motion = motion;
        Index = index;
    }

    public string Name { get; }

    /// <summary>The pose function or clip; none holds the rest pose.</summary>
    public AnimationMotion? Motion { get; set; }

    /// <summary>Seconds for one cycle of a looping state or the single play of a one-shot state.</summary>
    public float Duration
    {
        get => duration;
        set => duration = float.IsFinite(value) && value > 1e-4f ? value : duration;
    }

    /// <summary>A looping state repeats while chosen (a run cycle); a one-shot state plays once and ends.</summary>
    public bool Loop { get; set; } = true;

    /// <summary>A one-shot state whose flag is still on keeps its last pose instead of going back.</summary>
    public bool HoldAtEnd { get; set; }

    /// <summary>Cross-fade time into this state; null takes the animator's <see cref="Animator.DefaultBlendTime"/>.</summary>
    public float? BlendTime { get; set; }

    /// <summary>Playback rate of this state.</summary>
    public float Speed
    {
        get => speed;
        set => speed = float.IsFinite(value) && value >= 0f ? value : speed;
    }

    internal int Index { get; }

    public override string ToString() => Name;
}
