/*
 * Plays a mission to its success, failure or pause dialog and checks when the dialog opens, what a
 * win writes to the preference store and where the buttons lead. The dialog tests build a
 * MissionRun, call Begin to type out the objective and press OK, then report the kills through
 * KillAll or set the controller's time close to zero. The dialog delays count game time, so frames
 * stepped while TimeScale is 0 bring no dialog nearer. FlushRecordingStore stands in for the
 * normal store where the moment of saving matters.
 */
using Quintorax.Engine;

namespace Quintorax.Game.Tests.Mission;

/// <summary>
/// run.Ui reads the static UIScript.instance and run.Level reads General.CurrentLevel, so a second
/// mission running at the same time would change what these tests look at.
/// </summary>
[Collection(MissionCollection.Name)]
public sealed class MissionDialogTests
{
    /// <summary>
    /// The game time adds up to 2 + 1.3 = 3.3 s, just short of the delay, and the last 0.3 s makes
    /// it 3.6. If the 5 paused seconds counted, the dialog would already be open at the first
    /// check.
    /// </summary>
    [Fact]
    public void Success_opens_three_and_a_half_seconds_of_game_time_after_the_last_kill()
    {
        using var run = new MissionRun(0);
        var ui = run.Ui;
        run.Begin();
        run.KillAll();
        run.StepSeconds(2f);

        // A pause in between does not count.
        run.Host.Click(run.Objects.PauseButton.GameObject);
        run.StepSeconds(5f);
        Assert.False(ui.dia_success!.ActiveSelf);
        run.Host.Click(run.Objects.ResumeButton.GameObject);
        run.StepSeconds(1.3f);
        Assert.False(ui.dia_success.ActiveSelf);
        run.StepSeconds(0.3f);
        Assert.True(ui.dia_success.ActiveSelf);
        Assert.False(ui.btn_pause!.ActiveSelf);
        Assert.Equal(0f, run.Clock.TimeScale);
        Assert.True(run.Runtime.Audio.Paused);
    }

    [Fact]
    public void Failure_opens_one_and_a_half_seconds_after_the_time_out_and_calls_do_not_pile_up()
    {
        using var run = new MissionRun(0);
        var ui = run.Ui;
        run.Begin();
        ui.time = 0.5f;
        Assert.True(run.Host.StepUntil(() => ui.time < 0f, 120));
        // The loop above ends on the frame that takes the time below zero. One more frame makes
        // sure the controller has reacted and asked for the dialog, so the game time read next
        // marks the start of the 1.5 s.
        run.Host.Step();
        var firstRequest = run.Clock.GameTime;
        Assert.False(ui.timerFlag);
        Assert.True(run.Host.StepUntil(() => ui.dia_failed!.ActiveSelf, 300));
        // The tolerance of 0.03 s is a little under two frames of 1/60 s.
        Assert.Equal(firstRequest + 1.5, run.Clock.GameTime, 0.03);
        Assert.Equal(0f, run.Clock.TimeScale);
        Assert.True(run.Runtime.Audio.Paused);
        // A success hides this button, but a failure leaves it active, and the mission can still
        // be paused from here.
        Assert.True(ui.btn_pause!.ActiveSelf);

        // A long freeze behind the dialog: the request repeats every frame, one call waits.
        run.StepSeconds(20f);
        // The 20 s are 1200 frames with game time standing still, so the waiting call cannot fall
        // due and repeated requests would pile up if each one were queued.
        Assert.Equal(1, ui.PendingInvokeCount(nameof(UIScript.Dia_Failed)));

        // Pause and resume behind it (the dialog covers the pause button; its key still works): time runs again,
        // and the failure freezes it 1.5 s later.
        run.Host.Tap(Key.Escape);
        Assert.True(ui.dia_pause!.ActiveSelf);
        run.Host.Tap(Key.Escape);
        Assert.False(ui.dia_pause.ActiveSelf);
        Assert.True(ui.dia_failed!.ActiveSelf);
        Assert.Equal(1f, run.Clock.TimeScale);
        var resumed = run.Clock.GameTime;
        // The waiting call was requested while time was frozen, so its whole 1.5 s is still ahead
        // when time restarts.
        Assert.True(run.Host.StepUntil(() => run.Clock.TimeScale == 0f, 300));
        Assert.Equal(resumed + 1.5, run.Clock.GameTime, 0.05);
    }

