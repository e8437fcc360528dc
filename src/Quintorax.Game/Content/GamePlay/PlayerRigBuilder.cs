using System.Numerics;
using Quintorax.Engine;

namespace Quintorax.Game.Content;

/// <summary>What the gameplay scene hands to the player's rig when it builds it.</summary>
/// <param name="Scene">The gameplay scene being built.</param>
/// <param name="Hud">The HUD canvas; the forms' on-screen controls go under it.</param>
/// <param name="ObjectivePanel">The mission objective panel (closed by the avatar controller).</param>
/// <param name="OkButton">The objective panel's OK button; the rig binds the panel's close action to it.</param>
public sealed record PlayerRigContext(Scene Scene, GameObject Hud, GameObject ObjectivePanel, UIButton OkButton)
{
    /// <summary>The materials of the forms; null paints the skin of the vehicle chosen in the garage.</summary>
    public PlayerLook? Look { get; init; }

    /// <summary>The shape of the forms; null takes the build of the vehicle chosen in the garage.</summary>
    public VehicleBuild? Build { get; init; }
}

/// <summary>
/// Builds the player's avatar controller, bodies, controls and cameras into the gameplay scene: the robot, the cat
/// and the car with their on-screen controls (bound to keyboard, mouse and gamepad too), a third-person camera for
/// each, the transformation model, and the templates of the shots, flashes and attacks (the pickups are the mission's).
/// </summary>
public static class PlayerRigBuilder
{
    /// <summary>
    /// Builds the rig and returns its controller. The gameplay scene binds its own OK handler before calling
    /// this, so the mission's OK runs before the panel closes.
    /// </summary>
    public static CanvasController Build(PlayerRigContext context)
    {
        ArgumentNullException.ThrowIfNull(context);
        var scene = context.Scene;
        GameActions.Ensure(scene.Runtime.Settings.Bindings);
        var look = context.Look ?? ResolveLook(scene);
        var build = context.Build ?? VehicleBuilds.For(scene.Runtime.Store.GetInt(PrefKeys.SelectedCharacter));
        if (PhysicsWorld.Of(scene) is { } physics)
        {
            physics.IgnoreLayerCollision(PlayerTemplates.PlayerLayer, PlayerTemplates.ShotLayer);
            physics.IgnoreLayerCollision(PlayerTemplates.ShotLayer, PlayerTemplates.ShotLayer);
        }

        // In this order: the objects of the scene are made one after another, and their order is the frame's.
        var core = BuildController(context, look, build);
        var bodies = BuildBodies(scene, core, look, build);
        var controls = BuildControls(context.Hud, core, bodies);
        var cameras = BuildCameras(scene, bodies, controls);
        BuildMovement(core, bodies, controls, cameras, build);
        Finish(context.Hud, core, bodies, controls, cameras);
        return core.Controller;
    }

    // What each step of Build makes and hands on to the next.
    private sealed record RigCore(GameObject Root, CanvasController Controller, ShootingScript Shooting, Sprint Sprint);

    private sealed record RigBodies(GameObject Robot, GameObject Cat, GameObject Car, Animator CatAnimator, List<Transform> FrontWheels, List<Transform> RearWheels, MuzzleAim RobotAim, MuzzleAim CatAim, MuzzleAim CarAim);

    private sealed record RigControls(GameObject Robot, GameObject Cat, GameObject Car, FormControls RobotForm, UIButton ToCar);

    private sealed record RigCameras(GameObject Robot, GameObject CatRig, GameObject CatView, GameObject Car);

