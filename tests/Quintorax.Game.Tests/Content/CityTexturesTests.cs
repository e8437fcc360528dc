/*
 * Checks the generated city textures: the same seed gives the same pixels, sizes and detail stay
 * in range, edges tile, and facades show a plausible share of lit windows. The fixture generates
 * one set that the tests share, so a test must not change its pixels. The luminance helpers at the
 * end read pixels as four bytes each, row by row, and feed both the detail test and the seam test.
 */
using Quintorax.Engine;
using Quintorax.Game.Content;

namespace Quintorax.Game.Tests.Content;

public sealed class CityTexturesFixture
{
    /// <summary>
    /// Filled once when xUnit builds the fixture for the class, while the test class itself is
    /// constructed anew for each test case.
    /// </summary>
    public CityTextures Textures { get; } = CityTextures.Generate();
}

public sealed class CityTexturesTests : IClassFixture<CityTexturesFixture>
{
    private readonly CityTextures textures;

    public CityTexturesTests(CityTexturesFixture fixture)
    {
        textures = fixture.Textures;
        // Runs before each test case when a dump folder is set, so the same files are simply
        // written again.
        if (ContentDump.Folder is { } folder)
        {
            foreach (var t in textures.All)
            {
                // A slash in the name would point into a subfolder, so "city/grass" is saved as
                // "city-grass.png".
                PngWriter.Save(t, Path.Combine(folder, t.Name.Replace('/', '-') + ".png"));
            }
        }
    }

    [Fact]
    public void Same_seed_paints_the_same_pixels_and_another_seed_does_not()
    {
        var again = CityTextures.Generate(textures.Seed);
        var other = CityTextures.Generate(textures.Seed + 1);
        for (var i = 0; i < textures.All.Count; i++)
        {
            Assert.Equal(textures.All[i].Pixels, again.All[i].Pixels);
            Assert.NotEqual(textures.All[i].Pixels, other.All[i].Pixels);
        }
    }

    [Fact]
    public void Every_texture_has_a_usable_size_and_real_detail()
    {
        Assert.Equal(8, textures.All.Count);
        Assert.Equal(textures.All.Count, textures.All.Select(t => t.Name).Distinct().Count());
        foreach (var t in textures.All)
        {
            Assert.InRange(t.Width, 256, 512);
            Assert.InRange(t.Height, 256, 512);
            Assert.True(t.Repeat, $"{t.Name} must repeat");

            // A flat or nearly flat image reads as a placeholder.
            var (mean, deviation) = LuminanceStats(t);
            Assert.InRange(mean, 0.08, 0.85);
            Assert.True(deviation > 0.03, $"{t.Name} is nearly flat (deviation {deviation:F3})");
            // The fourth byte of each pixel is alpha, so every texture must be fully opaque.
            Assert.All(Enumerable.Range(0, t.Width * t.Height), i => Assert.Equal(255, t.Pixels[(i * 4) + 3]));
        }
    }

    /// <summary>
    /// Each period is a cell size in pixels. It must be smaller than the texture, or the range of
    /// inner edges is empty and Average throws.
    /// </summary>
    public static TheoryData<string, int> TilingTextures => new()
    {
        { "city/sidewalk", 64 },
        { "city/rooftop", 64 },
        { "city/grass", 16 },
        { "city/foliage", 16 },
        { "city/facade-glass", 64 },
        { "city/facade-brick", 64 },
        { "city/facade-concrete", 64 },
    };

    [Theory]
    [MemberData(nameof(TilingTextures))]
    public void Tiling_textures_have_no_seam_at_their_edges(string name, int period)
    {
        var t = textures.All.Single(x => x.Name == name);

        // The step across the wrap-around edge must look like the steps across the texture's own cell edges.
        var seamX = ColumnStep(t, t.Width - 1, 0);
        // With a width of 256 and a period of 64, k runs from 1 to 3 and compares columns 63/64,
        // 127/128 and 191/192.
        var innerX = Enumerable.Range(1, (t.Width / period) - 1).Average(k => ColumnStep(t, (k * period) - 1, k * period));
        var seamY = RowStep(t, t.Height - 1, 0);
        var innerY = Enumerable.Range(1, (t.Height / period) - 1).Average(k => RowStep(t, (k * period) - 1, k * period));
        // An inner step of 0.05 allows a seam of up to 0.09; the added 0.01 leaves room when the
        // inner steps are close to zero.
        Assert.True(seamX <= (innerX * 1.6) + 0.01, $"{name}: seam across x {seamX:F3} vs inside {innerX:F3}");
        Assert.True(seamY <= (innerY * 1.6) + 0.01, $"{name}: seam across y {seamY:F3} vs inside {innerY:F3}");
    }

    [Theory]
    [InlineData(FacadeStyle.Glass)]
    [InlineData(FacadeStyle.Brick)]
    [InlineData(FacadeStyle.Concrete)]
    public void Facades_have_some_lit_windows_among_dark_ones(FacadeStyle style)
    {
        var fraction = textures.LitWindowFraction[style];
        Assert.InRange(fraction, 0.1f, 0.5f);

        // Lit windows are bright and warm; the rest of the facade is not.
        var t = textures.Facade(style);
        var bright = 0;
        for (var i = 0; i < t.Width * t.Height; i++)
        {
            var r = t.Pixels[i * 4] / 255f;
            var b = t.Pixels[(i * 4) + 2] / 255f;
            // Red passes from byte 192 upwards, and red no lower than blue rules out cold
            // highlights.
            if (r > 0.75f && r >= b)
            {
                bright++;
            }
        }

        var share = bright / (double)(t.Width * t.Height);
        // The bounds follow the reported fraction: 0.3 lit windows allow a bright share from 0.045
        // to 0.27.
        Assert.InRange(share, fraction * 0.15, fraction * 0.9);
    }

    private static (double Mean, double Deviation) LuminanceStats(Texture t)
    {
        double sum = 0, sq = 0;
        var n = t.Width * t.Height;
        for (var i = 0; i < n; i++)
        {
            var l = Luminance(t, i);
            sum += l;
            sq += l * l;
        }

        var mean = sum / n;
        // Variance is the mean of the squares minus the square of the mean. Rounding can push it
        // just below zero for a flat image, where Sqrt would return NaN, hence the Max.
        return (mean, Math.Sqrt(Math.Max(0, (sq / n) - (mean * mean))));
    }

    private static double Luminance(Texture t, int i) =>
        ((0.2126 * t.Pixels[i * 4]) + (0.7152 * t.Pixels[(i * 4) + 1]) + (0.0722 * t.Pixels[(i * 4) + 2])) / 255.0;

    /// <summary>
    /// Averages absolute differences, so brighter and darker rows can't cancel out.
    /// </summary>
    private static double ColumnStep(Texture t, int a, int b) =>
        Enumerable.Range(0, t.Height).Average(y => Math.Abs(Luminance(t, (y * t.Width) + a) - Luminance(t, (y * t.Width) + b)));

    private static double RowStep(Texture t, int a, int b) =>
        Enumerable.Range(0, t.Width).Average(x => Math.Abs(Luminance(t, (a * t.Width) + x) - Luminance(t, (b * t.Width) + x)));
}
