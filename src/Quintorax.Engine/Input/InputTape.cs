using System.Buffers.Binary;
using System.Numerics;

namespace Quintorax.Engine;

/// <summary>A copy of an <see cref="InputState"/>: what the host wrote and what the UI carries between frames.</summary>
public sealed class InputSnapshot
{
    internal bool[] Keys { get; } = new bool[(int)Key.Count];

    internal bool[] KeysPressed { get; } = new bool[(int)Key.Count];

    internal bool[] KeysReleased { get; } = new bool[(int)Key.Count];

    internal bool[] Buttons { get; } = new bool[3];

    internal bool[] ButtonsPressed { get; } = new bool[3];

    internal bool[] ButtonsReleased { get; } = new bool[3];

    internal float[] Axes { get; } = new float[6];

    internal bool[] PadButtons { get; } = new bool[(int)GamepadButton.Count];

    internal bool[] PadPressed { get; } = new bool[(int)GamepadButton.Count];

    internal bool[] PadTaken { get; } = new bool[(int)GamepadButton.Count];

    internal bool[] PadHeldByUi { get; } = new bool[(int)GamepadButton.Count];

    internal Vector2 PointerPosition { get; set; }

    internal Vector2 PointerDelta { get; set; }

    internal float Wheel { get; set; }

    internal bool PointerOverUi { get; set; }

    internal bool PointerConsumed { get; set; }

    internal object? PointerCapture { get; set; }

    internal bool GamepadConnected { get; set; }

    internal bool PointerLockWanted { get; set; }

    internal bool PointerLocked { get; set; }

    /// <summary>Gamepad buttons a menu took and still holds (game controls see them up until let go), as bits by button.</summary>
    public int PadHeldByUiBits
    {
        get
        {
            var bits = 0;
            for (var i = 0; i < PadHeldByUi.Length; i++)
            {
                bits |= PadHeldByUi[i] ? 1 << i : 0;
            }

            return bits;
        }
    }

    /// <summary>Whether the game asked for the pointer to be held (the game writes it; it carries over from frame to frame).</summary>
    public bool WantsPointerLock => PointerLockWanted;
}

/// <summary>
/// Records, frame by frame, everything a frame of the simulation takes from outside: the real frame length handed to
/// <see cref="Runtime.RunFrame"/>, what the host wrote into the <see cref="InputState"/> (keys, pointer buttons with their
/// presses and releases inside the frame, pointer position and motion, wheel, gamepad buttons and axes, whether a pad is
/// connected and the pointer held), whether the window has the focus, and the window's size. Played back with
/// <see cref="InputTapeReader"/> into the same runtime state, the frames run exactly as they did, in a window or not.
/// <para>
/// Each frame is one record: a flags byte saying which groups changed since the frame before (0x01 frame length f32,
/// 0x02 keys, 0x04 pointer buttons, 0x08 pointer position 2xf32, 0x10 pointer motion 2xf32, 0x20 wheel f32, 0x40
/// gamepad, 0x80 a second flags byte: 0x01 pad connected, 0x02 pointer held, 0x04 window focused, 0x08 window size
/// 2xf32), then those groups in that order. Keys: a count byte, then per key its code byte and a state byte (bit 0 held,
/// 1 pressed, 2 released this frame). Pointer buttons: two bytes, three bits per button in the same order. Gamepad: a
/// count byte, per button its code and state (held, pressed); a count byte, per axis its code and an f32. Numbers are
/// little-endian. The first record is against a state with nothing held, the pointer at 0,0, a focused 1280x720 window.
/// A frame that changes nothing is one zero byte.
/// </para>
/// </summary>
public sealed class InputTapeWriter
{
    private readonly Runtime runtime;
    private readonly InputSnapshot now = new();
    private readonly InputSnapshot before = new();
    private readonly List<byte> bytes;
    private float lastLength = 1f / 60f;
    private bool lastFocused = true;
    private Vector2 lastScreen = new(Canvas.ReferenceWidth, Canvas.ReferenceHeight);

