using System.Numerics;
using Quintorax.Engine;

namespace Quintorax.Game;

/// <summary>
/// Kicks up a puff of dust under a walking form when it comes down from a jump or a fall: the puff grows with the
/// speed it landed at. It watches the form's <see cref="WalkerMotor.IsGrounded"/> and its body's fall speed; the
/// puff comes from the scene's pool.
/// </summary>
public sealed class LandingDust : Behaviour
{
    /// <summary>Shortest time off the ground that makes a landing (s): steps and kerbs do not.</summary>
    public const float MinAirTime = 0.3f;

    public WalkerMotor? motor;

    /// <summary>Size of the puff at a landing from a normal jump.</summary>
    public float scale = 1f;

    private Rigidbody? body;
    private float airTime;
    private float fallSpeed;

    /// <summary>Landings that raised dust so far.</summary>
    public int Landings { get; private set; }

    protected override void Awake() => body = GameObject.GetComponent<Rigidbody>();

    protected override void OnEnable()
    {
        airTime = 0f;
        fallSpeed = 0f;
    }

    protected override void Update()
    {
        if (motor is null)
        {
            return;
        }

        if (!motor.IsGrounded)
        {
            airTime += Clock.DeltaTime;
            if (body is not null)
            {
                fallSpeed = MathF.Max(fallSpeed, -body.Velocity.Y);
            }

            return;
        }

        if (airTime >= MinAirTime && fallSpeed > 2f)
        {
            var size = scale * Math.Clamp(fallSpeed / 7f, 0.6f, 1.8f);
            Spawn(Effects.DustPuffTemplate(MathF.Round(size * 4f) / 4f), Transform.Position + new Vector3(0f, 0.05f, 0f), Quaternion.Identity);
            Landings++;
        }

        airTime = 0f;
        fallSpeed = 0f;
    }
}
