using System.Globalization;
using System.Numerics;
using Quintorax.Engine;
using Quintorax.Game;
using Quintorax.Raylib;

// Shows a fight in a real window and saves a screenshot of it: it presses OK once the objective is typed and
// then sets the robot down facing an opponent of the level (a tank, a robot or a cat, as asked), close enough for
// it to turn and fire.
// usage: Quintorax.OpponentsProbe LEVEL KIND FRAMES SCREENSHOT   (KIND: robot, cat or tank)
if (args.Length != 4
    || !int.TryParse(args[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out var level)
    || !int.TryParse(args[2], NumberStyles.Integer, CultureInfo.InvariantCulture, out var frames))
{
    Console.Error.WriteLine("usage: Quintorax.OpponentsProbe LEVEL KIND FRAMES SCREENSHOT");
    return 2;
}

var log = DebugLog.ToConsole();
var runtime = new Runtime(new RuntimeOptions { Seed = 1, Log = log });
GameSetup.RegisterScenes(runtime.Scenes);
General.CurrentLevel = level;
FightDriver? driver = null;
runtime.Scenes.SceneActivated += scene =>
{
    if (scene.Name == SceneNames.GamePlay)
    {
        driver = scene.CreateObject("Fight driver").AddComponent<FightDriver>();
        driver.kind = args[1];
    }
};

var code = RaylibHost.Run(runtime, SceneNames.GamePlay, new WindowOptions { Frames = frames, ScreenshotPath = args[3], FixedFrameLength = 1f / 60f });
Console.WriteLine($"opponent firing: {driver?.Firing == true}; game time {runtime.Clock.GameTime:0.00} s");
return code;

/// <summary>Presses OK when it unlocks, then puts the robot in front of the first opponent of the asked kind.</summary>
internal sealed class FightDriver : Behaviour
{
    public string kind = "tank";

    private GameObject? target;
    private bool pressed;

    public bool Firing =>
        target?.GetComponent<EnemyShooting>()?.shootingBool == true || target?.GetComponent<TankShooting>()?.shootingBool == true;

    protected override void Update()
    {
        var ui = UIScript.instance;
        if (ui is null || CanvasController.instance is not { } rig)
        {
            return;
        }

        var ok = ui.btn_okay!.GetComponent<UIButton>()!;
        if (!pressed)
        {
            pressed = ok.Interactable && ok.Click();
            return;
        }

        if (target is not null)
        {
            return;
        }

        foreach (var o in Scene.AllObjects)
        {
            var wanted = kind switch
            {
                "robot" => o.GetComponent<EnemyTrigger>() is not null && o.CompareTag(Tags.EnemyRobot),
                "cat" => o.GetComponent<EnemyTrigger>() is not null && o.CompareTag(Tags.EnemyCat),
                _ => o.GetComponent<TankTrigger>() is not null,
            };
            if (wanted && o.ActiveInHierarchy)
            {
                target = o;
                break;
            }
        }

        if (target is null)
        {
            return;
        }

        var robot = rig.players[0].Transform;
        var at = target.Transform.Position;
        var range = target.GetComponent<EnemyTrigger>()?.shootingRange ?? target.GetComponent<TankTrigger>()!.shootingRange;
        var away = Vector3.Normalize(new Vector3(target.Transform.Forward.X, 0f, target.Transform.Forward.Z)) * (range * 0.7f);
        robot.Position = at + away;
        robot.Rotation = MathUtil.LookRotation(-away, Vector3.UnitY);
        if (robot.GameObject.GetComponent<Rigidbody>() is { } body)
        {
            body.Velocity = Vector3.Zero;
        }
    }
}
