using Quintorax.Engine;

namespace Quintorax.Game;

/// <summary>
/// The senses and drive of a tank (<see cref="OpponentTrigger"/>): it drives at the player within
/// <see cref="moveRange"/> at <see cref="moveSpeed"/>, its treads standing still while it fires and scrolling
/// otherwise. The two track objects are the tank's first two children.
/// </summary>
public sealed class TankTrigger : OpponentTrigger
{
    /// <summary>Driving speed toward the player in world units per second of game time.</summary>
    public float moveSpeed = 5f;

    /// <summary>At or below this distance (and above <see cref="OpponentTrigger.shootingRange"/>) the tank drives at the player.</summary>
    public float moveRange;

    /// <summary>Chase latch: set when the tank left its path, cleared back on it.</summary>
    public bool moveFlag;

    private protected override float ChaseRange => moveRange;

    private protected override float ChaseSpeed => moveSpeed;

    private protected override ref bool ChaseLatch => ref moveFlag;

    private protected override void ShootingBegins() => SetRollers(false);

    private protected override void OutsideShootingRange() => SetRollers(true);

    private void SetRollers(bool on)
    {
        GameObject.GetChild(0).GetComponent<TankRollers>()!.Enabled = on;
        GameObject.GetChild(1).GetComponent<TankRollers>()!.Enabled = on;
    }
}
