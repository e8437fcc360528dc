/*
 * Works the settings panel inside the main menu: binding keys, moving through rows by keyboard,
 * volume figures, saving on close and resetting progress. Open brings up the panel on a chosen
 * page, and the tests then read the runtime's settings, the preference store and the notice line
 * to see what took effect. Bindings and display values live in the runtime's settings, while
 * volumes and progress live in the store. The reset test uses a store on disk, because it must
 * inspect the backup file and reopen the folder.
 */
using Quintorax.Engine;

namespace Quintorax.Game.Tests.Frontend;

[Collection(FrontendCollection.Name)]
public sealed class SettingsPanelTests
{
    /// <summary>
    /// Expects the main menu to be showing. The panel starts on page 0 and each Tab turns one page:
    /// 0 is the game page, 1 the display, 2 the keys.
    /// </summary>
    private static SettingsPanel Open(MenuRun run, int page)
    {
        run.Click("MainMenuPanel", "Settings");
        var panel = run.MainMenu.settings!;
        Assert.True(panel.IsActiveAndEnabled);
        for (var i = 0; i < page; i++)
        {
            run.Host.Tap(Key.Tab);
        }

        Assert.Equal(page, panel.Page);
        return panel;
    }

    [Fact]
    public void A_key_clicked_then_pressed_is_bound_a_taken_key_is_swapped_and_said_and_nothing_else_fires()
    {
        using var run = new MenuRun().OpenMenu();
        var panel = Open(run, 2);
        var bindings = run.Runtime.Settings.Bindings;

        // Jump's key, then E: E was the fireball's, which now has Space.
        run.Host.Click(MenuRun.Find(run.Under("MainMenuPanel", "Key_" + GameActions.Jump), "Primary"));
        // Capture lasts for a single key: the press below is taken as the binding and ends it.
        Assert.True(panel.IsCapturingKey);
        run.Host.Tap(Key.E);
        Assert.False(panel.IsCapturingKey);
        Assert.Equal(Key.E, bindings.Primary(GameActions.Jump));
        // Swapping keeps both actions usable: Jump gives up Space for E, and Fireball takes the
        // Space that came free.
        Assert.Equal(Key.Space, bindings.Primary(GameActions.Fireball));
        Assert.Contains("FIREBALL", panel.notice!.Text, StringComparison.Ordinal);
        Assert.Contains("SPACE", panel.notice.Text, StringComparison.Ordinal);

        // Enter, the menu's play key, binds too without playing; Escape cancels a capture without leaving the panel.
        run.Host.Click(MenuRun.Find(run.Under("MainMenuPanel", "Key_" + GameActions.Rocket), "Alternate"));
        run.Host.Tap(Key.Enter);
        Assert.Equal(Key.Enter, bindings.Alternate(GameActions.Rocket));
        // The capture must swallow Enter; if the menu saw it as well, the garage would open.
        Assert.True(run.Panel("MainMenuPanel").ActiveSelf);
        Assert.False(run.Panel("GaragePanel").ActiveSelf);
        run.Host.Click(MenuRun.Find(run.Under("MainMenuPanel", "Key_" + GameActions.Rocket), "Primary"));
        run.Host.Tap(Key.Escape);
        // R is still Rocket's key, so Escape was neither bound nor passed on to the menu, where it
        // would have closed the panel or asked to quit.
        Assert.Equal(Key.R, bindings.Primary(GameActions.Rocket));
        Assert.True(panel.IsActiveAndEnabled);
        Assert.False(run.MainMenu.quitPanel!.ActiveSelf);

        // A reserved key is refused and said; reset brings every default back.
        run.Host.Click(MenuRun.Find(run.Under("MainMenuPanel", "Key_" + GameActions.Rocket), "Primary"));
        run.Host.Tap(Key.F11);
        Assert.Equal(Key.R, bindings.Primary(GameActions.Rocket));
        Assert.Contains("cannot", panel.notice.Text, StringComparison.Ordinal);
        run.Click("MainMenuPanel", "ResetKeys");
        // Covers the swapped pair and Rocket's extra Enter together, since all of them differ from
        // the defaults by now.
        Assert.True(bindings.IsDefault);
    }

    [Fact]
    public void The_keyboard_alone_works_the_panel_and_closing_it_saves_the_settings()
    {
        using var run = new MenuRun().OpenMenu();
        var saved = 0;
        // Counts saves instead of writing them, and is set before the panel opens so that no early
        // save is missed.
        run.Runtime.Settings.Saver = _ => saved++;
        var panel = Open(run, 1);
        var display = run.Runtime.Settings.Display;

        // Display page: down to vsync and turn it off, down to the frame cap and step it twice.
        run.Host.Tap(Key.Down);
        run.Host.Tap(Key.Down);
        run.Host.Tap(Key.Enter);
        Assert.False(display.VSync);
        run.Host.Tap(Key.Down);
        run.Host.Tap(Key.Right);
        run.Host.Tap(Key.Right);
        Assert.Equal(120, display.FrameCap);
        run.Host.Tap(Key.Down);
        run.Host.Tap(Key.Left);
        Assert.Equal(95, display.RenderScalePercent);
        Assert.Equal("95 %", MenuRun.Find(run.Under("MainMenuPanel", "RenderScaleValue"), "Label").GetComponent<UIText>()!.Text);

        // Back page (Shift+Tab) to the game page: the HUD size row.
        run.Host.KeyDown(Key.LeftShift);
        run.Host.Tap(Key.Tab);
        run.Host.KeyUp(Key.LeftShift);
        Assert.Equal(0, panel.Page);
        run.Host.Tap(Key.Up);
        run.Host.Tap(Key.Up);
        run.Host.Tap(Key.Right);
        Assert.Equal(110, run.Runtime.Settings.UiScalePercent);

        // Changes act at once but are not saved one by one; closing the panel saves them together,
        // once.
        Assert.Equal(0, saved);
        run.Click("MainMenuPanel", "Back");
        Assert.False(panel.GameObject.ActiveSelf);
        Assert.Equal(1, saved);
        // Key capture must be off after closing, or the menu's own keys would stay blocked.
        Assert.False(run.Runtime.Ui.KeyCapture);
    }

