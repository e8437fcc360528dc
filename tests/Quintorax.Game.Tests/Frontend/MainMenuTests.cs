/*
 * Covers the main menu: first-run values, panel choice, volume bars, the settings and quit
 * dialogs, links and sharing. A MenuRun opens the menu on a given panel, and the tests act by
 * clicks or keys and then read the panels, the preference store, the audio output and a platform
 * double that records opened addresses and copied texts. A store passed in by a test stands for
 * what earlier sessions saved. Many checks hinge on the FirstTime marker: with 1 the store is left
 * as it is, otherwise the starting values are written.
 */
using Quintorax.Engine;

namespace Quintorax.Game.Tests.Frontend;

[Collection(FrontendCollection.Name)]
public sealed class MainMenuTests
{
    [Fact]
    public void A_first_start_fills_the_store_with_the_first_run_values_and_shows_full_bars_and_no_coins()
    {
        using var run = new MenuRun().OpenMenu();
        run.Host.Step();
        var s = run.Store;
        Assert.Equal(1, s.GetInt(PrefKeys.FirstTime));
        Assert.Equal(0, s.GetInt(PrefKeys.UnlockedLevels));
        // A stored 0 is wanted here, not merely a missing key that reads as 0, so the key itself
        // is checked.
        Assert.True(s.HasKey(PrefKeys.UnlockedLevels));
        Assert.Equal(1f, s.GetFloat(PrefKeys.Volume));
        Assert.Equal(1f, s.GetFloat(PrefKeys.Music));
        Assert.Equal(0.5f, s.GetFloat(PrefKeys.Sensitivity));
        Assert.Equal([15000, 30000, 70000], new[] { s.GetInt(PrefKeys.JetPrice01), s.GetInt(PrefKeys.JetPrice02), s.GetInt(PrefKeys.JetPrice03) });
        // A first run does not create the coins or the chosen vehicle; the label below has to show
        // 0 without a stored total.
        Assert.False(s.HasKey(PrefKeys.TotalScore));
        Assert.False(s.HasKey(PrefKeys.SelectedCharacter));
        Assert.Equal(1f, run.MainMenu.soundB!.FillAmount);
        Assert.Equal(1f, run.MainMenu.musicB!.FillAmount);
        Assert.Equal("0", run.MainMenu.TotalEarning!.Text);
        Assert.Empty(run.Errors);
    }

    /// <summary>
    /// Anything but exactly 1 counts as not set up, including 2 and negative numbers. Levels,
    /// prices and volumes return to their starting values, for example the price 5 to 30000, while
    /// what the player earned or chose stays.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(2)]
    [InlineData(-7)]
    public void A_first_run_marker_other_than_one_re_initialises_but_keeps_coins_ownership_and_choice(int marker)
    {
        var store = new MemoryPreferenceStore();
        store.SetInt(PrefKeys.FirstTime, marker);
        store.SetInt(PrefKeys.UnlockedLevels, 9);
        store.SetInt(PrefKeys.JetPrice02, 5);
        store.SetFloat(PrefKeys.Volume, 0.4f);
        store.SetInt(PrefKeys.TotalScore, 4321);
        store.SetInt(PrefKeys.Unlocked(2), 2);
        store.SetInt(PrefKeys.SelectedCharacter, 2);
        using var run = new MenuRun(store).OpenMenu(1);
        run.Host.Step();

        Assert.Equal(1, store.GetInt(PrefKeys.FirstTime));
        Assert.Equal(0, store.GetInt(PrefKeys.UnlockedLevels));
        Assert.Equal(30000, store.GetInt(PrefKeys.JetPrice02));
        Assert.Equal(1f, store.GetFloat(PrefKeys.Volume));
        Assert.Equal(4321, store.GetInt(PrefKeys.TotalScore));
        Assert.Equal(2, store.GetInt(PrefKeys.Unlocked(2)));
        Assert.Equal(2, store.GetInt(PrefKeys.SelectedCharacter));
        Assert.Equal("4321", run.MainMenu.TotalEarning!.Text);
    }

    [Fact]
    public void A_store_already_set_up_is_left_alone_and_its_volumes_fill_the_bars()
    {
        var store = new MemoryPreferenceStore();
        // The marker must be 1, or opening the menu would overwrite the levels and volumes set
        // below.
        store.SetInt(PrefKeys.FirstTime, 1);
        store.SetInt(PrefKeys.UnlockedLevels, 6);
        store.SetFloat(PrefKeys.Volume, 0.4f);
        store.SetFloat(PrefKeys.Music, 0.2f);
        using var run = new MenuRun(store).OpenMenu();
        run.Host.Step();

        Assert.Equal(6, store.GetInt(PrefKeys.UnlockedLevels));
        Assert.Equal(0.4f, run.MainMenu.soundB!.FillAmount);
        Assert.Equal(0.2f, run.MainMenu.musicB!.FillAmount);
        // The two settings act in different places: Volume drives the master output, Music the
        // volume of the scene's music source.
        Assert.Equal(0.4f, run.Runtime.Audio.MasterVolume);
        Assert.Equal(0.2f, run.Scene.Find(ObjectNames.AudioSource)!.GetComponent<AudioSource>()!.Volume);
    }

