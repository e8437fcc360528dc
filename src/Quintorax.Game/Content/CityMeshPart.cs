using Quintorax.Engine;

namespace Quintorax.Game.Content;

/// <summary>The kinds of surface the city is drawn with; each is one material and one merged mesh.</summary>
public enum CitySurface
{
    GlassFacade,
    BrickFacade,
    ConcreteFacade,
    Roof,
    Road,
    Sidewalk,
    Grass,
    Foliage,
    Props,
    Lamps,
}

/// <summary>
/// One merged mesh of the city (a whole surface, or one tile of it) and the surface it is drawn with; beyond
/// <paramref name="CullDistance"/> from the camera it is too small to see and is not drawn.
/// </summary>
public sealed record CityMeshPart(string Name, Mesh Mesh, CitySurface Surface, float CullDistance = float.PositiveInfinity)
{
    /// <summary>A coarser copy drawn beyond <see cref="FarMeshDistance"/>, or none.</summary>
    public Mesh? FarMesh { get; init; }

    public float FarMeshDistance { get; init; } = float.PositiveInfinity;
}