    [Fact]
    public void The_figures_beside_the_volume_bars_follow_them()
    {
        using var run = new MenuRun().OpenMenu();
        Open(run, 0);
        var figure = MenuRun.Find(run.Under("MainMenuPanel", "SoundBar"), "Figure").GetComponent<UIText>()!;
        Assert.Equal("100 %", figure.Text);
        run.Click("MainMenuPanel", "SoundDown");
        run.Click("MainMenuPanel", "SoundDown");
        // Read without stepping a frame, so the clicks alone must have brought the text from 100
        // to 60.
        Assert.Equal("60 %", figure.Text);
        // Compared with a tolerance because 0.6 has no exact float value and stepping may round.
        Assert.Equal(0.6f, run.Store.GetFloat(PrefKeys.Volume), 1e-6f);
    }

    [Fact]
    public void Reset_progress_asks_first_keeps_a_dated_backup_and_starts_a_new_player_with_the_volumes_kept()
    {
        var folder = Directory.CreateTempSubdirectory("quintorax-reset-").FullName;
        try
        {
            // The block ends before the folder is read: the run is disposed first, then the store,
            // so the file checks below see what was really written.
            using (var store = FilePreferenceStore.Open(folder, new DebugLog()))
            {
                using var run = new MenuRun(store).OpenMenu();
                run.Host.Step();
                // Written after the menu has run its first frames, so the set-up of a new player
                // is over before this progress goes in.
                store.SetInt(PrefKeys.TotalScore, 12_345);
                store.SetInt(PrefKeys.UnlockedLevels, 6);
                store.SetInt(PrefKeys.Unlocked(2), 2);
                store.SetFloat(PrefKeys.Sensitivity, 0.8f);
                // Fixes the clock, because the backup's name is made from it: 25 December 2026,
                // 04:30:07 becomes 20261225-043007.
                run.Platform.LocalNow = new DateTimeOffset(2026, 12, 25, 4, 30, 7, TimeSpan.Zero);
                Open(run, 0);

                run.Click("MainMenuPanel", "ResetProgress");
                var dialog = run.Under("MainMenuPanel", "ResetDialog");
                Assert.True(dialog.ActiveSelf);
                run.Click("MainMenuPanel", "ResetNo");
                Assert.False(dialog.ActiveSelf);
                // Answering no must leave the progress untouched.
                Assert.Equal(12_345, store.GetInt(PrefKeys.TotalScore));

                // Moves the volume to 0.8 first, so a kept value can be told from the full volume
                // a new player starts with.
                run.Click("MainMenuPanel", "SoundDown");
                run.Click("MainMenuPanel", "ResetProgress");
                run.Click("MainMenuPanel", "ResetYes");
                run.Host.Step();

                Assert.Equal(0, store.GetInt(PrefKeys.TotalScore));
                Assert.Equal(0, store.GetInt(PrefKeys.UnlockedLevels));
                Assert.False(store.HasKey(PrefKeys.Unlocked(2)));
                // The first-run mark and the first price are back, so the new player's set-up ran
                // again after the wipe.
                Assert.Equal(1, store.GetInt(PrefKeys.FirstTime));
                Assert.Equal(15000, store.GetInt(PrefKeys.JetPrice01));
                Assert.Equal(0.8f, store.GetFloat(PrefKeys.Volume), 1e-6f);
                Assert.Equal(0.8f, store.GetFloat(PrefKeys.Sensitivity), 1e-6f);
                Assert.Equal("0", run.Under("MainMenuPanel", "TotalEarning").GetComponent<UIText>()!.Text);
                Assert.Contains("backup", run.MainMenu.settings!.notice!.Text, StringComparison.Ordinal);
            }

            var backup = Path.Combine(folder, FilePreferenceStore.FileName + ".backup-20261225-043007");
            Assert.True(File.Exists(backup), string.Join(", ", Directory.GetFiles(folder)));
            // The old score survives in the backup, while the reopened store gives 0, which shows
            // that the reset reached the disk.
            Assert.Contains("12345", File.ReadAllText(backup), StringComparison.Ordinal);
            using var reopened = FilePreferenceStore.Open(folder, new DebugLog());
            Assert.Equal(0, reopened.GetInt(PrefKeys.TotalScore));
        }
        finally
        {
            // Runs even when a check fails, so no temporary folder is left behind by a failed
            // assertion.
            Directory.Delete(folder, recursive: true);
        }
    }
}
