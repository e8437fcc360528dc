using Quintorax.Engine;
using Quintorax.Game.Content;

namespace Quintorax.Game.Tests.Frontend;

/// <summary>The splash builds the menu in the background while it shows, so that its end shows the menu at once.</summary>
[Collection(FrontendCollection.Name)]
public sealed class SplashPreloadTests
{
    [Fact]
    public async Task The_menu_is_built_and_held_while_the_splash_shows_and_is_the_scene_of_the_frame_its_two_seconds_end()
    {
        using var run = new MenuRun();
        EnableRespectivePanel.menuPanelNum = 0;
        run.Runtime.Start(GameSetup.FirstScene);
        var splashScene = run.Scene;
        var splashObject = splashScene.Find("Splash")!;
        var preload = splashObject.GetComponent<MenuPreload>()!;
        var delay = splashObject.GetComponent<Splash>()!.time;
        Assert.Equal(2f, delay);

        // The first frame runs the start steps: the timed call is set from this frame's game time.
        run.Host.Step();
        var due = run.Runtime.Clock.GameTime + delay;
        run.Host.StepSeconds(1f);

        // The window spends real seconds here while the workers make the city and the sounds; stand in for them.
        await ContentWarmup.Begin().MenuReady.WaitAsync(TimeSpan.FromSeconds(120));
        Assert.Empty(ContentWarmup.Begin().Problems);
        run.Host.Step();

        Assert.Same(splashScene, run.Scene);
        var load = preload.Load;
        Assert.NotNull(load);
        Assert.Equal(SceneNames.Menu, load.SceneName);
        Assert.Equal(SceneManager.HeldProgress, load.Progress);
        Assert.False(load.IsDone);
        var held = new List<Scene>();
        run.Runtime.Scenes.GetHeldScenes(held);
        var menu = Assert.Single(held);
        Assert.Equal(SceneNames.Menu, menu.Name);
        Assert.False(menu.IsLive);
        Assert.True(menu.Renderers.Count > 0, "the held menu has no city yet");

        // Up to the frame in which the two seconds end, the splash stays; that frame ends on the held menu.
        double before;
        do
        {
            before = run.Runtime.Clock.GameTime;
            run.Host.Step();
        }
        while (ReferenceEquals(run.Scene, splashScene) && before < due + 1.0);

        Assert.Same(menu, run.Scene);
        Assert.True(before < due - 1e-4, $"the menu came in a frame late: the frame before it already stood at {before:0.000} s, due {due:0.000} s");
        Assert.True(run.Runtime.Clock.GameTime >= due - 1e-4, $"the menu came early: {run.Runtime.Clock.GameTime:0.000} s, due {due:0.000} s");
        Assert.True(load.IsDone);
        Assert.False(load.Failed);
        Assert.Equal(1f, load.Progress);
        held.Clear();
        run.Runtime.Scenes.GetHeldScenes(held);
        Assert.Empty(held);

        // The same menu as a direct load gives: the main menu panel, the first-run values, the music.
        run.Host.Step();
        Assert.True(run.Panel("MainMenuPanel").ActiveSelf);
        Assert.Equal(1, run.Store.GetInt(PrefKeys.FirstTime));
        Assert.True(run.Scene.Find(ObjectNames.AudioSource)!.GetComponent<AudioSource>()!.IsPlaying);
        Assert.Empty(run.Errors);
    }

    [Fact]
    public async Task A_menu_held_by_the_splash_opens_on_the_panel_the_selector_names_when_it_comes_in()
    {
        using var run = new MenuRun();
        EnableRespectivePanel.menuPanelNum = 0;
        run.Runtime.Start(GameSetup.FirstScene);
        run.Host.Step();
        await ContentWarmup.Begin().MenuReady.WaitAsync(TimeSpan.FromSeconds(120));
        run.Host.Step();
        Assert.NotNull(run.Scene.Find("Splash")!.GetComponent<MenuPreload>()!.Load);

        // Set after the menu was built but before it came in: the panel holder reads it when the menu wakes.
        EnableRespectivePanel.menuPanelNum = 3;
        Assert.True(run.Host.StepUntil(() => run.Scene.Name == SceneNames.Menu, 200));
        run.Host.Step();
        Assert.True(run.Panel("MissionSelectionPanel").ActiveSelf);
        Assert.False(run.Panel("MainMenuPanel").ActiveSelf);
    }
}
