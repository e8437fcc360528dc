/*
 * Tests the cutting of a mesh into parts small enough for 16-bit indices. Grid builds a mesh of
 * known size, Split cuts it, and AssertSameTriangles compares the parts with the source. That
 * comparison goes by corner positions, because each part numbers its vertices from zero again. It
 * also fixes the order: the parts read in turn must give the source's triangles in the same
 * sequence and winding.
 */
using System.Numerics;
using Quintorax.Engine;

namespace Quintorax.Raylib.Tests;

public class MeshSplitterTests
{
    [Fact]
    public void SmallMesh_StaysOnePart_WithTheSameIndices()
    {
        var mesh = Grid(10, 10);
        var parts = MeshSplitter.Split(mesh);
        var part = Assert.Single(parts);
        // The part must hold the mesh's own vertex array, not a copy. The indices have another
        // element type, so they are widened to int and compared by value.
        Assert.Same(mesh.Vertices, part.Vertices);
        Assert.Equal(mesh.Indices, part.Indices.Select(i => (int)i));
    }

    [Fact]
    public void MeshOverSixteenBitIndices_IsCutIntoPartsThatFit_KeepingEveryTriangle()
    {
        // 301 x 301 corners make 90,601 vertices, more than the 65,536 that a 16-bit index can
        // tell apart, so a single part cannot hold them.
        var mesh = Grid(300, 300, withColors: true);
        Assert.True(mesh.Vertices.Length > ushort.MaxValue + 1);

        var parts = MeshSplitter.Split(mesh);

        Assert.True(parts.Count >= 2);
        foreach (var p in parts)
        {
            Assert.InRange(p.Vertices.Length, 3, MeshSplitter.MaxVertices);
            Assert.All(p.Indices, i => Assert.True(i < p.Vertices.Length));
            Assert.NotNull(p.Colors);
        }

        AssertSameTriangles(mesh, parts);
    }

    /// <summary>
    /// Three is the smallest limit that holds a full triangle. The grid has 26 x 26 = 676 vertices,
    /// so 1000 covers the case where no cut is needed.
    /// </summary>
    [Theory]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(7)]
    [InlineData(64)]
    [InlineData(1000)]
    public void AnyPartLimit_IsRespected_AndLosesNoTriangle(int limit)
    {
        var mesh = Grid(25, 25);
        var parts = MeshSplitter.Split(mesh.Vertices, mesh.Normals, mesh.Uvs, mesh.Colors, mesh.Indices, limit);
        Assert.All(parts, p => Assert.True(p.Vertices.Length <= limit, $"part of {p.Vertices.Length} vertices over {limit}"));
        AssertSameTriangles(mesh, parts);
    }

    [Fact]
    public void TriangleRepeatingAVertex_CountsItOnce()
    {
        // A degenerate triangle (0,0,1) next to a full one must fit a limit of three vertices.
        Vector3[] v = [Vector3.Zero, Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ];
        var n = new Vector3[4];
        var uv = new Vector2[4];
        // The first triangle brings two distinct vertices, 0 and 1. The second would add 2 and 3,
        // making four against a limit of three, so the cut falls between them and the first part
        // keeps two vertices.
        var parts = MeshSplitter.Split(v, n, uv, null, [0, 0, 1, 1, 2, 3], 3);
        Assert.Equal(2, parts.Count);
        Assert.Equal(2, parts[0].Vertices.Length);
    }

    [Fact]
    public void LimitBelowOneTriangle_IsRejected() =>
        Assert.Throws<ArgumentOutOfRangeException>(() => MeshSplitter.Split(Grid(2, 2), 2));

    /// <summary>
    /// Compares the triangles as lists, not as sets, so a lost, doubled or moved triangle fails.
    /// The first corner's UV is part of the key, which shows that the UVs were carried along with
    /// their vertices.
    /// </summary>
    private static void AssertSameTriangles(Mesh mesh, IReadOnlyList<MeshPart> parts)
    {
        var expected = new List<string>();
        for (var t = 0; t < mesh.Indices.Length; t += 3)
        {
            expected.Add(Key(mesh.Vertices[mesh.Indices[t]], mesh.Vertices[mesh.Indices[t + 1]], mesh.Vertices[mesh.Indices[t + 2]], mesh.Uvs[mesh.Indices[t]]));
        }

        var actual = new List<string>();
        foreach (var p in parts)
        {
            for (var t = 0; t < p.Indices.Length; t += 3)
            {
                actual.Add(Key(p.Vertices[p.Indices[t]], p.Vertices[p.Indices[t + 1]], p.Vertices[p.Indices[t + 2]], p.Uvs[p.Indices[t]]));
            }
        }

        // Same triangles, same corner order (winding), in the same order.
        Assert.Equal(expected, actual);
    }

    private static string Key(Vector3 a, Vector3 b, Vector3 c, Vector2 uv) => $"{a}|{b}|{c}|{uv}";

    /// <summary>A flat grid of quads with shared vertices, as merged ground meshes are built.</summary>
    private static Mesh Grid(int w, int h, bool withColors = false)
    {
        // Neighbouring quads share their corners, so each side has one more vertex than it has
        // quads.
        var verts = new Vector3[(w + 1) * (h + 1)];
        var uvs = new Vector2[verts.Length];
        var normals = new Vector3[verts.Length];
        var colors = withColors ? new Color[verts.Length] : null;
        for (var y = 0; y <= h; y++)
        {
            for (var x = 0; x <= w; x++)
            {
                var i = (y * (w + 1)) + x;
                verts[i] = new Vector3(x, 0f, y);
                uvs[i] = new Vector2(x / (float)w, y / (float)h);
                normals[i] = Vector3.UnitY;
                if (colors is not null)
                {
                    colors[i] = new Color(x / (float)w, y / (float)h, 0.5f);
                }
            }
        }

        var idx = new List<int>();
        for (var y = 0; y < h; y++)
        {
            for (var x = 0; x < w; x++)
            {
                // Here a is the quad's corner at (x, y) and b the one a row further on, w + 1
                // vertices later. With w = 10, the quad at (2, 1) has a = 13 and b = 24. The two
                // triangles share the edge from a + 1 to b and are wound so that both face up,
                // like the normals.
                var a = (y * (w + 1)) + x;
                var b = a + w + 1;
                idx.AddRange([a, b, a + 1, a + 1, b, b + 1]);
            }
        }

        return new Mesh("grid", verts, normals, uvs, [.. idx], colors);
    }
}
