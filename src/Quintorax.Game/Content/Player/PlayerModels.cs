/*
 * Turns a build's measurements into objects for four forms. Each public builder checks its
 * arguments, derives joint positions (RobotFrame and CarFrame do this for the robot and car), then
 * hangs pieces under a new "Model" child through Part, with meshes from Cached. Cached runs a
 * shape method such as Chest or CatLeg only when the build's name and mesh name are not yet
 * stored. The Arrangement methods give the change parts' poses as robot, cat and car, which
 * PlayerAnimations moves between. Mesh cache and lock are the shared state; placement and shape
 * methods repeat some measurements and must be changed together.
 */
using System.Numerics;
using Quintorax.Engine;

namespace Quintorax.Game.Content;

/// <summary>
/// The player's procedural models: the robot, the cat, the car and the transformation model, each shaped by a
/// <see cref="VehicleBuild"/> so the four garage vehicles keep their own silhouette in every form. Each model is a
/// tree of named parts (child objects with their own mesh) so animators can move them. Every form faces +Z with its
/// feet (or wheels) on y = 0. Meshes are made once per build and shared by every copy.
/// </summary>
public static class PlayerModels
{
    /// <summary>The parts of the transformation model, in the order its poses list them.</summary>
    public static readonly string[] ChangeParts = ["Torso", "Head", "Pelvis", "ArmL", "ArmR", "LegL", "LegR", "Pack"];

    /// <summary>
    /// These are vertex colours. A MeshBuilder keeps the last VertexColor for the shapes added
    /// after it, so the order of colour changes and shapes in the methods below matters.
    /// </summary>
    private static readonly Color White = Color.White;
    private static readonly Color Dark = Color.FromHex("#4a505a");
    private static readonly Color Mid = Color.FromHex("#c9ced6");
    private static readonly Color Black = Color.FromHex("#202328");

    /// <summary>
    /// Keyed by build name, a slash and the mesh name, compared by exact characters. Entries are
    /// added and read only in Cached, and none is removed, so a mesh stays as it was first built.
    /// </summary>
    private static readonly Dictionary<string, Mesh> MeshCache = new(StringComparer.Ordinal);
    /// <summary>
    /// Guards MeshCache. It is held while a mesh is being built too, so two threads asking for the
    /// same key cannot both build it.
    /// </summary>
    private static readonly Lock CacheLock = new();

    /// <summary>Builds the Vanguard's robot; see <see cref="Robot(GameObject, PlayerLook, VehicleBuild)"/>.</summary>
    public static GameObject Robot(GameObject root, PlayerLook look) => Robot(root, look, VehicleBuilds.All[0]);

    /// <summary>Builds the robot under <paramref name="root"/>; returns the model object. Muzzles are "Muzzle_1" and "Muzzle_2".</summary>
    public static GameObject Robot(GameObject root, PlayerLook look, VehicleBuild build)
    {
        ArgumentNullException.ThrowIfNull(root);
        ArgumentNullException.ThrowIfNull(look);
        ArgumentNullException.ThrowIfNull(build);
        // Joint heights and widths come from here; the mesh methods below take the same frame, so
        // pivots and shapes follow the build together.
        var r = new RobotFrame(build);
        var model = root.CreateChild("Model");
        // The pelvis is the root of the robot's tree: torso and legs are its children, so
        // offsetting it moves the whole figure. Part names must match the ones
        // PlayerAnimations.Robot asks for.
        var pelvis = Part(model, "Pelvis", new Vector3(0f, r.PelvisY, 0f), Cached(build, "Robot pelvis", b =>
        {
            b.VertexColor = Dark;
            b.AddBox(Vector3.Zero, new Vector3(r.HipWidth, 0.26f, 0.38f * r.Depth));
            b.VertexColor = White;
            // A plate on the front of the hips. The box above ends at 0.19 times the depth, so
            // this centre, 0.01 further on, leaves the 0.06 thick plate standing 0.04 proud.
            b.AddBox(new Vector3(0f, 0.02f, (0.19f * r.Depth) + 0.01f), new Vector3(0.5f * r.HipWidth, 0.2f, 0.06f));
        }), look.Robot);

        // The 0.12 lift is counted again in RobotFrame, where the shoulder's height above the
        // ground is worked out. Changing it here alone would shift the muzzles off their intended
        // height.
        var torso = Part(pelvis, "Torso", new Vector3(0f, 0.12f, 0f), Cached(build, "Robot torso", b => Chest(b, build, r)), look.Robot);
        // The chest's front plate ends 0.06 past the chest's half depth. The core's centre is 0.07
        // past it, so more than half of the 0.09 radius sphere shows.
        Part(torso, "Core", new Vector3(0f, r.ChestY + 0.04f, (build.ChestDepth / 2f) + 0.07f), Cached(build, "Robot core", b => b.AddSphere(Vector3.Zero, 0.09f, 12, 8)), look.Glow);

        var head = Part(torso, "Head", new Vector3(0f, r.NeckY, 0.02f), Cached(build, "Robot head", b => Head(b, build)), look.Robot);
        // The visor is a separate object because it uses the Glow material. Its mesh is built
        // round its own origin, and VisorAt puts it on the face of the head that Head shapes.
        Part(head, "Visor", VisorAt(build.Head), Cached(build, "Robot visor", b => Visor(b, build.Head)), look.Glow);

        // Side +1 is the left, at positive x, and -1 the right. Multiplying an x position or a
        // tilt by it mirrors the piece.
        foreach (var side in new[] { 1f, -1f })
        {
            var name = side > 0f ? "L" : "R";
            // The side is in the mesh name because Pad mirrors the shoulder armour. With one name
            // for both arms, the right arm would get the left arm's cached mesh.
            var arm = Part(torso, "Arm" + name, new Vector3(r.ShoulderX * side, r.ShoulderY, 0f), Cached(build, "Robot upper arm " + name, b =>
            {
                Pad(b, build, side);
                // Pad leaves its own colour set on the builder, so the arm colour has to be set
                // again after it.
                b.VertexColor = Dark;
                // The upper arm runs from 0.08 to 0.48 of the arm factor below the shoulder,
                // ending just above the elbow pivot at 0.5.
                b.AddBox(new Vector3(0f, -0.28f * r.Arm, 0f), new Vector3(0.2f * build.Limb, 0.4f * r.Arm, 0.2f * build.Limb));
            }), look.Robot);
            // The forearm has no left or right in its shape, so both arms share one mesh.
            var fore = Part(arm, "Fore" + name, new Vector3(0f, -0.5f * r.Arm, 0f), Cached(build, "Robot forearm", b => Forearm(b, build, r)), look.Robot);
            var muzzle = fore.CreateChild("Muzzle_" + (side > 0f ? "1" : "2"));
            // Forearm puts the barrels 0.3 of the arm factor below the elbow, starting at z = 0.12
            // and GunLength long. The muzzle sits 0.08 beyond their end and, being a child of the
            // forearm, follows the arm's animation.
            muzzle.Transform.LocalPosition = new Vector3(0f, -0.3f * r.Arm, 0.12f + build.GunLength + 0.08f);

            // The thigh's name carries the side because the Dome build adds a plate on the outside
            // only.
            var leg = Part(pelvis, "Leg" + name, new Vector3(r.LegX * side, -0.08f, 0f), Cached(build, "Robot thigh " + name, b =>
            {
                var k = build.Limb;
                b.VertexColor = Dark;
                b.AddBox(new Vector3(0f, -0.05f, 0f), new Vector3(0.22f * k, 0.14f, 0.22f * k));
                b.VertexColor = White;
                // Spans 0.07 to 0.49 of the leg length below the hip, so the thigh stops just
                // short of the knee pivot at 0.5.
                b.AddBox(new Vector3(0f, -0.28f * r.Leg, 0f), new Vector3(0.3f * k, 0.42f * r.Leg, 0.34f * k));
                if (build.Head == HeadStyle.Dome)
                {
                    // Titan's thigh armour: a plate over each thigh's outside.
                    b.VertexColor = Mid;
                    // Multiplying by side puts the plate at positive x on the left leg and
                    // negative x on the right.
                    b.AddBox(new Vector3(0.16f * k * side, -0.26f * r.Leg, 0f), new Vector3(0.06f, 0.36f * r.Leg, 0.36f * k));
                }
            }), look.Robot);
            // Knee and shin turn as one piece about the knee pivot. The shape is the same on both
            // sides, so one mesh serves both.
            Part(leg, "Knee" + name, new Vector3(0f, -0.5f * r.Leg, 0f), Cached(build, "Robot shin", b =>
            {
                var k = build.Limb;
                b.VertexColor = Mid;
                b.AddBox(new Vector3(0f, 0f, 0.1f * k), new Vector3(0.24f * k, 0.16f, 0.1f));
                b.VertexColor = White;
                b.AddBox(new Vector3(0f, -0.22f * r.Leg, 0f), new Vector3(0.32f * k, 0.4f * r.Leg, 0.36f * k));
                b.VertexColor = Dark;
                // The foot's underside lies 0.47 of the leg length below the knee. Hip pivot at
                // 0.97, knee 0.5 lower and sole 0.47 lower add up to y = 0. The foot grows longer
                // only once k passes about 1.18: at k = 1.4 the factor is 1.19 and the length
                // about 0.62.
                b.AddBox(new Vector3(0f, (-0.47f * r.Leg) + 0.05f, 0.08f), new Vector3(0.34f * k, 0.1f, 0.52f * MathF.Max(1f, k * 0.85f)));
            }), look.Robot);
        }

        return model;
    }

