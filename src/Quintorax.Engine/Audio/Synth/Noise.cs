namespace Quintorax.Engine;

/// <summary>The colours of <see cref="NoiseSource"/>.</summary>
public enum NoiseColor
{
    /// <summary>Flat spectrum: hiss, cracks.</summary>
    White,

    /// <summary>-3 dB an octave: wind, roar, rain.</summary>
    Pink,

    /// <summary>-6 dB an octave: rumble.</summary>
    Brown,
}

/// <summary>
/// Seeded noise (xorshift), so a sound built twice is the same to the last sample. White, pink (Kellet's filter) and
/// brown (leaky integrated white) are each scaled to roughly unit peak.
/// </summary>
public struct NoiseSource
{
    private uint state;
    private float b0, b1, b2, b3, b4, b5, b6;
    private float brown;

    public NoiseSource(int seed, NoiseColor color = NoiseColor.White)
    {
        state = (uint)seed * 2654435761u;
        if (state == 0)
        {
            state = 0x9E3779B9u;
        }

        Color = color;
        b0 = b1 = b2 = b3 = b4 = b5 = b6 = brown = 0;
    }

    public NoiseColor Color { get; set; }

    /// <summary>A uniform value from -1 to 1.</summary>
    public float NextWhite()
    {
        var x = state;
        x ^= x << 13;
        x ^= x >> 17;
        x ^= x << 5;
        state = x;
        return (x * (2f / uint.MaxValue)) - 1f;
    }

    /// <summary>A uniform value from 0 to 1 (for random times and choices).</summary>
    public float NextUnit() => (NextWhite() + 1f) * 0.5f;

    public float Next()
    {
        var white = NextWhite();
        switch (Color)
        {
            case NoiseColor.Pink:
                b0 = (0.99886f * b0) + (white * 0.0555179f);
                b1 = (0.99332f * b1) + (white * 0.0750759f);
                b2 = (0.96900f * b2) + (white * 0.1538520f);
                b3 = (0.86650f * b3) + (white * 0.3104856f);
                b4 = (0.55000f * b4) + (white * 0.5329522f);
                b5 = (-0.7616f * b5) - (white * 0.0168980f);
                var pink = b0 + b1 + b2 + b3 + b4 + b5 + b6 + (white * 0.5362f);
                b6 = white * 0.115926f;
                return pink * 0.2f;
            case NoiseColor.Brown:
                brown = (brown + (0.02f * white)) / 1.02f;
                return brown * 3.5f;
            default:
                return white;
        }
    }

    public void Render(Span<float> output, float amplitude = 1f, bool add = false)
    {
        for (var i = 0; i < output.Length; i++)
        {
            var v = Next() * amplitude;
            output[i] = add ? output[i] + v : v;
        }
    }
}
