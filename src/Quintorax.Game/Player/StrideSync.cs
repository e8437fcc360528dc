using Quintorax.Engine;

namespace Quintorax.Game;

/// <summary>
/// Plays a walking form's gait at the pace it actually moves: the animator's speed follows the motor's speed over
/// the pace its walk or run cycle was made for, so the feet neither slide nor paddle on the spot as the form speeds
/// up from a walk to a run. Standing, attacks and idle play at normal speed.
/// </summary>
public sealed class StrideSync : Behaviour
{
    public WalkerMotor? motor;

    public Animator? animator;

    /// <summary>The speed the walk cycle matches at its normal rate (m/s).</summary>
    public float walkPace = 4f;

    /// <summary>The speed the run cycle matches at its normal rate (m/s).</summary>
    public float runPace = 11f;

    protected override void Update()
    {
        if (motor is null || animator is null)
        {
            return;
        }

        var speed = motor.Speed;
        if (animator.IsInState(motor.runFlag))
        {
            animator.Speed = Math.Clamp(speed / runPace, 0.7f, 1.5f);
        }
        else if (animator.IsInState(motor.walkFlag))
        {
            animator.Speed = Math.Clamp(speed / walkPace, 0.5f, 1.5f);
        }
        else
        {
            animator.Speed = 1f;
        }
    }
}
