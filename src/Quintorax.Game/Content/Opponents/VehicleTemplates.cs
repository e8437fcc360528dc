/*
 * Builds civilian cars from simple meshes, all through Car, which adds the collider, the body and
 * the destruction behaviour. The compact and the taxi are made once on first access, and Moving
 * gives them a path follower. Parked cars get none and are built anew on each call. All cars refer
 * to one explosion object, created when the first car is built.
 */
using System.Numerics;
using Quintorax.Engine;

namespace Quintorax.Game.Content;

/// <summary>The civilian vehicles: the compact car and the taxi that drive, and the group of parked cars.</summary>
public static class VehicleTemplates
{
    /// <summary>
    /// The compact takes the first paint. As a shared template it must be copied, not placed or
    /// changed directly.
    /// </summary>
    private static readonly Lazy<GameObject> CompactTemplate = new(() => Moving(Car("Compact3b", OpponentLook.CarPaints[0], taxi: false), 9f));
    private static readonly Lazy<GameObject> TaxiTemplate = new(() => Moving(Car("Taxi", OpponentLook.TaxiBody, taxi: true), 8f));
    private static readonly Lazy<GameObject> VehicleExplosion = new(() => OpponentTemplates.Explosion(1.2f));

    public static GameObject Compact3b => CompactTemplate.Value;

    public static GameObject Taxi => TaxiTemplate.Value;

    /// <summary>A destroyable car standing still, in one of the paint colours.</summary>
    public static GameObject Parked(int paint) => Car("Parked car", OpponentLook.CarPaints[paint % OpponentLook.CarPaints.Length], taxi: false);

    /// <summary>Parked cars along the kerbs of the given spots (position and heading); the group is its own root.</summary>
    public static GameObject ParkedGroup(IReadOnlyList<(Vector3 Position, float Heading)> spots)
    {
        ArgumentNullException.ThrowIfNull(spots);
        var group = new GameObject("Parking vehicles");
        for (var i = 0; i < spots.Count; i++)
        {
            // Starting at i + 1 gives the first parked car the second paint, and Parked wraps
            // round: with four paints, five cars would take 1, 2, 3, 0, 1.
            var car = Parked(i + 1);
            car.Name = "Parked car " + i.ToString(System.Globalization.CultureInfo.InvariantCulture);
            // The world pose is dropped because the next two lines set the local one. The spots
            // are thus relative to the group, and moving the group moves all its cars.
            car.Transform.SetParent(group.Transform, keepWorldPose: false);
            car.Transform.LocalPosition = spots[i].Position;
            // Headings are in degrees and converted to radians here: 0 faces +Z and 90 faces +X.
            car.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, spots[i].Heading * MathF.PI / 180f);
        }

        return group;
    }

    /// <summary>
    /// Changes the car it is given and returns the same object, so the call can wrap Car in one
    /// expression.
    /// </summary>
    private static GameObject Moving(GameObject car, float speed)
    {
        car.AddComponent(new PathFollower { Speed = speed, EndMode = PathEndMode.Loop, TurnSpeed = 120f });
        return car;
    }

    private static GameObject Car(string name, Material paint, bool taxi)
    {
        var root = new GameObject(name) { Layer = OpponentTemplates.OpponentLayer };
        OpponentLook.Part(root, "Body", OpponentLook.Cube, paint, new Vector3(0f, 0.6f, 0f), new Vector3(1.8f, 0.6f, 4.0f));
        OpponentLook.Part(root, "Cabin", OpponentLook.Cube, paint, new Vector3(0f, 1.15f, -0.3f), new Vector3(1.6f, 0.55f, 2.1f));
        // The glass is 0.04 wider than the cabin but shorter, so it shows only at the sides.
        OpponentLook.Part(root, "Windows", OpponentLook.Cube, OpponentLook.CarGlass, new Vector3(0f, 1.15f, -0.3f), new Vector3(1.64f, 0.42f, 1.9f));
        OpponentLook.Part(root, "LightL", OpponentLook.Cube, OpponentLook.HeadLight, new Vector3(-0.6f, 0.65f, 2.0f), new Vector3(0.35f, 0.15f, 0.04f));
        OpponentLook.Part(root, "LightR", OpponentLook.Cube, OpponentLook.HeadLight, new Vector3(0.6f, 0.65f, 2.0f), new Vector3(0.35f, 0.15f, 0.04f));
        foreach (var (x, z) in new[] { (-0.95f, 1.3f), (0.95f, 1.3f), (-0.95f, -1.3f), (0.95f, -1.3f) })
        {
            // The x offsets differ by side: left wheels land at -1.05 and right ones at 0.8. With
            // a width of 0.25 that is symmetric only for a mesh that extends from its origin
            // towards +X. The height of 0.35 is half the wheel's 0.7, so it touches the ground.
            OpponentLook.Part(root, "Wheel", OpponentLook.Wheel, OpponentLook.Tyre, new Vector3(x < 0 ? x - 0.1f : x - 0.15f, 0.35f, z), new Vector3(0.25f, 0.7f, 0.7f));
        }

        if (taxi)
        {
            OpponentLook.Part(root, "Sign", OpponentLook.Cube, OpponentLook.TaxiSign, new Vector3(0f, 1.55f, -0.3f), new Vector3(0.7f, 0.22f, 0.35f));
            OpponentLook.Part(root, "Checks", OpponentLook.Cube, OpponentLook.EnemyJoint, new Vector3(0f, 0.75f, 0f), new Vector3(1.84f, 0.12f, 2.6f));
        }

        ContactShadow.AddTo(root, new Vector2(2.2f, 4.6f), 0.65f);
        root.AddComponent(new BoxCollider { Size = new Vector3(1.9f, 1.5f, 4.1f), Center = new Vector3(0f, 0.75f, 0f) });
        root.AddComponent(new Rigidbody { IsKinematic = true, UseGravity = false });
        root.AddComponent(new AudioSource { Volume = SoundBank.SuggestedVolume(SoundBank.Explosion) });
        root.AddComponent(new MeshShatter { Settings = ShatterSettings.Default with { PieceCount = 30, Force = 7f } });
        root.AddComponent(new VehicleDestruction
        {
            explosion = VehicleExplosion.Value,
            destroySound = SoundBank.Shared.Get(SoundBank.Explosion),
        });
        return root;
    }
}
