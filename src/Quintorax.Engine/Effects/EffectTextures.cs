using System.Runtime.CompilerServices;

namespace Quintorax.Engine;

/// <summary>
/// The small generated images particles and trails are drawn with. Each is white with its shape in the alpha
/// channel, so the material colour gives the tint. Additive looks use <see cref="ForAdditive"/>.
/// </summary>
public static class EffectTextures
{
    private static readonly Lazy<Texture> SoftDotTexture = new(() => CreateSoftDot(64));
    private static readonly Lazy<Texture> SparkTexture = new(() => CreateSpark(32, 128));
    private static readonly Lazy<Texture> SmokeTexture = new(() => CreateSmoke(128, 7));
    private static readonly Lazy<Texture> RingTexture = new(() => CreateRing(128));
    private static readonly Lazy<Texture> TrailTexture = new(() => CreateTrailStrip(128, 32));
    private static readonly ConditionalWeakTable<Texture, Texture> AdditiveCopies = [];
    private static readonly Lock AdditiveLock = new();

    /// <summary>A round dot with a soft edge (glows, sparkles, flashes).</summary>
    public static Texture SoftDot => SoftDotTexture.Value;

    /// <summary>A thin streak, long along the image's height (sparks stretched along their flight).</summary>
    public static Texture Spark => SparkTexture.Value;

    /// <summary>A lumpy, cloudy puff (smoke and dust).</summary>
    public static Texture Smoke => SmokeTexture.Value;

    /// <summary>A soft ring (shockwaves seen from above).</summary>
    public static Texture Ring => RingTexture.Value;

    /// <summary>A strip that is soft across its height and fades out along its width (ribbons: u runs from head to tail).</summary>
    public static Texture TrailStrip => TrailTexture.Value;

    /// <summary>
    /// The image for additive drawing, made once per source image: colour and alpha both carry the square root of
    /// the coverage. Blended as colour times alpha (the usual additive blend) it adds exactly the coverage; added
    /// as it stands it still adds nothing at the transparent border, so no square ever shows round a sprite.
    /// </summary>
    public static Texture ForAdditive(Texture source)
    {
        ArgumentNullException.ThrowIfNull(source);
        lock (AdditiveLock)
        {
            if (AdditiveCopies.TryGetValue(source, out var existing))
            {
                return existing;
            }

            var pixels = (byte[])source.Pixels.Clone();
            for (var i = 0; i < pixels.Length; i += 4)
            {
                var root = MathF.Sqrt(pixels[i + 3] / 255f);
                pixels[i] = (byte)MathF.Round(pixels[i] * root);
                pixels[i + 1] = (byte)MathF.Round(pixels[i + 1] * root);
                pixels[i + 2] = (byte)MathF.Round(pixels[i + 2] * root);
                pixels[i + 3] = (byte)MathF.Round(255f * root);
            }

            var copy = new Texture(source.Name + " (additive)", source.Width, source.Height, pixels)
            {
                Filter = source.Filter,
                Repeat = source.Repeat,
            };
            AdditiveCopies.Add(source, copy);
            return copy;
        }
    }

    public static Texture CreateSoftDot(int size)
    {
        return Shape("Soft dot", size, size, (u, v) =>
        {
            var r2 = (u * u) + (v * v);
            if (r2 >= 1f)
            {
                return 0f;
            }

            // A bright centre that falls off smoothly and reaches zero exactly at the edge.
            var edge = 1f - r2;
            return edge * edge * (0.35f + (0.65f * MathF.Exp(-r2 * 4f)));
        });
    }

    public static Texture CreateSpark(int width, int height)
    {
        return Shape("Spark", width, height, (u, v) =>
        {
            var across = 1f - MathF.Min(1f, MathF.Abs(u));
            var along = 1f - MathF.Min(1f, MathF.Abs(v));
            // Narrow across, long along; the core is almost white-hot.
            return MathF.Pow(across, 3f) * MathF.Pow(along, 1.5f);
        });
    }

