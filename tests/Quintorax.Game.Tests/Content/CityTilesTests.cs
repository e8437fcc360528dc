using System.Numerics;
using Quintorax.Engine;
using Quintorax.Game.Content;

namespace Quintorax.Game.Tests.Content;

public class CityTilesTests
{
    /// <summary>A row of unit boxes along x from 0 to <paramref name="count"/>, each with its own vertex colour.</summary>
    private static Mesh Boxes(int count)
    {
        var b = new MeshBuilder();
        for (var i = 0; i < count; i++)
        {
            b.VertexColor = new Color(i / (float)count, 0.5f, 1f);
            b.AddBox(new Vector3(i + 0.5f, 0.5f, 0.5f), new Vector3(0.8f));
        }

        return b.Build("boxes");
    }

    [Theory]
    [InlineData(10, 1f, 10)]
    [InlineData(10, 2.5f, 4)]
    [InlineData(10, 100f, 1)]
    public void Tiles_hold_every_triangle_once_each_in_the_tile_its_centre_lies_in(int boxes, float tileSize, int expectedTiles)
    {
        var mesh = Boxes(boxes);
        var tiles = CityTiles.Split(mesh, Vector2.Zero, tileSize, "t");
        Assert.Equal(expectedTiles, tiles.Count);
        Assert.Equal(mesh.TriangleCount, tiles.Sum(t => t.Mesh.TriangleCount));

        var source = new List<(Vector3, Vector3, Vector3, Color)>();
        for (var t = 0; t < mesh.Indices.Length; t += 3)
        {
            source.Add((mesh.Vertices[mesh.Indices[t]], mesh.Vertices[mesh.Indices[t + 1]], mesh.Vertices[mesh.Indices[t + 2]], mesh.Colors![mesh.Indices[t]]));
        }

        var copied = new List<(Vector3, Vector3, Vector3, Color)>();
        foreach (var tile in tiles)
        {
            var m = tile.Mesh;
            Assert.Equal($"t {tile.X},{tile.Z}", m.Name);
            for (var t = 0; t < m.Indices.Length; t += 3)
            {
                var a = m.Vertices[m.Indices[t]];
                var b = m.Vertices[m.Indices[t + 1]];
                var c = m.Vertices[m.Indices[t + 2]];
                var centre = (a + b + c) / 3f;
                Assert.Equal(tile.X, (int)MathF.Floor(centre.X / tileSize));
                Assert.Equal(tile.Z, (int)MathF.Floor(centre.Z / tileSize));
                copied.Add((a, b, c, m.Colors![m.Indices[t]]));
            }

            // A tile keeps only the vertices its triangles use.
            Assert.Equal(m.Vertices.Length, m.Indices.Distinct().Count());
        }

        Assert.Equal(source.OrderBy(Key), copied.OrderBy(Key));

        static string Key((Vector3 A, Vector3 B, Vector3 C, Color Col) t) => FormattableString.Invariant($"{t.A}{t.B}{t.C}{t.Col}");
    }

    [Fact]
    public void A_mesh_in_sections_gives_each_tile_the_share_of_every_section_that_fell_in_it()
    {
        // Ten boxes, one section each, and one long slab across all of them as an eleventh: its triangles fall in
        // the tiles their centres lie in, the slab's share of a tile is one section there.
        var b = new MeshBuilder();
        for (var i = 0; i < 10; i++)
        {
            b.AddBox(new Vector3(i + 0.5f, 0.5f, 0.5f), new Vector3(0.8f)).EndSection();
        }

        b.AddBox(new Vector3(5f, 1.5f, 0.5f), new Vector3(9.8f, 0.2f, 0.2f));
        var mesh = b.Build("boxes");
        Assert.Equal(11, mesh.Sections.Count);

        var tiles = CityTiles.Split(mesh, Vector2.Zero, 2f, "t");
        Assert.Equal(5, tiles.Count);
        foreach (var tile in tiles)
        {
            var m = tile.Mesh;
            Assert.Equal(m.Indices.Length, m.Sections.Sum(x => x.IndexCount));

            // Two whole boxes to a tile (12 triangles each), then whatever of the slab landed here.
            Assert.Equal(2, m.Sections.Count(x => x.IndexCount == 36 && x.Max.Y < 1f));
            Assert.All(m.Sections.Take(2), x => Assert.True(x.Max.X - x.Min.X < 1f && x.Min.X >= tile.X * 2f));
            Assert.True(m.Sections.Count <= 3, $"tile {tile.X}: {m.Sections.Count} sections");
        }

        Assert.Empty(CityTiles.Split(Boxes(4), Vector2.Zero, 2f, "t")[0].Mesh.Sections);
    }

    [Fact]
    public void A_tile_size_that_is_not_positive_is_refused()
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => CityTiles.Split(Boxes(1), Vector2.Zero, 0f, "t"));
    }
}