    // The avatar controller with its sound, the weapons and their templates, the attacks' templates, the
    // transformation model and the sprint control.
    private static RigCore BuildController(PlayerRigContext context, PlayerLook look, VehicleBuild build)
    {
        var sounds = SoundBank.Shared;
        var root = context.Scene.CreateObject("CanvasController");
        root.AddComponent<AudioSource>();
        var controller = root.AddComponent<CanvasController>();
        controller.obj_panel = context.ObjectivePanel;
        controller.transformation_sound = sounds.Get(SoundBank.Transform);
        context.OkButton.Clicked += controller.DisableMissionPanel;

        var weapons = root.CreateChild("Weapons");
        var shooting = weapons.AddComponent<ShootingScript>();
        shooting.audioSource = weapons.AddComponent<AudioSource>();
        shooting.bulletsound = sounds.Get(SoundBank.Gunshot);
        shooting.rocketsound = sounds.Get(SoundBank.Rocket);
        shooting.speed = 70f;
        shooting.OnTime = 3;
        shooting.bullet = PlayerTemplates.Bullet().GetComponent<Rigidbody>()!;
        shooting.rocket = PlayerTemplates.Rocket().GetComponent<Rigidbody>()!;
        shooting.muzzle_BulletTemplate = PlayerTemplates.BulletFlash();
        shooting.muzzle_MissileTemplate = PlayerTemplates.MissileFlash();

        var fireball = PlayerTemplates.Fireball().GetComponent<Rigidbody>()!;
        controller.magicParticles = fireball;
        controller.groundMagicParticles = PlayerTemplates.GroundPower();
        fireball.GameObject.AddComponent(new EffectSound { clip = sounds.Get(SoundBank.Fireball), volume = SoundBank.SuggestedVolume(SoundBank.Fireball) });
        controller.groundMagicParticles.AddComponent(new EffectSound { clip = sounds.Get(SoundBank.GroundPower), volume = SoundBank.SuggestedVolume(SoundBank.GroundPower) });
        controller.transformation_template = TransformationTemplate(look, build);
        controller.transformation_template.AddComponent(new ChangeClearance
        {
            reach = PlayerModels.ChangeReach(build),
            ignoreLayers = (1u << PlayerTemplates.PlayerLayer) | (1u << PlayerTemplates.ShotLayer),
        });

        var sprintObject = root.CreateChild("Sprint");
        return new RigCore(root, controller, shooting, sprintObject.AddComponent<Sprint>());
    }

    // The three bodies with their models, guns, aim and trails.
    private static RigBodies BuildBodies(Scene scene, RigCore core, PlayerLook look, VehicleBuild build)
    {
        var shooting = core.Shooting;
        var controller = core.Controller;
        var robot = Body(scene, "Robot", 2.3f, 0.5f, 90f);
        PlayerModels.Robot(robot, look, build);
        controller.robotAanimator = PlayerAnimations.Robot(robot);
        shooting.robo_muzzlePoint_1 = Find(robot, "Muzzle_1");
        shooting.robo_muzzlePoint_2 = Find(robot, "Muzzle_2");

        // Before each volley every form's guns close in on the opponent ahead (the robot's arm guns sit high, the
        // car's sit on the bonnet above an enemy cat's back).
        var robotAim = Aim(robot, shooting.robo_muzzlePoint_1, shooting.robo_muzzlePoint_2);
        controller.particles_pos = robot.CreateChild("FireballPoint", new Vector3(0f, 1.6f, 1.1f)).Transform;
        controller.ground_pos = robot.CreateChild("GroundPowerPoint", new Vector3(0f, 0.05f, 1.2f)).Transform;
        Trail(robot, new Vector3(0f, 1.35f, -0.5f), 0.28f);

        var cat = Body(scene, "Cat", 1.3f, 0.45f, 40f);
        PlayerModels.Cat(cat, look, build);
        var catAnimator = PlayerAnimations.Cat(cat);
        shooting.cat_muzzlePoint_1 = Find(cat, "Muzzle_1");
        shooting.cat_muzzlePoint_2 = Find(cat, "Muzzle_2");
        var catAim = Aim(cat, shooting.cat_muzzlePoint_1, shooting.cat_muzzlePoint_2);
        Trail(cat, new Vector3(0f, 1.1f, -1.2f), 0.18f);

        var car = CarBody(scene);
        var (front, rear) = PlayerModels.Car(car, look, build);
        shooting.car_muzzlePoint_1 = Find(car, "Muzzle_1");
        shooting.car_muzzlePoint_2 = Find(car, "Muzzle_2");
        var carAim = Aim(car, shooting.car_muzzlePoint_1, shooting.car_muzzlePoint_2);
        Trail(car, new Vector3(0.7f, 0.85f, -2.05f), 0.22f);
        Trail(car, new Vector3(-0.7f, 0.85f, -2.05f), 0.22f);
        return new RigBodies(robot, cat, car, catAnimator, front, rear, robotAim, catAim, carAim);
    }

