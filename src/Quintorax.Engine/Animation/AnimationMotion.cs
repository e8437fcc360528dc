namespace Quintorax.Engine;

/// <summary>
/// What an animator state plays: a function from time to a pose. A motion keeps no per-model state, so one motion
/// can serve every copy of a model; it addresses parts by the indices the animator gave out.
/// </summary>
public abstract class AnimationMotion
{
    /// <summary>
    /// Writes the pose at a moment of the state. <paramref name="seconds"/> counts from the state's start (times the
    /// state's speed) and keeps growing in a looping state; <paramref name="normalizedTime"/> is the position within
    /// the current cycle, 0 to 1. <paramref name="pose"/> arrives filled with the rest pose.
    /// </summary>
    public abstract void Sample(float seconds, float normalizedTime, AnimationPose pose);
}

/// <summary>A pose written by hand: see <see cref="AnimationMotion.Sample"/> for the arguments.</summary>
public delegate void PoseFunction(float seconds, float normalizedTime, AnimationPose pose);

/// <summary>A motion given as a function (prefer a static lambda: it is made once and allocates nothing per frame).</summary>
public sealed class ProceduralMotion : AnimationMotion
{
    private readonly PoseFunction function;

    public ProceduralMotion(PoseFunction function)
    {
        ArgumentNullException.ThrowIfNull(function);
        this.function = function;
    }

    public override void Sample(float seconds, float normalizedTime, AnimationPose pose) => function(seconds, normalizedTime, pose);
}

/// <summary>Several motions in one state, sampled in order, each on top of the previous (a run cycle plus a head bob).</summary>
public sealed class CompositeMotion : AnimationMotion
{
    private readonly AnimationMotion[] motions;

    public CompositeMotion(params AnimationMotion[] motions)
    {
        ArgumentNullException.ThrowIfNull(motions);
        this.motions = (AnimationMotion[])motions.Clone();
    }

    public override void Sample(float seconds, float normalizedTime, AnimationPose pose)
    {
        for (var i = 0; i < motions.Length; i++)
        {
            motions[i].Sample(seconds, normalizedTime, pose);
        }
    }
}
