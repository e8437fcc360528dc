/*
 * Builds a yard scene that then runs itself. Register hands Build to the scene manager; Build
 * makes shared meshes and materials in DemoLook, creates the objects, then fills the director's
 * public fields and connects the fire button to it. From then on timed calls drive the show:
 * DemoDirector copies a template shot and launches it at the target, SelfRemover ends each copy,
 * and DemoTarget shatters on a hit and shows itself again later. Shot and target are linked by a
 * tag, the walker's parts by child names, so those strings must stay in step.
 */
using System.Numerics;
using Quintorax.Engine;

namespace Quintorax.Game.Content;

/// <summary>
/// A yard that shows the engine's parts at work: crates falling under physics, a turret whose fast shots hit a thin
/// target every time, a walker animated by its flags along a patrol path with a trail, explosions and shattering,
/// the fireball and ground-power effects, sounds, a minimap with markers and a sliding banner.
/// Reached with <c>--scene Components</c>.
/// </summary>
public static class ComponentsDemo
{
    public const string SceneName = "Components";

    public static void Register(SceneManager scenes)
    {
        ArgumentNullException.ThrowIfNull(scenes);
        scenes.Register(SceneName, Build);
    }

    public static void Build(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        PhysicsWorld.Of(scene);
        var look = new DemoLook();

        var camera = scene.CreateObject("Main Camera", new Vector3(0f, 17f, -30f));
        camera.Transform.LookAt(new Vector3(0f, 1.5f, 2f));
        var cam = camera.AddComponent(new Camera { ClearColor = Palette.Sky, FogColor = Palette.Fog, FogStart = 60f, FogEnd = 160f, FieldOfView = 55f });
        camera.AddComponent<AudioListener>();
        _ = cam;

        var sun = scene.CreateObject("Sun");
        sun.Transform.Rotation = MathUtil.LookRotation(Vector3.Normalize(new Vector3(0.5f, -0.8f, 0.35f)), Vector3.UnitY);
        sun.AddComponent(new Light { Color = Palette.Sun, Intensity = 1.05f, Ambient = Palette.Ambient });

        // Ground: a paved yard with a solid collider for crates and shots.
        var ground = scene.CreateObject("Ground");
        ground.AddComponent(new MeshRenderer { Mesh = look.Ground, SharedMaterial = look.Paving });
        var groundCollider = ground.AddComponent<BoxCollider>();
        groundCollider.Size = new Vector3(80f, 1f, 80f);
        // The box is 1 thick and centred half a unit down, so its top face lies at y = 0, level
        // with the ground mesh.
        groundCollider.Center = new Vector3(0f, -0.5f, 0f);

        // Crates to fall and tumble.
        for (var i = 0; i < 9; i++)
        {
            // Three crates to a row in x; the integer division i / 3 picks the row in z. Crate 5
            // starts at x = -12 + 2 * 1.3 = -9.4, y = 6 + 5 * 1.4 = 13, z = 6 + 1 * 1.2 = 7.2.
            // Each starts 1.4 above the one before, so they land one after another.
            var crate = scene.CreateObject($"Crate {i}", new Vector3(-12f + (i % 3 * 1.3f), 6f + (i * 1.4f), 6f + (i / 3 * 1.2f)));
            crate.Transform.EulerAngles = new Vector3(i * 17f, i * 31f, i * 7f);
            crate.AddComponent(new MeshRenderer { Mesh = look.Cube, SharedMaterial = look.Crate });
            crate.AddComponent<BoxCollider>();
            crate.AddComponent(new Rigidbody { Mass = 2f });
        }

        // The walker: its run flag drives a walk cycle, a path follower takes it round the yard.
        var path = scene.CreateObject("Patrol path");
        // The first corner is also where BuildWalker places the walker, so it starts on its path;
        // move one and the other has to follow.
        Vector3[] corners = [new(-8f, 0f, -4f), new(8f, 0f, -4f), new(8f, 0f, 12f), new(-8f, 0f, 12f)];
        foreach (var corner in corners)
        {
            path.CreateChild("Point", corner);
        }

        var walker = BuildWalker(scene, look);
        var follower = walker.AddComponent(new PathFollower { Speed = 3.2f, TurnSpeed = 240f, EndMode = PathEndMode.Loop });
        follower.SetPath(path);
        walker.AddComponent(new MinimapMarker { Color = UiColors.Bad });
        // The lookup relies on BuildWalker naming a direct child "Hips"; with another name the
        // result would be null and the build would throw here.
        var trail = walker.Transform.Find("Hips")!.GameObject.AddComponent(new TrailRenderer { Width = 0.35f, Time = 0.8f });
        trail.Color = UiColors.Border;
        var hum = walker.AddComponent(new AudioSource { Clip = Sounds.Get("engine_hum"), Loop = true, PlayOnAwake = true, Volume = 0.25f });
        _ = hum;

        // The "player" the minimap follows: its tagged child is what the map looks for.
        var player = scene.CreateObject("Player body", new Vector3(0f, 0f, -2f));
        player.CreateChild("Collider").Tag = Tags.PlayerTag;
        player.AddComponent(new MeshRenderer { Mesh = look.Cone, SharedMaterial = look.Marker });

        // Turret and its thin target.
        var turret = scene.CreateObject("Turret", new Vector3(10f, 1.2f, -8f));
        turret.AddComponent(new MeshRenderer { Mesh = look.Cube, SharedMaterial = look.Metal });
        turret.Transform.LocalScale = new Vector3(1.2f, 1.2f, 1.6f);
        var target = scene.CreateObject("Target", new Vector3(10f, 1.2f, 10f));
        target.AddComponent(new MeshRenderer { Mesh = look.Cube, SharedMaterial = look.Target });
        target.Transform.LocalScale = new Vector3(2.5f, 2.5f, 0.5f);
        target.AddComponent<BoxCollider>();
        target.AddComponent<DemoTarget>();
        target.AddComponent(new AudioSource());
        target.AddComponent(new MinimapMarker { Color = UiColors.Accent, Shape = MinimapMarkerShape.Square });

        // A template that is never fired itself: DemoDirector.Fire launches copies of it. Its tag
        // is the one DemoTarget tests, so a shot without it would hit and do nothing.
        var shot = new GameObject("Shot");
        shot.Tag = Tags.PlayerBullet;
        shot.Transform.LocalScale = new Vector3(0.25f);
        shot.AddComponent(new MeshRenderer { Mesh = look.Ball, SharedMaterial = look.Glow });
        shot.AddComponent(new SphereCollider { Radius = 0.12f });
        // Without gravity a shot keeps to the straight line Fire aims along. At 150 units a second
        // a step of 1/60 s covers 2.5 units, while the target is only 0.5 thick, so a check at end
        // positions alone could pass right over it.
        shot.AddComponent(new Rigidbody { UseGravity = false, ContinuousSweep = true });
        shot.AddComponent(new TrailRenderer { Width = 0.18f, Time = 0.15f }).Color = UiColors.Accent;

        // A fireball circling the yard, and the director that keeps the show going.
        var fireball = scene.CreateObject("Fireball", new Vector3(0f, 2f, 4f));
        Effects.AddFireball(fireball, 1.2f);

        var canvas = UiKit.Canvas(scene, "Demo HUD");
        var banner = UiKit.Panel(canvas, "Banner", UiLayout.At(new Vector2(0.5f, 0f), new Vector2(0f, 52f), new Vector2(620f, 70f)), UiColors.Panel, 0.4f, UiColors.Border);
        UiKit.Label(banner.GameObject, "Text", "ENGINE COMPONENTS", UiLayout.Stretch(), 38f, UiColors.Accent, bold: true, outline: true);
        var fire = UiKit.Button(canvas, "Fire", "FIRE", UiLayout.At(new Vector2(0f, 1f), new Vector2(110f, -70f), new Vector2(170f, 80f)), UiColors.ButtonPrimary, Key.Space);
        var mapObject = UiKit.Group(canvas, "Minimap", UiLayout.At(new Vector2(1f, 1f), new Vector2(-130f, -130f), new Vector2(220f, 220f)));
        var minimap = mapObject.AddComponent(new Minimap { ViewRadius = 28f });
        // These corners match the ground mesh, which spans -40 to 40 on both axes; if the yard
        // changes size, change both, or markers drift from the picture.
        minimap.SetMap(look.YardMap, new Vector2(-40f, -40f), new Vector2(40f, 40f));

        var director = scene.CreateObject("Director").AddComponent<DemoDirector>();
        // The fields are filled only after AddComponent has returned, so the director may not read
        // them in Awake. Start, Update and Fire use theirs without a null check.
        director.turret = turret;
        director.target = target;
        director.shot = shot;
        director.fireball = fireball;
        director.player = player;
        director.banner = banner.GameObject;
        director.fire = fire;
        director.walker = walker;
        director.audio = director.GameObject.AddComponent(new AudioSource());
        // A click calls Fire, not AutoFire, so it adds one shot and leaves the timed series as it
        // was.
        fire.Clicked += director.Fire;
    }

