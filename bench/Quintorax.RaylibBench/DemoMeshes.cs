/*
 * Generates meshes and a checker texture in code, so the demos need no asset files, and has a
 * behaviour that spins an object. The builders keep no state: each call returns a new object. All
 * three shapes list their triangles counter-clockwise as seen from the side the normals point to,
 * and an edit to corners or indices must keep that order.
 */
using System.Numerics;
using Quintorax.Engine;

namespace Quintorax.RaylibBench;

/// <summary>Small generated shapes for the window demos.</summary>
internal static class DemoMeshes
{
    /// <summary>A unit cube centred on the origin, 24 vertices so each face has its own normal.</summary>
    public static Mesh Cube(string name = "cube", Color[]? faceColors = null)
    {
        Vector3[] normals = [Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ];
        var v = new List<Vector3>();
        var n = new List<Vector3>();
        var uv = new List<Vector2>();
        var c = new List<Color>();
        var idx = new List<int>();
        for (var f = 0; f < 6; f++)
        {
            var normal = normals[f];
            // Up crossed with an up or down normal is zero and would normalise to NaN, so those
            // two faces take X instead. For the +X face, u is -Z and w is +Y, so w points up on
            // the side faces.
            var u = MathF.Abs(normal.Y) > 0.5f ? Vector3.UnitX : Vector3.Normalize(Vector3.Cross(Vector3.UnitY, normal));
            var w = Vector3.Cross(normal, u);
            var center = normal * 0.5f;
            var b = v.Count;
            v.Add(center - (u * 0.5f) - (w * 0.5f));
            v.Add(center + (u * 0.5f) - (w * 0.5f));
            v.Add(center + (u * 0.5f) + (w * 0.5f));
            v.Add(center - (u * 0.5f) + (w * 0.5f));
            uv.AddRange([new(0, 1), new(1, 1), new(1, 0), new(0, 0)]);
            for (var k = 0; k < 4; k++)
            {
                n.Add(normal);
                // When given, faceColors needs six entries, in the order of normals. Without it,
                // the whites gathered here are dropped and the mesh gets null colours.
                c.Add(faceColors?[f] ?? Color.White);
            }

            idx.AddRange([b, b + 1, b + 2, b, b + 2, b + 3]);
        }

        return new Mesh(name, [.. v], [.. n], [.. uv], [.. idx], faceColors is null ? null : [.. c]);
    }

    public static Mesh Sphere(string name = "sphere", int rings = 16, int segments = 24)
    {
        var v = new List<Vector3>();
        var n = new List<Vector3>();
        var uv = new List<Vector2>();
        var idx = new List<int>();
        for (var r = 0; r <= rings; r++)
        {
            var phi = MathF.PI * r / rings;
            // Runs to segments inclusive: the last column repeats the first one's positions with u
            // = 1, so the image closes at the seam.
            for (var s = 0; s <= segments; s++)
            {
                var theta = 2f * MathF.PI * s / segments;
                var p = new Vector3(MathF.Sin(phi) * MathF.Cos(theta), MathF.Cos(phi), MathF.Sin(phi) * MathF.Sin(theta));
                // The unit vector p is the normal as it stands; halving it gives a radius of 0.5.
                v.Add(p * 0.5f);
                n.Add(p);
                uv.Add(new Vector2(s / (float)segments, r / (float)rings));
            }
        }

        for (var r = 0; r < rings; r++)
        {
            for (var s = 0; s < segments; s++)
            {
                // A row holds segments + 1 vertices. With 24 segments, r = 1 and s = 2 give a = 27
                // and b = 52, directly below. At each pole, one triangle of the pair collapses to
                // no area.
                var a = (r * (segments + 1)) + s;
                var b = a + segments + 1;
                idx.AddRange([a, a + 1, b, a + 1, b + 1, b]);
            }
        }

        return new Mesh(name, [.. v], [.. n], [.. uv], [.. idx]);
    }

    /// <summary>A flat square on the XZ plane facing up, with uvs that repeat <paramref name="tiles"/> times.</summary>
    public static Mesh Plane(float size, float tiles, string name = "plane")
    {
        var h = size / 2f;
        return new Mesh(
            name,
            [new(-h, 0, -h), new(h, 0, -h), new(h, 0, h), new(-h, 0, h)],
            [Vector3.UnitY, Vector3.UnitY, Vector3.UnitY, Vector3.UnitY],
            [new(0, 0), new(tiles, 0), new(tiles, tiles), new(0, tiles)],
            [0, 2, 1, 0, 3, 2]);
    }

    /// <summary>A two-tone checker texture.</summary>
    public static Texture Checker(int size, Color a, Color b, int cells = 8)
    {
        var t = new Texture("checker", size, size);
        // Whole-number division: 128 / 8 gives 16 pixels a cell. The size must be at least cells,
        // or cell is 0 and the division below throws.
        var cell = size / cells;
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                t.SetPixel(x, y, ((x / cell) + (y / cell)) % 2 == 0 ? a : b);
            }
        }

        t.Apply();
        return t;
    }
}

/// <summary>Turns its object about the vertical axis.</summary>
internal sealed class Spin : Behaviour
{
    public float DegreesPerSecond { get; set; } = 45f;

    /// <summary>
    /// Scaling by the frame's time keeps the speed independent of frame rate: 45 degrees a second
    /// at 1/60 s is 0.75 a frame. Without a Runtime the angle is 0.
    /// </summary>
    protected override void Update() => Transform.Rotate(Vector3.UnitY, DegreesPerSecond * (Runtime?.Clock.DeltaTime ?? 0f));
}
