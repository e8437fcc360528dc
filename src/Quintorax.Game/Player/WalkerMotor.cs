using System.Numerics;
using Quintorax.Engine;

namespace Quintorax.Game;

/// <summary>
/// Moves a form on legs (the robot, the cat): it walks at a light push of the stick and runs at a full one, in the
/// direction the stick points as seen from its camera, turns to face where it goes and jumps from the ground.
/// Works through its rigid body, so buildings stop it and it stands on the ground.
/// </summary>
public sealed class WalkerMotor : Behaviour
{
    private const float JumpBuffer = 0.15f;

    private Rigidbody? body;
    private float jumpPending;
    private float speedNow;

    public FormControls? controls;

    /// <summary>The camera the stick's directions are taken from; the body's own facing when not set.</summary>
    public Transform? view;

    public Animator? animator;

    public float walkSpeed = 3.5f;

    public float runSpeed = 9f;

    public float jumpSpeed = 6.5f;

    /// <summary>Change of speed per second on the ground, and in the air.</summary>
    public float acceleration = 40f;

    public float airAcceleration = 10f;

    public float turnDegreesPerSecond = 540f;

    /// <summary>How far below the origin (the feet) the ground still counts as under the body.</summary>
    public float groundProbe = 0.25f;

    /// <summary>Animator flags: "walk" while moving slowly, "run" while moving fast.</summary>
    public string walkFlag = "walk";

    public string runFlag = "run";

    public bool IsGrounded { get; private set; }

    /// <summary>Horizontal speed over the last physics step.</summary>
    public float Speed => speedNow;

    protected override void Awake() => body = GameObject.GetComponent<Rigidbody>();

    protected override void OnEnable() => jumpPending = 0f;

    protected override void Update()
    {
        if (controls is { } c && c.ConsumeJump())
        {
            jumpPending = JumpBuffer;
        }

        if (animator is { } a)
        {
            a.SetBool(walkFlag, speedNow > 0.4f && speedNow <= (walkSpeed + runSpeed) * 0.5f);
            a.SetBool(runFlag, speedNow > (walkSpeed + runSpeed) * 0.5f);
        }
    }

    protected override void FixedUpdate()
    {
        if (body is null)
        {
            return;
        }

        var dt = Clock.FixedDeltaTime;
        var position = Transform.Position;
        IsGrounded = Scene.Raycast(position + (Vector3.UnitY * 0.3f), -Vector3.UnitY, 0.3f + groundProbe, out _, RaycastFilter.Ignoring(GameObject));

        var move = controls?.Move ?? Vector2.Zero;
        var (forward, right) = PlayerMath.FlatAxes(view ?? Transform);
        var wish = (forward * move.Y) + (right * move.X);
        var amount = Math.Min(1f, move.Length());
        var targetSpeed = amount <= 0.5f ? walkSpeed * (amount / 0.5f) : walkSpeed + ((runSpeed - walkSpeed) * ((amount - 0.5f) / 0.5f));
        var wishDir = wish.LengthSquared() > 1e-6f ? Vector3.Normalize(wish) : Vector3.Zero;

        var velocity = body.Velocity;
        var flat = new Vector3(velocity.X, 0f, velocity.Z);
        var step = (IsGrounded ? acceleration : airAcceleration) * dt;
        flat = PlayerMath.MoveTowards(flat, wishDir * targetSpeed, step);

        if (wishDir != Vector3.Zero)
        {
            Transform.Rotation = PlayerMath.TurnTowards(Transform.Rotation, wishDir, turnDegreesPerSecond * dt);
        }

        var vertical = velocity.Y;
        if (jumpPending > 0f)
        {
            jumpPending -= dt;
            if (IsGrounded && vertical < 1f)
            {
                vertical = jumpSpeed;
                jumpPending = 0f;
            }
        }

        body.Velocity = new Vector3(flat.X, vertical, flat.Z);
        speedNow = flat.Length();
    }
}
