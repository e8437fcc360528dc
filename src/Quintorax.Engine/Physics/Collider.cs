using System.Globalization;
using System.Numerics;
using System.Runtime.CompilerServices;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Quintorax.Engine;

/// <summary>
/// A collision volume of a scene object. Without a <see cref="Rigidbody"/> on the same object it is static scenery
/// (it still follows its transform if something moves it). A trigger only reports overlaps and pushes nothing.
/// Colliders take part in the world while enabled on an active object of a running scene.
/// </summary>
public abstract class Collider : Behaviour, IRemovalAware, IPrewarmable
{
    /// <summary>Smallest size a collider is given when it is set up with a zero, negative or broken size.</summary>
    public const float MinimumSize = 0.01f;

    private Vector3 center;
    private bool isTrigger;

    /// <summary>Offset of the volume from the object's origin, in the object's local space.</summary>
    public Vector3 Center
    {
        get => center;
        set
        {
            center = float.IsFinite(value.X) && float.IsFinite(value.Y) && float.IsFinite(value.Z) ? value : Vector3.Zero;
            Changed();
        }
    }

    /// <summary>Reports overlaps as trigger contacts and takes no part in collisions.</summary>
    public bool IsTrigger
    {
        get => isTrigger;
        set
        {
            isTrigger = value;
            Changed();
        }
    }

    /// <summary>The body this collider belongs to while it is in the world.</summary>
    internal PhysicsBody? Body { get; set; }

    // What a trigger's body left in the world when its object went away (a pooled pickup taken or returned): its
    // Jitter body, emptied, and this collider's shape with what it was made for. The object's next body takes them
    // back instead of making new ones; a trigger never takes part in Jitter's contacts, so nothing else changes.
    [KeepOnReuse]
    private RigidBodyShape? keptShape;
    [KeepOnReuse]
    private (Vector4 Parameters, Vector3 Center, Vector3 Scale) keptFor;
    [KeepOnReuse]
    private Jitter2.Dynamics.RigidBody? keptJitter;

    // The kept shape was made ahead of need and has never been in the world (see PrewarmIdle).
    [KeepOnReuse]
    private bool keptShapeUnused;

    /// <summary>What sizes the shape, besides its centre and the object's scale (a box's size, a sphere's radius...).</summary>
    private protected abstract Vector4 ShapeParameters { get; }

    /// <summary>The kept shape when it fits <paramref name="lossyScale"/> and this collider as it is now, else a new one.</summary>
    internal RigidBodyShape TakeShape(Vector3 lossyScale, DebugLog? log)
    {
        var shape = keptShape;
        var unused = keptShapeUnused;
        keptShape = null;
        keptShapeUnused = false;
        if (shape is null || shape.RigidBody is not null)
        {
            return CreateShape(lossyScale, log);
        }

        if (unused)
        {
            NumberAsNew(shape);
        }

        if (keptFor == (ShapeParameters, center, lossyScale))
        {
            return shape;
        }

        // The same make with other sizes (a pickup fitted to the ground it fell on): the kept shape takes them.
        var offset = center * lossyScale;
        var scale = Abs(lossyScale);
        if (offset.LengthSquared() > 1e-12f)
        {
            if (shape is OwnedOffsetShape moved && Resize(moved.OriginalShape, scale, log))
            {
                moved.Translation = PhysicsConvert.ToJitter(offset);
                return shape;
            }
        }
        else if (shape is not OwnedOffsetShape && Resize(shape, scale, log))
        {
            return shape;
        }

        return CreateShape(lossyScale, log);
    }

    /// <summary>Gives a shape this collider made the sizes it would be made with now; false when it is of another make.</summary>
    private protected abstract bool Resize(RigidBodyShape shape, Vector3 scale, DebugLog? log);

    internal void KeepShape(RigidBodyShape shape, Vector3 lossyScale)
    {
        keptShape = shape;
        keptShapeUnused = false;
        keptFor = (ShapeParameters, center, lossyScale);
    }

    /// <summary>
    /// Gives a shape made ahead of need, on its first way into the world, the number a shape made there and then would
    /// have. Jitter orders each touching pair and the solver's contacts by their shapes' numbers, so a car or robot
    /// whose shape was numbered at the mission's load would meet the player's shapes in another order than one made
    /// on its first trip, and the replays would part ways. The shape has never been in the world, so no pair or
    /// contact holds its old number.
    /// </summary>
    private static void NumberAsNew(RigidBodyShape shape) =>
        Unsafe.AsRef(in shape.ShapeId) = Jitter2.World.RequestId();

