using System.Numerics;
using Raylib_cs;

namespace Quintorax.Raylib.Tests;

/// <summary>The rounded rectangle's triangles: the whole outline, once, in the winding raylib keeps, inner edges across.</summary>
public class RoundedRectTests
{
    [Theory]
    [InlineData(380f, 64f, 0.3f, 4)]    // the health panel
    [InlineData(92f, 58f, 0.3f, 4)]     // a button of the compact row
    [InlineData(298f, 28f, 0.5f, 4)]    // a bar's fill: round ends
    [InlineData(40f, 300f, 0.5f, 5)]    // standing upright
    [InlineData(150f, 150f, 1f, 12)]    // a round button: all corners
    [InlineData(30f, 18f, 0.35f, 1)]
    public void The_triangles_cover_the_rounded_outline_once_turning_the_way_raylib_keeps(float w, float h, float roundness, int segments)
    {
        var rect = new Rectangle(10f, 20f, w, h);
        var buffer = new Vector2[RoundedRect.MaxVertices];
        var n = RoundedRect.Triangulate(rect, roundness, segments, buffer);
        Assert.Equal(3 * ((4 * segments) + 2), n);

        var area = 0.0;
        var longestInner = 0f;
        for (var i = 0; i < n; i += 3)
        {
            var (a, b, c) = (buffer[i], buffer[i + 1], buffer[i + 2]);
            var cross = ((b.X - a.X) * (c.Y - a.Y)) - ((b.Y - a.Y) * (c.X - a.X));
            Assert.True(cross <= 1e-3f, $"triangle {i / 3} turns the other way");
            area -= cross / 2.0;
            foreach (var p in new[] { a, b, c })
            {
                Assert.InRange(p.X, rect.X - 1e-3f, rect.X + w + 1e-3f);
                Assert.InRange(p.Y, rect.Y - 1e-3f, rect.Y + h + 1e-3f);
            }

            longestInner = MathF.Max(longestInner, MathF.Max(Vector2.Distance(a, b), MathF.Max(Vector2.Distance(b, c), Vector2.Distance(c, a))));
        }

        // The rounded rectangle of the polygon's corners: the box less the four corner squares' outside of the arcs.
        var r = MathF.Min(w, h) * roundness / 2f;
        var corner = (r * r) - (segments * r * r * MathF.Sin(MathF.PI / 2f / segments) / 2f);
        Assert.Equal((w * h) - (4 * corner), area, 1);

        // Every triangle spans the panel across, none runs along it: no edge longer than the short side's diagonal
        // with one corner's step along.
        var shortSide = MathF.Min(w, h);
        var step = (MathF.Max(w, h) - (2f * r)) + (2f * r / segments) + 1f;
        Assert.True(longestInner <= MathF.Sqrt((shortSide * shortSide) + (step * step)) + 1e-3f, $"an edge of {longestInner:0.0}");
    }

    [Fact]
    public void An_empty_rectangle_has_no_triangles() =>
        Assert.Equal(0, RoundedRect.Triangulate(new Rectangle(0f, 0f, 0f, 20f), 0.3f, 4, new Vector2[RoundedRect.MaxVertices]));
}
