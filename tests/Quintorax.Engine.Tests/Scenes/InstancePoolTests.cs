/*
 * Tests the scene's instance pool from outside: templates are built in code, copies are spawned,
 * destroyed and spawned again, and the host is stepped by hand in between. The tests step the host
 * after a Destroy before they expect a copy to be idle, because removal is finished at the end of
 * a frame. Small behaviours nested in the classes report their lifecycle calls through a delegate
 * or a shared counter object, and the tests compare those records with what a fresh copy would
 * give. The first class covers reuse, the second covers copies made ahead of need and what their
 * first flight allocates.
 */
using System.Numerics;

namespace Quintorax.Engine.Tests.Scenes;

public class InstancePoolTests
{
    /// <summary>A shot-like template: a root with a behaviour pointing into its own hierarchy, and a child.</summary>
    private static GameObject Template(Action<string> journal)
    {
        var root = new GameObject("Shot") { Tag = "Shot" };
        var tip = root.CreateChild("Tip", new Vector3(0f, 0f, 1f));
        var life = root.AddComponent(new Life { Say = journal });
        // Both references point at the template's own child, so a copy is right only if its tip
        // and parts lead to the copy's child instead.
        life.tip = tip.Transform;
        life.parts.Add(tip.Transform);
        return root;
    }

    /// <summary>
    /// Hands back the world with the pool because the caller has to dispose the world. The pool
    /// belongs to the scene loaded here, so a test that loads another scene must ask world.Scene
    /// for its pool again.
    /// </summary>
    private static (TestWorld World, InstancePool Pool) Start()
    {
        var world = new TestWorld().Load(static _ => { });
        return (world, world.Scene.Pool);
    }

    [Fact]
    public void A_reused_copy_is_the_same_object_reset_to_a_fresh_copy_with_its_references_inside_it()
    {
        var template = Template(_ => { });
        var (world, pool) = Start();
        using var _ = world;

        var first = pool.Spawn(template, new Vector3(5f, 0f, 0f), Quaternion.Identity);
        var life = first.GetComponent<Life>()!;
        // Start and the first Update fall in the same step, so three steps give three frames.
        world.Host.Step(3);

        // Spoil everything a life can change.
        Assert.Equal(3, life.Frames);
        life.parts.Clear();
        life.Enabled = false;
        first.Tag = "Spent";
        first.GetChild(0).SetActive(false);
        first.GetChild(0).Transform.LocalPosition = new Vector3(9f, 9f, 9f);
        first.Transform.LocalScale = new Vector3(3f);
        // The call is still pending when the copy is destroyed on the next line, which lets the
        // end of the test check that it was dropped.
        life.Invoke(nameof(Life.Ping), 0.1f);
        Behaviour.Destroy(first);
        world.Host.Step();
        Assert.True(first.IsDestroyed);
        Assert.Equal(1, pool.IdleCount(template));
        // A waiting copy is held by the pool but is gone from the scene's list; IndexOf gives -1
        // for an absent item.
        Assert.Equal(-1, world.Scene.AllObjects.IndexOf(first));

        var second = pool.Spawn(template, new Vector3(0f, 2f, 0f), Quaternion.Identity);
        Assert.Same(first, second);
        // The generation counts reuses of one object: 0 in its first life, 1 after this first
        // reuse.
        Assert.Equal(1, second.Generation);
        Assert.Equal(0, pool.IdleCount(template));
        Assert.False(second.IsDestroyed);
        Assert.True(second.ActiveInHierarchy);
        Assert.Equal("Shot", second.Tag);
        // The position comes from this Spawn call, while tag, scale, child pose and active state
        // come back from the template.
        Assert.Equal(new Vector3(0f, 2f, 0f), second.Transform.Position);
        Assert.Equal(Vector3.One, second.Transform.LocalScale);
        var tip = second.GetChild(0);
        Assert.True(tip.ActiveSelf);
        Assert.Equal(new Vector3(0f, 0f, 1f), tip.Transform.LocalPosition);
        // The behaviour is the same instance too, so its private counter had to be reset in place:
        // it stood at 3 and reads 0 before any step has run.
        Assert.Same(life, second.GetComponent<Life>());
        Assert.True(life.Enabled);
        Assert.Equal(0, life.Frames);
        Assert.Same(tip.Transform, life.tip);
        Assert.Equal([tip.Transform], life.parts);
        // The list itself must belong to the copy; were it the template's, the Clear in the first
        // life would have emptied the template as well.
        Assert.NotSame(template.GetComponent<Life>()!.parts, life.parts);

        // The timed call of the earlier life never reaches this one; the frame steps run again.
        world.Host.StepSeconds(0.3f);
        // 0.3 s is well past the 0.1 s delay of the old call, so a surviving call would have been
        // counted by now.
        Assert.Equal(0, life.Pings);
        Assert.True(life.Frames > 0);
        Assert.Equal(1, pool.CreatedCount);
        Assert.Equal(1, pool.ReusedCount);
        Assert.Contains(second, world.Scene.AllObjects);
    }

