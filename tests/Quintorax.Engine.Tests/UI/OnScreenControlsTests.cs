/*
 * Checks the on-screen stick and control bindings by feeding raw input to a running scene.
 * ControlsWorld sets up the controls and moves the pointer a frame at a time; BindingReader
 * records what a behaviour sees in its Update, so the tests can compare edges frame by frame. The
 * order is set input, step, read: input set without a step has not yet been seen by the controls.
 * Poller is a reader without growing lists, for the allocation test. The binding made by
 * ControlBindingTests.Fire is shared by both test classes.
 */
using System.Numerics;

namespace Quintorax.Engine.Tests;

/// <summary>
/// A form's controls: a 200x200 stick in the lower left (centre (200, 520), radius 100), a fire button on the
/// right, and a reader behaviour that polls a fire binding every frame the way a controls behaviour would.
/// </summary>
internal sealed class ControlsWorld : IDisposable
{
    public static readonly Vector2 StickCentre = new(200f, 520f);
    /// <summary>
    /// Clear of both the stick and the fire button, so a press here belongs to the world and not to
    /// the UI.
    /// </summary>
    public static readonly Vector2 EmptySpot = new(640f, 150f);

    private readonly TestWorld world;

    public ControlsWorld(Func<Runtime, UIButton, ControlBinding>? makeBinding = null)
    {
        world = new TestWorld().Load(scene =>
        {
            var canvas = scene.CreateObject("Controls");
            canvas.AddComponent<Canvas>();
            var stickObj = scene.CreateObject("Stick", canvas);
            // Anchored to the lower left corner: on a 720 high screen an offset of (200, -200)
            // puts the centre at (200, 520), the value of StickCentre. Keep the two in step.
            stickObj.AddComponent(UiLayout.At(new Vector2(0f, 1f), new Vector2(200f, -200f), new Vector2(200f)));
            Stick = stickObj.AddComponent<OnScreenStick>();

            var fireObj = scene.CreateObject("Fire", canvas);
            fireObj.AddComponent(UiLayout.At(new Vector2(1f, 1f), new Vector2(-150f, -150f), new Vector2(120f)));
            fireObj.AddComponent<UIImage>();
            FireButton = fireObj.AddComponent<UIButton>();

            Reader = scene.CreateObject("Reader").AddComponent<BindingReader>();
        });
        // Done after loading, because the maker needs the runtime and the finished button. Without
        // a maker the binding stays null and the reader records pointer state alone.
        Reader.Binding = makeBinding?.Invoke(Runtime, FireButton);
    }

    public HeadlessHost Host => world.Host;

    public Runtime Runtime => world.Runtime;

    public InputState Input => world.Runtime.Input;

    public OnScreenStick Stick { get; private set; } = null!;

    public UIButton FireButton { get; private set; } = null!;

    public BindingReader Reader { get; private set; } = null!;

    public Vector2 FireCentre => Runtime.Ui.RectOf(FireButton.GameObject).Center;

    /// <summary>
    /// The position is set before the button goes down, so the press starts here and not where the
    /// pointer was last.
    /// </summary>
    public void PressAt(Vector2 position)
    {
        Input.SetPointerPosition(position);
        Input.SetPointerButton(PointerButton.Left, true);
        Host.Step();
    }

    public void MoveTo(Vector2 position)
    {
        Input.SetPointerPosition(position);
        Host.Step();
    }

    /// <summary>
    /// Lets go wherever the pointer was left by the last press or move.
    /// </summary>
    public void Release()
    {
        Input.SetPointerButton(PointerButton.Left, false);
        Host.Step();
    }

    public void Dispose() => world.Dispose();
}

/// <summary>Reads a binding and the pointer state in its frame step and keeps what it saw, one entry per frame.</summary>
internal sealed class BindingReader : Behaviour
{
    public ControlBinding? Binding { get; set; }

    /// <summary>
    /// Grows by one entry per Update while a binding is set, so an index is a frame number when the
    /// binding was there from the start.
    /// </summary>
    public List<(bool Down, bool Pressed, bool Released)> Seen { get; } = [];

    public List<bool> PointerTaken { get; } = [];

    public int Presses => Seen.Count(s => s.Pressed);

    public int Releases => Seen.Count(s => s.Released);

    /// <summary>
    /// Frames in which the control was down when read. A tap that begins and ends within one frame
    /// adds to Presses and Releases but not here.
    /// </summary>
    public int DownFrames => Seen.Count(s => s.Down);

