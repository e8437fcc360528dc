using System.Numerics;
using Quintorax.Engine;

namespace Quintorax.Game.Content;

/// <summary>
/// The player's procedural models: the robot, the cat, the car and the transformation model. Each model is a tree
/// of named parts (child objects with their own mesh) so animators can move them. Every form faces +Z with its
/// feet (or wheels) on y = 0.
/// </summary>
public static class PlayerModels
{
    /// <summary>The parts of the transformation model, in the order its poses list them.</summary>
    public static readonly string[] ChangeParts = ["Torso", "Head", "Pelvis", "ArmL", "ArmR", "LegL", "LegR", "Pack"];

    private static readonly Color White = Color.White;
    private static readonly Color Dark = Color.FromHex("#4a505a");
    private static readonly Color Mid = Color.FromHex("#c9ced6");

    /// <summary>Builds the robot under <paramref name="root"/>; returns the model object. Muzzles are "Muzzle_1" and "Muzzle_2".</summary>
    public static GameObject Robot(GameObject root, PlayerLook look)
    {
        ArgumentNullException.ThrowIfNull(root);
        ArgumentNullException.ThrowIfNull(look);
        var model = root.CreateChild("Model");
        var pelvis = Part(model, "Pelvis", new Vector3(0f, 1.05f, 0f), Mesh("Robot pelvis", b =>
        {
            b.VertexColor = Dark;
            b.AddBox(new Vector3(0f, 0f, 0f), new Vector3(0.62f, 0.26f, 0.38f));
            b.VertexColor = White;
            b.AddBox(new Vector3(0f, 0.02f, 0.2f), new Vector3(0.34f, 0.2f, 0.06f));
        }), look.Robot);

        var torso = Part(pelvis, "Torso", new Vector3(0f, 0.12f, 0f), Mesh("Robot torso", b =>
        {
            b.VertexColor = Dark;
            b.AddBox(new Vector3(0f, 0.18f, 0f), new Vector3(0.5f, 0.3f, 0.34f));
            b.VertexColor = White;
            b.AddBox(new Vector3(0f, 0.6f, 0f), new Vector3(0.92f, 0.6f, 0.52f));
            b.AddBox(new Vector3(0f, 0.62f, 0.28f), new Vector3(0.6f, 0.42f, 0.08f));
            b.VertexColor = Mid;
            b.AddBox(new Vector3(0f, 0.62f, -0.34f), new Vector3(0.64f, 0.56f, 0.2f));
            b.VertexColor = Dark;
            b.AddCylinder(new Vector3(0.18f, 0.32f, -0.42f), 0.09f, 0.3f, 10, true, 0.12f);
            b.AddCylinder(new Vector3(-0.18f, 0.32f, -0.42f), 0.09f, 0.3f, 10, true, 0.12f);
        }), look.Robot);
        Part(torso, "Core", new Vector3(0f, 0.64f, 0.33f), Mesh("Robot core", b => b.AddSphere(Vector3.Zero, 0.09f, 12, 8)), look.Glow);

        var head = Part(torso, "Head", new Vector3(0f, 0.92f, 0.02f), Mesh("Robot head", b =>
        {
            b.VertexColor = Dark;
            b.AddBox(new Vector3(0f, 0.05f, 0f), new Vector3(0.2f, 0.1f, 0.2f));
            b.VertexColor = White;
            b.AddBox(new Vector3(0f, 0.26f, 0f), new Vector3(0.42f, 0.34f, 0.4f));
            b.VertexColor = Mid;
            b.AddBox(new Vector3(0f, 0.45f, -0.04f), new Vector3(0.12f, 0.08f, 0.3f));
            b.VertexColor = Dark;
            b.AddCylinder(new Vector3(0.16f, 0.4f, -0.1f), 0.02f, 0.28f, 6);
        }), look.Robot);
        Part(head, "Visor", new Vector3(0f, 0.28f, 0.2f), Mesh("Robot visor", b => b.AddBox(Vector3.Zero, new Vector3(0.34f, 0.09f, 0.04f))), look.Glow);

        foreach (var side in new[] { 1f, -1f })
        {
            var name = side > 0f ? "L" : "R";
            var arm = Part(torso, "Arm" + name, new Vector3(0.6f * side, 0.78f, 0f), Mesh("Robot upper arm", b =>
            {
                b.VertexColor = White;
                b.AddBox(new Vector3(0.06f, 0.06f, 0f), new Vector3(0.34f, 0.26f, 0.4f));
                b.VertexColor = Dark;
                b.AddBox(new Vector3(0f, -0.28f, 0f), new Vector3(0.2f, 0.4f, 0.2f));
            }, mirror: side < 0f), look.Robot);
            var fore = Part(arm, "Fore" + name, new Vector3(0f, -0.5f, 0f), Mesh("Robot forearm", b =>
            {
                b.VertexColor = White;
                b.AddBox(new Vector3(0f, -0.2f, 0.02f), new Vector3(0.28f, 0.44f, 0.3f));
                b.VertexColor = Dark;
                b.AddBox(new Vector3(0f, -0.48f, 0.02f), new Vector3(0.2f, 0.14f, 0.2f));
                b.Transform = Matrix4x4.CreateRotationX(MathF.PI / 2f) * Matrix4x4.CreateTranslation(0f, -0.3f, 0.12f);
                b.AddCylinder(Vector3.Zero, 0.06f, 0.42f, 10);
                b.AddCylinder(new Vector3(0f, 0.3f, 0f), 0.08f, 0.08f, 10);
            }), look.Robot);
            var muzzle = fore.CreateChild("Muzzle_" + (side > 0f ? "1" : "2"));
            muzzle.Transform.LocalPosition = new Vector3(0f, -0.3f, 0.62f);

            var leg = Part(pelvis, "Leg" + name, new Vector3(0.2f * side, -0.08f, 0f), Mesh("Robot thigh", b =>
            {
                b.VertexColor = Dark;
                b.AddBox(new Vector3(0f, -0.05f, 0f), new Vector3(0.22f, 0.14f, 0.22f));
                b.VertexColor = White;
                b.AddBox(new Vector3(0f, -0.28f, 0f), new Vector3(0.3f, 0.42f, 0.34f));
            }), look.Robot);
            var knee = Part(leg, "Knee" + name, new Vector3(0f, -0.5f, 0f), Mesh("Robot shin", b =>
            {
                b.VertexColor = Mid;
                b.AddBox(new Vector3(0f, 0f, 0.1f), new Vector3(0.24f, 0.16f, 0.1f));
                b.VertexColor = White;
                b.AddBox(new Vector3(0f, -0.22f, 0f), new Vector3(0.32f, 0.4f, 0.36f));
                b.VertexColor = Dark;
                b.AddBox(new Vector3(0f, -0.42f, 0.08f), new Vector3(0.34f, 0.1f, 0.52f));
            }), look.Robot);
            _ = knee;
        }

        return model;
    }

