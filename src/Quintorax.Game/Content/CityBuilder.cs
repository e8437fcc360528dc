using Quintorax.Engine;

namespace Quintorax.Game.Content;

/// <summary>
/// The city of <see cref="CitySettings"/>: <see cref="CityPlanner"/> lays it out (a grid of blocks between four-lane
/// streets, parks among them, buildings on lots cut from each block, taller toward the centre), <see cref="CityMesher"/>
/// builds it as a few merged meshes per surface, and this puts them under one "Environment" object with their
/// materials. The same settings always give the same city.
/// </summary>
public static class CityBuilder
{
    public const string RootName = "Environment";

    /// <summary>
    /// Street furniture (lights, signals, hydrants, bins, benches) is not drawn beyond this distance: a lamp pole is
    /// under a pixel wide there, and the lamps themselves stay.
    /// </summary>
    public const float StreetFurnitureDistance = 200f;

    /// <summary>
    /// Street furniture farther than this is drawn from a coarser copy: poles of three sides, hydrants, bins and
    /// benches as blocks. A lamp pole is two pixels wide there.
    /// </summary>
    public const float FurnitureDetailDistance = 70f;

    /// <summary>
    /// Tree crowns farther than this are drawn as one coarse blob a tree instead of two or three fine ones; a crown
    /// is some 20 pixels across there.
    /// </summary>
    public const float CrownDetailDistance = 110f;

    /// <summary>
    /// Roof clutter, fountains and tree trunks farther than this are drawn from a coarser copy: round things with
    /// fewer sides, masts without their lamp.
    /// </summary>
    public const float PropDetailDistance = 110f;

    /// <summary>A street light's lamp: its height over the pavement and how far its arm reaches out over the street.</summary>
    internal const float LampHeight = 6.2f;
    internal const float LampReach = 1.7f;

    /// <summary>Lays the city out: the data colliders, traffic and the minimap are made from.</summary>
    public static CityLayout Plan(CitySettings? settings = null) => CityPlanner.Plan(settings);

    /// <summary>Builds the merged meshes of a planned city, one per surface.</summary>
    public static IReadOnlyList<CityMeshPart> BuildMeshes(CityLayout layout) => CityMesher.BuildMeshes(layout);

    /// <inheritdoc cref="CityPlanner.OccluderBoxes"/>
    public static IReadOnlyList<OccluderBox> OccluderBoxes(CityLayout layout) => CityPlanner.OccluderBoxes(layout);

    /// <inheritdoc cref="CityPlanner.TreeShapes"/>
    public static IReadOnlyList<TreeShape> TreeShapes(CityLayout layout) => CityPlanner.TreeShapes(layout);

    /// <summary>The materials of the city's surfaces, made from its textures.</summary>
    public static IReadOnlyDictionary<CitySurface, Material> CreateMaterials(CityTextures textures)
    {
        ArgumentNullException.ThrowIfNull(textures);
        Material Textured(string name, Texture t) => new(name, Color.White, t);
        return new Dictionary<CitySurface, Material>
        {
            [CitySurface.GlassFacade] = Textured("city/glass", textures.GlassFacade),
            [CitySurface.BrickFacade] = Textured("city/brick", textures.BrickFacade),
            [CitySurface.ConcreteFacade] = Textured("city/concrete", textures.ConcreteFacade),
            [CitySurface.Roof] = Textured("city/roof", textures.Rooftop),
            [CitySurface.Road] = Textured("city/road", textures.Asphalt),
            [CitySurface.Sidewalk] = Textured("city/sidewalk", textures.Sidewalk),
            [CitySurface.Grass] = Textured("city/grass", textures.Grass),
            [CitySurface.Foliage] = Textured("city/foliage", textures.Foliage),
            [CitySurface.Props] = new Material("city/props", Color.White) { Matte = true },
            [CitySurface.Lamps] = new Material("city/lamps", Palette.LampGlow) { Unlit = true, Emission = Palette.LampGlow },
        };
    }

    /// <summary>
    /// Puts the city's objects under one "Environment" root: in <paramref name="scene"/>, or as a template (in no
    /// scene) to be copied in later when <paramref name="scene"/> is null.
    /// </summary>
    /// <param name="occluders">The buildings' masses (<see cref="OccluderBoxes"/>) for the renderer to skip what they hide; none when null.</param>
    public static GameObject CreateEnvironment(Scene? scene, IReadOnlyList<CityMeshPart> parts, IReadOnlyDictionary<CitySurface, Material> materials, IReadOnlyList<OccluderBox>? occluders = null)
    {
        ArgumentNullException.ThrowIfNull(parts);
        ArgumentNullException.ThrowIfNull(materials);
        var root = scene is null ? new GameObject(RootName) : scene.CreateObject(RootName);
        foreach (var part in parts)
        {
            var child = scene is null ? new GameObject(part.Name, root) : scene.CreateObject(part.Name, root);
            var renderer = child.AddComponent<MeshRenderer>();
            renderer.Mesh = part.Mesh;
            renderer.SharedMaterial = materials[part.Surface];
            renderer.CastShadows = part.Surface is not (CitySurface.Road or CitySurface.Sidewalk or CitySurface.Grass or CitySurface.Lamps);
            renderer.CullDistance = part.CullDistance;
            renderer.FarMesh = part.FarMesh;
            renderer.FarMeshDistance = part.FarMeshDistance;
        }

        if (occluders is { Count: > 0 })
        {
            root.AddComponent<Occluders>().SetBoxes(occluders);
        }

        return root;
    }
}