    /// <summary>Builds the Vanguard's cat; see <see cref="Cat(GameObject, PlayerLook, VehicleBuild)"/>.</summary>
    public static GameObject Cat(GameObject root, PlayerLook look) => Cat(root, look, VehicleBuilds.All[0]);

    /// <summary>
    /// Builds the cat under <paramref name="root"/>: a rounded body with a spine plate, a head with ears, snout and
    /// glowing eyes, four legs with thigh, shin and paw, and a curling tail. Muzzles "Muzzle_1" and "Muzzle_2" sit on
    /// its shoulder guns.
    /// </summary>
    public static GameObject Cat(GameObject root, PlayerLook look, VehicleBuild build)
    {
        ArgumentNullException.ThrowIfNull(root);
        ArgumentNullException.ThrowIfNull(look);
        ArgumentNullException.ThrowIfNull(build);
        var g = build.CatBulk;
        // The body's origin is its middle, so half marks the front end at +z and the rear at -z
        // for the head, legs, tail and guns.
        var half = build.CatLength / 2f;
        var model = root.CreateChild("Model");
        var body = Part(model, "Body", new Vector3(0f, build.CatLeg, 0f), Cached(build, "Cat body", b => CatBody(b, build)), look.Robot);
        // These two offsets repeat the ones CatBody gives the shoulder guns, and half + 0.3 below
        // is where the barrels end: they start at half * 0.45 and are half * 0.55 + 0.3 long.
        // Change both places together.
        var gunX = 0.2f * g;
        var gunY = 0.2f * g;
        body.CreateChild("Muzzle_1").Transform.LocalPosition = new Vector3(gunX, gunY, half + 0.3f);
        body.CreateChild("Muzzle_2").Transform.LocalPosition = new Vector3(-gunX, gunY, half + 0.3f);

        var head = Part(body, "Head", new Vector3(0f, 0.16f * g, half + 0.12f), Cached(build, "Cat head", b => CatHead(b, build)), look.Robot);
        // CatHead's skull is centred at z = 0.1g and 0.38g deep, so its front is at 0.29g. The
        // extra 0.005 keeps the eyes from lying in that surface.
        Part(head, "Eyes", new Vector3(0f, 0.1f * g, (0.29f * g) + 0.005f), Cached(build, "Cat eyes", b =>
        {
            foreach (var s in new[] { 1f, -1f })
            {
                // The turn is applied before the move, so each eye tilts about its own middle. The
                // sign of s raises the outer corner on both sides. The transform is left set
                // because this builder makes nothing more.
                b.Transform = Matrix4x4.CreateRotationZ(0.3f * s) * Matrix4x4.CreateTranslation(0.095f * g * s, 0f, 0f);
                b.AddBox(Vector3.Zero, new Vector3(0.09f * g, 0.045f, 0.03f));
            }
        }), look.Glow);

        // Legs hang 0.1 below the body's origin, which is CatLeg above the ground. This is
        // therefore the height from pivot to floor, and CatLeg uses it as the leg's length to
        // bring the paws to y = 0.
        var legTop = build.CatLeg - 0.1f;
        // These names are the ones PlayerAnimations.Cat asks for. Left is positive x, as on the
        // robot.
        foreach (var (name, side, front) in new[] { ("LegFL", 1f, true), ("LegFR", -1f, true), ("LegBL", 1f, false), ("LegBR", -1f, false) })
        {
            var z = front ? half * 0.82f : -half * 0.8f;
            // Left and right legs share a mesh; front and hind have different shapes, so the name
            // given to Cached tells them apart.
            Part(body, name, new Vector3(0.17f * g * side, -0.1f, z), Cached(build, front ? "Cat front leg" : "Cat hind leg", b => CatLeg(b, build, legTop, front)), look.Robot);
        }

        Part(body, "Tail", new Vector3(0f, 0.1f * g, -half - 0.12f), Cached(build, "Cat tail", b => CatTail(b, build)), look.Robot);
        return model;
    }

    /// <summary>Builds the Vanguard's car; see <see cref="Car(GameObject, PlayerLook, VehicleBuild)"/>.</summary>
    public static (List<Transform> Front, List<Transform> Rear) Car(GameObject root, PlayerLook look) => Car(root, look, VehicleBuilds.All[0]);

    /// <summary>Builds the car under <paramref name="root"/>; returns its front and rear wheels. Muzzles sit on the gun pods.</summary>
    public static (List<Transform> Front, List<Transform> Rear) Car(GameObject root, PlayerLook look, VehicleBuild build)
    {
        ArgumentNullException.ThrowIfNull(root);
        ArgumentNullException.ThrowIfNull(look);
        ArgumentNullException.ThrowIfNull(build);
        // Heights in this frame are measured from the ground, so children of the shell have ShellY
        // taken off again.
        var c = new CarFrame(build);
        var model = root.CreateChild("Model");
        // The chassis box reaches 0.16 above the wheel radius and the shell starts 0.15 above it.
        // The 0.01 overlap closes the seam.
        Part(model, "Chassis", new Vector3(0f, build.WheelRadius + 0.03f, 0f), Cached(build, "Car chassis", b =>
        {
            b.AddBox(Vector3.Zero, new Vector3(build.CarWidth * 0.88f, 0.26f, build.CarLength));
            b.AddBox(new Vector3(0f, 0.05f, c.Half + 0.03f), new Vector3(build.CarWidth * 0.98f, 0.2f, 0.16f));
            b.AddBox(new Vector3(0f, 0.05f, -c.Half - 0.03f), new Vector3(build.CarWidth * 0.98f, 0.2f, 0.16f));
            if (build.Head == HeadStyle.Dome)
            {
                // Titan's bull bar and side steps.
                b.AddBox(new Vector3(0f, 0.3f, c.Half + 0.16f), new Vector3(build.CarWidth * 0.8f, 0.5f, 0.1f));
                foreach (var s in new[] { 1f, -1f })
                {
                    b.AddBox(new Vector3(s * build.CarWidth * 0.5f, -0.02f, 0f), new Vector3(0.16f, 0.08f, build.CarLength * 0.36f));
                }
            }
        }), look.CarB);
        var shell = Part(model, "Shell", new Vector3(0f, c.ShellY, 0f), Cached(build, "Car shell", b => CarShell(b, build, c)), look.CarA);
        // CabinY is a height above the ground, while the glass is a child of the shell, hence the
        // subtraction. The glass is cut a little smaller than the cabin so that it stays inside
        // the roof and pillars CarShell builds.
        Part(shell, "Glass", new Vector3(0f, c.CabinY - c.ShellY, -build.CabinBack), Cached(build, "Car glass", b =>
        {
            b.AddBox(Vector3.Zero, new Vector3(c.CabinWidth - 0.12f, c.CabinHeight - 0.04f, build.CabinLength - 0.04f));
        }), look.Glass);
        // The shell's front face is at c.Half, so the 0.04 deep lamps stand 0.03 out of it. With a
        // NoseDrop of 0.06 they sit at 0.02 instead of 0.05.
        Part(shell, "HeadLights", new Vector3(0f, 0.05f - (c.NoseDrop * 0.5f), c.Half + 0.01f), Cached(build, "Car head lights", b =>
        {
            foreach (var s in new[] { 1f, -1f })
            {
                // Lamp size follows two thresholds: wider when the wing is higher than 0.3,
                // flatter when the body is lower than 0.35.
                b.AddBox(new Vector3(s * build.CarWidth * 0.34f, 0f, 0f), new Vector3(build.Wing > 0.3f ? 0.44f : 0.36f, build.CarHeight < 0.35f ? 0.07f : 0.12f, 0.04f));
            }
        }), look.HeadLight);
        // The shell box is 0.1 shorter than the car and shifted 0.05 forward, so its rear face is
        // at -c.Half + 0.1. The lamps' centres lie 0.01 behind that face.
        Part(shell, "TailLights", new Vector3(0f, 0.08f, -c.Half + 0.09f), Cached(build, "Car tail lights", b =>
        {
            if (build.Head == HeadStyle.Wedge)
            {
                // Phantom: one thin bar of light across the back.
                b.AddBox(Vector3.Zero, new Vector3(build.CarWidth * 0.86f, 0.05f, 0.04f));
                // Ends only the mesh recipe, so the two separate lamps below are left out; the car
                // itself goes on being built.
                return;
            }

            foreach (var s in new[] { 1f, -1f })
            {
                b.AddBox(new Vector3(s * build.CarWidth * 0.36f, 0f, 0f), new Vector3(0.4f, 0.1f, 0.04f));
            }
        }), look.TailLight);
        Part(model, "Guns", new Vector3(0f, c.GunY, c.GunZ), Cached(build, "Car guns", b => CarGuns(b, build, c)), look.Joint);
        // The barrels in CarGuns start 0.2 ahead of the pod's origin and are 0.65 long, so 0.85 is
        // their tip, and 0.06 is their height. The muzzles are children of root, not of the model,
        // so moving the model alone would leave them behind.
        root.CreateChild("Muzzle_1").Transform.LocalPosition = new Vector3(c.GunX, c.GunY + 0.06f, c.GunZ + 0.85f);
        root.CreateChild("Muzzle_2").Transform.LocalPosition = new Vector3(-c.GunX, c.GunY + 0.06f, c.GunZ + 0.85f);

        var front = new List<Transform>();
        var rear = new List<Transform>();
        // Tyre and hub are fetched once before the loop and used by all four wheels.
        var tyre = Cached(build, "Car tyre", b =>
        {
            // The quarter turn lays the cylinder's axis along x, the axle. The move by half the
            // width then centres the tyre on the wheel's origin, so it spins without wobbling.
            b.Transform = Matrix4x4.CreateRotationZ(MathF.PI / 2f) * Matrix4x4.CreateTranslation(c.TyreWidth / 2f, 0f, 0f);
            b.AddCylinder(Vector3.Zero, build.WheelRadius, c.TyreWidth, 18);
            // The ring and tube radii, 0.81 and 0.19 of the wheel radius, add up to exactly the
            // wheel radius. The rounded tread therefore does not make the wheel bigger.
            b.AddTorus(new Vector3(0f, c.TyreWidth / 2f, 0f), build.WheelRadius * 0.81f, build.WheelRadius * 0.19f, 18, 6);
        });
        var hub = Cached(build, "Car hub", b =>
        {
            // The hub is 0.02 longer than the tyre is wide, so shifting it by half the width plus
            // 0.01 centres it with 0.01 showing at each end.
            b.Transform = Matrix4x4.CreateRotationZ(MathF.PI / 2f) * Matrix4x4.CreateTranslation((c.TyreWidth / 2f) + 0.01f, 0f, 0f);
            b.AddCylinder(Vector3.Zero, build.WheelRadius * 0.62f, c.TyreWidth + 0.02f, 12);
            b.Transform = Matrix4x4.CreateRotationZ(MathF.PI / 2f) * Matrix4x4.CreateTranslation((c.TyreWidth / 2f) + 0.02f, 0f, 0f);
            for (var i = 0; i < 5; i++)
            {
                // Spaces five studs evenly, 72 degrees apart, on a circle of 0.35 of the wheel
                // radius.
                var a = MathF.Tau * i / 5f;
                b.AddBox(new Vector3(MathF.Cos(a) * build.WheelRadius * 0.35f, c.TyreWidth + 0.02f, MathF.Sin(a) * build.WheelRadius * 0.35f), new Vector3(0.07f, 0.03f, 0.07f));
            }
        });
        // The sixth letter of the name sorts the wheel into the front or rear list at the end of
        // the loop, so a new name has to keep F or R in that place.
        foreach (var (name, x, z) in new[] { ("WheelFL", c.WheelX, c.WheelZ), ("WheelFR", -c.WheelX, c.WheelZ), ("WheelRL", c.WheelX, -c.WheelZ), ("WheelRR", -c.WheelX, -c.WheelZ) })
        {
            // This empty object is what the caller gets back. Tyre and hub are its children, and
            // the half turn for the right side is put on them, so all four returned wheels start
            // with the same orientation.
            var wheel = model.CreateChild(name);
            // The axle is one wheel radius up, which rests the tyre on y = 0.
            wheel.Transform.LocalPosition = new Vector3(x, build.WheelRadius, z);
            var tyrePart = Part(wheel, "Tyre", Vector3.Zero, tyre, look.Tyre);
            var hubPart = Part(wheel, "Hub", new Vector3(x > 0f ? 0.01f : -0.01f, 0f, 0f), hub, look.CarB);
            if (x < 0f)
            {
                // The right-hand wheels are the left ones turned round, so their hub faces out too.
                tyrePart.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
                hubPart.Transform.LocalRotation = tyrePart.Transform.LocalRotation;
            }

            (name[5] == 'F' ? front : rear).Add(wheel.Transform);
        }

        return (front, rear);
    }

