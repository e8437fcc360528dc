/*
 * Checks what UIScript keeps and shows during a mission: the clock, the music, the health bar, the
 * kill tallies and the way a mission ends. Tests step a MissionRun and click its buttons, or call
 * UIScript directly with damage, pickups and kill reports. TypeOut leaves the mission waiting at
 * the objective with the clock still, and Begin sets it going. The last kill sets successFlag and
 * schedules Dia_Success as a delayed call; from then on neither running out of time nor dying
 * schedules Dia_Failed.
 */
using Quintorax.Engine;

namespace Quintorax.Game.Tests.Mission;

/// <summary>
/// xUnit runs the classes of one collection one after another; missions share static state such as
/// CanvasController.instance, which parallel runs would overwrite.
/// </summary>
[Collection(MissionCollection.Name)]
public sealed class MissionClockHealthTallyTests
{
    /// <summary>
    /// Fractions are cut, not rounded: 59.9 shows 00:59, and 125.4 is two minutes and five seconds.
    /// A value slightly below zero, as the last frame can leave, still shows 00:00 without a minus
    /// sign.
    /// </summary>
    [Theory]
    [InlineData(125.4f, "02:05")]
    [InlineData(59.9f, "00:59")]
    [InlineData(90f, "01:30")]
    [InlineData(600f, "10:00")]
    [InlineData(0f, "00:00")]
    [InlineData(-0.99f, "00:00")]
    public void The_clock_shows_minutes_and_seconds(float seconds, string shown)
    {
        Assert.Equal(shown, UIScript.FormatClock(seconds));
    }

    [Fact]
    public void The_clock_waits_for_OK_runs_on_game_time_and_stands_still_under_pause()
    {
        using var run = new MissionRun(0);
        var ui = run.Ui;
        run.Host.Step();
        Assert.Equal("02:00", ui.timeText!.Text);
        run.TypeOut();
        run.Host.Step(90);
        // The comparison is exact because 90 frames without OK must not take anything off the
        // allowance.
        Assert.Equal(run.Level.Time, ui.time);

        run.Begin();
        run.StepSeconds(5f);
        Assert.Equal(run.Level.Time - 5f, ui.time, 0.1f);
        // Of 120 seconds 115 are left. Because fractions are cut, anything just under 115 would
        // format as 01:54.
        Assert.Equal("01:55", ui.timeText.Text);

        run.Host.Click(run.Objects.PauseButton.GameObject);
        Assert.True(ui.dia_pause!.ActiveSelf);
        Assert.True(run.Runtime.Audio.Paused);
        var paused = ui.time;
        run.StepSeconds(10f);
        Assert.Equal(paused, ui.time);

        run.Host.Click(run.Objects.ResumeButton.GameObject);
        Assert.False(ui.dia_pause.ActiveSelf);
        Assert.False(run.Runtime.Audio.Paused);
        run.StepSeconds(2f);
        Assert.Equal(paused - 2f, ui.time, 0.1f);

        // The sprint control's time scale runs the clock faster.
        run.Clock.TimeScale = 1.5f;
        // StepSeconds counts unscaled seconds: two of them at 1.5 take three off the clock, which
        // with the two already spent makes five.
        run.StepSeconds(2f);
        Assert.Equal(paused - 5f, ui.time, 0.1f);
    }

    [Fact]
    public void Music_starts_with_OK_stops_under_pause_and_comes_back_on_resume()
    {
        using var run = new MissionRun(0);
        var music = run.Scene.Find(ObjectNames.AudioSource)!.GetComponent<AudioSource>()!;
        run.TypeOut();
        Assert.False(music.Enabled);
        Assert.Equal(0, run.Runtime.Audio.CountPlayed("music_mission"));
        run.Begin();
        Assert.True(music.Enabled);
        Assert.Equal(1, run.Runtime.Audio.CountPlayed("music_mission"));
        run.Host.Click(run.Objects.PauseButton.GameObject);
        Assert.False(music.Enabled);
        run.Host.Click(run.Objects.ResumeButton.GameObject);
        Assert.True(music.Enabled);
        // Resuming enables the source again, and that counts as a second play.
        Assert.Equal(2, run.Runtime.Audio.CountPlayed("music_mission"));
    }

