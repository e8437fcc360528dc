/*
 * Breaks a scene object into flying pieces, simulated as plain structs and shown through pooled
 * child objects. One slot number ties together a piece's state, its transform and its renderer
 * across three arrays of equal length. Break measures the body's opaque surfaces, shares a piece
 * budget among them by volume and spawns into the slots in ring order. Update then moves the live
 * slots and writes them to their transforms until their lifetime ends, when Kill switches the
 * renderer off and leaves the object for reuse. Prepare can fill the slots and the material cache
 * beforehand; without it both fill on demand.
 */
using System.Numerics;
using System.Runtime.CompilerServices;

namespace Quintorax.Engine;

/// <summary>
/// The pieces of broken objects in one scene: a fixed number of reusable small solids that fly, spin, fall,
/// bounce on the ground and shrink away in game time. When more pieces are asked for than <see cref="Capacity"/>
/// allows, the oldest pieces make way. Pieces of one source material share one material (and one of a few shared
/// meshes), so the renderer draws them in a handful of instanced batches. Made on first use by
/// <see cref="MeshShatter"/>; lives on a root object of its own.
/// </summary>
public sealed class ShatterPieces : Behaviour
{
    public const int DefaultCapacity = 320;
    public const string ObjectName = "Shatter pieces";

    private const float StandardGravity = 9.81f;
    private const float MinPieceSize = 0.04f;
    private const float MaxPieceSize = 1.5f;

    /// <summary>
    /// Holds its scenes weakly, so an entry here does not keep a scene alive.
    /// </summary>
    private static readonly ConditionalWeakTable<Scene, ShatterPieces> PerScene = [];

    /// <summary>
    /// Scratch list shared by Prepare and Break. Both clear it before and after use, so it holds on
    /// to no renderers between calls.
    /// </summary>
    private readonly List<MeshRenderer> bodyRenderers = [];
    /// <summary>
    /// Keyed by reference, so a source material whose colour changes still finds its entry.
    /// </summary>
    private readonly Dictionary<Material, PieceMaterial> materials = new(ReferenceEqualityComparer.Instance);
    private Piece[] pieces = new Piece[DefaultCapacity];
    /// <summary>
    /// An entry here and the one in renderers are null until MakePiece fills both for that slot.
    /// </summary>
    private Transform?[] transforms = new Transform?[DefaultCapacity];
    private MeshRenderer?[] renderers = new MeshRenderer?[DefaultCapacity];
    /// <summary>
    /// The slot the next piece takes. Slots are handed out in ring order, so once the ring has gone
    /// round this is the one used longest ago.
    /// </summary>
    private int next;

    /// <summary>Most pieces alive at once in the scene.</summary>
    public int Capacity
    {
        get => pieces.Length;
        // At least one slot must exist, because Spawn takes the next slot modulo the length.
        set => Resize(Math.Clamp(value, 1, 8192));
    }

    public int LiveCount { get; private set; }

    /// <summary>The scene's pieces, made on first use.</summary>
    public static ShatterPieces For(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        if (Find(scene) is { } existing)
        {
            return existing;
        }

        var pool = scene.CreateObject(ObjectName).AddComponent<ShatterPieces>();
        // An entry whose pool was destroyed may still be there for this scene; AddOrUpdate
        // replaces it where Add would throw.
        PerScene.AddOrUpdate(scene, pool);
        return pool;
    }

    /// <summary>The scene's pieces if any were made.</summary>
    public static ShatterPieces? Find(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        return PerScene.TryGetValue(scene, out var pool) && pool.IsAttached && !pool.GameObject.IsDestroyed ? pool : null;
    }

    /// <summary>
    /// Makes ahead of need, while a scene loads, what breaking <paramref name="bodies"/> takes: an object for every
    /// piece (switched off until it flies) and the piece colour of each of their surfaces, so that breaking them in play
    /// allocates nothing.
    /// </summary>
    public void Prepare(IEnumerable<GameObject> bodies)
    {
        ArgumentNullException.ThrowIfNull(bodies);
        for (var i = 0; i < renderers.Length; i++)
        {
            // Slots that already have an object are passed over, so preparing for more bodies
            // later makes no second set.
            if (renderers[i] is null)
            {
                MakePiece(i).Enabled = false;
            }
        }

        // The pieces' shapes are made on their first use in the process.
        _ = EffectMeshes.Cube;
        _ = EffectMeshes.Shard;
        _ = EffectMeshes.Wedge;
        foreach (var body in bodies)
        {
            bodyRenderers.Clear();
            CollectShown(body, isBody: true);
            foreach (var r in bodyRenderers)
            {
                if (Breaks(r))
                {
                    // Called for its side effect of filling the cache, which includes the costly
                    // averaging of the texture.
                    PieceMaterialFor(r.SharedMaterial!);
                }
            }
        }

        bodyRenderers.Clear();
    }

