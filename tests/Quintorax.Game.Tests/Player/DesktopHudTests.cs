/*
 * Plays a real mission through MissionRun and checks which of two HUD layouts is in force: the
 * compact row along the bottom edge, or the touch layout with its stick. Start sets the on-screen
 * controls mode before the mission begins; the tests then feed keys and pointer input to the host
 * and read the result from the HUD's components. AssertCompactRow holds the geometry that the row
 * must have, and RectOf and Find locate controls by object name.
 */
using System.Numerics;
using Quintorax.Engine;
using Quintorax.Game.Content;
using Quintorax.Game.Tests.Mission;

namespace Quintorax.Game.Tests.Player;

[Collection(MissionCollection.Name)]
public sealed class DesktopHudTests
{
    private static UiRect RectOf(MissionRun run, string name) => run.Runtime.Ui.RectOf(Find(run, name));

    /// <summary>
    /// The search starts at RobotControls, so a control of the same name under another form's
    /// controls is not picked up. A name that is not there ends in a null reference at this point.
    /// </summary>
    private static GameObject Find(MissionRun run, string name) =>
        run.Objects.Hud.Transform.Find("RobotControls")!.Find(name)!.GameObject;

    /// <summary>
    /// The mode is written before Begin so that the mission starts with it, and three frames pass
    /// before anything is read. The caller owns the run and disposes it.
    /// </summary>
    private static MissionRun Start(OnScreenControlsMode mode)
    {
        var run = new MissionRun(2);
        run.Runtime.Settings.OnScreenControls = mode;
        run.Begin();
        run.Host.Step(3);
        return run;
    }

    private static void AssertCompactRow(MissionRun run)
    {
        var canvas = run.Runtime.Ui.CanvasRect;
        // The array order is the expected order on the screen from left to right, because the loop
        // below compares neighbours.
        var names = new[] { "FireButton", "JumpButton", "SprintButton", "RocketButton", "GroundPowerButton", "MagicAttackButton", "CatButton", "CarButton" };
        var rects = names.Select(n => RectOf(run, n)).ToList();
        foreach (var r in rects)
        {
            Assert.Equal(DesktopHud.CompactHeight, r.Height, 1);
            // Y grows downward on the canvas, so the range means the button ends on the screen and
            // at most 12 units above its bottom edge.
            Assert.InRange(canvas.Bottom - r.Bottom, 0f, 12f);
        }

        // Side by side in that order, none over another, all on the screen.
        for (var i = 1; i < rects.Count; i++)
        {
            // Touching edges pass. Checking neighbours is enough, since a button that starts past
            // the one before it also starts past the earlier ones.
            Assert.True(rects[i].X >= rects[i - 1].Right, $"{names[i]} overlaps {names[i - 1]}");
        }

        Assert.True(rects[0].X >= 0f && rects[^1].Right <= canvas.Right);
    }

    [Fact]
    public void Automatic_starts_with_the_compact_row_and_the_stick_hidden_yet_keys_and_clicks_work_as_before()
    {
        using var run = Start(OnScreenControlsMode.Automatic);
        var hud = run.Objects.Hud.GetComponent<DesktopHud>()!;
        Assert.False(hud.TouchLayout);
        AssertCompactRow(run);
        var stick = Find(run, "Stick");
        Assert.False(stick.GetComponent<UIImage>()!.Enabled);
        Assert.False(stick.GetComponent<OnScreenStick>()!.Knob!.Enabled);

        // The keys still move the robot with the stick hidden.
        var robot = CanvasController.instance!.players[0].Transform;
        var before = robot.Position;
        run.Host.KeyDown(Key.W);
        run.StepSeconds(0.6f);
        run.Host.KeyUp(Key.W);
        Assert.True(Vector3.Distance(before, robot.Position) > 1f, "W did not move the robot");

        // A click on a compact button is the ability; while it cools down the button is locked and shows its cover.
        var power = Find(run, "GroundPowerButton");
        run.Host.Click(power);
        var button = power.GetComponent<UIButton>()!;
        Assert.False(button.Interactable);
        var cover = power.Transform.Find("Cooldown")!.GameObject.GetComponent<CooldownFill>()!;
        // A linear cooldown of 2 to 4 s would leave 0.6 to 0.8 of itself after 0.8 s. The further
        // 2.6 s below brings the total to 3.4 s, by which time nothing may be left.
        run.StepSeconds(0.8f);
        Assert.InRange(cover.Remaining, 0.6f, 0.8f);
        Assert.True(cover.cover!.Enabled);
        // This click falls inside the cooldown, so it may only play the locked sound. The single
        // GroundPower sound counted at the end shows that the ability did not run twice.
        run.Host.Click(power);
        Assert.Equal(1, run.Runtime.Audio.CountPlayed(SoundBank.Locked));
        run.StepSeconds(2.6f);
        Assert.True(button.Interactable);
        Assert.Equal(0f, cover.Remaining);
        Assert.False(cover.cover.Enabled);
        Assert.Equal(1, run.Runtime.Audio.CountPlayed(SoundBank.GroundPower));
    }

