using System.Numerics;

namespace Quintorax.Raylib;

/// <summary>
/// The one place where engine matrices meet raylib's. The engine uses System.Numerics row vectors
/// (v' = v * M, translation in M41..M43); raylib's Matrix struct lays out the column-vector matrix row by row
/// (m0 m4 m8 m12 first, translation in m12..m14), and Raylib-cs passes a <see cref="Matrix4x4"/> through
/// unchanged. So the same transform is the transpose in raylib's reading.
/// </summary>
public static class RaylibMatrix
{
    /// <summary>An engine (row-vector) matrix as raylib expects it.</summary>
    public static Matrix4x4 ToRaylib(in Matrix4x4 engine) => Matrix4x4.Transpose(engine);
}
