using System.Numerics;
using System.Runtime.CompilerServices;

namespace Quintorax.Engine;

/// <summary>
/// Value noise on a 256x256 lattice of random values. Every sample names its period in lattice cells (a divisor of
/// 256 or any value up to 256): the noise repeats after that many cells, so a texture spanning one period tiles
/// without a seam.
/// </summary>
public sealed class ValueNoise
{
    public const int LatticeSize = 256;

    private readonly float[] lattice = new float[LatticeSize * LatticeSize];

    public ValueNoise(int seed)
    {
        var random = new Random(seed);
        for (var i = 0; i < lattice.Length; i++)
        {
            lattice[i] = (float)random.NextDouble();
        }
    }

    /// <summary>A value from 0 to 1 at (x, y) in cells, smoothly interpolated, repeating every <paramref name="period"/> cells.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public float Sample(float x, float y, int period = LatticeSize)
    {
        period = Math.Clamp(period, 1, LatticeSize);
        var fx = MathF.Floor(x);
        var fy = MathF.Floor(y);
        var tx = x - fx;
        var ty = y - fy;
        var x0 = Wrap((int)fx, period);
        var y0 = Wrap((int)fy, period);
        var x1 = x0 + 1 == period ? 0 : x0 + 1;
        var y1 = y0 + 1 == period ? 0 : y0 + 1;
        tx = tx * tx * (3f - (2f * tx));
        ty = ty * ty * (3f - (2f * ty));
        var r0 = y0 * LatticeSize;
        var r1 = y1 * LatticeSize;
        var a = lattice[r0 + x0];
        var b = lattice[r0 + x1];
        var c = lattice[r1 + x0];
        var d = lattice[r1 + x1];
        var top = a + ((b - a) * tx);
        var bottom = c + ((d - c) * tx);
        return top + ((bottom - top) * ty);
    }

    /// <summary>
    /// Fractal noise, normalised to 0..1: <paramref name="octaves"/> layers, each of double frequency (and double
    /// period, so the sum repeats every <paramref name="period"/> base cells) and <paramref name="gain"/> times the amplitude.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public float Fbm(float x, float y, int period, int octaves = 4, float gain = 0.5f)
    {
        var sum = 0f;
        var amplitude = 1f;
        var total = 0f;
        for (var i = 0; i < octaves; i++)
        {
            sum += Sample(x, y, period) * amplitude;
            total += amplitude;
            amplitude *= gain;
            x *= 2f;
            y *= 2f;
            period = Math.Min(period * 2, LatticeSize);
        }

        return sum / total;
    }

    /// <summary>The lattice value of one cell, 0 to 1 (one random number per brick, tile or window).</summary>
    public float Cell(int x, int y) => lattice[(Wrap(y, LatticeSize) * LatticeSize) + Wrap(x, LatticeSize)];

    private static int Wrap(int v, int period)
    {
        v %= period;
        return v < 0 ? v + period : v;
    }
}

/// <summary>
/// A float RGBA canvas for making textures by code: fills, rectangles, blends and noise, then <see cref="Build"/>
/// into a <see cref="Texture"/>. Coordinates are pixels, first row at the top; drawing outside is clipped.
/// </summary>
public sealed class TextureBuilder
{
    private readonly Vector4[] pixels;

    public TextureBuilder(int width, int height)
    {
        if (width <= 0 || height <= 0 || (long)width * height > 16_777_216)
        {
            throw new ArgumentException($"A texture of {width}x{height} pixels cannot be made.");
        }

        Width = width;
        Height = height;
        pixels = new Vector4[width * height];
    }

    public int Width { get; }

    public int Height { get; }

    public Color this[int x, int y]
    {
        get
        {
            var p = pixels[(Math.Clamp(y, 0, Height - 1) * Width) + Math.Clamp(x, 0, Width - 1)];
            return new Color(p.X, p.Y, p.Z, p.W);
        }

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        set
        {
            if ((uint)x < (uint)Width && (uint)y < (uint)Height)
            {
                pixels[(y * Width) + x] = value.ToVector4();
            }
        }
    }

    /// <summary>The pixel with wrap-around coordinates (for tileable filters).</summary>
    public Color GetWrapped(int x, int y)
    {
        x %= Width;
        y %= Height;
        if (x < 0)
        {
            x += Width;
        }

        if (y < 0)
        {
            y += Height;
        }

        var p = pixels[(y * Width) + x];
        return new Color(p.X, p.Y, p.Z, p.W);
    }

