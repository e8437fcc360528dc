using Quintorax.Engine;

namespace Quintorax.Game;

/// <summary>The biggest figures a soak run saw.</summary>
public readonly record struct SoakReport(
    int Frames,
    int Missions,
    int Won,
    int Restarts,
    int MaxSceneObjects,
    int MaxSceneGrowth,
    long MaxManagedBytes,
    long MaxWorkingSet,
    int Errors,
    string? LostProgress)
{
    public bool Passed => Errors == 0 && LostProgress is null;

    public override string ToString() => string.Create(
        System.Globalization.CultureInfo.InvariantCulture,
        $"soak: {Frames} frames, {Missions} missions ({Won} won, {Restarts} restarts), max scene objects {MaxSceneObjects} (at most {MaxSceneGrowth} above a scene's opening count), max managed heap {MaxManagedBytes / (1024.0 * 1024.0):0.0} MB, max process memory {MaxWorkingSet / (1024.0 * 1024.0):0.0} MB, errors {Errors}{(LostProgress is null ? string.Empty : ", lost progress: " + LostProgress)}");
}

/// <summary>Runs the bot on a runtime frame by frame: one level to its dialog, or a long soak over many missions.</summary>
public static class AutoplaySession
{
    /// <summary>
    /// Plays the current level (the runtime must be in "GamePlay") until its dialog opens, at most
    /// <paramref name="maxFrames"/> frames, in <paramref name="form"/> (null: the one that suits the level), with
    /// <paramref name="devices"/>.
    /// <paramref name="step"/> runs one frame.
    /// </summary>
    public static AutoplayOutcome? PlayLevel(Runtime runtime, Action step, int maxFrames = 200_000, Action<string>? trace = null, AutoplayForm? form = null, AutoplayDevices devices = AutoplayDevices.Mixed)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        ArgumentNullException.ThrowIfNull(step);
        var bot = new Autoplay { StopAtDialog = true, Trace = trace, Form = form, Devices = devices };
        for (var i = 0; i < maxFrames && !bot.Finished && !runtime.QuitRequested; i++)
        {
            bot.BeforeFrame(runtime);
            step();
        }

        return bot.Outcome;
    }

    /// <summary>
    /// Plays with random presses mixed in for <paramref name="frames"/> frames from whatever scene is running, through
    /// the front end and mission after mission, and watches the scene size, the memory and the saved progress.
    /// </summary>
    public static SoakReport Soak(Runtime runtime, Action step, int frames, int seed = 1)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        ArgumentNullException.ThrowIfNull(step);
        var errors = 0;
        runtime.Log.AddSink((level, _) =>
        {
            if (level == DebugLog.LogLevel.Error)
            {
                errors++;
            }
        });

        var bot = new Autoplay(seed) { Mischief = true };
        var store = runtime.Store;
        var coins = store.GetInt(PrefKeys.TotalScore);
        var unlocked = store.GetInt(PrefKeys.UnlockedLevels);
        string? lost = null;
        var maxObjects = 0;
        long maxHeap = 0;
        long maxSet = 0;
        var count = 0;
        var growth = 0;
        Scene? current = null;
        var opening = 0;
        for (; count < frames && !runtime.QuitRequested; count++)
        {
            bot.BeforeFrame(runtime);
            step();
            var c = store.GetInt(PrefKeys.TotalScore);
            var u = store.GetInt(PrefKeys.UnlockedLevels);
            if (lost is null && (c < coins || u < unlocked))
            {
                lost = $"at frame {count} coins went {coins} -> {c}, unlocked levels {unlocked} -> {u}";
            }

            coins = Math.Max(coins, c);
            unlocked = Math.Max(unlocked, u);
            var objects = runtime.ActiveScene.ObjectCount;
            if (!ReferenceEquals(current, runtime.ActiveScene))
            {
                current = runtime.ActiveScene;
                opening = objects;
            }

            maxObjects = Math.Max(maxObjects, objects);
            growth = Math.Max(growth, objects - opening);
            if (count % 200 == 0)
            {
                maxHeap = Math.Max(maxHeap, GC.GetTotalMemory(false));
                maxSet = Math.Max(maxSet, Environment.WorkingSet);
            }
        }

        var won = 0;
        foreach (var o in bot.Outcomes)
        {
            won += o.Won ? 1 : 0;
        }

        return new SoakReport(count, bot.Outcomes.Count, won, bot.Restarts, maxObjects, growth, maxHeap, maxSet, errors, lost);
    }
}