    /// <summary>Builds the cat under <paramref name="root"/>; muzzles "Muzzle_1" and "Muzzle_2" sit on its shoulders.</summary>
    public static GameObject Cat(GameObject root, PlayerLook look)
    {
        ArgumentNullException.ThrowIfNull(root);
        ArgumentNullException.ThrowIfNull(look);
        var model = root.CreateChild("Model");
        var body = Part(model, "Body", new Vector3(0f, 0.72f, 0f), Mesh("Cat body", b =>
        {
            b.VertexColor = White;
            b.AddBox(new Vector3(0f, 0.02f, 0.1f), new Vector3(0.58f, 0.42f, 0.8f));
            b.AddBox(new Vector3(0f, -0.02f, -0.42f), new Vector3(0.5f, 0.36f, 0.42f));
            b.VertexColor = Dark;
            b.AddBox(new Vector3(0f, -0.22f, -0.05f), new Vector3(0.36f, 0.1f, 1.1f));
            b.VertexColor = Mid;
            b.AddBox(new Vector3(0f, 0.25f, 0f), new Vector3(0.2f, 0.06f, 0.9f));
            b.VertexColor = Dark;
            b.Transform = Matrix4x4.CreateRotationX(MathF.PI / 2f) * Matrix4x4.CreateTranslation(0.22f, 0.26f, 0.25f);
            b.AddCylinder(Vector3.Zero, 0.05f, 0.4f, 8);
            b.Transform = Matrix4x4.CreateRotationX(MathF.PI / 2f) * Matrix4x4.CreateTranslation(-0.22f, 0.26f, 0.25f);
            b.AddCylinder(Vector3.Zero, 0.05f, 0.4f, 8);
        }), look.Robot);
        body.CreateChild("Muzzle_1").Transform.LocalPosition = new Vector3(0.22f, 0.26f, 0.7f);
        body.CreateChild("Muzzle_2").Transform.LocalPosition = new Vector3(-0.22f, 0.26f, 0.7f);

        var head = Part(body, "Head", new Vector3(0f, 0.2f, 0.55f), Mesh("Cat head", b =>
        {
            b.VertexColor = White;
            b.AddBox(new Vector3(0f, 0.08f, 0.12f), new Vector3(0.42f, 0.34f, 0.34f));
            b.VertexColor = Mid;
            b.AddBox(new Vector3(0f, 0f, 0.32f), new Vector3(0.22f, 0.14f, 0.12f));
            b.VertexColor = White;
            b.Transform = Matrix4x4.CreateRotationZ(-0.25f) * Matrix4x4.CreateTranslation(0.13f, 0.24f, 0.06f);
            b.AddCone(Vector3.Zero, 0.09f, 0.2f, 4);
            b.Transform = Matrix4x4.CreateRotationZ(0.25f) * Matrix4x4.CreateTranslation(-0.13f, 0.24f, 0.06f);
            b.AddCone(Vector3.Zero, 0.09f, 0.2f, 4);
        }), look.Robot);
        Part(head, "Eyes", new Vector3(0f, 0.13f, 0.29f), Mesh("Cat eyes", b =>
        {
            b.AddBox(new Vector3(0.1f, 0f, 0f), new Vector3(0.1f, 0.05f, 0.02f));
            b.AddBox(new Vector3(-0.1f, 0f, 0f), new Vector3(0.1f, 0.05f, 0.02f));
        }), look.Glow);

        foreach (var (name, x, z) in new[] { ("LegFL", 0.2f, 0.38f), ("LegFR", -0.2f, 0.38f), ("LegBL", 0.2f, -0.45f), ("LegBR", -0.2f, -0.45f) })
        {
            Part(body, name, new Vector3(x, -0.12f, z), Mesh("Cat leg", b =>
            {
                b.VertexColor = White;
                b.AddBox(new Vector3(0f, -0.14f, 0f), new Vector3(0.16f, 0.3f, 0.2f));
                b.VertexColor = Dark;
                b.AddBox(new Vector3(0f, -0.4f, 0f), new Vector3(0.12f, 0.26f, 0.14f));
                b.VertexColor = Mid;
                b.AddBox(new Vector3(0f, -0.55f, 0.04f), new Vector3(0.16f, 0.07f, 0.22f));
            }), look.Robot);
        }

        Part(body, "Tail", new Vector3(0f, 0.12f, -0.62f), Mesh("Cat tail", b =>
        {
            for (var i = 0; i < 5; i++)
            {
                var t = i / 4f;
                b.VertexColor = i % 2 == 0 ? White : Dark;
                b.AddBox(new Vector3(0f, 0.1f + (t * t * 0.55f), -0.08f - (t * 0.42f)), new Vector3(0.1f - (t * 0.03f), 0.12f, 0.14f));
            }
        }), look.Robot);
        return model;
    }

