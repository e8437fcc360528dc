using System.Numerics;
using System.Runtime.CompilerServices;

namespace Quintorax.Engine;

/// <summary>Which faces of a box to emit; boxes that stand on the ground or touch a neighbour skip the hidden ones.</summary>
[Flags]
public enum BoxFaces
{
    None = 0,
    PositiveX = 1,
    NegativeX = 2,
    Top = 4,
    Bottom = 8,
    PositiveZ = 16,
    NegativeZ = 32,
    Sides = PositiveX | NegativeX | PositiveZ | NegativeZ,
    AllButBottom = Sides | Top,
    All = Sides | Top | Bottom,
}

/// <summary>
/// Collects triangles (positions, normals, uvs, vertex colours) and makes one <see cref="Mesh"/> of them, so that many
/// parts can be merged into one draw. Every primitive is placed through <see cref="Transform"/> (row-vector convention,
/// like <see cref="Transform.LocalToWorld"/>) and coloured with <see cref="VertexColor"/>.
/// Front faces wind counter-clockwise seen from outside: (b - a) x (c - a) points along the outward normal.
/// A mirroring transform (negative determinant) keeps faces outward by reversing the winding.
/// </summary>
public sealed class MeshBuilder
{
    private readonly List<Vector3> positions;
    private readonly List<Vector3> normals;
    private readonly List<Vector2> uvs;
    private readonly List<Color> colors;
    private readonly List<int> indices;
    private readonly List<int> sectionEnds = [];
    private Matrix4x4 transform = Matrix4x4.Identity;
    private Matrix4x4 normalMatrix = Matrix4x4.Identity;
    private bool mirrored;

    public MeshBuilder(int vertexCapacity = 256)
    {
        positions = new List<Vector3>(vertexCapacity);
        normals = new List<Vector3>(vertexCapacity);
        uvs = new List<Vector2>(vertexCapacity);
        colors = new List<Color>(vertexCapacity);
        indices = new List<int>(vertexCapacity * 3 / 2);
    }

    /// <summary>Placement of everything added from now on.</summary>
    public Matrix4x4 Transform
    {
        get => transform;
        set
        {
            transform = value;
            mirrored = value.GetDeterminant() < 0f;
            normalMatrix = Matrix4x4.Invert(value, out var inverse) ? Matrix4x4.Transpose(inverse) : Matrix4x4.Identity;
        }
    }

    /// <summary>Colour given to every vertex added from now on (multiplied with the material and texture when drawn).</summary>
    public Color VertexColor { get; set; } = Color.White;

    public int VertexCount => positions.Count;

    public int IndexCount => indices.Count;

    public int TriangleCount => indices.Count / 3;

    public IReadOnlyList<Vector3> Positions => positions;

    public IReadOnlyList<Vector3> Normals => normals;

    public IReadOnlyList<Vector2> Uvs => uvs;

    public IReadOnlyList<Color> Colors => colors;

    public IReadOnlyList<int> Indices => indices;

    public void Clear()
    {
        positions.Clear();
        normals.Clear();
        uvs.Clear();
        colors.Clear();
        indices.Clear();
        sectionEnds.Clear();
        Transform = Matrix4x4.Identity;
        VertexColor = Color.White;
    }

    /// <summary>Adds one vertex given in local space; returns its index.</summary>
    public int AddVertex(Vector3 position, Vector3 normal, Vector2 uv) => AddVertex(position, normal, uv, VertexColor);

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public int AddVertex(Vector3 position, Vector3 normal, Vector2 uv, Color color)
    {
        positions.Add(Vector3.Transform(position, transform));
        var n = Vector3.TransformNormal(normal, normalMatrix);
        var len = n.Length();
        normals.Add(len > 1e-12f ? n / len : Vector3.UnitY);
        uvs.Add(uv);
        colors.Add(color);
        return positions.Count - 1;
    }

    /// <summary>Adds a triangle of vertex indices, wound counter-clockwise in local space.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void AddTriangle(int a, int b, int c)
    {
        if (mirrored)
        {
            indices.Add(a);
            indices.Add(c);
            indices.Add(b);
        }
        else
        {
            indices.Add(a);
            indices.Add(b);
            indices.Add(c);
        }
    }