    /// <summary>The Vanguard's transformation model; see <see cref="Transformation(GameObject, PlayerLook, VehicleBuild)"/>.</summary>
    public static GameObject Transformation(GameObject root, PlayerLook look) => Transformation(root, look, VehicleBuilds.All[0]);

    /// <summary>
    /// The transformation model: the robot's pieces as separate parts (see <see cref="ChangeParts"/>) that the
    /// change animations move into the build's own cat and car arrangements and back.
    /// </summary>
    public static GameObject Transformation(GameObject root, PlayerLook look, VehicleBuild build)
    {
        ArgumentNullException.ThrowIfNull(root);
        ArgumentNullException.ThrowIfNull(look);
        ArgumentNullException.ThrowIfNull(build);
        // The torso is made in the build's own size. Head, pelvis, limb and pack have fixed sizes,
        // and the arrangement methods divide by those sizes to get their scales: 0.62 by 0.26 by
        // 0.38 for the pelvis, for example. Changing a size here means changing those divisors
        // too.
        var meshes = new Dictionary<string, Mesh>
        {
            ["Torso"] = Cached(build, "Change torso", b =>
            {
                b.VertexColor = White;
                b.AddBox(Vector3.Zero, new Vector3(build.ChestWidth, build.ChestHeight, build.ChestDepth));
                b.VertexColor = Dark;
                b.AddBox(new Vector3(0f, -build.ChestHeight * 0.66f, 0f), new Vector3(build.ChestWidth * 0.55f, 0.24f, build.ChestDepth * 0.66f));
            }),
            ["Head"] = Cached(build, "Change head", b =>
            {
                b.VertexColor = White;
                b.AddBox(Vector3.Zero, new Vector3(0.42f, 0.34f, 0.4f));
                b.VertexColor = Dark;
                b.AddBox(new Vector3(0f, 0.02f, 0.2f), new Vector3(0.34f, 0.09f, 0.04f));
            }),
            ["Pelvis"] = Cached(build, "Change pelvis", b =>
            {
                b.VertexColor = Dark;
                b.AddBox(Vector3.Zero, new Vector3(0.62f, 0.26f, 0.38f));
                b.VertexColor = White;
                b.AddBox(new Vector3(0f, 0f, 0.2f), new Vector3(0.34f, 0.2f, 0.06f));
            }),
            ["Limb"] = Cached(build, "Change limb", b =>
            {
                b.VertexColor = White;
                // The limb hangs from its origin down to y = -0.9 with a radius of 0.2. Arms, legs
                // and car wheels are all this mesh under different scales.
                b.AddCylinder(new Vector3(0f, -0.9f, 0f), 0.2f, 0.9f, 14);
                b.VertexColor = Dark;
                // The dark bands have a radius 0.01 larger than the limb, so they stand out from
                // it and do not share its surface.
                b.AddCylinder(new Vector3(0f, -0.16f, 0f), 0.21f, 0.16f, 14);
                b.AddCylinder(new Vector3(0f, -0.48f, 0f), 0.21f, 0.06f, 14);
            }),
            ["Pack"] = Cached(build, "Change pack", b =>
            {
                b.VertexColor = Mid;
                b.AddBox(Vector3.Zero, new Vector3(0.64f, 0.56f, 0.2f));
            }),
        };

        var model = root.CreateChild("Model");
        // The parts start in the robot arrangement, which is also the pose from which the changes
        // out of the robot begin.
        var robot = RobotArrangementOf(build);
        // Arrangements and part names are matched by index alone, so an arrangement must list its
        // poses in the order of ChangeParts.
        for (var i = 0; i < ChangeParts.Length; i++)
        {
            var name = ChangeParts[i];
            // The arms and legs have no entry of their own and fall back to the limb. A name added
            // to ChangeParts without a mesh would silently become a limb as well.
            var mesh = meshes.TryGetValue(name, out var m) ? m : meshes["Limb"];
            // The parts are all direct children of the model, not nested like the robot's, because
            // each pose is given in the model's space.
            var part = Part(model, name, robot[i].Position, mesh, look.Robot);
            part.Transform.LocalRotation = robot[i].Rotation;
            part.Transform.LocalScale = robot[i].Scale;
        }

        return model;
    }

    /// <summary>Where the Vanguard's change parts stand as a robot.</summary>
    public static PartPose[] RobotArrangement => RobotArrangementOf(VehicleBuilds.All[0]);

    /// <summary>The Vanguard's change parts folded into a cat.</summary>
    public static PartPose[] CatArrangement => CatArrangementOf(VehicleBuilds.All[0]);

    /// <summary>The Vanguard's change parts laid out as a car.</summary>
    public static PartPose[] CarArrangement => CarArrangementOf(VehicleBuilds.All[0]);

