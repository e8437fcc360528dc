/*
 * Runs path followers against solid blocks and bodies and measures what came of it: how deep they
 * went in, how far they stepped aside, which ends they reached and how much memory the steps took.
 * Each test sets the paths while PhysicsFixture builds the scene, then steps the host for a fixed
 * number of frames, with readings taken frame by frame where a brief overlap matters. At the
 * fixture's 1/60 second frame, n * 60 frames are n seconds, and the expected counts rest on that
 * time and the followers' speed.
 */
using System.Numerics;

namespace Quintorax.Engine.Tests.Physics;

/// <summary>Path followers that go round solid colliders: walls across the path, a point inside a block.</summary>
public class ObstacleFollowerTests
{
    /// <summary>
    /// The sideways place stays within the block's half width of 6, so the straight line to the far
    /// point meets the block in every row.
    /// </summary>
    public static TheoryData<string, bool, float> Layouts => new()
    {
        // layout, avoiding, sideways place of the far point
        { "wall across", true, 0f },
        { "wall across", true, 3f },
        { "wall across", false, 0f },
        { "point inside", true, 0f },
        { "point inside", true, -2f },
    };

    [Theory]
    [MemberData(nameof(Layouts))]
    public void A_follower_goes_round_what_is_in_its_way_and_gives_up_a_point_it_cannot_reach(string layout, bool avoiding, float side)
    {
        GameObject walker = null!, block = null!;
        PathFollower follower = null!;
        var near = Vector3.Zero;
        // The block covers z 10 to 14. A far point at 12 is in the middle of it and out of reach,
        // while one at 20 lies 6 behind its back face.
        var far = new Vector3(side, 0f, layout == "point inside" ? 12f : 20f);
        using var f = new PhysicsFixture(scene =>
        {
            scene.CreateObject("Ground", new Vector3(0f, -1f, 0f)).AddComponent<BoxCollider>().Size = new Vector3(200f, 2f, 200f);
            block = scene.CreateObject("Block", new Vector3(0f, 3f, 12f));
            block.AddComponent<BoxCollider>().Size = new Vector3(12f, 6f, 4f);
            walker = scene.CreateObject("Walker", near);
            // The centre at half the height puts the capsule's feet at the object's origin, level
            // with the ground's top at y = 0.
            walker.AddComponent(new CapsuleCollider { Radius = 0.5f, Height = 1.8f, Center = new Vector3(0f, 0.9f, 0f) });
            walker.AddComponent(new Rigidbody { IsKinematic = true, UseGravity = false });
            follower = walker.AddComponent(new PathFollower { Speed = 3f, EndMode = PathEndMode.PingPong, AvoidObstacles = avoiding });
            follower.SetPath([near, far]);
        });

        var farEnds = 0;
        var nearEnds = 0;
        // The direction is read as already turned when the event is raised: below zero means the
        // walker is now heading back, so it has just been at the far end.
        follower.EndReached += p =>
        {
            if (p.Direction < 0)
            {
                farEnds++;
            }
            else
            {
                nearEnds++;
            }
        };
        // Starts below every possible reading, so the first depth counts even if it is negative.
        var deepest = float.NegativeInfinity;
        // 2400 frames are 40 seconds, or 120 units of walking at speed 3.
        for (var frame = 0; frame < 40 * 60; frame++)
        {
            f.Host.Step();
            // A result is expected on every frame, also while the walker is still far from the
            // block.
            Assert.True(f.World.ComputePenetration(walker, block, out _, out var depth));
            deepest = MathF.Max(deepest, depth);
        }

        if (!avoiding)
        {
            // Left as it was: straight through, as a car on its road.
            Assert.True(deepest > 1f);
            // On the straight 20 unit path, 120 units make six legs with the far end reached after
            // 20, 60 and 100, so two arrivals leave room to spare.
            Assert.True(farEnds >= 2);
            return;
        }

        // The small allowance accepts slight contact with the surface but not a walk through the
        // block.
        Assert.True(deepest <= 0.05f, $"{layout}: the walker went {deepest:0.00} deep into the block");
        if (layout == "wall across")
        {
            // One arrival at each end is enough here, because the way round a block 12 wide is
            // much longer than the straight path.
            Assert.True(farEnds >= 1 && nearEnds >= 1, $"{layout}: {farEnds} arrivals at the far end and {nearEnds} back; it is at {walker.Transform.Position}");
        }
        else
        {
            // It gives the far point up and patrols the part of the path it can get to, not pressed to the wall.
            Assert.Equal(0, farEnds);
            // Two returns show that it keeps patrolling. A walker that turned back once and then
            // stuck would have only one.
            Assert.True(nearEnds >= 2, $"{layout}: back at the near end {nearEnds} times; it is at {walker.Transform.Position}");
        }
    }

