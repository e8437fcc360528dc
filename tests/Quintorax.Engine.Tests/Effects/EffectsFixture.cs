using System.Numerics;

namespace Quintorax.Engine.Tests.Effects;

/// <summary>Small builders and read-outs shared by the effect tests.</summary>
internal static class EffectsFixture
{
    /// <summary>A body of boxes, one per material, side by side along x, each box <paramref name="size"/> wide.</summary>
    public static GameObject MakeBody(Scene scene, string name, Vector3 position, float size, params Material[] materials)
    {
        var body = scene.CreateObject(name, position);
        for (var i = 0; i < materials.Length; i++)
        {
            var part = body.CreateChild($"{name} part {i}", new Vector3((i - ((materials.Length - 1) * 0.5f)) * size, 0f, 0f));
            part.Transform.LocalScale = new Vector3(size);
            var r = part.AddComponent<MeshRenderer>();
            r.Mesh = EffectMeshes.Cube;
            r.SharedMaterial = materials[i];
        }

        return body;
    }

    public static List<MeshRenderer> Renderers(GameObject root, bool includeInactive = true)
    {
        var list = new List<MeshRenderer>();
        root.GetComponentsInChildren(list, includeInactive);
        return list;
    }

    /// <summary>The piece renderers that show right now.</summary>
    public static List<MeshRenderer> ShownPieces(Scene scene)
    {
        var pool = ShatterPieces.Find(scene);
        return pool is null ? [] : Renderers(pool.GameObject).Where(r => r.Enabled).ToList();
    }

    /// <summary>The particles the renderer draws for the emitters on objects of that name (every emitter for null).</summary>
    public static List<ShownParticle> ShownParticles(Scene scene, string? emitterObjectName = null)
    {
        var shown = new List<ShownParticle>();
        foreach (var e in scene.ParticleEmitters)
        {
            if (!e.IsActiveAndEnabled || e.Look is null || (emitterObjectName is not null && e.GameObject.Name != emitterObjectName))
            {
                continue;
            }

            for (var i = 0; i < e.DrawnCount; i++)
            {
                // A particle shrunk to nothing has no turn to read back; its place and size still are.
                _ = Matrix4x4.Decompose(e.DrawnWorlds[i], out var scale, out var rotation, out var position);
                shown.Add(new ShownParticle(e.Look.Mesh, e.DrawnMaterials[i], new ParticlePose(position, rotation, scale)));
            }
        }

        return shown;
    }

    /// <summary>Everything drawn: the shown renderers and the drawn particles.</summary>
    public static int ShownRendererCount(Scene scene) => scene.Renderers.Count(r => r.IsActiveAndEnabled) + ShownParticles(scene).Count;

    public static Material Solid(string name, Color color) => new(name, color);
}

/// <summary>Where one drawn particle is, read back from its world matrix.</summary>
internal readonly record struct ParticlePose(Vector3 Position, Quaternion Rotation, Vector3 LocalScale);

/// <summary>One particle as the renderer draws it: its look's mesh, its band material and its pose.</summary>
internal sealed record ShownParticle(Mesh Mesh, Material SharedMaterial, ParticlePose Transform);

/// <summary>Moves its object along +z at a fixed speed, or round a circle, in game time.</summary>
internal sealed class Mover : Behaviour
{
    public Vector3 Velocity { get; set; }

    public float CircleRadius { get; set; }

    public float AngularSpeed { get; set; } = 2f;

    protected internal override void Update()
    {
        if (CircleRadius > 0f)
        {
            var a = Clock.Time * AngularSpeed;
            Transform.Position = new Vector3(MathF.Cos(a) * CircleRadius, 1f, MathF.Sin(a) * CircleRadius);
        }
        else
        {
            Transform.Position += Velocity * Clock.DeltaTime;
        }
    }
}
