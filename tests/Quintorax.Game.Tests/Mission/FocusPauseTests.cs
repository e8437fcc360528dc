/*
 * Drives a mission and switches the runtime's window focus to check when losing it opens the pause
 * dialog. Once the mission has begun, the pause freezes clock and audio, and regained focus does
 * not lift it; while the objective is still up, losing focus opens nothing.
 */
namespace Quintorax.Game.Tests.Mission;

[Collection(MissionCollection.Name)]
public class FocusPauseTests
{
    [Fact]
    public void A_running_mission_pauses_when_the_window_loses_focus_and_stays_paused_after_it_comes_back()
    {
        using var run = new MissionRun(1);
        run.Begin();
        run.StepSeconds(1f);
        var left = run.Ui.time;

        run.Runtime.WindowFocused = false;
        run.Host.Step(2);
        Assert.True(run.Ui.dia_pause!.ActiveSelf);
        Assert.Equal(0f, run.Clock.TimeScale);
        Assert.True(run.Runtime.Audio.Paused);

        run.Runtime.WindowFocused = true;
        run.StepSeconds(2f);
        Assert.True(run.Ui.dia_pause.ActiveSelf);
        // The 0.05 seconds of slack cover game time that may pass before the pause takes hold.
        Assert.InRange(run.Ui.time, left - 0.05f, left);
    }

    [Fact]
    public void Losing_focus_before_ok_leaves_the_objective_alone()
    {
        using var run = new MissionRun(1);
        run.TypeOut();
        run.Runtime.WindowFocused = false;
        run.Host.Step(3);
        Assert.False(run.Ui.dia_pause!.ActiveSelf);
        Assert.True(run.Ui.objective!.ActiveSelf);
    }
}
