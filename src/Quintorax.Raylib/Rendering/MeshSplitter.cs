/*
 * Cuts an indexed triangle mesh into parts whose vertices can be addressed by 16-bit indices. A
 * mesh within the limit becomes a single part at once; a larger one is walked triangle by triangle
 * in index order, filling a part until the next triangle would overflow it. Gather then copies the
 * vertex data collected so far into a part of its own. A vertex used by triangles in different
 * parts is duplicated, once in each.
 */
using System.Numerics;
using Quintorax.Engine;
using Color = Quintorax.Engine.Color;

namespace Quintorax.Raylib;

/// <summary>One piece of a mesh small enough for 16-bit indices.</summary>
public sealed record MeshPart(Vector3[] Vertices, Vector3[] Normals, Vector2[] Uvs, Color[]? Colors, ushort[] Indices);

/// <summary>
/// raylib meshes index their vertices with 16 bits. A bigger engine mesh (a merged city block) is cut into parts
/// of whole triangles, each with at most <see cref="MaxVertices"/> vertices of its own.
/// </summary>
public static class MeshSplitter
{
    /// <summary>
    /// Indices 0 to 65535 address 65536 vertices, hence the one added.
    /// </summary>
    public const int MaxVertices = ushort.MaxValue + 1;

    public static IReadOnlyList<MeshPart> Split(Mesh mesh, int maxVertices = MaxVertices)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        return Split(mesh.Vertices, mesh.Normals, mesh.Uvs, mesh.Colors, mesh.Indices, maxVertices);
    }

    public static IReadOnlyList<MeshPart> Split(Vector3[] vertices, Vector3[] normals, Vector2[] uvs, Color[]? colors, int[] indices, int maxVertices = MaxVertices)
    {
        ArgumentNullException.ThrowIfNull(vertices);
        ArgumentNullException.ThrowIfNull(normals);
        ArgumentNullException.ThrowIfNull(uvs);
        ArgumentNullException.ThrowIfNull(indices);
        if (maxVertices < 3 || maxVertices > MaxVertices)
        {
            throw new ArgumentOutOfRangeException(nameof(maxVertices), maxVertices, $"A part holds 3 to {MaxVertices} vertices.");
        }

        var parts = new List<MeshPart>();
        // No renumbering is needed here: an index below 65536 survives the cast unchanged. The
        // part holds the caller's own vertex arrays, not copies, so later changes to them show in
        // the part.
        if (vertices.Length <= maxVertices)
        {
            var small = new ushort[indices.Length];
            for (var i = 0; i < indices.Length; i++)
            {
                small[i] = (ushort)indices[i];
            }

            parts.Add(new MeshPart(vertices, normals, uvs, colors, small));
            return parts;
        }

        // Each source vertex gets a slot in the current part the first time one of its triangles lands there.
        var slot = new int[vertices.Length];
        // Holds the part number plus one in which a vertex last got a slot, so the initial 0 means
        // never. Raising part makes all earlier stamps stale without clearing the array.
        var stamp = new int[vertices.Length];
        var part = 0;
        var used = new List<int>(maxVertices);
        var partIndices = new List<ushort>();
        for (var t = 0; t + 2 < indices.Length; t += 3)
        {
            var fresh = 0;
            for (var k = 0; k < 3; k++)
            {
                var v = indices[t + k];
                // Counts a vertex repeated within the triangle only once: for new vertices 5, 5, 7
                // fresh is 2.
                if (stamp[v] != part + 1 && (k == 0 || (v != indices[t] && (k == 1 || v != indices[t + 1]))))
                {
                    fresh++;
                }
            }

            // Checked before anything is added, so a triangle is never divided between parts. An
            // empty part has room for any triangle because maxVertices is at least 3.
            if (used.Count + fresh > maxVertices)
            {
                // Gather copies both lists, so they can be cleared and reused for the next part.
                parts.Add(Gather(vertices, normals, uvs, colors, used, partIndices));
                used.Clear();
                partIndices.Clear();
                part++;
            }

            for (var k = 0; k < 3; k++)
            {
                var v = indices[t + k];
                if (stamp[v] != part + 1)
                {
                    stamp[v] = part + 1;
                    slot[v] = used.Count;
                    used.Add(v);
                }

                partIndices.Add((ushort)slot[v]);
            }
        }

        // The loop stores a part only when the next triangle does not fit, so the last one is
        // still pending here.
        if (partIndices.Count > 0)
        {
            parts.Add(Gather(vertices, normals, uvs, colors, used, partIndices));
        }

        return parts;
    }

    /// <summary>
    /// The order of used sets the new numbering: entry i names the source vertex that becomes
    /// vertex i, matching the slots already written to indices.
    /// </summary>
    private static MeshPart Gather(Vector3[] vertices, Vector3[] normals, Vector2[] uvs, Color[]? colors, List<int> used, List<ushort> indices)
    {
        var n = used.Count;
        var v = new Vector3[n];
        var nn = new Vector3[n];
        var uv = new Vector2[n];
        var c = colors is null ? null : new Color[n];
        for (var i = 0; i < n; i++)
        {
            var s = used[i];
            v[i] = vertices[s];
            nn[i] = normals[s];
            uv[i] = uvs[s];
            if (c is not null)
            {
                c[i] = colors![s];
            }
        }

        return new MeshPart(v, nn, uv, c, [.. indices]);
    }
}
