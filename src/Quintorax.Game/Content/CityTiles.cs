using System.Numerics;
using Quintorax.Engine;

namespace Quintorax.Game.Content;

/// <summary>
/// Cuts a merged city mesh into square tiles on the ground plane, so a renderer can leave out the tiles it cannot
/// see. Each triangle goes whole to the tile its centre lies in; the tiles together hold exactly the mesh's triangles.
/// A mesh in sections gives each tile the share of every section that fell in it as a section of its own.
/// </summary>
public static class CityTiles
{
    /// <summary>One tile of a mesh: its column and row and the triangles that fell in it.</summary>
    public readonly record struct Tile(int X, int Z, Mesh Mesh);

    /// <param name="mesh">The merged mesh.</param>
    /// <param name="origin">A corner of tile (0, 0), in x and z.</param>
    /// <param name="tileSize">The side of a tile.</param>
    /// <param name="name">What each tile's mesh is called, before its column and row.</param>
    public static IReadOnlyList<Tile> Split(Mesh mesh, Vector2 origin, float tileSize, string name)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        if (!(tileSize > 0f))
        {
            throw new ArgumentOutOfRangeException(nameof(tileSize), tileSize, "A tile needs a positive size.");
        }

        var vertices = mesh.Vertices;
        var indices = mesh.Indices;
        var byTile = new SortedDictionary<(int Z, int X), List<int>>();
        for (var t = 0; t + 2 < indices.Length; t += 3)
        {
            var centre = (vertices[indices[t]] + vertices[indices[t + 1]] + vertices[indices[t + 2]]) / 3f;
            var key = ((int)MathF.Floor((centre.Z - origin.Y) / tileSize), (int)MathF.Floor((centre.X - origin.X) / tileSize));
            if (!byTile.TryGetValue(key, out var triangles))
            {
                triangles = [];
                byTile.Add(key, triangles);
            }

            triangles.Add(t);
        }

        // Which of the mesh's sections each triangle belongs to, when it has any.
        int[]? sectionOf = null;
        if (mesh.Sections.Count > 0)
        {
            sectionOf = new int[mesh.TriangleCount];
            for (var k = 0; k < mesh.Sections.Count; k++)
            {
                var section = mesh.Sections[k];
                Array.Fill(sectionOf, k, section.FirstIndex / 3, section.IndexCount / 3);
            }
        }

        var tiles = new List<Tile>(byTile.Count);
        var slot = new int[vertices.Length];
        var stamp = new int[vertices.Length];
        var pass = 0;
        foreach (var ((z, x), triangles) in byTile)
        {
            pass++;
            var used = new List<int>();
            var newIndices = new int[triangles.Count * 3];
            for (var i = 0; i < triangles.Count; i++)
            {
                for (var k = 0; k < 3; k++)
                {
                    var v = indices[triangles[i] + k];
                    if (stamp[v] != pass)
                    {
                        stamp[v] = pass;
                        slot[v] = used.Count;
                        used.Add(v);
                    }

                    newIndices[(i * 3) + k] = slot[v];
                }
            }

            var n = used.Count;
            var p = new Vector3[n];
            var nn = new Vector3[n];
            var uv = new Vector2[n];
            var c = mesh.Colors is null ? null : new Color[n];
            for (var i = 0; i < n; i++)
            {
                var s = used[i];
                p[i] = vertices[s];
                nn[i] = mesh.Normals[s];
                uv[i] = mesh.Uvs[s];
                if (c is not null)
                {
                    c[i] = mesh.Colors![s];
                }
            }

            var tileMesh = new Mesh(string.Create(System.Globalization.CultureInfo.InvariantCulture, $"{name} {x},{z}"), p, nn, uv, newIndices, c);
            if (sectionOf is not null)
            {
                // A tile's triangles keep their order, so each section's share of a tile is one run of its own.
                var ends = new List<int>();
                for (var i = 1; i <= triangles.Count; i++)
                {
                    if (i == triangles.Count || sectionOf[triangles[i] / 3] != sectionOf[triangles[i - 1] / 3])
                    {
                        ends.Add(i * 3);
                    }
                }

                tileMesh.SplitIntoSections(ends);
            }

            tiles.Add(new Tile(x, z, tileMesh));
        }

        return tiles;
    }
}
