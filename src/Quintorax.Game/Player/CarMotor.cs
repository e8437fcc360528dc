using System.Numerics;
using Quintorax.Engine;

namespace Quintorax.Game;

/// <summary>
/// Drives the car: the stick's forward push is the throttle (pulling back brakes, then reverses), its sideways
/// push steers, more sharply as the car gets going, and the jump control is the brake. The wheels roll with the
/// speed and the front ones turn with the steering.
/// </summary>
public sealed class CarMotor : Behaviour
{
    private Rigidbody? body;
    private float steerAngle;
    private float wheelAngle;

    public FormControls? controls;

    public float maxSpeed = 26f;

    public float reverseSpeed = 9f;

    public float acceleration = 12f;

    public float braking = 30f;

    /// <summary>Slow-down per second with no throttle.</summary>
    public float coasting = 4f;

    /// <summary>Turn rate at full lock once the car rolls at <see cref="fullSteerSpeed"/> or more.</summary>
    public float steerDegreesPerSecond = 100f;

    public float fullSteerSpeed = 7f;

    public float wheelRadius = 0.42f;

    /// <summary>Front wheels turn with the steering and roll; rear wheels only roll.</summary>
    public List<Transform> frontWheels = [];

    public List<Transform> rearWheels = [];

    /// <summary>Signed speed along the car's forward axis.</summary>
    public float Speed { get; private set; }

    protected override void Awake() => body = GameObject.GetComponent<Rigidbody>();

    protected override void FixedUpdate()
    {
        if (body is null)
        {
            return;
        }

        var dt = Clock.FixedDeltaTime;
        var move = controls?.Move ?? Vector2.Zero;
        var brake = controls?.JumpHeld ?? false;
        var velocity = body.Velocity;
        var forward = PlayerMath.FlatAxes(Transform).Forward;
        var speed = Vector3.Dot(new Vector3(velocity.X, 0f, velocity.Z), forward);

        var throttle = move.Y;
        if (brake)
        {
            speed = PlayerMath.Approach(speed, 0f, braking * dt);
        }
        else if (throttle > 0.05f)
        {
            speed = speed < 0f ? PlayerMath.Approach(speed, 0f, braking * dt) : PlayerMath.Approach(speed, maxSpeed * throttle, acceleration * dt);
        }
        else if (throttle < -0.05f)
        {
            speed = speed > 0f ? PlayerMath.Approach(speed, 0f, braking * dt) : PlayerMath.Approach(speed, reverseSpeed * throttle, acceleration * 0.7f * dt);
        }
        else
        {
            speed = PlayerMath.Approach(speed, 0f, coasting * dt);
        }

        var grip = Math.Clamp(MathF.Abs(speed) / fullSteerSpeed, 0f, 1f);
        var yaw = move.X * steerDegreesPerSecond * grip * MathF.Sign(speed) * dt;
        if (yaw != 0f)
        {
            Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, -yaw * MathUtil.Deg2Rad) * Transform.Rotation;
            forward = PlayerMath.FlatAxes(Transform).Forward;
        }

        body.Velocity = new Vector3(forward.X * speed, velocity.Y, forward.Z * speed);
        Speed = speed;
    }

    protected override void Update()
    {
        var dt = Clock.DeltaTime;
        var steer = controls?.Move.X ?? 0f;
        steerAngle = PlayerMath.Approach(steerAngle, steer * 28f, 160f * dt);
        wheelAngle = (wheelAngle + (Speed / wheelRadius * MathUtil.Rad2Deg * dt)) % 360f;
        var roll = Quaternion.CreateFromAxisAngle(Vector3.UnitX, wheelAngle * MathUtil.Deg2Rad);
        var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitY, steerAngle * MathUtil.Deg2Rad);
        foreach (var wheel in frontWheels)
        {
            wheel.LocalRotation = roll * turn;
        }

        foreach (var wheel in rearWheels)
        {
            wheel.LocalRotation = roll;
        }
    }
}
