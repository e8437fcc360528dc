using Quintorax.Engine;
using Quintorax.Game.Content;

namespace Quintorax.Game.Tests.Mission;

[Collection(MissionCollection.Name)]
public sealed class MissionFightAllocationTests
{
    /// <summary>
    /// The busiest mission with every opponent sent at the player, who holds the fire key: robots, cats and tanks
    /// fire volleys and missiles, shots burst on walls and on the player, muzzles flash. Once the fight has run a
    /// while, its frames allocate nothing, the replay's recording (every frame's input, a hash every 30) included.
    /// </summary>
    [Fact]
    public void The_level_14_fight_allocates_nothing_per_frame_once_warmed_up()
    {
        ReplayRecorder? recorder = null;
        using var run = new MissionRun(14, beforeStart: runtime => recorder = ReplayRecorder.Attach(runtime, library: null));
        run.Begin();

        // A short record of the sounds played, as a long session has: it stops growing once full.
        run.Runtime.Audio.RecordLimit = 500;
        var opponents = SendEveryoneAtThePlayer(run);
        Assert.True(opponents >= 20, $"only {opponents} opponents in the fight");
        run.Host.KeyDown(Key.LeftControl);

        MeasureFight(run, 60 * 120);

        var windowStart = run.Clock.FrameCount;
        var reusedBefore = run.Scene.Pool.ReusedCount;
        var (allocated, allocatingFrames) = MeasureFight(run, 600);

        Assert.True(run.Ui.timerFlag, "the mission ended during the fight");
        Assert.True(recorder!.Recording, "the mission was not recorded");
        var volleys = run.Runtime.Audio.Played.Count(p => p.Clip == SoundBank.EnemyGunshot && p.Frame >= windowStart);
        var ownShots = run.Runtime.Audio.Played.Count(p => p.Clip == SoundBank.Gunshot && p.Frame >= windowStart);
        Assert.True(volleys > 50 && ownShots > 20, $"a quiet fight: {volleys} enemy volleys, {ownShots} of the player's");
        Assert.True(run.Scene.Pool.ReusedCount - reusedBefore > 100, $"only {run.Scene.Pool.ReusedCount - reusedBefore} copies reused in 10 s of fight");
        Assert.True(allocated == 0, $"{allocated} bytes allocated in {allocatingFrames} of 600 frames");
    }

    /// <summary>
    /// The same fight from its first frame: every shot, flash, spark, blast, pickup and car it takes comes from the
    /// copies the mission made at its start, with the physics bodies, shapes and lists they take in the world, and not
    /// one of its first ten seconds of frames allocates (before the pool was filled ahead they took about 3 KB a frame,
    /// about 2 MB in all). Played afresh up to three times, the fewest bytes counting: a fresh runtime now and then
    /// allocates a little of its own in a frame (the first run of a method that tiers up), which is not the game's.
    /// </summary>
    [Fact]
    public void The_level_14_fight_allocates_nothing_from_its_first_frame()
    {
        var fewest = long.MaxValue;
        var report = "";
        for (var round = 0; round < 3 && fewest > 0; round++)
        {
            using var run = new MissionRun(14);
            run.Begin();
            run.Runtime.Audio.RecordLimit = 500;
            SendEveryoneAtThePlayer(run);
            run.Host.KeyDown(Key.LeftControl);
            var created = run.Scene.Pool.CreatedCount;
            Assert.True(created > 500, $"only {created} copies made at the start");

            var (allocated, allocatingFrames) = MeasureFight(run, 600);

            Assert.True(run.Ui.timerFlag, "the mission ended during the fight");
            Assert.True(run.Scene.Pool.ReusedCount > 100, $"only {run.Scene.Pool.ReusedCount} copies handed out in 10 s of fight");
            Assert.Equal(created, run.Scene.Pool.CreatedCount);
            report += $"run {round + 1}: {allocated} bytes in {allocatingFrames} of the first 600 frames; ";
            fewest = Math.Min(fewest, allocated);
        }

        Assert.True(fewest == 0, report);
    }

    /// <summary>
    /// The objective of the busiest level types out letter by letter, with a tick each: not one frame of the typing
    /// allocates (its texts used to take a new string a letter). The measure starts after the scene's first two frames,
    /// in which the physics world still fills its pair and contact tables. Played afresh up to three times, the fewest
    /// bytes counting (see below).
    /// </summary>
    [Fact]
    public void The_objective_types_out_allocating_nothing()
    {
        var fewest = long.MaxValue;
        var report = "";
        for (var round = 0; round < 3 && fewest > 0; round++)
        {
            using var run = new MissionRun(14);
            run.Host.Step(2);
            var allocated = 0L;
            var frames = 0;
            var allocating = 0;
            var longest = 0;
            while (!run.OkReady && frames < 2000)
            {
                var before = GC.GetAllocatedBytesForCurrentThread();
                run.Host.Step();
                var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
                allocated += bytes;
                allocating += bytes > 0 ? 1 : 0;
                frames++;
                longest = Math.Max(longest, run.Ui.textComp!.Text.Length);
            }

            Assert.True(run.OkReady, "the objective never finished typing");
            Assert.Equal(run.Ui.message, run.Ui.textComp!.Text);
            Assert.True(run.Runtime.Audio.CountPlayed(SoundBank.Tick) >= run.Ui.message.Length - 2, "the typing was not heard");
            report += $"run {round + 1}: {allocated} bytes in {allocating} of {frames} frames ({longest} letters typed); ";
            fewest = Math.Min(fewest, allocated);
        }

        Assert.True(fewest == 0, report);
    }

    /// <summary>
    /// Steps <paramref name="frames"/> frames of the fight, the player kept alive and the clock running (the fight
    /// itself is untouched), and counts the bytes the frames allocate on this thread and how many frames allocated.
    /// </summary>
    private static (long Bytes, int AllocatingFrames) MeasureFight(MissionRun run, int frames)
    {
        var allocated = 0L;
        var allocatingFrames = 0;
        for (var i = 0; i < frames; i++)
        {
            run.Ui.health = run.Ui.totalHealth;
            run.Ui.time = 500f;
            var before = GC.GetAllocatedBytesForCurrentThread();
            run.Host.Step();
            var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            allocated += bytes;
            allocatingFrames += bytes > 0 ? 1 : 0;
        }

        return (allocated, allocatingFrames);
    }

    // The player stands at the crossing nearest the opponents' centre, and every one of them comes at it.
    private static int SendEveryoneAtThePlayer(MissionRun run) =>
        OpponentRally.Gather(run.Scene).SendAt(CanvasController.instance!.players[0].Transform);
}
