using System.Numerics;

namespace Quintorax.Engine;

/// <summary>Where particles are born and which way they first fly, in the emitter's own frame.</summary>
public enum EmitShape
{
    /// <summary>At the emitter, in every direction.</summary>
    Point,

    /// <summary>Inside a ball of <see cref="ParticleEmitter.ShapeRadius"/>, flying outwards.</summary>
    Sphere,

    /// <summary>The upper half of the ball (the emitter's up side), flying outwards and up.</summary>
    Hemisphere,

    /// <summary>From a disc of <see cref="ParticleEmitter.ShapeRadius"/> across the forward axis, within <see cref="ParticleEmitter.ConeAngle"/> of forward.</summary>
    Cone,

    /// <summary>On a circle of <see cref="ParticleEmitter.ShapeRadius"/> in the emitter's ground plane, flying outwards, raised by up to <see cref="ParticleEmitter.ConeAngle"/>.</summary>
    Ring,

    /// <summary>Inside a box of <see cref="ParticleEmitter.BoxSize"/>, in every direction.</summary>
    Box,
}

/// <summary>
/// Emits and moves particles: bursts and continuous emission from a shape, each particle with its lifetime,
/// velocity, gravity, drag, size over life and colour over life (the bands of its <see cref="Look"/>). Particles are
/// plain data in arrays of <see cref="Capacity"/> made when the emitter starts and reused, not scene objects: each
/// late step moves them in one loop and writes each one's world matrix and band material
/// (<see cref="DrawnWorlds"/>, <see cref="DrawnMaterials"/>), from which the renderer draws them with the look's
/// mesh, batched with the other particles of that look. They show while the emitter is active and enabled.
/// An emitter without a look emits nothing. Particles move in game time in the late step, so they freeze when the time scale is 0. What they may cost to draw
/// is held by the scene's <see cref="ParticleBudget"/>: fewer far away, none larger than most of the view, and all
/// drawn smaller together when too many would cover the screen.
/// </summary>
public sealed class ParticleEmitter : Behaviour, IPrewarmable, ISceneListed
{
    private const float StandardGravity = 9.81f;

    /// <summary>The shortest frame the budget's look one frame ahead assumes, in seconds.</summary>
    private const float LookAhead = 1f / 30f;

    // A pooled copy keeps its particle arrays from one use to the next.
    [KeepOnReuse]
    private Pool? pool;

    /// <summary>Where the scene keeps this emitter in its list (-1: not in one), so taking it out is no search.</summary>
    internal int SceneIndex = -1;
    private bool playRequested;
    private bool playing;
    private int pendingBurst;
    private float elapsed;
    private float emitDebt;
    private float keepDebt;
    private bool destroyRequested;

    /// <summary>The shared mesh and colour-band materials the particles are drawn with.</summary>
    public ParticleLook? Look { get; set; }

    /// <summary>Most particles alive at once; read when the emitter starts. Emission beyond it is dropped.</summary>
    public int Capacity { get; set; } = 64;

    /// <summary>Particles per second while emitting.</summary>
    public float Rate { get; set; }

    /// <summary>Particles emitted at once whenever the emitter starts playing.</summary>
    public int BurstCount { get; set; }

    /// <summary>Seconds of continuous emission after playing starts; infinite by default.</summary>
    public float Duration { get; set; } = float.PositiveInfinity;

    public bool PlayOnStart { get; set; } = true;

    /// <summary>Removes this emitter's object once every emitter on it has finished and has no particle left.</summary>
    public bool DestroyWhenDone { get; set; }

    /// <summary>Particles move with the emitter (a glow around a moving core) instead of staying where they were born.</summary>
    public bool SimulateInLocalSpace { get; set; }

    public FloatRange Lifetime { get; set; } = new(1f, 1f);

    public FloatRange StartSpeed { get; set; } = new(1f, 2f);

    public FloatRange StartSize { get; set; } = new(0.5f, 0.5f);

    /// <summary>Starting roll (or spin angle for solids) in degrees.</summary>
    public FloatRange StartRotation { get; set; } = new(0f, 360f);

    /// <summary>Spin in degrees per second.</summary>
    public FloatRange SpinSpeed { get; set; } = new(0f, 0f);

