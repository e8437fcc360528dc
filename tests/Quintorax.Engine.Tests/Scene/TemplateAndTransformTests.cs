/*
 * Tests how object trees are copied from templates and how transforms compute their poses. Gun
 * holds the kinds of reference a copy must treat differently: parts inside the template, a list of
 * such parts, an object and a material outside it, and plain values. MakeGunTemplate wires these
 * up, and the copying tests instantiate the result in a scene and compare the copy with the
 * template. The transform tests need no scene and work on free-standing objects, comparing vectors
 * through AssertClose to allow for rounding.
 */
using System.Numerics;

namespace Quintorax.Engine.Tests;

internal sealed class Gun : Behaviour
{
    public GameObject? muzzle;
    public Transform? barrel;
    public List<GameObject> parts = [];
    public GameObject? outside;
    public Material? material;
    public float speed = 10f;
    /// <summary>
    /// Tells whether Awake ran on this instance: it becomes true on the copy in a scene and stays
    /// false on the template.
    /// </summary>
    public bool awoke;

    protected internal override void Awake() => awoke = true;
}

public class TemplateAndTransformTests
{
    /// <summary>
    /// Muzzle is created before Barrel, so they are children 0 and 1; the tests reach the copied
    /// parts by these indices.
    /// </summary>
    private static GameObject MakeGunTemplate(GameObject outside, Material material)
    {
        var template = new GameObject("Gun");
        template.Transform.LocalPosition = new Vector3(1, 2, 3);
        template.Tag = "PlayerBullet";
        var muzzle = new GameObject("Muzzle", template);
        muzzle.Transform.LocalPosition = new Vector3(0, 0, 2);
        var barrel = new GameObject("Barrel", template);
        var gun = template.AddComponent<Gun>();
        gun.muzzle = muzzle;
        gun.barrel = barrel.Transform;
        gun.parts = [muzzle, barrel];
        gun.outside = outside;
        gun.material = material;
        gun.speed = 42f;
        return template;
    }

    [Fact]
    public void A_copy_points_at_its_own_parts_and_shares_what_lies_outside()
    {
        using var world = new TestWorld().Load(scene => scene.CreateObject("World"));
        var outside = world.Scene.Find("World")!;
        var material = new Material("Steel", Color.Gray);
        var template = MakeGunTemplate(outside, material);

        var copy = world.Scene.Instantiate(template, new Vector3(10, 0, 0), Quaternion.Identity);
        var gun = copy.GetComponent<Gun>()!;
        var original = template.GetComponent<Gun>()!;

        Assert.True(gun.awoke);
        Assert.False(original.awoke);
        // The copied field must lead to the copy's own child. A plain field copy would leave it
        // aimed at the template's muzzle.
        Assert.Same(copy.GetChild(0), gun.muzzle);
        Assert.Same(copy.GetChild(1).Transform, gun.barrel);
        Assert.Equal([copy.GetChild(0), copy.GetChild(1)], gun.parts);
        // The list itself must be a new one; if it were shared, a change to the copy's parts would
        // alter the template.
        Assert.NotSame(original.parts, gun.parts);
        Assert.Same(outside, gun.outside);
        Assert.Same(material, gun.material);
        Assert.Equal(42f, gun.speed);
        Assert.Equal("PlayerBullet", copy.Tag);
        // The given position replaces the template's stored (1, 2, 3), and the muzzle's local (0,
        // 0, 2) is added to it: (10, 0, 0) + (0, 0, 2) = (10, 0, 2).
        Assert.Equal(new Vector3(10, 0, 2), copy.GetChild(0).Transform.Position);

        // The copy is an ordinary object; the template stays out of the scene.
        Assert.Same(world.Scene, copy.Scene);
        Assert.True(template.IsTemplate);
        // The template has a Muzzle too, but it lies outside the scene, so the lookup returns the
        // copy's.
        Assert.Same(copy.GetChild(0), world.Scene.Find("Muzzle"));
    }

    [Fact]
    public void A_copy_without_a_pose_takes_the_templates_stored_pose()
    {
        using var world = new TestWorld().Load(_ => { });
        var template = MakeGunTemplate(new GameObject("x"), new Material("m", Color.White));
        template.Transform.LocalRotation = MathUtil.FromEulerDegrees(0, 90, 0);

        var copy = world.Scene.Instantiate(template);

        Assert.Equal(new Vector3(1, 2, 3), copy.Transform.Position);
        // For unit quaternions a dot product near 1 means nearly the same rotation.
        Assert.True(Quaternion.Dot(template.Transform.LocalRotation, copy.Transform.Rotation) > 0.9999f);
    }

    [Fact]
    public void An_inactive_template_part_stays_inactive_in_the_copy_and_wakes_when_activated()
    {
        using var world = new TestWorld().Load(_ => { });
        var template = new GameObject("Effect");
        var sleeping = new GameObject("Sleeping", template);
        var probe = sleeping.AddComponent(new Probe { Label = "S" });
        sleeping.SetActive(false);

        var copy = world.Scene.Instantiate(template, Vector3.Zero, Quaternion.Identity);
        var copiedProbe = copy.GetChild(0).GetComponent<Probe>()!;
        Assert.NotSame(probe, copiedProbe);
        Assert.NotSame(probe.Journal, copiedProbe.Journal);
        // The part is inactive, so copying it into the scene must not wake it.
        Assert.Empty(copiedProbe.Journal);
        Assert.False(copy.GetChild(0).ActiveInHierarchy);

        copiedProbe.Journal = [];
        copy.GetChild(0).SetActive(true);
        Assert.Equal(["S.Awake", "S.OnEnable"], copiedProbe.Journal);
    }

