using Quintorax.Engine;
using Raylib_cs;

namespace Quintorax.Raylib.Tests;

public class UiDrawingTests
{
    [Theory]
    [InlineData(FillMethod.Horizontal, 0.25f, 10f, 20f, 25f, 40f)]   // grows from the left
    [InlineData(FillMethod.Vertical, 0.25f, 10f, 50f, 100f, 10f)]    // grows from the bottom
    [InlineData(FillMethod.None, 0.25f, 10f, 20f, 100f, 40f)]        // whole image
    [InlineData(FillMethod.Horizontal, 0f, 10f, 20f, 0f, 40f)]
    public void FilledPart_OfABar(FillMethod method, float amount, float x, float y, float w, float h)
    {
        var part = UiRenderer.Part(new Rectangle(10f, 20f, 100f, 40f), method, amount);
        Assert.Equal(new Rectangle(x, y, w, h), part);
    }

    [Theory]
    [InlineData(300f, 60f, 0.3f)]    // a panel: corners of 9 px
    [InlineData(150f, 150f, 1f)]     // a big round button
    [InlineData(230f, 230f, 1f)]     // the joystick's ring
    [InlineData(40f, 20f, 0.5f)]
    [InlineData(2000f, 2000f, 1f)]   // bigger than any button: held at the most sides
    public void Rounded_corners_get_as_few_sides_as_keep_the_outline_within_a_quarter_pixel(float w, float h, float roundness)
    {
        var rect = new Rectangle(0f, 0f, w, h);
        var n = UiRenderer.CornerSegmentsFor(rect, roundness);
        var radius = MathF.Min(w, h) * roundness / 2f;
        Assert.InRange(n, 1, 12);

        // Each side's chord strays from the arc by radius * (1 - cos(half its angle)).
        static float Stray(float r, int sides) => r * (1f - MathF.Cos(MathF.PI / 4f / sides));
        if (n < 12)
        {
            Assert.True(Stray(radius, n) <= 0.25f + 1e-4f, $"{n} sides stray {Stray(radius, n):0.000} px");
        }

        // And one side fewer would stray farther.
        if (n > 1)
        {
            Assert.True(Stray(radius, n - 1) > 0.25f, $"{n - 1} sides would do for a radius of {radius}");
        }
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(0.001f)]
    public void A_square_corner_is_one_side(float roundness) =>
        Assert.Equal(1, UiRenderer.CornerSegmentsFor(new Rectangle(0f, 0f, 100f, 40f), roundness));

    [Theory]
    [InlineData(48)]
    [InlineData(12)]
    [InlineData(96)]
    public void A_disc_is_split_into_triangles_that_cover_it_once_each_rim_side_in_one_of_them(int sides)
    {
        var corners = UiRenderer.SplitDisc(sides);
        Assert.Equal((sides - 2) * 3, corners.Length);

        // Every side of the rim (i, i + 1) belongs to exactly one triangle, and together they cover the polygon's area.
        var sideUse = new int[sides];
        var area = 0.0;
        for (var t = 0; t < corners.Length; t += 3)
        {
            int[] tri = [corners[t], corners[t + 1], corners[t + 2]];
            for (var e = 0; e < 3; e++)
            {
                var (a, b) = (tri[e], tri[(e + 1) % 3]);
                if ((a + 1) % sides == b || (b + 1) % sides == a)
                {
                    sideUse[(a + 1) % sides == b ? a : b]++;
                }
            }

            var p = tri.Select(i => (X: Math.Cos(i * Math.Tau / sides), Y: Math.Sin(i * Math.Tau / sides))).ToArray();
            area += Math.Abs(((p[1].X - p[0].X) * (p[2].Y - p[0].Y)) - ((p[2].X - p[0].X) * (p[1].Y - p[0].Y))) / 2.0;
        }

        Assert.All(sideUse, n => Assert.Equal(1, n));
        Assert.Equal(sides / 2.0 * Math.Sin(Math.Tau / sides), area, 6);
    }

    [Fact]
    public void FontCodepoints_CoverAsciiAndTheGamesSymbols()
    {
        var cps = FontSet.Codepoints();
        Assert.Contains('A', cps);
        Assert.Contains('~', cps);
        foreach (var symbol in "×•←→★")
        {
            Assert.Contains(symbol, cps);
        }

        Assert.Equal(cps.Length, cps.Distinct().Count());
    }
}
