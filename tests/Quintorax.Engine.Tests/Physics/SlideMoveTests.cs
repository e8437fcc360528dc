using System.Numerics;

namespace Quintorax.Engine.Tests.Physics;

/// <summary>
/// Sliding moves of a mover that stands in what it touches and wants to go down as well as along (a chaser heading
/// for a target lower than its own middle). A move keeps the overlap exits its passes work out; it must land bit for
/// bit where working each one out afresh puts it, and on the ground it works the ground out once.
/// </summary>
public class SlideMoveTests
{
    public static TheoryData<string, float> Layouts => new()
    {
        // layout, the mover's turn about the up axis
        { "flat ground", 0f },
        { "flat ground", 0.7f },
        { "tilted ground", 0f },
        { "ground and a wall", 0f },
        { "ground and a wall", 1.1f },
        { "corner", 0.4f },
        { "crowded", 0f },
        { "round rock", 0f },
        { "round rock", 0.5f },
        { "lifted past a rock", 0.3f },
    };

    [Theory]
    [MemberData(nameof(Layouts))]
    public void A_move_lands_bit_for_bit_where_working_every_exit_out_afresh_puts_it(string layout, float turn)
    {
        var kept = Walk(layout, turn, keep: true);
        var fresh = Walk(layout, turn, keep: false);

        Assert.Equal(fresh.Count, kept.Count);
        for (var i = 0; i < fresh.Count; i++)
        {
            Assert.True(
                BitsEqual(fresh[i], kept[i]),
                $"{layout}: move {i} ended at {kept[i]:R} with kept exits, {fresh[i]:R} working them out afresh");
        }

        // The walk went somewhere, so the moves had something to agree on.
        Assert.True(Vector3.Distance(kept[0], kept[^1]) > 0.2f, $"{layout}: the mover stayed about {kept[^1]}");
    }

    [Fact]
    public void A_mover_resting_on_the_ground_works_the_ground_out_once_a_move()
    {
        using var f = new PhysicsFixture(scene => Build(scene, "flat ground", 0f));
        var mover = f.Scene.Find("Mover")!;
        var wanted = new Vector3(0.06f, -0.04f, 0.02f);
        for (var frame = 0; frame < 30; frame++)
        {
            var exits = f.World.OverlapExitsWorkedOut;
            mover.Transform.Position = f.World.MoveAndSlide(mover, wanted);
            f.Host.Step();

            // The first pass stops on the ground where it stands and the second starts from there: one answer for each
            // of its two shapes serves the stop, its surface and the second pass (worked out each time: five).
            Assert.Equal(2, f.World.OverlapExitsWorkedOut - exits);
        }

        Assert.True(mover.Transform.Position.X > 1f, $"the mover got only to {mover.Transform.Position}");
        Assert.True(mover.Transform.Position.Y > -0.05f, $"the mover sank to {mover.Transform.Position}");
    }

    /// <summary>Forty frames of moves down and along, toward a point below and ahead; where each move ended.</summary>
    private static List<Vector3> Walk(string layout, float turn, bool keep)
    {
        using var f = new PhysicsFixture(scene => Build(scene, layout, turn));
        f.World.KeepOverlapExits = keep;
        var mover = f.Scene.Find("Mover")!;
        var target = new Vector3(4f, -1f, 1.5f);
        var ends = new List<Vector3>();
        for (var frame = 0; frame < 40; frame++)
        {
            var from = mover.Transform.Position;
            var wanted = Vector3.Normalize(target - from) * 0.08f;
            mover.Transform.Position = f.World.MoveAndSlide(mover, wanted);
            ends.Add(mover.Transform.Position);
            f.Host.Step();
        }

        return ends;
    }

    private static void Build(Scene scene, string layout, float turn)
    {
        var ground = scene.CreateObject("Ground", new Vector3(0f, -1f, 0f));
        ground.AddComponent<BoxCollider>().Size = new Vector3(200f, 2f, 200f);
        if (layout == "tilted ground")
        {
            ground.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.15f);
        }

        if (layout is "ground and a wall" or "corner")
        {
            // Touching the mover's side as it starts, and in its way toward the point.
            scene.CreateObject("Wall", new Vector3(0f, 1f, 0.85f)).AddComponent<BoxCollider>().Size = new Vector3(20f, 2f, 0.5f);
        }

        if (layout == "corner")
        {
            scene.CreateObject("End", new Vector3(1.2f, 1f, 0f)).AddComponent<BoxCollider>().Size = new Vector3(0.5f, 2f, 4f);
        }

        if (layout == "crowded")
        {
            // More shapes in touch at once than a move keeps exits for, all behind it, so that it can leave them.
            for (var i = 0; i < 6; i++)
            {
                var (sin, cos) = MathF.SinCos((100f + (i * 32f)) * MathF.PI / 180f);
                scene.CreateObject($"Post{i}", new Vector3(cos * 0.55f, 0.5f, sin * 0.55f)).AddComponent<BoxCollider>().Size = new Vector3(0.3f, 1f, 0.3f);
            }
        }

        if (layout is "round rock" or "lifted past a rock")
        {
            // Curved: the way out of it changes from place to place as the mover slides round it.
            scene.CreateObject("Rock", new Vector3(1.2f, 0.2f, 1.1f)).AddComponent<SphereCollider>().Radius = 1f;
        }

        var mover = scene.CreateObject("Mover", layout == "lifted past a rock" ? new Vector3(0f, 0.05f, 0f) : Vector3.Zero);
        mover.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, turn);
        mover.AddComponent(new BoxCollider { Size = new Vector3(0.7f, 1.8f, 1.2f), Center = new Vector3(0f, 0.9f, 0f) });
        mover.AddComponent(new CapsuleCollider { Radius = 0.4f, Height = 1.8f, Center = new Vector3(0f, 0.9f, 0f) });
        mover.AddComponent(new Rigidbody { IsKinematic = true, UseGravity = false });
    }

    private static bool BitsEqual(Vector3 a, Vector3 b) =>
        BitConverter.SingleToInt32Bits(a.X) == BitConverter.SingleToInt32Bits(b.X)
        && BitConverter.SingleToInt32Bits(a.Y) == BitConverter.SingleToInt32Bits(b.Y)
        && BitConverter.SingleToInt32Bits(a.Z) == BitConverter.SingleToInt32Bits(b.Z);
}