    /// <summary>Builds the car under <paramref name="root"/>; returns its front and rear wheels. Muzzles sit on the bonnet.</summary>
    public static (List<Transform> Front, List<Transform> Rear) Car(GameObject root, PlayerLook look)
    {
        ArgumentNullException.ThrowIfNull(root);
        ArgumentNullException.ThrowIfNull(look);
        var model = root.CreateChild("Model");
        Part(model, "Chassis", new Vector3(0f, 0.45f, 0f), Mesh("Car chassis", b =>
        {
            b.AddBox(new Vector3(0f, 0f, 0f), new Vector3(1.7f, 0.26f, 4.1f));
            b.AddBox(new Vector3(0f, 0.05f, 2.08f), new Vector3(1.9f, 0.2f, 0.16f));
            b.AddBox(new Vector3(0f, 0.05f, -2.08f), new Vector3(1.9f, 0.2f, 0.16f));
        }), look.CarB);
        var shell = Part(model, "Shell", new Vector3(0f, 0.78f, 0f), Mesh("Car shell", b =>
        {
            b.VertexColor = White;
            b.AddBox(new Vector3(0f, 0f, 0.05f), new Vector3(1.94f, 0.42f, 4.0f));
            b.AddBox(new Vector3(0f, 0.27f, 1.25f), new Vector3(1.7f, 0.12f, 1.4f));
            b.AddBox(new Vector3(0f, 0.52f, -0.35f), new Vector3(1.56f, 0.1f, 1.6f));
            b.AddBox(new Vector3(0.74f, 0.34f, -0.35f), new Vector3(0.08f, 0.36f, 1.5f));
            b.AddBox(new Vector3(-0.74f, 0.34f, -0.35f), new Vector3(0.08f, 0.36f, 1.5f));
            b.AddBox(new Vector3(0f, 0.5f, -1.9f), new Vector3(1.8f, 0.06f, 0.34f));
            b.VertexColor = Dark;
            b.AddBox(new Vector3(0.7f, 0.32f, -1.86f), new Vector3(0.08f, 0.36f, 0.1f));
            b.AddBox(new Vector3(-0.7f, 0.32f, -1.86f), new Vector3(0.08f, 0.36f, 0.1f));
        }), look.CarA);
        Part(shell, "Glass", new Vector3(0f, 0.34f, -0.35f), Mesh("Car glass", b =>
        {
            b.AddBox(new Vector3(0f, 0f, 0f), new Vector3(1.4f, 0.34f, 1.56f));
        }), look.Glass);
        Part(shell, "HeadLights", new Vector3(0f, 0.05f, 2.06f), Mesh("Car head lights", b =>
        {
            b.AddBox(new Vector3(0.66f, 0f, 0f), new Vector3(0.36f, 0.12f, 0.04f));
            b.AddBox(new Vector3(-0.66f, 0f, 0f), new Vector3(0.36f, 0.12f, 0.04f));
        }), look.HeadLight);
        Part(shell, "TailLights", new Vector3(0f, 0.08f, -1.96f), Mesh("Car tail lights", b =>
        {
            b.AddBox(new Vector3(0.7f, 0f, 0f), new Vector3(0.4f, 0.1f, 0.04f));
            b.AddBox(new Vector3(-0.7f, 0f, 0f), new Vector3(0.4f, 0.1f, 0.04f));
        }), look.TailLight);
        Part(shell, "Guns", new Vector3(0f, 0.36f, 1.2f), Mesh("Car guns", b =>
        {
            b.VertexColor = Dark;
            b.AddBox(new Vector3(0.45f, 0.04f, 0f), new Vector3(0.22f, 0.14f, 0.5f));
            b.AddBox(new Vector3(-0.45f, 0.04f, 0f), new Vector3(0.22f, 0.14f, 0.5f));
            b.Transform = Matrix4x4.CreateRotationX(MathF.PI / 2f) * Matrix4x4.CreateTranslation(0.45f, 0.06f, 0.2f);
            b.AddCylinder(Vector3.Zero, 0.05f, 0.6f, 8);
            b.Transform = Matrix4x4.CreateRotationX(MathF.PI / 2f) * Matrix4x4.CreateTranslation(-0.45f, 0.06f, 0.2f);
            b.AddCylinder(Vector3.Zero, 0.05f, 0.6f, 8);
        }), look.Joint);
        root.CreateChild("Muzzle_1").Transform.LocalPosition = new Vector3(0.45f, 1.2f, 2.05f);
        root.CreateChild("Muzzle_2").Transform.LocalPosition = new Vector3(-0.45f, 1.2f, 2.05f);

        var front = new List<Transform>();
        var rear = new List<Transform>();
        foreach (var (name, x, z) in new[] { ("WheelFL", 0.92f, 1.3f), ("WheelFR", -0.92f, 1.3f), ("WheelRL", 0.92f, -1.3f), ("WheelRR", -0.92f, -1.3f) })
        {
            var wheel = model.CreateChild(name);
            wheel.Transform.LocalPosition = new Vector3(x, 0.42f, z);
            Part(wheel, "Tyre", Vector3.Zero, WheelMesh, look.Tyre);
            Part(wheel, "Hub", new Vector3(x > 0f ? 0.01f : -0.01f, 0f, 0f), HubMesh, look.CarB);
            (name[5] == 'F' ? front : rear).Add(wheel.Transform);
        }

        return (front, rear);
    }

