/*
 * Checks the geometry that MeshBuilder produces: closed shapes, boxes with chosen faces, merged
 * parts, vertex colours, texture coordinates and icospheres. Shape turns a name from ClosedShapes
 * into a filled builder, which two theories build either directly or after merging it through a
 * mirroring matrix. Both then run AssertWatertight, which pairs up triangle edges by position, and
 * AssertOutward, which tests winding and normals against a point inside the shape. The remaining
 * tests mostly compare the built arrays with values worked out by hand.
 */
using System.Numerics;

namespace Quintorax.Engine.Tests.Rendering;

public sealed class MeshBuilderTests
{
    /// <summary>
    /// How far a vertex normal may lie from an axis and still count as belonging to that box face
    /// in the UV test.
    /// </summary>
    private const float Eps = 1e-4f;

    public static TheoryData<string> ClosedShapes => new() { "box", "cylinder", "frustum", "cone", "sphere", "icosphere0", "icosphere2", "torus" };

    /// <summary>
    /// The names here must match ClosedShapes: a name without an arm throws, so a shape added only
    /// to the list fails its theories instead of being skipped.
    /// </summary>
    private static MeshBuilder Shape(string name, MeshBuilder? into = null)
    {
        var b = into ?? new MeshBuilder();
        return name switch
        {
            "box" => b.AddBox(new Vector3(1f, 2f, 3f), new Vector3(2f, 4f, 6f)),
            "cylinder" => b.AddCylinder(new Vector3(1f, 0f, -1f), 0.5f, 3f, 12),
            "frustum" => b.AddCylinder(Vector3.Zero, 2f, 3f, 7, caps: true, topRadius: 0.75f),
            "cone" => b.AddCone(new Vector3(0f, 1f, 0f), 1.5f, 2f, 9),
            "sphere" => b.AddSphere(new Vector3(0f, 5f, 0f), 2f, 16, 9),
            "icosphere0" => b.AddIcosphere(new Vector3(3f, 3f, 3f), 1f, 0),
            "icosphere2" => b.AddIcosphere(Vector3.Zero, 2f, 2),
            "torus" => b.AddTorus(new Vector3(0f, 1f, 0f), 3f, 0.5f, 16, 8),
            _ => throw new ArgumentOutOfRangeException(nameof(name)),
        };
    }

    [Theory]
    [MemberData(nameof(ClosedShapes))]
    public void Closed_shapes_are_watertight_with_every_face_wound_outward(string name)
    {
        var mesh = Shape(name).Build(name);
        AssertWatertight(mesh);
        // A torus needs its own inner point. The middle of its bounds lies in the hole, and
        // triangles on the inner side of the tube rightly face that way, so measuring from there
        // would report them as inward.
        AssertOutward(mesh, name == "torus" ? TorusCentre(new Vector3(0f, 1f, 0f), 3f) : null);
    }

    [Theory]
    [MemberData(nameof(ClosedShapes))]
    public void A_mirroring_placement_keeps_shapes_closed_and_outward(string name)
    {
        var part = Shape(name);
        var merged = new MeshBuilder();
        // The scale has determinant -1 x 1 x 2 = -2, so it turns the space inside out. Triangles
        // copied with their index order unchanged would face inward; the merge has to reverse them
        // for AssertOutward to pass.
        var mirror = Matrix4x4.CreateScale(-1f, 1f, 2f) * Matrix4x4.CreateTranslation(10f, 0f, 0f);
        merged.AddTransformed(part, mirror);
        var mesh = merged.Build(name);
        AssertWatertight(mesh);
        // TorusCentre only knows the unmirrored ring, so each point is taken back through the
        // inverse, matched to the ring there, and the result is carried forward through the mirror
        // again.
        AssertOutward(mesh, name == "torus" ? p => Vector3.Transform(TorusCentre(new Vector3(0f, 1f, 0f), 3f)(Vector3.Transform(p, Inverse(mirror))), mirror) : null);
    }

