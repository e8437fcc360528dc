using System.Numerics;

namespace Quintorax.Engine.Tests.Rendering;

/// <summary>A mesh cut into runs of its index list that a renderer may leave out one by one.</summary>
public class MeshSectionTests
{
    private sealed class ApproxVector(float tolerance) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;

        public int GetHashCode(Vector3 v) => 0;
    }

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
    public void A_builder_closes_a_section_per_thing_added_and_the_rest_after_the_last_is_one_more()
    {
        var b = new MeshBuilder();
        b.EndSection(); // nothing added yet: no empty section
        b.AddBox(new Vector3(0f, 0.5f, 0f), Vector3.One).EndSection();
        b.EndSection(); // again nothing new
        b.AddCylinder(new Vector3(10f, 0f, 0f), 0.5f, 3f, 8).EndSection();
        b.AddBox(new Vector3(0f, 0.5f, -20f), Vector3.One, BoxFaces.Top);
        var mesh = b.Build("things");

        Assert.Equal(3, mesh.Sections.Count);
        Assert.Equal((0, 36), (mesh.Sections[0].FirstIndex, mesh.Sections[0].IndexCount));
        Assert.Equal(new Vector3(-0.5f, 0f, -0.5f), mesh.Sections[0].Min);
        Assert.Equal(new Vector3(10.5f, 3f, 0.5f), mesh.Sections[1].Max, new ApproxVector(1e-4f));
        Assert.Equal(6, mesh.Sections[2].IndexCount);
        Assert.Equal(mesh.Indices.Length, mesh.Sections[2].FirstIndex + 6);

        // Without a closed section a built mesh is drawn whole; a cleared builder forgets its sections.
        b.Clear();
        b.AddBox(Vector3.Zero, Vector3.One);
        Assert.Empty(b.Build("box").Sections);
    }

    [Theory]
    [InlineData(new[] { 36, 72 })] // not at the end of the list
    [InlineData(new[] { 36, 36, 108 })] // an empty section
    [InlineData(new[] { 37, 108 })] // not a whole triangle
    public void Section_ends_that_do_not_cut_whole_triangles_in_order_are_refused(int[] ends)
    {
        Assert.Throws<ArgumentException>(() => ThreeBoxes().SplitIntoSections(ends));
    }

    [Fact]
    public void A_flat_section_knows_its_facing_and_is_seen_only_from_its_front()
    {
        var quads = ThreeBoxes().SplitIntoSections(2);
        for (var s = 6; s < 12; s++)
        {
            // The second box (centre (10, 1, 0), 2 m a side): each quad faces straight out of the box.
            var section = quads.Sections[s];
            var normal = quads.Normals[quads.Indices[section.FirstIndex]];
            Assert.Equal(normal, section.Facing);
            var centre = (section.Min + section.Max) / 2f;
            Assert.Equal(Vector3.Dot(normal, centre), section.Offset, 1e-4f);
            Assert.False(section.FacesAwayFrom(new Vector3(10f, 1f, 0f) + (normal * 5f)));
            Assert.True(section.FacesAwayFrom(new Vector3(10f, 1f, 0f)));
            Assert.False(section.FacesAwayFrom(centre)); // in its plane: not clearly behind
        }

        // A whole box, or two quads that face different ways, has no one facing and is never taken as turned away.
        var boxes = ThreeBoxes().SplitIntoSections(12);
        Assert.All(boxes.Sections, x => Assert.Equal(Vector3.Zero, x.Facing));
        Assert.All(ThreeBoxes().SplitIntoSections(4).Sections, x => Assert.Equal(Vector3.Zero, x.Facing));
        Assert.False(boxes.Sections[1].FacesAwayFrom(new Vector3(10f, 1f, 0f)));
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
