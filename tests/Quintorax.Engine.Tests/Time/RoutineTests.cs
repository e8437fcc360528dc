/*
 * Checks when routines run, wait and end as the host steps frames. The iterators of Stepper note
 * the frame number each time they are resumed, and the tests compare those numbers with the frames
 * stepped. Make steps one frame before returning, so the behaviour is already running when a test
 * starts a routine on it. The remaining cases freeze time, disable or destroy the owner, or let
 * the routine throw.
 */
namespace Quintorax.Engine.Tests;

internal sealed class Stepper : Behaviour
{
    public List<long> Steps { get; } = [];

    /// <summary>
    /// Notes one frame before each wait and one after the last, so a count of 2 leaves three
    /// entries.
    /// </summary>
    public IEnumerator<Wait> EverySeconds(float seconds, int count)
    {
        for (var i = 0; i < count; i++)
        {
            Steps.Add(Clock.FrameCount);
            yield return Wait.ForSeconds(seconds);
        }

        Steps.Add(Clock.FrameCount);
    }

    /// <summary>
    /// Leaves exactly count entries, but needs one more resume after the last to finish.
    /// </summary>
    public IEnumerator<Wait> EveryFrame(int count)
    {
        for (var i = 0; i < count; i++)
        {
            Steps.Add(Clock.FrameCount);
            yield return Wait.NextFrame;
        }
    }
}

public class RoutineTests
{
    private static (TestWorld World, Stepper Stepper) Make()
    {
        Stepper? stepper = null;
        var world = new TestWorld().Load(scene => stepper = scene.CreateObject("S").AddComponent<Stepper>());
        world.Host.Step();
        return (world, stepper!);
    }

    [Fact]
    public void First_step_runs_at_once_and_a_frame_wait_resumes_on_each_following_frame()
    {
        var (world, s) = Make();
        using var _ = world;
        var now = world.Clock.FrameCount;
        s.StartRoutine(s.EveryFrame(4));
        // StartRoutine itself runs the body up to its first yield, so the first entry exists
        // before any step.
        Assert.Equal([now], s.Steps);
        // Four entries fall on now to now + 3; the routine ends on now + 4, which the later count
        // of zero needs.
        world.Host.Step(5);
        Assert.Equal([now, now + 1, now + 2, now + 3], s.Steps);
        Assert.Equal(0, world.Scene.Scheduler.RunningRoutineCount);
    }

    [Theory]
    [InlineData(1.0f, 30)]
    [InlineData(1.5f, 20)]
    public void Second_waits_follow_game_time(float scale, int framesPerHalfSecond)
    {
        var (world, s) = Make();
        using var _ = world;
        world.Clock.TimeScale = scale;
        s.StartRoutine(s.EverySeconds(0.5f, 2));
        // Each wait may take one frame more than planned, hence the two spare frames.
        world.Host.Step(framesPerHalfSecond * 2 + 2);

        Assert.Equal(3, s.Steps.Count);
        // Half a second is 30 frames of 1/60 s; at scale 1.5 a frame counts 1/40 s, which gives
        // 20. The extra frame allows for rounding.
        Assert.InRange(s.Steps[1] - s.Steps[0], framesPerHalfSecond, framesPerHalfSecond + 1);
        Assert.InRange(s.Steps[2] - s.Steps[1], framesPerHalfSecond, framesPerHalfSecond + 1);
    }

    [Fact]
    public void Second_waits_stop_while_frozen_and_frame_waits_do_not()
    {
        var (world, s) = Make();
        using var _ = world;
        var other = world.Scene.CreateObject("Other").AddComponent<Stepper>();
        world.Clock.TimeScale = 0f;
        s.StartRoutine(s.EverySeconds(0.1f, 1));
        other.StartRoutine(other.EveryFrame(3));
        world.Host.Step(100);
        // Only the entry from the start is there, since the 0.1 s never pass at scale zero.
        Assert.Single(s.Steps);
        Assert.Equal(3, other.Steps.Count);
    }

    [Fact]
    public void A_disabled_behaviour_keeps_its_routines_and_a_removed_object_loses_them()
    {
        var (world, s) = Make();
        using var _ = world;
        s.StartRoutine(s.EveryFrame(100));
        s.Enabled = false;
        world.Host.Step(3);
        // One entry from the start and one for each of the three frames while disabled.
        Assert.Equal(4, s.Steps.Count);

        Behaviour.Destroy(s.GameObject);
        world.Host.Step(3);
        Assert.Equal(4, s.Steps.Count); // removal stops it at once, before the next step
        Assert.Equal(0, world.Scene.Scheduler.RunningRoutineCount);
    }

    [Fact]
    public void A_failing_routine_stops_and_is_logged()
    {
        var (world, s) = Make();
        using var _ = world;
        s.StartRoutine(Failing());
        // The exception must stay inside the scheduler: if it came out of Step, the test would
        // fail here.
        world.Host.Step(3);
        Assert.True(world.Runtime.Log.Contains("routine broke"));
        Assert.Equal(0, world.Scene.Scheduler.RunningRoutineCount);

        static IEnumerator<Wait> Failing()
        {
            // The first yield moves the throw out of StartRoutine and into the next frame.
            yield return Wait.NextFrame;
            throw new InvalidOperationException("routine broke");
        }
    }
}