    /// <summary>
    /// The transformation model: the robot's pieces as separate parts (see <see cref="ChangeParts"/>) that the
    /// change animations move into the cat's and the car's arrangements and back.
    /// </summary>
    public static GameObject Transformation(GameObject root, PlayerLook look)
    {
        ArgumentNullException.ThrowIfNull(root);
        ArgumentNullException.ThrowIfNull(look);
        var meshes = new Dictionary<string, Mesh>
        {
            ["Torso"] = Mesh("Change torso", b =>
            {
                b.VertexColor = White;
                b.AddBox(new Vector3(0f, 0f, 0f), new Vector3(0.9f, 0.6f, 0.5f));
                b.VertexColor = Dark;
                b.AddBox(new Vector3(0f, -0.4f, 0f), new Vector3(0.5f, 0.24f, 0.34f));
            }),
            ["Head"] = Mesh("Change head", b =>
            {
                b.VertexColor = White;
                b.AddBox(Vector3.Zero, new Vector3(0.42f, 0.34f, 0.4f));
                b.VertexColor = Dark;
                b.AddBox(new Vector3(0f, 0.02f, 0.2f), new Vector3(0.34f, 0.09f, 0.04f));
            }),
            ["Pelvis"] = Mesh("Change pelvis", b =>
            {
                b.VertexColor = Dark;
                b.AddBox(Vector3.Zero, new Vector3(0.62f, 0.26f, 0.38f));
                b.VertexColor = White;
                b.AddBox(new Vector3(0f, 0f, 0.2f), new Vector3(0.34f, 0.2f, 0.06f));
            }),
            ["Limb"] = Mesh("Change limb", b =>
            {
                b.VertexColor = White;
                b.AddCylinder(new Vector3(0f, -0.45f, 0f), 0.2f, 0.9f, 14);
                b.VertexColor = Dark;
                b.AddCylinder(new Vector3(0f, -0.08f, 0f), 0.21f, 0.16f, 14);
                b.AddCylinder(new Vector3(0f, -0.45f, 0f), 0.21f, 0.06f, 14);
            }),
            ["Pack"] = Mesh("Change pack", b =>
            {
                b.VertexColor = Mid;
                b.AddBox(Vector3.Zero, new Vector3(0.64f, 0.56f, 0.2f));
            }),
        };

        var model = root.CreateChild("Model");
        var robot = RobotArrangement;
        for (var i = 0; i < ChangeParts.Length; i++)
        {
            var name = ChangeParts[i];
            var mesh = meshes.TryGetValue(name, out var m) ? m : meshes["Limb"];
            var part = Part(model, name, robot[i].Position, mesh, look.Robot);
            part.Transform.LocalRotation = robot[i].Rotation;
            part.Transform.LocalScale = robot[i].Scale;
        }

        return model;
    }

