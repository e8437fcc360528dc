using System.Diagnostics.CodeAnalysis;
using System.Numerics;

namespace Quintorax.Engine;

/// <summary>
/// A recorded player: keys, mouse buttons and a gamepad pressed and let go at given frames, written into the
/// input state in the order given, the way a window's event queue delivers them. A tap (press and release in
/// the same frame) is what a quick key tap, a touchpad tap or a fast click looks like within one frame.
/// Tests and the developer options drive the real game with it; a gamepad event marks the pad connected.
/// </summary>
public sealed class ScriptedInput
{
    private readonly List<Event> events = [];
    private bool sorted = true;

    private enum Kind
    {
        Key,
        Pointer,
        PointerAt,
        Pad,
        Axis,
    }

    /// <summary>The last frame with an event; -1 when there are none.</summary>
    public int LastFrame { get; private set; } = -1;

    public ScriptedInput Key(int frame, Key key, bool down) => Add(new Event(frame, Kind.Key, (int)key, down ? 1f : 0f, default));

    /// <summary>The key goes down and up again inside <paramref name="frame"/>.</summary>
    public ScriptedInput TapKey(int frame, Key key) => Key(frame, key, true).Key(frame, key, false);

    [SuppressMessage("Naming", "CA1720", Justification = "The pointer of PointerButton, not a pointer type.")]
    public ScriptedInput Pointer(int frame, PointerButton button, bool down) => Add(new Event(frame, Kind.Pointer, (int)button, down ? 1f : 0f, default));

    /// <summary>Moves the pointer to a UI position (reference units).</summary>
    public ScriptedInput MoveTo(int frame, Vector2 uiPosition) => Add(new Event(frame, Kind.PointerAt, 0, 0f, uiPosition));

    /// <summary>A left click at a UI position, pressed and released inside <paramref name="frame"/>.</summary>
    public ScriptedInput Click(int frame, Vector2 uiPosition) =>
        MoveTo(frame, uiPosition).Pointer(frame, PointerButton.Left, true).Pointer(frame, PointerButton.Left, false);

    public ScriptedInput Pad(int frame, GamepadButton button, bool down) => Add(new Event(frame, Kind.Pad, (int)button, down ? 1f : 0f, default));

    /// <summary>The gamepad button goes down and up again inside <paramref name="frame"/>.</summary>
    public ScriptedInput TapPad(int frame, GamepadButton button) => Pad(frame, button, true).Pad(frame, button, false);

    public ScriptedInput Axis(int frame, GamepadAxis axis, float value) => Add(new Event(frame, Kind.Axis, (int)axis, value, default));

    /// <summary>Writes this frame's events into <paramref name="input"/>, in the order they were added.</summary>
    public void Apply(InputState input, int frame)
    {
        ArgumentNullException.ThrowIfNull(input);
        if (!sorted)
        {
            // A stable sort by frame keeps the order of events given for the same frame.
            var ordered = events.Select((e, i) => (e, i)).OrderBy(p => p.e.Frame).ThenBy(p => p.i).Select(p => p.e).ToList();
            events.Clear();
            events.AddRange(ordered);
            sorted = true;
        }

        var start = LowerBound(frame);
        for (var i = start; i < events.Count && events[i].Frame == frame; i++)
        {
            var e = events[i];
            switch (e.Kind)
            {
                case Kind.Key:
                    input.SetKey((Key)e.Code, e.Value > 0f);
                    break;
                case Kind.Pointer:
                    input.SetPointerButton((PointerButton)e.Code, e.Value > 0f);
                    break;
                case Kind.PointerAt:
                    input.SetPointerPosition(e.Position);
                    break;
                case Kind.Pad:
                    input.SetGamepad(true);
                    input.SetGamepadButton((GamepadButton)e.Code, e.Value > 0f);
                    break;
                case Kind.Axis:
                    input.SetGamepad(true);
                    input.SetAxis((GamepadAxis)e.Code, e.Value);
                    break;
            }
        }
    }

    private ScriptedInput Add(Event e)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(e.Frame);
        if (events.Count > 0 && events[^1].Frame > e.Frame)
        {
            sorted = false;
        }

        events.Add(e);
        LastFrame = Math.Max(LastFrame, e.Frame);
        return this;
    }

    private int LowerBound(int frame)
    {
        int lo = 0, hi = events.Count;
        while (lo < hi)
        {
            var mid = (lo + hi) >>> 1;
            if (events[mid].Frame < frame)
            {
                lo = mid + 1;
            }
            else
            {
                hi = mid;
            }
        }

        return lo;
    }

    private readonly record struct Event(int Frame, Kind Kind, int Code, float Value, Vector2 Position);
}
