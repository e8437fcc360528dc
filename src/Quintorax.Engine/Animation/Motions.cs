using System.Numerics;

namespace Quintorax.Engine;

/// <summary>Which part of a part's pose a simple motion drives.</summary>
public enum MotionChannel
{
    /// <summary>An offset along an axis of the parent's space.</summary>
    Position,

    /// <summary>A turn about an axis of the part's own space, in degrees.</summary>
    Rotation,

    /// <summary>A uniform scale change: 1 plus the value.</summary>
    Scale,
}

/// <summary>A sine wave on one part: a bob (up and down), a sway (rocking), a pulse (breathing).</summary>
public sealed class SineMotion : AnimationMotion
{
    private readonly int part;

    public SineMotion(int part, MotionChannel channel, Vector3 axis, float amplitude, float frequency, float phaseDegrees = 0f)
    {
        this.part = part;
        Channel = channel;
        Axis = axis.LengthSquared() > 1e-12f ? Vector3.Normalize(axis) : Vector3.UnitY;
        Amplitude = amplitude;
        Frequency = frequency;
        PhaseDegrees = phaseDegrees;
    }

    public MotionChannel Channel { get; }

    public Vector3 Axis { get; }

    /// <summary>Units for a position, degrees for a rotation, a fraction for a scale.</summary>
    public float Amplitude { get; }

    /// <summary>Waves per second.</summary>
    public float Frequency { get; }

    public float PhaseDegrees { get; }

    /// <summary>Up and down by <paramref name="height"/> units.</summary>
    public static SineMotion Bob(int part, float height, float frequency, float phaseDegrees = 0f) =>
        new(part, MotionChannel.Position, Vector3.UnitY, height, frequency, phaseDegrees);

    /// <summary>Rocking by <paramref name="degrees"/> about the part's own forward axis (or <paramref name="axis"/>).</summary>
    public static SineMotion Sway(int part, float degrees, float frequency, Vector3? axis = null, float phaseDegrees = 0f) =>
        new(part, MotionChannel.Rotation, axis ?? Vector3.UnitZ, degrees, frequency, phaseDegrees);

    /// <summary>Growing and shrinking by a fraction <paramref name="amount"/> of the size.</summary>
    public static SineMotion Pulse(int part, float amount, float frequency, float phaseDegrees = 0f) =>
        new(part, MotionChannel.Scale, Vector3.One, amount, frequency, phaseDegrees);

    public float ValueAt(float seconds) =>
        Amplitude * MathF.Sin((2f * MathF.PI * Frequency * seconds) + (PhaseDegrees * MathUtil.Deg2Rad));

    public override void Sample(float seconds, float normalizedTime, AnimationPose pose)
    {
        ArgumentNullException.ThrowIfNull(pose);
        var v = ValueAt(seconds);
        switch (Channel)
        {
            case MotionChannel.Position:
                pose.Offset(part, Axis * v);
                break;
            case MotionChannel.Rotation:
                pose.Rotate(part, Axis, v);
                break;
            default:
                pose.MultiplyScale(part, new Vector3(1f + v));
                break;
        }
    }
}

/// <summary>
/// A walk or run cycle for a two-legged rig: the legs swing in opposition about their own x axis, the arms against
/// the legs, the hips rise as the legs pass each other and roll a little. One cycle (a step with each leg) lasts
/// one length of the state. Parts not given (index -1) are left alone.
/// </summary>
public sealed class WalkCycle : AnimationMotion
{
    private readonly int hips;
    private readonly int leftLeg;
    private readonly int rightLeg;
    private readonly int leftArm;
    private readonly int rightArm;

    public WalkCycle(int hips, int leftLeg, int rightLeg, int leftArm = -1, int rightArm = -1)
    {
        this.hips = hips;
        this.leftLeg = leftLeg;
        this.rightLeg = rightLeg;
        this.leftArm = leftArm;
        this.rightArm = rightArm;
    }

    /// <summary>Forward and back swing of each leg, degrees.</summary>
    public float StrideDegrees { get; init; } = 30f;

    public float ArmSwingDegrees { get; init; } = 25f;

    /// <summary>How far the hips rise above their rest height as the legs pass each other.</summary>
    public float HipBob { get; init; } = 0.05f;

    public float HipRollDegrees { get; init; } = 3f;

