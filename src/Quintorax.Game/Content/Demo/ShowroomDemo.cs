/*
 * Lays out a row of display yards along the X axis and leads one camera past them on a timer.
 * Build fills the scene in one go: light, ground, the vehicles in their three forms, the idle
 * opponents, the fight, and last the camera, whose ShowroomDirector needs the gunner that Fight
 * returns. At run time the director picks the viewpoint from the elapsed time and switches
 * ShowroomGunner on shortly before the last one. Shots names the viewpoints and FrameOf turns an
 * index into a frame number, so Shots must match the director's own list in order and length.
 */
using System.Numerics;
using Quintorax.Engine;

namespace Quintorax.Game.Content;

/// <summary>
/// A yard that shows every body the game draws, one after another through one camera: the four garage vehicles as
/// robots, cats and cars; an enemy robot, cat and tank from 10 m and from 60 m; and a fight with tracers, a rocket
/// and sparks on the ground and on a wall. The look sheet in the docs is taken here. Reached with
/// <c>--scene Showroom</c>; each shot lasts <see cref="ShotSeconds"/>, the fight <see cref="FightSeconds"/>.
/// </summary>
public static class ShowroomDemo
{
    public const string SceneName = "Showroom";

    /// <summary>
    /// Paces the director and FrameOf alike. FrameOf aims 85% into a shot: index 1 gives (1.5 +
    /// 1.275) * 60 = 166.5, cut to frame 166.
    /// </summary>
    public const float ShotSeconds = 1.5f;

    /// <summary>
    /// FrameOf takes the last frame at 80% of this: 7.5 s + 2.8 s = 10.3 s, frame 618. The director
    /// does not read it and simply stays on the last viewpoint.
    /// </summary>
    public const float FightSeconds = 3.5f;

    /// <summary>The shots in order, by the name the look sheet gives them.</summary>
    public static readonly string[] Shots = ["robots", "cats", "cars", "opponents-10m", "opponents-60m", "fight"];

    /// <summary>
    /// The X values of the first four yards are repeated as plain numbers in Ground for the back
    /// walls, so moving one of these yards means moving its wall too.
    /// </summary>
    private static readonly Vector3 RobotYard = new(0f, 0f, 0f);
    private static readonly Vector3 CatYard = new(100f, 0f, 0f);
    private static readonly Vector3 CarYard = new(200f, 0f, 0f);
    private static readonly Vector3 OpponentYard = new(300f, 0f, 0f);
    /// <summary>
    /// The street, side wall, fighters and last viewpoint are placed relative to this point. The
    /// ground collider is not: it ends at X = 530.
    /// </summary>
    private static readonly Vector3 FightYard = new(420f, 0f, 0f);

    public static void Register(SceneManager scenes)
    {
        ArgumentNullException.ThrowIfNull(scenes);
        scenes.Register(SceneName, Build);
    }

    /// <summary>The frame (at 60 frames a second) at which shot <paramref name="index"/> is best taken.</summary>
    public static int FrameOf(int index) =>
        index < Shots.Length - 1 ? (int)(((index * ShotSeconds) + (ShotSeconds * 0.85f)) * 60f) : (int)((((Shots.Length - 1) * ShotSeconds) + (FightSeconds * 0.8f)) * 60f);