    [Fact]
    public void Every_use_is_one_life_of_a_fresh_copy_even_when_it_is_removed_in_the_frame_it_was_made()
    {
        var journal = new List<string>();
        // Copies carry the template's delegate, so the calls of each life land in this one list,
        // in order. It is cleared between lives to look at one at a time.
        var template = Template(journal.Add);
        var (world, pool) = Start();
        using var _ = world;

        // Made and removed in the same frame step: it wakes, never starts, ends at the end of the frame.
        var maker = world.Scene.CreateObject("Maker").AddComponent(new Maker { Pool = pool, Template = template, DestroyAtOnce = true });
        world.Host.Step();
        // Maker spawns on every Update, so it is switched off after one step; otherwise more
        // copies would fill the journal.
        maker.Enabled = false;
        // Life reports OnDisable as well, so its absence here states that destroying an active
        // copy ends it with OnDestroy alone.
        Assert.Equal(["Awake", "OnEnable", "OnDestroy"], journal);
        Assert.Equal(1, pool.IdleCount(template));

        journal.Clear();
        // Takes the one idle copy that Maker left behind, as the comparison with maker.Made
        // confirms below. Although the object has already been awake once, it must go through the
        // whole sequence again.
        var copy = pool.Spawn(template, Vector3.Zero, Quaternion.Identity);
        world.Host.Step();
        Behaviour.Destroy(copy);
        world.Host.Step();
        Assert.Equal(["Awake", "OnEnable", "Start", "Update", "OnDestroy"], journal);
        Assert.Same(maker.Made, copy);

        // A template of a later life that is switched off stays asleep until switched on, like a fresh copy.
        journal.Clear();
        // The template changes after its copy was made, so the pool has to take the active state
        // from the template at the time of Spawn, not from the first copy.
        template.SetActive(false);
        var off = pool.Spawn(template, Vector3.Zero, Quaternion.Identity);
        world.Host.Step();
        Assert.Empty(journal);
        off.SetActive(true);
        world.Host.Step();
        Assert.Equal(["Awake", "OnEnable", "Start", "Update"], journal);
    }

