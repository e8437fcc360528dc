using System.Numerics;
using Quintorax.Engine;

namespace Quintorax.Game;

/// <summary>
/// Drives the car: the stick's forward push is the throttle, pulling back brakes and then reverses in a straight
/// line; the sideways push steers, more sharply as the car gets going, and the jump control is the brake. Steering
/// right turns the nose right whenever the car goes forward or the throttle is open, and the other way round while
/// it reverses, as a real car's nose swings. The wheels roll with the speed and the front ones turn with the steering.
/// </summary>
public sealed class CarMotor : Behaviour
{
    /// <summary>Stick pushes smaller than this along y are no throttle.</summary>
    private const float ThrottleDeadzone = 0.05f;

    /// <summary>
    /// Slower than this the car counts as standing: which way it steers then follows the throttle, not the last
    /// bounce, so a car nudged back by a wall does not turn the wrong way as it pulls off.
    /// </summary>
    private const float RollingSpeed = 0.5f;

    /// <summary>Reversing builds speed at this share of <see cref="acceleration"/>.</summary>
    private const float ReverseAccelerationShare = 0.7f;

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
        speed = NextSpeed(speed, throttle, brake, dt);

        var grip = Math.Clamp(MathF.Abs(speed) / fullSteerSpeed, 0f, 1f);
        var yaw = move.X * steerDegreesPerSecond * grip * SteerSense(speed, throttle) * dt;
        if (yaw != 0f)
        {
            Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, -yaw * MathUtil.Deg2Rad) * Transform.Rotation;
            forward = PlayerMath.FlatAxes(Transform).Forward;
        }

        body.Velocity = new Vector3(forward.X * speed, velocity.Y, forward.Z * speed);
        Speed = speed;
    }

    /// <summary>
    /// +1 when a push to the right turns the nose right, -1 when it turns it left (reversing). Forward throttle
    /// always steers the forward way: the driver means to go forward, even while a roll back is being braked off.
    /// </summary>
    internal static float SteerSense(float speed, float throttle)
    {
        if (throttle > ThrottleDeadzone || speed > RollingSpeed)
        {
            return 1f;
        }

        if (speed < -RollingSpeed || throttle < -ThrottleDeadzone)
        {
            return -1f;
        }

        return 0f;
    }

    private float NextSpeed(float speed, float throttle, bool brake, float dt)
    {
        if (brake)
        {
            return PlayerMath.Approach(speed, 0f, braking * dt);
        }

        if (throttle > ThrottleDeadzone)
        {
            return speed < 0f ? PlayerMath.Approach(speed, 0f, braking * dt) : PlayerMath.Approach(speed, maxSpeed * throttle, acceleration * dt);
        }

        if (throttle < -ThrottleDeadzone)
        {
            // Pulling back first brakes a car that goes forward, then, once it stands, reverses it.
            return speed > 0f ? PlayerMath.Approach(speed, 0f, braking * dt) : PlayerMath.Approach(speed, reverseSpeed * throttle, acceleration * ReverseAccelerationShare * dt);
        }

        return PlayerMath.Approach(speed, 0f, coasting * dt);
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
