using System.Numerics;

namespace Quintorax.Engine;

public enum BlendMode
{
    Opaque,
    Transparent,
    Additive,
}

/// <summary>
/// How a surface looks: a colour ("_Color"), a texture ("_MainTex") with its offset and tiling, an emissive colour,
/// and whether it is lit. One material is usually shared by many renderers: changing it changes them all; use
/// <see cref="Clone"/> (or <see cref="MeshRenderer.Material"/>) for an object's own copy. A frozen material
/// (<see cref="Freeze"/>) cannot be changed at all; its copies can.
/// </summary>
public sealed class Material
{
    public const string MainTex = "_MainTex";
    public const string ColorProperty = "_Color";
    public const string EmissionProperty = "_EmissionColor";

    private readonly Dictionary<string, Texture?> extraTextures = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Color> extraColors = new(StringComparer.Ordinal);

    public Material(string name, Color color, Texture? mainTexture = null)
    {
        Name = name;
        Color = color;
        MainTexture = mainTexture;
    }

    public string Name { get; set { ThrowIfFrozen(); field = value; } }

    public Color Color { get; set { ThrowIfFrozen(); field = value; } }

    public Texture? MainTexture { get; set { ThrowIfFrozen(); field = value; } }

    public Vector2 MainTextureOffset { get; set { ThrowIfFrozen(); field = value; } }

    public Vector2 MainTextureScale { get; set { ThrowIfFrozen(); field = value; } } = Vector2.One;

    /// <summary>Light the surface gives off by itself (lit windows, muzzle flashes).</summary>
    public Color Emission { get; set { ThrowIfFrozen(); field = value; } } = Color.Black;

    /// <summary>Drawn in its colour only, without the sun (effects, sky, UI-like markers).</summary>
    public bool Unlit { get; set { ThrowIfFrozen(); field = value; } }

    public BlendMode Blend { get; set { ThrowIfFrozen(); field = value; } } = BlendMode.Opaque;

    /// <summary>Draw both faces (thin things: leaves, flags, trails).</summary>
    public bool DoubleSided { get; set { ThrowIfFrozen(); field = value; } }

    /// <summary>
    /// No highlight: the light may be worked out per vertex, which is exact on flat faces and much cheaper (the
    /// city's props and street furniture). Textured surfaces are lit so anyway.
    /// </summary>
    public bool Matte { get; set { ThrowIfFrozen(); field = value; } }

    /// <summary>Grows by one with every change; renderers may cache per version.</summary>
    public int Version { get; private set; }

    /// <summary>True once <see cref="Freeze"/> made the material read-only.</summary>
    public bool IsFrozen { get; private set; }

    /// <summary>
    /// Makes the material read-only: content shared by every scene (the city) freezes its materials so that no scene
    /// can change them for the next. A change then throws; <see cref="Clone"/> (or <see cref="MeshRenderer.Material"/>)
    /// gives a copy that can be changed.
    /// </summary>
    public Material Freeze()
    {
        IsFrozen = true;
        return this;
    }

    public void SetTexture(string property, Texture? texture)
    {
        ThrowIfFrozen();
        if (property == MainTex)
        {
            MainTexture = texture;
        }
        else
        {
            extraTextures[property] = texture;
        }

        Version++;
    }

    public Texture? GetTexture(string property) =>
        property == MainTex ? MainTexture : extraTextures.GetValueOrDefault(property);

    public void SetTextureOffset(string property, Vector2 offset)
    {
        ThrowIfFrozen();
        if (property == MainTex && float.IsFinite(offset.X) && float.IsFinite(offset.Y))
        {
            MainTextureOffset = offset;
            Version++;
        }
    }

    public Vector2 GetTextureOffset(string property) => property == MainTex ? MainTextureOffset : Vector2.Zero;

    public void SetColor(string property, Color color)
    {
        ThrowIfFrozen();
        switch (property)
        {
            case ColorProperty:
                Color = color;
                break;
            case EmissionProperty:
                Emission = color;
                break;
            default:
                extraColors[property] = color;
                break;
        }

        Version++;
    }

    public Color GetColor(string property) => property switch
    {
        ColorProperty => Color,
        EmissionProperty => Emission,
        _ => extraColors.GetValueOrDefault(property, Color.Black),
    };

    /// <summary>An independent copy: changing it leaves this material alone.</summary>
    public Material Clone(string? name = null)
    {
        var copy = new Material(name ?? Name + " (copy)", Color, MainTexture)
        {
            MainTextureOffset = MainTextureOffset,
            MainTextureScale = MainTextureScale,
            Emission = Emission,
            Unlit = Unlit,
            Blend = Blend,
            DoubleSided = DoubleSided,
            Matte = Matte,
        };
        foreach (var (k, v) in extraTextures)
        {
            copy.extraTextures[k] = v;
        }

        foreach (var (k, v) in extraColors)
        {
            copy.extraColors[k] = v;
        }

        return copy;
    }

    public override string ToString() => Name;

    private void ThrowIfFrozen()
    {
        if (IsFrozen)
        {
            throw new InvalidOperationException($"Material '{Name}' is shared, read-only content; change a copy (MeshRenderer.Material or Clone()).");
        }
    }
}
