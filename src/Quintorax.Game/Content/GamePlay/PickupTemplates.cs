using System.Numerics;
using Quintorax.Engine;

namespace Quintorax.Game.Content;

/// <summary>The two pickup templates that destroyed opponents and vehicles drop.</summary>
/// <param name="Health">A glowing green cross, tagged "health".</param>
/// <param name="Time">A glowing clock, tagged "time".</param>
public sealed record PickupTemplateSet(GameObject Health, GameObject Time);

/// <summary>
/// Builds the health and time pickups as templates (in no scene): a shape that reads at a glance, slowly turning
/// and bobbing, an upright trigger the player walks or drives into, the pickup sound and <see cref="HealthAndTime"/>.
/// </summary>
public static class PickupTemplates
{
    /// <summary>Radius of the trigger around the pickup's upright axis.</summary>
    public const float TriggerRadius = 1.3f;

    /// <summary>Height of the shape's centre above the ground under the pickup (it floats over the street).</summary>
    public const float FloatHeight = 1.1f;

    /// <summary>
    /// How high above the ground the trigger reaches at its full radius: over the tallest form (the robot's tagged
    /// volume ends 2.45 above its feet), so the car and a cat on the street take a pickup as surely as the robot.
    /// </summary>
    public const float ReachHeight = 3f;

    /// <summary>
    /// The highest a pickup is dropped above the street (a foot enemy's drop); the ground is assumed this far down
    /// when no ground is found under a pickup.
    /// </summary>
    public const float HighestDrop = 2f;

    private static readonly Lazy<(Mesh Cross, Material CrossMaterial, Mesh Clock, Material ClockMaterial)> Looks = new(MakeLooks);

    public static PickupTemplateSet Create() =>
        new(
            Make("bonus_health", Tags.Health, SoundBank.PickupHealth, Looks.Value.Cross, Looks.Value.CrossMaterial),
            Make("bonus_time", Tags.Time, SoundBank.PickupTime, Looks.Value.Clock, Looks.Value.ClockMaterial));

    private static GameObject Make(string name, string tag, string clip, Mesh mesh, Material material)
    {
        var root = new GameObject(name) { Tag = tag };
        var trigger = root.AddComponent<CapsuleCollider>();
        trigger.Radius = TriggerRadius;
        trigger.IsTrigger = true;
        PickupReach.Fit(trigger, -HighestDrop);
        var sound = root.AddComponent<AudioSource>();
        sound.Clip = SoundBank.Shared.Get(clip);
        sound.Volume = SoundBank.SuggestedVolume(clip);
        root.AddComponent<HealthAndTime>();
        root.AddComponent(tag == Tags.Health ? MissionMinimap.Markers.HealthPickup() : MissionMinimap.Markers.TimePickup());

        var body = new GameObject("Body", root);
        body.Transform.LocalPosition = new Vector3(0f, FloatHeight, 0f);
        var renderer = body.AddComponent<MeshRenderer>();
        renderer.Mesh = mesh;
        renderer.SharedMaterial = material;
        body.AddComponent<PickupSpin>();
        root.AddComponent(new PickupReach { trigger = trigger, body = body.Transform });
        return root;
    }