    /// <summary>
    /// Builds the figure as Walker, then Hips, then torso, head and limbs, so moving the hips
    /// carries the whole body. Every part needs its place in this tree before the animator is given
    /// its name.
    /// </summary>
    private static GameObject BuildWalker(Scene scene, DemoLook look)
    {
        var walker = scene.CreateObject("Walker", new Vector3(-8f, 0f, -4f));
        var hips = walker.CreateChild("Hips", new Vector3(0f, 1.1f, 0f));
        var torso = hips.CreateChild("Torso", new Vector3(0f, 0.55f, 0f));
        torso.Transform.LocalScale = new Vector3(0.9f, 0.8f, 0.5f);
        torso.AddComponent(new MeshRenderer { Mesh = look.Cube, SharedMaterial = look.Walker });
        var head = hips.CreateChild("Head", new Vector3(0f, 1.2f, 0f));
        head.Transform.LocalScale = new Vector3(0.45f);
        head.AddComponent(new MeshRenderer { Mesh = look.Ball, SharedMaterial = look.Glow });
        // Each entry is name, sideways offset, height above the hips and length. Legs of length 1
        // hang from hips at 1.1, so the feet end 0.1 above the ground.
        foreach (var (name, x, y, length) in new[] { ("LeftLeg", -0.22f, 0f, 1f), ("RightLeg", 0.22f, 0f, 1f), ("LeftArm", -0.6f, 0.85f, 0.8f), ("RightArm", 0.6f, 0.85f, 0.8f) })
        {
            var limb = hips.CreateChild(name, new Vector3(x, y, 0f));
            // The limb object is the joint and its mesh hangs half a length below, so turning the
            // limb swings it from its top end. An arm of 0.8 has its mesh centre at -0.4 and
            // reaches from 0 to -0.8.
            var mesh = limb.CreateChild("Mesh", new Vector3(0f, -length / 2f, 0f));
            mesh.Transform.LocalScale = new Vector3(0.24f, length, 0.24f);
            mesh.AddComponent(new MeshRenderer { Mesh = look.Cube, SharedMaterial = look.Metal });
        }

        var animator = walker.AddComponent<Animator>();
        var hipsPart = animator.AddPart("Hips");
        var walk = new WalkCycle(hipsPart, animator.AddPart("LeftLeg"), animator.AddPart("RightLeg"), animator.AddPart("LeftArm"), animator.AddPart("RightArm"));
        animator.AddState("idle", SineMotion.Bob(hipsPart, 0.04f, 0.6f), 1f);
        animator.AddFlag(AnimFlags.Run, animator.AddState("run", walk, 0.75f));
        // The flag is raised during the build, so the walker uses the run state without waiting
        // for any other code to set it.
        animator.SetBool(AnimFlags.Run, true);
        return walker;
    }

