using System.Numerics;
using Quintorax.Engine;
using Quintorax.Game.Content;

namespace Quintorax.Game.Tests.Player;

[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class PlayerStatics
{
    public const string Name = "Player statics";
}

/// <summary>Counts the calls an opponent gets and remembers the player it found, as enemies and tanks do.</summary>
internal sealed class SeekerProbe : Behaviour, IPlayerSeeker
{
    public int Calls;

    public GameObject? Player;

    public void FindPlayer()
    {
        Calls++;
        if (Scene.FindWithTag(Tags.PlayerTag)?.Parent is { } parent)
        {
            Player = parent;
        }
    }
}

/// <summary>Counts creation and enable steps of the object it sits on.</summary>
internal sealed class LifeProbe : Behaviour
{
    public int Awakes;

    public int Enables;

    protected override void Awake() => Awakes++;

    protected override void OnEnable() => Enables++;
}

/// <summary>
/// A gameplay-like scene on the real engine: the city with its colliders, start points on the mission controller,
/// a HUD with the objective panel and a minimap, one opponent probe, and the player's rig as the game builds it.
/// </summary>
internal sealed class PlayerScene : IDisposable
{
    public const string SceneName = "PlayerTest";

    private static readonly Lazy<CityContent> City = new(() => CityContent.Create());

    public static CityLayout Layout => City.Value.Layout;

    private PlayerScene(int level, Action<PlayerScene>? arrange, bool city = true)
    {
        General.CurrentLevel = level;
        Runtime = new Runtime(new RuntimeOptions { Seed = 3 });
        Runtime.Scenes.Register(SceneName, scene => Build(scene, arrange, city));
        Runtime.Start(SceneName);
        Host = new HeadlessHost(Runtime);
    }

    public Runtime Runtime { get; }

    public HeadlessHost Host { get; }

    public Scene Scene => Runtime.ActiveScene;

    public CanvasController Controller { get; private set; } = null!;

    public ShootingScript Shooting => Controller.GameObject.GetComponentInChildren<ShootingScript>()!;

    public UIScript Mission { get; private set; } = null!;

    public SeekerProbe Seeker { get; private set; } = null!;

    public Minimap Map { get; private set; } = null!;

    public GameObject Panel { get; private set; } = null!;

    public LifeProbe CatLife { get; private set; } = null!;

    public LifeProbe CarLife { get; private set; } = null!;

    public GameObject Robot => Controller.players[0];

    public GameObject Cat => Controller.players[1];

    public GameObject Car => Controller.players[2];

    /// <summary>The scene at its first frame (start steps run, placement pending).</summary>
    /// <summary>The direction of <paramref name="v"/> on the ground plane, as a unit vector.</summary>
    public static Vector3 Flat(Vector3 v) => Vector3.Normalize(new Vector3(v.X, 0f, v.Z));

    public static PlayerScene Started(int level = 1, Action<PlayerScene>? arrange = null)
    {
        var s = new PlayerScene(level, arrange);
        s.Host.Step();
        return s;
    }

    /// <summary>The scene after the robot was placed.</summary>
    public static PlayerScene Placed(int level = 1, Action<PlayerScene>? beforePlacement = null)
    {
        var s = Started(level);
        beforePlacement?.Invoke(s);
        s.Host.Step();
        return s;
    }

    /// <summary>
    /// The rig placed on a bare ground slab, no city: a fixture for what <paramref name="arrange"/> builds (a kerb,
    /// a trunk, a wall), the robot at the origin facing +z.
    /// </summary>
    public static PlayerScene OnOpenGround(Action<PlayerScene>? arrange = null)
    {
        var s = new PlayerScene(1, null, city: false);
        s.Host.Step();
        arrange?.Invoke(s);
        s.Host.Step();
        return s;
    }

    /// <summary>Changes to <paramref name="form"/> (from the robot) and waits until it is playable; returns its body.</summary>
    public GameObject BecomeForm(int form)
    {
        if (form != 0)
        {
            Controller.EnableControls(form);
            Host.StepSeconds(2.7f);
        }

        return Controller.players[form];
    }

    public GameObject StartPoint(int level) => Mission.pos[level];

    /// <summary>The transformation copy of the running change (a child of the controller), or null.</summary>
    public GameObject? TransformationCopy()
    {
        var children = Controller.Transform.Children;
        for (var i = 0; i < children.Count; i++)
        {
            if (children[i].GameObject.GetComponent<Animator>() is not null && !children[i].GameObject.IsDestroyed)
            {
                return children[i].GameObject;
            }
        }

        return null;
    }

    public bool CameraOn(int form) => form == 1
        ? Controller.cameras[1].GetChild(0).GetChild(0).GetComponent<Camera>()!.Enabled
        : Controller.cameras[form].ActiveSelf;

    public Camera? DrawingCamera => Camera.FindMain(Scene);

    public void Dispose() => Host.Dispose();

    private void Build(Scene scene, Action<PlayerScene>? arrange, bool withCity)
    {
        var missionObject = scene.CreateObject("UIScript");
        Mission = missionObject.AddComponent<UIScript>();
        if (withCity)
        {
            var city = City.Value;
            city.Instantiate(scene);
            CityColliders.Add(scene, city.Layout);
            var spawns = city.Layout.SpawnPoints;
            for (var i = 0; i < 15; i++)
            {
                var spawn = spawns[(i * 11) % spawns.Count];
                var point = missionObject.CreateChild("Start");
                point.Transform.Position = spawn.Position + new Vector3(0f, 0.02f, 0f);
                point.Transform.Rotation = MathUtil.LookRotation(spawn.Forward, Vector3.UnitY);
                Mission.pos.Add(point);
            }
        }
        else
        {
            scene.CreateObject("Ground").AddComponent(new BoxCollider { Size = new Vector3(400f, 2f, 400f), Center = new Vector3(0f, -1f, 0f) });
            for (var i = 0; i < 15; i++)
            {
                Mission.pos.Add(missionObject.CreateChild("Start"));
            }
        }

        UIScript.instance = Mission;
        var hud = UiKit.Canvas(scene, "HUD");
        var (panel, box) = UiKit.Dialog(hud, "ObjectivePanel", "OBJECTIVE", new Vector2(600f, 260f));
        Panel = panel;
        var ok = UiKit.Button(box, "Ok", "OK", UiLayout.At(new Vector2(0.5f, 0.5f), new Vector2(0f, 60f), new Vector2(200f, 70f)), UiColors.ButtonPrimary, Key.Enter);
        Map = UiKit.Group(hud, "Minimap", UiLayout.At(new Vector2(0f, 0f), new Vector2(120f, 120f), new Vector2(200f, 200f))).AddComponent<Minimap>();
        Seeker = scene.CreateObject("Enemy").AddComponent<SeekerProbe>();

        Controller = PlayerRigBuilder.Build(new PlayerRigContext(scene, hud, panel, ok));
        CatLife = Cat.AddComponent<LifeProbe>();
        CarLife = Car.AddComponent<LifeProbe>();
        arrange?.Invoke(this);
    }
}