    [Fact]
    public void A_copy_that_lost_a_part_is_not_reused_and_unloading_the_scene_drops_the_pool()
    {
        var template = Template(_ => { });
        var (world, pool) = Start();
        using var _ = world;

        var broken = pool.Spawn(template, Vector3.Zero, Quaternion.Identity);
        Behaviour.Destroy(broken.GetChild(0));
        // The child's removal gets a step of its own, so the child is gone before its root is
        // destroyed.
        world.Host.Step();
        Behaviour.Destroy(broken);
        var whole = pool.Spawn(template, Vector3.Zero, Quaternion.Identity);
        Behaviour.Destroy(whole);
        world.Host.Step();
        // Both copies ended in the same step, and the pool had to tell them apart: it keeps the
        // whole one and drops the broken one, hence 1 and not 2.
        Assert.Equal(1, pool.IdleCount(template));
        // This check takes the copy out of the pool again, which is why it is destroyed once more
        // below.
        Assert.Same(whole, pool.Spawn(template, Vector3.Zero, Quaternion.Identity));

        Behaviour.Destroy(whole);
        world.Host.Step();
        Assert.Equal(1, pool.IdleCount(template));
        world.Runtime.Scenes.Register("Next", static _ => { });
        world.Runtime.Scenes.LoadScene("Next");
        world.Host.Step();
        // The variable still refers to the pool taken before the load and is asked directly, to
        // show that its idle copy is gone. The Spawn after it goes through world.Scene and so uses
        // the pool of the scene now loaded.
        Assert.Equal(0, pool.IdleCount(template));
        var fresh = world.Scene.Pool.Spawn(template, Vector3.Zero, Quaternion.Identity);
        Assert.NotSame(whole, fresh);
        Assert.Equal(0, fresh.Generation);
    }

    [Fact]
    public void A_pooled_projectile_flies_again_from_where_it_is_sent_and_reports_its_hits()
    {
        var hits = new List<string>();
        var shot = new GameObject("Bolt");
        shot.AddComponent(new SphereCollider { Radius = 0.1f });
        shot.AddComponent(new Rigidbody { ContinuousSweep = true, UseGravity = false });
        shot.AddComponent(new Life { Say = hits.Add, DestroyOnHit = true });
        using var world = new TestWorld().Load(static scene =>
        {
            scene.CreateObject("Wall", new Vector3(0f, 0f, 10f)).AddComponent(new BoxCollider { Size = new Vector3(20f, 20f, 1f) });
        });

        // The index serves both as the start position in x and as the expected generation: one
        // object flies three times, with generations 0, 1 and 2.
        for (var i = 0; i < 3; i++)
        {
            hits.Clear();
            var copy = world.Scene.Pool.Spawn(shot, new Vector3(i, 0f, 0f), Quaternion.Identity);
            // The template sets no velocity, so each life needs its own. About 9.4 units at 30
            // units a second take roughly 0.31 s.
            copy.GetComponent<Rigidbody>()!.Velocity = new Vector3(0f, 0f, 30f);
            Assert.True(world.Host.StepUntil(() => copy.IsDestroyed, 60), $"shot {i} never hit the wall");
            Assert.Contains("Hit Wall", hits);
            Assert.Equal(i, copy.Generation);
            // The near face of the wall is at 10 - 0.5 = 9.5 and the ball's radius is 0.1, so at
            // first contact its centre is near 9.4.
            Assert.InRange(copy.Transform.Position.Z, 9f, 9.6f);
            // One more step separates the hit from the next Spawn, which must find the copy idle
            // for the created count to stay at 1.
            world.Host.Step();
        }

        Assert.Equal(1, world.Scene.Pool.CreatedCount);
    }

    [Fact]
    public void Over_many_lives_with_other_kinds_removed_between_them_a_reused_copy_steps_exactly_once_a_frame()
    {
        var template = Template(_ => { });
        var (world, pool) = Start();
        using var _ = world;
        var scene = world.Scene;
        for (var life = 0; life < 4; life++)
        {
            var copy = pool.Spawn(template, Vector3.Zero, Quaternion.Identity);
            var other = scene.CreateObject("other");
            other.AddComponent<Ticker>();
            world.Host.Step(1);
            var before = copy.GetComponent<Life>()!.Frames;

            // Something of another kind goes in the same frame as the copy, and the next life starts right after.
            world.Host.Step(5);
            // Exactly five more frames are due for five steps. A copy listed twice for updates
            // would add 10, and one left out would add 0.
            Assert.Equal(before + 5, copy.GetComponent<Life>()!.Frames);
            scene.Destroy(other);
            scene.Destroy(copy);
            world.Host.Step(1);
        }

        Assert.Equal(1, pool.CreatedCount);
    }