    public static void Build(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        PhysicsWorld.Of(scene);
        OpponentTemplates.SetUpLayers(scene);
        if (PhysicsWorld.Of(scene) is { } physics)
        {
            // Fight puts its robot, with a capsule collider, on the player layer and fires from
            // muzzles on that same robot. Ignoring these pairs keeps objects on the shot layer
            // from hitting the shooter or one another, as when two bullets converge on one target.
            physics.IgnoreLayerCollision(PlayerTemplates.PlayerLayer, PlayerTemplates.ShotLayer);
            physics.IgnoreLayerCollision(PlayerTemplates.ShotLayer, PlayerTemplates.ShotLayer);
        }

        var sun = scene.CreateObject("Sun");
        sun.Transform.Rotation = MathUtil.LookRotation(Vector3.Normalize(new Vector3(0.45f, -0.75f, -0.5f)), Vector3.UnitY);
        sun.AddComponent(new Light { Color = Palette.Sun, Intensity = 1.05f, Ambient = Palette.Ambient });

        Ground(scene);
        var skins = VehicleSkins.Shared;
        // The index v picks the build and its textures and glow colour together, so the skins must
        // follow the same order as the builds. One look serves the robot, cat and car of a
        // vehicle.
        for (var v = 0; v < VehicleBuilds.All.Count; v++)
        {
            var build = VehicleBuilds.All[v];
            var look = new PlayerLook(
                new Material("showroom/robot " + v, Color.White, skins.RobotTexture(v)),
                new Material("showroom/car-a " + v, Color.White, skins.CarTextureA(v)),
                new Material("showroom/car-b " + v, Color.White, skins.CarTextureB(v)))
            {
                Glow = new Material("showroom/glow " + v, skins.TrailColor(v)) { Unlit = true, Emission = skins.TrailColor(v) },
            };
            // Centres a row of four on the yard: v = 0 to 3 gives 5.1, 1.7, -1.7 and -5.1. A fifth
            // vehicle would stand off centre unless 1.5 changes. Cats and cars scale the spacing
            // to their size.
            var x = (1.5f - v) * 3.4f;

            var robot = scene.CreateObject(build.Name + " robot", RobotYard + new Vector3(x, 0f, 0f));
            robot.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.35f);
            PlayerModels.Robot(robot, look, build);
            PlayerAnimations.Robot(robot);
            ContactShadow.AddTo(robot, new Vector2(1.5f, 1.1f));

            var cat = scene.CreateObject(build.Name + " cat", CatYard + new Vector3(x * 0.95f, 0f, 0f));
            cat.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 1.05f);
            PlayerModels.Cat(cat, look, build);
            // The walk flag makes the cats step on the spot; nothing here moves them.
            PlayerAnimations.Cat(cat).SetBool(PlayerAnimations.Walk, true);
            ContactShadow.AddTo(cat, new Vector2(0.9f, 2f));