    [Fact]
    public void The_last_kill_inside_the_failure_delay_waits_frozen_behind_the_failure_dialog()
    {
        using var run = new MissionRun(0);
        var ui = run.Ui;
        run.Begin();
        // Time runs out about 0.1 s in, so the failure falls due near 1.6 s. The kills come at 0.5
        // s, which puts the success near 4 s. The failure opens first and stops game time, and the
        // success call stays pending however many frames follow.
        ui.time = 0.1f;
        run.StepSeconds(0.5f);
        run.KillAll();
        Assert.True(run.Host.StepUntil(() => ui.dia_failed!.ActiveSelf, 200));
        Assert.False(ui.dia_success!.ActiveSelf);
        run.StepSeconds(10f);
        Assert.False(ui.dia_success.ActiveSelf);
        Assert.True(ui.IsInvoking(nameof(UIScript.Dia_Success)));
    }

    // Level, stored "UnlockedLevels" before, after.
    [Theory]
    [InlineData(3, 3, 4)]
    [InlineData(1, 4, 4)]
    [InlineData(13, 13, 14)]
    [InlineData(14, 14, 14)]
    [InlineData(0, 0, 1)]
    public void Success_unlocks_the_next_level_and_pays_the_score(int level, int unlockedBefore, int unlockedAfter)
    {
        // The store is filled before the scene starts. A win keeps the higher of the stored value
        // and level + 1, up to 14: level 1 with 4 stored stays at 4, and level 14 stays at 14.
        using var run = new MissionRun(level, store =>
        {
            store.SetInt(PrefKeys.UnlockedLevels, unlockedBefore);
            store.SetInt(PrefKeys.TotalScore, 1234);
        });
        run.Begin();
        run.KillAll();
        // 3.6 s is 216 frames, just past the 3.5 s delay of the success dialog.
        run.StepSeconds(3.6f);
        Assert.True(run.Ui.dia_success!.ActiveSelf);
        Assert.Equal(unlockedAfter, run.Runtime.Store.GetInt(PrefKeys.UnlockedLevels));
        Assert.Equal(1234 + UIScript.Score(run.Level.Counts()), run.Runtime.Store.GetInt(PrefKeys.TotalScore));
    }

    // Coins stored before the win; the sum stops at the largest integer instead of wrapping negative.
    [Theory]
    [InlineData(0)]
    [InlineData(int.MaxValue - 10)]
    [InlineData(int.MaxValue)]
    public void Success_pays_coins_that_saturate_at_the_integer_maximum(int coinsBefore)
    {
        // Level 0 holds two robots and nothing else, worth 1000 coins, so 0 becomes 1000 while
        // int.MaxValue - 10 would go over the limit.
        using var run = new MissionRun(0, store => store.SetInt(PrefKeys.TotalScore, coinsBefore));
        run.Begin();
        run.KillAll();
        run.StepSeconds(3.6f);
        Assert.True(run.Ui.dia_success!.ActiveSelf);
        // The sum is made as a long, because an int sum would wrap before Min could cap it.
        var expected = (int)Math.Min((long)coinsBefore + UIScript.Score(run.Level.Counts()), int.MaxValue);
        Assert.Equal(expected, run.Runtime.Store.GetInt(PrefKeys.TotalScore));
    }

    [Fact]
    public void Success_flushes_the_coins_and_the_unlock_before_the_dialog_is_drawn()
    {
        var store = new FlushRecordingStore();
        using var run = new MissionRun(0, store: store);
        run.Begin();
        run.KillAll();
        // Stepping stops at the frame that shows the dialog, so a flush put off to a later frame
        // would leave the list empty, and one made earlier in the mission would give a second
        // entry.
        Assert.True(run.Host.StepUntil(() => run.Ui.dia_success!.ActiveSelf, 400));

        // The frame that opened the dialog flushed once, with the win already in the values.
        var flushed = Assert.Single(store.Flushes);
        Assert.Equal(1, flushed.Unlocked);
        Assert.Equal(UIScript.Score(run.Level.Counts()), flushed.Coins);
    }