    /// <summary>Multiplies the start size over the life.</summary>
    public LifeCurve SizeOverLife { get; set; } = LifeCurve.Constant;

    /// <summary>Multiple of standard gravity pulling down; negative values make particles rise (smoke, embers).</summary>
    public float Gravity { get; set; }

    /// <summary>Speed lost per second, as a fraction: 0 none, 2 quickly slowed.</summary>
    public float Drag { get; set; }

    public EmitShape Shape { get; set; } = EmitShape.Point;

    public float ShapeRadius { get; set; }

    /// <summary>Half-angle of the cone in degrees; for the ring, the most a particle is raised above the ground plane.</summary>
    public float ConeAngle { get; set; } = 25f;

    public Vector3 BoxSize { get; set; } = Vector3.One;

    /// <summary>Moves the shape away from the emitter's origin, in the emitter's frame (a ring just above the ground).</summary>
    public Vector3 Offset { get; set; }

    /// <summary>For velocity-facing particles: the length grows by this fraction of the size per unit of speed.</summary>
    public float Stretch { get; set; } = 0.06f;

    /// <summary>Particles bounce on the horizontal plane at <see cref="GroundHeight"/> (debris); for emitters that simulate in the world only.</summary>
    public bool CollideWithGround { get; set; }

    public float GroundHeight { get; set; }

    public float Bounciness { get; set; } = 0.3f;

    public int LiveCount => pool?.Live ?? 0;

    /// <summary>How many particles the latest late step wrote to be drawn (those in <see cref="DrawnWorlds"/>).</summary>
    public int DrawnCount => pool?.Drawn ?? 0;

    /// <summary>The drawn particles' world matrices (scale, turn, place), as of the latest late step.</summary>
    public ReadOnlySpan<Matrix4x4> DrawnWorlds => pool is { } p ? p.Worlds.AsSpan(0, p.Drawn) : default;

    /// <summary>The drawn particles' band materials (of <see cref="Look"/>), beside <see cref="DrawnWorlds"/>.</summary>
    public ReadOnlySpan<Material> DrawnMaterials => pool is { } p ? p.Materials.AsSpan(0, p.Drawn) : default;

    int ISceneListed.SceneIndex
    {
        get => SceneIndex;
        set => SceneIndex = value;
    }

    /// <summary>True while continuous emission runs or a burst waits to be emitted.</summary>
    public bool IsEmitting => playRequested || pendingBurst > 0 || (playing && Rate > 0f && elapsed < Duration);

    /// <summary>Started at least once, no longer emitting and no particle left.</summary>
    public bool IsDone => pool is not null && pool.HasPlayed && !IsEmitting && LiveCount == 0;

    /// <summary>Stops or restarts continuous emission; living particles go on either way.</summary>
    public bool Emitting
    {
        get => IsEmitting;
        set
        {
            if (value && !IsEmitting)
            {
                Play();
            }
            else if (!value)
            {
                Stop();
            }
        }
    }

    /// <summary>Starts playing at the next late step: the burst, then continuous emission for <see cref="Duration"/>.</summary>
    public void Play()
    {
        if (!playRequested)
        {
            Announce(BurstCount);
        }

        playRequested = true;
    }

    /// <summary>Ends emission; living particles finish their lives.</summary>
    public void Stop()
    {
        playRequested = false;
        playing = false;
        pendingBurst = 0;
    }

    /// <summary>Emits <paramref name="count"/> particles at the next late step.</summary>
    public void Burst(int count)
    {
        if (count > 0)
        {
            pendingBurst += count;
            Announce(count);
        }
    }