    /// <summary>
    /// Values that name no panel, here 0, 5 and -1, fall back to the main menu.
    /// </summary>
    [Theory]
    [InlineData(0, "MainMenuPanel")]
    [InlineData(1, "MainMenuPanel")]
    [InlineData(2, "GaragePanel")]
    [InlineData(3, "MissionSelectionPanel")]
    [InlineData(4, "ReplaysPanel")]
    [InlineData(5, "MainMenuPanel")]
    [InlineData(-1, "MainMenuPanel")]
    public void The_menu_opens_on_the_panel_the_selector_names(int selector, string shown)
    {
        using var run = new MenuRun().OpenMenu(selector);
        foreach (var panel in new[] { "MainMenuPanel", "GaragePanel", "MissionSelectionPanel", "ReplaysPanel" })
        {
            Assert.Equal(panel == shown, run.Panel(panel).ActiveSelf);
        }

        // The shown panel claims the selector for itself.
        Assert.Equal(shown switch { "GaragePanel" => 2, "MissionSelectionPanel" => 3, "ReplaysPanel" => 4, _ => 1 }, EnableRespectivePanel.menuPanelNum);
    }

    [Fact]
    public void The_menu_scene_puts_time_back_to_normal()
    {
        using var run = new MenuRun();
        // Stopped before the menu opens, as a mission leaves it; panel 3 is the one shown on the
        // way back from a mission.
        run.Runtime.Clock.TimeScale = 0f;
        run.OpenMenu(3);
        Assert.Equal(1f, run.Runtime.Clock.TimeScale);
    }

    [Fact]
    public void Five_steps_down_from_full_leave_a_float_crumb_the_sixth_reaches_zero_and_the_seventh_only_clicks()
    {
        using var run = new MenuRun().OpenMenu();
        run.Click("MainMenuPanel", "Settings");
        var bar = run.MainMenu.soundB!;
        for (var i = 0; i < 5; i++)
        {
            run.Click("MainMenuPanel", "SoundDown");
        }

        // A step is 0.2, which a float cannot hold exactly, so 1 minus five steps leaves about
        // 3e-8 instead of 0. The bar is therefore not yet empty, and the sixth press still has
        // something to take away before it stops at 0.
        Assert.InRange(bar.FillAmount, 1e-8f, 6e-8f);
        run.Click("MainMenuPanel", "SoundDown");
        Assert.Equal(0f, bar.FillAmount);
        var clicks = run.Clicks;
        run.Click("MainMenuPanel", "SoundDown");
        Assert.Equal(0f, bar.FillAmount);
        // The press at zero changes no value but still counts as a click.
        Assert.Equal(clicks + 1, run.Clicks);

        // The output and the store follow the bar on the next frame step.
        Assert.Equal(0f, run.Runtime.Audio.MasterVolume);
        Assert.Equal(0f, run.Store.GetFloat(PrefKeys.Volume));
        Assert.Equal(1f, run.Store.GetFloat(PrefKeys.Music));
    }

    /// <summary>
    /// Each press adds 0.2 and the sum is capped at 1: from 0.6 three presses would give 1.2 but
    /// stop at 1, while from 0 two presses give 0.4.
    /// </summary>
    [Theory]
    [InlineData(1.0f, 1, 1.0f)]
    [InlineData(0.8f, 1, 1.0f)]
    [InlineData(0.6f, 3, 1.0f)]
    [InlineData(0.0f, 2, 0.4f)]
    public void Steps_up_stop_at_full(float start, int presses, float expected)
    {
        var store = new MemoryPreferenceStore();
        store.SetInt(PrefKeys.FirstTime, 1);
        store.SetFloat(PrefKeys.Music, start);
        using var run = new MenuRun(store).OpenMenu();
        run.Click("MainMenuPanel", "Settings");
        for (var i = 0; i < presses; i++)
        {
            run.Click("MainMenuPanel", "MusicUp");
        }

        // The tolerance absorbs float rounding in the sum. The next two checks are exact because
        // the store and the music source must take over the bar's very value.
        Assert.Equal(expected, run.MainMenu.musicB!.FillAmount, 1e-6f);
        Assert.Equal(run.MainMenu.musicB!.FillAmount, run.Store.GetFloat(PrefKeys.Music));
        Assert.Equal(run.MainMenu.musicB!.FillAmount, run.Scene.Find(ObjectNames.AudioSource)!.GetComponent<AudioSource>()!.Volume);
    }

    [Fact]
    public void The_volumes_chosen_come_back_on_the_next_menu_start()
    {
        var store = new MemoryPreferenceStore();
        // The first run is disposed before the second opens, so the store is all that links them.
        // It also carries the marker, which keeps the second start from resetting the volumes.
        using (var run = new MenuRun(store).OpenMenu())
        {
            run.Click("MainMenuPanel", "Settings");
            run.Click("MainMenuPanel", "SoundDown");
            run.Click("MainMenuPanel", "MusicDown");
            run.Click("MainMenuPanel", "MusicDown");
        }

        using var again = new MenuRun(store).OpenMenu();
        again.Host.Step();
        // One step down from full gives 0.8 for the sound, two give 0.6 for the music.
        Assert.Equal(0.8f, again.MainMenu.soundB!.FillAmount, 1e-6f);
        Assert.Equal(0.6f, again.MainMenu.musicB!.FillAmount, 1e-6f);
    }

