using System.Numerics;

namespace Quintorax.Engine;

/// <summary>
/// Triangle mesh data on the CPU: positions, normals, texture coordinates, optional vertex colours, and 32-bit
/// indices. The renderer uploads it on first use and again whenever <see cref="Version"/> changes.
/// </summary>
public sealed class Mesh
{
    public Mesh(string name, Vector3[] vertices, Vector3[] normals, Vector2[] uvs, int[] indices, Color[]? colors = null)
    {
        ArgumentNullException.ThrowIfNull(vertices);
        ArgumentNullException.ThrowIfNull(normals);
        ArgumentNullException.ThrowIfNull(uvs);
        ArgumentNullException.ThrowIfNull(indices);
        if (normals.Length != vertices.Length || uvs.Length != vertices.Length || (colors is not null && colors.Length != vertices.Length))
        {
            throw new ArgumentException($"Mesh '{name}': every vertex needs one normal, one uv (and one colour when colours are given).");
        }

        if (indices.Length % 3 != 0)
        {
            throw new ArgumentException($"Mesh '{name}': the index count {indices.Length} is not a multiple of 3.");
        }

        foreach (var i in indices)
        {
            if ((uint)i >= (uint)vertices.Length)
            {
                throw new ArgumentException($"Mesh '{name}': index {i} is outside its {vertices.Length} vertices.");
            }
        }

        Name = name;
        Vertices = vertices;
        Normals = normals;
        Uvs = uvs;
        Indices = indices;
        Colors = colors;
        RecalculateBounds();
    }

    public string Name { get; }

    public Vector3[] Vertices { get; private set; }

    public Vector3[] Normals { get; private set; }

    public Vector2[] Uvs { get; private set; }

    public Color[]? Colors { get; private set; }

    public int[] Indices { get; private set; }

    public int TriangleCount => Indices.Length / 3;

    public Vector3 BoundsMin { get; private set; }

    public Vector3 BoundsMax { get; private set; }

    public Vector3 BoundsCenter => (BoundsMin + BoundsMax) * 0.5f;

    public Vector3 BoundsSize => BoundsMax - BoundsMin;

    /// <summary>
    /// Runs of the index list that a renderer may leave out one by one when it can tell they are hidden (the walls
    /// of a city tile, each behind other buildings or not); empty when the mesh is drawn whole. Cleared when the
    /// data is replaced or changed in place.
    /// </summary>
    public IReadOnlyList<MeshSection> Sections => sections;

    private MeshSection[] sections = [];

    /// <summary>
    /// Splits the index list into sections of <paramref name="trianglesPerSection"/> triangles in the order they
    /// stand (the last may be shorter), each with the bounds of its own vertices.
    /// </summary>
    public Mesh SplitIntoSections(int trianglesPerSection)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(trianglesPerSection, 1);
        var ends = new int[(TriangleCount + trianglesPerSection - 1) / trianglesPerSection];
        for (var s = 0; s < ends.Length; s++)
        {
            ends[s] = Math.Min((s + 1) * trianglesPerSection * 3, Indices.Length);
        }