    // Which dialog, which button, the menu panel it asks for (0: none), the scene it loads, whether audio stays paused.
    [Theory]
    [InlineData("success", "next", 3, SceneNames.Menu, false)]
    [InlineData("success", "garage", 2, SceneNames.Menu, true)]
    [InlineData("success", "menu", 1, SceneNames.Menu, false)]
    [InlineData("failed", "restart", 0, SceneNames.GamePlay, false)]
    [InlineData("failed", "levels", 3, SceneNames.Menu, false)]
    [InlineData("failed", "garage", 2, SceneNames.Menu, true)]
    [InlineData("failed", "menu", 1, SceneNames.Menu, false)]
    [InlineData("pause", "restart", 0, SceneNames.GamePlay, false)]
    [InlineData("pause", "menu", 1, SceneNames.Menu, false)]
    public void Each_way_out_sets_the_panel_and_loads_its_scene_behind_the_loading_picture(string dialog, string button, int panel, string scene, bool audioPaused)
    {
        using var run = new MissionRun(4);
        var o = run.Objects;
        run.Begin();
        run.OpenDialog(dialog, pauseByButton: true);

        // The order of the arms matters: the restart of the failure dialog is matched before the
        // wildcard one, which is left for the pause dialog.
        var target = (dialog, button) switch
        {
            ("success", "next") => o.NextButton,
            ("success", "garage") => o.SuccessGarageButton,
            ("success", _) => o.SuccessMainMenuButton,
            ("failed", "restart") => o.RestartButton,
            ("failed", "levels") => o.LevelsButton,
            ("failed", "garage") => o.FailedGarageButton,
            ("failed", _) => o.FailedMainMenuButton,
            (_, "restart") => o.PauseRestartButton,
            _ => o.PauseMainMenuButton,
        };
        // Both are kept before the click, because run.Scene and run.Ui follow the active scene and
        // would return the new ones afterwards.
        var mission = run.Scene;
        var oldController = run.Ui;
        run.Host.Click(target.GameObject);
        // The second half allows for a click that has already replaced the scene.
        Assert.True(oldController.loadingScreenBG!.ActiveSelf || run.Scene != mission);
        Assert.True(run.Host.StepUntil(() => run.Scene != mission, 10), "the scene was not replaced");
        run.Host.Step();
        Assert.Equal(scene, run.Scene.Name);
        // MissionRun sets the selector to 0 at its start, so the rows with 0 show that a restart
        // leaves no panel chosen.
        Assert.Equal(panel, EnableRespectivePanel.menuPanelNum);
        // For the GamePlay scene the right-hand side is false whatever the audio does; the block
        // below checks the audio there.
        Assert.Equal(audioPaused, run.Runtime.Audio.Paused && scene == SceneNames.Menu);

        if (scene == SceneNames.GamePlay)
        {
            // A fresh mission of the same level: new controller, time running, audio on, full health, designed counts.
            Assert.NotSame(oldController, run.Ui);
            Assert.Equal(1f, run.Clock.TimeScale);
            Assert.False(run.Runtime.Audio.Paused);
            Assert.Equal(run.Level.Health, run.Ui.health);
            // EC is indexed by level, so the 4 has to match the level given to MissionRun above.
            Assert.Equal(run.Level.Robots, run.Ui.EC[4].totalRobots);
            Assert.False(run.Ui.loadingScreenBG!.ActiveSelf);
        }
    }

    [Fact]
    public void A_second_mission_after_a_win_starts_with_designed_counts_and_running_audio()
    {
        using var run = new MissionRun(1);
        run.Begin();
        run.KillAll();
        Assert.True(run.Host.StepUntil(() => run.Ui.dia_success!.ActiveSelf, 400));
        run.Ui.Btn_Restart();
        // Reading the old controller after the restart call works because the scene is replaced
        // only in a later frame.
        var old = run.Ui;
        Assert.True(run.Host.StepUntil(() => run.Ui != old, 10));
        run.Host.Step();
        Assert.Equal(run.Level.Cats, run.Ui.EC[1].totalCats);
        Assert.Equal($"0/{run.Level.Robots}", run.Ui.robotCounter!.Text);
        Assert.False(run.Runtime.Audio.Paused);
        Assert.False(run.Ui.successFlag);
    }

    [Fact]
    public void LoadTheLevel_loads_by_build_index_behind_the_loading_picture()
    {
        using var run = new MissionRun(0);
        var index = run.Runtime.Scenes.BuildIndexOf(SceneNames.Menu);
        // The picture must show at once, before any frame is stepped; the scene itself follows
        // within two frames.
        run.Ui.LoadTheLevel(index);
        Assert.True(run.Ui.loadingScreenBG!.ActiveSelf);
        run.Host.Step(2);
        Assert.Equal(SceneNames.Menu, run.Scene.Name);
    }
}

/// <summary>A memory store that notes the coins and the unlocked level each time the game asks it to flush.</summary>
internal sealed class FlushRecordingStore : IPreferenceStore
{
    /// <summary>
    /// Reads and writes pass straight through to this store; only Flush behaves differently.
    /// </summary>
    private readonly MemoryPreferenceStore inner = new();

    public List<(int Coins, int Unlocked)> Flushes { get; } = [];

    public int GetInt(string key) => inner.GetInt(key);

    public void SetInt(string key, int value) => inner.SetInt(key, value);

    public float GetFloat(string key) => inner.GetFloat(key);

    public void SetFloat(string key, float value) => inner.SetFloat(key, value);

    public bool HasKey(string key) => inner.HasKey(key);

    public bool Flush()
    {
        // The numbers are taken at the moment of the flush, so later writes do not alter an entry
        // and a win stored too late would be missing from it.
        Flushes.Add((inner.GetInt(PrefKeys.TotalScore), inner.GetInt(PrefKeys.UnlockedLevels)));
        return true;
    }
}