    /// <summary>Where the change parts stand as the build's robot (their rest pose), sized like its robot.</summary>
    public static PartPose[] RobotArrangementOf(VehicleBuild build)
    {
        ArgumentNullException.ThrowIfNull(build);
        var r = new RobotFrame(build);
        // The real robot's chest centre is 0.12 + 0.3 plus half the chest height above the pelvis.
        // This follows it, set 0.02 lower.
        var torsoY = r.PelvisY + 0.42f + (build.ChestHeight / 2f) - 0.02f;
        var k = build.Limb;
        // One pose for each entry of ChangeParts, in order. The leg scale (PelvisY - 0.05) / 0.9
        // stretches the 0.9 long limb to reach from its pivot to the ground. The pack is scaled to
        // 0.7 of the chest's width and 0.93 of its height.
        return
        [
            PartPose.At(new Vector3(0f, torsoY, 0f)),
            new(new Vector3(0f, torsoY + (build.ChestHeight / 2f) + 0.25f, 0f), Quaternion.Identity, HeadScale(build)),
            new(new Vector3(0f, r.PelvisY + 0.05f, 0f), Quaternion.Identity, new Vector3(r.HipWidth / 0.62f, 1f, r.Depth)),
            new(new Vector3(r.ShoulderX + 0.02f, torsoY + 0.2f, 0f), Quaternion.Identity, new Vector3(k, r.Arm * 0.95f, k)),
            new(new Vector3(-r.ShoulderX - 0.02f, torsoY + 0.2f, 0f), Quaternion.Identity, new Vector3(k, r.Arm * 0.95f, k)),
            new(new Vector3(r.LegX, r.PelvisY - 0.05f, 0f), Quaternion.Identity, new Vector3(k * 0.85f, (r.PelvisY - 0.05f) / 0.9f, k * 0.85f)),
            new(new Vector3(-r.LegX, r.PelvisY - 0.05f, 0f), Quaternion.Identity, new Vector3(k * 0.85f, (r.PelvisY - 0.05f) / 0.9f, k * 0.85f)),
            new(new Vector3(0f, torsoY, -(build.ChestDepth / 2f) - 0.1f), Quaternion.Identity, new Vector3(build.ChestWidth * 0.7f / 0.64f, build.ChestHeight * 0.93f / 0.56f, 1f)),
        ];
    }

    /// <summary>The build's change parts folded into its cat: body lying down, limbs as legs, the pack as a raised tail.</summary>
    public static PartPose[] CatArrangementOf(VehicleBuild build)
    {
        ArgumentNullException.ThrowIfNull(build);
        var g = build.CatBulk;
        var half = build.CatLength / 2f;
        // The same leg height as in Cat, so the folded limbs also end on the ground.
        var legTop = build.CatLeg - 0.1f;
        // Limb cancels out, leaving 0.45g, which gives the 0.2 radius limb a radius of 0.09g
        // whatever the robot's limbs measure. Limb must not be zero, or the result is not a
        // number. The y scale makes the 0.9 long limb legTop long.
        var legScale = new Vector3(0.09f * g / (0.2f * build.Limb) * build.Limb, legTop / 0.9f, 0.09f * g / (0.2f * build.Limb) * build.Limb);
        // Squeezes the pack into a tail 0.14 wide, 0.7 of TailLength long and 0.16 thick by
        // dividing by its mesh size of 0.64 by 0.56 by 0.2.
        var tailScale = new Vector3(0.14f / 0.64f, 0.7f * build.TailLength / 0.56f, 0.16f / 0.2f);
        // The torso is turned a quarter about x, so its own height runs along the cat and its
        // depth becomes the cat's height. Its y scale therefore sets the length and its z scale
        // the height. Arms become the front legs and legs the hind ones.
        return
        [
            new(new Vector3(0f, build.CatLeg + 0.06f, 0.05f), MathUtil.FromEulerDegrees(90f, 0f, 0f), new Vector3(0.56f * g / build.ChestWidth, (build.CatLength + 0.1f) / build.ChestHeight, 0.4f * g / build.ChestDepth)),
            new(new Vector3(0f, build.CatLeg + 0.26f, half + 0.28f), Quaternion.Identity, new Vector3(g, g, g)),
            new(new Vector3(0f, build.CatLeg + 0.02f, -half - 0.02f), Quaternion.Identity, new Vector3(0.52f * g / 0.62f, 0.36f * g / 0.26f, 0.53f * g / 0.38f)),
            new(new Vector3(0.2f * g, legTop, half * 0.82f), Quaternion.Identity, legScale),
            new(new Vector3(-0.2f * g, legTop, half * 0.82f), Quaternion.Identity, legScale),
            new(new Vector3(0.2f * g, legTop, -half * 0.8f), Quaternion.Identity, legScale),
            new(new Vector3(-0.2f * g, legTop, -half * 0.8f), Quaternion.Identity, legScale),
            new(new Vector3(0f, build.CatLeg + 0.2f + (0.25f * build.TailLength), -half - 0.2f - (0.3f * build.TailLength)), MathUtil.FromEulerDegrees(-50f, 0f, 0f), tailScale),
        ];
    }

    /// <summary>The build's change parts laid out as its car: torso as the cabin, head and pelvis as bonnet and nose, limbs as wheels, the pack as a wing.</summary>
    public static PartPose[] CarArrangementOf(VehicleBuild build)
    {
        ArgumentNullException.ThrowIfNull(build);
        var c = new CarFrame(build);
        // A limb becomes a wheel: its 0.2 radius is scaled to the wheel radius and its 0.9 length
        // to the tyre width.
        var wheel = new Vector3(build.WheelRadius / 0.2f, c.TyreWidth / 0.9f, build.WheelRadius / 0.2f);
        // A limb's origin is at its end, and the 90 degree turns below point it outwards. Starting
        // half a tyre width further in puts its middle at WheelX, where the real car's wheel is.
        var wheelX = c.WheelX - (c.TyreWidth / 2f);
        var r = wheel;
        // The torso lies on its back as the cabin, so its y scale gives the cabin's length and its
        // z scale the height. Arms become the front wheels and legs the rear ones. The pack,
        // tipped by 80 degrees, lies almost flat as the wing, so its y scale sets how far the wing
        // reaches from front to back.
        return
        [
            new(new Vector3(0f, c.CabinY, -build.CabinBack), MathUtil.FromEulerDegrees(90f, 0f, 0f), new Vector3(c.CabinWidth / build.ChestWidth, build.CabinLength / build.ChestHeight, c.CabinHeight / build.ChestDepth)),
            new(new Vector3(0f, c.ShellY + (build.CarHeight * 0.15f), build.CarLength * 0.22f), Quaternion.Identity, new Vector3(build.CarWidth * 0.7f / 0.42f, build.CarHeight * 0.8f / 0.34f, build.CarLength * 0.25f / 0.4f)),
            new(new Vector3(0f, c.ShellY - (build.CarHeight * 0.1f), c.Half - 0.48f), Quaternion.Identity, new Vector3(build.CarWidth * 0.96f / 0.62f, build.CarHeight * 0.85f / 0.26f, 0.92f / 0.38f)),
            new(new Vector3(wheelX, build.WheelRadius, c.WheelZ), MathUtil.FromEulerDegrees(0f, 0f, 90f), r),
            new(new Vector3(-wheelX, build.WheelRadius, c.WheelZ), MathUtil.FromEulerDegrees(0f, 0f, -90f), r),
            new(new Vector3(wheelX, build.WheelRadius, -c.WheelZ), MathUtil.FromEulerDegrees(0f, 0f, 90f), r),
            new(new Vector3(-wheelX, build.WheelRadius, -c.WheelZ), MathUtil.FromEulerDegrees(0f, 0f, -90f), r),
            new(new Vector3(0f, c.ShellTop + 0.12f + build.Wing, -c.Half + 0.25f), MathUtil.FromEulerDegrees(80f, 0f, 0f), new Vector3(build.CarWidth * 0.92f / 0.64f, 0.42f / 0.56f, 0.5f)),
        ];
    }

    // The head of the transformation model is the Vanguard's square helmet; the others scale it toward their own.
    private static Vector3 HeadScale(VehicleBuild build) => build.Head switch
    {
        HeadStyle.Crest => new Vector3(0.75f, 0.95f, 0.9f),
        HeadStyle.Wedge => new Vector3(1.2f, 0.65f, 1.05f),
        HeadStyle.Dome => new Vector3(1.2f, 1.1f, 1.15f),
        _ => Vector3.One,
    };

    /// <summary>How far from its middle the build's transformation reaches at most in any of its arrangements (m).</summary>
    public static float ChangeReach(VehicleBuild build)
    {
        ArgumentNullException.ThrowIfNull(build);
        // Takes the larger half of the car's footprint and adds 0.3. A car 4 long and 2 wide gives
        // 2.3.
        return MathF.Max(build.CarLength / 2f, build.CarWidth / 2f) + 0.3f;
    }

