using System.Numerics;
using Quintorax.Engine;

namespace Quintorax.Game.Content;

/// <summary>
/// The garage's display models: a combat robot in each vehicle's skin, with glowing visor, core and thrusters in
/// its trail colour, and a spark circling it that draws the trail.
/// </summary>
public static class VehicleDisplay
{
    private static readonly Lazy<(Mesh Body, Mesh Glow)> Meshes = new(BuildMeshes);
    private static readonly Lazy<Mesh> SparkMesh = new(() => new MeshBuilder().AddSphere(Vector3.Zero, 0.16f, 10, 6).Build("garage-spark"));
    private static readonly Dictionary<string, (Material Skin, Material Glow)> MaterialCache = new(StringComparer.Ordinal);
    private static readonly Lock CacheLock = new();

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
        var (skin, glow) = MaterialsFor(vehicle, index);
        var display = scene.CreateObject("Vehicle " + index);
        var model = display.CreateChild("Model", stage);
        var body = model.CreateChild("Body");
        body.AddComponent(new MeshRenderer { Mesh = Meshes.Value.Body, SharedMaterial = skin });
        var lights = model.CreateChild("Glow");
        lights.AddComponent(new MeshRenderer { Mesh = Meshes.Value.Glow, SharedMaterial = glow, CastShadows = false });
        display.AddComponent(new Turntable { degreesPerSecond = 28f });

        var spark = display.CreateChild("Spark", stage);
        spark.AddComponent(new MeshRenderer { Mesh = SparkMesh.Value, SharedMaterial = glow, CastShadows = false });
        var trail = spark.AddComponent(new TrailRenderer { Time = 0.7f, Width = 0.22f, EndWidth = 0f, Capacity = 48, MinVertexDistance = 0.08f });
        trail.Color = vehicle.Trail;
        spark.AddComponent(new OrbitSpark { center = stage + new Vector3(0f, 1.7f, 0f), radius = 2.3f });
        return display;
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
                var noise = new ValueNoise(9100 + index);
                for (var y = 0; y < size; y++)
                {
                    for (var x = 0; x < size; x++)
                    {
                        if (noise.Fbm(x / 22f, y / 22f, 6, 3) > 0.56f)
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

    private static (Mesh Body, Mesh Glow) BuildMeshes()
    {
        var b = new MeshBuilder(1024);
        foreach (var side in new[] { -1f, 1f })
        {
            var x = side * 0.38f;
            b.AddBox(new Vector3(x, 0.13f, 0.1f), new Vector3(0.52f, 0.26f, 0.85f));
            b.AddBox(new Vector3(x, 0.68f, 0f), new Vector3(0.42f, 0.82f, 0.46f));
            b.AddBox(new Vector3(x, 1.1f, 0.06f), new Vector3(0.5f, 0.3f, 0.54f));
            b.AddBox(new Vector3(side * 0.36f, 1.5f, 0f), new Vector3(0.46f, 0.68f, 0.5f));
            b.AddBox(new Vector3(side * 1.02f, 2.88f, 0f), new Vector3(0.64f, 0.5f, 0.74f));
            b.AddBox(new Vector3(side * 1.0f, 2.32f, 0f), new Vector3(0.36f, 0.7f, 0.4f));
            b.AddBox(new Vector3(side * 1.03f, 1.62f, 0.08f), new Vector3(0.48f, 0.82f, 0.54f));
            b.AddCylinder(new Vector3(side * 1.03f, 1.05f, 0.16f), 0.09f, 0.22f, 8);
        }

        b.AddBox(new Vector3(0f, 1.86f, 0f), new Vector3(1.0f, 0.34f, 0.6f));
        b.AddBox(new Vector3(0f, 2.08f, 0f), new Vector3(0.8f, 0.3f, 0.56f));
        b.AddBox(new Vector3(0f, 2.55f, 0f), new Vector3(1.42f, 0.95f, 0.86f));
        b.AddBox(new Vector3(0f, 2.62f, 0.46f), new Vector3(1.0f, 0.58f, 0.1f));
        b.AddBox(new Vector3(0f, 3.12f, 0f), new Vector3(0.3f, 0.2f, 0.3f));
        b.AddBox(new Vector3(0f, 3.38f, 0f), new Vector3(0.58f, 0.5f, 0.58f));
        b.AddBox(new Vector3(0f, 3.7f, -0.05f), new Vector3(0.08f, 0.22f, 0.08f));
        b.AddBox(new Vector3(0f, 2.6f, -0.62f), new Vector3(0.92f, 0.8f, 0.4f));
        var body = b.Build("garage-robot");

        var g = new MeshBuilder(256);
        g.AddBox(new Vector3(0f, 3.42f, 0.29f), new Vector3(0.46f, 0.12f, 0.04f));
        g.AddBox(new Vector3(0f, 2.62f, 0.52f), new Vector3(0.26f, 0.26f, 0.04f));
        foreach (var side in new[] { -1f, 1f })
        {
            g.AddCylinder(new Vector3(side * 0.26f, 2.06f, -0.74f), 0.13f, 0.16f, 10);
            g.AddBox(new Vector3(side * 0.38f, 1.1f, 0.34f), new Vector3(0.2f, 0.08f, 0.03f));
            g.AddBox(new Vector3(side * 1.02f, 2.88f, 0.38f), new Vector3(0.4f, 0.06f, 0.03f));
        }

        return (body, g.Build("garage-robot-glow"));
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
