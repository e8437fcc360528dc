/*
 * Checks when delayed calls run, in which order, and how they are cancelled. Caller records the
 * name, frame and game time of each call, and the tests schedule with Invoke, step the host and
 * read that record. Make steps one frame first, so delays are counted from a scene that is already
 * running. Repeater reschedules itself for the allocation test, and the extension at the end
 * repeats the due phase without moving on a frame.
 */
namespace Quintorax.Engine.Tests;

internal sealed class Caller : Behaviour
{
    public List<(string Name, long Frame, double Time)> Calls { get; } = [];

    public void Ping() => Calls.Add((nameof(Ping), Clock.FrameCount, Clock.GameTime));

    public void Pong() => Calls.Add((nameof(Pong), Clock.FrameCount, Clock.GameTime));

    public void Freeze()
    {
        Calls.Add((nameof(Freeze), Clock.FrameCount, Clock.GameTime));
        Clock.TimeScale = 0f;
    }
}

/// <summary>Schedules itself again every frame with a delegate made once, and cancels a spare call each time.</summary>
internal sealed class Repeater : Behaviour
{
    /// <summary>
    /// Both delegates are made once in Awake, because passing the method itself to Invoke would
    /// create a new delegate each time and spoil the allocation count.
    /// </summary>
    private Action? tick;
    private Action? spare;

    public int Runs { get; private set; }

    public TimedCallHandle Next { get; private set; }

    protected internal override void Awake()
    {
        tick = Tick;
        spare = Spare;
    }

    protected internal override void Start() => Next = Invoke(tick!, 0f);

    private void Tick()
    {
        Runs++;
        // A call never runs in the frame that scheduled it, so the zero delay means once per frame
        // and not an endless loop.
        Next = Invoke(tick!, 0f);
        // Scheduling and cancelling on every run puts both paths under the allocation check.
        Invoke(spare!, 1f).Cancel();
    }

    private void Spare() => throw new InvalidOperationException("cancelled before it was due");
}

public class TimedCallTests
{
    private static (TestWorld World, Caller Caller) Make(float frameLength = 1f / 60f)
    {
        Caller? caller = null;
        var world = new TestWorld(frameLength).Load(scene => caller = scene.CreateObject("Caller").AddComponent<Caller>());
        world.Host.Step();
        return (world, caller!);
    }

    [Fact]
    public void A_tiny_delay_never_runs_in_the_frame_that_scheduled_it()
    {
        var (world, caller) = Make();
        using var _ = world;
        var frame = world.Clock.FrameCount;
        caller.Invoke(nameof(Caller.Ping), 0.0001f);
        // Game time has not moved since the call was scheduled, so a second due phase in this
        // frame must leave it waiting.
        world.Runtime.Scheduler().RunDueForTest();
        Assert.Empty(caller.Calls);

        world.Host.Step();
        Assert.Equal(frame + 1, Assert.Single(caller.Calls).Frame);
    }

    /// <summary>
    /// The expected count is delay * 60 / scale, for example 3.5 * 60 / 1.5 = 140.
    /// </summary>
    [Theory]
    [InlineData(1.0f, 3.5f, 210)]
    [InlineData(1.5f, 3.5f, 140)]
    [InlineData(1.0f, 1.5f, 90)]
    [InlineData(1.5f, 1.5f, 60)]
    public void Delays_count_game_time_so_the_time_scale_stretches_them(float scale, float delay, int expectedFrames)
    {
        var (world, caller) = Make();
        using var _ = world;
        world.Clock.TimeScale = scale;
        var start = world.Clock.FrameCount;
        caller.Invoke(nameof(Caller.Ping), delay);

        world.Host.StepUntil(() => caller.Calls.Count > 0, 1000);

        var frames = caller.Calls[0].Frame - start;
        // One frame late is accepted, as summed frame lengths may fall just short of the due time.
        Assert.InRange(frames, expectedFrames, expectedFrames + 1);
    }

    [Fact]
    public void Pending_calls_wait_while_the_time_scale_is_zero_and_go_on_after()
    {
        var (world, caller) = Make();
        using var _ = world;
        caller.Invoke(nameof(Caller.Ping), 0.5f);
        // Half a second is 30 frames, and this uses up 15 of them.
        world.Host.Step(15);
        world.Clock.TimeScale = 0f;
        world.Host.Step(600);
        Assert.Empty(caller.Calls);

        world.Clock.TimeScale = 1f;
        // Brings the unfrozen frames to 29, one short; the 600 frozen ones must not count.
        world.Host.Step(14);
        Assert.Empty(caller.Calls);
        // Reaches 31 frames, one more than needed, to allow for rounding.
        world.Host.Step(2);
        Assert.Single(caller.Calls);
    }

    [Fact]
    public void A_zero_delay_waits_for_game_time_to_move_too()
    {
        var (world, caller) = Make();
        using var _ = world;
        world.Clock.TimeScale = 0f;
        caller.Invoke(nameof(Caller.Ping), 0f);
        // A zero delay is not due at once: it stays pending for as long as game time stands still.
        world.Host.Step(10);
        Assert.Empty(caller.Calls);
        world.Clock.TimeScale = 1f;
        world.Host.Step();
        Assert.Single(caller.Calls);
    }

    [Fact]
    public void Cancelling_by_name_drops_every_pending_call_of_that_name_only()
    {
        var (world, caller) = Make();
        using var _ = world;
        caller.Invoke(nameof(Caller.Ping), 0.1f);
        caller.Invoke(nameof(Caller.Ping), 0.2f);
        caller.Invoke(nameof(Caller.Pong), 0.2f);
        Assert.Equal(2, caller.PendingInvokeCount(nameof(Caller.Ping)));

        caller.CancelInvoke(nameof(Caller.Ping));
        // Runs 0.5 s, well past the longest delay of 0.2 s, so a call that survived the cancelling
        // would show.
        world.Host.Step(30);

        Assert.Equal(["Pong"], caller.Calls.Select(c => c.Name));
        Assert.False(caller.IsInvoking(nameof(Caller.Ping)));
    }