    internal Jitter2.Dynamics.RigidBody? TakeJitterBody()
    {
        var body = keptJitter;
        keptJitter = null;
        return body;
    }

    internal void KeepJitterBody(Jitter2.Dynamics.RigidBody body) => keptJitter = body;

    /// <summary>
    /// A pooled copy of an object whose body Jitter moves no further than it is told (a pickup's triggers, a car or a
    /// robot driven along its way) gets its shape, and its first collider the Jitter body, while it waits, so that its
    /// first time in play makes neither (about 850 B). Its body takes them as it takes those kept from an earlier time
    /// in play; the shape is numbered when it first goes in (<see cref="NumberAsNew"/>), so nothing collides otherwise.
    /// </summary>
    void IPrewarmable.PrewarmIdle()
    {
        var go = GameObject;
        if (go.Scene is not { } scene || go.GetComponent<Rigidbody>() is { IsKinematic: false } || PhysicsWorld.Of(scene) is not { } world)
        {
            return;
        }

        var first = true;
        var seenSelf = false;
        foreach (var c in go.Components)
        {
            if (c is not Collider other)
            {
                continue;
            }

            if (other == this)
            {
                seenSelf = true;
            }
            else if (!seenSelf)
            {
                first = false;
            }
        }

        var scale = Transform.LossyScale;
        KeepShape(CreateShape(scale, Runtime?.Log), scale);
        keptShapeUnused = true;
        if (first)
        {
            keptJitter ??= world.MakeKeptJitterBody();
        }
    }

    /// <summary>The world-space radius used when this collider is swept as a projectile.</summary>
    internal abstract float SweepRadius(Vector3 lossyScale);

    /// <summary>Makes a fresh shape for the collider at the given world scale, relative to the object's origin.</summary>
    internal RigidBodyShape CreateShape(Vector3 lossyScale, DebugLog? log)
    {
        var scale = Abs(lossyScale);
        var shape = CreateBaseShape(scale, log);
        var offset = center * lossyScale;
        return offset.LengthSquared() > 1e-12f
            ? new OwnedOffsetShape(shape, PhysicsConvert.ToJitter(offset), this)
            : shape;
    }

    /// <summary>The world-space centre of the volume where its object stands now.</summary>
    public Vector3 WorldCentre
    {
        get
        {
            var t = Transform;
            return WorldCenter(t.Position, t.Rotation, t.LossyScale);
        }
    }

    /// <summary>The world-space centre of the volume for a given object pose.</summary>
    internal Vector3 WorldCenter(Vector3 position, Quaternion rotation, Vector3 lossyScale) =>
        position + Vector3.Transform(center * lossyScale, rotation);

    private protected abstract RigidBodyShape CreateBaseShape(Vector3 scale, DebugLog? log);

    protected internal override void OnEnable() => PhysicsWorld.Of(Scene)?.MarkDirty(GameObject);

    protected internal override void OnDisable() => Refresh();

    void IRemovalAware.OnRemovedFromScene() => Refresh();

    internal override void ResetEngineState()
    {
        base.ResetEngineState();
        Body = null;
        keptShape = null;
        keptJitter = null;
    }

    private protected void Changed() => Refresh();

    /// <summary>Clamps a size to a usable value, with one clear log line when it had to be changed.</summary>
    private protected float Checked(float value, string what, DebugLog? log)
    {
        if (float.IsFinite(value) && value >= MinimumSize)
        {
            return value;
        }

        if (!(float.IsFinite(value) && value > 0f))
        {
            log?.Warning(string.Create(
                CultureInfo.InvariantCulture,
                $"{GetType().Name} on '{GameObject.Name}': {what} {value} is not a positive size; using {MinimumSize}."));
        }

        return MinimumSize;
    }

    private void Refresh()
    {
        if (Body is { } body)
        {
            body.World.MarkDirty(GameObject);
        }
        else if (IsAttached && GameObject.Scene is { IsLive: true } scene && Awoken && scene.Physics is PhysicsWorld world)
        {
            world.MarkDirty(GameObject);
        }
    }

    private static Vector3 Abs(Vector3 v) => new(MathF.Abs(v.X), MathF.Abs(v.Y), MathF.Abs(v.Z));
}

