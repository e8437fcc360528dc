/*
 * Drives a test scene through whole frames and checks which callbacks its behaviours receive, and
 * in what order. Each test builds objects inside the Load callback, lets Host.Step run a number of
 * frames, and then reads the journals and frame counts kept by the Probe behaviours. Where several
 * probes are handed the same journal list, their entries interleave, so the list shows the order
 * across objects and not just within one. Loading already runs the creation callbacks, while start
 * and frame callbacks need a step, so the place of each Step call decides what a journal may hold.
 * The last class covers components that are added while their object is being switched on.
 */
namespace Quintorax.Engine.Tests;

public class LifecycleTests
{
    [Fact]
    public void Scene_load_runs_every_creation_step_before_any_start_step_and_skips_inactive_objects()
    {
        var journal = new List<string>();
        using var world = new TestWorld().Load(scene =>
        {
            var a = scene.CreateObject("A");
            a.AddComponent(new Probe { Label = "A", Journal = journal });
            var b = scene.CreateObject("B", a);
            b.AddComponent(new Probe { Label = "B", Journal = journal });
            var c = scene.CreateObject("C");
            c.AddComponent(new Probe { Label = "C", Journal = journal });
            // C is switched off only after its probe was attached, yet C never appears in the
            // journal. Creation callbacks therefore wait until the build callback has returned and
            // look at the state the objects have then.
            c.SetActive(false);
        });

        // Awake and OnEnable run as a pair for A before B gets its own pair; they are not two
        // passes over the scene.
        Assert.Equal(["A.Awake", "A.OnEnable", "B.Awake", "B.OnEnable"], journal);

        world.Host.Step();
        Assert.Equal(["A.Awake", "A.OnEnable", "B.Awake", "B.OnEnable", "A.Start", "B.Start", "A.Update", "B.Update"], journal);
    }

    [Fact]
    public void Creation_step_of_an_object_can_reach_what_others_create_before_any_start()
    {
        // A start step sees state that every creation step of the scene has set up, whatever the object order.
        string? seen = null;
        var journal = new List<string>();
        using var world = new TestWorld().Load(scene =>
        {
            var reader = scene.CreateObject("Reader");
            // Reader is created first, so its start step comes before Writer's. The lookup can
            // only succeed because Writer already exists as an active object by then.
            reader.AddComponent(new Probe { Label = "R", Journal = journal, OnStart = p => seen = p.Scene.Find("Writer")?.Name });
            var writer = scene.CreateObject("Writer");
            writer.AddComponent(new Probe { Label = "W", Journal = journal });
        });

        world.Host.Step();
        Assert.Equal("Writer", seen);
        Assert.True(journal.IndexOf("W.Awake") < journal.IndexOf("R.Start"));
    }

    [Fact]
    public void Object_activated_later_gets_creation_and_enable_at_once_and_start_before_its_first_frame_step()
    {
        var journal = new List<string>();
        GameObject? late = null;
        using var world = new TestWorld().Load(scene =>
        {
            late = scene.CreateObject("Late");
            late.AddComponent(new Probe { Label = "L", Journal = journal });
            late.SetActive(false);
            var trigger = scene.CreateObject("Trigger");
            trigger.AddComponent(new Probe
            {
                Label = "T",
                Journal = journal,
                OnFrame = p =>
                {
                    // Frames already counts the running frame, so the switch happens inside the
                    // second step, just after that frame's T.Update was written.
                    if (p.Frames == 2)
                    {
                        late!.SetActive(true);
                    }
                },
            });
        });

        world.Host.Step(2);
        var afterSecondUpdate = journal.LastIndexOf("T.Update");
        // Activation in the middle of a frame brings creation and enable at once, but neither
        // start nor update in that same frame.
        Assert.Equal(["L.Awake", "L.OnEnable"], journal.Skip(afterSecondUpdate + 1));

        world.Host.Step();
        // The waiting start runs ahead of the frame's updates, even T's. L.Update then follows
        // T.Update although Late was created first, because Late joined the running behaviours
        // later.
        Assert.Equal(["L.Awake", "L.OnEnable", "L.Start", "T.Update", "L.Update"], journal.Skip(afterSecondUpdate + 1));

        // Switching off and on again: enable callbacks only; creation and start steps happen once.
        late!.SetActive(false);
        // Off and on happen between two frames and both callbacks are still recorded, so the
        // switches are not merged into no change. That gives two L.OnEnable entries, one per
        // activation, against one L.OnDisable.
        late.SetActive(true);
        world.Host.Step();
        Assert.Single(journal, "L.Awake");
        Assert.Single(journal, "L.Start");
        Assert.Equal(2, journal.Count(e => e == "L.OnEnable"));
        Assert.Single(journal, "L.OnDisable");
    }

