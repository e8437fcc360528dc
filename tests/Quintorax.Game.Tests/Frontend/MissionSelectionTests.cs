/*
 * Drives the mission selection panel: which page and levels it opens with, how it treats locked
 * cards, how a choice leads to the loading screen and the gameplay scene, and how paging and going
 * back behave. OpenWith prepares a store and the shared static level, then opens the menu straight
 * on this panel. From there the tests act through the pointer, keys or a direct call and read the
 * panel's fields. The static values are shared by the process, hence the serial collection.
 */
using Quintorax.Engine;
using Quintorax.Game.Content;

namespace Quintorax.Game.Tests.Frontend;

[Collection(FrontendCollection.Name)]
public sealed class MissionSelectionTests
{
    /// <summary>
    /// Store and static level must be set before the menu opens, since the panel picks its page and
    /// level while opening. CurrentLevel starts at -1, which names no level, so a later match with
    /// the unlocked level proves that the panel wrote it. The caller owns the returned run and
    /// disposes it.
    /// </summary>
    private static MenuRun OpenWith(int unlocked)
    {
        var store = new MemoryPreferenceStore();
        store.SetInt(PrefKeys.FirstTime, 1);
        store.SetInt(PrefKeys.UnlockedLevels, unlocked);
        General.CurrentLevel = -1;
        var run = new MenuRun(store).OpenMenu(3);
        run.Host.Step();
        return run;
    }

    private static UIButton LevelButton(MenuRun run, int level) => run.Missions.Buttons[level].GetComponent<UIButton>()!;

    /// <summary>
    /// The cases sit on both sides of each page edge. With five levels a page the page is unlocked
    /// / 5 + 1 in whole numbers: 4 gives 1, 5 gives 2, 14 gives 3.
    /// </summary>
    [Theory]
    [InlineData(0, 1)]
    [InlineData(4, 1)]
    [InlineData(5, 2)]
    [InlineData(9, 2)]
    [InlineData(10, 3)]
    [InlineData(14, 3)]
    public void It_opens_on_the_page_of_the_highest_unlocked_level_with_only_those_levels_open(int unlocked, int page)
    {
        using var run = OpenWith(unlocked);
        var m = run.Missions;
        Assert.Equal(page, m.panelNum);
        Assert.Equal([page == 1, page == 2, page == 3], new[] { m.p1!.ActiveSelf, m.p2!.ActiveSelf, m.p3!.ActiveSelf });
        Assert.Equal(unlocked, General.CurrentLevel);
        Assert.Equal(15, m.Buttons.Count);
        for (var j = 0; j < m.Buttons.Count; j++)
        {
            // The stored number is an index, not a count: 0 still opens the first level, and 4
            // opens five.
            var open = j <= unlocked;
            Assert.Equal(open, LevelButton(run, j).Interactable);
            // A card's first child is shown exactly when the level is locked.
            Assert.Equal(!open, m.Buttons[j].GetChild(0).ActiveSelf);
        }

        Assert.Equal($"PAGE {page} / 3", MenuRun.Find(run.Panel("MissionSelectionPanel"), "PageLabel").GetComponent<UIText>()!.Text);
    }

    [Fact]
    public void An_unlocked_level_beyond_the_buttons_is_corrected_in_the_store()
    {
        using var run = OpenWith(20);
        // Fifteen buttons make 14 the highest index, so 20 is cut to 14 in the store, the panel
        // and the static level alike.
        Assert.Equal(14, run.Store.GetInt(PrefKeys.UnlockedLevels));
        Assert.Equal(14, run.Missions.unlockedLevels);
        Assert.Equal(14, General.CurrentLevel);
        Assert.All(run.Missions.Buttons, b => Assert.True(b.GetComponent<UIButton>()!.Interactable));

        // The value seen when the panel opened (20) named no page, so the first page stays.
        Assert.True(run.Missions.p1!.ActiveSelf);
    }

    [Fact]
    public void A_locked_level_is_not_started_by_the_pointer_or_its_key_but_shakes_and_sounds_locked()
    {
        using var run = OpenWith(0);
        // Counted before the presses, so the comparison at the end shows that a locked card adds
        // no ordinary click sound.
        var clicks = run.Clicks;
        var card = run.Missions.Buttons[3];
        var layout = card.GetComponent<UiLayout>()!;
        run.Host.Click(card);
        Assert.True(card.GetComponent<LockedShake>()!.IsShaking);
        Assert.Equal(1, run.Runtime.Audio.CountPlayed(SoundBank.Locked));
        // The largest swing over ten frames is kept, without its sign, because a single frame
        // could catch the card near its rest position.
        var swing = 0f;
        for (var i = 0; i < 10; i++)
        {
            run.Host.Step();
            swing = MathF.Max(swing, MathF.Abs(layout.Shift.X));
        }

        Assert.True(swing > 4f, $"the card swung {swing} units");
        // Digit keys count from one, so 4 is the key for the card at index 3.
        run.Host.Tap(Key.Digit4);
        Assert.Equal(2, run.Runtime.Audio.CountPlayed(SoundBank.Locked));
        // Thirty frames let the second shake run out; the shift must then be exactly zero, leaving
        // the card where it was.
        run.Host.Step(30);
        Assert.Equal(0f, layout.Shift.X);

        // An open level is not locked: it neither shakes nor sounds locked.
        Assert.Equal(0f, run.Missions.Buttons[0].GetComponent<UiLayout>()!.Shift.X);
        Assert.Equal(clicks, run.Clicks);
        Assert.False(run.Missions.loadingUI!.ActiveSelf);
        Assert.Equal(0, General.CurrentLevel);
        Assert.Empty(run.GamePlayBuilds);
        Assert.Equal(SceneNames.Menu, run.Scene.Name);
    }