    /// <summary>Removes every piece at once.</summary>
    public void Clear()
    {
        for (var i = 0; i < pieces.Length; i++)
        {
            Kill(i);
        }
    }

    /// <summary>
    /// Returns the number of pieces made. Two passes are needed because a surface's share depends
    /// on the volume of the whole body. Surfaces that do not break add neither volume nor pieces,
    /// but are still hidden with the rest.
    /// </summary>
    internal int Break(GameObject body, ShatterSettings settings)
    {
        bodyRenderers.Clear();
        CollectShown(body, isBody: true);

        // First pass: the whole body's bounds and volume.
        var totalVolume = 0f;
        // The bounds start inside out, so the first corner met replaces both.
        var boundsMin = new Vector3(float.MaxValue);
        var boundsMax = new Vector3(float.MinValue);
        foreach (var r in bodyRenderers)
        {
            if (!Breaks(r))
            {
                continue;
            }

            var m = r.Transform.LocalToWorld;
            totalVolume += VolumeOf(r.Mesh!, m);
            Extend(r.Mesh!, m, ref boundsMin, ref boundsMax);
        }

        var made = 0;
        if (bodyRenderers.Count > 0)
        {
            var centre = (boundsMin + boundsMax) * 0.5f;
            var budget = Math.Max(1, settings.PieceCount);
            // Rounding up to one piece per surface can overshoot the budget, so the total stops at
            // twice it. With a budget of 10 and 30 tiny parts, the first 20 parts give one piece
            // each and the rest none.
            var limit = budget * 2;
            var random = Random;
            foreach (var r in bodyRenderers)
            {
                if (!Breaks(r))
                {
                    continue;
                }

                var mesh = r.Mesh!;
                var matrix = r.Transform.LocalToWorld;
                var volume = VolumeOf(mesh, matrix);
                // A budget of 12 over volumes 3 and 1 gives 9 and 3 pieces. A share that rounds to
                // 0 becomes 1.
                var share = Math.Max(1, (int)MathF.Round(budget * volume / MathF.Max(totalVolume, 1e-9f)));
                // The cube root gives the side of a cube holding one piece's part of the volume:
                // volume 1 in 8 pieces gives 0.5, then 0.3 after the 0.6 factor at scale 1. Spawn
                // varies each side by 0.7 to 1.3 after this clamp, so a final side may lie between
                // 0.028 and 1.95.
                var edge = Math.Clamp(MathF.Cbrt(volume / share) * 0.6f * settings.PieceScale, MinPieceSize, MaxPieceSize);
                var material = PieceMaterialFor(r.SharedMaterial!);
                for (var k = 0; k < share && made < limit; k++, made++)
                {
                    Spawn(MeshShatter.PointIn(mesh.BoundsMin, mesh.BoundsMax, matrix, random), centre, edge, material, settings, random);
                }
            }
        }

        // Hiding comes last, once the shown renderers have been read. Any other value of Hide
        // leaves the body as it is.
        switch (settings.Hide)
        {
            case ShatterHide.DisableRenderers:
                foreach (var r in bodyRenderers)
                {
                    r.Enabled = false;
                }

                break;
            case ShatterHide.Deactivate:
                body.SetActive(false);
                break;
        }

        bodyRenderers.Clear();
        return made;
    }