    [Fact]
    public void Box_normals_are_unit_axes_pointing_out_of_their_faces()
    {
        var centre = new Vector3(1f, 2f, 3f);
        var mesh = new MeshBuilder().AddBox(centre, new Vector3(2f, 4f, 6f)).Build("box");
        // Corners are not shared between faces, since each face needs its own normal: 6 faces x 4
        // corners = 24 vertices, and 6 x 2 triangles x 3 = 36 indices.
        Assert.Equal(24, mesh.Vertices.Length);
        Assert.Equal(36, mesh.Indices.Length);
        var seen = new HashSet<Vector3>();
        for (var i = 0; i < mesh.Vertices.Length; i++)
        {
            var n = mesh.Normals[i];
            Assert.Equal(1f, n.Length(), 5);
            // With a length of 1, the absolute components add up to 1 only when a single one is
            // non-zero, so this pins the normal to an axis.
            Assert.Equal(1f, MathF.Abs(n.X) + MathF.Abs(n.Y) + MathF.Abs(n.Z), 5);

            // The vertex lies on the face plane its normal names, on the outside of the centre.
            var half = new Vector3(1f, 2f, 3f);
            // For the normal (0, -1, 0) the left side picks the half height 2; a bottom vertex has
            // y = 0, which is -2 from the centre, and the dot product with the normal gives 2 as
            // well.
            Assert.Equal(Vector3.Dot(half, Vector3.Abs(n)), Vector3.Dot(mesh.Vertices[i] - centre, n), 4);
            seen.Add(n);
        }

        Assert.Equal(6, seen.Count);
        Assert.Equal(new Vector3(0f, 0f, 0f), mesh.BoundsMin);
        Assert.Equal(new Vector3(2f, 4f, 6f), mesh.BoundsMax);
    }

    [Fact]
    public void A_cylinder_standing_on_the_ground_can_leave_out_only_its_bottom_cap()
    {
        // Counts triangles whose facing, taken from their winding and not from the stored normals,
        // has the given Y. Side walls have a Y of 0, so -1 finds the bottom cap and 1 the top one.
        static int Facing(Mesh m, float y)
        {
            var n = 0;
            for (var t = 0; t < m.Indices.Length; t += 3)
            {
                var a = m.Vertices[m.Indices[t]];
                var normal = Vector3.Normalize(Vector3.Cross(m.Vertices[m.Indices[t + 1]] - a, m.Vertices[m.Indices[t + 2]] - a));
                n += MathF.Abs(normal.Y - y) < 1e-3f ? 1 : 0;
            }

            return n;
        }

        var whole = new MeshBuilder().AddCylinder(Vector3.Zero, 1f, 2f, 10).Build("whole");
        var open = new MeshBuilder().AddCylinder(Vector3.Zero, 1f, 2f, 10, bottomCap: false).Build("open");
        // A cap has one triangle per segment, so ten segments give ten, and leaving out the bottom
        // must remove just those ten from the total.
        Assert.Equal(10, Facing(whole, -1f));
        Assert.Equal(0, Facing(open, -1f));
        Assert.Equal(10, Facing(open, 1f));
        Assert.Equal(whole.TriangleCount - 10, open.TriangleCount);
    }

    [Fact]
    public void Box_faces_can_be_left_out()
    {
        var mesh = new MeshBuilder().AddBox(Vector3.Zero, Vector3.One, BoxFaces.Sides).Build("walls");
        // Four side faces with four vertices each; the top and bottom would have added eight more.
        Assert.Equal(16, mesh.Vertices.Length);
        Assert.DoesNotContain(mesh.Normals, n => MathF.Abs(n.Y) > 0.5f);
        Assert.Empty(new MeshBuilder().AddBox(Vector3.Zero, Vector3.One, BoxFaces.None).Build("none").Indices);
    }