    [Fact]
    public void Choosing_level_seven_shows_the_loading_screen_and_loads_the_mission_for_that_level()
    {
        using var run = OpenWith(9);
        var bar = run.Missions.loadingBar!;
        Assert.Equal(0f, bar.FillAmount);
        run.Host.Click(run.Missions.Buttons[7]);
        Assert.True(run.Missions.loadingUI!.ActiveSelf);
        // The panel stops running as soon as a level is chosen, while the loading screen stands.
        Assert.False(run.Missions.Enabled);
        Assert.Equal(7, General.CurrentLevel);
        // The label counts from one, so index 7 reads as mission 8.
        Assert.Equal("MISSION 8", MenuRun.Find(run.Missions.loadingUI, "Mission").GetComponent<UIText>()!.Text);

        Assert.True(run.Host.StepUntil(() => run.Scene.Name == SceneNames.GamePlay, 30));
        // One entry means the gameplay scene was built once, and its value is the level that was
        // set at that moment.
        Assert.Equal([7], run.GamePlayBuilds);
        Assert.Equal(7, General.CurrentLevel);
        Assert.Empty(run.Errors);
    }

    [Fact]
    public void The_loading_bar_grows_by_the_load_progress_while_activation_is_held()
    {
        using var run = OpenWith(3);
        var m = run.Missions;
        m.LevelSelected(2);
        var seen = new List<float>();
        // The condition doubles as the sampler: each time it is evaluated it records the bar
        // before testing whether the scene has changed.
        run.Host.StepUntil(() =>
        {
            seen.Add(m.loadingBar!.FillAmount);
            return run.Scene.Name == SceneNames.GamePlay;
        }, 30);
        Assert.Equal(0f, seen[0]);
        Assert.Contains(seen, f => f >= 0.9f);
        // Pairs each sample with the next one; equal neighbours are allowed, a smaller one is not.
        Assert.True(seen.Zip(seen.Skip(1)).All(p => p.Second >= p.First), "the bar shrank");
    }

    [Fact]
    public void The_page_arrows_stop_at_the_ends_and_still_click()
    {
        using var run = OpenWith(14);
        var m = run.Missions;
        var clicks = run.Clicks;
        // Starts on page 3, so this press changes nothing. The three to the left go to 2, to 1,
        // and stay at 1, yet all four presses sound a click.
        run.Host.Tap(Key.Right);
        Assert.Equal(3, m.panelNum);
        Assert.True(m.p3!.ActiveSelf);
        run.Host.Tap(Key.Left);
        run.Host.Tap(Key.Left);
        run.Host.Tap(Key.Left);
        Assert.Equal(1, m.panelNum);
        Assert.True(m.p1!.ActiveSelf);
        Assert.False(m.p2!.ActiveSelf);
        Assert.Equal(clicks + 4, run.Clicks);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Back_and_the_back_key_return_to_the_garage(bool key)
    {
        using var run = OpenWith(2);
        if (key)
        {
            run.Host.Tap(Key.Escape);
        }
        else
        {
            run.Click("MissionSelectionPanel", "Back");
        }

        Assert.False(run.Panel("MissionSelectionPanel").ActiveSelf);
        Assert.False(run.Missions.Enabled);
        Assert.True(run.Panel("GaragePanel").ActiveSelf);
        Assert.True(run.Garage.IsActiveAndEnabled);

        // One press is one step back: the garage does not take the same press to the main menu.
        Assert.False(run.Panel("MainMenuPanel").ActiveSelf);
        // OpenWith opened the menu with 3; going back must leave the garage's number, 2.
        Assert.Equal(2, EnableRespectivePanel.menuPanelNum);
    }

    [Fact]
    public void Shown_vehicles_are_hidden_while_the_panel_runs_and_the_coins_show()
    {
        using var run = OpenWith(0);
        // Coins and vehicle are changed after the panel has already run, so one more frame has to
        // pick them up; work done just at opening would not pass.
        run.Store.SetInt(PrefKeys.TotalScore, 1250);
        run.Missions.characters[1].SetActive(true);
        run.Host.Step();
        Assert.All(run.Missions.characters, c => Assert.False(c.ActiveSelf));
        Assert.Equal("1250", run.Missions.TotalEarning!.Text);
    }
}
