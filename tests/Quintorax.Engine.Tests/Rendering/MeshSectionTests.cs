using System.Numerics;
using Quintorax.Engine;

namespace Quintorax.Engine.Tests.Rendering;

/// <summary>A mesh cut into runs of its index list that a renderer may leave out one by one.</summary>
public class MeshSectionTests
{
    // Three boxes far apart: 36 triangles, six quads each.
    private static Mesh ThreeBoxes() => new MeshBuilder()
        .AddBox(new Vector3(0f, 0.5f, 0f), Vector3.One)
        .AddBox(new Vector3(10f, 1f, 0f), new Vector3(2f, 2f, 2f))
        .AddBox(new Vector3(0f, 0.5f, -20f), Vector3.One)
        .Build("boxes");

    [Theory]
    [InlineData(2, 18)] // one section per quad
    [InlineData(12, 3)] // one per box
    [InlineData(5, 8)] // the last one shorter (36 = 7 x 5 + 1)
    [InlineData(100, 1)]
    public void Sections_cover_every_triangle_once_in_order_with_the_bounds_of_their_own_vertices(int perSection, int expected)
    {
        var mesh = ThreeBoxes().SplitIntoSections(perSection);
        Assert.Equal(expected, mesh.Sections.Count);
        var next = 0;
        foreach (var s in mesh.Sections)
        {
            Assert.Equal(next, s.FirstIndex);
            Assert.True(s.IndexCount > 0 && s.IndexCount % 3 == 0 && s.IndexCount <= perSection * 3);
            next += s.IndexCount;

            // The bounds are those of exactly this run's vertices: each one inside, every side touched.
            var min = new Vector3(float.MaxValue);
            var max = new Vector3(float.MinValue);
            for (var i = s.FirstIndex; i < s.FirstIndex + s.IndexCount; i++)
            {
                min = Vector3.Min(min, mesh.Vertices[mesh.Indices[i]]);
                max = Vector3.Max(max, mesh.Vertices[mesh.Indices[i]]);
            }

            Assert.Equal(min, s.Min);
            Assert.Equal(max, s.Max);
        }

        Assert.Equal(mesh.Indices.Length, next);
    }

    [Fact]
    public void A_section_of_one_quad_is_flat_and_lies_on_its_face()
    {
        var mesh = ThreeBoxes().SplitIntoSections(2);

        // The second box's quads: each flat in one axis, on one of its six sides.
        for (var s = 6; s < 12; s++)
        {
            var size = mesh.Sections[s].Max - mesh.Sections[s].Min;
            Assert.Equal(1, (size.X == 0f ? 1 : 0) + (size.Y == 0f ? 1 : 0) + (size.Z == 0f ? 1 : 0));
            Assert.InRange(mesh.Sections[s].Min.X, 9f, 11f);
        }
    }

    [Fact]
    public void New_data_drops_the_sections_and_frozen_or_bad_requests_are_refused()
    {
        var mesh = ThreeBoxes().SplitIntoSections(2);
        mesh.MarkChanged();
        Assert.Empty(mesh.Sections);

        mesh.SplitIntoSections(2);
        var box = new MeshBuilder().AddBox(Vector3.Zero, Vector3.One).Build("box");
        mesh.SetData(box.Vertices, box.Normals, box.Uvs, box.Indices);
        Assert.Empty(mesh.Sections);

        Assert.Throws<ArgumentOutOfRangeException>(() => mesh.SplitIntoSections(0));
        mesh.Freeze();
        Assert.Throws<InvalidOperationException>(() => mesh.SplitIntoSections(2));
    }
}