    private static SoundBank Sounds => SoundBank.Shared;

    /// <summary>Meshes and materials of the yard, made once per build.</summary>
    private sealed class DemoLook
    {
        public DemoLook()
        {
            // One builder serves all four meshes. It must be cleared after each Build, or the next
            // mesh would also contain the shapes added before it.
            var b = new MeshBuilder();
            b.AddBox(Vector3.Zero, Vector3.One);
            Cube = b.Build("demo/cube");
            b.Clear();
            b.AddIcosphere(Vector3.Zero, 0.5f, 2);
            Ball = b.Build("demo/ball");
            b.Clear();
            b.AddCone(Vector3.Zero, 0.6f, 1.6f, 16);
            Cone = b.Build("demo/cone");
            b.Clear();
            // The texture coordinates run from 0 to 20 across 80 units, so the paving repeats
            // every 4 units.
            b.AddGroundQuad(new Vector2(-40f, -40f), new Vector2(40f, 40f), 0f, Vector2.Zero, new Vector2(20f, 20f));
            Ground = b.Build("demo/ground");

            var textures = CityTextures.Generate();
            Paving = new Material("demo/paving", Color.White, textures.Sidewalk);
            Crate = new Material("demo/crate", Color.FromHex("#c98f4a"));
            Metal = new Material("demo/metal", Color.FromHex("#8d99a8"));
            Walker = new Material("demo/walker", Color.FromHex("#d8463a"));
            Target = new Material("demo/target", Color.FromHex("#f2c230"));
            Marker = new Material("demo/marker", UiColors.Good) { Emission = UiColors.Good.Scaled(0.3f) };
            Glow = new Material("demo/glow", Color.FromHex("#9fe8ff")) { Emission = Color.FromHex("#5fc8ff"), Unlit = true };

            // 128 pixels stand for the 80 units given to SetMap, or 1.6 pixels a unit, so the
            // 8-pixel rim is 5 units wide.
            var map = new TextureBuilder(128, 128);
            map.Fill(Color.FromHex("#2a3340"));
            map.FillRect(8, 8, 112, 112, Color.FromHex("#56606d"));
            map.FillRect(40, 56, 48, 64, Color.FromHex("#3a4452"));
            YardMap = map.Build("demo/yard-map");
        }

