using System.Globalization;
using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Quintorax.Engine;

/// <summary>
/// The physics world of one scene, on Jitter2, stepped single-threaded in a fixed order so the same scene gives
/// the same outcome. One step:
/// <list type="number">
/// <item>objects that were switched off or removed leave, changed ones are rebuilt;</item>
/// <item>bodies that follow their transform (scenery, kinematic bodies) are given the velocity that takes them there
/// in this step, so what they push is pushed at their speed; a dynamic body the game moved is put there;</item>
/// <item>the Jitter step moves the dynamic bodies, which then write their pose back to their transforms;</item>
/// <item>dynamic bodies left inside a kinematic pusher are moved out of it sideways, never into scenery or down;</item>
/// <item>projectiles are swept from where they are to where they will be;</item>
/// <item>touching object pairs are collected (trigger overlaps, kinematic overlaps, Jitter's contacts);</item>
/// <item>pairs that began touching this step get one contact each, in a fixed order, on both objects.</item>
/// </list>
/// </summary>
public sealed partial class PhysicsWorld : IScenePhysics
{
    private const int MaxSweepHits = 8;
    private const int MaxSpareBodies = 1024;

    /// <summary>Shapes one overlap or blocker query may find without its list growing in play (a crowded crossing).</summary>
    private const int QueryRoom = 256;

    /// <summary>Touching pairs Jitter has its records made for before the scene's bodies join (see GrowContactTables).</summary>
    private const int ContactRoom = 64;

    /// <summary>Unmoved scenery pieces a static trigger (a pickup on a street) overlaps without its list growing.</summary>
    private const int SceneryRoom = 8;

    /// <summary>Touching pairs per body the pair sets have room for from the start (a shot in a crowd, a pickup on a kerb).</summary>
    private const int PairsPerBody = 2;

    /// <summary>Farther than this in one step a kinematic body is placed, not driven.</summary>
    private const float MaxDriveStep = 2.5f;

    /// <summary>More than this turn in one step (radians) is a placement too.</summary>
    private const float MaxDriveTurn = 1.2f;

    private readonly Scene scene;
    private readonly DebugLog log;
    private readonly World world;
    private readonly List<PhysicsBody> bodies = [];
    private readonly Dictionary<GameObject, PhysicsBody> byOwner = new(ReferenceEqualityComparer.Instance);
    private readonly List<PhysicsBody> dirty = [];
    private readonly Stack<PhysicsBody> spare = new(MaxSpareBodies);

    // Bodies that left the world while contacts were handed out (a callback's ray flushed the rebuilds): a pending
    // contact may still name one, so they join the spares once the last contact is out.
    private readonly List<PhysicsBody> leftWhileDelivering = [];

    // Scenery lists that static triggers take while in the world and give back when they leave.
    private readonly Stack<List<PhysicsBody>> partnerLists = new();
    private readonly List<IDynamicTreeProxy> candidates = new(QueryRoom);
    private readonly List<PhysicsBody> sweepExcluded = new(MaxSweepHits);
    private readonly List<ContactEvent> began = [];
    private readonly uint[] ignoredLayers = new uint[32];
    private readonly DynamicTree.RayCastFilterPre rayFilterPre;
    private readonly DynamicTree.RayCastFilterPre sweepRayFilterPre;
    private readonly DynamicTree.SweepCastFilterPre sweepFilterPre;
    private HashSet<ulong> touching = [];
    private HashSet<ulong> touchingBefore = [];
    private RaycastFilter queryFilter;
    private PhysicsBody? sweeper;
    private int nextId;
    private float lastStep = 1f / 60f;

    /// <summary>
    /// Bumped whenever the unmoved scenery changes: a static body joins or leaves, one is moved, the layer rules
    /// change. Until then what static triggers overlap among the scenery stays as it was found.
    /// </summary>
    private int sceneryEpoch;
    private bool disposed;
    private bool delivering;

    private PhysicsWorld(Scene scene)
    {
        this.scene = scene;
        log = scene.Runtime.Log;
        world = new World
        {
            Gravity = new JVector(0f, -9.81f, 0f),
            SolveMode = SolveMode.Deterministic,
            NarrowPhaseFilter = null,
        };
        GrowContactTables(world, ContactRoom);
        world.BroadPhaseFilter = new ContactFilter(this);
        rayFilterPre = AcceptForQuery;
        sweepRayFilterPre = AcceptForSweep;
        sweepFilterPre = AcceptForSweep;
        corridorFilterPre = AcceptSceneryForSweep;
    }