    [Fact]
    public void World_pose_follows_the_parent_chain()
    {
        var parent = new GameObject("Parent");
        parent.Transform.LocalPosition = new Vector3(10, 0, 0);
        parent.Transform.LocalRotation = MathUtil.FromEulerDegrees(0, 90, 0);
        parent.Transform.LocalScale = new Vector3(2, 2, 2);
        var child = new GameObject("Child", parent);
        child.Transform.LocalPosition = new Vector3(0, 0, 1);

        // Yaw 90 turns +Z into +X; scale 2 doubles the offset.
        AssertClose(new Vector3(12, 0, 0), child.Transform.Position);
        AssertClose(Vector3.UnitX, child.Transform.Forward);

        // Setting a world position works back through the parent: (10, 4, 0) less (10, 0, 0) is
        // (0, 4, 0), the yaw leaves Y alone, and dividing by scale 2 gives (0, 2, 0).
        child.Transform.Position = new Vector3(10, 4, 0);
        AssertClose(new Vector3(0, 2, 0), child.Transform.LocalPosition);
    }

    [Fact]
    public void Reparenting_keeps_the_world_pose_unless_asked_not_to()
    {
        var a = new GameObject("A");
        a.Transform.LocalPosition = new Vector3(5, 0, 0);
        a.Transform.LocalRotation = MathUtil.FromEulerDegrees(0, 45, 0);
        var b = new GameObject("B");
        b.Transform.LocalPosition = new Vector3(1, 2, 3);
        b.Transform.LocalRotation = MathUtil.FromEulerDegrees(10, 20, 30);
        var worldPos = b.Transform.Position;
        var worldRot = b.Transform.Rotation;

        b.Transform.SetParent(a.Transform);
        AssertClose(worldPos, b.Transform.Position);
        // A quaternion and its negative describe the same rotation, so the sign of the dot product
        // is dropped.
        Assert.True(MathF.Abs(Quaternion.Dot(worldRot, b.Transform.Rotation)) > 0.9999f);

        var c = new GameObject("C");
        c.Transform.LocalPosition = new Vector3(1, 0, 0);
        c.Transform.SetParent(a.Transform, keepWorldPose: false);
        // Without keeping the world pose the local numbers stay as they are, and the object moves
        // in the world with its new parent.
        AssertClose(new Vector3(1, 0, 0), c.Transform.LocalPosition);
        Assert.Same(a.Transform.GetChild(1), c.Transform);
        // C is already a child of A, so this would close a loop in the parent chain and must be
        // refused.
        Assert.Throws<InvalidOperationException>(() => a.Transform.SetParent(c.Transform));
    }

    [Theory]
    [InlineData(0, 0, 10)]
    [InlineData(10, 0, 0)]
    [InlineData(-3, 4, -7)]
    [InlineData(0, 10, 0)]
    public void Look_at_turns_the_forward_axis_to_the_target(float x, float y, float z)
    {
        var go = new GameObject("Turret");
        go.Transform.LocalPosition = new Vector3(1, 1, 1);
        // The data rows are offsets from the turret at (1, 1, 1). The row (0, 10, 0) aims straight
        // up, where forward is parallel to the Y axis and that axis cannot fix the roll.
        var target = new Vector3(1 + x, 1 + y, 1 + z);

        go.Transform.LookAt(target);

        AssertClose(Vector3.Normalize(target - go.Transform.Position), go.Transform.Forward);
    }

    [Fact]
    public void Euler_angles_round_trip()
    {
        var go = new GameObject("E");
        go.Transform.EulerAngles = new Vector3(20, 130, -15);
        // The angles must come back as the same three numbers, not merely as an equal rotation.
        // The tolerance is ten times the default, as the values are in degrees and pass through a
        // quaternion.
        AssertClose(new Vector3(20, 130, -15), go.Transform.EulerAngles, 1e-3f);
    }

    [Fact]
    public void Bad_numbers_leave_the_pose_as_it_was()
    {
        var go = new GameObject("N");
        go.Transform.LocalPosition = new Vector3(1, 2, 3);
        go.Transform.LocalPosition = new Vector3(float.NaN, 0, 0);
        // An all-zero quaternion has no length to normalise and describes no rotation, so the
        // setter must ignore it and leave the identity the object began with.
        go.Transform.LocalRotation = new Quaternion(0, 0, 0, 0);
        AssertClose(new Vector3(1, 2, 3), go.Transform.LocalPosition);
        Assert.Equal(Quaternion.Identity, go.Transform.LocalRotation);
    }

    /// <summary>
    /// A NaN in the actual vector makes the distance NaN, which is not below any tolerance, so the
    /// check fails instead of passing unnoticed.
    /// </summary>
    private static void AssertClose(Vector3 expected, Vector3 actual, float tolerance = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");
}
