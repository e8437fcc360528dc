using System.Numerics;

namespace Quintorax.Engine.Tests;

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

    /// <summary>The renderers of an emitter's living particles.</summary>
    public static List<MeshRenderer> ShownParticles(Scene scene, string emitterObjectName) =>
        scene.Renderers.Where(r => r.IsActiveAndEnabled && r.GameObject.Parent?.Name == emitterObjectName + " particles").ToList();

    public static int ShownRendererCount(Scene scene) => scene.Renderers.Count(r => r.IsActiveAndEnabled);

    public static Material Solid(string name, Color color) => new(name, color);
}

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
