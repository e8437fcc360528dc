using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Quintorax.Engine;

/// <summary>
/// Moving things that are not simulated: sweeps of an object's own colliders (for kinematic movers that must go
/// round walls and cars rather than through them), sliding moves, penetration measures, and the step's clean-up
/// that takes dynamic bodies out of the kinematic bodies that drove into them.
/// </summary>
public sealed partial class PhysicsWorld
{
    /// <summary>Overlap a pusher may leave in a dynamic body before the body is moved out of it.</summary>
    private const float PushSlop = 0.04f;

    /// <summary>Farthest a dynamic body is moved out of a pusher in one step.</summary>
    private const float MaxPushOut = 3f;

    /// <summary>A body moved out of a pusher may touch other solids this deep (resting on the ground is a touch).</summary>
    private const float BlockSlop = 0.03f;

    /// <summary>Deeper than this into scenery while a pusher touches it, a body counts as pressed into it.</summary>
    private const float SqueezeSlop = 0.06f;

    /// <summary>The places tried: this many ways round, every <see cref="PushStep"/> out to <see cref="MaxPushOut"/>.</summary>
    private const int PushDirections = 16;

    /// <summary>How many pushers one body is moved out of in one step.</summary>
    private const int MaxPushersPerStep = 3;

    private const float PushStep = 0.1f;

    /// <summary>Sideways speed a moving pusher knocks a body aside with, and the most it keeps along the pusher's way.</summary>
    private const float ShoveSpeed = 3f;

    /// <summary>Slower than this over the ground, a pusher does not knock bodies aside but only moves them out.</summary>
    private const float MinShoveSpeed = 0.5f;

    /// <summary>Nearer than this to a pusher's middle line, a body counts as dead ahead.</summary>
    private const float CentreSlop = 0.02f;

    private const int PushSteps = (int)(MaxPushOut / PushStep);

    /// <summary>Gap a sliding mover keeps from what stopped it.</summary>
    private const float SlideSkin = 0.02f;

    private const int MaxSlides = 4;

    /// <summary>How many overlap exits one move keeps (the ground and whatever else it stands in).</summary>
    private const int ExitRoom = 4;

    private readonly List<PhysicsBody> pushers = [];
    private readonly List<PhysicsBody> blockers = [];
    private readonly List<IDynamicTreeProxy> blockerQuery = new(QueryRoom);
    private DynamicTree.SweepCastFilterPre? movePre;
    private DynamicTree.SweepCastFilterPost? movePost;
    private RigidBodyShape? movingShape;
    private JVector movingPosition;
    private JQuaternion movingRotation;
    private JVector movingDirection;
    private readonly OverlapExitEntry[] exits = new OverlapExitEntry[ExitRoom];
    private int exitCount;
    private int exitNext;

    /// <summary>Off, every overlap exit is worked out afresh (to check the kept ones against).</summary>
    internal bool KeepOverlapExits { get; set; } = true;

    /// <summary>How many overlap exits the movers' sweeps have worked out (not answered from what a move kept).</summary>
    internal long OverlapExitsWorkedOut { get; private set; }

    /// <summary>
    /// Sweeps the solid colliders of <paramref name="mover"/> (its own object's) from where its transform is along
    /// <paramref name="displacement"/> and reports the first solid collider in the way. The mover itself, its
    /// parents and children, and layers that do not touch it are passed; so is anything it already overlaps and is
    /// leaving or moving along (a body standing on the ground slides over it). The normal faces the mover.
    /// </summary>
    public bool SweepTest(GameObject mover, Vector3 displacement, out RaycastHit hit, RaycastFilter filter = default)
    {
        ArgumentNullException.ThrowIfNull(mover);
        exitCount = 0;
        return SweepFrom(mover, mover.Transform.Position, displacement, out hit, filter);
    }

    /// <summary>
    /// Where <paramref name="mover"/> gets to when it tries to move by <paramref name="displacement"/>: it goes
    /// until a solid collider stops it, then slides along that collider's surface with what is left of the move,
    /// a few times over. The mover itself is not moved; set its position to the result.
    /// </summary>
    public Vector3 MoveAndSlide(GameObject mover, Vector3 displacement, RaycastFilter filter = default)
    {
        ArgumentNullException.ThrowIfNull(mover);
        var position = mover.Transform.Position;
        if (!IsFinite(displacement))
        {
            return position;
        }

        // The exits found in one move's passes hold for all of them: nothing runs between the passes that could
        // change a shape, and a pass that starts where the last one did asks the same questions again.
        exitCount = 0;
        var remaining = displacement;
        for (var i = 0; i < MaxSlides; i++)
        {
            var length = remaining.Length();
            if (length < 1e-5f)
            {
                break;
            }

            if (!SweepFrom(mover, position, remaining, out var hit, filter))
            {
                position += remaining;
                break;
            }

            var direction = remaining / length;
            var travel = Math.Max(0f, hit.Distance - SlideSkin);
            position += direction * travel;
            remaining = direction * (length - travel);
            remaining -= hit.Normal * Vector3.Dot(remaining, hit.Normal);
        }

        return position;
    }

