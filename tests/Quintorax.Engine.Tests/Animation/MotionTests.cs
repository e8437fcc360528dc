/*
 * Samples the ready-made motions at chosen moments and checks the resulting part poses by number.
 * Most tests go through Sample, which builds a fresh rest pose, applies the motion once and
 * returns the pose, so no earlier sample can affect a result. Walks, gaits, rearrangements and
 * clips are driven by normalized time, while wheel spin and sine motions are driven by seconds;
 * the tests leave the unused input at 0 or at any fixed value. The last test plays a clip through
 * a real animator instead.
 */
using System.Numerics;

namespace Quintorax.Engine.Tests;

/// <summary>The ready-made motions sampled straight onto a pose, as an animator state samples them.</summary>
public class MotionTests
{
    private static AnimationPose RestPose(int parts)
    {
        var rest = new PartPose[parts];
        for (var i = 0; i < parts; i++)
        {
            // Each part gets a different x, so mixed-up parts can be told apart, and a rest height
            // of 1 shows whether a motion adds to the rest pose or replaces it.
            rest[i] = PartPose.At(new Vector3(i, 1f, 0f));
        }

        return new AnimationPose(rest);
    }

    private static AnimationPose Sample(AnimationMotion motion, int parts, float seconds, float normalized)
    {
        var pose = RestPose(parts);
        motion.Sample(seconds, normalized, pose);
        return pose;
    }

    /// <summary>Signed turn about local x, in degrees.</summary>
    private static float Pitch(Quaternion q)
    {
        var forward = Vector3.Transform(Vector3.UnitZ, q);
        // A turn of 30 degrees takes local z to (0, -0.5, 0.866), and Atan2(0.5, 0.866) gives 30
        // back. Using both components covers the whole range from -180 to 180.
        return MathF.Atan2(-forward.Y, forward.Z) * MathUtil.Rad2Deg;
    }

    [Fact]
    public void Walk_cycle_swings_legs_against_each_other_and_arms_against_the_legs()
    {
        // Parts: 0 hips, 1 left leg, 2 right leg, 3 left arm, 4 right arm.
        var walk = new WalkCycle(0, 1, 2, 3, 4) { StrideDegrees = 30f, ArmSwingDegrees = 20f, HipBob = 0.1f, HipRollDegrees = 0f };

        var quarter = Sample(walk, 5, 0f, 0.25f); // left leg fully forward
        // Negative pitch swings a hanging limb toward +z, which is forward. The arm on the same
        // side has the opposite sign.
        Assert.Equal(-30f, Pitch(quarter.GetRotation(1)), 0.01f);
        Assert.Equal(30f, Pitch(quarter.GetRotation(2)), 0.01f);
        Assert.Equal(20f, Pitch(quarter.GetRotation(3)), 0.01f);
        Assert.Equal(-20f, Pitch(quarter.GetRotation(4)), 0.01f);
        Assert.Equal(1f, quarter.GetPosition(0).Y, 1e-4f); // at full stride the hips are at rest height

        var crossing = Sample(walk, 5, 0f, 0.5f); // legs pass each other
        Assert.Equal(0f, Pitch(crossing.GetRotation(1)), 0.01f);
        // Rest height 1 plus the bob of 0.1.
        Assert.Equal(1.1f, crossing.GetPosition(0).Y, 1e-4f);

        var threeQuarters = Sample(walk, 5, 0f, 0.75f);
        Assert.Equal(30f, Pitch(threeQuarters.GetRotation(1)), 0.01f);
    }

    [Fact]
    public void Walk_cycle_leaves_parts_it_was_not_given_alone()
    {
        // The index -1 stands for a part that is not there, and the arms are left out altogether.
        // The motion must skip them and not use -1 as an index.
        var walk = new WalkCycle(hips: -1, leftLeg: 0, rightLeg: 1);
        var pose = Sample(walk, 3, 0f, 0.3f);
        Assert.Equal(RestPose(3).Get(2), pose.Get(2));
    }

    [Theory]
    [InlineData(Gait.Trot, 0, 3)] // diagonal pairs move together
    [InlineData(Gait.Trot, 1, 2)]
    [InlineData(Gait.Bound, 2, 2)]
    public void Four_legged_gait_moves_the_legs_its_gait_pairs_in_step(Gait gait, int legA, int legB)
    {
        var gaitMotion = new QuadrupedGait(0, 1, 2, 3, gait);
        // Checked through the whole cycle, because two legs out of step could still agree at a
        // single moment.
        for (var n = 0f; n < 1f; n += 0.1f)
        {
            var pose = Sample(gaitMotion, 4, 0f, n);
            Assert.Equal(Pitch(pose.GetRotation(legA)), Pitch(pose.GetRotation(legB)), 0.01f);
        }

        // And the front legs of a trot are half a cycle apart.
        var q = Sample(new QuadrupedGait(0, 1, 2, 3, Gait.Trot), 4, 0f, 0.25f);
        // Half a cycle turns a swing into its opposite, so the pitches differ only in sign.
        Assert.Equal(-Pitch(q.GetRotation(0)), Pitch(q.GetRotation(1)), 0.01f);
    }

