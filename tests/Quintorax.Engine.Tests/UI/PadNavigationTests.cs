/*
 * Checks how a gamepad moves the focus over menu buttons and when its presses reach the game
 * instead. Each test builds a fresh MenuWorld, sends pad input through Tap or by setting axes
 * directly, lets the host run frames, then reads the focused button, the recorded clicks and the
 * game control's press count. Input takes effect only when a frame runs, so each change is
 * followed by a step before the next check.
 */
using System.Numerics;

namespace Quintorax.Engine.Tests;

/// <summary>
/// A menu of four buttons in a 2x2 grid (the lower right one pressed by Enter), a back button bound to Escape, a
/// dialog over it that can be opened, and a game control reading the pad's south button.
/// </summary>
internal sealed class MenuWorld : IDisposable
{
    private readonly TestWorld world;
    /// <summary>
    /// Numbers the taps, not the frames the host has run. Tap gives the same number to the script
    /// and to Apply, so the tap is due at once however many frames ran in between.
    /// </summary>
    private int frame;

    public MenuWorld(bool navigable = true)
    {
        world = new TestWorld().Load(scene =>
        {
            var canvas = scene.CreateObject("Menu");
            canvas.AddComponent(new Canvas { PadNavigation = navigable });
            Grid = new UIButton[4];
            for (var i = 0; i < 4; i++)
            {
                // The column is i % 2 and the row i / 2, so i = 2 lands at (400, 400) and i = 3 at
                // (700, 400). Y grows downwards: Grid[0] and Grid[1] are the top row.
                Grid[i] = Button(scene, canvas, $"B{i}", new Vector2(400f + (i % 2 * 300f), 250f + (i / 2 * 150f)));
            }

            Grid[3].Shortcut = Key.Enter;
            Back = Button(scene, canvas, "Back", new Vector2(100f, 650f));
            Back.Shortcut = Key.Escape;

            Dialog = scene.CreateObject("Dialog", canvas);
            Dialog.AddComponent(UiLayout.Stretch());
            Dialog.AddComponent(new UIImage { BlocksPointer = true });
            DialogButton = Button(scene, Dialog, "DialogButton", new Vector2(640f, 360f));
            Dialog.SetActive(false);

            Game = scene.CreateObject("Game").AddComponent<PadReader>();
        });
        // Made after Load because the binding needs the runtime, and the world field is still
        // unset while the scene callback runs. It must come before the first step, since
        // PadReader.Update uses Binding without a null check.
        Game.Binding = new ControlBinding(Runtime) { GamepadButtons = [GamepadButton.South] };
        foreach (var b in Grid.Append(Back).Append(DialogButton))
        {
            var button = b;
            button.Clicked += () => Clicks.Add(button.GameObject.Name);
        }

        // One frame is run here so that a test finds the focus already placed when the constructor
        // returns.
        Host.Step();
    }

    public HeadlessHost Host => world.Host;

    public Runtime Runtime => world.Runtime;

    public PadNavigation Nav => Runtime.Ui.Navigation;

    public UIButton[] Grid { get; private set; } = null!;

    public UIButton Back { get; private set; } = null!;

    public GameObject Dialog { get; private set; } = null!;

    public UIButton DialogButton { get; private set; } = null!;

    public PadReader Game { get; private set; } = null!;

    public List<string> Clicks { get; } = [];

    /// <summary>Taps a pad button inside one frame and runs that frame.</summary>
    public void Tap(GamepadButton button)
    {
        new ScriptedInput().TapPad(frame, button).Apply(Runtime.Input, frame);
        frame++;
        Host.Step();
    }

    public void Dispose() => world.Dispose();

    private static UIButton Button(Scene scene, GameObject parent, string name, Vector2 centre)
    {
        var go = scene.CreateObject(name, parent);
        go.AddComponent(UiLayout.At(Vector2.Zero, centre, new Vector2(200f, 80f)));
        go.AddComponent<UIImage>();
        return go.AddComponent<UIButton>();
    }
}

internal sealed class PadReader : Behaviour
{
    public ControlBinding? Binding { get; set; }

    public int Presses { get; private set; }

    /// <summary>
    /// Adds one for each frame in which the binding reports a press, so a press taken by the menu
    /// leaves the count as it was.
    /// </summary>
    protected internal override void Update() => Presses += Binding!.WasPressed ? 1 : 0;
}

