/*
 * Assembles opponents and their shots in code as trees of joints and simple meshes, then attaches
 * physics, sound and behaviours. The robot, the cat and the tank are each built once, on first
 * access, and the same object is handed out afterwards. The shot and effect methods build a new
 * object on every call. FootEnemy finishes the robot and the cat after their bodies and animations
 * are made, while BuildTank does its own wiring; both pass a shot, a muzzle flash and a health bar
 * to the shooting behaviour. SetUpLayers is separate and has to be run for each scene.
 */
using System.Numerics;
using Quintorax.Engine;

namespace Quintorax.Game.Content;

/// <summary>
/// The opponents of the missions as templates the level builder copies: the enemy robot and the enemy cat (tagged,
/// animated by "idle" and "run"), the tank (its two tracks first among its children), their bullets, missiles,
/// muzzle flashes and explosion. Every short-lived copy removes itself.
/// </summary>
public static class OpponentTemplates
{
    /// <summary>Object layer of opponents and civilian vehicles.</summary>
    public const int OpponentLayer = 11;

    /// <summary>Object layer of enemy bullets and missiles: they pass opponents and each other.</summary>
    public const int EnemyShotLayer = 10;

    /// <summary>
    /// Lazy runs the builder on the first read of Value and keeps the result. It also keeps an
    /// exception: if a build throws, every later read throws it again instead of retrying.
    /// </summary>
    private static readonly Lazy<GameObject> RobotTemplate = new(BuildRobot);
    private static readonly Lazy<GameObject> CatTemplate = new(BuildCat);
    private static readonly Lazy<GameObject> TankTemplate = new(BuildTank);

    /// <summary>
    /// Hands out the template itself, not a copy, so a change made to the returned object stays for
    /// everyone who reads this property later. The game rules are read during the build, on first
    /// access.
    /// </summary>
    public static GameObject EnemyRobot => RobotTemplate.Value;

    public static GameObject EnemyCat => CatTemplate.Value;

    public static GameObject Tank => TankTemplate.Value;

    /// <summary>Keeps enemy shots off opponents and off the player's shots.</summary>
    public static void SetUpLayers(Scene scene)
    {
        // A missing scene is reported at once, but a scene without a physics world is passed over
        // silently and no layer pair is set. The world must therefore exist before this call.
        ArgumentNullException.ThrowIfNull(scene);
        if (PhysicsWorld.Of(scene) is { } physics)
        {
            // All three pairs involve the enemy shot layer, so nothing here stops the player's
            // shots from hitting opponents. Civilian vehicles share the opponents' layer, so enemy
            // shots pass through them too.
            physics.IgnoreLayerCollision(EnemyShotLayer, OpponentLayer);
            physics.IgnoreLayerCollision(EnemyShotLayer, EnemyShotLayer);
            physics.IgnoreLayerCollision(EnemyShotLayer, PlayerShotLayer);
        }
    }

    /// <summary>Layer of the player's bullets, rockets and attacks.</summary>
    public const int PlayerShotLayer = 9;

    /// <summary>
    /// FootEnemy reads the Rigidbody from the result with a null-forgiving operator, so that
    /// component must stay on the root of this object.
    /// </summary>
    public static GameObject EnemyBullet()
    {
        var go = new GameObject("EnemyBullet") { Tag = Tags.EnemyBullet, Layer = EnemyShotLayer };
        go.AddComponent(new MeshRenderer { Mesh = OpponentLook.BulletCore, SharedMaterial = OpponentLook.BulletGlow, CastShadows = false });
        ShotEffects.AddTracer(go, OpponentLook.TracerTail, OpponentLook.TracerColor);
        go.AddComponent(new SphereCollider { Radius = 0.1f });
        // The collider is only 0.1 in radius, so a fast bullet could jump over a thin obstacle
        // between two physics steps; the continuous sweep covers the path between them. Without
        // gravity the shot keeps a straight line.
        go.AddComponent(new Rigidbody { ContinuousSweep = true, UseGravity = false });
        // The lifetime also limits the range, which is speed times lifetime: at 20 units per
        // second, 1.5 seconds would give 30 units.
        go.AddComponent(new EnemyProjectile { lifetime = 1.5f, sparkColor = OpponentLook.TracerColor });
        return go;
    }