        return SplitIntoSections(ends);
    }

    /// <summary>
    /// Splits the index list into sections that end where <paramref name="ends"/> say (index counts, rising, each
    /// a whole number of triangles, the last one the whole list), each with the bounds of its own vertices.
    /// </summary>
    public Mesh SplitIntoSections(IReadOnlyList<int> ends)
    {
        ThrowIfFrozen();
        ArgumentNullException.ThrowIfNull(ends);
        if (ends.Count > 0 && ends[^1] != Indices.Length)
        {
            throw new ArgumentException($"Mesh '{Name}': the last section ends at {ends[^1]}, not at the {Indices.Length} indices' end.", nameof(ends));
        }

        var result = new MeshSection[ends.Count];
        var first = 0;
        for (var s = 0; s < ends.Count; s++)
        {
            var end = ends[s];
            if (end <= first || end % 3 != 0)
            {
                throw new ArgumentException($"Mesh '{Name}': section {s} would end at {end}, after {first}; sections hold whole triangles in rising order.", nameof(ends));
            }

            var min = new Vector3(float.MaxValue);
            var max = new Vector3(float.MinValue);
            for (var i = first; i < end; i++)
            {
                min = Vector3.Min(min, Vertices[Indices[i]]);
                max = Vector3.Max(max, Vertices[Indices[i]]);
            }

            var (facing, offset) = CommonPlane(first, end);
            result[s] = new MeshSection(first, end - first, min, max, facing, offset);
            first = end;
        }

        sections = result;
        return this;
    }

    // The plane every triangle from index `first` to `end` lies in, facing the way their front faces do; zero when
    // they do not share one (or are all degenerate).
    private (Vector3 Facing, float Offset) CommonPlane(int first, int end)
    {
        var facing = Vector3.Zero;
        var offset = 0f;
        for (var t = first; t + 2 < end; t += 3)
        {
            var a = Vertices[Indices[t]];
            var b = Vertices[Indices[t + 1]];
            var c = Vertices[Indices[t + 2]];
            var n = Vector3.Cross(b - a, c - a);
            var length = n.Length();
            if (!(length > 1e-9f))
            {
                continue;
            }

            n /= length;
            if (facing == Vector3.Zero)
            {
                facing = n;
                offset = Vector3.Dot(n, a);
                continue;
            }

            var tolerance = 1e-4f * (1f + MathF.Abs(offset));
            if (Vector3.Dot(n, facing) < 0.9999f || MathF.Abs(Vector3.Dot(facing, a) - offset) > tolerance ||
                MathF.Abs(Vector3.Dot(facing, b) - offset) > tolerance || MathF.Abs(Vector3.Dot(facing, c) - offset) > tolerance)
            {
                return (Vector3.Zero, 0f);
            }
        }

        return (facing, offset);
    }

    /// <summary>Bumped when the data changes, so the renderer uploads it again.</summary>
    public int Version { get; private set; }

    /// <summary>Backend handle (GPU buffers); owned by the renderer.</summary>
    internal object? BackendData { get; set; }

    /// <summary>True once <see cref="Freeze"/> made the mesh read-only.</summary>
    public bool IsFrozen { get; private set; }

    /// <summary>
    /// Marks the mesh as shared, read-only content (the city's merged meshes): <see cref="SetData"/> and
    /// <see cref="MarkChanged"/> then throw. Its arrays are the mesh's own; nobody is to write into them either.
    /// </summary>
    public Mesh Freeze()
    {
        IsFrozen = true;
        return this;
    }

    public void SetData(Vector3[] vertices, Vector3[] normals, Vector2[] uvs, int[] indices, Color[]? colors = null)
    {
        ThrowIfFrozen();
        var replacement = new Mesh(Name, vertices, normals, uvs, indices, colors);
        Vertices = replacement.Vertices;
        Normals = replacement.Normals;
        Uvs = replacement.Uvs;
        Indices = replacement.Indices;
        Colors = replacement.Colors;
        BoundsMin = replacement.BoundsMin;
        BoundsMax = replacement.BoundsMax;
        sections = [];
        Version++;
    }

    /// <summary>
    /// Tells the renderer that the arrays were changed in place (trails, dynamic strips). Keeping the same arrays
    /// and calling this allocates nothing; the vertex count must not change.
    /// </summary>
    public void MarkChanged(bool recalculateBounds = false)
    {
        ThrowIfFrozen();
        if (recalculateBounds)
        {
            RecalculateBounds();
        }

        sections = [];
        Version++;
    }

    private void ThrowIfFrozen()
    {
        if (IsFrozen)
        {
            throw new InvalidOperationException($"Mesh '{Name}' is shared, read-only content and cannot change.");
        }
    }

    private void RecalculateBounds()
    {
        if (Vertices.Length == 0)
        {
            BoundsMin = BoundsMax = Vector3.Zero;
            return;
        }

        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var v in Vertices)
        {
            min = Vector3.Min(min, v);
            max = Vector3.Max(max, v);
        }

        BoundsMin = min;
        BoundsMax = max;
    }
}