    /// <summary>
    /// How deep the solid colliders of <paramref name="a"/> and <paramref name="b"/> overlap where their transforms
    /// are now: the largest depth over their collider pairs (negative when apart: minus the gap), and the
    /// direction that moves <paramref name="a"/> out. False when either has no solid collider in the world.
    /// </summary>
    public bool ComputePenetration(GameObject a, GameObject b, out Vector3 direction, out float depth)
    {
        ArgumentNullException.ThrowIfNull(a);
        ArgumentNullException.ThrowIfNull(b);
        direction = Vector3.Zero;
        depth = float.NegativeInfinity;
        FlushDirty();
        if (!byOwner.TryGetValue(a, out var bodyA) || !byOwner.TryGetValue(b, out var bodyB) || bodyA.Jitter is null || bodyB.Jitter is null)
        {
            return false;
        }

        var d = Penetration(
            bodyA,
            PhysicsConvert.ToJitter(a.Transform.Position),
            PhysicsConvert.ToJitter(a.Transform.Rotation),
            bodyB,
            PhysicsConvert.ToJitter(b.Transform.Position),
            PhysicsConvert.ToJitter(b.Transform.Rotation),
            out var normal);
        if (float.IsNegativeInfinity(d))
        {
            return false;
        }

        depth = d;
        direction = -PhysicsConvert.ToNumerics(normal);
        return true;
    }

    /// <summary>
    /// How deep the solid colliders of <paramref name="mover"/>, put at <paramref name="position"/> and
    /// <paramref name="rotation"/>, would go into the deepest solid collider that may touch it (its own object, its
    /// parents and children, and layers that do not touch it left out); negative infinity when they touch nothing.
    /// For a mover that means to turn: whether the turn swings it into a wall.
    /// </summary>
    public float DeepestOverlap(GameObject mover, Vector3 position, Quaternion rotation)
    {
        ArgumentNullException.ThrowIfNull(mover);
        var deepest = float.NegativeInfinity;
        if (disposed || !IsFinite(position))
        {
            return deepest;
        }

        FlushDirty();
        if (!byOwner.TryGetValue(mover, out var body) || body.Jitter is null)
        {
            return deepest;
        }

        var p = PhysicsConvert.ToJitter(position);
        var r = PhysicsConvert.ToJitter(rotation);
        var offset = p - body.Jitter.Position;
        for (var s = 0; s < body.Shapes.Count; s++)
        {
            if (body.Colliders[s].IsTrigger)
            {
                continue;
            }

            // Anything the shape could reach turned any way about its place.
            var box = body.Shapes[s].WorldBoundingBox;
            var reach = (box.Max - box.Min).Length();
            var grow = new JVector(reach, reach, reach);
            blockerQuery.Clear();
            world.DynamicTree.Query(blockerQuery, new JBoundingBox(box.Min + offset - grow, box.Max + offset + grow));
            for (var c = 0; c < blockerQuery.Count; c++)
            {
                if (blockerQuery[c] is not RigidBodyShape otherShape
                    || otherShape is not IOwnedShape { Collider: { IsTrigger: false, Body: { Jitter: { } otherJitter } other } }
                    || other == body || (body.SlideMover && other.SlideMover) || !MayTouch(body, other))
                {
                    continue;
                }

                if (NarrowPhase.Collision(body.Shapes[s], otherShape, r, otherJitter.Orientation, p, otherJitter.Position, out _, out _, out _, out var depth)
                    && depth > deepest)
                {
                    deepest = depth;
                }
            }
        }

        blockerQuery.Clear();
        return deepest;
    }