    [Fact]
    public void Automatic_shows_the_touch_layout_after_the_pointer_uses_the_stick_and_the_keys_bring_the_row_back()
    {
        using var run = Start(OnScreenControlsMode.Automatic);
        var hud = run.Objects.Hud.GetComponent<DesktopHud>()!;
        var stick = Find(run, "Stick");
        // The name alone does not settle which slot is meant, so the one whose button is active in
        // the hierarchy is taken.
        var fireTouch = run.Objects.Hud.GetComponent<DesktopHud>()!.slots.First(s => s.Button.GameObject.Name == "FireButton" && s.Button.GameObject.ActiveInHierarchy);

        var corner = RectOf(run, "Stick").Center;
        run.Host.Input.SetPointerPosition(corner);
        run.Host.Input.SetPointerButton(PointerButton.Left, true);
        run.Host.Step();
        // The press has had a frame of its own, so this move of 60 units up the screen arrives as
        // a drag of a stick already held.
        run.Host.Input.SetPointerPosition(corner + new Vector2(0f, -60f));
        run.Host.Step(2);
        Assert.True(stick.GetComponent<OnScreenStick>()!.IsDragging);
        Assert.True(hud.TouchLayout);
        Assert.True(stick.GetComponent<UIImage>()!.Enabled);
        Assert.Equal(fireTouch.TouchOffsetMin, fireTouch.Layout.OffsetMin);
        run.Host.Input.SetPointerButton(PointerButton.Left, false);
        // Letting go of the pointer is not a reason to leave the touch layout; only the key tapped
        // below brings the row back.
        run.Host.Step(5);
        Assert.True(hud.TouchLayout);

        run.Host.Tap(Key.D);
        Assert.False(hud.TouchLayout);
        AssertCompactRow(run);
    }

    [Theory]
    [InlineData(OnScreenControlsMode.Always, true)]
    [InlineData(OnScreenControlsMode.Never, false)]
    public void Always_and_never_keep_their_layout_whatever_is_used(OnScreenControlsMode mode, bool touch)
    {
        using var run = Start(mode);
        var hud = run.Objects.Hud.GetComponent<DesktopHud>()!;
        Assert.Equal(touch, hud.TouchLayout);
        var stick = Find(run, "Stick");
        var corner = RectOf(run, "Stick").Center;
        run.Host.Input.SetPointerPosition(corner);
        run.Host.Input.SetPointerButton(PointerButton.Left, true);
        run.Host.Step(2);
        // The same flag gives the expected layout and whether the stick answers: in Never mode a
        // press on the stick's rectangle must not start a drag.
        Assert.Equal(touch, stick.GetComponent<OnScreenStick>()!.IsDragging);
        run.Host.Input.SetPointerButton(PointerButton.Left, false);
        // Under Automatic a key tap is what ends the touch layout, so it is the input that could
        // wrongly change Always.
        run.Host.Tap(Key.W);
        Assert.Equal(touch, hud.TouchLayout);
        if (!touch)
        {
            AssertCompactRow(run);
        }
    }
}
