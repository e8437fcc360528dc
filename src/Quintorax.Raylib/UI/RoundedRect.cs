using System.Numerics;
using Raylib_cs;

namespace Quintorax.Raylib;

/// <summary>
/// Fills rounded rectangles (panels, buttons, bars) with few shared edges. raylib cuts one into nine pieces (the
/// middle, four side strips, four corner fans), each quad two triangles, and the software rasteriser shades every
/// 4x4 block each triangle touches: blocks along every inner edge are shaded twice, and a panel's side strips are
/// long and thin. Here the outline is one convex polygon, the arcs on its two long sides are walked together from one
/// end to the other, and each triangle joins the two sides: the inner edges are all short, across the panel.
/// </summary>
internal static class RoundedRect
{
    /// <summary>The most sides a corner may have (the renderer's limit).</summary>
    public const int MaxSegments = 12;

    /// <summary>Enough corners for any rounded rectangle: 4 (MaxSegments + 1) outline points give 4 MaxSegments + 2 triangles.</summary>
    public const int MaxVertices = 3 * ((4 * MaxSegments) + 2);

    // The triangles of the one being drawn: the UI is drawn on one thread.
    private static readonly Vector2[] Buffer = new Vector2[MaxVertices];

    /// <summary>Fills <paramref name="r"/> with corners of raylib's radius (<paramref name="roundness"/> of half the shorter side).</summary>
    public static void Draw(Rectangle r, float roundness, int segments, Color color)
    {
        var n = Triangulate(r, roundness, segments, Buffer);
        if (n == 0)
        {
            return;
        }

        var texture = Rl.GetShapesTexture();
        var source = Rl.GetShapesTextureRectangle();
        var u = texture.Id == 0 ? 0f : (source.X + (source.Width / 2f)) / texture.Width;
        var v = texture.Id == 0 ? 0f : (source.Y + (source.Height / 2f)) / texture.Height;

        // As raylib's own shapes: quads whose last corner repeats the third, so that the batch stays in the quads
        // the text and the images around it use. Set the texture first: raylib's quads take it from there.
        Rlgl.SetTexture(texture.Id);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(color.R, color.G, color.B, color.A);
        for (var i = 0; i < n; i += 3)
        {
            Corner(Buffer[i], u, v);
            Corner(Buffer[i + 1], u, v);
            Corner(Buffer[i + 2], u, v);
            Corner(Buffer[i + 2], u, v);
        }

        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    private static void Corner(Vector2 p, float u, float v)
    {
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex2f(p.X, p.Y);
    }

    /// <summary>
    /// Writes the triangles of the rounded rectangle into <paramref name="triangles"/> (three corners each, in the
    /// winding raylib's 2D view keeps) and returns how many corners it wrote; 0 for an empty rectangle.
    /// </summary>
    internal static int Triangulate(Rectangle r, float roundness, int segments, Span<Vector2> triangles)
    {
        if (!(r.Width > 0f) || !(r.Height > 0f))
        {
            return 0;
        }

        segments = Math.Clamp(segments, 1, MaxSegments);
        var radius = MathF.Min(r.Width, r.Height) * Math.Clamp(roundness, 0f, 1f) / 2f;

        // Work along the longer side: x along it, y across it; turned back when the rectangle stands upright.
        var upright = r.Height > r.Width;
        var length = upright ? r.Height : r.Width;
        var across = upright ? r.Width : r.Height;
        Span<Vector2> near = stackalloc Vector2[2 * (MaxSegments + 1)];
        Span<Vector2> far = stackalloc Vector2[2 * (MaxSegments + 1)];
        var count = 0;
        for (var end = 0; end < 2; end++)
        {
            var cx = end == 0 ? radius : length - radius;
            for (var k = 0; k <= segments; k++)
            {
                // From the end's middle round to the long side (first end), or from the long side to the end's middle.
                var t = end == 0 ? k / (float)segments : 1f - (k / (float)segments);
                var a = MathF.PI / 2f * t;
                var dx = (end == 0 ? -1f : 1f) * MathF.Cos(a) * radius;
                var dy = MathF.Sin(a) * radius;
                near[count] = new Vector2(cx + dx, radius - dy);
                far[count] = new Vector2(cx + dx, across - radius + dy);
                count++;
            }
        }

        var written = 0;
        var i = 0;
        var j = 0;
        while (i < count - 1 || j < count - 1)
        {
            Vector2 next;
            if (j == count - 1 || (i < count - 1 && near[i + 1].X <= far[j + 1].X))
            {
                next = near[++i];
                Emit(triangles, ref written, near[i - 1], far[j], next, r, upright);
            }
            else
            {
                next = far[++j];
                Emit(triangles, ref written, near[i], far[j - 1], next, r, upright);
            }
        }

        return written;
    }

    private static void Emit(Span<Vector2> triangles, ref int written, Vector2 a, Vector2 b, Vector2 c, Rectangle r, bool upright)
    {
        a = Place(a, r, upright);
        b = Place(b, r, upright);
        c = Place(c, r, upright);

        // raylib's 2D view has y down: corners turning this way on screen are the ones it keeps.
        if (((b.X - a.X) * (c.Y - a.Y)) - ((b.Y - a.Y) * (c.X - a.X)) > 0f)
        {
            (b, c) = (c, b);
        }

        triangles[written++] = a;
        triangles[written++] = b;
        triangles[written++] = c;
    }

    private static Vector2 Place(Vector2 p, Rectangle r, bool upright) =>
        upright ? new Vector2(r.X + p.Y, r.Y + p.X) : new Vector2(r.X + p.X, r.Y + p.Y);
}
