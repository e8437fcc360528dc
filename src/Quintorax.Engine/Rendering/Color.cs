/*
 * Stores a colour as four floats that nothing limits to 0 to 1, divides bytes and hex digits by
 * 255 on the way in, and rounds and clamps only when a byte or packed value is read out.
 */
using System.Numerics;

namespace Quintorax.Engine;

/// <summary>A linear RGBA colour with components from 0 to 1.</summary>
public readonly record struct Color(float R, float G, float B, float A = 1f)
{
    public static Color White => new(1f, 1f, 1f);

    public static Color Black => new(0f, 0f, 0f);

    public static Color Clear => new(0f, 0f, 0f, 0f);

    public static Color Red => new(1f, 0f, 0f);

    public static Color Green => new(0f, 1f, 0f);

    public static Color Blue => new(0f, 0f, 1f);

    /// <summary>
    /// Not full red plus full green: as bytes it reads 255, 235, 4.
    /// </summary>
    public static Color Yellow => new(1f, 0.92f, 0.016f);

    public static Color Cyan => new(0f, 1f, 1f);

    public static Color Magenta => new(1f, 0f, 1f);

    public static Color Gray => new(0.5f, 0.5f, 0.5f);

    /// <summary>From 0-255 components (as a designer writes them).</summary>
    public static Color FromBytes(byte r, byte g, byte b, byte a = 255) => new(r / 255f, g / 255f, b / 255f, a / 255f);

    /// <summary>From a hex string such as "#ff8800" or "ff8800cc".</summary>
    public static Color FromHex(string hex)
    {
        ArgumentNullException.ThrowIfNull(hex);
        var s = hex.TrimStart('#');
        if (s.Length != 6 && s.Length != 8)
        {
            throw new FormatException($"'{hex}' is not a colour.");
        }

        // Characters that are not hex digits make this throw a FormatException too.
        var v = Convert.ToUInt32(s, 16);
        // The byte casts keep the low eight bits, so "ff8800" gives 255, 136, 0; with eight digits
        // the last pair is alpha.
        return s.Length == 6
            ? FromBytes((byte)(v >> 16), (byte)(v >> 8), (byte)v)
            : FromBytes((byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v);
    }

    /// <summary>
    /// Alpha is blended too, and t is not clamped: 2 overshoots b by the full difference.
    /// </summary>
    public static Color Lerp(Color a, Color b, float t) =>
        new(a.R + ((b.R - a.R) * t), a.G + ((b.G - a.G) * t), a.B + ((b.B - a.B) * t), a.A + ((b.A - a.A) * t));

    public Color WithAlpha(float alpha) => this with { A = alpha };

    /// <summary>
    /// Alpha stays as it is; a factor above 1 can push components past 1.
    /// </summary>
    public Color Scaled(float factor) => new(R * factor, G * factor, B * factor, A);

    public Vector4 ToVector4() => new(R, G, B, A);

    /// <summary>
    /// Red lands in the top byte and alpha in the lowest, so Gray packs to 0x808080FF (127.5 rounds
    /// to 128).
    /// </summary>
    public uint ToRgba32()
    {
        static uint C(float v) => (uint)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
        return (C(R) << 24) | (C(G) << 16) | (C(B) << 8) | C(A);
    }

    /// <summary>
    /// Clamped before the cast, which would otherwise wrap: 1.2 gives 306, read as 255, not 50.
    /// </summary>
    public byte R8 => (byte)Math.Clamp((int)MathF.Round(R * 255f), 0, 255);

    public byte G8 => (byte)Math.Clamp((int)MathF.Round(G * 255f), 0, 255);

    public byte B8 => (byte)Math.Clamp((int)MathF.Round(B * 255f), 0, 255);

    public byte A8 => (byte)Math.Clamp((int)MathF.Round(A * 255f), 0, 255);
}