    /// <summary>
    /// Jitter makes its records of a touching pair (an arbiter, its island, the solver's sorted entries) as pairs first
    /// touch, and keeps them for the next pairs once they part: in a fresh world each new contact of the first fight
    /// allocated. The empty world is made to grow them at once: <paramref name="pairs"/> pairs of boxes, each pair
    /// touching and far from the others, one step, then the boxes go. Nothing of them is left for the scene's bodies to
    /// meet, and the shapes the scene makes afterwards keep their order.
    /// </summary>
    private static void GrowContactTables(World world, int pairs)
    {
        var made = new List<RigidBody>(2 * pairs);
        for (var i = 0; i < pairs; i++)
        {
            for (var k = 0; k < 2; k++)
            {
                var body = world.CreateRigidBody();
                body.AddShape(new BoxShape(1f));
                body.Position = new JVector(i * 4f, -10000f + (k * 0.9f), 0f);
                body.AffectedByGravity = false;
                made.Add(body);
            }
        }

        world.Step(1f / 60f, multiThread: false);
        foreach (var body in made)
        {
            world.Remove(body);
        }
    }

    /// <summary>Acceleration of every body that uses gravity, in units per second squared.</summary>
    public Vector3 Gravity
    {
        get => PhysicsConvert.ToNumerics(world.Gravity);
        set
        {
            if (float.IsFinite(value.X) && float.IsFinite(value.Y) && float.IsFinite(value.Z))
            {
                world.Gravity = PhysicsConvert.ToJitter(value);
            }
            else
            {
                log.Warning($"Physics: gravity {value} is not a number; kept {Gravity}.");
            }
        }
    }

    /// <summary>Number of objects taking part in the world (each with its colliders and rigid body).</summary>
    public int BodyCount => bodies.Count;

    /// <summary>Number of object pairs touching after the last step.</summary>
    public int TouchingPairCount => touchingBefore.Count;

    /// <summary>Searches of the tree for what a body overlaps, made by the steps so far (a measure of their cost).</summary>
    internal long OverlapQueries { get; private set; }

    /// <summary>The scene's physics world, made on first use. Null once the scene was unloaded.</summary>
    public static PhysicsWorld? Of(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        if (scene.Physics is PhysicsWorld existing)
        {
            return existing.disposed ? null : existing;
        }

        if (scene.IsUnloaded)
        {
            return null;
        }

        if (scene.Physics is not null)
        {
            scene.Runtime.Log.Error($"Scene '{scene.Name}' already has another physics world ({scene.Physics.GetType().Name}); colliders stay out of it.");
            return null;
        }

        var created = new PhysicsWorld(scene);
        scene.Physics = created;
        return created;
    }

    /// <summary>Objects on these two layers (0 to 31) never touch, and sweeps between them pass.</summary>
    public void IgnoreLayerCollision(int layerA, int layerB, bool ignore = true)
    {
        var a = layerA & 31;
        var b = layerB & 31;
        if (ignore)
        {
            ignoredLayers[a] |= 1u << b;
            ignoredLayers[b] |= 1u << a;
        }
        else
        {
            ignoredLayers[a] &= ~(1u << b);
            ignoredLayers[b] &= ~(1u << a);
        }

        sceneryEpoch++;
    }

    public bool GetIgnoreLayerCollision(int layerA, int layerB) => (ignoredLayers[layerA & 31] & (1u << (layerB & 31))) != 0;