public class PadNavigationTests
{
    /// <summary>
    /// Walks 3, 2, 0, 0, 1 through the grid: the second DpadUp finds nothing above the top row and
    /// leaves the focus alone. The first tap both shows the focus and moves it. South then clicks
    /// B1, and the game's binding on the same button must count nothing.
    /// </summary>
    [Fact]
    public void The_focus_starts_on_the_enter_button_moves_with_the_dpad_and_a_presses_it()
    {
        using var w = new MenuWorld();
        Assert.Same(w.Grid[3], w.Nav.Focused);
        Assert.False(w.Nav.Visible, "the focus showed before the pad was used");

        w.Tap(GamepadButton.DpadLeft);
        Assert.Same(w.Grid[2], w.Nav.Focused);
        Assert.True(w.Nav.Visible);
        w.Tap(GamepadButton.DpadUp);
        Assert.Same(w.Grid[0], w.Nav.Focused);
        w.Tap(GamepadButton.DpadUp);
        Assert.Same(w.Grid[0], w.Nav.Focused);
        w.Tap(GamepadButton.DpadRight);
        Assert.Same(w.Grid[1], w.Nav.Focused);

        w.Tap(GamepadButton.South);
        Assert.Equal(["B1"], w.Clicks);
        Assert.False(w.Grid[1].IsHeld);
        Assert.Equal(0, w.Game.Presses);

        // The pointer moving hides the focus again.
        w.Runtime.Input.AddPointerDelta(new Vector2(3f, 0f));
        w.Host.Step();
        Assert.False(w.Nav.Visible);
    }

    /// <summary>
    /// East clicks Back through its Escape shortcut. With the dialog at (640, 360), grid buttons
    /// lie to its left, above it, to its right and below it, so a focus that could leave the dialog
    /// would have somewhere to go in each direction.
    /// </summary>
    [Fact]
    public void An_open_dialog_keeps_the_focus_and_b_does_what_escape_does()
    {
        using var w = new MenuWorld();
        w.Tap(GamepadButton.East);
        Assert.Equal(["Back"], w.Clicks);

        w.Dialog.SetActive(true);
        w.Host.Step();
        Assert.Same(w.DialogButton, w.Nav.Focused);
        foreach (var direction in new[] { GamepadButton.DpadLeft, GamepadButton.DpadUp, GamepadButton.DpadRight, GamepadButton.DpadDown })
        {
            w.Tap(direction);
            Assert.Same(w.DialogButton, w.Nav.Focused);
        }

        w.Tap(GamepadButton.South);
        Assert.Equal(["Back", "DialogButton"], w.Clicks);
    }

    /// <summary>
    /// The counterpart of the navigable menu: with no focus, South counts as one press for the game
    /// and clicks nothing, while Start still reaches Back through the Escape shortcut.
    /// </summary>
    [Fact]
    public void Without_a_navigable_canvas_the_pad_belongs_to_the_game_and_start_is_escape()
    {
        using var w = new MenuWorld(navigable: false);
        Assert.Null(w.Nav.Focused);
        w.Tap(GamepadButton.South);
        Assert.Equal(1, w.Game.Presses);
        Assert.Empty(w.Clicks);
        w.Tap(GamepadButton.Start);
        Assert.Equal(["Back"], w.Clicks);
    }

    /// <summary>
    /// A new stick direction moves the focus in the next frame, even when the axis swings from -0.9
    /// straight to 0.9 without a frame at rest. Negative LeftY is up and negative LeftX is left.
    /// One axis is zeroed before the other is set, so that each step asks for a single direction.
    /// </summary>
    [Fact]
    public void A_held_stick_moves_once_then_repeats_after_a_delay()
    {
        using var w = new MenuWorld();
        w.Runtime.Input.SetGamepad(true);
        w.Runtime.Input.SetAxis(GamepadAxis.LeftY, -0.9f);
        w.Host.Step();
        Assert.Same(w.Grid[1], w.Nav.Focused);

        // Up is the top row already; left again and again while held.
        w.Runtime.Input.SetAxis(GamepadAxis.LeftY, 0f);
        w.Runtime.Input.SetAxis(GamepadAxis.LeftX, -0.9f);
        w.Host.Step();
        Assert.Same(w.Grid[0], w.Nav.Focused);
        w.Runtime.Input.SetAxis(GamepadAxis.LeftX, 0.9f);
        w.Host.Step();
        Assert.Same(w.Grid[1], w.Nav.Focused);

        w.Runtime.Input.SetAxis(GamepadAxis.LeftX, 0f);
        w.Runtime.Input.SetAxis(GamepadAxis.LeftY, 0.9f);
        w.Host.Step();
        Assert.Same(w.Grid[3], w.Nav.Focused);
        w.Runtime.Input.SetAxis(GamepadAxis.LeftY, 0f);
        w.Runtime.Input.SetAxis(GamepadAxis.LeftX, -0.9f);
        w.Host.Step();
        Assert.Same(w.Grid[2], w.Nav.Focused);

        // Still held: after the repeat delay the focus goes on left, to the back button, the only one further left.
        w.Host.StepSeconds(PadNavigation.RepeatDelay - 0.1f);
        Assert.Same(w.Grid[2], w.Nav.Focused);
        // The two waits add up to RepeatDelay + 0.05 s, just past the delay, so the repeat happens
        // in this second wait and not in the first.
        w.Host.StepSeconds(0.15f);
        Assert.Same(w.Back, w.Nav.Focused);
    }
}
