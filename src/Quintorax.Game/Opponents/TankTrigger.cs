using System.Numerics;
using Quintorax.Engine;

namespace Quintorax.Game;

/// <summary>
/// The senses and drive of a tank: it patrols its path, drives at the player within <see cref="moveRange"/>, and
/// stops to fire within <see cref="shootingRange"/>, its treads standing still while it fires. Both ranges include
/// their edge. The two track objects are the tank's first two children.
/// </summary>
public sealed class TankTrigger : Behaviour, IPlayerSeeker
{
    /// <summary>Distance to the player measured in the latest frame step.</summary>
    public float dist;

    /// <summary>Driving speed toward the player in world units per second of game time.</summary>
    public float moveSpeed = 5f;

    public float shootingRange;

    public float moveRange;

    /// <summary>Shooting latch, as on foot enemies.</summary>
    public bool flag = true;

    /// <summary>Chase latch: set when the tank left its path, cleared back on it.</summary>
    public bool moveFlag;

    public GameObject? player;

    private PathFollower? follower;
    private TankShooting? shooting;

    public void FindPlayer() => player = PlayerLookup.PlayableForm(Scene, player);

    protected override void Start()
    {
        follower = GameObject.GetComponent<PathFollower>();
        shooting = GameObject.GetComponent<TankShooting>();
        FindPlayer();
    }

    protected override void Update()
    {
        if (player is null)
        {
            return;
        }

        var transform = Transform;
        var target = player.Transform.Position;
        var d = Vector3.Distance(target, transform.Position);
        dist = d;
        if (d <= shootingRange)
        {
            transform.LookAt(target);
            if (flag)
            {
                return;
            }

            flag = true;
            SetRollers(false);
            follower!.Pause();
            shooting!.shootingBool = true;
            shooting.SetToShooting();
            return;
        }

        shooting!.shootingBool = false;
        shooting.CancelShooting();
        flag = false;
        SetRollers(true);
        if (d <= moveRange)
        {
            if (!moveFlag)
            {
                moveFlag = true;
                follower!.Pause();
                follower.Enabled = false;
            }

            transform.LookAt(target);
            transform.Position = OpponentMath.ChaseStep(GameObject, target, moveSpeed * Clock.DeltaTime);
        }
        else
        {
            moveFlag = false;
            follower!.Enabled = true;
            follower.Resume();
        }
    }

    private void SetRollers(bool on)
    {
        GameObject.GetChild(0).GetComponent<TankRollers>()!.Enabled = on;
        GameObject.GetChild(1).GetComponent<TankRollers>()!.Enabled = on;
    }
}