    protected internal override void Update()
    {
        // Recorded with or without a binding, unlike Seen.
        PointerTaken.Add(Input.PointerOverUi || Input.PointerConsumedByUi);
        if (Binding is not null)
        {
            Seen.Add((Binding.IsDown, Binding.WasPressed, Binding.WasReleased));
        }
    }
}

/// <summary>Reads a stick and a binding every frame and keeps nothing but running sums.</summary>
internal sealed class Poller : Behaviour
{
    public OnScreenStick Stick { get; set; } = null!;

    public ControlBinding Binding { get; set; } = null!;

    public Vector2 Sum { get; private set; }

    public int Presses { get; private set; }

    protected internal override void Update()
    {
        // A sum needs no storage that grows, so this behaviour can run inside a measured frame
        // where the reader's lists could not.
        Sum += Stick.Value;
        Presses += Binding.WasPressed ? 1 : 0;
    }
}

public class OnScreenStickTests
{
    private static void AssertNear(Vector2 expected, Vector2 actual) =>
        Assert.True(Vector2.Distance(expected, actual) < 1e-3f, $"expected {expected}, got {actual}");

    [Theory]
    [InlineData(50f, 0f, 0.5f, 0f)]
    [InlineData(0f, -50f, 0f, 0.5f)]
    [InlineData(-25f, 75f, -0.25f, -0.75f)]
    [InlineData(300f, 0f, 1f, 0f)]
    [InlineData(-400f, -400f, -0.70711f, 0.70711f)]
    public void Dragging_moves_the_value_and_the_knob_within_the_radius(float dx, float dy, float ex, float ey)
    {
        using var w = new ControlsWorld();
        w.PressAt(ControlsWorld.StickCentre);
        Assert.True(w.Stick.IsDragging);
        // Pressed at the exact centre, so grabbing alone must not move the value.
        AssertNear(Vector2.Zero, w.Stick.Value);

        w.MoveTo(ControlsWorld.StickCentre + new Vector2(dx, dy));
        // The offset is divided by the radius of 100 and y is flipped, so (-25, 75) gives (-0.25,
        // -0.75). Beyond the radius the length is held at 1 and the direction kept: (-400, -400)
        // gives (-0.70711, 0.70711).
        AssertNear(new Vector2(ex, ey), w.Stick.Value);
        var knob = w.Runtime.Ui.RectOf(w.Stick.Knob!.GameObject).Center;
        // The knob follows the limited value and not the pointer: dragged 300 to the right, it
        // stops 100 from the centre.
        AssertNear(new Vector2(ex, -ey) * 100f, knob - ControlsWorld.StickCentre);

        w.Release();
        Assert.False(w.Stick.IsDragging);
        AssertNear(Vector2.Zero, w.Stick.Value);
        AssertNear(ControlsWorld.StickCentre, w.Runtime.Ui.RectOf(w.Stick.Knob.GameObject).Center);
    }

    [Fact]
    public void A_press_outside_the_base_does_not_grab_the_stick()
    {
        using var w = new ControlsWorld();
        // Five units beyond the base's edge. Sliding onto the base with the button still down must
        // not start a drag either, as a grab needs the press itself to land there.
        w.PressAt(ControlsWorld.StickCentre + new Vector2(105f, 0f));
        w.MoveTo(ControlsWorld.StickCentre);
        Assert.False(w.Stick.IsDragging);
        AssertNear(Vector2.Zero, w.Stick.Value);
    }

    [Theory]
    [InlineData(new[] { Key.W }, 0f, 1f)]
    [InlineData(new[] { Key.Down }, 0f, -1f)]
    [InlineData(new[] { Key.A }, -1f, 0f)]
    [InlineData(new[] { Key.W, Key.D }, 0.70711f, 0.70711f)]
    [InlineData(new[] { Key.Up, Key.S }, 0f, 0f)]
    [InlineData(new[] { Key.Right, Key.Left, Key.W }, 0f, 1f)]
    public void Movement_keys_give_the_same_value_as_the_stick(Key[] keys, float ex, float ey)
    {
        using var w = new ControlsWorld();
        foreach (var k in keys)
        {
            // The keys go down before a single step, so they are judged together: Up and S cancel,
            // and W with D is shortened to length 1.
            w.Host.KeyDown(k);
        }

        w.Host.Step();
        AssertNear(new Vector2(ex, ey), w.Stick.Value);

        foreach (var k in keys)
        {
            w.Host.KeyUp(k);
        }

        w.Host.Step();
        AssertNear(Vector2.Zero, w.Stick.Value);
    }