        public Mesh Cube { get; }

        public Mesh Ball { get; }

        public Mesh Cone { get; }

        public Mesh Ground { get; }

        public Material Paving { get; }

        public Material Crate { get; }

        public Material Metal { get; }

        public Material Walker { get; }

        public Material Target { get; }

        public Material Marker { get; }

        public Material Glow { get; }

        public Texture YardMap { get; }
    }
}

/// <summary>Runs the yard: fires the turret, swings the fireball, lets the ground power go off, slides the banner.</summary>
internal sealed class DemoDirector : Behaviour
{
    public GameObject? turret;
    public GameObject? target;
    public GameObject? shot;
    public GameObject? fireball;
    public GameObject? player;
    public GameObject? banner;
    public GameObject? walker;
    public UIButton? fire;
    public AudioSource? audio;

    /// <summary>
    /// In degrees, growing by 70 a second, so the fireball circles in about 5.1 seconds. It is not
    /// wrapped; wrapping at 360 would make the player jump half a turn, because its heading uses
    /// half this angle.
    /// </summary>
    private float angle;
    /// <summary>
    /// Both delegates are set in Awake, before Start first passes them to Invoke.
    /// </summary>
    private Action? autoFire;
    private Action? groundPower;

    public void Fire()
    {
        // The turret is 1.6 long, so its front face is 0.8 from its centre; starting at 1.2 puts
        // the shot 0.4 clear of it.
        var from = turret!.Transform.Position + new Vector3(0f, 0f, 1.2f);
        var copy = Instantiate(shot!, from, Quaternion.Identity);
        copy.GetComponent<Rigidbody>()!.Velocity = Vector3.Normalize(target!.Transform.Position - from) * 150f;
        // Every copy gets its own timer, whether it hits or not. At full speed an unhindered shot
        // covers 150 * 1.5 = 225 units before it goes.
        copy.AddComponent(new SelfRemover { After = 1.5f });
        Effects.MuzzleFlash(Scene, from, Quaternion.Identity, 1.2f);
        audio!.PlayOneShot(SoundBank.Shared.Get("gunshot"), 0.7f);
    }