    // The chest: waist, chest armour with its front plate, a back pack that differs per build, and thrusters.
    private static void Chest(MeshBuilder b, VehicleBuild build, RobotFrame r)
    {
        var w = build.ChestWidth;
        var h = build.ChestHeight;
        var d = build.ChestDepth;
        b.VertexColor = Dark;
        // The waist runs from 0.03 to 0.33 above the torso's origin, and the chest begins at 0.3,
        // so the two overlap.
        b.AddBox(new Vector3(0f, 0.18f, 0f), new Vector3(w * 0.55f, 0.3f, d * 0.66f));
        b.VertexColor = White;
        switch (build.Head)
        {
            case HeadStyle.Crest:
                // A V-shaped chest: narrow waist, flared top.
                b.AddBox(new Vector3(0f, r.ChestY - (h * 0.2f), 0f), new Vector3(w * 0.78f, h * 0.6f, d));
                b.AddBox(new Vector3(0f, r.ChestY + (h * 0.22f), 0f), new Vector3(w, h * 0.56f, d));
                break;
            case HeadStyle.Wedge:
                // Angled flanks: the chest narrows to the front like a blade.
                b.AddBox(new Vector3(0f, r.ChestY, -d * 0.06f), new Vector3(w, h, d * 0.88f));
                foreach (var s in new[] { 1f, -1f })
                {
                    // Matrices apply from left to right, so the plate turns about its own middle
                    // before it is moved into place. The sign of s swings the outer edge backwards
                    // on both sides.
                    b.Transform = Matrix4x4.CreateRotationY(0.5f * s) * Matrix4x4.CreateTranslation(s * w * 0.34f, r.ChestY, d * 0.34f);
                    b.AddBox(Vector3.Zero, new Vector3(w * 0.36f, h * 0.9f, 0.1f));
                }

                // The transform stays on the builder until it is changed. Without this reset the
                // front plate and pack would be added in the last flank's position.
                b.Transform = Matrix4x4.Identity;
                break;
            default:
                b.AddBox(new Vector3(0f, r.ChestY, 0f), new Vector3(w, h, d));
                break;
        }

        // Added for every head style, and still in White because no case above changes the colour.
        b.AddBox(new Vector3(0f, r.ChestY + 0.02f, (d / 2f) + 0.02f), new Vector3(w * 0.65f, h * 0.7f, 0.08f));
        b.VertexColor = Mid;
        // The 0.08 offset is half the thickness of the 0.16 deep Crest pack, so that pack just
        // touches the chest's rear face. The other styles shift their packs from here to sink them
        // slightly into the chest.
        var back = -(d / 2f) - 0.08f;
        switch (build.Head)
        {
            case HeadStyle.Crest:
                // Two tall swept fins behind the shoulders.
                b.AddBox(new Vector3(0f, r.ChestY, back), new Vector3(w * 0.5f, h * 0.8f, 0.16f));
                foreach (var s in new[] { 1f, -1f })
                {
                    // Leans the fin backwards first, then outwards by the sign of s, and only then
                    // moves it behind the shoulder.
                    b.Transform = Matrix4x4.CreateRotationX(-0.45f) * Matrix4x4.CreateRotationZ(-0.25f * s) * Matrix4x4.CreateTranslation(s * w * 0.3f, r.ChestY + (h * 0.55f), back - 0.08f);
                    b.AddBox(Vector3.Zero, new Vector3(0.05f, 0.75f, 0.3f));
                }

                b.Transform = Matrix4x4.Identity;
                break;
            case HeadStyle.Wedge:
                // A flat pack with three low spines.
                b.AddBox(new Vector3(0f, r.ChestY, back + 0.04f), new Vector3(w * 0.72f, h * 0.8f, 0.12f));
                for (var i = -1; i <= 1; i++)
                {
                    b.AddBox(new Vector3(i * w * 0.22f, r.ChestY + (h * 0.5f), back + 0.02f), new Vector3(0.05f, 0.22f, 0.1f));
                }

                break;
            case HeadStyle.Dome:
                // A big power pack with two exhaust stacks.
                b.AddBox(new Vector3(0f, r.ChestY, back - 0.06f), new Vector3(w * 0.8f, h * 1.05f, 0.32f));
                b.VertexColor = Dark;
                foreach (var s in new[] { 1f, -1f })
                {
                    // The stacks start 0.2h above the chest's middle and are 0.75h tall, so they
                    // rise 0.45h above its top.
                    b.AddCylinder(new Vector3(s * w * 0.26f, r.ChestY + (h * 0.2f), back - 0.16f), 0.08f, h * 0.75f, 10);
                }

                break;
            default:
                b.AddBox(new Vector3(0f, r.ChestY + 0.02f, back + 0.02f), new Vector3(w * 0.7f, h * 0.93f, 0.2f));
                break;
        }

        // The cases above leave either Mid or Dark set, so the colour is set again for the
        // thrusters.
        b.VertexColor = Dark;
        foreach (var s in new[] { 1f, -1f })
        {
            b.AddCylinder(new Vector3(s * w * 0.2f, r.ChestY - (h * 0.47f), back - 0.02f), 0.09f, 0.3f, 10, true, 0.12f);
        }
    }

    /// <summary>
    /// Shapes the head above its neck joint, which is the origin, so turning the part pivots it at
    /// the neck. The front face of each style fixes the depth used in VisorAt.
    /// </summary>
    private static void Head(MeshBuilder b, VehicleBuild build)
    {
        b.VertexColor = Dark;
        b.AddBox(new Vector3(0f, 0.05f, 0f), new Vector3(0.2f, 0.1f, 0.2f));
        switch (build.Head)
        {
            case HeadStyle.Crest:
                b.VertexColor = White;
                b.AddBox(new Vector3(0f, 0.24f, 0f), new Vector3(0.3f, 0.3f, 0.34f));
                // Tips the chin piece about its own middle before placing it; the later shapes in
                // this case set their own transform.
                b.Transform = Matrix4x4.CreateRotationX(0.5f) * Matrix4x4.CreateTranslation(0f, 0.14f, 0.16f);
                b.AddBox(Vector3.Zero, new Vector3(0.2f, 0.12f, 0.14f));
                b.VertexColor = Mid;
                b.Transform = Matrix4x4.CreateRotationX(-0.35f) * Matrix4x4.CreateTranslation(0f, 0.46f, -0.08f);
                b.AddBox(Vector3.Zero, new Vector3(0.05f, 0.2f, 0.44f));
                b.Transform = Matrix4x4.Identity;
                break;
            case HeadStyle.Wedge:
                b.VertexColor = White;
                b.AddBox(new Vector3(0f, 0.14f, -0.02f), new Vector3(0.52f, 0.18f, 0.42f));
                // The positive turn about x lowers the front edge, so the brow plate slopes down
                // towards the face.
                b.Transform = Matrix4x4.CreateRotationX(0.45f) * Matrix4x4.CreateTranslation(0f, 0.2f, 0.14f);
                b.AddBox(Vector3.Zero, new Vector3(0.5f, 0.06f, 0.26f));
                b.VertexColor = Dark;
                foreach (var s in new[] { 1f, -1f })
                {
                    b.Transform = Matrix4x4.CreateRotationX(-1.1f) * Matrix4x4.CreateTranslation(s * 0.2f, 0.24f, -0.16f);
                    b.AddCone(Vector3.Zero, 0.04f, 0.3f, 6);
                }

                b.Transform = Matrix4x4.Identity;
                break;
            case HeadStyle.Dome:
                b.VertexColor = White;
                b.AddBox(new Vector3(0f, 0.22f, 0f), new Vector3(0.52f, 0.3f, 0.48f));
                // A sphere of radius 0.5 is one unit across, so the scale gives its full size
                // directly. Its centre is at 0.37, the top of the box below, which leaves the
                // upper half showing as the dome.
                b.Transform = Matrix4x4.CreateScale(0.52f, 0.3f, 0.48f) * Matrix4x4.CreateTranslation(0f, 0.37f, 0f);
                b.AddSphere(Vector3.Zero, 0.5f, 14, 8);
                b.Transform = Matrix4x4.Identity;
                b.VertexColor = Dark;
                b.AddBox(new Vector3(0f, 0.1f, 0.22f), new Vector3(0.44f, 0.14f, 0.1f));
                b.VertexColor = Mid;
                b.AddBox(new Vector3(0f, 0.38f, 0.25f), new Vector3(0.4f, 0.06f, 0.04f));
                break;
            default:
                b.VertexColor = White;
                // The same size as the transformation model's head, which is why HeadScale returns
                // one for this style.
                b.AddBox(new Vector3(0f, 0.26f, 0f), new Vector3(0.42f, 0.34f, 0.4f));
                b.VertexColor = Mid;
                b.AddBox(new Vector3(0f, 0.45f, -0.04f), new Vector3(0.12f, 0.08f, 0.3f));
                b.VertexColor = Dark;
                b.AddCylinder(new Vector3(0.16f, 0.4f, -0.1f), 0.02f, 0.28f, 6);
                break;
        }
    }

    /// <summary>
    /// Places the visor at or just past the front of the head that Head builds for the style. The
    /// default helmet ends at z = 0.2; the Dome box ends at 0.24 and its visor is at 0.245. If a
    /// head's depth changes, its entry here has to follow.
    /// </summary>
    private static Vector3 VisorAt(HeadStyle head) => head switch
    {
        HeadStyle.Crest => new Vector3(0f, 0.27f, 0.175f),
        HeadStyle.Wedge => new Vector3(0f, 0.13f, 0.2f),
        HeadStyle.Dome => new Vector3(0f, 0.26f, 0.245f),
        _ => new Vector3(0f, 0.28f, 0.2f),
    };

