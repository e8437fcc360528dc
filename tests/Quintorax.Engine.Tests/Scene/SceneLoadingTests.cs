/*
 * Tests how one scene replaces another, both at once and through a background load that can be
 * held back. Loader is a behaviour whose routine starts such a load and polls it each frame,
 * recording the progress it sees. TwoScenes prepares a world that runs First and has Next
 * registered, and most tests begin from it. Requests take effect while the host steps, so the
 * tests ask for a load, step, and then look at the current scene.
 */
namespace Quintorax.Engine.Tests;

internal sealed class Loader : Behaviour
{
    public List<float> Progress { get; } = [];

    public SceneLoadOperation? Operation { get; private set; }

    public bool CalledLate { get; private set; }

    public void Late() => CalledLate = true;

    /// <summary>The mission's way out: hold the load, allow it when it waits at 0.9, poll once a frame.</summary>
    public IEnumerator<Wait> LoadHeld(string scene)
    {
        yield return Wait.NextFrame;
        Operation = Scenes.LoadSceneAsync(scene);
        // Set before the routine yields, so no frame can pass in which the load is free to
        // activate.
        Operation.AllowSceneActivation = false;
        while (!Operation.IsDone)
        {
            Progress.Add(Operation.Progress);
            // The exact float comparison works because a held load rests on this very value.
            // HoldOpen is read again at each poll, so a test can release the load from outside.
            if (Operation.Progress == SceneManager.HeldProgress && HoldOpen is false)
            {
                Operation.AllowSceneActivation = true;
            }

            yield return Wait.NextFrame;
        }
    }

    public bool HoldOpen { get; set; }
}

public class SceneLoadingTests
{
    /// <summary>
    /// The caller owns the returned world and must dispose it. One frame has already run, so the
    /// loader has started.
    /// </summary>
    private static TestWorld TwoScenes(out Func<Loader> loader)
    {
        // A local holds the loader because a lambda cannot capture an out parameter; the build
        // callback fills it during Load.
        Loader? current = null;
        var world = new TestWorld();
        world.Runtime.Scenes.Register("Next", scene => scene.CreateObject("NextRoot"));
        world.Load(scene => current = scene.CreateObject("Loader").AddComponent<Loader>(), "First");
        world.Host.Step();
        loader = () => current!;
        return world;
    }

    [Fact]
    public void A_held_background_load_stops_at_exactly_0_9_until_allowed_then_replaces_the_scene()
    {
        using var world = TwoScenes(out var loader);
        var l = loader();
        // Must be set before the routine starts, or the routine would allow the load as soon as it
        // reaches the held value.
        l.HoldOpen = true;
        l.StartRoutine(l.LoadHeld("Next"));

        world.Host.Step(30);
        Assert.Equal("First", world.Scene.Name);
        Assert.Equal(0.9f, l.Operation!.Progress);
        Assert.False(l.Operation.IsDone);
        Assert.Equal(0f, l.Progress[0]);

        l.HoldOpen = false;
        world.Host.Step(2);
        Assert.Equal("Next", world.Scene.Name);
        // The operation and the loader are still readable after their scene was replaced, which is
        // how the test sees the end of the load.
        Assert.True(l.Operation.IsDone);
        Assert.NotNull(world.Scene.Find("NextRoot"));
        Assert.Null(world.Scene.Find("Loader"));
    }

    [Fact]
    public void Pending_calls_and_routines_of_the_replaced_scene_never_run()
    {
        using var world = TwoScenes(out var loader);
        var l = loader();
        // This call has to be still waiting when the scene is replaced, for the test then runs 120
        // more frames to show that it never fires.
        l.Invoke(nameof(Loader.Late), 1f);
        l.StartRoutine(l.LoadHeld("Next"));
        world.Host.Step(5);
        Assert.Equal("Next", world.Scene.Name);

        world.Host.Step(120);
        Assert.False(l.CalledLate);
        Assert.Equal(0, world.Scene.Scheduler.PendingCallCount);
    }

    [Fact]
    public void Time_scale_audio_pause_and_the_store_survive_a_load()
    {
        using var world = TwoScenes(out _);
        // With time stopped the load must still complete, so it cannot depend on scaled time.
        world.Clock.TimeScale = 0f;
        world.Runtime.Audio.Paused = true;
        world.Runtime.Store.SetInt("TotalScore", 1750);

        world.Runtime.Scenes.LoadScene("Next");
        world.Host.Step();

        Assert.Equal("Next", world.Scene.Name);
        Assert.Equal(0f, world.Clock.TimeScale);
        Assert.True(world.Runtime.Audio.Paused);
        Assert.Equal(1750, world.Runtime.Store.GetInt("TotalScore"));
    }

    [Fact]
    public void Loading_the_running_scene_again_builds_it_fresh()
    {
        var builds = 0;
        using var world = new TestWorld().Load(scene =>
        {
            builds++;
            scene.CreateObject("Thing");
        });
        var first = world.Scene;
        // The rename marks the old scene's object, so finding a Thing afterwards shows that the
        // build callback ran again.
        world.Scene.Find("Thing")!.Name = "Changed";

        world.Runtime.Scenes.LoadScene("Test");
        world.Host.Step();

        Assert.Equal(2, builds);
        Assert.NotSame(first, world.Scene);
        Assert.NotNull(world.Scene.Find("Thing"));
        Assert.True(first.IsUnloaded);
    }

    [Fact]
    public void Loads_by_build_index_follow_registration_order_and_bad_names_are_logged()
    {
        using var world = TwoScenes(out _);
        world.Runtime.Scenes.LoadScene("Nowhere");
        // No scene has index 17. The request returns an operation marked as failed and leaves
        // First running.
        var op = world.Runtime.Scenes.LoadSceneAsync(17);
        world.Host.Step();
        Assert.Equal("First", world.Scene.Name);
        Assert.True(op.Failed);
        Assert.True(world.Runtime.Log.Contains("Nowhere"));

        world.Runtime.Scenes.LoadSceneAsync(world.Runtime.Scenes.BuildIndexOf("Next"));
        world.Host.Step();
        Assert.Equal("Next", world.Scene.Name);
    }

    [Fact]
    public void A_burst_of_load_requests_switches_once()
    {
        var builds = 0;
        using var world = new TestWorld();
        world.Runtime.Scenes.Register("Next", _ => builds++);
        world.Load(_ => { }, "First");
        // All ten requests are made before any frame runs, and the build count of one shows that
        // they collapse into a single switch.
        for (var i = 0; i < 10; i++)
        {
            world.Runtime.Scenes.LoadSceneAsync("Next");
        }

        world.Host.Step(3);
        Assert.Equal("Next", world.Scene.Name);
        Assert.Equal(1, builds);
    }
}