    protected internal override void Update()
    {
        var dt = Clock.DeltaTime;
        if (dt <= 0f || LiveCount == 0)
        {
            return;
        }

        for (var i = 0; i < pieces.Length; i++)
        {
            // Taken by reference: on a copy of the struct the changes below would be lost.
            ref var p = ref pieces[i];
            if (!p.Live)
            {
                continue;
            }

            p.Age += dt;
            if (p.Age >= p.Lifetime)
            {
                Kill(i);
                continue;
            }

            p.Velocity.Y -= p.Gravity * dt;
            p.Position += p.Velocity * dt;
            p.Angle += p.Spin * dt;

            // Shrink away over the last third of the life.
            var t = p.Age / p.Lifetime;
            // Full size up to two thirds of the life, then a straight line to nothing: 0.5 at five
            // sixths, 0 at the end.
            var shrink = t < 2f / 3f ? 1f : MathF.Max(0f, 1f - ((t - (2f / 3f)) * 3f));
            var scale = p.Scale * shrink;
            // The piece rests half its longest scale above the ground, whatever its rotation. As
            // it shrinks this height drops too, so it sinks with its size.
            var floor = p.Ground + (MathF.Max(scale.X, MathF.Max(scale.Y, scale.Z)) * 0.5f);
            if (p.Position.Y < floor)
            {
                p.Position.Y = floor;
                // A piece below the floor that is already rising is lifted to it but keeps its
                // speed, so it is not turned back down.
                if (p.Velocity.Y < 0f)
                {
                    p.Velocity.Y = -p.Velocity.Y * p.Bounciness;
                    // Ends the endless tiny bounces. With a bounciness of 0.3, a fall at 2
                    // rebounds at 0.6, but a fall at 1 would rebound at 0.3 and stops instead.
                    if (p.Velocity.Y < 0.4f)
                    {
                        p.Velocity.Y = 0f;
                    }

                    // Each contact takes away some slide and spin. Gravity keeps pressing a
                    // resting piece into the floor, so repeated contacts bring it to a halt.
                    p.Velocity.X *= 0.7f;
                    p.Velocity.Z *= 0.7f;
                    p.Spin *= 0.6f;
                }
            }

            var transform = transforms[i]!;
            // Positions are worked out in world space but written as local ones, so the pool's own
            // object must stay at the origin, unrotated and unscaled.
            transform.LocalPosition = p.Position;
            transform.LocalRotation = Quaternion.CreateFromAxisAngle(p.Axis, p.Angle);
            transform.LocalScale = scale;
        }
    }

    // Only solid surfaces break into pieces; see-through and glowing ones (a contact shadow, a glow) just go out.
    private static bool Breaks(MeshRenderer r) => r.SharedMaterial!.Blend == BlendMode.Opaque;

    /// <summary>
    /// Walks the tree depth first and adds to bodyRenderers without clearing it, which is the
    /// caller's job. An inactive child ends the walk there, leaving out everything below it.
    /// </summary>
    private void CollectShown(GameObject go, bool isBody)
    {
        // The body itself may be off (a form not yet shown); below it only what would show counts.
        if (!isBody && !go.ActiveSelf)
        {
            return;
        }

        foreach (var c in go.Components)
        {
            // These checks are what let Breaks, Break and Prepare use the mesh and material
            // without testing for null.
            if (c is MeshRenderer r && r.Enabled && r.Mesh is { Vertices.Length: > 0 } && r.SharedMaterial is not null)
            {
                bodyRenderers.Add(r);
            }
        }

        foreach (var child in go.Transform.Children)
        {
            CollectShown(child.GameObject, isBody: false);
        }
    }

    private void Spawn(Vector3 position, Vector3 centre, float edge, Material material, ShatterSettings settings, GameRandom random)
    {
        var i = next;
        // Moves on before the slot is filled, so successive pieces take successive slots and the
        // ring stays in age order, which Resize relies on.
        next = (next + 1) % pieces.Length;
        if (pieces[i].Live)
        {
            // The oldest piece makes way.
            Kill(i);
        }

        var renderer = renderers[i];
        if (renderer is null)
        {
            renderer = MakePiece(i);
        }
        else
        {
            renderer.Enabled = true;
        }

        renderer.Mesh = random.Range(0, 2) switch
        {
            0 => EffectMeshes.Cube,
            1 => EffectMeshes.Shard,
            _ => EffectMeshes.Wedge,
        };
        renderer.SharedMaterial = material;

        // Pieces fly away from the body's centre with a little scatter, which sways those near the
        // centre more than those far out.
        var outward = position - centre + (ParticleEmitter.RandomUnit(random) * 0.25f);
        // A piece almost exactly at the centre has no direction of its own, and normalising a zero
        // vector gives NaN, so it gets a random one.
        outward = outward.LengthSquared() < 1e-8f ? ParticleEmitter.RandomUnit(random) : Vector3.Normalize(outward);
        var force = MathF.Max(0f, settings.Force);

        ref var p = ref pieces[i];
        p.Live = true;
        p.Age = 0f;
        // The lower bound keeps the division by Lifetime in Update valid. The random factor stops
        // pieces of one break from vanishing together.
        p.Lifetime = MathF.Max(0.05f, settings.Lifetime) * random.Range(0.8f, 1f);
        p.Position = position;
        // The lift comes on top of the outward speed: force 4 with lift 0.5 adds between 1 and 2
        // upwards.
        p.Velocity = (outward * force * random.Range(0.5f, 1.1f)) + new Vector3(0f, force * settings.Lift * random.Range(0.5f, 1f), 0f);
        p.Axis = ParticleEmitter.RandomUnit(random);
        p.Angle = random.Range(0f, MathF.Tau);
        p.Spin = random.Range(3f, 12f) * (random.Value() < 0.5f ? -1f : 1f);
        p.Scale = new Vector3(edge * random.Range(0.7f, 1.3f), edge * random.Range(0.7f, 1.3f), edge * random.Range(0.7f, 1.3f));
        p.Ground = settings.GroundHeight;
        // Above 1 a piece would gain speed with each bounce.
        p.Bounciness = Math.Clamp(settings.Bounciness, 0f, 1f);
        p.Gravity = settings.Gravity * StandardGravity;
        // Balanced by the decrement in Kill. A slot reused while live was killed above, so it is
        // not counted twice.
        LiveCount++;

        var transform = transforms[i]!;
        // Set here as well as in Update, so a reused object does not show where its last piece
        // ended.
        transform.LocalPosition = p.Position;
        transform.LocalRotation = Quaternion.CreateFromAxisAngle(p.Axis, p.Angle);
        transform.LocalScale = p.Scale;
    }

