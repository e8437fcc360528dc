/*
 * Drives a built mission with simulated keys, clicks and pointer motion, and checks where it
 * leads: the scene loaded, the menu panel chosen, the dialog texts, the pointer lock and the turn
 * of the view. A mission starts behind its objective, so a test first runs TypeOut and presses
 * Enter for OK, or calls Begin, before it opens another dialog or plays on. The menu panel number
 * is static and outlives the scene, which is how a dialog tells the menu what to open.
 */
using Quintorax.Engine;

namespace Quintorax.Game.Tests.Mission;

/// <summary>Every mission dialog works from the keyboard alone, says what happened, and mouse look follows the dialogs.</summary>
[Collection(MissionCollection.Name)]
public sealed class DialogKeysTests
{
    private static void Open(MissionRun run, string dialog) => run.OpenDialog(dialog);

    /// <summary>
    /// The number is the menu panel expected after leaving, for example 3 for mission selection.
    /// One key may act differently by dialog: Enter on success goes to the menu with panel 3, while
    /// on failure it loads the mission scene again.
    /// </summary>
    [Theory]
    [InlineData("success", Key.Enter, 3, SceneNames.Menu)]
    [InlineData("success", Key.G, 2, SceneNames.Menu)]
    [InlineData("success", Key.M, 1, SceneNames.Menu)]
    [InlineData("failed", Key.Enter, 0, SceneNames.GamePlay)]
    [InlineData("failed", Key.L, 3, SceneNames.Menu)]
    [InlineData("failed", Key.G, 2, SceneNames.Menu)]
    [InlineData("failed", Key.M, 1, SceneNames.Menu)]
    [InlineData("pause", Key.R, 0, SceneNames.GamePlay)]
    [InlineData("pause", Key.M, 1, SceneNames.Menu)]
    public void Each_dialog_button_has_a_key_that_leaves_the_mission_its_way(string dialog, Key key, int panel, string scene)
    {
        using var run = new MissionRun(4);
        run.TypeOut();
        run.Host.Tap(Key.Enter);
        Assert.True(run.Ui.timerFlag, "Enter did not press OK on the objective");
        Open(run, dialog);

        var mission = run.Scene;
        run.Host.Tap(key);
        // Compares the scene object and not its name, because a restart loads a new scene that is
        // also called GamePlay.
        Assert.True(run.Host.StepUntil(() => run.Scene != mission, 10), $"{key} on the {dialog} dialog left nothing");
        run.Host.Step();
        Assert.Equal(scene, run.Scene.Name);
        Assert.Equal(panel, EnableRespectivePanel.menuPanelNum);
    }

    [Fact]
    public void Enter_resumes_from_the_pause_dialog_and_the_shortcuts_are_shown_on_the_buttons()
    {
        using var run = new MissionRun(1);
        run.Begin();
        Open(run, "pause");
        run.Host.Tap(Key.Enter);
        Assert.False(run.Ui.dia_pause!.ActiveSelf);
        // Hiding the dialog is not enough to resume: game time must also run at full speed again.
        Assert.Equal(1f, run.Clock.TimeScale);

        var o = run.Objects;
        UIButton[] dialogButtons = [o.OkButton, o.ResumeButton, o.PauseRestartButton, o.PauseMainMenuButton, o.NextButton, o.SuccessGarageButton, o.SuccessMainMenuButton, o.RestartButton, o.LevelsButton, o.FailedGarageButton, o.FailedMainMenuButton];
        // Four of these buttons share Enter, which works because they belong to four different
        // dialogs and the open one decides which is pressed.
        Assert.All(dialogButtons, b => Assert.NotEqual(Key.None, b.Shortcut));
        Assert.Equal(Key.Enter, o.OkButton.Shortcut);
        Assert.Equal(Key.Enter, o.ResumeButton.Shortcut);
        Assert.Equal(Key.Enter, o.NextButton.Shortcut);
        Assert.Equal(Key.Enter, o.RestartButton.Shortcut);
    }

