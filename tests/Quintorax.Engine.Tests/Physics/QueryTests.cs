/*
 * Checks what rays hit in a physics world, how poses convert to and from Jitter, and how the
 * engine copes with broken input and an unloaded scene. The ray tests share BuildRow, which lines
 * up boxes, a trigger and a capsule along z and leaves the fixture for the caller to dispose. The
 * remaining tests set up their own objects, feed in a bad value or compare two ways of computing
 * the same point, and then look at the log, the contacts or the result.
 */
using System.Numerics;
using Jitter2.LinearMath;
using static Quintorax.Engine.Tests.Physics.PhysicsFixture;

namespace Quintorax.Engine.Tests.Physics;

public class QueryTests
{
    /// <summary>
    /// The fields are filled by the scene callback in BuildRow, so they hold null until the fixture
    /// has run it.
    /// </summary>
    private sealed class Row
    {
        public GameObject Near = null!;
        public GameObject Mid = null!;
        public GameObject Far = null!;
        public GameObject Zone = null!;
        public GameObject Form = null!;
    }

    /// <summary>
    /// The boxes are 1 deep, so a ray from the origin along z meets faces at 4.5 (Zone), 9.5, 19.5
    /// and 29.5. The fixture is returned undisposed because the caller still has to query its
    /// world.
    /// </summary>
    private static (PhysicsFixture, Row) BuildRow()
    {
        var row = new Row();
        var f = new PhysicsFixture(scene =>
        {
            // Built far to near so creation order is not distance order.
            row.Far = Box(scene, "Far", new Vector3(0, 0, 30), Vector3.One);
            row.Mid = Box(scene, "Mid", new Vector3(0, 0, 20), Vector3.One);
            row.Zone = Box(scene, "Zone", new Vector3(0, 0, 5), Vector3.One, trigger: true);
            row.Form = scene.CreateObject("Form", new Vector3(0, 0, 0));
            // The capsule sits on a child at the origin, where most rays start, so ignoring Form
            // works only if the filter covers children too.
            row.Form.CreateChild("Body").AddComponent<CapsuleCollider>();
            row.Near = Box(scene, "Near", new Vector3(0, 0, 10), Vector3.One);
        });
        return (f, row);
    }

    [Fact]
    public void A_ray_hits_the_nearest_collider_with_point_normal_and_distance()
    {
        var (f, row) = BuildRow();
        using (f)
        {
            var ignoreForm = RaycastFilter.Ignoring(row.Form);
            // The direction has length 2 on purpose: the distance must still come out as 9.5 in
            // world units, not as 4.75 multiples of the vector.
            Assert.True(f.World.Raycast(Vector3.Zero, new Vector3(0, 0, 2), 100f, out var hit, ignoreForm));
            Assert.Same(row.Near, hit.GameObject);
            Assert.Equal(new Vector3(0, 0, 9.5f), hit.Point);
            Assert.Equal(9.5f, hit.Distance, 0.001f);
            Assert.Equal(-1f, hit.Normal.Z, 0.001f);
            Assert.IsType<BoxCollider>(hit.Collider);

            // A reach of 9 ends before Near's face at 9.5. Zone's face at 4.5 is within reach, but
            // a trigger does not count with this filter.
            Assert.False(f.World.Raycast(Vector3.Zero, Vector3.UnitZ, 9f, out _, ignoreForm));
            // Starting at 15 leaves Near behind, and an infinite reach is a valid one, unlike the
            // negative and NaN reaches tried further down.
            Assert.True(f.Scene.Raycast(new Vector3(0, 0, 15), Vector3.UnitZ, float.PositiveInfinity, out hit));
            Assert.Same(row.Mid, hit.GameObject);
        }
    }

    [Fact]
    public void Filters_skip_triggers_an_object_with_its_children_and_layers()
    {
        var (f, row) = BuildRow();
        using (f)
        {
            // The ray starts inside the form's own capsule.
            Assert.True(f.World.Raycast(Vector3.Zero, Vector3.UnitZ, 100f, out var hit));
            // The hit names the child that holds the collider, not its parent Form. A ray that
            // starts inside a collider hits it at distance 0.
            Assert.Same(row.Form.GetChild(0), hit.GameObject);
            Assert.Equal(0f, hit.Distance);

            Assert.True(f.World.Raycast(Vector3.Zero, Vector3.UnitZ, 100f, out hit, new RaycastFilter { Ignore = row.Form, IncludeTriggers = true }));
            Assert.Same(row.Zone, hit.GameObject);

            row.Near.Layer = 4;
            // ExcludeLayers is a bit mask, so layer 4 is bit 1u << 4, or 16. With Near masked out
            // and Zone left out as a trigger, Mid is next in line.
            Assert.True(f.World.Raycast(Vector3.Zero, Vector3.UnitZ, 100f, out hit, new RaycastFilter { Ignore = row.Form, ExcludeLayers = 1u << 4 }));
            Assert.Same(row.Mid, hit.GameObject);
        }
    }

    [Theory]
    [InlineData(float.NaN, 1f, 10f)]
    [InlineData(0f, 0f, 10f)]
    [InlineData(0f, 1f, -1f)]
    [InlineData(0f, 1f, float.NaN)]
    public void Broken_rays_hit_nothing(float x, float z, float maxDistance)
    {
        var (f, _) = BuildRow();
        using (f)
        {
            // With sound values (x 0, z 1, reach 10) this ray would run into the form's capsule at
            // the origin, so each miss is due to the one bad value in its row.
            Assert.False(f.World.Raycast(new Vector3(x, 0, -5), new Vector3(0, 0, z), maxDistance, out _));
        }
    }

