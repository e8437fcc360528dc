/*
 * Plays missions headless and works the settings panel from within the pause dialog, with key taps
 * and clicks on objects found by name. One test follows Escape through the stacked layers, panel
 * over dialog over frozen game, and then rebinds the pause key; the other follows volume clicks to
 * the places that must agree on them. Both call Begin and open the pause dialog first, because the
 * panel is reached through that dialog's SettingsButton.
 */
using Quintorax.Engine;
using Quintorax.Game.Tests.Frontend;

namespace Quintorax.Game.Tests.Mission;

[Collection(MissionCollection.Name)]
public class PauseSettingsTests
{
    [Fact]
    public void The_pause_dialog_opens_the_settings_escape_closes_them_and_the_game_stays_frozen_behind()
    {
        using var m = new MissionRun(1);
        m.Begin();
        m.Host.Tap(Key.Escape);
        Assert.True(m.Ui.dia_pause!.ActiveSelf);
        var canvas = m.Scene.RootObjects.Single(o => o.Name == "SettingsCanvas");
        // The panel starts inactive, so the search has to include inactive children or it would
        // find nothing.
        var panel = canvas.GetComponentInChildren<SettingsPanel>(includeInactive: true)!;
        Assert.False(panel.GameObject.ActiveSelf);

        m.Host.Click(MenuRun.Find(m.Ui.dia_pause, "SettingsButton"));
        Assert.True(panel.IsActiveAndEnabled);
        Assert.Equal(0f, m.Clock.TimeScale);

        // Escape (the pause key) closes the panel only: the pause dialog stays and so does the freeze.
        m.Host.Tap(Key.Escape);
        Assert.False(panel.GameObject.ActiveSelf);
        Assert.True(m.Ui.dia_pause.ActiveSelf);
        Assert.Equal(0f, m.Clock.TimeScale);

        // Pause rebound to P there: P pauses, Escape (the dialog's back key) still resumes but no longer pauses.
        m.Host.Click(MenuRun.Find(m.Ui.dia_pause, "SettingsButton"));
        m.Host.Tap(Key.Tab);
        m.Host.Tap(Key.Tab);
        // A click on the Primary slot makes the next key pressed the new binding, which is why the
        // tap on P that follows is stored and not played as input.
        m.Host.Click(MenuRun.Find(MenuRun.Find(panel.GameObject, "Key_" + GameActions.Pause), "Primary"));
        m.Host.Tap(Key.P);
        Assert.Equal(Key.P, m.Runtime.Settings.Bindings.Primary(GameActions.Pause));
        m.Host.Click(MenuRun.Find(panel.GameObject, "Back"));
        Assert.False(panel.GameObject.ActiveSelf);
        m.Host.Tap(Key.Escape);
        Assert.False(m.Ui.dia_pause.ActiveSelf);
        Assert.Equal(1f, m.Clock.TimeScale);
        m.Host.Tap(Key.Escape);
        Assert.False(m.Ui.dia_pause.ActiveSelf);
        m.Host.Tap(Key.P);
        Assert.True(m.Ui.dia_pause.ActiveSelf);
        Assert.Equal(0f, m.Clock.TimeScale);
    }

    [Fact]
    public void The_volumes_changed_in_a_mission_reach_the_output_the_music_and_the_store()
    {
        // Both volumes are seeded at full before the mission is built, so the figures below depend
        // only on the clicks.
        using var m = new MissionRun(1, store =>
        {
            store.SetFloat(PrefKeys.Volume, 1f);
            store.SetFloat(PrefKeys.Music, 1f);
        });
        m.Begin();
        m.Host.Tap(Key.Escape);
        var canvas = m.Scene.RootObjects.Single(o => o.Name == "SettingsCanvas");
        m.Host.Click(MenuRun.Find(m.Ui.dia_pause!, "SettingsButton"));
        m.Host.Click(MenuRun.Find(canvas, "SoundDown"));
        m.Host.Click(MenuRun.Find(canvas, "MusicDown"));
        m.Host.Click(MenuRun.Find(canvas, "MusicDown"));

        // A click moves a volume by 0.2: one SoundDown gives 1 - 0.2 = 0.8, two MusicDown give 1 -
        // 0.4 = 0.6. The tolerance absorbs float rounding.
        Assert.Equal(0.8f, m.Runtime.Audio.MasterVolume, 1e-6f);
        Assert.Equal(0.8f, m.Runtime.Store.GetFloat(PrefKeys.Volume), 1e-6f);
        Assert.Equal(0.6f, m.Runtime.Store.GetFloat(PrefKeys.Music), 1e-6f);
        Assert.Equal(0.6f, m.Scene.Find(ObjectNames.AudioSource)!.GetComponent<AudioSource>()!.Volume, 1e-6f);
        Assert.Equal("60 %", MenuRun.Find(MenuRun.Find(canvas, "MusicBar"), "Figure").GetComponent<UIText>()!.Text);
    }
}
