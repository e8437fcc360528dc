using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Quintorax.Engine;

/// <summary>
/// Projectiles: not simulated, swept every step from where they are to where they will be, stopping at the first
/// solid collider and touching every trigger on the way.
/// <para>
/// A shot flying straight at a steady speed (no gravity, no drag) does not search the whole tree every step. Once it
/// searches its way ahead, <see cref="CorridorSteps"/> steps long and <see cref="CorridorMargin"/> wider than itself,
/// for the unmoved scenery only, and keeps how far that way is clear (its corridor). While its step lies inside the
/// corridor only what moves can be in its way, and the step is swept against the moving bodies alone, found through
/// a coarse grid of their tree boxes made once a step. A step that leaves the corridor, a shot that was moved, turned
/// or sped up by anything but its flight, and any change of the scenery (<see cref="sceneryEpoch"/>) make it search
/// again; a step that reaches the scenery is swept through the whole tree as before. Each shape is tested with the
/// same exact sweep the tree uses, so a shot meets what it met before at the same point.
/// </para>
/// </summary>
public sealed partial class PhysicsWorld
{
    /// <summary>How many of its steps ahead a shot searches its way for scenery at once.</summary>
    private const int CorridorSteps = 24;

    /// <summary>The way is searched with the shot this much wider, so that the shot itself stays clear of the scenery.</summary>
    private const float CorridorMargin = 0.05f;

    /// <summary>Side of a cell of the grid of moving bodies, in world units (a street's width or so).</summary>
    private const float MoverCell = 6f;

    /// <summary>A moving body's box over more cells than this is tested by every shot instead of put in cells.</summary>
    private const int MaxMoverCells = 16;

    private const int MoverBuckets = 256;

    /// <summary>Added round every moving body's box before the shot's sweep is tested against it, so no test is skipped that the tree would make.</summary>
    private const float MoverBoxSlack = 1e-3f;

    /// <summary>Moving shapes, and their grid cells, the grid has room for from the start: the busiest fight's opponents, cars and forms.</summary>
    private const int MoverRoom = 256;

    private readonly int[] moverBucketHead = new int[MoverBuckets];
    private readonly List<int> oversizedMovers = new(MaxMoverCells);
    private RigidBodyShape[] moverShapes = new RigidBodyShape[MoverRoom];
    private TreeBox[] moverBoxes = new TreeBox[MoverRoom];
    private int[] moverTested = new int[MoverRoom];
    private int[] cellNext = new int[4 * MoverRoom];
    private int[] cellMover = new int[4 * MoverRoom];
    private int moverCount;
    private int cellCount;
    private bool moversListed;
    private int shotSerial;
    private readonly DynamicTree.SweepCastFilterPre corridorFilterPre;

    /// <summary>Off: every shot searches the whole tree every step, as the sweep did before corridors (tests compare the two).</summary>
    internal bool UseCorridors { get; set; } = true;

    /// <summary>Shot steps swept through the whole tree so far.</summary>
    internal long TreeSweeps { get; private set; }

    /// <summary>Searches of a shot's way ahead for scenery so far.</summary>
    internal long CorridorSearches { get; private set; }

    private void SweepProjectile(PhysicsBody body, float dt)
    {
        var rigidbody = body.Rigidbody!;
        var velocity = rigidbody.StoredVelocity;
        if (rigidbody.UseGravity)
        {
            velocity += Gravity * dt;
        }

        if (rigidbody.Drag > 0f)
        {
            velocity *= MathF.Exp(-rigidbody.Drag * dt);
        }

        rigidbody.StoredVelocity = velocity;
        var displacement = velocity * dt;
        if (displacement.LengthSquared() < 1e-12f)
        {
            return;
        }

        var transform = body.Owner.Transform;
        var position = transform.Position;
        var start = body.SweepCollider?.WorldCenter(position, transform.Rotation, transform.LossyScale) ?? position;
        var jStart = PhysicsConvert.ToJitter(start);
        var jDisplacement = PhysicsConvert.ToJitter(displacement);
        var selfTrigger = body.SweepCollider?.IsTrigger ?? false;
        var reached = 1f;
        var stopped = false;

        sweeper = body;
        sweepExcluded.Clear();
        var sphere = body.SweepRadius > 1e-4f;
        var clear = sphere && UseCorridors && InCorridor(body, rigidbody, transform.Version, start, displacement, jStart);
        for (var n = 0; n < MaxSweepHits; n++)
        {
            IDynamicTreeProxy? proxy;
            float lambda;
            bool hit;
            if (clear && SweepMovers(body.SweepRadius, jStart, jDisplacement, out proxy, out lambda) is var met && met != MoverSweep.Tied)
            {
                hit = met == MoverSweep.Hit;
            }
            else
            {
                TreeSweeps++;
                hit = sphere
                    ? world.DynamicTree.SweepCastSphere(body.SweepRadius, jStart, jDisplacement, 1f, sweepFilterPre, null, out proxy, out _, out _, out _, out lambda)
                    : world.DynamicTree.RayCast(jStart, jDisplacement, 1f, sweepRayFilterPre, null, out proxy, out _, out lambda);
            }

            if (!hit || proxy is not IOwnedShape { Collider.Body: { } other } owned)
            {
                break;
            }

            var trigger = selfTrigger || owned.Collider.IsTrigger;
            Touch(body, other, trigger);
            if (!trigger && !rigidbody.PassThrough)
            {
                reached = Math.Clamp(lambda, 0f, 1f);
                stopped = true;
                break;
            }

            sweepExcluded.Add(other);
        }

        sweeper = null;
        sweepExcluded.Clear();
        transform.Position = position + (displacement * reached);
        // Its own flight keeps the corridor; a move by anything else changes the version and ends it.
        body.CorridorVersion = transform.Version;
        if (stopped)
        {
            rigidbody.StoredVelocity = Vector3.Zero;
        }
    }

