using System.Numerics;
using Quintorax.Engine;

namespace Quintorax.Game.Content;

/// <summary>The city's solid shapes: one slab for the ground and a box per building, so forms stand and walls stop them.</summary>
public static class CityColliders
{
    public static GameObject Add(Scene scene, CityLayout layout)
    {
        ArgumentNullException.ThrowIfNull(scene);
        ArgumentNullException.ThrowIfNull(layout);
        var root = scene.CreateObject("City Colliders");
        var size = layout.Max - layout.Min;
        var ground = root.CreateChild("Ground");
        ground.AddComponent(new BoxCollider { Size = new Vector3(size.X + 400f, 2f, size.Y + 400f), Center = new Vector3(0f, -1f, 0f) });
        for (var i = 0; i < layout.Buildings.Count; i++)
        {
            var b = layout.Buildings[i];
            var go = root.CreateChild("Building");
            go.Transform.Position = b.Center;
            go.AddComponent(new BoxCollider { Size = b.Size });
        }

        return root;
    }
}