    /// <summary>
    /// Call it just for an empty slot: it overwrites both entries, and an object already there
    /// would be lost to the pool. The renderer is left on, so Prepare switches it off itself.
    /// </summary>
    private MeshRenderer MakePiece(int i)
    {
        var go = GameObject.CreateChild("Piece");
        var renderer = go.AddComponent<MeshRenderer>();
        renderer.CastShadows = false;
        renderers[i] = renderer;
        transforms[i] = go.Transform;
        return renderer;
    }

    private void Kill(int i)
    {
        // A dead slot is left alone, so Clear can call this for every slot without LiveCount going
        // wrong.
        if (!pieces[i].Live)
        {
            return;
        }

        pieces[i].Live = false;
        LiveCount--;
        if (renderers[i] is { } r)
        {
            r.Enabled = false;
        }
    }

    private void Resize(int capacity)
    {
        if (capacity == pieces.Length)
        {
            return;
        }

        // Keep the newest pieces, in age order, then let go of the objects that no longer fit.
        var oldPieces = pieces;
        var oldTransforms = transforms;
        var oldRenderers = renderers;
        var n = oldPieces.Length;
        pieces = new Piece[capacity];
        transforms = new Transform?[capacity];
        renderers = new MeshRenderer?[capacity];
        // Counted afresh below, since pieces that do not fit are dropped without going through
        // Kill.
        LiveCount = 0;
        var kept = 0;
        // The oldest slot to keep. With 4 slots, next at 1 and a new capacity of 2, start is 3:
        // slots 3 and 0, the newest, move to 0 and 1, and the objects of 1 and 2 are destroyed.
        var start = (next - Math.Min(capacity, n) + n) % n;
        for (var k = 0; k < n; k++)
        {
            var from = (start + k) % n;
            if (kept < capacity)
            {
                pieces[kept] = oldPieces[from];
                transforms[kept] = oldTransforms[from];
                renderers[kept] = oldRenderers[from];
                if (pieces[kept].Live)
                {
                    LiveCount++;
                }

                kept++;
            }
            else if (oldTransforms[from] is { } extra)
            {
                Destroy(extra.GameObject);
            }
        }

        // When the ring shrinks this wraps to 0, the oldest kept piece; when it grows it is the
        // first empty slot.
        next = kept % capacity;
    }

    private Material PieceMaterialFor(Material source)
    {
        var textureVersion = source.MainTexture?.Version ?? 0;
        if (materials.TryGetValue(source, out var cached))
        {
            // A change to the source or its texture recolours the cached material in place, so
            // pieces already flying with it change too. Otherwise the average is not worked out
            // again.
            if (cached.SourceVersion != source.Version || cached.TextureVersion != textureVersion || cached.SourceColor != source.Color)
            {
                cached.Material.SetColor(Material.ColorProperty, ColourOf(source));
                cached.Material.SetColor(Material.EmissionProperty, source.Emission);
                cached.SourceVersion = source.Version;
                cached.TextureVersion = textureVersion;
                cached.SourceColor = source.Color;
            }

            return cached.Material;
        }

        var material = new Material(source.Name + " (pieces)", ColourOf(source))
        {
            Emission = source.Emission,
            Unlit = source.Unlit,
        };
        materials[source] = new PieceMaterial(material)
        {
            SourceVersion = source.Version,
            TextureVersion = textureVersion,
            SourceColor = source.Color,
        };
        return material;
    }