    /// <summary>
    /// Does nothing when updated; it gives the test above a second type of behaviour to add and
    /// remove beside Life.
    /// </summary>
    private sealed class Ticker : Behaviour
    {
        protected internal override void Update()
        {
        }
    }

    /// <summary>
    /// Public fields are set on the template and carried into its copies, while the private
    /// counters belong to a single life.
    /// </summary>
    private sealed class Life : Behaviour
    {
        public Transform? tip;
        public List<Transform> parts = [];
        public Action<string>? Say;
        public bool DestroyOnHit;
        /// <summary>
        /// Nothing in this class sets the counters back, so a zero after reuse can only come from
        /// the pool's reset.
        /// </summary>
        private int frames;
        private int pings;

        public int Frames => frames;

        public int Pings => pings;

        public void Ping() => pings++;

        protected internal override void Awake() => Say?.Invoke("Awake");

        protected internal override void OnEnable() => Say?.Invoke("OnEnable");

        protected internal override void Start() => Say?.Invoke("Start");

        protected internal override void Update()
        {
            // The comparison uses the value before the increment, so only the first Update of a
            // life is reported. A journal shows one Update however many steps were run.
            if (frames++ == 0)
            {
                Say?.Invoke("Update");
            }
        }

        protected internal override void OnDisable() => Say?.Invoke("OnDisable");

        protected internal override void OnDestroy() => Say?.Invoke("OnDestroy");

        protected internal override void OnCollisionEnter(GameObject other)
        {
            Say?.Invoke("Hit " + other.Name);
            if (DestroyOnHit)
            {
                Destroy(GameObject);
            }
        }
    }

    /// <summary>
    /// Spawns from inside a frame step rather than between steps, and does so again on each Update
    /// until it is switched off. Made holds only the latest copy.
    /// </summary>
    private sealed class Maker : Behaviour
    {
        public InstancePool? Pool;
        public GameObject? Template;
        public bool DestroyAtOnce;

        public GameObject? Made { get; private set; }

        protected internal override void Update()
        {
            Made = Pool!.Spawn(Template!, Vector3.Zero, Quaternion.Identity);
            if (DestroyAtOnce)
            {
                // Destroying the copy within the Update that made it leaves it no frame in which
                // to start.
                Destroy(Made);
            }
        }
    }
}

public class InstancePoolPrewarmTests
{
    /// <summary>A shot: a swept body with a trail, and a flash of particles riding on it.</summary>
    private static GameObject Shot(string name)
    {
        var shot = new GameObject(name);
        shot.AddComponent(new SphereCollider { Radius = 0.1f });
        shot.AddComponent(new Rigidbody { ContinuousSweep = true, UseGravity = false });
        shot.AddComponent(new TrailRenderer { Time = 0.2f, Capacity = 16 });
        // The flash stays on the shot after it is done, because a copy that has lost a child is
        // not taken back for reuse.
        Engine.Effects.AddMuzzleFlash(shot.CreateChild("Flash", Vector3.Zero), destroyWhenDone: false);
        return shot;
    }

    /// <summary>
    /// Returns the bytes allocated on the calling thread by the spawns and the 20 steps together.
    /// The pool must hold at least count idle copies beforehand, or the cost of making new ones is
    /// part of the result.
    /// </summary>
    private static long FireVolley(TestWorld world, GameObject template, int count)
    {
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < count; i++)
        {
            // One unit apart with a radius of 0.1, the shots of a volley do not touch each other.
            var copy = world.Scene.Pool.Spawn(template, new Vector3(i, 1f, 0f), Quaternion.Identity);
            copy.GetComponent<Rigidbody>()!.Velocity = new Vector3(0f, 0f, 20f);
        }