    [Fact]
    public void The_back_key_closes_settings_and_asks_to_quit_and_the_quit_dialog_answers_both_ways()
    {
        using var run = new MenuRun().OpenMenu();
        var main = run.MainMenu;
        run.Click("MainMenuPanel", "Settings");
        Assert.True(main.settingsPanel!.ActiveSelf);

        // A single press does both: it closes the settings and opens the quit dialog, without
        // quitting yet.
        run.Host.Tap(Key.Escape);
        Assert.False(main.settingsPanel.ActiveSelf);
        Assert.True(main.quitPanel!.ActiveSelf);
        Assert.False(run.Runtime.QuitRequested);

        // Behind the open dialog the menu's own keys stay shut.
        run.Host.Tap(Key.Enter);
        Assert.True(run.Panel("MainMenuPanel").ActiveSelf);

        run.Click("MainMenuPanel", "No");
        Assert.False(main.quitPanel.ActiveSelf);
        run.Click("MainMenuPanel", "Exit");
        Assert.True(main.quitPanel.ActiveSelf);
        // Y is the key for yes; quitting shows as a request on the runtime, which the test can
        // read.
        run.Host.Tap(Key.Y);
        Assert.True(run.Runtime.QuitRequested);
    }

    [Fact]
    public void Play_hands_over_to_the_garage()
    {
        using var run = new MenuRun().OpenMenu();
        run.Host.Tap(Key.Enter);
        Assert.False(run.Panel("MainMenuPanel").ActiveSelf);
        // The main menu behaviour is switched off along with its panel, so that it no longer
        // reacts to keys meant for the garage.
        Assert.False(run.MainMenu.Enabled);
        Assert.True(run.Panel("GaragePanel").ActiveSelf);
        Assert.True(run.Garage.IsActiveAndEnabled);
        Assert.Equal(2, EnableRespectivePanel.menuPanelNum);
    }

    [Theory]
    [InlineData("More", 0)]
    [InlineData("Privacy", 1)]
    [InlineData("RateUs", 2)]
    public void Each_link_opens_its_configured_page(string button, int which)
    {
        var links = new LinkSettings("https://studio.test/dev", "https://studio.test/privacy", "https://studio.test/game");
        using var run = new MenuRun(links: links).OpenMenu();
        var clicks = run.Clicks;
        run.Click("MainMenuPanel", button);
        // The index picks from the pages in the order developer, privacy, game. Comparing the
        // whole list also proves that nothing else was opened.
        Assert.Equal([new[] { links.DeveloperPage, links.PrivacyPolicy, links.GamePage }[which]], run.Platform.OpenedUrls);
        Assert.Equal(clicks + 1, run.Clicks);
        Assert.Null(run.Scene.Find("Toast"));
    }

    [Theory]
    [InlineData("http://studio.test/privacy")]
    [InlineData("file:///etc/passwd")]
    [InlineData("javascript:alert(1)")]
    [InlineData("--help")]
    [InlineData("https://studio.test/a b")]
    [InlineData("")]
    public void A_link_that_is_not_an_https_address_is_refused_with_a_message(string url)
    {
        using var run = new MenuRun().OpenMenu();
        // Set on the open menu, past the checks made when a links file is read, so the refusal has
        // to come from the click handler itself.
        run.MainMenu.privacyUrl = url;
        run.Click("MainMenuPanel", "Privacy");
        Assert.Empty(run.Platform.OpenedUrls);
        Assert.Equal(Main_Menu.LinkFailedMessage, run.Scene.FindObjectOfType<MenuToast>()!.Current);
    }

    [Fact]
    public void A_link_the_desktop_cannot_open_shows_a_message_which_goes_away()
    {
        using var run = new MenuRun().OpenMenu();
        // The address is valid here, but the platform reports failure; the player sees the same
        // message as for a refused address.
        run.Platform.Succeeds = false;
        run.Click("MainMenuPanel", "More");
        var toast = run.Scene.FindObjectOfType<MenuToast>()!;
        Assert.Equal(Main_Menu.LinkFailedMessage, toast.Current);
        // Three seconds are enough for the message to expire, after which Current is null again.
        run.Host.StepSeconds(3f);
        Assert.Null(toast.Current);
    }

    [Fact]
    public void Share_copies_the_subject_and_the_game_page_and_says_so()
    {
        using var run = new MenuRun().OpenMenu();
        run.Host.Tap(Key.H);
        // Subject and page are copied as one text with a line break between them, and the list
        // shows that it was copied once.
        Assert.Equal(["Quintorax\n" + LinkSettings.Default.GamePage], run.Platform.CopiedTexts);
        Assert.Equal(ShareApp.CopiedMessage, run.Scene.FindObjectOfType<MenuToast>()!.Current);
    }
}
