using System.Buffers.Binary;
using System.Globalization;
using System.IO.Compression;
using System.Text;
using Quintorax.Engine;

namespace Quintorax.Game;

/// <summary>How a recorded mission ended.</summary>
public enum ReplayOutcome
{
    Won = 1,
    Lost = 2,
}

/// <summary>The figures a mission ends with: what a replay must reach again.</summary>
public readonly record struct MissionFigures(ReplayOutcome Outcome, float TimeLeft, float Health, int RobotsKilled, int TanksKilled, int CatsKilled, int Coins)
{
    public int Kills => RobotsKilled + TanksKilled + CatsKilled;

    public override string ToString() => string.Create(
        CultureInfo.InvariantCulture,
        $"{(Outcome == ReplayOutcome.Won ? "won" : "lost")}, time left {TimeLeft:0.00} s, health {Health:0.##}, kills {Kills} ({RobotsKilled} robots, {TanksKilled} tanks, {CatsKilled} cats), coins {Coins}");
}

/// <summary>The settings that change how input plays: look sensitivity, invert-Y, on-screen controls, HUD size, the key table.</summary>
public sealed record ReplaySettings(float? Sensitivity, bool InvertY, OnScreenControlsMode OnScreenControls, int UiScalePercent, IReadOnlyList<(string Action, Key Primary, Key Alternate)> Keys);

/// <summary>A damaged, cut-short or unknown replay file; the message is one line for the player.</summary>
public sealed class ReplayFormatException(string message) : Exception(message);

/// <summary>
/// One recorded mission: where it started (level, vehicle, the random seed, the clock and the physics step's carry,
/// the settings and the input the menus still held), every frame's input (<see cref="InputTapeWriter"/>), a hash of the
/// mission's state every <see cref="HashEvery"/> frames, and how it ended.
/// <para>
/// On disk: "QXRP", the format version (u16), a reserved u16, the body's length (u32), its CRC-32 (u32) and its
/// deflated length (u32), then the body deflated. The body, little-endian: recorded at (Unix ms, i64), the game's version (u8 length + UTF-8), level
/// (u8), vehicle (u8), the form at the end (u8), seed (i32), the clock (game time f64, real time f64, frame count i64,
/// time scale f32, frame's game and real length f32 x2), the physics carry (f64), sensitivity (f32, NaN when unset),
/// invert-Y (u8), on-screen controls (u8), HUD size (u16), the key table (u8 count; per action its name, primary and
/// alternate key codes u8), the gamepad buttons menus held (u16 bits) and whether the pointer was wanted held (u8),
/// the hash cadence (u16), frames (u32), the tape's length (u32) and the tape, hashes (u32 count, u64 each: after
/// frame N, 2N, ...), and the end (outcome u8, time left f32, health f32, robots, tanks, cats killed u16 each, coins i32).
/// </para>
/// </summary>
public sealed class ReplayFile
{
    /// <summary>The version this game writes; a file of a later one is refused with a message, never guessed at.</summary>
    public const int FormatVersion = 1;

    /// <summary>Frames between two state hashes.</summary>
    public const int DefaultHashEvery = 30;

    /// <summary>A replay is refused beyond this size unpacked (a 30-minute mission at 240 frames a second stays far below).</summary>
    public const int MaxBodyBytes = 64 * 1024 * 1024;

    private const int HeaderLength = 20;

    private static readonly byte[] Magic = "QXRP"u8.ToArray();

    public DateTimeOffset RecordedAt { get; init; }

    public string GameVersion { get; init; } = string.Empty;

    public int Level { get; init; }

    public int Vehicle { get; init; }

    /// <summary>The form the player was in when the mission ended (robot 0, cat 1, car 2).</summary>
    public int Form { get; init; }

    public int Seed { get; init; }

    public ClockState Clock { get; init; }

    public double PhysicsAccumulator { get; init; }

    public required ReplaySettings Settings { get; init; }

