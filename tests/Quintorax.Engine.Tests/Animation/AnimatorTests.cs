/*
 * Tests the animator through a small rig whose arm height shows which state is playing and how far
 * a blend has come. Each test declares states and flags while the scene loads, then sets flags,
 * steps whole frames and reads the arm, the state name or the normalized time. The rig runs at 60
 * frames per second unless told otherwise, so frame counts convert directly to seconds. Together
 * the tests pin down blending, flag priority, one-shot states, frozen time, error reports and
 * copying from a template.
 */
using System.Numerics;

namespace Quintorax.Engine.Tests;

public class AnimatorTests
{
    private const float Tolerance = 1e-3f;

    // Poses that put the arm at a fixed height: a state is then recognisable by where the arm is.
    private static readonly AnimationMotion ArmAt0 = new ProceduralMotion(static (_, _, pose) => pose.SetPosition(0, Vector3.Zero));
    /// <summary>
    /// The lambdas capture nothing, so one motion instance can serve many rigs. Heights 0, 2 and 4
    /// also make a blend measurable: halfway from 0 to 2 reads as 1.
    /// </summary>
    private static readonly AnimationMotion ArmAt2 = new ProceduralMotion(static (_, _, pose) => pose.SetPosition(0, new Vector3(0f, 2f, 0f)));
    private static readonly AnimationMotion ArmAt4 = new ProceduralMotion(static (_, _, pose) => pose.SetPosition(0, new Vector3(0f, 4f, 0f)));

    /// <summary>A robot root with an arm under a shoulder; the animator drives the arm (part 0).</summary>
    private sealed class Rig : IDisposable
    {
        /// <summary>
        /// Setup runs inside the load callback, after the arm has been added, so part index 0 is
        /// valid in the motions and any part a test adds comes after it. The callback also fills
        /// Arm and Animator, which is why they start as null! and have private setters.
        /// </summary>
        public Rig(Action<Animator> setup, float frameLength = 1f / 60f)
        {
            World = new TestWorld(frameLength).Load(scene =>
            {
                var root = scene.CreateObject("Bot");
                var shoulder = root.CreateChild("Shoulder", new Vector3(0f, 1f, 0f));
                Arm = shoulder.CreateChild("Arm").Transform;
                Animator = root.AddComponent<Animator>();
                Animator.AddPart("Arm");
                setup(Animator);
            });
        }

        public TestWorld World { get; }

        public Animator Animator { get; private set; } = null!;

        public Transform Arm { get; private set; } = null!;

        public float ArmY => Arm.LocalPosition.Y;

        public void Step(int frames = 1) => World.Host.Step(frames);

        public void Dispose() => World.Dispose();
    }

    [Fact]
    public void A_flag_switches_state_and_the_pose_cross_fades_over_the_blend_time()
    {
        using var rig = new Rig(a =>
        {
            // Idle is added first and has no flag; the animator falls back to it when no flag is
            // on.
            a.AddState("Idle", ArmAt0);
            var run = a.AddState("Run", ArmAt2);
            // A blend time on the state overrides the animator's default when that state is
            // entered.
            run.BlendTime = 0.5f;
            a.AddFlag("run", run);
        });
        rig.Step(5);
        Assert.True(rig.Animator.IsInState("Idle"));
        Assert.Equal(0f, rig.ArmY, Tolerance);

        rig.Animator.SetBool("run", true);
        Assert.True(rig.Animator.GetBool("run"));
        rig.Step(15); // 0.25 s of a 0.5 s blend
        Assert.True(rig.Animator.IsInState("Run"));
        Assert.True(rig.Animator.IsBlending);
        Assert.Equal(1f, rig.ArmY, 0.01f);

        // This makes 31 frames, about 0.517 s, one frame more than the 0.5 s blend needs, so
        // rounding cannot leave it unfinished.
        rig.Step(16);
        Assert.False(rig.Animator.IsBlending);
        Assert.Equal(2f, rig.ArmY, Tolerance);

        // Back to the default state with its blend time (the animator's default, 0.2 s).
        rig.Animator.SetBool("run", false);
        // Six frames are 0.1 s, half of the 0.2 s default, so the arm is midway from 2 down to 0.
        rig.Step(6);
        Assert.True(rig.Animator.IsInState("Idle"));
        Assert.Equal(1f, rig.ArmY, 0.01f);
        rig.Step(10);
        Assert.Equal(0f, rig.ArmY, Tolerance);
    }