    /// <summary>Knees (children of the legs) bend while their leg swings forward; -1 leaves them alone.</summary>
    public int LeftKnee { get; init; } = -1;

    public int RightKnee { get; init; } = -1;

    public float KneeBendDegrees { get; init; } = 35f;

    /// <summary>The axis the limbs swing about, in each limb's own space.</summary>
    public Vector3 SwingAxis { get; init; } = Vector3.UnitX;

    /// <summary>Where in the cycle the left leg is at full forward swing (0 to 1).</summary>
    public float PhaseOffset { get; init; }

    public override void Sample(float seconds, float normalizedTime, AnimationPose pose)
    {
        ArgumentNullException.ThrowIfNull(pose);
        var phase = 2f * MathF.PI * (normalizedTime + PhaseOffset);
        var s = MathF.Sin(phase);
        var c = MathF.Cos(phase);

        // Negative about x lifts a limb forward for a rig facing +z with limbs hanging down.
        pose.Rotate(leftLeg, SwingAxis, -StrideDegrees * s);
        pose.Rotate(rightLeg, SwingAxis, StrideDegrees * s);
        pose.Rotate(leftArm, SwingAxis, ArmSwingDegrees * s);
        pose.Rotate(rightArm, SwingAxis, -ArmSwingDegrees * s);
        pose.Rotate(LeftKnee, SwingAxis, KneeBendDegrees * MathF.Max(0f, c));
        pose.Rotate(RightKnee, SwingAxis, KneeBendDegrees * MathF.Max(0f, -c));

        // Highest when the legs pass each other (twice a cycle), at rest height at full stride.
        pose.Offset(hips, new Vector3(0f, HipBob * 0.5f * (1f + MathF.Cos(2f * phase)), 0f));
        pose.Rotate(hips, Vector3.UnitZ, HipRollDegrees * s);
    }
}

/// <summary>How a four-legged gait times its legs.</summary>
public enum Gait
{
    /// <summary>One leg after the other: back left, front left, back right, front right.</summary>
    Walk,

    /// <summary>Diagonal pairs together.</summary>
    Trot,

    /// <summary>Front legs together, then back legs together (a cat's bound).</summary>
    Bound,
}

/// <summary>
/// A four-legged gait (a cat): each leg swings about its own x axis with the phase its gait gives it; the body
/// bobs and pitches, the head nods and the tail sways. One cycle lasts one length of the state.
/// </summary>
public sealed class QuadrupedGait : AnimationMotion
{
    private readonly int frontLeft;
    private readonly int frontRight;
    private readonly int backLeft;
    private readonly int backRight;

    public QuadrupedGait(int frontLeft, int frontRight, int backLeft, int backRight, Gait gait = Gait.Trot)
    {
        this.frontLeft = frontLeft;
        this.frontRight = frontRight;
        this.backLeft = backLeft;
        this.backRight = backRight;
        Gait = gait;
    }

    public Gait Gait { get; }

    public int Body { get; init; } = -1;

    public int Head { get; init; } = -1;

    public int Tail { get; init; } = -1;

    public float StrideDegrees { get; init; } = 28f;

    public float BodyBob { get; init; } = 0.03f;

    public float BodyPitchDegrees { get; init; } = 2.5f;

    public float HeadNodDegrees { get; init; } = 4f;

    public float TailSwayDegrees { get; init; } = 14f;

    public Vector3 SwingAxis { get; init; } = Vector3.UnitX;

    /// <summary>The phase of each leg within the cycle (front left, front right, back left, back right).</summary>
    public static (float FrontLeft, float FrontRight, float BackLeft, float BackRight) PhasesOf(Gait gait) => gait switch
    {
        Gait.Walk => (0.25f, 0.75f, 0f, 0.5f),
        Gait.Bound => (0f, 0.08f, 0.5f, 0.58f),
        _ => (0f, 0.5f, 0.5f, 0f),
    };

    public override void Sample(float seconds, float normalizedTime, AnimationPose pose)
    {
        ArgumentNullException.ThrowIfNull(pose);
        var (fl, fr, bl, br) = PhasesOf(Gait);
        Swing(pose, frontLeft, normalizedTime + fl);
        Swing(pose, frontRight, normalizedTime + fr);
        Swing(pose, backLeft, normalizedTime + bl);
        Swing(pose, backRight, normalizedTime + br);

        var phase = 2f * MathF.PI * normalizedTime;
        var twice = Gait == Gait.Bound ? phase : 2f * phase;
        pose.Offset(Body, new Vector3(0f, BodyBob * 0.5f * (1f + MathF.Cos(twice)), 0f));
        pose.Rotate(Body, Vector3.UnitX, BodyPitchDegrees * MathF.Sin(twice));
        pose.Rotate(Head, Vector3.UnitX, HeadNodDegrees * MathF.Sin(twice + 0.6f));
        pose.Rotate(Tail, Vector3.UnitY, TailSwayDegrees * MathF.Sin(phase));
    }