    // Level 0 allows 100 health, level 2 allows 110.
    [Theory]
    [InlineData(0, new float[] { 2, 2, 2 }, 94f, 0.94f, "94%")]
    [InlineData(0, new float[] { 2, 2, 2, 2, 2, 10 }, 80f, 0.80f, "80%")]
    [InlineData(0, new float[] { 50, 50 }, 0f, 0f, "0%")]
    [InlineData(2, new float[] { 2 }, 108f, 108f / 110f, "99%")]
    [InlineData(2, new float[] { 10, 10, 10 }, 80f, 80f / 110f, "73%")]
    public void Damage_lowers_health_the_bar_and_the_percentage(int level, float[] hits, float health, float fill, string text)
    {
        using var run = new MissionRun(level);
        foreach (var hit in hits)
        {
            run.Ui.ApplyDamage(hit);
        }

        Assert.Equal(health, run.Ui.health);
        Assert.Equal(fill, run.Ui.healthBar!.FillAmount, 4);
        // The percentage is rounded up: 108 of 110 is 98.18 percent and shows 99%, and 80 of 110
        // is 72.7 and shows 73%.
        Assert.Equal(text, run.Ui.healthBar.GameObject.GetChild(0).GetComponent<UIText>()!.Text);
        // This also holds for the row whose two hits of 50 bring health to exactly zero.
        Assert.False(run.Runtime.Log.Contains(UIScript.PlayerDiedLine));
    }

    [Fact]
    public void Health_of_exactly_zero_survives_and_the_next_hit_kills_and_asks_for_failure()
    {
        using var run = new MissionRun(0);
        run.Host.Step();
        var body = CanvasController.instance!.players[0];
        run.Ui.ApplyDamage(100f);
        Assert.Equal(0f, run.Ui.health);
        Assert.True(body.ActiveSelf);
        Assert.False(run.Ui.IsInvoking(nameof(UIScript.Dia_Failed)));

        // Health is already zero, so this hit is the one that kills. Health is held at zero
        // instead of going to -2, and the failure dialog is scheduled, not opened at once.
        run.Ui.ApplyDamage(2f);
        Assert.Equal(0f, run.Ui.health);
        Assert.Equal(0f, run.Ui.healthBar!.FillAmount);
        Assert.Equal("0%", run.Ui.healthBar.GameObject.GetChild(0).GetComponent<UIText>()!.Text);
        Assert.True(MeshShatter.LivePieceCount(run.Runtime.ActiveScene) > 0);
        Assert.Contains(UIScript.PlayerDiedLine, run.Runtime.Log.Recent);
        Assert.True(run.Ui.IsInvoking(nameof(UIScript.Dia_Failed)));
    }

    [Fact]
    public void A_health_pickup_caps_at_the_allowance_and_fills_the_bar()
    {
        using var run = new MissionRun(0);
        for (var i = 0; i < 3; i++)
        {
            run.Ui.ApplyDamage(2f);
        }

        // Three hits leave 94, and 30 more would make 124, so the cap at 100 is what this tests.
        run.Ui.HealthItem(30f);
        Assert.Equal(100f, run.Ui.health);
        Assert.Equal(1f, run.Ui.healthBar!.FillAmount);
        Assert.Equal("100%", run.Ui.healthBar.GameObject.GetChild(0).GetComponent<UIText>()!.Text);
    }

