using System.Collections.Concurrent;
using System.Numerics;

namespace Quintorax.Engine;

/// <summary>
/// What makes fast shots easy to follow: a tracer (a bright core with a glowing tail that fades behind it, drawn
/// additively, so hundreds of shots are two instanced batches) and the sparks where a shot strikes (a short, bounded
/// burst from a pooled template, no more particles than a puff of dust). Looks are shared per colour.
/// </summary>
public static class ShotEffects
{
    private static readonly ConcurrentDictionary<Color, Material> GlowMaterials = new();
    private static readonly ConcurrentDictionary<(Color Color, float Scale), GameObject> ImpactTemplates = new();

    private static readonly Lazy<ParticleLook> ImpactSparkLook = new(() => ParticleLook.Create(
        "Impact sparks",
        EffectTextures.Spark,
        BlendMode.Additive,
        new ColorGradient(new Color(1f, 1f, 0.9f), new Color(1f, 0.85f, 0.4f), new Color(1f, 0.5f, 0.1f, 0.7f), new Color(0.8f, 0.2f, 0f, 0f)),
        6,
        ParticleFacing.Velocity));

    private static readonly ConcurrentDictionary<Color, ParticleLook> FlashLooks = new();

    private static readonly Lazy<ParticleLook> ChipLook = new(() => ParticleLook.Create(
        "Impact dust",
        EffectTextures.Smoke,
        BlendMode.Transparent,
        new ColorGradient(new Color(0.55f, 0.52f, 0.48f, 0f), new Color(0.55f, 0.52f, 0.48f, 0.5f), new Color(0.6f, 0.58f, 0.55f, 0f)),
        4));

    /// <summary>Longest an impact lasts (s): each one holds a pooled object that long, so it stays short.</summary>
    public const float ImpactSeconds = 0.32f;

    /// <summary>Particles one impact emits at most (sparks, flash and dust together).</summary>
    public const int ImpactParticles = 9;

    /// <summary>
    /// The tail of a tracer pointing back along -z from a shot flying along +z: <paramref name="length"/> long and
    /// <paramref name="width"/> wide, brightest at the head. Two crossed planes, so it reads from any side.
    /// </summary>
    public static Mesh TracerMesh(float length, float width, string name = "Tracer")
    {
        // Each plane is a strip of two quads across (edge, middle, edge) from the head to the tail; the middle
        // carries the glow, the edges and the tail end fade to nothing.
        var vertices = new List<Vector3>();
        var colours = new List<Color>();
        var indices = new List<int>();
        foreach (var across in new[] { Vector3.UnitX, Vector3.UnitY })
        {
            var start = vertices.Count;
            foreach (var (z, glow) in new[] { (width * 0.6f, 0f), (0f, 1f), (-length * 0.35f, 0.55f), (-length, 0f) })
            {
                foreach (var (side, edge) in new[] { (-1f, 0f), (0f, 1f), (1f, 0f) })
                {
                    vertices.Add((across * (side * width * 0.5f)) + new Vector3(0f, 0f, z));
                    var a = glow * edge;
                    var root = MathF.Sqrt(a);
                    colours.Add(new Color(root, root, root, root));
                }
            }

            for (var row = 0; row < 3; row++)
            {
                for (var col = 0; col < 2; col++)
                {
                    var a = start + (row * 3) + col;
                    var b = a + 1;
                    var c = a + 3;
                    var d = c + 1;
                    indices.AddRange([a, c, b, b, c, d]);
                }
            }
        }

        var normals = new Vector3[vertices.Count];
        Array.Fill(normals, Vector3.UnitY);
        var uvs = new Vector2[vertices.Count];
        return new Mesh(name, [.. vertices], normals, uvs, [.. indices], [.. colours]).Freeze();
    }

    /// <summary>The additive material of tracers of one colour, shared by all of them.</summary>
    public static Material TracerGlow(Color color) =>
        GlowMaterials.GetOrAdd(color, static c => new Material("Tracer glow " + c.ToRgba32().ToString("x8", System.Globalization.CultureInfo.InvariantCulture), c)
        {
            Blend = BlendMode.Additive,
            Unlit = true,
            DoubleSided = true,
        });

    /// <summary>
    /// Adds a tracer's glowing tail to a shot: a second renderer on the shot itself (drawn with
    /// <see cref="TracerGlow"/>), so a volley of shots adds no objects for their tails.
    /// </summary>
    public static MeshRenderer AddTracer(GameObject shot, Mesh tail, Color color)
    {
        ArgumentNullException.ThrowIfNull(shot);
        ArgumentNullException.ThrowIfNull(tail);
        return shot.AddComponent(new MeshRenderer { Mesh = tail, SharedMaterial = TracerGlow(color), CastShadows = false });
    }

    /// <summary>
    /// The pooled template of a shot's impact in <paramref name="color"/>'s light: a flash, sparks thrown back
    /// along the object's forward axis (spawn it facing away from the surface) and a puff of dust.
    /// </summary>
    public static GameObject ImpactTemplate(Color color, float scale = 1f) =>
        ImpactTemplates.GetOrAdd((color, scale), static k => AddImpact(new GameObject("Shot impact"), k.Color, k.Scale));

    /// <summary>Puts the impact's emitters on <paramref name="target"/> (see <see cref="ImpactTemplate"/>).</summary>
    public static GameObject AddImpact(GameObject target, Color color, float scale = 1f)
    {
        ArgumentNullException.ThrowIfNull(target);
        scale = Effects.Sanitize(scale);
        var sparks = target.AddComponent<ParticleEmitter>();
        sparks.Look = ImpactSparkLook.Value;
        sparks.Capacity = 6;
        sparks.BurstCount = 6;
        sparks.Shape = EmitShape.Cone;
        sparks.ConeAngle = 55f;
        sparks.StartSpeed = new(4f * scale, 10f * scale);
        sparks.Gravity = 9f;
        sparks.Drag = 1.5f;
        sparks.Lifetime = new(0.12f, 0.3f);
        sparks.StartSize = new(0.07f * scale, 0.13f * scale);
        sparks.Stretch = 0.045f;
        sparks.CollideWithGround = true;
        sparks.Bounciness = 0.35f;
        sparks.DestroyWhenDone = true;

        var flash = target.AddComponent<ParticleEmitter>();
        flash.Look = FlashLooks.GetOrAdd(color, static c => ParticleLook.Create(
            "Impact flash",
            EffectTextures.SoftDot,
            BlendMode.Additive,
            new ColorGradient(new Color(1f, 1f, 0.95f), c, c.WithAlpha(0f)),
            4));
        flash.Capacity = 1;
        flash.BurstCount = 1;
        flash.StartSpeed = 0f;
        flash.Lifetime = new(0.08f, 0.14f);
        flash.StartSize = new(0.7f * scale, 1.0f * scale);
        flash.SizeOverLife = new(0.6f, 1.2f, 0.9f, 0.3f);
        flash.DestroyWhenDone = true;

        var dust = target.AddComponent<ParticleEmitter>();
        dust.Look = ChipLook.Value;
        dust.Capacity = 2;
        dust.BurstCount = 2;
        dust.Shape = EmitShape.Cone;
        dust.ConeAngle = 40f;
        dust.StartSpeed = new(0.5f * scale, 1.5f * scale);
        dust.Drag = 3f;
        dust.Lifetime = new(0.2f, 0.32f);
        dust.StartSize = new(0.25f * scale, 0.5f * scale);
        dust.SizeOverLife = new(0.6f, 1.2f, 1.5f);
        dust.DestroyWhenDone = true;
        return target;
    }
}
