/*
 * Checks which OnTriggerEnter and OnCollisionEnter calls objects receive when their colliders
 * start to overlap, and what makes a pair count as new again. A test builds its scene through
 * PhysicsFixture, changes positions, layers or switches directly, steps the host so the physics
 * world sees the change, and then reads the lists kept by the ContactRecorder components. Walk
 * supplies a common pair, a kinematic capsule parked clear of a box at the origin. Tests that need
 * other shapes or another component order build their own scene.
 */
using System.Numerics;
using static Quintorax.Engine.Tests.Physics.PhysicsFixture;

namespace Quintorax.Engine.Tests.Physics;

public class ContactTests
{
    /// <summary>A kinematic mover that walks into a box; the box (trigger or solid) is scenery.</summary>
    private sealed class Walk
    {
        /// <summary>
        /// Both fields are filled by the scene callback, which has run by the time the
        /// PhysicsFixture constructor returns, so they are set once Build hands the walk out.
        /// </summary>
        public GameObject Mover = null!;
        public GameObject Target = null!;

        /// <summary>
        /// The mover starts at x = -3 with radius 0.3, so its near side is at -2.7 while the box
        /// begins at -0.5. That gap of 2.2 means no contact exists until a test moves it. The
        /// caller owns the returned fixture and must dispose it.
        /// </summary>
        public static (PhysicsFixture Fixture, Walk Walk) Build(bool trigger, bool compoundTarget = false, bool moverIsTrigger = false)
        {
            var walk = new Walk();
            var fixture = new PhysicsFixture(scene =>
            {
                walk.Target = Box(scene, "Target", new Vector3(0, 0, 0), new Vector3(1, 1, 1), trigger);
                if (compoundTarget)
                {
                    // Two overlapping volumes on one object still make one contact.
                    var extra = walk.Target.AddComponent<BoxCollider>();
                    extra.Size = new Vector3(1, 1, 1);
                    // Raised by 0.2, this volume spans y -0.3 to 0.7 against -0.5 to 0.5 for the
                    // first, so a mover at the origin is inside both at once.
                    extra.Center = new Vector3(0, 0.2f, 0);
                    extra.IsTrigger = trigger;
                }

                walk.Mover = scene.CreateObject("Mover", new Vector3(-3, 0, 0));
                var capsule = walk.Mover.AddComponent<CapsuleCollider>();
                capsule.Radius = 0.3f;
                capsule.Height = 1.5f;
                capsule.IsTrigger = moverIsTrigger;
                Kinematic(walk.Mover);
                walk.Mover.AddComponent<ContactRecorder>();
            });
            return (fixture, walk);
        }

        /// <summary>
        /// Sets the place in one jump, with y and z at zero, and only then steps. The jump is not
        /// spread over the frames: the remaining frames run with the mover standing still at x.
        /// </summary>
        public void MoveTo(PhysicsFixture f, float x, int frames = 1)
        {
            Mover.Transform.Position = new Vector3(x, 0, 0);
            f.Host.Step(frames);
        }
    }

    /// <summary>
    /// A pair is reported as a trigger to both sides if either collider is one: the last row has a
    /// solid box and a trigger capsule and still expects "trigger" on both.
    /// </summary>
    [Theory]
    [InlineData(true, false, false, "trigger")]
    [InlineData(false, false, false, "collision")]
    [InlineData(true, true, false, "trigger")]
    [InlineData(false, true, false, "collision")]
    [InlineData(false, false, true, "trigger")]
    public void Contact_reaches_both_parties_once_while_they_overlap(bool targetTrigger, bool compound, bool moverTrigger, string kind)
    {
        var (f, w) = Walk.Build(targetTrigger, compound, moverTrigger);
        using (f)
        {
            // Steps with the pair still apart, so that the single contact found below must come
            // from the move and not from start-up.
            f.Host.Step(5);
            Assert.Empty(Recorder(w.Target).Contacts);

            w.MoveTo(f, 0f, frames: 60);
            // Shuffle around inside the volume: still one contact.
            for (var i = 0; i < 30; i++)
            {
                // The places cycle through 0, 0.1 and 0.2. The capsule's centre stays within the
                // box's half width of 0.5, so the overlap never breaks and no second entry is due.
                w.MoveTo(f, 0.1f * (i % 3));
            }

            // Comparing the whole list checks the count, the kind and the other party together; a
            // repeated entry or one of the wrong kind would fail it.
            Assert.Equal([(kind, w.Mover)], Recorder(w.Target).Contacts);
            Assert.Equal([(kind, w.Target)], Recorder(w.Mover).Contacts);
        }
    }