    public InputTapeWriter(Runtime runtime, int capacity = 64 * 1024)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        this.runtime = runtime;
        bytes = new List<byte>(capacity);
    }

    /// <summary>Frames recorded.</summary>
    public int Frames { get; private set; }

    /// <summary>The records so far.</summary>
    public IReadOnlyList<byte> Bytes => bytes;

    public int Length => bytes.Count;

    /// <summary>Copies the records into <paramref name="destination"/> (at least <see cref="Length"/> bytes).</summary>
    public void CopyTo(Span<byte> destination)
    {
        for (var i = 0; i < bytes.Count; i++)
        {
            destination[i] = bytes[i];
        }
    }

    /// <summary>Records the frame about to run: its real length and the input the host has written for it.</summary>
    public void Record(float realFrameLength)
    {
        runtime.Input.SaveTo(now);
        var flagsAt = bytes.Count;
        bytes.Add(0);
        var flags = 0;
        if (BitConverter.SingleToInt32Bits(realFrameLength) != BitConverter.SingleToInt32Bits(lastLength))
        {
            flags |= 0x01;
            WriteSingle(realFrameLength);
            lastLength = realFrameLength;
        }

        if (WriteKeys())
        {
            flags |= 0x02;
        }

        var buttonBits = ButtonBits(now);
        if (buttonBits != ButtonBits(before))
        {
            flags |= 0x04;
            bytes.Add((byte)buttonBits);
            bytes.Add((byte)(buttonBits >> 8));
        }

        if (now.PointerPosition != before.PointerPosition)
        {
            flags |= 0x08;
            WriteVector(now.PointerPosition);
        }

        if (now.PointerDelta != before.PointerDelta)
        {
            flags |= 0x10;
            WriteVector(now.PointerDelta);
        }

        if (BitConverter.SingleToInt32Bits(now.Wheel) != BitConverter.SingleToInt32Bits(before.Wheel))
        {
            flags |= 0x20;
            WriteSingle(now.Wheel);
        }

        if (WritePad())
        {
            flags |= 0x40;
        }

        var more = 0;
        var moreAt = bytes.Count;
        bytes.Add(0);
        if (now.GamepadConnected != before.GamepadConnected)
        {
            more |= 0x01;
            bytes.Add(now.GamepadConnected ? (byte)1 : (byte)0);
        }

        if (now.PointerLocked != before.PointerLocked)
        {
            more |= 0x02;
            bytes.Add(now.PointerLocked ? (byte)1 : (byte)0);
        }

        if (runtime.WindowFocused != lastFocused)
        {
            more |= 0x04;
            lastFocused = runtime.WindowFocused;
            bytes.Add(lastFocused ? (byte)1 : (byte)0);
        }

        var screen = runtime.Ui.ScreenSize;
        if (screen != lastScreen)
        {
            more |= 0x08;
            lastScreen = screen;
            WriteVector(screen);
        }

        if (more != 0)
        {
            flags |= 0x80;
            bytes[moreAt] = (byte)more;
        }
        else
        {
            bytes.RemoveAt(moreAt);
        }

        bytes[flagsAt] = (byte)flags;
        CopyHostParts(now, before);
        Frames++;
    }

    internal static int ButtonBits(InputSnapshot s)
    {
        var bits = 0;
        for (var b = 0; b < 3; b++)
        {
            bits |= (s.Buttons[b] ? 1 : 0) << (3 * b);
            bits |= (s.ButtonsPressed[b] ? 1 : 0) << ((3 * b) + 1);
            bits |= (s.ButtonsReleased[b] ? 1 : 0) << ((3 * b) + 2);
        }

        return bits;
    }

    internal static void CopyHostParts(InputSnapshot from, InputSnapshot to)
    {
        from.Keys.CopyTo(to.Keys, 0);
        from.KeysPressed.CopyTo(to.KeysPressed, 0);
        from.KeysReleased.CopyTo(to.KeysReleased, 0);
        from.Buttons.CopyTo(to.Buttons, 0);
        from.ButtonsPressed.CopyTo(to.ButtonsPressed, 0);
        from.ButtonsReleased.CopyTo(to.ButtonsReleased, 0);
        from.Axes.CopyTo(to.Axes, 0);
        from.PadButtons.CopyTo(to.PadButtons, 0);
        from.PadPressed.CopyTo(to.PadPressed, 0);
        to.PointerPosition = from.PointerPosition;
        to.PointerDelta = from.PointerDelta;
        to.Wheel = from.Wheel;
        to.GamepadConnected = from.GamepadConnected;
        to.PointerLocked = from.PointerLocked;
    }

    private static int KeyBits(InputSnapshot s, int k) =>
        (s.Keys[k] ? 1 : 0) | (s.KeysPressed[k] ? 2 : 0) | (s.KeysReleased[k] ? 4 : 0);

    private bool WriteKeys()
    {
        var countAt = -1;
        var count = 0;
        for (var k = 1; k < (int)Key.Count; k++)
        {
            var bits = KeyBits(now, k);
            if (bits == KeyBits(before, k))
            {
                continue;
            }

            if (countAt < 0)
            {
                countAt = bytes.Count;
                bytes.Add(0);
            }

            bytes.Add((byte)k);
            bytes.Add((byte)bits);
            count++;
        }

        if (countAt >= 0)
        {
            bytes[countAt] = (byte)count;
        }

        return count > 0;
    }

    private bool WritePad()
    {
        var start = bytes.Count;
        bytes.Add(0);
        var buttons = 0;
        for (var b = 0; b < (int)GamepadButton.Count; b++)
        {
            var bits = (now.PadButtons[b] ? 1 : 0) | (now.PadPressed[b] ? 2 : 0);
            if (bits != ((before.PadButtons[b] ? 1 : 0) | (before.PadPressed[b] ? 2 : 0)))
            {
                bytes.Add((byte)b);
                bytes.Add((byte)bits);
                buttons++;
            }
        }

        var axesAt = bytes.Count;
        bytes.Add(0);
        var axes = 0;
        for (var a = 0; a < now.Axes.Length; a++)
        {
            if (BitConverter.SingleToInt32Bits(now.Axes[a]) != BitConverter.SingleToInt32Bits(before.Axes[a]))
            {
                bytes.Add((byte)a);
                WriteSingle(now.Axes[a]);
                axes++;
            }
        }

        if (buttons == 0 && axes == 0)
        {
            bytes.RemoveRange(start, bytes.Count - start);
            return false;
        }

        bytes[start] = (byte)buttons;
        bytes[axesAt] = (byte)axes;
        return true;
    }

    private void WriteSingle(float value)
    {
        var bits = BitConverter.SingleToInt32Bits(value);
        bytes.Add((byte)bits);
        bytes.Add((byte)(bits >> 8));
        bytes.Add((byte)(bits >> 16));
        bytes.Add((byte)(bits >> 24));
    }

    private void WriteVector(Vector2 v)
    {
        WriteSingle(v.X);
        WriteSingle(v.Y);
    }
}