    private static (Mesh, Material, Mesh, Material) MakeLooks()
    {
        // The cross: a thick green plus with a white core on both faces, lit from inside.
        var cross = new MeshBuilder();
        cross.VertexColor = Color.FromHex("#2fe06a");
        cross.AddBox(Vector3.Zero, new Vector3(1.5f, 0.5f, 0.4f));
        cross.AddBox(Vector3.Zero, new Vector3(0.5f, 1.5f, 0.4f));
        cross.VertexColor = Color.FromHex("#f4fff6");
        foreach (var z in new[] { 0.21f, -0.21f })
        {
            cross.AddBox(new Vector3(0f, 0f, z), new Vector3(1.05f, 0.2f, 0.02f));
            cross.AddBox(new Vector3(0f, 0f, z), new Vector3(0.2f, 1.05f, 0.02f));
        }

        var crossMaterial = new Material("pickup/health", Color.White) { Emission = Color.FromHex("#1d8a42") };

        // The clock: a cream face in a cyan ring, twelve marks and two dark hands, readable from both sides.
        var clock = new MeshBuilder();
        clock.Transform = Matrix4x4.CreateRotationX(MathF.PI / 2f);
        clock.VertexColor = Color.FromHex("#fff6dc");
        clock.AddCylinder(new Vector3(0f, -0.12f, 0f), 0.7f, 0.24f, 28);
        clock.VertexColor = Color.FromHex("#32d6ff");
        clock.AddTorus(Vector3.Zero, 0.76f, 0.11f, 28, 8);
        clock.Transform = Matrix4x4.Identity;
        clock.VertexColor = Color.FromHex("#16324a");
        foreach (var z in new[] { 0.13f, -0.13f })
        {
            for (var i = 0; i < 12; i++)
            {
                var a = i * MathF.Tau / 12f;
                var size = i % 3 == 0 ? new Vector3(0.07f, 0.16f, 0.02f) : new Vector3(0.05f, 0.09f, 0.02f);
                clock.Transform = Matrix4x4.CreateRotationZ(-a) * Matrix4x4.CreateTranslation(0.56f * MathF.Sin(a), 0.56f * MathF.Cos(a), z);
                clock.AddBox(Vector3.Zero, size);
            }

            // Hands at ten past two: the long one to two o'clock, the short one a little past ten.
            clock.Transform = Matrix4x4.CreateTranslation(0f, 0.22f, 0f) * Matrix4x4.CreateRotationZ(-MathF.Tau * 2f / 12f) * Matrix4x4.CreateTranslation(0f, 0f, z);
            clock.AddBox(Vector3.Zero, new Vector3(0.07f, 0.46f, 0.025f));
            clock.Transform = Matrix4x4.CreateTranslation(0f, 0.15f, 0f) * Matrix4x4.CreateRotationZ(MathF.Tau * 1.7f / 12f) * Matrix4x4.CreateTranslation(0f, 0f, z);
            clock.AddBox(Vector3.Zero, new Vector3(0.09f, 0.32f, 0.025f));
            clock.Transform = Matrix4x4.CreateTranslation(0f, 0f, z);
            clock.AddBox(Vector3.Zero, new Vector3(0.1f, 0.1f, 0.03f));
        }

        var clockMaterial = new Material("pickup/time", Color.White) { Emission = Color.FromHex("#1a5f7a") };
        return (cross.Build("pickup/health"), crossMaterial, clock.Build("pickup/time"), clockMaterial);
    }
}

/// <summary>
/// Fits a pickup to the street it lands on: pickups are dropped at different heights (2 above a foot enemy, at a
/// tank, 1.5 above a vehicle), so when a copy wakes it finds the ground below it and stretches its trigger from the
/// ground to above the tallest form, and floats its shape at the same height over the street wherever it was dropped.
/// The pickup's own position stays where it was dropped.
/// </summary>
public sealed class PickupReach : Behaviour
{
    /// <summary>How far below the pickup the ground is looked for.</summary>
    public const float GroundSearch = 6f;

    // Bodies and shots standing where the pickup lands are not the ground.
    private const uint NotGround = (1u << PlayerTemplates.PlayerLayer) | (1u << PlayerTemplates.ShotLayer)
        | (1u << OpponentTemplates.OpponentLayer) | (1u << OpponentTemplates.EnemyShotLayer);

    public CapsuleCollider? trigger;

    /// <summary>The pickup's shape; it floats <see cref="PickupTemplates.FloatHeight"/> over the ground.</summary>
    public Transform? body;

    /// <summary>Sets the trigger to reach from <paramref name="groundOffset"/> (the ground's height relative to the pickup) to above the tallest form.</summary>
    public static void Fit(CapsuleCollider trigger, float groundOffset)
    {
        ArgumentNullException.ThrowIfNull(trigger);
        var r = trigger.Radius;

        // The caps round off the ends: the full radius spans from the ground to the reach height.
        trigger.Height = PickupTemplates.ReachHeight + (2f * r);
        trigger.Center = new Vector3(0f, groundOffset + (PickupTemplates.ReachHeight / 2f), 0f);
    }

    protected override void Awake()
    {
        var from = Transform.Position + new Vector3(0f, 0.25f, 0f);
        var filter = new RaycastFilter { ExcludeLayers = NotGround };
        var found = Scene.Raycast(from, -Vector3.UnitY, GroundSearch, out var hit, filter);
        var ground = found ? hit.Point.Y - Transform.Position.Y : -PickupTemplates.HighestDrop;
        if (trigger is { } t)
        {
            Fit(t, ground);
        }

        // With no ground in reach the shape keeps its height over the pickup's own position.
        if (found && body is { } b)
        {
            b.LocalPosition = new Vector3(0f, ground + PickupTemplates.FloatHeight, 0f);
        }
    }
}

/// <summary>Turns a pickup slowly and lets it bob, so it catches the eye on the street.</summary>
public sealed class PickupSpin : Behaviour
{
    public float degreesPerSecond = 90f;
    public float bobHeight = 0.15f;
    public float bobSpeed = 2.2f;

    private Vector3 restPosition;

    protected override void Start() => restPosition = Transform.LocalPosition;

    protected override void Update()
    {
        var t = Clock.Time;
        Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, t * degreesPerSecond * MathF.PI / 180f);
        Transform.LocalPosition = restPosition + new Vector3(0f, MathF.Sin(t * bobSpeed) * bobHeight, 0f);
    }
}
