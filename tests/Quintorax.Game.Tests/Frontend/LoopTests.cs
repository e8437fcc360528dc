/*
 * Follows the scene changes from the splash through the menu into a mission and back again. The
 * first test times the splash; the second plays the whole loop with key presses and writes by hand
 * what a won mission would leave in the store, the clock and the panel selector. That selector is
 * static and decides which panel the menu opens on, so it is set before each menu load.
 */
using Quintorax.Engine;

namespace Quintorax.Game.Tests.Frontend;

[Collection(FrontendCollection.Name)]
public sealed class LoopTests
{
    [Fact]
    public void The_splash_shows_for_two_seconds_then_opens_the_main_menu()
    {
        using var run = new MenuRun();
        EnableRespectivePanel.menuPanelNum = 0;
        run.Runtime.Start(GameSetup.FirstScene);
        Assert.Equal(SceneNames.Splash, run.Scene.Name);
        // 1.9 and then 2.1 seconds in total bracket the two-second splash without depending on the
        // exact frame of the change.
        run.Host.StepSeconds(1.9f);
        Assert.Equal(SceneNames.Splash, run.Scene.Name);
        run.Host.StepSeconds(0.2f);
        Assert.Equal(SceneNames.Menu, run.Scene.Name);
        run.Host.Step();
        Assert.True(run.Panel("MainMenuPanel").ActiveSelf);
        Assert.Equal(1, run.Store.GetInt(PrefKeys.FirstTime));
        Assert.True(run.Scene.Find(ObjectNames.AudioSource)!.GetComponent<AudioSource>()!.IsPlaying);
    }

    [Fact]
    public void From_the_splash_through_garage_and_levels_to_a_mission_and_back_with_the_next_level_open()
    {
        using var run = new MenuRun();
        EnableRespectivePanel.menuPanelNum = 0;
        run.Runtime.Start(GameSetup.FirstScene);
        Assert.True(run.Host.StepUntil(() => run.Scene.Name == SceneNames.Menu, 200));
        run.Host.Step();

        run.Host.Tap(Key.Enter);      // play
        run.Host.Tap(Key.Enter);      // next, with the free vehicle
        Assert.True(run.Missions.IsActiveAndEnabled);
        run.Host.Tap(Key.Digit1);     // mission 1
        Assert.True(run.Host.StepUntil(() => run.Scene.Name == SceneNames.GamePlay, 30));
        // GamePlayBuilds lists the zero-based level of each mission build, so mission 1 appears as
        // 0.
        Assert.Equal([0], run.GamePlayBuilds);

        // What a won mission leaves behind (paid coins, the next level open), then its "next" button's way back.
        run.Store.SetInt(PrefKeys.TotalScore, run.Store.GetInt(PrefKeys.TotalScore) + 1500);
        run.Store.SetInt(PrefKeys.UnlockedLevels, 1);
        // Time stands still when the menu load is requested, so the load must finish without game
        // time; the menu then sets the scale back to 1.
        run.Runtime.Clock.TimeScale = 0f;
        EnableRespectivePanel.menuPanelNum = 3;
        run.Scenes().LoadSceneAsync(SceneNames.Menu);
        Assert.True(run.Host.StepUntil(() => run.Scene.Name == SceneNames.Menu, 30));
        run.Host.Step(2);

        Assert.Equal(1f, run.Runtime.Clock.TimeScale);
        Assert.True(run.Missions.IsActiveAndEnabled);
        Assert.False(run.Panel("MainMenuPanel").ActiveSelf);
        Assert.Equal("1500", run.Missions.TotalEarning!.Text);
        // UnlockedLevels holds the highest open index. With 1, the buttons 0 and 1 can be pressed
        // and button 2 cannot.
        Assert.True(run.Missions.Buttons[1].GetComponent<UIButton>()!.Interactable);
        Assert.False(run.Missions.Buttons[2].GetComponent<UIButton>()!.Interactable);
        Assert.Equal(1, General.CurrentLevel);
        run.Host.Tap(Key.Digit2);
        Assert.True(run.Host.StepUntil(() => run.Scene.Name == SceneNames.GamePlay, 30));
        Assert.Equal([0, 1], run.GamePlayBuilds);
        Assert.Empty(run.Errors);
    }
}

internal static class MenuRunExtensions
{
    public static SceneManager Scenes(this MenuRun run) => run.Runtime.Scenes;
}