            var car = scene.CreateObject(build.Name + " car", CarYard + new Vector3(x * 1.45f, 0f, 0f));
            car.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.6f);
            PlayerModels.Car(car, look, build);
            ContactShadow.AddTo(car, new Vector2(2.4f, 4.9f));
        }

        Still(scene, OpponentTemplates.EnemyRobot, OpponentYard + new Vector3(-5f, 0f, 0f), 0.3f);
        Still(scene, OpponentTemplates.EnemyCat, OpponentYard + new Vector3(-0.5f, 0f, 0f), 1.1f);
        Still(scene, OpponentTemplates.Tank, OpponentYard + new Vector3(6f, 0f, -1f), 0.6f);

        var gunner = Fight(scene);
        var camera = scene.CreateObject("Main Camera");
        // Fog starts at 160 m, well past the 60 m opponent shot, so the distant bodies are judged
        // without haze.
        camera.AddComponent(new Camera { ClearColor = Palette.Sky, FogColor = Palette.Fog, FogStart = 160f, FogEnd = 620f, Far = 800f, FieldOfView = 60f });
        camera.AddComponent<AudioListener>();
        var director = camera.AddComponent<ShowroomDirector>();
        // The director leaves the gunner alone when this is null, so Fight has to run before the
        // camera is set up.
        director.gunner = gunner;
        // One eye and target pair per entry of ShowroomDemo.Shots, in the same order. The director
        // counts this list while FrameOf counts Shots, so a viewpoint added to just one of them
        // shifts the frames away from the pictures.
        director.shots =
        [
            (RobotYard + new Vector3(0f, 2.2f, 9f), RobotYard + new Vector3(0f, 1.3f, 0f)),
            (CatYard + new Vector3(0f, 2.1f, 7f), CatYard + new Vector3(0f, 0.7f, 0f)),
            (CarYard + new Vector3(0f, 4.2f, 12.5f), CarYard + new Vector3(0f, 0.6f, 0f)),
            (OpponentYard + new Vector3(0f, 2.2f, 10f), OpponentYard + new Vector3(0f, 1.2f, 0f)),
            (OpponentYard + new Vector3(0f, 2.2f, 60f), OpponentYard + new Vector3(0f, 1.2f, 0f)),
            (FightYard + new Vector3(3.6f, 2.7f, -4.8f), FightYard + new Vector3(-0.8f, 1.3f, 9f)),
        ];
    }

    // Paving with a collider for the shots, and a long wall behind every yard.
    private static void Ground(Scene scene)
    {
        var b = new MeshBuilder();
        // The quad is 440 by 400 m with texture coordinates up to 220 by 200, so the paving
        // repeats every 2 m. The street below works out at 6 m per repeat.
        b.AddGroundQuad(new Vector2(-60f, -200f), new Vector2(380f, 200f), 0f, Vector2.Zero, new Vector2(220f, 200f));
        var paving = new Material("showroom/paving", Color.White, CityContent.Default.Textures.Sidewalk);
        var ground = scene.CreateObject("Ground");
        ground.AddComponent(new MeshRenderer { Mesh = b.Build("showroom/ground"), SharedMaterial = paving });

        // The fight is on a street: asphalt, over the paving.
        var street = new MeshBuilder().AddGroundQuad(new Vector2(FightYard.X - 30f, -60f), new Vector2(FightYard.X + 60f, 120f), 0.01f, Vector2.Zero, new Vector2(15f, 30f)).Build("showroom/street");
        scene.CreateObject("Street").AddComponent(new MeshRenderer { Mesh = street, SharedMaterial = new Material("showroom/asphalt", Color.White, CityContent.Default.Textures.Asphalt) });
        // One collider serves both surfaces. It is 1 m thick and centred at -0.5, which puts its
        // top at y = 0, and it spans X from -70 to 530.
        ground.AddComponent(new BoxCollider { Size = new Vector3(600f, 1f, 400f), Center = new Vector3(230f, -0.5f, 0f) });

        var wallMesh = new MeshBuilder().AddBox(Vector3.Zero, Vector3.One).Build("showroom/wall");
        var concrete = new Material("showroom/wall", Palette.Concrete);
        // These are the X positions of the robot, cat, car and opponent yards. The walls are
        // backdrops without colliders, since no shots are fired there.
        foreach (var x in new[] { 0f, 100f, 200f, 300f })
        {
            var wall = scene.CreateObject("Wall", new Vector3(x, 3f, -9f));
            wall.Transform.LocalScale = new Vector3(26f, 6f, 1f);
            wall.AddComponent(new MeshRenderer { Mesh = wallMesh, SharedMaterial = concrete });
        }

        // The fight's wall down the left of the street, for the shots that miss.
        var side = scene.CreateObject("Fight wall", FightYard + new Vector3(-5f, 2.5f, 10f));
        // The wall is 1 m thick and centred 5 m to the side of the fight yard, so its street face
        // lies at an offset of -4.5, exactly where Fight puts wallPoint.
        side.Transform.LocalScale = new Vector3(1f, 5f, 30f);
        side.AddComponent(new MeshRenderer { Mesh = wallMesh, SharedMaterial = new Material("showroom/brick", Color.White, CityContent.Default.Textures.BrickFacade) });
        side.AddComponent(new BoxCollider());
    }

    // A copy of an opponent standing in its idle pose: its rules stay off, only its looks and animation run.
    private static GameObject Still(Scene scene, GameObject template, Vector3 at, float yaw)
    {
        var copy = scene.Instantiate(template, at, Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw));
        // Disabling works by exception: whatever is not on the list below is switched off,
        // including behaviours on inactive children. A new purely visual behaviour on an opponent
        // has to be added to the list, or it stays still here.
        var behaviours = new List<Behaviour>();
        copy.GetComponentsInChildren(behaviours, includeInactive: true);
        foreach (var b in behaviours)
        {
            if (b is not (MeshRenderer or Animator or TankRollers or ContactShadow or TrailRenderer))
            {
                b.Enabled = false;
            }
        }

        // Templates without an Animator on their root are accepted and just keep their default
        // pose.
        copy.GetComponent<Animator>()?.SetBool(AnimFlags.Idle, true);
        return copy;
    }

    /// <summary>
    /// Builds the shooter from vehicle 0 and two opponents turned about to face it, then gives the
    /// gunner everything it fires and aims at. The gunner finds its muzzles by name below the
    /// robot, so it depends on the model built here.
    /// </summary>
    private static ShowroomGunner Fight(Scene scene)
    {
        var skins = VehicleSkins.Shared;
        var look = new PlayerLook(
            new Material("showroom/fight robot", Color.White, skins.RobotTexture(0)),
            new Material("showroom/fight car-a", Color.White, skins.CarTextureA(0)),
            new Material("showroom/fight car-b", Color.White, skins.CarTextureB(0)));
        var robot = scene.CreateObject("Player robot", FightYard);
        robot.Layer = PlayerTemplates.PlayerLayer;
        PlayerModels.Robot(robot, look, VehicleBuilds.All[0]);
        PlayerAnimations.Robot(robot);
        ContactShadow.AddTo(robot, new Vector2(1.5f, 1.1f));
        // A height of 2.3 centred at 1.15 rests the capsule on the ground.
        robot.AddComponent(new CapsuleCollider { Radius = 0.5f, Height = 2.3f, Center = new Vector3(0f, 1.15f, 0f) });

        var enemy = Still(scene, OpponentTemplates.EnemyRobot, FightYard + new Vector3(-1f, 0f, 10f), MathF.PI - 0.2f);
        var tank = Still(scene, OpponentTemplates.Tank, FightYard + new Vector3(7f, 0f, 19f), MathF.PI + 0.5f);
        var gunner = robot.AddComponent<ShowroomGunner>();
        gunner.bullet = PlayerTemplates.Bullet();
        gunner.rocket = PlayerTemplates.Rocket();
        gunner.flash = PlayerTemplates.BulletFlash();
        gunner.enemyBullet = OpponentTemplates.EnemyBullet();
        gunner.enemy = enemy.Transform;
        gunner.tank = tank.Transform;
        gunner.wallPoint = FightYard + new Vector3(-4.5f, 1.2f, 7f);
        return gunner;
    }
}

