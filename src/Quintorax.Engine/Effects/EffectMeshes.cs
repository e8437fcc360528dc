using System.Numerics;
using System.Runtime.CompilerServices;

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
    private static readonly ConditionalWeakTable<Texture, Mesh> FittedQuads = [];
    private static readonly Lock FittedLock = new();

    /// <summary>
    /// Texels fainter than this (of 255) are left outside a <see cref="FittedQuad"/>: at most 1 % of the colour, unseen
    /// at a particle's fringe, and the faint tail of a soft dot or a smoke puff holds a good share of its square.
    /// </summary>
    public const int FittedAlphaThreshold = 3;

    /// <summary>A unit square in the XY plane facing -Z (towards a camera whose rotation it copies); v = 0 at the top.</summary>
    public static Mesh Quad => QuadMesh.Value;

    public static Mesh Cube => CubeMesh.Value;

    /// <summary>A tetrahedral splinter.</summary>
    public static Mesh Shard => ShardMesh.Value;

    /// <summary>A triangular prism: a chunk broken off an edge.</summary>
    public static Mesh Wedge => WedgeMesh.Value;

    /// <summary>
    /// <see cref="Quad"/> cut down to the part of <paramref name="texture"/> that shows: the octagon (bounds across,
    /// along and on both diagonals) round every texel at least <see cref="FittedAlphaThreshold"/> opaque, grown by the
    /// one texel bilinear filtering reaches, with the quad's texture coordinates. Drawn with the same texture it gives
    /// the same picture as the quad, less the texels too faint to see, and the rasteriser shades only the octagon: a
    /// round soft dot fills about two thirds of its square. One mesh per texture, shared by every look that uses it.
    /// </summary>
    public static Mesh FittedQuad(Texture texture)
    {
        ArgumentNullException.ThrowIfNull(texture);
        lock (FittedLock)
        {
            if (!FittedQuads.TryGetValue(texture, out var mesh))
            {
                mesh = CreateFitted(texture, FittedAlphaThreshold);
                FittedQuads.Add(texture, mesh);
            }

            return mesh;
        }
    }

    /// <summary>The area of a mesh lying flat in the XY plane (a quad's is 1), or 1 for a solid.</summary>
    public static float FlatArea(Mesh mesh)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        var v = mesh.Vertices;
        foreach (var p in v)
        {
            if (p.Z != 0f)
            {
                return 1f;
            }
        }

        var area = 0f;
        var i = mesh.Indices;
        for (var t = 0; t + 2 < i.Length; t += 3)
        {
            var (a, b, c) = (v[i[t]], v[i[t + 1]], v[i[t + 2]]);
            area += MathF.Abs(((b.X - a.X) * (c.Y - a.Y)) - ((c.X - a.X) * (b.Y - a.Y))) * 0.5f;
        }

        return area;
    }

    internal static Mesh CreateFitted(Texture texture, int threshold)
    {
        // The bounds, in texels, of every point within one texel of a shown texel's centre: across (u), along (v), and
        // on the two diagonals (u + v, u - v).
        float minU = float.MaxValue, maxU = float.MinValue, minV = float.MaxValue, maxV = float.MinValue;
        float minS = float.MaxValue, maxS = float.MinValue, minD = float.MaxValue, maxD = float.MinValue;
        var (w, h) = (texture.Width, texture.Height);
        var pixels = texture.Pixels;
        for (var y = 0; y < h; y++)
        {
            for (var x = 0; x < w; x++)
            {
                if (pixels[(((y * w) + x) * 4) + 3] < threshold)
                {
                    continue;
                }

                var (cu, cv) = (x + 0.5f, y + 0.5f);
                minU = MathF.Min(minU, cu - 1f);
                maxU = MathF.Max(maxU, cu + 1f);
                minV = MathF.Min(minV, cv - 1f);
                maxV = MathF.Max(maxV, cv + 1f);
                minS = MathF.Min(minS, cu + cv - 2f);
                maxS = MathF.Max(maxS, cu + cv + 2f);
                minD = MathF.Min(minD, cu - cv - 2f);
                maxD = MathF.Max(maxD, cu - cv + 2f);
            }
        }

        if (minU > maxU)
        {
            // Nothing shows: the plain quad, so that an image filled in later still draws.
            return CreateQuad();
        }

        // The box within the image, then cut by the diagonals; corners in the quad's order (top left, top right,
        // bottom right, bottom left: v grows downwards).
        minU = MathF.Max(minU, 0f);
        minV = MathF.Max(minV, 0f);
        maxU = MathF.Min(maxU, w);
        maxV = MathF.Min(maxV, h);
        List<Vector2> corners = [new(minU, minV), new(maxU, minV), new(maxU, maxV), new(minU, maxV)];
        corners = Clip(corners, p => p.X + p.Y - minS);
        corners = Clip(corners, p => maxS - (p.X + p.Y));
        corners = Clip(corners, p => p.X - p.Y - minD);
        corners = Clip(corners, p => maxD - (p.X - p.Y));
        for (var k = corners.Count - 1; k >= 0 && corners.Count > 3; k--)
        {
            if (Vector2.DistanceSquared(corners[k], corners[(k + 1) % corners.Count]) < 1e-6f)
            {
                corners.RemoveAt(k);
            }
        }

        var vertices = new Vector3[corners.Count];
        var normals = new Vector3[corners.Count];
        var uvs = new Vector2[corners.Count];
        for (var k = 0; k < corners.Count; k++)
        {
            var uv = new Vector2(corners[k].X / w, corners[k].Y / h);
            uvs[k] = uv;
            vertices[k] = new Vector3(uv.X - 0.5f, 0.5f - uv.Y, 0f);
            normals[k] = -Vector3.UnitZ;
        }

        // A fan from the first corner, wound as the quad is.
        var indices = new int[(corners.Count - 2) * 3];
        for (var k = 0; k < corners.Count - 2; k++)
        {
            indices[k * 3] = 0;
            indices[(k * 3) + 1] = k + 1;
            indices[(k * 3) + 2] = k + 2;
        }

        return new Mesh("Effect quad fitted to " + texture.Name, vertices, normals, uvs, indices);
    }

    // The part of a convex polygon where inside(p) >= 0 (Sutherland-Hodgman against one edge).
    private static List<Vector2> Clip(List<Vector2> polygon, Func<Vector2, float> inside)
    {
        var result = new List<Vector2>(polygon.Count + 2);
        for (var k = 0; k < polygon.Count; k++)
        {
            var a = polygon[k];
            var b = polygon[(k + 1) % polygon.Count];
            var (da, db) = (inside(a), inside(b));
            if (da >= 0f)
            {
                result.Add(a);
            }

            if ((da >= 0f) != (db >= 0f))
            {
                result.Add(Vector2.Lerp(a, b, da / (da - db)));
            }
        }

        return result;
    }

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
