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
    public void A_tile_size_that_is_not_positive_is_refused()
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => CityTiles.Split(Boxes(1), Vector2.Zero, 0f, "t"));
    }
}