    /// <summary>
    /// Shapes are built round the origin because the visor object itself is already placed by
    /// VisorAt.
    /// </summary>
    private static void Visor(MeshBuilder b, HeadStyle head)
    {
        switch (head)
        {
            case HeadStyle.Crest:
                foreach (var s in new[] { 1f, -1f })
                {
                    // As with the cat's eyes, the sign of s lifts the outer end of each slanted
                    // strip.
                    b.Transform = Matrix4x4.CreateRotationZ(0.35f * s) * Matrix4x4.CreateTranslation(s * 0.07f, 0f, 0f);
                    b.AddBox(Vector3.Zero, new Vector3(0.15f, 0.05f, 0.03f));
                }

                b.Transform = Matrix4x4.Identity;
                break;
            case HeadStyle.Wedge:
                b.AddBox(Vector3.Zero, new Vector3(0.46f, 0.035f, 0.04f));
                break;
            case HeadStyle.Dome:
                // A cylinder stands along y; the quarter turn about x points it along +z, so the
                // round lens faces forwards.
                b.Transform = Matrix4x4.CreateRotationX(MathF.PI / 2f);
                b.AddCylinder(Vector3.Zero, 0.08f, 0.04f, 14);
                b.Transform = Matrix4x4.Identity;
                break;
            default:
                b.AddBox(Vector3.Zero, new Vector3(0.34f, 0.09f, 0.04f));
                break;
        }
    }

    // The shoulder armour over the upper arm, which the build shapes most of all.
    private static void Pad(MeshBuilder b, VehicleBuild build, float side)
    {
        // ShoulderPad scales the pads of the three named styles. The default pad has fixed
        // measurements and does not use it.
        var p = build.ShoulderPad;
        b.VertexColor = White;
        switch (build.Head)
        {
            case HeadStyle.Crest:
                b.AddBox(new Vector3(0.04f * side, 0.04f, 0f), new Vector3(0.26f * p, 0.18f, 0.36f));
                // The negative sign tilts the fin's top away from the body on both sides.
                b.Transform = Matrix4x4.CreateRotationZ(-0.5f * side) * Matrix4x4.CreateTranslation(0.12f * side, 0.2f, -0.04f);
                b.AddBox(Vector3.Zero, new Vector3(0.04f, 0.28f, 0.3f));
                b.Transform = Matrix4x4.Identity;
                break;
            case HeadStyle.Wedge:
                // Here the same kind of turn lowers the plate's outer edge, so it slopes down from
                // the neck.
                b.Transform = Matrix4x4.CreateRotationZ(-0.4f * side) * Matrix4x4.CreateTranslation(0.08f * side, 0.08f, 0f);
                b.AddBox(Vector3.Zero, new Vector3(0.42f * p, 0.12f, 0.46f));
                b.Transform = Matrix4x4.Identity;
                break;
            case HeadStyle.Dome:
                b.AddBox(new Vector3(0.1f * side, 0.1f, 0f), new Vector3(0.36f * p, 0.3f * p, 0.42f * p));
                b.VertexColor = Mid;
                // The pad's top is at 0.1 + 0.15p, so this cap, centred 0.01p higher, stays on it
                // for any pad scale.
                b.AddBox(new Vector3(0.1f * side, 0.1f + (0.16f * p), 0f), new Vector3(0.3f * p, 0.05f, 0.36f * p));
                b.AddBox(new Vector3(0.1f * side, -0.06f, 0.22f * p), new Vector3(0.3f * p, 0.08f, 0.04f));
                break;
            default:
                b.AddBox(new Vector3(0.06f * side, 0.06f, 0f), new Vector3(0.34f, 0.26f, 0.4f));
                break;
        }
    }

    private static void Forearm(MeshBuilder b, VehicleBuild build, RobotFrame r)
    {
        var k = build.Limb;
        b.VertexColor = White;
        // Reaches 0.02 of the arm factor above the elbow pivot, so the joint stays covered.
        b.AddBox(new Vector3(0f, -0.2f * r.Arm, 0.02f), new Vector3(0.28f * k, 0.44f * r.Arm, 0.3f * k));
        b.VertexColor = Dark;
        b.AddBox(new Vector3(0f, -0.48f * r.Arm, 0.02f), new Vector3(0.2f * k, 0.14f, 0.2f * k));

        // The gun: one, two or three barrels along the forearm, with a drum at the back.
        var gunY = -0.3f * r.Arm;
        // The distance between the centres of two barrels. At 2.3 radii, neighbours are left with
        // a gap of 0.3 of a radius.
        var spread = build.GunRadius * 2.3f;
        for (var i = 0; i < build.Barrels; i++)
        {
            // Two barrels sit side by side, half a spread from the middle: a radius of 0.04 gives
            // x = -0.046 and 0.046. The last case sets them a third of a turn apart, which has
            // room for three; a fourth would land on the first.
            var (x, y) = build.Barrels switch
            {
                1 => (0f, 0f),
                2 => ((i - 0.5f) * spread, 0f),
                _ => (MathF.Cos(MathF.Tau * i / 3f) * spread * 0.6f, MathF.Sin(MathF.Tau * i / 3f) * spread * 0.6f),
            };
            // The turn points the barrel along +z, and the move then sets its rear end at z =
            // 0.12, the start that the muzzle position in Robot counts from.
            b.Transform = Matrix4x4.CreateRotationX(MathF.PI / 2f) * Matrix4x4.CreateTranslation(x, gunY + y, 0.12f);
            b.AddCylinder(Vector3.Zero, build.GunRadius, build.GunLength, 10);
        }

        b.Transform = Matrix4x4.CreateRotationX(MathF.PI / 2f) * Matrix4x4.CreateTranslation(0f, gunY, 0.12f);
        // The drum has to enclose the barrels. A pair reaches 2.15 radii from the middle, and the
        // drum is 2.3 radii plus 0.03.
        var drum = build.Barrels == 1 ? build.GunRadius + 0.02f : spread + 0.03f;
        b.AddCylinder(Vector3.Zero, drum, 0.1f + (build.GunLength * 0.2f), 12);
        // A second, slightly smaller ring binds the barrels at 82 percent of their length.
        b.Transform = Matrix4x4.CreateRotationX(MathF.PI / 2f) * Matrix4x4.CreateTranslation(0f, gunY, 0.12f + (build.GunLength * 0.82f));
        b.AddCylinder(Vector3.Zero, drum * 0.9f, 0.06f, 12);
        b.Transform = Matrix4x4.Identity;
    }

    private static void CatBody(MeshBuilder b, VehicleBuild build)
    {
        var g = build.CatBulk;
        var half = build.CatLength / 2f;

        // Chest, belly and haunches as overlapping ellipsoids: a long body that is deeper at the chest.
        b.VertexColor = White;
        // Ellipsoid takes full sizes, not radii. The chest is 0.44g high, against 0.36g for the
        // belly and 0.4g for the haunches, and their lengths overlap so that no gap shows between
        // them.
        Ellipsoid(b, new Vector3(0f, 0.02f, half * 0.5f), new Vector3(0.46f * g, 0.44f * g, (half * 1.1f) + 0.1f));
        Ellipsoid(b, new Vector3(0f, 0f, -half * 0.1f), new Vector3(0.4f * g, 0.36f * g, build.CatLength * 0.9f));
        Ellipsoid(b, new Vector3(0f, 0.02f, -half * 0.66f), new Vector3(0.44f * g, 0.4f * g, half * 1.0f));

        // Neck up to the head.
        Ellipsoid(b, new Vector3(0f, 0.12f * g, half + 0.02f), new Vector3(0.26f * g, 0.3f * g, 0.3f));

        // Armour: a plate along the spine and a saddle over the shoulders.
        b.VertexColor = Mid;
        b.AddBox(new Vector3(0f, 0.21f * g, -half * 0.1f), new Vector3(0.18f * g, 0.05f, build.CatLength * 0.8f));
        b.VertexColor = Dark;
        b.AddBox(new Vector3(0f, 0.18f * g, half * 0.55f), new Vector3(0.42f * g, 0.08f, 0.3f));

        // Shoulder guns, pointing forward past the head.
        foreach (var s in new[] { 1f, -1f })
        {
            // Turns the guns to point along +z. The offsets are those of the muzzles in Cat and
            // have to stay equal to them.
            b.Transform = Matrix4x4.CreateRotationX(MathF.PI / 2f) * Matrix4x4.CreateTranslation(0.2f * g * s, 0.2f * g, half * 0.45f);
            b.AddCylinder(Vector3.Zero, 0.06f, 0.14f, 10);
            // The thin barrel starts inside the short sleeve and ends at half + 0.3, exactly where
            // Cat puts the muzzle.
            b.AddCylinder(new Vector3(0f, 0f, 0f), 0.035f, (half * 0.55f) + 0.3f, 8);
        }

        b.Transform = Matrix4x4.Identity;
    }

