using System.Globalization;
using System.Numerics;
using Quintorax.Engine;

namespace Quintorax.Game.Content;

/// <summary>
/// The city's solid shapes: one slab for the ground, a box per building and the wall round the city, so forms stand,
/// walls stop them and nothing walks out of the city; and the watch that puts back a body that still gets lost.
/// </summary>
public static class CityColliders
{
    /// <summary>Thickness of the ground slab of <see cref="Add"/>.</summary>
    public const float DefaultGroundDepth = 2f;

    /// <summary>How far the ground slab reaches beyond the paved city on every side.</summary>
    private const float GroundMargin = 200f;

    /// <summary>Builds the colliders under a new root object of <paramref name="scene"/>.</summary>
    public static GameObject Add(Scene scene, CityLayout layout)
    {
        ArgumentNullException.ThrowIfNull(scene);
        ArgumentNullException.ThrowIfNull(layout);
        var root = scene.CreateObject("City Colliders");
        AddTo(root, layout, DefaultGroundDepth);
        return root;
    }

    /// <summary>
    /// Builds the colliders and the watch as children of <paramref name="root"/>, in a scene or in a template: the
    /// ground as a slab <paramref name="groundDepth"/> deep under y = 0.
    /// </summary>
    public static void AddTo(GameObject root, CityLayout layout, float groundDepth)
    {
        ArgumentNullException.ThrowIfNull(root);
        ArgumentNullException.ThrowIfNull(layout);
        var size = layout.Max - layout.Min;
        var ground = root.CreateChild("Ground");
        ground.Transform.LocalPosition = new Vector3((layout.Min.X + layout.Max.X) / 2f, -groundDepth / 2f, (layout.Min.Y + layout.Max.Y) / 2f);
        ground.AddComponent(new BoxCollider { Size = new Vector3(size.X + (2f * GroundMargin), groundDepth, size.Y + (2f * GroundMargin)) });
        for (var i = 0; i < layout.Buildings.Count; i++)
        {
            var b = layout.Buildings[i];
            var go = root.CreateChild(string.Create(CultureInfo.InvariantCulture, $"Building {i}"));
            go.Transform.LocalPosition = b.Center;
            go.AddComponent(new BoxCollider { Size = b.Size });
        }

        AddEdgeWall(root, layout);
        root.AddComponent(new CityBoundsWatch
        {
            areaMin = layout.PlayMin,
            areaMax = layout.PlayMax,
            nearestStreet = layout.NearestStreetPoint,
        });
    }

    // Four boxes, one a side, their inner faces on the play area's edge; they overlap at the corners.
    private static void AddEdgeWall(GameObject root, CityLayout layout)
    {
        var min = layout.PlayMin;
        var max = layout.PlayMax;
        var t = CityLayout.EdgeWallThickness;
        var h = CityLayout.EdgeWallSolidHeight;
        var spanX = max.X - min.X + (2f * t);
        var spanZ = max.Y - min.Y + (2f * t);
        var middle = (min + max) / 2f;
        (Vector3 Centre, Vector3 Size)[] sides =
        [
            (new Vector3(middle.X, h / 2f, min.Y - (t / 2f)), new Vector3(spanX, h, t)),
            (new Vector3(middle.X, h / 2f, max.Y + (t / 2f)), new Vector3(spanX, h, t)),
            (new Vector3(min.X - (t / 2f), h / 2f, middle.Y), new Vector3(t, h, spanZ)),
            (new Vector3(max.X + (t / 2f), h / 2f, middle.Y), new Vector3(t, h, spanZ)),
        ];
        foreach (var (centre, size) in sides)
        {
            var wall = root.CreateChild("Edge Wall");
            wall.Transform.LocalPosition = centre;
            wall.AddComponent(new BoxCollider { Size = size });
        }
    }
}