    /// <summary>
    /// The nearest collider along a ray. <paramref name="direction"/> need not be normalised; the hit distance is in
    /// world units. By default triggers are not hit; see <see cref="RaycastFilter"/>.
    /// </summary>
    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, out RaycastHit hit, RaycastFilter filter = default)
    {
        hit = default;
        if (disposed || !IsFinite(origin) || !IsFinite(direction) || float.IsNaN(maxDistance) || maxDistance <= 0f)
        {
            return false;
        }

        var length = direction.Length();
        if (length < 1e-9f)
        {
            return false;
        }

        FlushDirty();
        var dir = direction / length;
        var max = float.IsFinite(maxDistance) ? maxDistance : float.MaxValue;
        queryFilter = filter;
        var found = world.DynamicTree.RayCast(
            PhysicsConvert.ToJitter(origin), PhysicsConvert.ToJitter(dir), max, rayFilterPre, null, out var proxy, out var normal, out var lambda);
        queryFilter = default;
        if (!found || proxy is not IOwnedShape owned)
        {
            return false;
        }

        hit = new RaycastHit
        {
            Point = origin + (dir * lambda),
            Normal = PhysicsConvert.ToNumerics(normal),
            Distance = lambda,
            Collider = owned.Collider,
        };
        return true;
    }

    /// <inheritdoc />
    public void Step(float fixedDeltaTime)
    {
        if (disposed || !(fixedDeltaTime > 0f) || !float.IsFinite(fixedDeltaTime))
        {
            return;
        }

        lastStep = fixedDeltaTime;
        for (var i = 0; i < bodies.Count; i++)
        {
            if (!bodies[i].Owner.ActiveInHierarchy)
            {
                MarkDirty(bodies[i].Owner);
            }
        }

        FlushDirty();
        FollowTransforms(fixedDeltaTime);
        world.Step(fixedDeltaTime, multiThread: false);
        WriteBackDynamicBodies();
        ResolvePushedBodies();

        touching.Clear();
        moversListed = false;
        for (var i = 0; i < bodies.Count; i++)
        {
            if (bodies[i].Kind == BodyKind.Projectile)
            {
                SweepProjectile(bodies[i], fixedDeltaTime);
            }
        }

        for (var i = 0; i < bodies.Count; i++)
        {
            var body = bodies[i];
            if (body.Kind == BodyKind.Static)
            {
                if (body.HasTrigger && body.Jitter is not null)
                {
                    TouchScenery(body);
                }
            }
            else if (body.SeeksOverlaps)
            {
                FindOverlaps(body);
            }

            if (body.Kind == BodyKind.Dynamic)
            {
                CollectJitterContacts(body);
            }
        }

        (touchingBefore, touching) = (touching, touchingBefore);
        DeliverBegun();
    }

    public void Dispose()
    {
        if (disposed)
        {
            return;
        }

        disposed = true;
        foreach (var body in bodies)
        {
            Unlink(body);
            body.InWorld = false;
        }

        bodies.Clear();
        byOwner.Clear();
        dirty.Clear();
        world.Dispose();
    }

    /// <summary>
    /// Adds <paramref name="count"/> spare bodies (up to the spare stack's limit), made ahead of need, so that objects
    /// waking later in play take a spare one instead of allocating; <paramref name="placeholder"/> owns them until then.
    /// </summary>
    internal void ReserveSpareBodies(int count, GameObject placeholder)
    {
        for (var i = 0; i < count && spare.Count < MaxSpareBodies; i++)
        {
            var body = new PhysicsBody(this, placeholder, 0) { InWorld = false };
            // Room for a shot's few colliders, as a body that was used once has.
            body.Colliders.Capacity = 4;
            body.Shapes.Capacity = 4;
            spare.Push(body);
        }

        // Scenery lists for the static triggers among them (pickups).
        while (partnerLists.Count < Math.Min(spare.Count, MaxSpareBodies / 2))
        {
            partnerLists.Push(new List<PhysicsBody>(SceneryRoom));
        }

        // And room for all of them in the world's lists at once, and for the pairs they make touching.
        var most = bodies.Count + spare.Count;
        bodies.EnsureCapacity(most);
        byOwner.EnsureCapacity(most);
        dirty.EnsureCapacity(most);
        leftWhileDelivering.EnsureCapacity(spare.Count);
        touching.EnsureCapacity(most * PairsPerBody);
        touchingBefore.EnsureCapacity(most * PairsPerBody);
    }

    /// <summary>Queues an object for a rebuild of its body (a collider or rigid body came, went or changed).</summary>
    internal void MarkDirty(GameObject owner)
    {
        if (disposed || owner.Scene != scene)
        {
            return;
        }

        if (!byOwner.TryGetValue(owner, out var body))
        {
            if (!owner.ActiveInHierarchy)
            {
                return;
            }

            // Shots and effects come and go many times a second: their bodies are reused. A spare one never takes
            // part in the contacts being handed out (see leftWhileDelivering), so a kill's pickup takes one too.
            if (spare.TryPop(out var reused))
            {
                reused.Reset(owner, nextId++);
                body = reused;
            }
            else
            {
                body = new PhysicsBody(this, owner, nextId++);
            }

            byOwner.Add(owner, body);
            bodies.Add(body);
        }

        if (!body.Dirty)
        {
            body.Dirty = true;
            dirty.Add(body);
        }
    }

    private void FlushDirty()
    {
        // A rebuild logs at most; it never runs game code, so the list cannot change under us.
        for (var i = 0; i < dirty.Count; i++)
        {
            Rebuild(dirty[i]);
        }

        dirty.Clear();
    }

    private void Rebuild(PhysicsBody body)
    {
        body.Dirty = false;
        if (!body.InWorld)
        {
            return;
        }

        Unlink(body);
        var owner = body.Owner;
        Rigidbody? rigidbody = null;
        if (owner.ActiveInHierarchy && owner.Scene == scene)
        {
            var components = owner.Components;
            for (var i = 0; i < components.Count; i++)
            {
                if (components[i] is Collider { IsActiveAndEnabled: true } collider)
                {
                    body.Colliders.Add(collider);
                }
                else if (rigidbody is null && components[i] is Rigidbody { IsActiveAndEnabled: true } rb)
                {
                    rigidbody = rb;
                }
            }
        }

        if (body.Colliders.Count == 0 && rigidbody is null)
        {
            body.InWorld = false;
            bodies.Remove(body);
            byOwner.Remove(owner);
            if (delivering)
            {
                leftWhileDelivering.Add(body);
            }
            else if (spare.Count < MaxSpareBodies)
            {
                spare.Push(body);
            }

            return;
        }

        foreach (var collider in body.Colliders)
        {
            collider.Body = body;
            body.HasTrigger |= collider.IsTrigger;
        }

        body.Rigidbody = rigidbody;
        if (rigidbody is not null)
        {
            rigidbody.Body = body;
        }

        body.RigidRoot = null;
        for (var o = owner; o is not null; o = o.Parent)
        {
            if (o.GetComponent<Rigidbody>() is not null)
            {
                body.RigidRoot = o;
                break;
            }
        }

        var transform = owner.Transform;
        var scale = transform.LossyScale;
        body.BuiltScale = scale;
        body.SyncedVersion = transform.Version;

        if (rigidbody is { ContinuousSweep: true, IsKinematic: false })
        {
            body.Kind = BodyKind.Projectile;
            body.CorridorEpoch = -1;
            body.SweepCollider = body.Colliders.Count > 0 ? body.Colliders[0] : null;
            body.SweepRadius = body.SweepCollider?.SweepRadius(scale) ?? 0f;
            if (!float.IsFinite(body.SweepRadius) || body.SweepRadius < 0f)
            {
                body.SweepRadius = 0f;
            }

            return;
        }

        if (body.Colliders.Count == 0)
        {
            body.Kind = BodyKind.Inert;
            return;
        }

        body.Kind = rigidbody is null ? BodyKind.Static : rigidbody.IsKinematic ? BodyKind.Kinematic : BodyKind.Dynamic;
        var keeps = KeepsItsParts(body);
        var jitter = (keeps ? body.Colliders[0].TakeJitterBody() : null) ?? world.CreateRigidBody();
        jitter.Tag = body;
        // The pose goes in before the shapes so the tree never sees them at the origin.
        jitter.Position = PhysicsConvert.ToJitter(transform.Position);
        jitter.Orientation = PhysicsConvert.ToJitter(transform.Rotation);
        jitter.MotionType = body.Kind switch
        {
            BodyKind.Static => MotionType.Static,
            BodyKind.Kinematic => MotionType.Kinematic,
            _ => MotionType.Dynamic,
        };

        var mode = body.Kind == BodyKind.Dynamic ? MassInertiaUpdateMode.Update : MassInertiaUpdateMode.Preserve;
        foreach (var collider in body.Colliders)
        {
            var shape = keeps ? collider.TakeShape(scale, log) : collider.CreateShape(scale, log);
            body.Shapes.Add(shape);
            jitter.AddShape(shape, mode);
        }

        body.Jitter = jitter;
        if (body.Kind == BodyKind.Static)
        {
            sceneryEpoch++;
        }

        if (body.Kind == BodyKind.Dynamic)
        {
            SetUpDynamic(body, jitter, rigidbody!);
        }
        else
        {
            jitter.AffectedByGravity = false;
        }
    }

    private void SetUpDynamic(PhysicsBody body, RigidBody jitter, Rigidbody rigidbody)
    {
        var mass = rigidbody.Mass;
        if (!(float.IsFinite(mass) && mass > 0f))
        {
            log.Warning(string.Create(CultureInfo.InvariantCulture, $"Rigidbody on '{body.Owner.Name}': mass {mass} is not positive; using 1."));
            mass = 1f;
        }

        jitter.SetMassInertia(mass);
        if (rigidbody.FreezeRotation)
        {
            jitter.SetMassInertia(JSymmetricMatrix.Zero, 1f / mass, setAsInverse: true);
        }

        jitter.AffectedByGravity = rigidbody.UseGravity;
        var linear = Math.Clamp(1f - MathF.Exp(-rigidbody.Drag * lastStep), 0f, 1f);
        jitter.Damping = (linear, jitter.Damping.angular);
        jitter.Velocity = PhysicsConvert.ToJitter(rigidbody.StoredVelocity);
    }

    /// <summary>
    /// A body that Jitter moves no further than it is told (a still or a driven one, not a dynamic one): its Jitter body
    /// and shapes are kept for its object's next time in the world (a pooled pickup, car or opponent handed out again)
    /// instead of being made anew, about 1 KB each time.
    /// </summary>
    private static bool KeepsItsParts(PhysicsBody body) =>
        body.Kind is BodyKind.Static or BodyKind.Moved or BodyKind.Kinematic && body.Colliders.Count > 0;

    /// <summary>An empty, still Jitter body for a pooled copy's collider to keep until its object is first in the world.</summary>
    internal RigidBody MakeKeptJitterBody()
    {
        var jitter = world.CreateRigidBody();
        jitter.MotionType = MotionType.Static;
        jitter.AffectedByGravity = false;
        return jitter;
    }

    // Empties the Jitter body (its shapes go, and with them its contacts) and leaves it in the world, still; its first
    // collider takes it back with the shapes.
    private static void Park(PhysicsBody body, RigidBody jitter)
    {
        for (var i = 0; i < body.Shapes.Count; i++)
        {
            var shape = body.Shapes[i];
            jitter.RemoveShape(shape, MassInertiaUpdateMode.Preserve);
            if (shape is IOwnedShape { Collider: var owner })
            {
                owner.KeepShape(shape, body.BuiltScale);
            }
        }

        if (jitter.MotionType != MotionType.Static)
        {
            // Still while it waits, so that Jitter neither moves nor wakes it.
            jitter.Velocity = JVector.Zero;
            jitter.AngularVelocity = JVector.Zero;
            jitter.MotionType = MotionType.Static;
        }

        body.Colliders[0].KeepJitterBody(jitter);
    }

    /// <summary>Drops the Jitter body and every link from the scene's components to this body.</summary>
    private void Unlink(PhysicsBody body)
    {
        if (body.Jitter is { } jitter)
        {
            if (body.Kind == BodyKind.Dynamic && body.Rigidbody is { } rb && rb.Body == body)
            {
                rb.StoredVelocity = PhysicsConvert.ToNumerics(jitter.Velocity);
            }

            if (!disposed && KeepsItsParts(body))
            {
                Park(body, jitter);
            }
            else if (!disposed)
            {
                world.Remove(jitter);
            }

            if (body.Kind == BodyKind.Static)
            {
                sceneryEpoch++;
            }

            body.Jitter = null;
        }

        foreach (var collider in body.Colliders)
        {
            if (collider.Body == body)
            {
                collider.Body = null;
            }
        }

        if (body.Rigidbody is { } rigidbody && rigidbody.Body == body)
        {
            rigidbody.Body = null;
        }

        if (body.SceneryPartners is { } partners)
        {
            partners.Clear();
            partnerLists.Push(partners);
            body.SceneryPartners = null;
            body.SceneryEpoch = -1;
        }

        body.Colliders.Clear();
        body.Shapes.Clear();
        body.Rigidbody = null;
        body.SweepCollider = null;
        body.HasTrigger = false;
        body.Kind = BodyKind.Inert;
    }

    private void FollowTransforms(float dt)
    {
        for (var i = 0; i < bodies.Count; i++)
        {
            var body = bodies[i];
            if (body.Jitter is not { } jitter)
            {
                continue;
            }

            var transform = body.Owner.Transform;
            if (body.Kind == BodyKind.Kinematic && body.Rigidbody is { } rb && rb.StoredVelocity != Vector3.Zero)
            {
                transform.Position += rb.StoredVelocity * dt;
            }

            var version = transform.Version;
            if (version == body.SyncedVersion)
            {
                if (body.Driven)
                {
                    // It stopped: a kinematic body keeps the velocity it was given, so take it back.
                    jitter.Velocity = JVector.Zero;
                    jitter.AngularVelocity = JVector.Zero;
                    body.Driven = false;
                }

                continue;
            }

            if (transform.LossyScale != body.BuiltScale)
            {
                // A new size needs new shapes; the rebuild also places the body.
                Rebuild(body);
                continue;
            }

            if (body.Kind == BodyKind.Static)
            {
                sceneryEpoch++;
                body.Kind = BodyKind.Moved;
                jitter.MotionType = MotionType.Kinematic;
                jitter.AffectedByGravity = false;
            }

            if (body.Kind is BodyKind.Kinematic or BodyKind.Moved)
            {
                DriveTo(body, jitter, transform.Position, transform.Rotation, dt);
            }
            else
            {
                jitter.Position = PhysicsConvert.ToJitter(transform.Position);
                jitter.Orientation = PhysicsConvert.ToJitter(transform.Rotation);
            }

            body.SyncedVersion = version;
        }
    }

    /// <summary>
    /// Moves a kinematic body to a pose within one step by giving it the velocities that take it there, so the
    /// solver sees it move and pushes what is in its way at its speed instead of finding it inside them. A jump
    /// too far for one step (a placement) is made at once.
    /// </summary>
    private static void DriveTo(PhysicsBody body, RigidBody jitter, Vector3 position, Quaternion rotation, float dt)
    {
        var from = PhysicsConvert.ToNumerics(jitter.Position);
        var fromRotation = PhysicsConvert.ToNumerics(jitter.Orientation);
        var delta = position - from;
        var turn = rotation * Quaternion.Inverse(fromRotation);
        if (turn.W < 0f)
        {
            turn = -turn;
        }

        var sinHalf = MathF.Sqrt((turn.X * turn.X) + (turn.Y * turn.Y) + (turn.Z * turn.Z));
        var angle = 2f * MathF.Atan2(sinHalf, turn.W);
        if (delta.LengthSquared() > MaxDriveStep * MaxDriveStep || angle > MaxDriveTurn)
        {
            jitter.Position = PhysicsConvert.ToJitter(position);
            jitter.Orientation = PhysicsConvert.ToJitter(rotation);
            jitter.Velocity = JVector.Zero;
            jitter.AngularVelocity = JVector.Zero;
            body.Driven = false;
            return;
        }

        var spin = sinHalf > 1e-7f ? new Vector3(turn.X, turn.Y, turn.Z) * (angle / sinHalf / dt) : Vector3.Zero;
        jitter.Velocity = PhysicsConvert.ToJitter(delta / dt);
        jitter.AngularVelocity = PhysicsConvert.ToJitter(spin);
        body.Driven = true;
    }

    private void WriteBackDynamicBodies()
    {
        for (var i = 0; i < bodies.Count; i++)
        {
            var body = bodies[i];
            if (body.Kind != BodyKind.Dynamic || body.Jitter is not { IsActive: true } jitter)
            {
                continue;
            }

            var transform = body.Owner.Transform;
            transform.SetPositionAndRotation(PhysicsConvert.ToNumerics(jitter.Position), PhysicsConvert.ToNumerics(jitter.Orientation));
            body.SyncedVersion = transform.Version;
        }
    }

    /// <summary>
    /// The overlaps of a static trigger. What moves finds the trigger itself (every moving body seeks its own
    /// overlaps), so the trigger only has the unmoved scenery to look for; that stays as it is until the scenery
    /// changes, so it is searched for once per change and the pairs found are touched again every step. A city's
    /// hundred pickups then cost no search of the tree a step.
    /// </summary>
    private void TouchScenery(PhysicsBody body)
    {
        var partners = body.SceneryPartners ??= partnerLists.TryPop(out var lent) ? lent : new List<PhysicsBody>(SceneryRoom);
        if (body.SceneryEpoch != sceneryEpoch)
        {
            body.SceneryEpoch = sceneryEpoch;
            partners.Clear();
            FindOverlaps(body, partners);
        }

        for (var i = 0; i < partners.Count; i++)
        {
            Touch(body, partners[i], trigger: true);
        }
    }

    /// <summary>
    /// Touches whatever the body's shapes overlap. With <paramref name="sceneryOnly"/> (a static trigger) only the
    /// unmoved scenery counts, and each body it overlaps is added to that list.
    /// </summary>
    private void FindOverlaps(PhysicsBody body, List<PhysicsBody>? sceneryOnly = null)
    {
        var jitter = body.Jitter!;
        for (var s = 0; s < body.Shapes.Count; s++)
        {
            var shape = body.Shapes[s];
            var mine = ((IOwnedShape)shape).Collider;
            candidates.Clear();
            OverlapQueries++;
            world.DynamicTree.Query(candidates, shape.WorldBoundingBox);
            for (var c = 0; c < candidates.Count; c++)
            {
                if (candidates[c] is not RigidBodyShape otherShape || otherShape is not IOwnedShape { Collider: var theirs }
                    || theirs.Body is not { Jitter: { } otherJitter } other || other == body
                    || (sceneryOnly is not null && other.Kind != BodyKind.Static))
                {
                    continue;
                }

                var trigger = mine.IsTrigger || theirs.IsTrigger;
                if (!trigger
                    && (body.Kind == BodyKind.Dynamic || other.Kind == BodyKind.Dynamic || (body.Kind == BodyKind.Static && other.Kind == BodyKind.Static)))
                {
                    // Solid contacts with a dynamic body come from Jitter itself; unmoved scenery never touches scenery.
                    continue;
                }

                // A pair touched already this step needs no second test; a search for the scenery lists it all the same.
                if ((sceneryOnly is null && touching.Contains(Key(body, other, trigger))) || !MayTouch(body, other))
                {
                    continue;
                }

                if (NarrowPhase.Overlap(shape, otherShape, jitter.Orientation, otherJitter.Orientation, jitter.Position, otherJitter.Position))
                {
                    Touch(body, other, trigger);
                    if (sceneryOnly is not null && !sceneryOnly.Contains(other))
                    {
                        sceneryOnly.Add(other);
                    }
                }
            }
        }

        candidates.Clear();
    }

    private void CollectJitterContacts(PhysicsBody body)
    {
        var jitter = body.Jitter!;
        foreach (var arbiter in jitter.Contacts)
        {
            var otherJitter = arbiter.Body1 == jitter ? arbiter.Body2 : arbiter.Body1;
            if (otherJitter.Tag is PhysicsBody other && other != body && other.Owner.ActiveInHierarchy)
            {
                Touch(body, other, trigger: false);
            }
        }
    }

    private void Touch(PhysicsBody a, PhysicsBody b, bool trigger)
    {
        var key = Key(a, b, trigger);
        if (touching.Add(key) && !touchingBefore.Contains(key))
        {
            began.Add(a.Id < b.Id ? new ContactEvent(key, a, b, trigger) : new ContactEvent(key, b, a, trigger));
        }
    }

    private static ulong Key(PhysicsBody a, PhysicsBody b, bool trigger)
    {
        var (low, high) = a.Id < b.Id ? (a.Id, b.Id) : (b.Id, a.Id);
        return ((ulong)(uint)low << 32) | ((ulong)(uint)high << 1) | (trigger ? 1ul : 0ul);
    }

    private void DeliverBegun()
    {
        if (began.Count == 0)
        {
            return;
        }

        // Fixed order: by the pair's creation ids, collision before trigger. Few entries, so insertion sort.
        for (var i = 1; i < began.Count; i++)
        {
            var item = began[i];
            var j = i - 1;
            while (j >= 0 && began[j].Key > item.Key)
            {
                began[j + 1] = began[j];
                j--;
            }

            began[j + 1] = item;
        }

        // Callbacks may create or remove objects (that only queues rebuilds) but never step the world.
        delivering = true;
        try
        {
            for (var i = 0; i < began.Count; i++)
            {
                var e = began[i];
                Deliver(e.A.Owner, e.B.Owner, e.Trigger);
                Deliver(e.B.Owner, e.A.Owner, e.Trigger);
            }
        }
        finally
        {
            delivering = false;
            for (var i = 0; i < leftWhileDelivering.Count && spare.Count < MaxSpareBodies; i++)
            {
                spare.Push(leftWhileDelivering[i]);
            }

            leftWhileDelivering.Clear();
        }

        began.Clear();
    }

    private void Deliver(GameObject receiver, GameObject other, bool trigger)
    {
        var components = receiver.Components;
        var count = components.Count;
        for (var i = 0; i < count && i < components.Count; i++)
        {
            if (!receiver.ActiveInHierarchy)
            {
                return;
            }

            if (components[i] is not Behaviour { IsActiveAndEnabled: true } behaviour)
            {
                continue;
            }

            try
            {
                if (trigger)
                {
                    behaviour.OnTriggerEnter(other);
                }
                else
                {
                    behaviour.OnCollisionEnter(other);
                }
            }
#pragma warning disable CA1031 // One failing contact handler must not stop the frame loop or the other handlers.
            catch (Exception ex)
#pragma warning restore CA1031
            {
                log.Error($"{behaviour.GetType().Name}.{(trigger ? "OnTriggerEnter" : "OnCollisionEnter")} on '{receiver.Name}' failed: {ex.Message}");
            }
        }
    }

    private bool MayTouch(PhysicsBody a, PhysicsBody b)
    {
        var oa = a.Owner;
        var ob = b.Owner;
        return oa.ActiveInHierarchy && ob.ActiveInHierarchy && !GetIgnoreLayerCollision(oa.Layer, ob.Layer)
            && (a.RigidRoot is null || a.RigidRoot != b.RigidRoot) && !Related(oa, ob);
    }

    /// <summary>An object never touches its own parents or children: they move as one.</summary>
    private static bool Related(GameObject a, GameObject b)
    {
        for (var p = a.Parent; p is not null; p = p.Parent)
        {
            if (p == b)
            {
                return true;
            }
        }

        for (var p = b.Parent; p is not null; p = p.Parent)
        {
            if (p == a)
            {
                return true;
            }
        }

        return false;
    }

    private bool AcceptForQuery(IDynamicTreeProxy proxy)
    {
        if (proxy is not IOwnedShape { Collider: var collider } || collider.Body is not { } body || !body.Owner.ActiveInHierarchy)
        {
            return false;
        }

        if (collider.IsTrigger && !queryFilter.IncludeTriggers)
        {
            return false;
        }

        if ((queryFilter.ExcludeLayers & (1u << (body.Owner.Layer & 31))) != 0)
        {
            return false;
        }

        if (queryFilter.Ignore is { } ignore)
        {
            for (var o = body.Owner; o is not null; o = o.Parent)
            {
                if (o == ignore)
                {
                    return false;
                }
            }
        }

        return true;
    }

    private bool AcceptForSweep(IDynamicTreeProxy proxy)
    {
        if (proxy is not IOwnedShape { Collider.Body: { } other } || sweeper is not { } self || !MayTouch(self, other))
        {
            return false;
        }

        for (var i = 0; i < sweepExcluded.Count; i++)
        {
            if (sweepExcluded[i] == other)
            {
                return false;
            }
        }

        return true;
    }

    private static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    private readonly record struct ContactEvent(ulong Key, PhysicsBody A, PhysicsBody B, bool Trigger);

    /// <summary>Keeps Jitter from resolving what is not a collision: triggers, and pairs that must not touch.</summary>
    private sealed class ContactFilter(PhysicsWorld owner) : IBroadPhaseFilter
    {
        public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
        {
            if (proxyA is not IOwnedShape { Collider: var a } || proxyB is not IOwnedShape { Collider: var b }
                || a.IsTrigger || b.IsTrigger || a.Body is not { } bodyA || b.Body is not { } bodyB)
            {
                return false;
            }

            return (bodyA.Kind == BodyKind.Dynamic || bodyB.Kind == BodyKind.Dynamic) && owner.MayTouch(bodyA, bodyB);
        }
    }
}