        // They wake, fly, leave their trails and flash.
        world.Host.Step(20);
        return GC.GetAllocatedBytesForCurrentThread() - before;
    }

    [Fact]
    public void Copies_made_ahead_take_their_first_flight_without_allocating()
    {
        using var world = new TestWorld().Load(static scene =>
        {
            scene.CreateObject("Wall", new Vector3(0f, 0f, 40f)).AddComponent(new BoxCollider { Size = new Vector3(80f, 20f, 1f) });
        });

        // A first volley of another template of the same make runs this code once, as an earlier fight would.
        var rehearsal = Shot("Rehearsal");
        world.Scene.Pool.Prewarm(rehearsal, 12);
        world.Host.Step();
        FireVolley(world, rehearsal, 12);

        // The runtime may swap in faster code for a loop in the middle of one volley, which allocates once on this
        // thread; so three fresh templates each take their first flight and the fewest bytes count.
        var fewest = long.MaxValue;
        for (var round = 0; round < 3; round++)
        {
            var template = Shot("Bolt");
            world.Scene.Pool.Prewarm(template, 12);
            // Stepping here keeps any work that follows the prewarming out of the measured volley.
            world.Host.Step();
            Assert.Equal(12, world.Scene.Pool.IdleCount(template));
            // The count covers the whole pool and grows by 12 with each prewarming, so it is read
            // afresh in each round; the volley itself must add nothing.
            var created = world.Scene.Pool.CreatedCount;

            fewest = Math.Min(fewest, FireVolley(world, template, 12));

            Assert.Equal(created, world.Scene.Pool.CreatedCount);
        }

        Assert.Equal(0, fewest);
        var flying = world.Scene.AllObjects.Where(o => o.Name == "Bolt" && !o.IsDestroyed).ToList();
        // Three rounds of 12 are still out, since nothing destroys them. The rehearsal copies have
        // another name and are not counted.
        Assert.Equal(36, flying.Count);
        Assert.All(flying, o => Assert.True(o.Transform.Position.Z > 2f, $"{o.Name} did not fly"));
        Assert.All(flying, o => Assert.True(o.GetComponent<TrailRenderer>()!.PointCount > 1, "no trail"));
    }

    [Fact]
    public void A_copy_made_ahead_neither_runs_nor_shows_until_handed_out_and_then_wakes_like_a_fresh_one()
    {
        using var world = new TestWorld().Load(static _ => { });
        // The template and its copies all refer to this one object, so the counts are sums over
        // every copy.
        var calls = new Calls();
        var template = Shot("Bolt");
        template.AddComponent(new Counting { calls = calls });
        world.Scene.Pool.Prewarm(template, 2);
        world.Host.Step(3);

        Assert.Equal(0, calls.Awake + calls.Start + calls.Update);
        // Waiting copies may be listed in the scene as long as they are inactive, so the check is
        // on activity and not on presence.
        Assert.DoesNotContain(world.Scene.AllObjects, o => o.ActiveInHierarchy && o.Name.StartsWith("Bolt", StringComparison.Ordinal));
        Assert.DoesNotContain(world.Scene.Renderers, r => r.IsActiveAndEnabled);

        var copy = world.Scene.Pool.Spawn(template, Vector3.Zero, Quaternion.Identity);
        world.Host.Step();
        // Exactly one of each, because only one of the two copies was handed out; had the other
        // woken too, the counts would be 2.
        Assert.Equal((1, 1, 1), (calls.Awake, calls.Start, calls.Update));
        Assert.True(copy.ActiveInHierarchy);
        // Prewarm made both copies, and handing out one of them counts as a reuse: 2 created, 1
        // reused.
        Assert.Equal(2, world.Scene.Pool.CreatedCount);
        Assert.Equal(1, world.Scene.Pool.ReusedCount);
    }

    /// <summary>
    /// A class rather than a struct, so that copying the field shares the counters instead of
    /// duplicating them.
    /// </summary>
    private sealed class Calls
    {
        public int Awake;
        public int Start;
        public int Update;
    }

    private sealed class Counting : Behaviour
    {
        public Calls? calls;

        protected internal override void Awake() => calls!.Awake++;

        protected internal override void Start() => calls!.Start++;

        protected internal override void Update() => calls!.Update++;
    }
}