/// <summary>Moves the showroom's camera from shot to shot on the game clock and starts the fight for the last one.</summary>
public sealed class ShowroomDirector : Behaviour
{
    /// <summary>
    /// Filled by Build after the component is added. While it is empty, Place does nothing.
    /// </summary>
    public (Vector3 Eye, Vector3 Target)[] shots = [];

    public ShowroomGunner? gunner;

    private float time;

    /// <summary>
    /// Sets the first viewpoint before any time has passed, so the camera does not begin at its
    /// default position.
    /// </summary>
    protected override void Start() => Place(0);

    protected override void LateUpdate()
    {
        time += Clock.DeltaTime;
        // Integer truncation gives the slot: 4.6 s / 1.5 = 3.07, so index 3. The minimum holds the
        // camera on the last shot once time runs past the list.
        var index = Math.Min(shots.Length - 1, (int)(time / ShowroomDemo.ShotSeconds));
        Place(index);
        if (gunner is not null)
        {
            // With six shots the second test turns the fight on at 7.5 - 1.2 = 6.3 s, so tracers
            // are already in the air when the camera arrives at 7.5 s.
            gunner.Enabled = index >= shots.Length - 1 || time > ((shots.Length - 1) * ShowroomDemo.ShotSeconds) - 1.2f;
        }
    }

    private void Place(int index)
    {
        if (index < 0 || index >= shots.Length)
        {
            return;
        }

        Transform.Position = shots[index].Eye;
        Transform.LookAt(shots[index].Target);
    }
}

/// <summary>The showroom fight: the robot's arm guns fire volleys at the enemy robot, the street and the wall, a rocket now and then, and the enemy fires back.</summary>
public sealed class ShowroomGunner : Behaviour
{
    public GameObject? bullet;
    public GameObject? rocket;
    public GameObject? flash;
    public GameObject? enemyBullet;
    public Transform? enemy;
    public Transform? tank;
    public Vector3 wallPoint;

