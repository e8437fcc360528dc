using System.Numerics;
using Quintorax.Engine;

namespace Quintorax.Game.Content;

/// <summary>
/// The garage's display models: each vehicle's own robot (its <see cref="VehicleBuild"/>, the same model the missions
/// use) in its skin, with glowing visor and core in its trail colour, and a spark circling it that draws the trail.
/// </summary>
public static class VehicleDisplay
{
    private static readonly Lazy<Mesh> SparkMesh = new(() => new MeshBuilder().AddSphere(Vector3.Zero, 0.16f, 10, 6).Build("garage-spark"));
    private static readonly Dictionary<string, (Material Skin, Material Glow)> MaterialCache = new(StringComparer.Ordinal);
    private static readonly Lock CacheLock = new();

    /// <summary>The display shows the robot this much larger than in the street, so it fills the podium.</summary>
    public const float DisplayScale = 1.42f;

    /// <summary>Height of the model, for framing it.</summary>
    public const float ModelHeight = 3.6f;

    /// <summary>
    /// A display object for <paramref name="vehicle"/>: its first child is the model (turning on a
    /// <see cref="Turntable"/>), its second the circling spark with the trail.
    /// </summary>
    public static GameObject Create(Scene scene, GarageVehicle vehicle, int index, Vector3 stage)
    {
        ArgumentNullException.ThrowIfNull(scene);
        ArgumentNullException.ThrowIfNull(vehicle);
        var display = scene.CreateObject("Vehicle " + index);
        var model = display.CreateChild("Model", stage);
        model.Transform.LocalScale = new Vector3(DisplayScale);
        var look = LookFor(vehicle, index);
        PlayerModels.Robot(model, look, VehicleBuilds.For(index));
        PlayerAnimations.Robot(model);
        display.AddComponent(new Turntable { degreesPerSecond = 28f });

        var spark = display.CreateChild("Spark", stage);
        spark.AddComponent(new MeshRenderer { Mesh = SparkMesh.Value, SharedMaterial = look.Glow, CastShadows = false });
        var trail = spark.AddComponent(new TrailRenderer { Time = 0.7f, Width = 0.22f, EndWidth = 0f, Capacity = 48, MinVertexDistance = 0.08f });
        trail.Color = vehicle.Trail;
        spark.AddComponent(new OrbitSpark { center = stage + new Vector3(0f, 1.7f, 0f), radius = 2.3f });
        return display;
    }

    /// <summary>The materials a vehicle is shown in: its garage skin on every painted surface, its trail colour on the glowing ones.</summary>
    public static PlayerLook LookFor(GarageVehicle vehicle, int index)
    {
        ArgumentNullException.ThrowIfNull(vehicle);
        var (skin, glow) = MaterialsFor(vehicle, index);
        return new PlayerLook(skin, skin, skin) { Glow = glow };
    }

    /// <summary>The skin texture of a vehicle: its body colour, its pattern in the trim colour, panel seams and wear.</summary>
    public static Texture Skin(GarageVehicle vehicle, int index)
    {
        ArgumentNullException.ThrowIfNull(vehicle);
        const int size = 128;
        var tex = new TextureBuilder(size, size).Fill(vehicle.Body);
        var trim = vehicle.Trim;
        switch (vehicle.Pattern)
        {
            case SkinPattern.Stripes:
                tex.FillRect(44, 0, 14, size, trim).FillRect(70, 0, 14, size, trim);
                break;
            case SkinPattern.Chevrons:
                for (var y = 0; y < size; y++)
                {
                    for (var x = 0; x < size; x++)
                    {
                        var v = (y + Math.Abs(x - (size / 2))) % 32;
                        if (v < 9)
                        {
                            tex[x, y] = trim;
                        }
                    }
                }

                break;
            case SkinPattern.Camo:
                // Night camouflage: the body colour all over with only sparse, sharp flecks of the trim, so a dark
                // vehicle with a yellow trim reads as black with a sting of colour, not as a yellow one.
                var noise = new ValueNoise(9100 + index);
                for (var y = 0; y < size; y++)
                {
                    for (var x = 0; x < size; x++)
                    {
                        if (noise.Fbm(x / 14f, y / 14f, 6, 3) > 0.66f)
                        {
                            tex[x, y] = trim;
                        }
                    }
                }

                break;
            case SkinPattern.Plates:
                for (var k = 0; k < size; k += 32)
                {
                    tex.FillRect(k, 0, 4, size, trim).FillRect(0, k, size, 4, trim);
                }

                for (var y = 8; y < size; y += 32)
                {
                    for (var x = 8; x < size; x += 32)
                    {
                        tex.FillCircle(x, y, 2f, trim.Scaled(1.3f));
                    }
                }

                break;
        }

        // Panel seams and a little grime keep the flat colours from looking like plastic.
        var seam = Color.Black.WithAlpha(0.35f);
        tex.BlendRect(0, 0, size, 2, seam).BlendRect(0, 0, 2, size, seam).BlendRect(0, 63, size, 2, seam);
        tex.ModulateNoise(new ValueNoise(4200 + index), 8, 0.12f);
        var texture = tex.Build("garage-skin-" + index);
        return texture;
    }

    private static (Material Skin, Material Glow) MaterialsFor(GarageVehicle vehicle, int index)
    {
        var key = index + ":" + vehicle.Name;
        lock (CacheLock)
        {
            if (!MaterialCache.TryGetValue(key, out var pair))
            {
                var skin = new Material("garage-skin-" + index, Color.White, Skin(vehicle, index));
                var glow = new Material("garage-glow-" + index, vehicle.Trail) { Unlit = true, Emission = vehicle.Trail };
                pair = (skin, glow);
                MaterialCache[key] = pair;
            }

            return pair;
        }
    }
}

/// <summary>Turns the first child of its object (a display model) about the vertical axis.</summary>
public sealed class Turntable : Behaviour
{
    public float degreesPerSecond = 30f;

    protected override void Update()
    {
        if (GameObject.ChildCount == 0)
        {
            return;
        }

        var model = GameObject.GetChild(0).Transform;
        model.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, degreesPerSecond * MathUtil.Deg2Rad * Clock.UnscaledDeltaTime) * model.Rotation;
    }
}

/// <summary>Flies its object round a point on a tilted, bobbing circle (the spark drawing a vehicle's trail).</summary>
public sealed class OrbitSpark : Behaviour
{
    public Vector3 center;

    public float radius = 2.3f;

    public float radiansPerSecond = 2.2f;

    private float angle;

    protected override void OnEnable() => Place();

    protected override void Update()
    {
        angle += radiansPerSecond * Clock.DeltaTime;
        Place();
    }

    private void Place() =>
        Transform.Position = center + new Vector3(MathF.Cos(angle) * radius, MathF.Sin(angle * 2f) * 0.9f, MathF.Sin(angle) * radius);
}