    [Fact]
    public void Keys_add_to_the_drag_and_the_sum_is_at_most_one_long()
    {
        using var w = new ControlsWorld();
        // The value comes from the distance to the base's centre, so a press 50 units off it gives
        // 0.5 at once, without any movement.
        w.PressAt(ControlsWorld.StickCentre + new Vector2(50f, 0f));
        AssertNear(new Vector2(0.5f, 0f), w.Stick.Value);

        w.Host.KeyDown(Key.W);
        w.Host.Step();
        var v = w.Stick.Value;
        Assert.Equal(1f, v.Length(), 3);
        // The sum (0.5, 1) is about 1.118 long, so it is scaled down to about (0.447, 0.894)
        // instead of each axis being cut off at 1.
        AssertNear(Vector2.Normalize(new Vector2(0.5f, 1f)), v);

        // Other keys can be bound; the defaults then no longer move it.
        w.Release();
        // W is still held here and the drag is over, so a value of zero shows that W has lost its
        // effect.
        w.Stick.UpKeys = [Key.I];
        w.Host.Step();
        AssertNear(Vector2.Zero, w.Stick.Value);
        w.Host.KeyDown(Key.I);
        w.Host.Step();
        AssertNear(new Vector2(0f, 1f), w.Stick.Value);
    }

    [Theory]
    [InlineData(0.15f, 0f, 0f, 0f)]
    [InlineData(0.6f, 0f, 0.5f, 0f)]
    [InlineData(0f, -1f, 0f, 1f)]
    [InlineData(0f, 0.6f, 0f, -0.5f)]
    [InlineData(1f, 1f, 0.70711f, -0.70711f)]
    public void Gamepad_stick_has_a_deadzone_and_up_is_forward(float x, float y, float ex, float ey)
    {
        using var w = new ControlsWorld();
        w.Stick.GamepadDeadzone = 0.2f;
        w.Input.SetGamepad(true);
        w.Input.SetAxis(GamepadAxis.LeftX, x);
        w.Input.SetAxis(GamepadAxis.LeftY, y);
        w.Host.Step();
        // What lies beyond the deadzone is stretched to the full range: (0.6 - 0.2) / (1 - 0.2) =
        // 0.5, while 0.15 gives nothing. The pad's y is negative when pushed up, hence the flipped
        // sign, and (1, 1) is limited to length 1.
        AssertNear(new Vector2(ex, ey), w.Stick.Value);
    }

    [Fact]
    public void The_pointer_counts_as_taken_by_the_ui_for_every_frame_of_a_drag_even_off_the_base()
    {
        using var w = new ControlsWorld();
        w.PressAt(ControlsWorld.StickCentre);
        w.MoveTo(ControlsWorld.EmptySpot);
        w.MoveTo(ControlsWorld.EmptySpot + new Vector2(20f, 0f));
        Assert.True(w.Input.PointerCaptured);
        Assert.True(w.Stick.IsDragging);
        w.Release();
        Assert.False(w.Input.PointerCaptured);
        w.PressAt(ControlsWorld.EmptySpot);

        // Reader's frames: the press (over the base), two moves away from it, the release, then a press on empty
        // ground, which the world may have.
        Assert.Equal([true, true, true, true, false], w.Reader.PointerTaken);
    }

    [Fact]
    public void Dragging_the_stick_and_polling_a_binding_allocate_nothing_per_frame()
    {
        using var w = new ControlsWorld(ControlBindingTests.Fire);
        var poller = w.Reader.GameObject.AddComponent(new Poller { Stick = w.Stick, Binding = w.Reader.Binding! });
        // The reader adds to its lists in each Update, and a growing list allocates, so it is
        // switched off and the poller reads the same binding.
        w.Reader.Enabled = false;
        w.PressAt(ControlsWorld.StickCentre);
        w.Host.KeyDown(Key.W);
        // Long enough a warm-up for the runtime to have re-compiled the hot code, which it may do with allocations.
        for (var i = 0; i < 400; i++)
        {
            w.MoveTo(ControlsWorld.StickCentre + new Vector2(i % 60, -(i % 60)));
        }

        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 120; i++)
        {
            // Swings up to 150 units to either side, past the radius of 100, so the measured
            // frames cover both the free and the limited range.
            w.MoveTo(ControlsWorld.StickCentre + new Vector2(MathF.Sin(i * 0.1f) * 150f, 40f));
        }

        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        // Shows that the poller ran and the stick gave values; an idle scene would pass the check
        // below without proving anything.
        Assert.True(poller.Sum.Length() > 0f);
        Assert.Equal(0, allocated);
    }

    [Fact]
    public void Switching_the_stick_off_mid_drag_lets_go_of_the_pointer_and_centres_it()
    {
        using var w = new ControlsWorld();
        w.PressAt(ControlsWorld.StickCentre + new Vector2(60f, 0f));
        Assert.True(w.Input.PointerCaptured);

        w.Stick.GameObject.SetActive(false);
        // Read before a step: the pointer must be freed by switching the object off, not by the
        // next frame.
        Assert.False(w.Input.PointerCaptured);
        w.Host.Step();
        Assert.False(w.Input.PointerConsumedByUi);

        w.Stick.GameObject.SetActive(true);
        w.Host.Step();
        // The pointer button has been down all along, still over the base. Coming back must not
        // resume the drag; that takes a new press.
        Assert.False(w.Stick.IsDragging);
        AssertNear(Vector2.Zero, w.Stick.Value);
    }
}