    [Fact]
    public void Wheel_spin_turns_with_time_at_its_rate_and_keeps_precision_over_a_long_drive()
    {
        // Speed over radius is pi radians per second, which is 180 degrees, so 0.5 s gives a
        // quarter turn.
        var spin = new WheelSpin(WheelSpin.DegreesPerSecondFor(speed: MathF.PI, radius: 1f), 0, 1); // half a turn per second
        var pose = Sample(spin, 2, 0.5f, 0f);
        Assert.Equal(90f, Pitch(pose.GetRotation(0)), 0.01f); // positive about x: the top of the wheel goes forward
        Assert.Equal(pose.GetRotation(0), pose.GetRotation(1));

        // 36000.5 s is 18000 full turns plus the same quarter turn. Error from the large angle
        // must stay within about 1.6 degrees, which is what 0.9999 allows.
        var late = Sample(spin, 2, 36000.5f, 0f);
        Assert.True(MathF.Abs(Quaternion.Dot(late.GetRotation(0), pose.GetRotation(0))) > 0.9999f);
    }

    [Fact]
    public void Sine_bob_peaks_at_a_quarter_period()
    {
        var bob = SineMotion.Bob(0, height: 0.2f, frequency: 2f);
        // At 2 Hz the period is 0.5 s: the peak comes at 0.125 s, 0.2 above the rest height, and
        // the trough at 0.375 s, 0.2 below it.
        Assert.Equal(1.2f, Sample(bob, 1, 0.125f, 0f).GetPosition(0).Y, 1e-5f);
        Assert.Equal(0.8f, Sample(bob, 1, 0.375f, 0f).GetPosition(0).Y, 1e-5f);
    }

    [Fact]
    public void Rearrange_moves_every_part_from_one_arrangement_to_the_other_with_a_stagger()
    {
        // The third part also starts turned by 90 degrees, so the reversed motion at the end can
        // be checked for rotation as well as position.
        PartPose[] robot = [PartPose.At(new Vector3(0f, 2f, 0f)), PartPose.At(new Vector3(1f, 1f, 0f)), PartPose.At(new Vector3(-1f, 1f, 0f), new Vector3(0f, 0f, 90f))];
        PartPose[] cat = [PartPose.At(new Vector3(0f, 0.5f, 1f)), PartPose.At(new Vector3(0.3f, 0.2f, -0.5f)), PartPose.At(new Vector3(-0.3f, 0.2f, -0.5f))];
        var toCat = new RearrangeMotion(robot, cat) { Stagger = 0.5f };

        var start = Sample(toCat, 3, 0f, 0f);
        var end = Sample(toCat, 3, 0f, 1f);
        for (var i = 0; i < 3; i++)
        {
            // Exact equality: even with a stagger, no part may have left at 0 or still be on its
            // way at 1.
            Assert.Equal(robot[i].Position, start.GetPosition(i));
            Assert.Equal(cat[i].Position, end.GetPosition(i));
        }

        // Mid-way the first part has moved further than the last, and each is between its two places.
        Assert.True(toCat.PartProgress(0, 3, 0.5f) > toCat.PartProgress(2, 3, 0.5f));
        var mid = Sample(toCat, 3, 0f, 0.5f);
        Assert.InRange(mid.GetPosition(0).Y, 0.5f, 2f);
        Assert.InRange(mid.GetPosition(0).Z, 0f, 1f);

        var back = Sample(toCat.Reversed(), 3, 0f, 1f);
        Assert.Equal(robot[2].Position, back.GetPosition(2));
        Assert.True(MathF.Abs(Quaternion.Dot(robot[2].Rotation, back.GetRotation(2))) > 0.99999f);
    }

    [Fact]
    public void Keyframed_clip_interpolates_between_keys_and_holds_outside_them()
    {
        var clip = new AnimationClip("wave")
            .AddPositionKey(0, 0.5f, new Vector3(0f, 0f, 0f))
            .AddPositionKey(0, 1.5f, new Vector3(0f, 4f, 0f))
            .AddRotationKey(0, 0.5f, Quaternion.Identity)
            .AddRotationKey(0, 1.5f, new Vector3(90f, 0f, 0f));
        // Length is the time of the last key, not the 1 s between the first and the last.
        Assert.Equal(1.5f, clip.Length);

        // Normalized time runs over the clip's length.
        Assert.Equal(0f, Sample(clip, 1, 0f, 0f).GetPosition(0).Y);
        // 1 / 1.5 of the length is 1 s, halfway between the keys, which gives height 2 and 45
        // degrees.
        Assert.Equal(2f, Sample(clip, 1, 0f, 1f / 1.5f).GetPosition(0).Y, 1e-4f);
        Assert.Equal(4f, Sample(clip, 1, 0f, 1f).GetPosition(0).Y);
        Assert.Equal(45f, Pitch(Sample(clip, 1, 0f, 1f / 1.5f).GetRotation(0)), 0.05f);
    }

    [Fact]
    public void A_clip_in_a_state_plays_over_its_own_length()
    {
        Transform? arm = null;
        using var world = new TestWorld(0.05f).Load(scene =>
        {
            var root = scene.CreateObject("Bot");
            arm = root.CreateChild("Arm").Transform;
            var animator = root.AddComponent<Animator>();
            var a = animator.AddPart("Arm");
            var clip = new AnimationClip().AddPositionKey(a, 0f, Vector3.Zero).AddPositionKey(a, 2f, new Vector3(0f, 0f, 8f));
            // No duration is given, so the state takes the clip's 2 s.
            animator.AddState("Reach", clip, loop: false);
        });
        world.Host.Step(20); // 1 s of a 2 s clip
        Assert.Equal(4f, arm!.LocalPosition.Z, 1e-3f);
        // Three seconds in, the arm still shows the last key; there is no other state to return
        // to.
        world.Host.Step(40);
        Assert.Equal(8f, arm.LocalPosition.Z, 1e-4f);
    }
}