    // Tells the scene's budget what the next late step will emit, so that every burst of a frame gets the same share.
    private void Announce(int count)
    {
        if (count <= 0 || GameObject.Scene is not { } scene || Look is null)
        {
            return;
        }

        var budget = scene.Particles;
        var view = new ParticleBudget.View(Camera.FindMain(scene));
        var coverage = 0f;
        if (view.IsValid)
        {
            // A size drawn evenly from [a, b] covers (a² + ab + b²) / 3 on average; sparks stretch with their speed.
            var at = Transform.Position + Vector3.Transform(Offset, Transform.Rotation);
            var (a, b) = (StartSize.Min, StartSize.Max);
            var start = SizeOverLife.Evaluate(0f);
            var size = MathF.Sqrt(((a * a) + (a * b) + (b * b)) / 3f) * start;
            var stretch = Look.Facing == ParticleFacing.Velocity ? 1f + (Stretch * (StartSpeed.Min + StartSpeed.Max) * 0.5f) : 1f;
            var height = view.HeightAt(at, size * stretch);
            if (height > 0f)
            {
                var most = budget.MaxParticleHeight * height;
                var drawn = size * stretch > most ? size * most / (size * stretch) : size;
                coverage = count * drawn * drawn * stretch * Look.AreaShare / (height * height);
            }
        }

        budget.Announce(count, coverage, view.DistanceTo(Transform.Position));
    }

    /// <summary>Removes every living particle at once.</summary>
    public void Clear()
    {
        if (pool is not null)
        {
            pool.Live = 0;
            pool.Drawn = 0;
        }
    }

    protected internal override void Start()
    {
        var p = EnsurePool();
        p.LastEmitterPosition = Transform.Position;
        if (PlayOnStart)
        {
            Play();
        }
    }

    protected internal override void OnDestroy()
    {
        if (pool is not null && GameObject.IsReturningToPool)
        {
            // The copy will be handed out again: keep the particle arrays, empty.
            pool.Live = 0;
            pool.Drawn = 0;
            pool.HasPlayed = false;
        }
    }

    protected internal override void OnCloned()
    {
        // A copy makes its own particles.
        pool = null;
        playRequested = false;
        playing = false;
        pendingBurst = 0;
        elapsed = 0f;
        emitDebt = 0f;
        keepDebt = 0f;
        destroyRequested = false;
    }

    protected internal override void LateUpdate()
    {
        var p = EnsurePool();
        var dt = Clock.DeltaTime;
        var budget = Scene.Particles;
        budget.BeginFrame(Clock.FrameCount);
        if (p.Live == 0 && !IsEmitting)
        {
            // Nothing to move, emit or draw (a spent impact waits so until its other emitters are done, and a fight
            // has a hundred such at once): only what the full step would leave behind.
            if (playing && Rate > 0f && dt > 0f)
            {
                playing = false;
            }

            p.Drawn = 0;
            p.LastEmitterPosition = Transform.Position;
            DestroyIfDone();
            return;
        }
        var view = budget.LateView(Scene, Clock.FrameCount, out var cameraRotation);
        var emitterPosition = Transform.Position;
        var emitterRotation = Transform.Rotation;

        // Local-space particles are placed in the emitter's frame; world-space ones in the world's.
        var holderRotation = SimulateInLocalSpace ? emitterRotation : Quaternion.Identity;

        if (dt > 0f)
        {
            Simulate(p, dt);
        }

        Emit(p, dt, emitterPosition, emitterRotation, budget, budget.DistanceShare(view.DistanceTo(emitterPosition)));
        p.LastEmitterPosition = emitterPosition;
        WritePoses(p, holderRotation, emitterPosition, budget, view, cameraRotation, dt);
        DestroyIfDone();
    }

    private void DestroyIfDone()
    {
        if (DestroyWhenDone && !destroyRequested && IsDone && AllEmittersDone())
        {
            destroyRequested = true;
            Destroy(GameObject);
        }
    }

    void IPrewarmable.PrewarmIdle() => EnsurePool();

    private Pool EnsurePool()
    {
        if (pool is not null)
        {
            return pool;
        }

        pool = new Pool(Math.Clamp(Capacity, 1, 4096))
        {
            LastEmitterPosition = Transform.Position,
        };
        return pool;
    }

