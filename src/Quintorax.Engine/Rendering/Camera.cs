using System.Numerics;

namespace Quintorax.Engine;

/// <summary>A perspective view from its object. The enabled camera with the highest <see cref="Depth"/> on an active object draws the scene.</summary>
public sealed class Camera : Behaviour
{
    public float FieldOfView { get; set; } = 60f;

    public float Near { get; set; } = 0.1f;

    public float Far { get; set; } = 600f;

    public float Depth { get; set; }

    public Color ClearColor { get; set; } = new(0.55f, 0.70f, 0.88f);

    /// <summary>Fog colour and range in world units; distant buildings fade into the sky.</summary>
    public Color FogColor { get; set; } = new(0.62f, 0.74f, 0.88f);

    public float FogStart { get; set; } = 120f;

    public float FogEnd { get; set; } = 420f;

    public Matrix4x4 ViewMatrix
    {
        get
        {
            var position = Transform.Position;
            return Matrix4x4.CreateLookAt(position, position + Transform.Forward, Transform.Up);
        }
    }

    /// <summary>The camera in the scene that draws: enabled, on an active object, highest depth.</summary>
    public static Camera? FindMain(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        Camera? best = null;
        // Indexed loops: the renderer calls this every frame and must not allocate enumerators.
        var objects = scene.AllObjects;
        for (var i = 0; i < objects.Count; i++)
        {
            var go = objects[i];
            if (!go.ActiveInHierarchy)
            {
                continue;
            }

            var components = go.Components;
            for (var j = 0; j < components.Count; j++)
            {
                if (components[j] is Camera cam && cam.Enabled && (best is null || cam.Depth > best.Depth))
                {
                    best = cam;
                }
            }
        }

        return best;
    }
}

/// <summary>The sun: a directional light along its object's forward axis, plus the sky's ambient light.</summary>
public sealed class Light : Behaviour
{
    public Color Color { get; set; } = new(1f, 0.96f, 0.88f);

    public float Intensity { get; set; } = 1f;

    public Color Ambient { get; set; } = new(0.42f, 0.46f, 0.55f);
}
