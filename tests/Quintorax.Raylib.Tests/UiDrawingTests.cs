using Quintorax.Engine;
using Quintorax.Raylib;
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