    private void Simulate(Pool p, float dt)
    {
        var fall = Gravity * StandardGravity * dt;
        var keep = Drag > 0f ? 1f / (1f + (Drag * dt)) : 1f;
        var particles = p.Particles;
        var i = 0;
        while (i < p.Live)
        {
            ref var q = ref particles[i];
            q.Age += dt;
            if (q.Age >= q.Lifetime)
            {
                // Keep the living ones packed at the front.
                p.Live--;
                particles[i] = particles[p.Live];
                continue;
            }

            q.Velocity.Y -= fall;
            q.Velocity *= keep;
            q.Position += q.Velocity * dt;
            q.Angle += q.Spin * dt;
            if (CollideWithGround && !SimulateInLocalSpace)
            {
                var floor = GroundHeight + (q.Size * 0.5f * SizeOverLife.Evaluate(q.Age / q.Lifetime));
                if (q.Position.Y < floor)
                {
                    q.Position.Y = floor;
                    if (q.Velocity.Y < 0f)
                    {
                        q.Velocity.Y = -q.Velocity.Y * Bounciness;
                        q.Velocity.X *= 0.6f;
                        q.Velocity.Z *= 0.6f;
                        q.Spin *= 0.6f;
                    }
                }
            }

            i++;
        }
    }

    private void Emit(Pool p, float dt, Vector3 emitterPosition, Quaternion emitterRotation, ParticleBudget budget, float distanceShare)
    {
        if (playRequested)
        {
            playRequested = false;
            playing = true;
            elapsed = 0f;
            emitDebt = 0f;
            pendingBurst += Math.Max(0, BurstCount);
            p.HasPlayed = true;
            p.LastEmitterPosition = emitterPosition;
        }

        // Particles the budget leaves out still draw their random numbers: the game's random sequence, and with it
        // a recorded replay, must not depend on what the particles cost to draw.
        var burned = 0;
        if (pendingBurst > 0)
        {
            var n = pendingBurst;
            var kept = budget.Grant(n, distanceShare);
            pendingBurst = 0;
            p.HasPlayed = true;
            for (var k = 0; k < n; k++)
            {
                Spawn(p, emitterPosition, emitterRotation, k < kept, ref burned);
            }
        }

        if (!playing || Rate <= 0f || dt <= 0f)
        {
            return;
        }

        if (elapsed >= Duration)
        {
            playing = false;
            return;
        }

        var active = MathF.Min(dt, Duration - elapsed);
        elapsed += dt;
        emitDebt += Rate * active;
        var count = (int)emitDebt;
        emitDebt -= count;
        var share = budget.CountShare * distanceShare;
        var keep = count;
        if (share < 1f)
        {
            keepDebt += count * share;
            keep = (int)keepDebt;
            keepDebt -= keep;
            budget.Drop(count - keep);
        }

        // A fast emitter spreads its particles along the way it came this frame instead of dropping them in clumps.
        var from = SimulateInLocalSpace ? emitterPosition : p.LastEmitterPosition;
        for (var k = 0; k < count; k++)
        {
            var at = count == 1 ? emitterPosition : Vector3.Lerp(from, emitterPosition, (k + 1f) / count);
            Spawn(p, at, emitterRotation, k < keep, ref burned);
        }
    }