    /// <summary>The colour a piece of a surface shows: the material colour times the texture's average.</summary>
    internal static Color ColourOf(Material source)
    {
        var c = source.Color;
        if (source.MainTexture is { } texture)
        {
            var avg = AverageOf(texture);
            c = new Color(c.R * avg.R, c.G * avg.G, c.B * avg.B, 1f);
        }

        // Pieces come from opaque surfaces, so any alpha in the colour is dropped.
        return c with { A = 1f };
    }

    private static Color AverageOf(Texture texture)
    {
        const int Samples = 16;
        float r = 0f, g = 0f, b = 0f;
        var n = 0;
        for (var sy = 0; sy < Samples; sy++)
        {
            for (var sx = 0; sx < Samples; sx++)
            {
                // Reads the middle of each cell of a 16 by 16 grid: at width 64 the columns are 2,
                // 6 and so on to 62. The result stays below the width, and a texture smaller than
                // the grid has pixels read more than once.
                var px = texture.GetPixel(((sx * 2) + 1) * texture.Width / (Samples * 2), ((sy * 2) + 1) * texture.Height / (Samples * 2));
                r += px.R;
                g += px.G;
                b += px.B;
                n++;
            }
        }

        return new Color(r / n, g / n, b / n);
    }

    /// <summary>
    /// The volume of the mesh's bounding box in world size, not of the mesh itself. A flat 2 by 2
    /// plane counts as 2 × 0.05 × 2 = 0.2.
    /// </summary>
    private static float VolumeOf(Mesh mesh, Matrix4x4 m)
    {
        // Thin parts (a plane, a bar) still give pieces: every side counts at least a few centimetres.
        var size = mesh.BoundsSize;
        // The length of a matrix row is the scale along that local axis, whatever the rotation.
        var ax = new Vector3(m.M11, m.M12, m.M13).Length() * size.X;
        var ay = new Vector3(m.M21, m.M22, m.M23).Length() * size.Y;
        var az = new Vector3(m.M31, m.M32, m.M33).Length() * size.Z;
        return MathF.Max(ax, 0.05f) * MathF.Max(ay, 0.05f) * MathF.Max(az, 0.05f);
    }

    private static void Extend(Mesh mesh, Matrix4x4 m, ref Vector3 min, ref Vector3 max)
    {
        var lo = mesh.BoundsMin;
        var hi = mesh.BoundsMax;
        // All eight corners are needed, as rotation can make any of them the outermost. The bits
        // of the number pick the sides: corner 5 is high X, low Y, high Z.
        for (var corner = 0; corner < 8; corner++)
        {
            var p = new Vector3((corner & 1) == 0 ? lo.X : hi.X, (corner & 2) == 0 ? lo.Y : hi.Y, (corner & 4) == 0 ? lo.Z : hi.Z);
            var w = Vector3.Transform(p, m);
            min = Vector3.Min(min, w);
            max = Vector3.Max(max, w);
        }
    }

    /// <summary>
    /// A struct, so the array holds the state itself and a new piece allocates nothing. Spawn must
    /// set each field, since a reused slot still has the old values.
    /// </summary>
    private struct Piece
    {
        public bool Live;
        public float Age;
        public float Lifetime;
        public Vector3 Position;
        public Vector3 Velocity;
        public Vector3 Axis;
        /// <summary>
        /// In radians about Axis; Spin is in radians per second, its sign giving the direction.
        /// </summary>
        public float Angle;
        public float Spin;
        /// <summary>
        /// Full size; Update works out the shrunken size from it each time and leaves this
        /// unchanged.
        /// </summary>
        public Vector3 Scale;
        public float Ground;
        public float Bounciness;
        public float Gravity;
    }

    /// <summary>
    /// Remembers the state of the source when the piece colour was last worked out, so
    /// PieceMaterialFor can tell whether it is out of date. Being a class, it can be updated
    /// without storing it in the dictionary again.
    /// </summary>
    private sealed class PieceMaterial(Material material)
    {
        public Material Material { get; } = material;

        public int SourceVersion { get; set; }

        public int TextureVersion { get; set; }

        public Color SourceColor { get; set; }
    }
}
