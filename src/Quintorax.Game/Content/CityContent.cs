using Quintorax.Engine;

namespace Quintorax.Game.Content;

/// <summary>
/// Everything a city needs, made once: its plan, textures, materials and merged meshes. Scenes put it in with
/// <see cref="Instantiate"/> (or copy <see cref="CreateTemplate"/>) as often as they load; the meshes, textures and
/// materials are shared, not made again, and frozen, so that no scene can change them for the next one.
/// </summary>
public sealed class CityContent
{
    private CityContent(CityLayout layout, CityTextures textures, IReadOnlyDictionary<CitySurface, Material> materials, IReadOnlyList<CityMeshPart> parts)
    {
        Layout = layout;
        Textures = textures;
        Materials = materials;
        Parts = parts;
        OccluderBoxes = CityBuilder.OccluderBoxes(layout);
    }

    public CityLayout Layout { get; }

    public CityTextures Textures { get; }

    public IReadOnlyDictionary<CitySurface, Material> Materials { get; }

    public IReadOnlyList<CityMeshPart> Parts { get; }

    /// <summary>The buildings' solid masses, put on the "Environment" object for the renderer to hide what lies behind them.</summary>
    public IReadOnlyList<OccluderBox> OccluderBoxes { get; }

    private static readonly Lazy<CityContent> DefaultCity = new(() => Create());

    /// <summary>The game's city with the default settings, made once per process and shared by the menu and the missions.</summary>
    public static CityContent Default => DefaultCity.Value;

    public static CityContent Create(CitySettings? settings = null)
    {
        var layout = CityBuilder.Plan(settings);
        var textures = CityTextures.Generate(layout.Seed);
        var materials = CityBuilder.CreateMaterials(textures);
        var parts = CityBuilder.BuildMeshes(layout);

        // Shared by every scene that shows the city, so read-only: a scene that wants to tint its city takes its
        // renderers' own material copies (MeshRenderer.Material), which leaves the content for the next scene alone.
        foreach (var texture in textures.All)
        {
            texture.Freeze();
        }

        foreach (var material in materials.Values)
        {
            material.Freeze();
        }

        foreach (var part in parts)
        {
            part.Mesh.Freeze();
        }

        return new CityContent(layout, textures, materials, parts);
    }

    /// <summary>The "Environment" object with the city's renderers, in the scene.</summary>
    public GameObject Instantiate(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        return CityBuilder.CreateEnvironment(scene, Parts, Materials, OccluderBoxes);
    }

    /// <summary>The "Environment" object as a template, in no scene, for a scene to copy in.</summary>
    public GameObject CreateTemplate() => CityBuilder.CreateEnvironment(null, Parts, Materials, OccluderBoxes);
}