    /// <param name="keep">False for a particle the budget leaves out: its numbers are drawn, then it is dropped.</param>
    /// <param name="burned">Particles left out so far this step: they count against the capacity as if they lived.</param>
    private void Spawn(Pool p, Vector3 origin, Quaternion rotation, bool keep, ref int burned)
    {
        if (p.Live + burned >= p.Capacity || Look is null)
        {
            return;
        }

        var random = Random;
        Vector3 offset;
        Vector3 direction;
        var radius = MathF.Max(0f, ShapeRadius);
        switch (Shape)
        {
            case EmitShape.Sphere:
            case EmitShape.Hemisphere:
                direction = RandomUnit(random);
                if (Shape == EmitShape.Hemisphere)
                {
                    direction.Y = MathF.Abs(direction.Y);
                }

                offset = direction * (radius * MathF.Cbrt(random.Value()));
                break;
            case EmitShape.Cone:
                {
                    var spread = MathUtil.Deg2Rad * Math.Clamp(ConeAngle, 0f, 180f);
                    var cosMax = MathF.Cos(spread);
                    var z = MathUtil.Lerp(cosMax, 1f, random.Value());
                    var ring = MathF.Sqrt(MathF.Max(0f, 1f - (z * z)));
                    var phi = random.Range(0f, MathF.Tau);
                    direction = new Vector3(ring * MathF.Cos(phi), ring * MathF.Sin(phi), z);
                    var discPhi = random.Range(0f, MathF.Tau);
                    var discR = radius * MathF.Sqrt(random.Value());
                    offset = new Vector3(discR * MathF.Cos(discPhi), discR * MathF.Sin(discPhi), 0f);
                    break;
                }

            case EmitShape.Ring:
                {
                    var phi = random.Range(0f, MathF.Tau);
                    var lift = MathUtil.Deg2Rad * random.Range(0f, Math.Clamp(ConeAngle, 0f, 90f));
                    var outward = new Vector3(MathF.Cos(phi), 0f, MathF.Sin(phi));
                    offset = outward * radius;
                    direction = (outward * MathF.Cos(lift)) + new Vector3(0f, MathF.Sin(lift), 0f);
                    break;
                }

            case EmitShape.Box:
                direction = RandomUnit(random);
                offset = new Vector3(
                    random.Range(-0.5f, 0.5f) * BoxSize.X,
                    random.Range(-0.5f, 0.5f) * BoxSize.Y,
                    random.Range(-0.5f, 0.5f) * BoxSize.Z);
                break;
            default:
                direction = RandomUnit(random);
                offset = Vector3.Zero;
                break;
        }

        offset += Offset;
        var q = default(Particle);
        var velocity = direction * StartSpeed.Draw(random);
        if (SimulateInLocalSpace)
        {
            // Local particles live in the emitter's frame, which is drawn where the emitter is.
            q.Position = offset;
            q.Velocity = velocity;
        }
        else
        {
            q.Position = origin + Vector3.Transform(offset, rotation);
            q.Velocity = Vector3.Transform(velocity, rotation);
        }

        q.Age = 0f;
        q.Lifetime = MathF.Max(1e-3f, Lifetime.Draw(random));
        q.Size = MathF.Max(0f, StartSize.Draw(random));
        q.Angle = MathUtil.Deg2Rad * StartRotation.Draw(random);
        q.Spin = MathUtil.Deg2Rad * SpinSpeed.Draw(random);
        q.Axis = Look?.Facing == ParticleFacing.Free ? RandomUnit(random) : Vector3.UnitZ;
        if (keep)
        {
            p.Particles[p.Live++] = q;
        }
        else
        {
            burned++;
        }
    }

    private void WritePoses(Pool p, Quaternion holderRotation, Vector3 holderPosition, ParticleBudget budget, ParticleBudget.View view, Quaternion cameraRotation, float dt)
    {
        var look = Look;
        p.Drawn = 0;
        if (look is null || p.Live == 0)
        {
            return;
        }

        var limit = budget.Enabled ? budget.MaxParticleHeight : float.PositiveInfinity;
        var shrink = budget.SizeScale;
        var ahead = 0f;
        var drawn = 0f;

        var cameraForward = Vector3.Transform(Vector3.UnitZ, cameraRotation);
        var toLocal = Quaternion.Inverse(holderRotation);
        var localSpace = SimulateInLocalSpace;
        var facing = look.Facing;
        var upright = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI * 0.5f);
        var particles = p.Particles;
        var worlds = p.Worlds;
        var materials = p.Materials;

        // Local-space particles sit in a frame at the emitter's pose (unscaled), world-space ones in the world.
        var frame = localSpace ? Matrix4x4.CreateFromQuaternion(holderRotation) * Matrix4x4.CreateTranslation(holderPosition) : Matrix4x4.Identity;

        for (var i = 0; i < p.Live; i++)
        {
            ref var q = ref particles[i];
            var t = q.Age / q.Lifetime;
            var size = q.Size * SizeOverLife.Evaluate(t);
            var scale = new Vector3(size);
            var stretchY = 1f;
            Quaternion rotation;
            switch (facing)
            {
                case ParticleFacing.Velocity:
                    {
                        var velocity = localSpace ? Vector3.Transform(q.Velocity, holderRotation) : q.Velocity;
                        var speed = velocity.Length();
                        var along = velocity - (cameraForward * Vector3.Dot(velocity, cameraForward));
                        rotation = along.LengthSquared() < 1e-8f
                            ? cameraRotation
                            : FromAxes(Vector3.Normalize(along), cameraForward);
                        stretchY = 1f + (Stretch * speed);
                        break;
                    }

                case ParticleFacing.Horizontal:
                    rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, q.Angle) * upright;
                    break;
                case ParticleFacing.Free:
                    rotation = Quaternion.CreateFromAxisAngle(q.Axis, q.Angle);
                    break;
                default:
                    rotation = ParticleLook.Billboard(cameraRotation, q.Angle);
                    break;
            }