    public int PadHeldByUi { get; init; }

    public bool PointerLockWanted { get; init; }

    public int HashEvery { get; init; } = DefaultHashEvery;

    public int Frames { get; init; }

    public required byte[] Tape { get; init; }

    public required IReadOnlyList<ulong> Hashes { get; init; }

    public MissionFigures End { get; init; }

    public string FormName => Form is >= 0 and <= 2 ? AutoplayForms.Names[Form] : "robot";

    /// <summary>Writes the file's bytes (header, then the deflated body).</summary>
    public void Write(Stream stream)
    {
        ArgumentNullException.ThrowIfNull(stream);
        var body = new MemoryStream();
        using (var w = new BinaryWriter(body, Encoding.UTF8, leaveOpen: true))
        {
            WriteBody(w);
        }

        var raw = body.GetBuffer().AsSpan(0, (int)body.Length);
        var packed = new MemoryStream();
        using (var deflate = new DeflateStream(packed, CompressionLevel.SmallestSize, leaveOpen: true))
        {
            deflate.Write(raw);
        }

        Span<byte> header = stackalloc byte[HeaderLength];
        Magic.CopyTo(header);
        BinaryPrimitives.WriteUInt16LittleEndian(header[4..], FormatVersion);
        BinaryPrimitives.WriteUInt16LittleEndian(header[6..], 0);
        BinaryPrimitives.WriteUInt32LittleEndian(header[8..], (uint)raw.Length);
        BinaryPrimitives.WriteUInt32LittleEndian(header[12..], Crc32.Of(raw));
        BinaryPrimitives.WriteUInt32LittleEndian(header[16..], (uint)packed.Length);
        stream.Write(header);
        stream.Write(packed.GetBuffer().AsSpan(0, (int)packed.Length));
    }

    public byte[] ToBytes()
    {
        var m = new MemoryStream();
        Write(m);
        return m.ToArray();
    }

    /// <summary>Reads a file; a damaged, cut-short or newer one throws <see cref="ReplayFormatException"/> with a one-line reason.</summary>
    public static ReplayFile Read(byte[] file)
    {
        ArgumentNullException.ThrowIfNull(file);
        if (file.Length < 8 || !file.AsSpan(0, 4).SequenceEqual(Magic))
        {
            throw new ReplayFormatException("not a Quintorax replay (no replay header)");
        }

        var version = BinaryPrimitives.ReadUInt16LittleEndian(file.AsSpan(4));
        if (version > FormatVersion)
        {
            throw new ReplayFormatException($"made by a newer game (replay format {version}; this game reads up to {FormatVersion})");
        }

        if (version < 1)
        {
            throw new ReplayFormatException($"unknown replay format {version}");
        }

        if (file.Length < HeaderLength)
        {
            throw new ReplayFormatException("damaged or cut short (its header is incomplete)");
        }

        var length = BinaryPrimitives.ReadUInt32LittleEndian(file.AsSpan(8));
        var crc = BinaryPrimitives.ReadUInt32LittleEndian(file.AsSpan(12));
        var packedLength = BinaryPrimitives.ReadUInt32LittleEndian(file.AsSpan(16));
        if (length > MaxBodyBytes)
        {
            throw new ReplayFormatException("damaged (its length is out of range)");
        }

        if (packedLength != file.Length - HeaderLength)
        {
            throw new ReplayFormatException(packedLength > file.Length - HeaderLength ? "damaged or cut short (the file ends early)" : "damaged (more data than its header says)");
        }

        var body = new byte[length];
        try
        {
            using var deflate = new DeflateStream(new MemoryStream(file, HeaderLength, file.Length - HeaderLength), CompressionMode.Decompress);
            deflate.ReadExactly(body);
            if (deflate.ReadByte() >= 0)
            {
                throw new ReplayFormatException("damaged (more data than its header says)");
            }
        }
        catch (Exception ex) when (ex is InvalidDataException or EndOfStreamException)
        {
            throw new ReplayFormatException("damaged or cut short (its data does not unpack)");
        }

        if (Crc32.Of(body) != crc)
        {
            throw new ReplayFormatException("damaged (its checksum does not match)");
        }

        try
        {
            using var r = new BinaryReader(new MemoryStream(body), Encoding.UTF8);
            var replay = ReadBody(r);
            if (r.BaseStream.Position != r.BaseStream.Length)
            {
                throw new ReplayFormatException("damaged (data after its end)");
            }

            return replay;
        }
        catch (Exception ex) when (ex is EndOfStreamException or InvalidDataException or ArgumentException or DecoderFallbackException)
        {
            throw new ReplayFormatException($"damaged ({ex.Message.TrimEnd('.')})");
        }
    }

