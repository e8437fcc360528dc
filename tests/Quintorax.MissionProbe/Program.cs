using System.Globalization;
using Quintorax.Engine;
using Quintorax.Game;
using Quintorax.Raylib;

// Plays a mission in a real window to its success dialog and saves a screenshot of it: it presses OK once the
// objective is typed and then reports every enemy of the level destroyed, as the opponents do when they die.
// With "timeout" after them it lets the clock run out instead (two seconds left after OK) and saves the failure
// dialog; with "timeout KEY@FRAME" it also presses that key, as the window would, at that frame, and saves the frame
// before it as SCREENSHOT with "-before-key" ahead of its extension.
// usage: Quintorax.MissionProbe LEVEL FRAMES SCREENSHOT [timeout [KEY@FRAME]]
if (args.Length is < 3 or > 5 || (args.Length > 3 && args[3] != "timeout")
    || !int.TryParse(args[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out var level)
    || !int.TryParse(args[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out var frames))
{
    Console.Error.WriteLine("usage: Quintorax.MissionProbe LEVEL FRAMES SCREENSHOT [timeout [KEY@FRAME]]");
    return 2;
}

var log = DebugLog.ToConsole();
var runtime = new Runtime(new RuntimeOptions { Seed = 1, Log = log });
GameSetup.RegisterScenes(runtime.Scenes);
General.CurrentLevel = level;
runtime.Scenes.SceneActivated += scene =>
{
    if (scene.Name == SceneNames.GamePlay)
    {
        scene.CreateObject("Mission driver").AddComponent(new MissionDriver { timeOut = args.Length > 3 });
    }
};

// A key pressed and let go at its frame, as a quick tap reaches the game from the window's events.
var press = args.Length > 4 && args[4].Split('@') is [var keyName, var at] && Enum.TryParse<Key>(keyName, out var key)
    && int.TryParse(at, NumberStyles.Integer, CultureInfo.InvariantCulture, out var pressAt) ? new ScriptedInput().TapKey(pressAt, key) : null;
if (args.Length > 4 && press is null)
{
    Console.Error.WriteLine($"not a KEY@FRAME: {args[4]}");
    return 2;
}

var shots = new List<(int Frame, string Path)>();
if (press is not null)
{
    shots.Add((press.LastFrame, Path.ChangeExtension(args[2], null) + "-before-key.png"));
}

var ui = (UIScript?)null;
var failText = string.Empty;
var options = new WindowOptions
{
    Frames = frames,
    ScreenshotPath = args[2],
    ScreenshotFrames = shots,
    FixedFrameLength = 1f / 60f,
    BeforeFrame = (rt, f) =>
    {
        ui = UIScript.instance ?? ui;
        if (ui?.dia_failed is { ActiveInHierarchy: true } && ui.failText is { } text)
        {
            failText = text.Text;
        }

        press?.Apply(rt.Input, f);
    },
};
var code = RaylibHost.Run(runtime, SceneNames.GamePlay, options);
ui = UIScript.instance ?? ui;
Console.WriteLine($"success dialog open: {ui?.dia_success?.ActiveSelf == true}; failure dialog open: {ui?.dia_failed?.ActiveSelf == true}; why: '{failText}'; scene {runtime.ActiveScene.Name}; game time {runtime.Clock.GameTime:0.00} s");
return code;

/// <summary>Presses OK when it unlocks, then reports the level's enemies destroyed one per frame.</summary>
internal sealed class MissionDriver : Behaviour
{
    /// <summary>Let the clock run out (two seconds after OK) rather than report the enemies destroyed.</summary>
    public bool timeOut;

    private bool pressed;

    protected override void Update()
    {
        var ui = UIScript.instance;
        if (ui is null)
        {
            return;
        }

        var ok = ui.btn_okay!.GetComponent<UIButton>()!;
        if (!pressed)
        {
            pressed = ok.Interactable && ok.Click();
            if (pressed && timeOut)
            {
                ui.time = 2f;
            }

            return;
        }

        if (timeOut)
        {
            return;
        }

        var counts = ui.EC[General.CurrentLevel];
        var kind = counts.totalRobots > 0 ? 1 : counts.totalTanks > 0 ? 2 : counts.totalCats > 0 ? 3 : 0;
        if (kind != 0)
        {
            ui.UpdateEnemyCounter(kind);
        }
    }
}
