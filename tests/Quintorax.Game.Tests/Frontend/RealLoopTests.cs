/*
 * Plays the game from the splash to a won first mission and back to mission selection, once by
 * keyboard and pointer and once by gamepad. Both tests build their own runtime with the real
 * gameplay scene, where MenuRun would put a simple one in its place. They advance by StepUntil
 * with a frame budget, so a stage that never arrives fails with a message instead of hanging.
 * Enemy deaths are reported directly to UIScript rather than fought out. The static level and
 * panel number are reset first, since they outlive a test.
 */
using Quintorax.Engine;
using Quintorax.Game.Content;

namespace Quintorax.Game.Tests.Frontend;

/// <summary>The whole loop on the real scenes: splash, menu, garage, mission selection, a mission, and back.</summary>
[Collection(FrontendCollection.Name)]
public sealed class RealLoopTests
{
    [Fact]
    public void From_the_splash_to_a_won_mission_and_back_to_mission_selection_with_the_next_level_open_and_the_coins_paid()
    {
        General.CurrentLevel = 0;
        EnableRespectivePanel.menuPanelNum = 0;
        var errors = new List<string>();
        var log = new DebugLog();
        // Attached before the runtime is built, so errors logged while scenes are registered and
        // started are collected too.
        log.AddSink((level, line) =>
        {
            if (level == DebugLog.LogLevel.Error)
            {
                errors.Add(line);
            }
        });
        var store = new MemoryPreferenceStore();
        var runtime = new Runtime(new RuntimeOptions { Seed = 5, Store = store, Log = log });
        using var host = new HeadlessHost(runtime);
        GameSetup.RegisterScenes(runtime.Scenes);
        runtime.Start(GameSetup.FirstScene);

        Assert.True(host.StepUntil(() => runtime.ActiveScene.Name == SceneNames.Menu, 300), "the splash never opened the menu");
        // Gives the menu a frame of its own before the first key arrives.
        host.Step();
        host.Tap(Key.Enter);   // play: the garage
        host.Tap(Key.Enter);   // next, with the free vehicle: mission selection
        host.Tap(Key.Digit1);  // the first mission
        Assert.True(host.StepUntil(() => runtime.ActiveScene.Name == SceneNames.GamePlay, 120), "the mission never loaded");
        Assert.Equal(0, General.CurrentLevel);

        // The chosen vehicle's skin is on the player's shared materials.
        var ui = UIScript.instance!;
        // Compares references: the material must hold the very texture that VehicleSkins shares,
        // not an equal one.
        Assert.Same(VehicleSkins.Shared.RobotTexture(0), ui.RoboMat_rob!.MainTexture);

        host.Step(); // the mission's start steps: the loading picture goes, the objective starts typing
        var ok = ui.btn_okay!.GetComponent<UIButton>()!;
        // OK cannot be pressed until the objective has been typed out, so the click has to wait
        // for it.
        Assert.True(host.StepUntil(() => ok.Interactable, 2000), "the objective never finished typing");
        host.Click(ok.GameObject);
        Assert.True(ui.timerFlag, "OK did not start the clock");

        // Every enemy of the level destroyed, reported as dying opponents report themselves.
        var counts = ui.EC[0];
        // Copied into locals first, so the loop bounds and the expected score rest on numbers that
        // the reports below cannot alter.
        var (robots, tanks, cats) = (counts.totalRobots, counts.totalTanks, counts.totalCats);
        for (var i = 0; i < robots; i++)
        {
            // The argument is the kind of enemy: 1 for a robot, 2 for a tank, 3 for a cat.
            ui.UpdateEnemyCounter(1);
        }

        for (var i = 0; i < tanks; i++)
        {
            ui.UpdateEnemyCounter(2);
        }

        for (var i = 0; i < cats; i++)
        {
            ui.UpdateEnemyCounter(3);
        }

        Assert.True(host.StepUntil(() => ui.dia_success!.ActiveSelf, 400), "no success dialog");
        // A robot pays 500, a tank 750 and a cat 300; two robots and a cat would make 1300. The
        // store began empty, so the total is this mission's pay alone.
        var score = (500 * robots) + (750 * tanks) + (300 * cats);
        Assert.Equal(score, store.GetInt(PrefKeys.TotalScore));
        // Winning level 0 raises the highest open index to 1, which is why button 1 is open and
        // button 2 still locked further down.
        Assert.Equal(1, store.GetInt(PrefKeys.UnlockedLevels));

        host.Click(runtime.ActiveScene.Find("NextButton")!);
        Assert.True(host.StepUntil(() => runtime.ActiveScene.Name == SceneNames.Menu, 120), "next never reached the menu");
        host.Step(2);

        var missions = runtime.ActiveScene.FindObjectOfType<MissionSelection>()!;
        Assert.True(missions.IsActiveAndEnabled);
        // The menu must run at normal speed whatever the mission did to the clock.
        Assert.Equal(1f, runtime.Clock.TimeScale);
        Assert.True(missions.Buttons[1].GetComponent<UIButton>()!.Interactable);
        Assert.False(missions.Buttons[2].GetComponent<UIButton>()!.Interactable);
        Assert.Equal(score.ToString(System.Globalization.CultureInfo.InvariantCulture), missions.TotalEarning!.Text);
        Assert.Empty(errors);
    }