    [Fact]
    public void A_change_in_the_middle_of_a_blend_fades_on_from_the_pose_shown_without_a_jump()
    {
        using var rig = new Rig(a =>
        {
            // A long default blend leaves room to interrupt the first fade halfway.
            a.DefaultBlendTime = 0.5f;
            a.AddState("Idle", ArmAt0);
            a.AddFlag("run", a.AddState("Run", ArmAt2));
            a.AddFlag("aim", a.AddState("Aim", ArmAt4), priority: 1);
        });
        rig.Step();
        rig.Animator.SetBool("run", true);
        rig.Step(15);
        // After 0.25 s of the 0.5 s fade from 0 to 2 the arm is near 1, a height that belongs to
        // no state, so a jump onto any state's own pose would show.
        var before = rig.ArmY;
        Assert.InRange(before, 0.9f, 1.1f);

        rig.Animator.SetBool("aim", true);
        // Starting the new fade from Run's full pose would lift the arm by about 1, and starting
        // from Idle's would drop it by about 1; both fall outside the range checked below.
        rig.Step();
        Assert.True(rig.Animator.IsInState("Aim"));

        // One frame of a 0.5 s fade toward 4 moves the arm by about (4 - 1) / 30, not onto another pose.
        Assert.InRange(rig.ArmY - before, 0f, 0.2f);
        rig.Step(30);
        Assert.Equal(4f, rig.ArmY, Tolerance);
    }

    /// <summary>
    /// The rows cover a tie, either side winning, and negative priorities, where -1 still beats -3.
    /// </summary>
    [Theory]
    [InlineData(0, 0, "A")] // a tie goes to the flag added first
    [InlineData(1, 2, "B")]
    [InlineData(5, 2, "A")]
    [InlineData(-1, -3, "A")]
    public void Of_several_true_flags_the_highest_priority_picks_the_state(int priorityA, int priorityB, string expected)
    {
        using var rig = new Rig(a =>
        {
            a.AddState("Idle", ArmAt0);
            a.AddFlag("a", a.AddState("A", ArmAt2), priorityA);
            a.AddFlag("b", a.AddState("B", ArmAt4), priorityB);
        });
        rig.Step();
        // Flag b is set before a, against the order in which they were added. In the tie row A
        // still wins, and in the second row B wins although a was set last, so the order of the
        // SetBool calls does not matter.
        rig.Animator.SetBool("b", true);
        rig.Animator.SetBool("a", true);
        rig.Step();
        Assert.Equal(expected, rig.Animator.CurrentState?.Name);

        // The other flag takes over when the winner goes off.
        rig.Animator.SetBool(expected == "A" ? "a" : "b", false);
        rig.Step();
        // The loser's flag has stayed true throughout, so it needs no new SetBool call to take
        // over.
        Assert.Equal(expected == "A" ? "B" : "A", rig.Animator.CurrentState?.Name);
    }

    [Fact]
    public void A_one_shot_plays_to_its_end_even_when_its_flag_goes_off_early_then_returns_to_idle()
    {
        using var rig = new Rig(a =>
        {
            a.AddState("Idle", ArmAt0);
            var attack = a.AddState("Attack", ArmAt2, duration: 1f, loop: false);
            // Without a blend the arm stands at 2 from the first frame of the attack, so its
            // height reflects the attack alone.
            attack.BlendTime = 0f;
            a.AddFlag("groundPower", attack);
        });
        rig.Step();
        rig.Animator.SetBool("groundPower", true);
        rig.Step(30);
        rig.Animator.SetBool("groundPower", false);
        // The attack lasts 60 frames. At frame 50, 20 frames after its flag went off, the
        // normalized time is 50 / 60, about 0.83.
        rig.Step(20);
        Assert.True(rig.Animator.IsInState("Attack"));
        Assert.Equal(2f, rig.ArmY, Tolerance);
        Assert.InRange(rig.Animator.NormalizedTime, 0.8f, 0.9f);

        // Frame 61 is just past the end, and with no flag on the animator is back in Idle. The
        // next 12 frames give the 0.2 s default blend time to bring the arm down.
        rig.Step(11);
        Assert.True(rig.Animator.IsInState("Idle"));
        rig.Step(12);
        Assert.Equal(0f, rig.ArmY, Tolerance);
    }