public class ControlBindingTests
{
    public static TheoryData<string> Sources => ["key", "gamepad button", "trigger", "mouse", "on-screen button", "button shortcut"];

    /// <summary>
    /// Gives the button a shortcut as a side effect, so that the F key reaches the binding through
    /// the button and not through its own key list.
    /// </summary>
    internal static ControlBinding Fire(Runtime runtime, UIButton button)
    {
        button.Shortcut = Key.F;
        return new ControlBinding(runtime)
        {
            Keys = [Key.LeftControl, Key.RightControl],
            GamepadButtons = [GamepadButton.RightBumper],
            GamepadTrigger = GamepadAxis.RightTrigger,
            Mouse = PointerButton.Left,
            Button = button,
        };
    }

    /// <summary>
    /// Changes the input without stepping, so the caller decides how many frames it lasts. The
    /// names must match those in Sources; an unknown one changes nothing.
    /// </summary>
    private static void Hold(ControlsWorld w, string source, bool down)
    {
        switch (source)
        {
            case "key":
                w.Input.SetKey(Key.RightControl, down);
                break;
            case "gamepad button":
                w.Input.SetGamepadButton(GamepadButton.RightBumper, down);
                break;
            case "trigger":
                // A trigger is an axis and not a button: 0.9 has to count as held and -1 as let
                // go.
                w.Input.SetAxis(GamepadAxis.RightTrigger, down ? 0.9f : -1f);
                break;
            case "mouse":
                // The pointer goes to the empty spot first, since the binding ignores the mouse
                // while the UI has the pointer.
                w.Input.SetPointerPosition(ControlsWorld.EmptySpot);
                w.Input.SetPointerButton(PointerButton.Left, down);
                break;
            case "on-screen button":
                w.Input.SetPointerPosition(w.FireCentre);
                w.Input.SetPointerButton(PointerButton.Left, down);
                break;
            case "button shortcut":
                w.Input.SetKey(Key.F, down);
                break;
        }
    }

    [Theory]
    [MemberData(nameof(Sources))]
    public void Each_input_holds_the_control_and_reports_its_press_and_release_once(string source)
    {
        using var w = new ControlsWorld(Fire);
        w.Host.Step(2);
        Hold(w, source, true);
        w.Host.Step(4);
        Hold(w, source, false);
        w.Host.Step(3);

        var seen = w.Reader.Seen;
        // 2 frames idle, 4 held and 3 after letting go make 9. The press is therefore seen at
        // index 2 and the release at index 6, where the control already reads as up.
        Assert.Equal(9, seen.Count);
        Assert.Equal(1, w.Reader.Presses);
        Assert.Equal(1, w.Reader.Releases);
        Assert.Equal(4, w.Reader.DownFrames);
        Assert.Equal((true, true, false), seen[2]);
        Assert.Equal((false, false, true), seen[6]);
    }

    [Fact]
    public void Two_inputs_together_make_one_press_and_one_release()
    {
        using var w = new ControlsWorld(Fire);
        Hold(w, "key", true);
        w.Host.Step();
        Hold(w, "gamepad button", true);
        w.Host.Step();
        // The pad button still holds the control, so letting go of the key must not report a
        // release; that comes when the last input is let go.
        Hold(w, "key", false);
        w.Host.Step();
        Hold(w, "gamepad button", false);
        w.Host.Step();

        Assert.Equal([(true, true, false), (true, false, false), (true, false, false), (false, false, true)], w.Reader.Seen);
    }

    /// <summary>
    /// The same inputs as Sources except the trigger, for which Tap has no case.
    /// </summary>
    public static TheoryData<string> TapSources => ["key", "gamepad button", "mouse", "on-screen button", "button shortcut"];