    [Theory]
    [InlineData(true, "trigger")]
    [InlineData(false, "collision")]
    public void Leaving_and_coming_back_gives_a_second_contact(bool trigger, string kind)
    {
        var (f, w) = Walk.Build(trigger);
        using (f)
        {
            w.MoveTo(f, 0f, frames: 10);
            // Going back to -3 reopens the gap and ends the pair. Parting adds no entry of its
            // own, so the count is still 1 here.
            w.MoveTo(f, -3f, frames: 10);
            Assert.Equal(1, Recorder(w.Target).Count(kind, w.Mover));

            w.MoveTo(f, 0.2f, frames: 10);
            Assert.Equal(2, Recorder(w.Target).Count(kind, w.Mover));
            Assert.Equal(2, Recorder(w.Mover).Count(kind, w.Target));
        }
    }

    [Fact]
    public void A_deactivated_or_disabled_collider_gets_nothing_and_comes_back_when_switched_on()
    {
        var (f, w) = Walk.Build(trigger: true);
        using (f)
        {
            // Switched off before the mover arrives, so the pair has no earlier contact that could
            // hide a wrong one.
            w.Target.SetActive(false);
            w.MoveTo(f, 0f, frames: 10);
            Assert.Empty(Recorder(w.Mover).Contacts);
            Assert.Empty(Recorder(w.Target).Contacts);

            w.Target.SetActive(true);
            // The mover has not moved since it arrived: switching the box on around it is enough
            // to start a contact.
            f.Host.Step(2);
            Assert.Equal(1, Recorder(w.Mover).Triggers);

            // The mover leaves before the collider is disabled. Its return would then be a new
            // contact if the collider still counted, so a total that stays at 1 shows that it does
            // not.
            w.MoveTo(f, -3f, frames: 3);
            w.Target.GetComponent<BoxCollider>()!.Enabled = false;
            w.MoveTo(f, 0f, frames: 10);
            Assert.Equal(1, Recorder(w.Mover).Triggers);
        }
    }

    [Fact]
    public void A_removed_collider_leaves_the_world()
    {
        var (f, w) = Walk.Build(trigger: false);
        using (f)
        {
            f.Host.Step();
            // Taken after a step and used as a baseline, so the check below depends on the one
            // body that goes and not on how many the scene has.
            var before = f.World.BodyCount;
            // The ray falls from y = 5 to y = -5 through the box, whose top is at 0.5. The mover
            // at x = -3 is out of its path, so only the target can be hit.
            Assert.True(f.World.Raycast(new Vector3(0, 5, 0), -Vector3.UnitY, 10f, out var hit));
            Assert.Same(w.Target, hit.GameObject);

            Behaviour.Destroy(w.Target);
            // The body count and the second ray are checked after these steps, once the world has
            // had time to take the destroyed object out.
            f.Host.Step(2);

            Assert.Equal(before - 1, f.World.BodyCount);
            Assert.False(f.World.Raycast(new Vector3(0, 5, 0), -Vector3.UnitY, 10f, out _));
            w.MoveTo(f, 0f, frames: 10);
            Assert.Empty(Recorder(w.Mover).Contacts);
        }
    }

    private sealed class DestroyOther : Behaviour
    {
        protected internal override void OnTriggerEnter(GameObject other) => Destroy(other);
    }

    private sealed class Throws : Behaviour
    {
        /// <summary>
        /// The message matters: the log check in the failing handler test looks for this exact
        /// text.
        /// </summary>
        protected internal override void OnTriggerEnter(GameObject other) => throw new InvalidOperationException("boom");
    }

    [Fact]
    public void An_object_removed_by_the_first_handler_gets_no_contact_after()
    {
        GameObject a = null!, b = null!;
        using var f = new PhysicsFixture(scene =>
        {
            // Created first, so its handler runs first.
            a = Box(scene, "A", Vector3.Zero, Vector3.One, trigger: true);
            // Box has already added a ContactRecorder to A, so A's contact is recorded as well as
            // acted on.
            a.AddComponent<DestroyOther>();
            b = Box(scene, "B", new Vector3(5, 0, 0), Vector3.One);
            Kinematic(b);
        });

        b.Transform.Position = new Vector3(0.2f, 0, 0);
        f.Host.Step(3);

        Assert.Equal([("trigger", b)], Recorder(a).Contacts);
        // B's own call would have come after A's. A's handler destroys B first, so B must be
        // skipped even though the pair was found in the same step.
        Assert.Empty(Recorder(b).Contacts);
        Assert.True(b.IsDestroyed);
    }