    private bool SweepFrom(GameObject mover, Vector3 position, Vector3 displacement, out RaycastHit hit, RaycastFilter filter)
    {
        hit = default;
        if (disposed || !IsFinite(position) || !IsFinite(displacement) || displacement.LengthSquared() < 1e-12f)
        {
            return false;
        }

        if (dirty.Count > 0)
        {
            // A rebuilt body may have new shapes or sizes: what was found before no longer holds.
            exitCount = 0;
            FlushDirty();
        }

        if (!byOwner.TryGetValue(mover, out var body) || body.Jitter is null)
        {
            return false;
        }

        // A body that moves itself this way from now on passes others that do (a crowd of chasers may bunch up,
        // which keeps the cost of a sweep to the scenery and the standing solids round it).
        body.SlideMover = true;
        movePre ??= AcceptForMove;
        movePost ??= AcceptMoveHit;
        var rotation = PhysicsConvert.ToJitter(mover.Transform.Rotation);
        var origin = PhysicsConvert.ToJitter(position);
        var direction = PhysicsConvert.ToJitter(displacement);
        var best = 1f;
        IDynamicTreeProxy? bestProxy = null;
        var bestNormal = JVector.Zero;
        var bestPoint = JVector.Zero;
        RigidBodyShape? bestShape = null;

        sweeper = body;
        queryFilter = filter;
        movingRotation = rotation;
        movingPosition = origin;
        movingDirection = direction;
        for (var s = 0; s < body.Shapes.Count; s++)
        {
            if (body.Colliders[s].IsTrigger)
            {
                continue;
            }

            var shape = body.Shapes[s];
            movingShape = shape;
            if (world.DynamicTree.SweepCast(shape, rotation, origin, direction, best, movePre, movePost, out var proxy, out _, out var pointB, out var normal, out var lambda)
                && proxy is not null && lambda <= best)
            {
                best = lambda;
                bestProxy = proxy;
                bestNormal = normal;
                bestPoint = pointB;
                bestShape = shape;
            }
        }

        movingShape = null;
        sweeper = null;
        queryFilter = default;
        if (bestProxy is not IOwnedShape owned || bestShape is null)
        {
            return false;
        }

        var n = PhysicsConvert.ToNumerics(bestNormal);
        if (best <= 0f || n.LengthSquared() < 1e-8f)
        {
            // Already touching: the way out of it is the surface to stop at.
            n = KnownOverlapExit(bestShape, origin, rotation, (RigidBodyShape)bestProxy, owned.Collider.Body!.Jitter!, out var point);
            bestPoint = point;
        }

        n = n.LengthSquared() > 1e-8f ? Vector3.Normalize(n) : -Vector3.Normalize(displacement);
        if (Vector3.Dot(n, displacement) > 0f)
        {
            n = -n;
        }

        hit = new RaycastHit
        {
            Point = PhysicsConvert.ToNumerics(bestPoint),
            Normal = n,
            Distance = best * displacement.Length(),
            Collider = owned.Collider,
        };
        return true;
    }

    private bool AcceptForMove(IDynamicTreeProxy proxy) =>
        proxy is IOwnedShape { Collider.Body: { Jitter: not null } other } && sweeper is { } self && other != self
        && !(self.SlideMover && other.SlideMover) && MayTouch(self, other) && AcceptForQuery(proxy);

    /// <summary>A shape the mover already overlaps only stops it when the move goes deeper into it.</summary>
    private bool AcceptMoveHit(DynamicTree.SweepCastResult result)
    {
        if (result.Lambda > 0f || movingShape is null)
        {
            return true;
        }

        if (result.Entity is not RigidBodyShape other || other is not IOwnedShape { Collider.Body.Jitter: { } otherJitter })
        {
            return true;
        }

        var exit = KnownOverlapExit(movingShape, movingPosition, movingRotation, other, otherJitter, out _);
        return Vector3.Dot(exit, PhysicsConvert.ToNumerics(movingDirection)) < -1e-6f * movingDirection.Length();
    }