    /// <summary>
    /// Schedules its own next run, giving bursts at about 2.5, 7.5 and 12.5 seconds after Start. An
    /// extra call from elsewhere would begin a second series beside the first.
    /// </summary>
    public void GroundPower()
    {
        Effects.GroundPower(Scene, player!.Transform.Position, 7f);
        audio!.PlayOneShot(SoundBank.Shared.Get("ground_power"), 0.8f);
        Invoke(groundPower!, 5f);
    }

    /// <summary>
    /// Kept apart from Fire so that only this method renews the timer; shots come about 0.6, 2.2
    /// and 3.8 seconds after Start.
    /// </summary>
    public void AutoFire()
    {
        Fire();
        Invoke(autoFire!, 1.6f);
    }

    // The recurring calls keep one delegate each.
    protected override void Awake()
    {
        autoFire = AutoFire;
        groundPower = GroundPower;
    }

    protected override void Start()
    {
        // The tag has to match the one Build puts on the player's child object. A scene without a
        // minimap just skips this.
        Minimap.Find(Scene)?.FindPlayer(Tags.PlayerTag);
        Tween.Slide(banner!, new Vector2(0f, -160f), Vector2.Zero, 0.8f, Ease.OutBack);
        Invoke(autoFire!, 0.6f);
        Invoke(groundPower!, 2.5f);
    }

    protected override void Update()
    {
        angle += Clock.DeltaTime * 70f;
        var a = angle * MathUtil.Deg2Rad;
        // A circle of radius 6 about (0, 4) in x and z, with the height rising and falling twice a
        // lap between 1.8 and 2.6. At 0 degrees the fireball is at (6, 2.2, 4), at 45 degrees it
        // is at its highest.
        fireball!.Transform.Position = new Vector3(MathF.Cos(a) * 6f, 2.2f + (MathF.Sin(a * 2f) * 0.4f), 4f + (MathF.Sin(a) * 6f));
        player!.Transform.Rotation = MathUtil.FromEulerDegrees(0f, angle * 0.5f, 0f);
    }
}

/// <summary>The turret's target: a hit blows it apart, and it comes back a moment later.</summary>
internal sealed class DemoTarget : Behaviour
{
    /// <summary>
    /// Pending from a hit until Rebuild runs, which marks the time the target counts as blown
    /// apart.
    /// </summary>
    private TimedCallHandle rebuilding;

    /// <summary>
    /// Only switches this object's own mesh renderers back on; the mesh, collider and other
    /// components are left as they are.
    /// </summary>
    public void Rebuild()
    {
        foreach (var r in GameObject.Components)
        {
            if (r is MeshRenderer mr)
            {
                mr.Enabled = true;
            }
        }
    }

    protected override void OnCollisionEnter(GameObject other)
    {
        // Ignores anything but shots, and further shots during the 1.2 seconds before the rebuild.
        // Timed shots come 1.6 seconds apart and find the target whole; quick button presses can
        // land inside the gap.
        if (!other.CompareTag(Tags.PlayerBullet) || rebuilding.IsPending)
        {
            return;
        }

        MeshShatter.Shatter(GameObject);
        Effects.Explosion(Scene, Transform.Position, 1f);
        GameObject.GetComponent<AudioSource>()?.PlayOneShot(SoundBank.Shared.Get("explosion"));
        rebuilding = Invoke(Rebuild, 1.2f);
    }
}

/// <summary>Removes its object after a while of game time.</summary>
internal sealed class SelfRemover : Behaviour
{
    /// <summary>
    /// Seconds, read once in Start, so it must be set before then; a later change does not move the
    /// removal.
    /// </summary>
    public float After { get; set; } = 1f;

    public void Remove() => Destroy(GameObject);

    protected override void Start() => Invoke(Remove, After);
}