    private void Swing(AnimationPose pose, int leg, float cycle) =>
        pose.Rotate(leg, SwingAxis, -StrideDegrees * MathF.Sin(2f * MathF.PI * cycle));
}

/// <summary>Wheels turning about their own axle (x by default) at a fixed rate.</summary>
public sealed class WheelSpin : AnimationMotion
{
    private readonly int[] wheels;

    public WheelSpin(float degreesPerSecond, params int[] wheels)
    {
        ArgumentNullException.ThrowIfNull(wheels);
        DegreesPerSecond = degreesPerSecond;
        this.wheels = (int[])wheels.Clone();
    }

    public float DegreesPerSecond { get; }

    public Vector3 Axle { get; init; } = Vector3.UnitX;

    /// <summary>The turning rate of a wheel of <paramref name="radius"/> rolling at <paramref name="speed"/> units per second.</summary>
    public static float DegreesPerSecondFor(float speed, float radius) => radius > 1e-6f ? speed / radius * MathUtil.Rad2Deg : 0f;

    public override void Sample(float seconds, float normalizedTime, AnimationPose pose)
    {
        ArgumentNullException.ThrowIfNull(pose);

        // Wrapped in double so a long drive keeps its precision.
        var angle = (float)((seconds * (double)DegreesPerSecond) % 360.0);
        for (var i = 0; i < wheels.Length; i++)
        {
            pose.Rotate(wheels[i], Axle, angle);
        }
    }
}

/// <summary>
/// Moves every part from one arrangement to another over the state's length: the way one model visibly folds into
/// another form. Poses are indexed by part; parts beyond either array stay at rest. With a stagger the parts set
/// off one after another; with a lift they rise on an arc on the way.
/// </summary>
public sealed class RearrangeMotion : AnimationMotion
{
    private readonly PartPose[] from;
    private readonly PartPose[] to;

    public RearrangeMotion(IReadOnlyList<PartPose> from, IReadOnlyList<PartPose> to)
    {
        ArgumentNullException.ThrowIfNull(from);
        ArgumentNullException.ThrowIfNull(to);
        this.from = [.. from];
        this.to = [.. to];
    }

    /// <summary>Share of the length (0 to 0.9) over which the parts' starts are spread, in part order.</summary>
    public float Stagger { get; init; }

    /// <summary>Height of the arc each part rises on mid-way.</summary>
    public float Lift { get; init; }

    /// <summary>Ease each part in and out rather than moving at a constant rate.</summary>
    public bool Smooth { get; init; } = true;

    /// <summary>The same rearrangement played the other way round.</summary>
    public RearrangeMotion Reversed() => new(to, from) { Stagger = Stagger, Lift = Lift, Smooth = Smooth };

    /// <summary>How far (0 to 1) part <paramref name="part"/> of <paramref name="count"/> has moved at a point of the play.</summary>
    public float PartProgress(int part, int count, float normalizedTime)
    {
        var stagger = Math.Clamp(Stagger, 0f, 0.9f);
        var delay = count > 1 ? stagger * part / (count - 1) : 0f;
        var t = MathUtil.Clamp01((normalizedTime - delay) / (1f - stagger));
        return Smooth ? t * t * (3f - (2f * t)) : t;
    }

    public override void Sample(float seconds, float normalizedTime, AnimationPose pose)
    {
        ArgumentNullException.ThrowIfNull(pose);
        var count = Math.Min(Math.Min(from.Length, to.Length), pose.Count);
        for (var i = 0; i < count; i++)
        {
            var t = PartProgress(i, count, normalizedTime);
            var p = PartPose.Lerp(from[i], to[i], t);
            if (Lift != 0f)
            {
                p = p with { Position = p.Position + new Vector3(0f, Lift * MathF.Sin(MathF.PI * t), 0f) };
            }

            pose.Set(i, p);
        }
    }
}