    private static void CatHead(MeshBuilder b, VehicleBuild build)
    {
        var g = build.CatBulk;
        // Changes only the height of the ears; their width follows the cat's bulk.
        var e = build.EarSize;

        // Skull, cheeks and a rounded snout with a dark nose and chin.
        b.VertexColor = White;
        // The front of this ellipsoid, at 0.29g, is the surface Cat places the eyes on.
        Ellipsoid(b, new Vector3(0f, 0.08f * g, 0.1f * g), new Vector3(0.42f * g, 0.34f * g, 0.38f * g));
        Ellipsoid(b, new Vector3(0f, -0.02f * g, 0.17f * g), new Vector3(0.46f * g, 0.22f * g, 0.26f * g));
        b.VertexColor = Mid;
        Ellipsoid(b, new Vector3(0f, -0.02f * g, 0.3f * g), new Vector3(0.22f * g, 0.14f * g, 0.16f * g));
        b.VertexColor = Black;
        Ellipsoid(b, new Vector3(0f, 0.03f * g, 0.375f * g), new Vector3(0.07f * g, 0.045f * g, 0.04f * g));
        b.AddBox(new Vector3(0f, -0.09f * g, 0.3f * g), new Vector3(0.12f * g, 0.02f, 0.06f * g));

        // Upright pointed ears with a dark inside.
        foreach (var s in new[] { 1f, -1f })
        {
            b.VertexColor = White;
            // The order matters: the cone is flattened from front to back while still upright,
            // then leaned outwards, then moved to the skull.
            b.Transform = Matrix4x4.CreateScale(1f, 1f, 0.55f) * Matrix4x4.CreateRotationZ(-0.28f * s) * Matrix4x4.CreateTranslation(0.12f * g * s, 0.2f * g, 0.06f * g);
            b.AddCone(Vector3.Zero, 0.09f * g, 0.22f * e, 4);
            b.VertexColor = Black;
            // The dark inner ear repeats the outer one's lean, but is smaller and set 0.025g
            // further forward.
            b.Transform = Matrix4x4.CreateScale(1f, 1f, 0.35f) * Matrix4x4.CreateRotationZ(-0.28f * s) * Matrix4x4.CreateTranslation(0.12f * g * s, 0.21f * g, 0.085f * g);
            b.AddCone(Vector3.Zero, 0.055f * g, 0.16f * e, 4);
        }

        // Whiskers: thin dark strokes out of the snout.
        foreach (var s in new[] { 1f, -1f })
        {
            for (var i = 0; i < 2; i++)
            {
                // The two whiskers on a side tilt by 0.12 and -0.12 radians, one up and one down,
                // and s mirrors them for the other side.
                b.Transform = Matrix4x4.CreateRotationZ((0.12f - (i * 0.24f)) * s) * Matrix4x4.CreateTranslation(0.17f * g * s, -0.03f * g, 0.33f * g);
                b.AddBox(Vector3.Zero, new Vector3(0.2f * g, 0.01f, 0.01f));
            }
        }

        b.Transform = Matrix4x4.Identity;
    }

    // One leg hanging from its pivot: a thigh (a haunch at the back), a shin, and a round paw on the ground.
    private static void CatLeg(MeshBuilder b, VehicleBuild build, float length, bool front)
    {
        var g = build.CatBulk;
        // Slim builds are held at 0.8 so that the cat's legs do not become too thin; a Limb of 0.6
        // is treated as 0.8.
        var k = MathF.Max(0.8f, build.Limb);
        b.VertexColor = White;
        if (front)
        {
            // The top of the thigh rises about 0.055 of the length above the pivot, and the haunch
            // below about 0.1. This keeps the joint covered when the leg swings.
            Ellipsoid(b, new Vector3(0f, -length * 0.22f, 0.02f), new Vector3(0.16f * g * k, length * 0.55f, 0.2f * g));
        }
        else
        {
            Ellipsoid(b, new Vector3(0f, -length * 0.2f, -0.04f), new Vector3(0.2f * g * k, length * 0.6f, 0.32f * g));
        }

        b.VertexColor = Dark;
        // The shin starts 0.05 above the ground and is 0.55 of the length long, so its upper end
        // is inside the thigh or haunch.
        b.AddCylinder(new Vector3(0f, -length + 0.05f, front ? 0.02f : -0.06f), 0.045f * g * k, length * 0.55f, 8, true, 0.06f * g * k);
        b.VertexColor = Mid;
        // The paw is 0.08 high with its centre 0.04 above the end of the leg, so its underside is
        // exactly at -length.
        Ellipsoid(b, new Vector3(0f, -length + 0.04f, front ? 0.06f : -0.02f), new Vector3(0.13f * g * k, 0.08f, 0.18f * g));
    }

    // The tail: tapering segments that rise from the rump and curl at the tip.
    private static void CatTail(MeshBuilder b, VehicleBuild build)
    {
        const int segments = 7;
        var length = build.TailLength;
        // The running end of the tail. Each segment starts here, and the loop then moves it on
        // along that segment's direction.
        var at = Vector3.Zero;
        var pitch = build.TailLift;
        for (var i = 0; i < segments; i++)
        {
            // Runs from 0 at the rump to 1 at the tip, which thins the radius to 55 percent.
            var t = i / (float)(segments - 1);
            var piece = length / segments;
            var radius = 0.065f * build.CatBulk * (1f - (t * 0.45f));
            b.VertexColor = i == segments - 1 ? Dark : White;
            // A pitch of zero points straight back; a positive one raises the segment.
            var dir = new Vector3(0f, MathF.Sin(pitch), -MathF.Cos(pitch));
            // The turn carries the cylinder's y axis exactly onto dir, so the drawn segment and
            // the step to the next start agree. Changing one formula needs the same change in the
            // other.
            b.Transform = Matrix4x4.CreateRotationX(-(MathF.PI / 2f) + pitch) * Matrix4x4.CreateTranslation(at);
            // Each segment is drawn 15 percent longer than the step, which covers the gaps where
            // the tail bends.
            b.AddCylinder(Vector3.Zero, radius, piece * 1.15f, 8, true, radius * 0.88f);
            at += dir * piece;
            // Each segment is steeper than the last. With a TailLift of 0.5 the seventh has a
            // pitch of 1.82, past the vertical, so the tip curls forwards. A negative lift bends
            // more slowly: -0.5 ends at 0.46.
            pitch += build.TailLift < 0f ? 0.16f : 0.22f;
        }

        b.Transform = Matrix4x4.Identity;
    }

    private static void CarShell(MeshBuilder b, VehicleBuild build, CarFrame c)
    {
        var w = build.CarWidth;
        var h = build.CarHeight;
        b.VertexColor = White;
        // Shorter than the car by 0.1 and shifted forward by 0.05, so the front face is at c.Half
        // and the rear at -c.Half + 0.1. The lamps in Car are placed against these faces.
        b.AddBox(new Vector3(0f, 0f, 0.05f), new Vector3(w, h, build.CarLength - 0.1f));

        // The bonnet: flat for the all-rounder and the truck, a sloping wedge for the racers.
        if (c.NoseDrop > 0f)
        {
            b.Transform = Matrix4x4.CreateRotationX(0.16f) * Matrix4x4.CreateTranslation(0f, (h / 2f) - 0.02f, c.Half * 0.55f);
            b.AddBox(Vector3.Zero, new Vector3(w * 0.9f, 0.08f, c.Half * 0.8f));
            b.Transform = Matrix4x4.Identity;
        }
        else
        {
            b.AddBox(new Vector3(0f, (h / 2f) + 0.06f, c.Half * 0.6f), new Vector3(w * 0.88f, 0.12f, c.Half * 0.68f));
        }

        // Wheel arches over each wheel.
        b.VertexColor = Mid;
        foreach (var s in new[] { 1f, -1f })
        {
            foreach (var z in new[] { c.WheelZ, -c.WheelZ })
            {
                // Each arch is 0.3 longer than the wheel's diameter, so it reaches 0.15 past the
                // tyre at either end.
                b.AddBox(new Vector3(s * ((w / 2f) + 0.02f), (h / 2f) - 0.05f, z), new Vector3(0.1f, 0.12f, (build.WheelRadius * 2f) + 0.3f));
            }
        }

        // The cabin: roof and pillars round the glass.
        b.VertexColor = White;
        // The mesh's origin is the shell's centre, so the cabin's height above the ground is
        // converted to the shell's space.
        var cy = c.CabinY - c.ShellY;
        var cw = c.CabinWidth;
        b.AddBox(new Vector3(0f, cy + (c.CabinHeight / 2f), -build.CabinBack), new Vector3(cw, 0.1f, build.CabinLength * 0.9f));
        foreach (var s in new[] { 1f, -1f })
        {
            b.AddBox(new Vector3(s * ((cw / 2f) - 0.04f), cy, -build.CabinBack), new Vector3(0.08f, c.CabinHeight, build.CabinLength * 0.94f));
        }

        // The struts rise from the top of the shell by the value of Wing, and the wing rests at
        // their upper end. Without a wing, a low lip takes its place at the rear.
        if (build.Wing > 0f)
        {
            // A rear wing on two struts.
            b.VertexColor = Dark;
            foreach (var s in new[] { 1f, -1f })
            {
                b.AddBox(new Vector3(s * w * 0.32f, (h / 2f) + (build.Wing / 2f), -c.Half + 0.25f), new Vector3(0.06f, build.Wing, 0.12f));
            }

            b.VertexColor = White;
            b.Transform = Matrix4x4.CreateRotationX(-0.12f) * Matrix4x4.CreateTranslation(0f, (h / 2f) + build.Wing, -c.Half + 0.22f);
            b.AddBox(Vector3.Zero, new Vector3(w * 0.96f, 0.05f, 0.4f));
            b.Transform = Matrix4x4.Identity;
        }
        else
        {
            b.AddBox(new Vector3(0f, (h / 2f) + 0.08f, -c.Half + 0.15f), new Vector3(w * 0.92f, 0.06f, 0.34f));
        }

        if (build.Head == HeadStyle.Dome)
        {
            // The truck's roll bar and roof lamps.
            b.VertexColor = Dark;
            b.AddBox(new Vector3(0f, cy + (c.CabinHeight / 2f) + 0.12f, -build.CabinBack - (build.CabinLength * 0.3f)), new Vector3(cw + 0.1f, 0.1f, 0.1f));
            foreach (var s in new[] { 1f, -1f })
            {
                b.AddBox(new Vector3(s * ((cw / 2f) + 0.05f), cy + (c.CabinHeight / 2f), -build.CabinBack - (build.CabinLength * 0.3f)), new Vector3(0.1f, 0.3f, 0.1f));
            }
        }
    }