    /// <summary>
    /// <see cref="OverlapExit"/>, answered from the exits this move already found when the shape, the other shape
    /// and both poses are exactly the same. A mover resting on the ground meets it at the start of every pass, and a
    /// pass that stops on it at once leaves the mover where it was, so the next pass would work it out again.
    /// </summary>
    private Vector3 KnownOverlapExit(RigidBodyShape shape, JVector position, JQuaternion rotation, RigidBodyShape other, RigidBody otherJitter, out JVector point)
    {
        var otherPosition = otherJitter.Position;
        var otherRotation = otherJitter.Orientation;
        for (var i = 0; i < exitCount && KeepOverlapExits; i++)
        {
            ref var known = ref exits[i];
            if (known.Shape == shape && known.Other == other && Same(known.Position, position) && Same(known.Rotation, rotation)
                && Same(known.OtherPosition, otherPosition) && Same(known.OtherRotation, otherRotation))
            {
                point = known.Point;
                return known.Exit;
            }
        }

        OverlapExitsWorkedOut++;
        var exit = OverlapExit(shape, position, rotation, other, otherJitter, out point);
        var slot = exitCount < ExitRoom ? exitCount++ : exitNext;
        exitNext = (slot + 1) % ExitRoom;
        exits[slot] = new OverlapExitEntry(shape, other, position, rotation, otherPosition, otherRotation, exit, point);
        return exit;
    }

    // Bit for bit, so that -0 and 0 are told apart: a kept answer is only ever the answer to the very same question.
    private static bool Same(JVector a, JVector b) =>
        BitConverter.SingleToInt32Bits(a.X) == BitConverter.SingleToInt32Bits(b.X)
        && BitConverter.SingleToInt32Bits(a.Y) == BitConverter.SingleToInt32Bits(b.Y)
        && BitConverter.SingleToInt32Bits(a.Z) == BitConverter.SingleToInt32Bits(b.Z);

    private static bool Same(JQuaternion a, JQuaternion b) =>
        BitConverter.SingleToInt32Bits(a.X) == BitConverter.SingleToInt32Bits(b.X)
        && BitConverter.SingleToInt32Bits(a.Y) == BitConverter.SingleToInt32Bits(b.Y)
        && BitConverter.SingleToInt32Bits(a.Z) == BitConverter.SingleToInt32Bits(b.Z)
        && BitConverter.SingleToInt32Bits(a.W) == BitConverter.SingleToInt32Bits(b.W);

    /// <summary>The direction that takes a shape at a pose out of (or away from) another shape of the world.</summary>
    private static Vector3 OverlapExit(RigidBodyShape shape, JVector position, JQuaternion rotation, RigidBodyShape other, RigidBody otherJitter, out JVector point)
    {
        point = position;
        var otherPosition = otherJitter.Position;
        var otherRotation = otherJitter.Orientation;
        if (!NarrowPhase.Collision(shape, other, rotation, otherRotation, position, otherPosition, out _, out var pointB, out var normal, out _))
        {
            return Vector3.Zero;
        }

        point = pointB;
        return -PhysicsConvert.ToNumerics(normal);
    }

    /// <summary>Deepest overlap of the solid shapes of two bodies at given poses; the normal points from a toward b.</summary>
    private static float Penetration(PhysicsBody a, JVector positionA, JQuaternion rotationA, PhysicsBody b, JVector positionB, JQuaternion rotationB, out JVector normal)
    {
        normal = JVector.Zero;
        var deepest = float.NegativeInfinity;
        for (var i = 0; i < a.Shapes.Count; i++)
        {
            if (a.Colliders[i].IsTrigger)
            {
                continue;
            }

            for (var j = 0; j < b.Shapes.Count; j++)
            {
                if (b.Colliders[j].IsTrigger)
                {
                    continue;
                }

                if (NarrowPhase.Collision(a.Shapes[i], b.Shapes[j], rotationA, rotationB, positionA, positionB, out _, out _, out var n, out var depth)
                    && depth > deepest)
                {
                    deepest = depth;
                    normal = n;
                }
            }
        }

        return deepest;
    }

    // ---- dynamic bodies left inside kinematic pushers ----

    private void ResolvePushedBodies()
    {
        for (var i = 0; i < bodies.Count; i++)
        {
            var body = bodies[i];
            if (body.Kind != BodyKind.Dynamic || body.Jitter is not { IsActive: true } jitter)
            {
                continue;
            }

            pushers.Clear();
            foreach (var arbiter in jitter.Contacts)
            {
                var otherJitter = arbiter.Body1 == jitter ? arbiter.Body2 : arbiter.Body1;
                if (otherJitter.Tag is PhysicsBody { Kind: BodyKind.Kinematic or BodyKind.Moved } other && other.Owner.ActiveInHierarchy && !pushers.Contains(other))
                {
                    pushers.Add(other);
                }
            }

            // A body in a crowd of pushers is freed from the first few each step; the solver and the next steps see
            // to the rest, so the work per step stays bounded however many press on it.
            for (var p = 0; p < pushers.Count && p < MaxPushersPerStep; p++)
            {
                PushOut(body, jitter, pushers[p]);
            }
        }

        pushers.Clear();
    }