    public TextureBuilder Fill(Color color)
    {
        Array.Fill(pixels, color.ToVector4());
        return this;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public TextureBuilder FillRect(int x, int y, int width, int height, Color color)
    {
        var c = color.ToVector4();
        ClipRect(ref x, ref y, ref width, ref height);
        for (var py = y; py < y + height; py++)
        {
            Array.Fill(pixels, c, (py * Width) + x, width);
        }

        return this;
    }

    /// <summary>Paints a rectangle over what is there with the colour's alpha as coverage.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public TextureBuilder BlendRect(int x, int y, int width, int height, Color color)
    {
        var c = color.ToVector4();
        var a = color.A;
        ClipRect(ref x, ref y, ref width, ref height);
        for (var py = y; py < y + height; py++)
        {
            var row = py * Width;
            for (var px = x; px < x + width; px++)
            {
                ref var p = ref pixels[row + px];
                p = new Vector4(Vector3.Lerp(new Vector3(p.X, p.Y, p.Z), new Vector3(c.X, c.Y, c.Z), a), p.W);
            }
        }

        return this;
    }

    /// <summary>Draws a rectangle outline <paramref name="thickness"/> pixels wide.</summary>
    public TextureBuilder StrokeRect(int x, int y, int width, int height, int thickness, Color color)
    {
        FillRect(x, y, width, thickness, color);
        FillRect(x, y + height - thickness, width, thickness, color);
        FillRect(x, y, thickness, height, color);
        FillRect(x + width - thickness, y, thickness, height, color);
        return this;
    }

    /// <summary>A filled disc, antialiased at its rim, blended over the canvas.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public TextureBuilder FillCircle(float cx, float cy, float radius, Color color)
    {
        var x0 = (int)MathF.Floor(cx - radius - 1f);
        var x1 = (int)MathF.Ceiling(cx + radius + 1f);
        var y0 = (int)MathF.Floor(cy - radius - 1f);
        var y1 = (int)MathF.Ceiling(cy + radius + 1f);
        var rgb = new Vector3(color.R, color.G, color.B);
        for (var y = Math.Max(0, y0); y <= Math.Min(Height - 1, y1); y++)
        {
            for (var x = Math.Max(0, x0); x <= Math.Min(Width - 1, x1); x++)
            {
                var d = MathF.Sqrt(((x + 0.5f - cx) * (x + 0.5f - cx)) + ((y + 0.5f - cy) * (y + 0.5f - cy)));
                var cover = Math.Clamp(radius - d + 0.5f, 0f, 1f) * color.A;
                if (cover > 0f)
                {
                    ref var p = ref pixels[(y * Width) + x];
                    p = new Vector4(Vector3.Lerp(new Vector3(p.X, p.Y, p.Z), rgb, cover), p.W);
                }
            }
        }

        return this;
    }

    /// <summary>
    /// Multiplies every pixel's colour by 1 + amount * (2 * noise - 1) of fractal noise with <paramref name="cellsAcross"/>
    /// cells across the width (the same scale down); it tiles on a square texture.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public TextureBuilder ModulateNoise(ValueNoise noise, int cellsAcross, float amount, int octaves = 4)
    {
        ArgumentNullException.ThrowIfNull(noise);
        var sx = (float)cellsAcross / Width;
        var sy = sx;
        for (var y = 0; y < Height; y++)
        {
            var row = y * Width;
            for (var x = 0; x < Width; x++)
            {
                var n = noise.Fbm(x * sx, y * sy, cellsAcross, octaves);
                var f = 1f + (amount * ((n - 0.5f) * 2f));
                ref var p = ref pixels[row + x];
                p = new Vector4(p.X * f, p.Y * f, p.Z * f, p.W);
            }
        }

        return this;
    }

    /// <summary>Applies a function to every pixel: (x, y, colour) to the new colour.</summary>
    public TextureBuilder Apply(Func<int, int, Vector4, Vector4> shade)
    {
        ArgumentNullException.ThrowIfNull(shade);
        for (var y = 0; y < Height; y++)
        {
            var row = y * Width;
            for (var x = 0; x < Width; x++)
            {
                pixels[row + x] = shade(x, y, pixels[row + x]);
            }
        }

        return this;
    }

    /// <summary>Copies another canvas into this one with its top-left corner at (x, y).</summary>
    public TextureBuilder Blit(TextureBuilder source, int x, int y)
    {
        ArgumentNullException.ThrowIfNull(source);
        for (var sy = 0; sy < source.Height; sy++)
        {
            var ty = y + sy;
            if ((uint)ty >= (uint)Height)
            {
                continue;
            }

            for (var sx = 0; sx < source.Width; sx++)
            {
                var tx = x + sx;
                if ((uint)tx < (uint)Width)
                {
                    pixels[(ty * Width) + tx] = source.pixels[(sy * source.Width) + sx];
                }
            }
        }

        return this;
    }

    /// <summary>Makes the texture (values clamped to 0..1).</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public Texture Build(string name)
    {
        var bytes = new byte[pixels.Length * 4];
        for (var i = 0; i < pixels.Length; i++)
        {
            var p = Vector4.Clamp(pixels[i], Vector4.Zero, Vector4.One) * 255f;
            var o = i * 4;
            bytes[o] = (byte)(p.X + 0.5f);
            bytes[o + 1] = (byte)(p.Y + 0.5f);
            bytes[o + 2] = (byte)(p.Z + 0.5f);
            bytes[o + 3] = (byte)(p.W + 0.5f);
        }

        return new Texture(name, Width, Height, bytes);
    }

    private void ClipRect(ref int x, ref int y, ref int width, ref int height)
    {
        if (x < 0)
        {
            width += x;
            x = 0;
        }

        if (y < 0)
        {
            height += y;
            y = 0;
        }

        width = Math.Max(0, Math.Min(width, Width - x));
        height = Math.Max(0, Math.Min(height, Height - y));
    }
}