    private float sinceVolley;
    /// <summary>
    /// Starts part way to the 0.9 s limit, so the first rocket leaves about 0.3 s into the fight
    /// instead of after a full interval.
    /// </summary>
    private float sinceRocket = 0.6f;
    private float sinceReply;
    /// <summary>
    /// Counts volleys from 1; its remainders choose and spread the targets, so the sequence is the
    /// same on each run.
    /// </summary>
    private int volley;
    private Transform? left;
    private Transform? right;

    protected override void Start()
    {
        left = Find(Transform, "Muzzle_1");
        right = Find(Transform, "Muzzle_2");
        // Waits for the director, whose LateUpdate sets Enabled each frame.
        Enabled = false;
    }

    protected override void Update()
    {
        // Without both muzzles, the enemy and a bullet nothing fires, rockets and replies
        // included.
        if (left is null || right is null || enemy is null || bullet is null)
        {
            return;
        }

        var dt = Clock.DeltaTime;
        sinceVolley += dt;
        sinceRocket += dt;
        sinceReply += dt;
        // The timer restarts from zero, so there is at most one volley per frame. At a steady 60
        // frames a second it fires on every seventh frame, about 0.117 s apart.
        if (sinceVolley >= 0.11f)
        {
            sinceVolley = 0f;
            volley++;
            var chest = enemy.Position + new Vector3(0f, 1.2f, 0f);
            // Even volleys hit the chest, the others alternate between wall and street. Volley 1
            // goes to the wall 0.6 up and 0.8 along, volley 3 to the ground 3 m in front of the
            // enemy, volley 5 to the wall 1.2 up.
            var target = (volley % 4) switch
            {
                1 => wallPoint + new Vector3(0f, (volley % 3) * 0.6f, (volley % 5) * 0.8f),
                3 => enemy.Position + new Vector3(1.2f, 0f, -3f - (volley % 3)),
                _ => chest,
            };
            Fire(bullet, left, target, 70f);
            Fire(bullet, right, target, 70f);
        }

        if (rocket is not null && tank is not null && sinceRocket >= 0.9f)
        {
            sinceRocket = 0f;
            Fire(rocket, left, tank.Position + new Vector3(0f, 1.4f, 0f), 35f);
        }

        if (enemyBullet is not null && sinceReply >= 0.25f)
        {
            sinceReply = 0f;
            var from = enemy.Position + new Vector3(0.8f, 1.35f, -0.9f);
            // The aim point lies 2.5 m beside the robot, so the enemy's tracers pass it by.
            var to = Transform.Position + new Vector3(2.5f, 1.2f, -1f);
            var shot = Spawn(enemyBullet, from, MathUtil.LookRotation(Vector3.Normalize(to - from), Vector3.UnitY));
            shot.GetComponent<Rigidbody>()!.Velocity = Vector3.Normalize(to - from) * 45f;
        }
    }

    /// <summary>
    /// One unit vector sets both the facing and the velocity. The target must differ from the
    /// muzzle position, because normalising a zero vector gives NaN. The template must carry a
    /// Rigidbody.
    /// </summary>
    private void Fire(GameObject template, Transform muzzle, Vector3 target, float speed)
    {
        var dir = Vector3.Normalize(target - muzzle.Position);
        var rotation = MathUtil.LookRotation(dir, Vector3.UnitY);
        var shot = Spawn(template, muzzle.Position, rotation);
        shot.GetComponent<Rigidbody>()!.Velocity = dir * speed;
        // Rockets come through here too, but the muzzle flash belongs to bullets.
        if (flash is not null && template == bullet)
        {
            Spawn(flash, muzzle.Position, rotation);
        }
    }

    /// <summary>
    /// Depth-first search that tests the starting transform first and returns the first match, or
    /// null when the name is absent.
    /// </summary>
    private static Transform? Find(Transform t, string name)
    {
        if (t.GameObject.Name == name)
        {
            return t;
        }

        for (var i = 0; i < t.ChildCount; i++)
        {
            if (Find(t.GetChild(i), name) is { } found)
            {
                return found;
            }
        }

        return null;
    }
}