    // The forms' controls, one object per form under the HUD, with the robot's attack and change buttons.
    private static RigControls BuildControls(GameObject hud, RigCore core, RigBodies bodies)
    {
        var shooting = core.Shooting;
        var controller = core.Controller;
        var (robotAim, catAim, carAim) = (bodies.RobotAim, bodies.CatAim, bodies.CarAim);
        var robotControls = Controls(hud, "RobotControls", core.Sprint, () =>
        {
            robotAim.Aim();
            shooting.OnBulletFire_Robot();
        }, "JUMP");
        var catControls = Controls(hud, "CatControls", core.Sprint, () =>
        {
            catAim.Aim();
            shooting.OnBulletFire_Cat();
        }, "JUMP");
        var carControls = Controls(hud, "CarControls", core.Sprint, () =>
        {
            carAim.Aim();
            shooting.OnBulletFire_Car();
        }, "BRAKE");

        var rocket = Button(robotControls, "RocketButton", "ROCKET", new Vector2(-300f, -262f), 104f, UiColors.ButtonSecondary, GameActions.Rocket, GamepadButton.North);
        rocket.Clicked += robotAim.Aim;
        rocket.Clicked += shooting.OnRocketFire;
        shooting.robo_MissileButton = rocket.GameObject;

        var power = Button(robotControls, "GroundPowerButton", "POWER", new Vector2(-92f, -380f), 96f, UiColors.Accent.Scaled(0.85f), GameActions.GroundPower, GamepadButton.West);
        power.Clicked += controller.GroundPower;
        var magic = Button(robotControls, "MagicAttackButton", "FIREBALL", new Vector2(-204f, -400f), 96f, UiColors.Bad, GameActions.Fireball, GamepadButton.East);
        magic.Clicked += controller.MagicAttack;
        var toCat = ChangeButton(robotControls, "CatButton", "CAT", 0, GameActions.Cat, GamepadButton.DpadLeft);
        toCat.Clicked += () => controller.EnableControls(1);
        var toCar = ChangeButton(robotControls, "CarButton", "CAR", 1, GameActions.Car, GamepadButton.DpadRight);
        toCar.Clicked += () => controller.EnableControls(2);
        foreach (var form in new[] { catControls, carControls })
        {
            ChangeButton(form, "RobotButton", "ROBOT", 0, GameActions.Robot, GamepadButton.DpadDown).Clicked += () => controller.EnableControls(0);
        }

        // The desktop's compact row and the touch layout are the same buttons, moved by the HUD's setting.
        CompactHud.Attach(hud, [robotControls, catControls, carControls], shooting.OnTime);

        var robotForm = robotControls.GetComponent<FormControls>()!;
        controller.jumpBtn = robotForm.jumpImage!;
        controller.Btns = [power.GameObject, magic.GameObject, toCat.GameObject, robotForm.fireButton!.GameObject, toCar.GameObject];

        // A press on an ability that is still cooling down is answered with the locked sound.
        var sounds = SoundBank.Shared;
        var lockedSound = core.Root.CreateChild("LockedSound").AddComponent(new AudioSource { Clip = sounds.Get(SoundBank.Locked), Volume = SoundBank.SuggestedVolume(SoundBank.Locked) });
        foreach (var ability in new[] { power, magic, rocket, toCat, toCar })
        {
            ability.Refused += lockedSound.Play;
        }

        return new RigControls(robotControls, catControls, carControls, robotForm, toCar);
    }

    // Cameras: the robot's and the car's are switched as a whole; the cat's rig stays on and its camera is switched.
    private static RigCameras BuildCameras(Scene scene, RigBodies bodies, RigControls forms)
    {
        var robotCamera = CameraObject(scene, "RobotCamera", bodies.Robot, forms.RobotForm, 7f, 2.2f);
        var catRig = scene.CreateObject("CatCameraRig");
        var arm = catRig.CreateChild("Arm");
        var catView = arm.CreateChild("CatCamera");
        var catCamera = catView.AddComponent(MakeCamera());
        catView.AddComponent<AudioListener>();
        catRig.AddComponent(new FollowCamera
        {
            target = bodies.Cat.Transform,
            controls = forms.Cat.GetComponent<FormControls>(),
            view = catCamera,
            distance = 5.5f,
            height = 1.4f,
            defaultPitch = 12f,
            seeThroughLayers = 1u << CityColliders.PropLayer,
            crownLayer = CityColliders.CrownLayer,
        });
        var carCamera = CameraObject(scene, "CarCamera", bodies.Car, forms.Car.GetComponent<FormControls>()!, 9f, 2.2f);
        carCamera.GetComponent<FollowCamera>()!.defaultPitch = 11f;
        carCamera.GetComponent<FollowCamera>()!.followSharpness = 6f;
        return new RigCameras(robotCamera, catRig, catView, carCamera);
    }