    /// <summary>A cloudy puff: a soft disc broken up by layered value noise; <paramref name="seed"/> picks the clouds.</summary>
    public static Texture CreateSmoke(int size, int seed)
    {
        return Shape("Smoke", size, size, (u, v) =>
        {
            var r = MathF.Sqrt((u * u) + (v * v));
            var noise = Fbm((u + 1f) * 3f, (v + 1f) * 3f, seed);
            // The noise bites into the border more than into the middle.
            var radius = 0.62f + (0.38f * noise);
            if (r >= radius)
            {
                return 0f;
            }

            var t = 1f - (r / radius);
            return MathF.Min(1f, t * 1.6f) * (0.55f + (0.45f * noise));
        });
    }

    public static Texture CreateRing(int size)
    {
        return Shape("Ring", size, size, (u, v) =>
        {
            var r = MathF.Sqrt((u * u) + (v * v));
            var d = (r - 0.8f) / 0.1f;
            var ring = MathF.Exp(-d * d);
            // A faint haze inside the ring, none outside it; the outer border fades to nothing before the edge.
            var inner = r < 0.8f ? 0.12f * r : 0f;
            var border = Math.Clamp((1f - r) / 0.1f, 0f, 1f);
            return MathF.Min(1f, ring + inner) * border * border * (3f - (2f * border));
        });
    }

    /// <summary>Alpha is soft across the height and falls from 1 at u = 0 to 0 at u = 1.</summary>
    public static Texture CreateTrailStrip(int width, int height)
    {
        return Shape("Trail strip", width, height, (u, v) =>
        {
            var along = 1f - ((u + 1f) * 0.5f);
            var across = 1f - (v * v);
            return along * along * across;
        });
    }

    /// <summary>Fills a white image whose alpha is <paramref name="alpha"/> of coordinates from -1 to 1 on both axes.</summary>
    private static Texture Shape(string name, int width, int height, Func<float, float, float> alpha)
    {
        width = Math.Clamp(width, 2, 1024);
        height = Math.Clamp(height, 2, 1024);
        var pixels = new byte[width * height * 4];
        for (var y = 0; y < height; y++)
        {
            var v = (((y + 0.5f) / height) * 2f) - 1f;
            for (var x = 0; x < width; x++)
            {
                var u = (((x + 0.5f) / width) * 2f) - 1f;
                var a = Math.Clamp(alpha(u, v), 0f, 1f);
                var i = ((y * width) + x) * 4;
                pixels[i] = 255;
                pixels[i + 1] = 255;
                pixels[i + 2] = 255;
                pixels[i + 3] = (byte)MathF.Round(a * 255f);
            }
        }

        return new Texture(name, width, height, pixels) { Filter = TextureFilter.Bilinear, Repeat = false };
    }

    private static float Fbm(float x, float y, int seed)
    {
        var sum = 0f;
        var amplitude = 0.5f;
        var total = 0f;
        for (var octave = 0; octave < 4; octave++)
        {
            sum += amplitude * ValueNoise(x, y, seed + (octave * 101));
            total += amplitude;
            x *= 2f;
            y *= 2f;
            amplitude *= 0.5f;
        }

        return sum / total;
    }

    private static float ValueNoise(float x, float y, int seed)
    {
        var x0 = (int)MathF.Floor(x);
        var y0 = (int)MathF.Floor(y);
        var fx = x - x0;
        var fy = y - y0;
        fx = fx * fx * (3f - (2f * fx));
        fy = fy * fy * (3f - (2f * fy));
        var a = Hash(x0, y0, seed);
        var b = Hash(x0 + 1, y0, seed);
        var c = Hash(x0, y0 + 1, seed);
        var d = Hash(x0 + 1, y0 + 1, seed);
        return MathUtil.Lerp(MathUtil.Lerp(a, b, fx), MathUtil.Lerp(c, d, fx), fy);
    }

    private static float Hash(int x, int y, int seed)
    {
        unchecked
        {
            var h = (uint)((x * 374761393) + (y * 668265263) + (seed * 144665));
            h = (h ^ (h >> 13)) * 1274126177u;
            h ^= h >> 16;
            return (h & 0xFFFFFF) / (float)0xFFFFFF;
        }
    }
}
