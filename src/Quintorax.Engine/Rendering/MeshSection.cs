using System.Numerics;

namespace Quintorax.Engine;

/// <summary>A run of a mesh's index list (whole triangles) and the bounds of the vertices it uses, in mesh space.</summary>
public readonly record struct MeshSection(int FirstIndex, int IndexCount, Vector3 Min, Vector3 Max);