/// <summary>
/// Plays records of an <see cref="InputTapeWriter"/> back: each <see cref="Next"/> writes one frame's input, focus and
/// window size into the runtime and gives the frame length to run it with. A record that does not read as one (cut
/// short, a code out of range) throws <see cref="InvalidDataException"/>.
/// </summary>
public sealed class InputTapeReader
{
    private readonly byte[] data;
    private readonly InputSnapshot state = new();
    private int position;
    private float length = 1f / 60f;
    private bool focused = true;
    private Vector2 screen = new(Canvas.ReferenceWidth, Canvas.ReferenceHeight);

    public InputTapeReader(byte[] records, int frames)
    {
        ArgumentNullException.ThrowIfNull(records);
        ArgumentOutOfRangeException.ThrowIfNegative(frames);
        data = records;
        Frames = frames;
    }

    public int Frames { get; }

    /// <summary>Records played so far.</summary>
    public int Played { get; private set; }

    public bool Done => Played >= Frames;

    /// <summary>Reads every record once without applying it: true when they all read and fill the data exactly.</summary>
    public static bool Validate(byte[] records, int frames)
    {
        var probe = new InputTapeReader(records, frames);
        try
        {
            for (var i = 0; i < frames; i++)
            {
                probe.Decode();
            }

            return probe.position == records.Length;
        }
        catch (InvalidDataException)
        {
            return false;
        }
    }