/// <summary>An oriented box; <see cref="Size"/> is the full edge lengths before the object's scale.</summary>
public sealed class BoxCollider : Collider
{
    private Vector3 size = Vector3.One;

    public Vector3 Size
    {
        get => size;
        set
        {
            size = value;
            Changed();
        }
    }

    private protected override Vector4 ShapeParameters => new(size, 0f);

    internal override float SweepRadius(Vector3 lossyScale)
    {
        var s = size * lossyScale;
        return 0.5f * MathF.Min(MathF.Abs(s.X), MathF.Min(MathF.Abs(s.Y), MathF.Abs(s.Z)));
    }

    private protected override RigidBodyShape CreateBaseShape(Vector3 scale, DebugLog? log)
    {
        var s = new JVector(
            Checked(size.X, "size x", log) * scale.X,
            Checked(size.Y, "size y", log) * scale.Y,
            Checked(size.Z, "size z", log) * scale.Z);
        s = new JVector(MathF.Max(s.X, MinimumSize), MathF.Max(s.Y, MinimumSize), MathF.Max(s.Z, MinimumSize));
        return new OwnedBoxShape(s, this);
    }

    private protected override bool Resize(RigidBodyShape shape, Vector3 scale, DebugLog? log)
    {
        if (shape is not OwnedBoxShape box)
        {
            return false;
        }

        box.Size = new JVector(
            MathF.Max(Checked(size.X, "size x", log) * scale.X, MinimumSize),
            MathF.Max(Checked(size.Y, "size y", log) * scale.Y, MinimumSize),
            MathF.Max(Checked(size.Z, "size z", log) * scale.Z, MinimumSize));
        return true;
    }
}

/// <summary>A sphere; the largest axis of the object's scale scales the radius.</summary>
public sealed class SphereCollider : Collider
{
    private float radius = 0.5f;

    public float Radius
    {
        get => radius;
        set
        {
            radius = value;
            Changed();
        }
    }

    private protected override Vector4 ShapeParameters => new(radius, 0f, 0f, 0f);

    internal override float SweepRadius(Vector3 lossyScale) => radius * MaxAbs(lossyScale);

    private protected override RigidBodyShape CreateBaseShape(Vector3 scale, DebugLog? log) =>
        new OwnedSphereShape(MathF.Max(Checked(radius, "radius", log) * MaxAbs(scale), MinimumSize), this);

    private protected override bool Resize(RigidBodyShape shape, Vector3 scale, DebugLog? log)
    {
        if (shape is not OwnedSphereShape sphere)
        {
            return false;
        }

        sphere.Radius = MathF.Max(Checked(radius, "radius", log) * MaxAbs(scale), MinimumSize);
        return true;
    }

    internal static float MaxAbs(Vector3 v) => MathF.Max(MathF.Abs(v.X), MathF.Max(MathF.Abs(v.Y), MathF.Abs(v.Z)));
}

/// <summary>An upright capsule along the local Y axis; <see cref="Height"/> is the full height, caps included.</summary>
public sealed class CapsuleCollider : Collider
{
    private float radius = 0.5f;
    private float height = 2f;

    public float Radius
    {
        get => radius;
        set
        {
            radius = value;
            Changed();
        }
    }

    public float Height
    {
        get => height;
        set
        {
            height = value;
            Changed();
        }
    }

    private protected override Vector4 ShapeParameters => new(radius, height, 0f, 0f);

    internal override float SweepRadius(Vector3 lossyScale) => radius * MathF.Max(MathF.Abs(lossyScale.X), MathF.Abs(lossyScale.Z));

    private protected override RigidBodyShape CreateBaseShape(Vector3 scale, DebugLog? log)
    {
        var r = MathF.Max(Checked(radius, "radius", log) * MathF.Max(scale.X, scale.Z), MinimumSize);
        var h = Checked(height, "height", log) * scale.Y;
        return new OwnedCapsuleShape(r, MathF.Max(0f, h - (2f * r)), this);
    }

    private protected override bool Resize(RigidBodyShape shape, Vector3 scale, DebugLog? log)
    {
        if (shape is not OwnedCapsuleShape capsule)
        {
            return false;
        }

        var r = MathF.Max(Checked(radius, "radius", log) * MathF.Max(scale.X, scale.Z), MinimumSize);
        capsule.Radius = r;
        capsule.Length = MathF.Max(0f, (Checked(height, "height", log) * scale.Y) - (2f * r));
        return true;
    }
}