    /// <summary>
    /// Moves a dynamic body out of a kinematic one that drove into it, or that pressed it into a wall or another
    /// solid. A pusher on the move knocks it aside, across its way: to the side of its middle line the body is on
    /// (its right when dead ahead), else the other side, with a shove of <see cref="ShoveSpeed"/> that way and no
    /// more than that along the pusher's way, so a car does not carry what it hits on its bumper. Failing both,
    /// and for a pusher that stands still, to the nearest place, sideways first and away from the pusher by
    /// preference, where it is clear of the pusher and no deeper than a touch in anything else; failing that, up
    /// onto the pusher. Never down, so the ground stays under it, and never into scenery. Out of the way it
    /// keeps at least the pusher's speed away from it.
    /// </summary>
    private void PushOut(PhysicsBody body, RigidBody jitter, PhysicsBody pusher)
    {
        var pusherJitter = pusher.Jitter!;
        var position = jitter.Position;
        var rotation = jitter.Orientation;
        var depth = Penetration(body, position, rotation, pusher, pusherJitter.Position, pusherJitter.Orientation, out var normal);
        if (depth <= -PushSlop)
        {
            return;
        }

        CollectBlockers(body, pusher);
        var squeezed = DeepestBlocker(body, position, rotation);
        if (depth <= PushSlop && squeezed <= SqueezeSlop)
        {
            blockers.Clear();
            return;
        }

        var away = new Vector3(-normal.X, 0f, -normal.Z);
        if (away.LengthSquared() < 0.09f)
        {
            // Pressed from above: out the way the body sits from the pusher's middle, else the way the pusher goes.
            var c = BoundsCenter(body) - BoundsCenter(pusher);
            away = new Vector3(c.X, 0f, c.Z);
            if (away.LengthSquared() < 1e-6f)
            {
                var v = PhysicsConvert.ToNumerics(pusherJitter.Velocity);
                away = new Vector3(v.X, 0f, v.Z);
            }
        }

        away = away.LengthSquared() > 1e-8f ? Vector3.Normalize(away) : Vector3.UnitX;
        var found = false;
        var direction = Vector3.Zero;
        var distance = 0f;

        // A moving pusher: across its way, the body's own side first, then the other.
        var pusherVelocity = PhysicsConvert.ToNumerics(pusherJitter.Velocity);
        var heading = new Vector3(pusherVelocity.X, 0f, pusherVelocity.Z);
        var shoving = heading.LengthSquared() > MinShoveSpeed * MinShoveSpeed;
        if (shoving)
        {
            heading = Vector3.Normalize(heading);
            var right = new Vector3(-heading.Z, 0f, heading.X);
            var side = Vector3.Dot(BoundsCenter(body) - BoundsCenter(pusher), right);
            var first = side < -CentreSlop ? -right : right;
            for (var s = 0; s < 2 && !found; s++)
            {
                var dir = s == 0 ? first : -first;
                for (var step = 0; step <= PushSteps && !found; step++)
                {
                    // Out along the way only: a wall on that side ends it, the body does not go through.
                    var d = step * PushStep;
                    var wall = Math.Max(BlockSlop, squeezed + 0.01f);
                    if (DeepestBlocker(body, position + PhysicsConvert.ToJitter(dir * d), rotation, wall) > wall)
                    {
                        break;
                    }

                    if (Free(body, pusher, position, rotation, dir * d))
                    {
                        found = true;
                        direction = dir;
                        distance = d;
                    }
                }
            }
        }

        // Nearest first; at each distance the ways nearest to straight away from the pusher first.
        for (var step = 0; step <= PushSteps && !found; step++)
        {
            var d = step * PushStep;
            for (var k = 0; k < PushDirections && !found; k++)
            {
                var half = (k + 1) / 2;
                var angle = (k % 2 == 1 ? 1f : -1f) * half * (MathF.PI * 2f / PushDirections);
                var (sin, cos) = MathF.SinCos(angle);
                var dir = new Vector3((away.X * cos) + (away.Z * sin), 0f, (away.Z * cos) - (away.X * sin));
                if (Free(body, pusher, position, rotation, dir * d))
                {
                    found = true;
                    direction = dir;
                    distance = d;
                }
            }
        }

        for (var step = 1; step <= PushSteps && !found; step++)
        {
            var d = step * PushStep;
            if (Free(body, pusher, position, rotation, Vector3.UnitY * d))
            {
                found = true;
                direction = Vector3.UnitY;
                distance = d;
            }
        }

        blockers.Clear();
        if (!found || distance <= 0f)
        {
            return;
        }

        var moved = position + PhysicsConvert.ToJitter(direction * distance);
        jitter.Position = moved;
        var velocity = PhysicsConvert.ToNumerics(jitter.Velocity);
        var along = Vector3.Dot(velocity, direction);
        var pushing = Math.Max(0f, Vector3.Dot(pusherVelocity, direction));
        if (shoving && direction.Y == 0f && Math.Abs(Vector3.Dot(direction, heading)) < 0.01f)
        {
            // Knocked aside: the solver gave it the pusher's speed along its way; it keeps a shove's worth.
            pushing = ShoveSpeed;
            var ahead = Vector3.Dot(velocity, heading);
            if (ahead > ShoveSpeed)
            {
                velocity -= heading * (ahead - ShoveSpeed);
                jitter.Velocity = PhysicsConvert.ToJitter(velocity);
            }
        }

        if (along < pushing)
        {
            jitter.Velocity = PhysicsConvert.ToJitter(velocity + (direction * (pushing - along)));
        }

        var transform = body.Owner.Transform;
        transform.Position = PhysicsConvert.ToNumerics(moved);
        body.SyncedVersion = transform.Version;
    }