    // A press and its release inside one frame, delivered in order the way the window's event queue hands them over.
    private static ScriptedInput Tap(ControlsWorld w, string source, int frame) => source switch
    {
        "key" => new ScriptedInput().TapKey(frame, Key.LeftControl),
        "gamepad button" => new ScriptedInput().TapPad(frame, GamepadButton.RightBumper),
        "mouse" => new ScriptedInput().Click(frame, ControlsWorld.EmptySpot),
        "on-screen button" => new ScriptedInput().Click(frame, w.FireCentre),
        "button shortcut" => new ScriptedInput().TapKey(frame, Key.F),
        _ => throw new ArgumentOutOfRangeException(nameof(source)),
    };

    [Theory]
    [MemberData(nameof(TapSources))]
    public void A_press_and_release_within_one_frame_counts_once_and_leaves_nothing_held(string source)
    {
        using var w = new ControlsWorld(Fire);
        var clicks = 0;
        w.FireButton.Clicked += () => clicks++;
        var script = Tap(w, source, 2);
        for (var frame = 0; frame < 5; frame++)
        {
            // The script's events for this frame go in before the step, so a tap scripted for
            // frame 2 shows up at index 2 of Seen.
            script.Apply(w.Input, frame);
            w.Host.Step();
        }

        // In the tap's frame the control already reads as up, yet both edges are reported; without
        // that, a quick tap would be lost to a behaviour that looks once per frame.
        Assert.Equal([(false, false, false), (false, false, false), (false, true, true), (false, false, false), (false, false, false)], w.Reader.Seen);
        Assert.False(w.FireButton.IsHeld, "the on-screen button stayed held after a tap");
        // The shortcut goes through the button and so clicks it too; the other inputs feed the
        // binding directly and leave the button alone.
        Assert.Equal(source is "on-screen button" or "button shortcut" ? 1 : 0, clicks);
    }

    [Fact]
    public void Two_taps_in_consecutive_frames_are_two_presses()
    {
        using var w = new ControlsWorld(Fire);
        // Three taps in frames 1, 2 and 3, all through the fire button: twice by pointer, then by
        // its shortcut. With no idle frame between them, edges that ran together would lower the
        // counts.
        var script = new ScriptedInput().Click(1, w.FireCentre).Click(2, w.FireCentre).TapKey(3, Key.F);
        for (var frame = 0; frame < 5; frame++)
        {
            script.Apply(w.Input, frame);
            w.Host.Step();
        }

        Assert.Equal(3, w.Reader.Presses);
        Assert.Equal(3, w.Reader.Releases);
        Assert.Equal(0, w.Reader.DownFrames);
    }

    [Fact]
    public void The_mouse_does_not_fire_through_the_ui_nor_while_it_drags_the_stick()
    {
        // Only the mouse is bound here, so a press on the fire button or the stick must not hold it.
        using var w = new ControlsWorld((rt, _) => new ControlBinding(rt) { Mouse = PointerButton.Left });
        w.PressAt(w.FireCentre);
        w.Release();
        w.PressAt(ControlsWorld.StickCentre);
        // The drag began on the stick, so the mouse stays with the UI even over the empty spot.
        w.MoveTo(ControlsWorld.EmptySpot);
        w.Release();
        Assert.Equal(0, w.Reader.DownFrames);
        Assert.Equal(0, w.Reader.Presses);

        // The counterpart: a fresh press on the same empty spot does count, so the zeros above do
        // not come from a binding that ignores the mouse altogether.
        w.PressAt(ControlsWorld.EmptySpot);
        w.Release();
        Assert.Equal(1, w.Reader.Presses);
        Assert.Equal(1, w.Reader.Releases);
    }

    [Fact]
    public void Reading_a_binding_twice_in_a_frame_gives_the_same_edges()
    {
        using var w = new ControlsWorld();
        var binding = new ControlBinding(w.Runtime) { Keys = [Key.Space] };
        var firstReads = new List<bool>();
        var secondReads = new List<bool>();
        w.Reader.Binding = null;
        w.Stick.GameObject.AddComponent(new Probe
        {
            OnFrame = _ =>
            {
                // Two reads in the same callback: asking for the edge must not use it up, or a
                // second behaviour sharing the binding would miss the press.
                firstReads.Add(binding.WasPressed);
                secondReads.Add(binding.WasPressed);
            },
        });

        w.Host.Tap(Key.Space);
        // Two entries, so Tap ran two frames here: the press is seen in the first and gone in the
        // second.
        Assert.Equal([true, false], firstReads);
        Assert.Equal(firstReads, secondReads);
    }
}