    [Fact]
    public void A_failing_handler_is_logged_and_the_others_still_run()
    {
        GameObject a = null!, b = null!;
        using var f = new PhysicsFixture(scene =>
        {
            // Put together by hand because Box would add the recorder first. Here the throwing
            // behaviour sits ahead of the recorder on the same object, so the recorder's count
            // shows whether the exception cuts off the components after it.
            a = scene.CreateObject("A");
            a.AddComponent<SphereCollider>().IsTrigger = true;
            a.AddComponent<Throws>();
            a.AddComponent<ContactRecorder>();
            b = Box(scene, "B", new Vector3(5, 0, 0), Vector3.One);
            Kinematic(b);
        });

        b.Transform.Position = Vector3.Zero;
        f.Host.Step(3);

        Assert.True(f.Runtime.Log.Contains("Throws.OnTriggerEnter on 'A' failed: boom"));
        Assert.Equal(1, Recorder(a).Triggers);
        Assert.Equal(1, Recorder(b).Triggers);
        // The overlap goes on for three more steps. A handler that failed must not leave the
        // contact pending and have it delivered again.
        f.Host.Step(3);
        Assert.Equal(1, Recorder(b).Triggers);
    }

    [Fact]
    public void Contacts_of_one_step_arrive_in_creation_order()
    {
        var order = new List<string>();
        GameObject mover = null!;
        using var f = new PhysicsFixture(scene =>
        {
            foreach (var name in new[] { "P1", "P2", "P3" })
            {
                // All three stand in the same place, so the mover meets them in one step and
                // distance cannot decide the order.
                Box(scene, name, Vector3.Zero, Vector3.One, trigger: true);
            }

            mover = Box(scene, "Mover", new Vector3(9, 0, 0), Vector3.One);
            Kinematic(mover);
        });

        mover.Transform.Position = Vector3.Zero;
        // Exactly one step, since over several the contacts could arrive in the right order merely
        // by being found at different times.
        f.Host.Step();
        Assert.Equal(["P1", "P2", "P3"], Recorder(mover).Contacts.Select(c => c.Other.Name));
    }

    [Fact]
    public void Layers_set_to_ignore_each_other_never_touch()
    {
        var (f, w) = Walk.Build(trigger: true);
        using (f)
        {
            w.Target.Layer = 3;
            w.Mover.Layer = 5;
            // Set while the pair is still apart, so no contact is made before the rule applies.
            f.World.IgnoreLayerCollision(3, 5);
            w.MoveTo(f, 0f, frames: 5);
            Assert.Empty(Recorder(w.Mover).Contacts);

            f.World.IgnoreLayerCollision(3, 5, ignore: false);
            // The mover already stands in the box, so lifting the rule alone must start the
            // contact, within one step.
            f.Host.Step();
            Assert.Equal(1, Recorder(w.Mover).Triggers);
        }
    }

    [Fact]
    public void Parts_of_one_moving_object_never_touch_each_other_but_touch_others()
    {
        GameObject robot = null!, arm = null!, leg = null!, pickup = null!;
        using var f = new PhysicsFixture(scene =>
        {
            robot = scene.CreateObject("Robot", new Vector3(-5, 0, 0));
            // The robot has the Rigidbody but no collider. The arm and the leg have colliders but
            // no Rigidbody, and move as parts of the robot through their parent.
            Kinematic(robot);
            arm = Box(scene, "Arm", Vector3.Zero, Vector3.One);
            arm.Transform.SetParent(robot.Transform, keepWorldPose: false);
            leg = Box(scene, "Leg", Vector3.Zero, Vector3.One);
            leg.Transform.SetParent(robot.Transform, keepWorldPose: false);
            // With the arm at the robot's origin and both boxes 1 wide, this offset leaves them
            // overlapping by 0.7, which would be a contact if they were separate objects.
            leg.Transform.LocalPosition = new Vector3(0.3f, 0, 0);
            pickup = Box(scene, "Pickup", Vector3.Zero, Vector3.One, trigger: true);
        });

        f.Host.Step(3);
        Assert.Empty(Recorder(arm).Contacts);
        robot.Transform.Position = Vector3.Zero;
        f.Host.Step(3);

        Assert.Equal([("trigger", pickup)], Recorder(arm).Contacts);
        Assert.Equal([("trigger", pickup)], Recorder(leg).Contacts);
        // One call for the arm and one for the leg: parts with their own GameObject count
        // separately, unlike two colliders on a single object.
        Assert.Equal(2, Recorder(pickup).Triggers);
    }