    /// <summary>Where the change parts stand as a robot (their rest pose).</summary>
    public static PartPose[] RobotArrangement =>
    [
        PartPose.At(new Vector3(0f, 1.75f, 0f)),
        PartPose.At(new Vector3(0f, 2.3f, 0f)),
        PartPose.At(new Vector3(0f, 1.1f, 0f)),
        PartPose.At(new Vector3(0.62f, 1.95f, 0f)),
        PartPose.At(new Vector3(-0.62f, 1.95f, 0f)),
        PartPose.At(new Vector3(0.22f, 1.0f, 0f)),
        PartPose.At(new Vector3(-0.22f, 1.0f, 0f)),
        PartPose.At(new Vector3(0f, 1.75f, -0.36f)),
    ];

    /// <summary>The change parts folded into a cat: body lying down, limbs as legs, the pack as a raised tail.</summary>
    public static PartPose[] CatArrangement =>
    [
        new(new Vector3(0f, 0.78f, 0.05f), MathUtil.FromEulerDegrees(90f, 0f, 0f), new Vector3(0.65f, 1.6f, 0.8f)),
        PartPose.At(new Vector3(0f, 0.98f, 0.75f)),
        new(new Vector3(0f, 0.74f, -0.52f), Quaternion.Identity, new Vector3(0.8f, 1.4f, 1.4f)),
        new(new Vector3(0.22f, 0.62f, 0.45f), Quaternion.Identity, new Vector3(0.45f, 0.68f, 0.45f)),
        new(new Vector3(-0.22f, 0.62f, 0.45f), Quaternion.Identity, new Vector3(0.45f, 0.68f, 0.45f)),
        new(new Vector3(0.22f, 0.62f, -0.5f), Quaternion.Identity, new Vector3(0.45f, 0.68f, 0.45f)),
        new(new Vector3(-0.22f, 0.62f, -0.5f), Quaternion.Identity, new Vector3(0.45f, 0.68f, 0.45f)),
        new(new Vector3(0f, 1.05f, -0.95f), MathUtil.FromEulerDegrees(-55f, 0f, 0f), new Vector3(0.2f, 1.2f, 0.8f)),
    ];