    [Fact]
    public void Followers_going_round_walls_step_without_allocating()
    {
        var followers = new List<PathFollower>();
        using var f = new PhysicsFixture(scene =>
        {
            scene.CreateObject("Ground", new Vector3(0f, -1f, 0f)).AddComponent<BoxCollider>().Size = new Vector3(300f, 2f, 300f);
            for (var i = 0; i < 20; i++)
            {
                // Lanes are 12 apart and blocks 6 wide, so every walker has free room on both
                // sides of its own block. They run from x = -120 to 108, all on the ground.
                var x = (i - 10) * 12f;
                scene.CreateObject("Block", new Vector3(x, 3f, 10f)).AddComponent<BoxCollider>().Size = new Vector3(6f, 6f, 3f);
                var walker = scene.CreateObject("Walker", new Vector3(x, 0f, 0f));
                walker.AddComponent(new CapsuleCollider { Radius = 0.5f, Height = 1.8f, Center = new Vector3(0f, 0.9f, 0f) });
                walker.AddComponent(new Rigidbody { IsKinematic = true, UseGravity = false });
                var follower = walker.AddComponent(new PathFollower { Speed = 3f + (i % 3), EndMode = PathEndMode.PingPong, AvoidObstacles = true });
                // Even lanes end at z = 10, inside the block that covers 8.5 to 11.5, and must
                // give up; odd lanes end at 20 and must go round. Both kinds of work are thus in
                // the measured frames.
                follower.SetPath([new Vector3(x, 0f, 0f), new Vector3(x + (i % 5) - 2f, 0f, i % 2 == 0 ? 10f : 20f)]);
                followers.Add(follower);
            }
        });

        // Warm up past the first give-ups, then count.
        f.Host.Step(10 * 60);
        // This counter covers the calling thread alone, so the figure is what the steps allocate
        // on the test's own thread.
        var before = GC.GetAllocatedBytesForCurrentThread();
        f.Host.Step(20 * 60);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.True(allocated == 0, $"{allocated} bytes allocated in 1200 frames");
        // Guards the zero above: followers that had all stopped would allocate nothing and prove
        // nothing.
        Assert.All(followers, p => Assert.True(p.IsMoving));
    }
    /// <summary>
    /// Both cases put the same kinematic capsule on the walker's line. The only difference is
    /// whether it has a PathFollower, which decides if the walker passes through it or goes round.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Followers_pass_one_another_but_a_standing_solid_in_the_same_place_stops_them(bool otherWalks)
    {
        GameObject walker = null!, other = null!;
        using var f = new PhysicsFixture(scene =>
        {
            scene.CreateObject("Ground", new Vector3(0f, -1f, 0f)).AddComponent<BoxCollider>().Size = new Vector3(200f, 2f, 200f);
            walker = scene.CreateObject("Walker", Vector3.Zero);
            walker.AddComponent(new CapsuleCollider { Radius = 0.5f, Height = 1.8f, Center = new Vector3(0f, 0.9f, 0f) });
            walker.AddComponent(new Rigidbody { IsKinematic = true, UseGravity = false });
            walker.AddComponent(new PathFollower { Speed = 3f, EndMode = PathEndMode.Stop, AvoidObstacles = true }).SetPath([Vector3.Zero, new Vector3(0f, 0f, 20f)]);
            other = scene.CreateObject("Other", new Vector3(0f, 0f, 10f));
            other.AddComponent(new CapsuleCollider { Radius = 0.5f, Height = 1.8f, Center = new Vector3(0f, 0.9f, 0f) });
            other.AddComponent(new Rigidbody { IsKinematic = true, UseGravity = false });
            if (otherWalks)
            {
                // Walks the other way along the same line: both move themselves round scenery.
                other.AddComponent(new PathFollower { Speed = 0.5f, EndMode = PathEndMode.Stop, AvoidObstacles = true }).SetPath([new Vector3(0f, 0f, 10f), new Vector3(0f, 0f, 8f)]);
            }
        });

        var deepest = float.NegativeInfinity;
        var widest = 0f;
        // 12 seconds at speed 3 allow 36 units for a 20 unit path, which leaves time for a detour.
        // The other walker needs 4 seconds for its 2 units, and the two meet after about 2.9,
        // while both are moving.
        for (var frame = 0; frame < 12 * 60; frame++)
        {
            f.Host.Step();
            Assert.True(f.World.ComputePenetration(walker, other, out _, out var depth));
            deepest = MathF.Max(deepest, depth);
            // The path runs along x = 0, so any X is a step to the side.
            widest = MathF.Max(widest, MathF.Abs(walker.Transform.Position.X));
        }

        Assert.True(walker.Transform.Position.Z > 19.9f, $"the walker stopped at {walker.Transform.Position}");
        if (otherWalks)
        {
            // A crowd of walkers may bunch up and pass through one another, as they always have.
            Assert.True(widest < 0.01f, $"the walker stepped {widest:0.00} aside for another walker");
        }
        else
        {
            Assert.True(deepest <= 0.05f, $"the walker went {deepest:0.00} deep into the standing body");
            // Two capsules of radius 0.5 clear each other when their centres are 1 apart; 0.9
            // leaves a little slack.
            Assert.True(widest > 0.9f, $"the walker only stepped {widest:0.00} aside round the standing body");
        }
    }
}
