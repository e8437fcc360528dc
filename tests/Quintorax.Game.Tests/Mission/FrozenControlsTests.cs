using System.Numerics;
using Quintorax.Engine;

namespace Quintorax.Game.Tests.Mission;

/// <summary>
/// While the objective, the pause, the success or the failure dialog is up, no control of the mission acts: not
/// sprint, fire, rockets, the two attacks, the form changes or jump, by key, gamepad or mouse; not even once the
/// dialog that can be closed has been closed. Without a dialog the same input acts (the table's first column).
/// Later dialogs are drawn over earlier ones and take the clicks.
/// </summary>
[Collection(MissionCollection.Name)]
public sealed class FrozenControlsTests
{
    private sealed record Snapshot(float TimeScale, int Bullets, int Missiles, bool AbilitiesLocked, int Form, float RobotHeight);

    private sealed record Control(Action<InputState, bool> Hold, Func<Snapshot, Snapshot, bool> Acted, Key? Key = null, bool DialogPad = false);

    private static readonly Dictionary<string, Control> Controls = new()
    {
        ["sprint key"] = new(Key(Engine.Key.LeftShift), static (a, b) => b.TimeScale != a.TimeScale, Engine.Key.LeftShift),
        ["sprint pad"] = new(Pad(GamepadButton.LeftBumper), static (a, b) => b.TimeScale != a.TimeScale),
        ["fire key"] = new(Key(Engine.Key.LeftControl), static (a, b) => b.Bullets > a.Bullets, Engine.Key.LeftControl),
        ["fire pad"] = new(static (input, down) => input.SetAxis(GamepadAxis.RightTrigger, down ? 1f : 0f), static (a, b) => b.Bullets > a.Bullets),
        ["fire mouse"] = new(static (input, down) =>
        {
            // Over the view, away from the HUD and from every dialog's buttons.
            input.SetPointerPosition(new Vector2(250f, 300f));
            input.SetPointerButton(PointerButton.Left, down);
        }, static (a, b) => b.Bullets > a.Bullets),
        ["rocket key"] = new(Key(Engine.Key.R), static (a, b) => b.Missiles > a.Missiles, Engine.Key.R),
        ["rocket pad"] = new(Pad(GamepadButton.North), static (a, b) => b.Missiles > a.Missiles),
        ["power key"] = new(Key(Engine.Key.Q), static (a, b) => b.AbilitiesLocked, Engine.Key.Q),
        ["power pad"] = new(Pad(GamepadButton.West), static (a, b) => b.AbilitiesLocked),
        ["fireball key"] = new(Key(Engine.Key.E), static (a, b) => b.AbilitiesLocked, Engine.Key.E),
        ["fireball pad"] = new(Pad(GamepadButton.East), static (a, b) => b.AbilitiesLocked, DialogPad: true),
        ["cat key"] = new(Key(Engine.Key.Digit2), static (a, b) => b.Form != 0, Engine.Key.Digit2),
        ["cat pad"] = new(Pad(GamepadButton.DpadLeft), static (a, b) => b.Form != 0),
        ["car key"] = new(Key(Engine.Key.Digit3), static (a, b) => b.Form != 0, Engine.Key.Digit3),
        ["car pad"] = new(Pad(GamepadButton.DpadRight), static (a, b) => b.Form != 0),
        ["jump key"] = new(Key(Engine.Key.Space), static (a, b) => b.RobotHeight > a.RobotHeight + 0.25f, Engine.Key.Space),
        ["jump pad"] = new(Pad(GamepadButton.South), static (a, b) => b.RobotHeight > a.RobotHeight + 0.25f, DialogPad: true),
    };