    /// <summary>
    /// Builds both pods in one mesh, so the "Guns" object sits on the car's centre line and the
    /// pods are set out by GunX on either side.
    /// </summary>
    private static void CarGuns(MeshBuilder b, VehicleBuild build, CarFrame c)
    {
        b.VertexColor = Dark;
        foreach (var s in new[] { 1f, -1f })
        {
            var x = s * c.GunX;
            b.AddBox(new Vector3(x, 0.04f, 0f), new Vector3(0.22f, 0.14f, 0.5f));
            var spread = 0.07f;
            for (var i = 0; i < build.Barrels; i++)
            {
                // Centres the row of barrels on the pod: two barrels get -0.035 and 0.035, three
                // get -0.07, 0 and 0.07. With a radius of 0.035 and a spacing of 0.07, neighbours
                // just touch.
                var dx = build.Barrels == 1 ? 0f : (i - ((build.Barrels - 1) / 2f)) * spread;
                b.Transform = Matrix4x4.CreateRotationX(MathF.PI / 2f) * Matrix4x4.CreateTranslation(x + dx, 0.06f, 0.2f);
                b.AddCylinder(Vector3.Zero, build.Barrels == 1 ? 0.05f : 0.035f, 0.65f, 8);
            }

            // Has to happen inside the loop, because the second pod's box would otherwise be added
            // with the last barrel's turn and offset.
            b.Transform = Matrix4x4.Identity;
        }
    }

    /// <summary>
    /// Adds a stretched sphere whose size is given as full width, height and depth. It works within
    /// whatever transform the caller has set and puts that transform back afterwards.
    /// </summary>
    private static void Ellipsoid(MeshBuilder b, Vector3 center, Vector3 size)
    {
        var keep = b.Transform;
        // A sphere of radius 0.5 is one unit across, so the scale equals the finished size.
        // Scaling comes before the move, or the centre would be scaled as well.
        b.Transform = Matrix4x4.CreateScale(size) * Matrix4x4.CreateTranslation(center) * keep;
        b.AddSphere(Vector3.Zero, 0.5f, 14, 9);
        b.Transform = keep;
    }

    /// <summary>
    /// Creates a named child with its own renderer. The position is relative to the parent, and the
    /// mesh's origin becomes the point the piece turns about.
    /// </summary>
    private static GameObject Part(GameObject parent, string name, Vector3 localPosition, Mesh mesh, Material material)
    {
        var go = parent.CreateChild(name, localPosition);
        go.AddComponent(new MeshRenderer { Mesh = mesh, SharedMaterial = material });
        return go;
    }

    // One mesh per build and name, made on first use and shared by every copy of the form (each mission builds the
    // rig anew; the meshes stay).
    private static Mesh Cached(VehicleBuild build, string name, Action<MeshBuilder> make)
    {
        // The build's other values are not in the key. Two builds with the same name would share
        // meshes, and a recipe that depends on anything besides the build, such as a side, must
        // say so in its name.
        var key = build.Name + "/" + name;
        lock (CacheLock)
        {
            if (!MeshCache.TryGetValue(key, out var mesh))
            {
                var builder = new MeshBuilder();
                // If the recipe throws, nothing has been stored yet, so the next request for this
                // key tries again.
                make(builder);
                mesh = builder.Build(key);
                MeshCache[key] = mesh;
            }

            return mesh;
        }
    }

    /// <summary>The robot's joints, worked out from the build: where the hips, chest, neck and shoulders sit.</summary>
    private readonly struct RobotFrame
    {
        public RobotFrame(VehicleBuild b)
        {
            Leg = b.LegLength;
            // The hip pivot is 0.08 below the pelvis, which leaves 0.97 of the leg length for
            // thigh, shin and foot. A leg length of 1 puts the pelvis at 1.05.
            PelvisY = (0.97f * b.LegLength) + 0.08f;
            Depth = b.ChestDepth / 0.52f;
            // Hips keep the ratio of 0.62 to a chest width of 0.92, but do not go below 0.5; the
            // limit takes over for chests narrower than about 0.74.
            HipWidth = MathF.Max(0.5f, 0.62f * b.ChestWidth / 0.92f);
            LegX = 0.2f * b.ChestWidth / 0.92f;
            // The chest's underside is always 0.3 above the torso's origin, so a taller chest
            // grows upwards and takes neck and shoulders with it.
            ChestY = 0.3f + (b.ChestHeight / 2f);
            NeckY = 0.3f + b.ChestHeight + (b.Head == HeadStyle.Wedge ? -0.06f : 0.02f);
            ShoulderX = (b.ChestWidth / 2f) + (0.14f * b.Limb);
            ShoulderY = 0.3f + b.ChestHeight - 0.12f;

            // The arm guns end near the Vanguard's height (1.15 m) whatever the build's size, so every robot's
            // shots leave from about the same place: arm length makes up the difference.
            var shoulderWorld = PelvisY + 0.12f + ShoulderY;
            // The height of the muzzle at an arm factor of 1: the elbow is 0.5 below the shoulder
            // and the gun 0.3 below the elbow.
            var natural = shoulderWorld - 0.8f;
            // Lets the muzzle follow the build by at most 0.1 either way, so the target is between
            // 1.05 and 1.25.
            var target = 1.15f + Math.Clamp(natural - 1.15f, -0.1f, 0.1f);
            // Solves for the arm factor that reaches the target. A shoulder at 1.95 gives a
            // natural height of 1.15 and a factor of 1; one at 2.2 gives 1.4, limited to 1.25, and
            // a factor of about 1.19.
            Arm = (shoulderWorld - target) / 0.8f;
        }

        public float Leg { get; }

        /// <summary>
        /// Measured from the ground. LegX is relative to the pelvis, while ChestY, NeckY, ShoulderX
        /// and ShoulderY are relative to the torso.
        /// </summary>
        public float PelvisY { get; }

        /// <summary>
        /// A factor, not a length: 1 for a chest 0.52 deep.
        /// </summary>
        public float Depth { get; }

        public float HipWidth { get; }

        public float LegX { get; }

        public float ChestY { get; }

        public float NeckY { get; }

        public float ShoulderX { get; }

        public float ShoulderY { get; }

        /// <summary>
        /// A factor for the lengths along the arm, not a length in itself. The forearm, elbow and
        /// muzzle positions all multiply by it.
        /// </summary>
        public float Arm { get; }
    }

    /// <summary>The car's layout worked out from the build: shell, cabin, wheels and guns.</summary>
    private readonly struct CarFrame
    {
        public CarFrame(VehicleBuild b)
        {
            Half = b.CarLength / 2f;
            // The shell's centre; its underside is 0.15 above the tops of the axles.
            ShellY = 0.15f + b.WheelRadius + (b.CarHeight / 2f);
            ShellTop = ShellY + (b.CarHeight / 2f);
            CabinHeight = 0.2f + (b.CarHeight * 0.45f);
            CabinY = ShellTop + (CabinHeight / 2f) + 0.02f;
            CabinWidth = b.CarWidth * 0.82f;
            // A small fixed drop for winged cars. CarShell also uses it as the switch between the
            // sloping and the flat bonnet.
            NoseDrop = b.Wing > 0f ? 0.06f : 0f;
            // Keeps the ratio of 0.32 to a wheel radius of 0.42, and adds 15 percent for cars
            // wider than 2. A radius of 0.42 on a car 2.2 wide gives 0.368.
            TyreWidth = 0.32f * b.WheelRadius / 0.42f * (b.CarWidth > 2f ? 1.15f : 1f);
            // The middle of the tyre is 0.05 inside the body's side, so its outer part stands out
            // under the arches.
            WheelX = (b.CarWidth / 2f) - 0.05f;
            WheelZ = b.CarLength * 0.317f;

            // Gun pods ride on the bonnet, a little inside the body's edges, with muzzles near the Vanguard's 1.2 m.
            GunY = ShellTop + 0.15f;
            GunX = 0.45f * b.CarWidth / 1.94f;
            // Forward of the middle by 0.58 of the half length; the muzzles are a further 0.85
            // ahead.
            GunZ = Half * 0.58f;
        }

        public float Half { get; }

        /// <summary>
        /// Like the other heights here, measured from the ground. Positions on children of the
        /// shell are found by subtracting it.
        /// </summary>
        public float ShellY { get; }

        public float ShellTop { get; }

        public float CabinHeight { get; }

        public float CabinY { get; }

        public float CabinWidth { get; }

        public float NoseDrop { get; }

        public float TyreWidth { get; }

        public float WheelX { get; }

        public float WheelZ { get; }

        public float GunY { get; }

        public float GunX { get; }

        public float GunZ { get; }
    }
}
