using System.Globalization;
using System.Numerics;
using Quintorax.Engine;

namespace Quintorax.Game.Content;

/// <summary>
/// The city's solid shapes: one slab for the ground, a box per building, the wall round the city, and a static shape
/// fitted to every tree trunk, lamp post, signal, hydrant, bin, bench and fountain, so forms stand, walls and
/// street furniture stop them and nothing walks out of the city; the crowns of the trees as volumes only the follow
/// camera keeps out of; and the watch that puts back a body that still gets lost.
/// </summary>
public static class CityColliders
{
    /// <summary>
    /// Layer of the street furniture's shapes. They stop bodies like any solid; shots fly past them and the follow
    /// camera looks past them (a pole is too thin to hide the player).
    /// </summary>
    public const int PropLayer = 12;

    /// <summary>Layer of the tree crowns' volumes: they touch nothing; only the follow camera's rays look for them.</summary>
    public const int CrownLayer = 13;

    /// <summary>Trunks and poles are solid up to this height at most: above it the crown or the lamp arm is air.</summary>
    private const float TrunkSolidHeight = 3.5f;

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
        AddScenery(root, layout);
        root.AddComponent(new SceneryLayers
        {
            crownLayer = CrownLayer,
            propLayer = PropLayer,
            shotLayers = [PlayerTemplates.ShotLayer, OpponentTemplates.EnemyShotLayer],
        });
        root.AddComponent(new CityBoundsWatch
        {
            areaMin = layout.PlayMin,
            areaMax = layout.PlayMax,
            nearestStreet = layout.NearestStreetPoint,
        });
    }

    // Round things as upright capsules (bodies slide round them), benches as boxes, fountains as octagons of two
    // boxes; all static, one shape an object. Only what stands inside the wall: the woodland beyond it is out of reach.
    private static void AddScenery(GameObject root, CityLayout layout)
    {
        var min = layout.PlayMin;
        var max = layout.PlayMax;
        bool Inside(Vector3 p) => p.X > min.X && p.X < max.X && p.Z > min.Y && p.Z < max.Y;
        var trees = CityBuilder.TreeShapes(layout);
        foreach (var tree in trees)
        {
            if (!Inside(tree.Foot))
            {
                continue;
            }

            Upright(root, "Trunk", tree.Foot, 0.24f, MathF.Min(tree.TrunkHeight, TrunkSolidHeight));
            var crown = root.CreateChild("Crown");
            crown.Layer = CrownLayer;
            crown.Transform.LocalPosition = tree.CrownCentre;
            crown.AddComponent(new SphereCollider { Radius = tree.CrownRadius, IsTrigger = true });
        }

        foreach (var light in layout.StreetLights)
        {
            Upright(root, "Lamp post", light.Base, 0.2f, CityBuilder.LampHeight);
        }

        foreach (var prop in layout.Props)
        {
            switch (prop.Kind)
            {
                case CityPropKind.Signal:
                    Upright(root, "Signal", prop.Foot, 0.16f, 4.5f);
                    break;
                case CityPropKind.Hydrant:
                    Upright(root, "Hydrant", prop.Foot, 0.2f, 0.8f);
                    break;
                case CityPropKind.Bin:
                    Upright(root, "Bin", prop.Foot, 0.34f, 0.95f);
                    break;
                case CityPropKind.Bench:
                    {
                        // Seat and back, 1.8 long, on the bench's own turn.
                        var size = prop.Along.Z != 0f ? new Vector3(0.6f, 1f, 1.8f) : new Vector3(1.8f, 1f, 0.6f);
                        Solid(root, "Bench", prop.Foot + new Vector3(0f, 0.5f, 0f), Quaternion.Identity, size);
                        break;
                    }
            }
        }

        foreach (var block in layout.Blocks)
        {
            if (block.Kind != BlockKind.Park)
            {
                continue;
            }

            // The basin: 3.4 round, its rim 0.75 above the park's paving.
            var centre = block.Center + new Vector3(0f, layout.Settings.CurbHeight + 0.375f, 0f);
            var size = new Vector3(6.6f, 0.75f, 6.6f);
            Solid(root, "Fountain", centre, Quaternion.Identity, size);
            Solid(root, "Fountain", centre, Yaw(45f), size);
        }
    }

    private static Quaternion Yaw(float degrees) => Quaternion.CreateFromAxisAngle(Vector3.UnitY, degrees * MathF.PI / 180f);

    private static void Upright(GameObject root, string name, Vector3 foot, float radius, float height)
    {
        var go = root.CreateChild(name);
        go.Layer = PropLayer;
        go.Transform.LocalPosition = foot;
        go.AddComponent(new CapsuleCollider { Radius = radius, Height = MathF.Max(height, 2f * radius), Center = new Vector3(0f, MathF.Max(height, 2f * radius) / 2f, 0f) });
    }

    private static void Solid(GameObject root, string name, Vector3 centre, Quaternion rotation, Vector3 size)
    {
        var go = root.CreateChild(name);
        go.Layer = PropLayer;
        go.Transform.LocalPosition = centre;
        go.Transform.LocalRotation = rotation;
        go.AddComponent(new BoxCollider { Size = size });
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