    public static TheoryData<string, string> Cases()
    {
        var data = new TheoryData<string, string>();
        foreach (var dialog in new[] { "none", "objective", "pause", "success", "failure" })
        {
            foreach (var control in Controls.Keys)
            {
                data.Add(dialog, control);
            }
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_control_acts_only_when_no_dialog_is_up(string dialog, string control)
    {
        using var run = new MissionRun(1);
        run.Host.Input.SetGamepad(true);
        Open(run, dialog);
        var rig = CanvasController.instance!;
        var robot = rig.players[0];
        Assert.True(robot.ActiveInHierarchy);
        var scale = run.Clock.TimeScale;
        Assert.Equal(dialog == "none" ? 1f : 0f, scale);

        var before = Take(run, robot.Transform.Position.Y);
        var how = Controls[control];
        // Over a dialog the pad's A presses its focused button and B is Escape.
        var dialogsOwnKey = dialog != "none" && (how.DialogPad || (how.Key is { } key && DialogKeys(run, dialog).Contains(key)));
        var top = before.RobotHeight;
        var held = before;
        how.Hold(run.Host.Input, true);
        for (var f = 0; f < 3; f++)
        {
            run.Host.Step();
            top = MathF.Max(top, robot.Transform.Position.Y);
            held = Take(run, top);
        }

        how.Hold(run.Host.Input, false);
        for (var f = 0; f < 20; f++)
        {
            run.Host.Step();
            top = MathF.Max(top, robot.Transform.Position.Y);
        }

        var acted = how.Acted(before, held) || how.Acted(before, Take(run, top) with { TimeScale = held.TimeScale });
        if (dialog == "none")
        {
            Assert.True(acted, $"{control} did nothing without a dialog");
            return;
        }

        Assert.False(acted, $"{control} acted behind the {dialog} dialog");

        // A key or pad button the dialog has for its own buttons (R restarts from the pause and failure dialogs, Space
        // is OK's, A presses the focused button) does that button's work instead; the game stays frozen otherwise.
        if (dialogsOwnKey)
        {
            return;
        }

        Assert.Equal(0f, run.Clock.TimeScale);

        // The dialogs that can be closed: nothing pressed behind them comes through afterwards.
        var thaw = dialog switch
        {
            "objective" => run.Objects.OkButton.GameObject,
            "pause" => run.Objects.ResumeButton.GameObject,
            _ => null,
        };
        if (thaw is not null)
        {
            run.Host.Click(thaw);
            Assert.Equal(1f, run.Clock.TimeScale);
            for (var f = 0; f < 30; f++)
            {
                run.Host.Step();
                top = MathF.Max(top, robot.Transform.Position.Y);
            }

            var after = Take(run, top);
            Assert.False(how.Acted(before with { TimeScale = 1f }, after), $"{control} pressed behind the {dialog} dialog acted once it closed");
        }
    }

    [Fact]
    public void A_pause_opened_over_the_failure_dialog_is_drawn_on_top_and_takes_the_clicks()
    {
        using var run = new MissionRun(1);
        var ui = run.Ui;
        Open(run, "failure");

        // Escape is the pause button's key, and it works over the failure dialog.
        run.Host.Tap(Engine.Key.Escape);
        Assert.True(ui.dia_pause!.ActiveSelf);
        Assert.True(ui.dia_pause.Transform.GetSiblingIndex() > ui.dia_failed!.Transform.GetSiblingIndex(), "the pause dialog is drawn under the failure dialog");

        // The failure dialog's buttons are covered: a click where its main-menu button shows lands on the pause
        // dialog's panel, and its keys wait.
        run.Host.Click(run.Objects.FailedMainMenuButton.GameObject);
        run.Host.Tap(Engine.Key.L);
        Assert.False(ui.loadingScreenBG!.ActiveSelf, "the failure dialog took input through the pause dialog");
        Assert.True(ui.dia_pause.ActiveSelf);

        // Resume is clicked as the player would: the game runs behind the failure dialog, as the rules say.
        run.Host.Click(run.Objects.ResumeButton.GameObject);
        Assert.False(ui.dia_pause.ActiveSelf);
        Assert.True(ui.dia_failed.ActiveSelf);
        Assert.Equal(1f, run.Clock.TimeScale);

        // Paused again: on top again, and its buttons answer.
        run.Host.Tap(Engine.Key.Escape);
        Assert.True(ui.dia_pause.ActiveSelf);
        Assert.True(ui.dia_pause.Transform.GetSiblingIndex() > ui.dia_failed.Transform.GetSiblingIndex());
        run.Host.Click(run.Objects.PauseMainMenuButton.GameObject);
        Assert.True(ui.loadingScreenBG.ActiveSelf);
        Assert.Equal(1, EnableRespectivePanel.menuPanelNum);
    }

    [Fact]
    public void A_dialog_opened_later_takes_the_clicks_over_one_opened_before()
    {
        using var run = new MissionRun(1);
        var ui = run.Ui;

        // The pause over the typed-out objective: resume is clicked, not the OK under it.
        run.TypeOut();
        run.Host.Tap(Engine.Key.Escape);
        Assert.True(ui.dia_pause!.ActiveSelf);
        Assert.True(ui.dia_pause.Transform.GetSiblingIndex() > ui.objective!.Transform.GetSiblingIndex());
        run.Host.Click(run.Objects.OkButton.GameObject);
        Assert.False(ui.timerFlag, "OK was clicked through the pause dialog");
        run.Host.Click(run.Objects.ResumeButton.GameObject);
        Assert.False(ui.dia_pause.ActiveSelf);
        run.Host.Click(run.Objects.OkButton.GameObject);
        Assert.True(ui.timerFlag);

        // The success dialog comes up over an open pause (its call waits while paused, then fires on resume).
        run.KillAll();
        run.StepSeconds(3.4f);
        run.Host.Click(run.Objects.PauseButton.GameObject);
        run.Host.Click(run.Objects.ResumeButton.GameObject);
        run.StepSeconds(0.3f);
        Assert.True(ui.dia_success!.ActiveSelf);
        Assert.True(ui.dia_success.Transform.GetSiblingIndex() > ui.dia_pause.Transform.GetSiblingIndex());
        run.Host.Click(run.Objects.NextButton.GameObject);
        Assert.Equal(3, EnableRespectivePanel.menuPanelNum);
    }

    private static HashSet<Key> DialogKeys(MissionRun run, string dialog)
    {
        var root = dialog switch
        {
            "objective" => run.Ui.objective!,
            "pause" => run.Ui.dia_pause!,
            "success" => run.Ui.dia_success!,
            _ => run.Ui.dia_failed!,
        };
        var keys = new HashSet<Key>();
        var buttons = new List<UIButton>();
        root.GetComponentsInChildren(buttons, includeInactive: true);
        foreach (var b in buttons)
        {
            keys.Add(b.Shortcut);
            keys.Add(b.AlternateShortcut);
        }

        return keys;
    }

    private static Action<InputState, bool> Key(Key key) => (input, down) => input.SetKey(key, down);

    private static Action<InputState, bool> Pad(GamepadButton button) => (input, down) => input.SetGamepadButton(button, down);

    private static void Open(MissionRun run, string dialog)
    {
        switch (dialog)
        {
            case "objective":
                run.TypeOut();
                break;
            case "pause":
                run.Begin();
                run.StepSeconds(0.3f);
                run.OpenDialog(dialog, pauseByButton: true);
                break;
            case "success" or "failure":
                run.Begin();
                run.OpenDialog(dialog);
                break;
            default:
                run.Begin();
                run.StepSeconds(0.3f);
                break;
        }
    }

    private static Snapshot Take(MissionRun run, float robotHeight)
    {
        var rig = CanvasController.instance!;
        var locked = rig.Btns.Exists(b => b.GetComponent<UIButton>() is { Interactable: false });
        return new Snapshot(
            run.Clock.TimeScale,
            Count(run.Scene, Tags.PlayerBullet),
            Count(run.Scene, Tags.PlayerMissile),
            locked,
            rig.currentPlayer,
            robotHeight);
    }

    private static int Count(Scene scene, string tag)
    {
        var n = 0;
        foreach (var o in scene.AllObjects)
        {
            if (!o.IsDestroyed && o.ActiveInHierarchy && o.CompareTag(tag))
            {
                n++;
            }
        }

        return n;
    }
}