    // Movement, and on the ground: a soft shadow under each form, dust where the walkers land, sparks where the car
    // scrapes; the walkers' gaits keep pace with their speed.
    private static void BuildMovement(RigCore core, RigBodies bodies, RigControls forms, RigCameras cameras, VehicleBuild build)
    {
        var (robot, cat, car) = (bodies.Robot, bodies.Cat, bodies.Car);
        var robotAnimator = core.Controller.robotAanimator;
        var robotMotor = robot.AddComponent(new WalkerMotor
        {
            controls = forms.RobotForm,
            view = cameras.Robot.Transform,
            animator = robotAnimator,
            walkSpeed = 3.5f,
            runSpeed = 9f,
            jumpSpeed = 6.5f,
        });
        var catMotor = cat.AddComponent(new WalkerMotor
        {
            controls = forms.Cat.GetComponent<FormControls>(),
            view = cameras.CatView.Transform,
            animator = bodies.CatAnimator,
            walkSpeed = 5f,
            runSpeed = 14f,
            jumpSpeed = 10f,
            acceleration = 60f,
            turnDegreesPerSecond = 720f,
        });
        var carMotor = car.AddComponent(new CarMotor { controls = forms.Car.GetComponent<FormControls>(), frontWheels = bodies.FrontWheels, rearWheels = bodies.RearWheels, wheelRadius = build.WheelRadius });

        ContactShadow.AddTo(robot, new Vector2(build.ChestWidth + 0.7f, 1.2f));
        ContactShadow.AddTo(cat, new Vector2(0.75f * build.CatBulk, build.CatLength + 1f));
        ContactShadow.AddTo(car, new Vector2(build.CarWidth + 0.35f, build.CarLength + 0.4f), 0.75f);
        robot.AddComponent(new LandingDust { motor = robotMotor, scale = 1.1f });
        cat.AddComponent(new LandingDust { motor = catMotor, scale = 0.8f });
        robot.AddComponent(new StrideSync { motor = robotMotor, animator = robotAnimator, walkPace = 3.5f, runPace = 9f });
        cat.AddComponent(new StrideSync { motor = catMotor, animator = bodies.CatAnimator, walkPace = 5f, runPace = 14f });
        car.AddComponent(new ScrapeSparks { motor = carMotor, halfSize = new Vector2(build.CarWidth / 2f, build.CarLength / 2f) });
    }

    // Mouse look for the three forms; the car is not offered on the first level: hidden from the start, its key
    // answers with a hint. Then the controller's lists, and every form switched off.
    private static void Finish(GameObject hud, RigCore core, RigBodies bodies, RigControls forms, RigCameras cameras)
    {
        var root = core.Root;
        var controller = core.Controller;
        root.AddComponent(new MouseLook { forms = [forms.RobotForm, forms.Cat.GetComponent<FormControls>()!, forms.Car.GetComponent<FormControls>()!] });
        if (General.CurrentLevel == 0)
        {
            forms.ToCar.GameObject.SetActive(false);
        }

        var hint = UiKit.Label(hud, "UnofferedHint", UnofferedButtonHint.Text, UiLayout.At(new Vector2(0.5f, 0f), new Vector2(0f, 150f), new Vector2(640f, 50f)), 30f, UiColors.Accent, bold: true, outline: true);
        hint.GameObject.SetActive(false);
        root.AddComponent(new UnofferedButtonHint { button = forms.ToCar, pad = GamepadButton.DpadRight, controls = forms.Robot, label = hint });

        controller.players = [bodies.Robot, bodies.Cat, bodies.Car];
        controller.controllers = [forms.Robot, forms.Cat, forms.Car];
        controller.cameras = [cameras.Robot, cameras.CatRig, cameras.Car];

        // The scene starts with every form off; the placement one frame in switches the robot on.
        foreach (var go in new[] { bodies.Robot, bodies.Cat, bodies.Car, forms.Robot, forms.Cat, forms.Car, cameras.Robot, cameras.Car })
        {
            go.SetActive(false);
        }
    }