    [Fact]
    public void Tallies_count_each_kind_and_the_last_kill_schedules_success_once()
    {
        using var run = new MissionRun(2);
        var ui = run.Ui;
        run.Begin();
        Assert.Equal(("0/3", "0/1", "0/1"), (ui.robotCounter!.Text, ui.tankCounter!.Text, ui.catCounter!.Text));
        // The argument is the kind: 1 is a robot, 2 a tank and 3 a cat.
        ui.UpdateEnemyCounter(1);
        ui.UpdateEnemyCounter(1);
        Assert.Equal("2/3", ui.robotCounter.Text);
        ui.UpdateEnemyCounter(3);
        Assert.Equal("1/1", ui.catCounter.Text);

        // A second cat report finds none left: nothing changes, nor does an unknown code.
        ui.UpdateEnemyCounter(3);
        ui.UpdateEnemyCounter(7);
        Assert.Equal("1/1", ui.catCounter.Text);
        // EC is indexed by level and totalRobots counts down: three robots less two reports leaves
        // one.
        Assert.Equal(1, ui.EC[2].totalRobots);
        Assert.False(ui.successFlag);

        // The tank alone does not win; the last robot after it brings all three kinds to zero.
        ui.UpdateEnemyCounter(2);
        ui.UpdateEnemyCounter(1);
        Assert.Equal(("3/3", "1/1"), (ui.robotCounter.Text, ui.tankCounter.Text));
        Assert.True(ui.successFlag);
        Assert.Equal(ui.score.ToString(System.Globalization.CultureInfo.InvariantCulture), ui.scoreText!.Text);
        Assert.Equal(1, ui.PendingInvokeCount(nameof(UIScript.Dia_Success)));

        // More kills than counted ask for success again: ignored.
        ui.UpdateEnemyCounter(1);
        Assert.Equal(1, ui.PendingInvokeCount(nameof(UIScript.Dia_Success)));
        Assert.Equal("3/3", ui.robotCounter.Text);
    }

    [Fact]
    public void A_tank_report_in_a_level_without_tanks_changes_no_text()
    {
        using var run = new MissionRun(0);
        var before = run.Ui.tankCounter!.Text;
        run.Ui.UpdateEnemyCounter(2);
        Assert.Equal(before, run.Ui.tankCounter.Text);
        // The remaining count stays at zero instead of dropping to -1.
        Assert.Equal(0, run.Ui.EC[0].totalTanks);
        Assert.False(run.Ui.successFlag);
    }

    [Fact]
    public void Time_running_out_after_the_win_stops_at_zero_and_the_success_dialog_still_opens()
    {
        using var run = new MissionRun(0);
        run.Begin();
        // One second is left when the win comes, so the clock runs out while the success call is
        // still pending.
        run.Ui.time = 1f;
        run.KillAll();
        run.StepSeconds(2f);
        Assert.False(run.Ui.timerFlag);
        Assert.Equal("00:00", run.Ui.timeText!.Text);
        // The last frame may carry the time a little below zero, hence the lower bound of -0.1.
        Assert.InRange(run.Ui.time, -0.1f, 0f);
        Assert.False(run.Ui.IsInvoking(nameof(UIScript.Dia_Failed)));
        run.StepSeconds(2f);
        Assert.True(run.Ui.dia_success!.ActiveSelf);
        Assert.False(run.Ui.dia_failed!.ActiveSelf);
    }

    [Fact]
    public void Dying_after_the_win_blows_the_player_up_without_failing()
    {
        using var run = new MissionRun(0);
        run.Begin();
        run.KillAll();
        run.Ui.ApplyDamage(500f);
        Assert.True(MeshShatter.LivePieceCount(run.Runtime.ActiveScene) > 0);
        var renderers = new List<MeshRenderer>();
        CanvasController.instance!.players[0].GetComponentsInChildren(renderers);
        // The player's own meshes are hidden while the shattered pieces are shown.
        Assert.DoesNotContain(renderers, r => r.Enabled);
        Assert.False(run.Ui.IsInvoking(nameof(UIScript.Dia_Failed)));
        run.StepSeconds(4f);
        Assert.True(run.Ui.dia_success!.ActiveSelf);
    }

    [Fact]
    public void A_time_pickup_adds_fifteen_seconds_also_before_the_clock_starts()
    {
        using var run = new MissionRun(0);
        run.Ui.TimeItem(15f);
        run.Host.Step();
        // 120 and 15 seconds make 135, and the text follows although the clock is not running yet.
        Assert.Equal("02:15", run.Ui.timeText!.Text);
        Assert.False(run.Ui.timerFlag);
    }
}
