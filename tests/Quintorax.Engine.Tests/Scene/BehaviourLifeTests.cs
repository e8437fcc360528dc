namespace Quintorax.Engine.Tests;

/// <summary>A behaviour's life as one state: the table of its moves, and the states a real scene takes it through.</summary>
public class BehaviourLifeTests
{
    // Every pair of states; true where the life may move.
    [Theory]
    [InlineData(BehaviourLife.Created, BehaviourLife.Awake, true)]
    [InlineData(BehaviourLife.Awake, BehaviourLife.StartQueued, true)]
    [InlineData(BehaviourLife.StartQueued, BehaviourLife.Started, true)]
    [InlineData(BehaviourLife.Awake, BehaviourLife.Destroyed, true)]
    [InlineData(BehaviourLife.StartQueued, BehaviourLife.Destroyed, true)]
    [InlineData(BehaviourLife.Started, BehaviourLife.Destroyed, true)]
    [InlineData(BehaviourLife.Created, BehaviourLife.Created, false)]
    [InlineData(BehaviourLife.Created, BehaviourLife.StartQueued, false)]
    [InlineData(BehaviourLife.Created, BehaviourLife.Started, false)]
    [InlineData(BehaviourLife.Created, BehaviourLife.Destroyed, false)]
    [InlineData(BehaviourLife.Awake, BehaviourLife.Created, false)]
    [InlineData(BehaviourLife.Awake, BehaviourLife.Awake, false)]
    [InlineData(BehaviourLife.Awake, BehaviourLife.Started, false)]
    [InlineData(BehaviourLife.StartQueued, BehaviourLife.Created, false)]
    [InlineData(BehaviourLife.StartQueued, BehaviourLife.Awake, false)]
    [InlineData(BehaviourLife.StartQueued, BehaviourLife.StartQueued, false)]
    [InlineData(BehaviourLife.Started, BehaviourLife.Created, false)]
    [InlineData(BehaviourLife.Started, BehaviourLife.Awake, false)]
    [InlineData(BehaviourLife.Started, BehaviourLife.StartQueued, false)]
    [InlineData(BehaviourLife.Started, BehaviourLife.Started, false)]
    [InlineData(BehaviourLife.Destroyed, BehaviourLife.Created, false)]
    [InlineData(BehaviourLife.Destroyed, BehaviourLife.Awake, false)]
    [InlineData(BehaviourLife.Destroyed, BehaviourLife.StartQueued, false)]
    [InlineData(BehaviourLife.Destroyed, BehaviourLife.Started, false)]
    [InlineData(BehaviourLife.Destroyed, BehaviourLife.Destroyed, false)]
    public void The_life_moves_forward_one_step_at_a_time_and_ends_once(BehaviourLife from, BehaviourLife to, bool legal) =>
        Assert.Equal(legal, BehaviourLifeRules.CanMove(from, to));

    [Fact]
    public void A_scene_takes_a_behaviour_through_every_state_in_order()
    {
        Probe probe = null!;
        using var world = new TestWorld().Load(scene =>
        {
            var go = scene.CreateObject("Late");
            go.SetActive(false);
            probe = go.AddComponent(new Probe { Label = "Late" });
            probe.Enabled = false;
        });
        world.Host.Step();
        Assert.Equal(BehaviourLife.Created, probe.Life);

        probe.GameObject.SetActive(true);
        Assert.Equal(BehaviourLife.Awake, probe.Life);

        probe.Enabled = true;
        Assert.Equal(BehaviourLife.StartQueued, probe.Life);

        world.Host.Step();
        Assert.Equal(BehaviourLife.Started, probe.Life);

        // Switched off and on again it stays started: Start runs once.
        probe.Enabled = false;
        probe.Enabled = true;
        world.Host.Step();
        Assert.Equal(BehaviourLife.Started, probe.Life);

        Behaviour.Destroy(probe.GameObject);
        Assert.Equal(BehaviourLife.Started, probe.Life);
        world.Host.Step();
        Assert.Equal(BehaviourLife.Destroyed, probe.Life);
        Assert.Equal(["Late.Awake", "Late.OnEnable", "Late.Start", "Late.OnDisable", "Late.OnEnable", "Late.OnDestroy"], probe.Journal.Where(e => !e.EndsWith(".Update", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_behaviour_removed_before_its_start_never_starts_and_ends_destroyed()
    {
        Probe probe = null!;
        using var world = new TestWorld().Load(_ => { });
        world.Host.Step();
        probe = world.Scene.CreateObject("Brief").AddComponent(new Probe { Label = "Brief" });
        Assert.Equal(BehaviourLife.StartQueued, probe.Life);

        Behaviour.Destroy(probe);
        world.Host.Step(2);

        Assert.Equal(BehaviourLife.Destroyed, probe.Life);
        Assert.DoesNotContain("Brief.Start", probe.Journal);
        Assert.Equal(1, probe.Journal.Count(e => e == "Brief.OnDestroy"));
    }

    [Fact]
    public void A_pooled_copy_starts_a_new_life_each_time_it_is_handed_out()
    {
        var template = new GameObject("Spark");
        template.AddComponent<Probe>();
        using var world = new TestWorld().Load(static _ => { });
        world.Host.Step();

        var first = world.Scene.Pool.Spawn(template, default, System.Numerics.Quaternion.Identity);
        var probe = first.GetComponent<Probe>()!;
        world.Host.Step();
        Assert.Equal(BehaviourLife.Started, probe.Life);

        Behaviour.Destroy(first);
        world.Host.Step();
        Assert.Equal(BehaviourLife.Created, probe.Life);

        var again = world.Scene.Pool.Spawn(template, default, System.Numerics.Quaternion.Identity);
        Assert.Same(first, again);
        Assert.Equal(BehaviourLife.StartQueued, probe.Life);
        world.Host.Step();
        Assert.Equal(BehaviourLife.Started, probe.Life);
    }

    [Fact]
    public void A_move_the_table_refuses_is_a_clear_error_naming_the_behaviour_and_both_states()
    {
        Probe probe = null!;
        using var world = new TestWorld().Load(scene => probe = scene.CreateObject("Walker").AddComponent<Probe>());
        world.Host.Step();
        Assert.Equal(BehaviourLife.Started, probe.Life);

#if DEBUG
        var error = Assert.Throws<InvalidOperationException>(() => probe.MoveLife(BehaviourLife.Awake));
        Assert.Equal("Probe on 'Walker' cannot go from Started to Awake.", error.Message);
#else
        probe.MoveLife(BehaviourLife.Awake);
        Assert.True(world.Runtime.Log.Contains("Probe on 'Walker' cannot go from Started to Awake."));
#endif
    }
}
