/*
 * Destroys single components while a scene runs and compares the journal a probe writes into,
 * cleared just before the removal so that the final list holds what the removal caused and nothing
 * from start-up.
 */
namespace Quintorax.Engine.Tests;

/// <summary>Removing one component (a tween, a behaviour) while the object stays.</summary>
public class ComponentRemovalTests
{
    [Fact]
    public void A_removed_behaviour_stops_at_once_is_gone_at_the_end_of_the_frame_and_its_timed_calls_are_dropped()
    {
        var journal = new List<string>();
        Probe? probe = null;
        GameObject? host = null;
        using var world = new TestWorld().Load(scene =>
        {
            host = scene.CreateObject("Host");
            probe = host.AddComponent(new Probe { Label = "P", Journal = journal });
        });
        world.Host.Step(2);
        var caller = host!.AddComponent<Caller>();
        caller.Invoke(nameof(Caller.Ping), 0.05f);
        journal.Clear();

        Behaviour.Destroy(probe);
        Behaviour.Destroy(caller);
        // Checked before another frame runs: the flags must change with the destroy call itself,
        // not at the end of the frame.
        Assert.True(probe!.IsRemoved);
        Assert.False(probe.IsActiveAndEnabled);
        world.Host.Step(10);

        Assert.Equal(["P.OnDisable", "P.OnDestroy"], journal);
        Assert.Null(host.GetComponent<Probe>());
        Assert.Null(host.GetComponent<Caller>());
        // Ping was requested before the removal, so an empty list shows that the pending call went
        // with its component.
        Assert.Empty(caller.Calls);
        Assert.True(host.ActiveInHierarchy);
    }

    [Fact]
    public void Removing_a_component_of_an_object_that_is_removed_in_the_same_frame_ends_it_once()
    {
        var journal = new List<string>();
        Probe? probe = null;
        using var world = new TestWorld().Load(scene =>
            probe = scene.CreateObject("Host").AddComponent(new Probe { Label = "P", Journal = journal }));
        world.Host.Step();
        journal.Clear();
        Behaviour.Destroy(probe);
        Behaviour.Destroy(probe!.GameObject);
        Behaviour.Destroy(probe);
        world.Host.Step();
        // Three destroy calls concern the probe in one frame, two direct and one through its
        // object, yet a single entry is expected.
        Assert.Equal(["P.OnDestroy"], journal);
    }
}