    [Fact]
    public void The_failure_dialog_says_why_the_mission_failed()
    {
        // Block-scoped so that the first mission is disposed before the second is built; the two
        // would otherwise compete for the static instances.
        using (var run = new MissionRun(1))
        {
            run.Begin();
            Open(run, "failed");
            Assert.Equal(MissionResultText.TimeUpText, run.Ui.failText!.Text);
        }

        using (var run = new MissionRun(1))
        {
            run.Begin();
            // One point more than the health left, so the player is destroyed with time still on
            // the clock. The dialog follows some frames later, hence the wait.
            run.Ui.ApplyDamage(run.Ui.health + 1f);
            Assert.True(run.Host.StepUntil(() => run.Ui.dia_failed!.ActiveSelf, 400));
            Assert.Equal(MissionResultText.DestroyedText, run.Ui.failText!.Text);
        }
    }

    [Fact]
    public void The_success_dialog_shows_time_and_health_left_kills_and_coins()
    {
        using var run = new MissionRun(4);
        run.Begin();
        // 65.2 s less the 3.5 s that still run leaves 61.7 s, shown as 1:01: the fraction is
        // dropped, not rounded up to 1:02.
        run.Ui.time = 65.2f;
        run.Ui.ApplyDamage(run.Ui.totalHealth * 0.25f);
        var kills = run.Level.Robots + run.Level.Tanks + run.Level.Cats;
        run.KillAll();
        Assert.True(run.Host.StepUntil(() => run.Ui.dia_success!.ActiveSelf, 400));

        // 3.5 s of the clock ran between the last kill and the dialog.
        Assert.Equal($"TIME LEFT 1:01   HEALTH LEFT 75%   KILLS {kills}", run.Ui.finishText!.Text);
        // The expected score comes from the same Score method, fed with the level's full enemy
        // counts, so this checks that every kill was counted and shown, not the formula itself.
        Assert.Equal(UIScript.Score(new EnemyCounter { totalRobots = run.Level.Robots, totalTanks = run.Level.Tanks, totalCats = run.Level.Cats }).ToString(System.Globalization.CultureInfo.InvariantCulture), run.Ui.scoreText!.Text);
    }

    [Theory]
    [InlineData(0, false)]
    [InlineData(1, true)]
    public void The_car_button_is_shown_only_where_the_mission_offers_it_from_the_objective_on(int level, bool offered)
    {
        using var run = new MissionRun(level);
        // Taken by index, so the name is checked next: a reordered button array fails there and
        // not in a misleading way further down.
        var car = run.Scene.FindObjectOfType<CanvasController>()!.Btns[4];
        Assert.Equal("CarButton", car.Name);
        var hint = run.Scene.FindObjectOfType<UnofferedButtonHint>()!.label!.GameObject;
        run.TypeOut();
        run.Host.Step(2);
        Assert.Equal(offered, car.ActiveInHierarchy);
        run.Host.Tap(Key.Enter);
        run.Host.Step(2);
        Assert.Equal(offered, car.ActiveInHierarchy);

        // The car's key still answers where its button is hidden: on level 0 it brings up the
        // hint, on level 1 no hint appears. Two seconds later the hint must be gone in both cases.
        run.Host.Tap(Key.Digit3);
        Assert.Equal(!offered, hint.ActiveInHierarchy);
        run.StepSeconds(2f);
        Assert.False(hint.ActiveInHierarchy, "the hint did not go away");
    }

