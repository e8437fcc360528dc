using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;

namespace Quintorax.Engine;

internal enum BodyKind
{
    /// <summary>Scenery that has not moved since it joined the world.</summary>
    Static,

    /// <summary>Scenery that something moved: it follows its transform like a kinematic body.</summary>
    Moved,
    Kinematic,
    Dynamic,

    /// <summary>Swept every step; not simulated and not in the tree.</summary>
    Projectile,

    /// <summary>A rigid body without colliders: nothing to simulate or touch.</summary>
    Inert,
}

/// <summary>
/// Everything the world holds for one scene object: its enabled colliders, its rigid body, and the Jitter body
/// that carries one shape per collider. Contacts are tracked between these, so one object pair gives one contact
/// however many shapes touch.
/// </summary>
internal sealed class PhysicsBody(PhysicsWorld world, GameObject owner, int id)
{
    public PhysicsWorld World { get; } = world;

    public GameObject Owner { get; private set; } = owner;

    /// <summary>Creation order in the world; orders contact delivery.</summary>
    public int Id { get; private set; } = id;

    public BodyKind Kind { get; set; } = BodyKind.Inert;

    public Rigidbody? Rigidbody { get; set; }

    public RigidBody? Jitter { get; set; }

    public List<Collider> Colliders { get; } = [];

    public List<RigidBodyShape> Shapes { get; } = [];

    public bool HasTrigger { get; set; }

    /// <summary>The nearest object at or above this one that carries a rigid body; parts under one never touch.</summary>
    public GameObject? RigidRoot { get; set; }

    public int SyncedVersion { get; set; } = int.MinValue;

    public Vector3 BuiltScale { get; set; }

    public bool Dirty { get; set; }

    /// <summary>A kinematic body that was given a velocity last step to reach its transform; zeroed when it stops.</summary>
    public bool Driven { get; set; }

    /// <summary>Moves itself with sweeps (chasers, patrols): such bodies pass one another instead of blocking.</summary>
    public bool SlideMover { get; set; }

    public bool InWorld { get; set; } = true;

    /// <summary>The collider a projectile is swept with; null sweeps a ray.</summary>
    public Collider? SweepCollider { get; set; }

    public float SweepRadius { get; set; }

    /// <summary>A shot's: the world's scenery epoch its corridor was searched at (-1: none); see PhysicsWorld.Projectiles.</summary>
    public int CorridorEpoch { get; set; } = -1;

    /// <summary>A shot's: its transform's version after its last step, so a move by anything else is seen.</summary>
    public int CorridorVersion { get; set; }

    /// <summary>A shot's: the step its corridor was searched for; another step (a turn, another speed) searches again.</summary>
    public Vector3 CorridorStep { get; set; }

    /// <summary>A shot's: where the corridor starts (the centre of its swept volume) and which way it goes.</summary>
    public Vector3 CorridorStart { get; set; }

    public Vector3 CorridorDirection { get; set; }

    /// <summary>A shot's: how far along its corridor the scenery is known to be out of its way.</summary>
    public float CorridorClear { get; set; }

    /// <summary>A shot's: the corridor ends at scenery (not at the end of the search's reach).</summary>
    public bool CorridorBlocked { get; set; }

    /// <summary>
    /// A static trigger's: the unmoved scenery it overlaps, as found at <see cref="SceneryEpoch"/>. Lent by the world
    /// while the body is in it (see PhysicsWorld.TouchScenery), so that a pickup handed out grows no list of its own.
    /// </summary>
    public List<PhysicsBody>? SceneryPartners { get; set; }

    /// <summary>The world's scenery epoch when <see cref="SceneryPartners"/> was found; it is searched again once that moved on.</summary>
    public int SceneryEpoch { get; set; } = -1;

    /// <summary>Seeks contacts itself each step: everything that moves, and every trigger.</summary>
    public bool SeeksOverlaps => Jitter is not null && (Kind != BodyKind.Static || HasTrigger);

    /// <summary>Makes a body that left the world new again for another object (bodies are reused, not reallocated).</summary>
    public void Reset(GameObject newOwner, int newId)
    {
        Owner = newOwner;
        Id = newId;
        Kind = BodyKind.Inert;
        Rigidbody = null;
        Jitter = null;
        Colliders.Clear();
        Shapes.Clear();
        HasTrigger = false;
        RigidRoot = null;
        SyncedVersion = int.MinValue;
        BuiltScale = default;
        Dirty = false;
        Driven = false;
        SlideMover = false;
        InWorld = true;
        SweepCollider = null;
        SweepRadius = 0f;
        SceneryPartners = null;
        SceneryEpoch = -1;
        CorridorEpoch = -1;
    }

    public Vector3 ReadVelocity() =>
        Kind == BodyKind.Dynamic && Jitter is { } body
            ? PhysicsConvert.ToNumerics(body.Velocity)
            : Rigidbody?.StoredVelocity ?? Vector3.Zero;

    public void WriteVelocity(Vector3 velocity)
    {
        if (Kind == BodyKind.Dynamic && Jitter is { } body)
        {
            body.Velocity = PhysicsConvert.ToJitter(velocity);
            body.SetActivationState(true);
        }
    }
}