    [Fact]
    public void A_one_shot_whose_flag_stays_on_plays_once_and_again_only_after_the_flag_goes_off_and_on()
    {
        using var rig = new Rig(a =>
        {
            a.AddState("Idle", ArmAt0);
            // HoldAtEnd is not set here, so the finished state gives way to Idle even while its
            // flag is still true.
            a.AddFlag("magicAttack", a.AddState("Cast", ArmAt2, duration: 0.5f, loop: false));
        });
        rig.Step();
        rig.Animator.SetBool("magicAttack", true);
        // The cast takes 30 frames, so frame 31 is the first one past its end.
        rig.Step(31);
        Assert.True(rig.Animator.IsInState("Idle"));
        // Another 60 frames would hold two more casts. A state that restarted on a flag left on
        // would be in Cast again at this point.
        rig.Step(60);
        Assert.True(rig.Animator.IsInState("Idle"));

        rig.Animator.SetBool("magicAttack", false);
        // One frame passes with the flag off, so the animator runs an update between the two
        // changes.
        rig.Step();
        rig.Animator.SetBool("magicAttack", true);
        rig.Step();
        Assert.True(rig.Animator.IsInState("Cast"));
        // One frame of a 0.5 s cast is 1 / 30, about 0.033: the replay starts from the beginning
        // rather than from the old end.
        Assert.InRange(rig.Animator.NormalizedTime, 0.01f, 0.05f);
    }

    [Fact]
    public void A_one_shot_is_cut_by_a_flag_of_higher_priority_but_not_by_a_lower_one()
    {
        using var rig = new Rig(a =>
        {
            // Priorities 0, 1 and 2 place the attack between the two flags that try to replace it.
            a.AddState("Idle", ArmAt0);
            a.AddFlag("low", a.AddState("Low", ArmAt0), priority: 0);
            a.AddFlag("attack", a.AddState("Attack", ArmAt2, duration: 1f, loop: false), priority: 1);
            a.AddFlag("high", a.AddState("High", ArmAt4), priority: 2);
        });
        rig.Step();
        rig.Animator.SetBool("attack", true);
        rig.Step(6);

        // Its own flag off and a lower one on: the attack still plays on.
        rig.Animator.SetBool("attack", false);
        rig.Animator.SetBool("low", true);
        // Only 12 of the attack's 60 frames have run, so the switch to High below is a real
        // interruption and not the natural end.
        rig.Step(6);
        Assert.True(rig.Animator.IsInState("Attack"));

        rig.Animator.SetBool("high", true);
        rig.Step();
        Assert.True(rig.Animator.IsInState("High"));
    }

    [Fact]
    public void A_one_shot_set_to_hold_keeps_its_last_pose_while_its_flag_is_on()
    {
        // A single part rises from 0 to 3, so the arm's height shows the progress of the motion.
        var rearrange = new RearrangeMotion(
            [PartPose.At(Vector3.Zero)],
            [PartPose.At(new Vector3(0f, 3f, 0f))]);
        using var rig = new Rig(a =>
        {
            a.AddState("Idle", ArmAt0);
            var change = a.AddState("RobotToCat", rearrange, duration: 1f, loop: false);
            // Holding keeps a finished one-shot as the current state while its flag is on, instead
            // of returning to Idle.
            change.HoldAtEnd = true;
            change.BlendTime = 0f;
            a.AddFlag("RobotToCat", change);
        });
        rig.Step();
        rig.Animator.SetBool("RobotToCat", true);
        // Half of the 1 s motion has passed, so the arm should be near the midpoint of 1.5; the
        // range leaves room for easing.
        rig.Step(30);
        Assert.InRange(rig.ArmY, 1f, 2f);
        // Now 120 frames have run, twice the duration. The normalized time must be exactly 1, so
        // it may not run on past the end.
        rig.Step(90);
        Assert.True(rig.Animator.IsInState("RobotToCat"));
        Assert.True(rig.Animator.CurrentStateFinished);
        Assert.Equal(1f, rig.Animator.NormalizedTime);
        Assert.Equal(3f, rig.ArmY, Tolerance);
    }

