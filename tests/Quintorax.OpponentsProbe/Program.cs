using System.Globalization;
using System.Numerics;
using Quintorax.Engine;
using Quintorax.Game;
using Quintorax.Raylib;

// Shows a fight in a real window and saves a screenshot of it: it presses OK once the objective is typed and
// then sets the robot down facing an opponent of the level (a tank, a robot or a cat, as asked), close enough for
// it to turn and fire.
// With "hurt" after them the robot turns its back on the opponent, and SCREENSHOT is a prefix: PREFIX-before.png is
// the last frame before the first shot that hurts it, PREFIX-hit.png the frame a few frames after; the run ends then.
// usage: Quintorax.OpponentsProbe LEVEL KIND FRAMES SCREENSHOT [hurt]   (KIND: robot, cat or tank)
if (args.Length is not (4 or 5) || (args.Length == 5 && args[4] != "hurt")
    || !int.TryParse(args[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out var level)
    || !int.TryParse(args[2], NumberStyles.Integer, CultureInfo.InvariantCulture, out var frames))
{
    Console.Error.WriteLine("usage: Quintorax.OpponentsProbe LEVEL KIND FRAMES SCREENSHOT [hurt]");
    return 2;
}

var log = DebugLog.ToConsole();
var runtime = new Runtime(new RuntimeOptions { Seed = 1, Log = log });
GameSetup.RegisterScenes(runtime.Scenes);
General.CurrentLevel = level;
var hurtMode = args.Length == 5;
var shots = new List<(int Frame, string Path)>();
var shown = new SortedDictionary<int, (float Health, float Flash, int Arrows)>();
var frame = 0;
FightDriver? driver = null;
runtime.Scenes.SceneActivated += scene =>
{
    if (scene.Name == SceneNames.GamePlay)
    {
        driver = scene.CreateObject("Fight driver").AddComponent<FightDriver>();
        driver.kind = args[1];
        driver.backTurned = hurtMode;
        driver.FrameNow = () => frame;
    }
};

var options = new WindowOptions
{
    Frames = frames,
    ScreenshotPath = hurtMode ? null : args[3],
    FixedFrameLength = 1f / 60f,
    ScreenshotFrames = shots,
    BeforeFrame = (rt, f) =>
    {
        frame = f;
        if (!hurtMode || driver is null || driver.PlacedFrames < 0)
        {
            return;
        }

        // Nothing changes between the end of frame f - 1 and here, so what the frame drawn then showed is read now.
        // Every frame from the robot's placing on is saved (the host saves frame f's picture when it counts f + 1);
        // the two kept are chosen once the hurt is known.
        if (f > 0 && UIScript.instance is { } ui && HitFeedback.instance is { } feedback)
        {
            shown[f - 1] = (ui.health, feedback.FlashAlpha, feedback.ArrowsShown);
        }

        if (driver.HurtAt < 0 || f <= driver.HurtAt + HitFrames)
        {
            shots.Add((f + 1, $"{args[3]}-frame-{f}.png"));
        }
        else if (f > driver.HurtAt + HitFrames + 1)
        {
            rt.RequestQuit();
        }
    },
};
var code = RaylibHost.Run(runtime, SceneNames.GamePlay, options);
Console.WriteLine($"opponent firing: {driver?.Firing == true}; game time {runtime.Clock.GameTime:0.00} s");
if (hurtMode)
{
    if (driver is not { HurtAt: >= 0 } d)
    {
        Console.WriteLine("never hurt");
        return 1;
    }

    // Before: the last frame that still showed full health and no flash; after: a few frames into the hurt.
    var before = -1;
    foreach (var (f, state) in shown)
    {
        if (f < d.HurtAt && f > before && state.Health >= d.HealthBefore && state.Flash <= 0f)
        {
            before = f;
        }
    }

    var hit = d.HurtAt + HitFrames;
    Console.WriteLine($"hurt at frame {d.HurtAt}: health {d.HealthBefore:0} -> {d.HealthAfter:0}");
    foreach (var (name, f) in new[] { ("before", before), ("hit", hit) })
    {
        var file = $"{args[3]}-frame-{f}.png";
        if (f < 0 || !File.Exists(file) || !shown.TryGetValue(f, out var state))
        {
            Console.WriteLine($"no picture of the {name} frame {f}");
            return 1;
        }

        File.Move(file, $"{args[3]}-{name}.png", overwrite: true);
        Console.WriteLine($"{name}: frame {f}, health {state.Health:0}, flash {state.Flash:0.00}, arrows {state.Arrows}");
    }

    foreach (var (_, path) in shots)
    {
        File.Delete(path);
    }
}

return code;

internal partial class Program
{
    /// <summary>Frames after the first hurt of the picture that shows it.</summary>
    internal const int HitFrames = 3;
}

/// <summary>Presses OK when it unlocks, then puts the robot in front of the first opponent of the asked kind.</summary>
internal sealed class FightDriver : Behaviour
{
    public string kind = "tank";

    /// <summary>The robot stands with its back to the opponent (so the hurt arrow points down, clear of its health bar).</summary>
    public bool backTurned;

    private GameObject? target;
    private bool pressed;
    private float lastHealth = float.NaN;
    private int updates;

    /// <summary>Frames since the robot was set down; -1 before.</summary>
    public int PlacedFrames { get; private set; } = -1;

    /// <summary>The host frame of the first hurt, and the health either side of it.</summary>
    public int HurtAt { get; private set; } = -1;

    public float HealthBefore { get; private set; }

    public float HealthAfter { get; private set; }

    /// <summary>Set by the host's frame callback: the frame now running.</summary>
    public Func<int>? FrameNow { get; set; }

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
            PlacedFrames++;
            WatchHealth(ui);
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
        robot.Rotation = MathUtil.LookRotation(backTurned ? away : -away, Vector3.UnitY);
        PlacedFrames = 0;
        if (robot.GameObject.GetComponent<Rigidbody>() is { } body)
        {
            body.Velocity = Vector3.Zero;
        }
    }

    private void WatchHealth(UIScript ui)
    {
        updates++;
        if (!float.IsNaN(lastHealth) && ui.health < lastHealth && HurtAt < 0)
        {
            HurtAt = FrameNow?.Invoke() ?? updates;
            HealthBefore = lastHealth;
            HealthAfter = ui.health;
        }

        lastHealth = ui.health;
    }
}
