/*
 * Records the input of a run to a byte tape, plays it into a second Runtime and compares the two
 * frame by frame. The writer is called from FrameStarting, after the host has written its input,
 * and the reader's Next must be called before StepFrame to stand in for those host writes.
 * Describe turns all the compared state into one string. The second test pins down the tape's size
 * and what Validate refuses.
 */
using System.Numerics;

namespace Quintorax.Engine.Tests.Input;

/// <summary>The input tape gives a frame back exactly as the host wrote it, and a quiet frame costs one byte.</summary>
public sealed class InputTapeTests
{
    // Each frame: what a host writes before it runs, the way the window's events arrive.
    private static readonly Action<Runtime, int>[] Frames =
    [
        (r, _) => r.Input.SetKey(Key.W, true),
        (r, _) => { },
        (r, _) => { r.Input.SetKey(Key.Space, true); r.Input.SetKey(Key.Space, false); },
        (r, _) => { r.Input.AddPointerDelta(new Vector2(3.25f, -1.5f)); r.Input.SetPointerLocked(true); },
        (r, _) => { r.Input.SetPointerPosition(new Vector2(640f, 360f)); r.Input.SetPointerButton(PointerButton.Left, true); r.Input.SetPointerButton(PointerButton.Left, false); },
        (r, _) => { r.Input.SetGamepadButton(GamepadButton.South, true); r.Input.SetAxis(GamepadAxis.LeftX, -0.37f); r.Input.SetGamepad(true); },
        (r, _) => { r.Input.SetKey(Key.W, false); r.Input.AddWheel(1f); r.WindowFocused = false; },
        (r, _) => { r.Input.SetGamepadButton(GamepadButton.South, false); r.Ui.SetScreenSize(new Vector2(1920f, 1080f)); r.WindowFocused = true; },
        (r, _) => { },
    ];

    /// <summary>
    /// There is one length for each entry of Frames, matched by index, so both arrays have to grow
    /// together. Repeated and changing lengths are mixed so that both are recorded.
    /// </summary>
    private static readonly float[] Lengths = [1f / 60f, 1f / 60f, 0.021f, 0.0333f, 0.0333f, 1f / 60f, 0.25f, 1f / 60f, 1f / 60f];

    [Fact]
    public void Every_frame_plays_back_as_it_was_recorded_frame_length_focus_and_window_size_included()
    {
        var recorded = new Runtime();
        var writer = new InputTapeWriter(recorded);
        var seen = new List<(float Length, string State)>();
        // The state is described at the same moment it is recorded, so later changes within the
        // frame cannot enter the comparison. The length kept is the one the event reported.
        recorded.FrameStarting += length =>
        {
            writer.Record(length);
            seen.Add((length, Describe(recorded)));
        };
        for (var i = 0; i < Frames.Length; i++)
        {
            Frames[i](recorded, i);
            recorded.StepFrame(Lengths[i]);
        }

        var bytes = new byte[writer.Length];
        writer.CopyTo(bytes);
        Assert.True(InputTapeReader.Validate(bytes, writer.Frames));
        var played = new Runtime();
        var reader = new InputTapeReader(bytes, writer.Frames);
        for (var i = 0; i < Frames.Length; i++)
        {
            var length = reader.Next(played);
            Assert.Equal(seen[i].Length, length);
            // The comparison comes before StepFrame because that is the moment at which the
            // recording side was described.
            Assert.Equal(seen[i].State, Describe(played));
            // Stepping carries the played runtime on to the next frame, so that pressed and
            // released states develop as they did while recording.
            played.StepFrame(length);
        }

        Assert.True(reader.Done);
    }

    [Fact]
    public void A_frame_in_which_nothing_changed_is_one_byte_and_a_cut_tape_does_not_validate()
    {
        var runtime = new Runtime();
        var writer = new InputTapeWriter(runtime);
        runtime.FrameStarting += writer.Record;
        runtime.Input.SetKey(Key.A, true);
        runtime.StepFrame(1f / 60f);
        runtime.StepFrame(1f / 60f);
        // The key press falls in the first frame, so measuring starts after two frames, when the
        // held key no longer changes anything. The 100 frames that follow must then add exactly
        // 100 bytes.
        var afterTwo = writer.Length;
        for (var i = 0; i < 100; i++)
        {
            runtime.StepFrame(1f / 60f);
        }

        Assert.Equal(afterTwo + 100, writer.Length);
        var bytes = new byte[writer.Length];
        writer.CopyTo(bytes);
        Assert.False(InputTapeReader.Validate(bytes[..1], writer.Frames));
        // The bytes are complete, but the claimed count is one frame more than they hold.
        Assert.False(InputTapeReader.Validate(bytes, writer.Frames + 1));
        Assert.False(InputTapeReader.Validate([0x02, 1, 200, 1], 1));
    }

    private static string Describe(Runtime r)
    {
        var i = r.Input;
        // Key values run from 1 to Key.Count - 1. A key is listed if it is held, went down or went
        // up, so a tap within one frame still shows although the key is no longer held.
        var keys = string.Join(',', Enumerable.Range(1, (int)Key.Count - 1).Select(k => (Key)k).Where(k => i.GetKey(k) || i.GetKeyDown(k) || i.GetKeyUp(k)).Select(k => $"{k}:{i.GetKey(k)}{i.GetKeyDown(k)}{i.GetKeyUp(k)}"));
        var pad = string.Join(',', Enumerable.Range(0, (int)GamepadButton.Count).Select(b => (GamepadButton)b).Where(b => i.GetButton(b) || i.GetButtonDown(b)).Select(b => $"{b}:{i.GetButton(b)}{i.GetButtonDown(b)}"));
        var axes = string.Join(',', Enumerable.Range(0, 6).Select(a => i.GetAxis((GamepadAxis)a)));
        return $"{keys}|{i.GetPointer(PointerButton.Left)}{i.GetPointerDown(PointerButton.Left)}{i.GetPointerUp(PointerButton.Left)}|{i.PointerPosition}|{i.PointerDelta}|{i.Wheel}|{pad}|{axes}|{i.GamepadConnected}|{i.PointerLocked}|{r.WindowFocused}|{r.Ui.ScreenSize}";
    }
}
