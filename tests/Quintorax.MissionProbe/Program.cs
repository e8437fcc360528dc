using System.Globalization;
using Quintorax.Engine;
using Quintorax.Game;
using Quintorax.Raylib;

// Plays a mission in a real window to its success dialog and saves a screenshot of it: it presses OK once the
// objective is typed and then reports every enemy of the level destroyed, as the opponents do when they die.
// usage: Quintorax.MissionProbe LEVEL FRAMES SCREENSHOT
if (args.Length != 3
    || !int.TryParse(args[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out var level)
    || !int.TryParse(args[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out var frames))
{
    Console.Error.WriteLine("usage: Quintorax.MissionProbe LEVEL FRAMES SCREENSHOT");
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
        scene.CreateObject("Mission driver").AddComponent<MissionDriver>();
    }
};

var code = RaylibHost.Run(runtime, SceneNames.GamePlay, new WindowOptions { Frames = frames, ScreenshotPath = args[2], FixedFrameLength = 1f / 60f });
var ui = UIScript.instance;
Console.WriteLine($"success dialog open: {ui?.dia_success?.ActiveSelf == true}; game time {runtime.Clock.GameTime:0.00} s");
return code;

/// <summary>Presses OK when it unlocks, then reports the level's enemies destroyed one per frame.</summary>
internal sealed class MissionDriver : Behaviour
{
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
