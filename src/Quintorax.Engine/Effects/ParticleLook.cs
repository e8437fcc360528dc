using System.Numerics;

namespace Quintorax.Engine;

/// <summary>A number drawn uniformly between two bounds; a single number converts to a range of width zero.</summary>
public readonly record struct FloatRange(float Min, float Max)
{
    public static implicit operator FloatRange(float value) => new(value, value);

    public float Draw(GameRandom random)
    {
        ArgumentNullException.ThrowIfNull(random);
        return Min == Max ? Min : random.Range(Min, Max);
    }

    public static FloatRange FromSingle(float value) => new(value, value);
}

/// <summary>A value over a particle's life (0 to 1): from <see cref="Start"/> up or down to <see cref="Peak"/> at <see cref="PeakTime"/>, then to <see cref="End"/>.</summary>
public readonly record struct LifeCurve(float Start, float Peak, float End, float PeakTime = 0.5f)
{
    public static LifeCurve Constant => new(1f, 1f, 1f);

    public static LifeCurve Linear(float start, float end) => new(start, MathUtil.Lerp(start, end, 0.5f), end);

    public float Evaluate(float t)
    {
        var peakTime = Math.Clamp(PeakTime, 1e-4f, 1f - 1e-4f);
        return t <= peakTime
            ? MathUtil.Lerp(Start, Peak, MathUtil.Clamp01(t / peakTime))
            : MathUtil.Lerp(Peak, End, MathUtil.Clamp01((t - peakTime) / (1f - peakTime)));
    }
}

/// <summary>Colours spaced evenly over a particle's life, blended between neighbours.</summary>
public sealed class ColorGradient
{
    private readonly Color[] colors;

    public ColorGradient(params Color[] colors)
    {
        ArgumentNullException.ThrowIfNull(colors);
        this.colors = colors.Length == 0 ? [Color.White] : (Color[])colors.Clone();
    }

    public int KeyCount => colors.Length;

    public Color Evaluate(float t)
    {
        if (colors.Length == 1)
        {
            return colors[0];
        }

        var x = MathUtil.Clamp01(t) * (colors.Length - 1);
        var i = Math.Min((int)x, colors.Length - 2);
        return Color.Lerp(colors[i], colors[i + 1], x - i);
    }
}

/// <summary>How a particle is turned each frame.</summary>
public enum ParticleFacing
{
    /// <summary>A quad parallel to the camera's image plane, rolled by its own angle.</summary>
    Camera,

    /// <summary>A quad stretched along its velocity and turned about it towards the camera (sparks).</summary>
    Velocity,

    /// <summary>A quad lying flat on the ground, turned about the vertical (shockwaves, scorch marks).</summary>
    Horizontal,

    /// <summary>A solid spinning freely in 3D (debris).</summary>
    Free,
}

/// <summary>
/// What particles look like: one shared mesh and a short list of shared materials, one per colour band of the
/// life. A particle takes the material of the band it is in, so every particle of one look and band (across
/// every emitter that uses the look) can be drawn in one instanced batch. Make looks once and share them.
/// </summary>
public sealed class ParticleLook
{
    private readonly Material[] bands;

    public ParticleLook(string name, Mesh mesh, IReadOnlyList<Material> bands, ParticleFacing facing)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        ArgumentNullException.ThrowIfNull(bands);
        if (bands.Count == 0)
        {
            throw new ArgumentException($"Particle look '{name}' needs at least one material.", nameof(bands));
        }

        Name = name;
        Mesh = mesh;
        this.bands = [.. bands];
        Facing = facing;
        AreaShare = facing == ParticleFacing.Free ? 1f : Math.Clamp(EffectMeshes.FlatArea(mesh), 0.01f, 1f);
    }

    public string Name { get; }

    public Mesh Mesh { get; }

    public ParticleFacing Facing { get; }

    /// <summary>
    /// The share of a particle's square its mesh covers (1 for the plain quad, less for one fitted to its image, 1
    /// for solids): what the particle budget counts of the screen a particle takes.
    /// </summary>
    public float AreaShare { get; }

    public int BandCount => bands.Length;

    public Material Band(int index) => bands[Math.Clamp(index, 0, bands.Length - 1)];

    /// <summary>The material for a point of the life from 0 to 1.</summary>
    public Material At(float lifeFraction)
    {
        var i = (int)(MathUtil.Clamp01(lifeFraction) * bands.Length);
        return bands[i >= bands.Length ? bands.Length - 1 : i];
    }

    /// <summary>
    /// Unlit textured quads (cut to the part of the image that shows, see <see cref="EffectMeshes.FittedQuad"/>; or
    /// another mesh) whose colour follows <paramref name="colors"/> in
    /// <paramref name="bandCount"/> steps. Additive looks get the additive copy of the texture and colours that
    /// carry the square root of their alpha in both colour and alpha, so they fade out whether the backend adds
    /// colour times alpha or colour alone.
    /// </summary>
    public static ParticleLook Create(
        string name,
        Texture? texture,
        BlendMode blend,
        ColorGradient colors,
        int bandCount = 8,
        ParticleFacing facing = ParticleFacing.Camera,
        Mesh? mesh = null,
        bool unlit = true)
    {
        ArgumentNullException.ThrowIfNull(colors);
        bandCount = Math.Clamp(bandCount, 1, 32);

        // Fitted to the image before it is made additive: the additive copy adds as much as the source's alpha.
        mesh ??= texture is not null ? EffectMeshes.FittedQuad(texture) : EffectMeshes.Quad;
        if (blend == BlendMode.Additive && texture is not null)
        {
            texture = EffectTextures.ForAdditive(texture);
        }

        var materials = new Material[bandCount];
        for (var i = 0; i < bandCount; i++)
        {
            var c = colors.Evaluate(bandCount == 1 ? 0f : (i + 0.5f) / bandCount);
            if (blend == BlendMode.Additive)
            {
                // As with the additive images: colour times alpha is the intended glow, and the colour alone still fades.
                var root = MathF.Sqrt(MathUtil.Clamp01(c.A));
                c = new Color(c.R * root, c.G * root, c.B * root, root);
            }

            materials[i] = new Material($"{name} {i}", c, texture)
            {
                Blend = blend,
                Unlit = unlit,
                DoubleSided = facing != ParticleFacing.Free,
            };
        }

        return new ParticleLook(name, mesh, materials, facing);
    }

    /// <summary>Solid lit chunks in one colour that darkens a little towards the end of their life.</summary>
    public static ParticleLook Solid(string name, Color color, Mesh? mesh = null)
    {
        var materials = new Material[]
        {
            new($"{name} 0", color),
            new($"{name} 1", color.Scaled(0.7f)),
        };
        return new ParticleLook(name, mesh ?? EffectMeshes.Cube, materials, ParticleFacing.Free);
    }

    internal static Quaternion Billboard(Quaternion cameraRotation, float roll) =>
        roll == 0f ? cameraRotation : cameraRotation * Quaternion.CreateFromAxisAngle(Vector3.UnitZ, roll);
}