            if (localSpace && facing is ParticleFacing.Camera or ParticleFacing.Velocity)
            {
                // Camera-facing turns are in the world; the holder turns with the emitter.
                rotation = Quaternion.Normalize(toLocal * rotation);
            }

            // On screen: no taller than the limit of the view, then smaller with every other particle when the
            // scene's particles would cover too much.
            if (view.IsValid)
            {
                var world = localSpace ? holderPosition + Vector3.Transform(q.Position, holderRotation) : q.Position;
                var extent = size * MathF.Max(1f, stretchY);
                var height = view.HeightAt(world, extent);
                if (height > 0f)
                {
                    var most = limit * height;
                    if (extent > most)
                    {
                        size *= most / extent;
                    }

                    drawn += size * size * stretchY * shrink * shrink / (height * height);

                    // What it will cover at its own size a frame from now, when the next frame's sizes are settled
                    // (a blast's flash and fire grow by half their area from one frame to the next); a frame of at
                    // least 1/30 s, so that a slow frame does not let them outgrow the budget.
                    if (q.Age + dt < q.Lifetime)
                    {
                        var next = MathF.Min(q.Age + (dt > 0f ? MathF.Max(dt, LookAhead) : 0f), q.Lifetime) / q.Lifetime;
                        var grown = q.Size * SizeOverLife.Evaluate(next);
                        grown = MathF.Min(grown, most / MathF.Max(1f, stretchY));
                        ahead += grown * grown * stretchY / (height * height);
                    }
                }
            }

            size *= shrink;
            scale = new Vector3(size, size * stretchY, size);

            var local = Matrix4x4.CreateScale(scale) * Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(q.Position);
            worlds[i] = localSpace ? local * frame : local;
            materials[i] = look.At(t);
        }

        p.Drawn = p.Live;

        // What the rasteriser shades: the share of each square its mesh covers.
        budget.Measure(p.Live, ahead * look.AreaShare, drawn * look.AreaShare);
    }

    private bool AllEmittersDone()
    {
        foreach (var c in GameObject.Components)
        {
            if (c is ParticleEmitter e && e != this && !e.IsDone && e.Enabled)
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>A rotation whose local +Y is <paramref name="up"/> and local +Z is <paramref name="forward"/> (both unit, at right angles).</summary>
    private static Quaternion FromAxes(Vector3 up, Vector3 forward)
    {
        var right = Vector3.Cross(up, forward);
        var m = new Matrix4x4(
            right.X, right.Y, right.Z, 0f,
            up.X, up.Y, up.Z, 0f,
            forward.X, forward.Y, forward.Z, 0f,
            0f, 0f, 0f, 1f);
        return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(m));
    }

    internal static Vector3 RandomUnit(GameRandom random)
    {
        var z = random.Range(-1f, 1f);
        var phi = random.Range(0f, MathF.Tau);
        var r = MathF.Sqrt(MathF.Max(0f, 1f - (z * z)));
        return new Vector3(r * MathF.Cos(phi), z, r * MathF.Sin(phi));
    }

    private struct Particle
    {
        public Vector3 Position;
        public Vector3 Velocity;
        public Vector3 Axis;
        public float Age;
        public float Lifetime;
        public float Size;
        public float Angle;
        public float Spin;
    }

    /// <summary>The particle state and what the renderer draws of it; made once, reused for the emitter's life.</summary>
    private sealed class Pool(int capacity)
    {
        public int Capacity { get; } = capacity;

        public Particle[] Particles { get; } = new Particle[capacity];

        public Matrix4x4[] Worlds { get; } = new Matrix4x4[capacity];

        public Material[] Materials { get; } = new Material[capacity];

        public int Live { get; set; }

        /// <summary>Particles written to <see cref="Worlds"/> and <see cref="Materials"/> by the latest late step.</summary>
        public int Drawn { get; set; }

        public bool HasPlayed { get; set; }

        public Vector3 LastEmitterPosition { get; set; }
    }
}