    /// <summary>Writes the next frame's input into <paramref name="runtime"/> and returns its real frame length.</summary>
    public float Next(Runtime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        Decode();
        runtime.Input.LoadHostParts(state);
        runtime.WindowFocused = focused;
        runtime.Ui.SetScreenSize(screen);
        return length;
    }

    private void Decode()
    {
        if (Done)
        {
            throw new InvalidDataException("The tape has no more frames.");
        }

        var flags = Byte();
        if ((flags & 0x01) != 0)
        {
            length = Single();
        }

        if ((flags & 0x02) != 0)
        {
            var count = Byte();
            for (var i = 0; i < count; i++)
            {
                var k = Byte();
                var bits = Byte();
                if (k <= 0 || k >= (int)Key.Count || bits > 7)
                {
                    throw new InvalidDataException($"Key code {k} out of range.");
                }

                state.Keys[k] = (bits & 1) != 0;
                state.KeysPressed[k] = (bits & 2) != 0;
                state.KeysReleased[k] = (bits & 4) != 0;
            }
        }

        if ((flags & 0x04) != 0)
        {
            var bits = Byte() | (Byte() << 8);
            for (var b = 0; b < 3; b++)
            {
                state.Buttons[b] = ((bits >> (3 * b)) & 1) != 0;
                state.ButtonsPressed[b] = ((bits >> ((3 * b) + 1)) & 1) != 0;
                state.ButtonsReleased[b] = ((bits >> ((3 * b) + 2)) & 1) != 0;
            }
        }

        if ((flags & 0x08) != 0)
        {
            state.PointerPosition = Vector();
        }

        if ((flags & 0x10) != 0)
        {
            state.PointerDelta = Vector();
        }

        if ((flags & 0x20) != 0)
        {
            state.Wheel = Single();
        }

        if ((flags & 0x40) != 0)
        {
            var buttons = Byte();
            for (var i = 0; i < buttons; i++)
            {
                var b = Byte();
                var bits = Byte();
                if (b >= (int)GamepadButton.Count || bits > 3)
                {
                    throw new InvalidDataException($"Gamepad button {b} out of range.");
                }

                state.PadButtons[b] = (bits & 1) != 0;
                state.PadPressed[b] = (bits & 2) != 0;
            }

            var axes = Byte();
            for (var i = 0; i < axes; i++)
            {
                var a = Byte();
                if (a >= state.Axes.Length)
                {
                    throw new InvalidDataException($"Gamepad axis {a} out of range.");
                }

                state.Axes[a] = Single();
            }
        }

        if ((flags & 0x80) != 0)
        {
            var more = Byte();
            if ((more & 0x01) != 0)
            {
                state.GamepadConnected = Byte() != 0;
            }

            if ((more & 0x02) != 0)
            {
                state.PointerLocked = Byte() != 0;
            }

            if ((more & 0x04) != 0)
            {
                focused = Byte() != 0;
            }

            if ((more & 0x08) != 0)
            {
                screen = Vector();
            }
        }

        Played++;
    }

    private byte Byte()
    {
        if (position >= data.Length)
        {
            throw new InvalidDataException("The tape ends inside a frame.");
        }

        return data[position++];
    }

    private float Single()
    {
        if (position + 4 > data.Length)
        {
            throw new InvalidDataException("The tape ends inside a frame.");
        }

        var value = BinaryPrimitives.ReadSingleLittleEndian(data.AsSpan(position, 4));
        position += 4;
        return value;
    }

    private Vector2 Vector()
    {
        var x = Single();
        return new Vector2(x, Single());
    }
}
