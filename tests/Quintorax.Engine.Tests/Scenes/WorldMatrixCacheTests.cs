/*
 * Checks a transform's kept world matrix against one multiplied out anew, after changes to the
 * object itself, to its ancestors, to its parent link and through pooled reuse. FromScratch gives
 * the reference value and AssertSame compares the two element by element. The kept matrix is read
 * before a change as well as after it, since only a matrix that was already worked out can go
 * stale.
 */
using System.Numerics;

namespace Quintorax.Engine.Tests.Scenes;

/// <summary>The world matrix is kept between changes; every way a pose can change must show in it at once.</summary>
public class WorldMatrixCacheTests
{
    // The world matrix from scratch: local matrices multiplied up the parent chain.
    private static Matrix4x4 FromScratch(Transform t)
    {
        var m = t.LocalMatrix;
        // System.Numerics uses row vectors, so the child stands on the left and each parent is
        // multiplied on the right: leaf * mid * root for a chain of three. Without a parent the
        // local matrix is the result.
        for (var p = t.Parent; p is not null; p = p.Parent)
        {
            m *= p.LocalMatrix;
        }

        return m;
    }

    private static void AssertSame(Matrix4x4 expected, Matrix4x4 actual, string step)
    {
        for (var r = 0; r < 4; r++)
        {
            for (var c = 0; c < 4; c++)
            {
                // The tolerance is absolute and allows for rounding when the products are formed
                // in another order. A NaN fails as well, since no comparison with NaN is true.
                Assert.True(MathF.Abs(expected[r, c] - actual[r, c]) < 1e-4f, $"after '{step}': [{r},{c}] is {actual[r, c]}, should be {expected[r, c]}");
            }
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Placing_and_turning_at_once_ends_where_placing_then_turning_does(bool underParent)
    {
        var parent = new GameObject("Parent");
        parent.Transform.LocalPosition = new Vector3(5f, -2f, 1f);
        parent.Transform.LocalRotation = MathUtil.FromEulerDegrees(20f, 70f, -10f);
        // Moved, turned and unevenly scaled, so a mistake in turning a world pose into a local one
        // shows up in the numbers.
        parent.Transform.LocalScale = new Vector3(2f, 0.5f, 1.5f);
        var once = new GameObject("Once", underParent ? parent : null);
        var twice = new GameObject("Twice", underParent ? parent : null);
        var position = new Vector3(1.5f, 3f, -4f);
        var rotation = MathUtil.FromEulerDegrees(-15f, 130f, 40f);

        var before = once.Transform.Version;
        once.Transform.SetPositionAndRotation(position, rotation);
        twice.Transform.Position = position;
        twice.Transform.Rotation = rotation;

        // Compared exactly, without a tolerance: the combined call must reach the very same local
        // numbers as the two setters.
        Assert.Equal(twice.Transform.LocalPosition, once.Transform.LocalPosition);
        Assert.Equal(twice.Transform.LocalRotation, once.Transform.LocalRotation);
        Assert.NotEqual(before, once.Transform.Version);

        // Bad numbers leave the pose as it was, as each setter does.
        once.Transform.SetPositionAndRotation(new Vector3(float.NaN, 0f, 0f), new Quaternion(0f, 0f, 0f, 0f));
        Assert.Equal(twice.Transform.LocalPosition, once.Transform.LocalPosition);
        Assert.Equal(twice.Transform.LocalRotation, once.Transform.LocalRotation);
    }

    [Fact]
    public void Every_change_up_the_chain_shows_in_the_leaf_at_once()
    {
        var root = new GameObject("Root");
        var mid = new GameObject("Mid", root);
        var leaf = new GameObject("Leaf", mid);
        var other = new GameObject("Other");
        other.Transform.LocalPosition = new Vector3(-7f, 1f, 2f);
        leaf.Transform.LocalPosition = new Vector3(0f, 0f, 1f);

        (string Step, Action Change)[] steps =
        [
            ("leaf moved", () => leaf.Transform.LocalPosition = new Vector3(1f, 2f, 3f)),
            ("root moved", () => root.Transform.LocalPosition = new Vector3(10f, 0f, 0f)),
            ("mid turned", () => mid.Transform.LocalRotation = MathUtil.FromEulerDegrees(0f, 90f, 0f)),
            ("root scaled", () => root.Transform.LocalScale = new Vector3(2f, 1f, 3f)),
            ("leaf set in world space", () => leaf.Transform.Position = new Vector3(4f, 5f, 6f)),
            ("mid placed and turned at once", () => mid.Transform.SetPositionAndRotation(new Vector3(3f, 1f, -2f), MathUtil.FromEulerDegrees(10f, -40f, 5f))),
            ("mid moved to another parent", () => mid.Transform.SetParent(other.Transform)),
            ("new parent turned", () => other.Transform.Rotate(Vector3.UnitX, 30f)),
            ("mid taken off its parent", () => mid.Transform.SetParent(null, keepWorldPose: false)),
            ("old root moved (no longer related)", () => root.Transform.LocalPosition = new Vector3(-50f, 0f, 0f)),
        ];

        // The steps build on one another, so their order matters: mid goes from root to other and
        // then stands alone. FromScratch follows the parent links as they are at that moment, so
        // after the last step a leaf that still followed the old root would fail.
        foreach (var (step, change) in steps)
        {
            // Read before the change too, so a stale copy would be there to be returned.
            _ = leaf.Transform.LocalToWorld;
            change();
            AssertSame(FromScratch(leaf.Transform), leaf.Transform.LocalToWorld, step);
        }
    }

    [Fact]
    public void A_pooled_copy_handed_out_under_another_parent_sits_under_that_parent()
    {
        var world = new TestWorld().Load(static _ => { });
        using var _ = world;
        var scene = world.Scene;
        var template = new GameObject("Spark");
        template.CreateChild("Glow", new Vector3(0f, 1f, 0f));
        var a = scene.CreateObject("A");
        a.Transform.LocalPosition = new Vector3(100f, 0f, 0f);
        var b = scene.CreateObject("B");
        // A and B differ in place and in turn, so a matrix left over from the life under A cannot
        // pass under B.
        b.Transform.LocalPosition = new Vector3(0f, 0f, -40f);
        b.Transform.LocalRotation = MathUtil.FromEulerDegrees(0f, 180f, 0f);

        var first = scene.Pool.Spawn(template, Vector3.Zero, Quaternion.Identity, a);
        var glow = first.Transform.GetChild(0);
        // Reading the matrix here also fills the glow's kept copy while it is under A, which the
        // second life must not return.
        AssertSame(FromScratch(glow), glow.LocalToWorld, "first life under A");
        scene.Destroy(first);
        world.Host.Step(1);

        // Handed out at a world pose under B; then B moves and the copy must go with it.
        var second = scene.Pool.Spawn(template, new Vector3(3f, 0f, -40f), Quaternion.Identity, b);
        Assert.Same(first, second);
        AssertSame(FromScratch(glow), glow.LocalToWorld, "second life under B");
        b.Transform.LocalPosition += new Vector3(0f, 0f, 10f);
        AssertSame(FromScratch(glow), glow.LocalToWorld, "B moved");
        // B went from z -40 to -30 and the glow sits 1 above the copy, which gives (3, 1, -30).
        // These are plain numbers, so this check does not lean on FromScratch.
        Assert.True(Vector3.Distance(new Vector3(3f, 1f, -30f), glow.Position) < 1e-3f, $"the glow is at {glow.Position}");
    }
}