    [Fact]
    public void Calls_due_in_the_same_frame_run_in_due_order_even_when_the_first_freezes_the_game()
    {
        var (world, caller) = Make(frameLength: 0.1f);
        using var _ = world;
        // Scheduled in the reverse of their due order, so running in scheduling order would fail.
        // One frame of 0.1 s covers both delays.
        caller.Invoke(nameof(Caller.Pong), 0.08f);
        caller.Invoke(nameof(Caller.Freeze), 0.05f);
        world.Host.Step();

        // Pong was already due when Freeze set the scale to zero, so it still runs in this frame.
        Assert.Equal(["Freeze", "Pong"], caller.Calls.Select(c => c.Name));
        Assert.Equal(0f, world.Clock.TimeScale);
    }

    [Fact]
    public void Calls_of_a_removed_behaviour_never_run()
    {
        var (world, caller) = Make();
        using var _ = world;
        caller.Invoke(nameof(Caller.Ping), 0.1f);
        Behaviour.Destroy(caller.GameObject);
        world.Host.Step(60);
        Assert.Empty(caller.Calls);
    }

    [Fact]
    public void A_call_given_as_a_delegate_keeps_the_rules_of_a_call_by_name_and_its_handle_cancels_it()
    {
        var (world, caller) = Make();
        using var _ = world;
        var start = world.Clock.FrameCount;
        var ping = caller.Invoke(caller.Ping, 0.5f);
        var pong = caller.Invoke(caller.Pong, 0.5f);
        Assert.True(ping.IsPending);
        // Same behaviour and same delay, yet each call has its own handle.
        Assert.NotEqual(ping, pong);

        Assert.True(pong.Cancel());
        Assert.False(pong.IsPending);
        // Cancel returns true only for a call that was still pending, so a repeat returns false.
        Assert.False(pong.Cancel());

        // Game time stretches it as it does a call by name.
        world.Clock.TimeScale = 0f;
        world.Host.Step(100);
        Assert.True(ping.IsPending);
        world.Clock.TimeScale = 1f;
        world.Host.StepUntil(() => caller.Calls.Count > 0, 200);

        Assert.Equal(["Ping"], caller.Calls.Select(c => c.Name));
        // 100 frozen frames plus 30 for the half second make 130, with one more for rounding.
        Assert.InRange(caller.Calls[0].Frame - start, 130, 131);
        Assert.False(ping.IsPending);
        Assert.False(ping.Cancel());
        // A default handle belongs to no call and answers false without throwing, so a field can
        // hold one before anything is scheduled.
        Assert.False(default(TimedCallHandle).IsPending);
        Assert.False(default(TimedCallHandle).Cancel());
    }

    [Fact]
    public void Cancelling_by_name_leaves_delegate_calls_cancelling_all_or_removing_the_behaviour_drops_them()
    {
        var (world, caller) = Make();
        using var _ = world;
        caller.Invoke(caller.Ping, 0.1f);
        // The delegate points at Ping too, but a call is matched by the name it was scheduled
        // with, so this one stays.
        caller.CancelInvoke(nameof(Caller.Ping));
        world.Host.Step(10);
        Assert.Single(caller.Calls);

        var later = caller.Invoke(caller.Ping, 0.1f);
        caller.CancelInvoke();
        Assert.False(later.IsPending);

        later = caller.Invoke(caller.Ping, 0.1f);
        Behaviour.Destroy(caller.GameObject);
        world.Host.Step(30);
        // Still the single call from the first part: the two later ones were dropped.
        Assert.Single(caller.Calls);
        Assert.False(later.IsPending);
    }

    [Fact]
    public void A_kept_delegate_rescheduled_every_frame_allocates_nothing()
    {
        Repeater repeater = null!;
        using var world = new TestWorld().Load(scene => repeater = scene.CreateObject("Repeater").AddComponent<Repeater>());
        // Warm-up, so that one-time allocations fall before the measurement. 120 frames also
        // exceed the 60 after which the first spare calls would have been due.
        world.Host.Step(120);
        Assert.True(repeater.Runs > 100);

        // Counts this thread only, which is enough because the host steps on the caller's thread.
        var before = GC.GetAllocatedBytesForCurrentThread();
        world.Host.Step(600);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        // 120 and 600 frames at one run each come to about 720, so this shows that the calls went
        // on while being measured.
        Assert.True(repeater.Runs > 700);
        Assert.True(repeater.Next.IsPending);
    }

    [Fact]
    public void A_misspelt_call_is_logged_and_harmless()
    {
        var (world, caller) = Make();
        using var _ = world;
        caller.Invoke("Pnig", 0.1f);
        world.Host.Step(20);
        // The unknown name must turn up in the log, so that a typing error can be found.
        Assert.True(world.Runtime.Log.Contains("Pnig"));
        Assert.Empty(caller.Calls);
    }
}

internal static class SchedulerTestExtensions
{
    /// <summary>
    /// Wraps the runtime and not a scheduler, so the active scene is looked up anew on each
    /// RunDueForTest.
    /// </summary>
    public static SchedulerProbe Scheduler(this Runtime runtime) => new(runtime);

    internal readonly struct SchedulerProbe(Runtime runtime)
    {
        /// <summary>Runs the due phase again inside the same frame, as a later callback of that frame would see it.</summary>
        public void RunDueForTest() => runtime.ActiveScene.Scheduler.RunDue();
    }
}