    [Fact]
    public void Rotation_and_position_convert_both_ways_and_match_the_scene_matrices()
    {
        // All three angles differ and none is zero, so a swapped axis or a flipped sign in the
        // conversion moves the test point.
        var rotation = Quaternion.Normalize(Quaternion.CreateFromYawPitchRoll(0.7f, -0.4f, 1.9f));
        var position = new Vector3(3f, -2f, 7.5f);

        var jr = PhysicsConvert.ToJitter(rotation);
        var jp = PhysicsConvert.ToJitter(position);
        Assert.Equal(rotation, PhysicsConvert.ToNumerics(jr));
        Assert.Equal(position, PhysicsConvert.ToNumerics(jp));

        // The same point, turned by Jitter and by the scene, lands in the same place.
        var point = new Vector3(1f, 2f, -3f);
        var turnedByJitter = PhysicsConvert.ToNumerics(JVector.Transform(PhysicsConvert.ToJitter(point), jr));
        AssertClose(Vector3.Transform(point, rotation), turnedByJitter);

        var go = new GameObject("Probe");
        go.Transform.Position = position;
        go.Transform.Rotation = rotation;
        var expected = go.Transform.LocalToWorld;
        var actual = PhysicsConvert.PoseMatrix(jp, jr);
        AssertClose(Vector3.Transform(point, expected), Vector3.Transform(point, actual));
        // Transforming the zero vector isolates the translation, and TransformNormal leaves it
        // out, so a failure tells which half of the matrix is wrong.
        AssertClose(position, Vector3.Transform(Vector3.Zero, actual));
        AssertClose(Vector3.TransformNormal(Vector3.UnitZ, expected), Vector3.TransformNormal(Vector3.UnitZ, actual));
    }

    /// <summary>
    /// A NaN in either vector fails too, since a comparison with NaN is false.
    /// </summary>
    private static void AssertClose(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");

    [Fact]
    public void A_broken_velocity_is_refused_with_a_log_line()
    {
        GameObject ball = null!;
        using var f = new PhysicsFixture(scene =>
        {
            ball = scene.CreateObject("Ball", new Vector3(0, 10, 0));
            ball.AddComponent<SphereCollider>();
            ball.AddComponent<Rigidbody>().UseGravity = false;
        });
        var rb = ball.GetComponent<Rigidbody>()!;
        rb.Velocity = new Vector3(1, 0, 0);
        // Both broken writes must leave the last good velocity in place. Gravity is off, so one
        // second at 1 unit a second brings the ball to x 1.
        rb.Velocity = new Vector3(float.NaN, 0, 0);
        rb.Velocity = new Vector3(0, float.PositiveInfinity, 0);

        f.Host.StepSeconds(1f);
        Assert.True(f.Runtime.Log.Contains("Rigidbody on 'Ball': velocity"));
        Assert.Equal(new Vector3(1, 0, 0), rb.Velocity);
        Assert.Equal(1f, ball.Transform.Position.X, 0.05f);
    }

    [Theory]
    [InlineData("box", 0f)]
    [InlineData("box", -2f)]
    [InlineData("box", float.NaN)]
    [InlineData("sphere", 0f)]
    [InlineData("sphere", float.NaN)]
    [InlineData("capsule", -1f)]
    public void A_collider_of_no_size_is_logged_and_still_works_as_a_tiny_one(string kind, float bad)
    {
        GameObject odd = null!, mover = null!;
        using var f = new PhysicsFixture(scene =>
        {
            odd = scene.CreateObject("Odd", Vector3.Zero);
            switch (kind)
            {
                case "box":
                    odd.AddComponent<BoxCollider>().Size = new Vector3(1, bad, 1);
                    break;
                case "sphere":
                    odd.AddComponent<SphereCollider>().Radius = bad;
                    break;
                default:
                    odd.AddComponent<CapsuleCollider>().Radius = bad;
                    break;
            }

            // This object is not made by Box, so it needs its recorder added by hand before
            // Recorder(odd) can count.
            odd.AddComponent<ContactRecorder>();
            odd.GetComponent<Collider>()!.IsTrigger = true;
            mover = Box(scene, "Mover", new Vector3(5, 0, 0), Vector3.One);
            Kinematic(mover);
        });

        f.Host.Step(2);
        Assert.True(f.Runtime.Log.Contains("on 'Odd':"), string.Join("\n", f.Runtime.Log.Recent));
        // The mover starts at x 5, clear of Odd, and jumps onto it only after two steps, so the
        // single trigger counted comes from this overlap.
        mover.Transform.Position = Vector3.Zero;
        f.Host.Step(2);
        Assert.Equal(1, Recorder(odd).Triggers);
    }

    [Fact]
    public void Unloading_the_scene_ends_its_world()
    {
        var (f, _) = BuildRow();
        using (f)
        {
            // The world is kept from before the load, since the ended one is what the calls below
            // must be made on.
            var world = f.World;
            f.Runtime.Scenes.Register("Other", scene => scene.CreateObject("Empty"));
            f.Runtime.Scenes.LoadScene("Other");
            f.Host.Step();
            Assert.Null(f.Runtime.ActiveScene.Physics);
            Assert.False(world.Raycast(Vector3.Zero, Vector3.UnitZ, 100f, out _));
            // There is nothing to assert after this: stepping an ended world must simply not
            // throw.
            world.Step(1f / 60f);
        }
    }
}