    [Fact]
    public void A_trigger_in_the_scenery_touches_it_once_and_again_after_each_change_of_the_scenery()
    {
        GameObject ground = null!, zone = null!;
        using var f = new PhysicsFixture(scene =>
        {
            ground = Box(scene, "Ground", Vector3.Zero, new Vector3(6, 1, 6));
            // The ground's top is at y = 0.5 and the zone spans 0 to 1, so they overlap from the
            // start. Neither has a Rigidbody, so nothing that moves brings the pair together.
            zone = Box(scene, "Zone", new Vector3(0, 0.5f, 0), Vector3.One, trigger: true);
        });

        f.Host.Step(5);
        Assert.Equal([("trigger", ground)], Recorder(zone).Contacts);
        Assert.Equal([("trigger", zone)], Recorder(ground).Contacts);

        // The scenery switched off and on again: it left, so it comes back as a new contact.
        ground.SetActive(false);
        // Steps between off and on let the world see the ground leave; without them the two
        // switches could cancel out unseen.
        f.Host.Step(2);
        ground.SetActive(true);
        f.Host.Step(2);
        Assert.Equal(2, Recorder(zone).Count("trigger", ground));

        // Scenery made later where the trigger stands, and scenery made far from it.
        var crate = Box(f.Scene, "Crate", new Vector3(0.3f, 0.5f, 0), new Vector3(0.5f, 0.5f, 0.5f));
        Box(f.Scene, "Far", new Vector3(40, 0, 0), Vector3.One);
        f.Host.Step(3);
        Assert.Equal(1, Recorder(zone).Count("trigger", crate));
        // Adding scenery must not report the ground again, as that pair never parted.
        Assert.Equal(2, Recorder(zone).Count("trigger", ground));

        // Layers that stop touching part the pair; touching again is a new contact.
        zone.Layer = 3;
        // The ground and the crate were given no layer and are on layer 0, so this one rule parts
        // the zone from both.
        f.World.IgnoreLayerCollision(3, 0);
        f.Host.Step(2);
        f.World.IgnoreLayerCollision(3, 0, ignore: false);
        f.Host.Step(2);
        // The ground's count is one from the start, one from switching it back on and one from the
        // layers. The crate missed the first two, so it has 2.
        Assert.Equal(3, Recorder(zone).Count("trigger", ground));
        Assert.Equal(2, Recorder(zone).Count("trigger", crate));
        Assert.Equal(3, Recorder(ground).Count("trigger", zone));
    }

    [Fact]
    public void Standing_triggers_search_the_tree_only_when_the_scenery_changes_and_still_meet_every_mover()
    {
        var pickups = new List<GameObject>();
        GameObject mover = null!;
        using var f = new PhysicsFixture(scene =>
        {
            // The ground's top is at -0.5 and the pickups begin at y = 0, so they do not touch and
            // each pickup's list can be expected to hold the mover alone.
            Box(scene, "Ground", new Vector3(0, -1, 0), new Vector3(200, 1, 4));
            for (var i = 0; i < 40; i++)
            {
                pickups.Add(Box(scene, $"Pickup{i}", new Vector3(i * 2, 0.5f, 0), Vector3.One, trigger: true));
            }

            mover = Box(scene, "Mover", new Vector3(-4, 0.5f, 0), new Vector3(0.5f, 0.5f, 0.5f));
            Kinematic(mover);
        });

        // Lets the searches caused by building the scene finish before the counter is read.
        f.Host.Step(2);
        var before = f.World.OverlapQueries;
        f.Host.Step(10);
        // Only the standing mover (one shape) searches each step; the forty pickups do not.
        Assert.Equal(10, f.World.OverlapQueries - before);

        // Pickups are 2 apart and 1 wide, leaving gaps of 1 that the 0.5 wide mover fits into, so
        // it meets them one by one. It overlaps each for a stretch of 1.5, so steps of 0.25 cannot
        // jump over one. The run ends past the last pickup at x = 78.
        for (var x = -4f; x < 82f; x += 0.25f)
        {
            mover.Transform.Position = new Vector3(x, 0.5f, 0);
            f.Host.Step();
        }

        Assert.All(pickups, p => Assert.Equal([("trigger", mover)], Recorder(p).Contacts));
        Assert.Equal(pickups, Recorder(mover).Contacts.Where(c => c.Kind == "trigger").Select(c => c.Other));
    }
}