    /// <summary>The change parts laid out as a car: torso as the cabin, pelvis as the bonnet, limbs as wheels, the pack as a spoiler.</summary>
    public static PartPose[] CarArrangement =>
    [
        new(new Vector3(0f, 1.0f, -0.3f), MathUtil.FromEulerDegrees(90f, 0f, 0f), new Vector3(1.8f, 3.2f, 0.9f)),
        new(new Vector3(0f, 0.85f, 0.9f), Quaternion.Identity, new Vector3(3.2f, 1f, 2.6f)),
        new(new Vector3(0f, 0.72f, 1.55f), Quaternion.Identity, new Vector3(3f, 1.4f, 2.4f)),
        new(new Vector3(0.82f, 0.42f, 1.3f), MathUtil.FromEulerDegrees(0f, 0f, 90f), new Vector3(2.1f, 0.45f, 2.1f)),
        new(new Vector3(-0.82f, 0.42f, 1.3f), MathUtil.FromEulerDegrees(0f, 0f, -90f), new Vector3(2.1f, 0.45f, 2.1f)),
        new(new Vector3(0.82f, 0.42f, -1.3f), MathUtil.FromEulerDegrees(0f, 0f, 90f), new Vector3(2.1f, 0.45f, 2.1f)),
        new(new Vector3(-0.82f, 0.42f, -1.3f), MathUtil.FromEulerDegrees(0f, 0f, -90f), new Vector3(2.1f, 0.45f, 2.1f)),
        new(new Vector3(0f, 1.35f, -1.85f), MathUtil.FromEulerDegrees(80f, 0f, 0f), new Vector3(2.8f, 0.7f, 0.4f)),
    ];

    private static readonly Mesh WheelMesh = Mesh("Car tyre", b =>
    {
        b.Transform = Matrix4x4.CreateRotationZ(MathF.PI / 2f) * Matrix4x4.CreateTranslation(0.16f, 0f, 0f);
        b.AddCylinder(Vector3.Zero, 0.42f, 0.32f, 18);
        b.AddTorus(new Vector3(0f, 0.16f, 0f), 0.34f, 0.08f, 18, 6);
    });

    private static readonly Mesh HubMesh = Mesh("Car hub", b =>
    {
        b.Transform = Matrix4x4.CreateRotationZ(MathF.PI / 2f) * Matrix4x4.CreateTranslation(0.17f, 0f, 0f);
        b.AddCylinder(Vector3.Zero, 0.26f, 0.34f, 12);
    });

    private static GameObject Part(GameObject parent, string name, Vector3 localPosition, Mesh mesh, Material material)
    {
        var go = parent.CreateChild(name, localPosition);
        go.AddComponent(new MeshRenderer { Mesh = mesh, SharedMaterial = material });
        return go;
    }

    private static Mesh Mesh(string name, Action<MeshBuilder> build, bool mirror = false)
    {
        var builder = new MeshBuilder();
        build(builder);
        if (mirror)
        {
            var mirrored = new MeshBuilder { Transform = Matrix4x4.CreateScale(-1f, 1f, 1f) };
            mirrored.AddTransformed(builder, Matrix4x4.Identity);
            return mirrored.Build(name);
        }

        return builder.Build(name);
    }
}
