using System.Globalization;
using System.Numerics;

namespace Quintorax.Engine;

/// <summary>
/// Makes the colliders of its object move. Dynamic bodies fall, are pushed and write their pose back to the
/// transform after each physics step. Kinematic bodies follow their transform (or their <see cref="Velocity"/>)
/// and push dynamic ones. With <see cref="ContinuousSweep"/> the object flies as a projectile: each step it is
/// swept from where it is to where it will be, so a fast bullet cannot pass through a thin target.
/// </summary>
public sealed class Rigidbody : Behaviour, IRemovalAware
{
    private Vector3 velocity;
    private bool isKinematic;
    private bool useGravity = true;
    private float mass = 1f;
    private bool freezeRotation;
    private float drag;
    private bool continuousSweep;
    private bool passThrough;

    /// <summary>Linear velocity in world units per second. NaN or infinite values are refused with a log line.</summary>
    public Vector3 Velocity
    {
        get => Body?.ReadVelocity() ?? velocity;
        set
        {
            if (!(float.IsFinite(value.X) && float.IsFinite(value.Y) && float.IsFinite(value.Z)))
            {
                Runtime?.Log.Warning(string.Create(
                    CultureInfo.InvariantCulture,
                    $"Rigidbody on '{(IsAttached ? GameObject.Name : "?")}': velocity {value} is not a number; kept {velocity}."));
                return;
            }

            velocity = value;
            Body?.WriteVelocity(value);
        }
    }

    /// <summary>Moved only by its transform (or its velocity); pushes dynamic bodies, is never pushed.</summary>
    public bool IsKinematic
    {
        get => isKinematic;
        set => Set(ref isKinematic, value);
    }

    public bool UseGravity
    {
        get => useGravity;
        set => Set(ref useGravity, value);
    }

    /// <summary>Mass of a dynamic body; zero, negative or broken values fall back to 1 with a log line.</summary>
    public float Mass
    {
        get => mass;
        set => Set(ref mass, value);
    }

    /// <summary>The body never turns from collisions.</summary>
    public bool FreezeRotation
    {
        get => freezeRotation;
        set => Set(ref freezeRotation, value);
    }

    /// <summary>Linear slow-down per second (0: none). Velocity is multiplied by e^(-drag·dt) each step.</summary>
    public float Drag
    {
        get => drag;
        set => Set(ref drag, float.IsFinite(value) ? Math.Max(0f, value) : 0f);
    }

    /// <summary>
    /// Flies as a projectile: no simulated body, each step a sweep from the current to the next position; the first
    /// hit delivers its contact and moves the projectile to the hit point. A solid hit stops it (velocity zero) unless
    /// <see cref="PassThrough"/> is set; triggers never stop it.
    /// </summary>
    public bool ContinuousSweep
    {
        get => continuousSweep;
        set => Set(ref continuousSweep, value);
    }

    /// <summary>A swept projectile keeps flying through solid colliders (each still gets its collision contact).</summary>
    public bool PassThrough
    {
        get => passThrough;
        set => Set(ref passThrough, value);
    }

    internal PhysicsBody? Body { get; set; }

    /// <summary>The stored velocity, for bodies the simulation does not own (projectiles, kinematic).</summary>
    internal Vector3 StoredVelocity
    {
        get => velocity;
        set => velocity = value;
    }

    protected internal override void OnEnable() => PhysicsWorld.Of(Scene)?.MarkDirty(GameObject);

    protected internal override void OnDisable() => Refresh();

    void IRemovalAware.OnRemovedFromScene() => Refresh();

    internal override void ResetEngineState()
    {
        base.ResetEngineState();
        Body = null;
    }

    private void Set<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value))
        {
            return;
        }

        if (Body is not null)
        {
            // Keep the simulated velocity across the rebuild.
            velocity = Body.ReadVelocity();
        }

        field = value;
        Refresh();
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
}