    /// <summary>
    /// Built like the bullet but from three visible parts, with +Z as the direction of flight.
    /// BuildTank takes the Rigidbody from the root, so it must stay there.
    /// </summary>
    public static GameObject EnemyMissile()
    {
        var go = new GameObject("EnemyMissile") { Tag = Tags.EnemyMissile, Layer = EnemyShotLayer };
        OpponentLook.Part(go, "Body", OpponentLook.Barrel, OpponentLook.MissileBody, Vector3.Zero, new Vector3(0.3f, 0.3f, 0.9f));
        OpponentLook.Part(go, "Nose", OpponentLook.Cone, OpponentLook.MissileBody, new Vector3(0f, 0f, 0.45f), new Vector3(0.3f, 0.3f, 0.3f));
        // The half turn about Y points the cone backwards: the nose uses the same mesh unrotated
        // at +Z, while the flame trails at -Z.
        OpponentLook.Part(go, "Flame", OpponentLook.Cone, OpponentLook.MissileFlame, new Vector3(0f, 0f, -0.5f), new Vector3(0.22f, 0.22f, 0.5f), Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI));
        go.AddComponent(new SphereCollider { Radius = 0.25f });
        go.AddComponent(new Rigidbody { ContinuousSweep = true, UseGravity = false });
        go.AddComponent(new EnemyProjectile { lifetime = 2.5f, burstScale = 0.3f });
        return go;
    }

    /// <summary>
    /// Each caller chooses the size: FootEnemy asks for 0.6 and BuildTank for 1.6.
    /// </summary>
    public static GameObject MuzzleFlash(float scale)
    {
        var go = new GameObject("EnemyMuzzleFlash");
        Effects.AddMuzzleFlash(go, scale);
        return go;
    }

    public static GameObject Explosion(float scale)
    {
        var go = new GameObject("Explosion");
        Effects.AddExplosion(go, scale);
        return go;
    }

    /// <summary>
    /// Joints are the pivots that the animator turns, and parts are the visible meshes hung on
    /// them. Torso and legs are children of the pelvis, and arms and head are children of the
    /// torso, so a motion of the pelvis carries the whole figure.
    /// </summary>
    private static GameObject BuildRobot()
    {
        var root = new GameObject("EnemyRobot") { Tag = Tags.EnemyRobot, Layer = OpponentLayer };
        var pelvis = OpponentLook.Joint(root, "Pelvis", new Vector3(0f, 1.0f, 0f));
        OpponentLook.Part(pelvis, "Hips", OpponentLook.Cube, OpponentLook.EnemyJoint, Vector3.Zero, new Vector3(0.7f, 0.25f, 0.4f));
        var torso = OpponentLook.Joint(pelvis, "Torso", new Vector3(0f, 0.15f, 0f));
        OpponentLook.Part(torso, "Chest", OpponentLook.Cube, OpponentLook.EnemyArmour, new Vector3(0f, 0.42f, 0f), new Vector3(0.95f, 0.7f, 0.55f));
        OpponentLook.Part(torso, "Plate", OpponentLook.Cube, OpponentLook.EnemyTeamPlate, new Vector3(0f, 0.45f, 0.29f), new Vector3(0.55f, 0.4f, 0.05f));
        OpponentLook.Part(torso, "Band", OpponentLook.Cube, OpponentLook.RobotBand, new Vector3(0f, 0.62f, 0.31f), new Vector3(0.8f, 0.07f, 0.03f)).GetComponent<MeshRenderer>()!.CastShadows = false;
        OpponentLook.Part(torso, "Spikes", OpponentLook.Cone, OpponentLook.EnemyTeamPlate, new Vector3(0f, 0.5f, -0.3f), new Vector3(0.5f, 0.5f, 0.4f), Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI));
        var head = OpponentLook.Joint(torso, "Head", new Vector3(0f, 0.88f, 0f));
        OpponentLook.Part(head, "Skull", OpponentLook.Cube, OpponentLook.EnemyArmourDark, new Vector3(0f, 0.16f, 0f), new Vector3(0.42f, 0.34f, 0.42f));
        OpponentLook.Part(head, "Visor", OpponentLook.Cube, OpponentLook.EnemyEye, new Vector3(0f, 0.18f, 0.21f), new Vector3(0.32f, 0.08f, 0.03f));
        // A quarter turn of -90 degrees about X takes the cone's +Z axis to +Y, so the horn stands
        // upright. The cat's ears use the same rotation.
        OpponentLook.Part(head, "Horn", OpponentLook.Cone, OpponentLook.EnemyTeamPlate, new Vector3(0f, 0.38f, 0f), new Vector3(0.14f, 0.14f, 0.36f), Quaternion.CreateFromAxisAngle(Vector3.UnitX, -MathF.PI / 2f));
        // Builds one arm, with side -1 or 1 mirroring it across the body. The pivot sits at
        // shoulder height, 1.0 + 0.15 + 0.68 = 1.83 above the root, so the upper arm and cannon
        // swing from there.
        GameObject Arm(string name, float side)
        {
            var arm = OpponentLook.Joint(torso, name, new Vector3(side * 0.62f, 0.68f, 0f));
            OpponentLook.Part(arm, "Shoulder", OpponentLook.Ball, OpponentLook.EnemyTeamPlate, Vector3.Zero, new Vector3(0.42f, 0.42f, 0.42f));
            OpponentLook.Part(arm, "Upper", OpponentLook.Cube, OpponentLook.EnemyJoint, new Vector3(0f, -0.3f, 0f), new Vector3(0.2f, 0.5f, 0.2f));
            OpponentLook.Part(arm, "Cannon", OpponentLook.Barrel, OpponentLook.Gun, new Vector3(0f, -0.55f, 0.25f), new Vector3(0.2f, 0.2f, 0.7f));
            return arm;
        }

        Arm("ArmL", -1f);
        Arm("ArmR", 1f);
        GameObject Leg(string name, float side)
        {
            // Heights add up down the chain: the pelvis at 1.0 puts the hip at 0.95, the knee at
            // 0.45 and the foot's centre at 0.05. That is half the foot's height of 0.1, so the
            // sole meets the root's ground level. Changing one offset means adjusting the others.
            var leg = OpponentLook.Joint(pelvis, name, new Vector3(side * 0.22f, -0.05f, 0f));
            OpponentLook.Part(leg, "Thigh", OpponentLook.Cube, OpponentLook.EnemyArmour, new Vector3(0f, -0.25f, 0f), new Vector3(0.26f, 0.5f, 0.3f));
            // The last letter of the leg's name makes the knee's name, so "LegL" gives "KneeL".
            // The animator looks for exactly these names below, so a leg's name must end in L or
            // R.
            var knee = OpponentLook.Joint(leg, "Knee" + name[^1], new Vector3(0f, -0.5f, 0f));
            OpponentLook.Part(knee, "Shin", OpponentLook.Cube, OpponentLook.EnemyJoint, new Vector3(0f, -0.2f, 0f), new Vector3(0.22f, 0.42f, 0.26f));
            OpponentLook.Part(knee, "Foot", OpponentLook.Cube, OpponentLook.EnemyArmourDark, new Vector3(0f, -0.4f, 0.08f), new Vector3(0.28f, 0.1f, 0.45f));
            return leg;
        }

        Leg("LegL", -1f);
        Leg("LegR", 1f);

        // Each AddPart call names a joint built above, and the value it returns is what the
        // motions use to address that joint. Renaming a joint therefore means changing its string
        // here as well.
        var a = root.AddComponent<Animator>();
        var iPelvis = a.AddPart("Pelvis");
        var iTorso = a.AddPart("Torso");
        var iLegL = a.AddPart("LegL");
        var iLegR = a.AddPart("LegR");
        var iArmL = a.AddPart("ArmL");
        var iArmR = a.AddPart("ArmR");
        var iKneeL = a.AddPart("KneeL");
        var iKneeR = a.AddPart("KneeR");
        // Patrol is the default state and the only one without a flag; idle and run are tied to
        // flags below. It uses the same walk cycle as run with a shorter stride, 24 degrees
        // against 40.
        a.DefaultState = a.AddState("patrol", new WalkCycle(iPelvis, iLegL, iLegR, iArmL, iArmR) { LeftKnee = iKneeL, RightKnee = iKneeR, StrideDegrees = 24f, ArmSwingDegrees = 14f }, 1f);
        var idle = a.AddState(AnimFlags.Idle, SineMotion.Bob(iTorso, 0.02f, 0.7f), 1.4f);
        var run = a.AddState(AnimFlags.Run, new WalkCycle(iPelvis, iLegL, iLegR, iArmL, iArmR) { LeftKnee = iKneeL, RightKnee = iKneeR, StrideDegrees = 40f, ArmSwingDegrees = 20f, HipBob = 0.08f }, 0.6f);
        a.AddFlag(AnimFlags.Idle, idle, 1);
        a.AddFlag(AnimFlags.Run, run, 2);

        // Runs after the body is complete and adds what makes it a working enemy. The bar height
        // of 2.55 leaves the health bar clear above the 2.0 high collider.
        FootEnemy(root, 2.0f, 0.55f, 2.55f, robot: true);
        ContactShadow.AddTo(root, new Vector2(1.7f, 1.2f));
        return root;
    }

    /// <summary>
    /// Unlike the robot's, the cat's legs hang from the root and not from the body, so the bobbing
    /// of the body in the idle state does not lift the paws off the ground.
    /// </summary>
    private static GameObject BuildCat()
    {
        var root = new GameObject("EnemyCat") { Tag = Tags.EnemyCat, Layer = OpponentLayer };
        var body = OpponentLook.Joint(root, "Body", new Vector3(0f, 0.75f, 0f));
        OpponentLook.Part(body, "Torso", OpponentLook.Ball, OpponentLook.CatFur, Vector3.Zero, new Vector3(0.62f, 0.5f, 1.5f));
        OpponentLook.Part(body, "Chest", OpponentLook.Ball, OpponentLook.CatFur, new Vector3(0f, 0.04f, 0.4f), new Vector3(0.6f, 0.56f, 0.7f));
        // The stripes are centred at z = -0.35, -0.05 and 0.25, an even spacing of 0.3 along the
        // back.
        for (var i = 0; i < 3; i++)
        {
            // Tiger stripes across the back in the cat's marker colour.
            OpponentLook.Part(body, "Stripe" + i, OpponentLook.Cube, OpponentLook.CatStripe, new Vector3(0f, 0.22f, -0.35f + (i * 0.3f)), new Vector3(0.5f, 0.06f, 0.1f));
        }

        OpponentLook.Part(body, "Collar", OpponentLook.Cube, OpponentLook.CatBand, new Vector3(0f, 0.16f, 0.7f), new Vector3(0.46f, 0.08f, 0.14f)).GetComponent<MeshRenderer>()!.CastShadows = false;
        OpponentLook.Part(body, "GunL", OpponentLook.Barrel, OpponentLook.Gun, new Vector3(-0.34f, 0.12f, 0.55f), new Vector3(0.12f, 0.12f, 0.6f));
        OpponentLook.Part(body, "GunR", OpponentLook.Barrel, OpponentLook.Gun, new Vector3(0.34f, 0.12f, 0.55f), new Vector3(0.12f, 0.12f, 0.6f));
        var head = OpponentLook.Joint(body, "Head", new Vector3(0f, 0.25f, 0.75f));
        OpponentLook.Part(head, "Skull", OpponentLook.Ball, OpponentLook.CatFur, new Vector3(0f, 0.05f, 0.1f), new Vector3(0.5f, 0.4f, 0.42f));
        OpponentLook.Part(head, "Snout", OpponentLook.Ball, OpponentLook.EnemyArmourDark, new Vector3(0f, -0.04f, 0.3f), new Vector3(0.24f, 0.16f, 0.18f));
        OpponentLook.Part(head, "EarL", OpponentLook.Cone, OpponentLook.CatStripe, new Vector3(-0.15f, 0.22f, 0.05f), new Vector3(0.16f, 0.16f, 0.3f), Quaternion.CreateFromAxisAngle(Vector3.UnitX, -MathF.PI / 2f));
        OpponentLook.Part(head, "EarR", OpponentLook.Cone, OpponentLook.CatStripe, new Vector3(0.15f, 0.22f, 0.05f), new Vector3(0.16f, 0.16f, 0.3f), Quaternion.CreateFromAxisAngle(Vector3.UnitX, -MathF.PI / 2f));
        OpponentLook.Part(head, "EyeL", OpponentLook.Ball, OpponentLook.EnemyEye, new Vector3(-0.1f, 0.1f, 0.29f), new Vector3(0.11f, 0.07f, 0.05f));
        OpponentLook.Part(head, "EyeR", OpponentLook.Ball, OpponentLook.EnemyEye, new Vector3(0.1f, 0.1f, 0.29f), new Vector3(0.11f, 0.07f, 0.05f));
        var tail = OpponentLook.Joint(body, "Tail", new Vector3(0f, 0.15f, -0.7f));
        OpponentLook.Part(tail, "TailPiece", OpponentLook.Ball, OpponentLook.CatFur, new Vector3(0f, 0.25f, -0.2f), new Vector3(0.12f, 0.12f, 0.7f), Quaternion.CreateFromAxisAngle(Vector3.UnitX, -0.7f));
        OpponentLook.Part(tail, "TailTip", OpponentLook.Ball, OpponentLook.CatStripe, new Vector3(0f, 0.5f, -0.45f), new Vector3(0.13f, 0.13f, 0.26f), Quaternion.CreateFromAxisAngle(Vector3.UnitX, -1.1f));
        void Leg(string name, float x, float z)
        {
            // The hip at 0.62 and the paw's offset of -0.58 put the paw's centre at 0.04, about
            // half its height of 0.09, so it rests at ground level.
            var leg = OpponentLook.Joint(root, name, new Vector3(x, 0.62f, z));
            OpponentLook.Part(leg, "Thigh", OpponentLook.Ball, OpponentLook.CatFur, new Vector3(0f, -0.14f, 0f), new Vector3(0.2f, 0.36f, 0.24f));
            OpponentLook.Part(leg, "Leg", OpponentLook.Cube, OpponentLook.CatFur, new Vector3(0f, -0.38f, 0f), new Vector3(0.12f, 0.42f, 0.14f));
            OpponentLook.Part(leg, "Paw", OpponentLook.Ball, OpponentLook.EnemyJoint, new Vector3(0f, -0.58f, 0.04f), new Vector3(0.18f, 0.09f, 0.24f));
        }

        // Front legs have positive z, which matches the head, and left legs have negative x. The
        // names must stay equal to those given to the animator below.
        Leg("LegFL", -0.2f, 0.5f);
        Leg("LegFR", 0.2f, 0.5f);
        Leg("LegBL", -0.2f, -0.5f);
        Leg("LegBR", 0.2f, -0.5f);

        var a = root.AddComponent<Animator>();
        var fl = a.AddPart("LegFL");
        var fr = a.AddPart("LegFR");
        var bl = a.AddPart("LegBL");
        var br = a.AddPart("LegBR");
        var iBody = a.AddPart("Body");
        var iHead = a.AddPart("Head");
        var iTail = a.AddPart("Tail");
        // Both gaits take the legs in the order front left, front right, back left, back right;
        // swapping two arguments would break the pairing of the steps. Patrol trots, run bounds.
        a.DefaultState = a.AddState("patrol", new QuadrupedGait(fl, fr, bl, br, Gait.Trot) { Body = iBody, Head = iHead, Tail = iTail }, 0.7f);
        // The two motions can play together because they drive different joints: one sways the
        // tail and the other bobs the body.
        var idle = a.AddState(AnimFlags.Idle, new CompositeMotion(SineMotion.Sway(iTail, 16f, 0.6f, Vector3.UnitY), SineMotion.Bob(iBody, 0.01f, 0.8f)), 2f);
        var run = a.AddState(AnimFlags.Run, new QuadrupedGait(fl, fr, bl, br, Gait.Bound) { Body = iBody, Head = iHead, Tail = iTail }, 0.42f);
        a.AddFlag(AnimFlags.Idle, idle, 1);
        a.AddFlag(AnimFlags.Run, run, 2);

        FootEnemy(root, 1.2f, 0.6f, 1.7f, robot: false);
        ContactShadow.AddTo(root, new Vector2(0.95f, 2.1f));
        return root;
    }

    // What robots and cats share: guns, health bar, collider and body, path follower, sound, marker, behaviours.
    // The muzzles and the patrol speed are the kind's entry of the rules; a level's enemies take their chase and fire
    // stats from it too (OpponentContent.Populate), while the showroom's keep the behaviours' own defaults.
    private static void FootEnemy(GameObject root, float height, float radius, float barHeight, bool robot)
    {
        var stats = robot ? GameRules.Game.Opponents.Robot : GameRules.Game.Opponents.Cat;
        var muzzle = stats.Muzzle.ToVector3();
        // The rules hold a single muzzle position, and the left one is its mirror image: an X of
        // 0.5 gives muzzles at -0.5 and 0.5. Both are children of the root, so the position is
        // relative to the enemy's origin.
        var m1 = root.CreateChild("Muzzle1", muzzle with { X = -muzzle.X });
        var m2 = root.CreateChild("Muzzle2", muzzle);
        var bar = HealthBar(root, barHeight);
        // Centring the capsule at half its height keeps its middle above the root, which lies at
        // ground level: a height of 2.0 gives a centre at 1.0.
        root.AddComponent(new CapsuleCollider { Radius = radius, Height = height, Center = new Vector3(0f, height / 2f, 0f) });
        // A kinematic body is moved by script and not by forces, so gravity and impacts do not
        // push the enemy off the path that PathFollower steers it along.
        root.AddComponent(new Rigidbody { IsKinematic = true, UseGravity = false });
        root.AddComponent(new PathFollower { Speed = stats.PatrolSpeed, EndMode = PathEndMode.PingPong, TurnSpeed = 240f, AvoidObstacles = true });
        var sounds = SoundBank.Shared;
        root.AddComponent(new AudioSource { Volume = SoundBank.SuggestedVolume(SoundBank.EnemyGunshot) });
        root.AddComponent(robot ? MissionMinimap.Markers.Robot() : MissionMinimap.Markers.Cat());
        root.AddComponent(new MeshShatter { Settings = ShatterSettings.Default with { PieceCount = 24, Force = 5f, Lifetime = 2.2f } });
        root.AddComponent(new EnemyTrigger());
        // Comes last because it needs the muzzles and the bar made above. Bullet and flash are
        // built here for each kind, so the robot and the cat do not share them.
        root.AddComponent(new EnemyShooting
        {
            bullet = EnemyBullet().GetComponent<Rigidbody>()!,
            muzzlePoint_1 = m1.Transform,
            muzzlePoint_2 = m2.Transform,
            muzzleTemplate = MuzzleFlash(0.6f),
            healthBar = bar,
            bulletSound = sounds.Get(SoundBank.EnemyGunshot),
            destroySound = sounds.Get(SoundBank.Shatter),
        });
    }

    /// <summary>
    /// Returns the fill and not the holder, because the shooting behaviours take the fill as their
    /// healthBar. BuildTank also relies on the fill being a direct child of the holder when it
    /// scales the bar.
    /// </summary>
    private static GameObject HealthBar(GameObject root, float height)
    {
        var holder = root.CreateChild("HealthBarHolder", new Vector3(0f, height, 0f));
        // The back is slightly larger than the fill and set 0.02 apart in depth, so it shows as a
        // border and the two surfaces do not flicker in one plane.
        OpponentLook.Part(holder, "Back", OpponentLook.Bar, OpponentLook.BarBack, new Vector3(0f, 0f, -0.02f), new Vector3(1.08f, 1.4f, 1f)).GetComponent<MeshRenderer>()!.CastShadows = false;
        var bar = OpponentLook.Part(holder, "HealthBar", OpponentLook.Bar, OpponentLook.BarFill, Vector3.Zero, Vector3.One);
        bar.GetComponent<MeshRenderer>()!.CastShadows = false;
        holder.AddComponent(new HealthBarView { bar = bar.Transform });
        return bar;
    }

    private static GameObject BuildTank()
    {
        var root = new GameObject("Tank") { Layer = OpponentLayer };

        // The two tracks come first: the tank's rules switch their scrollers by child index.
        foreach (var (name, x) in new[] { ("TrackL", -1.25f), ("TrackR", 1.25f) })
        {
            var track = root.CreateChild(name, new Vector3(x, 0f, 0f));
            track.AddComponent(new MeshRenderer { Mesh = OpponentLook.Track, SharedMaterial = OpponentLook.Tread });
            track.AddComponent(new TankRollers());
        }

        OpponentLook.Part(root, "Hull", OpponentLook.Cube, OpponentLook.TankHull, new Vector3(0f, 1.0f, 0f), new Vector3(2.1f, 0.75f, 5.0f));
        OpponentLook.Part(root, "Glacis", OpponentLook.Cube, OpponentLook.TankHullDark, new Vector3(0f, 1.25f, 2.3f), new Vector3(2.0f, 0.3f, 0.6f), Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.35f));
        OpponentLook.Part(root, "FenderL", OpponentLook.Cube, OpponentLook.TankHullDark, new Vector3(-1.25f, 0.95f, 0f), new Vector3(1.0f, 0.08f, 5.7f));
        OpponentLook.Part(root, "FenderR", OpponentLook.Cube, OpponentLook.TankHullDark, new Vector3(1.25f, 0.95f, 0f), new Vector3(1.0f, 0.08f, 5.7f));
        // The turret is a joint of its own so that TurretTracker can turn it without the hull.
        // Dome, gun and muzzle are its children and turn with it.
        var turret = root.CreateChild("Turret", new Vector3(0f, 1.4f, -0.3f));
        OpponentLook.Part(turret, "Dome", OpponentLook.Cube, OpponentLook.TankHull, new Vector3(0f, 0.3f, 0f), new Vector3(1.7f, 0.6f, 2.0f));
        OpponentLook.Part(turret, "Band", OpponentLook.Cube, OpponentLook.TankBand, new Vector3(0f, 0.3f, 0f), new Vector3(1.74f, 0.1f, 2.04f)).GetComponent<MeshRenderer>()!.CastShadows = false;
        OpponentLook.Part(turret, "Hatch", OpponentLook.Barrel, OpponentLook.TankHullDark, new Vector3(0.3f, 0.65f, -0.3f), new Vector3(0.6f, 0.12f, 0.6f), Quaternion.CreateFromAxisAngle(Vector3.UnitX, -MathF.PI / 2f));
        // Centred at 2.0 with a length of 2.4, the barrel runs from 0.8 to 3.2, which is where the
        // brake is centred. A change of length has to move the brake too.
        OpponentLook.Part(turret, "Barrel", OpponentLook.Barrel, OpponentLook.Gun, new Vector3(0f, 0.3f, 2.0f), new Vector3(0.25f, 0.25f, 2.4f));
        OpponentLook.Part(turret, "Brake", OpponentLook.Barrel, OpponentLook.Gun, new Vector3(0f, 0.3f, 3.2f), new Vector3(0.38f, 0.38f, 0.3f));
        var stats = GameRules.Game.Opponents.Tank;
        // This position is relative to the turret, whose origin is at (0, 1.4, -0.3), whereas the
        // muzzles of robots and cats are relative to the root.
        var muzzle = turret.CreateChild("Muzzle", stats.Muzzle.ToVector3());
        var bar = HealthBar(root, 3.1f);
        // The parent of the fill is the holder, so scaling it enlarges back and fill together and
        // keeps their proportions to each other.
        bar.Transform.Parent!.LocalScale = new Vector3(2f, 1.4f, 1f);

        // The box reaches from the ground to 2.0, level with the top of the dome: 1.4 for the
        // turret, 0.3 for the dome's centre and 0.3 for half its height.
        root.AddComponent(new BoxCollider { Size = new Vector3(3.4f, 2.0f, 5.8f), Center = new Vector3(0f, 1.0f, 0f) });
        root.AddComponent(new Rigidbody { IsKinematic = true, UseGravity = false });
        root.AddComponent(new PathFollower { Speed = stats.PatrolSpeed, EndMode = PathEndMode.PingPong, TurnSpeed = 90f, AvoidObstacles = true });
        root.AddComponent(new AudioSource { Volume = SoundBank.SuggestedVolume(SoundBank.TankFire) });
        root.AddComponent(MissionMinimap.Markers.Tank());
        root.AddComponent(new MeshShatter { Settings = ShatterSettings.Default with { PieceCount = 40, Force = 8f, Lifetime = 2.6f } });
        root.AddComponent(new TankTrigger { moveSpeed = stats.ChaseSpeed });
        root.AddComponent(new TurretTracker { turret = turret.Transform });
        ContactShadow.AddTo(root, new Vector2(3.8f, 6.4f), 0.75f);
        var sounds = SoundBank.Shared;
        // Health, shot speed and firing time are set from the rules right here, so every tank
        // starts with them, while FootEnemy leaves those values of its shooting behaviour alone.
        root.AddComponent(new TankShooting
        {
            missile = EnemyMissile().GetComponent<Rigidbody>()!,
            muzzlePoint = muzzle.Transform,
            muzzleTemplate = MuzzleFlash(1.6f),
            explosion = Explosion(1.6f),
            healthBar = bar,
            health = stats.Health,
            speed = stats.ShotSpeed,
            TimeToShoot = stats.TimeToShoot,
            fireSound = sounds.Get(SoundBank.TankFire),
            destroySound = sounds.Get(SoundBank.Explosion),
        });
        return root;
    }
}