    [Fact]
    public void Mouse_look_holds_the_pointer_only_while_the_mission_runs_without_a_dialog()
    {
        using var run = new MissionRun(1);
        var input = run.Runtime.Input;
        run.TypeOut();
        Assert.False(input.PointerLockWanted, "the pointer was held behind the objective");
        run.Host.Tap(Key.Enter);
        Assert.True(input.PointerLockWanted, "OK did not start mouse look");

        run.Host.Tap(Key.Escape);
        Assert.False(input.PointerLockWanted, "the pause dialog did not give the pointer back");
        run.Host.Tap(Key.Enter);
        Assert.True(input.PointerLockWanted, "resuming did not take the pointer again");

        // Losing the window's focus brings up the pause dialog, and regaining it does not close
        // that dialog. The pointer therefore stays free until the player resumes.
        run.Runtime.WindowFocused = false;
        run.Host.Step(2);
        Assert.False(input.PointerLockWanted, "the pointer stayed held with the window in the background");
        run.Runtime.WindowFocused = true;
        run.Host.Step(2);
        Assert.False(input.PointerLockWanted, "the pointer was taken again behind the pause dialog");

        // Closed by the mouse, the pointer is held again; a click into the 3D view takes it back after that too.
        run.Host.Click(run.Objects.ResumeButton.GameObject);
        Assert.True(input.PointerLockWanted);
        // Cleared by hand to stand for a pointer released while no dialog is open; the click must
        // then ask for it again.
        input.PointerLockWanted = false;
        run.Host.ClickAt(new System.Numerics.Vector2(640f, 300f));
        Assert.True(input.PointerLockWanted, "a click into the view did not take the pointer");
    }

    /// <summary>
    /// The rows fit 16 to the power of (stored - 1): 0 gives 1/16, 0.5 gives 1/4 and 1 gives 1. The
    /// last row shows that a stored value above 1 counts as 1.
    /// </summary>
    [Theory]
    [InlineData(0f, 0.0625f)]
    [InlineData(0.5f, 0.25f)]
    [InlineData(1f, 1f)]
    [InlineData(7f, 1f)]
    public void The_stored_sensitivity_sets_the_turn_per_pixel_of_every_form(float stored, float degrees)
    {
        // Written through the callback so that the value is in the store when the mission is
        // built.
        using var run = new MissionRun(1, store => store.SetFloat(PrefKeys.Sensitivity, stored));
        run.Begin();
        run.Host.Step();
        var forms = run.Scene.FindObjectOfType<MouseLook>()!.forms;
        Assert.Equal(3, forms.Count);
        Assert.All(forms, f => Assert.Equal(degrees, f.mouseDegreesPerPixel, 4));

        // A change made while the mission runs shows in the next frame.
        run.Runtime.Store.SetFloat(PrefKeys.Sensitivity, 0.5f);
        run.Host.Step();
        Assert.All(forms, f => Assert.Equal(0.25f, f.mouseDegreesPerPixel, 4));
    }

    [Theory]
    [InlineData(false, -1f)]
    [InlineData(true, 1f)]
    public void With_the_pointer_held_every_motion_turns_the_view_and_invert_y_flips_the_pitch(bool invert, float pitchSign)
    {
        using var run = new MissionRun(1);
        run.Begin();
        run.StepSeconds(0.2f);
        run.Runtime.Settings.InvertY = invert;
        var robot = run.Scene.Find("RobotControls")!.GetComponent<FormControls>()!;
        run.Host.Step();

        // No button held: only the held pointer turns the view.
        run.Runtime.Input.SetPointerLocked(true);
        run.Runtime.Input.AddPointerDelta(new System.Numerics.Vector2(40f, 20f));
        run.Host.Step();
        // At 0.25 degrees per pixel, 40 pixels across give 10 degrees of yaw and 20 pixels down
        // give a pitch of -5, or +5 when inverted.
        Assert.Equal(40f * 0.25f, robot.Look.X, 3);
        Assert.Equal(pitchSign * 20f * 0.25f, robot.Look.Y, 3);

        run.Runtime.Input.SetPointerLocked(false);
        run.Runtime.Input.AddPointerDelta(new System.Numerics.Vector2(40f, 20f));
        run.Host.Step();
        // Look holds one frame's turn and does not add up: the 10 degrees from before are gone,
        // and the same motion without the lock gives none.
        Assert.Equal(0f, robot.Look.X);
    }
}
