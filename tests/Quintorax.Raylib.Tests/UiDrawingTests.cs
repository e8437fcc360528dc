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
