using System.Numerics;

namespace Quintorax.Engine;

/// <summary>
/// The few shared meshes effects are made of. They are shared by every particle and piece, so the renderer can
/// draw all pieces of one material in one instanced batch. Each fits in a unit cube centred on its origin.
/// </summary>
public static class EffectMeshes
{
    private static readonly Lazy<Mesh> QuadMesh = new(CreateQuad);
    private static readonly Lazy<Mesh> CubeMesh = new(CreateCube);
    private static readonly Lazy<Mesh> ShardMesh = new(CreateShard);
    private static readonly Lazy<Mesh> WedgeMesh = new(CreateWedge);

    /// <summary>A unit square in the XY plane facing -Z (towards a camera whose rotation it copies); v = 0 at the top.</summary>
    public static Mesh Quad => QuadMesh.Value;

    public static Mesh Cube => CubeMesh.Value;

    /// <summary>A tetrahedral splinter.</summary>
    public static Mesh Shard => ShardMesh.Value;

    /// <summary>A triangular prism: a chunk broken off an edge.</summary>
    public static Mesh Wedge => WedgeMesh.Value;

    private static Mesh CreateQuad()
    {
        Vector3[] v = [new(-0.5f, 0.5f, 0f), new(0.5f, 0.5f, 0f), new(0.5f, -0.5f, 0f), new(-0.5f, -0.5f, 0f)];
        Vector3[] n = [-Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ];
        Vector2[] uv = [new(0f, 0f), new(1f, 0f), new(1f, 1f), new(0f, 1f)];
        int[] i = [0, 1, 2, 0, 2, 3];
        return new Mesh("Effect quad", v, n, uv, i);
    }

    private static Mesh CreateCube()
    {
        var builder = new FlatBuilder();
        var h = 0.5f;
        Vector3[] c =
        [
            new(-h, -h, -h), new(h, -h, -h), new(h, h, -h), new(-h, h, -h),
            new(-h, -h, h), new(h, -h, h), new(h, h, h), new(-h, h, h),
        ];
        builder.Quad(c[0], c[3], c[2], c[1]);
        builder.Quad(c[5], c[6], c[7], c[4]);
        builder.Quad(c[4], c[7], c[3], c[0]);
        builder.Quad(c[1], c[2], c[6], c[5]);
        builder.Quad(c[3], c[7], c[6], c[2]);
        builder.Quad(c[4], c[0], c[1], c[5]);
        return builder.Build("Effect cube");
    }

    private static Mesh CreateShard()
    {
        var builder = new FlatBuilder();
        Vector3 a = new(0f, 0.5f, 0f), b = new(-0.5f, -0.4f, -0.35f), c = new(0.5f, -0.4f, -0.2f), d = new(0.05f, -0.5f, 0.5f);
        builder.Triangle(a, c, b);
        builder.Triangle(a, d, c);
        builder.Triangle(a, b, d);
        builder.Triangle(b, c, d);
        return builder.Build("Effect shard");
    }

    private static Mesh CreateWedge()
    {
        var builder = new FlatBuilder();
        var h = 0.5f;
        Vector3 a0 = new(-h, -h, -h), b0 = new(h, -h, -h), c0 = new(-h, h, -h);
        Vector3 a1 = new(-h, -h, h), b1 = new(h, -h, h), c1 = new(-h, h, h);
        builder.Triangle(a0, c0, b0);
        builder.Triangle(a1, b1, c1);
        builder.Quad(a0, b0, b1, a1);
        builder.Quad(a0, a1, c1, c0);
        builder.Quad(b0, c0, c1, b1);
        return builder.Build("Effect wedge");
    }

    /// <summary>Collects flat-shaded faces; the normal of each face comes from its winding.</summary>
    private sealed class FlatBuilder
    {
        private readonly List<Vector3> vertices = [];
        private readonly List<Vector3> normals = [];
        private readonly List<Vector2> uvs = [];
        private readonly List<int> indices = [];

        public void Triangle(Vector3 a, Vector3 b, Vector3 c)
        {
            var normal = Vector3.Normalize(Vector3.Cross(b - a, c - a));
            var start = vertices.Count;
            vertices.AddRange([a, b, c]);
            normals.AddRange([normal, normal, normal]);
            uvs.AddRange([new Vector2(0f, 0f), new Vector2(1f, 0f), new Vector2(0f, 1f)]);
            indices.AddRange([start, start + 1, start + 2]);
        }

        public void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d)
        {
            var normal = Vector3.Normalize(Vector3.Cross(b - a, c - a));
            var start = vertices.Count;
            vertices.AddRange([a, b, c, d]);
            normals.AddRange([normal, normal, normal, normal]);
            uvs.AddRange([new Vector2(0f, 0f), new Vector2(1f, 0f), new Vector2(1f, 1f), new Vector2(0f, 1f)]);
            indices.AddRange([start, start + 1, start + 2, start, start + 2, start + 3]);
        }

        public Mesh Build(string name) => new(name, [.. vertices], [.. normals], [.. uvs], [.. indices]);
    }
}
