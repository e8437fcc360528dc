namespace Quintorax.Game.Tests.Mission;

/// <summary>
/// The fight played unseen before the player's first mission: it really fights (every form, kills, pickups), the
/// process's values it touches are the player's again when it ends and were never the fight's to any other thread,
/// and a mission of the player's built while it plays (or before it starts) stops it first and then owns the statics.
/// </summary>
[Collection(MissionCollection.Name)]
public sealed class FightWarmupTests
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(120);
    private static readonly Lock OnceLock = new();
    private static FightWarmup? once;

    /// <summary>A fight played to its end in this process (once; later callers get the same one).</summary>
    internal static FightWarmup FoughtOnce()
    {
        lock (OnceLock)
        {
            if (once is null)
            {
                once = FightWarmup.StartAnother(Task.CompletedTask);
                Assert.True(once.Done.Wait(Patience), "the fight warm-up never ended");
            }

            return once;
        }
    }

    [Fact]
    public void The_fight_plays_every_form_kills_and_takes_pickups_and_puts_the_mission_statics_back()
    {
        // A player's mission exists (its statics set) and another level is chosen when the fight starts.
        using var run = new MissionRun(1);
        run.Host.Step(2);
        General.CurrentLevel = 3;
        var (ui, rig, hits) = (UIScript.instance, CanvasController.instance, HitFeedback.instance);
        Assert.NotNull(ui);
        Assert.NotNull(rig);
        Assert.NotNull(hits);

        var fight = FightWarmup.StartAnother(Task.CompletedTask);
        var levelsSeen = new HashSet<int>();
        while (!fight.Done.IsCompleted)
        {
            // The fight's level is its own thread's: here the chosen one stays all along.
            levelsSeen.Add(General.CurrentLevel);
            Thread.Sleep(1);
        }

        Assert.Empty(fight.Problems);
        Assert.False(fight.Stopped);
        Assert.Equal(FightWarmup.FightFrames, fight.FramesPlayed);
        Assert.Equal(0b111, fight.FormsPlayed);
        Assert.InRange(fight.Kills, 5, int.MaxValue);
        Assert.InRange(fight.PickupsTaken, 4, int.MaxValue);

        Assert.Equal([3], levelsSeen);
        Assert.Equal(3, General.CurrentLevel);
        Assert.Same(ui, UIScript.instance);
        Assert.Same(rig, CanvasController.instance);
        Assert.Same(hits, HitFeedback.instance);
        Assert.Equal(0, EnableRespectivePanel.menuPanelNum);
    }

    public static TheoryData<string> StopMoments => new() { "before it starts", "while it plays" };

    [Theory]
    [MemberData(nameof(StopMoments))]
    public async Task A_mission_of_the_player_built_meanwhile_stops_the_fight_first_and_owns_the_statics(string moment)
    {
        var gate = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        if (moment == "while it plays")
        {
            gate.SetResult();
        }

        var fight = FightWarmup.StartAnother(gate.Task);
        if (moment == "while it plays")
        {
            SpinWait.SpinUntil(() => fight.FramesPlayed >= 30 || fight.Done.IsCompleted, Patience);
            Assert.InRange(fight.FramesPlayed, 30, FightWarmup.FightFrames - 1);
        }

        using var run = new MissionRun(2);
        if (moment == "while it plays")
        {
            Assert.True(fight.Done.IsCompleted, "the mission was built while the fight still played");
        }

        // A fight that had not started yet never starts, even once its content is ready.
        gate.TrySetResult();
        await fight.Done.WaitAsync(Patience);
        Assert.True(fight.Stopped);
        if (moment == "before it starts")
        {
            Assert.Equal(0, fight.FramesPlayed);
        }

        Assert.Empty(fight.Problems);

        run.Host.Step(2);
        Assert.Same(run.Scene, UIScript.instance?.Scene);
        Assert.Same(run.Scene, CanvasController.instance?.Scene);
        Assert.Same(run.Scene, HitFeedback.instance?.Scene);
        Assert.Equal(2, General.CurrentLevel);
        run.Begin();
        run.StepSeconds(1f);
        Assert.Empty(run.Problems);
    }
}