    [Fact]
    public void Merged_parts_land_where_their_placement_puts_them()
    {
        var part = new MeshBuilder().AddBox(Vector3.Zero, new Vector3(2f, 1f, 1f));
        // Vectors are rows here, so the product applies from left to right: scale, then turn, then
        // move. Another order would also scale or turn the offset (10, 0, -5).
        var placement = Matrix4x4.CreateScale(2f) * Matrix4x4.CreateRotationY(MathF.PI / 2f) * Matrix4x4.CreateTranslation(10f, 0f, -5f);
        var outer = Matrix4x4.CreateTranslation(0f, 100f, 0f);
        var merged = new MeshBuilder { Transform = outer };
        merged.AddBox(Vector3.Zero, Vector3.One);
        // The box added first fills the start of the arrays, so vertex i of the part is expected
        // at before + i.
        var before = merged.VertexCount;
        merged.AddTransformed(part, placement);
        var mesh = merged.Build("merged");

        Assert.Equal(before + part.VertexCount, mesh.Vertices.Length);
        for (var i = 0; i < part.VertexCount; i++)
        {
            // The placement comes first and the builder's own Transform after it, so both act on
            // merged vertices.
            var expected = Vector3.Transform(part.Positions[i], placement * outer);
            AssertClose(expected, mesh.Vertices[before + i]);
            // The outer matrix is a pure translation and cannot turn a normal, so the placement
            // alone is enough; normalizing takes out its scale of 2.
            AssertClose(Vector3.Normalize(Vector3.TransformNormal(part.Normals[i], placement)), mesh.Normals[before + i]);
        }

        // Rotated a quarter turn about y and doubled: x extent 2 becomes a z extent of 4, around (10, 100, -5).
        var min = Vector3.Min(mesh.Vertices.Skip(before).Aggregate(Vector3.Min), Vector3.One * float.MaxValue);
        var max = mesh.Vertices.Skip(before).Aggregate(Vector3.Max);
        AssertClose(new Vector3(9f, 99f, -7f), min);
        AssertClose(new Vector3(11f, 101f, -3f), max);

        // Indices of the copy point at the copy's vertices.
        Assert.All(mesh.Indices.Skip(36), i => Assert.InRange(i, before, mesh.Vertices.Length - 1));
    }

    [Fact]
    public void Merging_a_mesh_multiplies_its_colours_by_the_builder_colour()
    {
        var part = new MeshBuilder { VertexColor = new Color(0.5f, 1f, 1f) }.AddBox(Vector3.Zero, Vector3.One).Build("part");
        var merged = new MeshBuilder { VertexColor = new Color(1f, 0.5f, 1f) };
        merged.AddTransformed(part, Matrix4x4.Identity);
        // Added after the merge to show that the builder's colour is back to plain (1, 0.5, 1) and
        // not left multiplied by the part's. The box owns the first 24 colours, the quad those
        // after them.
        merged.AddQuad(Vector3.Zero, Vector3.UnitX, Vector3.One, Vector3.UnitY);
        var mesh = merged.Build("merged");
        Assert.All(mesh.Colors!.Take(24), c => Assert.Equal(new Color(0.5f, 0.5f, 1f), c));
        Assert.All(mesh.Colors!.Skip(24), c => Assert.Equal(new Color(1f, 0.5f, 1f), c));
        Assert.Equal(new Color(1f, 0.5f, 1f), merged.VertexColor);
    }

    [Fact]
    public void Box_uvs_tile_with_the_size_and_start_whole_tiles_at_the_bottom_left()
    {
        // 9 x 6.4 x 6 box with tiles of 3 x 3.2 units on the sides and 2 x 2 on top, offset by a quarter tile.
        var offset = new Vector2(0.25f, 0.5f);
        var size = new Vector3(9f, 6.4f, 6f);
        // The centre is half the height up, so the box stands on y = 0 and p.Y below is the height
        // above its bottom edge.
        var mesh = new MeshBuilder().AddBox(new Vector3(0f, 3.2f, 0f), size, BoxFaces.All, new Vector2(1f / 3f, 1f / 3.2f), new Vector2(0.5f), offset).Build("b");

        foreach (var (normal, width) in new[] { (Vector3.UnitZ, 9f), (-Vector3.UnitZ, 9f), (Vector3.UnitX, 6f), (-Vector3.UnitX, 6f) })
        {
            var face = Enumerable.Range(0, mesh.Vertices.Length).Where(i => Vector3.Distance(mesh.Normals[i], normal) < Eps).ToArray();
            Assert.Equal(4, face.Length);
            // For the normal +Z this gives +X, the right-hand direction for someone looking at
            // that face from outside.
            var right = Vector3.Cross(Vector3.UnitY, normal);
            foreach (var i in face)
            {
                var p = mesh.Vertices[i];

                // u grows to the right seen from outside, v falls as the wall rises: the image stands upright.
                var fromLeft = Vector3.Dot(p, right) + (width / 2f);
                // On a 9 wide face u runs from 0.25 at the left edge to 0.25 + 9 / 3 = 3.25 at the
                // right; v goes from 0.5 at the bottom to 0.5 - 6.4 / 3.2 = -1.5 at the top.
                Assert.Equal(offset.X + (fromLeft / 3f), mesh.Uvs[i].X, 4);
                Assert.Equal(offset.Y - (p.Y / 3.2f), mesh.Uvs[i].Y, 4);
            }
        }

        var top = Enumerable.Range(0, mesh.Vertices.Length).Where(i => mesh.Normals[i].Y > 0.5f).ToArray();
        foreach (var i in top)
        {
            var p = mesh.Vertices[i];
            // The top is measured from its corner at x = -4.5, z = -3, so the opposite corner gets
            // u = 0.25 + 4.5 = 4.75 and v = 0.5 + 3 = 3.5.
            Assert.Equal(offset.X + ((p.X + 4.5f) / 2f), mesh.Uvs[i].X, 4);
            Assert.Equal(offset.Y + ((p.Z + 3f) / 2f), mesh.Uvs[i].Y, 4);
        }
    }