    [Fact]
    public void Disabled_behaviour_gets_no_frame_steps_until_enabled_and_then_starts_first()
    {
        var journal = new List<string>();
        Probe? probe = null;
        using var world = new TestWorld().Load(scene =>
        {
            probe = scene.CreateObject("P").AddComponent(new Probe { Label = "P", Journal = journal });
            // Disabling the behaviour leaves its object active, so Awake still runs on load;
            // OnEnable and Start are held back until the behaviour is enabled.
            probe.Enabled = false;
        });

        world.Host.Step(3);
        Assert.Equal(["P.Awake"], journal);

        probe!.Enabled = true;
        world.Host.Step();
        Assert.Equal(["P.Awake", "P.OnEnable", "P.Start", "P.Update"], journal);

        probe.Enabled = false;
        world.Host.Step(3);
        // Only the single step taken while enabled counts: the three steps before it and the three
        // after it add nothing.
        Assert.Equal(1, probe.Frames);
    }

    [Fact]
    public void Deactivating_a_parent_stops_frame_steps_of_its_children_and_hides_them_from_lookups()
    {
        GameObject? parent = null;
        Probe? child = null;
        using var world = new TestWorld().Load(scene =>
        {
            parent = scene.CreateObject("Parent");
            var c = scene.CreateObject("Child", parent);
            c.Tag = "Marked";
            child = c.AddComponent(new Probe { Label = "C" });
        });

        world.Host.Step();
        parent!.SetActive(false);
        world.Host.Step(5);

        // The one frame comes from the step before the parent was switched off; the five later
        // steps leave the count alone.
        Assert.Equal(1, child!.Frames);
        // The child's own flag stays set when a parent goes off. ActiveInHierarchy takes the
        // parents into account, and the lookups below follow that one.
        Assert.True(child.GameObject.ActiveSelf);
        Assert.False(child.GameObject.ActiveInHierarchy);
        Assert.Null(world.Scene.Find("Child"));
        Assert.Null(world.Scene.FindWithTag("Marked"));
    }

    [Fact]
    public void Removed_object_goes_with_its_children_and_gets_no_further_callbacks()
    {
        var journal = new List<string>();
        GameObject? root = null;
        Probe? killer = null;
        using var world = new TestWorld().Load(scene =>
        {
            // The killer runs before the victim in the frame and removes it: the victim must not step that frame.
            killer = scene.CreateObject("Killer").AddComponent(new Probe { Label = "K", Journal = journal });
            root = scene.CreateObject("Root");
            root.AddComponent(new Probe { Label = "R", Journal = journal });
            scene.CreateObject("Leaf", root).AddComponent(new Probe { Label = "Leaf", Journal = journal });
        });

        world.Host.Step();
        // The removal is armed only after a full step, so Root and Leaf have already started and
        // would otherwise update in the next frame.
        killer!.OnFrame = p => Behaviour.Destroy(root);
        // Clearing here leaves just the entries of the frame in which the removal happens.
        journal.Clear();
        world.Host.Step();

        Assert.DoesNotContain("R.Update", journal);
        Assert.DoesNotContain("Leaf.Update", journal);
        Assert.Contains("R.OnDestroy", journal);
        Assert.Contains("Leaf.OnDestroy", journal);
        Assert.Null(world.Scene.Find("Root"));
        Assert.Null(world.Scene.Find("Leaf"));
        // Find passes over inactive objects, so its null results alone would not show that the
        // objects are gone; the full object list is checked as well.
        Assert.DoesNotContain(world.Scene.AllObjects, o => o.Name is "Root" or "Leaf");

        killer.OnFrame = null;
        journal.Clear();
        world.Host.Step(3);
        // An exact match over three frames also rules out a second OnDestroy or any other late
        // callback from the removed objects.
        Assert.Equal(["K.Update", "K.Update", "K.Update"], journal);
    }