    /// <summary>
    /// True when the shot's step from <paramref name="start"/> lies inside its corridor, searched again from here when
    /// the old one no longer holds; false when the scenery may be in the step's way (it is swept through the tree).
    /// </summary>
    private bool InCorridor(PhysicsBody body, Rigidbody rigidbody, int version, Vector3 start, Vector3 displacement, JVector jStart)
    {
        if (rigidbody.UseGravity || rigidbody.Drag > 0f)
        {
            return false;
        }

        var length = displacement.Length();
        if (body.CorridorEpoch == sceneryEpoch && body.CorridorVersion == version && body.CorridorStep == displacement)
        {
            var from = start - body.CorridorStart;
            var along = Vector3.Dot(from, body.CorridorDirection);
            var aside = from - (body.CorridorDirection * along);
            if (along >= 0f && aside.LengthSquared() < CorridorMargin * CorridorMargin * 0.25f)
            {
                if (along + length <= body.CorridorClear)
                {
                    return true;
                }

                // The step reaches the scenery that ends the corridor: it is swept through the tree. Searching again
                // from here would only find the same scenery; once the shot is past it, it searches again.
                if (body.CorridorBlocked && along <= body.CorridorClear)
                {
                    return false;
                }
            }
        }

        body.CorridorEpoch = sceneryEpoch;
        body.CorridorVersion = version;
        body.CorridorStep = displacement;
        body.CorridorStart = start;
        body.CorridorDirection = displacement / length;
        var reach = length * CorridorSteps;
        CorridorSearches++;
        var hit = world.DynamicTree.SweepCastSphere(
            body.SweepRadius + CorridorMargin, jStart, PhysicsConvert.ToJitter(body.CorridorDirection * reach), 1f, corridorFilterPre, null, out _, out _, out _, out _, out var lambda);
        body.CorridorClear = hit ? Math.Max(0f, lambda) * reach : reach;
        body.CorridorBlocked = hit;
        return length <= body.CorridorClear;
    }

    private bool AcceptSceneryForSweep(IDynamicTreeProxy proxy) =>
        proxy is IOwnedShape { Collider.Body.Kind: BodyKind.Static } && AcceptForSweep(proxy);

    private enum MoverSweep
    {
        None,
        Hit,

        /// <summary>Two shapes are met at the same distance (a shot that starts inside both): the tree's order decides.</summary>
        Tied,
    }

    /// <summary>
    /// The nearest moving body's shape that a sphere swept from <paramref name="start"/> along
    /// <paramref name="displacement"/> meets, as the tree's sweep would find it: the same box test before the same exact
    /// sweep of each shape, the nearest kept. Of two met at the same distance the tree keeps the one it reached last,
    /// which only its own walk knows: such a sweep says so and is made through the tree.
    /// </summary>
    private MoverSweep SweepMovers(float radius, JVector start, JVector displacement, out IDynamicTreeProxy? proxy, out float lambda)
    {
        ListMovers();
        var support = SupportPrimitives.CreateSphere(radius);
        ShapeHelper.CalculateBoundingBox(support, JQuaternion.Identity, start, out JBoundingBox box);
        var best = 1f;
        RigidBodyShape? found = null;
        var tied = false;
        shotSerial++;

        var x0 = Cell(Math.Min(box.Min.X, box.Min.X + displacement.X));
        var x1 = Cell(Math.Max(box.Max.X, box.Max.X + displacement.X));
        var z0 = Cell(Math.Min(box.Min.Z, box.Min.Z + displacement.Z));
        var z1 = Cell(Math.Max(box.Max.Z, box.Max.Z + displacement.Z));
        if ((long)(x1 - x0 + 1) * (z1 - z0 + 1) > MaxMoverCells * 4)
        {
            // A step across many cells (a very fast shot): every moving body is a candidate.
            for (var i = 0; i < moverCount; i++)
            {
                TestMover(i, support, box, start, displacement, ref best, ref found, ref tied);
            }
        }
        else
        {
            for (var x = x0; x <= x1; x++)
            {
                for (var z = z0; z <= z1; z++)
                {
                    for (var e = moverBucketHead[Bucket(x, z)]; e >= 0; e = cellNext[e])
                    {
                        TestMover(cellMover[e], support, box, start, displacement, ref best, ref found, ref tied);
                    }
                }
            }

            for (var i = 0; i < oversizedMovers.Count; i++)
            {
                TestMover(oversizedMovers[i], support, box, start, displacement, ref best, ref found, ref tied);
            }
        }

        proxy = found;
        lambda = best;
        return found is null ? MoverSweep.None : tied ? MoverSweep.Tied : MoverSweep.Hit;
    }