    [Fact]
    public void A_quad_shows_its_image_upright_facing_its_winding()
    {
        var mesh = new MeshBuilder()
            .AddQuad(new Vector3(0, 0, 0), new Vector3(2, 0, 0), new Vector3(2, 1, 0), new Vector3(0, 1, 0), new Vector2(0.1f, 0.2f), new Vector2(0.6f, 0.9f))
            .Build("q");
        Assert.All(mesh.Normals, n => AssertClose(Vector3.UnitZ, n));
        AssertClose(new Vector3(0.1f, 0.2f, 0f), new Vector3(mesh.Uvs[3], 0f)); // top-left corner
        AssertClose(new Vector3(0.6f, 0.9f, 0f), new Vector3(mesh.Uvs[1], 0f)); // bottom-right corner
        // The quad is flat, so the middle of its bounds lies in its own plane and would give a dot
        // product of 0. A point one unit behind it stands in as the inside.
        AssertOutward(mesh, _ => new Vector3(1f, 0.5f, -1f));
    }

    [Theory]
    [InlineData(0, 12, 20)]
    [InlineData(1, 42, 80)]
    [InlineData(2, 162, 320)]
    public void Icospheres_split_every_face_in_four_and_keep_vertices_on_the_sphere(int level, int vertices, int triangles)
    {
        var mesh = new MeshBuilder().AddIcosphere(new Vector3(1f, 1f, 1f), 3f, level).Build("ico");
        // Splitting makes 20 x 4^level triangles, and neighbours share their corners: a closed
        // mesh of that kind has half as many vertices plus 2, so level 1 gives 80 / 2 + 2 = 42.
        Assert.Equal(vertices, mesh.Vertices.Length);
        Assert.Equal(triangles, mesh.TriangleCount);
        Assert.All(mesh.Vertices, v => Assert.Equal(3f, Vector3.Distance(v, Vector3.One), 4));
    }

    [Fact]
    public void Displaced_icosphere_gets_normals_that_follow_its_new_shape()
    {
        // The callback gives a radius for each direction, here 1.5 above the equator and 1
        // elsewhere. The surface must stay closed across that jump.
        var mesh = new MeshBuilder().AddIcosphere(Vector3.Zero, 1f, 2, d => d.Y > 0 ? 1.5f : 1f).Build("lumpy");
        AssertWatertight(mesh);
        AssertOutward(mesh, null);
        Assert.All(mesh.Normals, n => Assert.Equal(1f, n.Length(), 4));
        Assert.True(mesh.BoundsMax.Y > 1.4f);
    }

    [Fact]
    public void A_builder_cannot_merge_itself_and_clear_starts_over()
    {
        var b = new MeshBuilder().AddBox(Vector3.Zero, Vector3.One);
        Assert.Throws<ArgumentException>(() => b.AddTransformed(b, Matrix4x4.Identity));
        b.Transform = Matrix4x4.CreateTranslation(5f, 0f, 0f);
        b.Clear();
        Assert.Equal(0, b.VertexCount);
        b.AddBox(Vector3.Zero, Vector3.One);
        // A maximum of 0.5 and not 5.5 shows that Clear also drops the translation set just before
        // it.
        Assert.Equal(new Vector3(0.5f), b.Build("again").BoundsMax);
    }