    /// <summary>
    /// A flat quad from four corners in counter-clockwise order seen from its front (bottom-left, bottom-right,
    /// top-right, top-left). The image shows upright: <paramref name="uvMin"/> is its top-left corner (at d) and
    /// <paramref name="uvMax"/> its bottom-right (at b); a texture's first row is at v = 0.
    /// </summary>
    public MeshBuilder AddQuad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector2 uvMin, Vector2 uvMax)
    {
        var normal = Vector3.Cross(b - a, d - a);
        var len = normal.Length();
        normal = len > 1e-12f ? normal / len : Vector3.UnitY;
        var i0 = AddVertex(a, normal, new Vector2(uvMin.X, uvMax.Y));
        var i1 = AddVertex(b, normal, uvMax);
        var i2 = AddVertex(c, normal, new Vector2(uvMax.X, uvMin.Y));
        var i3 = AddVertex(d, normal, uvMin);
        AddTriangle(i0, i1, i2);
        AddTriangle(i0, i2, i3);
        return this;
    }

    public MeshBuilder AddQuad(Vector3 a, Vector3 b, Vector3 c, Vector3 d) => AddQuad(a, b, c, d, Vector2.Zero, Vector2.One);

    /// <summary>A quad centred at <paramref name="center"/> spanning <paramref name="right"/> and <paramref name="up"/> (half extents); it faces right x up.</summary>
    public MeshBuilder AddQuad(Vector3 center, Vector3 right, Vector3 up, Vector2 uvMin, Vector2 uvMax) =>
        AddQuad(center - right - up, center + right - up, center + right + up, center - right + up, uvMin, uvMax);

    /// <summary>
    /// A horizontal quad facing up, from <paramref name="min"/> to <paramref name="max"/> on x and z at height
    /// <paramref name="y"/>; u follows x and v follows z (uvMin at the min corner).
    /// </summary>
    public MeshBuilder AddGroundQuad(Vector2 min, Vector2 max, float y, Vector2 uvMin, Vector2 uvMax) =>
        AddQuad(
            new Vector3(min.X, y, max.Y),
            new Vector3(max.X, y, max.Y),
            new Vector3(max.X, y, min.Y),
            new Vector3(min.X, y, min.Y),
            uvMin,
            uvMax);

    /// <summary>An axis-aligned box with every face mapped 0..1.</summary>
    public MeshBuilder AddBox(Vector3 center, Vector3 size, BoxFaces faces = BoxFaces.All) =>
        AddBox(center, size, faces, Vector2.Zero, Vector2.Zero, Vector2.Zero);

    /// <summary>
    /// An axis-aligned box whose uvs tile with its size, for facades and paving. A side face of width w and height h
    /// shows the image upright: u runs from <paramref name="uvOffset"/>.X at its left edge (seen from outside) to
    /// offset + w * scale.X at its right, and v from <paramref name="uvOffset"/>.Y at its bottom edge falling to
    /// offset - h * scale.Y at its top, so whole-number tiles start at the bottom-left corner (a facade's ground
    /// floor sits on the ground). Top and bottom faces span (x, z) * <paramref name="topUvPerUnit"/> from the offset.
    /// A zero scale maps that face 0..1 instead.
    /// </summary>
    public MeshBuilder AddBox(Vector3 center, Vector3 size, BoxFaces faces, Vector2 sideUvPerUnit, Vector2 topUvPerUnit, Vector2 uvOffset)
    {
        var h = size * 0.5f;
        var x0 = center.X - h.X;
        var x1 = center.X + h.X;
        var y0 = center.Y - h.Y;
        var y1 = center.Y + h.Y;
        var z0 = center.Z - h.Z;
        var z1 = center.Z + h.Z;

        // Side faces: (uvMin, uvMax) is the image's top-left and bottom-right corner on the face.
        (Vector2, Vector2) Side(float width)
        {
            var span = sideUvPerUnit == Vector2.Zero ? Vector2.One : new Vector2(width, size.Y) * sideUvPerUnit;
            return (new Vector2(uvOffset.X, uvOffset.Y - span.Y), new Vector2(uvOffset.X + span.X, uvOffset.Y));
        }

        (Vector2, Vector2) Cap()
        {
            var span = topUvPerUnit == Vector2.Zero ? Vector2.One : new Vector2(size.X, size.Z) * topUvPerUnit;
            return (uvOffset, uvOffset + span);
        }

        if ((faces & BoxFaces.PositiveZ) != 0)
        {
            var (lo, hi) = Side(size.X);
            AddQuad(new(x0, y0, z1), new(x1, y0, z1), new(x1, y1, z1), new(x0, y1, z1), lo, hi);
        }

        if ((faces & BoxFaces.NegativeZ) != 0)
        {
            var (lo, hi) = Side(size.X);
            AddQuad(new(x1, y0, z0), new(x0, y0, z0), new(x0, y1, z0), new(x1, y1, z0), lo, hi);
        }

        if ((faces & BoxFaces.PositiveX) != 0)
        {
            var (lo, hi) = Side(size.Z);
            AddQuad(new(x1, y0, z1), new(x1, y0, z0), new(x1, y1, z0), new(x1, y1, z1), lo, hi);
        }

        if ((faces & BoxFaces.NegativeX) != 0)
        {
            var (lo, hi) = Side(size.Z);
            AddQuad(new(x0, y0, z0), new(x0, y0, z1), new(x0, y1, z1), new(x0, y1, z0), lo, hi);
        }

        if ((faces & BoxFaces.Top) != 0)
        {
            var (lo, hi) = Cap();
            AddQuad(new(x0, y1, z1), new(x1, y1, z1), new(x1, y1, z0), new(x0, y1, z0), lo, hi);
        }

        if ((faces & BoxFaces.Bottom) != 0)
        {
            var (lo, hi) = Cap();
            AddQuad(new(x0, y0, z0), new(x1, y0, z0), new(x1, y0, z1), new(x0, y0, z1), lo, hi);
        }

        return this;
    }

    /// <summary>
    /// A cylinder (or frustum when the radii differ) standing on <paramref name="baseCenter"/> along +y, with
    /// smooth sides; u runs once around, v from 0 at the top to 1 at the bottom (the image upright). Caps are flat discs;
    /// <paramref name="bottomCap"/> false leaves out the bottom one of a thing standing on the ground, never seen.
    /// </summary>
    public MeshBuilder AddCylinder(Vector3 baseCenter, float radius, float height, int segments, bool caps = true, float? topRadius = null, bool bottomCap = true)
    {
        segments = Math.Max(3, segments);
        var rTop = topRadius ?? radius;
        var top = baseCenter + new Vector3(0f, height, 0f);

        // Side normals lean with the slope of a frustum.
        var slope = (radius - rTop) / MathF.Max(height, 1e-6f);
        var ring = positions.Count;
        for (var i = 0; i <= segments; i++)
        {
            var a = MathF.Tau * i / segments;
            var dir = new Vector3(MathF.Cos(a), 0f, -MathF.Sin(a));
            var normal = Vector3.Normalize(dir + new Vector3(0f, slope, 0f));
            var u = (float)i / segments;
            AddVertex(baseCenter + (dir * radius), normal, new Vector2(u, 1f));
            AddVertex(top + (dir * rTop), normal, new Vector2(u, 0f));
        }

        for (var i = 0; i < segments; i++)
        {
            var b0 = ring + (i * 2);
            var t0 = b0 + 1;
            var b1 = b0 + 2;
            var t1 = b0 + 3;
            AddTriangle(b0, b1, t1);
            AddTriangle(b0, t1, t0);
        }

        if (caps)
        {
            if (rTop > 0f)
            {
                AddDisc(top, rTop, segments, up: true);
            }

            if (radius > 0f && bottomCap)
            {
                AddDisc(baseCenter, radius, segments, up: false);
            }
        }

        return this;
    }

    /// <summary>A cone standing on <paramref name="baseCenter"/> with its tip <paramref name="height"/> above.</summary>
    public MeshBuilder AddCone(Vector3 baseCenter, float radius, float height, int segments, bool cap = true)
    {
        segments = Math.Max(3, segments);
        var tip = baseCenter + new Vector3(0f, height, 0f);
        var slope = radius / MathF.Max(height, 1e-6f);
        for (var i = 0; i < segments; i++)
        {
            var a0 = MathF.Tau * i / segments;
            var a1 = MathF.Tau * (i + 1) / segments;
            var am = (a0 + a1) * 0.5f;
            var d0 = new Vector3(MathF.Cos(a0), 0f, -MathF.Sin(a0));
            var d1 = new Vector3(MathF.Cos(a1), 0f, -MathF.Sin(a1));
            var dm = new Vector3(MathF.Cos(am), 0f, -MathF.Sin(am));
            var v0 = AddVertex(baseCenter + (d0 * radius), Vector3.Normalize(d0 + new Vector3(0f, slope, 0f)), new Vector2((float)i / segments, 1f));
            var v1 = AddVertex(baseCenter + (d1 * radius), Vector3.Normalize(d1 + new Vector3(0f, slope, 0f)), new Vector2((float)(i + 1) / segments, 1f));
            var vt = AddVertex(tip, Vector3.Normalize(dm + new Vector3(0f, slope, 0f)), new Vector2((i + 0.5f) / segments, 0f));
            AddTriangle(v0, v1, vt);
        }

        if (cap)
        {
            AddDisc(baseCenter, radius, segments, up: false);
        }

        return this;
    }

    /// <summary>A flat disc facing up or down.</summary>
    public MeshBuilder AddDisc(Vector3 center, float radius, int segments, bool up = true)
    {
        segments = Math.Max(3, segments);
        var normal = up ? Vector3.UnitY : -Vector3.UnitY;
        var c = AddVertex(center, normal, new Vector2(0.5f, 0.5f));
        var first = positions.Count;
        for (var i = 0; i < segments; i++)
        {
            var a = MathF.Tau * i / segments;
            var (s, co) = MathF.SinCos(a);
            AddVertex(center + new Vector3(co * radius, 0f, -s * radius), normal, new Vector2(0.5f + (co * 0.5f), 0.5f + (s * 0.5f)));
        }

        for (var i = 0; i < segments; i++)
        {
            var a = first + i;
            var b = first + ((i + 1) % segments);
            if (up)
            {
                AddTriangle(c, a, b);
            }
            else
            {
                AddTriangle(c, b, a);
            }
        }

        return this;
    }

    /// <summary>A UV sphere: <paramref name="longitude"/> segments around, <paramref name="latitude"/> from pole to pole.</summary>
    public MeshBuilder AddSphere(Vector3 center, float radius, int longitude = 16, int latitude = 10)
    {
        longitude = Math.Max(3, longitude);
        latitude = Math.Max(2, latitude);
        var first = positions.Count;
        for (var lat = 0; lat <= latitude; lat++)
        {
            var theta = MathF.PI * lat / latitude;
            var (st, ct) = MathF.SinCos(theta);
            for (var lon = 0; lon <= longitude; lon++)
            {
                var phi = MathF.Tau * lon / longitude;
                var (sp, cp) = MathF.SinCos(phi);
                var n = new Vector3(st * cp, ct, -st * sp);
                AddVertex(center + (n * radius), n, new Vector2((float)lon / longitude, (float)lat / latitude));
            }
        }

        var row = longitude + 1;
        for (var lat = 0; lat < latitude; lat++)
        {
            for (var lon = 0; lon < longitude; lon++)
            {
                var a = first + (lat * row) + lon;
                var b = a + row;
                if (lat != 0)
                {
                    AddTriangle(a, b, a + 1);
                }

                if (lat != latitude - 1)
                {
                    AddTriangle(a + 1, b, b + 1);
                }
            }
        }

        return this;
    }

    /// <summary>
    /// An icosphere (even triangles, no poles) with <paramref name="subdivisions"/> rounds of splitting (0 = 20 faces).
    /// <paramref name="displace"/> may push each unit direction in or out (lumpy foliage, rocks); uvs are spherical.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public MeshBuilder AddIcosphere(Vector3 center, float radius, int subdivisions = 1, Func<Vector3, float>? displace = null)
    {
        var (dirs, tris) = Icosphere.Get(Math.Clamp(subdivisions, 0, 4));
        var first = positions.Count;
        foreach (var d in dirs)
        {
            var r = radius * (displace?.Invoke(d) ?? 1f);
            var uv = new Vector2(0.5f + (MathF.Atan2(d.Z, d.X) / MathF.Tau), 0.5f - (MathF.Asin(Math.Clamp(d.Y, -1f, 1f)) / MathF.PI));
            AddVertex(center + (d * r), d, uv);
        }

        for (var i = 0; i < tris.Length; i += 3)
        {
            AddTriangle(first + tris[i], first + tris[i + 1], first + tris[i + 2]);
        }

        if (displace is not null)
        {
            RecomputeSmoothNormals(first, positions.Count, indices.Count - tris.Length);
        }

        return this;
    }

    /// <summary>A torus lying flat (around +y): ring radius <paramref name="majorRadius"/>, tube radius <paramref name="minorRadius"/>.</summary>
    public MeshBuilder AddTorus(Vector3 center, float majorRadius, float minorRadius, int majorSegments = 24, int minorSegments = 10)
    {
        majorSegments = Math.Max(3, majorSegments);
        minorSegments = Math.Max(3, minorSegments);
        var first = positions.Count;
        for (var i = 0; i <= majorSegments; i++)
        {
            var a = MathF.Tau * i / majorSegments;
            var dir = new Vector3(MathF.Cos(a), 0f, -MathF.Sin(a));
            for (var j = 0; j <= minorSegments; j++)
            {
                var b = MathF.Tau * j / minorSegments;
                var (sb, cb) = MathF.SinCos(b);
                var n = (dir * cb) + new Vector3(0f, sb, 0f);
                AddVertex(center + (dir * majorRadius) + (n * minorRadius), n, new Vector2((float)i / majorSegments, (float)j / minorSegments));
            }
        }

        var row = minorSegments + 1;
        for (var i = 0; i < majorSegments; i++)
        {
            for (var j = 0; j < minorSegments; j++)
            {
                var a = first + (i * row) + j;
                var b = a + row;
                AddTriangle(a, b, b + 1);
                AddTriangle(a, b + 1, a + 1);
            }
        }

        return this;
    }

    /// <summary>Copies a mesh in, placed by <paramref name="placement"/> and then by <see cref="Transform"/>; its colours are multiplied by <see cref="VertexColor"/>.</summary>
    public MeshBuilder AddTransformed(Mesh mesh, Matrix4x4 placement)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        return Append(mesh.Vertices, mesh.Normals, mesh.Uvs, mesh.Colors, mesh.Indices, placement);
    }

    /// <summary>Copies another builder's triangles in, placed by <paramref name="placement"/> and then by <see cref="Transform"/>.</summary>
    public MeshBuilder AddTransformed(MeshBuilder other, Matrix4x4 placement)
    {
        ArgumentNullException.ThrowIfNull(other);
        if (ReferenceEquals(other, this))
        {
            throw new ArgumentException("A builder cannot be added into itself.", nameof(other));
        }

        return Append(other.positions, other.normals, other.uvs, other.colors, other.indices, placement);
    }

    /// <summary>Makes the mesh. The builder keeps its contents and can go on growing for another mesh.</summary>
    /// <summary>
    /// Closes a section: the triangles added since the last call (or the start) become one of the built mesh's
    /// <see cref="Mesh.Sections"/>, one thing a renderer may leave out on its own. Nothing happens when none were
    /// added; once any section is closed, whatever follows the last one is a section of its own.
    /// </summary>
    public MeshBuilder EndSection()
    {
        if (indices.Count > (sectionEnds.Count == 0 ? 0 : sectionEnds[^1]))
        {
            sectionEnds.Add(indices.Count);
        }

        return this;
    }

    public Mesh Build(string name)
    {
        var mesh = new Mesh(name, [.. positions], [.. normals], [.. uvs], [.. indices], [.. colors]);
        if (sectionEnds.Count > 0)
        {
            var ends = new List<int>(sectionEnds);
            if (ends[^1] < indices.Count)
            {
                ends.Add(indices.Count);
            }

            mesh.SplitIntoSections(ends);
        }

        return mesh;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private MeshBuilder Append(IReadOnlyList<Vector3> p, IReadOnlyList<Vector3> n, IReadOnlyList<Vector2> uv, IReadOnlyList<Color>? c, IReadOnlyList<int> idx, Matrix4x4 placement)
    {
        var saved = transform;
        var savedColor = VertexColor;
        Transform = placement * saved;
        var first = positions.Count;
        for (var i = 0; i < p.Count; i++)
        {
            var col = c is null ? savedColor : Multiply(c[i], savedColor);
            AddVertex(p[i], n[i], uv[i], col);
        }

        for (var i = 0; i + 2 < idx.Count; i += 3)
        {
            AddTriangle(first + idx[i], first + idx[i + 1], first + idx[i + 2]);
        }

        Transform = saved;
        VertexColor = savedColor;
        return this;
    }

    private static Color Multiply(Color a, Color b) => new(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A);

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void RecomputeSmoothNormals(int firstVertex, int endVertex, int firstIndex)
    {
        for (var v = firstVertex; v < endVertex; v++)
        {
            normals[v] = Vector3.Zero;
        }

        for (var i = firstIndex; i + 2 < indices.Count; i += 3)
        {
            var a = indices[i];
            var b = indices[i + 1];
            var c = indices[i + 2];
            var fn = Vector3.Cross(positions[b] - positions[a], positions[c] - positions[a]);
            normals[a] += fn;
            normals[b] += fn;
            normals[c] += fn;
        }

        for (var v = firstVertex; v < endVertex; v++)
        {
            var n = normals[v];
            normals[v] = n.LengthSquared() > 1e-20f ? Vector3.Normalize(n) : Vector3.UnitY;
        }
    }

    /// <summary>Unit icosphere directions and triangles, made once per subdivision level.</summary>
    private static class Icosphere
    {
        private static readonly (Vector3[] Dirs, int[] Tris)?[] Cache = new (Vector3[], int[])?[5];
        private static readonly Lock Gate = new();

        public static (Vector3[] Dirs, int[] Tris) Get(int level)
        {
            lock (Gate)
            {
                return Cache[level] ??= Make(level);
            }
        }

        private static (Vector3[] Dirs, int[] Tris) Make(int level)
        {
            var t = (1f + MathF.Sqrt(5f)) / 2f;
            var v = new List<Vector3>
            {
                new(-1, t, 0), new(1, t, 0), new(-1, -t, 0), new(1, -t, 0),
                new(0, -1, t), new(0, 1, t), new(0, -1, -t), new(0, 1, -t),
                new(t, 0, -1), new(t, 0, 1), new(-t, 0, -1), new(-t, 0, 1),
            };
            for (var i = 0; i < v.Count; i++)
            {
                v[i] = Vector3.Normalize(v[i]);
            }

            var f = new List<int>
            {
                0, 11, 5, 0, 5, 1, 0, 1, 7, 0, 7, 10, 0, 10, 11,
                1, 5, 9, 5, 11, 4, 11, 10, 2, 10, 7, 6, 7, 1, 8,
                3, 9, 4, 3, 4, 2, 3, 2, 6, 3, 6, 8, 3, 8, 9,
                4, 9, 5, 2, 4, 11, 6, 2, 10, 8, 6, 7, 9, 8, 1,
            };

            for (var s = 0; s < level; s++)
            {
                var mid = new Dictionary<long, int>();
                int Mid(int a, int b)
                {
                    var key = ((long)Math.Min(a, b) << 32) | (uint)Math.Max(a, b);
                    if (!mid.TryGetValue(key, out var m))
                    {
                        m = v.Count;
                        v.Add(Vector3.Normalize((v[a] + v[b]) * 0.5f));
                        mid[key] = m;
                    }

                    return m;
                }

                var next = new List<int>(f.Count * 4);
                for (var i = 0; i < f.Count; i += 3)
                {
                    int a = f[i], b = f[i + 1], c = f[i + 2];
                    int ab = Mid(a, b), bc = Mid(b, c), ca = Mid(c, a);
                    next.AddRange([a, ab, ca, b, bc, ab, c, ca, bc, ab, bc, ca]);
                }

                f = next;
            }

            return (v.ToArray(), f.ToArray());
        }
    }
}