    [Fact]
    public void Time_scale_zero_freezes_every_pose_and_blend()
    {
        // The x position follows the state's time and the height follows the blend from 0 to 2, so
        // a leak in either one would move the arm.
        var sway = new ProceduralMotion(static (s, _, pose) => pose.SetPosition(0, new Vector3(MathF.Sin(s * 3f), 2f, 0f)));
        using var rig = new Rig(a =>
        {
            a.AddState("Idle", ArmAt0);
            a.AddFlag("run", a.AddState("Run", sway));
        });
        rig.Step();
        rig.Animator.SetBool("run", true);
        // Five frames are about 0.083 s, well inside the 0.2 s default blend.
        rig.Step(5);
        Assert.True(rig.Animator.IsBlending);
        var frozen = rig.Arm.LocalPosition;
        var time = rig.Animator.StateTime;

        rig.World.Clock.TimeScale = 0f;
        rig.Step(120);
        // Compared without a tolerance: a zero time scale must not move the arm even by a rounding
        // error over 120 frames.
        Assert.Equal(frozen, rig.Arm.LocalPosition);
        Assert.Equal(time, rig.Animator.StateTime);

        // A flag set while frozen changes the state, but the pose waits for time to pass.
        rig.Animator.SetBool("run", false);
        rig.Step(30);
        Assert.Equal(frozen, rig.Arm.LocalPosition);

        rig.World.Clock.TimeScale = 1f;
        // Half a second is more than the default blend, so the fade to Idle that was requested
        // while frozen can finish.
        rig.Step(30);
        Assert.Equal(0f, rig.ArmY, Tolerance);
    }

    [Fact]
    public void Normalized_time_wraps_in_a_looping_state_and_stays_at_one_in_a_finished_one_shot()
    {
        using var rig = new Rig(a =>
        {
            a.AddState("Walk", ArmAt0, duration: 0.5f);
            var once = a.AddState("Once", ArmAt0, duration: 0.25f, loop: false);
            once.HoldAtEnd = true;
            a.AddFlag("once", once);
        }, frameLength: 0.05f);
        // 0.75 / 0.5 is 1.5 cycles, and the wrap keeps the fraction 0.5.
        rig.Step(15); // 0.75 s into a 0.5 s cycle
        Assert.Equal(0.5f, rig.Animator.NormalizedTime, 0.01f);
        var walk = rig.Animator.GetState("Walk")!;

        rig.Animator.SetBool("once", true);
        // Ten frames are 0.5 s, twice the one-shot's length, so the value has to be clamped at 1.
        rig.Step(10);
        Assert.Equal(1f, rig.Animator.NormalizedTime);
        Assert.Equal(1f, rig.Animator.GetNormalizedTime(rig.Animator.GetState("Once")!));
        // Walk is no longer the current state, yet asking for its time must still give a value
        // within the range.
        Assert.InRange(rig.Animator.GetNormalizedTime(walk), 0f, 1f);
    }