    /// <summary>
    /// The one place the forms' materials come from: the vehicle chosen in the garage, painted here. Once the
    /// mission's shared player materials exist this returns those instead.
    /// </summary>
    public static PlayerLook ResolveLook(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        var vehicle = scene.Runtime.Store.GetInt(PrefKeys.SelectedCharacter);
        return PlayerLook.Painted(vehicle);
    }

    private static MuzzleAim Aim(GameObject body, Transform muzzle1, Transform muzzle2) => body.AddComponent(new MuzzleAim
    {
        muzzles = [muzzle1, muzzle2],
        targetLayer = OpponentTemplates.OpponentLayer,
    });

    private static GameObject Body(Scene scene, string name, float height, float radius, float mass)
    {
        var body = scene.CreateObject(name);
        body.Layer = PlayerTemplates.PlayerLayer;
        body.AddComponent(new Rigidbody { FreezeRotation = true, Mass = mass });
        body.AddComponent(new CapsuleCollider { Radius = radius, Height = height, Center = new Vector3(0f, height / 2f, 0f) });
        Tagged(body, new CapsuleCollider { Radius = radius + 0.1f, Height = height + 0.1f, Center = new Vector3(0f, height / 2f, 0f), IsTrigger = true });
        return body;
    }

    /// <summary>The car's solid wheels: as high as the drawn tyres, so it stands on them.</summary>
    private const float CarWheelRadius = 0.42f;

    /// <summary>Height above the ground of the underside of the car's solid body, and the body's height.</summary>
    private const float CarBodyFloor = 0.35f;

    private const float CarBodyHeight = 0.75f;

    private static GameObject CarBody(Scene scene)
    {
        var body = scene.CreateObject("Car");
        body.Layer = PlayerTemplates.PlayerLayer;
        body.AddComponent(new Rigidbody { FreezeRotation = true, Mass = 900f });

        // The car rides on a ball at each wheel, under a body that clears the ground: a kerb or a step lower than
        // the wheels' half height meets a round face and the car rolls up it (or slides along it at a slant) instead
        // of jamming a flat box edge against it.
        body.AddComponent(new BoxCollider { Size = new Vector3(1.9f, CarBodyHeight, 4.1f), Center = new Vector3(0f, CarBodyFloor + (CarBodyHeight / 2f), 0.05f) });
        foreach (var (x, z) in new[] { (0.6f, 1.3f), (-0.6f, 1.3f), (0.6f, -1.3f), (-0.6f, -1.3f) })
        {
            body.AddComponent(new SphereCollider { Radius = CarWheelRadius, Center = new Vector3(x, CarWheelRadius, z) });
        }

        Tagged(body, new BoxCollider { Size = new Vector3(2.1f, 1.5f, 4.3f), Center = new Vector3(0f, 0.8f, 0.05f), IsTrigger = true });
        return body;
    }

    // The body's "PlayerTag" child: where opponents find the form and where enemy shots and pickups touch it.
    private static void Tagged(GameObject body, Collider volume)
    {
        var tag = body.CreateChild(Tags.PlayerTag);
        tag.Tag = Tags.PlayerTag;
        tag.Layer = PlayerTemplates.PlayerLayer;
        tag.AddComponent(volume);

        // Enemy bullets and missiles that touch the form hurt the player.
        tag.AddComponent<PlayerDamage>();
    }

    private static void Trail(GameObject body, Vector3 at, float width)
    {
        var go = body.CreateChild("Trail", at);
        go.AddComponent(new TrailRenderer { Time = 0.35f, Width = width, EndWidth = 0f, MinVertexDistance = 0.2f });
        go.AddComponent<Trails>();
    }

    private static GameObject TransformationTemplate(PlayerLook look, VehicleBuild build)
    {
        var root = new GameObject("Transformation");
        PlayerModels.Transformation(root, look, build);
        PlayerAnimations.Transformation(root, build);
        Effects.AddPickupGlow(root.CreateChild("Sparkles", new Vector3(0f, 1.2f, 0f)), new Color(0.5f, 0.95f, 1f), 2.2f);
        var view = root.CreateChild("ChangeView", new Vector3(2.3f, 2.5f, -4f));
        view.Transform.LookAt(new Vector3(0f, 1.1f, 0f));
        view.AddComponent(MakeCamera());
        view.AddComponent<AudioListener>();
        return root;
    }