    [Fact]
    public void Lookups_find_only_active_objects_by_exact_tag_and_name()
    {
        using var world = new TestWorld().Load(scene =>
        {
            scene.CreateObject("Sleeping").Tag = "PlayerTag";
            // Looks the object up while it is still active, so that a successful earlier lookup
            // comes before the one at the end that must return null.
            scene.Find("Sleeping");
            // Sleeping is the only object created so far, so it is the one at index 0.
            scene.AllObjects[0].SetActive(false);
            scene.CreateObject("Awake").Tag = "PlayerTag";
            scene.CreateObject("Other").Tag = "playertag";
        });

        // Sleeping carries the same tag and was created earlier, so the lookup has to pass over it
        // to reach Awake.
        Assert.Equal("Awake", world.Scene.FindWithTag("PlayerTag")?.Name);
        Assert.Equal("Other", world.Scene.FindWithTag("playertag")?.Name);
        Assert.Null(world.Scene.FindWithTag("PLAYERTAG"));
        Assert.Null(world.Scene.Find("Sleeping"));
        Assert.Null(world.Scene.Find("awake"));
    }

    [Fact]
    public void Listing_behaviours_of_a_kind_skips_inactive_objects_and_disabled_behaviours()
    {
        using var world = new TestWorld().Load(scene =>
        {
            scene.CreateObject("On").AddComponent<Probe>();
            scene.CreateObject("Off").AddComponent<Probe>().Enabled = false;
            var sleeping = scene.CreateObject("Sleeping");
            sleeping.AddComponent<Probe>();
            sleeping.SetActive(false);
        });

        var found = world.Scene.FindObjectsOfType<Probe>();
        // Off fails because its behaviour is disabled on an active object, Sleeping because its
        // object is inactive under an enabled behaviour.
        Assert.Equal(["On"], found.Select(p => p.GameObject.Name));
    }

    [Fact]
    public void A_failing_frame_step_ends_there_and_the_rest_of_the_frame_goes_on()
    {
        Probe? after = null;
        using var world = new TestWorld().Load(scene =>
        {
            // Bad is created ahead of Good and throws on each frame, so Good can reach three
            // frames only if the exception is caught per behaviour and logged.
            scene.CreateObject("Bad").AddComponent(new Probe { OnFrame = _ => throw new InvalidOperationException("boom") });
            after = scene.CreateObject("Good").AddComponent(new Probe());
        });

        world.Host.Step(3);
        Assert.Equal(3, after!.Frames);
        Assert.True(world.Runtime.Log.Contains("boom"));
    }
}

internal sealed class Sprouter : Behaviour
{
    protected internal override void OnEnable()
    {
        // OnEnable runs at each switch-on, so without this check a further Sprout would be added
        // every time.
        if (!GameObject.Components.OfType<Probe>().Any(p => p.Label == "Sprout"))
        {
            GameObject.AddComponent(new Probe { Label = "Sprout" });
        }
    }
}

public class ComponentsAddedDuringCallbacksTests
{
    [Fact]
    public void A_component_added_while_its_object_is_switched_on_wakes_once_and_the_rest_still_wake()
    {
        GameObject? panel = null;
        Probe? after = null;
        using var world = new TestWorld().Load(scene =>
        {
            panel = scene.CreateObject("Panel");
            // Sprouter sits ahead of After, so the object's component list grows while After is
            // still waiting to be woken.
            panel.AddComponent<Sprouter>();
            after = panel.AddComponent(new Probe { Label = "After" });
            panel.SetActive(false);
        });

        panel!.SetActive(true);
        world.Host.Step();

        var sprout = panel.Components.OfType<Probe>().Single(p => p.Label == "Sprout");
        // Comparing the whole journal catches a doubled callback as well as a missing one, since
        // the new probe could be woken both by AddComponent and by the activation in progress.
        Assert.Equal(["Sprout.Awake", "Sprout.OnEnable", "Sprout.Start", "Sprout.Update"], sprout.Journal);
        Assert.Equal(["After.Awake", "After.OnEnable", "After.Start", "After.Update"], after!.Journal);
    }
}