    [Fact]
    public void The_whole_loop_works_with_a_gamepad_alone()
    {
        General.CurrentLevel = 0;
        EnableRespectivePanel.menuPanelNum = 0;
        var store = new MemoryPreferenceStore();
        var runtime = new Runtime(new RuntimeOptions { Seed = 5, Store = store });
        using var host = new HeadlessHost(runtime);
        GameSetup.RegisterScenes(runtime.Scenes);
        runtime.Start(GameSetup.FirstScene);
        var nav = runtime.Ui.Navigation;
        var frame = 0;
        // Feeds one pad press into the runtime's input, then steps the host so it is seen. The
        // frame variable numbers the presses for the script and grows by one a call; it does not
        // follow the host's frames, however many thenFrames asks for. A second frame gives a panel
        // change time to move the focus.
        void Pad(GamepadButton button, int thenFrames = 1)
        {
            new ScriptedInput().TapPad(frame, button).Apply(runtime.Input, frame);
            frame++;
            host.Step(thenFrames);
        }

        // Returns a readable word when nothing has the focus, so a failed comparison shows that
        // instead of throwing.
        string Focus() => nav.Focused?.GameObject.Name ?? "(none)";

        Assert.True(host.StepUntil(() => runtime.ActiveScene.Name == SceneNames.Menu, 300), "the splash never opened the menu");
        host.Step();
        Assert.Equal("Play", Focus());

        // B asks to quit; the focus starts on NO, so A keeps the game running.
        Pad(GamepadButton.East, 2);
        Assert.Equal("No", Focus());
        Pad(GamepadButton.South, 2);
        Assert.False(runtime.QuitRequested);
        Assert.Equal("Play", Focus());
        Pad(GamepadButton.South, 2);
        Assert.Equal("Next", Focus());
        Pad(GamepadButton.South, 2);

        // Mission selection: the focus is walked onto the first card.
        var missions = runtime.ActiveScene.FindObjectOfType<MissionSelection>()!;
        var first = missions.Buttons[0].GetComponent<UIButton>()!;
        // At most six presses, up from Back and left from anywhere else. The bound keeps a focus
        // that is stuck from looping for ever; the check after the loop then fails.
        for (var i = 0; i < 6 && nav.Focused != first; i++)
        {
            Pad(nav.Focused!.GameObject.Name == "Back" ? GamepadButton.DpadUp : GamepadButton.DpadLeft);
        }

        Assert.Same(first, nav.Focused);
        Pad(GamepadButton.South);
        Assert.True(host.StepUntil(() => runtime.ActiveScene.Name == SceneNames.GamePlay, 120), "the mission never loaded");
        host.Step();
        var ui = UIScript.instance!;
        var ok = ui.btn_okay!.GetComponent<UIButton>()!;
        Assert.True(host.StepUntil(() => ok.Interactable, 2000), "the objective never finished typing");
        // One more frame lets the focus reach OK after it has become usable.
        host.Step();
        Assert.Same(ok, nav.Focused);
        Pad(GamepadButton.South);
        Assert.True(ui.timerFlag, "A did not press OK");

        // In the mission the pad is the game's: A jumps, no focus; Start pauses, the dialog takes the focus.
        host.Step(5);
        // With no dialog open the focus must be empty, or A would press a button as well as jump.
        Assert.Null(nav.Focused);
        Pad(GamepadButton.Start, 2);
        Assert.True(ui.dia_pause!.ActiveSelf, "Start did not pause");
        Assert.Equal("ResumeButton", Focus());
        Pad(GamepadButton.DpadDown);
        Assert.Equal("RestartButton", Focus());
        // Returns the focus from RESTART to RESUME, so that A resumes the mission.
        Pad(GamepadButton.DpadUp);
        Pad(GamepadButton.South);
        Assert.False(ui.dia_pause.ActiveSelf, "A on RESUME did not resume");
        Assert.Equal(1f, runtime.Clock.TimeScale);

        // Won: the success dialog's first button is NEXT.
        var counts = ui.EC[0];
        // The total is read once, as the loop starts. Reporting robots alone must bring the
        // success dialog, so this test depends on level 0 asking for nothing else.
        for (var i = counts.totalRobots; i > 0; i--)
        {
            ui.UpdateEnemyCounter(1);
        }

        Assert.True(host.StepUntil(() => ui.dia_success!.ActiveSelf, 400), "no success dialog");
        host.Step();
        Assert.Equal("NextButton", Focus());
        Pad(GamepadButton.South);
        Assert.True(host.StepUntil(() => runtime.ActiveScene.Name == SceneNames.Menu, 120), "next never reached the menu");
        host.Step(2);
        Assert.True(runtime.ActiveScene.FindObjectOfType<MissionSelection>()!.IsActiveAndEnabled);

        // B goes back, as Escape does: mission selection to the garage.
        Pad(GamepadButton.East, 2);
        // A missing panel counts as left: the search may find nothing once it is inactive, and
        // null then becomes false.
        Assert.False(runtime.ActiveScene.FindObjectOfType<MissionSelection>()?.IsActiveAndEnabled ?? false, "B did not leave the mission selection");
    }
}
