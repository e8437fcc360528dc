namespace Quintorax.Engine;

public enum TextureFilter
{
    Point,
    Bilinear,
    Trilinear,
}

/// <summary>An RGBA8 image made by our own code; uploaded by the renderer on first use and when its version changes.</summary>
public sealed class Texture
{
    public Texture(string name, int width, int height, byte[]? rgba = null)
    {
        if (width <= 0 || height <= 0)
        {
            throw new ArgumentException($"Texture '{name}' needs a positive size, not {width}x{height}.");
        }

        rgba ??= new byte[width * height * 4];
        if (rgba.Length != width * height * 4)
        {
            throw new ArgumentException($"Texture '{name}': {rgba.Length} bytes do not make {width}x{height} RGBA pixels.");
        }

        Name = name;
        Width = width;
        Height = height;
        Pixels = rgba;
    }

    public string Name { get; }

    public int Width { get; }

    public int Height { get; }

    /// <summary>Row-major RGBA8, first row at the top.</summary>
    public byte[] Pixels { get; }

    public TextureFilter Filter { get; set { ThrowIfFrozen(); field = value; } } = TextureFilter.Trilinear;

    public bool Repeat { get; set { ThrowIfFrozen(); field = value; } } = true;

    /// <summary>True once <see cref="Freeze"/> made the texture read-only.</summary>
    public bool IsFrozen { get; private set; }

    public int Version { get; private set; }

    internal object? BackendData { get; set; }

    /// <summary>
    /// Marks the texture as shared, read-only content (the city's textures): <see cref="SetPixel"/>, <see cref="Fill"/>,
    /// <see cref="Apply"/> and the filter and wrap settings then throw.
    /// </summary>
    public Texture Freeze()
    {
        IsFrozen = true;
        return this;
    }

    public void SetPixel(int x, int y, Color c)
    {
        ThrowIfFrozen();
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height)
        {
            return;
        }

        var i = ((y * Width) + x) * 4;
        Pixels[i] = c.R8;
        Pixels[i + 1] = c.G8;
        Pixels[i + 2] = c.B8;
        Pixels[i + 3] = c.A8;
    }

    public Color GetPixel(int x, int y)
    {
        x = Math.Clamp(x, 0, Width - 1);
        y = Math.Clamp(y, 0, Height - 1);
        var i = ((y * Width) + x) * 4;
        return Color.FromBytes(Pixels[i], Pixels[i + 1], Pixels[i + 2], Pixels[i + 3]);
    }

    public void Fill(Color c)
    {
        for (var y = 0; y < Height; y++)
        {
            for (var x = 0; x < Width; x++)
            {
                SetPixel(x, y, c);
            }
        }
    }

    /// <summary>Marks the pixels as changed so the renderer uploads them again.</summary>
    public void Apply()
    {
        ThrowIfFrozen();
        Version++;
    }

    private void ThrowIfFrozen()
    {
        if (IsFrozen)
        {
            throw new InvalidOperationException($"Texture '{Name}' is shared, read-only content and cannot change.");
        }
    }
}