    private void TestMover(int i, in SupportPrimitives.Sphere support, in JBoundingBox box, in JVector start, in JVector displacement, ref float best, ref RigidBodyShape? found, ref bool tied)
    {
        if (moverTested[i] == shotSerial)
        {
            return;
        }

        moverTested[i] = shotSerial;
        ref readonly var target = ref moverBoxes[i];
        var extents = (box.Max - box.Min) * 0.5f;
        var centre = (box.Max + box.Min) * 0.5f;
        var slack = new JVector(MoverBoxSlack, MoverBoxSlack, MoverBoxSlack);
        var expanded = new JBoundingBox(target.Min - extents - slack, target.Max + extents + slack);
        if (!expanded.RayIntersect(centre, displacement, out var enter) || enter > best)
        {
            return;
        }

        var shape = moverShapes[i];
        if (!AcceptForSweep(shape))
        {
            return;
        }

        if (!((ISweepTestable)shape).Sweep(support, JQuaternion.Identity, start, displacement, out _, out _, out _, out var lambda) || lambda > best)
        {
            return;
        }

        tied = found is not null && lambda == best;
        if (!tied)
        {
            best = lambda;
            found = shape;
        }
    }

    /// <summary>Lists this step's moving bodies' shapes with their tree boxes, and puts them in the grid's cells.</summary>
    private void ListMovers()
    {
        if (moversListed)
        {
            return;
        }

        moversListed = true;
        moverCount = 0;
        cellCount = 0;
        oversizedMovers.Clear();
        Array.Fill(moverBucketHead, -1);
        var nodes = world.DynamicTree.Nodes;
        for (var b = 0; b < bodies.Count; b++)
        {
            var body = bodies[b];
            if (body.Jitter is null || body.Kind == BodyKind.Static)
            {
                continue;
            }

            for (var s = 0; s < body.Shapes.Count; s++)
            {
                var shape = body.Shapes[s];
                var node = ((IDynamicTreeProxy)shape).NodePtr;
                if ((uint)node >= (uint)nodes.Length)
                {
                    continue;
                }

                if (moverCount == moverShapes.Length)
                {
                    Array.Resize(ref moverShapes, moverCount * 2);
                    Array.Resize(ref moverBoxes, moverCount * 2);
                    Array.Resize(ref moverTested, moverCount * 2);
                }

                var i = moverCount++;
                moverShapes[i] = shape;
                moverBoxes[i] = nodes[node].ExpandedBox;
                moverTested[i] = 0;
                var boxOf = moverBoxes[i];
                var x0 = Cell(boxOf.Min.X - MoverBoxSlack);
                var x1 = Cell(boxOf.Max.X + MoverBoxSlack);
                var z0 = Cell(boxOf.Min.Z - MoverBoxSlack);
                var z1 = Cell(boxOf.Max.Z + MoverBoxSlack);
                if ((long)(x1 - x0 + 1) * (z1 - z0 + 1) > MaxMoverCells)
                {
                    oversizedMovers.Add(i);
                    continue;
                }

                for (var x = x0; x <= x1; x++)
                {
                    for (var z = z0; z <= z1; z++)
                    {
                        if (cellCount == cellNext.Length)
                        {
                            Array.Resize(ref cellNext, cellCount * 2);
                            Array.Resize(ref cellMover, cellCount * 2);
                        }

                        var bucket = Bucket(x, z);
                        cellMover[cellCount] = i;
                        cellNext[cellCount] = moverBucketHead[bucket];
                        moverBucketHead[bucket] = cellCount;
                        cellCount++;
                    }
                }
            }
        }
    }

    private static int Cell(float coordinate)
    {
        var c = MathF.Floor(coordinate / MoverCell);
        return c < -1e6f ? -1_000_000 : c > 1e6f ? 1_000_000 : (int)c;
    }

    private static int Bucket(int x, int z) => (int)((((uint)x * 73856093u) ^ ((uint)z * 19349663u)) % MoverBuckets);
}