    /// <summary>Reads a file from disk; I/O problems are reported the same way as damage.</summary>
    public static ReplayFile Load(string path)
    {
        byte[] bytes;
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists)
            {
                throw new ReplayFormatException("no such file");
            }

            if (info.Length > MaxBodyBytes)
            {
                throw new ReplayFormatException("too large to be a replay");
            }

            bytes = File.ReadAllBytes(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new ReplayFormatException($"cannot be read ({ex.Message.TrimEnd('.')})");
        }

        return Read(bytes);
    }

    private void WriteBody(BinaryWriter w)
    {
        w.Write(RecordedAt.ToUnixTimeMilliseconds());
        WriteShortString(w, GameVersion);
        w.Write((byte)Level);
        w.Write((byte)Vehicle);
        w.Write((byte)Form);
        w.Write(Seed);
        w.Write(Clock.GameTime);
        w.Write(Clock.RealTime);
        w.Write(Clock.FrameCount);
        w.Write(Clock.TimeScale);
        w.Write(Clock.DeltaTime);
        w.Write(Clock.UnscaledDeltaTime);
        w.Write(PhysicsAccumulator);
        w.Write(Settings.Sensitivity ?? float.NaN);
        w.Write(Settings.InvertY ? (byte)1 : (byte)0);
        w.Write((byte)Settings.OnScreenControls);
        w.Write((ushort)Settings.UiScalePercent);
        w.Write((byte)Settings.Keys.Count);
        foreach (var (action, primary, alternate) in Settings.Keys)
        {
            WriteShortString(w, action);
            w.Write((byte)primary);
            w.Write((byte)alternate);
        }

        w.Write((ushort)PadHeldByUi);
        w.Write(PointerLockWanted ? (byte)1 : (byte)0);
        w.Write((ushort)HashEvery);
        w.Write((uint)Frames);
        w.Write((uint)Tape.Length);
        w.Write(Tape);
        w.Write((uint)Hashes.Count);
        foreach (var h in Hashes)
        {
            w.Write(h);
        }

        w.Write((byte)End.Outcome);
        w.Write(End.TimeLeft);
        w.Write(End.Health);
        w.Write((ushort)End.RobotsKilled);
        w.Write((ushort)End.TanksKilled);
        w.Write((ushort)End.CatsKilled);
        w.Write(End.Coins);
    }

    private static ReplayFile ReadBody(BinaryReader r)
    {
        var at = DateTimeOffset.FromUnixTimeMilliseconds(r.ReadInt64());
        var version = ReadShortString(r);
        var level = r.ReadByte();
        var vehicle = r.ReadByte();
        var form = r.ReadByte();
        var seed = r.ReadInt32();
        var clock = new ClockState(r.ReadDouble(), r.ReadDouble(), r.ReadInt64(), r.ReadSingle(), r.ReadSingle(), r.ReadSingle());
        var carry = r.ReadDouble();
        var sensitivity = r.ReadSingle();
        var invert = r.ReadByte() != 0;
        var onScreen = r.ReadByte();
        var uiScale = r.ReadUInt16();
        var keyCount = r.ReadByte();
        var keys = new List<(string, Key, Key)>(keyCount);
        for (var i = 0; i < keyCount; i++)
        {
            var action = ReadShortString(r);
            keys.Add((action, KeyCode(r.ReadByte()), KeyCode(r.ReadByte())));
        }

        var padHeld = r.ReadUInt16();
        var lockWanted = r.ReadByte() != 0;
        var hashEvery = r.ReadUInt16();
        var frames = r.ReadUInt32();
        var tapeLength = r.ReadUInt32();
        if (tapeLength > r.BaseStream.Length - r.BaseStream.Position)
        {
            throw new InvalidDataException("the input is cut short");
        }

        var tape = r.ReadBytes((int)tapeLength);
        var hashCount = r.ReadUInt32();
        if (hashCount > (r.BaseStream.Length - r.BaseStream.Position) / 8)
        {
            throw new InvalidDataException("the hashes are cut short");
        }

        var hashes = new ulong[hashCount];
        for (var i = 0; i < hashes.Length; i++)
        {
            hashes[i] = r.ReadUInt64();
        }

        var outcome = r.ReadByte();
        var end = new MissionFigures((ReplayOutcome)outcome, r.ReadSingle(), r.ReadSingle(), r.ReadUInt16(), r.ReadUInt16(), r.ReadUInt16(), r.ReadInt32());
        if (level > PrefKeys.MaxUnlockedLevel || form > 2 || onScreen > (byte)OnScreenControlsMode.Never || hashEvery == 0
            || outcome is not ((byte)ReplayOutcome.Won or (byte)ReplayOutcome.Lost) || frames > int.MaxValue
            || hashCount != frames / hashEvery || !InputTapeReader.Validate(tape, (int)frames))
        {
            throw new InvalidDataException("its values are out of range");
        }

        return new ReplayFile
        {
            RecordedAt = at,
            GameVersion = version,
            Level = level,
            Vehicle = vehicle,
            Form = form,
            Seed = seed,
            Clock = clock,
            PhysicsAccumulator = carry,
            Settings = new ReplaySettings(float.IsNaN(sensitivity) ? null : sensitivity, invert, (OnScreenControlsMode)onScreen, uiScale, keys),
            PadHeldByUi = padHeld,
            PointerLockWanted = lockWanted,
            HashEvery = hashEvery,
            Frames = (int)frames,
            Tape = tape,
            Hashes = hashes,
            End = end,
        };
    }

    private static Key KeyCode(byte code) =>
        code < (byte)Key.Count ? (Key)code : throw new InvalidDataException($"key code {code} out of range");

    private static void WriteShortString(BinaryWriter w, string text)
    {
        var bytes = Encoding.UTF8.GetBytes(text);
        var n = Math.Min(bytes.Length, 255);
        w.Write((byte)n);
        w.Write(bytes, 0, n);
    }

    private static string ReadShortString(BinaryReader r)
    {
        var n = r.ReadByte();
        var bytes = r.ReadBytes(n);
        if (bytes.Length != n)
        {
            throw new EndOfStreamException("a name is cut short");
        }

        return new UTF8Encoding(false, throwOnInvalidBytes: true).GetString(bytes);
    }

    /// <summary>CRC-32 (IEEE 802.3, as zip and PNG use it).</summary>
    internal static class Crc32
    {
        private static readonly uint[] Table = Build();

        public static uint Of(ReadOnlySpan<byte> data)
        {
            var crc = 0xFFFFFFFFu;
            foreach (var b in data)
            {
                crc = Table[(crc ^ b) & 0xFF] ^ (crc >> 8);
            }

            return ~crc;
        }

        private static uint[] Build()
        {
            var table = new uint[256];
            for (var n = 0u; n < 256; n++)
            {
                var c = n;
                for (var k = 0; k < 8; k++)
                {
                    c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
                }

                table[n] = c;
            }

            return table;
        }
    }
}