    [Fact]
    public void An_unknown_flag_is_reported_once_and_changes_nothing()
    {
        using var rig = new Rig(a =>
        {
            a.AddState("Idle", ArmAt0);
            a.AddFlag("run", a.AddState("Run", ArmAt2));
        });
        rig.Step();
        // Each frame repeats the mistake, as game code that sets a flag per frame would; the log
        // must not grow with it.
        for (var i = 0; i < 5; i++)
        {
            rig.Animator.SetBool("Run", true); // wrong case
            rig.Step();
        }

        // Reading the unknown flag gives false instead of throwing. The read comes before the log
        // check, so it may not add a second matching line either.
        Assert.False(rig.Animator.GetBool("Run"));
        Assert.True(rig.Animator.IsInState("Idle"));
        Assert.Single(rig.World.Runtime.Log.Recent, l => l.Contains("no flag \"Run\"", StringComparison.Ordinal));
    }

    [Fact]
    public void A_missing_part_is_reported_and_the_other_parts_still_animate()
    {
        using var rig = new Rig(a =>
        {
            // A part that is not found still gets an index, here 1, so motions written against
            // that index stay valid and GetPart returns null for it.
            var ghost = a.AddPart("Ghost");
            a.AddState("Idle", new ProceduralMotion((_, _, pose) =>
            {
                pose.SetPosition(0, new Vector3(0f, 2f, 0f));
                pose.SetPosition(ghost, new Vector3(9f, 9f, 9f));
            }));
        });
        // Three frames are only 0.05 s, shorter than the default blend, so the first state must
        // apply at full strength instead of fading in.
        rig.Step(3);
        Assert.Equal(2f, rig.ArmY, Tolerance);
        Assert.Null(rig.Animator.GetPart(1));
        Assert.True(rig.World.Runtime.Log.Contains("no part named 'Ghost'"));
    }

    [Fact]
    public void Copies_of_a_template_animate_their_own_parts()
    {
        GameObject? a = null, b = null;
        using var world = new TestWorld().Load(scene =>
        {
            // The template is set up fully before it is copied. Each copy has to find its own arm
            // by name below its own Body and keep its own flag values, although both use the same
            // motion objects.
            var template = new GameObject("Model");
            template.CreateChild("Body").CreateChild("Arm");
            var animator = template.AddComponent<Animator>();
            animator.AddPart("Arm");
            animator.AddState("Idle", ArmAt0);
            animator.AddFlag("RobotToCar", animator.AddState("Car", ArmAt2));
            a = scene.Instantiate(template, new Vector3(0f, 0f, 0f), Quaternion.Identity);
            b = scene.Instantiate(template, new Vector3(5f, 0f, 0f), Quaternion.Identity);
        });
        world.Host.Step();
        a!.GetComponent<Animator>()!.SetBool("RobotToCar", true);
        world.Host.Step(30);

        static float ArmY(GameObject go) => go.Transform.Find("Body")!.Find("Arm")!.LocalPosition.Y;
        Assert.Equal(2f, ArmY(a), Tolerance);
        Assert.Equal(0f, ArmY(b!), Tolerance);
        Assert.False(b!.GetComponent<Animator>()!.GetBool("RobotToCar"));
    }

    [Fact]
    public void Parts_can_be_given_as_transforms_and_motions_start_from_the_rest_pose()
    {
        Transform? wheel = null;
        Animator? animator = null;
        using var world = new TestWorld(0.05f).Load(scene =>
        {
            var car = scene.CreateObject("Car");
            wheel = car.CreateChild("Wheel", new Vector3(1f, 0.3f, 2f)).Transform;
            animator = car.AddComponent<Animator>();
            var w = animator.AddPart(wheel);
            // WheelSpin changes only the rotation, so the position checked below must come from
            // the rest pose and not from zero.
            animator.AddState("Drive", new WheelSpin(90f, w));
        });
        world.Host.Step(10); // 0.5 s at 90 degrees per second

        Assert.Equal(new Vector3(1f, 0.3f, 2f), wheel!.LocalPosition);
        var expected = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 45f * MathUtil.Deg2Rad);
        // A quaternion and its negative are the same rotation, so the absolute dot product is
        // compared. The limit 0.99999 allows roughly half a degree of difference.
        Assert.True(MathF.Abs(Quaternion.Dot(expected, wheel.LocalRotation)) > 0.99999f);
        Assert.Equal(new Vector3(1f, 0.3f, 2f), animator!.GetRestPose(0).Position);
    }
}
