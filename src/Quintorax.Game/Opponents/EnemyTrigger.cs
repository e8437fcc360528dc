using System.Numerics;
using Quintorax.Engine;

namespace Quintorax.Game;

/// <summary>
/// The senses and legs of an enemy robot or cat: every frame it measures the distance to the player and patrols its
/// path, runs at the player within <see cref="runningRange"/>, or stops, turns and fires within
/// <see cref="shootingRange"/>. Both ranges include their edge.
/// </summary>
public sealed class EnemyTrigger : Behaviour, IPlayerSeeker
{
    /// <summary>Distance to the player measured in the latest frame step.</summary>
    public float dist;

    /// <summary>Running speed in world units per second of game time.</summary>
    public float runSpeed = 5f;

    /// <summary>At or below this distance the enemy stops and shoots.</summary>
    public float shootingRange;

    /// <summary>At or below this distance (and above <see cref="shootingRange"/>) the enemy runs at the player.</summary>
    public float runningRange;

    /// <summary>Shooting latch: set on entering the shooting state, cleared in every frame step outside it.</summary>
    public bool flag = true;

    /// <summary>Chase latch: set when the enemy left its path to run at the player, cleared back on the path.</summary>
    public bool runningFlag;

    /// <summary>The player's playable form, found by <see cref="FindPlayer"/>.</summary>
    public GameObject? player;

    private PathFollower? follower;
    private Animator? animator;
    private EnemyShooting? shooting;

    /// <summary>Takes the parent of the active object tagged "PlayerTag" as the player; keeps the old one if there is none.</summary>
    public void FindPlayer() => player = PlayerLookup.PlayableForm(Scene, player);

    protected override void Start()
    {
        follower = GameObject.GetComponent<PathFollower>();
        animator = GameObject.GetComponent<Animator>();
        shooting = GameObject.GetComponent<EnemyShooting>();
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
            animator!.SetBool(AnimFlags.Idle, true);
            animator.SetBool(AnimFlags.Run, false);
            follower!.Pause();
            shooting!.shootingBool = true;
            shooting.SetToShooting();
            return;
        }

        shooting!.shootingBool = false;
        shooting.CancelShooting();
        flag = false;
        if (d <= runningRange)
        {
            if (!runningFlag)
            {
                runningFlag = true;
                follower!.Pause();
                follower.Enabled = false;
            }

            animator!.SetBool(AnimFlags.Idle, false);
            animator.SetBool(AnimFlags.Run, true);
            transform.LookAt(target);
            transform.Position = OpponentMath.ChaseStep(GameObject, target, runSpeed * Clock.DeltaTime);
        }
        else
        {
            runningFlag = false;
            follower!.Enabled = true;
            animator!.SetBool(AnimFlags.Idle, false);
            animator.SetBool(AnimFlags.Run, false);
            follower.Resume();
        }
    }
}
