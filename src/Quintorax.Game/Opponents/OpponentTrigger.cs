using System.Numerics;
using Quintorax.Engine;

namespace Quintorax.Game;

/// <summary>
/// The senses of every opponent (<see cref="EnemyTrigger"/> on enemy robots and cats, <see cref="TankTrigger"/> on
/// tanks): every frame it measures the distance to the player and patrols its path, leaves it to chase the player
/// within its chase range, or stops, turns and fires within <see cref="shootingRange"/>. Both ranges include their
/// edge. The shooting latch <see cref="flag"/> is set on entering the shooting state and cleared in every frame
/// outside it; the chase latch of each kind is set on leaving the path and cleared back on it. Each kind brings its
/// own chase range, speed and latch, and what its body shows in each state.
/// </summary>
public abstract class OpponentTrigger : Behaviour, IPlayerSeeker
{
    /// <summary>Distance to the player measured in the latest frame step.</summary>
    public float dist;

    /// <summary>At or below this distance the opponent stops and shoots.</summary>
    public float shootingRange;

    /// <summary>Shooting latch: set on entering the shooting state, cleared in every frame step outside it.</summary>
    public bool flag = true;

    /// <summary>The player's playable form, found by <see cref="FindPlayer"/>.</summary>
    public GameObject? player;

    private PathFollower? follower;
    private OpponentShooting? shooting;

    /// <summary>At or below this distance (and above <see cref="shootingRange"/>) the opponent chases the player.</summary>
    private protected abstract float ChaseRange { get; }

    /// <summary>Chasing speed in world units per second of game time.</summary>
    private protected abstract float ChaseSpeed { get; }

    /// <summary>The kind's chase latch field.</summary>
    private protected abstract ref bool ChaseLatch { get; }

    /// <summary>Takes the parent of the active object tagged "PlayerTag" as the player; keeps the old one if there is none.</summary>
    public void FindPlayer() => player = PlayerLookup.PlayableForm(Scene, player);

    /// <summary>The opponent enters the shooting state (once per entry).</summary>
    private protected virtual void ShootingBegins()
    {
    }

    /// <summary>Every frame step outside the shooting range, before chasing or patrolling.</summary>
    private protected virtual void OutsideShootingRange()
    {
    }

    /// <summary>Every frame step of the chase, before the opponent turns and moves.</summary>
    private protected virtual void Chases()
    {
    }

    /// <summary>Every frame step of the patrol, between enabling and resuming the path follower.</summary>
    private protected virtual void Patrols()
    {
    }

    protected override void Start()
    {
        follower = GameObject.GetComponent<PathFollower>();
        shooting = GameObject.GetComponent<OpponentShooting>();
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
            ShootingBegins();
            follower!.Pause();
            shooting!.shootingBool = true;
            shooting.SetToShooting();
            return;
        }

        shooting!.shootingBool = false;
        shooting.CancelShooting();
        flag = false;
        OutsideShootingRange();
        ref var chasing = ref ChaseLatch;
        if (d <= ChaseRange)
        {
            if (!chasing)
            {
                chasing = true;
                follower!.Pause();
                follower.Enabled = false;
            }

            Chases();
            transform.LookAt(target);
            transform.Position = OpponentMath.ChaseStep(GameObject, target, ChaseSpeed * Clock.DeltaTime);
        }
        else
        {
            chasing = false;
            follower!.Enabled = true;
            Patrols();
            follower.Resume();
        }
    }
}
