using Quintorax.Engine;

namespace Quintorax.Game;

/// <summary>
/// The senses and legs of an enemy robot or cat (<see cref="OpponentTrigger"/>): it runs at the player within
/// <see cref="runningRange"/> at <see cref="runSpeed"/>, its animation standing idle while it fires and running while
/// it chases.
/// </summary>
public sealed class EnemyTrigger : OpponentTrigger
{
    /// <summary>Running speed in world units per second of game time.</summary>
    public float runSpeed = 5f;

    /// <summary>At or below this distance (and above <see cref="OpponentTrigger.shootingRange"/>) the enemy runs at the player.</summary>
    public float runningRange;

    /// <summary>Chase latch: set when the enemy left its path to run at the player, cleared back on the path.</summary>
    public bool runningFlag;

    private Animator? animator;

    private protected override float ChaseRange => runningRange;

    private protected override float ChaseSpeed => runSpeed;

    private protected override ref bool ChaseLatch => ref runningFlag;

    protected override void Start()
    {
        animator = GameObject.GetComponent<Animator>();
        base.Start();
    }

    private protected override void ShootingBegins()
    {
        animator!.SetBool(AnimFlags.Idle, true);
        animator.SetBool(AnimFlags.Run, false);
    }

    private protected override void Chases()
    {
        animator!.SetBool(AnimFlags.Idle, false);
        animator.SetBool(AnimFlags.Run, true);
    }

    private protected override void Patrols()
    {
        animator!.SetBool(AnimFlags.Idle, false);
        animator.SetBool(AnimFlags.Run, false);
    }
}