    private static Camera MakeCamera() => new()
    {
        ClearColor = Palette.Sky,
        FogColor = Palette.Fog,
        FogStart = 160f,
        FogEnd = 620f,
        Far = 800f,
        FieldOfView = 60f,
    };

    private static GameObject CameraObject(Scene scene, string name, GameObject target, FormControls controls, float distance, float height)
    {
        var go = scene.CreateObject(name);
        var camera = go.AddComponent(MakeCamera());
        go.AddComponent<AudioListener>();
        go.AddComponent(new FollowCamera
        {
            target = target.Transform,
            controls = controls,
            view = camera,
            distance = distance,
            height = height,
            seeThroughLayers = 1u << CityColliders.PropLayer,
            crownLayer = CityColliders.CrownLayer,
        });
        return go;
    }

    private static GameObject Controls(GameObject hud, string name, Sprint sprint, Action fire, string jumpLabel)
    {
        var go = UiKit.Group(hud, name, UiLayout.Stretch());
        var stickObject = UiKit.Group(go, "Stick", UiLayout.At(new Vector2(0f, 1f), new Vector2(170f, -170f), new Vector2(230f, 230f)));
        stickObject.AddComponent(new UIImage { Color = new Color(1f, 1f, 1f, 0.16f), Roundness = 1f, BorderColor = new Color(1f, 1f, 1f, 0.55f), BorderWidth = 3f });
        var stick = stickObject.AddComponent(new OnScreenStick
        {
            UpAction = GameActions.MoveForward,
            DownAction = GameActions.MoveBack,
            LeftAction = GameActions.MoveLeft,
            RightAction = GameActions.MoveRight,
        });

        var fireButton = Button(go, "FireButton", "FIRE", new Vector2(-130f, -130f), 150f, UiColors.ButtonPrimary, GameActions.Fire, null);
        var jumpButton = Button(go, "JumpButton", jumpLabel, new Vector2(-300f, -110f), 110f, UiColors.ButtonNeutral, GameActions.Jump, null);
        var sprintButton = Button(go, "SprintButton", "SPRINT", new Vector2(-120f, -272f), 96f, UiColors.Good.Scaled(0.8f), GameActions.Sprint, null);
        go.AddComponent(new FormControls
        {
            stick = stick,
            jumpButton = jumpButton,
            fireButton = fireButton,
            sprintButton = sprintButton,
            jumpImage = jumpButton.GameObject.GetComponent<UIImage>(),
            fireAction = fire,
            sprint = sprint,
        });
        return go;
    }

    private static UIButton Button(GameObject controls, string name, string label, Vector2 fromBottomRight, float size, Color colour, string action, GamepadButton? pad)
    {
        var button = UiKit.Button(controls, name, label, UiLayout.At(new Vector2(1f, 1f), fromBottomRight, new Vector2(size, size)), colour.WithAlpha(0.82f), textSize: size > 120f ? 30f : 20f);
        button.Action = action;
        var image = button.GameObject.GetComponent<UIImage>()!;
        image.Roundness = 1f;
        if (pad is { } p)
        {
            controls.GetComponent<FormControls>()?.AddPadClick(p, button);
        }

        return button;
    }

    private static UIButton ChangeButton(GameObject controls, string name, string label, int slot, string action, GamepadButton pad)
    {
        var button = UiKit.Button(
            controls,
            name,
            label,
            UiLayout.At(new Vector2(1f, 0f), new Vector2(-175f - (slot * 140f), 48f), new Vector2(128f, 58f)),
            UiColors.ButtonSecondary.WithAlpha(0.85f),
            textSize: 22f);
        button.Action = action;
        controls.GetComponent<FormControls>()!.AddPadClick(pad, button);
        return button;
    }

    private static Transform Find(GameObject root, string name)
    {
        return FindDeep(root.Transform, name) ?? throw new InvalidOperationException($"'{root.Name}' has no part '{name}'.");
    }

    private static Transform? FindDeep(Transform t, string name)
    {
        if (t.GameObject.Name == name)
        {
            return t;
        }

        for (var i = 0; i < t.ChildCount; i++)
        {
            if (FindDeep(t.GetChild(i), name) is { } found)
            {
                return found;
            }
        }

        return null;
    }
}
