using System.Numerics;

namespace Quintorax.Engine;

/// <summary>
/// A run of a mesh's index list (whole triangles) and the bounds of the vertices it uses, in mesh space. When all
/// its triangles lie in one plane and face the same way, <see cref="Facing"/> is that plane's unit normal (the side
/// the triangles' front faces look to) and <see cref="Offset"/> its distance from the origin along it; otherwise
/// <see cref="Facing"/> is zero.
/// </summary>
public readonly record struct MeshSection(int FirstIndex, int IndexCount, Vector3 Min, Vector3 Max, Vector3 Facing = default, float Offset = 0f)
{
    /// <summary>
    /// True when the section is flat and <paramref name="eye"/> (mesh space) is clearly behind it: a renderer that
    /// culls back faces would draw nothing of it.
    /// </summary>
    public bool FacesAwayFrom(Vector3 eye) => Facing != Vector3.Zero && Vector3.Dot(Facing, eye) - Offset < -1e-3f;
}