    /// <summary>True when the body moved by <paramref name="offset"/> is clear of the pusher and only touches the rest.</summary>
    private bool Free(PhysicsBody body, PhysicsBody pusher, JVector position, JQuaternion rotation, Vector3 offset)
    {
        var pusherJitter = pusher.Jitter!;
        var moved = position + PhysicsConvert.ToJitter(offset);
        return Penetration(body, moved, rotation, pusher, pusherJitter.Position, pusherJitter.Orientation, out _) <= PushSlop * 0.5f
            && DeepestBlocker(body, moved, rotation, BlockSlop) <= BlockSlop;
    }

    /// <summary>The solids other than the pusher and other dynamic bodies that the body could be pushed into.</summary>
    private void CollectBlockers(PhysicsBody body, PhysicsBody pusher)
    {
        blockers.Clear();
        var reach = new JVector(MaxPushOut, MaxPushOut, MaxPushOut);
        for (var s = 0; s < body.Shapes.Count; s++)
        {
            var box = body.Shapes[s].WorldBoundingBox;
            blockerQuery.Clear();
            world.DynamicTree.Query(blockerQuery, new JBoundingBox(box.Min - reach, box.Max + reach));
            for (var c = 0; c < blockerQuery.Count; c++)
            {
                if (blockerQuery[c] is IOwnedShape { Collider: { IsTrigger: false, Body: { Jitter: not null } other } } && other != body
                    && other != pusher && other.Kind != BodyKind.Dynamic && MayTouch(body, other) && !blockers.Contains(other))
                {
                    blockers.Add(other);
                }
            }
        }

        blockerQuery.Clear();
    }

    /// <summary>
    /// How deep the body at that pose sits in the deepest of the collected blockers; it stops looking once one is
    /// deeper than <paramref name="enough"/> (the callers only ask whether that much is exceeded).
    /// </summary>
    private float DeepestBlocker(PhysicsBody body, JVector position, JQuaternion rotation, float enough = float.PositiveInfinity)
    {
        var deepest = float.NegativeInfinity;
        for (var i = 0; i < blockers.Count && deepest <= enough; i++)
        {
            var other = blockers[i].Jitter!;
            deepest = Math.Max(deepest, Penetration(body, position, rotation, blockers[i], other.Position, other.Orientation, out _));
        }

        return deepest;
    }

    private static Vector3 BoundsCenter(PhysicsBody body)
    {
        var sum = Vector3.Zero;
        for (var s = 0; s < body.Shapes.Count; s++)
        {
            sum += PhysicsConvert.ToNumerics(body.Shapes[s].WorldBoundingBox.Center);
        }

        return body.Shapes.Count > 0 ? sum / body.Shapes.Count : PhysicsConvert.ToNumerics(body.Jitter!.Position);
    }
}

/// <summary>One overlap exit a move found: the two shapes, their poses, and the answer.</summary>
internal readonly record struct OverlapExitEntry(
    RigidBodyShape Shape,
    RigidBodyShape Other,
    JVector Position,
    JQuaternion Rotation,
    JVector OtherPosition,
    JQuaternion OtherRotation,
    Vector3 Exit,
    JVector Point);