    /// <summary>
    /// Returns the point on the tube's centre circle nearest to p: p is flattened to the ring's
    /// plane and pushed out to the major radius. A point on the ring's axis has no direction to
    /// normalize, so p must lie off it.
    /// </summary>
    private static Func<Vector3, Vector3> TorusCentre(Vector3 centre, float major) => p =>
    {
        var flat = new Vector3(p.X - centre.X, 0f, p.Z - centre.Z);
        return centre + (Vector3.Normalize(flat) * major);
    };

    /// <summary>
    /// The matrix must be invertible; the mirror passed in has determinant -2.
    /// </summary>
    private static Matrix4x4 Inverse(Matrix4x4 m)
    {
        Matrix4x4.Invert(m, out var inv);
        return inv;
    }

    /// <summary>Every edge (by position) is used once in each direction: no holes, no flipped faces.</summary>
    private static void AssertWatertight(Mesh mesh)
    {
        (long, long, long) Key(Vector3 v) => ((long)MathF.Round(v.X * 1000f), (long)MathF.Round(v.Y * 1000f), (long)MathF.Round(v.Z * 1000f));
        // Keys are positions rounded to a thousandth, so 0.75 becomes 750, and vertices doubled
        // for separate normals or UVs count as one corner. The value counts how often an edge is
        // walked in that direction.
        var edges = new Dictionary<((long, long, long), (long, long, long)), int>();
        for (var t = 0; t < mesh.Indices.Length; t += 3)
        {
            var k = new[] { Key(mesh.Vertices[mesh.Indices[t]]), Key(mesh.Vertices[mesh.Indices[t + 1]]), Key(mesh.Vertices[mesh.Indices[t + 2]]) };
            if (k[0] == k[1] || k[1] == k[2] || k[0] == k[2])
            {
                continue; // a degenerate sliver at a pole
            }

            for (var e = 0; e < 3; e++)
            {
                // Walks the corners 0-1, 1-2, 2-0. Two neighbours wound the same way cross their
                // common edge in opposite directions, which is why the direction is part of the
                // key.
                var key = (k[e], k[(e + 1) % 3]);
                edges[key] = edges.GetValueOrDefault(key) + 1;
            }
        }

        foreach (var ((a, b), count) in edges)
        {
            // A count of 2 means that two faces run along the edge the same way: one is flipped,
            // or a face is there twice.
            Assert.Equal(1, count);
            Assert.True(edges.ContainsKey((b, a)), $"edge {a}-{b} has no opposite: a hole or a flipped face");
        }
    }

    /// <summary>Each triangle's winding and its vertex normals point away from the shape's centre (or the given inner point).</summary>
    private static void AssertOutward(Mesh mesh, Func<Vector3, Vector3>? innerPoint)
    {
        var centre = (mesh.BoundsMin + mesh.BoundsMax) / 2f;
        Assert.Equal(0, mesh.Indices.Length % 3);
        for (var t = 0; t < mesh.Indices.Length; t += 3)
        {
            var ia = mesh.Indices[t];
            var ib = mesh.Indices[t + 1];
            var ic = mesh.Indices[t + 2];
            Assert.All(new[] { ia, ib, ic }, i => Assert.InRange(i, 0, mesh.Vertices.Length - 1));
            var a = mesh.Vertices[ia];
            var b = mesh.Vertices[ib];
            var c = mesh.Vertices[ic];
            var face = Vector3.Cross(b - a, c - a);
            // The cross product is twice the triangle's area long, so this skips areas below 5e-6,
            // whose direction is mostly rounding noise.
            if (face.LengthSquared() < 1e-10f)
            {
                continue;
            }

            var mid = (a + b + c) / 3f;
            // The inner point may differ per triangle, as it does round a torus; without a
            // function the middle of the bounds serves, which must then lie inside the shape.
            var inside = innerPoint?.Invoke(mid) ?? centre;
            Assert.True(Vector3.Dot(face, mid - inside) > 0f, $"triangle {t / 3} faces inward");
            foreach (var i in new[] { ia, ib, ic })
            {
                Assert.Equal(1f, mesh.Normals[i].Length(), 4);
                // Smooth normals need not equal the face's own, so they only have to lie within 90
                // degrees of it.
                Assert.True(Vector3.Dot(mesh.Normals[i], face) > 0f, $"normal of vertex {i} disagrees with its face");
            }
        }
    }

    private static void AssertClose(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-3f, $"expected {expected}, got {actual}");
}
